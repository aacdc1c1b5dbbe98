using System.Diagnostics;
using CrownTricks.Art;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Audio;
using CrownTricks.Desktop.Hosting;
using CrownTricks.Desktop.Rendering;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop;

/// <summary>
/// Start-up: the window opens on this thread while the services, the engine, the first screens and their pictures
/// are made ready beside it; the session then gets the first frame's fonts and textures to the GPU.
/// </summary>
internal static class SessionStartup
{
    /// <summary>
    /// Opens the window. Beside it, on worker threads: the fonts are rasterised, and the services are opened, the
    /// engine made, the first screen set built and the pictures it shows painted (<see cref="Prepare"/>). Null when
    /// no window could be opened.
    /// </summary>
    public static DesktopSession? Open(DesktopHostOptions options, Action<Engine> buildFirstScreens)
    {
        StartupTimeline timeline = options.Timeline;
        timeline.Mark("runtime");
        FontSet.Pending fonts = FontSet.BeginLoad();
        // The pictures are read back from the cache while the log and the profile open; their lines wait for the log.
        var startLog = new DeferredLog();
        var art = new ArtLibrary(startLog, options.Paths.FolderError == null ? new ArtCache(options.Paths.CacheFolder, startLog) : null);
        _ = art.PreloadAsync(options.FirstPictures);
        // Until the device is open the output is silent (music asked for meanwhile starts when it opens).
        var audio = new RaylibAudioOutput(startLog);

        Task<WindowEvents.Setters> windowSetters = Task.Run(WindowEvents.FindSetters);
        var preparing = new Task<Prepared>(() => Prepare(options, buildFirstScreens, art, audio, startLog, fonts), TaskCreationOptions.LongRunning);
        preparing.Start();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // The audio device opens only after the first frame (see SoundOpening): opening it beside the
        // window loads the sound libraries while the window loads its own, and slowed the window's opening.
        bool soundPossible = options.Sound && SoundCards.MayPlay(Environment.GetEnvironmentVariable);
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
        SetWindowMinSize(480, 270);
        // The frame loop keeps its own pace (FramePacer): raylib's would only count drawn frames.
        SetTargetFPS(0);
        if (!WindowEvents.Install(windowSetters.GetAwaiter().GetResult()))
        {
            startLog.Notice("Mouse buttons are read once a frame: a click inside one slow frame may be missed.");
        }

        if (!IsWindowFocused())
        {
            // A new game window starts in front (a display without a window manager does not give it the keyboard).
            SetWindowFocused();
        }

        timeline.Mark("window");
        Prepared prepared = preparing.GetAwaiter().GetResult();
        timeline.Mark("waiting for the screens");
        if (!soundPossible)
        {
            if (options.Sound)
            {
                prepared.Services.Log.Notice(SoundCards.NoneLine);
            }

            prepared.Audio.DeviceOpened(false);
        }

        // The screens were built on the worker; the frame loop runs here from now on.
        prepared.Engine.MakeCurrent();
        return new DesktopSession(options, prepared, fonts, new SoundOpening(soundPossible, prepared.Audio, prepared.Services.Log));
    }

    /// <summary>What the worker made ready while the window opened.</summary>
    internal sealed record Prepared(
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
        options.Timeline.Mark(lane, "services");
        ILog log = services.Log;
        startLog.Attach(log);
        var clock = Stopwatch.StartNew();
        var device = new DesktopDevice(log, () => clock.Elapsed.TotalSeconds);
        var readiness = new PictureReadiness();
        Online.Client.SignalRTables tables = Online.Client.SignalRTables.FromEnvironment();
        var engine = new Engine(new EngineServices
        {
            Log = log,
            Store = services.Store,
            Random = services.Random ?? new SystemRandomSource(),
            // The table server for "Play online" (CROWNTRICKS_SERVER, else this machine's); connected on first use.
            // The seat's rejoin key is kept beside the profile, never in it.
            Others = [audio, readiness, tables, new Online.Client.RejoinKeyFile(Path.Combine(options.Paths.Folder, "online", "seat.json"), tables.Address)],
            Vibration = device,
            App = device,
            Urls = services.Urls,
            Http = services.Http,
        });
        buildFirstScreens(engine);
        options.Timeline.Mark(lane, "screens");
        // The screens' first step (their Start, a first update at time 0) runs here too, so that the window's
        // first frame neither waits for it nor for the code it runs for the first time; the pictures collected
        // below then include whatever that step opened (the name popup on a first start).
        engine.Step(0);
        options.Timeline.Mark(lane, "first step");
        fonts.Include(ShownTexts(engine));
        HashSet<string> names = ShownPictures(engine);
        Task painting = art.PaintAsync(names).ContinueWith(t => options.Timeline.Mark(lane, "pictures"), TaskScheduler.Default);
        return new Prepared(services, engine, art, audio, device, clock, names, painting);
    }

    /// <summary>
    /// The pictures painted ahead into the picture cache: the ones every match shows, then the tables' small copies
    /// for the shop's list (the full-screen rooms and tables are painted when shown).
    /// </summary>
    internal static List<string> WarmUpNames()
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
}
