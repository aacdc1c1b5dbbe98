using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Table;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Layout;

/// <summary>
/// What the table's settings add to it: the clear cover and its words while a finished trick waits for a click,
/// the look-back at the last trick (above the dialogs, since it also shows while paused), the deal number on the
/// pause and result dialogs, the way to the settings from the pause dialog, and "Play this deal again".
/// </summary>
public static class TableExtrasLayout
{
    private const float CardW = 112;
    private const float CardH = 157;

    /// <summary>Where each seat's card lies in the look-back, by seat index: the user below, the partner above.</summary>
    private static readonly (float X, float Y)[] s_places = [(0, -95), (-250, 40), (0, 175), (250, 40)];

    public static TableOptions Build(Engine e, GameObject root, GameController gc, GameObject pause, GameObject over, GameObject pile)
    {
        var views = new TableOptionViews();

        // The two views come first on the controller's object, so each frame a held trick is let go before the
        // look-back and the forced card are looked at, as the player's key asks.
        TrickHoldView hold = gc.gameObject.AddComponent<TrickHoldView>();
        LastTrickView lastTrick = gc.gameObject.AddComponent<LastTrickView>();
        TableOptions options = gc.gameObject.AddComponent<TableOptions>(o =>
        {
            o.views = views;
            o.controller = gc;
        });
        hold.options = options;
        lastTrick.options = options;
        gc.options = options;

        // The pile's place: pointing there looks back at the last trick.
        views.PileArea = Ui.Node(e, "PileArea", root, pile.LocalPosition.X + 6, pile.LocalPosition.Y + 6, 200, 240);

        // The cover that waits for a click, under the pause button and the dialogs.
        Image cover = Ui.Picture(e, "TrickHoldCover", root, Art.Ui("white", 16, 16), 0, 0, 1920, 1080, new Color(0, 0, 0, 0), catchesPointer: true);
        cover.gameObject.AddComponent<Button>(b => b.hoverScale = 1);
        cover.gameObject.SetSiblingIndex(gc.gamepui.Pausebtn.SiblingIndex);
        views.TrickHoldCover = cover.gameObject;
        GameObject hint = Ui.Picture(e, "TrickHoldHint", cover.gameObject, Art.Ui("panel", 620, 56), 0, -250, 620, 56, new Color(20, 20, 20, 200)).gameObject;
        Ui.Text(e, "Text", hint, "Click or press a key to go on", 0, 0, 600, 44, 30, Ui.Cream, bold: true);
        views.TrickHoldHint = hint;
        cover.gameObject.SetActive(false);

        // The deal number on the two dialogs, and the ways on from them.
        views.PauseDeal = Ui.Text(e, "DealNumber", pause, "", 0, -395, 560, 44, 30, Ui.Cream);
        views.ResultDeal = Ui.Text(e, "DealNumber", over, "", 470, 350, 220, 44, 28, Ui.Cream);
        Ui.Action(e, "PlayDealAgain", over, "Play this deal again", 0, -448, 640, 84, options.PlayDealAgain, "button-gold", 36);

        // The look-back at the last trick.
        GameObject look = Ui.Node(e, "LastTrick", root, 0, 40, 900, 640);
        Ui.Picture(e, "Shade", look, Art.Ui("shadow", 980, 720), 0, -8, 980, 720, new Color(0, 0, 0, 150));
        Ui.Panel(e, "Frame", look, 0, 0, 900, 640);
        Ui.Picture(e, "Face", look, Art.Ui("panel", 900, 640), 0, 0, 900, 640, Ui.PanelTint);
        views.LastTrickTitle = Ui.Text(e, "Title", look, LastTrickView.LastTitle, 0, 275, 600, 60, 44, Ui.Gold, bold: true);
        views.LastTrickCards = new Image[4];
        views.LastTrickMarks = new Label[4];
        for (int seat = 0; seat < 4; seat++)
        {
            (float x, float y) = s_places[seat];
            views.LastTrickCards[seat] = Ui.Picture(e, "Card" + seat, look, null, x, y, CardW, CardH);
            views.LastTrickMarks[seat] = Ui.Text(e, "Mark" + seat, look, "", x, y - (CardH / 2) - 18, 220, 32, 24, Ui.Gold, bold: true);
        }

        views.LastTrickSummary = Ui.Text(e, "Summary", look, "", 0, -250, 840, 80, 28, Ui.Cream);
        views.LastTrickSummary.wrap = true;
        views.LastTrickHint = Ui.Text(e, "Hint", look, "", 0, -297, 840, 34, 22, Ui.Cream);
        look.SetActive(false);
        views.LastTrick = look;

        // The settings, over the pause dialog; a deal typed there is dealt on a new table.
        views.Settings = SettingsLayout.Build(e, root, options.PlayDeal).gameObject;
        Ui.Action(e, "Settings", pause, "Settings", 0, -310, 420, 110, () => views.Settings.SetActive(true), "button");
        return options;
    }
}
