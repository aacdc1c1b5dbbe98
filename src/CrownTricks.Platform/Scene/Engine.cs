using System.Collections.Concurrent;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.Time;

namespace CrownTricks.Platform.Scene;

/// <summary>
/// One frame loop on one thread: the screen objects, their components, the clocks, the timed calls, routines and
/// tweens, input, and the screen sets. A host (the desktop window or the headless host) calls <see cref="Step"/>
/// once per frame with the real time that passed.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic]
    private static Engine? t_current;

    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _rootsSorted = new();
    private readonly List<Component> _updatables = new(256);
    private Component[] _updateBuffer = new Component[256];
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBuffer = new();
    private readonly Dictionary<string, Action<Engine>> _screenSets = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<Type, object> _singletons = new();
    private readonly List<ILayoutPass> _layoutBuffer = new();
    private readonly List<IFrameAnimations> _animations = new();
    private int _buildDepth;
    private readonly List<GameObject> _builtRoots = new();
    private string? _pendingLoad;
    private bool _rootsDirty = true;
    private long _nextId;
    private int _mainThreadId;

    public Engine(EngineServices services)
    {
        Services = services;
        Log = services.Log;
        Store = services.Store;
        Random = services.Random;
        Clock = new FrameClock();
        Timeline = new Timeline(Clock);
        Calls = new Calls(this);
        Routines = new Routines(this);
        Input = new Input(this);
        _mainThreadId = Environment.CurrentManagedThreadId;
        t_current = this;
    }

    /// <summary>The engine of the frame loop running on this thread.</summary>
    public static Engine? Current => t_current;

    public EngineServices Services { get; }

    public ILog Log { get; }

    public IKeyValueStore Store { get; }

    public IEngineRandom Random { get; }

    public FrameClock Clock { get; }

    internal Timeline Timeline { get; }

    public Calls Calls { get; }

    public Routines Routines { get; }

    public Input Input { get; }

    /// <summary>Game time in seconds (the due time of the timed call that is running, if any).</summary>
    public double Time => Clock.GameTime;

    public double RealTime => Clock.RealTime;

    public double TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Game time stands still from the next frame on while this is set; see <see cref="FrameClock.Held"/>.</summary>
    public bool GameTimeHeld
    {
        get => Clock.Held;
        set => Clock.Held = value;
    }

    /// <summary>Exceptions caught in components since the start (each is logged).</summary>
    public int ErrorCount { get; private set; }

    public string? CurrentScreenSet { get; private set; }

    /// <summary>Raised after every frame is stepped (the desktop draws then).</summary>
    public event Action? FrameStepped;

    /// <summary>Makes this engine the current one on the calling thread (the headless host's test thread).</summary>
    public void MakeCurrent()
    {
        t_current = this;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    internal long NextObjectId() => ++_nextId;

    // ---------------------------------------------------------------- threads

    /// <summary>Hands work from any thread to the frame loop; it runs at the start of a later frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
}
