using System.Diagnostics;
using System.Numerics;

namespace CrownTricks.Core.Expert;

/// <summary>
/// How much an expert decision may search.
/// </summary>
/// <param name="Samples">Deals of the unseen cards solved exactly per decision, with at most <paramref name="ExactTricks"/> tricks left.</param>
/// <param name="ExactTricks">With at most this many tricks left every sample is searched to the end of the deal.</param>
/// <param name="PlayoutSamples">With more tricks left: deals per decision on which each card is played out by the rules (0: the rules' card).</param>
/// <param name="NodesPerSample">A sample whose search passes this many nodes is dropped (0: no limit).</param>
/// <param name="TimeLimit">A wall-clock deadline for the whole decision, counted from its start (zero: none): when it is reached the search stops, the exact search of a deal in progress included, and the card is chosen from the deals scored so far. It cuts only when reached, so a decision that ends in time does not depend on the machine's speed.</param>
/// <param name="AgainstRules">The exact search lets the seats the view knows to play by the rules play their rules' card.</param>
/// <param name="Inference">With no seat known to play by the rules, the deals are weighed by how well every other seat's earlier cards fit the rules' choice (<see cref="DealSampler"/>), and seats that fit them throughout are read as rules players.</param>
/// <param name="PlannedPlayouts">In the playouts the seats not read as rules players fight for the pile (<see cref="RulesPlayout"/>) instead of playing the plain rules.</param>
/// <param name="SureCards">With <paramref name="Inference"/>: a seat read as a rules player is played by its rules' card in the exact search too once it has played this many cards ...</param>
/// <param name="SureShare">... and its cards fit the rules on this share (in %) of the weighed deals. Sooner is bolder: against a seat that only mostly follows the rules the open search's best play is the safer model.</param>
/// <param name="HedgedReading">In the exact search, a deal where seats are played as read rules players counts a second time with every seat at its best play, so a wrong reading costs less.</param>
/// <param name="TeamPlay">With <paramref name="PlannedPlayouts"/>: what the seats that fight for the pile in the playouts also do for their side.</param>
/// <param name="PlanSamples">With more than <paramref name="ExactTricks"/> tricks left: when above zero, this many deals are scored instead of the playouts, each by a search in which the seat plans all its later cards against the other three playing as in a playout (the rules, or the fight for the pile) — its own later cards are then its best, not a fixed policy's.</param>
/// <param name="SoftEarly">With <paramref name="Inference"/>: what a computer seat's card in tricks 1 to 3 that its rules would not have played from a deal costs that deal, in quarters of the exponent (8: e^(−2)); the person's cost half.</param>
/// <param name="SoftLate">The same from trick 4 on.</param>
/// <param name="JointChain">With <paramref name="Inference"/> and seats the engine read as rules players (not seats the view names): the other seats' cards still weigh the deals, in a chain that keeps the rules seats' cards hard (otherwise those seats' hands are dealt by the facts alone).</param>
/// <param name="RulesTolerance">Before the exact search, the rules' card is played when it wins in at most this many per thousand playouts fewer than the best card, unless the partner plays like the rules (a rules player reads nothing): a seat that keeps to the rules where little is lost is easier for a partner that reads cards.</param>
/// <param name="ReadTries">With seats read as (or known to be) rules players: deals tried for one that agrees with every card they played; the one that disagrees least is used when none does.</param>
/// <param name="RepairSteps">Card swaps that may mend each such deal towards their cards.</param>
/// <param name="JointHard">In that chain, what a read rules seat's card that its rules would not have played costs a deal, in the same quarters (48 or more: never accepted).</param>
public readonly record struct ExpertBudget(int Samples, int ExactTricks, int PlayoutSamples, long NodesPerSample, TimeSpan TimeLimit, bool AgainstRules = true, bool Inference = false, bool PlannedPlayouts = false, int SureCards = 6, int SureShare = 60, int PlanSamples = 0, TeamPlay TeamPlay = TeamPlay.None, bool HedgedReading = false,
    int SoftEarly = 8, int SoftLate = 8, bool JointChain = false, int JointHard = 24, int RulesTolerance = 0, int ReadTries = 16, int RepairSteps = 64)
{
    /// <summary>
    /// The budget the game and the tournament use. Its deadline answers half a second into a decision, well inside
    /// the table's one-second wait however busy the machine; a decision cut by it depends on the machine's speed.
    /// </summary>
    public static ExpertBudget Standard => new(Samples: 96, ExactTricks: 6, PlayoutSamples: 1000, NodesPerSample: 2_000_000, TimeLimit: TimeSpan.FromMilliseconds(500), Inference: true, PlannedPlayouts: true, SoftEarly: 10, SoftLate: 12, JointChain: true);

    /// <summary>
    /// The engine as it played before it read every seat's cards: deals that keep to the facts only, plain rules
    /// playouts, exact search from 5 tricks left on 48 deals. Kept to measure the engine against; the game does not use it.
    /// </summary>
    public static ExpertBudget Previous => new(Samples: 48, ExactTricks: 5, PlayoutSamples: 1000, NodesPerSample: 2_000_000, TimeLimit: TimeSpan.Zero);

    /// <summary>A bold player: it plays against a seat as a rules player sooner, after 4 cards that fit the rules on half of the deals.</summary>
    public static ExpertBudget Bold => Standard with { SureCards = 4, SureShare = 50 };

    /// <summary>A cautious player: it keeps to the opponents' best defence until a seat has played 8 cards by the rules.</summary>
    public static ExpertBudget Cautious => Standard with { SureCards = 8 };

    /// <summary>The budget of a style by its name ("standard", "bold", "cautious"), or null.</summary>
    public static ExpertBudget? OfStyle(string name) => name switch
    {
        "standard" => Standard,
        "bold" => Bold,
        "cautious" => Cautious,
        _ => null,
    };
}

