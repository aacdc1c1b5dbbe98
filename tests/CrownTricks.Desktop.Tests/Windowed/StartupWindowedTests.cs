using System.Text.RegularExpressions;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// Starting the game again: the menu's pictures, painted on the first start, are read back from the data folder's
/// cache on the next one and look the same; a damaged cache file is painted over, not shown.
/// </summary>
public sealed partial class StartupWindowedTests
{
    private static readonly Dictionary<string, string> s_noAds = new() { ["CROWNTRICKS_ADS"] = "off" };

    [GeneratedRegex(@"First frame drawn \d+ ms after the process started \((\d+) pictures, (\d+) of them from the cache")]
    private static partial Regex FirstFrameLine();

    /// <summary>Pictures on the latest start's first frame, and how many of them came from the cache.</summary>
    private static (int Pictures, int FromCache) LastStart(WindowedGame game)
    {
        Match m = FirstFrameLine().Matches(game.LogText()).Last();
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [SkippableFact]
    public void The_next_start_shows_the_same_menu_from_the_picture_cache_and_paints_over_a_damaged_file()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.Start(s_noAds);
        (int pictures, int fromCache) = LastStart(game);
        Assert.True(pictures >= 10, $"only {pictures} pictures on the menu's first frame");
        Assert.Equal(0, fromCache);
        Thread.Sleep(1500);
        Screenshot painted = Screenshot.Load(game.Screenshot("menu-painted"));
        // The first frame's pictures are listed and kept (the pictures painted ahead for the match are kept too).
        string cache = Path.Combine(game.DataDir, "cache");
        string? list = null;
        Waiting.For(
            () => (list = Directory.Exists(cache) ? Directory.GetFiles(cache, "first-frame.txt", SearchOption.AllDirectories).FirstOrDefault() : null) != null,
            "the first frame's list of pictures in the cache",
            seconds: 10);
        Assert.NotNull(list);
        string[] files = [.. File.ReadAllLines(list).Select(n => Path.Combine(Path.GetDirectoryName(list)!, n.Replace('/', '.') + ".rgba"))];
        Assert.Equal(pictures, files.Length);
        Assert.All(files, f => Assert.True(File.Exists(f), $"{f} was not kept"));

        game.Restart(s_noAds);
        Assert.Equal((pictures, pictures), LastStart(game));
        Thread.Sleep(1500);
        Screenshot cached = Screenshot.Load(game.Screenshot("menu-cached"));
        Assert.True(painted.MeanDifference(cached) < 2, $"the menu from the cache differs from the painted one by {painted.MeanDifference(cached):F2}");

        // The largest file, the room behind the menu, loses its tail.
        string largest = files.OrderByDescending(f => new FileInfo(f).Length).First();
        long whole = new FileInfo(largest).Length;
        using (var f = new FileStream(largest, FileMode.Open))
        {
            f.SetLength(f.Length / 2);
        }

        game.Restart(s_noAds);
        Assert.Equal((pictures, pictures - 1), LastStart(game));
        Assert.Contains($"Art cache: {Path.GetFileName(largest)} is damaged or out of date; the picture is painted again.", game.LogText(), StringComparison.Ordinal);
        Thread.Sleep(1500);
        Screenshot repainted = Screenshot.Load(game.Screenshot("menu-repainted"));
        Assert.True(painted.MeanDifference(repainted) < 2, $"the repainted menu differs by {painted.MeanDifference(repainted):F2}");
        Assert.Equal(whole, new FileInfo(largest).Length);
        Assert.DoesNotContain("Exception", game.LogText(), StringComparison.Ordinal);
    }
}
