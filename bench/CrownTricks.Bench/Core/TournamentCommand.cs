using System.Diagnostics;
using System.Globalization;
using CrownTricks.Bench.Shared;
using CrownTricks.Core;
using CrownTricks.Core.Expert;
using CrownTricks.Core.Simulation;

namespace CrownTricks.Bench.Core;

/// <summary>
/// "tournament N [--threads K] [--seed S] [--pairing NAME] [--samples M]": plays N duplicate deal pairs for each
/// pairing. Both plays of a pair share the deal, the trump suit and the first leader; in the second the teams'
/// levels are swapped, so the cards' luck cancels. Deal i starts from the stored result i mod 3 (0 none yet: the
/// ace rule or the user names trump; 1: the user names trump; 2: random trump), as players who keep playing see
/// all three. One line per pairing: the tested team's match win rate with a 95% interval over the deal pairs, its
/// mean tricks per match, and the time per expert decision.
/// </summary>
internal static class TournamentCommand
{
    private const int RulesSeatsPair = 0b1010;

    // First the pairings as the game plays them: no expert seat is told which seats play by the rules.
    private static readonly Pairing[] s_pairings =
    [
        new("Expert pair vs rules pair", "expert-pair", [PlayLevel.Expert, PlayLevel.Normal, PlayLevel.Expert, PlayLevel.Normal]),
        new("Expert partner vs rules pair", "expert-partner", [PlayLevel.Normal, PlayLevel.Normal, PlayLevel.Expert, PlayLevel.Normal]),
        new("Expert pair vs Easy pair", "expert-easy", [PlayLevel.Expert, PlayLevel.Easy, PlayLevel.Expert, PlayLevel.Easy]),
        new("Expert pair vs Expert pair (previous engine)", "expert-previous", [PlayLevel.Expert, PlayLevel.Expert, PlayLevel.Expert, PlayLevel.Expert], PreviousSeats: RulesSeatsPair),
        new("Easy vs Normal", "easy", [PlayLevel.Easy, PlayLevel.Normal, PlayLevel.Easy, PlayLevel.Normal]),
        new("Expert pair vs rules pair, reading the rules seats (the hint at Normal)", "expert-pair-reading", [PlayLevel.Expert, PlayLevel.Normal, PlayLevel.Expert, PlayLevel.Normal], ReadsRulesSeats: true),
    ];

    public static int Run(string[] args)
    {
        if (!TryParse(args, out Options options))
        {
            Console.Error.WriteLine("Usage: tournament N [--threads K] [--seed S] [--pairing " + string.Join('|', s_pairings.Select(p => p.Key)) +
                "] [--samples M] [--exact T] [--playouts P] [--plan D] [--team-play F] [--hedged] [--minimax] [--engine previous | --style standard|bold|cautious] [--scores FILE]" +
                " [--shown partner|opponents|all] [--shown-from TRICK] [--sampler-stats] [--soft-early Q] [--soft-late Q] [--joint-chain] [--joint-hard Q] [--rules-tolerance T] [--read-tries N] [--repair-steps N]");
            return 2;
        }

        foreach (Pairing pairing in s_pairings)
        {
            if (options.Only is { } only && !pairing.Key.Equals(only, StringComparison.Ordinal))
            {
                continue;
            }

            PairingResult result = Play(pairing, options);
            Console.WriteLine(result.Line(pairing.Name));
            if (result.Stats != null)
            {
                Console.WriteLine(StatsLines(result.Stats));
            }
        }

        return 0;
    }

