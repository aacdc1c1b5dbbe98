using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop;

// The system's stop signals and the window's focus (losing it pauses the game and saves the profile).
internal sealed partial class DesktopSession
{
    /// <summary>Asked to stop by the system (log-out, Ctrl+C in a terminal): leave the loop and save, as the close button does.</summary>
    private void ListenForSignals()
    {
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
}
