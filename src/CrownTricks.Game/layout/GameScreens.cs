using CrownTricks.Game.Common;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Layout;

/// <summary>
/// The game's one screen set, "gamePlay": the table panel (hidden until a match starts) and the menu panel over it.
/// This is the one place where the screens are described.
/// </summary>
public static class GameScreens
{
    public const string GamePlay = "gamePlay";

    /// <summary>Registers the screen set with the engine. Call once per engine, then load <see cref="GamePlay"/>.</summary>
    public static void Register(Engine engine, GameSettings settings)
    {
        engine.RegisterScreenSet(GamePlay, e => Build(e, settings));
    }

    private static void Build(Engine e, GameSettings settings)
    {
        GameObject table = TableLayout.Build(e, settings);
        table.SetActive(false);
        MenuRefs menu = MenuLayout.Build(e, settings, table);
        menu.Root.SortOrder = 10;
        AdsLayout.Build(e, settings);
        Ui.Node(e, "SettingsKeys", null, 0, 0).AddComponent<Menu.SettingsKeys>();
    }
}
