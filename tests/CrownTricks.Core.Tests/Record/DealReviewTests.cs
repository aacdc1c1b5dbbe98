/*
 * Plays whole deals through DealRecord, with rule-based computer cards for seats 2 to 4 and a
 * scripted policy for seat 1, then checks what DealReview.Analyse says about seat 1's thirteen
 * plays. Play produces the record that each test analyses. For the last four tricks, Cards and
 * MinimaxAfter work out the cost of every legal card by exhaustive search, as a reference
 * independent of the analysis. The collection declared at the end keeps the timed test from
 * running beside others.
 */
using System.Diagnostics;
using CrownTricks.Core.Expert;
using CrownTricks.Core.Record;
using CrownTricks.Core.Review;
using Xunit.Abstractions;

namespace CrownTricks.Core.Tests.Record;

/// <summary>
/// The review of whole deals. One test times the analysis against what the game promises (about two seconds on four
/// cores), so the class runs on its own, after the others: their searches and simulations must not share its cores.
/// </summary>
[Collection(nameof(TimedAnalysisCollection))]
public class DealReviewTests
{
    private readonly ITestOutputHelper _output;

    public DealReviewTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>A deal where the three computer seats play by the rules and seat 1 by <paramref name="user"/>.</summary>
    private static DealRecord Play(int deal, Func<DealState, HandSuits, CardCode> user)
    {
        var record = new DealRecord(DealSetup.FromNumber(deal, CardType.Hearts, TrumpNaming.UserChose, 1));
        // One buffer serves every turn; only the first n slots are passed on, so cards left from
        // earlier turns are not seen.
        Span<CardCode> onTable = stackalloc CardCode[4];
        while (!record.State.IsOver)
        {
            DealState s = record.State;
            int seat = s.Turn;
            CardCode card;
            if (seat == 1)
            {
                card = user(s, s.LegalCards(1));
            }
            else
            {
                int n = 0;
                // Walks back from the latest card, as CardChoice expects the most recent first.
                // With seat 3 leading and two cards down, k = 1 gives seat 4 and k = 0 gives seat
                // 3.
                for (int k = s.CardsOnTable - 1; k >= 0; k--)
                {
                    onTable[n++] = s.OnTable(((s.Leader - 1 + k) % 4) + 1);
                }

                card = CardChoice.Choose(s.Hand(seat), s.CardsOnTable, onTable[..n], s.LedSuit, s.Trump, s.Trick);
            }

            // An illegal choice by either side fails the test here, so the loop cannot spin on a
            // refused card.
            Assert.Equal(PlayRefusal.None, record.Play(seat, card));
        }

        return record;
    }

    /// <summary>The highest legal card, a careless way to play.</summary>
    private static CardCode Highest(DealState s, HandSuits legal)
    {
        CardCode best = CardCode.None;
        for (int suit = 0; suit < 4; suit++)
        {
            int top = legal.Highest((CardType)suit);
            // The comparison is strict, so between equal ranks the suit with the lower number
            // wins. Trump plays no part, and the same deal number gives the same cards on each
            // run.
            if (top > best.Num)
            {
                best = CardCode.Of((CardType)suit, top);
            }
        }

        return best;
    }

    [Fact]
    public void The_open_hands_costs_agree_with_plain_minimax_and_the_analysis_keeps_to_its_time()
    {
        DealRecord record = Play(606, Highest);
        // This counter covers the whole process, so it includes what the analysis allocates on its
        // worker threads, and would include other tests running at the same time.
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        DealReview review = DealReview.Analyse(record, ReviewBudget.Standard);
        watch.Stop();
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        _output.WriteLine($"whole deal: {watch.Elapsed.TotalMilliseconds:0} ms on {ReviewBudget.Standard.Threads} threads, {allocated / 1e6:0.0} MB allocated; " +
            $"{review.Costs.Count(c => c.OpenSolved)} of 13 solved with all hands open");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2.2), $"the review took {watch.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal(13, review.Costs.Count);

