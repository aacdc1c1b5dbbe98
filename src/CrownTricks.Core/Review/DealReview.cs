using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CrownTricks.Core.Expert;
using CrownTricks.Core.Record;

namespace CrownTricks.Core.Review;

/// <summary>
/// What one of the user's cards cost, by two judges. From the user's seat: the expert engine's card for what the
/// user could know then (its hand and the cards played), and both cards scored on the same deals of the unseen
/// cards, dealt in agreement with what the user had seen; the cost is the tricks (and the share of deals won) the
/// played card gave away against the engine's card. With all hands open: the exact search's best card against the
/// card played, when the search finished within its share of the time (late in the deal it always does).
/// </summary>
/// <param name="Trick">The trick the card was played to.</param>
/// <param name="PlayIndex">Its place among the deal's 52 plays.</param>
/// <param name="Played">The card the user played.</param>
/// <param name="SeatBest">The engine's card from the user's seat (the played card when they agree).</param>
/// <param name="SeatTricks">Tricks the played card gave away against <paramref name="SeatBest"/>, on average over the deals (never below 0).</param>
/// <param name="SeatMatch">The share of those deals won with <paramref name="SeatBest"/> but lost with the played card (never below 0).</param>
/// <param name="OpenSolved">True when the open-hands search finished.</param>
/// <param name="OpenBest">The best card with all hands open (when solved).</param>
/// <param name="OpenTricks">Tricks the played card gave away against <paramref name="OpenBest"/> with best play by all (when solved).</param>
/// <param name="OpenMatch">True when with best play the played card lost a match <paramref name="OpenBest"/> would have won.</param>
public readonly record struct CardCost(
    int Trick,
    int PlayIndex,
    CardCode Played,
    CardCode SeatBest,
    double SeatTricks,
    double SeatMatch,
    bool OpenSolved,
    CardCode OpenBest,
    int OpenTricks,
    bool OpenMatch)
{
    /// <summary>True when either judge found the card costly.</summary>
    public bool IsCostly => SeatTricks >= 0.05 || SeatMatch >= 0.05 || (OpenSolved && OpenTricks > 0);
}

/// <summary>How hard the review looks.</summary>
/// <param name="Samples">Deals of the unseen cards each of the user's decisions is scored on.</param>
/// <param name="Threads">Decisions looked at side by side.</param>
/// <param name="TimeLimit">The whole analysis stops by then: open-hands searches still running are left unsolved.</param>
/// <param name="OpenNodes">An open-hands search that passes this many nodes is left unsolved.</param>
public readonly record struct ReviewBudget(int Samples, int Threads, TimeSpan TimeLimit, long OpenNodes)
{
    /// <summary>What the game uses: about two seconds at most on four cores.</summary>
    public static ReviewBudget Standard => new(Samples: 300, Threads: 4, TimeLimit: TimeSpan.FromSeconds(1.8), OpenNodes: 12_000_000);
}

/// <summary>
/// The review of a deal played at the table: for each card the user (seat 1) played, what it cost (<see cref="CardCost"/>),
/// and the three costliest with one sentence each on why, in the table's own words. Pure and deterministic but for
/// the time limit; it runs on worker threads and returns when done or when the time is up.
/// </summary>
public sealed class DealReview
{
    private DealReview(DealRecord record, CardCost[] costs, TimeSpan elapsed)
    {
        Record = record;
        Costs = costs;
        Elapsed = elapsed;
        Costliest = [.. costs.Where(c => c.IsCostly)
            .OrderByDescending(c => Math.Max(c.SeatTricks, c.OpenSolved ? c.OpenTricks : 0) + c.SeatMatch + (c.OpenMatch ? 1 : 0))
            .ThenBy(c => c.PlayIndex)
            .Take(3)];
    }

    public DealRecord Record { get; }

    /// <summary>Every card the user played, in playing order.</summary>
    public IReadOnlyList<CardCost> Costs { get; }

    /// <summary>The (up to) three costliest cards, costliest first.</summary>
    public IReadOnlyList<CardCost> Costliest { get; }

    /// <summary>How long the analysis took.</summary>
    public TimeSpan Elapsed { get; }

