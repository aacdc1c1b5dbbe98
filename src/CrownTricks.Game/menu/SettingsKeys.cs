using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Menu;

/// <summary>
/// Always present on the screens: brings the stored settings into effect when the game starts (volumes, full
/// screen) and lets F11 switch full screen anywhere, on the menu and at the table alike.
/// </summary>
public sealed class SettingsKeys : Component
{
    public const string FullScreenKey = "F11";

    protected override void Start() => _ = PlayerSettings.Instance;

    protected override void Update()
    {
        IReadOnlyList<string> pressed = Engine.Input.KeysPressedThisFrame;
        for (int i = 0; i < pressed.Count; i++)
        {
            if (pressed[i] == FullScreenKey)
            {
                PlayerSettings settings = PlayerSettings.Instance;
                settings.FullScreen = !settings.FullScreen;
                return;
            }
        }
    }
}
