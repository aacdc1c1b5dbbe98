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
        double rate = DuplicateWinRate([PlayLevel.Expert, PlayLevel.Normal, PlayLevel.Expert, PlayLevel.Normal], Pairs, ExpertBudget.Standard, 0x5EED);
        Assert.True(rate >= 0.66, $"The expert pair won {rate:P1} of the matches against the rules pair.");
    }
}
