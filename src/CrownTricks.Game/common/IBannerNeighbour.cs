using System.Runtime.CompilerServices;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Common;

/// <summary>
/// A screen the banners share the window with. The screen knows its own panels: it says when something of it lies
/// where the medium rectangle sits (the bottom-right corner), and when a modal dialog of its own is open. The banners
/// keep out of the way by what the shown screens say, without knowing the screens.
/// </summary>
public interface IBannerNeighbour
{
    /// <summary>True while a panel of this screen needs the bottom-right corner: the medium rectangle steps aside.</summary>
    bool NeedsBannerCorner { get; }

    /// <summary>True while a modal dialog of this screen is open: the banners are dimmed and take no clicks.</summary>
    bool ShowsModal { get; }
}

/// <summary>
/// The banner neighbours shown in one engine. A neighbour is a component that joins while it is enabled (its screen
/// is shown) and leaves when it is disabled or destroyed.
/// </summary>
public static class BannerNeighbours
{
    private static readonly ConditionalWeakTable<Engine, List<IBannerNeighbour>> s_shown = new();

    public static void Join(Engine engine, IBannerNeighbour neighbour)
    {
        List<IBannerNeighbour> list = s_shown.GetOrCreateValue(engine);
        if (!list.Contains(neighbour))
        {
            list.Add(neighbour);
        }
    }

    public static void Leave(Engine engine, IBannerNeighbour neighbour)
    {
        if (s_shown.TryGetValue(engine, out List<IBannerNeighbour>? list))
        {
            list.Remove(neighbour);
        }
    }

    /// <summary>The neighbours shown now, in the order they were shown.</summary>
    public static IReadOnlyList<IBannerNeighbour> Shown(Engine engine) =>
        s_shown.TryGetValue(engine, out List<IBannerNeighbour>? list) ? list : [];
}
