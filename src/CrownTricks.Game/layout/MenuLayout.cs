using System.Globalization;
using System.Numerics;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Game.Reward;
using CrownTricks.Game.Table;
using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Layout;

/// <summary>What the menu's layout made: the menu object and its components, for the screen set and for tests.</summary>
public sealed record MenuRefs(
    GameObject Root,
    MainMenu Menu,
    ShopSelection Shop,
    sdate Reward,
    MenuItems Items,
    MenuSound Sound,
    GameObject RewardPopup);

/// <summary>
/// The menu: the root "MenuCanvas" is the menu panel itself and carries the menu controller and the daily reward.
/// Its children, drawn in this order: the menu screen (title, play, the selection of decks and tables, the video,
/// name, help and store buttons, the two switches), the selection screen, the coin bar (kept above the selection
/// screen so the balance is in sight while buying), and the dialogs: help, not enough coins, the name, the daily
/// reward, the quit prompt and the loading cover. Canvas 1920×1080, origin at the centre, y up.
/// </summary>
public static class MenuLayout
{
    /// <summary>The package id of the maker's other game, opened on the store by the menu's link.</summary>
    public const string OtherGamePackage = "com.example.othergame";

    /// <summary>
    /// An item's highlight is 20 larger than the item both ways, and these sizes leave room for it:
    /// neighbouring highlights stay 24 - 20 = 4 apart, and the 540-high list leaves (540 - 520) / 2
    /// = 10 above and below. A smaller spacing or list height eats into those margins.
    /// </summary>
    private const float ItemWidth = 300;
    private const float ItemHeight = 500;
    private const float ItemSpacing = 24;
    private const float ListWidth = 1680;
    private const float ListHeight = 540;

    private static readonly Color s_listBack = new(0, 0, 0, 70);

    /// <summary>
    /// Each entry becomes one row of the help dialog, in this order. BuildHelp gives every row a
    /// fixed height, so both the number of entries and the length of each are limited by that
    /// dialog's layout.
    /// </summary>
    private static readonly string[] s_rules =
    [
        "You and the partner opposite you play against the two players at your sides. One deal of 13 tricks is one match.",
        "After the first five cards are dealt, trump is named: by you when your team won the last match, by the opponents when they did.",
        "Follow the suit that was led whenever you can. If you cannot, you may trump or throw away any card.",
        "A trump beats every card of the other suits; otherwise the highest card of the suit led wins. The ace is high.",
        "Tricks are not counted one by one: they pile up in the middle of the table.",
        "From the 4th trick on, the winner of a trick becomes the senior seat. When the senior seat wins again, its team claims the whole pile.",
        "The crown shows which seat is winning the trick right now. The last trick claims whatever is left in the pile.",
        "The team that takes more of the 13 tricks wins the match.",
    ];

    /// <summary>
    /// Builds the menu over the table panel <paramref name="gamePlayObj"/> (built first, hidden). The menu starts
    /// when the screen set's first frame runs.
    /// </summary>
    public static MenuRefs Build(Engine engine, GameSettings settings, GameObject gamePlayObj)
    {
        // BuildMenu adds components whose fields are still empty and relies on the open build to
        // keep them from waking early. EndBuild sits in the finally so that an exception while
        // building does not leave the engine inside an unfinished build.
        engine.BeginBuild();
        try
        {
            return BuildMenu(engine, settings, gamePlayObj);
        }
        finally
        {
            engine.EndBuild();
        }
    }

