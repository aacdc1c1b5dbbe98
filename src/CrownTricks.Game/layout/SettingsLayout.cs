/*
 * Lays out the settings dialog from top to bottom and connects each control to PlayerSettings
 * through a pair of read and write delegates. Build creates the SettingsPanel first, since the row
 * helpers register their controls with it through AddChoice and AddVolume. A running y value
 * places the rows, so moving or adding one shifts those that follow. The undo choice comes from
 * RecordLayout and shares the row of the forced-card setting. The finished dialog is left inactive
 * and its panel returned.
 */
using CrownTricks.Core;
using CrownTricks.Game.Common;
using CrownTricks.Game.Menu;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Layout;

/// <summary>
/// The settings panel, built the same on the menu and at the table (over the pause dialog): a dimmed full-screen
/// dialog with one row per setting, the two volume sliders and the deal number field. The panel is the dialog
/// object, named "Settings"; each choice button is named after its row and value ("Speed1", "FourColour1" ...).
/// </summary>
public static class SettingsLayout
{
    private const float LabelX = -660;
    /// <summary>
    /// Left edge shared by the choice buttons, the volume tracks and the deal field. Positions
    /// passed to Ui are centres, so each control adds half its width to this.
    /// </summary>
    private const float ControlLeft = -200;
    private const float ButtonW = 270;
    private const float ButtonH = 68;
    private const float Gap = 20;
    /// <summary>
    /// Distance between row centres; with buttons 68 high it leaves 12 between one row and the
    /// next.
    /// </summary>
    private const float Step = 80;

    /// <summary>Builds the hidden panel under <paramref name="parent"/>; <paramref name="playDeal"/> plays a typed deal number.</summary>
    public static SettingsPanel Build(Engine e, GameObject parent, Action<int> playDeal)
    {
        GameObject dialog = Ui.Picture(e, "Settings", parent, Art.Ui("white", 16, 16), 0, 0, 1920, 1080, new Color(0, 0, 0, 190),
            catchesPointer: true).gameObject;
        GameObject frame = Ui.Panel(e, "Frame", dialog, 0, 0, 1440, 1040).gameObject;
        Ui.Picture(e, "Face", frame, Art.Ui("panel", 1440, 1040), 0, 0, 1440, 1040, Ui.PanelTint);
        Ui.Text(e, "Title", frame, "Settings", 0, 445, 900, 80, 60, Ui.Gold, bold: true);

        SettingsPanel panel = dialog.AddComponent<SettingsPanel>();
        panel.playDeal = playDeal;
        // Looks up the instance at each call, so the delegates below do not hold on to the
        // settings object that was current when the panel was built.
        PlayerSettings S() => PlayerSettings.Instance;

        float y = 345;
        // The values are cast straight to TableSpeed, so captions, numbers and enum members must
        // stay in step. TrickStay below works the same way.
        Row(e, frame, panel, "Speed", "Game speed", y, ["Normal", "Fast 1.5×", "Fastest 2×"], [0, 1, 2],
            () => (int)S().Speed, v => S().Speed = (TableSpeed)v);
        y -= Step;
        Row(e, frame, panel, "TrickStay", "A finished trick stays", y, ["Normal", "Until I click"], [0, 1],
            () => (int)S().TrickStay, v => S().TrickStay = (TrickStay)v);
        y -= Step;
        Row(e, frame, panel, "FourColour", "Four-colour deck", y, ["Off", "On"], [0, 1],
            () => S().FourColourDeck ? 1 : 0, v => S().FourColourDeck = v == 1);
        var preview = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // The index is cast to CardType, so the previews follow that enum's order. The first
            // stands at 430, clear of the second button, which ends at 360.
            preview[i] = Ui.Picture(e, "SuitPreview" + i, frame, Art.Suit((CardType)i), 430 + (i * 66), y, 58, 58);
        }

        panel.suitPreview = preview;
        y -= Step;
        Row(e, frame, panel, "AutoPlay", "Play a forced card by itself", y, ["Off", "On"], [0, 1],
            () => S().AutoPlayForced ? 1 : 0, v => S().AutoPlayForced = v == 1);
        // Uses the same y as the row above, whose two buttons end at 360; the undo title and its
        // choices fill the space to the right.
        RecordLayout.BuildSettings(e, frame, panel, y);
        y -= Step;
        VolumeRow(e, frame, panel, "Music", "Music volume", y, () => S().MusicVolume, v => S().MusicVolume = v);
        y -= Step;
        VolumeRow(e, frame, panel, "Effects", "Effects volume", y, () => S().EffectsVolume, v => S().EffectsVolume = v);
        y -= Step;
        Row(e, frame, panel, "Difficulty", "Difficulty", y, ["Easy", "Normal", "Expert"], [1, 2, 3],
            () => S().Difficulty, v => S().Difficulty = v);
        y -= Step;
        Row(e, frame, panel, "FullScreen", "Full screen (F11)", y, ["Off", "On"], [0, 1],
            () => S().FullScreen ? 1 : 0, v => S().FullScreen = v == 1);
        // Ten more than a usual step, because the deal field and its button are 80 high rather
        // than 68. From 345 at the top, this row comes to -305.
        y -= Step + 10;