/// <summary>The card an expert decision plays, and what it cost.</summary>
/// <param name="Card">The card to play, always a legal one of the seat's hand.</param>
/// <param name="Samples">Samples solved and counted.</param>
/// <param name="Nodes">Search nodes over all samples.</param>
/// <param name="FromRules">True when no sample was solved (no time, cancelled) and the card is the rules' choice.</param>
public readonly record struct ExpertDecision(CardCode Card, int Samples, long Nodes, bool FromRules);

/// <summary>
/// The expert card player: deals the cards the seat has not seen many times at random, in agreement with what it has
/// seen (<see cref="DealSampler"/>), scores each of its cards on each deal, and plays the card with the best result
/// over the deals — the most deals in which its team wins the match, then the most tricks. Late in the deal a card's
/// score on a deal is exact, from a search with all hands open (<see cref="TrickSolver"/>); earlier, where that search
/// costs too much, the card is followed by a playout on many more deals, in which the seats that play by the rules
/// play their rules' card and the others fight for the pile (<see cref="RulesPlayout"/>). Seats the view names as
/// rules players, or whose every card so far fits the rules on most weighed deals, narrow the deals by what their
/// earlier cards tell (<see cref="DealSampler"/>); named ones, and read ones once the reading is sure, play their
/// rules' card in the exact search. The other seats' cards weigh the deals softly.
/// Equal results go to the card the fixed rules would play when it is among the best, otherwise to the lowest.
/// It reads only a <see cref="SeatView"/>, so it cannot see another hand. One instance per thread; the same view,
/// budget and seed give the same card (unless a time limit cut the sampling short).
/// </summary>
public sealed class ExpertPlayer
{
    private readonly TrickSolver _solver = new();
    private readonly ulong[] _hands = new ulong[4];
    private readonly int[] _wins = new int[64];
    private readonly int[] _tricks = new int[64];
    private readonly int[] _moves = new int[13];
    private readonly int[] _values = new int[13];

    /// <summary>For measuring only (the bench's tournament): the real hands by seat index, or null. The game never sets it.</summary>
    internal ulong[]? Truth { get; set; }

    /// <summary>For measuring only: the seats (bit = seat index) whose real hand every sampled deal is given.</summary>
    internal int RevealSeats { get; set; }

    /// <summary>For measuring only: the seats that really play by the rules, to judge the reading against.</summary>
    internal int TrueRulesSeats { get; set; }

    /// <summary>For measuring only: where the sampled deals are compared with <see cref="Truth"/>.</summary>
    internal SamplerStats? Stats { get; set; }

