using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.Ads;

/// <summary>
/// A banner: shown as soon as it has loaded and kept on screen until it is destroyed. Loaded and FailedToLoad are
/// raised on the worker thread that completed the load; a click raises Opening and then Closed (the house ad's
/// landing page is the game's own shop, so there is nothing to leave for), also on a worker thread.
/// </summary>
public sealed class BannerView
{
    private readonly AdCore _core;
    private GameObject? _view;

    public BannerView(string unitId, AdSize size, AdPosition position)
        : this(AdNetwork.Current, unitId, size, position)
    {
    }

    public BannerView(AdNetwork network, string unitId, AdSize size, AdPosition position)
    {
        _core = new AdCore(network, "banner", unitId);
        Size = size;
        Position = position;
    }

    public event Action? Loaded;

    public event Action<AdError>? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public string UnitId => _core.UnitId;

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsLoaded => _core.IsLoaded;

    public bool IsDestroyed => _core.IsDestroyed;

    /// <summary>The banner's object on screen, once it is shown (read on the frame loop).</summary>
    public GameObject? View => _view is { IsDestroyed: false } v ? v : null;

    public void Load(AdRequest request)
    {
        _core.Load(request,
            () =>
            {
                _core.Network.OnFrameLoop(Present);
                _core.Raise("loaded", () => Loaded?.Invoke());
            },
            error => _core.Raise("failed to load", () => FailedToLoad?.Invoke(error)));
    }

    /// <summary>Takes the banner off the screen for good; it raises no more events.</summary>
    public void Destroy()
    {
        _core.Destroy();
        _core.Network.OnFrameLoop(RemoveView);
    }

    private void Present()
    {
        if (_core.IsDestroyed)
        {
            return;
        }

        RemoveView();
        _view = _core.Network.Overlay.ShowBanner(Size, Position, _core.Network.NextCreative(), Clicked);
    }

    private void Clicked()
    {
        _core.Raise("opening", () => Opening?.Invoke());
        _core.Raise("closed", () => Closed?.Invoke());
    }

    private void RemoveView()
    {
        if (_view != null)
        {
            _core.Network.Engine.Destroy(_view);
            _view = null;
        }
    }
}