    private static MenuRefs BuildMenu(Engine e, GameSettings settings, GameObject gamePlayObj)
    {
        GameObject root = Ui.Node(e, "MenuCanvas", null, 0, 0, 1920, 1080);
        var items = new MenuItems
        {
            SoundOnSp = Art.Ui("sound-on", 128, 128),
            SoundOffSp = Art.Ui("sound-off", 128, 128),
            VibrOnSp = Art.Ui("vibrate-on", 128, 128),
            VibrOffSp = Art.Ui("vibrate-off", 128, 128),
        };

        // The components exist first (their fields are filled below); they wake when the build ends.
        MainMenu menu = root.AddComponent<MainMenu>();
        sdate reward = root.AddComponent<sdate>();

        MenuSound sound = BuildSounds(e, root);
        var buttons = new Buttons(e, sound);

        BuildScreen(e, root, settings, items, menu, buttons);
        (GameObject shopObj, ShopSelection shop) = BuildShop(e, root, settings, items, menu, buttons);
        items.Coins = BuildCoinBar(e, root);
        items.Help = BuildHelp(e, root, buttons);
        items.CashErr = BuildCashErr(e, root, menu, buttons);
        (items.NamePopup, items.Nameinput) = BuildNamePopup(e, root, menu, buttons);
        GameObject dcoins = BuildRewardPopup(e, root, reward, buttons);
        items.Exit = BuildExit(e, root, menu, buttons);
        SettingsLayout.Build(e, root, deal =>
        {
            if (DealNumbers.Instance.PlayNext(deal))
            {
                menu.Play();
            }
        });
        StatisticsLayout.Build(e, root);
        OnlineLayout.Build(e, root, menu);
        items.Loading = BuildLoading(e, root);
        GameObject resume = ResumeLayout.Build(e, root, menu);
        items.Shop = shopObj;
        shop.StorePopup = items.CashErr;
        shop.CashErrorPop = items.CashErr;

        // The daily reward, which comes on its own, never stacks on the name prompt, the rules, the coin message or
        // the quit prompt: it waits until they are closed.
        root.AddComponent<PopupQueue>(q =>
        {
            q.Popups = [items.NamePopup, items.Help, items.CashErr, dcoins, items.Exit, resume];
            q.Arrivals = [dcoins, resume];
        });

        root.AddComponent<MenuBannerNeighbour>(n =>
        {
            n.menu = menu;
            n.dcoins = dcoins;
        });

        menu.items = items;
        menu.msound = sound;
        menu.GamePlayObj = gamePlayObj;
        menu.MenuObj = root;
        menu.settings = settings;
        reward.dcoins = dcoins;
        reward.settings = settings;
        return new MenuRefs(root, menu, shop, reward, items, sound, dcoins);
    }

    // ------------------------------------------------------------------ sounds

    private static MenuSound BuildSounds(Engine e, GameObject root)
    {
        // Three separate sources let music, clicks and other sounds each keep their own volume.
        // Only the music source is given a clip, and it starts by itself on waking; the click
        // source has none because each button passes its clip to PlayOneShot.
        GameObject audio = Ui.Node(e, "MenuAudio", root, 0, 0);
        AudioSource music = Ui.Node(e, "MenuMusic", audio, 0, 0).AddComponent<AudioSource>(a =>
        {
            a.clip = Art.Sounds.Music;
            a.volume = 0.35f;
            a.playOnAwake = true;
        });
        AudioSource clicks = Ui.Node(e, "MenuClicks", audio, 0, 0).AddComponent<AudioSource>(a => a.volume = 0.8f);
        AudioSource misc = Ui.Node(e, "MenuMisc", audio, 0, 0).AddComponent<AudioSource>();
        return new MenuSound { Bg = music, Btn = clicks, miscSound = misc, coinGet = Art.Sounds.Coin };
    }

    // ------------------------------------------------------------------ the menu screen

