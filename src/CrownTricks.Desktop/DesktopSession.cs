using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Audio;
using CrownTricks.Desktop.Hosting;
using CrownTricks.Desktop.Rendering;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop;

/// <summary>An open window with its engine, renderer, art, sound and input; one per process.</summary>
/// <remarks>
/// The session holds its collaborators, one file each: <see cref="SessionStartup"/> opens the window while the
/// services, screens and pictures are made beside it; the frame loop (DesktopSession.FrameLoop.cs) only runs frames;
/// <see cref="AfterFirstFrame"/> (the loop's first observer) does what start-up leaves for after the first frame,
/// with <see cref="SoundOpening"/> for the sound device; <see cref="ScreenshotSaver"/> saves F12's pictures,
/// <see cref="FocusWatch"/> follows the window's focus and <see cref="StopSignals"/> the system's stop signals.
/// </remarks>
internal sealed partial class DesktopSession : IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly StartupTimeline _timeline;
    private readonly DesktopServices _services;
    private readonly ILog _log;
    private readonly InputPump _input = new();
    private readonly List<Task> _pendingWork = new();
    private readonly FontSet.Pending _pendingFonts;
    private readonly SessionStartup.Prepared _prepared;
    private readonly SoundOpening _sound;
    private readonly ScreenshotSaver _screenshots;
    private readonly FocusWatch _focus;
    private readonly StopSignals _signals;
    private bool _disposed;

    internal DesktopSession(DesktopHostOptions options, SessionStartup.Prepared prepared, FontSet.Pending fonts, SoundOpening sound)
    {
        _options = options;
        _prepared = prepared;
        _services = prepared.Services;
        _log = _services.Log;
        _pendingFonts = fonts;
        _sound = sound;
        Art = prepared.Art;
        Audio = prepared.Audio;
        Device = prepared.Device;
        Engine = prepared.Engine;
        _timeline = options.Timeline;
        _screenshots = new ScreenshotSaver(options.Paths, _log, Engine, _pendingWork);
        _focus = new FocusWatch(_log, Engine, _services.Store);
        _signals = new StopSignals(Device);
    }

    /// <inheritdoc cref="SessionStartup.Open"/>
    public static DesktopSession? Open(DesktopHostOptions options, Action<Engine> buildFirstScreens) =>
        SessionStartup.Open(options, buildFirstScreens);

    /// <summary>The pictures of the active images in the scene: what the next frame will draw.</summary>
    internal static HashSet<string> ShownPictures(Engine engine) => SessionStartup.ShownPictures(engine);

    public Engine Engine { get; }

    /// <summary>Made by <see cref="RunLoop"/>, once the first screen set is built.</summary>
    public SceneRenderer Renderer { get; private set; } = null!;

    public ArtLibrary Art { get; }

    public FontSet? Fonts { get; private set; }

    public RaylibAudioOutput Audio { get; }

    public DesktopDevice Device { get; }

    /// <summary>Milliseconds from the process start to the end of the first drawn frame.</summary>
    public double FirstFrameMs => _afterFirstFrame?.FirstFrameMs ?? 0;

    public long Frames { get; private set; }

    /// <summary>Gets the first frame ready: the fonts and the first screen's pictures go to the GPU.</summary>
    private void PrepareFirstFrame()
    {
        Fonts = _pendingFonts.Finish();
        Renderer = new SceneRenderer(Art, Fonts);
        if (Engine.Service<PictureReadiness>() is { } readiness)
        {
            readiness.Renderer = Renderer;
        }

        _timeline.Mark("fonts");
        _prepared.Painting.Wait();
        _timeline.Mark("waiting for the pictures");
        // The first frame uploads them as it draws them, each as large as it is drawn.
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _signals.Dispose();

        Task.WaitAll([.. _pendingWork, Art.PendingSaves], TimeSpan.FromSeconds(5));
        try
        {
            _services.Store.Flush();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Notice($"The profile could not be saved at exit: {e.Message}");
        }

        // A device still opening when the window closed is waited for, so that it can be closed below.
        _sound.WaitBeforeClosing();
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
