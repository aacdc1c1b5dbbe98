using System.Diagnostics;
using System.Runtime.InteropServices;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Audio;
using CrownTricks.Desktop.Diagnostics;
using CrownTricks.Desktop.Hosting;
using CrownTricks.Desktop.Rendering;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;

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

    /// <summary>Called after every drawn frame, for measurements.</summary>
    internal Action<FrameReport>? FrameDrawn { get; init; }

    /// <summary>Whether pictures are painted ahead on worker threads (probes turn it off to measure the loop alone).</summary>
    internal bool WarmUpArt { get; init; } = true;
}

/// <summary>The services the game runs with, opened by <see cref="DesktopHostOptions.OpenServices"/>.</summary>
public sealed class DesktopServices : IDisposable
{
    public required ILog Log { get; init; }

    /// <summary>The profile store. The host flushes it when the window loses focus and when it closes.</summary>
    public required IKeyValueStore Store { get; init; }

    public IRandomSource? Random { get; init; }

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

/// <summary>Facts about one drawn frame, for probes.</summary>
internal readonly record struct FrameReport(long Frame, long RendererBytes, DesktopSession Session);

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
            DiagnosticScreens.Register(engine);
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

/// <summary>An open window with its engine, renderer, art, sound and input; one per process.</summary>
internal sealed class DesktopSession : IDisposable
{
    /// <summary>Milliseconds since the process started (for the start-up timeline in the log).</summary>
    internal static double SinceStart
    {
        get
        {
            using Process self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
    }

    private static readonly List<(string Lane, string Step, double At)> s_startup = new();

    /// <summary>Marks a step of the start-up on the window's thread; the first frame's log line lists them.</summary>
    internal static void Mark(string step) => Mark("window thread", step);

    /// <summary>Marks a step of one lane of the start-up (the window's thread, or work done beside it).</summary>
    internal static void Mark(string lane, string step)
    {
        lock (s_startup)
        {
            s_startup.Add((lane, step, SinceStart));
        }
    }

    private readonly DesktopHostOptions _options;
    private readonly DesktopServices _services;
    private readonly ILog _log;
    private readonly InputPump _input = new();
    private readonly List<Task> _pendingWork = new();
    private readonly List<PosixSignalRegistration> _signals = new();
    private readonly FontSet.Pending _pendingFonts;
    private readonly Prepared _prepared;
    private bool _paused;
    private bool _disposed;

    private DesktopSession(DesktopHostOptions options, Prepared prepared, FontSet.Pending fonts)
    {
        _options = options;
        _prepared = prepared;
        _services = prepared.Services;
        _log = _services.Log;
        _pendingFonts = fonts;
        Art = prepared.Art;
        Audio = prepared.Audio;
        Device = prepared.Device;
        Engine = prepared.Engine;
        // Asked to stop by the system (log-out, Ctrl+C in a terminal): leave the loop and save, as the close button does.
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    Device.Quit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    public Engine Engine { get; }

    /// <summary>Made by <see cref="RunLoop"/>, once the first screen set is built.</summary>
    public SceneRenderer Renderer { get; private set; } = null!;

    public ArtLibrary Art { get; }

    public FontSet? Fonts { get; private set; }

    public RaylibAudioOutput Audio { get; }

    public DesktopDevice Device { get; }

    /// <summary>Milliseconds from the process start to the end of the first drawn frame.</summary>
    public double FirstFrameMs { get; private set; }

    public long Frames { get; private set; }

    /// <summary>
    /// Opens the window. Beside it, on worker threads: the fonts are rasterised, and the services are opened, the
    /// engine made, the first screen set built and the pictures it shows painted (<see cref="Prepare"/>). Null when
    /// no window could be opened.
    /// </summary>
    public static DesktopSession? Open(DesktopHostOptions options, Action<Engine> buildFirstScreens)
    {
        Mark("runtime");
        FontSet.Pending fonts = FontSet.BeginLoad();
        // The pictures are read back from the cache while the log and the profile open; their lines wait for the log.
        var startLog = new DeferredLog();
        var art = new ArtLibrary(startLog, options.Paths.FolderError == null ? new ArtCache(options.Paths.CacheFolder, startLog) : null);
        _ = art.PreloadAsync(options.FirstPictures);
        // Until the device is open the output is silent (music asked for meanwhile starts when it opens). Making the
        // clips takes longer than opening the window: it starts first.
        var audio = new RaylibAudioOutput(startLog);
        if (options.Sound)
        {
            _ = audio.SynthesiseAllAsync();
        }

        Task<WindowEvents.Setters> windowSetters = Task.Run(WindowEvents.FindSetters);
        var preparing = new Task<Prepared>(() => Prepare(options, buildFirstScreens, art, audio, startLog, fonts), TaskCreationOptions.LongRunning);
        preparing.Start();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // The audio device needs no window: it opens beside it, which takes 3 to 10 ms off the window's thread
        // (raylib keeps the state of its audio apart from its window's).
        Task<bool> audioOpening = options.Sound ? Task.Run(OpenAudioDevice) : Task.FromResult(false);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);

        // Raylib saves its own F12 screenshot into the folder that is current when the window opens; point it at
        // our screenshots folder, where the host replaces it with a named one.
        string cwd = Environment.CurrentDirectory;
        string shots = options.Paths.ScreenshotsFolder;
        try
        {
            Directory.CreateDirectory(shots);
            Environment.CurrentDirectory = shots;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No screenshots folder: raylib writes its copy into the current folder instead.
        }

        try
        {
            InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }

        if (!IsWindowReady())
        {
            if (audioOpening.GetAwaiter().GetResult())
            {
                CloseAudioDevice();
            }

            // The services were opened all the same: close them (the profile is saved, unchanged). Whatever went
            // wrong beside the window, the player is told that no window could be opened.
            try
            {
                Prepared orphan = preparing.GetAwaiter().GetResult();
                orphan.Services.Store.Flush();
                orphan.Services.Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Console.Error.WriteLine($"Start-up stopped: {e.Message}");
            }

            return null;
        }

        SetExitKey(KeyboardKey.Null);
        if (!WindowEvents.Install(windowSetters.GetAwaiter().GetResult()))
        {
            startLog.Write("Mouse buttons are read once a frame: a click inside one slow frame may be missed.");
        }

        SetWindowMinSize(480, 270);
        SetTargetFPS(options.TargetFps);
        if (!IsWindowFocused())
        {
            // A new game window starts in front (a display without a window manager does not give it the keyboard).
            SetWindowFocused();
        }

        Mark("window");
        bool audioReady = audioOpening.GetAwaiter().GetResult();
        Mark("sound");
        Prepared prepared = preparing.GetAwaiter().GetResult();
        Mark("waiting for the screens");
        if (options.Sound && !audioReady)
        {
            prepared.Services.Log.Write("No sound device could be opened: the game plays silently.");
        }

        prepared.Audio.DeviceOpened(audioReady);
        // The screens were built on the worker; the frame loop runs here from now on.
        prepared.Engine.MakeCurrent();
        return new DesktopSession(options, prepared, fonts);
    }

    private static bool OpenAudioDevice()
    {
        InitAudioDevice();
        bool ready = IsAudioDeviceReady();
        Mark("sound", "device open");
        return ready;
    }

    /// <summary>What the worker made ready while the window opened.</summary>
    private sealed record Prepared(
        DesktopServices Services,
        Engine Engine,
        ArtLibrary Art,
        RaylibAudioOutput Audio,
        DesktopDevice Device,
        Stopwatch Clock,
        HashSet<string> FirstPictures,
        Task Painting);

    /// <summary>
    /// The start-up work that needs no window: services, engine, first screen set, and painting the pictures that
    /// screen shows (the upload to the GPU waits for the window's thread).
    /// </summary>
    private static Prepared Prepare(DesktopHostOptions options, Action<Engine> buildFirstScreens, ArtLibrary art, RaylibAudioOutput audio, DeferredLog startLog, FontSet.Pending fonts)
    {
        const string lane = "beside it";
        DesktopServices services = options.OpenServices();
        Mark(lane, "services");
        ILog log = services.Log;
        startLog.Attach(log);
        var clock = Stopwatch.StartNew();
        var device = new DesktopDevice(log, () => clock.Elapsed.TotalSeconds);
        var engine = new Engine(new EngineServices
        {
            Log = log,
            Store = services.Store,
            Random = services.Random ?? new SystemRandomSource(),
            Audio = audio,
            Vibration = device,
            App = device,
            Urls = services.Urls,
            Http = services.Http,
        });
        buildFirstScreens(engine);
        Mark(lane, "screens");
        // The screens' first step (their Start, a first update at time 0) runs here too, so that the window's
        // first frame neither waits for it nor for the code it runs for the first time; the pictures collected
        // below then include whatever that step opened (the name popup on a first start).
        engine.Step(0);
        Mark(lane, "first step");
        fonts.Include(ShownTexts(engine));
        HashSet<string> names = ShownPictures(engine);
        Task painting = art.PaintAsync(names).ContinueWith(t => Mark(lane, "pictures"), TaskScheduler.Default);
        return new Prepared(services, engine, art, audio, device, clock, names, painting);
    }

    /// <summary>
    /// The pictures painted ahead into the picture cache: the ones every match shows, then the tables' small copies
    /// for the shop's list (the full-screen rooms and tables are painted when shown).
    /// </summary>
    private static List<string> WarmUpNames()
    {
        var names = new List<string>();
        foreach (string n in ArtCatalog.AllNames)
        {
            if (!n.StartsWith("table/", StringComparison.Ordinal) && !n.StartsWith("bg/", StringComparison.Ordinal))
            {
                names.Add(n);
            }
        }

        names.AddRange(ArtCatalog.AllNames.Where(n => n.StartsWith("table/", StringComparison.Ordinal)));
        return names;
    }

    /// <summary>Gets the first frame ready: the fonts and the first screen's pictures go to the GPU.</summary>
    private void PrepareFirstFrame()
    {
        Fonts = _pendingFonts.Finish();
        Renderer = new SceneRenderer(Art, Fonts);
        Mark("fonts");
        _prepared.Painting.Wait();
        Mark("waiting for the pictures");
        // The first frame uploads them as it draws them, each as large as it is drawn.
    }

    /// <summary>The pictures of the active images in the scene: what the next frame will draw.</summary>
    internal static HashSet<string> ShownPictures(Engine engine)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        IReadOnlyList<GameObject> roots = engine.RootsInDrawOrder();
        for (int i = 0; i < roots.Count; i++)
        {
            CollectShownPictures(roots[i], names);
        }

        return names;
    }