    private static void BuildScreen(Engine e, GameObject root, GameSettings settings, MenuItems items, MainMenu menu, Buttons buttons)
    {
        GameObject screen = Ui.Node(e, "MenuScreen", root, 0, 0, 1920, 1080);
        Ui.Picture(e, "MenuBg", screen, Art.Background(1), 0, 0, 1920, 1080);
        Ui.Picture(e, "Vignette", screen, Art.Ui("shadow", 1920, 1080), 0, 0, 1920, 1080, new Color(0, 0, 0, 110));

        // Title.
        Ui.Picture(e, "TitleCrown", screen, Art.Ui("crown", 160, 130), 0, 410, 160, 130);
        Ui.Text(e, "Title", screen, "Crown Tricks", 0, 285, 1200, 140, 120, Ui.Gold, bold: true);
        Ui.Text(e, "Subtitle", screen, "Partnership tricks with a trump suit", 0, 178, 1100, 56, 36, Ui.Cream);

        // The way into a match, in the middle.
        Button play = buttons.Make("PlayBtn", screen, "Play", 0, 40, 560, 150, menu.Play, "button-green", 64);
        Ui.Picture(e, "Icon", play.gameObject, Art.Ui("play", 80, 80), -190, 2, 80, 80);
        Button decks = buttons.Make("ShopBtn", screen, "Decks & Tables", 0, -125, 560, 120, menu.StartGame, "button-gold", 44);
        Ui.Picture(e, "Icon", decks.gameObject, Art.Ui("shop", 64, 64), -225, 2, 64, 64);
        Button video = buttons.Make("VideoBtn", screen, "Watch video  +20", 0, -270, 560, 110, menu.WatchVideo, "button", 40);
        Ui.Picture(e, "Icon", video.gameObject, Art.Ui("video", 60, 60), -225, 2, 60, 60);

        // The player, on the left.
        buttons.Make("NameBtn", screen, "Your name", -640, 50, 440, 110, menu.EditName, "button");
        buttons.Make("HelpBtn", screen, "How to play", -640, -85, 440, 110, () =>
        {
            items.Help.SetActive(true);
            menu.Help();
        }, "button");
        buttons.Make("QuitBtn", screen, "Quit", -640, -220, 440, 110, () => items.Exit.SetActive(true), "button-red");

        // The store, on the right, its lowest button clear of the medium rectangle in the bottom-right corner.
        buttons.Make("RateBtn", screen, "Rate us", 640, 50, 440, 110, menu.Rate, "button");
        buttons.Make("MoreBtn", screen, "More games", 640, -85, 440, 110, menu.More, "button");
        OpenUrl? link = null;
        Button other = buttons.Make("OtherGameBtn", screen, "Our other game", 640, -220, 440, 110, () => link?.OpenLink(OtherGamePackage), "button");
        link = other.gameObject.AddComponent<OpenUrl>(o => o.Settings = settings);

        // The switches, top right.
        Button soundBtn = buttons.Make("SoundBtn", screen, "", 720, 450, 110, 110, menu.OnClickSound, "button");
        items.SoundImg = Ui.Picture(e, "SoundImg", soundBtn.gameObject, items.SoundOnSp, 0, 2, 76, 76);
        Button vibrBtn = buttons.Make("VibrBtn", screen, "", 860, 450, 110, 110, menu.OnClickVibration, "button");
        items.VibrImg = Ui.Picture(e, "VibrImg", vibrBtn.gameObject, items.VibrOnSp, 0, 2, 76, 76);
        LevelsLayout.BuildMenuSwitch(e, screen);

        // The settings and the statistics, side by side under the way into a match, clear of the medium rectangle
        // in the bottom-right corner.
        buttons.Make("SettingsBtn", screen, "Settings", -230, -395, 400, 96, () => root.FindChild("Settings")?.SetActive(true), "button");
        buttons.Make("StatisticsBtn", screen, "Statistics", 230, -395, 400, 96, () => root.FindChild("Statistics")?.SetActive(true), "button");

        // The way to a table with friends, on the same row, its left edge under the left column.
        buttons.Make("OnlineBtn", screen, "Play online", -655, -395, 410, 96, () => root.FindChild("Online")?.SetActive(true), "button", 40);

        Ui.Text(e, "BackHint", screen, "Esc: back", 0, -480, 600, 44, 32, new Color(255, 246, 224, 170));
    }

    /// <summary>
    /// Returns only the number's label, which BuildMenu stores in items.Coins. The "0" is a
    /// starting text and not the player's balance.
    /// </summary>
    private static Label BuildCoinBar(Engine e, GameObject root)
    {
        GameObject bar = Ui.Panel(e, "CoinBar", root, -720, 460, 380, 104).gameObject;
        Ui.Picture(e, "CoinIcon", bar, Art.Ui("coin", 76, 76), -130, 0, 76, 76);
        return Ui.Text(e, "Coins", bar, "0", 40, 0, 250, 76, 56, Ui.Gold, bold: true);
    }

