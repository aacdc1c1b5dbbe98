/*
 * Follows the app-open ad, the rewarded interstitial and the ad inspector through success and
 * failure. Start gives each test a running game and a list that collects the controller's status
 * messages; a test makes a call, steps frames until the list or an ad field reaches the expected
 * state, then compares the texts. Failures are produced by swapping the network's Settings while
 * the game runs, so the start-up ads still load normally. The order of messages matters, because
 * tests wait on the list's length and index into it.
 */
using CrownTricks.Game.Ads;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Tests.Ads;

public class OtherFormatsTests
{
    /// <summary>
    /// The network's error text for a failed load; the app-open ad and the rewarded interstitial
    /// each put their own prefix before it.
    /// </summary>
    private const string NoFill = "Code: 3, Message: No fill., Domain: crowntricks.ads";

    /// <summary>
    /// Listens only after Started, so start-up messages are not in the list and its indexes begin
    /// with the test's own calls. The caller owns the returned game and must dispose it, which is
    /// why each test wraps it in a using block.
    /// </summary>
    private static (AdsGame Game, List<string> Statuses) Start(AdNetworkSettings? network = null)
    {
        var g = new AdsGame(network);
        g.Started();
        var statuses = new List<string>();
        g.Controller.StatusPrinted += statuses.Add;
        return (g, statuses);
    }

    [Fact]
    public void The_app_open_ad_shows_on_return_from_the_background_never_twice_and_is_destroyed_after_it_is_dismissed()
    {
        (AdsGame g, List<string> statuses) = Start();
        using (g)
        {
            GoogleAdMobController c = g.Controller;
            // Leaving and returning with no app-open ad loaded must do nothing.
            g.Engine.SetApplicationPaused(true);
            g.Engine.SetApplicationPaused(false);
            g.Host.Frame();
            Assert.Null(g.FullScreen("AppOpen"));

            c.RequestAndLoadAppOpenAd();
            // Waits for the message and the field together, so the test does not depend on which
            // of them is set first.
            g.StepUntil(() => statuses.Count == 2 && c.appOpenAd != null, "the app-open ad");
            Assert.Equal(["Requesting App Open Ad.", "AppOpenAd loaded. Please background the app and return."], statuses);
            AppOpenAd ad = c.appOpenAd!;
            Assert.Equal(AdNetwork.TestUnits.AppOpen, ad.UnitId);
            Assert.Equal(ScreenOrientation.Portrait, ad.Orientation);

            g.Engine.SetApplicationPaused(true);
            // Going to the background shows nothing; the return does, within the
            // SetApplicationPaused call itself.
            Assert.Equal(0, ad.ShowCalls);
            g.Engine.SetApplicationPaused(false);
            Assert.Equal(1, ad.ShowCalls);
            // The third status is the paid event. Presentation and impression add nothing to the
            // list, so they are looked up in the log instead.
            g.StepUntil(() => c.isShowingAppOpenAd && statuses.Count == 3, "the presentation and the paid event");
            Assert.Equal("AppOpenAd received a paid event. (currency: USD, value: 1250)", statuses[2]);
            Assert.Contains("AppOpenAd presented.", g.Host.Log);
            Assert.Contains("AppOpenAd recorded an impression.", g.Host.Log);

            // A second return while the ad is on screen must not show it again, so ShowCalls stays
            // at 1.
            g.Engine.SetApplicationPaused(true);
            g.Engine.SetApplicationPaused(false);
            Assert.Equal(1, ad.ShowCalls);
            Assert.Equal(1, g.Network.OpenFullScreenCount);

            Assert.True(g.Host.Click(g.FullScreen("AppOpen")!.FindChild("Close")!));
            g.StepUntil(() => c.appOpenAd == null, "the dismissal");
            Assert.Contains("AppOpenAd dismissed.", g.Host.Log);
            Assert.False(c.isShowingAppOpenAd);
            Assert.True(ad.IsDestroyed);

            // Dismissal cleared appOpenAd and no new one was requested, so this return has nothing
            // to show.
            g.Engine.SetApplicationPaused(true);
            g.Engine.SetApplicationPaused(false);
            Assert.Equal(1, ad.ShowCalls);
            Assert.Equal(0, g.Network.OpenFullScreenCount);
        }
    }

