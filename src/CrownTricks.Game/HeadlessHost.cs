using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game;

/// <summary>
/// Runs the game's screens with the real layout and no window: an in-memory store, a seeded random source,
/// recorded sound, vibration, addresses and HTTP, and a manual clock that steps whole frames of 1/60 s.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HeadlessEngine _headless;

    private HeadlessHost(HeadlessEngine headless)
    {
        _headless = headless;
    }

    /// <summary>Loads the screen set <paramref name="screenSet"/> ("gamePlay") with a seeded random source.</summary>
    public static HeadlessHost Start(string screenSet, int seed) => Start(screenSet, seed, null, null, null);

    public static HeadlessHost Start(string screenSet, int seed, IKeyValueStore? store, IHttpTextClient? http, GameSettings? settings)
    {
        var headless = new HeadlessEngine(seed, store, http);
        var host = new HeadlessHost(headless);
        headless.Engine.MakeCurrent();
        GameScreens.Register(headless.Engine, Seeded(settings ?? new GameSettings(), seed));
        headless.Engine.LoadScreenSet(screenSet);
        headless.Frame();
        return host;
    }

    /// <summary>
    /// The ad networks draw their fill and latency from the host's seed when the settings name no seed of their own,
    /// so that a headless run is the same every time (the window's game draws them afresh at every start).
    /// </summary>
    private static GameSettings Seeded(GameSettings settings, int seed) => settings with
    {
        AdNetwork = settings.AdNetwork.Seed == null ? settings.AdNetwork with { Seed = seed } : settings.AdNetwork,
        FallbackNetwork = settings.FallbackNetwork.Seed == null ? settings.FallbackNetwork with { Seed = seed + 1 } : settings.FallbackNetwork,
    };

    public Engine Engine => _headless.Engine;

    public IKeyValueStore Store => _headless.Store;

    /// <summary>Every log line so far.</summary>
    public IReadOnlyList<string> Log => _headless.Log.Lines;

    public MemoryLog LogSink => _headless.Log;

    /// <summary>Every log line with the game time at which it was written.</summary>
    public HeadlessEngine.StampedLog TimedLog => _headless.TimedLog;

    public RecordingAudioOutput Audio => _headless.Audio;

    public RecordingDevice Device => _headless.Device;

    public RecordingUrlOpener Urls => _headless.Urls;

    public IHttpTextClient Http => _headless.Http;

    public double Time => _headless.Time;

    public double RealTime => _headless.RealTime;

    public void Advance(double seconds) => _headless.Advance(seconds);

    public void Frame() => _headless.Frame();

    public bool AdvanceUntil(Func<bool> condition, double maxSeconds) => _headless.AdvanceUntil(condition, maxSeconds);

    /// <summary>Clicks an object as a player would (press and release at its centre); false when it cannot be clicked.</summary>
    public bool Click(GameObject target) => _headless.Click(target);

    /// <summary>Clicks the first shown object with this name.</summary>
    public bool Click(string name) => Find(name) is { } o && Click(o);

    public void ReleaseBackKey() => _headless.ReleaseBackKey();

    public void Type(string text) => _headless.Type(text);

    public void Key(InputKind key) => _headless.Key(key);

    /// <summary>Presses or lets go of a named key ("L", "F11") and steps one frame.</summary>
    public void NamedKey(string name, bool down) => _headless.NamedKey(name, down);

    public GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag, includeHidden: true);

    /// <summary>The first object with this name, shown or hidden.</summary>
    public GameObject? Find(string name) => Engine.Find(name, includeHidden: true);

    public T? GetComponent<T>() where T : class
    {
        foreach (T c in Engine.FindComponents<T>())
        {
            return c;
        }

        return null;
    }

    public void Dispose()
    {
        if (Store is IDisposable d)
        {
            d.Dispose();
        }
    }
}
