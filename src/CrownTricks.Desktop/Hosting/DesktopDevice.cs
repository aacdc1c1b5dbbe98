using System.Numerics;
using CrownTricks.Platform.Services;

namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// What the desktop offers for the phone's device services. It has no vibration motor, so a vibration shakes
/// the canvas by a few pixels for its duration (and is logged); it needs nothing to keep the screen awake; quit
/// closes the window at the end of the frame.
/// </summary>
internal sealed class DesktopDevice : IVibration, IAppControl, IDisplayMode
{
    private volatile bool _fullScreen;
    private bool _fullScreenShown;

    /// <summary>How far the canvas moves while shaking, in design pixels.</summary>
    public const float ShakeAmplitude = 5;

    private readonly ILog _log;
    private readonly Func<double> _now;
    private double _shakeUntil = double.NegativeInfinity;
    private volatile bool _quitRequested;

    public DesktopDevice(ILog log, Func<double> now)
    {
        _log = log;
        _now = now;
    }

    /// <summary>Set by <see cref="Quit"/>, from the frame loop or from a signal handler's thread.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>
    /// Full screen (F11, Alt+Enter, the settings) is a borderless window the size of the monitor, the canvas
    /// letterboxed in it as in any window size. The game may ask for it before the window is
    /// open (the screens' first step runs beside the window's start) and from the thread that runs that step, so the
    /// wish is only noted here and <see cref="ApplyDisplayMode"/>, on the window's frame loop, carries it out.
    /// </summary>
    public bool IsFullScreen => _fullScreen;

    public void SetFullScreen(bool fullScreen) => _fullScreen = fullScreen;

    /// <summary>Brings the window to the display mode asked for; called once per frame by the window's loop.</summary>
    public void ApplyDisplayMode()
    {
        if (_fullScreen == _fullScreenShown)
        {
            return;
        }

        _fullScreenShown = _fullScreen;
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
        _log.Write(_fullScreen ? "Full screen on" : "Full screen off");
    }

    public void Vibrate(int milliseconds)
    {
        _log.Write($"Vibrate {milliseconds} ms");
        _shakeUntil = Math.Max(_shakeUntil, _now() + (Math.Max(0, milliseconds) / 1000.0));
    }

    /// <summary>The canvas offset in design pixels at this moment (zero when not vibrating).</summary>
    public Vector2 Shake(double now)
    {
        if (now >= _shakeUntil)
        {
            return Vector2.Zero;
        }

        // Two unrelated frequencies give an irregular buzz rather than a slide.
        float x = ShakeAmplitude * MathF.Sin((float)(now * 2 * Math.PI * 37));
        float y = ShakeAmplitude * 0.7f * MathF.Sin((float)((now * 2 * Math.PI * 29) + 1.3));
        return new Vector2(x, y);
    }

    /// <summary>A desktop screen does not sleep while a game runs in the foreground: nothing to ask.</summary>
    public void SetSleepTimeout(int seconds)
    {
    }

    public void Quit()
    {
        if (!_quitRequested)
        {
            _log.Write("Quit requested: closing the window");
        }

        _quitRequested = true;
    }
}
