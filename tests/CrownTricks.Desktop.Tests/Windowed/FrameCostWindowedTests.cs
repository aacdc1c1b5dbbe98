using System.Globalization;
using System.Text.RegularExpressions;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// What the game costs while it is open, read from its frame statistics (the probes' <c>play --frame-stats N</c>: a
/// line every N turns of the frame loop with how many of them drew, the longest drawn frame and how soon a frame
/// showed an input).
/// </summary>
public sealed partial class FrameCostWindowedTests
{
    /// <summary>Where the test screen's card starts (design pixels, origin at the centre, y up).</summary>
    private static readonly (float X, float Y) s_card = (-300, 0);

    /// <summary>One line of frame statistics.</summary>
    private readonly record struct Stats(int Turns, double Ms, int Drawn, double Longest, double OwnWork, double InputShown);

    [GeneratedRegex(@"Frame stats: (\d+) frames over (\d+) ms \((\d+) drawn, longest (\d+) ms, own work (\d+) ms, input shown within (\d+) ms\)")]
    private static partial Regex StatsLine();

    private static List<Stats> ReadStats(WindowedGame game) =>
        [.. StatsLine().Matches(game.LogText()).Select(m => new Stats(
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture)))];

    /// <summary>Waits for a line of statistics after the first <paramref name="after"/> that matches.</summary>
    private static Stats? WaitForStats(WindowedGame game, int after, Func<Stats, bool> match, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && !game.HasExited)
        {
            List<Stats> stats = ReadStats(game);
            for (int i = after; i < stats.Count; i++)
            {
                if (match(stats[i]))
                {
                    return stats[i];
                }
            }

            Thread.Sleep(100);
        }

        return null;
    }

    [SkippableFact]
    public void A_still_screen_draws_nothing_a_click_within_one_frame_is_taken_and_the_slide_it_starts_runs_from_its_start()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.StartPlay(frameStats: 30);
        game.MoveTo(0, -480);

        // Nothing moves on the test screen: whole periods go by without a frame drawn, the loop still turning.
        Stats? still = WaitForStats(game, 0, s => s.Drawn == 0, TimeSpan.FromSeconds(30));
        Assert.True(still != null, $"The still screen kept drawing:\n{game.LogText()}");
        Assert.Equal(30, still.Value.Turns);
        int before = ReadStats(game).Count;

        // Pressed and released in one go: both reach the game between two of its frames.
        game.QuickClick(s_card.X, s_card.Y);
        Assert.True(game.WaitForLog("Card clicked", TimeSpan.FromSeconds(10)), $"The quick click was lost:\n{game.LogText()}");
        Stats? stillAgain = WaitForStats(game, before + 1, s => s.Drawn == 0, TimeSpan.FromSeconds(30));
        Assert.True(stillAgain != null, "The screen did not become still again after the slide.");

        List<Stats> moving = ReadStats(game)[before..];
        int drawn = moving.TakeWhile(s => s != stillAgain.Value).Sum(s => s.Drawn);
        // The slide takes half a second: had the first step after the still period counted that period, it would
        // have jumped to its end in a frame or two.
        Assert.True(drawn >= 12, $"Only {drawn} frames were drawn for a half-second slide after a still period.");
        // The frame that shows the click is the first one after it: the loop did not sleep past it (at most a turn
        // waited, another for the frame before, and the frame itself).
        double shown = moving.Max(s => s.InputShown);
        double frame = moving.Max(s => s.Longest);
        Assert.True(shown <= frame + (2 * 1000.0 / 60) + 10, $"A frame showed the input {shown} ms after it came (frames took up to {frame} ms).");
        Assert.Equal(1, game.CountLog("Card clicked"));
    }

    [SkippableFact]
    public void No_frame_after_the_first_spends_over_50_ms_on_the_games_own_work_through_the_menu_the_shop_a_match_and_the_ads_on_an_empty_picture_cache()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.StartPlay(Program.FirstScreenSet, frameStats: 30, new Dictionary<string, string>
        {
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        });
        game.Click(0, -170);              // the name prompt's OK
        Thread.Sleep(3000);               // the banners load
        game.Click(0, -125);              // Decks & Tables
        Thread.Sleep(1500);
        game.Wheel(0, 60, 4);             // the decks, scrolled
        game.Click(390, 312);             // the Tables tab: twelve tables, painted small on an empty cache
        Thread.Sleep(2500);
        game.Wheel(0, 60, 4);
        Thread.Sleep(1000);
        game.Click(820, 312);             // the shop closes
        Thread.Sleep(800);
        game.Click(0, -270);              // the rewarded video
        Thread.Sleep(6500);
        game.Click(960 - 70, 540 - 70);   // its close control
        Thread.Sleep(800);
        game.Click(0, 40);                // Play: the interstitial, then the table
        Assert.True(game.WaitForLog("Show Inter", TimeSpan.FromSeconds(10)), $"No interstitial:\n{game.LogText()}");
        Thread.Sleep(2000);
        game.Click(960 - 70, 540 - 70);
        game.MoveTo(0, 300);
        Thread.Sleep(6000);               // the deal and the first tricks of the computer seats
        int seen = ReadStats(game).Count;
        Assert.NotNull(WaitForStats(game, seen, _ => true, TimeSpan.FromSeconds(10)));

        List<Stats> stats = ReadStats(game);
        Assert.True(stats.Sum(s => s.Drawn) > 100, "Hardly anything was drawn.");
        // The game's own part of every frame (input, the step, painting and uploading, in processor time of the frame
        // loop's thread) stays short; what the software rasteriser takes on top, and the waiting for a core on a busy
        // machine, is reported.
        double own = stats.Max(s => s.OwnWork);
        double longest = stats.Max(s => s.Longest);
        Console.WriteLine($"Longest frame after the first: {longest} ms, of which the game's own work at most {own} ms");
        Assert.True(own <= 50, $"The game's own work took {own} ms in one frame:\n{string.Join('\n', stats)}");
        Assert.DoesNotContain("Exception", game.LogText(), StringComparison.Ordinal);
    }

}
