/*
 * Exercises the ad network's initialisation, loads, banners and inspector on a headless engine,
 * with most care for when a result arrives and on which thread. Each test builds its own
 * AdTestKit, which by default returns only once the network is initialised, and subscribes to an
 * ad's events before calling Load. By default the network's waits follow the host's clock, so a
 * latency passes only as frames run; with realTime they pass by themselves. Outcomes set on worker
 * threads reach the test through Volatile, Interlocked or the lock in EventRecord.
 */
using System.Diagnostics;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Platform.Tests.Ads;

public class AdNetworkTests
{
    [Fact]
    public void Test_units_are_distinct_publisher_slash_unit_ids_of_38_characters()
    {
        string[] units =
        [
            AdNetwork.TestUnits.Banner, AdNetwork.TestUnits.Interstitial, AdNetwork.TestUnits.Rewarded,
            AdNetwork.TestUnits.RewardedInterstitial, AdNetwork.TestUnits.AppOpen,
        ];

        Assert.All(units, u =>
        {
            Assert.Equal(38, u.Length);
            Assert.True(AdNetwork.IsValidUnitId(u), u);
        });
        Assert.Equal(units.Length, units.Distinct().Count());
        // A valid id has exactly one slash; these cases have none and two.
        Assert.False(AdNetwork.IsValidUnitId("no-slash-here"));
        Assert.False(AdNetwork.IsValidUnitId("pub/unit/extra"));
        Assert.False(AdNetwork.IsValidUnitId(""));
    }

    [Fact]
    public void Initialisation_completes_on_a_worker_thread_and_the_executor_runs_work_on_the_frame_loop_a_frame_later()
    {
        // Real time lets initialisation finish although no frame is run, and the 0.05 s leaves
        // room to see IsInitialized still false right after the call. The kit must not initialise
        // by itself, because the test passes its own callback.
        var kit = new AdTestKit(AdTestKit.Instant with { InitializationSeconds = 0.05 }, initialize: false, realTime: true);
        int testThread = Environment.CurrentManagedThreadId;
        int callbackThread = -1;
        int ranOnThread = -1;
        long ranInFrame = -1;
        kit.Network.Initialize(_ =>
        {
            kit.Network.RunOnFrameLoop(() =>
            {
                ranOnThread = Environment.CurrentManagedThreadId;
                ranInFrame = kit.Engine.Clock.FrameCount;
            });

            // Written last, so that the test thread sees the work queued once it sees the callback has run.
            Volatile.Write(ref callbackThread, Environment.CurrentManagedThreadId);
        });
        Assert.False(kit.Network.IsInitialized);

        // Waits for the flag and the callback both, so the test does not depend on which of them
        // comes first.
        AdTestKit.WaitFor(() => kit.Network.IsInitialized && Volatile.Read(ref callbackThread) != -1, "initialisation");
        Assert.NotEqual(testThread, callbackThread);
        // The work is queued by now, but no frame has run, so it must not have started; -1 is no
        // real thread id.
        Assert.Equal(-1, ranOnThread);

        long before = kit.Engine.Clock.FrameCount;
        kit.Host.Frame();
        Assert.Equal(testThread, ranOnThread);
        // The work sees the number of the frame that runs it, so the frame counter has already
        // been raised when queued work is carried out.
        Assert.Equal(before + 1, ranInFrame);
    }

    [Fact]
    public void Loads_fail_before_initialisation_with_the_fail_switch_and_for_a_malformed_unit()
    {
        var early = new AdTestKit(initialize: false);
        // LoadError gives null for a load that succeeded, and the null code then fails the
        // comparison instead of throwing.
        Assert.Equal(AdError.NotInitialized, LoadError(early, AdNetwork.TestUnits.Interstitial)?.Code);

        var kit = new AdTestKit();
        Assert.Null(LoadError(kit, AdNetwork.TestUnits.Interstitial));
        Assert.Equal(AdError.InvalidRequest, LoadError(kit, "not a unit")?.Code);

        // Replaces the settings of a network already in use; the next load has to follow them,
        // although the same unit was filled a moment ago.
        kit.Network.Settings = AdTestKit.Instant with { FailLoads = true };
        AdError? noFill = LoadError(kit, AdNetwork.TestUnits.Interstitial);
        Assert.Equal(AdError.NoFill, noFill?.Code);
        Assert.Contains("No fill.", noFill!.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0.0, 0, 0)]
    [InlineData(1.0, 200, 200)]
    [InlineData(0.5, 70, 130)]
    public void Fill_rate_decides_the_share_of_filled_loads(double fillRate, int atLeast, int atMost)
    {
        // At 0 and 1 the count must be exact. At 0.5 the mean is 100 of 200 with a standard
        // deviation of about 7, so 70 to 130 allows more than four deviations either way and does
        // not tie the test to one sequence of draws.
        var kit = new AdTestKit(AdTestKit.Instant with { FillRate = fillRate, Seed = 11 });
        int filled = 0;
        int done = 0;
        for (int i = 0; i < 200; i++)
        {
            var ad = new InterstitialAd(kit.Network, AdNetwork.TestUnits.Interstitial);
            // Raises filled before done, so once the test reads 200 in done, filled is final as
            // well. Interlocked is needed because handlers of several loads may run at once.
            ad.Loaded += () =>
            {
                Interlocked.Increment(ref filled);
                Interlocked.Increment(ref done);
            };
            ad.FailedToLoad += _ => Interlocked.Increment(ref done);
            ad.Load(new AdRequest.Builder().Build());
        }

        AdTestKit.WaitFor(() => Volatile.Read(ref done) == 200, "200 loads");
        Assert.InRange(filled, atLeast, atMost);
    }