    // ------------------------------------------------------------------ the selection of decks and tables

    private static (GameObject Shop, ShopSelection Component) BuildShop(Engine e, GameObject root, GameSettings settings, MenuItems items,
        MainMenu menu, Buttons buttons)
    {
        GameObject shopObj = Dialog(e, root, "Shop", 200);
        // The frame is lowered by 70 to clear the coin bar. Its top edge is at -70 + 450 = 380,
        // while the bar's bottom edge is at 460 - 52 = 408, which leaves a gap of 28. A taller
        // frame or a higher position would run under the bar.
        GameObject frame = Frame(e, shopObj, 0, -70, 1800, 900);
        Ui.Text(e, "Title", frame, "Decks & Tables", -560, 380, 560, 80, 56, Ui.Gold, bold: true);

        // Added before the two lists, since every buy and select button in them calls back into
        // this component. Its content and scroll fields can only be set at the end, once the lists
        // exist.
        var shop = shopObj.AddComponent<ShopSelection>(s => s.menu_script = menu);

        (GameObject deckPage, ScrollView deckScroll, GameObject deckContent) = BuildList(e, frame, "ShopDeck", "DeckContent",
            "Buy a card back with coins, then pick the one your table uses.", settings.DeckPrices, deck: true, shop, buttons);
        (GameObject tablePage, ScrollView tableScroll, GameObject tableContent) = BuildList(e, frame, "ShopTable", "TableContent",
            "Buy a table cloth with coins, then pick the one you play on.", settings.TablePrices, deck: false, shop, buttons);
        tablePage.SetActive(false);

        // Each tab's handler refers to both buttons, so both variables have to be declared and
        // assigned before the first lambda. The null placeholders are replaced by the two Make
        // calls, before any click can run a handler.
        Button decksTab = null!;
        Button tablesTab = null!;
        // The other page is hidden before this one is shown, so the two pages, which lie in the
        // same place, are not visible together. The shop component is told last, when its page is
        // already active.
        decksTab = buttons.Make("DecksTab", frame, "Decks", 60, 380, 300, 96, () =>
        {
            tablePage.SetActive(false);
            deckPage.SetActive(true);
            ShowTab(decksTab, tablesTab);
            shop.ShowDecks();
        }, "button-gold");
        tablesTab = buttons.Make("TablesTab", frame, "Tables", 390, 380, 300, 96, () =>
        {
            deckPage.SetActive(false);
            tablePage.SetActive(true);
            ShowTab(tablesTab, decksTab);
            shop.ShowTables();
        }, "button");

        Button close = buttons.Make("ShopClose", frame, "", 820, 380, 96, 96, () =>
        {
            // Closing always leaves the selection on its deck page for the next visit.
            shopObj.SetActive(false);
            tablePage.SetActive(false);
            deckPage.SetActive(true);
            ShowTab(decksTab, tablesTab);
        }, "button-red");
        Ui.Picture(e, "Icon", close.gameObject, Art.Ui("close", 60, 60), 0, 0, 60, 60);

        buttons.Make("ShopPlay", frame, "Play", 0, -380, 420, 100, menu.Play, "button-green", 48);

        // Each page lights its own tab whenever it is shown, however it came to be shown (a tab, the Back key, Close).
        deckPage.AddComponent<ShopTab>(t => t.Set(decksTab, tablesTab, Art.Ui("button-gold", 300, 96), Art.Ui("button", 300, 96)));
        tablePage.AddComponent<ShopTab>(t => t.Set(tablesTab, decksTab, Art.Ui("button-gold", 300, 96), Art.Ui("button", 300, 96)));

        shop.DeckContent = deckContent;
        shop.TableContent = tableContent;
        shop.DeckScroll = deckScroll;
        shop.TableScroll = tableScroll;
        items.ShopDeck = deckPage;
        items.ShopTable = tablePage;
        return (shopObj, shop);
    }

