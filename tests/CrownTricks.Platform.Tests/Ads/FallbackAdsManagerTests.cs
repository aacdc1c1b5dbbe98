/*
 * Checks the fallback ads component: loading its video placement, showing it once, and reporting
 * failures. A manager is added to an object in the kit's engine with its own settings, and must be
 * initialised by the test even though the kit has initialised its ad network. Events are collected
 * in an EventRecord and waited for in real time, without stepping frames.
 */
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.Tests.Ads;

public class FallbackAdsManagerTests
{
    /// <summary>
    /// Sets the game id and settings in the setup callback; Initialize is left to the test, so that
    /// a load without it can be tried too.
    /// </summary>
    private static FallbackAdsManager Manager(AdTestKit kit, string gameId, AdNetworkSettings? settings = null)
    {
        GameObject o = kit.Engine.CreateObject("Ads");
        return o.AddComponent<FallbackAdsManager>(m =>
        {
            m.gameId = gameId;
            m.settings = settings ?? AdTestKit.Instant;
        });
    }

    [Fact]
    public void The_video_placement_loads_after_initialisation_shows_once_full_screen_and_reports_its_end()
    {
        var kit = new AdTestKit();
        FallbackAdsManager m = Manager(kit, "5120045");
        var events = new EventRecord();
        m.Loaded += p => events.Add("loaded " + p);
        m.ShowStarted += p => events.Add("started " + p);
        m.ShowCompleted += p => events.Add("completed " + p);
        m.Initialize();
        // The load is requested without waiting for initialisation to end, so the manager has to
        // carry it through once it is ready.
        m.Load(FallbackAdsManager.VideoPlacement);
        AdTestKit.WaitFor(() => m.IsLoaded("video"), "the fallback video");
        Assert.True(m.IsInitialized);
        Assert.False(m.IsLoaded("other"));

        m.Show("video");
        // Showing uses up the loaded video at once, before it is closed; another show would need
        // another load.
        Assert.False(m.IsLoaded("video"));
        GameObject view = kit.FullScreen("FallbackVideo")!;
        Assert.True(view.FindChild("Close")!.activeSelf);
        Assert.True(kit.Host.Click(view.FindChild("Close")!));
        AdTestKit.WaitFor(() => events.Has("completed video"), "the end of the show");
        Assert.Equal(["loaded video", "started video", "completed video"], events.Names);
        Assert.Equal((1, 1), (m.LoadCalls, m.ShowCalls));
    }

    /// <summary>
    /// The rows fail for one reason each: Initialize never called, an empty game id, and a good id
    /// with the fail switch on. In the first row the kit's own network is initialised, which must
    /// not count for the manager.
    /// </summary>
    [Theory]
    [InlineData(false, "5120045", false, "The fallback network is not initialised.")]
    [InlineData(true, "", false, "could not initialise")]
    [InlineData(true, "5120045", true, "No fill.")]
    public void A_load_fails_without_initialisation_with_a_bad_game_id_or_without_fill(bool initialize, string gameId, bool failLoads, string message)
    {
        var kit = new AdTestKit();
        FallbackAdsManager m = Manager(kit, gameId, AdTestKit.Instant with { FailLoads = failLoads });
        var failures = new EventRecord();
        m.FailedToLoad += (_, e) => failures.Add(e.Message);
        if (initialize)
        {
            m.Initialize();
        }

        m.Load("video");
        // Waits for exactly one failure, so a load that reported two at once would not pass.
        AdTestKit.WaitFor(() => failures.Names.Length == 1, "the failed load");
        Assert.Contains(message, failures.Names[0], StringComparison.Ordinal);
        Assert.False(m.IsLoaded("video"));
    }

    [Fact]
    public void Showing_a_placement_that_is_not_loaded_shows_nothing_and_reports_the_failure()
    {
        var kit = new AdTestKit();
        FallbackAdsManager m = Manager(kit, "5120045");
        var failed = new EventRecord();
        m.ShowFailed += (p, _) => failed.Add(p);
        // Initialised but with no Load, so the missing video is the only reason left for the show
        // to fail.
        m.Initialize();
        m.Show("video");
        AdTestKit.WaitFor(() => failed.Has("video"), "the failed show");
        Assert.Equal(0, kit.Network.OpenFullScreenCount);
    }
}
