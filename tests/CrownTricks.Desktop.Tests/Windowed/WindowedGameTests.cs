using System.Diagnostics;
using System.Numerics;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// Window tests that must take turns may share this collection. Each window test starts its own virtual display,
/// data folder and ports, so the window test classes run side by side with each other and with the headless tests;
/// within a class they run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Real window";
}

/// <summary>
/// The real game in a real window, driven with real input events: its host on the platform-test screens (through the
/// probes' <c>play</c> command), and the game binary itself without a display.
/// </summary>
public sealed class WindowedGameTests
{
    // The platform-test screen's card: where it starts, how far a click moves it, its size (design pixels).
    private static readonly Vector2 s_cardStart = new(-300, 0);
    private const float CardTravel = 600;
    private const float CardHeight = 252;

    [SkippableFact]
    public void Clicking_the_card_logs_it_and_slides_it_across_the_screen()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.StartPlay();
        float scale = game.Window.Width / 1920f;
        Vector2 centre = game.ToScreen(s_cardStart.X, s_cardStart.Y);
        int band = (int)(CardHeight * scale / 2);
        Screenshot before = Screenshot.Load(game.Screenshot("card-before"));

        game.Click(s_cardStart.X, s_cardStart.Y);
        Assert.True(game.WaitForLog("Card clicked", TimeSpan.FromSeconds(10)), $"No 'Card clicked' in the log:\n{game.LogText()}");
        // The slide takes half a second; the pointer moves away so the hovered card does not grow.
        game.MoveTo(0, -500);
        Thread.Sleep(900);
        Screenshot after = Screenshot.Load(game.Screenshot("card-after"));

