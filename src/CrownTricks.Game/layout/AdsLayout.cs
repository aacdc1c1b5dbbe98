using CrownTricks.Game.Ads;
using CrownTricks.Game.Common;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Layout;

/// <summary>
/// The ad object "Ads": the ad controller with its settings and hooks, the second network's manager, the cover
/// shown around an interstitial and the status line. Built with the screens at every load; the object of the
/// first load survives and every later one destroys itself at once.
/// </summary>
public static class AdsLayout
{
    /// <summary>Draw order of the ad object: above the menu, the table and their dialogs, below the ads themselves (1000).</summary>
    public const int SortOrder = 900;

    /// <summary>Builds "Ads", or nothing when <see cref="GameSettings.AdsEnabled"/> is off.</summary>
    public static GameObject? Build(Engine e, GameSettings s)
    {
        if (!s.AdsEnabled)
        {
            return null;
        }

        e.BeginBuild();
        try
        {
            GameObject ads = e.CreateObject("Ads");
            ads.SortOrder = SortOrder;
            GameObject cover = BuildCover(e, ads);
            Label status = Ui.Text(e, "AdStatus", ads, "", -560, -515, 760, 40, 26, Ui.Cream, TextAlign.Left);
            status.gameObject.SetActive(s.ShowAdStatus);

            ads.AddComponent<FallbackAdsManager>(f =>
            {
                f.gameId = s.FallbackGameId;
                f.testMode = s.FallbackTestMode;
                f.settings = s.FallbackNetwork;
            });
            GoogleAdMobController c = ads.AddComponent<GoogleAdMobController>(x =>
            {
                x.bannder_id = s.BannerUnitId;
                x.inter_id = s.InterstitialUnitId;
                x.rwd_id = s.RewardedUnitId;
                x.isTesting = s.AdsTesting;
                x.testDeviceId = s.AdTestDeviceId;
                x.keyword = s.AdKeyword;
                x.popUp_ = cover;
                x.statusText = status;
                x.networkSettings = s.AdNetwork with { Art = HouseArt(s.AdNetwork.Art) };
            });

            ads.AddComponent<BannerPlacement>(b =>
            {
                b.controller = c;
                b.DimSprite = Art.Ui("white", 16, 16);
                b.DimColour = Ui.Dim;
            });

            // A closed interstitial loads the next one; a watched video pays; a closed or failed video loads the next.
            c.OnInterAdClosedEvent.AddListener(c.OnAdCloseInterAd);
            c.OnUserEarnedRewardEvent.AddListener(c.AddRewardSucessfully);
            c.OnAdClosedEvent.AddListener(c.OnAdCloseRewardedAd);
            c.OnRewardedAdClosedEvent.AddListener(c.OnAdCloseRewardedAd);
            return ads;
        }
        finally
        {
            e.EndBuild();
        }
    }

    /// <summary>A full-screen translucent cover that keeps clicks off the game, with a small "Ad" card and a spinner.</summary>
    private static GameObject BuildCover(Engine e, GameObject ads)
    {
        Image dim = Ui.Picture(e, "AdCover", ads, Art.Ui("white", 16, 16), 0, 0, 1920, 1080, new Color(0, 0, 0, 200), catchesPointer: true);
        GameObject cover = dim.gameObject;

        // The card sits in the lower third, clear of the dialogs the menu and the table show in the middle.
        Image card = Ui.Panel(e, "Card", cover, 0, -330, 460, 150);
        card.color = Color.White;
        Image spinner = Ui.Picture(e, "Spinner", card.gameObject, Art.Ui("star", 80, 80), -150, 0, 80, 80);
        spinner.gameObject.AddComponent<AdCoverSpinner>();
        Ui.Text(e, "Ad", card.gameObject, "Ad", 40, 22, 300, 56, 48, Ui.Gold, bold: true);
        Ui.Text(e, "Caption", card.gameObject, "A short break", 40, -30, 300, 40, 30, Ui.Cream);
        cover.SetActive(false);
        return cover;
    }

    /// <summary>The house ads show our own decks and tables, by the names the desktop draws.</summary>
    private static HouseAdArt HouseArt(HouseAdArt art) => art with
    {
        Panel = Art.Ui("panel").Name,
        Plain = Art.Ui("white").Name,
        Close = Art.Ui("close").Name,
        Coin = Art.Ui("coin").Name,
        Video = Art.Ui("video").Name,
        Star = Art.Ui("star").Name,
        Button = Art.Ui("button-gold").Name,
        Creatives =
        [
            new(Art.Back(3).Name, Art.CardWidth, Art.CardHeight, "New card backs in the Shop", "Twelve decks to collect with your coins"),
            new(Art.Table(2).Name, 1920, 1080, "Play on a fresh table", "New table colours are waiting in the Shop"),
            new(Art.Back(8).Name, Art.CardWidth, Art.CardHeight, "Show off your deck", "Rare backs for the sharpest players"),
            new(Art.Table(6).Name, 1920, 1080, "Change the scenery", "Pick a table you like in the Shop"),
            new(Art.Back(11).Name, Art.CardWidth, Art.CardHeight, "Watch a video, earn 20 coins", "Find the video button in the menu"),
        ],
    };
}