    /// <summary>
    /// Swaps the look of the two tabs. Both buttons must carry an Image on their own object,
    /// otherwise this throws. Art keeps one sprite per name, so the size passed here counts only if
    /// that name has not been requested before.
    /// </summary>
    private static void ShowTab(Button active, Button inactive)
    {
        active.GetComponent<Image>()!.sprite = Art.Ui("button-gold", active.gameObject.Size.X, active.gameObject.Size.Y);
        inactive.GetComponent<Image>()!.sprite = Art.Ui("button", inactive.gameObject.Size.X, inactive.gameObject.Size.Y);
    }

    /// <summary>One page of the selection screen: a hint and a scrolled row of items, the first at the left edge.</summary>
    private static (GameObject Page, ScrollView Scroll, GameObject Content) BuildList(Engine e, GameObject frame, string pageName,
        string contentName, string hint, IReadOnlyList<int> prices, bool deck, ShopSelection shop, Buttons buttons)
    {
        // The page and its children share the frame's centre, so both pages lie exactly over each
        // other and only their active state decides which one is seen.
        GameObject page = Ui.Node(e, pageName, frame, 0, 0, 1800, 900);
        Ui.Text(e, "Hint", page, hint, 0, 300, 1600, 50, 34, Ui.Cream);
        Image back = Ui.Picture(e, "ListBack", page, Art.Ui("panel", ListWidth + 20, ListHeight + 20), 0, -20, ListWidth + 20, ListHeight + 20, s_listBack);
        GameObject viewObj = Ui.Node(e, "Scroll", page, 0, -20, ListWidth, ListHeight);
        GameObject content = Ui.Node(e, contentName, viewObj, 0, 0, ItemWidth, ItemHeight);
        content.AddComponent<HorizontalLayout>(l =>
        {
            l.spacing = ItemSpacing;
            l.fitWidth = true;
        });
        ScrollView scroll = viewObj.AddComponent<ScrollView>(s =>
        {
            s.content = content;
            s.horizontal = true;
            s.vertical = false;
            // One notch of the wheel moves the row by an item and its gap, 300 + 24 = 324, so
            // items keep their alignment with the list's edge while scrolling.
            s.wheelStep = ItemWidth + ItemSpacing;
        });

        for (int i = 0; i < prices.Count; i++)
        {
            BuildItem(e, content, i, prices[i], deck, shop, buttons);
        }

        // The row starts at the list's left edge.
        float width = (prices.Count * ItemWidth) + (Math.Max(0, prices.Count - 1) * ItemSpacing);
        // The content was created one item wide and now gets the width of the full row. The
        // default 12 prices give 12 × 300 + 11 × 24 = 3864; an empty price list gives 0, because
        // the gap count is kept from going negative.
        content.Size = new Vector2(width, ItemHeight);
        // Positions are measured between centres, so a wide row must shift right by half its
        // overhang. For 3864 that is (3864 - 1680) / 2 = 1092, which puts its left edge at 1092 -
        // 1932 = -840, the list's own left edge. A row narrower than the list gets 0 and stays
        // centred: five items are 1596 wide.
        content.AnchoredPosition = new Vector2(Math.Max(0, (width - ListWidth) / 2), 0);
        return (page, scroll, content);
    }

