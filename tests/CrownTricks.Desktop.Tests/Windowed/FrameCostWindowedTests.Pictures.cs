using System.Globalization;
using System.Text.RegularExpressions;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>Pictures do not pop in: a screen or an ad shows when its pictures are ready.</summary>
public sealed partial class FrameCostWindowedTests
{
    [GeneratedRegex(@"(\d+) pictures drawn as holes so far")]
    private static partial Regex HolesLine();

    private static bool AnyGold(WindowedGame game, Screenshot shot)
    {
        System.Numerics.Vector2 a = game.ToScreen(-900, 520);
        System.Numerics.Vector2 b = game.ToScreen(-700, 460);
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                if (shot[x, y] is { R: > 180, G: > 130, B: < 110 })
                {
                    return true;
                }
            }
        }

        return false;
    }

    [GeneratedRegex(@"Shown before its pictures were ready: .* after (\d+) ms")]
    private static partial Regex WaitedLine();

    [GeneratedRegex(@"Frame stats: \d+ frames over \d+ ms \((\d+) drawn.*?(\d+) pictures drawn as holes so far")]
    private static partial Regex DrawnAndHoles();

    /// <summary>
    /// Waits until frames are drawn again without a hole: two lines of statistics in a row add no hole while at least
    /// one frame between them was drawn.
    /// </summary>
    private static bool HolesStop(WindowedGame game, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && !game.HasExited)
        {
            var lines = DrawnAndHoles().Matches(game.LogText())
                .Select(m => (Drawn: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Holes: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
                .ToList();
            if (lines.Count >= 3 && lines[^1].Holes == lines[^3].Holes && lines[^1].Drawn + lines[^2].Drawn > 0)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    private static int? Holes(WindowedGame game)
    {
        MatchCollection all = HolesLine().Matches(game.LogText());
        return all.Count == 0 ? null : int.Parse(all[^1].Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public void On_an_empty_picture_cache_the_menu_its_banners_and_a_full_screen_ad_never_draw_a_hole_for_a_picture()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.StartPlay(Program.FirstScreenSet, frameStats: 10, new Dictionary<string, string>
        {
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        });

        // The video at once, while the pictures of later screens are still being painted: the banners and the
        // full-screen ad must each wait for their own.
        game.Click(0, -170);
        game.Click(0, -270);
        Thread.Sleep(3000);
        int seen = ReadStats(game).Count;
        Assert.NotNull(WaitForStats(game, seen, _ => true, TimeSpan.FromSeconds(10)));
        Screenshot shot = Screenshot.Load(game.Screenshot("first-video-ad"));
        // The frame statistics name the last picture drawn as a hole, for a failure to say which.
        Console.WriteLine(game.LogText().Split('\n').LastOrDefault(l => l.Contains("pictures drawn as holes", StringComparison.Ordinal)));
        // A screen waits half a second at most for its pictures: a machine too busy to paint them in that time shows
        // what is ready, says so in the log, and the rest comes in as it is painted. Only then may a hole be drawn,
        // and the holes must stop.
        string[] gaveUp = [.. game.LogText().Split('\n').Where(l => l.Contains("Shown before its pictures were ready", StringComparison.Ordinal))];
        if (gaveUp.Length == 0)
        {
            Assert.Equal(0, Holes(game));
        }
        else
        {
            Console.WriteLine(string.Join('\n', gaveUp));
            Assert.All(gaveUp, l => Assert.True(int.Parse(WaitedLine().Match(l).Groups[1].Value, CultureInfo.InvariantCulture) >= 500, l));
            Assert.True(HolesStop(game, TimeSpan.FromSeconds(30)), "Pictures are still drawn as holes long after the screen showed.");
        }

        // The ad is on screen (its gold badge in the top-left corner).
        Assert.True(AnyGold(game, shot), "No full-screen ad on screen.");
    }
}
