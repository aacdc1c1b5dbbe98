/*
 * Checks the shop's deck and table lists: which items show as owned or selected, how buying and
 * selecting change the profile, and where the lists scroll to. Open starts a MenuHost on a
 * prepared profile and clicks through to the shop, which comes up on its deck page; table items
 * need a click on TablesTab first. Tests press an item's buy control (child 2) or select control
 * (child 3), then compare the display through States with the stored values. Owned ids are kept as
 * text joined by "_", and a selection of -1 means none.
 */
using System.Globalization;
using System.Numerics;
using CrownTricks.Game.Common;
using CrownTricks.Game.Tests.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Menu;

public sealed class ShopSelectionTests
{
    /// <summary>Thirteen items per list, so that ids with two digits (12) exist.</summary>
    private static readonly GameSettings s_thirteen = new()
    {
        DeckPrices = [0, 50, 80, 100, 120, 150, 180, 200, 250, 300, 400, 500, 650],
        TablePrices = [0, 60, 90, 110, 130, 160, 190, 220, 260, 320, 420, 550, 700],
    };

    /// <summary>
    /// Marks the name as entered first, since the name prompt would otherwise cover the shop
    /// button. The caller's values are written after that and before the first frame, so the menu
    /// starts with them.
    /// </summary>
    private static MenuHost Open(Action<IKeyValueStore> stored, GameSettings? settings = null, IKeyValueStore? store = null)
    {
        var h = new MenuHost(s =>
        {
            MenuHost.NameEntered(s);
            stored(s);
        }, store: store, settings: settings);
        h.Click("ShopBtn");
        Assert.True(h.Items.Shop.activeSelf);
        return h;
    }

    /// <summary>The shop opened on a profile whose deck and table lists both hold <paramref name="bought"/> and <paramref name="selected"/>.</summary>
    private static MenuHost OpenWithBothLists(string bought, int selected, GameSettings? settings = null) => Open(s =>
    {
        s.SetString("buyDeckItems", bought);
        s.SetString("buyTableItems", bought);
        s.SetInt("deckSelected", selected);
        s.SetInt("tableSelected", selected);
    }, settings);

    /// <summary>
    /// Lists items by position, which is their id, and leaves out those not owned, so "" means
    /// nothing is owned. An item in a mixed state is still listed with its four flags, which makes
    /// a half-updated item fail the comparison.
    /// </summary>
    private static string States(MenuHost h, bool tables)
    {
        GameObject content = tables ? h.Shop.TableContent : h.Shop.DeckContent;
        return string.Join(", ", content.Children.Select((item, id) => (id, MenuHost.StateOf(item)))
            .Where(x => x.Item2 != "not owned")
            .Select(x => $"{x.id} {x.Item2}"));
    }

    /// <summary>
    /// Measures the item in the scroll view's own space, so the result moves with the scrolling,
    /// unlike the item's place inside the content.
    /// </summary>
    private static float ViewX(ScrollView view, GameObject item) => view.gameObject.InverseTransformPoint(item.Position).X;

    /// <summary>
    /// "12" must be read as one id, not as 1 and 2. The result follows the order of the items
    /// rather than of the stored text, so "3_0_12" with 0 selected gives "0 selected, 3 owned, 12
    /// owned".
    /// </summary>
    [Theory]
    [InlineData("", -1, "")]
    [InlineData("7", -1, "7 owned")]
    [InlineData("12", -1, "12 owned")]
    [InlineData("0_5", -1, "0 owned, 5 owned")]
    [InlineData("0_5", 5, "0 owned, 5 selected")]
    [InlineData("3_0_12", 0, "0 selected, 3 owned, 12 owned")]
    public void The_stored_lists_mark_what_is_owned_and_selected_in_both_lists(string bought, int selected, string expected)
    {
        // The default lists end at id 11, so the cases with 12 need the longer settings.
        MenuHost h = OpenWithBothLists(bought, selected, s_thirteen);

        Assert.Equal(expected, States(h, tables: false));
        Assert.Equal(expected, States(h, tables: true));
        Assert.Equal(0, h.Engine.ErrorCount);
    }

