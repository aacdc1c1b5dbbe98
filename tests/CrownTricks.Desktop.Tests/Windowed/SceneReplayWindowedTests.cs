using System.Diagnostics;
using System.Globalization;
using System.Text;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// The scene probe end to end: the game's menu, and a match waiting for the player's card, are written down draw
/// call by draw call and replayed by the bare raylib program. The two pictures of the recorded frame must look the
/// same (a replay that got a position, a rotation, a tint, a face or a scissor wrong shows up here), and both
/// sides must report figures that make sense.
/// </summary>
public sealed class SceneReplayWindowedTests
{
    private const int Frames = 60;

    [SkippableTheory]
    [InlineData("menu", 12, "the menu")]
    [InlineData("match", 30, "trick 2,")]
    public void The_bare_replay_of_a_recorded_scene_draws_the_same_picture_and_both_sides_report_their_figures(string scene, int minTextures, string note)
    {
        WindowedGame.RequireTools();
        using var temp = new TempFolder();
        string folder = temp.Path;
        (string display, IDisposable xvfb) = WindowedGame.StartVirtualDisplay();
        using IDisposable stopsDisplay = xvfb;
        string output = RunCompare(display, scene, folder);
        Dictionary<string, string> bare = Figures(output, "scene-bare");
        Dictionary<string, string> ours = Figures(output, "scene-ours");
        Assert.Contains($"ratio ours/bare scene={scene} cpu_ms_per_frame=", output, StringComparison.Ordinal);

        foreach (Dictionary<string, string> side in new[] { bare, ours })
        {
            Assert.Equal(Frames, (int)Number(side, "frames"));
            Assert.InRange(Number(side, "startup_ms"), 1, 120_000);
            Assert.InRange(Number(side, "cpu_ms_per_frame"), 0.01, 10_000);
            Assert.InRange(Number(side, "wall_ms_per_frame"), 0.01, 10_000);
            Assert.InRange(Number(side, "rss_mb"), 30, Number(side, "peak_rss_mb"));
            Assert.True(Number(side, "textures") >= minTextures, $"{side["textures"]} textures in the {scene}");
            Assert.True(Number(side, "texts") > 0, $"no text in the {scene}");
        }

        // The same list on both sides; the game's frames allocate nothing and the scene held still while measured.
        Assert.Equal(ours["draw_calls"], bare["draw_calls"]);
        Assert.Equal(0, Number(ours, "alloc_bytes_per_frame"));
        Assert.Equal(0, Number(ours, "renderer_bytes_per_frame"));
        Assert.Equal("yes", ours["steady"]);
        Assert.Equal("0", ours["errors"]);
        Assert.Contains(note, File.ReadLines(Path.Combine(folder, "draw-calls.tsv")).ElementAt(2), StringComparison.Ordinal);

        Screenshot mine = Screenshot.Load(Path.Combine(folder, "ours.png"));
        Screenshot replayed = Screenshot.Load(Path.Combine(folder, "bare.png"));
        Assert.Equal((WindowedGame.ScreenWidth, WindowedGame.ScreenHeight), (mine.Width, mine.Height));
        Assert.True(LuminanceSpread(mine) > 20, $"the {scene} picture is nearly flat ({LuminanceSpread(mine):F1})");
        double difference = mine.MeanDifference(replayed);
        Assert.True(difference < 1.0, $"the bare replay of the {scene} differs from the game's picture by {difference:F2} per channel");
    }

    /// <summary>Runs "scene-compare" (the game, then the bare replay) on the display and returns its output.</summary>
    private static string RunCompare(string display, string scene, string folder)
    {
        ProcessStartInfo psi = WindowedGame.ProbesStartInfo();
        foreach (string a in new[] { "--probe", "scene-compare", "--scene", scene, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--out", folder, "--fresh", "--trick", "2" })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DISPLAY"] = display;
        var output = new StringBuilder();
        Process probe = WindowedGame.StartCapturing(psi, output);
        using IDisposable stop = WindowedGame.StopOnDispose(probe);
        if (!probe.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            probe.Kill(entireProcessTree: true);
            Assert.Fail($"The scene probe did not finish in 4 minutes.\n{output}");
        }

        probe.WaitForExit();
        string text;
        lock (output)
        {
            text = output.ToString();
        }

        Assert.True(probe.ExitCode == 0, $"The scene probe failed (exit {probe.ExitCode}):\n{text}");
        return text;
    }

    /// <summary>The "name=value" fields of one side's line.</summary>
    private static Dictionary<string, string> Figures(string output, string probe)
    {
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("probe=" + probe + " ", StringComparison.Ordinal));
        Assert.True(line != null, $"No line of {probe}:\n{output}");
        return line.Trim().Split(' ')
            .Select(part => part.Split('=', 2))
            .Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => kv[1]);
    }

    private static double Number(Dictionary<string, string> figures, string name)
    {
        Assert.True(figures.TryGetValue(name, out string? value), $"no {name} among {string.Join(' ', figures.Keys)}");
        Assert.True(double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && double.IsFinite(n), $"{name}={value}");
        return n;
    }

    /// <summary>The standard deviation of the pixels' brightness (0 to 255): near 0 for an empty canvas.</summary>
    private static double LuminanceSpread(Screenshot shot)
    {
        double sum = 0;
        double squares = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                (byte r, byte g, byte b) = shot[x, y];
                double l = (0.299 * r) + (0.587 * g) + (0.114 * b);
                sum += l;
                squares += l * l;
            }
        }

        double n = shot.Width * (double)shot.Height;
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, (squares / n) - (mean * mean)));
    }
}
