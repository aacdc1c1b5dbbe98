using CrownTricks.Game.Common;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Ads;

/// <summary>
/// Keeps the banners out of the player's way. The medium rectangle in the bottom-right corner yields (it is taken
/// off the screen, still loaded, and comes back when the way is clear) while the shop with its price buttons, the
/// rules or the table's hand are on screen; under a modal dialog both banners are dimmed like the rest and take
/// no clicks. The ads themselves are drawn above everything, so only this can keep them in their place. What is
/// in the way is said by the shown screens themselves (<see cref="IBannerNeighbour"/>).
/// </summary>
public sealed class BannerPlacement : AfterFrame
{
    public const string DimName = "ModalDim";

    /// <summary>The ad controller whose banners are kept in place.</summary>
    public GoogleAdMobController controller = null!;

    /// <summary>The dimming picture laid over a banner under a modal dialog.</summary>
    public Sprite? DimSprite;

    public Color DimColour = new(0, 0, 0, 150);

    /// <summary>True while the medium rectangle stands aside.</summary>
    public bool Yielding { get; private set; }

    /// <summary>True while a modal dialog is open and the banners are dimmed.</summary>
    public bool Dimmed { get; private set; }

    public override void Refresh()
    {
        bool yielding = false;
        bool dimmed = false;
        IReadOnlyList<IBannerNeighbour> shown = BannerNeighbours.Shown(Engine);
        for (int i = 0; i < shown.Count; i++)
        {
            yielding |= shown[i].NeedsBannerCorner;
            dimmed |= shown[i].ShowsModal;
        }

        Yielding = yielding;
        Dimmed = dimmed;

        if (controller.bigbannerView?.View is { } big)
        {
            SetShown(big, !Yielding);
            Dim(big);
        }

        if (controller.bannerView?.View is { } top)
        {
            Dim(top);
        }
    }

    private void Dim(GameObject banner)
    {
        GameObject? dim = banner.FindChild(DimName);
        if (dim == null)
        {
            if (!Dimmed)
            {
                return;
            }

            // Laid over the banner and all its parts.
            dim = Engine.CreateObject(DimName, banner);
            dim.Size = banner.Size;
            dim.AddComponent<Image>(i =>
            {
                i.sprite = DimSprite;
                i.color = DimColour;
                i.raycastTarget = true;
            });
        }

        SetShown(dim, Dimmed);
        if (banner.GetComponent<Button>() is { } click)
        {
            // A dimmed banner takes no click.
            click.interactable = !Dimmed;
            click.disabledTint = Color.White;
        }
    }

    private static void SetShown(GameObject o, bool shown)
    {
        if (o.activeSelf != shown)
        {
            o.SetActive(shown);
        }
    }
}
