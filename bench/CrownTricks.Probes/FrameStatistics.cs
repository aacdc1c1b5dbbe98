using CrownTricks.Desktop;
using CrownTricks.Desktop.Hosting;

namespace CrownTricks.Probes;

/// <summary>
/// A line of frame statistics in the log every N frames (<c>play --frame-stats N</c>): bytes allocated by the
/// renderer and by the whole frame loop's thread, objects drawn, the managed heap, textures. The window tests read
/// it to hold steady frames to no allocation at all.
/// </summary>
internal sealed class FrameStatistics : IFrameObserver
{
    private readonly int _period;
    private long _periodStart;
    private long _beforeDraw;
    private long _rendererTotal;

    private FrameStatistics(int period)
    {
        _period = period;
    }

    /// <summary>A line every <paramref name="period"/> frames, or none when it is null.</summary>
    public static IReadOnlyList<IFrameObserver> Every(int? period) => period is int n ? [new FrameStatistics(n)] : [];

    public void LoopStarting(DesktopSession session) => _periodStart = GC.GetAllocatedBytesForCurrentThread();

    public void BeforeDraw(DesktopSession session) => _beforeDraw = GC.GetAllocatedBytesForCurrentThread();

    public void AfterDraw(DesktopSession session) => _rendererTotal += GC.GetAllocatedBytesForCurrentThread() - _beforeDraw;

    public void FrameDrawn(DesktopSession session)
    {
        if (session.Frames % _period != 0)
        {
            return;
        }

        long loopBytes = GC.GetAllocatedBytesForCurrentThread() - _periodStart;
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        session.Engine.Log.Write($"Frame stats: {_period} frames, renderer allocated {_rendererTotal} bytes, frame loop allocated {loopBytes} bytes, {session.Renderer.ObjectsDrawn} objects drawn, managed heap {gc.HeapSizeBytes / 1048576.0:F0} MB of {gc.TotalCommittedBytes / 1048576.0:F0} MB committed, {session.Art.TextureCount} textures");
        _rendererTotal = 0;
        _periodStart = GC.GetAllocatedBytesForCurrentThread();
    }
}
