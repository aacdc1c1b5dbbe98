/*
 * Runs the menu's daily date check end to end: a loopback server supplies the body, the real
 * client fetches it, and the tests read the popup, store, coins and logs afterwards. Most tests go
 * through Check, which calls CheckOnce to build a MenuHost, advance the manual clock to just
 * before the request, then step frames in real time until no routine is pending. The outcome comes
 * back in a Run, which the test disposes to release the client, while the test itself owns the
 * server. The match-opening test drives its own host, because it must leave the menu before the
 * request goes out.
 */
using System.Diagnostics;
using CrownTricks.Game.Common;
using CrownTricks.Game.Tests.Menu;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;
using Xunit.Abstractions;

namespace CrownTricks.Game.Tests.Reward;

/// <summary>
/// The daily reward against real HTTP servers on 127.0.0.1, through the game's real HTTP client. The manual clock
/// runs the three seconds before the request at once; then frames are stepped with real sleeps between them until
/// the check has ended, and the longest single frame is measured. The class runs on its own, after the others,
/// so that their work does not land in the measured frames.
/// </summary>
[Collection(nameof(FrameTimingCollection))]
public sealed class DailyRewardTests
{
    /// <summary>Far below one frame at 60 Hz (16.7 ms): a frame that waited on the network would show here.</summary>
    private const double FrameBudgetMs = 16;

    private readonly ITestOutputHelper _output;

    public DailyRewardTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>
    /// Carries one finished check to its test. Disposing it releases only the HTTP client, so the
    /// host's state is read while the Run is in scope.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public required MenuHost Host { get; init; }

        public required HttpTextClient Client { get; init; }

        public required MemoryLog ClientLog { get; init; }

        /// <summary>
        /// Starts at 0 and is only ever raised by CheckOnce. The frames run by the clock jump to
        /// 2.9 s are not included.
        /// </summary>
        public double LongestFrameMs { get; set; }

        public int Frames { get; set; }

        public TimeSpan Wall { get; set; }

        public bool Popup => Host.Refs.RewardPopup.activeSelf;

        /// <summary>
        /// Only "year" is probed, so a missing year reads as "(none)" whatever the other two hold.
        /// The parts are integers and print without padding: 2024-03-15 shows as "2024-3-15".
        /// </summary>
        public string StoredDate => Host.Store.HasKey("year")
            ? $"{Host.Store.GetInt("year")}-{Host.Store.GetInt("month")}-{Host.Store.GetInt("day")}"
            : "(none)";

