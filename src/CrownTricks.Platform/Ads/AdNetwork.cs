using System.Globalization;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.Ads;

/// <summary>
/// The desktop's ad network: there is no mobile ad SDK here, so this one serves house ads of our own. It keeps the
/// shape a game expects of such a network: initialisation whose completion arrives on a worker thread, a
/// main-thread executor (<see cref="RunOnFrameLoop"/>), a process-wide request configuration, loads that complete
/// after a latency on a worker thread with a configurable fill rate, and ads drawn above everything in the window
/// under the root "AdOverlay", each with a close control (and the Back key closes a full-screen ad).
/// One network per engine (per process, or per headless test).
/// </summary>
public sealed class AdNetwork
{
    /// <summary>The marker that stands for "any simulator" in the list of test devices.</summary>
    public const string SimulatorDeviceId = "SIMULATOR";

    private const int HistoryLength = 12;

    private readonly Lock _gate = new();
    private readonly EventLane _lane;
    private readonly List<string> _history = new();
    private Random _random;
    private volatile AdNetworkSettings _settings;
    private volatile RequestConfiguration _configuration = new();
    private volatile bool _initialized;
    private bool _initializing;
    private readonly List<Action<InitializationStatus>> _waitingForInit = new();

    private AdNetwork(Engine engine)
    {
        Engine = engine;
        _settings = new AdNetworkSettings();
        _random = MakeRandom(_settings);
        _lane = new EventLane(engine);
        Overlay = new AdOverlay(this);
    }

    /// <summary>The network of an engine, made on first use.</summary>
    public static AdNetwork For(Engine engine) => engine.Singleton(() => new AdNetwork(engine));

    /// <summary>The network of the frame loop running on this thread.</summary>
    public static AdNetwork Current =>
        For(Engine.Current ?? throw new InvalidOperationException("No frame loop is running on this thread."));

    public Engine Engine { get; }

    /// <summary>Fill, latency, the video's length and the failure switches. Replacing them re-seeds the draws.</summary>
    public AdNetworkSettings Settings
    {
        get => _settings;
        set
        {
            lock (_gate)
            {
                _settings = value;
                _random = MakeRandom(value);
            }
        }
    }

    public bool IsInitialized => _initialized;

    /// <summary>Whether the app is paused while a full-screen ad covers it: in the window, game time stands still under it.</summary>
    public bool PauseAppWhileFullScreen { get; set; }

    public RequestConfiguration RequestConfiguration => _configuration;

    /// <summary>How many full-screen ads (and inspector views) are on screen now; read on the frame loop.</summary>
    public int OpenFullScreenCount => Overlay.OpenFullScreenCount;

    internal AdOverlay Overlay { get; }

    public void SetRequestConfiguration(RequestConfiguration configuration) => _configuration = configuration;

    /// <summary>
    /// Starts the network. <paramref name="onComplete"/> is called once, on a worker thread, when it is ready;
    /// a second call after that completes at once (still on a worker thread).
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        double delay;
        lock (_gate)
        {
            if (_initialized)
            {
                _lane.Run("initialization", () => onComplete(Status()));
                return;
            }

            _waitingForInit.Add(onComplete);
            if (_initializing)
            {
                return;
            }

            _initializing = true;
            delay = _settings.InitializationSeconds;
        }

