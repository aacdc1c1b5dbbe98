using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Menu;

/// <summary>The menu's panels, labels, icons and input, as the layout made them.</summary>
public sealed class MenuItems
{
    /// <summary>The rules of the game, written for a player.</summary>
    public GameObject Help = null!;

    /// <summary>The quit prompt, with its answers Yes and No.</summary>
    public GameObject Exit = null!;

    /// <summary>The selection screen of decks and tables.</summary>
    public GameObject Shop = null!;

    /// <summary>The table-background page of the selection screen.</summary>
    public GameObject ShopTable = null!;

    /// <summary>The card-deck page of the selection screen.</summary>
    public GameObject ShopDeck = null!;

    /// <summary>The not-enough-coins panel; the Back key closes it.</summary>
    public GameObject CashErr = null!;

    /// <summary>The coin balance.</summary>
    public Label Coins = null!;

    public Sprite VibrOnSp = null!;
    public Sprite VibrOffSp = null!;
    public Sprite SoundOffSp = null!;
    public Sprite SoundOnSp = null!;

    /// <summary>The sound switch's icon.</summary>
    public Image SoundImg = null!;

    /// <summary>The vibration switch's icon.</summary>
    public Image VibrImg = null!;

    /// <summary>The player-name entry.</summary>
    public InputField Nameinput = null!;

    public GameObject NamePopup = null!;

    /// <summary>Shown while the table is being opened.</summary>
    public GameObject Loading = null!;
}

/// <summary>The menu's sound sources and the coin sound.</summary>
public sealed class MenuSound
{
    /// <summary>Button clicks; muted with the sound switch.</summary>
    public AudioSource Btn = null!;

    /// <summary>The menu's music; muted with the sound switch and when a match opens.</summary>
    public AudioSource Bg = null!;

    /// <summary>Other sounds (the coin sound); never muted, its callers check the switch themselves.</summary>
    public AudioSource miscSound = null!;

    public AudioClip coinGet = null!;
}
