using System.Numerics;
using CrownTricks.Core.Expert;
using CrownTricks.Core.Simulation;

namespace CrownTricks.Core.Tests;

/// <summary>
/// Guards the engine's strength: fixed seeded duplicate deals against the rules pair, and tactical positions from
/// real play whose best card the suite finds itself. A fault in the engine's scoring, its search or its reading of
/// the seniority rule drags these figures down.
/// </summary>
public class ExpertStrengthTests
{
    private const int Pairs = 200;

    /// <summary>
    /// The tested pair's match win rate over <paramref name="pairs"/> duplicate deal pairs: each deal is played with the
    /// levels as given and again with the teams' seats swapped, so the luck of the cards cancels.
    /// </summary>
    internal static double DuplicateWinRate(PlayLevel[] levels, int pairs, ExpertBudget budget, ulong firstSeed)
    {
        PlayLevel[] swapped = [levels[1], levels[2], levels[3], levels[0]];
        int wins = 0;
        using var match = new ThreadLocal<LevelMatch>(() => new LevelMatch { Budget = budget, UseRulesSeats = false });
        Parallel.For(0, pairs, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(4, Environment.ProcessorCount) }, i =>
        {
            ulong seed = firstSeed + (ulong)i * 0x9E3779B97F4A7C15UL;
            DealStart start = DealStart.FromSeed(seed, i % 3);
            LevelMatchResult first = match.Value!.Play(start, levels, seed);
            LevelMatchResult second = match.Value!.Play(start, swapped, seed);
            Assert.Equal(0, first.IllegalCards + second.IllegalCards);
            Interlocked.Add(ref wins, (first.MyTeamTricks >= 7 ? 1 : 0) + (second.OppTeamTricks >= 7 ? 1 : 0));
        });

