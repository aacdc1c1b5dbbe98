/*
 * Checks where the two banners may appear and what a click on them does, using the real menu on
 * the headless host. The tests open and close panels through clicks or the back key and watch the
 * banner views: hidden under a panel, dimmed under a modal dialog, clear of the menu's buttons
 * otherwise. Banner views arrive after Started() returns, so each test waits for the views it
 * needs before reading them. The last test follows a banner click through to the paid reward of
 * the video that was already loaded.
 */
using System.Numerics;
using CrownTricks.Game.Ads;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Tests.Ads;

/// <summary>The banners keep out of the player's way, and a click on one costs the player nothing.</summary>
public class BannerPlacementTests
{
    /// <summary>
    /// Searches below the menu canvas only, so an object of the same name on another screen is not
    /// picked up.
    /// </summary>
    private static GameObject Menu(AdsGame g, string name) => g.Host.Find("MenuCanvas")!.FindInChildren(name)!;

    [Fact]
    public void The_medium_rectangle_yields_to_the_shop_and_the_rules_and_comes_back_when_they_close()
    {
        using var g = new AdsGame();
        g.Started();
        g.StepUntil(() => g.Controller.bigbannerView?.View != null, "the medium rectangle");
        // The view is taken once and checked throughout, so the test also shows that the same
        // object is hidden and shown again instead of being rebuilt.
        GameObject big = g.Controller.bigbannerView!.View!;
        Assert.True(big.activeSelf);

        Assert.True(g.Host.Click("ShopBtn"));
        Assert.False(big.activeSelf);
        // Hidden does not mean unloaded: the ad stays loaded under the shop, so nothing has to be
        // requested when it closes.
        Assert.True(g.Controller.bigbannerView!.IsLoaded);
        Assert.True(g.Host.Click(Menu(g, "ShopClose")));
        Assert.True(big.activeSelf);

        Assert.True(g.Host.Click("HelpBtn"));
        Assert.False(big.activeSelf);
        Assert.True(g.Host.Click(Menu(g, "HelpClose")));
        Assert.True(big.activeSelf);
    }

    [Fact]
    public void The_medium_rectangle_covers_no_control_of_the_menu_and_yields_to_the_settings_and_the_statistics()
    {
        using var g = new AdsGame();
        g.Started();
        g.StepUntil(() => g.Controller.bigbannerView?.View != null, "the medium rectangle");
        GameObject big = g.Controller.bigbannerView!.View!;
        g.Host.Frame();
        // Without this check the overlap test below could pass against a banner that is not on
        // screen at all.
        Assert.True(big.activeInHierarchy);

        var covered = new List<string>();
        void Walk(GameObject o)
        {
            // An inactive object hides its whole subtree, so none of the buttons below it can be
            // covered.
            if (!o.activeSelf)
            {
                return;
            }

            if (o.GetComponent<Platform.UI.Button>() != null && Overlap(o, big))
            {
                covered.Add(o.Name);
            }

            // Children are visited whatever the result for their parent, since a child's rectangle
            // may reach outside its parent's.
            for (int i = 0; i < o.ChildCount; i++)
            {
                Walk(o.GetChild(i));
            }
        }

        Walk(Menu(g, "MenuScreen"));
        Assert.Empty(covered);

        foreach (string opens in new[] { "SettingsBtn", "StatisticsBtn" })
        {
            Assert.True(g.Host.Click(opens));
            Assert.False(big.activeSelf, opens);
            // These panels are left with the back key and not a close button, so the banner's
            // return is checked on that way out as well.
            g.Host.ReleaseBackKey();
            Assert.True(big.activeSelf, opens);
        }
    }

    /// <summary>Whether two objects' rectangles overlap on the canvas (centre positions and sizes in design pixels).</summary>
    private static bool Overlap(GameObject a, GameObject b)
    {
        Vector3 pa = a.Position;
        Vector3 pb = b.Position;
        // Centre distances are doubled to compare them with the summed sizes without halving. With
        // widths 120 and 100, centres 100 apart give 200 < 220, an overlap on that axis; 110 apart
        // give 220 < 220, which is false, so rectangles that only touch do not count. Both axes
        // must overlap.
        return Math.Abs(pa.X - pb.X) * 2 < a.Size.X + b.Size.X && Math.Abs(pa.Y - pb.Y) * 2 < a.Size.Y + b.Size.Y;
    }

    [Fact]
    public void Under_a_modal_dialog_both_banners_are_dimmed_and_take_no_click()
    {
        // With the name not yet entered, the name prompt opens over the menu and serves as the
        // modal dialog.
        using var g = new AdsGame(nameEntered: false);
        g.Started();
        g.StepUntil(() => g.BannersOnScreen == 2 && g.Controller.bannerView?.View != null && g.Controller.bigbannerView?.View != null,
            "both banners");
        g.Host.Frame();
        BannerPlacement placement = g.AdsObject.GetComponent<BannerPlacement>()!;
        Assert.True(Menu(g, "NamePopup").activeSelf);
        Assert.True(placement.Dimmed);
        foreach (GameObject banner in new[] { g.Controller.bannerView!.View!, g.Controller.bigbannerView!.View! })
        {
            Assert.True(banner.FindChild(BannerPlacement.DimName)!.activeSelf);
            Assert.False(g.Host.Click(banner));
        }

        Assert.True(g.Host.Click(Menu(g, "NameOk")));
        Assert.False(placement.Dimmed);
        Assert.False(g.Controller.bannerView!.View!.FindChild(BannerPlacement.DimName)!.activeSelf);
        // The same banner refused a click above; only the closed dialog lies between, so the
        // refusal came from the dimming.
        Assert.True(g.Host.Click(g.Controller.bannerView!.View!));
    }

    [Fact]
    public void A_banner_click_keeps_the_loaded_video_so_Watch_video_right_after_pays()
    {
        using var g = new AdsGame();
        g.Started();
        g.StepUntil(() => g.Controller.bannerView?.View != null, "the top banner");
        // The instance is kept so that the later checks can tell the same video from a freshly
        // loaded one.
        RewardedAd video = g.Controller.rewardedAd!;
        Assert.True(video.IsLoaded());

        // The click's "closed" event comes from the network's worker thread; the work it leads to runs on the frame loop.
        int closed = 0;
        g.Controller.OnAdClosedEvent.AddListener(() => Interlocked.Increment(ref closed));
        Assert.True(g.Host.Click(g.Controller.bannerView!.View!));
        g.StepUntil(() => Volatile.Read(ref closed) == 1, "the banner's closed event");
        // Half a second of frames lets whatever the closed event set off run first; checked at
        // once, the video might still be there only because that work had not begun.
        g.Host.Advance(0.5);
        Assert.Same(video, g.Controller.rewardedAd);
        Assert.True(video.IsLoaded());

        int coins = g.Coins;
        Assert.True(g.Host.Click("VideoBtn"));
        GameObject? view = null;
        // The view is looked up anew in each pass because it does not exist until the video opens,
        // and its Close button turns active only at the video's end.
        g.StepUntil(() => (view = g.FullScreen("RewardedVideo")) != null && view.FindChild("Close")!.activeSelf, "the video's end");
        Assert.True(g.Host.Click(view!.FindChild("Close")!));
        // The reward is measured against the balance read before the click, so the starting coins
        // do not matter.
        g.StepUntil(() => g.Coins == coins + 20, "the reward");

        // Once shown, the video is replaced by a new one as before.
        g.StepUntil(() => g.Controller.rewardedAd != video && g.Controller.rewardedAd!.IsLoaded(), "the next video");
    }
}
