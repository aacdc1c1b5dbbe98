using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Hosting;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop;

// The frame loop: input, a step of the engine, sound, drawing, until the window closes or the game quits.
internal sealed partial class DesktopSession
{
    public void RunLoop()
    {
        PrepareFirstFrame();
        IReadOnlyList<IFrameObserver> observers = _options.FrameObservers;
        for (int i = 0; i < observers.Count; i++)
        {
            observers[i].LoopStarting(this);
        }

        bool warmingUp = _options.WarmUpArt;
        while (!WindowShouldClose() && !Device.QuitRequested)
        {
            if (_options.MaxFrames is int max && Frames >= max)
            {
                break;
            }

            Letterbox box = Letterbox.For(GetScreenWidth(), GetScreenHeight());
            _input.Poll(Engine.Input, box);
            TrackFocus();

            // A long stall (a dragged window, a debugger) must not fast-forward the game: a frame counts at most
            // a third of a second.
            Engine.Step(Math.Min(GetFrameTime(), 1.0 / 3));
            Device.ApplyDisplayMode();
            Audio.Update();

            BeginDrawing();
            for (int i = 0; i < observers.Count; i++)
            {
                observers[i].BeforeDraw(this);
            }

            double now = _prepared.Clock.Elapsed.TotalSeconds;
            Renderer.Draw(Engine, box, Device.Shake(now), Engine.RealTime);
            for (int i = 0; i < observers.Count; i++)
            {
                observers[i].AfterDraw(this);
            }

            if (_input.ScreenshotRequested)
            {
                _input.ScreenshotRequested = false;
                SaveScreenshot();
            }

            EndDrawing();
            Frames++;
            if (Frames == 1)
            {
                FirstFrameMs = StartupTimeline.SinceStart;
                _log.Write($"First frame drawn {FirstFrameMs:F0} ms after the process started ({Art.TextureCount} pictures, {Art.LoadedFromCache} of them from the cache, {Art.MainThreadTime.TotalMilliseconds:F0} ms of painting and uploading on this thread; {_timeline.Describe()})");
                // The music asked for while the screens were built starts now, a frame later than it could have:
                // loading its stream is not worth delaying the first picture for.
                Audio.StartWaitingMusic();
                _pendingWork.Add(Art.SaveToCacheAsync());
                if (_options.WarmUpArt)
                {
                    // Only now, so that painting ahead never delays the first frame.
                    Art.WarmUp(WarmUpNames());
                }
            }

            if (warmingUp)
            {
                Art.UploadPainted(2);
                if (Art.WarmUpPainted && Art.UploadPainted(int.MaxValue) == 0)
                {
                    // Start-up painted some hundred megabytes of scratch pictures; steady frames allocate nothing, so
                    // no collection would ever come to give that memory back. One now does.
                    warmingUp = false;
                    Pixmap.ForgetSpareBuffers();
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
            }

            for (int i = 0; i < observers.Count; i++)
            {
                observers[i].FrameDrawn(this);
            }
        }

        _log.Write("Window closing");
    }
}