    [Fact]
    public void On_the_headless_clock_a_load_ends_in_the_frame_its_latency_is_due_and_a_slow_worker_is_waited_for()
    {
        var kit = new AdTestKit(AdTestKit.Instant with { LatencySeconds = 0.05 });
        var ad = new RewardedAd(kit.Network, AdNetwork.TestUnits.Rewarded);
        var events = new EventRecord();
        ad.Loaded += () =>
        {
            // A worker slower than many frames of a fast host.
            Thread.Sleep(150);
            events.Add("loaded");
        };
        ad.Load(new AdRequest.Builder().Build());

        // Real time alone does nothing: 0.05 s is three frames of the host's clock.
        Thread.Sleep(120);
        Assert.False(ad.IsLoaded());
        kit.Host.Frame();
        kit.Host.Frame();
        Assert.False(ad.IsLoaded());
        // Two frames make about 0.033 s, and the third reaches 0.05 s. The checks below follow
        // without a wait, so this call may return only after the handler, including its 150 ms
        // sleep, has finished on the worker.
        kit.Host.Frame();
        Assert.True(ad.IsLoaded());
        Assert.True(events.Has("loaded"), "the frame that ended the wait returned before its worker was done");
        Assert.NotEqual(Environment.CurrentManagedThreadId, events.ThreadOf("loaded"));
    }

    [Fact]
    public void A_load_takes_its_latency_in_real_time_and_completes_on_a_worker_thread()
    {
        var kit = new AdTestKit(AdTestKit.Instant with { LatencySeconds = 0.2, LatencyJitterSeconds = 0.1 }, realTime: true);
        var ad = new RewardedAd(kit.Network, AdNetwork.TestUnits.Rewarded);
        var events = new EventRecord();
        ad.Loaded += () => events.Add("loaded");
        // Started before Load, so the measured time includes the whole latency and cannot fall
        // below 0.2 s unless the load ended early. Jitter adds at most 0.1 s; the rest up to 2 s
        // is slack for a busy machine.
        var clock = Stopwatch.StartNew();
        ad.Load(new AdRequest.Builder().AddKeyword("cards").Build());
        Assert.False(ad.IsLoaded());

        AdTestKit.WaitFor(() => events.Has("loaded"), "the load");
        double took = clock.Elapsed.TotalSeconds;
        Assert.True(ad.IsLoaded());
        Assert.InRange(took, 0.2, 2.0);
        Console.WriteLine($"A load with 0.2 s + up to 0.1 s of latency took {took * 1000:0} ms");
        Assert.NotEqual(Environment.CurrentManagedThreadId, events.ThreadOf("loaded"));
    }

    [Fact]
    public void Banners_appear_once_loaded_at_their_places_above_everything_stay_across_reloads_and_go_when_destroyed()
    {
        var kit = new AdTestKit();
        kit.Engine.RegisterScreenSet("set", e => e.CreateObject("Screen"));
        kit.Engine.LoadScreenSet("set");
        var top = new BannerView(kit.Network, AdNetwork.TestUnits.Banner, AdSize.Banner, AdPosition.Top);
        var rect = new BannerView(kit.Network, AdNetwork.TestUnits.Banner, AdSize.MediumRectangle, AdPosition.BottomRight);
        top.Load(new AdRequest.Builder().Build());
        rect.Load(new AdRequest.Builder().Build());
        // Load alone puts nothing on screen; the view appears only while frames are stepped.
        Assert.Null(top.View);

        kit.StepUntil(() => top.View != null && rect.View != null, "both banners on screen");
        GameObject overlay = kit.Engine.Find("AdOverlay")!;
        Assert.Equal(1000, overlay.SortOrder);
        Assert.Same(overlay, top.View!.Parent!.Parent);
        float scale = kit.Network.Settings.BannerScale;
        Assert.Equal(320 * scale, top.View.Size.X);
        Assert.Equal(0, top.View.Position.X);
        // Positions are centres, measured from the middle of a 1920 by 1080 screen with y upwards.
        // The banner's centre lies half its height below the top edge: at a scale of 1, 540 - 25 =
        // 515.
        Assert.Equal(540 - (50 * scale / 2), top.View.Position.Y, 3);
        // The same rule at the bottom right corner for a 300 by 250 banner: at a scale of 1 its
        // centre is at (810, -415).
        Assert.Equal(960 - (300 * scale / 2), rect.View!.Position.X, 3);
        Assert.Equal(-540 + (250 * scale / 2), rect.View.Position.Y, 3);

        // Loading a screen set again must leave the banners alone, as they live under the overlay
        // and not in the set.
        kit.Engine.LoadScreenSet("set");
        Assert.NotNull(top.View);

        rect.Destroy();
        Assert.Null(rect.View);
        Assert.NotNull(top.View);
    }