    [Fact]
    public void The_app_open_ad_reports_a_failed_load_and_a_failed_presentation()
    {
        (AdsGame g, List<string> statuses) = Start();
        using (g)
        {
            GoogleAdMobController c = g.Controller;
            g.Network.Settings = AdsGame.Instant with { FailLoads = true };
            c.RequestAndLoadAppOpenAd();
            g.StepUntil(() => statuses.Count == 2, "the failed load");
            Assert.Equal("AppOpenAd load failed, error: " + NoFill, statuses[1]);
            Assert.Null(c.appOpenAd);

            g.Network.Settings = AdsGame.Instant;
            c.RequestAndLoadAppOpenAd();
            g.StepUntil(() => c.appOpenAd != null, "the app-open ad");
            AppOpenAd ad = c.appOpenAd!;
            // The settings change after the load and before the return, so the ad loads well and
            // fails only when shown.
            g.Network.Settings = AdsGame.Instant with { FailShows = true };
            g.Engine.SetApplicationPaused(false);
            // A failed presentation drops the ad just as a dismissal does, so a later return does
            // not try the same ad again.
            g.StepUntil(() => c.appOpenAd == null, "the failed presentation");
            Assert.Equal("AppOpenAd present failed, error: The ad failed to show.", statuses[^1]);
            Assert.False(c.isShowingAppOpenAd);
            Assert.True(ad.IsDestroyed);
        }
    }

    [Fact]
    public void The_rewarded_interstitial_reports_every_step_and_pays_no_coins()
    {
        (AdsGame g, List<string> statuses) = Start(AdsGame.Instant with { RewardSeconds = 1 });
        using (g)
        {
            GoogleAdMobController c = g.Controller;
            int coins = g.Coins;
            // Showing before any request is deliberate: it adds the \"not ready\" message, the
            // first of the three expected below.
            c.ShowRewardedInterstitialAd();
            c.RequestAndLoadRewardedInterstitialAd();
            g.StepUntil(() => statuses.Count == 3, "the load");
            Assert.Equal(["Rewarded ad is not ready yet.", "Requesting Rewarded Interstitial Ad.", "RewardedInterstitialAd loaded"], statuses);
            RewardedInterstitialAd ad = c.rewardedInterstitialAd!;
            Assert.Equal(AdNetwork.TestUnits.RewardedInterstitial, ad.UnitId);

            c.ShowRewardedInterstitialAd();
            g.StepUntil(() => statuses.Count == 4, "the presentation");
            // RewardSeconds is 1 for this game, so one second of frames reaches the reward.
            g.Host.Advance(1);
            g.StepUntil(() => statuses.Count == 5, "the reward");
            Assert.True(g.Host.Click(g.FullScreen("RewardedInterstitial")!.FindChild("Close")!));
            g.StepUntil(() => statuses.Count == 6, "the dismissal");
            // The slice skips the three load messages. The 10 is only reported in the status; the
            // coin balance stays as it was.
            Assert.Equal(["Rewarded Interstitial presented.", "User Rewarded: 10", "Rewarded Interstitial dismissed."], statuses[3..]);
            Assert.Null(c.rewardedInterstitialAd);
            Assert.Equal(coins, g.Coins);
        }
    }

    [Fact]
    public void The_rewarded_interstitial_reports_a_failed_load_and_a_failed_presentation()
    {
        (AdsGame g, List<string> statuses) = Start();
        using (g)
        {
            GoogleAdMobController c = g.Controller;
            g.Network.Settings = AdsGame.Instant with { FailLoads = true };
            c.RequestAndLoadRewardedInterstitialAd();
            g.StepUntil(() => statuses.Count == 2, "the failed load");
            Assert.Equal("RewardedInterstitialAd load failed, error: " + NoFill, statuses[1]);

            // The settings are built from Instant again, so FailLoads from above is not carried
            // over and this load can succeed.
            g.Network.Settings = AdsGame.Instant with { FailShows = true };
            c.RequestAndLoadRewardedInterstitialAd();
            g.StepUntil(() => c.rewardedInterstitialAd != null, "the load");
            c.ShowRewardedInterstitialAd();
            g.StepUntil(() => statuses[^1] == "Rewarded Interstitial failed to present.", "the failed presentation");
            Assert.Null(c.rewardedInterstitialAd);
        }
    }

    [Fact]
    public void The_ad_inspector_reports_that_it_closed_or_why_it_could_not_open()
    {
        (AdsGame g, List<string> statuses) = Start();
        using (g)
        {
            GoogleAdMobController c = g.Controller;
            c.OpenAdInspector();
            Assert.Equal(["Open Ad Inspector."], statuses);
            GameObject view = g.FullScreen("AdInspector")!;
            Assert.True(g.Host.Click(view.FindChild("Close")!));
            g.StepUntil(() => statuses.Count == 2, "the closing");
            Assert.Equal("Ad Inspector closed.", statuses[1]);

            g.Network.Settings = AdsGame.Instant with { FailShows = true };
            c.OpenAdInspector();
            g.StepUntil(() => statuses.Count == 4, "the failure");
            // The first opening left two messages, so the failed one has indexes 2 and 3.
            Assert.Equal(["Open Ad Inspector.", "Ad Inspector failed to open, error: The ad inspector failed to open."], statuses[2..]);
        }
    }
}
