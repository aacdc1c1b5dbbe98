using System.Diagnostics;
using System.Numerics;
using CrownTricks.Desktop.Hosting;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop;

// The frame loop: input, a step of the engine, sound, and drawing when the picture would differ from the last one
// drawn, until the window closes or the game quits; what start-up leaves for after the first frame watches it
// (AfterFirstFrame.cs). The loop turns at the target rate either way, so input is read
// and timers fire as before; a still screen costs a poll and a step, not a frame.
internal sealed partial class DesktopSession
{
    /// <summary>Turns of the frame loop so far, drawn or not.</summary>
    public long Turns { get; private set; }

    /// <summary>Whether the last turn drew a frame.</summary>
    public bool Drew { get; private set; }

    /// <summary>The last drawn frame's time, from the start of its turn to the picture shown (ms).</summary>
    public double FrameMs { get; private set; }

    /// <summary>
    /// The game's own work in the last drawn frame: input, the engine's step, painting and uploading, as processor time
    /// of the frame loop's thread (ms): what the frame costs the game, however busy the machine; the rest of the
    /// frame is the rasteriser's, and waiting for a core.
    /// </summary>
    public double OwnWorkMs { get; private set; }

    /// <summary>When the last drawn frame showed input: from the poll before the one that read it to the picture shown (ms); else 0.</summary>
    public double InputShownMs { get; private set; }

    private AfterFirstFrame? _afterFirstFrame;

    /// <summary>
    /// True once what start-up leaves for after the first frame is done (the sound device handed over, the music
    /// started, the pictures painted ahead and their scratch collected): from then on every turn is a steady one.
    /// </summary>
    public bool StartupSettled => _afterFirstFrame?.Settled ?? false;

    public void RunLoop()
    {
        PrepareFirstFrame();
        _afterFirstFrame = new AfterFirstFrame(_options, _log, _sound, _pendingWork);
        IFrameObserver[] observers = [_afterFirstFrame, .. _options.FrameObservers];
        for (int i = 0; i < observers.Length; i++)
        {
            observers[i].LoopStarting(this);
        }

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
            double cpuAtStart = ThreadClock.Ms();
            double elapsed = now - last;
            last = now;
            Letterbox box = Letterbox.For(GetScreenWidth(), GetScreenHeight());
            Art.BeginFrame(now);
            bool input = _input.Poll(Engine.Input, box);
            _focus.Track();

            // The loop turns at its pace whether it draws or not, so the step is one turn's time; a long stall (a
            // dragged window, a debugger) must not fast-forward the game: a turn counts at most a third of a second.
            Engine.Step(Math.Min(elapsed, 1.0 / 3));
            Device.ApplyDisplayMode();
            Audio.Update();
            Fonts!.Update();
            Turns++;
            double steppedCpu = ThreadClock.Ms() - cpuAtStart;

            Vector2 nudge = Device.Shake(now);
            var inputs = new FrameInputs(box, nudge, Art.Version, Fonts.Version);
            bool forced = Frames == 0 || _input.ScreenshotRequested || WindowEvents.TakeDamage();
            Drew = gate.ShouldDraw(Engine, inputs, Engine.RealTime, Renderer.NextChangeAt, IsWindowFocused(), IsWindowMinimized(), forced);
            if (Drew)
            {
                double uploadsBefore = Art.MainThreadCpuMs;
                BeginDrawing();
                for (int i = 0; i < observers.Length; i++)
                {
                    observers[i].BeforeDraw(this);
                }

                Renderer.Draw(Engine, box, nudge, Engine.RealTime);
                for (int i = 0; i < observers.Length; i++)
                {
                    observers[i].AfterDraw(this);
                }

                if (_input.ScreenshotRequested)
                {
                    _input.ScreenshotRequested = false;
                    _screenshots.Save();
                }

                EndDrawing();
                gate.Drawn(inputs, Engine.RealTime);
                Frames++;
                double end = clock.Elapsed.TotalSeconds;
                FrameMs = (end - now) * 1000;
                OwnWorkMs = steppedCpu + (Art.MainThreadCpuMs - uploadsBefore);
                // The input arrived at the latest just after the turn before polled.
                InputShownMs = input ? (end - lastPoll) * 1000 : 0;
            }
            else
            {
                // Nothing new to show: the window's events are still read every turn.
                PollInputEvents();
            }

            lastPoll = now;
            for (int i = 0; i < observers.Length; i++)
            {
                if (Drew)
                {
                    observers[i].FrameDrawn(this);
                }

                observers[i].TurnEnded(this);
            }

            pacer.Wait(Drew);
        }

        _log.Write("Window closing");
    }
}
