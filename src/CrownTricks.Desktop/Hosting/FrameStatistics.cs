namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// A line of frame statistics in the log every N frames (CROWNTRICKS_FRAME_STATS=N): bytes allocated by the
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

    /// <summary>The statistics asked for by <paramref name="setting"/> (a number of frames, or any text for 300), or none.</summary>
    public static IReadOnlyList<IFrameObserver> FromSetting(string? setting) =>
        string.IsNullOrEmpty(setting) ? [] : [new FrameStatistics(int.TryParse(setting, out int n) && n > 0 ? n : 300)];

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
