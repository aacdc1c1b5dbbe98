/*
 * Checks the menu screen end to end: the name prompt, sound and vibration switches, coin rewards,
 * back key, play delay, ad messages and outgoing links. A test builds a MenuHost, whose
 * constructor fills the store, loads the screen set and runs one frame, so stored values have to
 * go in through its callback. The test then clicks or presses keys as a player would and reads the
 * result from panels, preferences, the raw store or the host's recorders. Reload builds the screen
 * again over the same store, which is how tests check what survives to a later start.
 */
using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Tests.Menu;

public sealed class MainMenuTests
{
    /// <summary>
    /// Joins the names of the open panels in the fixed order of this list, not the order in which
    /// they opened. It reads activeSelf, so a panel whose parent is hidden still counts: ShopDeck
    /// is listed even after Shop has closed.
    /// </summary>
    private static string Shown(MenuHost h)
    {
        MenuItems i = h.Items;
        var open = new List<string>();
        foreach ((string name, GameObject o) in new[]
        {
            ("Help", i.Help), ("NamePopup", i.NamePopup), ("Shop", i.Shop), ("ShopDeck", i.ShopDeck), ("ShopTable", i.ShopTable),
            ("CashErr", i.CashErr), ("Exit", i.Exit),
        })
        {
            if (o.activeSelf)
            {
                open.Add(name);
            }
        }

        return string.Join(" ", open);
    }

    [Fact]
    public void First_start_asks_for_the_name_with_the_default_in_the_field_and_shows_the_profile()
    {
        // Without a callback the store holds no "isNameEnter", which is what makes this a first
        // start.
        var h = new MenuHost();

        Assert.True(h.Items.NamePopup.activeInHierarchy);
        Assert.Equal("Player", h.Items.Nameinput.text);
        Assert.True(h.Items.Nameinput.IsFocused);
        Assert.Equal("150", h.CoinLabel);
        Assert.Same(h.Items.SoundOnSp, h.Items.SoundImg.sprite);
        Assert.Same(h.Items.VibrOnSp, h.Items.VibrImg.sprite);
        Assert.False(h.Refs.Sound.Bg.mute || h.Refs.Sound.Btn.mute);
        Assert.True(h.Refs.Root.activeSelf);
        // The probe notes showing as well as hiding, so an empty list means the table did not
        // flash up even for a moment while the menu started.
        Assert.Empty(h.TableProbe.Changes);
        Assert.Equal("MenuCanvas", h.Refs.Root.Name);
        Assert.Same(h.Refs.Root, h.Menu.MenuObj);
    }

    [Theory]
    [InlineData("Zoë ♠ 李")]
    [InlineData("")]
    [InlineData("   ")]
    public void Confirming_the_name_stores_it_as_typed_and_the_prompt_stays_closed_on_later_starts(string typed)
    {
        // The field starts with "Player" in it and typing appends, so six backspaces empty it
        // first. Without them the empty case would store "Player" instead of "".
        var h = new MenuHost();
        for (int i = 0; i < "Player".Length; i++)
        {
            h.Headless.Key(Platform.Scene.InputKind.Backspace);
        }

        h.Headless.Type(typed);
        h.Click("NameOk");

        Assert.Equal((typed, 1), (h.Prefs.UserName, h.Prefs.IsEnterName));
        // The fallback text tells a stored empty name from a missing key, which matters for the
        // case that types nothing.
        Assert.Equal(typed, h.Store.GetString("userName", "(absent)"));
        Assert.False(h.Items.NamePopup.activeSelf);

        h.Reload();
        Assert.False(h.Items.NamePopup.activeSelf);
        Assert.Equal(typed, h.Items.Nameinput.text);
    }

