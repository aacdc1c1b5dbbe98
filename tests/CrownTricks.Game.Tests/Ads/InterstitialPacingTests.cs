/*
 * Checks the course of an interstitial: a request raises a cover and starts a one-second pre-roll
 * (isFirstTimer), the ad shows, and a half-second post-roll (isSectimer) ends by taking the cover
 * away. Requests come from a ShowInterstitial message, the Play button, the pause or the Back key,
 * and FramesUntil measures the waits. Two tests make the network's loads fail and follow the
 * request to the fallback instead. Ad events may arrive off the frame loop, so tests wait for the
 * event first and then run a frame to see its effect.
 */
using CrownTricks.Game.Ads;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Tests.Ads;

public class InterstitialPacingTests
{
    [Fact]
    public void A_request_during_the_pre_roll_restarts_its_second_and_one_interstitial_is_shown_half_a_second_before_the_cover_goes()
    {
        using var g = new AdsGame();
        g.Started();
        GoogleAdMobController c = g.Controller;
        InterstitialAd ad = c.interstitialAd!;

        g.AdsObject.SendMessage("ShowInterstitial");
        Assert.True(g.Cover.activeSelf);
        Assert.True(c.isFirstTimer);
        g.Host.Advance(0.5);
        // The second request comes at 0.5 s and sets timeLeft back to 1.0, so the ad is due 1.5 s
        // after the first request. Without the restart shownAfter would be about 0.5.
        g.AdsObject.SendMessage("ShowInterstitial");
        Assert.Equal(1.0f, c.timeLeft);

        double shownAfter = g.FramesUntil(() => ad.ShowCalls > 0, 2);
        // At 1/60 s a frame only 60 frames fit this range: 59 give 0.983 and 61 give 1.017.
        Assert.InRange(shownAfter, 0.99, 1.01);
        Assert.True(c.isSectimer);
        Assert.True(g.Cover.activeSelf);
        Assert.NotNull(g.FullScreen("Interstitial"));

        double coverAfter = g.FramesUntil(() => !g.Cover.activeSelf, 1);
        // The post-roll may take 28 to 30 frames, 0.467 to 0.5 s; 27 or 31 frames fall outside.
        Assert.InRange(coverAfter, 0.46, 0.51);
        // Two more seconds outlast both timers, so a second show left over from the first request
        // would be counted here.
        g.Host.Advance(2);
        Assert.Equal(1, ad.ShowCalls);
        // The count covers the whole log since the host started, not just the lines after the
        // cover went.
        Assert.Equal(4, g.Host.Log.Count(l => l == "Show Inter"));
        Assert.False(c.isFirstTimer || c.isSectimer);
    }

    [Fact]
    public void A_closed_interstitial_is_loaded_again_and_a_request_during_the_post_roll_is_cancelled_by_its_end()
    {
        using var g = new AdsGame();
        g.Started();
        GoogleAdMobController c = g.Controller;
        InterstitialAd first = c.interstitialAd!;
        // The closed event can be raised on another thread, so it is passed to the test through a
        // waitable event instead of a plain flag.
        using var closed = new ManualResetEventSlim();
        c.OnInterAdClosedEvent.AddListener(closed.Set);
        g.AdsObject.SendMessage("ShowInterstitial");
        g.FramesUntil(() => first.ShowCalls == 1, 2);

        // The player closes the ad at once; the next one loads while the post-roll still runs.
        Assert.True(g.Host.Click(g.FullScreen("Interstitial")!.FindChild("Close")!));
        // WaitFor is static and is given no game, so no frames run while it waits and the
        // half-second post-roll cannot run out meanwhile. The single frame after it carries out
        // the replacement of the closed ad.
        AdsGame.WaitFor(() => closed.IsSet, "the closed event");
        g.Host.Frame();
        InterstitialAd next = c.interstitialAd!;
        Assert.NotSame(first, next);
        AdsGame.WaitFor(next.IsLoaded, "the next interstitial");
        Assert.True(c.isSectimer);

        // This request starts a pre-roll while the post-roll is still running. When the post-roll
        // ends it clears isFirstTimer along with the cover, so the new request dies and the next
        // ad stays loaded and unshown.
        g.AdsObject.SendMessage("ShowInterstitial");
        Assert.True(c.isFirstTimer);
        g.FramesUntil(() => !g.Cover.activeSelf, 1);
        Assert.False(c.isFirstTimer);

        g.Host.Advance(2);
        Assert.Equal(0, next.ShowCalls);
        Assert.True(next.IsLoaded());
        Assert.False(g.Cover.activeSelf);
        Assert.True(c.isAdLoaded());
    }

