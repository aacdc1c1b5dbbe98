using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CrownTricks.Game.Ads;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Game.Profile;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>
/// A scripted player for long runs of the whole game: it enters a name on first start, collects the daily reward,
/// watches the rewarded video when one is loaded, buys a deck and a table when it can afford one and otherwise
/// selects one it owns, plays whole matches, pauses and resumes, and leaves a match by Restart or Menu. Every ad
/// that opens on the way is closed as a player would (its close control, once it shows). Anything that does not
/// happen as the game promises is a <see cref="SoakFailure"/> with the step it happened at.
/// </summary>
internal sealed class SoakUser
{
    private readonly HeadlessHost _host;
    private readonly Random _random;
    private readonly GameSettings _settings;

    public SoakUser(HeadlessHost host, int seed, GameSettings settings)
    {
        _host = host;
        _random = new Random(seed);
        _settings = settings;
    }

    public int Rewards { get; private set; }

    public int Videos { get; private set; }

    public int Purchases { get; private set; }

    public int Selections { get; private set; }

    public int Pauses { get; private set; }

    private Preferences Prefs => Preferences.Instance;

    private GameObject Menu => _host.Find("MenuCanvas")!;

    private MainMenu MenuScript => Menu.GetComponent<MainMenu>()!;

    private ShopSelection Shop => MenuChild("Shop").GetComponent<ShopSelection>()!;

    private GameController Table => TableDriver.Controller(_host);

    private GameObject MenuChild(string name) => Menu.FindInChildren(name) ?? throw new SoakFailure($"the menu has no {name}");

    /// <summary>At the menu after a load: the name prompt on first start, the daily reward, sometimes the video, the shop, then Play.</summary>
    public void VisitMenu(string? firstName)
    {
        if (!Menu.activeSelf)
        {
            throw new SoakFailure("the menu is not on screen after the load");
        }

        if (firstName != null)
        {
            EnterName(firstName);
        }

        CollectDailyReward();
        if (_random.Next(2) == 0)
        {
            WatchVideoIfLoaded();
        }

        VisitShop();
    }

    private void EnterName(string name)
    {
        MainMenu menu = MenuScript;
        if (!menu.items.NamePopup.activeSelf)
        {
            throw new SoakFailure("no name prompt on first start");
        }

        for (int i = 0; i < 8; i++)
        {
            _host.Key(InputKind.Backspace);
        }

        _host.Type(name);
        ClickWhenFree(MenuChild("NameOk"));
        if (Prefs.UserName != name || Prefs.IsEnterName != 1)
        {
            throw new SoakFailure($"the name '{name}' was not kept ('{Prefs.UserName}', {Prefs.IsEnterName})");
        }
    }

    /// <summary>The date server hands out the next day at every menu load, so a reward is always due.</summary>
    private void CollectDailyReward()
    {
        GameObject popup = MenuChild("dcoins");
        if (!StepUntil(() => popup.activeSelf, 6, closeAds: true))
        {
            throw new SoakFailure("the daily reward popup did not show");
        }

        int before = Prefs.Coins;
        ClickWhenFree(MenuChild("RewardClose"));
        if (popup.activeSelf || Prefs.Coins != before + 50)
        {
            throw new SoakFailure($"collecting the daily reward gave {Prefs.Coins - before} coins");
        }

        Rewards++;
    }

    private void WatchVideoIfLoaded()
    {
        GoogleAdMobController? ads = _host.Find("Ads")?.GetComponent<GoogleAdMobController>();
        if (ads?.rewardedAd?.IsLoaded() != true || TableDriver.OpenAdClose(_host) != null)
        {
            return;
        }

        int before = Prefs.Coins;
        ClickWhenFree(MenuChild("VideoBtn"));

        // The close control shows when the countdown has run; the payment comes from a worker thread.
        GameObject? Video() => _host.Engine.Find("AdOverlay")?.FindChild("FullScreen")?.FindChild("RewardedVideo");
        if (!StepUntil(() => Video()?.FindChild("Close") is { activeInHierarchy: true }, 8, closeAds: false))
        {
            throw new SoakFailure("the rewarded video did not count down to its close control");
        }

        if (!StepUntil(() => Prefs.Coins == before + 20, 1, closeAds: false))
        {
            throw new SoakFailure($"the video paid {Prefs.Coins - before} coins");
        }

        ClickWhenFree(Video()!.FindChild("Close")!);
        if (Video() != null)
        {
            throw new SoakFailure("the rewarded video did not close");
        }

        Videos++;
    }

