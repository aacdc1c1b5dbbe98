namespace CrownTricks.Core;

/// <summary>Who names the trump suit at the start of a match.</summary>
public enum TrumpChooser
{
    /// <summary>An unexpected "chooseColor" value: nothing is chosen and the table waits.</summary>
    Waits = 0,

    /// <summary>The user chooses the trump suit and leads the first trick.</summary>
    User = 1,

    /// <summary>The opponents' suit is already decided; it is announced and the drawn opponent leads.</summary>
    Opponents = 2,
}

/// <summary>
/// The decision at the start of a match.
/// </summary>
/// <param name="Chooser">Who names the trump suit.</param>
/// <param name="Trump">The trump suit when <see cref="Chooser"/> is <see cref="TrumpChooser.Opponents"/>; otherwise not meaningful.</param>
/// <param name="Turn">The seat that leads the first trick (1 when the user chooses); 0 when the table waits.</param>
public readonly record struct TrumpDecision(TrumpChooser Chooser, CardType Trump, int Turn)
{
    /// <summary>The suit word of the opponents' choice, or null when the user chooses or the table waits.</summary>
    public string? TrumpSuit => Chooser == TrumpChooser.Opponents ? CardNames.SuitWord(Trump) : null;

    public bool UserChooses => Chooser == TrumpChooser.User;
}

/// <summary>
/// Who names trump and who leads, from the stored result of the last match ("chooseColor": 0 none yet, 1 the
/// user's team won, 2 the opponents won). Draws happen in this order: under 0 a seat in [1, 5); then, when an
/// opponent was drawn, a suit index in [0, 4) only if neither opponent holds an ace. Under 2 and 4 a suit index in
/// [0, 4) and then [0, 2) for seat 2 or 4. Under 1 and 3 nothing is drawn.
/// </summary>
public static class TrumpChoice
{
    // Random suits are drawn from this list; the ace test runs in the order of AceOrder.
    private static ReadOnlySpan<byte> RandomSuits => [(byte)CardType.Spades, (byte)CardType.Clubs, (byte)CardType.Hearts, (byte)CardType.Diamonds];

    private static ReadOnlySpan<byte> AceOrder => [(byte)CardType.Spades, (byte)CardType.Hearts, (byte)CardType.Clubs, (byte)CardType.Diamonds];

    /// <summary>The decision from the dealt hands of seats 2 and 4 (card names).</summary>
    public static TrumpDecision DistributeCardFF(int chooseColor, List<string> player2, List<string> player4, IRandomRange random)
        => DistributeCardFF(chooseColor, HandSuits.FromNames(player2), HandSuits.FromNames(player4), ref random);

    /// <summary>The decision from the dealt hands of seats 2 and 4, allocation-free.</summary>
    public static TrumpDecision DistributeCardFF<TRange>(int chooseColor, in HandSuits player2, in HandSuits player4, ref TRange random)
        where TRange : IRandomRange
    {
        switch (chooseColor)
        {
            case 0:
            {
                int a = random.Range(1, 5);
                if (a is 1 or 3)
                {
                    return new TrumpDecision(TrumpChooser.User, CardType.Spades, 1);
                }

                return new TrumpDecision(TrumpChooser.Opponents, OpponentsSuit(player2, player4, ref random), a);
            }

            case 1:
            case 3:
                return new TrumpDecision(TrumpChooser.User, CardType.Spades, 1);

            case 2:
            case 4:
            {
                CardType suit = RandomSuit(ref random);
                int turn = random.Range(0, 2) == 0 ? 2 : 4;
                return new TrumpDecision(TrumpChooser.Opponents, suit, turn);
            }

            default:
                return new TrumpDecision(TrumpChooser.Waits, CardType.Spades, 0);
        }
    }

    /// <summary>
    /// The ace rule: the suit of the first of Spades14, Hearts14, Clubs14, Diamonds14 that seat 2 or seat 4 holds;
    /// when neither holds any, a random suit.
    /// </summary>
    public static CardType OpponentsSuit<TRange>(in HandSuits player2, in HandSuits player4, ref TRange random)
        where TRange : IRandomRange
    {
        foreach (byte suit in AceOrder)
        {
            CardCode ace = CardCode.Of((CardType)suit, 14);
            if (player2.Contains(ace) || player4.Contains(ace))
            {
                return (CardType)suit;
            }
        }

        return RandomSuit(ref random);
    }

    private static CardType RandomSuit<TRange>(ref TRange random)
        where TRange : IRandomRange
        => (CardType)RandomSuits[random.Range(0, 4)];
}
