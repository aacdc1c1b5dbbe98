namespace CrownTricks.Core.Tests;

public class VoidRuleTests
{
    [Theory]
    // Tricks 1 to 4: discard from the shorter side suit, equal counts to the later one; trumps only when nothing else.
    [InlineData("Hearts", 3, "Spades9", "Clubs4 Clubs9 Diamonds3 Diamonds12 Hearts2", "Diamonds3")]
    [InlineData("Hearts", 3, "Spades9", "Clubs4 Diamonds3 Diamonds12 Diamonds13 Hearts2", "Clubs4")]
    [InlineData("Hearts", 3, "Spades9", "Hearts5 Hearts9", "Hearts5")]
    [InlineData("Hearts", 4, "Spades9 Spades12", "Clubs4 Hearts2 Hearts9", "Clubs4")]
    [InlineData("Clubs", 3, "Hearts9", "Spades5 Spades6 Diamonds7", "Diamonds7")]
    [InlineData("Clubs", 3, "Hearts9", "Spades5 Diamonds7 Diamonds8", "Spades5")]
    [InlineData("Hearts", 3, "Diamonds9", "Hearts5 Clubs7", "Clubs7")]
    // Tricks 5 to 13 with trumps: the table decides; a trump is the lowest one.
    [InlineData("Hearts", 6, "Spades9", "Hearts5 Hearts9 Clubs13", "Hearts5")]
    [InlineData("Hearts", 6, "Spades9 Spades12", "Hearts5 Hearts9 Clubs13 Diamonds2 Diamonds6", "Hearts5")]
    [InlineData("Hearts", 6, "Spades9 Spades3", "Hearts5 Hearts9 Clubs13 Diamonds2 Diamonds6", "Clubs13")]
    [InlineData("Hearts", 6, "Spades10 Spades14 Spades2", "Hearts5 Hearts9 Clubs13 Diamonds2 Diamonds6", "Clubs13")]
    [InlineData("Hearts", 6, "Spades10 Spades4 Spades2", "Hearts5 Hearts9 Clubs13 Diamonds2 Diamonds6", "Hearts5")]
    [InlineData("Hearts", 6, "Spades10 Hearts11 Hearts8", "Hearts3 Hearts9 Clubs13 Diamonds2 Diamonds6", "Clubs13")]
    [InlineData("Hearts", 6, "Spades10 Hearts11 Hearts12", "Hearts3 Hearts9 Clubs13 Diamonds2 Diamonds6", "Hearts3")]
    // The decision is to discard but only trumps are left.
    [InlineData("Hearts", 6, "Spades9 Spades3", "Hearts5 Hearts9", "Hearts5")]
    // Discarding with equal counts goes to the suit of the equal-counts table (Spades led, Hearts trump: Clubs).
    [InlineData("Hearts", 6, "Spades9 Spades3", "Hearts5 Clubs13 Clubs2 Diamonds2 Diamonds6", "Clubs2")]
    [InlineData("Diamonds", 6, "Spades9 Spades3", "Diamonds5 Hearts13 Hearts2 Clubs3 Clubs6", "Clubs3")]
    // Tricks 5 to 13 without trumps: the first side suit that has cards, whatever the counts.
    [InlineData("Hearts", 6, "Spades10", "Clubs5 Diamonds2", "Clubs5")]
    [InlineData("Hearts", 9, "Spades10", "Clubs13 Diamonds2 Diamonds6 Diamonds9", "Clubs13")]
    [InlineData("Hearts", 9, "Spades10", "Diamonds9 Diamonds2", "Diamonds2")]
    // Trump led, none held: f unless s and u are both shorter than f; without f, s, else u.
    [InlineData("Spades", 6, "Spades9", "Hearts2 Hearts5 Hearts8 Hearts11 Clubs4 Clubs9 Diamonds6", "Clubs4")]
    [InlineData("Spades", 3, "Spades9", "Hearts2 Hearts5 Hearts8 Clubs4 Clubs9", "Hearts2")]
    [InlineData("Spades", 8, "Spades9", "Hearts2 Hearts5 Clubs4 Clubs9 Diamonds6", "Hearts2")]
    [InlineData("Spades", 8, "Spades9", "Clubs9 Clubs4 Diamonds6", "Clubs4")]
    [InlineData("Spades", 8, "Spades9", "Diamonds6 Diamonds9", "Diamonds6")]
    [InlineData("Hearts", 2, "Hearts9 Hearts3", "Spades7 Spades8 Spades9 Clubs4 Diamonds5", "Clubs4")]
    public void Void_in_the_led_suit(string trump, int round, string played, string hand, string expected)
    {
        Assert.Equal(expected, TestCards.Choose(hand, played, trump, round));
    }

