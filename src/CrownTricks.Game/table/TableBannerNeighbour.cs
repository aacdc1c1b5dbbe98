using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Table;

/// <summary>
/// What the table asks of the banners: the user's hand needs the bottom-right corner while it is played (not while
/// paused); the pause and result dialogs are modal.
/// </summary>
public sealed class TableBannerNeighbour : Component, IBannerNeighbour
{
    public GameController controller = null!;

    public bool NeedsBannerCorner => controller.UserCards.Count > 0 && !controller.gamedialog.Pause.activeSelf;

    public bool ShowsModal => controller.gamedialog.Pause.activeInHierarchy || controller.gamedialog.GameOver.activeInHierarchy;

    protected override void OnEnable() => BannerNeighbours.Join(Engine, this);

    protected override void OnDisable() => BannerNeighbours.Leave(Engine, this);

    protected override void OnDestroy() => BannerNeighbours.Leave(Engine, this);
}
