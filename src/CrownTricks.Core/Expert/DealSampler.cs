using System.Numerics;

namespace CrownTricks.Core.Expert;

/// <summary>
/// Deals the cards a seat has not seen to the other three hands, at random but in agreement with everything the
/// seat has seen: each hand gets as many cards as that seat still holds, no seat gets a suit it has shown it is void
/// in, and when the opponents named trump by the ace rule the aces lie where the rule says (the trump suit's ace
/// with seat 2 or 4 and the aces tested before it with seats 1 and 3, or, when that cannot be, every ace with seats
/// 1 and 3). Cards with the fewest possible seats are placed first; a dead end starts the deal again.
/// <para>
/// The seats the view names as playing by the fixed rules say more with every card: a seat that followed with its
/// lowest card holds no lower one, a lead from trick 5 on is the highest card of the side suit with the highest top
/// card, a seat that discarded where the rules trump holds no trump. Those facts narrow the seats each unseen card
/// may go to. What the rules decide by counting a suit (the early leads, most discards) is checked on the whole
/// deal instead: a deal in which such a seat's rules would have played another card is dealt again, up to a number
/// of tries; when every try disagrees, the deal that disagrees least is used.
/// </para>
/// </summary>
public sealed class DealSampler
{
    private const int Attempts = 200;
    private const int ChainBurnIn = 48;
    private const int ChainThin = 6;
    private const int ChainSamples = 25;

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
    private readonly int[]? _allowedWithRules;
    private readonly int[] _checkPlay = new int[Deck.Size];
    private readonly ulong[] _checkKnown = new ulong[Deck.Size];
    private int _checks;
    private readonly int[] _seatFirst = new int[5];
    private readonly int[] _seatCost = new int[4];
    private readonly SoftModel _model;
    private readonly int[] _softPlay = new int[Deck.Size];
    private readonly ulong[] _softKnown = new ulong[Deck.Size];
    private int _softChecks;
    private readonly ulong[] _chain = new ulong[4];
    private int _chainLeft;

    public DealSampler(SeatView view)
        : this(view, inference: false)
    {
    }

    /// <param name="view">What the seat has seen.</param>
    /// <param name="inference">
    /// When no seat is named as playing by the rules: weigh the deals by how well each other seat's earlier cards
    /// fit the fixed rules' choice from them, softly (a person at seat 1 less than the computer seats, who play
    /// the rules' card in most positions). The deals then come from a short chain of card swaps that keeps to the
    /// facts and accepts a swap that makes more cards disagree only now and then.
    /// </param>
    public DealSampler(SeatView view, bool inference)
        : this(view, inference, SoftModel.Rules)
    {
    }

    /// <param name="view">What the seat has seen.</param>
    /// <param name="inference">As above.</param>
    /// <param name="model">How strongly a card that does not fit weighs a deal, and which cards fit (see <see cref="SoftModel"/>).</param>
    internal DealSampler(SeatView view, bool inference, SoftModel model)
    {
        _model = model;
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
        if (view.RulesSeats != 0)
        {
            _allowedWithRules = new int[64];
            Array.Copy(_aceFacts ? _allowedWithAces : _allowedVoidsOnly, _allowedWithRules, 64);
            ReadRulesSeats(_allowedWithRules);
            if (inference && model.Joint)
            {
                ListSoftChecks();
            }
        }
        else if (inference)
        {
            ListSoftChecks();
        }
    }

    /// <summary>
    /// For measuring only: puts the unseen cards of <paramref name="hand"/> with seat index <paramref name="seatIndex"/>
    /// in every later deal, as if that hand were shown. The game never calls it.
    /// </summary>
    internal void Reveal(int seatIndex, ulong hand)
    {
        for (int i = 0; i < _count; i++)
        {
            int c = _cards[i];
            if ((hand & (1UL << c)) != 0)
            {
                _allowedVoidsOnly[c] = 1 << seatIndex;
                _allowedWithAces[c] = 1 << seatIndex;
                if (_allowedWithRules != null)
                {
                    _allowedWithRules[c] = 1 << seatIndex;
                }
            }
        }

        _chainLeft = 0;
    }

    /// <summary>Samples dealt so far, and how many of them agree with every card the rules seats played.</summary>
    public (long Dealt, long Agreeing) Tries => (_dealt, _agreeing);