    // Trump Hearts, Spades led, side suits Clubs and Diamonds; cards in playing order (t0 the last one).
    [Theory]
    [InlineData("Spades9", true)]
    [InlineData("Spades9 Hearts2", true)]
    [InlineData("Spades9 Spades12", true)]
    [InlineData("Spades9 Spades3", false)]
    [InlineData("Spades9 Clubs14", false)]
    [InlineData("Spades9 Diamonds2", false)]
    [InlineData("Spades9 Hearts5 Hearts8", true)]
    [InlineData("Spades9 Hearts8 Hearts5", false)]
    [InlineData("Spades9 Clubs3 Hearts2", true)]
    [InlineData("Spades9 Spades14 Hearts2", true)]
    [InlineData("Spades9 Hearts2 Spades14", false)]
    [InlineData("Spades9 Hearts2 Clubs5", false)]
    [InlineData("Spades9 Spades14 Spades2", false)]
    [InlineData("Spades9 Spades4 Spades2", true)]
    [InlineData("Spades9 Spades10 Spades12", true)]
    [InlineData("Spades9 Clubs14 Spades2", true)]
    [InlineData("Spades9 Spades12 Diamonds3", false)]
    [InlineData("Spades9 Spades4 Diamonds3", true)]
    [InlineData("Spades9 Clubs2 Diamonds14", false)]
    public void Trump_or_discard(string played, bool trump)
    {
        CardCode[] onTable = TestCards.Codes(played);
        Array.Reverse(onTable);

        Assert.Equal(trump, CardChoice.ShouldTrump(onTable, CardType.Spades, CardType.Hearts));
    }

    [Theory]
    [InlineData(CardType.Spades, CardType.Hearts, CardType.Clubs)]
    [InlineData(CardType.Spades, CardType.Clubs, CardType.Hearts)]
    [InlineData(CardType.Spades, CardType.Diamonds, CardType.Clubs)]
    [InlineData(CardType.Hearts, CardType.Spades, CardType.Clubs)]
    [InlineData(CardType.Hearts, CardType.Clubs, CardType.Spades)]
    [InlineData(CardType.Hearts, CardType.Diamonds, CardType.Clubs)]
    [InlineData(CardType.Clubs, CardType.Spades, CardType.Hearts)]
    [InlineData(CardType.Clubs, CardType.Hearts, CardType.Spades)]
    [InlineData(CardType.Clubs, CardType.Diamonds, CardType.Hearts)]
    [InlineData(CardType.Diamonds, CardType.Spades, CardType.Hearts)]
    [InlineData(CardType.Diamonds, CardType.Hearts, CardType.Spades)]
    [InlineData(CardType.Diamonds, CardType.Clubs, CardType.Hearts)]
    public void Equal_counts_go_to_the_suit_of_the_table(CardType led, CardType trump, CardType expected)
    {
        Assert.Equal(expected, CardChoice.EqualCountsSuit(led, trump));

        // The same through a whole choice: trick 7, the partner's lead holds (discard), two cards in each side suit.
        var hand = new List<string> { CardNames.Name(trump, 3) };
        foreach (CardType side in Enum.GetValues<CardType>().Where(s => s != led && s != trump))
        {
            hand.Add(CardNames.Name(side, 11));
            hand.Add(CardNames.Name(side, 6));
        }

        List<string> onTable = [CardNames.Name(led, 2), CardNames.Name(led, 13)];
        string? card = CardChoice.Choose(hand, 2, onTable, CardNames.SuitWord(led), CardNames.SuitWord(trump), 7);

        Assert.Equal(CardNames.Name(expected, 6), card);
    }
}
