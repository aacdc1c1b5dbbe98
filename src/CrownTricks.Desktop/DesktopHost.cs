using CrownTricks.Desktop.Hosting;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Desktop;

/// <summary>
/// The desktop window the game runs in: a resizable raylib window with the 1920×1080 canvas letterboxed into
/// it, input turned into engine events, the scene drawn each frame, generated art and synthesised sound, the
/// window's focus mapped to the application's pause, F12 screenshots and the Back key on Escape.
/// </summary>
public static class DesktopHost
{
    /// <summary>The environment variable that picks the first screen set by name (tests use it).</summary>
    public const string ScreenSetVariable = "CROWNTRICKS_SCREEN_SET";

    /// <summary>When set, the log gets a line of frame statistics every N frames (the value, or 300).</summary>
    public const string FrameStatsVariable = "CROWNTRICKS_FRAME_STATS";

    public const int ExitNoDisplay = 2;

    public const string NoDisplayMessage =
        "Crown Tricks needs a display: no window could be opened. Run it in a desktop session (on Linux an X11 display, which a Wayland desktop provides through XWayland, named by DISPLAY), or under a virtual X server such as Xvfb.";

    /// <summary>
    /// Opens the window and, at the same time on a worker thread, the services and the first screen set (the one
    /// named by CROWNTRICKS_SCREEN_SET, or <paramref name="firstScreenSet"/>) with the desktop's own screen sets
    /// and the caller's registered; then runs the frame loop until the window closes or the game quits. Returns
    /// the process exit code: 0, or <see cref="ExitNoDisplay"/> when there is no display.
    /// </summary>
    public static int Run(Action<Engine> registerScreenSets, string firstScreenSet, DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(registerScreenSets);
        ArgumentNullException.ThrowIfNull(options);
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }

        string? chosen = Environment.GetEnvironmentVariable(ScreenSetVariable);
        string first = string.IsNullOrWhiteSpace(chosen) ? firstScreenSet : chosen.Trim();
        using DesktopSession? session = DesktopSession.Open(options, engine =>
        {
            PlatformTestScreen.Register(engine);
            registerScreenSets(engine);
            engine.Log.Write($"Loading screen set '{first}'");
            engine.LoadScreenSet(first);
        });
        if (session == null)
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }

        session.RunLoop();
        return 0;
    }

    /// <summary>Whether a window can be opened: on Linux an X11 display (DISPLAY, also XWayland) that answers.</summary>
    internal static bool HasDisplay() => DisplayCheck.CanOpenWindow();
}
