/*
 * Pins how a card name, a suit word followed by a number from 2 to 14, converts to and from the
 * two card forms, Card and CardCode. The tests run the same names through both paths, so the two
 * parsers cannot drift apart. They also fix how bad text is treated and how lists of names are
 * sorted in place.
 */
namespace CrownTricks.Core.Tests;

public class CardNamesTests
{
    [Theory]
    [InlineData("Spades10", CardType.Spades, 10)]
    [InlineData("Diamonds2", CardType.Diamonds, 2)]
    [InlineData("Hearts14", CardType.Hearts, 14)]
    [InlineData("Clubs9", CardType.Clubs, 9)]
    public void GetNameToCard_reads_suit_and_number(string name, CardType type, int num)
    {
        Card card = CardNames.GetNameToCard(name);

        Assert.Equal(type, card.type);
        Assert.Equal(num, card.num);
        Assert.Equal(num, CardNames.returnInt(name));
        // The name parsed directly must pack to the same code as its suit and number given
        // separately.
        Assert.Equal(CardCode.Of(type, num), CardCode.FromName(name));
    }

    /// <summary>
    /// Matching is exact in case, length and spacing. A result of Spades therefore does not prove
    /// that the word was "Spades".
    /// </summary>
    [Theory]
    [InlineData("Hearts", CardType.Hearts)]
    [InlineData("Diamonds", CardType.Diamonds)]
    [InlineData("Clubs", CardType.Clubs)]
    [InlineData("Spades", CardType.Spades)]
    [InlineData("Heart", CardType.Spades)]
    [InlineData("hearts", CardType.Spades)]
    [InlineData("Clubs ", CardType.Spades)]
    [InlineData("", CardType.Spades)]
    public void CheckType_compares_exactly_and_falls_back_to_spades(string word, CardType expected)
    {
        Assert.Equal(expected, CardNames.CheckType(word));
    }

    [Fact]
    public void Every_name_survives_the_round_trip_through_both_card_forms()
    {
        // Four suits times thirteen numbers cover the 52 names.
        foreach (string suit in (string[])["Spades", "Clubs", "Hearts", "Diamonds"])
        {
            for (int num = 2; num <= 14; num++)
            {
                string name = suit + num;
                Assert.Equal(name, CardNames.GetCardName(CardNames.GetNameToCard(name)));
                Assert.Equal(name, CardCode.FromName(name).Name);
            }
        }
    }

    /// <summary>
    /// Unlike CheckType, FromName has no Spades fallback: "Heart5" must give no card, not Spades5.
    /// Numbers just outside 2 to 14 are rejected too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Heart5")]
    [InlineData("Spades1")]
    [InlineData("Spades15")]
    [InlineData("Stars7")]
    public void Text_that_is_no_card_name_packs_to_no_card(string? text)
    {
        Assert.True(CardCode.FromName(text).IsNone);
    }

    [Fact]
    public void SortUserCards_orders_spades_hearts_clubs_diamonds_and_ranks_ascending()
    {
        List<string> hand = TestCards.Names("Diamonds3 Hearts14 Spades2 Clubs9 Hearts2 Spades13");

        HandOrder.SortUserCards(hand);

        Assert.Equal(TestCards.Names("Spades2 Spades13 Hearts2 Hearts14 Clubs9 Diamonds3"), hand);
    }

    [Fact]
    public void SortNumBase_sorts_by_number_not_text_and_returns_the_same_list()
    {
        // Sorted as text, Clubs10 and Clubs14 would come before Clubs2.
        List<string> clubs = TestCards.Names("Clubs10 Clubs9 Clubs14 Clubs2");

        List<string> sorted = HandOrder.SortNumBase(clubs);

        // The caller's own list is reordered and handed back, not a sorted copy.
        Assert.Same(clubs, sorted);
        Assert.Equal(TestCards.Names("Clubs2 Clubs9 Clubs10 Clubs14"), clubs);
    }
}