    /// <summary>An item: 0 highlight, 1 picture with its name, 2 buy control with its price, 3 select control, 4 selected mark.</summary>
    private static void BuildItem(Engine e, GameObject content, int id, int price, bool deck, ShopSelection shop, Buttons buttons)
    {
        string kind = deck ? "Deck" : "Table";
        GameObject item = Ui.Node(e, kind + id.ToString(CultureInfo.InvariantCulture), content, 0, 0, ItemWidth, ItemHeight);

        GameObject highlight = Ui.Picture(e, "Highlight", item, Art.Ui("highlight", ItemWidth + 20, ItemHeight + 20), 0, 0,
            ItemWidth + 20, ItemHeight + 20, Ui.Gold).gameObject;
        highlight.SetActive(false);

        GameObject look = Ui.Picture(e, "Look", item, Art.Ui("panel-light", ItemWidth - 16, ItemHeight - 16), 0, 0,
            ItemWidth - 16, ItemHeight - 16).gameObject;
        if (deck)
        {
            Image img = Ui.Picture(e, "Picture", look, Art.Back(id), 0, 70, 176, 246);
            img.preserveAspect = true;
        }
        else
        {
            Image img = Ui.Picture(e, "Picture", look, Art.Table(id), 0, 80, 256, 144);
            img.preserveAspect = true;
        }

        string title = id == 0 ? "Classic" : kind + " " + id.ToString(CultureInfo.InvariantCulture);
        Ui.Text(e, "Name", look, title, 0, -90, 260, 48, 34, Ui.Ink, bold: true);

        const float controlY = -180;
        Button buy = buttons.Make("Buy", item, "", 0, controlY, 240, 96,
            deck ? () => shop.OnClickDeckBuy(id) : () => shop.OnClickTableBuy(id), "button-green");
        GameObject priceRow = Ui.Node(e, "PriceRow", buy.gameObject, 0, 2, 200, 64);
        Ui.Text(e, "Price", priceRow, price.ToString(CultureInfo.InvariantCulture), -24, 0, 130, 60, 44, Ui.Cream, bold: true);
        Ui.Picture(e, "Coin", priceRow, Art.Ui("coin", 52, 52), 64, 0, 52, 52);
        if (price == 0)
        {
            // A free item shows no price: "Select" takes it for nothing, and while no item of the list is chosen
            // (a fresh profile) the first one, which the table uses then, says it is in use (see ShopSelection).
            Ui.Text(e, ShopSelection.FreeSelectName, buy.gameObject, "Select", 0, 2, 220, 80, 40, Ui.Cream, bold: true).gameObject.SetActive(false);
            GameObject inUse = Ui.Node(e, ShopSelection.FreeInUseName, buy.gameObject, 0, 0, 240, 96);
            Ui.Picture(e, "Check", inUse, Art.Ui("check", 60, 60), -72, 0, 60, 60, Ui.Gold);
            Ui.Text(e, "InUse", inUse, "In use", 28, 0, 150, 56, 38, Ui.Gold, bold: true);
            inUse.SetActive(false);
        }

        GameObject select = buttons.Make("Select", item, "Select", 0, controlY, 240, 96,
            deck ? () => shop.ClickOnDeckSelect(id) : () => shop.ClickOnTableSelect(id), "button").gameObject;
        select.SetActive(false);

        GameObject selected = Ui.Node(e, "Selected", item, 0, controlY, 240, 96);
        Ui.Picture(e, "Check", selected, Art.Ui("check", 60, 60), -72, 0, 60, 60, Ui.Gold);
        Ui.Text(e, "InUse", selected, "In use", 28, 0, 150, 56, 38, Ui.Gold, bold: true);
        selected.SetActive(false);
    }

    // ------------------------------------------------------------------ dialogs

    /// <summary>A hidden full-screen dialog whose own picture dims what is beneath it and keeps clicks from it.</summary>
    private static GameObject Dialog(Engine e, GameObject root, string name, byte dim = 185)
    {
        // A small white picture is stretched over the canvas and tinted black, with dim as its
        // opacity out of 255: the default 185 covers about 73 percent, and the loading cover's 240
        // about 94. Catching the pointer is what keeps clicks from the menu below.
        GameObject d = Ui.Picture(e, name, root, Art.Ui("white", 16, 16), 0, 0, 1920, 1080, new Color(0, 0, 0, dim), catchesPointer: true).gameObject;
        d.SetActive(false);
        return d;
    }

    /// <summary>
    /// A dialog's rounded frame, made of two panels one over the other, so that the menu behind does not show
    /// through; the second is the frame's first child.
    /// </summary>
    private static GameObject Frame(Engine e, GameObject dialog, float x, float y, float w, float h)
    {
        GameObject frame = Ui.Panel(e, "Frame", dialog, x, y, w, h).gameObject;
        Ui.Picture(e, "Face", frame, Art.Ui("panel", w, h), 0, 0, w, h, Ui.PanelTint);
        return frame;
    }