    [Fact]
    public void Back_on_the_name_prompt_closes_it_without_storing_and_it_opens_again_next_time()
    {
        var h = new MenuHost();
        // The field now differs from the stored name, so the checks below would catch a back key
        // that confirmed the text instead of dropping it.
        h.Headless.Type(" Bob");

        h.Back();

        Assert.False(h.Items.NamePopup.activeSelf);
        Assert.False(h.Items.Exit.activeSelf);
        Assert.Equal(("Player", 0), (h.Prefs.UserName, h.Prefs.IsEnterName));

        h.Reload();
        Assert.True(h.Items.NamePopup.activeSelf);
        Assert.Equal("Player", h.Items.Nameinput.text);
    }

    [Fact]
    public void A_restart_goes_straight_to_the_table_clears_the_flag_and_the_hidden_menu_ignores_the_back_key()
    {
        // The host sets the restart flag before it loads the screen set, because the menu reads
        // and clears it while starting.
        var h = new MenuHost(MenuHost.NameEntered, restart: true);

        Assert.False(GameManager.Instance.isRestart);
        Assert.False(h.Refs.Root.activeSelf);
        Assert.True(h.Table.activeSelf);
        // One change, to shown, means the table opened once and was not hidden again.
        Assert.Equal([true], h.TableProbe.Changes.Select(c => c.Shown));
        Assert.DoesNotContain(h.Headless.Audio.Played, p => p.Clip == Art.Sounds.Music.Name);

        h.Back();
        Assert.False(h.Items.Exit.activeSelf);

        // Leaving that match comes back to the menu.
        h.Reload();
        // The flag was used up by the first start, so the same load now ends in the menu.
        Assert.True(h.Refs.Root.activeSelf);
        Assert.False(h.Table.activeSelf);
    }

    [Fact]
    public void A_stored_sound_of_5_shows_off_and_the_switches_toggle_the_profile_icons_and_mutes()
    {
        // 5 is neither the 0 nor the 1 that the switch writes. It has to read as off, and the
        // first click then stores 1 rather than some value derived from 5.
        var h = new MenuHost(s =>
        {
            MenuHost.NameEntered(s);
            s.SetInt("sound", 5);
        });
        MenuSound sound = h.Refs.Sound;

        Assert.Same(h.Items.SoundOffSp, h.Items.SoundImg.sprite);
        Assert.True(sound.Bg.mute && sound.Btn.mute);
        // The sound setting mutes Bg and Btn only; miscSound stays unmuted even while sound is
        // off.
        Assert.False(sound.miscSound.mute);

        h.Click("SoundBtn");
        Assert.Equal(1, h.Store.GetInt("sound"));
        Assert.Same(h.Items.SoundOnSp, h.Items.SoundImg.sprite);
        Assert.False(sound.Bg.mute || sound.Btn.mute);

        h.Click("SoundBtn");
        Assert.Equal(0, h.Prefs.Sound);
        Assert.Same(h.Items.SoundOffSp, h.Items.SoundImg.sprite);

        h.Click("VibrBtn");
        Assert.Equal(0, h.Store.GetInt("vibrate"));
        Assert.Same(h.Items.VibrOffSp, h.Items.VibrImg.sprite);
        h.Click("VibrBtn");
        Assert.Equal(1, h.Prefs.Vibrate);
        Assert.Same(h.Items.VibrOnSp, h.Items.VibrImg.sprite);
    }

    /// <summary>
    /// Only a stored sound of 1 plays the coin: 2 counts as off, so 1234 coins become 1254 in
    /// silence. The last case has room for 5 of the 20 coins and ends at int.MaxValue; the expected
    /// value is summed as a long so that the test itself does not overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(2, 1234, 0)]
    [InlineData(1, int.MaxValue - 5, 1)]
    public void AddCoins_by_name_adds_20_and_plays_the_coin_sound_only_when_sound_is_on(int storedSound, int storedCoins, int coinSounds)
    {
        var h = new MenuHost(s =>
        {
            MenuHost.NameEntered(s);
            s.SetInt("sound", storedSound);
            s.SetInt("coins", storedCoins);
        });
        Assert.Equal(storedCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), h.CoinLabel);