        var solver = new TrickSolver();
        int checkedCards = 0;
        // Plain minimax visits every line of play, so only tricks 10 to 13 are compared, where a
        // hand holds at most four cards.
        foreach (CardCost cost in review.Costs.Where(c => c.Trick >= 10))
        {
            Assert.True(cost.OpenSolved, $"trick {cost.Trick} was not solved");
            DealState before = record.StateAt(cost.PlayIndex);
            // Legal cards are valued from the same position. If the best is worth 3 tricks and the
            // played card 1, OpenTricks must be 2.
            int best = -1, played = -1;
            HandSuits legal = before.LegalCards(1);
            foreach (CardCode card in Cards(legal))
            {
                int value = MinimaxAfter(solver, before, card);
                best = Math.Max(best, value);
                played = card == cost.Played ? value : played;
            }

            Assert.Equal(best - played, cost.OpenTricks);
            // Several cards can share the best value, so the suggested card is judged by its worth
            // and not by its identity.
            Assert.Equal(best, MinimaxAfter(solver, before, cost.OpenBest));
            checkedCards++;
        }

        // Guards against a filter that matches too little: without it, an empty loop would pass.
        Assert.Equal(4, checkedCards);
    }

    [Fact]
    public void Careless_cards_are_found_costly_and_told_why_and_forced_cards_cost_nothing()
    {
        DealRecord careless = Play(31337, Highest);
        DealReview review = DealReview.Analyse(careless, ReviewBudget.Standard);
        Assert.NotEmpty(review.Costliest);
        Assert.True(review.Costliest.Count <= 3);
        foreach (CardCost c in review.Costliest)
        {
            string why = review.Why(c);
            _output.WriteLine(why);
            Assert.StartsWith("Trick " + c.Trick + ": the " + DealReview.Words(c.Played), why, StringComparison.Ordinal);
            Assert.EndsWith(".", why, StringComparison.Ordinal);
            Assert.True(c.IsCostly);
        }

        Assert.All(review.Costs, c =>
        {
            Assert.True(c.SeatTricks >= 0 && c.SeatMatch >= 0 && c.OpenTricks >= 0);
            if (c.SeatBest == c.Played)
            {
                Assert.Equal(0, c.SeatTricks);
            }

            // A forced card (one legal card, or cards no other card separates) costs nothing by either judge.
            if (Cards(careless.StateAt(c.PlayIndex).LegalCards(1)).Count() == 1)
            {
                Assert.False(c.IsCostly);
            }
        });
    }

    private static IEnumerable<CardCode> Cards(HandSuits hand)
    {
        for (int suit = 0; suit < 4; suit++)
        {
            for (int num = 2; num <= 14; num++)
            {
                CardCode c = CardCode.Of((CardType)suit, num);
                if (hand.Contains(c))
                {
                    yield return c;
                }
            }
        }
    }

    // Seat 1's team's tricks still to claim after seat 1 plays card, by plain minimax over every card.
    private static int MinimaxAfter(TrickSolver solver, DealState before, CardCode card)
    {
        DealState after = before.Next(card, out TrickEnd end);
        // Tricks claimed by this very card are no longer in the position handed to the solver, so
        // they are added to its result: 2 claimed now and 3 still to come give 5. A claim by the
        // other team counts as 0.
        int claimed = end.ClaimTeam == Team.User ? end.ClaimedTricks : 0;
        if (after.IsOver)
        {
            return claimed;
        }

        Span<ulong> hands = stackalloc ulong[4];
        // Seats run from 1 to 4 but the solver's from 0 to 3, hence s - 1 here and Leader - 1
        // below.
        for (int s = 1; s <= 4; s++)
        {
            hands[s - 1] = after.Hand(s).Bits;
        }

        Span<CardCode> trick = stackalloc CardCode[4];
        after.FillTable(trick);
        solver.SetPosition(hands, (int)after.Trump, after.Leader - 1, trick, after.Senior, after.PileTricks, after.Trick);
        return claimed + solver.PlainMinimax();
    }
}

[CollectionDefinition(nameof(TimedAnalysisCollection), DisableParallelization = true)]
public sealed class TimedAnalysisCollection
{
}
