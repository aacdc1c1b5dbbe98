namespace CrownTricks.Platform.Ads;

internal enum AdState
{
    New,
    Loading,
    Loaded,
    Failed,
    Showing,
    Shown,
    Destroyed,
}

/// <summary>
/// What every ad object shares: its unit, its state (guarded, since loads complete on worker threads), its count
/// of show requests, and the lane its events are raised in. A destroyed ad raises no more events.
/// </summary>
internal sealed class AdCore
{
    private readonly Lock _gate = new();
    private AdState _state;
    private int _showCalls;

    public AdCore(AdNetwork network, string kind, string unitId)
    {
        Network = network;
        Kind = kind;
        UnitId = unitId;
        Lane = new EventLane(network.Engine);
    }

    public AdNetwork Network { get; }

    public string Kind { get; }

    public string UnitId { get; }

    public EventLane Lane { get; }

    public AdState State
    {
        get
        {
            lock (_gate)
            {
                return _state;
            }
        }
    }

    public bool IsLoaded => State == AdState.Loaded;

    public bool IsDestroyed => State == AdState.Destroyed;

    public int ShowCalls => Volatile.Read(ref _showCalls);

    /// <summary>Starts a load unless one is running, the ad is on screen, or it was destroyed.</summary>
    public void Load(AdRequest request, Action onLoaded, Action<AdError> onFailed)
    {
        lock (_gate)
        {
            if (_state is AdState.Loading or AdState.Showing or AdState.Destroyed)
            {
                return;
            }

            _state = AdState.Loading;
        }

        Network.Load(Lane, Kind, UnitId, request, error =>
        {
            lock (_gate)
            {
                if (_state != AdState.Loading)
                {
                    return;
                }

                _state = error == null ? AdState.Loaded : AdState.Failed;
            }

            if (error == null)
            {
                onLoaded();
            }
            else
            {
                onFailed(error);
            }
        });
    }

    /// <summary>Counts a show request and decides it: null to present the ad, else why it cannot be shown.</summary>
    public AdError? BeginShow()
    {
        Interlocked.Increment(ref _showCalls);
        lock (_gate)
        {
            switch (_state)
            {
                case AdState.Destroyed:
                    return new AdError(AdError.InternalError, "The ad was destroyed.");
                case AdState.Showing:
                case AdState.Shown:
                    return new AdError(AdError.AlreadyShown, "The ad has already been shown.");
                case AdState.Loaded:
                    break;
                default:
                    return new AdError(AdError.InternalError, "The ad is not ready to be shown.");
            }

            if (Network.Settings.FailShows)
            {
                _state = AdState.Shown;
                return new AdError(AdError.ShowFailed, "The ad failed to show.");
            }

            _state = AdState.Showing;
            return null;
        }
    }

    public void EndShow()
    {
        lock (_gate)
        {
            if (_state == AdState.Showing)
            {
                _state = AdState.Shown;
            }
        }
    }

    public void Destroy()
    {
        lock (_gate)
        {
            _state = AdState.Destroyed;
        }
    }

    /// <summary>Raises an event on this ad's worker lane, unless the ad has been destroyed by then.</summary>
    public void Raise(string what, Action raise) => Lane.Run(Kind + " " + what, () =>
    {
        if (!IsDestroyed)
        {
            raise();
        }
    });
}
