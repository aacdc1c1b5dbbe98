using System.Collections;

namespace CrownTricks.Platform.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: <see cref="Awake"/> once (when the object is
/// first active), <see cref="OnEnable"/> every time it becomes shown, <see cref="Start"/> once before its first
/// <see cref="Update"/>, <see cref="OnDisable"/> when hidden, <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal bool HasUpdate;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Engine Engine => gameObject.Engine;

    public string tag => gameObject.Tag;

    public bool IsDestroyed => Destroyed;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called after this component was deep-copied from a template, to copy what a field-by-field clone cannot.</summary>
    protected virtual void OnCloned(Component source)
    {
    }

    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunOnDisable() => OnDisable();

    internal void RunOnDestroy() => OnDestroy();

    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void RunOnCloned(Component source) => OnCloned(source);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Calls the method named <paramref name="methodName"/> on this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, double delay) => Engine.Calls.Invoke(this, methodName, delay, 0);

    /// <summary>Calls the method named <paramref name="methodName"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string methodName, double delay, double period) =>
        Engine.Calls.Invoke(this, methodName, delay, period);

    public void CancelInvoke() => Engine.Calls.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => Engine.Calls.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Calls.IsInvoking(this, methodName);

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Starts the timed routine returned by the method named <paramref name="methodName"/> on this component.</summary>
    public Routine? StartCoroutine(string methodName) => Engine.Routines.StartByName(this, methodName);

    public void StopCoroutine(Routine routine) => Engine.Routines.Stop(routine);

    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "(detached)"}";
}