    /// <summary>
    /// Lays the rules out from the top down, one row per entry of s_rules, and lets the close
    /// button hide the dialog directly without going through the menu component.
    /// </summary>
    private static GameObject BuildHelp(Engine e, GameObject root, Buttons buttons)
    {
        GameObject help = Dialog(e, root, "Help", 200);
        GameObject frame = Frame(e, help, 0, 0, 1560, 1010);
        Ui.Text(e, "Title", frame, "How to play", 0, 435, 900, 80, 60, Ui.Gold, bold: true);
        float y = 340;
        for (int i = 0; i < s_rules.Length; i++)
        {
            // The star belongs to the first line of its rule. A row is 90 high around y, so its
            // top is at y + 45, which is also the top of a 40-high star centred at y + 25.
            Ui.Picture(e, "Star", frame, Art.Ui("star", 40, 40), -700, y + 25, 40, 40);
            Label rule = Ui.Text(e, "Rule" + i.ToString(CultureInfo.InvariantCulture), frame, s_rules[i], 30, y, 1380, 90, 34, Ui.Cream,
                TextAlign.Left);
            rule.wrap = true;
            rule.verticalAlign = -1;
            // Rows are 94 apart, so the eighth lies at 340 - 7 × 94 = -318 and ends at -363, just
            // above the close button's top edge at -380. A ninth row would be at -412 and cover
            // the button, so adding a rule means changing the step or the frame.
            y -= 94;
        }

        Ui.Keys(help, buttons.Make("HelpClose", frame, "Got it", 0, -430, 360, 100, () => help.SetActive(false), "button-green"));
        return help;
    }

    /// <summary>
    /// Serves as the shop's message for a purchase that the coins do not cover. It is built after
    /// the shop and so appears over it.
    /// </summary>
    private static GameObject BuildCashErr(Engine e, GameObject root, MainMenu menu, Buttons buttons)
    {
        GameObject popup = Dialog(e, root, "CashErr");
        GameObject frame = Frame(e, popup, 0, 0, 960, 500);
        Ui.Picture(e, "Coin", frame, Art.Ui("coin", 96, 96), 0, 170, 96, 96);
        Ui.Text(e, "Title", frame, "Not enough coins", 0, 75, 860, 76, 56, Ui.Gold, bold: true);
        Label text = Ui.Text(e, "Text", frame, "Watch a video for 20 coins, or come back tomorrow for the daily reward.", 0, -20, 840, 96, 34,
            Ui.Cream);
        text.wrap = true;
        Button ok = buttons.Make("CashErrOk", frame, "OK", -200, -165, 340, 100, () => popup.SetActive(false), "button");
        // The message is closed before the video is requested, so it is not left open on the
        // screen once the menu takes over.
        Button video = buttons.Make("CashErrVideo", frame, "Watch video", 200, -165, 340, 100, () =>
        {
            popup.SetActive(false);
            menu.WatchVideo();
        }, "button-green");
        Ui.Keys(popup, ok, video);
        return popup;
    }

    /// <summary>
    /// Returns the field along with the dialog, because the menu needs the typed text while the
    /// dialog is only shown and hidden. The OK button does not close the dialog itself; it leaves
    /// the entry to menu.EnterNameConti.
    /// </summary>
    private static (GameObject Popup, InputField Field) BuildNamePopup(Engine e, GameObject root, MainMenu menu, Buttons buttons)
    {
        GameObject popup = Dialog(e, root, "NamePopup");
        GameObject frame = Frame(e, popup, 0, 0, 1000, 540);
        Ui.Text(e, "Title", frame, "What is your name?", 0, 190, 900, 80, 56, Ui.Gold, bold: true);
        GameObject fieldObj = Ui.Picture(e, "Nameinput", frame, Art.Ui("panel-light", 760, 110), 0, 50, 760, 110, catchesPointer: true).gameObject;
        InputField field = fieldObj.AddComponent<InputField>(f =>
        {
            f.placeholder = "Type your name";
            f.fontSize = 48;
            f.textColor = Ui.Ink;
        });
        Ui.Text(e, "Hint", frame, "It is shown on your seat at the table.", 0, -50, 900, 50, 34, Ui.Cream);
        // Space is typed into the name; Enter confirms it.
        Ui.Keys(popup, buttons.Make("NameOk", frame, "OK", 0, -170, 360, 100, menu.EnterNameConti, "button-green", 44)).Space = false;
        return (popup, field);
    }