    /// <summary>The card to play from <paramref name="view"/>.</summary>
    public ExpertDecision Choose(SeatView view, ExpertBudget budget, ulong seed, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(view);
        long start = Stopwatch.GetTimestamp();
        long deadline = budget.TimeLimit > TimeSpan.Zero ? start + (long)(budget.TimeLimit.TotalSeconds * Stopwatch.Frequency) : 0;
        ulong legal = view.Legal;
        CardCode rules = view.RulesChoice();
        if (IsOneGroup(view, legal))
        {
            return new ExpertDecision(PlayFromGroup(view, legal, BitOperations.TrailingZeroCount(legal), rules), 0, 0, false);
        }

        int tricksLeft = Deck.HandSize - view.Round + 1;
        bool exact = tricksLeft <= budget.ExactTricks;
        if (!exact && budget.PlayoutSamples <= 0)
        {
            return new ExpertDecision(rules, 0, 0, false);
        }

        int seatIndex = view.Seat - 1;
        bool teamA = (seatIndex & 1) == 0;
        int own = teamA ? view.MyTeamTricks : view.OppTeamTricks;
        int future = view.PileTricks + tricksLeft;

        Array.Clear(_wins);
        Array.Clear(_tricks);
        var random = new Pcg32(seed, 0x5851F42D4C957F2DUL);
        SeatView asSeen = view;
        int searchAsRules = view.RulesSeats;
        int partnerBit = 1 << ((seatIndex + 2) & 3);
        bool partnerReads = (view.RulesSeats & partnerBit) == 0;
        if (budget.Inference && view.RulesSeats == 0)
        {
            // Seats whose every card so far fits the fixed rules on most deals that fit what was seen are read as
            // playing by the rules: their cards then narrow the deals hard, the playouts give them their rules'
            // card, and once the reading is sure the exact search does too.
            int rulesLike = RulesLikeSeats(view, budget, ref random, out searchAsRules);
            partnerReads = (rulesLike & partnerBit) == 0;
            if (Stats != null)
            {
                for (int s = 0; s < 4; s++)
                {
                    if (s != seatIndex && view.PlayedBy[s] >= DetectCards)
                    {
                        Stats.Reading[(TrueRulesSeats >> s) & 1, (rulesLike >> s) & 1, (searchAsRules >> s) & 1]++;
                    }
                }
            }

            if (rulesLike != 0)
            {
                view = view.WithRulesSeats(rulesLike);
            }
        }

        // Seats not read as rules players: in the playouts they fight for the pile (planned), the others play the rules.
        int planned = budget.PlannedPlayouts ? 0b1111 & ~view.RulesSeats : 0;
        // The joint chain only where the engine read the rules players itself: where the table names them (the hint at
        // Normal) it measured worse than the hard reading alone.
        var model = new SoftModel(budget.SoftEarly, budget.SoftLate, budget.JointChain && asSeen.RulesSeats == 0, budget.JointHard, budget.ReadTries, budget.RepairSteps);
        DealSampler sampler = NewSampler(view, budget.Inference, model);
        DealSampler? facts = Stats != null && Truth != null ? NewSampler(asSeen, inference: false, SoftModel.Rules) : null;
        Span<ulong> factHands = stackalloc ulong[4];
        var factRandom = new Pcg32(seed, 0xDA3E39CB94B95BDBUL);
        if (Stats != null)
        {
            Stats.Decisions[exact ? 1 : 0]++;
        }

        long nodes = 0;
        int solved = 0;
        bool plan = !exact && budget.PlanSamples > 0;
        int samples = exact ? budget.Samples : plan ? budget.PlanSamples : budget.PlayoutSamples;
        Span<CardCode> trick = stackalloc CardCode[4];
        int onTable = view.OnTableCount;
        for (int i = 0; i < onTable; i++)
        {
            trick[i] = view.Plays[view.Plays.Length - onTable + i];
        }

        Span<ulong> playout = stackalloc ulong[4];
        for (int sample = 0; sample < samples; sample++)
        {
            if (cancel.IsCancellationRequested || (deadline != 0 && Stopwatch.GetTimestamp() >= deadline))
            {
                break;
            }

            if (sample == ProbeSamples && view != asSeen && sampler.Tries.Agreeing * 2 < sampler.Tries.Dealt)
            {
                // Few deals fit the seats read as rules players after all: start again, weighing the deals only.
                view = asSeen;
                planned = budget.PlannedPlayouts ? 0b1111 : 0;
                sampler = NewSampler(view, budget.Inference, model);
                if (Stats != null)
                {
                    Stats.Dropped++;
                }

                Array.Clear(_wins);
                Array.Clear(_tricks);
                solved = 0;
                sample = -1;
                continue;
            }

            if (!sampler.Sample(ref random, _hands))
            {
                continue;
            }

            if (facts != null && facts.Sample(ref factRandom, factHands))
            {
                Stats!.AddDeal(exact ? 1 : 0, seatIndex, _hands, factHands, Truth, (int)view.Trump);
            }

            int count;
            if (plan)
            {
                // Only this seat chooses: the others play their playout card, so the search plans this seat's own
                // later cards against that model of the table.
                int others = 0b1111 & ~(1 << seatIndex);
                _solver.SetPosition(_hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, others & ~planned, others & planned);
                count = _solver.ScoreMoves(_moves, _values, budget.NodesPerSample, cancel, deadline);
                nodes += _solver.Nodes;
                if (count < 0)
                {
                    continue;
                }
            }
            else if (exact)
            {
                int asRules = budget.AgainstRules ? searchAsRules & view.RulesSeats : 0;
                if (asRules != 0 && budget.HedgedReading)
                {
                    // The seats read as rules players may not be: the deal counts once with their best defence too.
                    _solver.SetPosition(_hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round);
                    count = _solver.ScoreMoves(_moves, _values, budget.NodesPerSample, cancel, deadline);
                    nodes += _solver.Nodes;
                    if (count < 0)
                    {
                        continue;
                    }

                    Tally(count, own, future, teamA);
                }

                _solver.SetPosition(_hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, asRules);
                count = _solver.ScoreMoves(_moves, _values, budget.NodesPerSample, cancel, deadline);
                nodes += _solver.Nodes;
                if (count < 0)
                {
                    continue;
                }
            }
            else
            {
                count = 0;
                ulong cards = legal;
                while (cards != 0)
                {
                    int c = BitOperations.TrailingZeroCount(cards);
                    cards &= cards - 1;
                    if (!IsGroupLowest(view, legal, c))
                    {
                        continue;
                    }

                    _hands.CopyTo(playout);
                    playout[seatIndex] &= ~(1UL << c);
                    trick[onTable] = SeatView.CardOfIndex(c);
                    _moves[count] = c;
                    _values[count] = RulesPlayout.Play(playout, view.Trump, view.Leader - 1, trick[..(onTable + 1)], view.Senior, view.PileTricks, view.Round, planned, budget.TeamPlay);
                    count++;
                }

                nodes += count;
            }

            solved++;
            Tally(count, own, future, teamA);
        }

        if (Stats != null)
        {
            Stats.Dealt += sampler.Tries.Dealt;
            Stats.Agreeing += sampler.Tries.Agreeing;
        }

        if (solved == 0)
        {
            return new ExpertDecision(rules, 0, nodes, true);
        }

        int best = -1;
        ulong rest = legal;
        while (rest != 0)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (!IsGroupLowest(view, legal, c))
            {
                continue;
            }

            if (best < 0 || _wins[c] > _wins[best] || (_wins[c] == _wins[best] && _tricks[c] > _tricks[best]) ||
                (_wins[c] == _wins[best] && _tricks[c] == _tricks[best] && GroupLowest(view, legal, rules.Index) == c))
            {
                best = c;
            }
        }

