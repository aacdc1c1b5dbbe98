using CrownTricks.Desktop;
using CrownTricks.Desktop.Hosting;

namespace CrownTricks.Probes;

/// <summary>
/// A line of frame statistics in the log every N turns of the frame loop (<c>play --frame-stats N</c>): how long the
/// turns took, how many drew a frame, the longest frame and the longest of the game's own work in one (processor time
/// of the frame loop's thread), how soon a frame showed an input, bytes allocated by the renderer and by the whole frame loop's thread, objects drawn, the
/// managed heap, textures; and a line for every frame over 50 ms, with its parts. The window tests read it to hold
/// steady frames to no allocation at all, and a still screen to no frame drawn.
/// </summary>
internal sealed class FrameStatistics : IFrameObserver
{
    private const double LongFrameMs = 50;

    private readonly int _period;
    private long _periodStart;
    private double _periodStartedAt = double.NaN;
    private long _beforeDraw;
    private long _rendererTotal;
    private int _drawn;
    private double _longest;
    private double _longestOwn;
    private double _inputShown;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    private FrameStatistics(int period)
    {
        _period = period;
    }

    /// <summary>A line every <paramref name="period"/> turns, or none when it is null.</summary>
    public static IReadOnlyList<IFrameObserver> Every(int? period) => period is int n ? [new FrameStatistics(n)] : [];

    public void LoopStarting(DesktopSession session)
    {
        _periodStart = GC.GetAllocatedBytesForCurrentThread();
        _periodStartedAt = _clock.Elapsed.TotalMilliseconds;
    }

    public void BeforeDraw(DesktopSession session) => _beforeDraw = GC.GetAllocatedBytesForCurrentThread();

    public void AfterDraw(DesktopSession session) => _rendererTotal += GC.GetAllocatedBytesForCurrentThread() - _beforeDraw;

    public void FrameDrawn(DesktopSession session)
    {
        _drawn++;
        _inputShown = Math.Max(_inputShown, session.InputShownMs);
        if (session.Frames == 1)
        {
            // The first frame waits for start-up's uploads: it has a line of its own.
            return;
        }

        _longest = Math.Max(_longest, session.FrameMs);
        _longestOwn = Math.Max(_longestOwn, session.OwnWorkMs);
        if (session.FrameMs > LongFrameMs)
        {
            session.Engine.Log.Write($"Long frame: {session.FrameMs:F0} ms, of which {session.OwnWorkMs:F0} ms the game's own work (input, step, uploads; processor time), {session.Art.TextureCount} textures, start-up {(session.StartupSettled ? "settled" : "settling")}");
        }
    }

    public void TurnEnded(DesktopSession session)
    {
        if (session.Turns % _period != 0)
        {
            return;
        }

        long loopBytes = GC.GetAllocatedBytesForCurrentThread() - _periodStart;
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        double now = _clock.Elapsed.TotalMilliseconds;
        session.Engine.Log.Write($"Frame stats: {_period} frames over {now - _periodStartedAt:F0} ms ({_drawn} drawn, longest {_longest:F0} ms, own work {_longestOwn:F0} ms, input shown within {_inputShown:F0} ms), renderer allocated {_rendererTotal} bytes, frame loop allocated {loopBytes} bytes, {session.Renderer.ObjectsDrawn} objects drawn, managed heap {gc.HeapSizeBytes / 1048576.0:F0} MB of {gc.TotalCommittedBytes / 1048576.0:F0} MB committed, {session.Art.TextureCount} textures, {session.Renderer.HolesDrawn} pictures drawn as holes so far{(session.Renderer.LastHole is { } hole ? " (the last " + hole + ")" : "")}, start-up {(session.StartupSettled ? "settled" : "settling")}");
        _rendererTotal = 0;
        _drawn = 0;
        _longest = 0;
        _longestOwn = 0;
        _inputShown = 0;
        _periodStartedAt = now;
        _periodStart = GC.GetAllocatedBytesForCurrentThread();
    }
}