    public static PairingResult Play(Pairing pairing, Options options)
    {
        var results = new PairingResult[options.Threads];
        int[]? scores = options.ScoresFile != null ? new int[options.Pairs] : null;
        var workers = new Thread[options.Threads];
        long next = -1;
        var clock = Stopwatch.StartNew();
        for (int t = 0; t < options.Threads; t++)
        {
            int index = t;
            results[index] = new PairingResult();
            workers[index] = new Thread(() =>
            {
                var match = new LevelMatch { Budget = options.Budget, UseRulesSeats = pairing.ReadsRulesSeats, Reveal = options.Shown, RevealFrom = options.ShownFrom };
                PairingResult mine = results[index];
                if (options.SamplerStats)
                {
                    mine.Stats = new SamplerStats();
                    match.Stats = mine.Stats;
                }

                match.DecisionTimed = mine.Times.Add;
                Span<PlayLevel> swapped = stackalloc PlayLevel[4];
                for (long i = Interlocked.Increment(ref next); i < options.Pairs; i = Interlocked.Increment(ref next))
                {
                    ulong seed = SplitMix64(options.Seed + (ulong)i);
                    DealStart start = DealStart.FromSeed(seed, (int)(i % 3));
                    LevelMatchResult first = match.Play(start, pairing.Levels, seed, pairing.PreviousSeats);
                    int previousSwapped = 0;
                    for (int s = 0; s < 4; s++)
                    {
                        swapped[s] = pairing.Levels[(s + 1) & 3];
                        previousSwapped |= ((pairing.PreviousSeats >> ((s + 1) & 3)) & 1) << s;
                    }

                    LevelMatchResult second = match.Play(start, swapped, seed, previousSwapped);
                    mine.Add(first.MyTeamTricks, second.OppTeamTricks, first.IllegalCards + second.IllegalCards);
                    if (scores != null)
                    {
                        scores[i] = ((first.MyTeamTricks >= 7 ? 1 : 0) + (second.OppTeamTricks >= 7 ? 1 : 0)) * 100 + first.MyTeamTricks + second.OppTeamTricks;
                    }
                }
            })
            {
                IsBackground = true,
                Name = $"tournament-{index}",
            };
        }

        foreach (Thread worker in workers)
        {
            worker.Start();
        }

        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        if (scores != null)
        {
            // One line per deal pair: matches won (0 to 2) and tricks of the tested team, for comparing two runs deal by deal.
            File.WriteAllLines(options.ScoresFile! + "." + pairing.Key, scores.Select(v => string.Create(CultureInfo.InvariantCulture, $"{v / 100} {v % 100}")));
        }

        var total = new PairingResult { Elapsed = clock.Elapsed, Threads = options.Threads };
        foreach (PairingResult part in results)
        {
            total.Merge(part);
        }

        return total;
    }

