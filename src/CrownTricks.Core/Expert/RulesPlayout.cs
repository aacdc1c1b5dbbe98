using System.Numerics;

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
    /// <param name="plannedSeats">
    /// Seats (bit = seat index) that play the rules' card unless the pile is at stake: in trick 4 they take a trick an
    /// opponent holds (its winner becomes the senior seat), from trick 5 on a trick the senior opponent holds or one
    /// they can claim as the senior seat, each time with the cheapest card that does; and as the senior seat they
    /// lead the top trump when no other hand holds a higher one.
    /// </param>
    /// <param name="teamPlay">The planned seats also play for their side (<see cref="TeamPlay"/>).</param>
    public static int Play(Span<ulong> hands, CardType trump, int leader, ReadOnlySpan<CardCode> trickInOrder, int senior, int pile, int round, int plannedSeats = 0, TeamPlay teamPlay = TeamPlay.None)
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
                    if (((plannedSeats >> seat) & 1) != 0 && round >= 4 && round <= 12)
                    {
                        // In trick 4 the trick's holder is about to become the senior seat: the fight is the same.
                        card = Planned(hands, seat, k, led, (int)trump, round == 4 ? winSeat + 1 : senior, winSeat, winCard, card, round, teamPlay);
                    }

                    suits[seat].Remove(card);
                    hands[seat] &= ~SeatView.Bit(card);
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

    /// <summary>The card a planned seat plays (see <see cref="Play"/>) where the seat holding <paramref name="hands"/>[seat] is to play.</summary>
    internal static CardCode PlannedCard(ReadOnlySpan<ulong> hands, int seat, int k, CardType led, int trump, int round, int senior, int winSeat, CardCode winCard, CardCode rules) =>
        round >= 4 && round <= 12 ? Planned(hands, seat, k, led, trump, round == 4 ? (k == 0 ? seat : winSeat) + 1 : senior, k == 0 ? seat : winSeat, winCard, rules) : rules;

    // The planned seat's card in tricks 4 to 12 (see Play), or the rules' card.
    internal static CardCode Planned(ReadOnlySpan<ulong> hands, int seat, int k, CardType led, int trump, int senior, int winSeat, CardCode winCard, CardCode rules, int round = 0, TeamPlay teamPlay = TeamPlay.None)
    {
        ulong hand = hands[seat];
        ulong trumps = SeatView.SuitMask(trump);
        if (k == 0)
        {
            if (senior == seat + 1 && (hand & trumps) != 0)
            {
                ulong others = (hands[0] | hands[1] | hands[2] | hands[3]) & ~hand & trumps;
                int top = 63 - BitOperations.LeadingZeroCount(hand & trumps);
                if (others == 0 || top > 63 - BitOperations.LeadingZeroCount(others))
                {
                    return SeatView.CardOfIndex(top);
                }
            }

            return rules;
        }

        bool opponentHolds = ((winSeat ^ seat) & 1) == 1;
        bool opponentClaims = opponentHolds && senior == winSeat + 1;
        bool mineToClaim = senior == seat + 1;
        bool partnerSenior = senior != 0 && senior != seat + 1 && ((senior - 1 - seat) & 1) == 0;
        if (!opponentHolds && !mineToClaim && k == 3 && (teamPlay & TeamPlay.LeavePartner) != 0 && SeatView.Beats(rules, winCard, trump))
        {
            // Last to play behind the partner's winning card: overtaking it wins nothing for the side.
            CardCode under = Under(hand, led, trump, winCard);
            return under.IsNone ? rules : under;
        }

        bool keepSeniority = round >= 5 && opponentHolds && ((teamPlay & TeamPlay.KeepSeniority) != 0 && partnerSenior || (teamPlay & TeamPlay.TakeSeniority) != 0);
        if ((!opponentClaims && !mineToClaim && !keepSeniority) || SeatView.Beats(rules, winCard, trump))
        {
            return rules;
        }

        ulong follow = hand & SeatView.SuitMask((int)led);
        ulong legal = follow != 0 ? follow : hand;
        ulong beaters = 0;
        ulong rest = legal;
        while (rest != 0)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (SeatView.Beats(SeatView.CardOfIndex(c), winCard, trump))
            {
                beaters |= 1UL << c;
            }
        }

        if (beaters == 0)
        {
            return rules;
        }

        // The cheapest: a card of the led suit before a trump, the lowest of its suit.
        ulong side = beaters & ~trumps;
        return SeatView.CardOfIndex(BitOperations.TrailingZeroCount(side != 0 ? side : beaters));
    }

    // The cheapest legal card that does not beat the winning one: the lowest of the led suit, else the lowest side
    // card, else the lowest trump under it; none when every legal card beats it.
    private static CardCode Under(ulong hand, CardType led, int trump, CardCode winCard)
    {
        ulong follow = hand & SeatView.SuitMask((int)led);
        ulong legal = follow != 0 ? follow : hand;
        ulong under = 0;
        for (ulong rest = legal; rest != 0; rest &= rest - 1)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            if (!SeatView.Beats(SeatView.CardOfIndex(c), winCard, trump))
            {
                under |= 1UL << c;
            }
        }

        if (under == 0)
        {
            return CardCode.None;
        }

        ulong side = under & ~SeatView.SuitMask(trump);
        if (side == 0)
        {
            return SeatView.CardOfIndex(BitOperations.TrailingZeroCount(under));
        }

        // The lowest card by number among the side suits.
        int best = -1;
        for (ulong rest = side; rest != 0; rest &= rest - 1)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            if (best < 0 || (c & 15) < (best & 15))
            {
                best = c;
            }
        }

        return SeatView.CardOfIndex(best);
    }
}

/// <summary>What a playout's seats that fight for the pile also do for their side.</summary>
[Flags]
public enum TeamPlay
{
    /// <summary>Only the fight for the pile.</summary>
    None = 0,

    /// <summary>Last to play behind the partner's winning card, they play under it instead of overtaking (unless they are the senior seat, who claims by winning).</summary>
    LeavePartner = 1,

    /// <summary>From trick 5 they take a trick an opponent holds while their partner is the senior seat, so the seniority stays with the side.</summary>
    KeepSeniority = 2,

    /// <summary>From trick 5 they take every trick an opponent holds, for the seniority.</summary>
    TakeSeniority = 4,
}
