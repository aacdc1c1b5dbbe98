namespace CrownTricks.Core.Tests;

public class CardInSuitTests
{
    // Trump Spades, Hearts led; the cards played are listed in playing order.
    [Theory]
    // Second to play: the cheapest card above the lead, else the lowest.
    [InlineData(6, "Hearts9", "Hearts4 Hearts10 Hearts13", "Hearts10")]
    [InlineData(3, "Hearts9", "Hearts4 Hearts10 Hearts13", "Hearts4")]
    [InlineData(6, "Hearts12", "Hearts4 Hearts10", "Hearts4")]
    // Third to play: beat the opponent only when it beat the partner's lead in the led suit.
    [InlineData(6, "Hearts9 Hearts12", "Hearts4 Hearts10 Hearts13", "Hearts13")]
    [InlineData(6, "Hearts9 Hearts12", "Hearts4 Hearts10", "Hearts4")]
    [InlineData(6, "Hearts12 Hearts9", "Hearts4 Hearts10 Hearts13", "Hearts4")]
    [InlineData(6, "Hearts9 Spades2", "Hearts4 Hearts10 Hearts13", "Hearts4")]
    [InlineData(6, "Hearts9 Clubs13", "Hearts4 Hearts10 Hearts13", "Hearts4")]
    // Last to play, all cards of the led suit: low when the partner holds the trick, else the cheapest winner.
    [InlineData(6, "Hearts9 Hearts12 Hearts5", "Hearts4 Hearts10 Hearts13", "Hearts4")]
    [InlineData(6, "Hearts9 Hearts5 Hearts11", "Hearts4 Hearts10 Hearts13", "Hearts13")]
    [InlineData(6, "Hearts12 Hearts5 Hearts7", "Hearts4 Hearts10 Hearts13", "Hearts13")]
    [InlineData(6, "Hearts9 Hearts5 Hearts14", "Hearts4 Hearts10 Hearts13", "Hearts4")]
    // Last to play, some card not of the led suit: above the last card's number whatever its suit, else the highest.
    [InlineData(6, "Hearts9 Hearts5 Spades3", "Hearts2 Hearts4 Hearts10", "Hearts4")]
    [InlineData(6, "Hearts9 Hearts5 Spades3", "Hearts2", "Hearts2")]
    [InlineData(6, "Hearts9 Hearts5 Diamonds14", "Hearts2 Hearts4", "Hearts4")]
    [InlineData(6, "Hearts9 Spades6 Hearts3", "Hearts2 Hearts4 Hearts10", "Hearts4")]
    [InlineData(2, "Hearts9 Hearts5 Hearts11", "Hearts4 Hearts10 Hearts13", "Hearts4")]
    public void Following_suit(int round, string played, string hand, string expected)
    {
        Assert.Equal(expected, TestCards.Choose(hand, played, "Spades", round));
    }

    [Fact]
    public void The_four_sorted_suit_arrays_give_the_same_choice_as_the_hand()
    {
        List<string> onTable = TestCards.OnTable("Hearts9 Hearts5 Hearts11");

        string? card = CardChoice.Choose(spades: [3], hearts: [4, 10, 13], clubs: [], diamonds: [2, 7], 3, onTable, "Hearts", "Spades", 8);

        Assert.Equal("Hearts13", card);
    }
}
