using CrownTricks.Game.Match;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Tests.Ads;

/// <summary>A full-screen ad holds the game's time under it, as a phone pauses an app behind one.</summary>
public class GameTimeUnderAdsTests
{
    private const double Frame = 1.0 / 60;

    [Fact]
    public void The_interstitial_after_Play_holds_the_table_until_it_is_closed_then_the_deal_runs_its_usual_course()
    {
        using var g = new AdsGame();
        g.Started();
        InterstitialAd ad = g.Controller.interstitialAd!;
        Assert.True(g.Host.Click("PlayBtn"));
        g.FramesUntil(() => ad.ShowCalls == 1, 2);
        GameObject view = g.FullScreen("Interstitial")!;

        // From the next frame on game time stands; real time, the cover's countdown with it, runs on.
        g.Host.Frame();
        double held = g.Host.Time;
        double real = g.Host.RealTime;
        g.Host.Advance(5);
        Assert.Equal(held, g.Host.Time);
        Assert.Equal(real + 5, g.Host.RealTime, 6);
        Assert.False(g.Cover.activeSelf);
        Assert.False(g.Host.Find("GamePlay")!.activeSelf);

        Assert.True(g.Host.Click(view.FindChild("Close")!));
        g.Host.Frame();
        Assert.Equal(held + Frame, g.Host.Time, 6);

        // The table opens and deals on game time, as it always does: the shuffle wait of 2 s, then the deal.
        Assert.True(g.Host.AdvanceUntil(() => g.Host.Find("GamePlay")!.activeSelf, 1));
        GameController gc = g.Host.FindWithTag("GameController")!.GetComponent<GameController>()!;
        Assert.True(g.Host.AdvanceUntil(() => gc.gamepui.GenText.text == "Wait To Shuffle Cards...", 1));
        double started = g.Host.Time;
        Assert.True(g.Host.AdvanceUntil(() => gc.gamepui.GenText.text.Length == 0, 3));
        Assert.Equal(started + 2, g.Host.Time, 6);
    }

    [Fact]
    public void A_rewarded_video_holds_game_time_while_its_countdown_runs_on_real_time()
    {
        using var g = new AdsGame();
        g.Started();
        g.Host.Click("VideoBtn");
        Assert.True(g.Host.AdvanceUntil(() => g.FullScreen("RewardedVideo") != null, 1));
        g.Host.Frame();
        double held = g.Host.Time;
        int coins = g.Coins;

        GameObject video = g.FullScreen("RewardedVideo")!;
        Assert.True(g.Host.AdvanceUntil(() => video.FindChild("Close")!.activeSelf, 60));
        Assert.Equal(held, g.Host.Time);
        Assert.True(g.Host.Click(video.FindChild("Close")!));
        g.StepUntil(() => g.Coins == coins + 20, "the reward");
        g.Host.Frame();
        Assert.True(g.Host.Time > held);
        Assert.False(g.Engine.GameTimeHeld);
    }
}