    /// <summary>The texts of the active labels and text fields in the scene: what the next frame will write.</summary>
    internal static List<string> ShownTexts(Engine engine)
    {
        var texts = new List<string>();
        foreach (GameObject root in engine.RootsInDrawOrder())
        {
            CollectShownTexts(root, texts);
        }

        return texts;
    }

    private static void CollectShownTexts(GameObject o, List<string> texts)
    {
        if (!o.activeSelf || o.IsDestroyed)
        {
            return;
        }

        foreach (Component c in o.Components)
        {
            switch (c)
            {
                case Platform.UI.Label label:
                    texts.Add(label.text);
                    break;
                case Platform.UI.InputField field:
                    texts.Add(field.text);
                    texts.Add(field.placeholder);
                    break;
            }
        }

        foreach (GameObject child in o.Children)
        {
            CollectShownTexts(child, texts);
        }
    }

    private static void CollectShownPictures(GameObject o, HashSet<string> names)
    {
        if (!o.activeSelf || o.IsDestroyed)
        {
            return;
        }

        foreach (Component c in o.Components)
        {
            if (c is Platform.UI.Image { sprite: { } sprite })
            {
                names.Add(sprite.Name);
            }
        }

        foreach (GameObject child in o.Children)
        {
            CollectShownPictures(child, names);
        }
    }

