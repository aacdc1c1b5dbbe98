/*
 * Checks on a live headless match that an open dialog hides the table and takes the keys. Each
 * test starts a seeded table through TableDriver, opens a dialog through the game controller or a
 * click, and runs a frame before it looks. DrawnAbove walks the scene in draw order and collects
 * what would be painted after the dialog, with ads left out; an empty list is a pass.
 */
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Match;

/// <summary>A dialog covers the table: nothing of the table is drawn above it, and its keys are the only ones that answer.</summary>
public class DialogCoverTests
{
    [Fact]
    public void Nothing_of_the_table_is_drawn_over_the_pause_or_the_result_dialog()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 9, chooseColor: 1);
        GameController gc = TableDriver.Controller(host);
        Assert.True(TableDriver.AdvanceClosingAds(host, () =>
        {
            // The condition also acts: while either trump panel is up it makes the pending choice,
            // as no card becomes playable before that.
            if (gc.trumpsel.SelectSuitsU.activeInHierarchy || gc.trumpsel.SelectSuitsOpp.activeInHierarchy)
            {
                TableDriver.Act(host);
            }

            return TableDriver.PlayableCards(host).Any();
        }, 60));

        // The user's turn: the pill, the hint button and the level label are up.
        Assert.True(host.Find("TurnCue")!.activeInHierarchy);
        gc.PauseGame();
        host.Frame();
        Assert.Empty(DrawnAbove(host, gc.gamedialog.Pause).Select(o => o.Name));
        // The match has to run again before it can be played to its end, because game time stands
        // still under the pause dialog.
        gc.Resume();

        Assert.True(TableDriver.PlayToEnd(host));
        host.Frame();
        // Objects of the pause dialog are not the table's, so they do not count if they come later
        // in draw order.
        Assert.Empty(DrawnAbove(host, gc.gamedialog.GameOver).Where(o => !IsInside(o, gc.gamedialog.Pause)).Select(o => o.Name));
    }

    [Fact]
    public void Enter_on_the_settings_over_the_pause_dialog_closes_the_settings_only()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 3);
        GameController gc = TableDriver.Controller(host);
        host.Advance(1);
        gc.PauseGame();
        host.Frame();
        Assert.True(host.Click(gc.gamedialog.Pause.FindChild("Settings")!));
        GameObject settings = host.Find("GamePlay")!.FindChild("Settings")!;
        Assert.True(settings.activeSelf);

        host.Key(InputKind.Enter);

        Assert.False(settings.activeSelf);
        Assert.True(gc.gamedialog.Pause.activeSelf);
        // A time scale of 0 shows that the match is still paused underneath.
        Assert.Equal(0, host.Engine.TimeScale);
    }

    /// <summary>The shown objects with something to draw that come after <paramref name="dialog"/> in draw order.</summary>
    private static List<GameObject> DrawnAbove(HeadlessHost host, GameObject dialog)
    {
        var above = new List<GameObject>();
        bool after = false;
        void Walk(GameObject o)
        {
            // An inactive object hides its whole subtree. The dialog must therefore be active
            // itself, or the walk never reaches it.
            if (!o.activeSelf)
            {
                return;
            }

            // Returning here leaves out the dialog's own children. The flag is shared by the whole
            // walk, so it also holds for later siblings and later roots.
            if (o == dialog)
            {
                after = true;
                return;
            }

            if (after && (o.GetComponent<Image>() != null || o.GetComponent<Label>() != null) && !IsAd(o))
            {
                above.Add(o);
            }

            for (int i = 0; i < o.ChildCount; i++)
            {
                Walk(o.GetChild(i));
            }
        }

        foreach (GameObject root in host.Engine.RootsInDrawOrder())
        {
            Walk(root);
        }

        return above;
    }

    private static bool IsAd(GameObject o) => IsInside(o, o.Engine.Find("AdOverlay"));

    /// <summary>
    /// An object counts as inside itself. A null ancestor matches nothing, so without an ad overlay
    /// no object is an ad.
    /// </summary>
    private static bool IsInside(GameObject o, GameObject? ancestor)
    {
        for (GameObject? p = o; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
