/*
 * Drives the ad controller on the "Ads" object against simulated ad networks, from the state
 * before start-up through loading, screen reloads and failed loads. Each test builds its own
 * AdsGame, so no controller state passes from one test to the next. Network answers come from
 * worker threads while game work runs in frames, so a test either steps frames until a condition
 * holds (Started, StepUntil) or waits in real time without frames (WaitFor). What the controller
 * did is then read from its ad objects, its status text and the host's log.
 */
using System.Text.RegularExpressions;
using CrownTricks.Game.Ads;
using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Tests.Ads;

public class AdControllerTests
{
    [Fact]
    public void Before_the_network_has_started_show_requests_only_log_and_nothing_is_loaded()
    {
        using var g = new AdsGame();
        GoogleAdMobController c = g.Controller;
        Assert.Null(c.interstitialAd);

        // Started() is not called here, so these messages reach a controller that holds no
        // interstitial, as the null check above confirms. Each has to end without an engine error,
        // which the last assertion counts.
        g.AdsObject.SendMessage("ShowInterstitial");
        g.AdsObject.SendMessage("DestroyBigBannerAd");
        g.AdsObject.SendMessage("ShowRewardedAd");

        Assert.Equal(1, g.Host.Log.Count(l => l == "Show Inter"));
        Assert.False(c.isFirstTimer);
        Assert.False(g.Cover.activeSelf);
        Assert.False(c.isAdLoaded());
        Assert.Equal("Rewarded ad is not ready yet.", g.Status);
        Assert.Equal(0, g.Engine.ErrorCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_sets_the_request_configuration_then_requests_both_banners_the_interstitial_and_the_video_and_starts_the_fallback(bool testing)
    {
        using var g = new AdsGame(testing: testing);
        var statuses = new List<string>();
        // The handler has to be attached before Started() steps any frame, or the first statuses
        // would be missing from the exact list compared below.
        g.Controller.StatusPrinted += statuses.Add;
        g.Started();
        // Started() waits only for the interstitial and the video; the two banner views and the
        // fallback network finish on their own, so they need a wait of their own.
        g.StepUntil(() => g.BannersOnScreen == 2 && g.Controller.fallbackAds?.IsInitialized == true, "the banners and the fallback");

        // The whole list is compared in order, so an extra request or a swapped pair fails too.
        // The banner line appears twice because the top banner and the medium rectangle are
        // requested separately.
        Assert.Equal(
            ["Initialization complete", "Requesting Banner Ad.", "Requesting Banner Ad.", "Requesting Interstitial Ad.", "Requesting Rewarded Ad."],
            statuses);
        Assert.Equal(1, g.Host.Log.Count(l => l == "Reuest banner.."));

        RequestConfiguration config = g.Network.RequestConfiguration;
        Assert.Equal(TagForChildDirectedTreatment.Unspecified, config.TagForChildDirectedTreatment);
        // The order counts in this comparison: the simulator's id comes first, then the device id
        // from the settings, which the next assertion holds to 32 upper-case hex digits.
        Assert.Equal([AdNetwork.SimulatorDeviceId, g.Settings.AdTestDeviceId], config.TestDeviceIds);
        Assert.Matches(new Regex("^[0-9A-F]{32}$"), g.Settings.AdTestDeviceId);
        Assert.True(g.Network.PauseAppWhileFullScreen);

        GoogleAdMobController c = g.Controller;
        // The testing flag alone picks the source of the three ids: the network's shared test
        // units when it is on, the units from the settings when it is off.
        string[] expected = testing
            ? [AdNetwork.TestUnits.Banner, AdNetwork.TestUnits.Interstitial, AdNetwork.TestUnits.Rewarded]
            : [g.Settings.BannerUnitId, g.Settings.InterstitialUnitId, g.Settings.RewardedUnitId];
        Assert.Equal(expected, new[] { c.bannder_id, c.inter_id, c.rwd_id });
        Assert.Equal(expected, new[] { c.bannerView!.UnitId, c.interstitialAd!.UnitId, c.rewardedAd!.UnitId });
        // There is no separate id for the medium rectangle; it is requested with the top banner's
        // unit.
        Assert.Equal(c.bannder_id, c.bigbannerView!.UnitId);
        Assert.Equal((AdSize.Banner, AdPosition.Top), (c.bannerView.Size, c.bannerView.Position));
        Assert.Equal((AdSize.MediumRectangle, AdPosition.BottomRight), (c.bigbannerView.Size, c.bigbannerView.Position));
        Assert.Same(g.AdsObject.GetComponent<FallbackAdsManager>(), c.fallbackAds);
        Assert.Equal(g.Settings.FallbackGameId, c.fallbackAds!.gameId);
    }

    [Fact]
    public void A_second_Ads_object_is_destroyed_at_once_and_the_first_keeps_its_banners_and_interstitial_across_reloads()
    {
        using var g = new AdsGame();
        g.Started();
        g.StepUntil(() => g.BannersOnScreen == 2, "both banners");
        GoogleAdMobController first = g.Controller;
        BannerView banner = first.bannerView!;
        InterstitialAd interstitial = first.interstitialAd!;
        GameObject menu = first.MenuObj!;

        // Each reload makes the screens build another "Ads" object. Doing it twice shows that the
        // surviving instance holds out repeatedly and not just the first time.
        g.Reload();
        g.Reload();

        Assert.Same(first, GoogleAdMobController.instanceRef);
        Assert.Equal([first], g.Engine.FindComponents<GoogleAdMobController>());
        Assert.False(g.AdsObject.IsDestroyed);
        Assert.Same(banner, first.bannerView);
        Assert.NotNull(banner.View);
        Assert.Same(interstitial, first.interstitialAd);
        Assert.True(interstitial.IsLoaded());
        // The menu canvas belongs to the screen set and dies with it, unlike the ads, so the
        // surviving controller must have picked up the new canvas in place of the destroyed one.
        Assert.True(menu.IsDestroyed);
        Assert.NotSame(menu, first.MenuObj);
        Assert.Equal("MenuCanvas", first.MenuObj?.Name);

        // No frame is stepped after this call, so the duplicate must already be marked destroyed
        // when Build returns.
        GameObject second = AdsLayout.Build(g.Engine, g.Settings)!;
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GoogleAdMobController.instanceRef);
        Assert.Equal(0, g.Engine.ErrorCount);
    }

    /// <summary>
    /// Row by row: the main interstitial loads, so the answer is true with no fallback video; it
    /// fails and there is no fallback component, so false; it fails and the fallback has nothing
    /// loaded, so false; it fails but the fallback video is loaded, so true.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, true, true, true)]
    public void isAdLoaded_asks_the_interstitial_first_then_the_fallback_video(bool mainFails, bool withFallback, bool fallbackLoaded, bool expected)
    {
        using var g = new AdsGame(network: AdsGame.Instant with { FailLoads = mainFails }, withFallback: withFallback);
        GoogleAdMobController c = g.Controller;
        using var failed = new ManualResetEventSlim();
        c.OnAdFailedToLoadEvent.AddListener(failed.Set);
        // With withFallback false the AdsGame constructor has destroyed the fallback component, so
        // only the interstitial can be waited for.
        g.StepUntil(() => c.interstitialAd != null && (withFallback ? c.fallbackAds != null : true), "the start-up");
        if (mainFails)
        {
            // The hook is shared by the banner, interstitial and video loads, so whichever fails
            // first sets the event.
            AdsGame.WaitFor(() => failed.IsSet, "the failed loads");
        }
        else
        {
            AdsGame.WaitFor(c.interstitialAd!.IsLoaded, "the interstitial");
        }

        if (fallbackLoaded)
        {
            // The fallback network initialises on a worker; a load asked before that fails as not initialised (as
            // the network's real one does), which is not what this case is about.
            AdsGame.WaitFor(() => c.fallbackAds!.IsInitialized, "the fallback network's start");
            c.fallbackAds!.Load(FallbackAdsManager.VideoPlacement);
            AdsGame.WaitFor(() => c.fallbackAds.IsLoaded("video"), "the fallback video");
        }

        Assert.Equal(withFallback, c.fallbackAds != null);
        Assert.Equal(expected, c.isAdLoaded());
        // The same question is put through the interface on the object found by name, and has to
        // give the same answer as the controller itself.
        Assert.Equal(expected, g.Engine.Find("Ads")!.GetComponent<IAdStatus>()!.isAdLoaded());
    }

    [Fact]
    public void A_load_failure_only_raises_its_hook_and_nothing_retries()
    {
        using var g = new AdsGame(network: AdsGame.Instant with { FailLoads = true });
        GoogleAdMobController c = g.Controller;
        int failures = 0;
        // The hook can be raised on a worker thread, hence the atomic increment here and the
        // volatile reads below.
        c.OnAdFailedToLoadEvent.AddListener(() => Interlocked.Increment(ref failures));
        g.StepUntil(() => c.rewardedAd != null, "the start-up");
        // Four is one failure each for the top banner, the medium rectangle, the interstitial and
        // the rewarded video.
        AdsGame.WaitFor(() => Volatile.Read(ref failures) == 4, "the four failed loads");
        InterstitialAd interstitial = c.interstitialAd!;
        RewardedAd video = c.rewardedAd!;

        // Three seconds of host time give a retry timed in frames its chance, and the real pause
        // gives one to a worker thread. A retry would raise the count above four or replace one of
        // the two ad objects.
        g.Host.Advance(3);
        Thread.Sleep(50);
        Assert.Equal(4, Volatile.Read(ref failures));
        Assert.Same(interstitial, c.interstitialAd);
        Assert.Same(video, c.rewardedAd);
    }
}
