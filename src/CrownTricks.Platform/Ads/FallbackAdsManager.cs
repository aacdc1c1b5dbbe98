using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.Ads;

/// <summary>
/// The manager of the second ad network, used when the first has no interstitial ready. It works by placements
/// (the game uses "video", a non-rewarded full-screen video): <see cref="Initialize"/> with the manager's own
/// settings (<see cref="gameId"/>, <see cref="testMode"/>), <see cref="IsLoaded"/>, <see cref="Load"/> and
/// <see cref="Show"/>. Its fill and latency are its own (<see cref="settings"/>), apart from the first network's.
/// Initialisation and loads run in order on a worker thread; what it shows is a house full-screen ad with a close
/// control from the start, drawn with the first network's ads.
/// </summary>
public sealed class FallbackAdsManager : Component
{
    public const string VideoPlacement = "video";

    /// <summary>The network's id of this game (digits).</summary>
    public string gameId = "";

    public bool testMode = true;

    /// <summary>Fill, latency and failure switches of this network.</summary>
    public AdNetworkSettings settings = new();

    private readonly Lock _gate = new();
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private EventLane? _lane;
    private Random? _random;
    private int _loadCalls;
    private int _showCalls;
    private bool _initializeCalled;
    private volatile bool _initialized;

    public event Action<string>? Loaded;

    public event Action<string, AdError>? FailedToLoad;

    public event Action<string>? ShowStarted;

    public event Action<string>? ShowCompleted;

    public event Action<string, AdError>? ShowFailed;

    public bool IsInitialized => _initialized;

    /// <summary>How many times a load was asked for (any placement).</summary>
    public int LoadCalls => Volatile.Read(ref _loadCalls);

    /// <summary>How many times a show was asked for (any placement).</summary>
    public int ShowCalls => Volatile.Read(ref _showCalls);

    private EventLane Lane => _lane ??= new EventLane(Engine);

    /// <summary>Starts the network with <see cref="gameId"/> and <see cref="testMode"/>; completes on a worker thread.</summary>
    public void Initialize()
    {
        AdNetworkSettings s = settings;
        string id = gameId;
        lock (_gate)
        {
            if (_initializeCalled)
            {
                return;
            }

            _initializeCalled = true;
            _random = s.Seed is int seed ? new Random(seed) : new Random();
        }

        Lane.Run("fallback initialization", async () =>
        {
            if (s.InitializationSeconds > 0)
            {
                await Lane.Delay(s.InitializationSeconds).ConfigureAwait(false);
            }

            _initialized = id.Length > 0 && id.All(char.IsAsciiDigit);
        });
    }

    public bool IsLoaded(string placementId)
    {
        lock (_gate)
        {
            return _loaded.Contains(placementId);
        }
    }

    /// <summary>Loads a placement; the outcome is known on a worker thread after the latency.</summary>
    public void Load(string placementId)
    {
        Interlocked.Increment(ref _loadCalls);
        AdNetworkSettings s = settings;
        double latency;
        lock (_gate)
        {
            if (!_initializeCalled)
            {
                Fail(placementId, new AdError(AdError.NotInitialized, "The fallback network is not initialised."));
                return;
            }

            if (_loaded.Contains(placementId) || !_loading.Add(placementId))
            {
                return;
            }

            latency = Math.Max(0, s.LatencySeconds + (s.LatencyJitterSeconds > 0 ? _random!.NextDouble() * s.LatencyJitterSeconds : 0));
        }

        Lane.Run("fallback load", async () =>
        {
            if (latency > 0)
            {
                await Lane.Delay(latency).ConfigureAwait(false);
            }

            AdError? error = null;
            lock (_gate)
            {
                _loading.Remove(placementId);
                if (!_initialized)
                {
                    error = new AdError(AdError.NotInitialized, "The fallback network could not initialise with game id '" + gameId + "'.");
                }
                else if (s.FailLoads || (s.FillRate < 1 && _random!.NextDouble() >= s.FillRate))
                {
                    error = AdError.NoFillError();
                }
                else
                {
                    _loaded.Add(placementId);
                }
            }

            if (error == null)
            {
                Loaded?.Invoke(placementId);
            }
            else
            {
                FailedToLoad?.Invoke(placementId, error);
            }
        });
    }

    /// <summary>Shows a loaded placement full screen; one load serves one show.</summary>
    public void Show(string placementId)
    {
        Interlocked.Increment(ref _showCalls);
        bool ready;
        lock (_gate)
        {
            ready = _loaded.Remove(placementId);
        }

        if (!ready || settings.FailShows)
        {
            var error = new AdError(ready ? AdError.ShowFailed : AdError.InternalError,
                ready ? "The fallback video failed to show." : "The placement '" + placementId + "' is not loaded.");
            Lane.Run("fallback show failed", () => ShowFailed?.Invoke(placementId, error));
            return;
        }

        AdNetwork network = AdNetwork.For(Engine);
        network.OnFrameLoop(() =>
        {
            network.Overlay.ShowFullScreen(FullScreenKind.FallbackVideo, network.NextCreative(), 0, null,
                _ => Lane.Run("fallback show completed", () => ShowCompleted?.Invoke(placementId)),
                testMode ? "Sponsored · test ad" : "Sponsored");
            Lane.Run("fallback show started", () => ShowStarted?.Invoke(placementId));
        });
    }

    private void Fail(string placementId, AdError error) =>
        Lane.Run("fallback load failed", () => FailedToLoad?.Invoke(placementId, error));
}
