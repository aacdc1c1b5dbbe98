using BenchmarkDotNet.Attributes;
using CrownTricks.Core;
using CrownTricks.Core.Expert;
using CrownTricks.Core.Simulation;

namespace CrownTricks.Bench.Core;

/// <summary>
/// One expert decision with the standard budget: early in the deal (trick 2, scored by rules playouts on sampled
/// deals) and late (trick 9, every sampled deal solved exactly), and one exact solve of the five tricks left with
/// all hands open, from a cold table.
/// </summary>
[MemoryDiagnoser]
public class ExpertBenchmarks
{
    private readonly ExpertPlayer _player = new();
    private readonly TrickSolver _solver = new();
    private SeatView _early = null!;
    private SeatView _late = null!;
    private ulong[] _lateHands = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_early, _) = Position(42, 5);
        (_late, _lateHands) = Position(42, 32);
    }

    [Benchmark]
    public CardCode EarlyDecision() => _player.Choose(_early, ExpertBudget.Standard, 7).Card;

    [Benchmark]
    public CardCode LateDecision() => _player.Choose(_late, ExpertBudget.Standard, 7).Card;

    // From a cold table: the 5 MB table is cleared first (that clearing is part of the figure).
    [Benchmark]
    public int ExactSolveFiveTricksLeft()
    {
        _solver.ClearTable();
        _solver.SetPosition(_lateHands, (int)_late.Trump, _late.Leader - 1, new CardCode[4], _late.Senior, _late.PileTricks, _late.Round);
        return _solver.Solve(0, CancellationToken.None);
    }

    private static (SeatView View, ulong[] Hands) Position(ulong seed, int plays)
    {
        var hands = new ulong[4];
        SeatView view = DealStart.FromSeed(seed, 0).PlayByRules(plays, hands);
        return (view, hands);
    }
}