        if (budget.RulesTolerance > 0 && !exact && partnerReads && !rules.IsNone)
        {
            int r = GroupLowest(view, legal, rules.Index);
            if ((_wins[best] - _wins[r]) * 1000L <= (long)budget.RulesTolerance * solved)
            {
                best = r;
            }
        }

        return new ExpertDecision(PlayFromGroup(view, legal, best, rules), solved, nodes, false);
    }

    // Adds the scored cards of one deal (_moves, _values) to the matches won and tricks of each card.
    private void Tally(int count, int own, int future, bool teamA)
    {
        for (int i = 0; i < count; i++)
        {
            int mine = own + (teamA ? _values[i] : future - _values[i]);
            int c = _moves[i];
            _tricks[c] += mine;
            if (mine * 2 > Deck.HandSize)
            {
                _wins[c]++;
            }
        }
    }

    private const int ProbeSamples = 8;

    // A seat is read as a rules player once it has played this many cards and fits the rules on this share (in %)
    // of a run of weighed deals. Measured on seeded positions: a rules seat fits on 62–77 % of them from its second
    // card on, an expert seat on 32 % at its second card and under 8 % from its fourth.
    private const int DetectCards = 2;
    private const int DetectShare = 35;

    // The other seats (bit = seat index) that have played enough cards and whose cards all fit the rules on most of
    // a run of weighed deals; sure gets those the exact search lets play their rules' card (the budget's SureCards and SureShare).
    private int RulesLikeSeats(SeatView view, ExpertBudget budget, ref Pcg32 random, out int sure)
    {
        sure = 0;
        const int Runs = 40;
        int self = view.Seat - 1;
        int candidates = 0;
        for (int s = 0; s < 4; s++)
        {
            if (s != self && view.PlayedBy[s] >= DetectCards)
            {
                candidates |= 1 << s;
            }
        }

        if (candidates == 0)
        {
            return 0;
        }

        DealSampler sampler = NewSampler(view, inference: true, SoftModel.Rules);
        Span<ulong> hands = stackalloc ulong[4];
        Span<int> agree = stackalloc int[4];
        for (int run = 0; run < Runs; run++)
        {
            if (!sampler.Sample(ref random, hands))
            {
                return 0;
            }

            for (int s = 0; s < 4; s++)
            {
                if (sampler.SeatCost(s) == 0)
                {
                    agree[s]++;
                }
            }
        }

        int mask = 0;
        for (int s = 0; s < 4; s++)
        {
            if ((candidates & (1 << s)) != 0 && agree[s] * 100 >= DetectShare * Runs)
            {
                if (view.PlayedBy[s] >= budget.SureCards && agree[s] * 100 >= budget.SureShare * Runs)
                {
                    sure |= 1 << s;
                }

                mask |= 1 << s;
            }
        }

        return mask;
    }

    // A sampler for the view; when measuring with real hands shown, the revealed seats' hands are put in every deal.
    private DealSampler NewSampler(SeatView view, bool inference, SoftModel model)
    {
        var sampler = new DealSampler(view, inference, model);
        if (Truth != null)
        {
            for (int s = 0; s < 4; s++)
            {
                if (s != view.Seat - 1 && (RevealSeats & (1 << s)) != 0)
                {
                    sampler.Reveal(s, Truth[s]);
                }
            }
        }

        return sampler;
    }

    // Cards still in play from the seat's point of view: everything not played in a finished trick.
    private static ulong Remaining(SeatView view)
    {
        ulong finished = view.Played;
        foreach (CardCode card in view.TrickBySeat)
        {
            if (!card.IsNone)
            {
                finished &= ~SeatView.Bit(card);
            }
        }

        return 0x7FFC7FFC7FFC7FFCUL & ~finished;
    }

    private static bool IsGroupLowest(SeatView view, ulong legal, int c) => GroupLowest(view, legal, c) == c;

    // The lowest card of the group of equivalent legal cards that holds card c.
    private static int GroupLowest(SeatView view, ulong legal, int c)
    {
        ulong remaining = Remaining(view);
        while (true)
        {
            ulong below = remaining & ((1UL << c) - 1) & SeatView.SuitMask(c >> 4);
            if (below == 0)
            {
                return c;
            }

            int next = 63 - BitOperations.LeadingZeroCount(below);
            if ((legal & (1UL << next)) == 0)
            {
                return c;
            }

            c = next;
        }
    }

    private static bool IsOneGroup(SeatView view, ulong legal)
    {
        int first = GroupLowest(view, legal, BitOperations.TrailingZeroCount(legal));
        ulong rest = legal;
        while (rest != 0)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (GroupLowest(view, legal, c) != first)
            {
                return false;
            }
        }

        return true;
    }

    // The card played from a group: the rules' card when it is in the group, otherwise the group's lowest.
    private static CardCode PlayFromGroup(SeatView view, ulong legal, int lowest, CardCode rules)
    {
        if (!rules.IsNone && (legal & SeatView.Bit(rules)) != 0 && GroupLowest(view, legal, rules.Index) == GroupLowest(view, legal, lowest))
        {
            return rules;
        }

        return SeatView.CardOfIndex(GroupLowest(view, legal, lowest));
    }
}
