using System.Collections;
using System.Globalization;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Time;

namespace CrownTricks.Game.Menu;

/// <summary>
/// The main menu: the coin balance, the sound and vibration switches, the player's name, the way into the
/// selection of decks and tables and into a match, the Back key, the store links, and the player's requests
/// for ads. It sits on the object named "MenuCanvas", which is also the menu panel itself, so that while a
/// match runs (the panel hidden) none of this answers the Back key.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>Coins paid by a rewarded video (the ad controller calls <see cref="AddCoins"/> by name).</summary>
    public const int VideoReward = 20;

    public MenuItems items = new();
    public MenuSound msound = new();

    /// <summary>The table panel; showing it starts a match.</summary>
    public GameObject GamePlayObj = null!;

    /// <summary>The menu panel (the "MenuCanvas" object).</summary>
    public GameObject MenuObj = null!;

    /// <summary>The store addresses opened by <see cref="Rate"/> and <see cref="More"/>.</summary>
    public GameSettings settings = new();

    private GameObject? ads_;

    private static Preferences Prefs => Preferences.Instance;

    protected override void Start()
    {
        GameManager manager = GameManager.Instance;
        if (manager.isRestart)
        {
            // A restart from the table: straight back into a new match, the menu never shows.
            manager.isRestart = false;
            MenuObj.SetActive(false);
            GamePlayObj.SetActive(true);
        }

        // The field's limit is for typing: a name stored whole is shown and kept whole.
        string name = Prefs.UserName;
        items.Nameinput.characterLimit = Math.Max(items.Nameinput.characterLimit, new StringInfo(name).LengthInTextElements);
        items.Nameinput.text = name;
        if (Prefs.IsEnterName == 0)
        {
            EditName();
        }

        SettingStatus();
        SetCoins();
    }

    protected override void Update()
    {
        if (ads_ == null || ads_.IsDestroyed)
        {
            ads_ = Engine.Find("Ads");
        }

        if (!Engine.Input.BackReleasedThisFrame)
        {
            return;
        }

        // The Back key closes the first open panel, in this order, and nothing else.
        if (items.Help.activeSelf)
        {
            items.Help.SetActive(false);
        }
        else if (items.NamePopup.activeSelf)
        {
            items.NamePopup.SetActive(false);
        }
        else if (items.ShopTable.activeSelf)
        {
            items.ShopTable.SetActive(false);
            items.ShopDeck.SetActive(true);
        }
        else if (items.ShopDeck.activeSelf && items.Shop.activeSelf)
        {
            items.Shop.SetActive(false);
        }
        else if (items.CashErr.activeSelf)
        {
            items.CashErr.SetActive(false);
        }
        else if (items.Exit.activeSelf)
        {
            // The quit prompt waits for its answer.
        }
        else
        {
            items.Exit.SetActive(true);
            SendToAds("ShowSecondInterstitial");
        }
    }

    public void EditName()
    {
        items.NamePopup.SetActive(true);

        // The keyboard goes to the field at once, so the player can type straight away.
        items.Nameinput.Focus();
    }

    public void EnterNameConti()
    {
        Prefs.IsEnterName = 1;
        Prefs.UserName = items.Nameinput.text;
        items.NamePopup.SetActive(false);
    }

    public void SettingStatus()
    {
        if (Prefs.Sound == 1)
        {
            items.SoundImg.sprite = items.SoundOnSp;
            msound.Btn.mute = false;
            msound.Bg.mute = false;
        }
        else
        {
            items.SoundImg.sprite = items.SoundOffSp;
            msound.Btn.mute = true;
            msound.Bg.mute = true;
        }

        items.VibrImg.sprite = Prefs.Vibrate == 1 ? items.VibrOnSp : items.VibrOffSp;
    }

    public void OnClickSound()
    {
        Prefs.Sound = Prefs.Sound == 1 ? 0 : 1;
        SettingStatus();
    }

    public void OnClickVibration()
    {
        Prefs.Vibrate = Prefs.Vibrate == 1 ? 0 : 1;
        SettingStatus();
    }

    public void SetCoins() => items.Coins.text = Prefs.Coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>A rewarded video paid out: 20 coins, with the coin sound when sound is on.</summary>
    public void AddCoins() => CreditCoins(VideoReward);

    /// <summary>The coin-adding steps shared by the video reward and the daily reward.</summary>
    public void CreditCoins(int amount)
    {
        // A balance at the top of the range stays there instead of wrapping round to a negative one.
        Prefs.Coins = (int)Math.Min((long)Prefs.Coins + amount, int.MaxValue);
        if (Prefs.Sound == 1)
        {
            msound.miscSound.PlayOneShot(msound.coinGet);
        }

        SetCoins();
    }

    public void StartGame() => items.Shop.SetActive(true);

    public void Play()
    {
        items.Loading.SetActive(true);
        if (ads_ != null && !ads_.IsDestroyed)
        {
            ads_.SendMessage("DestroyBigBannerAd");
            ads_.SendMessage("ShowInterstitial");
        }

        StartCoroutine(OpenTable());
    }

    public void showinterAd() => SendToAds("ShowInterstitial");

    public void WatchVideo() => SendToAds("ShowRewardedAd");

    public void Help()
    {
        // The help button shows its panel itself.
    }

    public void Shop()
    {
        // The selection button shows its panel itself.
    }

    public void OnSetting()
    {
        // The switches sit on the menu itself; there is no separate settings panel.
    }

    public void Rate() => Engine.Services.Urls?.Open(settings.RateUrl);

    public void More() => Engine.Services.Urls?.Open(settings.MoreUrl);

    public void Yes() => Engine.Services.App?.Quit();

    public void No() => items.Exit.SetActive(false);

    private IEnumerator OpenTable()
    {
        msound.Bg.mute = true;
        yield return new WaitForSeconds(1);
        MenuObj.SetActive(false);
        GamePlayObj.SetActive(true);
        items.Loading.SetActive(false);
    }

    private void SendToAds(string message)
    {
        if (ads_ != null && !ads_.IsDestroyed)
        {
            ads_.SendMessage(message);
        }
    }
}
