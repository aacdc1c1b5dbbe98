using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.Time;
using CrownTricks.Platform.Tweening;
using CrownTricks.Platform.UI;

namespace CrownTricks.Platform.Scene;

/// <summary>The services an engine is built on: a desktop window supplies real ones, tests recorders.</summary>
public sealed class EngineServices
{
    public required ILog Log { get; init; }

    public required IKeyValueStore Store { get; init; }

    public required IRandomSource Random { get; init; }

    public IAudioOutput? Audio { get; init; }

    public IVibration? Vibration { get; init; }

    public IAppControl? App { get; init; }

    public IUrlOpener? Urls { get; init; }

    public IHttpTextClient? Http { get; init; }
}

/// <summary>
/// One frame loop on one thread: the screen objects, their components, the clocks, the timed calls, routines and
/// tweens, input, and the screen sets. A host (the desktop window or the headless host) calls <see cref="Step"/>
/// once per frame with the real time that passed.
/// </summary>
public sealed class Engine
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
    private readonly List<HorizontalLayout> _layoutBuffer = new();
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
        Audio = services.Audio;
        Clock = new FrameClock();
        Timeline = new Timeline(Clock);
        Calls = new Calls(this);
        Routines = new Routines(this);
        Tweens = new Tweens(this);
        Input = new Input(this);
        _mainThreadId = Environment.CurrentManagedThreadId;
        t_current = this;
    }

    /// <summary>The engine of the frame loop running on this thread.</summary>
    public static Engine? Current => t_current;

    public EngineServices Services { get; }

    public ILog Log { get; }

    public IKeyValueStore Store { get; }

    public IRandomSource Random { get; }

    public IAudioOutput? Audio { get; }

    public FrameClock Clock { get; }

    internal Timeline Timeline { get; }

    public Calls Calls { get; }

    public Routines Routines { get; }

    public Tweens Tweens { get; }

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

    // ---------------------------------------------------------------- process-wide objects

    /// <summary>One object of type T for the life of this engine (the process), made on first use.</summary>
    public T Singleton<T>(Func<T> create) where T : class => Singleton(create, static (e, c) => c());

    /// <summary>The same, with a factory that needs no captured state (no allocation once the object exists).</summary>
    public T Singleton<T>(Func<Engine, T> create) where T : class => Singleton(create, static (e, c) => c(e));

    private T Singleton<T, TState>(TState state, Func<Engine, TState, T> create) where T : class
    {
        if (!_singletons.TryGetValue(typeof(T), out object? o))
        {
            o = create(this, state);
            _singletons[typeof(T)] = o;
        }

        return (T)o;
    }

    // ---------------------------------------------------------------- objects

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent == null)
        {
            AddRoot(o);
        }
        else
        {
            o.SetParent(parent);
        }

        return o;
    }

    /// <summary>Makes an object that is not on screen: a template to clone with <see cref="Instantiate(GameObject, GameObject?)"/>.</summary>
    public GameObject CreateTemplate(string name) => new(this, name);

    internal void AddRoot(GameObject o)
    {
        _roots.Add(o);
        _rootsDirty = true;
        SetInScene(o, true);
        if (_buildDepth > 0)
        {
            _builtRoots.Add(o);
        }
    }

    internal void RemoveRoot(GameObject o)
    {
        if (_roots.Remove(o))
        {
            _rootsDirty = true;
        }
    }

    internal int RootIndex(GameObject o) => _roots.IndexOf(o);

    private static void SetInScene(GameObject o, bool inScene)
    {
        o.InScene = inScene;
        foreach (GameObject c in o.ChildList)
        {
            SetInScene(c, inScene);
        }
    }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>The roots sorted by <see cref="GameObject.SortOrder"/>, then in creation order.</summary>
    public IReadOnlyList<GameObject> RootsInDrawOrder()
    {
        bool sorted = !_rootsDirty;
        if (sorted)
        {
            for (int i = 1; i < _rootsSorted.Count; i++)
            {
                if (_rootsSorted[i - 1].SortOrder > _rootsSorted[i].SortOrder)
                {
                    sorted = false;
                    break;
                }
            }
        }

        if (!sorted)
        {
            _rootsSorted.Clear();
            _rootsSorted.AddRange(_roots);
            // Insertion sort keeps creation order among equals and allocates nothing.
            for (int i = 1; i < _rootsSorted.Count; i++)
            {
                GameObject key = _rootsSorted[i];
                int j = i - 1;
                while (j >= 0 && (_rootsSorted[j].SortOrder > key.SortOrder ||
                    (_rootsSorted[j].SortOrder == key.SortOrder && _rootsSorted[j].Id > key.Id)))
                {
                    _rootsSorted[j + 1] = _rootsSorted[j];
                    j--;
                }

                _rootsSorted[j + 1] = key;
            }

            _rootsDirty = false;
        }

        return _rootsSorted;
    }

    /// <summary>Starts a group of object creations: components are woken only when the outermost group ends,
    /// after every field has been filled, and every object of the group is awake before any starts.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0)
        {
            return;
        }

        _buildDepth--;
        if (_buildDepth > 0)
        {
            return;
        }

        GameObject[] built = [.. _builtRoots];
        _builtRoots.Clear();
        foreach (GameObject root in built)
        {
            if (!root.IsDestroyed && root.activeInHierarchy)
            {
                Wake(root);
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        c.HasUpdate = OverridesUpdate(c.GetType());
        GameObject o = c.gameObject;
        if (_buildDepth == 0 && o.activeInHierarchy)
        {
            WakeComponent(c);
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> s_overridesUpdate = new();

    internal static bool UpdatesOf(Type t) => OverridesUpdate(t);

    private static bool OverridesUpdate(Type t) => s_overridesUpdate.GetOrAdd(t, static type =>
    {
        MethodInfo? m = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });

    internal void OnActiveChanged(GameObject o, bool nowActive)
    {
        if (_buildDepth > 0 && !o.IsDestroyed)
        {
            // Woken or put to sleep when the build ends.
            if (!nowActive)
            {
                Sleep(o);
            }

            return;
        }

        if (nowActive)
        {
            Wake(o);
        }
        else
        {
            Sleep(o);
        }
    }

    /// <summary>Awake (first time) and enable for every component in the shown subtree, parents first.</summary>
    private void Wake(GameObject o)
    {
        if (!o.activeInHierarchy)
        {
            return;
        }

        Component[] comps = [.. o.ComponentList];
        foreach (Component c in comps)
        {
            WakeComponent(c);
        }

        GameObject[] children = [.. o.ChildList];
        foreach (GameObject child in children)
        {
            if (child.activeSelf && !child.IsDestroyed)
            {
                Wake(child);
            }
        }
    }

    private void WakeComponent(Component c)
    {
        if (c.Destroyed || c.EnabledCalled || !c.gameObject.activeInHierarchy)
        {
            return;
        }

        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", static x => x.RunAwake());
            if (c.Destroyed || !c.gameObject.activeInHierarchy)
            {
                return;
            }
        }

        c.EnabledCalled = true;
        if (c.HasUpdate)
        {
            _updatables.Add(c);
        }

        if (!c.Started)
        {
            _startQueue.Add(c);
        }

        Guard(c, "OnEnable", static x => x.RunOnEnable());
    }

    private void Sleep(GameObject o)
    {
        foreach (Component c in o.ComponentList.ToArray())
        {
            if (c.EnabledCalled && !c.Destroyed)
            {
                c.EnabledCalled = false;
                _updatables.Remove(c);
                Guard(c, "OnDisable", static x => x.RunOnDisable());
            }
        }

        foreach (GameObject child in o.ChildList.ToArray())
        {
            Sleep(child);
        }
    }

    /// <summary>Destroys an object with its children: disable, destroy, and every pending call, routine and tween of theirs is dropped.</summary>
    public void Destroy(GameObject? o)
    {
        if (o == null || o.IsDestroyed)
        {
            return;
        }

        if (o.activeInHierarchy)
        {
            Sleep(o);
        }

        DestroyRecursive(o);
        o.Detach();
    }

    private void DestroyRecursive(GameObject o)
    {
        foreach (GameObject child in o.ChildList.ToArray())
        {
            DestroyRecursive(child);
        }

        o.MarkDestroyed();
        foreach (Component c in o.ComponentList.ToArray())
        {
            if (c.Destroyed)
            {
                continue;
            }

            if (c.Awoken)
            {
                Guard(c, "OnDestroy", static x => x.RunOnDestroy());
            }

            c.Destroyed = true;
            _updatables.Remove(c);
            Calls.CancelInvokes(c, null);
            Routines.StopAll(c);
        }

        Tweens.KillTweensOf(o);
        Input.Forget(o);
    }

    /// <summary>Removes one component from its object.</summary>
    public void Destroy(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, "OnDisable", static x => x.RunOnDisable());
        }

        if (c.Awoken)
        {
            Guard(c, "OnDestroy", static x => x.RunOnDestroy());
        }

        c.Destroyed = true;
        _updatables.Remove(c);
        Calls.CancelInvokes(c, null);
        Routines.StopAll(c);
        c.gameObject.ComponentList.Remove(c);
    }

    /// <summary>Marks a root object to survive reloads of the screen set.</summary>
    public void DontDestroyOnLoad(GameObject o)
    {
        GameObject root = o;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.SurvivesLoads = true;
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Deep-clones a template (or any object) under <paramref name="parent"/>, keeping its local transform.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null) => Instantiate(template, parent, null);

    /// <summary>Deep-clones a template at a world position and rotation (degrees about z).</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotation, GameObject? parent = null) =>
        Instantiate(template, parent, (position, rotation));

    // The clone is built as one group: its components wake only once it hangs in the scene, placed.
    private GameObject Instantiate(GameObject template, GameObject? parent, (Vector3 Position, float Rotation)? placement)
    {
        BeginBuild();
        GameObject clone;
        try
        {
            clone = Cloner.Clone(this, template);
            if (parent == null)
            {
                AddRoot(clone);
            }
            else
            {
                clone.SetParent(parent);
                _builtRoots.Add(clone);
            }

            if (placement is { } p)
            {
                clone.Position = p.Position;
                clone.LocalRotation = p.Rotation - (parent?.WorldRotation ?? 0);
            }
        }
        finally
        {
            EndBuild();
        }

        return clone;
    }

    // ---------------------------------------------------------------- finding

    /// <summary>The first shown object with this name (hidden ones too when asked).</summary>
    public GameObject? Find(string name, bool includeHidden = false)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            GameObject? found = FindIn(_roots[i], name, byTag: false, includeHidden);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first shown object with this tag (hidden ones too when asked).</summary>
    public GameObject? FindWithTag(string tag, bool includeHidden = false)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            GameObject? found = FindIn(_roots[i], tag, byTag: true, includeHidden);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var results = new List<T>();
        foreach (GameObject root in _roots.ToArray())
        {
            root.GetComponentsInChildren(results);
        }

        return results;
    }

    // Lookups run every frame in some components (an absent ad object is looked for again), so they allocate nothing.
    private static GameObject? FindIn(GameObject o, string key, bool byTag, bool includeHidden)
    {
        if (o.IsDestroyed || (!includeHidden && !o.activeSelf))
        {
            return null;
        }

        if ((byTag ? o.Tag : o.Name) == key)
        {
            return o;
        }

        List<GameObject> children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject? found = FindIn(children[i], key, byTag, includeHidden);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>How many objects are in the scene now (for leak checks).</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (GameObject root in _roots)
        {
            n += Count(root);
        }

        return n;

        static int Count(GameObject o)
        {
            int k = 1;
            foreach (GameObject c in o.ChildList)
            {
                k += Count(c);
            }

            return k;
        }
    }

    /// <summary>Pending delayed calls, running routines and tweens (for leak checks and tests).</summary>
    public (int Calls, int Routines, int Tweens) PendingWork => (Calls.PendingCount, Routines.RunningCount, Tweens.RunningCount);

    // ---------------------------------------------------------------- screen sets

    public void RegisterScreenSet(string name, Action<Engine> build) => _screenSets[name] = build;

    /// <summary>
    /// Loads a screen set by name: every object not marked to survive is destroyed with all its pending work, then
    /// the set is built afresh. Asked during a frame, the load happens at the end of that frame.
    /// </summary>
    public void LoadScreenSet(string name)
    {
        if (_inFrame)
        {
            _pendingLoad = name;
            return;
        }

        DoLoad(name);
    }

    private void DoLoad(string name)
    {
        if (!_screenSets.TryGetValue(name, out Action<Engine>? build))
        {
            Log.Write($"Screen set '{name}' couldn't be loaded: it is not known.");
            return;
        }

        foreach (GameObject root in _roots.ToArray())
        {
            if (!root.SurvivesLoads)
            {
                Destroy(root);
            }
        }

        CurrentScreenSet = name;
        BeginBuild();
        try
        {
            build(this);
        }
        catch (Exception e)
        {
            ReportException(null, $"building screen set {name}", e);
        }
        finally
        {
            EndBuild();
        }
    }

    // ---------------------------------------------------------------- threads

    /// <summary>Hands work from any thread to the frame loop; it runs at the start of a later frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    // ---------------------------------------------------------------- the frame

    private bool _inFrame;

    /// <summary>Steps one frame: input, start, update, routines, timed calls, tweens, layout.</summary>
    public void Step(double realSeconds)
    {
        t_current = this;
        _inFrame = true;
        try
        {
            Clock.Step(realSeconds);
            RunPosted();
            Input.BeginFrame();
            RunStarts();
            RunUpdates();
            Routines.ResumePolled();
            Timeline.RunDue();
            Tweens.EvaluateFrame();
            ApplyLayouts();
        }
        finally
        {
            _inFrame = false;
        }

        if (_pendingLoad != null)
        {
            string name = _pendingLoad;
            _pendingLoad = null;
            DoLoad(name);
            ApplyLayouts();
        }

        FrameStepped?.Invoke();
    }

    private void RunPosted()
    {
        while (_posted.TryDequeue(out Action? a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                ReportException(null, "posted work", e);
            }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        _startBuffer.Clear();
        _startBuffer.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (Component c in _startBuffer)
        {
            if (c.Started || c.Destroyed)
            {
                continue;
            }

            if (!c.EnabledCalled)
            {
                continue;
            }

            c.Started = true;
            Guard(c, "Start", static x => x.RunStart());
        }

        _startBuffer.Clear();
    }

    private void RunUpdates()
    {
        int n = _updatables.Count;
        if (_updateBuffer.Length < n)
        {
            _updateBuffer = new Component[Math.Max(n, _updateBuffer.Length * 2)];
        }

        _updatables.CopyTo(_updateBuffer);
        for (int i = 0; i < n; i++)
        {
            Component c = _updateBuffer[i];
            _updateBuffer[i] = null!;
            if (c.Destroyed || !c.EnabledCalled || !c.Started)
            {
                continue;
            }

            try
            {
                c.RunUpdate();
            }
            catch (Exception e)
            {
                ReportException(c, "Update", e);
            }
        }
    }

    /// <summary>Brings every horizontal layout up to date at once.</summary>
    public void ApplyLayouts()
    {
        _layoutBuffer.Clear();
        foreach (GameObject root in _roots)
        {
            if (root.activeSelf)
            {
                CollectLayouts(root);
            }
        }

        foreach (HorizontalLayout l in _layoutBuffer)
        {
            l.Apply();
        }

        _layoutBuffer.Clear();
    }

    private void CollectLayouts(GameObject o)
    {
        List<Component> comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is HorizontalLayout l && !l.Destroyed)
            {
                _layoutBuffer.Add(l);
            }
        }

        List<GameObject> children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].activeSelf)
            {
                CollectLayouts(children[i]);
            }
        }
    }

    /// <summary>Tells every shown component that the application lost (true) or regained (false) the foreground.</summary>
    public void SetApplicationPaused(bool paused)
    {
        foreach (GameObject root in _roots.ToArray())
        {
            NotifyPause(root, paused);
        }
    }

    private void NotifyPause(GameObject o, bool paused)
    {
        if (!o.activeInHierarchy)
        {
            return;
        }

        foreach (Component c in o.ComponentList.ToArray())
        {
            if (c.EnabledCalled && !c.Destroyed)
            {
                Guard(c, "OnApplicationPause", x => x.RunOnApplicationPause(paused));
            }
        }

        foreach (GameObject child in o.ChildList.ToArray())
        {
            NotifyPause(child, paused);
        }
    }

    // ---------------------------------------------------------------- failures

    internal void Guard(Component c, string what, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            ReportException(c, what, e);
        }
    }

    internal void Guard(Component c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(c, what, e);
        }
    }

    internal void Guard(GameObject o, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(null, $"{what} on {o.Name}", e);
        }
    }

    /// <summary>A component failed: the frame loop goes on, and the failure is logged and counted.</summary>
    public void ReportException(Component? c, string what, Exception e)
    {
        ErrorCount++;
        Log.Write($"Exception in {(c == null ? "" : c + " ")}{what}: {e}");
    }
}
