namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// Watches the frame loop from outside it (measurements, frame statistics): told just before and just after the
/// scene is drawn, once the frame is shown, at the end of every turn of the loop, drawn or not (and once before
/// the first frame). It runs on the frame loop's thread, so it must allocate nothing.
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

    /// <summary>A turn of the loop ended (<see cref="DesktopSession.Drew"/> says whether it drew).</summary>
    void TurnEnded(DesktopSession session)
    {
    }
}
