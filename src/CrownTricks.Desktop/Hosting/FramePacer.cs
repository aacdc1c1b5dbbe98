using System.Diagnostics;

namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// Keeps the frame loop's turns at a steady rate, drawn or not: the engine is stepped, input polled and timers fired
/// at every turn, so a still screen costs a poll and a step. The wait sleeps; for a drawn turn the last
/// millisecond is spun for a steady picture, for an idle one the thread only sleeps. 0 frames a second leaves the
/// loop unthrottled.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _clock;
    private readonly double _period;
    private double _next;

    public FramePacer(Stopwatch clock, int fps)
    {
        _clock = clock;
        _period = fps > 0 ? 1.0 / fps : 0;
        _next = clock.Elapsed.TotalSeconds;
    }

    /// <summary>Waits until the next turn is due.</summary>
    public void Wait(bool drew)
    {
        if (_period <= 0)
        {
            return;
        }

        _next += _period;
        double now = _clock.Elapsed.TotalSeconds;
        if (_next < now - _period)
        {
            // Far behind (a long frame, a stalled process): start counting again from now rather than rushing.
            _next = now;
            return;
        }

        double spin = drew ? 0.001 : 0;
        double sleep = _next - now - spin;
        if (sleep > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }

        while (drew && _clock.Elapsed.TotalSeconds < _next)
        {
            Thread.SpinWait(20);
        }
    }
}
