/*
 * Checks what a rewarded video pays: 20 coins, added on the frame loop even though the reward
 * event arrives on a worker thread. Tests start the video from the menu button or by message, or
 * raise the reward event themselves, then step frames until the balance changes. The total is
 * compared in memory, in the store, on the menu's label and, in the load test, in a reopened
 * profile file. With the menu object gone a reward is not paid.
 */
using System.Diagnostics;
using System.Globalization;
using CrownTricks.Game.Ads;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Tests.Ads;

public class RewardedVideoTests
{
    /// <summary>
    /// The two amounts lie below and above 20, so a payment taken from the network's figure would
    /// fail either way.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(500)]
    public void Watching_the_video_from_the_menu_pays_exactly_20_coins_whatever_the_network_reports(double reported)
    {
        using var g = new AdsGame(AdsGame.Instant with { RewardAmount = reported, RewardSeconds = 5 });
        g.Started();
        GoogleAdMobController c = g.Controller;
        RewardedAd video = c.rewardedAd!;
        int before = g.Coins;
        // Zero means no reward yet; the listener stores the id of the thread that raised the
        // event, so the test can prove it was not its own.
        int rewardThread = 0;
        c.OnUserEarnedRewardEvent.AddListener(() => Volatile.Write(ref rewardThread, Environment.CurrentManagedThreadId));

        Assert.True(g.Host.Click("VideoBtn"));
        GameObject view = g.FullScreen("RewardedVideo")!;
        GameObject close = view.FindChild("Close")!;
        // The video runs 5 s: at 4.9 s there is no close button and no payment, and the next 0.1 s
        // brings it to its end.
        g.Host.Advance(4.9);
        Assert.False(close.activeSelf);
        Assert.Equal(before, g.Coins);

        g.Host.Advance(0.1);
        Assert.True(close.activeSelf);
        AdsGame.WaitFor(() => Volatile.Read(ref rewardThread) != 0, "the reward");
        Assert.NotEqual(Environment.CurrentManagedThreadId, rewardThread);
        // The wait above runs no frames, so the payment is seen only once the frame loop is
        // stepped here.
        g.StepUntil(() => g.Coins != before, "the payment on the frame loop");

        Assert.True(g.Host.Click(close));
        g.StepUntil(() => c.rewardedAd != video && c.rewardedAd?.IsLoaded() == true, "the next video");
        // Extra frames give a second payment the chance to show up before the exact total is
        // checked.
        g.Host.Advance(0.5);
        Assert.Equal(before + 20, g.Coins);
        Assert.Equal(before + 20, g.Host.Store.GetInt("coins", -1));
        Assert.Equal((before + 20).ToString(CultureInfo.InvariantCulture), CoinLabel(g));
        Assert.Equal(0, g.Engine.ErrorCount);
    }

    [Fact]
    public void ShowRewardedAd_twice_asks_the_network_twice_for_the_same_video_and_the_refused_show_loads_the_next()
    {
        using var g = new AdsGame();
        g.Started();
        GoogleAdMobController c = g.Controller;
        RewardedAd video = c.rewardedAd!;
        int before = g.Coins;

        g.AdsObject.SendMessage("ShowRewardedAd");
        g.AdsObject.SendMessage("ShowRewardedAd");
        Assert.Same(video, c.rewardedAd);
        Assert.Equal(2, video.ShowCalls);
        // Both calls reach the same video, but only one view opens.
        Assert.Equal(1, g.Network.OpenFullScreenCount);

        // The refused show replaces rewardedAd while the first video is still playing. That video
        // must still pay, although the controller no longer holds it.
        g.StepUntil(() => c.rewardedAd != video, "the next video after the refused show");
        g.Host.Advance(5.1);
        g.StepUntil(() => g.Coins == before + 20, "the first video's payment");
        Assert.NotNull(g.FullScreen("RewardedVideo"));
    }

    [Fact]
    public void A_reward_with_no_menu_on_screen_is_lost()
    {
        using var g = new AdsGame();
        g.Started();
        int before = g.Coins;
        g.Engine.Destroy(g.Controller.MenuObj);
        g.Host.Frame();
        Assert.Null(g.Controller.MenuObj);

        // The reward is tried both ways, as a direct call and as an event from another thread.
        // Join makes sure the event has been raised before the frames that would pay it.
        g.Controller.AddRewardSucessfully();
        var worker = new Thread(g.Controller.OnUserEarnedRewardEvent.Invoke);
        worker.Start();
        worker.Join();
        g.Host.Advance(0.2);
        Assert.Equal(before, g.Coins);
    }

    [Fact]
    public void A_thousand_rewards_from_worker_threads_while_the_frame_loop_runs_add_exactly_20000_coins_to_the_profile_file()
    {
        // A fresh name for each run keeps an earlier profile from changing the starting balance.
        string folder = Path.Combine(Path.GetTempPath(), "crowntricks-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "profile.db");
        try
        {
            int before;
            var clock = Stopwatch.StartNew();
            // The game's scope ends before the file is opened again below, so the last check reads
            // what was saved and not what the running game remembers.
            using (var g = new AdsGame(store: SqliteKeyValueStore.Open(file, new MemoryLog())))
            {
                g.Started();
                before = g.Coins;
                GoogleAdMobController c = g.Controller;
                using var go = new ManualResetEventSlim();
                Task[] workers = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
                {
                    // The gate lets the workers start together, so that their rewards overlap with
                    // each other and with the frame loop.
                    go.Wait();
                    // 8 workers times 125 rewards make 1,000, and at 20 coins each that is 20,000.
                    // A lost update would leave the total short.
                    for (int i = 0; i < 125; i++)
                    {
                        c.OnUserEarnedRewardEvent.Invoke();
                    }
                })).ToArray();

                go.Set();
                g.StepUntil(() => workers.All(w => w.IsCompleted) && g.Coins == before + 20_000, "20,000 coins", maxFrames: 100_000);
                // IsCompleted is also true for a task that threw, so success is checked
                // separately.
                Assert.All(workers, w => Assert.True(w.IsCompletedSuccessfully));
                g.Host.Advance(0.5);
                Assert.Equal(before + 20_000, g.Coins);
                Assert.Equal(before + 20_000, g.Host.Store.GetInt("coins", -1));
                Assert.Equal((before + 20_000).ToString(CultureInfo.InvariantCulture), CoinLabel(g));
                Assert.Equal(0, g.Engine.ErrorCount);
            }

            using SqliteKeyValueStore reopened = SqliteKeyValueStore.Open(file, new MemoryLog());
            Assert.Equal(before + 20_000, reopened.GetInt("coins", -1));
            Console.WriteLine($"1,000 rewards from 8 worker threads paid and saved in {clock.Elapsed.TotalMilliseconds:0} ms");
        }
        finally
        {
            // The reopened store is disposed on leaving the try block, before the folder with its
            // file is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Reads the text the player sees, which shows that the label followed the balance and not only
    /// the stored number.
    /// </summary>
    private static string CoinLabel(AdsGame g) =>
        g.Host.GetComponent<CrownTricks.Game.Menu.MainMenu>()!.items.Coins.text;
}
