namespace CrownTricks.Platform.Ads;

/// <summary>
/// A rewarded video: full screen, a countdown of <see cref="AdNetworkSettings.RewardSeconds"/> of real time, then
/// the reward and the close control. Closing it early (the Back key) forfeits the reward. Every event is raised
/// on a worker thread: Loaded and FailedToLoad on the one that completed the load; Opening, UserEarnedReward,
/// FailedToShow and Closed in order on the ad's own worker lane. A second show of the same ad fails to show.
/// </summary>
public sealed class RewardedAd
{
    private readonly AdCore _core;

    public RewardedAd(string unitId)
        : this(AdNetwork.Current, unitId)
    {
    }

    public RewardedAd(AdNetwork network, string unitId)
    {
        _core = new AdCore(network, "rewarded", unitId);
    }

    public event Action? Loaded;

    public event Action<AdError>? FailedToLoad;

    public event Action? Opening;

    public event Action<AdError>? FailedToShow;

    public event Action? Closed;

    public event Action<Reward>? UserEarnedReward;

    public string UnitId => _core.UnitId;

    public bool IsDestroyed => _core.IsDestroyed;

    /// <summary>How many times it was asked to show (shown or not).</summary>
    public int ShowCalls => _core.ShowCalls;

    public void Load(AdRequest request) => _core.Load(request,
        () => _core.Raise("loaded", () => Loaded?.Invoke()),
        error => _core.Raise("failed to load", () => FailedToLoad?.Invoke(error)));

    public bool IsLoaded() => _core.IsLoaded;

    public void Show()
    {
        AdError? refused = _core.BeginShow();
        if (refused != null)
        {
            _core.Raise("failed to show", () => FailedToShow?.Invoke(refused));
            return;
        }

        AdNetwork network = _core.Network;
        AdNetworkSettings s = network.Settings;
        var reward = new Reward(s.RewardAmount, s.RewardType);
        network.OnFrameLoop(() =>
        {
            network.Overlay.ShowFullScreen(FullScreenKind.RewardedVideo, network.NextCreative(), s.RewardSeconds,
                () => _core.Raise("earned reward", () => UserEarnedReward?.Invoke(reward)),
                _ =>
                {
                    _core.EndShow();
                    _core.Raise("closed", () => Closed?.Invoke());
                });
            _core.Raise("opening", () => Opening?.Invoke());
        });
    }

    public void Destroy() => _core.Destroy();
}
