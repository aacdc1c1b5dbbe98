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
}