    [Fact]
    public void An_interstitial_gone_when_the_pre_roll_ends_gives_a_status_and_the_cover_still_goes()
    {
        using var g = new AdsGame();
        g.Started();
        GoogleAdMobController c = g.Controller;
        g.AdsObject.SendMessage("ShowInterstitial");
        // Destroying the ad after the request leaves the pre-roll running with nothing to show.
        // The show step must cope with a null ad and still start the post-roll, or the cover would
        // stay up over the game.
        c.DestroyInterstitialAd();
        Assert.Null(c.interstitialAd);

        g.FramesUntil(() => c.isSectimer, 2);
        Assert.Equal("Interstitial ad is not ready yet", g.Status);
        // 0.6 s is just past the half-second post-roll.
        g.Host.Advance(0.6);
        Assert.False(g.Cover.activeSelf);
        Assert.Equal(0, g.Network.OpenFullScreenCount);
    }

    [Fact]
    public void ShowAdmobInt_shows_at_once_and_runs_only_the_post_roll()
    {
        using var g = new AdsGame();
        g.Started();
        GoogleAdMobController c = g.Controller;
        InterstitialAd ad = c.interstitialAd!;
        // The test raises the cover itself, so that the post-roll has something to take down and
        // its length can be measured.
        g.Cover.SetActive(true);

        c.ShowAdmobInt();
        Assert.Equal(1, ad.ShowCalls);
        Assert.False(c.isFirstTimer);
        double coverAfter = g.FramesUntil(() => !g.Cover.activeSelf, 1);
        Assert.InRange(coverAfter, 0.46, 0.51);
    }

    [Fact]
    public void The_pause_asks_for_an_interstitial_then_stops_time_and_the_ad_still_comes_a_second_later()
    {
        using var g = new AdsGame();
        g.Started();
        // The table is switched on directly instead of through Play, which would ask for an
        // interstitial and use up the one this test needs.
        g.Host.Find("GamePlay")!.SetActive(true);
        g.Host.Advance(0.2);
        GameController table = g.Host.FindWithTag("GameController")!.GetComponent<GameController>()!;
        GoogleAdMobController c = g.Controller;
        InterstitialAd ad = c.interstitialAd!;
        BannerView? bigBefore = c.bigbannerView;
        double gameTime = g.Engine.Time;

        table.PauseGame();
        // With the time scale at 0 game time stands still, so the pre-roll has to count real time.
        // Were it on game time, the ad would never come and the cover would block the paused game.
        Assert.Equal(0, g.Engine.TimeScale);
        Assert.True(g.Cover.activeSelf);
        // Pausing must change the banner reference at once, before any frame runs.
        Assert.NotSame(bigBefore, c.bigbannerView);

        double shownAfter = g.FramesUntil(() => ad.ShowCalls == 1, 2);
        Assert.InRange(shownAfter, 0.99, 1.01);
        Assert.Equal(gameTime, g.Engine.Time);
        g.Host.Advance(0.6);
        Assert.False(g.Cover.activeSelf);
        Assert.NotNull(g.FullScreen("Interstitial"));
    }

    [Fact]
    public void With_nothing_loaded_and_no_fallback_video_the_fallback_is_asked_to_load_a_new_interstitial_is_requested_and_nothing_shows()
    {
        AdNetworkSettings failing = AdsGame.Instant with { FailLoads = true };
        using var g = new AdsGame(network: failing, fallback: failing);
        GoogleAdMobController c = g.Controller;
        // Started is not used here: the wait asks only that the two objects exist, because with
        // FailLoads set no ad becomes loaded.
        g.StepUntil(() => c.interstitialAd != null && c.fallbackAds != null, "the start-up");
        InterstitialAd first = c.interstitialAd!;
        var statuses = new List<string>();
        // Subscribing after start-up keeps the start-up messages out of the list, so the single
        // request message can be matched exactly.
        c.StatusPrinted += statuses.Add;

        g.AdsObject.SendMessage("ShowInterstitial");

        // All of this holds straight after the message, with no frame run: the fallback is told to
        // load but not to show, and the old ad is destroyed as the new one takes its place.
        Assert.Equal(1, c.fallbackAds!.LoadCalls);
        Assert.Equal(0, c.fallbackAds.ShowCalls);
        Assert.NotSame(first, c.interstitialAd);
        Assert.True(first.IsDestroyed);
        Assert.Equal(["Requesting Interstitial Ad."], statuses);
        Assert.False(c.isFirstTimer);
        Assert.False(g.Cover.activeSelf);
        g.Host.Advance(2);
        Assert.Equal(0, g.Network.OpenFullScreenCount);
        Assert.Equal(1, g.Host.Log.Count(l => l == "Show Inter"));
    }