    private static bool TryParse(string[] args, out Options options)
    {
        options = new Options();
        CommandOptions? o = CommandOptions.Parse(args, words: 1, required: 1,
            valued: ["--threads", "--seed", "--samples", "--exact", "--playouts", "--scores", "--engine", "--pairing", "--style", "--plan", "--team-play", "--shown", "--soft-early", "--soft-late", "--joint-hard", "--rules-tolerance", "--shown-from", "--read-tries", "--repair-steps"], flags: ["--minimax", "--hedged", "--sampler-stats", "--joint-chain"]);
        if (o == null || !CommandOptions.TryNumber(o.Words[0], 1, out long pairs) ||
            !o.TryNumber("--threads", options.Threads, 1, out long threads) || threads > int.MaxValue ||
            !o.TryNumber("--samples", 0, 1, out long samples) || samples > int.MaxValue ||
            !o.TryNumber("--exact", 0, 1, out long exact) || exact > int.MaxValue ||
            !o.TryNumber("--playouts", 0, 0, out long playouts) || playouts > int.MaxValue ||
            !o.TryNumber("--plan", 0, 0, out long plan) || plan > int.MaxValue ||
            !o.TryNumber("--team-play", 0, 0, out long teamPlay) || teamPlay > 7 ||
            !o.TryNumber("--soft-early", 8, 0, out long softEarly) || softEarly > 48 ||
            !o.TryNumber("--soft-late", 8, 0, out long softLate) || softLate > 48 ||
            !o.TryNumber("--joint-hard", 24, 0, out long jointHard) || jointHard > 48 ||
            !o.TryNumber("--rules-tolerance", 0, 0, out long tolerance) || tolerance > 1000 ||
            !o.TryNumber("--shown-from", 1, 1, out long shownFrom) || shownFrom > Deck.HandSize ||
            !o.TryNumber("--read-tries", 16, 1, out long readTries) || readTries > 10_000 ||
            !o.TryNumber("--repair-steps", 64, 0, out long repairSteps) || repairSteps > 100_000)
        {
            return false;
        }

        ulong seed = options.Seed;
        if (o.Given("--seed") && !ulong.TryParse(o.Text("--seed", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
        {
            return false;
        }

        string engine = o.Text("--engine", "previous");
        string pairing = o.Text("--pairing", s_pairings[0].Key);
        string scores = o.Text("--scores", "x");
        ExpertBudget? style = ExpertBudget.OfStyle(o.Text("--style", "standard"));
        int shown = o.Text("--shown", "none") switch
        {
            "none" => 0,
            "partner" => 1,
            "opponents" => 2,
            "all" => 3,
            _ => -1,
        };
        if (shown < 0 || engine != "previous" || !s_pairings.Any(p => p.Key == pairing) || scores.Length == 0 || style == null || (o.Given("--style") && o.Given("--engine")))
        {
            return false;
        }

        options.Pairs = Math.Min(pairs, int.MaxValue);
        options.Threads = (int)threads;
        options.Seed = seed;
        options.Only = o.Given("--pairing") ? pairing : null;
        options.ScoresFile = o.Given("--scores") ? scores : null;

        // For measuring the sampler: the real hands of the partner or the opponents put in every deal the tested
        // seats sample (what inference could reach at best), and the sampled deals compared with the real ones.
        options.Shown = shown;
        options.ShownFrom = (int)shownFrom;
        options.SamplerStats = o.Has("--sampler-stats");

        // With --engine previous the tested seats play the previous engine too (its figures on the same deals); the
        // budget options then change that engine's budget.
        // With --style the tested seats play the engine in that style (the game's seats: see SeatLevels.StyleOf).
        ExpertBudget budget = o.Given("--engine") ? ExpertBudget.Previous : style.Value;
        if (o.Given("--samples"))
        {
            budget = budget with { Samples = (int)samples };
        }

        if (o.Given("--exact"))
        {
            budget = budget with { ExactTricks = (int)exact };
        }

        if (o.Given("--playouts"))
        {
            budget = budget with { PlayoutSamples = (int)playouts };
        }

        // The inference's model of the seats not read as rules players (see ExpertBudget).
        if (o.Given("--soft-early"))
        {
            budget = budget with { SoftEarly = (int)softEarly };
        }

        if (o.Given("--soft-late"))
        {
            budget = budget with { SoftLate = (int)softLate };
        }

        if (o.Has("--joint-chain"))
        {
            budget = budget with { JointChain = true };
        }

        if (o.Given("--joint-hard"))
        {
            budget = budget with { JointHard = (int)jointHard };
        }

        if (o.Given("--read-tries"))
        {
            budget = budget with { ReadTries = (int)readTries };
        }

        if (o.Given("--repair-steps"))
        {
            budget = budget with { RepairSteps = (int)repairSteps };
        }

        if (o.Given("--rules-tolerance"))
        {
            budget = budget with { RulesTolerance = (int)tolerance };
        }

        if (o.Given("--team-play"))
        {
            budget = budget with { TeamPlay = (TeamPlay)teamPlay };
        }

        if (o.Given("--plan"))
        {
            budget = budget with { PlanSamples = (int)plan };
        }

        if (o.Has("--hedged"))
        {
            budget = budget with { HedgedReading = true };
        }

        if (o.Has("--minimax"))
        {
            budget = budget with { AgainstRules = false };
        }

        options.Budget = budget;
        return true;
    }

    /// <summary>
    /// Gives each deal number a well-scattered seed; SolverCostCommand uses it for its deals as
    /// well. The arithmetic relies on wrapping at 64 bits.
    /// </summary>
    internal static ulong SplitMix64(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    internal sealed class Options
    {
        public long Pairs { get; set; }

        public int Threads { get; set; } = 4;

        public ulong Seed { get; set; } = 1;

        public string? Only { get; set; }

        public string? ScoresFile { get; set; }

        public ExpertBudget Budget { get; set; } = ExpertBudget.Standard;

        public int Shown { get; set; }

        public int ShownFrom { get; set; } = 1;

        public bool SamplerStats { get; set; }
    }

    // The sampler's statistics: the share of the partner's and the opponents' unseen cards each sampled deal puts
    // with their real holder (beside a deal that keeps to the facts only), trumps apart, and how the seats were read.
    private static string StatsLines(SamplerStats st)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        var lines = new List<string>();
        string[] phases = ["playouts", "exact"];
        for (int p = 0; p < 2; p++)
        {
            lines.Add(string.Format(inv, "  {0}: {1:N0} decisions, {2:N0} deals; cards with their holder: partner {3:P1} (facts only {4:P1}), opponents {5:P1} ({6:P1}); trumps {7:P1} ({8:P1})",
                phases[p], st.Decisions[p], st.Samples[p], Share(st.Right[p, 0], st.Cards[p, 0]), Share(st.FactsRight[p, 0], st.Cards[p, 0]),
                Share(st.Right[p, 1], st.Cards[p, 1]), Share(st.FactsRight[p, 1], st.Cards[p, 1]), Share(st.TrumpsRight[p], st.Trumps[p]), Share(st.FactsTrumpsRight[p], st.Trumps[p])));
        }

        lines.Add(string.Format(inv, "  deals agreeing with every read seat: {0:P1} of {1:N0}; readings dropped: {2:N0}", Share(st.Agreeing, st.Dealt), st.Dealt, st.Dropped));
        for (int truly = 0; truly < 2; truly++)
        {
            long all = st.Reading[truly, 0, 0] + st.Reading[truly, 0, 1] + st.Reading[truly, 1, 0] + st.Reading[truly, 1, 1];
            lines.Add(string.Format(inv, "  seats that {0} the rules (2+ cards): read as rules players {1:P1}, sure {2:P1} of {3:N0}",
                truly == 1 ? "play" : "do not play", Share(st.Reading[truly, 1, 0] + st.Reading[truly, 1, 1], all), Share(st.Reading[truly, 1, 1], all), all));
        }

        string[] bands = ["1-3", "4-8", "9-13"];
        for (int b = 0; b < 3; b++)
        {
            lines.Add(string.Format(inv, "  expert cards in tricks {0}: {1:N0}, the rules' card {2:P1}, the planned seats' card {3:P1}, either {4:P1}",
                bands[b], st.Policy[b, 0], Share(st.Policy[b, 1], st.Policy[b, 0]), Share(st.Policy[b, 2], st.Policy[b, 0]), Share(st.Policy[b, 3], st.Policy[b, 0])));
        }

        return string.Join(Environment.NewLine, lines);
    }

    private static double Share(long part, long all) => all == 0 ? 0 : (double)part / all;

    /// <summary>
    /// One pairing: the levels by seat index in the first play of a deal pair (the tested team on seats 1 and 3),
    /// the expert seats that play the previous engine, and whether the expert seats are told which seats play by
    /// the rules (the game tells the hint at Normal only).
    /// </summary>
    internal sealed record Pairing(string Name, string Key, PlayLevel[] Levels, int PreviousSeats = 0, bool ReadsRulesSeats = false);

    /// <summary>Counts of one pairing: per deal pair the tested team's wins (0, 1 or 2) and tricks.</summary>
    internal sealed class PairingResult
    {
        public long Pairs { get; private set; }

        public long Wins { get; private set; }

        /// <summary>
        /// Sum of the squared wins per pair (0, 1 or 4), kept so that Line can work out the
        /// variance without storing each pair.
        /// </summary>
        public long SumPairScoreSquares { get; private set; }

        public long Tricks { get; private set; }

        public long Illegal { get; private set; }

        public List<double> Times { get; } = [];

        public SamplerStats? Stats { get; set; }

        public TimeSpan Elapsed { get; set; }

        public int Threads { get; set; }

        public void Add(int firstTricks, int secondTricks, int illegal)
        {
            // Seven of the 13 tricks are a majority, so each play counts as a win from 7 up.
            int wins = (firstTricks >= 7 ? 1 : 0) + (secondTricks >= 7 ? 1 : 0);
            Pairs++;
            Wins += wins;
            SumPairScoreSquares += wins * wins;
            Tricks += firstTricks + secondTricks;
            Illegal += illegal;
        }

        public void Merge(PairingResult other)
        {
            Pairs += other.Pairs;
            Wins += other.Wins;
            SumPairScoreSquares += other.SumPairScoreSquares;
            Tricks += other.Tricks;
            Illegal += other.Illegal;
            Times.AddRange(other.Times);
            if (other.Stats != null)
            {
                Stats ??= new SamplerStats();
                Stats.Merge(other.Stats);
            }
        }

        /// <summary>"NAME: 78.4 % (95%: 76.6–80.1), …": the rate over all matches, its interval over the deal pairs.</summary>
        public string Line(string name)
        {
            CultureInfo inv = CultureInfo.InvariantCulture;
            double matches = Pairs * 2.0;
            double rate = Wins / matches;
            // Each pair scores 0, 0.5 or 1; the interval is the normal one for the mean of the pair scores.
            double meanPair = Wins / (2.0 * Pairs);
            // Sample variance of the pair scores; a score is wins / 2, so the squares are divided
            // by 4. Pairs with 2, 1, 1 and 0 wins give a mean of 0.5 and (6 / 4 - 4 * 0.25) / 3 =
            // 0.167. A single pair has no spread to measure and gets 0.
            double variance = Pairs > 1 ? ((SumPairScoreSquares / 4.0) - (Pairs * meanPair * meanPair)) / (Pairs - 1) : 0;
            // Rounding can leave a tiny negative variance, whose root would be NaN, so it is held
            // at 0. The four pairs above give 1.96 * sqrt(0.167 / 4) = 0.40, an interval of 10 to
            // 90 %.
            double half = 1.96 * Math.Sqrt(Math.Max(variance, 0) / Pairs);
            string times = "no expert decisions";
            if (Times.Count > 0)
            {
                Times.Sort();
                double median = Times[Times.Count / 2] * 1000;
                // Picks by rank from the sorted list: of 150 times, the median is index 75 and p99
                // is index 148. The factor 1000 turns seconds into milliseconds.
                double p99 = Times[Math.Min(Times.Count - 1, (int)(Times.Count * 0.99))] * 1000;
                double max = Times[^1] * 1000;
                times = string.Format(inv, "decision median {0:F1} ms, p99 {1:F0} ms, max {2:F0} ms over {3:N0} decisions", median, p99, max, Times.Count);
            }

            return string.Format(inv, "{0}: {1:F1} % (95%: {2:F1}–{3:F1}), {4:F2} tricks per match, {5:N0} deal pairs, {6} illegal cards, {7}, {8:F0} s on {9} threads",
                name, rate * 100, (meanPair - half) * 100, (meanPair + half) * 100, Tricks / matches, Pairs, Illegal, times, Elapsed.TotalSeconds, Threads);
        }
    }
}
