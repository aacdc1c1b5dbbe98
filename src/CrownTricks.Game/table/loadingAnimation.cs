using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>A label that shows a fixed text followed by one, two, three, four and then no dots, a step every 0.3 s.</summary>
public sealed class loadingAnimation : Component
{
    public string Loading_text = "";

    private static readonly string[] s_dots = ["", ".", "..", "...", "...."];

    private Label? text_;
    private string dots_ = "";
    private int num_dots;

    // The five texts the label cycles through, made once: the dots run for as long as the component lives.
    private string[]? _texts;
    private string? _textsFor;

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

        dots_ = s_dots[num_dots];
        if (text_ == null)
        {
            return;
        }

        if (_texts == null || !ReferenceEquals(_textsFor, Loading_text))
        {
            _textsFor = Loading_text;
            _texts = new string[s_dots.Length];
            for (int i = 0; i < s_dots.Length; i++)
            {
                _texts[i] = Loading_text + s_dots[i];
            }
        }

        text_.text = _texts[num_dots];
    }
}
