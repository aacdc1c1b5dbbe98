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
        Waiting.StepUntil(h.Headless.Frame, () => h.Store.HasKey("year"), "the reward's date", maxFrames: 20_000, seconds: 30);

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

    [Theory]
    [InlineData("Help")]
    [InlineData("CashErr")]
    [InlineData("Exit")]
    public void The_reward_waits_behind_any_popup_that_is_open_when_it_arrives(string open)
    {
        MenuHost h = new(s => MenuHost.NameEntered(s), http: new RecordingHttpTextClient("2026-12-25"));
        GameObject reward = h.Refs.RewardPopup;
        GameObject popup = h.Get(open);
        popup.SetActive(true);
        UntilRewardAsks(h);
        for (int i = 0; i < 30; i++)
        {
            h.Headless.Frame();
            Assert.False(reward.activeSelf);
        }

        popup.SetActive(false);
        h.Headless.Frame();
        Assert.True(reward.activeSelf);
        Assert.False(popup.activeSelf);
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

    [Fact]
    public void A_long_stored_name_is_never_shortened_by_opening_and_confirming_the_prompt()
    {
        const string Long = "Maximiliana Theodora von Rosenstern-Whitfield";
        MenuHost h = new(s =>
        {
            MenuHost.NameEntered(s);
            s.SetString("userName", Long);
        });
        Assert.Equal(Long, h.Prefs.UserName);

        h.Click("NameBtn");
        Assert.Equal(Long, h.Items.Nameinput.text);
        h.Click("NameOk");
        Assert.Equal(Long, h.Prefs.UserName);

        // Typing is still held to the field's limit beyond the stored name's length.
        h.Click("NameBtn");
        h.Headless.Type("xyz");
        h.Click("NameOk");
        Assert.Equal(Long, h.Prefs.UserName);
    }
}
