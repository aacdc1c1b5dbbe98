using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Table;

/// <summary>
/// The table's Undo button: shown, when the player has allowed undo in the settings, on the user's turn once the
/// user has a card to take back. Pressing it takes back the user's last card and the computer cards after it.
/// </summary>
public sealed class UndoButton : AfterFrame
{
    public GameController controller = null!;

    /// <summary>The button (hidden while there is nothing to take back).</summary>
    public GameObject Button = null!;

    private PlayerSettings? _settings;

    public override void Refresh()
    {
        GameScript? s = controller.game_script;
        if (s == null || controller.IsDestroyed)
        {
            return;
        }

        _settings ??= PlayerSettings.Instance;
        bool shown = _settings.Undo && !controller.gamedialog.GameOver.activeSelf && s.CanUndo &&
            controller.GetComponent<TableCues>() is { UsersTurn: true };
        if (Button.activeSelf != shown)
        {
            Button.SetActive(shown);
        }
    }

    /// <summary>The button's click.</summary>
    public void Undo() => controller.game_script.UndoLastCard();
}
