using CrownTricks.Desktop;
using CrownTricks.Desktop.Hosting;

namespace CrownTricks.Probes;

/// <summary>Facts about one drawn frame: its number, the bytes the renderer allocated drawing it, the session.</summary>
internal readonly record struct FrameReport(long Frame, long RendererBytes, DesktopSession Session);

/// <summary>The probes' watch on the game's frame loop: the renderer's allocations, and a call after every frame.</summary>
internal sealed class FrameWatch(Action<FrameReport> frameDrawn) : IFrameObserver
{
    private long _beforeDraw;
    private long _rendererBytes;

    public void BeforeDraw(DesktopSession session) => _beforeDraw = GC.GetAllocatedBytesForCurrentThread();

    public void AfterDraw(DesktopSession session) => _rendererBytes = GC.GetAllocatedBytesForCurrentThread() - _beforeDraw;

    public void FrameDrawn(DesktopSession session) => frameDrawn(new FrameReport(session.Frames, _rendererBytes, session));
}
