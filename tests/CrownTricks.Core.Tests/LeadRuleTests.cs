namespace CrownTricks.Core.Tests;

public class LeadRuleTests
{
    [Theory]
    // Tricks 1 to 3: the shortest side suit, ties in check order, the lowest card.
    [InlineData("Spades", 2, "Hearts3 Hearts9 Clubs5 Diamonds4 Diamonds8 Spades14", "Clubs5")]
    [InlineData("Spades", 1, "Hearts7 Clubs9 Diamonds2", "Hearts7")]
    [InlineData("Spades", 3, "Hearts2 Hearts5 Diamonds7 Diamonds8 Diamonds9 Spades3", "Hearts2")]
    [InlineData("Diamonds", 1, "Clubs2 Clubs6 Hearts9 Hearts11 Spades4 Spades13 Diamonds3", "Spades4")]
    // Hearts trump and no Spades: Clubs whatever the counts, Diamonds without Clubs.
    [InlineData("Hearts", 1, "Clubs3 Clubs8 Clubs11 Diamonds5 Hearts4", "Clubs3")]
    [InlineData("Hearts", 3, "Diamonds9 Diamonds5 Hearts2", "Diamonds5")]
    [InlineData("Hearts", 1, "Spades6 Clubs3 Clubs8 Clubs11 Diamonds5", "Spades6")]
    // Trick 4: the longest side suit, its highest card.
    [InlineData("Hearts", 4, "Spades2 Spades7 Spades12 Clubs3 Clubs6 Clubs9 Diamonds4 Diamonds13 Hearts5", "Clubs9")]
    [InlineData("Hearts", 4, "Spades2 Spades7 Spades12 Clubs3 Clubs6 Diamonds4 Hearts5", "Spades12")]
    // Tricks 5 to 13: the side suit with the highest top card, ties in check order.
    [InlineData("Clubs", 6, "Spades12 Hearts14 Hearts2 Diamonds14 Clubs3", "Hearts14")]
    [InlineData("Spades", 7, "Hearts13 Clubs2 Clubs5 Clubs14 Diamonds10 Spades14", "Clubs14")]
    [InlineData("Spades", 13, "Diamonds3", "Diamonds3")]
    // Trumps only: the trump suit, lowest in tricks 1 to 3 and highest from trick 4 on.
    [InlineData("Diamonds", 2, "Diamonds4 Diamonds9 Diamonds12", "Diamonds4")]
    [InlineData("Diamonds", 4, "Diamonds4 Diamonds9 Diamonds12", "Diamonds12")]
    [InlineData("Diamonds", 9, "Diamonds4 Diamonds9", "Diamonds9")]
    public void Lead(string trump, int round, string hand, string expected)
    {
        Assert.Equal(expected, TestCards.Choose(hand, "", trump, round));
    }

    // Every row of the trick-4 order of preference: all three side suits tie, then only the second and third tie.
    [Theory]
    [InlineData("Spades", "Hearts3 Hearts6 Clubs4 Clubs7 Diamonds5 Diamonds8 Spades2", "Hearts6")]
    [InlineData("Spades", "Hearts3 Clubs4 Clubs7 Diamonds5 Diamonds8 Spades2", "Clubs7")]
    [InlineData("Hearts", "Spades3 Spades6 Clubs4 Clubs7 Diamonds5 Diamonds8 Hearts2", "Clubs7")]
    [InlineData("Hearts", "Spades3 Spades6 Clubs4 Diamonds5 Diamonds8 Hearts2", "Diamonds8")]
    [InlineData("Clubs", "Spades3 Spades6 Hearts4 Hearts7 Diamonds5 Diamonds8 Clubs2", "Spades6")]
    [InlineData("Clubs", "Spades3 Hearts4 Hearts7 Diamonds5 Diamonds8 Clubs2", "Hearts7")]
    [InlineData("Diamonds", "Spades3 Spades6 Hearts4 Hearts7 Clubs5 Clubs8 Diamonds2", "Spades6")]
    [InlineData("Diamonds", "Spades3 Hearts4 Hearts7 Clubs5 Clubs8 Diamonds2", "Hearts7")]
    public void Trick_four_ties_follow_the_trump_suits_order(string trump, string hand, string expected)
    {
        Assert.Equal(expected, TestCards.Choose(hand, "", trump, 4));
    }

    [Fact]
    public void No_card_is_chosen_for_an_empty_hand_or_a_table_that_is_not_mid_trick()
    {
        Assert.Null(CardChoice.Choose([], 0, [], "", "Spades", 14));
        Assert.Null(CardChoice.Choose([], [], [], [], 2, TestCards.OnTable("Hearts2 Hearts3"), "Hearts", "Spades", 13));

        // Four cards on the table: the trick waits to be cleared; a negative count only hands the turn on.
        List<string> hand = TestCards.Names("Hearts4 Clubs9");
        Assert.Null(CardChoice.Choose(hand, 4, TestCards.OnTable("Hearts2 Hearts3 Hearts5 Hearts6"), "Hearts", "Spades", 5));
        Assert.Null(CardChoice.Choose(hand, -1, [], "", "Spades", 5));
    }
}
