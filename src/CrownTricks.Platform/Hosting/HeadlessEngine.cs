using System.Numerics;
using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.Time;
using CrownTricks.Platform.UI;

namespace CrownTricks.Platform.Hosting;

/// <summary>
/// An engine with no window: an in-memory store, a seeded random source, recorded sound, vibration, addresses and
/// log, and a manual clock that steps whole frames of 1/60 s. Tests drive it frame by frame.
/// </summary>
public sealed class HeadlessEngine
{
    public const int FramesPerSecond = 60;
    public const double FrameSeconds = 1.0 / FramesPerSecond;

    /// <param name="workersOnClock">
    /// True (the default): the waits of work off the frame loop follow this host's clock and each frame lets its
    /// released work finish. False: they take real time on the system's timers, as in the window.
    /// </param>
    public HeadlessEngine(int seed, IKeyValueStore? store = null, IHttpTextClient? http = null, bool workersOnClock = true)
    {
        Log = new MemoryLog();
        Engine? stamped = null;
        var timed = new StampedLog(Log, () => stamped?.Time ?? 0);
        TimedLog = timed;
        Store = store ?? new MemoryKeyValueStore();
        Device = new RecordingDevice();
        Urls = new RecordingUrlOpener(Log);
        Http = http ?? new RecordingHttpTextClient();
        Engine? engine = null;
        Audio = new RecordingAudioOutput(() => engine?.Clock.RealTime ?? 0);
        Waits = workersOnClock ? new ClockWorkerWaits(() => engine?.Clock.FrameRealTicks ?? 0) : null;
        engine = new Engine(new EngineServices
        {
            Log = timed,
            Store = Store,
            Random = new SystemRandomSource(seed),
            Others = Waits != null ? [Audio, Waits] : [Audio],
            Vibration = Device,
            App = Device,
            Urls = Urls,
            Http = Http,
        });
        Engine = engine;
        stamped = engine;
    }

    /// <summary>
    /// How long a frame waits at most for the work it let go on the workers (a stuck worker must not hang a test;
    /// the work it waits for takes microseconds).
    /// </summary>
    public static readonly TimeSpan WorkerPatience = TimeSpan.FromSeconds(30);

    /// <summary>The waits of work off the frame loop (the ad network's latencies) on this host's clock; null when they take real time.</summary>
    public ClockWorkerWaits? Waits { get; }

    /// <summary>Every log line with the game time at which it was written (the due time of the call that wrote it).</summary>
    public StampedLog TimedLog { get; }

    public Engine Engine { get; }

    public MemoryLog Log { get; }

    public IKeyValueStore Store { get; }

    public RecordingAudioOutput Audio { get; }

    public RecordingDevice Device { get; }

    public RecordingUrlOpener Urls { get; }

    public IHttpTextClient Http { get; }

    public double Time => Engine.Clock.FrameGameTime;

    public double RealTime => Engine.Clock.FrameRealTime;

    /// <summary>
    /// Steps one frame of 1/60 s. Work handed to the workers before it, and the waits that end with it, run to their
    /// end first, so what they hand back to the frame loop is there for the next frame, however busy the machine.
    /// </summary>
    public void Frame()
    {
        ClockWorkerWaits? waits = Waits;
        waits?.WaitUntilIdle(WorkerPatience);
        Engine.MakeCurrent();
        Engine.Step(FrameSeconds);
        if (waits != null && (waits.Release(Engine.Clock.FrameRealTicks) > 0 || waits.Running > 0))
        {
            waits.WaitUntilIdle(WorkerPatience);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds)
    {
        long frames = (long)Math.Ceiling((seconds * FramesPerSecond) - 1e-9);
        for (long i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Steps frames until the condition holds or the time runs out; true when it held.</summary>
    public bool AdvanceUntil(Func<bool> condition, double maxSeconds)
    {
        long frames = (long)Math.Ceiling(maxSeconds * FramesPerSecond);
        for (long i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
        }

        return condition();
    }

    /// <summary>
    /// Presses and releases the pointer at the centre of <paramref name="target"/>, as a player would, and steps one
    /// frame. Returns false (and clicks nothing) when the object is hidden, not clickable, or covered by another.
    /// </summary>
    public bool Click(GameObject target)
    {
        Engine.MakeCurrent();
        if (target.IsDestroyed || !target.activeInHierarchy)
        {
            return false;
        }

        Engine.ApplyLayouts();
        Vector3 p = target.Position;
        var point = new Vector2(p.X, p.Y);
        HitTest.Hit hit = HitTest.At(Engine, point);
        Button? expected = FindButton(target);
        if (expected == null || hit.Button != expected || !expected.interactable)
        {
            return false;
        }

        Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, point));
        Engine.Input.Enqueue(new InputEvent(InputKind.PointerDown, point));
        Engine.Input.Enqueue(new InputEvent(InputKind.PointerUp, point));
        Frame();
        return true;
    }

    /// <summary>Presses the pointer at a design position (centre origin, y up), without stepping a frame.</summary>
    public void PointerAt(Vector2 designPoint, InputKind kind) => Engine.Input.Enqueue(new InputEvent(kind, designPoint));

    /// <summary>Releases the Back key and steps one frame.</summary>
    public void ReleaseBackKey()
    {
        Engine.Input.Enqueue(new InputEvent(InputKind.BackReleased, default));
        Frame();
    }

    /// <summary>Types text into the focused field and steps one frame.</summary>
    public void Type(string text)
    {
        Engine.Input.Enqueue(new InputEvent(InputKind.Text, default, text));
        Frame();
    }

    public void Key(InputKind key)
    {
        Engine.Input.Enqueue(new InputEvent(key, default));
        Frame();
    }

    /// <summary>Presses (<paramref name="down"/>) or lets go of a named key ("L", "F11") and steps one frame.</summary>
    public void NamedKey(string name, bool down)
    {
        Engine.Input.Enqueue(new InputEvent(down ? InputKind.KeyDown : InputKind.KeyUp, default, name));
        Frame();
    }

    /// <summary>A log that keeps the game time of every line beside it.</summary>
    public sealed class StampedLog : ILog
    {
        private readonly MemoryLog _inner;
        private readonly Func<double> _now;
        private readonly List<(double Time, string Line)> _lines = new();

        public StampedLog(MemoryLog inner, Func<double> now)
        {
            _inner = inner;
            _now = now;
        }

        public IReadOnlyList<(double Time, string Line)> Lines
        {
            get
            {
                lock (_lines)
                {
                    return _lines.ToArray();
                }
            }
        }

        /// <summary>The time of the first line containing <paramref name="text"/> written at or after <paramref name="from"/>; NaN if none.</summary>
        public double TimeOf(string text, double from = 0)
        {
            foreach ((double t, string line) in Lines)
            {
                if (t >= from - 1e-9 && line.Contains(text, StringComparison.Ordinal))
                {
                    return t;
                }
            }

            return double.NaN;
        }

        public void Write(string line)
        {
            double now = _now();
            lock (_lines)
            {
                _lines.Add((now, line));
            }

            _inner.Write(line);
        }

        /// <summary>Forgets every line so far, here and in the plain log, so a long run keeps only what comes next.</summary>
        public void Clear()
        {
            lock (_lines)
            {
                _lines.Clear();
            }

            _inner.Clear();
        }
    }

    private static Button? FindButton(GameObject o)
    {
        for (GameObject? x = o; x != null; x = x.Parent)
        {
            if (x.GetComponent<Button>() is { } b)
            {
                return b;
            }
        }

        return null;
    }
}
