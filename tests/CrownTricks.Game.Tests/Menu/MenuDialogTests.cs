using CrownTricks.Game.Menu;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Game.Tests.Menu;

/// <summary>The menu's pop-ups come one at a time, and the keyboard answers each of them.</summary>
public class MenuDialogTests
{
    /// <summary>A first start (no name yet) whose date server says a reward is due.</summary>
    private static MenuHost FirstStartWithReward() => new(http: new RecordingHttpTextClient("2026-12-25"));

    /// <summary>Steps frames until the date has come back and the reward is due (shown, or waiting its turn).</summary>
    private static void UntilRewardAsks(MenuHost h) =>
        Waiting.StepUntil(h.Headless.Frame, () => h.Store.HasKey("year"), "the reward's date", maxFrames: 2000, seconds: 10);

    [Fact]
    public void On_a_first_start_the_daily_reward_waits_for_the_name_prompt_and_opens_in_the_frame_it_closes()
    {
        MenuHost h = FirstStartWithReward();
        GameObject reward = h.Refs.RewardPopup;
        UntilRewardAsks(h);
        h.Headless.Frame();

        Assert.True(h.Items.NamePopup.activeSelf);
        Assert.False(reward.activeSelf);
        Assert.Equal([reward], h.Refs.Root.GetComponent<PopupQueue>()!.Waiting);

        h.Click("NameOk");
        Assert.False(h.Items.NamePopup.activeSelf);
        Assert.True(reward.activeSelf);
        Assert.Equal("You Got 50 Coins Reward !", reward.GetChild(0).GetChild(1).GetComponent<CrownTricks.Platform.UI.Label>()!.text);
    }

    [Fact]
    public void No_two_menu_popups_are_ever_shown_at_once()
    {
        MenuHost h = FirstStartWithReward();
        GameObject[] popups = [h.Items.NamePopup, h.Items.Help, h.Items.CashErr, h.Refs.RewardPopup, h.Items.Exit];

        // Everything asks at once: the reward comes while the prompt is up, then the rules, the coin message and the
        // quit prompt are opened from code, the way their buttons and keys would.
        UntilRewardAsks(h);
        h.Items.Help.SetActive(true);
        h.Items.CashErr.SetActive(true);
        h.Items.Exit.SetActive(true);
        var order = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            h.Headless.Frame();
            GameObject[] shown = [.. popups.Where(p => p.activeSelf)];
            Assert.Single(shown);
            order.Add(shown[0].Name);

            // The player closes it.
            shown[0].SetActive(false);
            h.Headless.Frame();
            if (popups.All(p => !p.activeSelf))
            {
                break;
            }
        }

        Assert.Equal(["NamePopup", "dcoins", "Help", "CashErr", "Exit"], order);
    }

    [Fact]
    public void Enter_goes_through_every_dialog_of_a_first_start_and_Space_is_typed_into_the_name()
    {
        MenuHost h = FirstStartWithReward();
        h.Headless.Type("Ann Lee");
        Assert.Equal("PlayerAnn Lee", h.Items.Nameinput.text);
        UntilRewardAsks(h);
        h.Headless.Frame();

        // OK on the name prompt, then Collect on the reward.
        int coins = h.Prefs.Coins;
        h.Headless.Key(InputKind.Enter);
        Assert.Equal("PlayerAnn Lee", h.Prefs.UserName);
        Assert.True(h.Refs.RewardPopup.activeSelf);
        h.Headless.Key(InputKind.Enter);
        Assert.False(h.Refs.RewardPopup.activeSelf);
        Assert.Equal(coins + 50, h.Prefs.Coins);

        // The quit prompt: Enter keeps the game (No); Left, then Space, answers Yes.
        h.Back();
        Assert.True(h.Items.Exit.activeSelf);
        h.Headless.Key(InputKind.Enter);
        Assert.False(h.Items.Exit.activeSelf);
        Assert.False(h.Headless.Device.QuitRequested);
        h.Back();
        h.Headless.Key(InputKind.Left);
        h.Headless.Type(" ");
        Assert.True(h.Headless.Device.QuitRequested);
    }
}
