using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace CrownTricks.Core.Expert;

/// <summary>
/// An exact game-tree search of one deal with all four hands open, for this game's scoring: finished tricks go to
/// the unclaimed pile, the winner of trick 4 becomes the senior seat, from trick 5 to 12 a senior seat that wins
/// again claims the pile for its team, and the winner of trick 13 claims what is left. The value of a position is
/// the number of tricks the team of seats 1 and 3 will still claim (the pile included); that team maximises it, the
/// other minimises it.
/// <para>
/// Alpha-beta over single cards with null-window probes (MTD(f)), a transposition table at trick boundaries keyed
/// by the hands in relative ranks (only the order of the cards still in play matters), the leader, the senior seat
/// and the pile; cards of one hand that no other remaining card separates are searched once, and a cheap move
/// order (the table's best move, then cheap winners, then low cards). Hands are bit sets; the search allocates
/// nothing.
/// </para>
/// </summary>
public sealed class TrickSolver
{
    private const int TableBits = 17;
    private const int NoMove = 255;

    private readonly Entry[] _table = new Entry[1 << TableBits];
    private readonly ulong[] _hands = new ulong[4];

    private int _trump;
    private int _leader;
    private int _played;
    private int _led;
    private int _winSeat;
    private int _winCard;
    private int _senior;
    private int _pile;
    private int _tricksLeft;
    private ulong _remaining;
    private ulong _trickMask;
    private int _rulesSeats;
    private int _plannedSeats;
    private int _policySeats; // the seats that play one card by a fixed policy: the rules or the planned fight
    private readonly int[] _trickCards = new int[4];
    private long _nodes;
    private long _nodeLimit;
    private bool _aborted;
    private CancellationToken _cancel;
    private long _deadline = long.MaxValue;


    /// <summary>Nodes visited by the last search.</summary>
    public long Nodes => _nodes;

    /// <summary>True when the last search stopped at its node limit or was cancelled; its result is then meaningless.</summary>
    public bool Aborted => _aborted;

    /// <summary>Forgets every stored position (needed only to measure a search from cold).</summary>
    public void ClearTable() => Array.Clear(_table);

    /// <summary>
    /// Sets up a position: the four hands by seat index (bit = <see cref="CardCode.Index"/>), the trump suit, the
    /// trick in progress (cards by seat index, <see cref="CardCode.None"/> where not played; <paramref name="leader"/>
    /// the seat index that led it), the senior seat (1 to 4, or 0), the finished tricks in the pile and the trick
    /// number. The seats of <paramref name="rulesSeats"/> (bit = seat index) play the fixed rules' card instead of
    /// their best one: the search then finds the best play against seats known to play by the rules.
    /// </summary>
    /// <param name="plannedSeats">Seats (bit = seat index, not in <paramref name="rulesSeats"/>) that play the card a
    /// playout gives a seat fighting for the pile (<see cref="RulesPlayout"/>): the rules' card unless the pile is at
    /// stake. With every other seat in one of the two masks the search is the best plan of the seat to move against
    /// that model of the table.</param>
    public void SetPosition(ReadOnlySpan<ulong> hands, int trump, int leader, ReadOnlySpan<CardCode> trickBySeat, int senior, int pileTricks, int round, int rulesSeats = 0, int plannedSeats = 0)
    {
        _rulesSeats = rulesSeats & 0b1111;
        _plannedSeats = plannedSeats & 0b1111 & ~_rulesSeats;
        _policySeats = _rulesSeats | _plannedSeats;
        for (int i = 0; i < 4; i++)
        {
            _hands[i] = hands[i];
        }

        _trump = trump;
        _leader = leader;
        _senior = senior;
        _pile = pileTricks;
        _tricksLeft = Deck.HandSize - round + 1;
        _remaining = _hands[0] | _hands[1] | _hands[2] | _hands[3];
        _played = 0;
        _trickMask = 0;
        for (int k = 0; k < 4; k++)
        {
            int seat = (leader + k) & 3;
            CardCode card = trickBySeat[seat];
            if (card.IsNone)
            {
                break;
            }

            int c = card.Index;
            _trickCards[k] = c;
            _remaining |= 1UL << c;
            _trickMask |= 1UL << c;
            if (k == 0)
            {
                _led = c >> 4;
                _winSeat = seat;
                _winCard = c;
            }
            else if (BeatsIndex(c, _winCard))
            {
                _winSeat = seat;
                _winCard = c;
            }

            _played++;
        }
    }

