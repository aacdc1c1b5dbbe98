using System.Numerics;

namespace CrownTricks.Core.Expert;

/// <summary>
/// Deals the cards a seat has not seen to the other three hands, at random but in agreement with everything the
/// seat has seen: each hand gets as many cards as that seat still holds, no seat gets a suit it has shown it is void
/// in, and when the opponents named trump by the ace rule the aces lie where the rule says (the trump suit's ace
/// with seat 2 or 4 and the aces tested before it with seats 1 and 3, or, when that cannot be, every ace with seats
/// 1 and 3). Cards with the fewest possible seats are placed first; a dead end starts the deal again.
/// </summary>
public sealed class DealSampler
{
    private const int Attempts = 200;

    private static ReadOnlySpan<byte> AceOrder => [(byte)CardType.Spades, (byte)CardType.Hearts, (byte)CardType.Clubs, (byte)CardType.Diamonds];

    private readonly SeatView _view;
    private readonly int[] _cards = new int[Deck.Size];
    private readonly int[] _allowedVoidsOnly = new int[64];
    private readonly int[] _allowedWithAces = new int[64];
    private readonly int[] _need = new int[4];
    private readonly int[] _order = new int[Deck.Size];
    private readonly int[] _cap = new int[4];
    private readonly int _count;
    private readonly bool _aceFacts;

    public DealSampler(SeatView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
        int self = view.Seat - 1;
        ulong unseen = AllCards & ~view.Hand & ~view.Played;
        while (unseen != 0)
        {
            int c = BitOperations.TrailingZeroCount(unseen);
            unseen &= unseen - 1;
            _cards[_count++] = c;
            int allowed = 0;
            for (int s = 0; s < 4; s++)
            {
                if (s != self && (view.Voids[s] & (1 << (c >> 4))) == 0)
                {
                    allowed |= 1 << s;
                }
            }

            _allowedVoidsOnly[c] = allowed;
            _allowedWithAces[c] = allowed;
        }

        for (int s = 0; s < 4; s++)
        {
            _need[s] = s == self ? 0 : Deck.HandSize - view.PlayedBy[s];
        }

        _aceFacts = view.TrumpRule == TrumpRule.AceRule && (ApplyAceFacts(trumpAceWithOpponents: true) || ApplyAceFacts(trumpAceWithOpponents: false));
    }

    /// <summary>The number of unseen cards dealt by each sample.</summary>
    public int UnseenCount => _count;

    /// <summary>
    /// One deal: the four hands by seat index (the seat's own hand as it is). Returns false only when no deal fits
    /// the voids at all, which a real deal cannot cause.
    /// </summary>
    public bool Sample(ref Pcg32 random, Span<ulong> hands)
    {
        hands.Clear();
        hands[_view.Seat - 1] = _view.Hand;
        if (_aceFacts && TryDeal(ref random, hands, _allowedWithAces))
        {
            return true;
        }

        return TryDeal(ref random, hands, _allowedVoidsOnly);
    }

    private static ulong AllCards => 0x7FFC7FFC7FFC7FFCUL;

    private bool TryDeal(ref Pcg32 random, Span<ulong> hands, int[] allowed)
    {
        int self = _view.Seat - 1;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            // Shuffle, then place the cards with one possible seat first, then two, then three.
            for (int i = 0; i < _count; i++)
            {
                _order[i] = _cards[i];
            }

            for (int n = _count; n >= 2; n--)
            {
                int k = random.Next(n);
                (_order[n - 1], _order[k]) = (_order[k], _order[n - 1]);
            }

            int placed = 0;
            for (int seats = 1; seats <= 3; seats++)
            {
                for (int i = placed; i < _count; i++)
                {
                    if (BitOperations.PopCount((uint)allowed[_order[i]]) == seats)
                    {
                        (_order[placed], _order[i]) = (_order[i], _order[placed]);
                        placed++;
                    }
                }
            }

            for (int s = 0; s < 4; s++)
            {
                _cap[s] = _need[s];
                if (s != self)
                {
                    hands[s] = 0;
                }
            }

            bool ok = true;
            for (int i = 0; i < _count && ok; i++)
            {
                int c = _order[i];
                int mask = allowed[c];
                int total = 0;
                for (int s = 0; s < 4; s++)
                {
                    if ((mask & (1 << s)) != 0)
                    {
                        total += _cap[s];
                    }
                }

                if (total == 0)
                {
                    ok = false;
                    break;
                }

                int pick = random.Next(total);
                for (int s = 0; s < 4; s++)
                {
                    if ((mask & (1 << s)) == 0)
                    {
                        continue;
                    }

                    if (pick < _cap[s])
                    {
                        _cap[s]--;
                        hands[s] |= 1UL << c;
                        break;
                    }

                    pick -= _cap[s];
                }
            }

            if (ok)
            {
                return true;
            }
        }

        return false;
    }

    // Narrows the seats of the unseen aces; false when what the seat has seen rules this case out.
    private bool ApplyAceFacts(bool trumpAceWithOpponents)
    {
        const int Partners = 0b0101; // seats 1 and 3
        const int Opponents = 0b1010; // seats 2 and 4
        int trump = (int)_view.Trump;
        Span<int> where = stackalloc int[4];
        bool before = true;
        foreach (byte suit in AceOrder)
        {
            if (trumpAceWithOpponents)
            {
                where[suit] = suit == trump ? Opponents : before ? Partners : 0b1111;
            }
            else
            {
                where[suit] = Partners;
            }

            if (suit == trump)
            {
                before = false;
            }
        }

        for (int suit = 0; suit < 4; suit++)
        {
            int ace = (suit << 4) | 14;
            ulong bit = 1UL << ace;
            int holder = -1;
            if ((_view.Hand & bit) != 0)
            {
                holder = _view.Seat - 1;
            }

            for (int s = 0; s < 4 && holder < 0; s++)
            {
                if ((_view.PlayedMask[s] & bit) != 0)
                {
                    holder = s;
                }
            }

            if (holder >= 0)
            {
                if ((where[suit] & (1 << holder)) == 0)
                {
                    return false;
                }

                continue;
            }

            int narrowed = _allowedVoidsOnly[ace] & where[suit];
            if (narrowed == 0)
            {
                return false;
            }

            _allowedWithAces[ace] = narrowed;
        }

        return true;
    }
}
