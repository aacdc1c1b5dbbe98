/*
 * Checks deal numbers from the generator up to the table: the same number must give the same four
 * hands, and the dialogs and the menu must show, repeat or accept that number. The tests run a
 * headless game, read the hands out of GameScript through Hands, and compare them either between
 * two games or with a shuffle done directly by Deck.ShuffleCards. DealNumbers.Instance carries a
 * requested number to the next table, so a request has to be made before that table opens. Typed
 * numbers are tested twice, through the settings panel and directly on DealNumbers.Parse.
 */
using CrownTricks.Core;
using CrownTricks.Game.Match;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Settings;

/// <summary>Deal numbers: shown on the dialogs, played again, typed in; the same number deals the same hands.</summary>
public class DealNumberTests
{
    /// <summary>
    /// Copies the four hands into new lists in seat order, player1 first, so a later change to the
    /// game's own lists cannot alter what was captured.
    /// </summary>
    private static List<string>[] Hands(GameScript s) => [[.. s.player1], [.. s.player2], [.. s.player3], [.. s.player4]];

    [Fact]
    public void A_deal_number_deals_the_same_hands_to_the_same_seats_whatever_else_was_drawn_and_is_the_shuffle_of_its_generator()
    {
        var dealt = new List<List<string>[]>();
        // Two different host seeds make everything else the game draws differ, so equal hands can
        // only come from the deal number.
        foreach (int hostSeed in new[] { 61, 62 })
        {
            using HeadlessHost host = SettingsTests.Start(hostSeed);
            // The number is requested while the menu is still open, because the table takes it
            // when it deals.
            DealNumbers.Instance.PlayNext(271828);
            SettingsTests.OpenTable(host);
            host.Frame();
            GameScript s = TableDriver.State(host);
            Assert.Equal(271828, s.dealNumber);
            dealt.Add(Hands(s));
        }

        // The assertion compares the nested lists card by card, so the order within a hand counts
        // as well as which seat holds it.
        Assert.Equal(dealt[0], dealt[1]);

        // The shuffle is the usual one, drawing from the generator seeded with the number.
        var expected = new[] { new List<string>(), new List<string>(), new List<string>(), new List<string>() };
        Deck.ShuffleCards(new int[52], new string[52], expected[0], expected[1], expected[2], expected[3], DealNumbers.Generator(271828));
        Assert.Equal(expected, dealt[0]);
    }

    [Fact]
    public void Each_new_match_draws_its_own_number_shown_on_the_pause_and_result_dialogs()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 63);
        host.Frame();
        GameScript s = TableDriver.State(host);
        Assert.InRange(s.dealNumber, DealNumbers.Smallest, DealNumbers.Largest);
        GameController gc = TableDriver.Controller(host);
        Assert.Equal("Deal " + s.dealNumber, gc.gamedialog.Pause.FindChild("DealNumber")!.GetComponent<Label>()!.text);
        Assert.Equal("Deal " + s.dealNumber, gc.gamedialog.GameOver.FindChild("DealNumber")!.GetComponent<Label>()!.text);

        // The number is copied before Restart, since the controller then moves on to another match
        // with its own state.
        int first = s.dealNumber;
        gc.Restart();
        host.Advance(0.5);
        Assert.NotEqual(first, TableDriver.State(host).dealNumber);
    }

    [Fact]
    public void Play_this_deal_again_deals_the_finished_matchs_cards_to_the_same_seats()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 64);
        Assert.True(TableDriver.PlayToEnd(host));
        GameScript s = TableDriver.State(host);
        int number = s.dealNumber;

        Assert.True(host.Click(TableDriver.Controller(host).gamedialog.GameOver.FindChild("PlayDealAgain")!));
        host.Advance(0.5);
        GameScript again = TableDriver.State(host);
        // A different GameScript object proves that a new match was dealt and that the finished
        // one is not simply being read again.
        Assert.NotSame(s, again);
        Assert.Equal(number, again.dealNumber);
        var expected = new[] { new List<string>(), new List<string>(), new List<string>(), new List<string>() };
        Deck.ShuffleCards(new int[52], new string[52], expected[0], expected[1], expected[2], expected[3], DealNumbers.Generator(number));
        Assert.Equal(expected, Hands(again));

        // Only that one table: the one after it draws anew.
        TableDriver.Controller(host).Restart();
        host.Advance(0.5);
        Assert.NotEqual(number, TableDriver.State(host).dealNumber);
    }

    [Fact]
    public void A_number_typed_in_the_menus_settings_opens_a_table_with_that_deal()
    {
        using HeadlessHost host = SettingsTests.Start(65);
        Assert.True(host.Click("SettingsBtn"));
        var panel = host.Find("MenuCanvas")!.FindChild("Settings")!;
        InputField field = panel.FindInChildren("DealInput")!.GetComponent<InputField>()!;
        // The field needs focus before typing, which a press on it gives.
        Press(host, field.gameObject);
        Assert.True(field.IsFocused);
        host.Type("12x");
        Assert.True(host.Click(panel.FindInChildren("PlayDeal")!));
        // A refused number leaves the panel open with the reason in the hint; an accepted one
        // closes it and opens the table.
        Assert.True(panel.activeSelf);
        Assert.StartsWith("A deal number is a whole number", panel.FindInChildren("DealHint")!.GetComponent<Label>()!.text, StringComparison.Ordinal);

        // The refused text is cleared first, so that the next entry does not share the field with
        // "12x".
        field.text = "";
        Press(host, field.gameObject);
        // The word "Deal" and the space inside the number are both tolerated: "Deal 31 415" is
        // read as 31415.
        host.Type("Deal 31 415");
        Assert.True(host.Click(panel.FindInChildren("PlayDeal")!));
        Assert.False(panel.activeSelf);
        Assert.True(host.AdvanceUntil(() => host.Find("GamePlay")!.activeSelf, 5));
        host.Frame();
        Assert.Equal(31415, TableDriver.State(host).dealNumber);
    }

    private static void Press(HeadlessHost host, Platform.Scene.GameObject target)
    {
        // Layouts are applied first so that Position is up to date when it is read. Down and up
        // are queued at the same point and both handled by the one frame that follows.
        host.Engine.ApplyLayouts();
        var at = new System.Numerics.Vector2(target.Position.X, target.Position.Y);
        host.Engine.Input.Enqueue(new Platform.Scene.InputEvent(Platform.Scene.InputKind.PointerDown, at));
        host.Engine.Input.Enqueue(new Platform.Scene.InputEvent(Platform.Scene.InputKind.PointerUp, at));
        host.Frame();
    }

    /// <summary>
    /// The accepted cases allow spaces around the text, a "deal" prefix in lower case and a leading
    /// "#". The refused ones lie just outside the range at 0 and 1000000, or are negative,
    /// fractional or empty, and give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("123456", 123456)]
    [InlineData(" deal 7 ", 7)]
    [InlineData("#999999", 999999)]
    [InlineData("0", null)]
    [InlineData("1000000", null)]
    [InlineData("-5", null)]
    [InlineData("12.5", null)]
    [InlineData("", null)]
    public void Typed_numbers_are_read_as_deal_numbers_or_refused(string typed, int? number) => Assert.Equal(number, DealNumbers.Parse(typed));
}
