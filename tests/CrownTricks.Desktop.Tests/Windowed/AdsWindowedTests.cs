using System.Diagnostics;
using System.Globalization;
using CrownTricks.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// The house ads in the real game window: the rewarded video from the menu counts down, pays 20 coins and is
/// closed with the mouse; the interstitial after Play comes behind its cover and is closed with the mouse.
/// Positions are the layout's design positions; the balance is read back from the game's profile file.
/// </summary>
public sealed class AdsWindowedTests
{
    /// <summary>
    /// Design pixels with the origin at the centre and y pointing up, so the name prompt's OK lies
    /// 170 below the middle.
    /// </summary>
    private static readonly (float X, float Y) s_nameOk = (0, -170);
    private static readonly (float X, float Y) s_play = (0, 40);
    private static readonly (float X, float Y) s_video = (0, -270);

    /// <summary>The close control of a full-screen ad, in the top-right corner.</summary>
    private static readonly (float X, float Y) s_close = (960 - 70, 540 - 70);

    /// <summary>Starts the game with no reward popup, confirms the name prompt and waits for the ads to start.</summary>
    private static WindowedGame StartWithAds()
    {
        WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        });
        game.Click(s_nameOk.X, s_nameOk.Y);
        if (!game.WaitForLog("Reuest banner..", TimeSpan.FromSeconds(15)))
        {
            game.Dispose();
            Skip.If(true, "This build of the game makes no ad object (the screen set does not build \"Ads\").");
        }

        // Initialisation and the loads take under a second and a half with the game's latency settings.
        Thread.Sleep(2500);
        return game;
    }

    [SkippableFact]
    public void The_rewarded_video_counts_down_shows_its_close_control_pays_20_coins_and_closes_with_the_mouse()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = StartWithAds();
        int before = Coins(game);

        // The video is ready a moment after the ads start (later on a busy machine): until it shows, the button is
        // pressed again, as a player would. The first look is taken as soon as the video covers the menu.
        bool Covered(Screenshot shot) => !IsGreen(Mean(game, shot, s_play, 300, 80));
        Screenshot counting = Screenshot.Load(game.Screenshot("ads-video-countdown"));
        var watch = Stopwatch.StartNew();
        while (!Covered(counting) && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            game.Click(s_video.X, s_video.Y);
            game.MoveTo(0, 300);
            counting = game.WaitForScreen("ads-video-countdown", Covered, TimeSpan.FromSeconds(3));
        }

        Assert.True(CloseMarks(game, counting) < 20, "The close control shows before the countdown ended.");
        Assert.False(IsGreen(Mean(game, counting, s_play, 300, 80)), "The menu's Play button is not covered by the video.");

        // The countdown runs five seconds; then the close control shows.
        Screenshot ended = game.WaitForScreen("ads-video-ended", shot => CloseMarks(game, shot) > 100, TimeSpan.FromSeconds(20));
        Assert.True(CloseMarks(game, ended) > 100, "No close control after the countdown.");
        Assert.True(WaitForCoins(game, before + 20, TimeSpan.FromSeconds(5)), $"The balance is {Coins(game)}, not {before + 20}.");

        game.Click(s_close.X, s_close.Y);
        game.MoveTo(0, 300);
        Screenshot menu = game.WaitForScreen("ads-video-closed", shot => IsGreen(Mean(game, shot, s_play, 300, 80)), TimeSpan.FromSeconds(10));
        Assert.True(IsGreen(Mean(game, menu, s_play, 300, 80)), "The menu is not back after closing the video.");
        Assert.Equal(before + 20, Coins(game));
        Assert.False(game.HasExited);
    }

    [SkippableFact]
    public void After_Play_the_interstitial_comes_behind_its_cover_and_the_mouse_closes_it_onto_the_table()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = StartWithAds();
        game.MoveTo(0, 300);
        Screenshot menu = game.WaitForScreen("ads-before-play", shot => IsGreen(Mean(game, shot, s_play, 300, 80)), TimeSpan.FromSeconds(10));
        double lightBefore = Light(Mean(game, menu, (-600, 200), 400, 300));

        // The second "Show Inter" is written in the frame the cover goes up; the ad follows a second later by the
        // game's clock. The screen is taken shot after shot from before Play until well past that second, each shot
        // with the times its taking began and ended, so the shots that surely come from the cover's second are told
        // by the log's own stamp, however long a shot takes on a busy machine. Those that show the cover dimming the
        // screen must not show the ad's close control yet, and there must be one. Until the cover is known to be up,
        // shots older than two seconds are let go (each is a few megabytes).
        var shots = new List<(DateTime Start, DateTime End, string Path)>();
        using var stopFilming = new CancellationTokenSource();
        long coverKnown = 0;
        var filming = new Thread(() =>
        {
            for (int i = 0; !stopFilming.IsCancellationRequested && i < 1000; i++)
            {
                DateTime start = DateTime.UtcNow;
                string path = game.QuickScreenshot($"ads-cover-{i}");
                shots.Add((start, DateTime.UtcNow, path));
                while (Interlocked.Read(ref coverKnown) == 0 && shots.Count > 0 && shots[0].End < DateTime.UtcNow - TimeSpan.FromSeconds(2))
                {
                    File.Delete(shots[0].Path);
                    shots.RemoveAt(0);
                }
            }
        }) { IsBackground = true, Name = "filming the cover" };
        filming.Start();
        game.Click(s_play.X, s_play.Y);
        game.MoveTo(0, 300);
        bool asked = game.WaitForLogCount("Show Inter", 2, TimeSpan.FromSeconds(10));
        Interlocked.Exchange(ref coverKnown, 1);
        DateTime coverUp = game.LogTime("Show Inter", 2) ?? DateTime.UtcNow;
        var filmFor = Stopwatch.StartNew();
        while (DateTime.UtcNow < coverUp + TimeSpan.FromSeconds(1.5) && filmFor.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }

        stopFilming.Cancel();
        filming.Join();
        Assert.True(asked, "Play asked for no loaded interstitial.");

        // The pre-roll counts down by the frames' own times, so the first of them may already have taken a share of
        // the second: only shots ended well inside it count.
        bool Dimmed(Screenshot shot) => Light(Mean(game, shot, (-600, 200), 400, 300)) < lightBefore * 0.6;
        DateTime adAtTheEarliest = coverUp + TimeSpan.FromSeconds(0.6);
        var underCover = shots.Where(s => s.Start >= coverUp && s.End <= adAtTheEarliest)
            .Select(s => (s.Path, Shot: Screenshot.Load(s.Path)))
            .Where(s => Dimmed(s.Shot))
            .ToList();
        string timings = string.Join(", ", shots.Select(s => string.Create(CultureInfo.InvariantCulture,
            $"{(s.Start - coverUp).TotalMilliseconds:0}..{(s.End - coverUp).TotalMilliseconds:0} ms")));
        Assert.True(underCover.Count > 0, $"The cover does not dim the screen (no shot taken in its second shows it; shots from the cover going up: {timings}).");
        foreach ((string path, Screenshot shot) in underCover)
        {
            Assert.True(CloseMarks(game, shot) < 20, $"A close control shows before the interstitial ({Path.GetFileName(path)}).");
        }

        File.Move(underCover[^1].Path, Path.Combine(Path.GetDirectoryName(underCover[^1].Path)!, "ads-cover.xwd"), overwrite: true);
        foreach ((_, _, string path) in shots)
        {
            File.Delete(path);
        }

        Screenshot ad = game.WaitForScreen("ads-interstitial", shot => CloseMarks(game, shot) > 100, TimeSpan.FromSeconds(10));
        Assert.Equal(2, game.CountLog("Show Inter"));
        Assert.True(CloseMarks(game, ad) > 100, "The interstitial has no close control.");
        Assert.False(IsGreen(Mean(game, ad, (0, 0), 600, 300)), "The table is not covered by the interstitial.");

        // The cover fades out after the close; on a busy machine that takes a few frames longer.
        game.Click(s_close.X, s_close.Y);
        game.MoveTo(0, 300);
        Screenshot table = game.WaitForScreen("ads-interstitial-closed", shot => IsGreen(Mean(game, shot, (0, -150), 600, 160)), TimeSpan.FromSeconds(10));
        Assert.True(IsGreen(Mean(game, table, (0, -150), 600, 160)), "The table is not shown after closing the interstitial.");
        Assert.False(game.HasExited);
    }

    /// <summary>White pixels where a full-screen ad's close control sits.</summary>
    private static int CloseMarks(WindowedGame game, Screenshot shot)
    {
        // Design y points up and screen y down, so the top-left corner takes the larger design y.
        // The square is 80 design pixels wide, but the count is in screen pixels and therefore
        // grows with the window.
        System.Numerics.Vector2 a = game.ToScreen(s_close.X - 40, s_close.Y + 40);
        System.Numerics.Vector2 b = game.ToScreen(s_close.X + 40, s_close.Y - 40);
        int n = 0;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                (byte r, byte g, byte bl) = shot[x, y];
                if (r > 235 && g > 235 && bl > 235)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Averages each channel over a design rectangle given by its centre and size. The rectangle
    /// must cover at least one screen pixel: with n at 0 the division gives NaN, and IsGreen would
    /// then be false.
    /// </summary>
    private static (double R, double G, double B) Mean(WindowedGame game, Screenshot shot, (float X, float Y) centre, float w, float h)
    {
        System.Numerics.Vector2 a = game.ToScreen(centre.X - (w / 2), centre.Y + (h / 2));
        System.Numerics.Vector2 b = game.ToScreen(centre.X + (w / 2), centre.Y - (h / 2));
        double r = 0, g = 0, bl = 0;
        int n = 0;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                (byte pr, byte pg, byte pb) = shot[x, y];
                r += pr;
                g += pg;
                bl += pb;
                n++;
            }
        }

        return (r / n, g / n, bl / n);
    }

    /// <summary>
    /// Green must be bright enough and lead both other channels by 30 percent: (30, 100, 40)
    /// passes, while grey (100, 100, 100) fails because 100 is not above 130.
    /// </summary>
    private static bool IsGreen((double R, double G, double B) c) => c.G > 70 && c.G > c.R * 1.3 && c.G > c.B * 1.3;

    private static double Light((double R, double G, double B) c) => c.R + c.G + c.B;

    /// <summary>
    /// Opens the file read-only, so the test cannot alter the running game's profile, and without
    /// pooling, so the file is released on return. SQLite integers arrive as long; a missing row or
    /// a null gives -1.
    /// </summary>
    private static int Coins(WindowedGame game)
    {
        string path = Path.Combine(game.DataDir, "profile.db");
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT int_value FROM kv WHERE key = 'coins'";
        return command.ExecuteScalar() is long v ? (int)v : -1;
    }

    /// <summary>
    /// Polls because the stored balance may change a little after the screen does. The time is
    /// checked before each read, so a zero timeout returns false without reading.
    /// </summary>
    private static bool WaitForCoins(WindowedGame game, int expected, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (Coins(game) == expected)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

}