        // Callers reach AddCoins by its name as text, so renaming the method would break them
        // without a compile error. This call goes the same way.
        h.Refs.Root.SendMessage("AddCoins");

        // At the top of the range the balance stays there rather than wrapping round to a negative one.
        int expected = (int)Math.Min((long)storedCoins + 20, int.MaxValue);
        Assert.Equal(expected, h.Store.GetInt("coins"));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), h.CoinLabel);
        Assert.Equal(coinSounds, h.CoinSounds);
        // Passes trivially when no coin sound was played; the count above covers those cases.
        Assert.All(h.Headless.Audio.Played.Where(p => p.Clip == Art.Sounds.Coin.Name), p => Assert.False(p.Muted));
        Assert.Equal(0, h.Engine.ErrorCount);
    }

    [Fact]
    public void The_back_key_closes_one_panel_at_a_time_in_its_order_then_asks_to_quit_once()
    {
        var h = new MenuHost(MenuHost.NameEntered, withAds: true);
        h.Headless.Frame();
        MenuItems i = h.Items;
        // The panels are opened directly, in a mix that clicking would not easily give, so that
        // one run covers the whole closing order. ShopDeck is off because the shop is on its table
        // page.
        i.Help.SetActive(true);
        i.NamePopup.SetActive(true);
        i.Shop.SetActive(true);
        i.ShopDeck.SetActive(false);
        i.ShopTable.SetActive(true);
        i.CashErr.SetActive(true);
        Assert.Equal("Help NamePopup Shop ShopTable CashErr", Shown(h));

        // Each entry is the state after one more press. The third press turns the table page back
        // to the deck page, and only the fourth closes the shop. The sixth opens the quit prompt
        // and the seventh leaves it as it is.
        string[] expected =
        [
            "NamePopup Shop ShopTable CashErr",
            "Shop ShopTable CashErr",
            "Shop ShopDeck CashErr",
            "ShopDeck CashErr",
            "ShopDeck",
            "ShopDeck Exit",
            "ShopDeck Exit",
        ];
        foreach (string step in expected)
        {
            h.Back();
            Assert.Equal(step, Shown(h));
        }

        // Two presses met the quit stage, yet only the one that opened the prompt sent a message.
        Assert.Equal(["ShowSecondInterstitial"], h.Ads!.Messages);

        // Answering No resets the prompt, so the next press opens it again and asks for a second
        // interstitial.
        h.Click("No");
        Assert.Equal("ShopDeck", Shown(h));
        h.Back();
        Assert.Equal("ShopDeck Exit", Shown(h));
        Assert.Equal(["ShowSecondInterstitial", "ShowSecondInterstitial"], h.Ads.Messages);

        h.Click("Yes");
        Assert.True(h.Headless.Device.QuitRequested);
    }

    [Fact]
    public void Without_an_ad_object_the_quit_prompt_still_opens_and_nothing_is_sent()
    {
        var h = new MenuHost(MenuHost.NameEntered);

        // Both this click and the back key would message the "Ads" object, so together they cover
        // the case where it does not exist.
        h.Click("VideoBtn");
        h.Back();

        Assert.True(h.Items.Exit.activeSelf);
        Assert.DoesNotContain(h.Log, l => l.Contains("SendMessage", StringComparison.Ordinal));
        Assert.Equal(0, h.Engine.ErrorCount);
    }

    [Fact]
    public void Play_covers_the_menu_asks_for_the_interstitial_and_opens_the_table_one_second_later()
    {
        var h = new MenuHost(MenuHost.NameEntered, withAds: true);
        h.Headless.Frame();
        double pressed = h.Headless.Time;

        h.Click("PlayBtn");

        Assert.True(h.Items.Loading.activeInHierarchy);
        Assert.True(h.Refs.Sound.Bg.mute);
        Assert.Equal(["DestroyBigBannerAd", "ShowInterstitial"], h.Ads!.Messages);
        // Stops just short of the one-second delay, to catch a table that opens early.
        h.Headless.Advance(0.95);
        Assert.False(h.Table.activeSelf);

        Assert.True(h.Headless.AdvanceUntil(() => h.Table.activeSelf, 0.2));
        double opened = Assert.Single(h.TableProbe.Changes).At;
        // The upper bound is 1.025 seconds: the opening can only fall on a frame, so it may come
        // slightly late but not early.
        Assert.InRange(opened - pressed, 1.0, 1.0 + (1.5 / 60));
        Assert.False(h.Refs.Root.activeSelf);
        Assert.False(h.Items.Loading.activeSelf);
        Assert.True(h.Refs.Sound.Bg.mute);

        // During the match Escape belongs to the table: the hidden menu neither asks to quit nor calls the ads.
        h.Back();
        Assert.False(h.Items.Exit.activeSelf);
        // Still the two messages from pressing Play, so the back key added none.
        Assert.Equal(2, h.Ads.Messages.Count);
    }

    [Fact]
    public void The_video_buttons_ask_the_ad_object_for_a_rewarded_video()
    {
        var h = new MenuHost(MenuHost.NameEntered, withAds: true);
        h.Headless.Frame();

        h.Click("VideoBtn");
        // The button sits on this popup, so the popup must be open before it can be clicked. The
        // click also closes it.
        h.Items.CashErr.SetActive(true);
        h.Click("CashErrVideo");

        Assert.Equal(["ShowRewardedAd", "ShowRewardedAd"], h.Ads!.Messages);
        Assert.False(h.Items.CashErr.activeSelf);
    }

    [Fact]
    public void The_store_links_open_their_addresses_and_a_package_id_stays_one_escaped_value()
    {
        var h = new MenuHost(MenuHost.NameEntered);
        GameSettings s = h.Settings;

        h.Click("RateBtn");
        h.Click("MoreBtn");
        h.Click("OtherGameBtn");
        Assert.Equal([s.RateUrl, s.MoreUrl, s.DetailsUrlPrefix + MenuLayout.OtherGamePackage], h.Headless.Urls.Opened);

        const string hostile = "x&y z;$(rm -rf ~)#\"'";
        // Unescaped, the & would begin a second parameter and the # would cut the rest off as a
        // fragment. The checks below look for each of these effects.
        h.Get("OtherGameBtn").GetComponent<OpenUrl>()!.OpenLink(hostile);

        var opened = new Uri(h.Headless.Urls.Opened[^1]);
        Assert.Equal("https", opened.Scheme);
        Assert.Equal(new Uri(s.DetailsUrlPrefix).Host, opened.Host);
        Assert.Empty(opened.Fragment);
        string query = opened.Query;
        Assert.StartsWith("?id=", query, StringComparison.Ordinal);
        // Index 4 skips "?id=", leaving only the escaped value; unescaping it must give back the
        // exact input.
        Assert.DoesNotContain(query[4..], c => "&;$()# \"'".Contains(c));
        Assert.Equal(hostile, Uri.UnescapeDataString(query[4..]));
    }

    [Fact]
    public void A_details_prefix_that_is_not_http_is_refused_by_the_opener()
    {
        // Only the prefix changes, so the ordinary button click builds a file address. The opener
        // has to record it as refused and open nothing.
        var h = new MenuHost(MenuHost.NameEntered, settings: new GameSettings { DetailsUrlPrefix = "file:///etc/passwd?id=" });

        h.Click("OtherGameBtn");

        Assert.Empty(h.Headless.Urls.Opened);
        Assert.Single(h.Headless.Urls.Refused);
    }

    [Fact]
    public void The_help_panel_opens_from_its_button_and_closes_with_got_it()
    {
        var h = new MenuHost(MenuHost.NameEntered);

        h.Click("HelpBtn");
        Assert.True(h.Items.Help.activeSelf);
        h.Click("HelpClose");
        Assert.False(h.Items.Help.activeSelf);
    }
}