        var was = before.WhiteBox((int)centre.Y - band, (int)centre.Y + band);
        var now = after.WhiteBox((int)centre.Y - band, (int)centre.Y + band);
        Assert.NotNull(was);
        Assert.NotNull(now);
        float wasX = (was.Value.X0 + was.Value.X1) / 2f;
        float nowX = (now.Value.X0 + now.Value.X1) / 2f;
        // Drawn where the letterbox puts it, and moved by the tween's distance.
        Assert.InRange(wasX, centre.X - 8, centre.X + 8);
        Assert.InRange(nowX - wasX, (CardTravel * scale) - 10, (CardTravel * scale) + 10);
        Assert.Equal(1, game.CountLog("Card clicked"));
        Assert.False(game.HasExited);
    }

    [SkippableFact]
    public void Escape_arrives_as_the_Back_key_and_does_not_close_the_window()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.StartPlay();
        game.MoveTo(0, 200);
        game.PressKey("Escape");
        Assert.True(game.WaitForLog("Back key released", TimeSpan.FromSeconds(10)), $"The Back key was not seen:\n{game.LogText()}");
        game.PressKey("Escape");
        Thread.Sleep(1000);

        Assert.False(game.HasExited, $"The game closed on Escape:\n{game.Output}");
        Assert.Equal(2, game.CountLog("Back key released"));
    }

    [SkippableFact]
    public void F12_saves_a_screenshot_of_the_window_in_the_data_folder_and_nowhere_else()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.StartPlay();
        game.MoveTo(0, 200);
        game.PressKey("F12");
        Assert.True(game.WaitForLog("Screenshot saved", TimeSpan.FromSeconds(15)), $"No screenshot was saved:\n{game.LogText()}");

        string folder = Path.Combine(game.DataDir, "screenshots");
        string[] files = Directory.GetFiles(folder);
        string shot = Assert.Single(files);
        Assert.StartsWith("screenshot-", Path.GetFileName(shot), StringComparison.Ordinal);
        // The line goes to the terminal first and then to the log file: the file is given a moment to hold it.
        Assert.True(game.WaitForLogCount(shot, 1, TimeSpan.FromSeconds(10)), "The log file never named the screenshot.");
        Assert.Contains(shot, game.LogText(), StringComparison.Ordinal);
        Screenshot image = Screenshot.Load(shot);
        Assert.Equal((game.Window.Width, game.Window.Height), (image.Width, image.Height));
        // The card of the test screen is in it.
        Assert.NotNull(image.WhiteBox(0, image.Height));
        Assert.Empty(Directory.GetFileSystemEntries(game.WorkingDir));
    }

    [SkippableFact]
    public void Losing_and_regaining_the_keyboard_focus_pauses_and_resumes_the_scene()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.StartPlay();
        Assert.Equal(0, game.CountLog("Scene paused"));

        game.FocusElsewhere();
        Assert.True(game.WaitForLog("Scene paused", TimeSpan.FromSeconds(10)), $"No pause reached the scene:\n{game.LogText()}");
        game.FocusGame();
        Assert.True(game.WaitForLog("Scene resumed", TimeSpan.FromSeconds(10)), $"No resume reached the scene:\n{game.LogText()}");

        Assert.Equal(1, game.CountLog("Scene paused"));
        Assert.Equal(1, game.CountLog("Scene resumed"));
    }

    [SkippableFact]
    public void A_quit_request_from_the_system_closes_the_window_cleanly()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.StartPlay();

        Assert.True(game.Terminate(TimeSpan.FromSeconds(20)), "The game did not stop on SIGTERM.");
        Assert.Equal(0, game.Game.ExitCode);
        Assert.Contains("Window closing", game.LogText(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Sound_plays_through_the_audio_device_and_steady_frames_allocate_nothing()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.StartPlay(frameStats: 120);
        game.Click(-420, -420);   // the "Coin sound" button
        game.MoveTo(0, 200);
        Assert.True(game.WaitForLog("Frame stats", TimeSpan.FromSeconds(20)));
        // Steady frames: periods after the click and after the one by whose end all that start-up leaves for after
        // the first frame was done. On a busy machine a picture painted ahead may still arrive in such a period (its
        // first frame reads it back, and the texture count can stay the same when it takes another's place), so the
        // test waits for two periods in a row that made nothing new; a loop that allocates in its frames, every frame
        // or every few seconds, never shows two.
        int seen = game.CountLog("Frame stats");
        const string Nothing = "renderer allocated 0 bytes, frame loop allocated 0 bytes";
        string[] steady = [];
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            string[] stats = [.. game.LogText().Split('\n').Where(l => l.Contains("Frame stats", StringComparison.Ordinal))];
            steady = [.. stats.Skip(seen).SkipWhile(l => !l.Contains("start-up settled", StringComparison.Ordinal)).Skip(1)];
            if (steady.Zip(steady.Skip(1)).Any(p => p.First.Contains(Nothing, StringComparison.Ordinal) &&
                p.Second.Contains(Nothing, StringComparison.Ordinal) && Textures(p.First) == Textures(p.Second)))
            {
                break;
            }

            Thread.Sleep(100);
        }

        string log = game.LogText();
        Assert.DoesNotContain("No sound device", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
        Assert.True(
            steady.Zip(steady.Skip(1)).Any(p => p.First.Contains(Nothing, StringComparison.Ordinal) && p.Second.Contains(Nothing, StringComparison.Ordinal)),
            "No two steady periods in a row allocated nothing:\n" + string.Join('\n', steady.TakeLast(6)));
    }

    private static string Textures(string statsLine)
    {
        int end = statsLine.LastIndexOf(" textures", StringComparison.Ordinal);
        int start = end < 0 ? -1 : statsLine.LastIndexOf(' ', end - 1);
        return end < 0 || start < 0 ? "" : statsLine[(start + 1)..end];
    }

    [Theory]
    [InlineData(null)]        // no display named at all
    [InlineData(":987")]      // a display where no X server runs
    public void Without_a_display_the_game_says_so_and_exits_with_an_error(string? display)
    {
        ProcessStartInfo psi = WindowedGame.GameStartInfo();
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
        }

        string data = Path.Combine(Path.GetTempPath(), "crowntricks-nodisplay-" + Guid.NewGuid().ToString("N")[..8]);
        psi.Environment["CROWNTRICKS_DATA_DIR"] = data;
        var output = new System.Text.StringBuilder();
        using Process game = WindowedGame.StartCapturing(psi, output);
        try
        {
            Assert.True(game.WaitForExit(60000), "The game kept running without a display.");
            game.WaitForExit();
            Assert.NotEqual(0, game.ExitCode);
            Assert.Contains("Crown Tricks needs a display", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
