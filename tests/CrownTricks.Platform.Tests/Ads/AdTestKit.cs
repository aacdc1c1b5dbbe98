using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Platform.Tests.Ads;

/// <summary>A headless engine with its ad network, and bounded waits for work that arrives from worker threads.</summary>
internal sealed class AdTestKit
{
    public static readonly AdNetworkSettings Instant = new()
    {
        LatencySeconds = 0,
        LatencyJitterSeconds = 0,
        InitializationSeconds = 0,
        Seed = 5,
    };

    /// <param name="realTime">The network's waits take real time, as in the window, instead of the host's clock.</param>
    public AdTestKit(AdNetworkSettings? settings = null, bool initialize = true, bool realTime = false)
    {
        Host = new HeadlessEngine(3, workersOnClock: !realTime);
        Host.Engine.MakeCurrent();
        Network = AdNetwork.For(Host.Engine);
        Network.Settings = settings ?? Instant;
        if (initialize)
        {
            using var done = new ManualResetEventSlim();
            Network.Initialize(_ => done.Set());
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the network did not initialise");
        }
    }

    public HeadlessEngine Host { get; }

    public AdNetwork Network { get; }

    public Engine Engine => Host.Engine;

    public GameObject? FullScreen(string kind) => Engine.Find("AdOverlay")?.FindChild("FullScreen")?.FindChild(kind);

    /// <summary>Waits in real time, without stepping frames, until the condition holds.</summary>
    public static void WaitFor(Func<bool> condition, string what, double seconds = 10) => Waiting.For(condition, what, seconds);

    /// <summary>Steps frames (with a short real pause between them) until the condition holds; bounded in frames and real time.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 20_000) => Waiting.StepUntil(Host.Frame, condition, what, maxFrames, seconds: 10);
}

/// <summary>Records which events arrived, in order, and on which threads.</summary>
internal sealed class EventRecord
{
    private readonly Lock _gate = new();
    private readonly List<(string Name, int Thread)> _events = new();

    public void Add(string name)
    {
        lock (_gate)
        {
            _events.Add((name, Environment.CurrentManagedThreadId));
        }
    }

    public string[] Names
    {
        get
        {
            lock (_gate)
            {
                return _events.Select(e => e.Name).ToArray();
            }
        }
    }

    public int ThreadOf(string name)
    {
        lock (_gate)
        {
            return _events.First(e => e.Name == name).Thread;
        }
    }

    public bool Has(string name) => Names.Contains(name);
}
