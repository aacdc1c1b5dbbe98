using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Game.Profile;
using CrownTricks.Game.Table;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Layout;

/// <summary>
/// What the match on record adds to the table: the senior seat's marker on each seat panel and the "at stake" line
/// under the trick number, and the line above the hand that says why a dimmed card cannot be played.
/// </summary>
public static class RecordLayout
{
    /// <summary>The senior marker's colour: a cool blue, apart from the crown's gold.</summary>
    public static readonly Color SeniorBlue = new(120, 200, 255);

    public static void BuildTable(Engine e, GameObject root, GameController gc, PlayerUi user, IReadOnlyList<PlayerUi> others)
    {
        PlayerUi[] seats = [user, .. others];
        var markers = new GameObject[4];
        var tabs = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            GameObject panel = seats[i].gameObject;

            // A blue halo round the avatar, behind its gold ring, and a tab over the ring's foot.
            GameObject marker = Ui.Node(e, "SeniorMark", panel, 0, 0, 220, 240);
            Ui.Picture(e, "SeniorRing", marker, Art.Ui("round", 176, 176), 0, 30, 176, 176, SeniorBlue);
            marker.SetSiblingIndex(panel.FindChild("Ring")!.SiblingIndex);
            marker.SetActive(false);
            markers[i] = marker;
            GameObject tab = Ui.Picture(e, "SeniorTab", panel, Art.Ui("panel", 132, 36), 0, -30, 132, 36, new Color(16, 40, 64, 235)).gameObject;
            Ui.Text(e, "Text", tab, "SENIOR", 0, 1, 124, 30, 22, SeniorBlue, bold: true);
            tab.SetActive(false);
            tabs[i] = tab;
        }

        // Under the trick number and the level, left of the partner's fan, clear of the left seat's crown.
        GameObject linePill = Ui.Picture(e, "SeniorLine", root, Art.Ui("panel", 560, 50), -440, 292, 560, 50, new Color(16, 40, 64, 220)).gameObject;
        Label line = Ui.Text(e, "Text", linePill, "", 0, 1, 540, 42, 28, SeniorBlue, bold: true);
        linePill.SetActive(false);
        gc.gameObject.AddComponent<SeniorCue>(c =>
        {
            c.Markers = markers;
            c.Tabs = tabs;
            c.Line = line;
            c.controller = gc;
        });

        // Undo, under the hint button, while the settings allow it and there is a card to take back.
        UndoButton? undo = null;
        Button undoBtn = Ui.Action(e, "UndoBtn", root, "Undo", 860, -345, 150, 80, () => undo?.Undo(), "button", 32);
        undoBtn.gameObject.SetActive(false);
        undo = gc.gameObject.AddComponent<UndoButton>(u =>
        {
            u.controller = gc;
            u.Button = undoBtn.gameObject;
        });

