using System.Runtime.InteropServices;
using CrownTricks.Desktop.Hosting;

namespace CrownTricks.Desktop;

/// <summary>
/// The system's stop signals (log-out, Ctrl+C in a terminal): the session leaves its loop and saves, as the close
/// button does.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = new();

    public StopSignals(DesktopDevice device)
    {
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    device.Quit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _signals)
        {
            r.Dispose();
        }
    }
}
