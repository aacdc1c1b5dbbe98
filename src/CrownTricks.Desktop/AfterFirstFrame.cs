using CrownTricks.Art;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Hosting;

namespace CrownTricks.Desktop;

// What start-up leaves for after the first frame, so that none of it delays that frame: the sound device, the
// picture cache's save, painting ahead, the music's start, and the collection once painting ahead is done. It
// watches the loop as the first of its observers; the loop itself only runs frames.
internal sealed partial class DesktopSession
{
    private sealed class AfterFirstFrame : IFrameObserver
    {
        private readonly DesktopSession _session;
        private bool _musicWaiting;
        private bool _warmingUp;

        public AfterFirstFrame(DesktopSession session)
        {
            _session = session;
            _warmingUp = session._options.WarmUpArt;
        }

        /// <summary>True once the first frame is drawn and all it left is done: the loop is steady from here on.</summary>
        public bool Settled => _session.Frames > 0 && !_musicWaiting && !_warmingUp;

        public void FrameDrawn(DesktopSession session)
        {
            if (session.Frames != 1)
            {
                return;
            }

            session.FirstFrameMs = StartupTimeline.SinceStart;
            ArtLibrary art = session.Art;
            session._log.Write($"First frame drawn {session.FirstFrameMs:F0} ms after the process started ({art.TextureCount} pictures, {art.LoadedFromCache} of them from the cache, {art.MainThreadTime.TotalMilliseconds:F0} ms of painting and uploading on this thread; {session._timeline.Describe()})");
            // The sound device opens and the clips are made only now, on workers: either beside the window's
            // opening slowed it. The music asked for while the screens were built starts as soon as the device
            // is open and its samples are there, a few frames after the first picture.
            session.OpenSoundAfterFirstFrame();
            _musicWaiting = true;
            session._pendingWork.Add(art.SaveToCacheAsync());
            if (session._options.WarmUpArt)
            {
                // Only now, so that painting ahead never delays the first frame.
                art.WarmUp(WarmUpNames());
            }
        }

        public void TurnEnded(DesktopSession session)
        {
            if (_musicWaiting && session.TakeOpenedSound() && session.Audio.StartWaitingMusic())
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
}
