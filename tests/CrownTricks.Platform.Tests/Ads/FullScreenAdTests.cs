/*
 * Drives the full-screen ad types (interstitial, rewarded, app-open and rewarded interstitial)
 * from load to close against a test network. Each test loads an ad, waits for it, shows it, then
 * acts as the player through the kit's host: clicks, the back key, frames and advanced time. The
 * ad's view can be looked up as soon as Show returns, but loads and events are awaited with
 * WaitFor because they may arrive on another thread. Handlers write names into an EventRecord, and
 * the final comparison of the whole list checks order, omissions and repeats together.
 */
using System.Globalization;
using System.Numerics;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Platform.Tests.Ads;

/// <summary>
/// Every test builds its own AdTestKit, so settings, open ads and engine time do not carry over
/// from one test to the next; only the request below is shared.
/// </summary>
public class FullScreenAdTests
{
    private static readonly AdRequest s_request = new AdRequest.Builder().AddKeyword("cards").Build();

    [Fact]
    public void An_interstitial_covers_the_game_can_be_closed_with_the_mouse_and_serves_one_show()
    {
        var kit = new AdTestKit();
        // A clickable button the size of the screen lies behind the ad, so a click that got past
        // the ad would be counted in gameClicks.
        GameObject gameButton = kit.Engine.CreateObject("Play");
        gameButton.Size = new Vector2(1920, 1080);
        gameButton.AddComponent<Image>();
        int gameClicks = 0;
        gameButton.AddComponent<Button>().AddListener(() => gameClicks++);

        var ad = new InterstitialAd(kit.Network, AdNetwork.TestUnits.Interstitial);
        var events = new EventRecord();
        ad.Opening += () => events.Add("opening");
        ad.Closed += () => events.Add("closed");
        ad.Load(s_request);
        AdTestKit.WaitFor(ad.IsLoaded, "the interstitial");

        ad.Show();
        GameObject view = kit.FullScreen("Interstitial")!;
        GameObject close = view.FindChild("Close")!;
        Assert.True(close.activeSelf);
        // Showing uses up the loaded ad, so it stops counting as loaded while its view is still
        // open.
        Assert.False(ad.IsLoaded());
        Assert.False(kit.Host.Click(gameButton));
        AdTestKit.WaitFor(() => events.Has("opening"), "opening");

        // The repeated call opens no second view, yet it is still counted: ShowCalls is 2 at the
        // end while only one ad was open.
        ad.Show();
        Assert.Equal(1, kit.Network.OpenFullScreenCount);

        Assert.True(kit.Host.Click(close));
        Assert.True(view.IsDestroyed);
        AdTestKit.WaitFor(() => events.Has("closed"), "closed");
        Assert.Equal(["opening", "closed"], events.Names);
        Assert.Equal(2, ad.ShowCalls);
        // The same click that returned false under the ad now reaches the button, and the total of
        // 1 shows that the blocked click was not delivered late.
        Assert.True(kit.Host.Click(gameButton));
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void The_back_key_closes_the_full_screen_ad_on_top()
    {
        var kit = new AdTestKit();
        var first = new InterstitialAd(kit.Network, AdNetwork.TestUnits.Interstitial);
        var second = new InterstitialAd(kit.Network, AdNetwork.TestUnits.Interstitial);
        first.Load(s_request);
        second.Load(s_request);
        AdTestKit.WaitFor(() => first.IsLoaded() && second.IsLoaded(), "two interstitials");
        first.Show();
        second.Show();
        Assert.Equal(2, kit.Network.OpenFullScreenCount);

        // One release of the key closes one ad, so the open count goes from 2 to 1 to 0 instead of
        // dropping to 0 at once.
        kit.Host.ReleaseBackKey();
        Assert.Equal(1, kit.Network.OpenFullScreenCount);
        kit.Host.ReleaseBackKey();
        Assert.Equal(0, kit.Network.OpenFullScreenCount);
    }

    [Fact]
    public void The_rewarded_video_counts_down_on_real_time_while_paused_then_rewards_on_a_worker_thread_and_lets_the_player_close_it()
    {
        var kit = new AdTestKit(AdTestKit.Instant with { RewardSeconds = 5, RewardAmount = 7, RewardType = "gems" });
        var ad = new RewardedAd(kit.Network, AdNetwork.TestUnits.Rewarded);
        var events = new EventRecord();
        Reward? earned = null;
        ad.Opening += () => events.Add("opening");
        ad.UserEarnedReward += r =>
        {
            // The value is stored before the name is recorded, so a test that has seen "reward"
            // can go on to read earned.
            earned = r;
            events.Add("reward");
        };
        ad.Closed += () => events.Add("closed");
        ad.Load(s_request);
        AdTestKit.WaitFor(ad.IsLoaded, "the video");
        // Scaled time stands still from here on. The countdown must run regardless, and the engine
        // time of 0 checked at the end confirms that the pause held throughout.
        kit.Engine.TimeScale = 0;

        ad.Show();
        GameObject view = kit.FullScreen("RewardedVideo")!;
        GameObject close = view.FindChild("Close")!;
        Label countdown = view.FindChild("Countdown")!.GetComponent<Label>()!;
        kit.Host.Frame();
        Assert.Equal("Reward in 5 s", countdown.text);
        Assert.False(close.activeSelf);
        Assert.False(kit.Host.Click(close));

        // With 4.9 of 5 seconds gone about 0.1 s is left, and the label still reads 1: the
        // remainder is rounded up, so it does not show 0 while the close button is hidden.
        kit.Host.Advance(4.9);
        Assert.False(close.activeSelf);
        Assert.Equal("Reward in 1 s", countdown.text);
        // An event that must not happen cannot be waited for, so a reward sent too early gets 50
        // ms to arrive from its worker thread before the check.
        Thread.Sleep(50);
        Assert.False(events.Has("reward"));

        // Completes the 5 seconds (4.9 + 0.1), which reveals the close button and grants the
        // reward.
        kit.Host.Advance(0.1);
        Assert.True(close.activeSelf);
        AdTestKit.WaitFor(() => events.Has("reward"), "the reward");
        Assert.Equal(new Reward(7, "gems"), earned);
        Assert.NotEqual(Environment.CurrentManagedThreadId, events.ThreadOf("reward"));

        Assert.True(kit.Host.Click(close));
        AdTestKit.WaitFor(() => events.Has("closed"), "closed");
        Assert.Equal(["opening", "reward", "closed"], events.Names);
        Assert.Equal(0, kit.Engine.Time);
    }

    [Fact]
    public void Leaving_the_video_with_the_back_key_before_the_end_forfeits_the_reward()
    {
        var kit = new AdTestKit();
        var ad = new RewardedAd(kit.Network, AdNetwork.TestUnits.Rewarded);
        var events = new EventRecord();
        ad.UserEarnedReward += _ => events.Add("reward");
        ad.Closed += () => events.Add("closed");
        ad.Load(s_request);
        AdTestKit.WaitFor(ad.IsLoaded, "the video");
        ad.Show();
        kit.Host.Advance(2);

        kit.Host.ReleaseBackKey();
        AdTestKit.WaitFor(() => events.Has("closed"), "closed");
        // Time runs on after the close, to 6 s in all, to show that a closed video's countdown
        // does not pay out later.
        kit.Host.Advance(4);
        Assert.Equal(["closed"], events.Names);
        Assert.Equal(0, kit.Network.OpenFullScreenCount);
    }

    [Fact]
    public void A_second_show_of_the_same_video_fails_to_show_and_so_does_every_show_when_shows_are_set_to_fail()
    {
        var kit = new AdTestKit();
        var ad = new RewardedAd(kit.Network, AdNetwork.TestUnits.Rewarded);
        var failures = new EventRecord();
        // EventRecord holds names, so the error code is stored as text and compared in the same
        // form.
        ad.FailedToShow += e => failures.Add(Code(e.Code));
        ad.Load(s_request);
        AdTestKit.WaitFor(ad.IsLoaded, "the video");
        ad.Show();
        ad.Show();
        AdTestKit.WaitFor(() => failures.Names.Length == 1, "the refused second show");
        Assert.Equal([Code(AdError.AlreadyShown)], failures.Names);
        Assert.Equal(2, ad.ShowCalls);
        Assert.Equal(1, kit.Network.OpenFullScreenCount);

        // The settings are replaced on the network already in use. Loading still succeeds with
        // FailShows, so the failure comes from Show alone.
        kit.Network.Settings = AdTestKit.Instant with { FailShows = true };
        var other = new RewardedAd(kit.Network, AdNetwork.TestUnits.Rewarded);
        var otherFailed = new EventRecord();
        other.FailedToShow += e => otherFailed.Add(Code(e.Code));
        other.Load(s_request);
        AdTestKit.WaitFor(other.IsLoaded, "the other video");
        other.Show();
        AdTestKit.WaitFor(() => otherFailed.Names.Length == 1, "the failed show");
        Assert.Equal([Code(AdError.ShowFailed)], otherFailed.Names);
        // The one open ad is the first video, which was never closed; the failed show added none.
        Assert.Equal(1, kit.Network.OpenFullScreenCount);
    }

    [Fact]
    public void An_app_open_ad_loads_through_its_callback_reports_presentation_impression_and_value_and_is_shown_once()
    {
        var kit = new AdTestKit(AdTestKit.Instant with { PaidCurrency = "EUR", PaidValueMicros = 4321 });
        AppOpenAd? loaded = null;
        // Starts at -1 for "not called" and becomes -2 on an error, so the later check for a value
        // above 0 proves that the callback ran and reported no error.
        int callbackThread = -1;
        AppOpenAd.Load(kit.Network, AdNetwork.TestUnits.AppOpen, ScreenOrientation.Portrait, s_request, (ad, error) =>
        {
            callbackThread = error == null ? Environment.CurrentManagedThreadId : -2;
            // Written last, so once the waiting test sees the ad, callbackThread has been set too.
            Volatile.Write(ref loaded, ad);
        });
        AdTestKit.WaitFor(() => Volatile.Read(ref loaded) != null, "the app-open ad");
        Assert.NotEqual(Environment.CurrentManagedThreadId, callbackThread);
        Assert.True(callbackThread > 0);
        AppOpenAd ad = loaded!;
        Assert.Equal(ScreenOrientation.Portrait, ad.Orientation);

        var events = new EventRecord();
        AdValue? paid = null;
        ad.Presented += () => events.Add("presented");
        ad.ImpressionRecorded += () => events.Add("impression");
        ad.Paid += v =>
        {
            paid = v;
            events.Add("paid");
        };
        ad.Dismissed += () => events.Add("dismissed");
        ad.FailedToPresent += _ => events.Add("failed");
        ad.Show();
        GameObject close = kit.FullScreen("AppOpen")!.FindChild("Close")!;
        Assert.True(close.activeSelf);
        AdTestKit.WaitFor(() => events.Has("paid"), "the paid event");
        Assert.Equal(new AdValue("EUR", 4321), paid);

        // Shown again while the first showing is still open. Waiting for "paid" before this call
        // and for "failed" before the click on close keeps the order of the expected list fixed.
        ad.Show();
        AdTestKit.WaitFor(() => events.Has("failed"), "the refused second show");
        Assert.True(kit.Host.Click(close));
        AdTestKit.WaitFor(() => events.Has("dismissed"), "dismissed");
        Assert.Equal(["presented", "impression", "paid", "failed", "dismissed"], events.Names);
    }

    [Fact]
    public void A_rewarded_interstitial_pays_through_its_show_callback_after_the_countdown_and_reports_load_errors()
    {
        var kit = new AdTestKit(AdTestKit.Instant with { RewardSeconds = 1, RewardAmount = 2.5 });
        RewardedInterstitialAd? loaded = null;
        RewardedInterstitialAd.Load(kit.Network, AdNetwork.TestUnits.RewardedInterstitial, s_request, (ad, _) => Volatile.Write(ref loaded, ad));
        AdTestKit.WaitFor(() => Volatile.Read(ref loaded) != null, "the rewarded interstitial");

        var events = new EventRecord();
        Reward? earned = null;
        loaded!.Presented += () => events.Add("presented");
        loaded.Dismissed += () => events.Add("dismissed");
        // The reward comes through the callback handed to Show, not through an event as with
        // RewardedAd.
        loaded.Show(r =>
        {
            earned = r;
            events.Add("reward");
        });
        GameObject view = kit.FullScreen("RewardedInterstitial")!;
        // Goes just past the 1 s countdown, after which the reward is paid and the close button
        // accepts a click.
        kit.Host.Advance(1.1);
        AdTestKit.WaitFor(() => events.Has("reward"), "the reward");
        Assert.Equal(2.5, earned?.Amount);
        Assert.True(kit.Host.Click(view.FindChild("Close")!));
        AdTestKit.WaitFor(() => events.Has("dismissed"), "dismissed");
        Assert.Equal(["presented", "reward", "dismissed"], events.Names);

        kit.Network.Settings = AdTestKit.Instant with { FailLoads = true };
        AdError? error = null;
        bool gotAd = false;
        RewardedInterstitialAd.Load(kit.Network, AdNetwork.TestUnits.RewardedInterstitial, s_request, (ad, e) =>
        {
            gotAd = ad != null;
            // The error is published after gotAd is set, because the test waits on the error and
            // then reads gotAd.
            Volatile.Write(ref error, e);
        });
        AdTestKit.WaitFor(() => Volatile.Read(ref error) != null, "the load error");
        Assert.False(gotAd);
        Assert.Equal(AdError.NoFill, error!.Code);
    }

    [Fact]
    public void A_full_screen_ad_on_screen_survives_a_reload_of_the_screen_set()
    {
        var kit = new AdTestKit();
        kit.Engine.RegisterScreenSet("set", e => e.CreateObject("Screen"));
        kit.Engine.LoadScreenSet("set");
        var ad = new InterstitialAd(kit.Network, AdNetwork.TestUnits.Interstitial);
        ad.Load(s_request);
        AdTestKit.WaitFor(ad.IsLoaded, "the interstitial");
        ad.Show();

        // Loads the same set again while the ad is open. The view must still be found after a
        // frame and its close button must still take a click, so it may not be torn down with the
        // screen's objects.
        kit.Engine.LoadScreenSet("set");
        kit.Host.Frame();
        GameObject? view = kit.FullScreen("Interstitial");
        Assert.NotNull(view);
        Assert.True(kit.Host.Click(view!.FindChild("Close")!));
    }

    /// <summary>
    /// The invariant culture keeps the text of a code the same whatever the machine's regional
    /// settings.
    /// </summary>
    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);
}