        Label(e, frame, "DealTitle", "Deal number", y);
        GameObject fieldObj = Ui.Picture(e, "DealInput", frame, Art.Ui("panel-light", 360, 80), ControlLeft + 180, y, 360, 80,
            catchesPointer: true).gameObject;
        panel.dealInput = fieldObj.AddComponent<InputField>(f =>
        {
            f.placeholder = "e.g. 123456";
            f.fontSize = 40;
            f.textColor = Ui.Ink;
            f.characterLimit = 12;
        });
        // The field runs from -200 to 160. After the gap of 20, half of the button's 340 width
        // puts its centre at 350.
        Ui.Action(e, "PlayDeal", frame, "Play this deal", ControlLeft + 360 + Gap + 170, y, 340, 80, panel.PlayTypedDeal, "button-green", 34);
        panel.dealHint = Ui.Text(e, "DealHint", frame, SettingsPanel.DefaultHint, 0, y - 64, 1300, 40, 26, Ui.Cream);

        Ui.Action(e, "SettingsClose", frame, "Done", 0, -452, 320, 88, panel.Close, "button-green", 40);
        dialog.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The box is 440 wide and centred 220 to the right of LabelX, so its left-aligned text starts
    /// exactly at LabelX.
    /// </summary>
    private static void Label(Engine e, GameObject frame, string name, string text, float y) =>
        Ui.Text(e, name, frame, text, LabelX + 220, y, 440, 60, 34, Ui.Cream, TextAlign.Left, bold: true);

    /// <summary>
    /// Adds a title and one button per caption, then registers them as a single choice. captions
    /// and values are parallel: a shorter values array would throw, and extra values would be
    /// ignored.
    /// </summary>
    private static void Row(Engine e, GameObject frame, SettingsPanel panel, string name, string title, float y, string[] captions, int[] values,
        Func<int> read, Action<int> write)
    {
        Label(e, frame, name + "Title", title, y);
        var options = new List<(Image, int)>();
        for (int i = 0; i < captions.Length; i++)
        {
            // The button centres are 290 apart: -65, 225 and 515. A third button ends at 650,
            // inside the frame's half width of 720; a fourth would not fit.
            float x = ControlLeft + (ButtonW / 2) + (i * (ButtonW + Gap));
            // The click action is empty here. The panel gets each button's image and value through
            // AddChoice, together with the delegates that read and write the setting.
            Button b = Ui.Action(e, name + values[i], frame, captions[i], x, y, ButtonW, ButtonH, static () => { }, SettingsPanel.PlainLook, 32);
            b.hoverScale = 1.02f;
            options.Add((b.GetComponent<Image>()!, values[i]));
        }

        panel.AddChoice(new SettingsPanel.Choice(read, write, options));
    }

    /// <summary>
    /// Builds a track with its fill and knob, and a percentage label to the right, then gives
    /// slider, label and delegates to the panel as one volume entry.
    /// </summary>
    private static void VolumeRow(Engine e, GameObject frame, SettingsPanel panel, string name, string title, float y, Func<int> read, Action<int> write)
    {
        const float width = 760;
        Label(e, frame, name + "Title", title, y);
        float cx = ControlLeft + (width / 2);
        Image track = Ui.Picture(e, name + "Volume", frame, Art.Ui("panel-light", width, 30), cx, y, width, 30, catchesPointer: true);
        // A hover scale of 1 keeps the track, and the fill and knob that are its children, from
        // growing under the pointer.
        track.gameObject.AddComponent<Button>(x => x.hoverScale = 1);
        GameObject fill = Ui.Picture(e, "Fill", track.gameObject, Art.Ui("white", 16, 16), 0, 0, width, 18, Ui.Gold).gameObject;
        // The full-width fill, the knob at the right end, the slider value of 1 and the "100 %"
        // text all describe the same starting state.
        GameObject knob = Ui.Picture(e, "Knob", track.gameObject, Art.Ui("round", 52, 52), width / 2, 0, 52, 52, Ui.Cream).gameObject;
        Slider slider = track.gameObject.AddComponent<Slider>(s =>
        {
            s.fill = fill;
            s.knob = knob;
            s.value = 1;
        });
        Label percent = Ui.Text(e, name + "Percent", frame, "100 %", cx + (width / 2) + 90, y, 150, 56, 34, Ui.Gold, bold: true);
        panel.AddVolume(new SettingsPanel.Volume(slider, percent, read, write));
    }
}
