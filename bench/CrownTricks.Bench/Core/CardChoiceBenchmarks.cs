/*
 * Times CardChoice.Choose on fixed inputs, so the benchmarks differ only in the form of the
 * arguments and in the situation at the table. Setup packs _handNames into _hand before measuring,
 * which keeps that conversion out of the figures. FollowPacked is the baseline, and the two string
 * versions put the same question to the name-based overloads.
 */
using BenchmarkDotNet.Attributes;
using CrownTricks.Core;

namespace CrownTricks.Bench.Core;

/// <summary>One computer card choice, in the packed form the simulator uses and from the match state's names.</summary>
[MemoryDiagnoser]
public class CardChoiceBenchmarks
{
    // Trick 6, Hearts led, trump Spades, last to play after an opponent trumped.
    private readonly List<string> _onTableNames = ["Spades3", "Hearts5", "Hearts9"];
    private readonly List<string> _handNames = ["Spades7", "Hearts2", "Hearts4", "Hearts10", "Clubs8", "Diamonds12", "Diamonds3", "Clubs14"];
    /// <summary>
    /// These four arrays hold the same eight cards as _handNames, split by suit in ascending order;
    /// change them together, or the follow benchmarks no longer compare the same choice.
    /// </summary>
    private readonly int[] _spades = [7];
    private readonly int[] _hearts = [2, 4, 10];
    private readonly int[] _clubs = [8, 14];
    private readonly int[] _diamonds = [3, 12];
    /// <summary>
    /// Newest card first: Hearts9 was led and Spades3 was played last.
    /// </summary>
    private readonly CardCode[] _onTable = [CardCode.FromName("Spades3"), CardCode.FromName("Hearts5"), CardCode.FromName("Hearts9")];
    private readonly CardCode[] _voidTable = [CardCode.FromName("Clubs10"), CardCode.FromName("Clubs14")];
    private HandSuits _hand;

    [GlobalSetup]
    public void Setup() => _hand = HandSuits.FromNames(_handNames);

    [Benchmark(Baseline = true)]
    public CardCode FollowPacked() => CardChoice.Choose(_hand, 3, _onTable, CardType.Hearts, CardType.Spades, 6);

    [Benchmark]
    public CardCode LeadPacked() => CardChoice.Choose(_hand, 0, default, CardType.Spades, CardType.Spades, 7);

    [Benchmark]
    public CardCode VoidPacked() => CardChoice.Choose(_hand, 2, _voidTable, CardType.Diamonds, CardType.Hearts, 9);

    [Benchmark]
    public string? FollowFromSuitArrays() => CardChoice.Choose(_spades, _hearts, _clubs, _diamonds, 3, _onTableNames, "Hearts", "Spades", 6);

    [Benchmark]
    public string? FollowFromHand() => CardChoice.Choose(_handNames, 3, _onTableNames, "Hearts", "Spades", 6);
}