    /// <summary>The seat index to play in the position set up.</summary>
    public int ToMove => (_leader + _played) & 3;

    /// <summary>
    /// Scores every choice of the seat to move: for each group of equivalent legal cards (its lowest card is written
    /// to <paramref name="moves"/>), the tricks the team of seats 1 and 3 will still claim after it with best play
    /// by all (<paramref name="values"/>). Returns the number of groups, or −1 when the node limit, the token or the
    /// deadline (a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0: none) stopped the search.
    /// </summary>
    public int ScoreMoves(Span<int> moves, Span<int> values, long nodeLimit, CancellationToken cancel, long deadline = 0)
    {
        _nodes = 0;
        _nodeLimit = nodeLimit <= 0 ? long.MaxValue : nodeLimit;
        _aborted = false;
        _cancel = cancel;
        _deadline = deadline <= 0 ? long.MaxValue : deadline;

        Span<int> order = stackalloc int[13];
        int count = GenerateMoves(order, NoMove);
        int max = _pile + _tricksLeft;
        int guess = max / 2;
        for (int i = 0; i < count; i++)
        {
            moves[i] = order[i];
            guess = Exact(order[i], guess, max);
            values[i] = guess;
            if (_aborted)
            {
                return -1;
            }
        }

        return count;
    }

    // The exact value after a move, by null-window probes that close in on it from a first guess (MTD(f)).
    private int Exact(int move, int guess, int max)
    {
        int lower = 0;
        int upper = max;
        int g = Math.Clamp(guess, 0, max);
        while (lower < upper && !_aborted)
        {
            int beta = g == lower ? g + 1 : g;
            g = move < 0 ? Search(beta - 1, beta) : PlayAndSearch(move, beta - 1, beta);
            if (g < beta)
            {
                upper = g;
            }
            else
            {
                lower = g;
            }
        }

        return lower;
    }

    /// <summary>The value of the position for the team of seats 1 and 3 (exact, to the end of the deal).</summary>
    public int Solve(long nodeLimit, CancellationToken cancel)
    {
        _nodes = 0;
        _nodeLimit = nodeLimit <= 0 ? long.MaxValue : nodeLimit;
        _aborted = false;
        _cancel = cancel;
        _deadline = long.MaxValue;
        int max = _pile + _tricksLeft;
        return Exact(-1, max / 2, max);
    }

    /// <summary>The value by plain minimax over every legal card, no pruning, no table: the reference the tests check against.</summary>
    internal int PlainMinimax()
    {
        if (_played == 0 && _tricksLeft == 0)
        {
            return 0;
        }

        int seat = (_leader + _played) & 3;
        ulong legal = _hands[seat];
        if (_played > 0 && (legal & SeatView.SuitMask(_led)) != 0)
        {
            legal &= SeatView.SuitMask(_led);
        }

        if (((_policySeats >> seat) & 1) != 0)
        {
            legal = 1UL << PolicyCard(seat);
        }

        bool maximizing = (seat & 1) == 0;
        int best = maximizing ? -1 : int.MaxValue;
        while (legal != 0)
        {
            int c = BitOperations.TrailingZeroCount(legal);
            legal &= legal - 1;
            int v = PlayAndThen(c, static s => s.PlainMinimax());
            best = maximizing ? Math.Max(best, v) : Math.Min(best, v);
        }

        return best;
    }