    [Fact]
    public void A_click_on_a_banner_raises_opening_then_closed_on_a_worker_thread()
    {
        var kit = new AdTestKit();
        var banner = new BannerView(kit.Network, AdNetwork.TestUnits.Banner, AdSize.Banner, AdPosition.Top);
        var events = new EventRecord();
        banner.Opening += () => events.Add("opening");
        banner.Closed += () => events.Add("closed");
        banner.Load(new AdRequest.Builder().Build());
        kit.StepUntil(() => banner.View != null, "the banner");

        Assert.True(kit.Host.Click(banner.View!));
        // Closed is the later of the two events, so once it is recorded the list is complete and
        // its order can be checked.
        AdTestKit.WaitFor(() => events.Has("closed"), "the banner's closed event");
        Assert.Equal(["opening", "closed"], events.Names);
        Assert.NotEqual(Environment.CurrentManagedThreadId, events.ThreadOf("opening"));
    }

    [Fact]
    public void A_banner_destroyed_before_its_load_completes_never_appears_and_raises_nothing()
    {
        // The latency on the host's clock keeps the load pending until after Destroy, since no
        // frame runs in between.
        var kit = new AdTestKit(AdTestKit.Instant with { LatencySeconds = 0.05 });
        var banner = new BannerView(kit.Network, AdNetwork.TestUnits.Banner, AdSize.Banner, AdPosition.Top);
        var events = new EventRecord();
        banner.Loaded += () => events.Add("loaded");
        banner.Load(new AdRequest.Builder().Build());
        banner.Destroy();

        Thread.Sleep(200);
        // Moves the host's clock to twice the latency, after the real pause above, so the load
        // would have ended by either measure of time.
        kit.Host.Advance(0.1);
        Assert.Empty(events.Names);
        Assert.Null(banner.View);
        // Looks for the object itself, since a null View would not reveal one left behind in the
        // scene. The chain also passes when the overlay or its Banners child was never created.
        Assert.Null(kit.Engine.Find("AdOverlay")?.FindChild("Banners")?.FindChild("Banner 320x50"));
    }

    [Fact]
    public void The_inspector_fails_before_initialisation_and_otherwise_opens_and_reports_its_closing_on_a_worker_thread()
    {
        var early = new AdTestKit(initialize: false);
        AdError? failure = null;
        bool called = false;
        early.Network.OpenAdInspector(e =>
        {
            failure = e;
            Volatile.Write(ref called, true);
        });
        AdTestKit.WaitFor(() => Volatile.Read(ref called), "the inspector's callback");
        Assert.Equal(AdError.NotInitialized, failure?.Code);

        var kit = new AdTestKit();
        kit.Network.SetRequestConfiguration(new RequestConfiguration { TestDeviceIds = [AdNetwork.SimulatorDeviceId, "ABC"] });
        var closed = new EventRecord();
        // Records a different name when an error is passed, so a failure makes the wait for
        // "closed" below run out.
        kit.Network.OpenAdInspector(e => closed.Add(e == null ? "closed" : "error"));
        // No frame is run between the call and this lookup, so the inspector's view has to exist
        // as soon as OpenAdInspector returns.
        GameObject view = kit.FullScreen("AdInspector")!;
        Assert.Contains(view.FindInChildren("Card")!.Children, c => c.GetComponent<Label>()?.text == "Test devices: SIMULATOR, ABC");

        Assert.True(kit.Host.Click(view.FindChild("Close")!));
        AdTestKit.WaitFor(() => closed.Has("closed"), "the inspector's closing");
        Assert.True(view.IsDestroyed);
        Assert.NotEqual(Environment.CurrentManagedThreadId, closed.ThreadOf("closed"));
    }

    /// <summary>
    /// Runs one interstitial load to its end and returns its error, or null when it was filled. It
    /// steps no frames, so on a kit that follows the host's clock it suits only loads without
    /// latency; others would exhaust the wait. The error is stored before the volatile write to
    /// done, so the test thread sees it once done reads 1.
    /// </summary>
    private static AdError? LoadError(AdTestKit kit, string unit)
    {
        var ad = new InterstitialAd(kit.Network, unit);
        AdError? error = null;
        int done = 0;
        ad.Loaded += () => Volatile.Write(ref done, 1);
        ad.FailedToLoad += e =>
        {
            error = e;
            Volatile.Write(ref done, 1);
        };
        ad.Load(new AdRequest.Builder().Build());
        AdTestKit.WaitFor(() => Volatile.Read(ref done) == 1, "a load of " + unit);
        return error;
    }
}
