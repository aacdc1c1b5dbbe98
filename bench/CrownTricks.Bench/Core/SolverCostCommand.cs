using System.Diagnostics;
using System.Globalization;
using CrownTricks.Core;
using CrownTricks.Core.Expert;
using CrownTricks.Bench.Shared;

namespace CrownTricks.Bench.Core;

/// <summary>
/// "solver-cost N [--nodes L]": for each number of tricks left, 1 to 13, N seeded deals are played by the rules up to
/// that trick and the position is solved exactly with all hands open, from a cold table, on one thread. Prints the
/// mean, median, p99 and max time and the mean nodes; a deal that passes L nodes (default 200 million) is counted
/// as over the limit and its time is left out.
/// </summary>
internal static class SolverCostCommand
{
    public static int Run(string[] args)
    {
        CommandOptions? o = CommandOptions.Parse(args, words: 1, required: 1, valued: ["--nodes"]);
        if (o == null || !CommandOptions.TryNumber(o.Words[0], 1, out long n) || n > int.MaxValue ||
            !o.TryNumber("--nodes", 200_000_000, 1, out long limit))
        {
            Console.Error.WriteLine("Usage: solver-cost N [--nodes L]");
            return 2;
        }

        int deals = (int)n;

        CultureInfo inv = CultureInfo.InvariantCulture;
        var solver = new TrickSolver();
        var hands = new ulong[4];
        Console.WriteLine("tricks left | mean ms | median ms | p99 ms | max ms | mean nodes | over limit");
        for (int left = 1; left <= 13; left++)
        {
            var times = new List<double>();
            double nodes = 0;
            int over = 0;
            for (int d = 0; d < deals; d++)
            {
                ulong seed = TournamentCommand.SplitMix64(((ulong)left << 32) + (ulong)d);
                SetUp(seed, 14 - left, hands, out CardType trump, out int leader, out int senior, out int pile);
                solver.ClearTable();
                solver.SetPosition(hands, (int)trump, leader, new CardCode[4], senior, pile, 14 - left);
                long t0 = Stopwatch.GetTimestamp();
                solver.Solve(limit, CancellationToken.None);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (solver.Aborted)
                {
                    over++;
                    continue;
                }

                times.Add(ms);
                nodes += solver.Nodes;
            }

            times.Sort();
            if (times.Count == 0)
            {
                Console.WriteLine(string.Format(inv, "{0,11} | all {1} over the limit", left, over));
                continue;
            }

            Console.WriteLine(string.Format(inv, "{0,11} | {1,7:F3} | {2,9:F3} | {3,6:F1} | {4,6:F1} | {5,10:N0} | {6}",
                left, times.Average(), times[times.Count / 2], times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))], times[^1], nodes / times.Count, over));
        }

        return 0;
    }

    // A seeded deal played by the rules up to the start of trick `round`: the hands left, the leader, the seniority state.
    private static void SetUp(ulong seed, int round, Span<ulong> hands, out CardType trump, out int leader, out int senior, out int pile)
    {
        var random = new Pcg32(seed);
        Span<int> cards = stackalloc int[Deck.Size];
        Span<CardCode> deal = stackalloc CardCode[Deck.Size];
        Deck.ShuffleCards(cards, deal, ref random);
        Span<HandSuits> suits = stackalloc HandSuits[4];
        hands.Clear();
        for (int i = 0; i < Deck.Size; i++)
        {
            suits[i / Deck.HandSize].Add(deal[i]);
            hands[i / Deck.HandSize] |= 1UL << deal[i].Index;
        }

        trump = (CardType)random.Next(4);
        leader = random.Next(4);
        senior = 0;
        pile = 0;
        Span<CardCode> onTable = stackalloc CardCode[4];
        for (int r = 1; r < round; r++)
        {
            CardType led = default;
            int seat = leader;
            int winSeat = leader;
            CardCode win = CardCode.None;
            for (int k = 0; k < 4; k++)
            {
                CardCode card = CardChoice.Choose(suits[seat], k, onTable[..k], led, trump, r);
                if (k == 0)
                {
                    led = card.Suit;
                    win = card;
                }
                else if ((card.Suit == win.Suit && card.Num > win.Num) || (card.Suit == trump && win.Suit != trump))
                {
                    winSeat = seat;
                    win = card;
                }

                suits[seat].Remove(card);
                hands[seat] &= ~(1UL << card.Index);
                onTable[..k].CopyTo(onTable[1..]);
                onTable[0] = card;
                seat = (seat + 1) & 3;
            }

            pile++;
            SeniorityOutcome outcome = TrickRules.SeniorityStep(r, winSeat + 1, senior, pile * 4);
            senior = outcome.SeniorAfter;
            if (outcome.ClearsPile)
            {
                pile = 0;
            }

            leader = winSeat;
        }
    }
}