    public void RunLoop()
    {
        PrepareFirstFrame();
        string? statsSetting = Environment.GetEnvironmentVariable(DesktopHost.FrameStatsVariable);
        bool stats = !string.IsNullOrEmpty(statsSetting);
        int statsPeriod = int.TryParse(statsSetting, out int n) && n > 0 ? n : 300;
        long loopBytes = 0;
        long rendererTotal = 0;
        long periodStart = GC.GetAllocatedBytesForCurrentThread();
        bool warmingUp = _options.WarmUpArt;
        while (!WindowShouldClose() && !Device.QuitRequested)
        {
            if (_options.MaxFrames is int max && Frames >= max)
            {
                break;
            }

            Letterbox box = Letterbox.For(GetScreenWidth(), GetScreenHeight());
            Art.BeginFrame(_prepared.Clock.Elapsed.TotalSeconds);
            _input.Poll(Engine.Input, box);
            TrackFocus();

            // A long stall (a dragged window, a debugger) must not fast-forward the game: a frame counts at most
            // a third of a second.
            Engine.Step(Math.Min(GetFrameTime(), 1.0 / 3));
            Audio.Update();
            Fonts!.Update();

            BeginDrawing();
            long before = GC.GetAllocatedBytesForCurrentThread();
            double now = _prepared.Clock.Elapsed.TotalSeconds;
            Renderer.Draw(Engine, box, Device.Shake(now), Engine.RealTime);
            long rendererBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (_input.ScreenshotRequested)
            {
                _input.ScreenshotRequested = false;
                SaveScreenshot();
            }

            EndDrawing();
            Frames++;
            if (Frames == 1)
            {
                FirstFrameMs = SinceStart;
                _log.Write($"First frame drawn {FirstFrameMs:F0} ms after the process started ({Art.TextureCount} pictures, {Art.LoadedFromCache} of them from the cache, {Art.MainThreadTime.TotalMilliseconds:F0} ms of painting and uploading on this thread; {Timeline()})");
                // The music asked for while the screens were built starts now, a frame later than it could have:
                // loading its stream is not worth delaying the first picture for.
                Audio.StartWaitingMusic();
                _pendingWork.Add(Art.SaveToCacheAsync());
                if (_options.WarmUpArt)
                {
                    // Only now, so that painting ahead never delays the first frame.
                    Art.WarmUp(WarmUpNames());
                }
            }

            _options.FrameDrawn?.Invoke(new FrameReport(Frames, rendererBytes, this));
            if (warmingUp && Art.WarmUpPainted)
            {
                // Start-up painted some hundred megabytes of scratch pictures; steady frames allocate nothing, so
                // no collection would ever come to give that memory back. One now does.
                warmingUp = false;
                Pixmap.ForgetSpareBuffers();
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            if (stats)
            {
                rendererTotal += rendererBytes;
                if (Frames % statsPeriod == 0)
                {
                    loopBytes = GC.GetAllocatedBytesForCurrentThread() - periodStart;
                    GCMemoryInfo gc = GC.GetGCMemoryInfo();
                    _log.Write($"Frame stats: {statsPeriod} frames, renderer allocated {rendererTotal} bytes, frame loop allocated {loopBytes} bytes, {Renderer.ObjectsDrawn} objects drawn, managed heap {gc.HeapSizeBytes / 1048576.0:F0} MB of {gc.TotalCommittedBytes / 1048576.0:F0} MB committed, {Art.TextureCount} textures");
                    rendererTotal = 0;
                    periodStart = GC.GetAllocatedBytesForCurrentThread();
                }
            }
        }

        _log.Write("Window closing");
    }

    /// <summary>
    /// The start-up steps, lane by lane, each with the time it took after the one before it ("runtime" is the
    /// time until the host started; work beside the window's thread counts from there too).
    /// </summary>
    private static string Timeline()
    {
        var sb = new System.Text.StringBuilder();
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        lock (s_startup)
        {
            double origin = s_startup.Count > 0 ? s_startup[0].At : 0;
            foreach (string lane in s_startup.Select(m => m.Lane).Distinct())
            {
                sb.Append(sb.Length == 0 ? "" : "; ").Append(lane).Append(':');
                double last = lane == s_startup[0].Lane ? 0 : origin;
                bool firstStep = true;
                foreach ((string l, string step, double at) in s_startup)
                {
                    if (l == lane)
                    {
                        sb.Append(firstStep ? " " : ", ").Append(step).Append(' ').Append((at - last).ToString("F0", culture)).Append(" ms");
                        last = at;
                        firstStep = false;
                    }
                }
            }

            double windowLast = s_startup.LastOrDefault(m => m.Lane == s_startup[0].Lane).At;
            return sb.Append("; first frame ").Append((SinceStart - windowLast).ToString("F0", culture)).Append(" ms").ToString();
        }
    }

    private void TrackFocus()
    {
        bool paused = !IsWindowFocused() || IsWindowMinimized();
        if (paused == _paused)
        {
            return;
        }

        _paused = paused;
        _log.Write(paused ? "Window lost focus: application paused" : "Window focused: application resumed");
        Engine.SetApplicationPaused(paused);
        if (paused)
        {
            // Like a phone app going to the background: make the profile durable now.
            _services.Store.Flush();
        }
    }

    private unsafe void SaveScreenshot()
    {
        string path;
        try
        {
            path = _options.Paths.NewScreenshotPath(DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Screenshot not saved: {e.Message}");
            return;
        }

        // Read the frame now; encode the PNG on a worker so the frame loop does not stall (a stalled loop could
        // swallow a quick click).
        Raylib_cs.Image image = LoadImageFromScreen();
        int bytes = image.Width * image.Height * 4;
        byte[] pixels = new byte[bytes];
        new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(pixels);
        int width = image.Width;
        int height = image.Height;
        UnloadImage(image);
        RemoveRaylibCopies();
        _pendingWork.Add(Task.Run(() =>
        {
            bool ok;
            fixed (byte* data = pixels)
            {
                ok = ExportImage(new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, path);
            }

            _log.Write(ok ? $"Screenshot saved: {path}" : $"Screenshot not saved: {path} could not be written");
        }));
    }

    /// <summary>Raylib's own F12 capture ("screenshot000.png") lands in our screenshots folder; ours replaces it.</summary>
    private void RemoveRaylibCopies()
    {
        try
        {
            foreach (string f in Directory.EnumerateFiles(_options.Paths.ScreenshotsFolder, "screenshot???.png"))
            {
                File.Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (PosixSignalRegistration r in _signals)
        {
            r.Dispose();
        }

        Task.WaitAll([.. _pendingWork, Art.PendingSaves], TimeSpan.FromSeconds(5));
        try
        {
            _services.Store.Flush();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Write($"The profile could not be saved at exit: {e.Message}");
        }

        Audio.Dispose();
        Art.Dispose();
        Fonts?.Dispose();
        if (IsAudioDeviceReady())
        {
            CloseAudioDevice();
        }

        CloseWindow();
        _services.Dispose();
    }
}
