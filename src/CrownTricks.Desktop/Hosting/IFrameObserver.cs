namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// Watches the frame loop from outside it (measurements, frame statistics): told just before and just after the
/// scene is drawn, and once the frame is shown (and once before the first frame). It runs on the frame loop's thread, so it must allocate nothing.
/// </summary>
internal interface IFrameObserver
{
    /// <summary>The first frame is ready to be drawn: the loop starts.</summary>
    void LoopStarting(DesktopSession session)
    {
    }

    void BeforeDraw(DesktopSession session)
    {
    }

    void AfterDraw(DesktopSession session)
    {
    }

    void FrameDrawn(DesktopSession session);
}