    private long _dealt;
    private long _agreeing;

    /// <summary>With inference: how many of a seat's cards (index seat − 1) the rules would not have played from the last deal.</summary>
    internal int SeatCost(int seatIndex) => _seatCost[seatIndex];

    /// <summary>The number of unseen cards dealt by each sample.</summary>
    public int UnseenCount => _count;

    /// <summary>
    /// One deal: the four hands by seat index (the seat's own hand as it is). Returns false only when no deal fits
    /// the voids at all, which a real deal cannot cause.
    /// </summary>
    public bool Sample(ref Pcg32 random, Span<ulong> hands)
    {
        if (_allowedWithRules == null)
        {
            return _softChecks > 0 ? SampleWeighted(ref random, hands) : SampleFacts(ref random, hands);
        }

        if (_softChecks > 0)
        {
            return SampleJoint(ref random, hands);
        }

        Span<ulong> least = stackalloc ulong[4];
        int fewest = int.MaxValue;
        for (int t = 0; t < _model.Tries; t++)
        {
            hands.Clear();
            hands[_view.Seat - 1] = _view.Hand;
            if (!TryDeal(ref random, hands, _allowedWithRules))
            {
                // No deal fits the rules' facts: the seats do not play by the rules after all.
                return SampleFacts(ref random, hands);
            }

            _dealt++;
            int disagree = Repair(ref random, hands, Disagreements(hands, int.MaxValue));
            if (disagree == 0)
            {
                _agreeing++;
                return true;
            }

            if (disagree < fewest)
            {
                fewest = disagree;
                hands.CopyTo(least);
            }
        }

        least.CopyTo(hands);
        return true;
    }

    // Swaps unseen cards between two other hands (where both may go) while that makes no more of the rules seats'
    // cards disagree, up to a number of steps: the counts the rules read come right far sooner than by dealing anew.
    private int Repair(ref Pcg32 random, Span<ulong> hands, int disagree)
    {
        int[] allowed = _allowedWithRules!;
        for (int step = 0; step < _model.RepairSteps && disagree > 0; step++)
        {
            if (!TrySwap(ref random, hands, allowed, out int sa, out int sb, out ulong swap))
            {
                continue;
            }

            int after = Disagreements(hands, disagree + 1);
            if (after <= disagree)
            {
                disagree = after;
            }
            else
            {
                hands[sa] ^= swap;
                hands[sb] ^= swap;
            }
        }

        return disagree;
    }

    // One step of the chain: a swap of two unseen cards between two other hands, kept when it makes the seats'
    // cards fit the rules at least as well, or else with a chance that falls with each card more that disagrees.
    private void WeightedStep(ref Pcg32 random, Span<ulong> hands, int[] allowed)
    {
        if (!TrySwap(ref random, hands, allowed, out int sa, out int sb, out ulong swap))
        {
            return;
        }

        int ca = SeatDisagreements(hands, sa);
        int cb = SeatDisagreements(hands, sb);
        int delta = ca - _seatCost[sa] + (cb - _seatCost[sb]);
        if (delta <= 0 || random.Next(1 << 16) < AcceptBelow(delta))
        {
            _seatCost[sa] = ca;
            _seatCost[sb] = cb;
            return;
        }

        hands[sa] ^= swap;
        hands[sb] ^= swap;
    }

    private bool SampleWeighted(ref Pcg32 random, Span<ulong> hands)
    {
        int[] allowed = _aceFacts ? _allowedWithAces : _allowedVoidsOnly;
        if (_chainLeft == 0)
        {
            hands.Clear();
            hands[_view.Seat - 1] = _view.Hand;
            if (!TryDeal(ref random, hands, allowed))
            {
                return SampleFacts(ref random, hands);
            }

            for (int s = 0; s < 4; s++)
            {
                _seatCost[s] = SeatDisagreements(hands, s);
            }

            for (int step = 0; step < ChainBurnIn; step++)
            {
                WeightedStep(ref random, hands, allowed);
            }

            _chainLeft = ChainSamples;
        }
        else
        {
            _chain.CopyTo(hands);
            for (int step = 0; step < ChainThin; step++)
            {
                WeightedStep(ref random, hands, allowed);
            }
        }

        _chainLeft--;
        hands.CopyTo(_chain);
        _dealt++;
        if (_seatCost[0] + _seatCost[1] + _seatCost[2] + _seatCost[3] == 0)
        {
            _agreeing++;
        }

        return true;
    }

