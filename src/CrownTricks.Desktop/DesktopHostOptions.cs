using CrownTricks.Desktop.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Desktop;

/// <summary>What <see cref="DesktopHost.Run"/> needs from its caller, and a few window settings.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The data folder: screenshots go there.</summary>
    public required DataPaths Paths { get; init; }

    /// <summary>
    /// Opens the log, the profile and the other services. It runs on a worker thread while the window opens
    /// (opening the profile is, after the window itself, the slowest step before the first frame), and only once a
    /// display has been found. The host disposes what it returns when the window closes.
    /// </summary>
    public required Func<DesktopServices> OpenServices { get; init; }

    public string Title { get; init; } = "Crown Tricks";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Whether to open the audio device at all (without one the game plays silently either way).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>
    /// Frames per second at most, on top of the monitor's vsync (which a virtual display does not have); 0 leaves
    /// the loop unthrottled (probes).
    /// </summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Stops after this many frames (probes); null runs until the window closes.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>
    /// The pictures the first screen set is expected to show when no earlier start has left a list in the picture
    /// cache (a first start, or the first start of a new build): they are painted from the very start, while the
    /// services open, rather than once the screens are built. A wrong guess costs only the painting.
    /// </summary>
    public IReadOnlyList<string> FirstPictures { get; init; } = [];

    /// <summary>The start-up's steps: the program marks its own in it (the log, the profile), the host the rest.</summary>
    public StartupTimeline Timeline { get; init; } = new();

    /// <summary>What watches the frame loop (measurements): told around the scene's drawing and after every frame.</summary>
    internal IReadOnlyList<IFrameObserver> FrameObservers { get; init; } = [];

    /// <summary>Whether pictures are painted ahead on worker threads (probes turn it off to measure the loop alone).</summary>
    internal bool WarmUpArt { get; init; } = true;
}

/// <summary>The services the game runs with, opened by <see cref="DesktopHostOptions.OpenServices"/>.</summary>
public sealed class DesktopServices : IDisposable
{
    public required ILog Log { get; init; }

    /// <summary>The profile store. The host flushes it when the window loses focus and when it closes.</summary>
    public required IKeyValueStore Store { get; init; }

    public IEngineRandom? Random { get; init; }

    public IUrlOpener? Urls { get; init; }

    public IHttpTextClient? Http { get; init; }

    /// <summary>What to close when the window has closed and the profile is saved, closed last first.</summary>
    public IReadOnlyList<IDisposable> Owned { get; init; } = [];

    public void Dispose()
    {
        for (int i = Owned.Count - 1; i >= 0; i--)
        {
            Owned[i].Dispose();
        }
    }
}