        return wins / (2.0 * pairs);
    }

    [Fact]
    public void The_expert_pair_beats_the_rules_pair_by_a_wide_margin_on_fixed_deals()
    {
        // The rules against themselves win half of these matches by symmetry; the engine, told nothing about who
        // plays by the rules, wins far more.
        // A smaller budget than the game's keeps the run to seconds; the engine's parts are all in play. No deadline,
        // so the figure does not depend on the machine's speed.
        ExpertBudget budget = ExpertBudget.Standard with { Samples = 24, ExactTricks = 5, PlayoutSamples = 150, TimeLimit = TimeSpan.Zero };
        double rate = DuplicateWinRate([PlayLevel.Expert, PlayLevel.Normal, PlayLevel.Expert, PlayLevel.Normal], Pairs, budget, 0x5EED);
        Assert.True(rate >= 0.64, $"The expert pair won {rate:P1} of the matches against the rules pair.");
    }

    /// <summary>
    /// A position from a game at the Easy level with 4 to 6 tricks left, solved on <paramref name="deals"/> deals of the cards the
    /// seat has not seen (dealt in agreement with everything it has seen): the groups of equivalent legal cards that
    /// are best on every deal (by the seat's team's tricks at the end), and whether another group would lose the match
    /// on a deal where the best wins it. Null unless some group is best on every deal and every other group is worse
    /// on at least one deal in ten.
    /// </summary>
    internal static (SeatView View, ulong BestGroups, bool MatchAtStake, string Motif)? ClearPosition(ulong seed, int plays, int deals, TrickSolver solver)
    {
        DealStart start = DealStart.FromSeed(seed, (int)(seed % 3));
        SeatView view = PlayAtEasy(start, plays, seed);
        int seatIndex = view.Seat - 1;
        bool teamA = (seatIndex & 1) == 0;
        int own = teamA ? view.MyTeamTricks : view.OppTeamTricks;
        int tricksLeft = Deck.HandSize - view.Round + 1;
        int future = view.PileTricks + tricksLeft;
        var sampler = new DealSampler(view);
        var random = new Pcg32(seed, 77);
        var hands = new ulong[4];
        Span<int> moves = stackalloc int[13];
        Span<int> values = stackalloc int[13];
        ulong bestEverywhere = ulong.MaxValue;
        ulong groups = 0;
        bool stake = false;
        Span<int> worse = stackalloc int[64];
        for (int d = 0; d < deals; d++)
        {
            if (!sampler.Sample(ref random, hands))
            {
                return null;
            }

            solver.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round);
            int count = solver.ScoreMoves(moves, values, 0, CancellationToken.None);
            int best = int.MinValue;
            for (int i = 0; i < count; i++)
            {
                best = Math.Max(best, own + (teamA ? values[i] : future - values[i]));
            }

            ulong bestHere = 0;
            groups = 0;
            for (int i = 0; i < count; i++)
            {
                int mine = own + (teamA ? values[i] : future - values[i]);
                groups |= 1UL << moves[i];
                if (mine == best)
                {
                    bestHere |= 1UL << moves[i];
                    continue;
                }

                worse[moves[i]]++;
                if (best * 2 > Deck.HandSize && mine * 2 < Deck.HandSize)
                {
                    stake = true;
                }
            }

            bestEverywhere &= bestHere;
        }

        if (bestEverywhere == 0 || bestEverywhere == groups)
        {
            return null;
        }

        // Every other card must be worse on a fair share of the deals: a card beaten on one deal in sixty is as
        // good as a best one for a seat that cannot tell the deals apart.
        ulong others = groups & ~bestEverywhere;
        while (others != 0)
        {
            int c = BitOperations.TrailingZeroCount(others);
            others &= others - 1;
            if (worse[c] * 10 < deals)
            {
                return null;
            }
        }

        int card = BitOperations.TrailingZeroCount(bestEverywhere);
        bool trump = card >> 4 == (int)view.Trump;
        string motif = view.OnTableCount == 0 ? (trump ? "trump lead" : "lead") : trump && view.LedSuit != view.Trump ? "ruff" : "follow or discard";
        return (view, bestEverywhere, stake, motif);
    }

    /// <summary>
    /// The deal played for <paramref name="plays"/> cards at the Easy level at every seat (the rules with now and then
    /// a random legal card, so no seat plays by the plain rules), and the view of the seat to play then.
    /// </summary>
    internal static SeatView PlayAtEasy(DealStart start, int plays, ulong seed)
    {
        var random = new Pcg32(seed, 0xEA5E);
        var hands = new ulong[4];
        for (int i = 0; i < Deck.Size; i++)
        {
            hands[i / Deck.HandSize] |= 1UL << start.Deal[i].Index;
        }

        var played = new List<CardCode>(plays);
        Span<CardCode> onTable = stackalloc CardCode[4];
        int leader = start.FirstLeader - 1;
        int winSeat = leader;
        CardCode winCard = CardCode.None;
        CardType led = default;
        for (int p = 0; ; p++)
        {
            int k = p % 4;
            int seat = (leader + k) & 3;
            if (p == plays)
            {
                var hand = new List<CardCode>(Deck.HandSize);
                for (int c = 0; c < 64; c++)
                {
                    if ((hands[seat] & (1UL << c)) != 0)
                    {
                        hand.Add(CardCode.Of((CardType)(c >> 4), c & 15));
                    }
                }

                return new SeatView(seat + 1, start.Trump, start.TrumpRule, start.FirstLeader, [.. hand], [.. played]);
            }

            CardCode rules = CardChoice.Choose(HandSuits.FromBits(hands[seat]), k, onTable[..k], led, start.Trump, (p / 4) + 1);
            CardCode card = EasyChoice.Choose(hands[seat], k, led, rules, ref random);
            if (k == 0 || SeatView.Beats(card, winCard, (int)start.Trump))
            {
                led = k == 0 ? card.Suit : led;
                winSeat = seat;
                winCard = card;
            }

            hands[seat] &= ~(1UL << card.Index);
            played.Add(card);
            onTable[..k].CopyTo(onTable[1..]);
            onTable[0] = card;
            if (k == 3)
            {
                leader = winSeat;
            }
        }
    }

    // The lowest card of the group of the seat's equivalent legal cards that holds card c: no card still in play
    // from another hand lies between them.
    internal static int GroupLowest(SeatView view, int c)
    {
        ulong finished = view.Played;
        foreach (CardCode card in view.TrickBySeat)
        {
            if (!card.IsNone)
            {
                finished &= ~(1UL << card.Index);
            }
        }

        ulong remaining = 0x7FFC7FFC7FFC7FFCUL & ~finished;
        while (true)
        {
            ulong below = remaining & ((1UL << c) - 1) & (0x7FFCUL << ((c >> 4) * 16));
            if (below == 0)
            {
                return c;
            }

            int next = 63 - BitOperations.LeadingZeroCount(below);
            if ((view.Legal & (1UL << next)) == 0)
            {
                return c;
            }

            c = next;
        }
    }

    // Positions from games at the Easy level with 4 to 6 tricks left, where one card is best on every deal the seat cannot
    // tell apart and the choice decides the match on some of them: a pile at stake, a ruff that stops a claim, a
    // master trump led to claim. Found once, for every style.
    private static readonly Lazy<List<(SeatView View, ulong Best, string Motif, ulong Seed)>> s_clearPositions = new(() =>
    {
        var bag = new System.Collections.Concurrent.ConcurrentBag<(SeatView View, ulong Best, string Motif, ulong Seed)>();
        using var solver = new ThreadLocal<TrickSolver>(() => new TrickSolver());
        Parallel.For(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(4, Environment.ProcessorCount) }, i =>
        {
            ulong seed = 0xC1EA4UL + (ulong)i;
            int plays = 28 + (i % 12);
            if (ClearPosition(seed, plays, 64, solver.Value!) is { MatchAtStake: true } clear)
            {
                bag.Add((clear.View, clear.BestGroups, clear.Motif, seed));
            }
        });

        return [.. bag.OrderBy(p => p.Seed)];
    });

    [Theory]
    [InlineData("standard")]
    [InlineData("bold")]
    [InlineData("cautious")]
    public void In_clear_tactical_positions_the_expert_plays_a_best_card(string style)
    {
        List<(SeatView View, ulong Best, string Motif, ulong Seed)> found = s_clearPositions.Value;
        Assert.True(found.Count >= 100, $"Only {found.Count} clear positions were found.");
        int right = 0;
        var missed = new List<string>();
        using var player = new ThreadLocal<ExpertPlayer>(() => new ExpertPlayer());
        foreach ((SeatView view, ulong best, string motif, ulong seed) in found)
        {
            // The game's engine without its deadline, so the figure does not depend on the machine's speed.
            CardCode card = player.Value!.Choose(view, ExpertBudget.OfStyle(style)!.Value with { TimeLimit = TimeSpan.Zero }, SeedOfView(view)).Card;
            if ((best & (1UL << GroupLowest(view, card.Index))) != 0)
            {
                right++;
            }
            else
            {
                missed.Add($"seed {seed}, {view.Plays.Length} plays, {motif}: played {card.Name}");
            }
        }

        double share = right / (double)found.Count;
        Assert.True(share >= 0.94, $"A best card ({style}) in {right} of {found.Count} clear positions ({share:P1}); missed: {string.Join("; ", missed)}");
    }

    private static ulong SeedOfView(SeatView view) => (view.Hand * 0x9E3779B97F4A7C15UL) ^ (ulong)view.Plays.Length;

    [Fact]
    public void The_hint_line_names_the_claim_a_ruff_stops_and_the_claim_a_top_trump_lead_makes()
    {
        int ruffs = 0;
        int leads = 0;
        for (ulong seed = 1; seed < 400 && (ruffs < 5 || leads < 5); seed++)
        {
            DealStart start = DealStart.FromSeed(seed, (int)(seed % 3));
            for (int plays = 17; plays < 48; plays++)
            {
                var hands = new ulong[4];
                SeatView view = start.PlayByRules(plays, hands);
                ulong trumps = view.Hand & (0x7FFCUL << ((int)view.Trump * 16));
                if (trumps == 0 || view.Round is < 5 or > 12)
                {
                    continue;
                }

                CardCode top = CardCode.Of(view.Trump, (63 - BitOperations.LeadingZeroCount(trumps)) & 15);
                string stake = (view.PileTricks + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (view.OnTableCount == 0 && view.Senior == view.Seat && ExpertEngineTests.IsMaster(view, top))
                {
                    Assert.Equal("Lead the top trump: claims " + stake, HintReason.Explain(view, top));
                    leads++;
                }

                // Last to play: the senior opponent led a side card that still holds the trick, and this seat is void.
                CardCode[] table = view.OnTableRecentFirst();
                if (view.OnTableCount == 3 && view.Senior == view.Leader && view.LedSuit != view.Trump && (view.Legal & trumps) == trumps &&
                    table.All(c => c.Suit != view.Trump || c == table[2]) && table.All(c => c.Suit != view.LedSuit || c.Num <= table[2].Num) &&
                    table.All(c => c.Suit != view.Trump))
                {
                    Assert.Equal("Ruff: stops the " + stake + "-trick claim", HintReason.Explain(view, top));
                    ruffs++;
                }
            }
        }

        Assert.True(ruffs >= 1 && leads >= 1, $"{ruffs} ruffs, {leads} leads found");
    }
}