    // The chance, in 1/65536, of keeping a swap that costs `delta` quarters more: about e^(−delta / 4).
    private static int AcceptBelow(int delta) => delta >= 48 ? 0 : (int)(65536 * Math.Exp(-delta / 4.0));

    // What a seat's cards cost a deal, in quarters of the chain's exponent: each card that does not fit costs the
    // model's weight for its trick, half of it for the person at seat 1; a seat read as a rules player pays the hard
    // weight for each card its rules would not have played.
    private int SeatDisagreements(ReadOnlySpan<ulong> hands, int seat)
    {
        ReadOnlySpan<CardCode> plays = _view.Plays;
        Span<CardCode> table = stackalloc CardCode[3];
        bool rulesSeat = (_view.RulesSeats & (1 << seat)) != 0;
        bool person = seat == 0 && _view.Seat != 1;
        int cost = 0;
        for (int n = _seatFirst[seat]; n < _seatFirst[seat + 1]; n++)
        {
            int i = _softPlay[n];
            int k = i & 3;
            for (int j = 0; j < k; j++)
            {
                table[j] = plays[i - 1 - j];
            }

            int round = (i >> 2) + 1;
            ulong held = hands[seat] | _softKnown[n];
            CardCode rules = CardChoice.Choose(HandSuits.FromBits(held), k, table[..k], plays[i - k].Suit, _view.Trump, round);
            if (rules == plays[i])
            {
                continue;
            }

            if (rulesSeat)
            {
                cost += _model.Hard;
                continue;
            }

            int weight = round <= 3 ? _model.Early : _model.Late;
            cost += person ? weight / 2 : weight;
        }

        return cost;
    }

    // The joint chain: seats read as rules players hard, the others softly. It starts from a deal the rules seats'
    // facts allow, repaired towards their cards, and then swaps as the weighted chain does.
    private bool SampleJoint(ref Pcg32 random, Span<ulong> hands)
    {
        int[] allowed = _allowedWithRules!;
        if (_chainLeft == 0)
        {
            hands.Clear();
            hands[_view.Seat - 1] = _view.Hand;
            if (!TryDeal(ref random, hands, allowed))
            {
                return SampleFacts(ref random, hands);
            }

            Repair(ref random, hands, Disagreements(hands, int.MaxValue));
            for (int s = 0; s < 4; s++)
            {
                _seatCost[s] = SeatDisagreements(hands, s);
            }

            for (int step = 0; step < ChainBurnIn; step++)
            {
                WeightedStep(ref random, hands, allowed);
            }

            _chainLeft = ChainSamples;
        }
        else
        {
            _chain.CopyTo(hands);
            for (int step = 0; step < ChainThin; step++)
            {
                WeightedStep(ref random, hands, allowed);
            }
        }

        _chainLeft--;
        hands.CopyTo(_chain);
        _dealt++;
        if (Disagreements(hands, 1) == 0)
        {
            _agreeing++;
        }

        return true;
    }

    // Every card the other seats played, listed seat by seat with the cards each still had to play after it.
    private void ListSoftChecks()
    {
        ReadOnlySpan<CardCode> plays = _view.Plays;
        int self = _view.Seat - 1;
        for (int seat = 0; seat < 4; seat++)
        {
            _seatFirst[seat] = _softChecks;
            if (seat == self)
            {
                continue;
            }

            ulong later = _view.PlayedMask[seat];
            for (int i = 0; i < plays.Length; i++)
            {
                int k = i & 3;
                if (((_view.TrickLeader(i >> 2) - 1 + k) & 3) != seat)
                {
                    continue;
                }

                _softPlay[_softChecks] = i;
                _softKnown[_softChecks] = later;
                _softChecks++;
                later &= ~SeatView.Bit(plays[i]);
            }
        }

        _seatFirst[4] = _softChecks;
    }