        // Above "Your turn", below the user's table slot.
        GameObject reasonPill = Ui.Picture(e, "ReasonLine", root, Art.Ui("panel", 600, 52), -15, -205, 600, 52, new Color(60, 20, 20, 230)).gameObject;
        Label reason = Ui.Text(e, "Text", reasonPill, "", 0, 1, 580, 44, 30, Ui.Cream, bold: true);
        reasonPill.SetActive(false);
        gc.gameObject.AddComponent<ReasonLine>(r =>
        {
            r.controller = gc;
            r.Line = reason;
        });
    }

    /// <summary>
    /// The undo setting on the settings panel, at the right of the row at <paramref name="y"/> (its own two choices,
    /// Off and On, under the word "Undo").
    /// </summary>
    public static void BuildSettings(Engine e, GameObject frame, SettingsPanel panel, float y)
    {
        Ui.Text(e, "UndoTitle", frame, "Undo", 445, y, 110, 60, 34, Ui.Cream, TextAlign.Left, bold: true);
        var options = new List<(Image, int)>();
        foreach ((string caption, int value, float x) in new[] { ("Off", 0, 566f), ("On", 1, 670f) })
        {
            Button b = Ui.Action(e, "Undo" + value, frame, caption, x, y, 96, 68, static () => { }, SettingsPanel.PlainLook, 32);
            b.hoverScale = 1.02f;
            options.Add((b.GetComponent<Image>()!, value));
        }

        panel.AddChoice(new SettingsPanel.Choice(() => PlayerSettings.Instance.Undo ? 1 : 0, v => PlayerSettings.Instance.Undo = v == 1, options));
    }

    /// <summary>The review after a result: the button on the result dialog and the panel it opens, above the dialogs.</summary>
    public static void BuildReview(Engine e, GameObject root, GameController gc, GameObject over)
    {
        const float Small = 76, SmallH = 106, Overlap = 44;
        GameObject panel = Ui.Node(e, "Review", root, 0, 0, 1920, 1080);
        Ui.Picture(e, "Blocker", panel, Art.Ui("white", 16, 16), 0, 0, 1920, 1080, new Color(10, 16, 22, 255), catchesPointer: true);
        ReviewPanel review = gc.gameObject.AddComponent<ReviewPanel>(r =>
        {
            r.controller = gc;
            r.Panel = panel;
        });
        review.Title = Ui.Text(e, "Title", panel, "Review", 0, 462, 1400, 56, 42, Ui.Gold, bold: true);
        review.Summary = Ui.Text(e, "Summary", panel, "", 0, 415, 1600, 40, 28, Ui.Cream);

        // The four hands: the user below, the partner above, left and right beside the trick.
        (float X, float Y, string Name)[] rows = [(0, -262, "You"), (-560, 40, "Left"), (0, 298, "Partner"), (560, 40, "Right")];
        review.Hands = new Image[4][];
        review.RowCentres = [.. rows.Select(r => r.X)];
        for (int seat = 0; seat < 4; seat++)
        {
            (float x, float y, string name) = rows[seat];
            Ui.Text(e, "Seat" + seat, panel, name, x, y + (SmallH / 2) + 20, 300, 34, 26, RecordLayout.SeniorBlue, bold: true);
            float left = x - ((12 * Overlap) / 2);
            review.Hands[seat] = new Image[13];
            for (int i = 0; i < 13; i++)
            {
                review.Hands[seat][i] = Ui.Picture(e, "Hand" + seat + "_" + i, panel, null, left + (i * Overlap), y, Small, SmallH);
            }
        }

        // The trick in the middle.
        (float X, float Y)[] places = [(0, -72), (-150, 40), (0, 160), (150, 40)];
        review.TrickCards = new Image[4];
        review.TrickMarks = new Label[4];
        for (int seat = 0; seat < 4; seat++)
        {
            (float x, float y) = places[seat];
            review.TrickCards[seat] = Ui.Picture(e, "Trick" + seat, panel, null, x, y, 90, 126);
            review.TrickMarks[seat] = Ui.Text(e, "Mark" + seat, panel, "", x, y - 78, 200, 28, 22, Ui.Gold, bold: true);
        }

        // The mark on the user's costly card: a red frame and what it cost (from the seat · with all hands open).
        GameObject costMark = Ui.Node(e, "CostMark", panel, places[0].X, places[0].Y, 110, 146);
        Ui.Picture(e, "Frame", costMark, Art.Ui("highlight", 112, 148), 0, 0, 112, 148, new Color(235, 70, 60));
        GameObject costTag = Ui.Picture(e, "Tag", costMark, Art.Ui("panel", 230, 34), -175, -38, 230, 34, new Color(120, 24, 20, 235)).gameObject;
        review.CostMarkText = Ui.Text(e, "Text", costTag, "", 0, 1, 220, 28, 22, Ui.Cream, bold: true);
        costMark.SetActive(false);
        review.CostMark = costMark;

        // The costliest cards, right of the user's hand: each line goes to its trick.
        review.Status = Ui.Text(e, "Status", panel, "", 615, -70, 600, 34, 24, Ui.Gold, TextAlign.Left, bold: true);
        review.CostLines = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            int which = i;
            Image line = Ui.Picture(e, "Costly" + i, panel, Art.Ui("panel", 600, 88), 615, -130 - (i * 96), 600, 88, new Color(60, 24, 24, 220), catchesPointer: true);
            line.gameObject.AddComponent<Button>(b =>
            {
                b.hoverScale = 1.01f;
                b.AddListener(() => review.GoToCostly(which));
            });
            Label text = Ui.Text(e, "Text", line.gameObject, "", 0, 0, 580, 80, 21, Ui.Cream, TextAlign.Left);
            text.wrap = true;
            review.CostLines[i] = text;
            line.gameObject.SetActive(false);
        }

        // Back, the tricks 1 to 13, forward; replay and close below.
        Ui.Action(e, "ReviewBack", panel, "◀", -560, -420, 80, 64, review.Back, "button", 30);
        review.TrickButtons = new Image[13];
        review.PlainButton = Art.Ui("button", 62, 64);
        review.LitButton = Art.Ui("button-gold", 62, 64);
        for (int t = 1; t <= 13; t++)
        {
            int trick = t;
            Button b = Ui.Action(e, "ReviewTrick" + t, panel, t.ToString(System.Globalization.CultureInfo.InvariantCulture), -460 + ((t - 1) * 70), -420, 62, 64, () => review.GoTo(trick), "button", 28);
            review.TrickButtons[t - 1] = b.GetComponent<Image>()!;
        }

        Ui.Action(e, "ReviewForward", panel, "▶", -460 + (13 * 70), -420, 80, 64, review.Forward, "button", 30);
        Button replay = Ui.Action(e, "ReviewReplay", panel, "", -260, -495, 460, 76, review.ReplayFromHere, "button-gold", 32);
        review.ReplayCaption = Ui.Text(e, "Caption", replay.gameObject, "Replay from trick 1", 0, 2, 440, 60, 32, Ui.Cream, bold: true);
        Button close = Ui.Action(e, "ReviewClose", panel, "Close", 260, -495, 300, 76, review.Close, "button-green", 32);
        Ui.Keys(panel, close, replay).Priority = 2;
        panel.SetActive(false);

        // On the result, between the two counts.
        review.OpenButton = Ui.Action(e, "ReviewBtn", over, "Review", 0, -170, 250, 84, review.Open, "button-gold", 36).gameObject;
        review.OpenButton.SetActive(false);
    }
}