    [Fact]
    public void With_no_interstitial_but_a_fallback_video_loaded_the_fallback_shows_it_and_the_mouse_closes_it()
    {
        using var g = new AdsGame(network: AdsGame.Instant with { FailLoads = true });
        GoogleAdMobController c = g.Controller;
        g.StepUntil(() => c.fallbackAds?.IsInitialized == true, "the fallback");
        // The first request finds nothing to show and only makes the fallback load its video; the
        // second one below shows it.
        g.AdsObject.SendMessage("ShowInterstitial");
        AdsGame.WaitFor(() => c.fallbackAds!.IsLoaded("video"), "the fallback video");
        Assert.True(c.isAdLoaded());

        g.AdsObject.SendMessage("ShowInterstitial");
        Assert.Equal(1, c.fallbackAds!.ShowCalls);
        GameObject video = g.FullScreen("FallbackVideo")!;
        // The fallback comes without cover or pre-roll: it is already on screen when the message
        // returns.
        Assert.False(g.Cover.activeSelf);
        Assert.True(g.Host.Click(video.FindChild("Close")!));
        Assert.Equal(0, g.Network.OpenFullScreenCount);
        // Showing the fallback video uses it up, and the network has nothing loaded either, so
        // isAdLoaded is false again.
        Assert.False(c.isAdLoaded());
    }

    [Fact]
    public void Play_drops_the_medium_rectangle_and_shows_the_interstitial_behind_its_cover_then_the_mouse_closes_it()
    {
        using var g = new AdsGame();
        g.Started();
        g.StepUntil(() => g.BannersOnScreen == 2, "both banners");
        InterstitialAd ad = g.Controller.interstitialAd!;

        Assert.True(g.Host.Click("PlayBtn"));
        Assert.Null(g.Controller.bigbannerView);
        Assert.True(g.Cover.activeSelf);
        // The cover takes the mouse, so a second click on Play does not get through and cannot
        // start a second request.
        Assert.False(g.Host.Click("PlayBtn"));

        g.FramesUntil(() => ad.ShowCalls == 1, 2);
        GameObject view = g.FullScreen("Interstitial")!;
        g.Host.Advance(0.6);
        Assert.False(g.Cover.activeSelf);
        // Of the two banners only the top one is left, since Play dropped the medium rectangle.
        Assert.Equal(1, g.BannersOnScreen);

        // The game stands still under the ad: the table opens only once the ad is closed.
        GameObject table = g.Host.Find("GamePlay")!;
        Assert.False(table.activeSelf);
        Assert.True(g.Host.Click(view.FindChild("Close")!));
        Assert.True(view.IsDestroyed);
        // The limit is two frames: the wait before the table opens has to be over almost as soon
        // as the ad is gone.
        Assert.True(g.Host.AdvanceUntil(() => table.activeSelf, 2.0 / 60));
    }

    [Fact]
    public void The_back_key_on_the_menu_opens_the_quit_prompt_and_asks_for_an_interstitial_like_the_others()
    {
        using var g = new AdsGame();
        g.Started();
        InterstitialAd ad = g.Controller.interstitialAd!;

        g.Host.ReleaseBackKey();
        Assert.True(g.Host.Find("Exit")!.activeSelf);
        Assert.True(g.Cover.activeSelf);
        Assert.Equal(2, g.Host.Log.Count(l => l == "Show Inter"));
        g.FramesUntil(() => ad.ShowCalls == 1, 2);

        // The Back key closes the ad again; the quit prompt stays for its answer.
        g.Host.ReleaseBackKey();
        // The same key now acts on the ad and not on the prompt beneath it, so one press closes
        // one layer only.
        Assert.Equal(0, g.Network.OpenFullScreenCount);
        Assert.True(g.Host.Find("Exit")!.activeSelf);
    }
}
