using CrownTricks.Art;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Hosting;
using CrownTricks.Platform.Services;

namespace CrownTricks.Desktop;

/// <summary>
/// What start-up leaves for after the first frame, so that none of it delays that frame: the sound device, the
/// picture cache's save, painting ahead, the music's start, and the collection once painting ahead is done. It
/// watches the loop as the first of its observers; the loop itself only runs frames.
/// </summary>
internal sealed class AfterFirstFrame : IFrameObserver
{
    private readonly ILog _log;
    private readonly StartupTimeline _timeline;
    private readonly SoundOpening _sound;
    private readonly List<Task> _pendingWork;
    private readonly bool _warmUpArt;
    private bool _musicWaiting;
    private bool _warmingUp;
    private bool _firstFrameSeen;

    /// <param name="pendingWork">Where the cache's save goes on: the session waits for it when the window closes.</param>
    public AfterFirstFrame(DesktopHostOptions options, ILog log, SoundOpening sound, List<Task> pendingWork)
    {
        _log = log;
        _timeline = options.Timeline;
        _sound = sound;
        _pendingWork = pendingWork;
        _warmUpArt = options.WarmUpArt;
        _warmingUp = options.WarmUpArt;
    }

    /// <summary>Milliseconds from the process start to the end of the first drawn frame (0 before it).</summary>
    public double FirstFrameMs { get; private set; }

    /// <summary>True once the first frame is drawn and all it left is done: the loop is steady from here on.</summary>
    public bool Settled => _firstFrameSeen && !_musicWaiting && !_warmingUp;

    public void FrameDrawn(DesktopSession session)
    {
        if (session.Frames != 1)
        {
            return;
        }

        _firstFrameSeen = true;
        FirstFrameMs = StartupTimeline.SinceStart;
        ArtLibrary art = session.Art;
        _log.Write($"First frame drawn {FirstFrameMs:F0} ms after the process started ({art.TextureCount} pictures, {art.LoadedFromCache} of them from the cache, {art.MainThreadTime.TotalMilliseconds:F0} ms of painting and uploading on this thread; {_timeline.Describe()})");
        // The sound device opens and the clips are made only now, on workers: either beside the window's
        // opening slowed it. The music asked for while the screens were built starts as soon as the device
        // is open and its samples are there, a few frames after the first picture.
        _sound.Begin();
        _musicWaiting = true;
        _pendingWork.Add(art.SaveToCacheAsync());
        if (_warmUpArt)
        {
            // Only now, so that painting ahead never delays the first frame.
            art.WarmUp(SessionStartup.WarmUpNames());
        }
    }

    public void TurnEnded(DesktopSession session)
    {
        if (_musicWaiting && _sound.TakeOpened() && session.Audio.StartWaitingMusic())
        {
            _musicWaiting = false;
        }

        if (_warmingUp && session.Art.WarmUpPainted)
        {
            // Start-up painted some hundred megabytes of scratch pictures; steady frames allocate nothing, so
            // no collection would ever come to give that memory back. One now does.
            _warmingUp = false;
            Pixmap.ForgetSpareBuffers();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
        }
    }
}
