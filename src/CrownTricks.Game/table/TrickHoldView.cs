using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>
/// The finished trick that waits for the player ("Until I click"): a clear cover over the table with its words while
/// the trick waits; a click on the cover, or any key but L and H, lets the table go on.
/// </summary>
public sealed class TrickHoldView : Component
{
    public TableOptions options = null!;

    protected override void Start()
    {
        options.views.TrickHoldCover.GetComponent<Button>()?.AddListener(options.ReleaseTrick);
        options.HoldChanged += Show;
    }

    protected override void OnDestroy()
    {
        if (options != null)
        {
            options.HoldChanged -= Show;
        }
    }

    protected override void Update()
    {
        if (options.controller.game_script == null)
        {
            return;
        }

        bool paused = options.controller.gamedialog.Pause.activeSelf;
        if (options.IsHoldingTrick && !paused && !options.views.Settings.activeSelf && KeyGoesOn())
        {
            options.ReleaseTrick();
        }
    }

    private void Show()
    {
        bool held = options.IsHoldingTrick;
        options.views.TrickHoldCover.SetActive(held);
        options.views.TrickHoldHint.SetActive(held);
    }

    private bool KeyGoesOn()
    {
        Input input = Engine.Input;
        if (input.KeysThisFrame.Count > 0)
        {
            return true;
        }

        IReadOnlyList<string> typed = input.TextThisFrame;
        for (int i = 0; i < typed.Count; i++)
        {
            // L looks at the last trick, H asks for a hint: neither moves the table on.
            if (typed[i] is not ("l" or "L" or "h" or "H"))
            {
                return true;
            }
        }

        return false;
    }
}