    private void VisitShop()
    {
        ClickWhenFree(MenuChild("ShopBtn"));
        ShopRound(deck: true);
        ClickWhenFree(MenuChild("TablesTab"));
        ShopRound(deck: false);
        ClickWhenFree(MenuChild("ShopClose"));
    }

    /// <summary>Buys an affordable item not owned yet, else selects an owned one that is not in use.</summary>
    private void ShopRound(bool deck)
    {
        ShopSelection shop = Shop;
        GameObject content = deck ? shop.DeckContent : shop.TableContent;
        ScrollView scroll = deck ? shop.DeckScroll : shop.TableScroll;
        IReadOnlyList<int> prices = deck ? _settings.DeckPrices : _settings.TablePrices;
        string bought = deck ? Prefs.BuyDeckItems : Prefs.BuyTableItems;
        // Parts that name no item of the list (a damaged profile) are not owned items, as the shop shows them.
        var owned = bought.Split('_')
            .Select(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : -1)
            .Where(id => id >= 0 && id < prices.Count)
            .ToHashSet();
        int coins = Prefs.Coins;
        int selected = deck ? Prefs.DeckSelected : Prefs.TableSelected;

        List<int> affordable = Enumerable.Range(0, prices.Count).Where(i => !owned.Contains(i) && prices[i] <= coins).ToList();
        if (affordable.Count > 0)
        {
            int id = affordable[_random.Next(affordable.Count)];
            ClickInList(scroll, content.GetChild(id).FindChild("Buy")!);
            int nowSelected = deck ? Prefs.DeckSelected : Prefs.TableSelected;
            string nowBought = deck ? Prefs.BuyDeckItems : Prefs.BuyTableItems;
            string expected = bought.Length == 0 ? id.ToString(CultureInfo.InvariantCulture) : bought + "_" + id.ToString(CultureInfo.InvariantCulture);
            if (Prefs.Coins != coins - prices[id] || nowSelected != id || nowBought != expected)
            {
                throw new SoakFailure($"buying {(deck ? "deck" : "table")} {id} for {prices[id]}: coins {coins} -> {Prefs.Coins}, selected {nowSelected}, bought '{nowBought}'");
            }

            if (MenuScript.items.Coins.text != Prefs.Coins.ToString(CultureInfo.InvariantCulture))
            {
                throw new SoakFailure($"the coin bar shows {MenuScript.items.Coins.text} for {Prefs.Coins}");
            }

            Purchases++;
            return;
        }

        List<int> choices = owned.Where(i => i != selected).ToList();
        if (choices.Count > 0)
        {
            int id = choices[_random.Next(choices.Count)];
            ClickInList(scroll, content.GetChild(id).FindChild("Select")!);
            int nowSelected = deck ? Prefs.DeckSelected : Prefs.TableSelected;
            if (nowSelected != id || Prefs.Coins != coins)
            {
                throw new SoakFailure($"selecting {(deck ? "deck" : "table")} {id}: selected {nowSelected}, coins {coins} -> {Prefs.Coins}");
            }

            Selections++;
        }
    }

    /// <summary>Presses Play on the menu (or on the shop) and returns once the table has started its match.</summary>
    public void Play()
    {
        ClickWhenFree(MenuChild(_random.Next(4) == 0 ? "ShopBtn" : "PlayBtn"));
        if (MenuChild("Shop").activeSelf)
        {
            ClickWhenFree(MenuChild("ShopPlay"));
        }
    }

    /// <summary>Steps plain frames until the new table has created its three seats: the same point of every table start.</summary>
    public void WaitForTableStart()
    {
        for (int i = 0; i < 600; i++)
        {
            if (_host.FindWithTag("comp3") != null && _host.Find("GamePlay") is { activeSelf: true })
            {
                return;
            }

            // The interstitial that follows Play holds the game until it is closed.
            CloseOpenAd();
            _host.Frame();
        }

        throw new SoakFailure("the table did not start");
    }