    private int Search(int alpha, int beta)
    {
        if ((++_nodes & 4095) == 0 && (_nodes > _nodeLimit || _cancel.IsCancellationRequested || System.Diagnostics.Stopwatch.GetTimestamp() > _deadline))
        {
            _aborted = true;
        }

        if (_aborted)
        {
            return 0;
        }

        int best;
        int bestMove = NoMove;
        int hint = NoMove;
        ref Entry entry = ref Unsafe.NullRef<Entry>();
        ulong meta = 0;
        ulong h0 = 0;
        ulong h1 = 0;
        ulong h2 = 0;
        ulong h3 = 0;
        int windowAlpha = alpha;
        int windowBeta = beta;
        if (_played == 0)
        {
            if (_tricksLeft == 0)
            {
                return 0;
            }

            int max = _pile + _tricksLeft;
            if (alpha >= max)
            {
                return max;
            }

            if (beta <= 0)
            {
                return 0;
            }

            // Positions are stored by relative rank: only the order of the cards still in play matters, so lines
            // that played different small cards meet in one entry. The suits' lengths keep the suits apart.
            ulong rem = _remaining;
            meta = (ulong)(uint)(_leader | (_senior << 2) | (_pile << 5) | (_trump << 10) | (1 << 16)) |
                ((ulong)BitOperations.PopCount(rem & 0xFFFFUL) << 20) | ((ulong)BitOperations.PopCount(rem & 0xFFFF0000UL) << 24) |
                ((ulong)BitOperations.PopCount(rem & 0xFFFF00000000UL) << 28) | ((ulong)BitOperations.PopCount(rem & 0xFFFF000000000000UL) << 32);
            if (_policySeats == 0)
            {
                h0 = Compress(_hands[0], rem);
                h1 = Compress(_hands[1], rem);
                h2 = Compress(_hands[2], rem);
            }
            else
            {
                // The rules compare card numbers across suits: only the cards themselves name the position, and
                // which seats play by the rules is part of it.
                meta |= (ulong)(_rulesSeats | 0b1_0000 | (_plannedSeats << 5)) << 36;
                h0 = _hands[0];
                h1 = _hands[1];
                h2 = _hands[2];
                h3 = _hands[3];
            }

            ulong hash = Mix(h0, h1, h2 ^ (h3 * 0x9E6C63D0676A9A99UL), meta);
            entry = ref _table[(int)(hash >> (64 - TableBits))];
            if (entry.Meta == meta && entry.H0 == h0 && entry.H1 == h1 && entry.H2 == h2 && entry.H3 == h3)
            {
                if (entry.Lower >= beta)
                {
                    return entry.Lower;
                }

                if (entry.Upper <= alpha)
                {
                    return entry.Upper;
                }

                if (entry.Lower == entry.Upper)
                {
                    return entry.Lower;
                }

                alpha = Math.Max(alpha, entry.Lower);
                beta = Math.Min(beta, entry.Upper);
                if (entry.Best != NoMove)
                {
                    hint = BitOperations.TrailingZeroCount(Expand(1UL << entry.Best, rem));
                }

                windowAlpha = alpha;
                windowBeta = beta;
            }
        }

        Span<int> moves = stackalloc int[13];
        int toMove = (_leader + _played) & 3;
        int count;
        if (((_policySeats >> toMove) & 1) != 0)
        {
            moves[0] = PolicyCard(toMove);
            count = 1;
        }
        else
        {
            count = GenerateMoves(moves, hint);
        }

        bool maximizing = (((_leader + _played) & 3) & 1) == 0;
        best = maximizing ? -1 : int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int v = PlayAndSearch(moves[i], alpha, beta);
            if (_aborted)
            {
                return 0;
            }

            if (maximizing)
            {
                if (v > best)
                {
                    best = v;
                    bestMove = moves[i];
                    if (v > alpha)
                    {
                        alpha = v;
                    }
                }
            }
            else if (v < best)
            {
                best = v;
                bestMove = moves[i];
                if (v < beta)
                {
                    beta = v;
                }
            }

            if (alpha >= beta)
            {
                break;
            }
        }

        if (!Unsafe.IsNullRef(ref entry))
        {
            int lower = 0;
            int upper = _pile + _tricksLeft;
            if (entry.Meta == meta && entry.H0 == h0 && entry.H1 == h1 && entry.H2 == h2 && entry.H3 == h3)
            {
                lower = entry.Lower;
                upper = entry.Upper;
            }
            else
            {
                entry.Meta = meta;
                entry.H0 = h0;
                entry.H1 = h1;
                entry.H2 = h2;
                entry.H3 = h3;
            }

            if (best <= windowAlpha)
            {
                upper = Math.Min(upper, best);
            }
            else if (best >= windowBeta)
            {
                lower = Math.Max(lower, best);
            }
            else
            {
                lower = best;
                upper = best;
            }

            entry.Lower = (sbyte)lower;
            entry.Upper = (sbyte)upper;
            entry.Best = bestMove == NoMove ? (byte)NoMove : (byte)BitOperations.PopCount(_remaining & ((1UL << bestMove) - 1));
        }