    private static GameObject BuildRewardPopup(Engine e, GameObject root, sdate reward, Buttons buttons)
    {
        GameObject popup = Dialog(e, root, "dcoins");
        GameObject frame = Frame(e, popup, 0, 0, 960, 580);
        // The message starts empty and is not filled in by this layout. It is created straight
        // after the frame's face, ahead of the title, which makes it the frame's second child.
        Ui.Text(e, "Message", frame, "", 0, -40, 860, 70, 46, Ui.Cream, bold: true);
        Ui.Text(e, "Title", frame, "Daily reward", 0, 210, 860, 80, 60, Ui.Gold, bold: true);
        Ui.Picture(e, "Coins", frame, Art.Ui("coin", 130, 130), 0, 90, 130, 130);
        // Collect does nothing but call reward.closs, so closing this dialog is left to the reward
        // component, unlike the help dialog, whose button hides it directly.
        Ui.Keys(popup, buttons.Make("RewardClose", frame, "Collect", 0, -185, 380, 110, reward.closs, "button-gold", 46));
        return popup;
    }

    private static GameObject BuildExit(Engine e, GameObject root, MainMenu menu, Buttons buttons)
    {
        GameObject exit = Dialog(e, root, "Exit");
        GameObject frame = Frame(e, exit, 0, 0, 900, 480);
        Ui.Text(e, "Title", frame, "Leave Crown Tricks?", 0, 130, 820, 80, 56, Ui.Gold, bold: true);
        Ui.Text(e, "Text", frame, "Your coins, decks and tables are saved.", 0, 30, 820, 50, 34, Ui.Cream);
        Button yes = buttons.Make("Yes", frame, "Yes", -180, -130, 300, 110, menu.Yes, "button-red", 44);
        Button no = buttons.Make("No", frame, "No", 180, -130, 300, 110, menu.No, "button-green", 44);

        // Enter on the quit prompt keeps the game; Left reaches Yes.
        Ui.Keys(exit, 1, yes, no);
        return exit;
    }

    /// <summary>
    /// Built last, so the cover lies over every other panel of the menu, open dialogs included. It
    /// has no button; whoever shows it must also hide it.
    /// </summary>
    private static GameObject BuildLoading(Engine e, GameObject root)
    {
        GameObject loading = Dialog(e, root, "Loading", 240);
        Ui.Picture(e, "Crown", loading, Art.Ui("crown", 160, 130), 0, 110, 160, 130);
        // Left-aligned, so the growing dots do not push the word about.
        Label label = Ui.Text(e, "LoadingText", loading, "Loading", 170, -30, 600, 90, 64, Ui.Gold, TextAlign.Left, bold: true);
        label.gameObject.AddComponent<loadingAnimation>(a => a.Loading_text = "Loading");
        return loading;
    }

    /// <summary>Makes the menu's buttons; each click also plays the button sound (silent while sound is off).</summary>
    private sealed class Buttons
    {
        private readonly Engine _engine;
        private readonly MenuSound _sound;

        public Buttons(Engine engine, MenuSound sound)
        {
            _engine = engine;
            _sound = sound;
        }

        /// <summary>
        /// The button sound is registered as the button's first action and onClick is added after
        /// it as a second listener. A button made directly with Ui.Action does not get this sound.
        /// sound.Btn is read at each click, so a source replaced later in MenuSound is picked up.
        /// </summary>
        public Button Make(string name, GameObject parent, string caption, float x, float y, float w, float h, Action onClick,
            string look, float textSize = 40)
        {
            MenuSound sound = _sound;
            Button b = Ui.Action(_engine, name, parent, caption, x, y, w, h, () => sound.Btn.PlayOneShot(Art.Sounds.Button), look, textSize);
            b.AddListener(onClick);
            return b;
        }
    }
}
