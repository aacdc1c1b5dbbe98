using CrownTricks.Game.Common;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Menu;

/// <summary>
/// What the menu asks of the banners: the shop with its price buttons and the rules need the bottom-right corner;
/// the name prompt, the quit prompt, the coin message, the loading cover and the daily reward are modal.
/// </summary>
public sealed class MenuBannerNeighbour : Component, IBannerNeighbour
{
    public MainMenu menu = null!;

    /// <summary>The daily reward's pop-up.</summary>
    public GameObject? dcoins;

    public bool NeedsBannerCorner => menu.items.Shop.activeSelf || menu.items.Help.activeSelf;

    public bool ShowsModal => Shown(menu.items.NamePopup) || Shown(menu.items.Exit) || Shown(menu.items.CashErr) ||
        Shown(menu.items.Loading) || dcoins is { IsDestroyed: false, activeInHierarchy: true };

    protected override void OnEnable() => BannerNeighbours.Join(Engine, this);

    protected override void OnDisable() => BannerNeighbours.Leave(Engine, this);

    protected override void OnDestroy() => BannerNeighbours.Leave(Engine, this);

    private static bool Shown(GameObject? dialog) => dialog is { activeInHierarchy: true };
}
