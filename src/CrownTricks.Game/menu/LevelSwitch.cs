using CrownTricks.Game.Match;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Menu;

/// <summary>The menu's level switch: shows the stored level and moves to the next one (Easy, Normal, Expert) on each click.</summary>
public sealed class LevelSwitch : Component
{
    public Label? caption;

    protected override void Start() => Show();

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
