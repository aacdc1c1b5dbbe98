using CrownTricks.Game.Match;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Menu;

/// <summary>The menu's level switch: shows the stored level and moves to the next one (Easy, Normal, Expert) on each click.</summary>
public sealed class LevelSwitch : Component
{
    public Label? caption;

    private PlayerSettings? _settings;

    protected override void Start()
    {
        // The settings panel sets the same level: the switch follows it.
        _settings = PlayerSettings.Instance;
        _settings.Changed += Show;
        Show();
    }

    protected override void OnDestroy()
    {
        if (_settings != null)
        {
            _settings.Changed -= Show;
        }
    }

    public void OnClickLevel()
    {
        Preferences prefs = Preferences.Instance;
        prefs.Difficulty = SeatLevels.FromStored(prefs.Difficulty) switch
        {
            Core.PlayLevel.Easy => 2,
            Core.PlayLevel.Normal => 3,
            _ => 1,
        };
        Show();
    }

    private void Show()
    {
        if (caption != null)
        {
            caption.text = SeatLevels.LevelName(SeatLevels.FromStored(Preferences.Instance.Difficulty));
        }
    }
}
