/*
 * Records lifecycle steps and calls by name so that tests can compare their order and times. Note
 * writes to the probe's own Events and, prefixed with the object's name, to the static Shared
 * list, which all probes in the process use.
 */
using System.Collections;
using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Time;

namespace CrownTricks.Platform.Tests.Scene;

/// <summary>A component that writes down when each of its lifecycle steps and named calls ran.</summary>
internal sealed class Probe : Component
{
    public readonly List<string> Events = new();
    public GameObject? Other;
    public List<GameObject> Items = new();
    public int Updates;
    public Vector2 LastValue;

    public static List<string> Shared { get; } = new();

    private void Note(string what)
    {
        Events.Add(what);
        // Tests running in parallel write here too, so readers must take the same lock.
        lock (Shared)
        {
            Shared.Add($"{gameObject.Name}:{what}");
        }
    }

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        // Only the first Update is noted, so expected lists do not depend on the number of frames.
        if (Updates++ == 0)
        {
            Note("Update");
        }
    }

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    public void Ping() => Note($"Ping@{Engine.Time:0.######}");

    public void Pong() => Note($"Pong@{Engine.Time:0.######}");

    public void Take(string value) => Note($"Take:{value}");

    public void Move(Vector2 v) => LastValue = v;

    public IEnumerator Wait3()
    {
        Note($"Wait3 begin@{Engine.Time:0.######}");
        yield return new WaitForSeconds(3);
        // The end is stamped with real time, unlike the begin, so the length of a pause shows in
        // it.
        Note($"Wait3 end@{Engine.RealTime:0.######}");
    }

    public IEnumerator WaitReal1()
    {
        yield return new WaitForSecondsRealtime(1);
        Note($"WaitReal1 end@{Engine.RealTime:0.######}");
    }
}
