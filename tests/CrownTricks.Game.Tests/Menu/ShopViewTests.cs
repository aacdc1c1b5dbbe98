/*
 * Measures the shop's scrolled rows against the edges of their view and compares the tab images
 * with the page that is open. Open stores owned items and a selection for both lists and clicks
 * the shop button; the tests then read positions and sprites from the objects themselves. Table
 * measurements come after a click on the tables tab, which brings that list on screen.
 */
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Menu;

/// <summary>What the shop shows: the row within its extent, and the tab lit for the page on screen.</summary>
public class ShopViewTests
{
    private static MenuHost Open(int deckSelected, int tableSelected) 
    {
        var h = new MenuHost(s =>
        {
            MenuHost.NameEntered(s);
            s.SetString("buyDeckItems", "0_4_11");
            s.SetInt("deckSelected", deckSelected);
            s.SetString("buyTableItems", "0_3_11");
            s.SetInt("tableSelected", tableSelected);
        });
        h.Click("ShopBtn");
        return h;
    }

    /// <summary>
    /// Distance from the view's left edge to the row's: the row's centre less half its width, plus
    /// half the view's width. A row 3000 wide centred at 1010 in a view 1000 wide gives 10, an
    /// empty gap; zero or less means no gap.
    /// </summary>
    private static float Left(ScrollView view, GameObject content) =>
        view.gameObject.InverseTransformPoint(content.Position).X - (content.Size.X / 2) + (view.gameObject.Size.X / 2);

    /// <summary>
    /// The mirror of Left: here a negative result is the gap, after the last item.
    /// </summary>
    private static float Right(ScrollView view, GameObject content) =>
        view.gameObject.InverseTransformPoint(content.Position).X + (content.Size.X / 2) - (view.gameObject.Size.X / 2);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(11, 11)]
    [InlineData(4, 3)]
    public void The_row_never_leaves_empty_space_at_its_ends_and_the_selected_item_is_in_view(int deck, int table)
    {
        MenuHost h = Open(deck, table);
        foreach ((ScrollView view, GameObject content, GameObject item) in new[]
        {
            (h.Shop.DeckScroll, h.Shop.DeckContent, h.DeckItem(deck)),
            (h.Shop.TableScroll, h.Shop.TableContent, h.TableItem(table)),
        })
        {
            if (view == h.Shop.TableScroll)
            {
                h.Click("TablesTab");
            }

            Assert.True(Left(view, content) <= 0.001f, $"empty space before the first item: {Left(view, content)}");
            Assert.True(Right(view, content) >= -0.001f, $"empty space after the last item: {Right(view, content)}");
            float x = view.gameObject.InverseTransformPoint(item.Position).X;
            // The whole item must be in view, so its centre stays at least half an item away from
            // either edge; 0.001 allows for float rounding.
            Assert.InRange(x, (-view.gameObject.Size.X / 2) + (item.Size.X / 2) - 0.001f, (view.gameObject.Size.X / 2) - (item.Size.X / 2) + 0.001f);
        }
    }

    [Fact]
    public void The_lit_tab_always_matches_the_page_shown_also_after_Back_and_Close()
    {
        MenuHost h = Open(-1, -1);
        Image decks = h.Get("DecksTab").GetComponent<Image>()!;
        Image tables = h.Get("TablesTab").GetComponent<Image>()!;
        void Lit(bool deckPage)
        {
            Assert.Equal(deckPage, h.Items.ShopDeck.activeSelf);
            Assert.Equal(deckPage ? "ui/button-gold" : "ui/button", decks.sprite!.Name);
            Assert.Equal(deckPage ? "ui/button" : "ui/button-gold", tables.sprite!.Name);
        }

        Lit(deckPage: true);
        h.Click("TablesTab");
        Lit(deckPage: false);
        // Back on the table page leads to the deck page and leaves the shop open, which the next
        // tab click needs.
        h.Back();
        Lit(deckPage: true);
        h.Click("TablesTab");
        h.Click("ShopClose");
        h.Click("ShopBtn");
        Lit(deckPage: true);

        // The first click on a tab after a purchase switches the page.
        h.Click(h.DeckItem(1).GetChild(2));
        h.Click("TablesTab");
        Lit(deckPage: false);
    }
}