        public void Dispose() => Client.Dispose();
    }

    /// <summary>
    /// Builds the store setup that MenuHost applies. The name is marked as entered first, and a
    /// null or empty date leaves the three date keys unset, which is the state of a player who
    /// never had a reward.
    /// </summary>
    private static Action<IKeyValueStore> LastReward(string? date) => s =>
    {
        MenuHost.NameEntered(s);
        if (date is { Length: > 0 })
        {
            string[] p = date.Split('-');
            s.SetInt("year", int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture));
            s.SetInt("month", int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
            s.SetInt("day", int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture));
        }
    };

    /// <summary>
    /// Starts the menu against <paramref name="baseUrl"/> and steps it until the date check has ended. A frame that
    /// waited on the network is long every time; one the machine merely preempted (every core busy) is long once. So a
    /// check whose longest frame is over the budget is made once more from the start, and the second must be within it.
    /// </summary>
    private Run Check(string baseUrl, Action<IKeyValueStore> stored, TimeSpan? timeout = null, string name = "")
    {
        Run first = CheckOnce(baseUrl, stored, timeout, name);
        if (first.LongestFrameMs <= FrameBudgetMs)
        {
            return first;
        }

        // The caller receives only the second Run, so the first one's client has to be released
        // here.
        first.Dispose();
        Run again = CheckOnce(baseUrl, stored, timeout, name + " (again)");
        Assert.InRange(again.LongestFrameMs, 0, FrameBudgetMs);
        return again;
    }

    private Run CheckOnce(string baseUrl, Action<IKeyValueStore> stored, TimeSpan? timeout, string name)
    {
        var log = new MemoryLog();
        // The default of 5 s lies well under the 20 s cap of the loop below, so an unanswered
        // request ends by the client's own timeout before the loop gives up.
        var client = new HttpTextClient(log) { Timeout = timeout ?? TimeSpan.FromSeconds(5) };
        var host = new MenuHost(stored, http: client, settings: new GameSettings { DateBaseUrl = baseUrl });
        var run = new Run { Host = host, Client = client, ClientLog = log };

        // Just short of the three seconds: nothing has been asked yet.
        host.Headless.Advance(2.9);
        // Exactly one routine, the waiting date check, may be pending here. The loop below takes a
        // count of zero to mean that the check has ended, so other pending work would distort it.
        Assert.Equal(1, host.Engine.PendingWork.Routines);

        var wall = Stopwatch.StartNew();
        // The cap turns a check that never ends into a failed assertion below instead of a hung
        // test run.
        while (host.Engine.PendingWork.Routines > 0 && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Only the Frame call lies between the two readings; the sleep comes after, so it adds
            // to Wall but not to the longest frame.
            long start = Stopwatch.GetTimestamp();
            host.Headless.Frame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            run.LongestFrameMs = Math.Max(run.LongestFrameMs, ms);
            run.Frames++;
            // The server answers in real time while the host's clock moves only by frames, so each
            // turn gives the network a moment.
            Thread.Sleep(1);
        }

        run.Wall = wall.Elapsed;
        _output.WriteLine($"{name}: check ended after {run.Wall.TotalMilliseconds:0} ms and {run.Frames} frames; longest frame {run.LongestFrameMs:0.000} ms");
        Assert.Equal(0, host.Engine.PendingWork.Routines);
        Assert.Equal(0, host.Engine.ErrorCount);
        return run;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public async Task First_start_stores_the_date_shows_the_popup_and_collecting_adds_50(int sound, int coinSounds)
    {
        await using var server = LoopbackHttpServer.Answering(200, "2024-03-15");
        using Run run = Check(server.BaseUrl, s =>
        {
            // LastReward returns an action, so it is invoked on the same store before the sound
            // setting is added.
            LastReward(null)(s);
            s.SetInt("sound", sound);
        }, name: "first start");
        MenuHost h = run.Host;

        string head = Assert.Single(server.Heads);
        Assert.StartsWith("GET /sdate.php HTTP/1.1\r\n", head, StringComparison.Ordinal);
        Assert.True(run.Popup);
        Assert.Equal("You Got 50 Coins Reward !", h.Refs.RewardPopup.GetChild(0).GetChild(1).GetComponent<Platform.UI.Label>()!.text);
        Assert.Equal("2024-3-15", run.StoredDate);
        Assert.Equal("2024-03-15", h.Refs.Reward.cdate);
        // Showing the popup stores the date but pays nothing yet: the coins stay at 150 until the
        // close button is clicked.
        Assert.Equal((150, "150"), (h.Prefs.Coins, h.CoinLabel));

        h.Click("RewardClose");

        Assert.False(run.Popup);
        Assert.Equal((200, "200"), (h.Store.GetInt("coins"), h.CoinLabel));
        Assert.Equal(coinSounds, h.CoinSounds);

        // One check per menu load: later frames ask nothing more.
        h.Headless.Advance(10);
        // A stray request would need real time to reach the server, so the count is read after a
        // pause.
        Thread.Sleep(100);
        Assert.Single(server.Heads);
    }

    /// <summary>
    /// The last column is "No Reward", "nothing" (body under ten characters) or the date stored
    /// with a reward. A larger year, month or day is enough by itself: 2024-04-25 against
    /// 2024-05-20 pays because 25 &gt; 20. An unreadable part counts as 0, so 2024-xx-15 pays
    /// against an empty store (2024 &gt; 0) but not against 2024-03-15, where no part is larger.
    /// </summary>
    [Theory]
    [InlineData("same date again", "2024-03-15", 200, "2024-03-15", "No Reward")]
    [InlineData("next day", "2024-03-15", 200, "2024-03-16", "2024-3-16")]
    [InlineData("new year", "2024-12-31", 200, "2025-01-01", "2025-1-1")]
    [InlineData("earlier date with a larger day", "2024-05-20", 200, "2024-04-25", "2024-4-25")]
    [InlineData("a 500 with a date body", "", 500, "2024-03-15", "2024-3-15")]
    [InlineData("more text after the date", "2024-03-15", 200, "2024-03-16T08:00:00Z and more", "2024-3-16")]
    [InlineData("a sign and white space in the parts", "2024-03-15", 200, "2024-+4- 1", "2024-4-1")]
    [InlineData("a month that is not a number", "", 200, "2024-xx-15", "2024-0-15")]
    [InlineData("a month that is not a number, against a stored date", "2024-03-15", 200, "2024-xx-15", "No Reward")]
    [InlineData("garbage", "", 200, "<html>busy</html>", "No Reward")]
    [InlineData("an empty body", "", 200, "", "nothing")]
    [InlineData("a short body", "", 200, "2024-03-1", "nothing")]
    public async Task The_fetched_date_is_compared_part_by_part_with_the_last_reward(string name, string last, int status, string body,
        string expected)
    {
        await using var server = LoopbackHttpServer.Answering(status, body);
        using Run run = Check(server.BaseUrl, LastReward(last), name: name);

        Assert.Single(server.Heads);
        bool noRewardLogged = run.Host.Log.Contains("No Reward");
        switch (expected)
        {
            case "No Reward":
                Assert.True(noRewardLogged);
                Assert.False(run.Popup);
                // Parsing each part drops its leading zero, so "2024-03-15" becomes "2024-3-15",
                // the form StoredDate prints.
                Assert.Equal(last.Length == 0 ? "(none)" : string.Join("-", last.Split('-').Select(int.Parse)), run.StoredDate);
                break;
            case "nothing":
                Assert.False(noRewardLogged);
                Assert.False(run.Popup);
                Assert.Equal("(none)", run.StoredDate);
                break;
            default:
                Assert.False(noRewardLogged);
                Assert.True(run.Popup);
                Assert.Equal(expected, run.StoredDate);
                break;
        }

        Assert.Equal(150, run.Host.Prefs.Coins);
    }

    [Fact]
    public async Task A_body_of_several_megabytes_is_cut_by_the_client_and_its_first_ten_characters_still_count()
    {
        await using var server = LoopbackHttpServer.AnsweringHuge("2024-03-15", 6 * 1024 * 1024);
        using Run run = Check(server.BaseUrl, LastReward("2024-03-14"), name: "6 MB body");

        Assert.True(run.Popup);
        Assert.Equal("2024-3-15", run.StoredDate);
        // The component keeps the whole cut body, not just the ten characters it compares.
        Assert.Equal(HttpTextClient.DefaultMaxBodyBytes, run.Host.Refs.Reward.cdate.Length);
        Assert.Contains(run.ClientLog.Lines, l => l.Contains("cut there", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_connection_ends_the_check_quietly()
    {
        using Run run = Check(LoopbackHttpServer.RefusingUrl(), LastReward(null), name: "connection refused");

        Assert.False(run.Popup);
        Assert.Equal("(none)", run.StoredDate);
        Assert.DoesNotContain("No Reward", run.Host.Log);
        // The failure shows in the client's log only; the game's log has no "No Reward", since no
        // date was compared.
        Assert.Contains(run.ClientLog.Lines, l => l.Contains("failed", StringComparison.Ordinal));
        Assert.True(run.Host.Refs.Root.activeSelf);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_while_the_frames_keep_running()
    {
        await using LoopbackHttpServer server = LoopbackHttpServer.Silent();
        using Run run = Check(server.BaseUrl, LastReward(null), TimeSpan.FromSeconds(2), "silent server");

        Assert.Single(server.Heads);
        // Wall starts about 0.1 s of host time before the request, so a 2 s timeout lands near the
        // lower bound; the upper one leaves room for a slow machine.
        Assert.InRange(run.Wall.TotalSeconds, 1.9, 6);
        // Over two seconds, 200 frames means one per 10 ms on average, which a loop blocked on the
        // request could not reach.
        Assert.True(run.Frames > 200, $"only {run.Frames} frames ran while the request waited");
        Assert.False(run.Popup);
        Assert.Equal("(none)", run.StoredDate);
        Assert.DoesNotContain("No Reward", run.Host.Log);
        Assert.Contains(run.ClientLog.Lines, l => l.Contains("timed out", StringComparison.Ordinal));

        // The menu answered clicks the whole time.
        run.Host.Click("SoundBtn");
        Assert.Equal(0, run.Host.Prefs.Sound);
    }

    [Fact]
    public async Task Opening_a_match_before_the_three_seconds_are_up_stops_the_check()
    {
        await using var server = LoopbackHttpServer.Answering(200, "2024-03-15");
        var client = new HttpTextClient { Timeout = TimeSpan.FromSeconds(5) };
        using (client)
        {
            var h = new MenuHost(LastReward(null), http: client, settings: new GameSettings { DateBaseUrl = server.BaseUrl });
            h.Headless.Advance(1);
            h.Click("PlayBtn");
            // One second has passed already, so six more carry the clock well beyond the
            // three-second mark at which the request would have gone out.
            h.Headless.Advance(6);
            Thread.Sleep(200);
            h.Headless.Frame();

            Assert.True(h.Table.activeSelf);
            Assert.Empty(server.Heads);
            Assert.Equal(0, h.Engine.PendingWork.Routines);
            Assert.False(h.Store.HasKey("year"));

            // Back at the menu (the screens reload) the check runs again.
            h.Reload();
            h.Headless.Advance(3.1);
            // SleepAFrame is reached only while the popup is hidden. Its false keeps the wait
            // going, and its pause lets the real answer arrive.
            Assert.True(h.Headless.AdvanceUntil(() => h.Refs.RewardPopup.activeSelf || SleepAFrame(), 10));
            // The server has seen one request in total, so the first menu load sent none even
            // later.
            Assert.Single(server.Heads);
        }
    }

    private static bool SleepAFrame()
    {
        Thread.Sleep(2);
        return false;
    }
}

/// <summary>
/// Classes naming this collection, RewardRequestClockTests among them, run one after another and
/// never beside other collections, which keeps foreign load out of their timings.
/// </summary>
[CollectionDefinition(nameof(FrameTimingCollection), DisableParallelization = true)]
public sealed class FrameTimingCollection
{
}