    /// <summary>Plays the match on the table; pauses and resumes at trick <paramref name="pauseAt"/>, or leaves it at trick <paramref name="leaveAt"/>.</summary>
    /// <returns>True when the match reached its result dialog, false when it was left.</returns>
    public bool PlayMatch(int pauseAt, int leaveAt, bool leaveByMenu)
    {
        GameController gc = Table;
        GameScript s = TableDriver.State(_host);
        double end = _host.RealTime + 400;
        bool paused = false;
        while (_host.RealTime < end)
        {
            if (gc.gamedialog.GameOver.activeSelf)
            {
                return true;
            }

            if (CloseOpenAd())
            {
                continue;
            }

            if (!paused && s.round == pauseAt && s.throwNow)
            {
                paused = true;
                PauseAndResume(gc, s);
                continue;
            }

            if (s.round == leaveAt && s.throwNow)
            {
                _host.ReleaseBackKey();
                if (!gc.gamedialog.Pause.activeSelf)
                {
                    throw new SoakFailure("the Back key did not pause the match");
                }

                ClickWhenFree(gc.gamedialog.Pause.FindChild(leaveByMenu ? "Menu" : "Restart")!);
                return false;
            }

            if (!TableDriver.Act(_host))
            {
                _host.Advance(0.1);
            }
        }

        throw new SoakFailure("the match did not reach its result in 400 s");
    }

    private void PauseAndResume(GameController gc, GameScript s)
    {
        _host.ReleaseBackKey();
        if (!gc.gamedialog.Pause.activeSelf || _host.Engine.TimeScale != 0)
        {
            throw new SoakFailure("the Back key did not pause the match");
        }

        double time = _host.Time;
        int onTable = s.cardsOnTableCounter;
        int turn = _host.Store.GetInt("turn", 0);
        _host.Advance(3);
        if (_host.Time != time || s.cardsOnTableCounter != onTable || _host.Store.GetInt("turn", 0) != turn)
        {
            throw new SoakFailure("the match went on while paused");
        }

        ClickWhenFree(gc.gamedialog.Pause.FindChild("Resume")!);
        if (gc.gamedialog.Pause.activeSelf || _host.Engine.TimeScale != 1)
        {
            throw new SoakFailure("Resume did not resume the match");
        }

        Pauses++;
    }

    /// <summary>Leaves the result dialog by its Play again or Menu control.</summary>
    public void LeaveResult(bool byMenu)
    {
        _host.Advance(1.5);
        ClickWhenFree(Table.gamedialog.GameOver.FindChild(byMenu ? "Menu" : "Restart")!);
    }

    // ------------------------------------------------------------------ the player's hands

    private bool CloseOpenAd() => TableDriver.OpenAdClose(_host) is { } close && _host.Click(close);

    /// <summary>Clicks <paramref name="target"/> once nothing covers it (ads that open meanwhile are closed); fails after 10 s.</summary>
    private void ClickWhenFree(GameObject target)
    {
        double end = _host.RealTime + 10;
        while (_host.RealTime < end)
        {
            if (_host.Click(target))
            {
                return;
            }

            if (!CloseOpenAd())
            {
                _host.Frame();
            }
        }

        throw new SoakFailure($"{target.Name} could not be clicked for 10 s");
    }

    /// <summary>Scrolls a shop list with the wheel until the control is in view, then clicks it.</summary>
    private void ClickInList(ScrollView scroll, GameObject control)
    {
        for (int attempt = 0; attempt < 60; attempt++)
        {
            if (_host.Click(control))
            {
                return;
            }

            if (CloseOpenAd())
            {
                continue;
            }

            _host.Engine.ApplyLayouts();
            float offset = control.Position.X - scroll.gameObject.Position.X;
            float half = scroll.gameObject.Size.X / 2 - (control.Size.X / 2);
            if (MathF.Abs(offset) > half)
            {
                Vector3 at = scroll.gameObject.Position;
                _host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, new Vector2(at.X, at.Y)));
                _host.Engine.Input.Enqueue(new InputEvent(InputKind.Wheel, new Vector2(0, offset > 0 ? -1 : 1)));
            }

            _host.Frame();
        }

        throw new SoakFailure($"{control.Parent?.Name}/{control.Name} could not be scrolled into view and clicked");
    }

    /// <summary>
    /// Steps frames until the condition holds: up to <paramref name="gameSeconds"/> of game time, then (for work that
    /// comes back from worker threads) frame by frame with short sleeps for up to 10 s of real time.
    /// </summary>
    private bool StepUntil(Func<bool> condition, double gameSeconds, bool closeAds)
    {
        double end = _host.RealTime + gameSeconds;
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (closeAds && CloseOpenAd())
            {
                continue;
            }

            if (_host.RealTime >= end)
            {
                if (wall.Elapsed.TotalSeconds > 10)
                {
                    return false;
                }

                Thread.Sleep(1);
            }

            _host.Frame();
        }

        return true;
    }
}

internal sealed class SoakFailure : Exception
{
    public SoakFailure(string message)
        : base(message)
    {
    }
}
