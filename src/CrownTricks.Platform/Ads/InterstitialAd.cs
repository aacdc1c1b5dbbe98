namespace CrownTricks.Platform.Ads;

/// <summary>
/// A full-screen ad shown between screens, with its close control in a corner from the start. One load serves
/// one show. Loaded and FailedToLoad are raised on the worker thread that completed the load; Opening (when it is
/// on screen) and Closed (when the player closed it) on a worker thread too.
/// </summary>
public sealed class InterstitialAd
{
    private readonly AdCore _core;

    public InterstitialAd(string unitId)
        : this(AdNetwork.Current, unitId)
    {
    }

    public InterstitialAd(AdNetwork network, string unitId)
    {
        _core = new AdCore(network, "interstitial", unitId);
    }

    public event Action? Loaded;

    public event Action<AdError>? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public string UnitId => _core.UnitId;

    public bool IsDestroyed => _core.IsDestroyed;

    /// <summary>How many times it was asked to show (shown or not).</summary>
    public int ShowCalls => _core.ShowCalls;

    public void Load(AdRequest request) => _core.Load(request,
        () => _core.Raise("loaded", () => Loaded?.Invoke()),
        error => _core.Raise("failed to load", () => FailedToLoad?.Invoke(error)));

    public bool IsLoaded() => _core.IsLoaded;

    /// <summary>Shows it when it is loaded; otherwise nothing happens.</summary>
    public void Show()
    {
        if (_core.BeginShow() != null)
        {
            return;
        }

        _core.Network.OnFrameLoop(() =>
        {
            _core.Network.Overlay.ShowFullScreen(FullScreenKind.Interstitial, _core.Network.NextCreative(), 0, null, _ =>
            {
                _core.EndShow();
                _core.Raise("closed", () => Closed?.Invoke());
            });
            _core.Raise("opening", () => Opening?.Invoke());
        });
    }

    /// <summary>Releases the ad: it raises no more events. One already on screen stays until the player closes it.</summary>
    public void Destroy() => _core.Destroy();
}