    // Two unseen cards drawn at random change hands when they lie in two hands where each may go; the hands and
    // the swapped bits are returned so that the caller can undo it.
    private bool TrySwap(ref Pcg32 random, Span<ulong> hands, int[] allowed, out int sa, out int sb, out ulong swap)
    {
        int a = _cards[random.Next(_count)];
        int b = _cards[random.Next(_count)];
        sa = Holder(hands, a);
        sb = Holder(hands, b);
        swap = (1UL << a) | (1UL << b);
        if (sa == sb || (allowed[a] & (1 << sb)) == 0 || (allowed[b] & (1 << sa)) == 0)
        {
            return false;
        }

        hands[sa] ^= swap;
        hands[sb] ^= swap;
        return true;
    }

    private static int Holder(ReadOnlySpan<ulong> hands, int card)
    {
        ulong bit = 1UL << card;
        return (hands[0] & bit) != 0 ? 0 : (hands[1] & bit) != 0 ? 1 : (hands[2] & bit) != 0 ? 2 : 3;
    }

    private bool SampleFacts(ref Pcg32 random, Span<ulong> hands)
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

    /// <summary>
    /// True when the hands fit every fact the sampler keeps to (hand sizes, voids, the aces, what the rules seats'
    /// cards tell) and the rules seats' rules would have played every card they played from them.
    /// </summary>
    internal bool Fits(ReadOnlySpan<ulong> hands)
    {
        int[] allowed = _allowedWithRules ?? (_aceFacts ? _allowedWithAces : _allowedVoidsOnly);
        for (int i = 0; i < _count; i++)
        {
            int c = _cards[i];
            for (int s = 0; s < 4; s++)
            {
                if ((hands[s] & (1UL << c)) != 0 && (allowed[c] & (1 << s)) == 0)
                {
                    return false;
                }
            }
        }

        for (int s = 0; s < 4; s++)
        {
            if (s != _view.Seat - 1 && BitOperations.PopCount(hands[s]) != _need[s])
            {
                return false;
            }
        }

        return _allowedWithRules == null || Disagreements(hands, int.MaxValue) == 0;
    }

    // The number of the rules seats' cards that the rules would not have played from this deal (counting stops at
    // `enough`).
    private int Disagreements(ReadOnlySpan<ulong> hands, int enough)
    {
        ReadOnlySpan<CardCode> plays = _view.Plays;
        Span<CardCode> table = stackalloc CardCode[3];
        int disagree = 0;
        for (int n = 0; n < _checks; n++)
        {
            int i = _checkPlay[n];
            int k = i & 3;
            int seat = (_view.TrickLeader(i >> 2) - 1 + k) & 3;
            for (int j = 0; j < k; j++)
            {
                table[j] = plays[i - 1 - j];
            }

            CardCode rules = CardChoice.Choose(HandSuits.FromBits(hands[seat] | _checkKnown[n]), k, table[..k], plays[i - k].Suit, _view.Trump, (i >> 2) + 1);
            if (rules != plays[i] && ++disagree >= enough)
            {
                return disagree;
            }
        }

        return disagree;
    }

    // What the rules seats' cards tell: the seats an unseen card can no longer be with are taken out of `allowed`,
    // and each of their cards is listed to be checked on whole deals.
    private void ReadRulesSeats(int[] allowed)
    {
        ReadOnlySpan<CardCode> plays = _view.Plays;
        int trump = (int)_view.Trump;
        ulong unseen = AllCards & ~_view.Hand & ~_view.Played;
        Span<ulong> later = stackalloc ulong[4];
        Span<ulong> excluded = stackalloc ulong[4];
        Span<CardCode> table = stackalloc CardCode[3];
        for (int s = 0; s < 4; s++)
        {
            later[s] = _view.PlayedMask[s];
        }

        for (int i = 0; i < plays.Length; i++)
        {
            int k = i & 3;
            int seat = (_view.TrickLeader(i >> 2) - 1 + k) & 3;
            CardCode card = plays[i];
            if ((_view.RulesSeats & (1 << seat)) != 0)
            {
                for (int j = 0; j < k; j++)
                {
                    table[j] = plays[i - 1 - j];
                }

                _checkPlay[_checks] = i;
                _checkKnown[_checks] = later[seat];
                _checks++;
                excluded[seat] |= RulesExclusions(card, k, table[..k], plays[i - k].Suit, trump, (i >> 2) + 1, later[seat], unseen);
            }

            later[seat] &= ~SeatView.Bit(card);
        }

        for (int i = 0; i < _count; i++)
        {
            int c = _cards[i];
            for (int s = 0; s < 4; s++)
            {
                if ((excluded[s] & (1UL << c)) != 0)
                {
                    allowed[c] &= ~(1 << s);
                }
            }
        }
    }

