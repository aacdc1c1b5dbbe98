namespace CrownTricks.Core.Simulation;

/// <summary>
/// Plays whole matches without a screen: the deal, the trump choice, and 13 tricks with the computer card choice at
/// all four seats, the user's seat included. Each trick is won by the holder rule, the winner leads the next one,
/// and the seniority rule decides which team claims which pile.
/// <para>
/// When the rules let the user name trump, the simulated user takes the longest suit among the five cards shown
/// before the choice (the first five of the dealt hand), ties in check order (Spades, Hearts, Clubs, Diamonds).
/// That rule draws nothing, so the draws of a match are the 51 of the shuffle followed by those of the trump choice.
/// </para>
/// </summary>
public static class MatchSimulator
{
    private static ReadOnlySpan<byte> CheckOrder => [(byte)CardType.Spades, (byte)CardType.Hearts, (byte)CardType.Clubs, (byte)CardType.Diamonds];

    /// <summary>Plays one match from a seed into a new record.</summary>
    public static MatchRecord Play(ulong seed, int chooseColor = 0, bool trace = false)
    {
        var record = new MatchRecord(trace);
        Play(seed, chooseColor, record);
        return record;
    }

    /// <summary>Plays one match from a seed into <paramref name="record"/>; allocates nothing.</summary>
    public static void Play(ulong seed, int chooseColor, MatchRecord record)
    {
        var random = new Pcg32(seed);
        Play(ref random, chooseColor, record);
    }

    /// <summary>
    /// Plays one match with the given generator, starting from the stored result <paramref name="chooseColor"/>
    /// (0 to 4) of the last match.
    /// </summary>
    public static void Play<TRandom>(ref TRandom random, int chooseColor, MatchRecord record)
        where TRandom : IRandomSource, IRandomRange
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentOutOfRangeException.ThrowIfNegative(chooseColor);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(chooseColor, 4);

        Span<int> cards = stackalloc int[Deck.Size];
        Span<CardCode> deal = record.DealBuffer;
        Deck.ShuffleCards(cards, deal, ref random);

        Span<HandSuits> hands = stackalloc HandSuits[4];
        for (int position = 0; position < Deck.Size; position++)
        {
            hands[position / Deck.HandSize].Add(deal[position]);
        }

        TrumpDecision decision = TrumpChoice.DistributeCardFF(chooseColor, hands[1], hands[3], ref random);
        CardType trump = decision.UserChooses ? UserTrumpChoice(deal[..5]) : decision.Trump;
        record.Begin(chooseColor, decision.Chooser, trump, decision.Turn);

        Span<CardCode> arrayCardsonTable = stackalloc CardCode[4];
        Span<CardCode> onTable = stackalloc CardCode[4];
        int leader = decision.Turn;
        int senior1st = 0;
        int pile = 0;
        int played = 0;
        for (int round = 1; round <= Deck.HandSize; round++)
        {
            arrayCardsonTable.Clear();
            CardType colorOnTable = default;
            int seat = leader;
            for (int c = 0; c < 4; c++)
            {
                CardCode card = CardChoice.Choose(hands[seat - 1], c, onTable[..c], colorOnTable, trump, round);
                if (card.IsNone)
                {
                    throw new InvalidOperationException($"Seat {seat} found no card to play in trick {round}.");
                }

                if (c == 0)
                {
                    colorOnTable = card.Suit;
                }

                arrayCardsonTable[seat - 1] = card;
                onTable[..c].CopyTo(onTable[1..]);
                onTable[0] = card;
                record.Play(played++, round, seat, card);
                seat = (seat % 4) + 1;
            }

            int winner = TrickRules.Holder(arrayCardsonTable, colorOnTable, trump) + 1;
            pile += 4;
            for (int i = 0; i < 4; i++)
            {
                hands[i].Remove(arrayCardsonTable[i]);
            }

            SeniorityOutcome outcome = TrickRules.SeniorityStep(round, winner, senior1st, pile);
            senior1st = outcome.SeniorAfter;
            if (outcome.ClearsPile)
            {
                record.Claim(round, outcome.ClaimTeam, outcome.ClaimedTricks);
                pile = 0;
            }

            record.EndTrick(round, winner, pile);
            leader = winner;
        }
    }

    /// <summary>The simulated user's trump: the longest suit among the shown cards, ties in check order.</summary>
    public static CardType UserTrumpChoice(ReadOnlySpan<CardCode> shownCards)
    {
        Span<int> counts = stackalloc int[4];
        foreach (CardCode card in shownCards)
        {
            counts[(int)card.Suit]++;
        }

        int best = (int)CardType.Spades;
        foreach (byte suit in CheckOrder)
        {
            if (counts[suit] > counts[best])
            {
                best = suit;
            }
        }

        return (CardType)best;
    }
}
