using CrownTricks.Game.Common;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Menu;

/// <summary>
/// A panel shown over the screens (the settings, the statistics): while it is shown the Back key closes it, before
/// the menu or the table beneath sees the key. It covers the whole window, so while it is shown the medium rectangle
/// steps aside from its corner and the banners are dimmed like the rest.
/// </summary>
public abstract class DialogPanel : Component, IBannerNeighbour
{
    public bool NeedsBannerCorner => gameObject.activeInHierarchy;

    public bool ShowsModal => gameObject.activeInHierarchy;

    private Func<bool>? _backCloses;

    public void Close() => gameObject.SetActive(false);

    /// <summary>The panel has just been shown.</summary>
    protected abstract void Opened();

    /// <summary>The panel has just been hidden.</summary>
    protected virtual void Closed()
    {
    }

    protected sealed override void OnEnable()
    {
        _backCloses ??= () =>
        {
            if (!gameObject.activeInHierarchy)
            {
                return false;
            }

            Close();
            return true;
        };
        Engine.Input.AddBackInterceptor(_backCloses);
        BannerNeighbours.Join(Engine, this);
        Opened();
    }

    protected sealed override void OnDisable()
    {
        if (_backCloses != null)
        {
            Engine.Input.RemoveBackInterceptor(_backCloses);
        }

        BannerNeighbours.Leave(Engine, this);
        Closed();
    }

    protected override void OnDestroy() => BannerNeighbours.Leave(Engine, this);
}
