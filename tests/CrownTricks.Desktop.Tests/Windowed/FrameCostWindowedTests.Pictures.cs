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
        Assert.Equal(0, Holes(game));

        // The ad is on screen (its gold badge in the top-left corner).
        Assert.True(AnyGold(game, shot), "No full-screen ad on screen.");
    }
}