    /// <summary>
    /// The unseen cards a rules seat cannot have held when it played <paramref name="card"/>, holding at least
    /// <paramref name="known"/> (the cards it played from then on): only what follows exactly from the rules. Within
    /// the suit the rules pick the lowest, the highest or the cheapest card that takes the trick, so one more card
    /// that changes the pick cannot have been there. The suit is read only where counts play no part.
    /// </summary>
    internal static ulong RulesExclusions(CardCode card, int k, ReadOnlySpan<CardCode> table, CardType led, int trump, int round, ulong known, ulong unseen)
    {
        int suit = (int)card.Suit;
        ulong excluded = 0;
        ulong same = unseen & SeatView.SuitMask(suit);
        while (same != 0)
        {
            int u = BitOperations.TrailingZeroCount(same);
            same &= same - 1;
            if (CardChoice.CardInSuit(HandSuits.FromBits(known | (1UL << u)), card.Suit, k, table, led, round) != card.Num)
            {
                excluded |= 1UL << u;
            }
        }

        ulong trumps = SeatView.SuitMask(trump);
        if (k == 0)
        {
            if (suit == trump)
            {
                excluded |= unseen & ~trumps; // the rules lead a trump only from a hand of trumps
            }
            else if (round >= 5)
            {
                ulong others = unseen & ~trumps & ~SeatView.SuitMask(suit);
                while (others != 0)
                {
                    int u = BitOperations.TrailingZeroCount(others);
                    others &= others - 1;
                    if (CardChoice.LeadSuit(HandSuits.FromBits(known | (1UL << u)), (CardType)trump, round) != card.Suit)
                    {
                        excluded |= 1UL << u;
                    }
                }
            }
        }
        else if (card.Suit != led)
        {
            ulong sides = unseen & ~trumps & ~SeatView.SuitMask((int)led);
            if ((int)led != trump)
            {
                if (suit == trump)
                {
                    if (round <= 4 || !CardChoice.ShouldTrump(table, led, (CardType)trump))
                    {
                        excluded |= sides; // trumped where the rules discard whenever they can
                    }
                }
                else if (round >= 5 && CardChoice.ShouldTrump(table, led, (CardType)trump))
                {
                    excluded |= unseen & trumps; // discarded where the rules trump whenever they can
                }
            }
            else
            {
                // Trump led and none held: the third side suit in check order only without the first two.
                ulong before = 0;
                int seen = 0;
                foreach (byte s in AceOrder)
                {
                    if (s == trump)
                    {
                        continue;
                    }

                    if (s == suit && seen == 2)
                    {
                        excluded |= unseen & before;
                    }

                    before |= SeatView.SuitMask(s);
                    seen++;
                }
            }
        }

        return excluded;
    }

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

/// <summary>
/// How the deals are weighed by the seats not known to play by the rules: what each card that the rules would not
/// have played from a deal costs it, in quarters of the exponent (e^(−cost / 4)), for the first three tricks and later.
/// </summary>
/// <param name="Early">Weight of such a card in tricks 1 to 3.</param>
/// <param name="Late">Weight of such a card from trick 4 on.</param>
/// <param name="Joint">With seats read as rules players, the other seats still weigh the deals (a chain that keeps the rules seats' cards hard).</param>
/// <param name="Hard">In that chain, the weight of each card a rules seat's rules would not have played.</param>
/// <param name="Tries">With seats read as rules players: deals tried for one that agrees with all their cards (the one that disagrees least is used otherwise).</param>
/// <param name="RepairSteps">Card swaps that may mend each such deal.</param>
internal readonly record struct SoftModel(int Early, int Late, bool Joint = false, int Hard = 24, int Tries = 16, int RepairSteps = 64)
{
    /// <summary>Every card weighed alike, by the rules alone: e^(−2) a card for a computer seat, e^(−1) for the person.</summary>
    public static SoftModel Rules => new(8, 8);
}
