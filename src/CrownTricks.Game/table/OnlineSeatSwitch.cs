using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>
/// At an online table, the switch that hands this player's seat to a computer player and takes it back; its caption
/// follows what the server says. Hidden at a match at home and for a watcher, who holds no seat.
/// </summary>
public sealed class OnlineSeatSwitch : Component
{
    public Label caption = null!;

    public void Toggle()
    {
        if (OnlineTable.Of(Engine) is { } online)
        {
            online.SendHandOver(!online.ComputerPlaysForMe);
        }
    }

    protected override void Update()
    {
        if (OnlineTable.Of(Engine) is not { Watching: false } online)
        {
            if (gameObject.activeSelf)
            {
                gameObject.SetActive(false);
            }

            return;
        }

        string text = online.ComputerPlaysForMe ? "Play myself" : "Computer plays";
        if (caption.text != text)
        {
            caption.text = text;
        }
    }
}
