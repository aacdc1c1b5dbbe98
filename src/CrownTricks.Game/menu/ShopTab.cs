using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Menu;

/// <summary>
/// A page of the shop lights its own tab each time it is shown and puts the other tab out, so the highlight
/// always matches the page on screen, whatever showed it: its tab, the Back key or the shop's closing.
/// </summary>
public sealed class ShopTab : Component
{
    public Button Tab = null!;
    public Button Other = null!;
    public Sprite Lit = null!;
    public Sprite Unlit = null!;

    public void Set(Button tab, Button other, Sprite lit, Sprite unlit)
    {
        Tab = tab;
        Other = other;
        Lit = lit;
        Unlit = unlit;
    }

    protected override void OnEnable()
    {
        if (Tab?.GetComponent<Image>() is { } on)
        {
            on.sprite = Lit;
        }

        if (Other?.GetComponent<Image>() is { } off)
        {
            off.sprite = Unlit;
        }
    }
}
