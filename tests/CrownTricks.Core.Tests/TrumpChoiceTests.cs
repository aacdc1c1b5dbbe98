namespace CrownTricks.Core.Tests;

public class TrumpChoiceTests
{
    private const string NoAces = "Spades2 Hearts3 Clubs4 Diamonds5 Spades6 Hearts7 Clubs8 Diamonds9 Spades10 Hearts11 Clubs12 Diamonds13 Spades13";

    public static TheoryData<int, string, string, int[], TrumpChooser, string?, int, string> Cases => new()
    {
        // chooseColor 0: a seat is drawn in [1, 5); the user chooses (and leads) for seats 1 and 3.
        { 0, NoAces, NoAces, [3], TrumpChooser.User, null, 1, "1-5" },
        { 0, NoAces, NoAces, [1], TrumpChooser.User, null, 1, "1-5" },
        // An opponent was drawn: the first ace of Spades, Hearts, Clubs, Diamonds held by seat 2 or 4, no suit draw.
        { 0, "Diamonds14 Clubs2", "Hearts14 Clubs14", [2], TrumpChooser.Opponents, "Hearts", 2, "1-5" },
        { 0, "Diamonds14 Clubs2", "Clubs14 Spades3", [4], TrumpChooser.Opponents, "Clubs", 4, "1-5" },
        { 0, "Spades14", NoAces, [2], TrumpChooser.Opponents, "Spades", 2, "1-5" },
        // Neither opponent holds an ace: a suit index in [0, 4) of Spades, Clubs, Hearts, Diamonds.
        { 0, NoAces, NoAces, [4, 2], TrumpChooser.Opponents, "Hearts", 4, "1-5 0-4" },
        // The opponents won last time: a random suit, then seat 2 or 4 leads.
        { 2, NoAces, "Hearts14", [1, 0], TrumpChooser.Opponents, "Clubs", 2, "0-4 0-2" },
        { 4, NoAces, NoAces, [3, 1], TrumpChooser.Opponents, "Diamonds", 4, "0-4 0-2" },
        // The user's team won last time: the user chooses and leads, nothing is drawn.
        { 1, NoAces, NoAces, [], TrumpChooser.User, null, 1, "" },
        { 3, NoAces, NoAces, [], TrumpChooser.User, null, 1, "" },
        // Any other value: nothing is chosen.
        { 5, NoAces, NoAces, [], TrumpChooser.Waits, null, 0, "" },
        { -1, NoAces, NoAces, [], TrumpChooser.Waits, null, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DistributeCardFF(int chooseColor, string player2, string player4, int[] draws, TrumpChooser chooser, string? trump, int turn, string ranges)
    {
        var random = new ScriptedRandom(draws);

        TrumpDecision decision = TrumpChoice.DistributeCardFF(chooseColor, TestCards.Names(player2), TestCards.Names(player4), random);

        Assert.Equal(chooser, decision.Chooser);
        Assert.Equal(trump, decision.TrumpSuit);
        Assert.Equal(turn, decision.Turn);
        Assert.Equal(chooser == TrumpChooser.User, decision.UserChooses);
        Assert.Equal(ranges, string.Join(' ', random.Ranges.Select(r => $"{r.Lower}-{r.Upper}")));
    }

    [Fact]
    public void Chosen_by_the_opponents_after_their_win_the_user_never_chooses_and_an_opponent_leads()
    {
        var random = new Pcg32(99);
        var seats = new HashSet<int>();
        var suits = new HashSet<CardType>();
        for (int i = 0; i < 200; i++)
        {
            TrumpDecision decision = TrumpChoice.DistributeCardFF(2, default(HandSuits), default(HandSuits), ref random);
            Assert.Equal(TrumpChooser.Opponents, decision.Chooser);
            seats.Add(decision.Turn);
            suits.Add(decision.Trump);
        }

        Assert.Equal([2, 4], seats.Order());
        Assert.Equal(4, suits.Count);
    }
}
