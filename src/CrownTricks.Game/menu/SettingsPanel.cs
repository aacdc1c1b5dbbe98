using System.Globalization;
using CrownTricks.Core;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Menu;

/// <summary>
/// The settings panel, on the menu and over the pause dialog: a row of choices per setting, two volume sliders and
/// a deal number to play. Every change is saved at once and the panel shows what the settings now hold. The Back
/// key closes it.
/// </summary>
public sealed class SettingsPanel : DialogPanel
{
    public const string SelectedLook = "button-gold";
    public const string PlainLook = "button";

    /// <summary>One setting shown as a row of buttons, one per value.</summary>
    public sealed record Choice(Func<int> Read, Action<int> Write, IReadOnlyList<(Image Button, int Value)> Options);

    /// <summary>One volume: its slider and the percent beside it.</summary>
    public sealed record Volume(Slider Slider, Label Percent, Func<int> Read, Action<int> Write);

    public readonly List<Choice> choices = new();
    public readonly List<Volume> volumes = new();

    /// <summary>The four suit pictures that show the deck's colours.</summary>
    public Image[] suitPreview = [];

    public InputField dealInput = null!;
    public Label dealHint = null!;

    /// <summary>What playing a typed deal does here (the menu opens a table, the table deals anew).</summary>
    public Action<int>? playDeal;

    private PlayerSettings? _settings;

    /// <summary>Adds a row's buttons; each click writes its value.</summary>
    public void AddChoice(Choice choice)
    {
        choices.Add(choice);
        foreach ((Image button, int value) in choice.Options)
        {
            button.GetComponent<Button>()?.AddListener(() =>
            {
                choice.Write(value);
                Refresh();
            });
        }
    }

    public void AddVolume(Volume volume)
    {
        volumes.Add(volume);
        volume.Slider.onChanged = v =>
        {
            volume.Write((int)MathF.Round(v * 100));
            Refresh();
        };
    }

    protected override void Opened()
    {
        _settings = PlayerSettings.Instance;
        _settings.Changed += Refresh;
        dealHint.text = DefaultHint;
        Refresh();
    }

    protected override void Closed()
    {
        if (_settings != null)
        {
            _settings.Changed -= Refresh;
        }
    }

    public const string DefaultHint = "Type a deal number (shown on the pause and result dialogs) to play its cards.";

    /// <summary>Shows what every setting holds now.</summary>
    public void Refresh()
    {
        foreach (Choice c in choices)
        {
            int now = c.Read();
            foreach ((Image button, int value) in c.Options)
            {
                string look = value == now ? SelectedLook : PlainLook;
                button.sprite = Art.Ui(look, button.gameObject.Size.X, button.gameObject.Size.Y);
            }
        }

        foreach (Volume v in volumes)
        {
            int percent = v.Read();
            v.Slider.SetValueQuietly(percent / 100f);
            v.Percent.text = percent.ToString(CultureInfo.InvariantCulture) + " %";
        }

        bool four = PlayerSettings.Instance.FourColourDeck;
        for (int i = 0; i < suitPreview.Length; i++)
        {
            suitPreview[i].sprite = Art.Suit((CardType)i, four);
        }
    }

    /// <summary>The "Play this deal" button: plays the typed number, or says why it cannot.</summary>
    public void PlayTypedDeal()
    {
        if (DealNumbers.Parse(dealInput.text) is not int number)
        {
            dealHint.text = string.Create(CultureInfo.InvariantCulture,
                $"A deal number is a whole number from {DealNumbers.Smallest} to {DealNumbers.Largest}.");
            return;
        }

        Close();
        playDeal?.Invoke(number);
    }
}
