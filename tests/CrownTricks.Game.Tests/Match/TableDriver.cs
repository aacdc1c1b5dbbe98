using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Match;

/// <summary>Drives a table as a scripted player would: picks a suit when asked, confirms the opponents' choice, and plays the first playable card.</summary>
internal static class TableDriver
{
    /// <summary>
    /// Starts the game with a name already entered, presses Play on the menu, and returns once the table shows; without
    /// <paramref name="ads"/> the game has no ad object (ads load in real time).
    /// </summary>
    public static HeadlessHost StartTable(int seed, int chooseColor = 0, int difficulty = 0, bool ads = true)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        if (difficulty != 0)
        {
            store.SetInt("difficulty", difficulty);
        }

        if (chooseColor != 0)
        {
            store.SetInt("chooseColor", chooseColor);
        }

        HeadlessHost host = HeadlessHost.Start("gamePlay", seed, store, null, ads ? AdsStillLoading : new GameSettings { AdsEnabled = false });
        Assert.True(host.Click("PlayBtn"));
        Assert.True(host.AdvanceUntil(() => host.Find("GamePlay")!.activeSelf, 5));
        return host;
    }

    /// <summary>
    /// The screens with the ad object whose network has not answered a load yet: the tests of the table's own timeline
    /// play with ads on, and no interstitial is ready to stand in between. (The network's latency runs on the host's
    /// clock, so without this an interstitial would be ready within a second of a match.)
    /// </summary>
    public static GameSettings AdsStillLoading { get; } = new()
    {
        AdNetwork = new AdNetworkSettings { LatencySeconds = 24 * 3600 },
        FallbackNetwork = new AdNetworkSettings { LatencySeconds = 24 * 3600 },
    };

    public static GameController Controller(HeadlessHost host) => host.FindWithTag("GameController")!.GetComponent<GameController>()!;

    public static GameScript State(HeadlessHost host) => host.FindWithTag("Controller")!.GetComponent<GameScript>()!;

    public static IEnumerable<GameObject> PlayableCards(HeadlessHost host) =>
        Controller(host).UserCards.Where(v => v.GetComponent<Button>() is { interactable: true });

    /// <summary>The close control of a full-screen ad on screen, if one is open and closable now.</summary>
    public static GameObject? OpenAdClose(HeadlessHost host)
    {
        GameObject? screens = host.Engine.Find("AdOverlay")?.FindChild("FullScreen");
        if (screens == null)
        {
            return null;
        }

        for (int i = screens.ChildCount - 1; i >= 0; i--)
        {
            if (screens.GetChild(i).FindInChildren("Close") is { activeInHierarchy: true } close)
            {
                return close;
            }
        }

        return null;
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, closing each full-screen ad as soon as it can be
    /// closed, as a player does: the game stands still under an open ad.
    /// </summary>
    public static bool AdvanceClosingAds(HeadlessHost host, Func<bool> condition, double maxSeconds) =>
        host.AdvanceUntil(() =>
        {
            if (OpenAdClose(host) is { } close)
            {
                host.Click(close);
            }

            return condition();
        }, maxSeconds);

    /// <summary>One step of the scripted player; true when it did something.</summary>
    public static bool Act(HeadlessHost host, string suit = "Hearts")
    {
        if (OpenAdClose(host) is { } close)
        {
            return host.Click(close);
        }

        GameController gc = Controller(host);
        if (gc.trumpsel.SelectSuitsU.activeInHierarchy)
        {
            return host.Click(gc.trumpsel.SelectSuitsU.FindChild(suit)!);
        }

        if (gc.trumpsel.SelectSuitsOpp.activeInHierarchy)
        {
            return host.Click(gc.trumpsel.SelectSuitsOpp.FindChild("Continue")!);
        }

        GameObject? card = PlayableCards(host).FirstOrDefault();
        return card != null && host.Click(card);
    }

    /// <summary>Plays the match to its result dialog; false if it did not get there in time.</summary>
    public static bool PlayToEnd(HeadlessHost host, double maxSeconds = 400)
    {
        GameController gc = Controller(host);
        double end = host.Time + maxSeconds;
        while (host.Time < end)
        {
            if (gc.gamedialog.GameOver.activeSelf)
            {
                return true;
            }

            if (!Act(host))
            {
                host.Advance(0.1);
            }
        }

        return gc.gamedialog.GameOver.activeSelf;
    }
}
