namespace CrownTricks.Core.Expert;

/// <summary>
/// The rest of a deal played out with the fixed card-choice rules at every seat, from any point of a trick: the
/// number of tricks the team of seats 1 and 3 will still claim (the pile included). Allocation-free.
/// </summary>
internal static class RulesPlayout
{
    /// <param name="hands">The four hands by seat index; changed (the cards are played out of them).</param>
    /// <param name="trump">The trump suit.</param>
    /// <param name="leader">The seat index that led the trick in progress.</param>
    /// <param name="trickInOrder">The cards of the trick in progress, in playing order (0 to 3 cards).</param>
    /// <param name="senior">The senior seat, 1 to 4, or 0.</param>
    /// <param name="pile">Finished tricks in the pile.</param>
    /// <param name="round">The trick number of the trick in progress.</param>
    public static int Play(Span<ulong> hands, CardType trump, int leader, ReadOnlySpan<CardCode> trickInOrder, int senior, int pile, int round)
    {
        Span<HandSuits> suits = stackalloc HandSuits[4];
        for (int i = 0; i < 4; i++)
        {
            suits[i] = HandSuits.FromBits(hands[i]);
        }

        Span<CardCode> onTable = stackalloc CardCode[4];
        int gain = 0;
        int first = trickInOrder.Length;
        for (; round <= Deck.HandSize; round++)
        {
            CardType led = default;
            int winSeat = leader;
            CardCode winCard = CardCode.None;
            for (int k = 0; k < 4; k++)
            {
                int seat = (leader + k) & 3;
                CardCode card;
                if (k < first)
                {
                    card = trickInOrder[k];
                }
                else
                {
                    card = CardChoice.Choose(suits[seat], k, onTable[..k], led, trump, round);
                    suits[seat].Remove(card);
                }

                if (k == 0)
                {
                    led = card.Suit;
                    winCard = card;
                }
                else if (SeatView.Beats(card, winCard, (int)trump))
                {
                    winSeat = seat;
                    winCard = card;
                }

                onTable[..k].CopyTo(onTable[1..]);
                onTable[0] = card;
            }

            first = 0;
            int claimed = TrickSolver.SeniorityClaim(round, winSeat + 1, ref senior, ref pile);
            if ((winSeat & 1) == 0)
            {
                gain += claimed;
            }

            leader = winSeat;
        }

        return gain;
    }
}
