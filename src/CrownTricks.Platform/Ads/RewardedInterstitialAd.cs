namespace CrownTricks.Platform.Ads;

/// <summary>
/// A rewarded interstitial: loaded through <see cref="Load(string, AdRequest, Action{RewardedInterstitialAd?, AdError?})"/>,
/// whose callback arrives on a worker thread; shown full screen with the video's countdown, after which the reward
/// callback runs and the close control appears. Presented, Dismissed and FailedToPresent are raised on a worker
/// thread. An ad is shown once: a second show fails to present.
/// </summary>
public sealed class RewardedInterstitialAd
{
    private readonly AdCore _core;

    private RewardedInterstitialAd(AdNetwork network, string unitId)
    {
        _core = new AdCore(network, "rewarded interstitial", unitId);
    }

    public event Action? Presented;

    public event Action? Dismissed;

    public event Action<AdError>? FailedToPresent;

    public string UnitId => _core.UnitId;

    public bool IsDestroyed => _core.IsDestroyed;

    public int ShowCalls => _core.ShowCalls;

    /// <summary>Loads one ad; <paramref name="callback"/> gets the ad, or the error, on a worker thread.</summary>
    public static void Load(string unitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> callback) =>
        Load(AdNetwork.Current, unitId, request, callback);

    public static void Load(AdNetwork network, string unitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> callback)
    {
        var ad = new RewardedInterstitialAd(network, unitId);
        ad._core.Load(request, () => callback(ad, null), error => callback(null, error));
    }

    /// <summary>Shows the ad; <paramref name="rewardCallback"/> runs on a worker thread when the countdown has ended.</summary>
    public void Show(Action<Reward> rewardCallback)
    {
        AdError? refused = _core.BeginShow();
        if (refused != null)
        {
            _core.Raise("failed to present", () => FailedToPresent?.Invoke(refused));
            return;
        }

        AdNetwork network = _core.Network;
        AdNetworkSettings s = network.Settings;
        var reward = new Reward(s.RewardAmount, s.RewardType);
        network.OnFrameLoop(() =>
        {
            network.Overlay.ShowFullScreen(FullScreenKind.RewardedInterstitial, network.NextCreative(), s.RewardSeconds,
                () => _core.Raise("reward", () => rewardCallback(reward)),
                _ =>
                {
                    _core.EndShow();
                    _core.Raise("dismissed", () => Dismissed?.Invoke());
                });
            _core.Raise("presented", () => Presented?.Invoke());
        });
    }

    public void Destroy() => _core.Destroy();
}
