namespace CrownTricks.Platform.Ads;

/// <summary>
/// An app-open ad, meant for the moment the app comes back to the foreground: full screen with its close control
/// from the start. Loaded through <see cref="Load(string, ScreenOrientation, AdRequest, Action{AppOpenAd?, AdError?})"/>,
/// whose callback arrives on a worker thread. When shown it raises Presented, ImpressionRecorded and Paid; when closed,
/// Dismissed; a show that cannot happen (shown before, or shows set to fail) raises FailedToPresent. All on a worker thread.
/// </summary>
public sealed class AppOpenAd
{
    private readonly AdCore _core;

    private AppOpenAd(AdNetwork network, string unitId, ScreenOrientation orientation)
    {
        _core = new AdCore(network, "app open", unitId);
        Orientation = orientation;
    }

    public event Action? Dismissed;

    public event Action<AdError>? FailedToPresent;

    public event Action? Presented;

    public event Action? ImpressionRecorded;

    public event Action<AdValue>? Paid;

    public string UnitId => _core.UnitId;

    public ScreenOrientation Orientation { get; }

    public bool IsDestroyed => _core.IsDestroyed;

    public int ShowCalls => _core.ShowCalls;

    public static void Load(string unitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> callback) =>
        Load(AdNetwork.Current, unitId, orientation, request, callback);

    public static void Load(AdNetwork network, string unitId, ScreenOrientation orientation, AdRequest request,
        Action<AppOpenAd?, AdError?> callback)
    {
        var ad = new AppOpenAd(network, unitId, orientation);
        ad._core.Load(request, () => callback(ad, null), error => callback(null, error));
    }

    public void Show()
    {
        AdError? refused = _core.BeginShow();
        if (refused != null)
        {
            _core.Raise("failed to present", () => FailedToPresent?.Invoke(refused));
            return;
        }

        AdNetwork network = _core.Network;
        AdNetworkSettings s = network.Settings;
        var value = new AdValue(s.PaidCurrency, s.PaidValueMicros);
        network.OnFrameLoop(() =>
        {
            network.Overlay.ShowFullScreen(FullScreenKind.AppOpen, network.NextCreative(), 0, null, _ =>
            {
                _core.EndShow();
                _core.Raise("dismissed", () => Dismissed?.Invoke());
            });
            _core.Raise("presented", () => Presented?.Invoke());
            _core.Raise("impression", () => ImpressionRecorded?.Invoke());
            _core.Raise("paid", () => Paid?.Invoke(value));
        });
    }

    /// <summary>Releases the ad: it raises no more events. One on screen stays until the player closes it.</summary>
    public void Destroy() => _core.Destroy();
}
