/*
 * Plays through the game with ads switched off in the settings, so that no "Ads" object is ever
 * built. One host goes through play, pause, resume, restart, menu and a full match in sequence,
 * each step starting from the screen the one before left. The closing checks look over the whole
 * run for ad objects, ad messages and engine errors.
 */
using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Game.Match;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Tests.Ads;

public class NoAdObjectTests
{
    [Fact]
    public void Without_an_ad_object_pause_resume_restart_menu_and_game_over_all_work_and_nothing_is_sent()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        using HeadlessHost host = HeadlessHost.Start(GameScreens.GamePlay, 12, store, null, new GameSettings { AdsEnabled = false });
        Assert.Null(host.Find("Ads"));

        Assert.True(host.Click("PlayBtn"));
        host.Advance(1.1);
        GameController table = TableDriver.Controller(host);
        Assert.True(host.Find("GamePlay")!.activeSelf);

        table.PauseGame();
        Assert.True(table.gamedialog.Pause.activeSelf);
        Assert.Equal(0, host.Engine.TimeScale);
        // Pausing stops game time through the time scale, so Resume has to restore 1 before the
        // later steps can run on game time.
        table.Resume();
        Assert.False(table.gamedialog.Pause.activeSelf);
        Assert.Equal(1, host.Engine.TimeScale);

        table.Restart();
        host.Advance(0.2);
        Assert.True(host.Find("GamePlay")!.activeSelf);

        // The controller is looked up again, so the call does not depend on the earlier instance
        // having outlived the restart.
        TableDriver.Controller(host).Menu();
        host.Advance(0.2);
        Assert.True(host.Find("MenuCanvas")!.activeSelf);
        Assert.False(host.Find("GamePlay")!.activeSelf);

        Assert.True(host.Click("PlayBtn"));
        host.Advance(1.1);
        Assert.False(host.Find("MenuCanvas")!.activeSelf);
        // The end of the host's log is passed as the failure message, to show where a match that
        // never ended got stuck.
        Assert.True(TableDriver.PlayToEnd(host), string.Join("\n", host.Log.TakeLast(20)));

        Assert.Null(host.Find("Ads"));
        Assert.Null(host.Find("AdOverlay"));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("SendMessage", StringComparison.Ordinal) || l == "Show Inter");
        Assert.Equal(0, host.Engine.ErrorCount);
    }
}
