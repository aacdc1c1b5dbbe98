using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Menu;

/// <summary>
/// The "gamePlay" screen set with the real menu over a stand-in table panel (hidden, with a probe that notes when
/// it is shown), on the headless engine. The store can be filled before the first frame, as a previous session
/// would have left it; an "Ads" object that records the messages it gets can stand in for the ad controller.
/// One frame has run, so the menu has started.
/// </summary>
internal sealed class MenuHost
{
    public MenuHost(Action<IKeyValueStore>? stored = null, IKeyValueStore? store = null, IHttpTextClient? http = null,
        GameSettings? settings = null, bool withAds = false, bool restart = false)
    {
        Headless = new HeadlessEngine(5, store, http ?? new RecordingHttpTextClient());
        Engine engine = Headless.Engine;
        stored?.Invoke(Headless.Store);
        Settings = settings ?? new GameSettings();
        if (withAds)
        {
            GameObject ads = engine.CreateObject("Ads");
            Ads = ads.AddComponent<AdsRecorder>();
            engine.DontDestroyOnLoad(ads);
        }

        if (restart)
        {
            GameManager.Instance.isRestart = true;
        }

        engine.RegisterScreenSet(GameScreens.GamePlay, e =>
        {
            Table = e.CreateObject("GamePlay");
            Table.Size = new System.Numerics.Vector2(1920, 1080);
            TableProbe = Table.AddComponent<ShownProbe>();
            Table.SetActive(false);
            Refs = MenuLayout.Build(e, Settings, Table);
        });
        engine.LoadScreenSet(GameScreens.GamePlay);
        Headless.Frame();
    }

    /// <summary>A profile whose name was confirmed in an earlier session, so no name prompt covers the menu.</summary>
    public static void NameEntered(IKeyValueStore store) => store.SetInt("isNameEnter", 1);

    public HeadlessEngine Headless { get; }

    public GameSettings Settings { get; }

    public MenuRefs Refs { get; private set; } = null!;

    public GameObject Table { get; private set; } = null!;

    public ShownProbe TableProbe { get; private set; } = null!;

    public AdsRecorder? Ads { get; }

    public Engine Engine => Headless.Engine;

    public IKeyValueStore Store => Headless.Store;

    public MenuItems Items => Refs.Items;

    public MainMenu Menu => Refs.Menu;

    public ShopSelection Shop => Refs.Shop;

    public Preferences Prefs => Preferences.Instance;

    public IReadOnlyList<string> Log => Headless.Log.Lines;

    /// <summary>Reloads the screen set, as leaving a match does, and runs its first frame.</summary>
    public void Reload()
    {
        Engine.LoadScreenSet(GameScreens.GamePlay);
        Headless.Frame();
    }

    /// <summary>The menu's object of this name (shown or hidden).</summary>
    public GameObject Get(string name) =>
        Refs.Root.FindInChildren(name) ?? throw new InvalidOperationException($"The menu has no object named {name}.");

    /// <summary>Clicks a menu object as a player would; fails the test when it cannot be clicked.</summary>
    public void Click(string name) => Click(Get(name));

    public void Click(GameObject target) => Assert.True(Headless.Click(target), $"{target.Name} could not be clicked");

    public void Back() => Headless.ReleaseBackKey();

    public GameObject DeckItem(int id) => Shop.DeckContent.GetChild(id);

    public GameObject TableItem(int id) => Shop.TableContent.GetChild(id);

    /// <summary>The display state of a shop item, read from its children 0, 2, 3 and 4.</summary>
    public static string StateOf(GameObject item)
    {
        bool highlight = item.GetChild(0).activeSelf;
        bool buy = item.GetChild(2).activeSelf;
        bool select = item.GetChild(3).activeSelf;
        bool mark = item.GetChild(4).activeSelf;
        return (highlight, buy, select, mark) switch
        {
            (false, true, false, false) => "not owned",
            (false, false, true, false) => "owned",
            (true, false, false, true) => "selected",
            _ => $"highlight {highlight}, buy {buy}, select {select}, mark {mark}",
        };
    }

    public string CoinLabel => Items.Coins.text;

    public int CoinSounds => Headless.Audio.Played.Count(p => p.Clip == Art.Sounds.Coin.Name);
}

/// <summary>Stands in for the ad controller on the object named "Ads": writes down every message it gets.</summary>
internal sealed class AdsRecorder : Component
{
    public List<string> Messages { get; } = new();

    public void ShowInterstitial() => Messages.Add(nameof(ShowInterstitial));

    public void ShowSecondInterstitial() => Messages.Add(nameof(ShowSecondInterstitial));

    public void ShowRewardedAd() => Messages.Add(nameof(ShowRewardedAd));

    public void DestroyBigBannerAd() => Messages.Add(nameof(DestroyBigBannerAd));

    public void RequestBigBannerAd() => Messages.Add(nameof(RequestBigBannerAd));
}

/// <summary>Writes down when its object is shown and hidden, on the engine's game clock.</summary>
internal sealed class ShownProbe : Component
{
    public List<(bool Shown, double At)> Changes { get; } = new();

    protected override void OnEnable() => Changes.Add((true, Engine.Time));

    protected override void OnDisable() => Changes.Add((false, Engine.Time));
}
