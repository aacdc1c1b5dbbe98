using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>A label that shows a fixed text followed by one, two, three, four and then no dots, a step every 0.3 s.</summary>
public sealed class loadingAnimation : Component
{
    public string Loading_text = "";

    private Label? text_;
    private string dots_ = "";
    private int num_dots;

    protected override void Start()
    {
        text_ = GetComponent<Label>();
        InvokeRepeating(nameof(AddDot), 0, 0.3);
    }

    public void AddDot()
    {
        num_dots++;
        if (num_dots > 4)
        {
            num_dots = 0;
        }

        dots_ = new string('.', num_dots);
        if (text_ != null)
        {
            text_.text = Loading_text + dots_;
        }
    }
}
