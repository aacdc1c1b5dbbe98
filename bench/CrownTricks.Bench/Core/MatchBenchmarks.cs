/*
 * Measures whole matches with and without a trace, and the shuffle alone. Records and buffers are
 * fields reused by each call, so creating them stays out of the figures. The seed moves on with
 * each match, so successive calls play different deals.
 */
using BenchmarkDotNet.Attributes;
using CrownTricks.Core;
using CrownTricks.Core.Simulation;

namespace CrownTricks.Bench.Core;

/// <summary>One whole simulated match (deal, trump choice, 13 tricks, scoring), and the deal alone.</summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private readonly MatchRecord _record = new();
    private readonly MatchRecord _tracedRecord = new(withTrace: true);
    private readonly int[] _cards = new int[Deck.Size];
    private readonly CardCode[] _deal = new CardCode[Deck.Size];
    private ulong _seed;
    private Pcg32 _random = new(7);

    [Benchmark(Baseline = true)]
    public int Match()
    {
        // The increment takes effect before the second argument is read: from _seed 0 this plays
        // seed 0 with choice 1.
        MatchSimulator.Play(_seed++, (int)(_seed % 3), _record);
        return _record.MyTeamTricks;
    }

    [Benchmark]
    public int MatchWithTrace()
    {
        MatchSimulator.Play(_seed++, (int)(_seed % 3), _tracedRecord);
        return _tracedRecord.MyTeamTricks;
    }

    [Benchmark]
    public CardCode ShuffleAndDeal()
    {
        Deck.ShuffleCards(_cards, _deal, ref _random);
        return _deal[0];
    }
}
