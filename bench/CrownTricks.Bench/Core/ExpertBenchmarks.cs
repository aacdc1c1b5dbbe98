using BenchmarkDotNet.Attributes;
using CrownTricks.Core;
using CrownTricks.Core.Expert;
using CrownTricks.Core.Simulation;

namespace CrownTricks.Bench.Core;

/// <summary>
/// One expert decision with the standard budget: early in the deal (trick 2, scored by rules playouts on sampled
/// deals) and late (trick 9, every sampled deal solved exactly), and one exact solve of the five tricks left.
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

    [Benchmark]
    public int ExactSolveFiveTricksLeft()
    {
        _solver.SetPosition(_lateHands, (int)_late.Trump, _late.Leader - 1, new CardCode[4], _late.Senior, _late.PileTricks, _late.Round);
        return _solver.Solve(0, CancellationToken.None);
    }

    // A seeded deal played by the rules for a number of cards (with one expert seat so the position is ordinary),
    // and the view of the seat to play with the four hands.
    private static (SeatView View, ulong[] Hands) Position(ulong seed, int plays)
    {
        DealStart start = DealStart.FromSeed(seed, 0);
        var hands = new ulong[4];
        for (int i = 0; i < Deck.Size; i++)
        {
            hands[i / Deck.HandSize] |= 1UL << start.Deal[i].Index;
        }

        var played = new List<CardCode>();
        var table = new List<CardCode>();
        int leader = start.FirstLeader - 1;
        int round = 1;
        var led = CardType.Spades;
        int winSeat = leader;
        CardCode win = CardCode.None;
        while (played.Count < plays)
        {
            int k = played.Count % 4;
            int seat = (leader + k) & 3;
            CardCode[] recentFirst = [.. Enumerable.Reverse(table)];
            CardCode card = CardChoice.Choose(HandSuits.FromBits(hands[seat]), k, recentFirst, led, start.Trump, round);
            if (k == 0)
            {
                led = card.Suit;
                winSeat = seat;
                win = card;
            }
            else if (SeatView.Beats(card, win, (int)start.Trump))
            {
                winSeat = seat;
                win = card;
            }

            hands[seat] &= ~(1UL << card.Index);
            played.Add(card);
            table.Add(card);
            if (k == 3)
            {
                table.Clear();
                leader = winSeat;
                round++;
            }
        }

        int toPlay = ((leader + (plays % 4)) & 3) + 1;
        var own = new List<CardCode>();
        for (int c = 0; c < 64; c++)
        {
            if ((hands[toPlay - 1] & (1UL << c)) != 0)
            {
                own.Add(CardCode.Of((CardType)(c >> 4), c & 15));
            }
        }

        return (new SeatView(toPlay, start.Trump, start.TrumpRule, start.FirstLeader, [.. own], [.. played]), hands);
    }
}