    /// <summary>
    /// Damaged or newer profiles: ids the lists do not have and parts that are no number are passed over, the
    /// stored text is kept as it is, and choosing an item still works.
    /// </summary>
    [Theory]
    [InlineData("2_99_x", 99, "2 owned")]
    [InlineData("3__5", -7, "3 owned, 5 owned")]
    [InlineData("_", 12, "")]
    [InlineData("-1_99999999999_1", 2147483647, "1 owned")]
    public void Stored_ids_the_lists_do_not_have_are_passed_over_and_choosing_still_works(string bought, int selected, string expected)
    {
        // Uses the default twelve items, which puts 12 and 99 out of range. The number 99999999999
        // does not fit an int, and "_" splits into two empty parts.
        MenuHost h = OpenWithBothLists(bought, selected);

        Assert.Equal(0, h.Engine.ErrorCount);
        Assert.Equal(expected, States(h, tables: false));
        h.Click("TablesTab");
        Assert.Equal(expected, States(h, tables: true));
        // Showing both pages must not rewrite the stored text, even though parts of it were passed
        // over.
        Assert.Equal((bought, bought, selected), (h.Prefs.BuyDeckItems, h.Prefs.BuyTableItems, h.Prefs.DeckSelected));

        h.Click("DecksTab");
        // Item 0 is free and not owned in any of the cases, so it can be bought without setting up
        // coins.
        h.Click(h.DeckItem(0).GetChild(2));
        Assert.Equal(0, h.Prefs.DeckSelected);
        // Only the start is compared, because the items owned before follow in the same text.
        Assert.StartsWith("0 selected", States(h, tables: false));
        Assert.Equal(0, h.Engine.ErrorCount);
    }

    [Fact]
    public void With_nothing_bought_or_selected_the_shop_changes_no_item_and_does_not_scroll()
    {
        // Built without Open, because the content's position has to be taken before the shop is
        // first shown.
        var h = new MenuHost(MenuHost.NameEntered);
        Vector2 before = h.Shop.DeckContent.AnchoredPosition;

        h.Click("ShopBtn");

        Assert.Equal("", States(h, tables: false));
        Assert.Equal("", States(h, tables: true));
        Assert.Equal(before, h.Shop.DeckContent.AnchoredPosition);
        // The first line is logged even when nothing is selected; the second goes with the
        // scrolling, so its absence shows that no scroll was tried.
        Assert.Contains("Decksssssssssss  -1", h.Log);
        Assert.DoesNotContain("Deck show on front.....", h.Log);
        Assert.Equal(12, h.Shop.DeckItems.Count);
        Assert.Equal(12, h.Shop.TableItems.Count);
    }

    [Fact]
    public void Buying_at_exactly_the_balance_pays_everything_selects_the_item_and_saves_three_times()
    {
        var store = new CountingStore();
        MenuHost h = Open(s => s.SetInt("coins", 80), store: store);
        // Set only after the shop is open, and the flushes so far are counted, so the comparison
        // below holds just those of the purchase.
        store.Snapshot = s => $"{s.GetInt("coins")}|{s.GetString("buyDeckItems")}|{s.GetInt("deckSelected")}";
        int before = store.Flushes.Count;

        h.Click(h.DeckItem(2).GetChild(2));

        // Each snapshot is coins, owned list and selection at one flush. The payment is saved
        // first (80 to 0), then the item joins the list, and the selection comes last.
        Assert.Equal(["0||-1", "0|2|-1", "0|2|2"], store.Flushes.Skip(before).Select(f => f.Snapshot));
        Assert.Equal((0, "2", 2), (h.Prefs.Coins, h.Prefs.BuyDeckItems, h.Prefs.DeckSelected));
        Assert.Equal("0", h.CoinLabel);
        Assert.Equal("2 selected", States(h, tables: false));
        Assert.False(h.Items.CashErr.activeSelf);
    }