        _lane.Run("initialization", async () =>
        {
            await _lane.Delay(delay).ConfigureAwait(false);
            Action<InitializationStatus>[] waiting;
            lock (_gate)
            {
                _initialized = true;
                _initializing = false;
                waiting = [.. _waitingForInit];
                _waitingForInit.Clear();
            }

            foreach (Action<InitializationStatus> callback in waiting)
            {
                callback(Status());
            }
        });
    }

    /// <summary>The main-thread executor: hands work from any thread to the frame loop, where it runs at the start of a later frame.</summary>
    public void RunOnFrameLoop(Action action) => Engine.Post(action);

    /// <summary>
    /// Opens the debugging view: the request configuration, the settings and the latest loads, with a close control.
    /// <paramref name="onClosed"/> is called on a worker thread with null when the view closes, or with the error
    /// when it cannot open (before initialisation, or when shows are set to fail).
    /// </summary>
    public void OpenAdInspector(Action<AdError?> onClosed)
    {
        if (!_initialized)
        {
            _lane.Run("ad inspector", () => onClosed(new AdError(AdError.NotInitialized, "The ad inspector can't open before the network is initialised.")));
            return;
        }

        if (_settings.FailShows)
        {
            _lane.Run("ad inspector", () => onClosed(new AdError(AdError.ShowFailed, "The ad inspector failed to open.")));
            return;
        }

        OnFrameLoop(() => Overlay.ShowInspector(InspectorLines(), () => _lane.Run("ad inspector", () => onClosed(null))));
    }

    /// <summary>Runs at once when called on the frame loop, else hands the work over to it.</summary>
    internal void OnFrameLoop(Action action)
    {
        if (Engine.IsMainThread)
        {
            action();
        }
        else
        {
            Engine.Post(action);
        }
    }

    /// <summary>
    /// Loads an ad in <paramref name="lane"/>: after the latency, on a worker thread, <paramref name="complete"/>
    /// gets null (filled) or the reason there is no ad.
    /// </summary>
    internal void Load(EventLane lane, string kind, string unitId, AdRequest request, Action<AdError?> complete)
    {
        double latency = NextLatency();
        lane.Run("load " + kind, async () =>
        {
            await lane.Delay(latency).ConfigureAwait(false);
            AdError? error = Fill(unitId);
            Remember(string.Create(CultureInfo.InvariantCulture,
                $"{kind} {unitId}: {(error == null ? "filled" : error.Message)} ({string.Join(", ", request.Keywords)})"));
            complete(error);
        });
    }

    internal HouseAdCreative NextCreative()
    {
        IReadOnlyList<HouseAdCreative> creatives = _settings.Art.Creatives;
        lock (_gate)
        {
            return creatives[_random.Next(creatives.Count)];
        }
    }

    /// <summary>Whether a unit id has the publisher/unit form ("publisher-id/unit-number").</summary>
    public static bool IsValidUnitId(string? unitId)
    {
        if (string.IsNullOrEmpty(unitId))
        {
            return false;
        }

        int slash = unitId.IndexOf('/', StringComparison.Ordinal);
        return slash > 0 && slash < unitId.Length - 1 && unitId.IndexOf('/', slash + 1) < 0 &&
            !unitId.Any(char.IsWhiteSpace);
    }

    private AdError? Fill(string unitId)
    {
        if (!_initialized)
        {
            return AdError.NotReady();
        }

        if (!IsValidUnitId(unitId))
        {
            return new AdError(AdError.InvalidRequest, "Invalid ad unit id: " + unitId);
        }

        AdNetworkSettings s = _settings;
        if (s.FailLoads)
        {
            return AdError.NoFillError();
        }

        lock (_gate)
        {
            return s.FillRate >= 1 || _random.NextDouble() < s.FillRate ? null : AdError.NoFillError();
        }
    }

    private double NextLatency()
    {
        AdNetworkSettings s = _settings;
        lock (_gate)
        {
            return Math.Max(0, s.LatencySeconds + (s.LatencyJitterSeconds > 0 ? _random.NextDouble() * s.LatencyJitterSeconds : 0));
        }
    }

    private void Remember(string line)
    {
        lock (_gate)
        {
            _history.Add(line);
            if (_history.Count > HistoryLength)
            {
                _history.RemoveAt(0);
            }
        }
    }

    private List<string> InspectorLines()
    {
        AdNetworkSettings s = _settings;
        RequestConfiguration c = _configuration;
        var lines = new List<string>
        {
            "Initialised: " + (_initialized ? "yes" : "no"),
            "Child-directed treatment: " + c.TagForChildDirectedTreatment,
            "Test devices: " + (c.TestDeviceIds.Count == 0 ? "none" : string.Join(", ", c.TestDeviceIds)),
            string.Create(CultureInfo.InvariantCulture,
                $"Fill rate {s.FillRate:0.##}, latency {s.LatencySeconds:0.##} s + up to {s.LatencyJitterSeconds:0.##} s"),
            "Latest loads:",
        };
        lock (_gate)
        {
            lines.AddRange(_history);
        }

        return lines;
    }

    private static InitializationStatus Status() =>
        new(new Dictionary<string, string>(StringComparer.Ordinal) { ["CrownTricks house ads"] = "Ready" });

    private static Random MakeRandom(AdNetworkSettings s) => s.Seed is int seed ? new Random(seed) : new Random();

    /// <summary>The network's own published test units, one per format, in publisher/unit form (38 characters each).</summary>
    public static class TestUnits
    {
        public const string Banner = "ct-app-pub-0000000000000000/1000000001";
        public const string Interstitial = "ct-app-pub-0000000000000000/1000000002";
        public const string Rewarded = "ct-app-pub-0000000000000000/1000000003";
        public const string RewardedInterstitial = "ct-app-pub-0000000000000000/1000000004";
        public const string AppOpen = "ct-app-pub-0000000000000000/1000000005";
    }
}
