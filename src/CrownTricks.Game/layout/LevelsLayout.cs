using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Game.Table;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Layout;

/// <summary>The level's views: its switch on the menu beside the sound and vibration switches, its name and the hint button on the table.</summary>
public static class LevelsLayout
{
    /// <summary>The level switch, left of the sound switch: each click moves to the next level.</summary>
    public static void BuildMenuSwitch(Engine e, GameObject screen)
    {
        ArgumentNullException.ThrowIfNull(e);
        LevelSwitch? levels = null;
        Button b = Ui.Action(e, "LevelBtn", screen, "", 540, 450, 210, 110, () => levels?.OnClickLevel(), "button", 34);
        Label caption = Ui.Text(e, "LevelText", b.gameObject, "Normal", 0, 2, 190, 90, 34, Ui.Cream, bold: true);
        levels = b.gameObject.AddComponent<LevelSwitch>(l => l.caption = caption);
    }

    /// <summary>The level's name under the trick number, and the hint button beside the hand.</summary>
    public static void BuildTable(Engine e, GameObject root, GameController gc)
    {
        ArgumentNullException.ThrowIfNull(e);
        Label level = Ui.Text(e, "LevelName", root, "Normal", -640, 392, 230, 40, 26, Ui.Cream, bold: true);
        HintControl? hints = null;
        Label reason = Ui.Text(e, "HintWhy", root, "", 0, -200, 720, 44, 28, Ui.Cream, bold: true);
        reason.gameObject.SetActive(false);
        Button hint = Ui.Action(e, "HintBtn", root, "Hint", 860, -250, 150, 80, () => hints?.ShowHint(), "button", 32);
        // At an online table: this seat to a computer player and back, above the hint button.
        OnlineSeatSwitch? seat = null;
        Button seatButton = Ui.Action(e, "OnlineSeatBtn", root, "", 840, -150, 220, 80, () => seat?.Toggle(), "button", 24);
        Label seatCaption = Ui.Text(e, "OnlineSeatText", seatButton.gameObject, "Computer plays", 0, 2, 200, 70, 24, Ui.Cream, bold: true);
        seat = seatButton.gameObject.AddComponent<OnlineSeatSwitch>(s => s.caption = seatCaption);
        hints = hint.gameObject.AddComponent<HintControl>(h =>
        {
            h.controller = gc;
            h.levelLabel = level;
            h.reasonLabel = reason;
        });
    }
}
