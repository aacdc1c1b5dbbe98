/*
 * Fixes the exact sequence of draws and swaps in the shuffle, and how its result becomes four
 * hands. ScriptedRandom supplies chosen draws and records the bound of each request, so a test can
 * check both the order and the randomness consumed. The Deal helper runs the complete ShuffleCards
 * step for the last two tests, once with scripted draws and once with seeded ones.
 */
namespace CrownTricks.Core.Tests;

public class DeckTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffle_of_zero_or_one_card_draws_nothing(int length)
    {
        int[] deck = [.. Enumerable.Range(7, length)];
        var random = new ScriptedRandom();

        Deck.Shuffle(deck, random);

        Assert.Empty(random.Bounds);
        Assert.Equal(Enumerable.Range(7, length), deck);
    }

    /// <summary>
    /// Drawing 0 swaps the two cards; drawing 1 swaps the top card with itself and leaves the order
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 2, 1 })]
    [InlineData(1, new[] { 1, 2 })]
    public void Shuffle_of_two_cards_draws_once_from_zero_or_one(int draw, int[] expected)
    {
        int[] deck = [1, 2];
        var random = new ScriptedRandom(draw);

        Deck.Shuffle(deck, random);

        Assert.Equal([2], random.Bounds);
        Assert.Equal(expected, deck);
    }

    [Fact]
    public void Shuffle_swaps_from_the_top_down()
    {
        int[] deck = [0, 1, 2];

        Deck.Shuffle(deck, new ScriptedRandom(1, 0));

        // n = 3 swaps positions 2 and 1, then n = 2 swaps positions 1 and 0.
        Assert.Equal([2, 0, 1], deck);
    }

    [Fact]
    public void Shuffle_of_a_deck_always_drawing_zero_moves_the_first_card_to_the_bottom()
    {
        int[] deck = [.. Enumerable.Range(0, 52)];
        var random = new ScriptedRandom();

        Deck.Shuffle(deck, random);

        // The bounds run 52, 51, ... 2, which is 51 draws; a last draw from a single card would be
        // pointless and would shift later random results.
        Assert.Equal(Enumerable.Range(2, 51).Reverse(), random.Bounds);
        Assert.Equal(0, deck[51]);
        Assert.Equal(Enumerable.Range(1, 51), deck[..51]);
    }

    /// <summary>
    /// The rows fit blocks of thirteen in the order Hearts, Diamonds, Clubs, Spades: 25 is block 1,
    /// offset 12, so Diamonds with number 12 + 2 = 14.
    /// </summary>
    [Theory]
    [InlineData(0, "Hearts2")]
    [InlineData(12, "Hearts14")]
    [InlineData(13, "Diamonds2")]
    [InlineData(25, "Diamonds14")]
    [InlineData(26, "Clubs2")]
    [InlineData(38, "Clubs14")]
    [InlineData(39, "Spades2")]
    [InlineData(51, "Spades14")]
    public void Unshuffled_card_numbers_map_to_names(int k, string name)
    {
        Assert.Equal(name, Deck.CardOf(k).Name);
    }

    [Fact]
    public void ShuffleCards_places_card_k_at_its_shuffled_position_and_deals_in_deck_order()
    {
        var (cards, shuffled, hands) = Deal(new ScriptedRandom());

        // Always drawing 0 leaves card k at position k + 1, and the last card (Spades14) at position 0.
        Assert.Equal(Enumerable.Range(0, 52).Select(k => (k + 1) % 52), cards);
        // The cards array holds positions, not card numbers: cards[51] is 0, so Spades14 comes
        // first. Read the other way round, the hand would start with Hearts3.
        Assert.Equal(TestCards.Names("Spades14 Hearts2 Hearts3 Hearts4 Hearts5 Hearts6 Hearts7 Hearts8 Hearts9 Hearts10 Hearts11 Hearts12 Hearts13"), hands[0]);
        Assert.Equal(TestCards.Names("Hearts14 Diamonds2 Diamonds3 Diamonds4 Diamonds5 Diamonds6 Diamonds7 Diamonds8 Diamonds9 Diamonds10 Diamonds11 Diamonds12 Diamonds13"), hands[1]);
        Assert.Equal("Diamonds14", hands[2][0]);
        Assert.Equal("Clubs14", hands[3][0]);
        Assert.Equal("Spades13", hands[3][12]);
        Assert.Equal(shuffled, hands.SelectMany(h => h));
    }

    [Fact]
    public void ShuffleCards_deals_thirteen_cards_to_each_hand_and_every_card_once()
    {
        for (ulong seed = 0; seed < 200; seed++)
        {
            var (_, shuffled, hands) = Deal(new Pcg32(seed));

            Assert.All(hands, hand => Assert.Equal(13, hand.Count));
            // With 52 distinct names that all parse as cards, no card is missing or dealt twice.
            Assert.Equal(52, hands.SelectMany(h => h).Distinct().Count());
            Assert.All(shuffled, name => Assert.False(CardCode.FromName(name).IsNone));
            Assert.Equal(shuffled[..13], hands[0]);
        }
    }

    /// <summary>
    /// Starts from fresh arrays and empty hands, which ShuffleCards fills in place.
    /// </summary>
    private static (int[] Cards, string[] Shuffled, List<string>[] Hands) Deal(IRandomSource random)
    {
        int[] cards = new int[52];
        string[] shuffled = new string[52];
        List<string>[] hands = [[], [], [], []];
        Deck.ShuffleCards(cards, shuffled, hands[0], hands[1], hands[2], hands[3], random);
        return (cards, shuffled, hands);
    }
}
