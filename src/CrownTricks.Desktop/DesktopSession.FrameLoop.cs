using System.Diagnostics;
using System.Numerics;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Hosting;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop;

// The frame loop: input, a step of the engine, sound, and drawing when the picture would differ from the last one
// drawn, until the window closes or the game quits. The loop turns at the target rate either way, so input is read
// and timers fire as before; a still screen costs a poll and a step, not a frame.
internal sealed partial class DesktopSession
{
    /// <summary>Turns of the frame loop so far, drawn or not.</summary>
    public long Turns { get; private set; }

    public void RunLoop()
    {
        PrepareFirstFrame();
        string? statsSetting = Environment.GetEnvironmentVariable(DesktopHost.FrameStatsVariable);
        bool stats = !string.IsNullOrEmpty(statsSetting);
        int statsPeriod = int.TryParse(statsSetting, out int n) && n > 0 ? n : 300;
        long loopBytes = 0;
        long rendererTotal = 0;
        long periodStart = GC.GetAllocatedBytesForCurrentThread();
        double periodStartAt = 0;
        int periodDrawn = 0;
        double longest = 0;
        double longestOwn = 0;
        double inputShown = 0;
        bool warmingUp = _options.WarmUpArt;
        Stopwatch clock = _prepared.Clock;
        // With the window's damage reported, a still picture need never be drawn again just in case.
        var gate = new FrameGate { DrawEveryFrame = _options.DrawEveryFrame, RefreshSeconds = WindowEvents.Installed ? double.PositiveInfinity : 2 };
        var pacer = new FramePacer(clock, _options.TargetFps);
        double last = clock.Elapsed.TotalSeconds;
        double lastPoll = last;
        while (!WindowShouldClose() && !Device.QuitRequested)
        {
            if (_options.MaxFrames is int max && Frames >= max)
            {
                break;
            }

            double now = clock.Elapsed.TotalSeconds;
            double elapsed = now - last;
            last = now;
            Letterbox box = Letterbox.For(GetScreenWidth(), GetScreenHeight());
            Art.BeginFrame(now);
            bool input = _input.Poll(Engine.Input, box);
            TrackFocus();

            // The loop turns at its pace whether it draws or not, so the step is one turn's time; a long stall (a
            // dragged window, a debugger) must not fast-forward the game: a turn counts at most a third of a second.
            Engine.Step(Math.Min(elapsed, 1.0 / 3));
            Audio.Update();
            Fonts!.Update();
            Turns++;
            double stepped = clock.Elapsed.TotalSeconds;

            Vector2 nudge = Device.Shake(now);
            var inputs = new FrameInputs(box, nudge, Art.Version, Fonts.Version);
            bool forced = Frames == 0 || _input.ScreenshotRequested || WindowEvents.TakeDamage();
            bool draw = gate.ShouldDraw(Engine, inputs, Engine.RealTime, Renderer.NextChangeAt, IsWindowFocused(), IsWindowMinimized(), forced);
            long rendererBytes = 0;
            if (draw)
            {
                TimeSpan uploadsBefore = Art.MainThreadTime;
                BeginDrawing();
                long before = GC.GetAllocatedBytesForCurrentThread();
                Renderer.Draw(Engine, box, nudge, Engine.RealTime);
                rendererBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (_input.ScreenshotRequested)
                {
                    _input.ScreenshotRequested = false;
                    SaveScreenshot();
                }

                EndDrawing();
                gate.Drawn(inputs, Engine.RealTime);
                Frames++;
                double end = clock.Elapsed.TotalSeconds;
                if (Frames > 1)
                {
                    // The game's own part of the frame: input, the step, uploads; the rest is the rasteriser's.
                    double own = ((stepped - now) * 1000) + (Art.MainThreadTime - uploadsBefore).TotalMilliseconds;
                    longest = Math.Max(longest, (end - now) * 1000);
                    longestOwn = Math.Max(longestOwn, own);
                    if (stats && end - now > 0.05)
                    {
                        _log.Write($"Long frame: {(end - now) * 1000:F0} ms (input and step {(stepped - now) * 1000:F0} ms, drawing {(end - stepped) * 1000:F0} ms of which {(Art.MainThreadTime - uploadsBefore).TotalMilliseconds:F0} ms uploads, {Art.TextureCount} textures)");
                    }
                }

                if (input)
                {
                    // The input arrived at the latest just after the turn before polled.
                    inputShown = Math.Max(inputShown, (end - lastPoll) * 1000);
                }

                periodDrawn++;
            }
            else
            {
                // Nothing new to show: the window's events are still read every turn.
                PollInputEvents();
            }

            lastPoll = now;
            if (Frames == 1 && draw)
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

            if (draw)
            {
                _options.FrameDrawn?.Invoke(new FrameReport(Frames, rendererBytes, this));
            }

            if (warmingUp && Art.WarmUpPainted)
            {
                // Start-up painted some hundred megabytes of scratch pictures; steady frames allocate nothing, so
                // no collection would ever come to give that memory back. One now does.
                warmingUp = false;
                Pixmap.ForgetSpareBuffers();
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeHeap.Trim();
            }

            if (stats)
            {
                rendererTotal += rendererBytes;
                if (Turns % statsPeriod == 0)
                {
                    loopBytes = GC.GetAllocatedBytesForCurrentThread() - periodStart;
                    GCMemoryInfo gc = GC.GetGCMemoryInfo();
                    double end = clock.Elapsed.TotalSeconds;
                    _log.Write($"Frame stats: {statsPeriod} frames over {(end - periodStartAt) * 1000:F0} ms ({periodDrawn} drawn, longest {longest:F0} ms, own work {longestOwn:F0} ms, input shown within {inputShown:F0} ms), renderer allocated {rendererTotal} bytes, frame loop allocated {loopBytes} bytes, {Renderer.ObjectsDrawn} objects drawn, managed heap {gc.HeapSizeBytes / 1048576.0:F0} MB of {gc.TotalCommittedBytes / 1048576.0:F0} MB committed, {Art.TextureCount} textures");
                    rendererTotal = 0;
                    periodDrawn = 0;
                    longest = 0;
                    longestOwn = 0;
                    inputShown = 0;
                    periodStartAt = end;
                    periodStart = GC.GetAllocatedBytesForCurrentThread();
                }
            }

            pacer.Wait(draw);
        }

        _log.Write("Window closing");
    }
}
