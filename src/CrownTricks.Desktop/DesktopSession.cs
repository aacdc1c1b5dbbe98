using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Audio;
using CrownTricks.Desktop.Hosting;
using CrownTricks.Desktop.Rendering;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop;

/// <summary>An open window with its engine, renderer, art, sound and input; one per process.</summary>
// The session's parts, one file each: start-up (DesktopSession.Startup.cs), the frame loop (.FrameLoop.cs),
// screenshots (.Screenshots.cs), and the system's signals and the window's focus (.Signals.cs).
internal sealed partial class DesktopSession : IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly StartupTimeline _timeline;
    private readonly DesktopServices _services;
    private readonly ILog _log;
    private readonly InputPump _input = new();
    private readonly List<Task> _pendingWork = new();
    private readonly List<PosixSignalRegistration> _signals = new();
    private readonly FontSet.Pending _pendingFonts;
    private readonly Prepared _prepared;
    private bool _paused;
    private bool _disposed;
    private readonly bool _soundPossible;
    private Task<bool>? _soundOpening;

    private DesktopSession(DesktopHostOptions options, Prepared prepared, FontSet.Pending fonts, bool soundPossible)
    {
        _soundPossible = soundPossible;
        _options = options;
        _prepared = prepared;
        _services = prepared.Services;
        _log = _services.Log;
        _pendingFonts = fonts;
        Art = prepared.Art;
        Audio = prepared.Audio;
        Device = prepared.Device;
        Engine = prepared.Engine;
        _timeline = options.Timeline;
        ListenForSignals();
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
            _log.Notice($"The profile could not be saved at exit: {e.Message}");
        }

        // A device still opening when the window closed is waited for, so that it can be closed below.
        _soundOpening?.Wait(TimeSpan.FromSeconds(5));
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