        return best;
    }

    private int PlayAndSearch(int card, int alpha, int beta) => PlayAndThen(card, null, alpha, beta);

    private int PlayAndThen(int card, Func<TrickSolver, int>? then, int alpha = 0, int beta = 0)
    {
        int seat = (_leader + _played) & 3;
        ulong bit = 1UL << card;
        int savedWinSeat = _winSeat;
        int savedWinCard = _winCard;
        int savedLed = _led;
        ulong savedTrick = _trickMask;
        _hands[seat] &= ~bit;
        _trickCards[_played] = card;
        _trickMask = _played == 0 ? bit : _trickMask | bit;
        if (_played == 0)
        {
            _led = card >> 4;
            _winSeat = seat;
            _winCard = card;
        }
        else if (BeatsIndex(card, _winCard))
        {
            _winSeat = seat;
            _winCard = card;
        }

        int v;
        if (_played < 3)
        {
            _played++;
            v = then is null ? Search(alpha, beta) : then(this);
            _played--;
        }
        else
        {
            // The trick is complete: the winner leads next and seniority decides whether a pile is claimed.
            int savedLeader = _leader;
            int savedSenior = _senior;
            int t0 = _trickCards[0];
            int t1 = _trickCards[1];
            int t2 = _trickCards[2];
            int savedPile = _pile;
            ulong savedRemaining = _remaining;
            int round = Deck.HandSize - _tricksLeft + 1;
            int claimed = SeniorityClaim(round, _winSeat + 1, ref _senior, ref _pile);
            int gain = (_winSeat & 1) == 0 ? claimed : 0;
            _remaining &= ~_trickMask;
            _leader = _winSeat;
            _played = 0;
            _tricksLeft--;
            v = gain + (then is null ? Search(alpha - gain, beta - gain) : then(this));
            _tricksLeft++;
            _played = 3;
            _trickCards[0] = t0;
            _trickCards[1] = t1;
            _trickCards[2] = t2;
            _leader = savedLeader;
            _senior = savedSenior;
            _pile = savedPile;
            _remaining = savedRemaining;
        }

        _hands[seat] |= bit;
        _trickMask = savedTrick;
        _winSeat = savedWinSeat;
        _winCard = savedWinCard;
        _led = savedLed;
        return v;
    }

    /// <summary>
    /// The legal cards of the seat to move, one per group of equivalent cards (the lowest of the group), best first.
    /// Cards of a suit are equivalent when no remaining card of another hand (cards of the trick in progress count
    /// as remaining) lies between them.
    /// </summary>
    private int GenerateMoves(Span<int> moves, int hint)
    {
        int seat = (_leader + _played) & 3;
        ulong hand = _hands[seat];
        ulong legal = hand;
        if (_played > 0)
        {
            ulong follow = hand & SeatView.SuitMask(_led);
            if (follow != 0)
            {
                legal = follow;
            }
        }

        Span<int> scores = stackalloc int[13];
        int count = 0;
        bool partnerWins = _played > 0 && ((_winSeat ^ seat) & 1) == 0;
        ulong rest = legal;
        while (rest != 0)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            ulong below = _remaining & ((1UL << c) - 1) & SeatView.SuitMask(c >> 4);
            if (_policySeats == 0 && below != 0 && (legal & (1UL << (63 - BitOperations.LeadingZeroCount(below)))) != 0)
            {
                continue; // the next lower remaining card is ours: same group, already listed
            }

            int score = Score(c, seat, partnerWins);
            if (c == hint)
            {
                score = int.MaxValue;
            }

            // Insertion by score, highest first.
            int j = count++;
            while (j > 0 && scores[j - 1] < score)
            {
                scores[j] = scores[j - 1];
                moves[j] = moves[j - 1];
                j--;
            }

            scores[j] = score;
            moves[j] = c;
        }

        return count;
    }

    private int Score(int c, int seat, bool partnerWins)
    {
        int suit = c >> 4;
        int num = c & 15;
        if (_played == 0)
        {
            // Leading: a card that tops its suit first (non-trumps before trumps), then low cards.
            ulong higher = _remaining & SeatView.SuitMask(suit) & ~((2UL << c) - 1);
            if ((higher & ~_hands[seat]) == 0)
            {
                return suit == _trump ? 150 + num : 200 + num;
            }

            return 50 - num;
        }

        bool wins = BeatsIndex(c, _winCard);
        if (partnerWins)
        {
            return wins ? 20 - num : 100 - num;
        }

        if (wins)
        {
            return 200 - num;
        }

        return 100 - num;
    }

    // The card the fixed rules play for a seat in the position (the trick's cards most recent first, as they read them).
    // The card of a seat that plays by a policy: the rules' card, or for a planned seat the card of its fight for the pile.
    private int PolicyCard(int seat)
    {
        int rules = RulesCard(seat);
        int round = Deck.HandSize - _tricksLeft + 1;
        if (((_plannedSeats >> seat) & 1) == 0 || round < 4 || round > 12)
        {
            return rules;
        }

        CardCode win = _played == 0 ? CardCode.None : SeatView.CardOfIndex(_winCard);
        int holder = _played == 0 ? _leader : _winSeat;
        return RulesPlayout.Planned(_hands, seat, _played, (CardType)_led, _trump, round == 4 ? holder + 1 : _senior, holder, win, SeatView.CardOfIndex(rules)).Index;
    }

    private int RulesCard(int seat)
    {
        Span<CardCode> table = stackalloc CardCode[3];
        for (int j = 0; j < _played; j++)
        {
            table[j] = SeatView.CardOfIndex(_trickCards[_played - 1 - j]);
        }

        int round = Deck.HandSize - _tricksLeft + 1;
        return CardChoice.Choose(HandSuits.FromBits(_hands[seat]), _played, table[.._played], (CardType)_led, (CardType)_trump, round).Index;
    }

    /// <summary>
    /// The seniority step after trick <paramref name="round"/> won by seat <paramref name="w"/> (1 to 4): the trick
    /// joins the pile, and the tricks claimed by the winner's team are returned (0 when the pile keeps growing). The
    /// rule itself is <see cref="TrickRules.SeniorityStep"/>; this only carries the pile as a count of tricks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SeniorityClaim(int round, int w, ref int senior, ref int pile)
    {
        pile++;
        SeniorityOutcome outcome = TrickRules.SeniorityStep(round, w, senior, pile * 4);
        senior = outcome.SeniorAfter;
        if (!outcome.ClearsPile)
        {
            return 0;
        }

        pile = 0;
        return outcome.ClaimedTricks;
    }

    private bool BeatsIndex(int card, int winning)
    {
        int suit = card >> 4;
        if (suit == winning >> 4)
        {
            return card > winning;
        }

        return suit == _trump;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong h0, ulong h1, ulong h2, ulong meta)
    {
        ulong x = (h0 * 0x9E3779B97F4A7C15UL) ^ (h1 * 0xC2B2AE3D27D4EB4FUL) ^ (h2 * 0x165667B19E3779F9UL) ^ (meta * 0xD6E8FEB86659FD93UL);
        x ^= x >> 31;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 29;
        return x;
    }

    // The bits of `value` at the places of `mask`, packed to the low end (the fourth hand follows from the other three).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Compress(ulong value, ulong mask)
    {
        if (Bmi2.X64.IsSupported)
        {
            return Bmi2.X64.ParallelBitExtract(value, mask);
        }

        ulong result = 0;
        ulong bit = 1;
        while (mask != 0)
        {
            ulong low = mask & (0 - mask);
            if ((value & low) != 0)
            {
                result |= bit;
            }

            bit <<= 1;
            mask &= mask - 1;
        }

        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Expand(ulong value, ulong mask)
    {
        if (Bmi2.X64.IsSupported)
        {
            return Bmi2.X64.ParallelBitDeposit(value, mask);
        }

        ulong result = 0;
        ulong bit = 1;
        while (mask != 0)
        {
            ulong low = mask & (0 - mask);
            if ((value & bit) != 0)
            {
                result |= low;
            }

            bit <<= 1;
            mask &= mask - 1;
        }

        return result;
    }

    private struct Entry
    {
        public ulong H0;
        public ulong H1;
        public ulong H2;
        public ulong H3;
        public ulong Meta;
        public sbyte Lower;
        public sbyte Upper;
        public byte Best;
    }
}
