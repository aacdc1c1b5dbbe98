namespace CrownTricks.Platform.Scene;

// What the engine carries for the game beside the scene: process-wide objects and the screen sets.
public sealed partial class Engine
{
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

    /// <summary>The first of the engine's other services of type T (<see cref="EngineServices.Others"/>).</summary>
    public T? Service<T>() where T : class
    {
        IReadOnlyList<object> others = Services.Others;
        for (int i = 0; i < others.Count; i++)
        {
            if (others[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Animations evaluated every frame after the timed calls, and dropped with the objects they move.</summary>
    internal void AddAnimations(IFrameAnimations animations) => _animations.Add(animations);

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
            Log.Notice($"Screen set '{name}' couldn't be loaded: it is not known.");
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
}