    /// <summary>The cost of the user's card at <paramref name="playIndex"/>, if the user played there.</summary>
    public CardCost? CostAt(int playIndex)
    {
        foreach (CardCost c in Costs)
        {
            if (c.PlayIndex == playIndex)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Looks at every card seat 1 played in <paramref name="record"/>.</summary>
    public static DealReview Analyse(DealRecord record, ReviewBudget budget, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        long start = Stopwatch.GetTimestamp();
        var decisions = new List<int>();
        for (int i = 0; i < record.Plays.Length; i++)
        {
            if (record.SeatOfPlay(i) == 1)
            {
                decisions.Add(i);
            }
        }

        var costs = new CardCost[decisions.Count];
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(budget.TimeLimit);

        // The seat's judgement is cheap and always finished first; the open-hands searches use what time is left,
        // the late ones (cheap, always solved) before the early ones. Each worker keeps its judges (two search
        // tables of 5 MB) for both rounds.
        int workers = Math.Clamp(budget.Threads, 1, Math.Max(1, decisions.Count));
        var judges = new Judges[workers];
        var seatWork = new System.Collections.Concurrent.ConcurrentQueue<int>(Enumerable.Range(0, decisions.Count));
        var openWork = new System.Collections.Concurrent.ConcurrentQueue<int>(Enumerable.Range(0, decisions.Count).Reverse());
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            Judges mine = judges[w] = new Judges();
            while (!cancel.IsCancellationRequested && seatWork.TryDequeue(out int i))
            {
                costs[i] = mine.SeatJudgement(record, decisions[i], budget.Samples);
            }
        });
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            Judges mine = judges[w];
            while (!deadline.IsCancellationRequested && openWork.TryDequeue(out int i))
            {
                costs[i] = mine.OpenJudgement(record, decisions[i], costs[i], budget.OpenNodes, deadline.Token);
            }
        });
        return new DealReview(record, costs, Stopwatch.GetElapsedTime(start));
    }

    /// <summary>
    /// One sentence on why a card cost what it did: what happened to its trick, and what the better card was.
    /// </summary>
    public string Why(CardCost cost)
    {
        TrickEnd end = Record.Tricks.Length >= cost.Trick ? Record.Tricks[cost.Trick - 1] : default;
        CardCode better = cost.SeatTricks >= (cost.OpenSolved ? cost.OpenTricks : 0) || !cost.OpenSolved ? cost.SeatBest : cost.OpenBest;
        if (better == cost.Played && cost.OpenSolved)
        {
            better = cost.OpenBest;
        }

        string played = Words(cost.Played);
        string instead = "the " + Words(better) + " was the better card";
        string what;
        if (end.Trick == 0)
        {
            what = $"Trick {N(cost.Trick)}: the {played}";
        }
        else if (TrickRules.TeamOf(end.Winner) == Team.Opponent)
        {
            what = end.ClaimTeam == Team.Opponent
                ? $"Trick {N(cost.Trick)}: the {played} let {Seat(end.Winner)} take the trick and claim {Tricks(end.ClaimedTricks)} for the opponents"
                : end.SeniorAfter == end.Winner && end.SeniorBefore != end.Winner
                    ? $"Trick {N(cost.Trick)}: the {played} let {Seat(end.Winner)} take the trick and become the senior seat"
                    : $"Trick {N(cost.Trick)}: the {played} gave the trick to {Seat(end.Winner)}";
        }
        else if (end.Winner == 3 && cost.Played.Num >= 12)
        {
            what = $"Trick {N(cost.Trick)}: the {played} went on a trick your partner took anyway";
        }
        else if (end.Winner == 1 && end.ClaimTeam == Team.None && end.SeniorBefore is 2 or 4 && end.Trick >= 5)
        {
            what = $"Trick {N(cost.Trick)}: the {played} took the trick but left the pile open";
        }
        else
        {
            what = $"Trick {N(cost.Trick)}: the {played} kept this trick but cost tricks later";
        }

        double tricks = Math.Max(cost.SeatTricks, cost.OpenSolved ? cost.OpenTricks : 0);
        string size = tricks >= 0.05 ? $" (about {tricks.ToString("0.#", CultureInfo.InvariantCulture)} {(tricks is > 0.95 and < 1.05 ? "trick" : "tricks")})" : "";
        string match = cost.SeatMatch >= 0.5 || cost.OpenMatch ? ", and likely the match" : "";
        return $"{what}; {instead}{size}{match}.";
    }

    /// <summary>A card in words: "Jack of Hearts", "7 of Clubs".</summary>
    public static string Words(CardCode card) => card.IsNone ? "" : card.Num switch
    {
        11 => "Jack",
        12 => "Queen",
        13 => "King",
        14 => "Ace",
        _ => N(card.Num),
    } + " of " + CardNames.SuitWord(card.Suit);

    private static string Seat(int seat) => seat switch
    {
        2 => "Left",
        3 => "your partner",
        4 => "Right",
        _ => "you",
    };

    private static string Tricks(int n) => N(n) + (n == 1 ? " trick" : " tricks");

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The two judges of one worker thread, each with its own search table.</summary>
    private sealed class Judges
    {
        private readonly ExpertPlayer _expert = new();
        private readonly TrickSolver _solver = new();
        private readonly int[] _moves = new int[13];
        private readonly int[] _values = new int[13];

        /// <summary>The engine's card from the user's seat, and both cards scored on the same sampled deals.</summary>
        public CardCost SeatJudgement(DealRecord record, int play, int samples)
        {
            DealState before = record.StateAt(play);
            CardCode played = record.Plays[play];
            DealSetup setup = record.Setup;
            var hand = new List<CardCode>();
            foreach (CardCode c in setup.Hand(1))
            {
                if (before.Hand(1).Contains(c))
                {
                    hand.Add(c);
                }
            }

            int rulesSeats = 0;
            for (int seat = 2; seat <= 4; seat += 2)
            {
                rulesSeats |= setup.LevelOf(seat) == PlayLevel.Normal ? 1 << (seat - 1) : 0;
            }

            var view = new SeatView(1, setup.Trump, (TrumpRule)(int)setup.Naming, setup.FirstLeader, [.. hand], record.Plays[..play], rulesSeats);
            ulong seed = ((ulong)(uint)setup.DealNumber * 0x9E3779B97F4A7C15UL) ^ (ulong)play;
            CardCode best = _expert.Choose(view, ExpertBudget.Standard, seed).Card;
            if (best == played)
            {
                return new CardCost(before.Trick, play, played, best, 0, 0, false, CardCode.None, 0, false);
            }

            // Both cards on the same deals: each followed by the rules at every seat to the end, or, with few tricks
            // left, by best play with all hands of the deal open.
            var sampler = new DealSampler(view);
            var random = new Pcg32(seed, 0xDA3E39CB94B95BDBUL);
            Span<ulong> hands = stackalloc ulong[4];
            int need = 7 - before.MyTeamTricks;
            double tricksPlayed = 0, tricksBest = 0;
            int winsPlayed = 0, winsBest = 0, dealt = 0;
            bool exact = Deck.HandSize - before.Trick + 1 <= ExpertBudget.Standard.ExactTricks;
            for (int i = 0; i < samples; i++)
            {
                if (!sampler.Sample(ref random, hands))
                {
                    continue;
                }

                int a = exact ? SolveAfter(before, hands, played) : PlayOut(record, play, hands, played);
                int b = exact ? SolveAfter(before, hands, best) : PlayOut(record, play, hands, best);
                if (a < 0 || b < 0)
                {
                    continue;
                }

                dealt++;
                tricksPlayed += a;
                tricksBest += b;
                winsPlayed += a >= need ? 1 : 0;
                winsBest += b >= need ? 1 : 0;
            }

            double tricks = dealt == 0 ? 0 : Math.Max(0, (tricksBest - tricksPlayed) / dealt);
            double match = dealt == 0 ? 0 : Math.Max(0, (winsBest - winsPlayed) / (double)dealt);
            return new CardCost(before.Trick, play, played, best, tricks, match, false, CardCode.None, 0, false);
        }

        /// <summary>The exact search with the real hands: the best card against the card played.</summary>
        public CardCost OpenJudgement(DealRecord record, int play, CardCost seat, long nodes, CancellationToken cancel)
        {
            DealState before = record.StateAt(play);
            Span<ulong> hands = stackalloc ulong[4];
            for (int s = 1; s <= 4; s++)
            {
                hands[s - 1] = Bits(before.Hand(s));
            }

            Span<CardCode> trick = stackalloc CardCode[4];
            before.FillTable(trick);
            _solver.SetPosition(hands, (int)before.Trump, before.Leader - 1, trick, before.Senior, before.PileTricks, before.Trick);
            int count = _solver.ScoreMoves(_moves, _values, nodes, cancel);
            if (count < 0)
            {
                return seat;
            }

            int bestValue = -1;
            CardCode bestCard = CardCode.None;
            for (int i = 0; i < count; i++)
            {
                if (_values[i] > bestValue)
                {
                    bestValue = _values[i];
                    bestCard = CardOfIndex(_moves[i]);
                }
            }

            int playedValue = SolveAfter(before, hands, record.Plays[play], nodes, cancel);
            if (playedValue < 0)
            {
                return seat;
            }

            int need = 7 - before.MyTeamTricks;
            int lost = Math.Max(0, bestValue - playedValue);
            return seat with
            {
                OpenSolved = true,
                OpenBest = lost == 0 ? record.Plays[play] : bestCard,
                OpenTricks = lost,
                OpenMatch = bestValue >= need && playedValue < need,
            };
        }

        // The tricks seats 1 and 3 still claim after seat 1 plays card, with best play by all on the hands given.
        private int SolveAfter(in DealState before, ReadOnlySpan<ulong> hands, CardCode card, long nodes = 0, CancellationToken cancel = default)
        {
            Span<ulong> after = stackalloc ulong[4];
            hands.CopyTo(after);
            after[0] &= ~(1UL << card.Index);
            Span<CardCode> trick = stackalloc CardCode[4];
            before.FillTable(trick);
            trick[0] = card;
            if (before.CardsOnTable == 3)
            {
                // The card ends the trick: the search starts from the next one, after the trick's own step.
                DealState next = Position(before, hands).Next(card, out TrickEnd end);
                int claimed = end.ClaimTeam == Team.User ? end.ClaimedTricks : 0;
                if (next.IsOver)
                {
                    return claimed;
                }

                Span<CardCode> empty = stackalloc CardCode[4];
                _solver.SetPosition(after, (int)before.Trump, end.Winner - 1, empty, next.Senior, next.PileTricks, next.Trick);
                int rest = _solver.Solve(nodes, cancel);
                return _solver.Aborted ? -1 : claimed + rest;
            }

            _solver.SetPosition(after, (int)before.Trump, before.Leader - 1, trick, before.Senior, before.PileTricks, before.Trick);
            int value = _solver.Solve(nodes, cancel);
            return _solver.Aborted ? -1 : value;
        }

        // The position before the decision with the hands given (sampled or real), as the state machine holds it.
        private static DealState Position(in DealState before, ReadOnlySpan<ulong> hands) => before.WithHands(hands);

        // The tricks seats 1 and 3 still claim when seat 1 plays card and every seat then plays by the rules.
        private static int PlayOut(DealRecord record, int play, ReadOnlySpan<ulong> hands, CardCode card)
        {
            DealState state = record.StateAt(play).WithHands(hands);
            int mine = state.MyTeamTricks;
            state = state.Next(card, out _);
            Span<CardCode> onTable = stackalloc CardCode[4];
            while (!state.IsOver)
            {
                int seat = state.Turn;
                int c = state.CardsOnTable;
                int n = 0;
                for (int k = c - 1; k >= 0; k--)
                {
                    onTable[n++] = state.OnTable(((state.Leader - 1 + k) % 4) + 1);
                }

                CardCode next = CardChoice.Choose(state.Hand(seat), c, onTable[..c], state.LedSuit, state.Trump, state.Trick);
                if (next.IsNone)
                {
                    return -1;
                }

                state = state.Next(next, out _);
            }

            return state.MyTeamTricks - mine;
        }

        private static ulong Bits(HandSuits hand) => hand.Bits;

        private static CardCode CardOfIndex(int index) => CardCode.Of((CardType)(index >> 4), index & 0xF);
    }
}