    /// <summary>
    /// 79 is one coin short of the 80 that deck 2 costs, the nearest case to the exact balance that
    /// succeeds.
    /// </summary>
    [Theory]
    [InlineData(false, 79)]
    [InlineData(true, 89)]
    public void Too_few_coins_show_the_popup_log_the_line_and_change_nothing(bool tables, int coins)
    {
        var store = new CountingStore();
        MenuHost h = Open(s => s.SetInt("coins", coins), store: store);
        if (tables)
        {
            h.Click("TablesTab");
        }

        int flushes = store.Flushes.Count;
        h.Click((tables ? h.TableItem(2) : h.DeckItem(2)).GetChild(2));

        Assert.True(h.Items.CashErr.activeInHierarchy);
        Assert.Equal("not have Enough cash", h.Log[^1]);
        // An unchanged flush count shows that the refusal saved nothing, not merely that it wrote
        // the same values back.
        Assert.Equal(flushes, store.Flushes.Count);
        Assert.Equal((coins, "", "", -1, -1), (h.Prefs.Coins, h.Prefs.BuyDeckItems, h.Prefs.BuyTableItems, h.Prefs.DeckSelected, h.Prefs.TableSelected));
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), h.CoinLabel);
        Assert.Equal("", States(h, tables));
    }

    [Fact]
    public void Buying_item_2_while_item_4_is_selected_appends_it_and_moves_the_selection()
    {
        MenuHost h = Open(s =>
        {
            s.SetInt("coins", 500);
            s.SetString("buyDeckItems", "4");
            s.SetInt("deckSelected", 4);
        });
        Assert.Equal("4 selected", States(h, tables: false));

        h.Click(h.DeckItem(2).GetChild(2));

        // The list keeps the order of purchase ("4_2") and 500 less 80 leaves 420. The display
        // goes by id, and item 4 falls back from selected to owned.
        Assert.Equal(("4_2", 2, 420), (h.Prefs.BuyDeckItems, h.Prefs.DeckSelected, h.Prefs.Coins));
        Assert.Equal("2 selected, 4 owned", States(h, tables: false));
        Assert.Equal("420", h.CoinLabel);
    }

    [Fact]
    public void Buying_3_then_the_free_0_lists_3_then_3_0()
    {
        // Deck 3 takes 100 of the 150 coins and item 0 takes nothing, which leaves 50. The free
        // item still has to be bought to be listed, and the separator appears only with the second
        // id.
        MenuHost h = Open(s => s.SetInt("coins", 150));

        h.Click(h.DeckItem(3).GetChild(2));
        Assert.Equal("3", h.Store.GetString("buyDeckItems"));
        h.Click(h.DeckItem(0).GetChild(2));

        Assert.Equal("3_0", h.Store.GetString("buyDeckItems"));
        Assert.Equal((50, 0), (h.Prefs.Coins, h.Prefs.DeckSelected));
        Assert.Equal("0 selected, 3 owned", States(h, tables: false));
    }

    [Fact]
    public void Buying_a_table_pays_its_price_and_keeps_the_decks_as_they_were()
    {
        MenuHost h = Open(s => s.SetInt("coins", 200));
        h.Click("TablesTab");

        // Table 4 costs 130, so 200 coins become 70.
        h.Click(h.TableItem(4).GetChild(2));

        Assert.Equal((70, "4", 4), (h.Prefs.Coins, h.Prefs.BuyTableItems, h.Prefs.TableSelected));
        Assert.Equal(("", -1), (h.Prefs.BuyDeckItems, h.Prefs.DeckSelected));
        Assert.Equal("4 selected", States(h, tables: true));
        Assert.Equal("70", h.CoinLabel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Selecting_with_nothing_selected_changes_only_the_new_item_then_a_second_choice_moves_it(bool tables)
    {
        MenuHost h = Open(s =>
        {
            s.SetString("buyDeckItems", "1_3");
            s.SetString("buyTableItems", "1_3");
        });
        if (tables)
        {
            h.Click("TablesTab");
        }

        // These two helpers read the list under test, so the same steps run for decks and for
        // tables.
        GameObject Item(int id) => tables ? h.TableItem(id) : h.DeckItem(id);
        int Selected() => tables ? h.Prefs.TableSelected : h.Prefs.DeckSelected;

        h.Click(Item(3).GetChild(3));
        Assert.Equal("1 owned, 3 selected", States(h, tables));
        Assert.Equal(3, Selected());
        // The other list holds the same ids and must stay unselected, which would catch a choice
        // applied to both.
        Assert.Equal("1 owned, 3 owned", States(h, !tables));

        h.Click(Item(1).GetChild(3));
        Assert.Equal("1 selected, 3 owned", States(h, tables));
        Assert.Equal(1, Selected());
    }

    [Fact]
    public void Showing_the_lists_brings_the_selected_item_to_150_for_decks_and_300_for_tables_with_y_0()
    {
        MenuHost h = Open(s =>
        {
            s.SetString("buyDeckItems", "0_4");
            s.SetInt("deckSelected", 4);
            s.SetString("buyTableItems", "3");
            s.SetInt("tableSelected", 3);
        });

        // The 3 is the number of decimal places compared, since the position is a computed float.
        Assert.Equal(150, ViewX(h.Shop.DeckScroll, h.DeckItem(4)), 3);
        Assert.Equal(0, h.Shop.DeckContent.AnchoredPosition.Y);
        Assert.Contains("Decksssssssssss  4", h.Log);
        Assert.Contains("Deck show on front.....", h.Log);

        // Item 3 at 300 would leave 18 pixels of empty space before the first table: the row stops at its end.
        h.Click("TablesTab");
        Assert.Equal(300 - 18, ViewX(h.Shop.TableScroll, h.TableItem(3)), 3);
        Assert.Equal(0, h.Shop.TableContent.AnchoredPosition.Y);
        Assert.Equal(["Tablessssssssssss  3", "Deck show on front....."], h.Log.TakeLast(2));

        // Scrolled away and shown again, the list comes back to the selection; closing left it on the deck page.
        h.Shop.DeckScroll.ScrollBy(new Vector2(-700, 0));
        h.Click("ShopClose");
        h.Click("ShopBtn");
        Assert.True(h.Items.ShopDeck.activeSelf);
        // The list had been moved by 700 pixels, so 150 here can only come from placing the
        // selection again, not from a position left over.
        Assert.Equal(150, ViewX(h.Shop.DeckScroll, h.DeckItem(4)), 3);
    }

    [Fact]
    public void Every_item_carries_its_price_from_the_settings_on_its_buy_control()
    {
        var h = new MenuHost(MenuHost.NameEntered);

        // Both lists have twelve items by default. The price label lies two levels below the buy
        // control, so a change to that nesting breaks this lookup.
        for (int id = 0; id < 12; id++)
        {
            Label deck = h.DeckItem(id).GetChild(2).GetChild(0).GetChild(0).GetComponent<Label>()!;
            Label table = h.TableItem(id).GetChild(2).GetChild(0).GetChild(0).GetComponent<Label>()!;
            Assert.Equal(h.Settings.DeckPrices[id].ToString(CultureInfo.InvariantCulture), deck.text);
            Assert.Equal(h.Settings.TablePrices[id].ToString(CultureInfo.InvariantCulture), table.text);
        }

        // The free item shows a plain "0", not a blank or a word.
        Assert.Equal("0", h.DeckItem(0).GetChild(2).GetChild(0).GetChild(0).GetComponent<Label>()!.text);
    }
}
