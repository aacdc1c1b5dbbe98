/*
 * Tests the expert player from its parts up to whole games: the solver against plain minimax, the
 * sampler against what a seat knows, then single decisions and full matches. Most tests take their
 * position from Position, which replays a seeded deal, so a failure can be reproduced from its
 * seed. Hands are bit sets with a card at bit (suit << 4) | number. Seats count from 1 in a view
 * but from 0 in arrays, hence the many "- 1" conversions.
 */
using CrownTricks.Core.Expert;
using CrownTricks.Core.Simulation;

namespace CrownTricks.Core.Tests;

public class ExpertEngineTests
{
    /// <summary>
    /// One level per seat; this table is the baseline that Easy is compared with.
    /// </summary>
    private static readonly PlayLevel[] s_normal = [PlayLevel.Normal, PlayLevel.Normal, PlayLevel.Normal, PlayLevel.Normal];

    /// <summary>A seeded deal played by the rules for <paramref name="plays"/> cards, and the view of the seat to play.</summary>
    private static (DealStart Start, ulong[] Hands, CardCode[] Plays, SeatView View) Position(ulong seed, int plays, int chooseColor = 0)
    {
        DealStart start = DealStart.FromSeed(seed, chooseColor);
        var hands = new ulong[4];
        // Fills hands with the cards that the four seats still hold, while the view carries the
        // knowledge of the seat to play.
        SeatView view = start.PlayByRules(plays, hands);
        return (start, hands, view.Plays.ToArray(), view);
    }

    /// <summary>
    /// The second number is the count of cards already played: 36 is nine full tricks, leaving 16
    /// cards. Positions this late keep the unpruned reference search small.
    /// </summary>
    [Theory]
    [InlineData(1UL, 36)] // 4 tricks left, at a trick boundary
    [InlineData(2UL, 37)] // mid-trick, the second card
    [InlineData(3UL, 39)] // last to play
    [InlineData(4UL, 32)] // 5 tricks left
    [InlineData(5UL, 44)]
    [InlineData(6UL, 34)]
    public void The_search_agrees_with_plain_minimax(ulong seed, int plays)
    {
        (_, ulong[] hands, _, SeatView view) = Position(seed, plays);
        var solver = new TrickSolver();
        solver.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round);
        int searched = solver.Solve(0, CancellationToken.None);
        // An aborted search has no exact value, so the comparison below only means something after
        // a complete one.
        Assert.False(solver.Aborted);

        // A separate solver keeps anything stored by the first search out of the reference value.
        var plain = new TrickSolver();
        plain.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round);
        Assert.Equal(plain.PlainMinimax(), searched);

        // Every scored card agrees too, and the best scored card is the search's value.
        Span<int> moves = stackalloc int[13];
        // A hand never exceeds 13 cards, so 13 slots hold the scores of any position.
        Span<int> values = stackalloc int[13];
        // The position is set again so that scoring does not depend on the state Solve left
        // behind.
        solver.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round);
        int count = solver.ScoreMoves(moves, values, 0, CancellationToken.None);
        Assert.True(count > 0);
        // Values are seen from the team of seats 1 and 3, which takes the maximum; seats 2 and 4
        // take the minimum. Seat 3 gives (3 - 1) & 1 = 0, so it maximises.
        bool teamA = ((view.Seat - 1) & 1) == 0;
        Assert.Equal(searched, teamA ? values[..count].ToArray().Max() : values[..count].ToArray().Min());
    }

    [Fact]
    public void Samples_agree_with_everything_the_seat_has_seen()
    {
        // Seeds 10 to 39 give 17 to 36 played cards, so both trick boundaries and unfinished
        // tricks are covered.
        for (ulong seed = 10; seed < 40; seed++)
        {
            (DealStart start, ulong[] hands, CardCode[] plays, SeatView view) = Position(seed, 17 + (int)(seed % 20));
            var sampler = new DealSampler(view);
            var random = new Pcg32(seed);
            var sample = new ulong[4];
            for (int n = 0; n < 50; n++)
            {
                Assert.True(sampler.Sample(ref random, sample));
                // The seat knows its own cards, so a sample may only redistribute the other three
                // hands.
                Assert.Equal(view.Hand, sample[view.Seat - 1]);
                ulong all = 0;
                for (int s = 0; s < 4; s++)
                {
                    // Hand sizes are public knowledge, even in mid-trick when some seats hold one
                    // card fewer.
                    Assert.Equal(System.Numerics.BitOperations.PopCount(hands[s]), System.Numerics.BitOperations.PopCount(sample[s]));
                    // The union of the earlier seats must share no bit with this hand, or a card
                    // would be dealt twice.
                    Assert.Equal(0UL, all & sample[s]);
                    all |= sample[s];
                    for (int suit = 0; suit < 4; suit++)
                    {
                        // A set bit marks a suit this seat has shown it lacks, so the sample must
                        // give it no card of that suit.
                        if ((view.Voids[s] & (1 << suit)) != 0)
                        {
                            Assert.Equal(0UL, sample[s] & SeatView.SuitMask(suit));
                        }
                    }
                }

                Assert.Equal(0UL, all & view.Played);
                // Each 16-bit group 0x7FFC has bits 2 to 14 set, the thirteen numbers of one suit.
                // Sampled and played cards together must make up the 52.
                Assert.Equal(0x7FFC7FFC7FFC7FFCUL, all | view.Played);
            }

            _ = start;
            _ = plays;
        }
    }

    [Fact]
    public void Under_the_ace_rule_the_samples_put_the_aces_where_the_rule_says()
    {
        // Find deals where the opponents named trump by the ace rule, and look from the partner's seat at the start.
        int checkedDeals = 0;
        // Scans seeds until ten deals qualify, and gives up at 400 so that the loop ends.
        for (ulong seed = 100; checkedDeals < 10 && seed < 400; seed++)
        {
            DealStart start = DealStart.FromSeed(seed, 0);
            if (start.TrumpRule != TrumpRule.AceRule || start.FirstLeader != 2)
            {
                continue;
            }

            bool opponentsHoldAnAce = false;
            for (int i = 13; i < 26; i++)
            {
                // The deal lists thirteen cards per seat in seat order: indexes 13 to 25 belong to
                // seat 2, and adding 26 reaches seat 4 at 39 to 51.
                opponentsHoldAnAce |= start.Deal[i].Num == 14 || start.Deal[i + 26].Num == 14;
            }

            // With no ace among the opponents, the rule's trump does not point to an ace they
            // hold, so the checks below would not apply.
            if (!opponentsHoldAnAce)
            {
                continue;
            }

            // Seat 2 leads; seat 3 (the partner) decides second.
            (_, _, _, SeatView view) = Position(seed, 1);
            Assert.Equal(3, view.Seat);
            var sampler = new DealSampler(view);
            var random = new Pcg32(seed);
            var sample = new ulong[4];
            int trump = (int)start.Trump;
            // The order in which aces are considered for trump, which differs from the suit order
            // of the deck.
            ReadOnlySpan<int> aceOrder = [(int)CardType.Spades, (int)CardType.Hearts, (int)CardType.Clubs, (int)CardType.Diamonds];
            for (int n = 0; n < 40; n++)
            {
                Assert.True(sampler.Sample(ref random, sample));
                ulong trumpAce = 1UL << ((trump << 4) | 14);
                // Seat 2 may already have led the trump ace; it is then among the played cards and
                // in no sampled hand.
                Assert.True(((sample[1] | sample[3]) & trumpAce) != 0 || (view.Played & trumpAce) != 0);
                foreach (int suit in aceOrder)
                {
                    if (suit == trump)
                    {
                        break;
                    }

                    // An opponent's ace of an earlier suit would have made that suit trump. With
                    // Clubs trump, the samples must therefore keep the aces of Spades and Hearts
                    // away from seats 2 and 4.
                    Assert.Equal(0UL, (sample[1] | sample[3]) & (1UL << ((suit << 4) | 14)));
                }
            }

            checkedDeals++;
        }

        // Guards against passing without having checked anything, should too few deals qualify.
        Assert.True(checkedDeals >= 5);
    }

    [Fact]
    public void Every_level_plays_only_legal_cards_and_the_counts_add_to_thirteen()
    {
        var match = new LevelMatch();
        PlayLevel[][] tables =
        [
            [PlayLevel.Easy, PlayLevel.Normal, PlayLevel.Easy, PlayLevel.Normal],
            [PlayLevel.Easy, PlayLevel.Easy, PlayLevel.Easy, PlayLevel.Easy],
            [PlayLevel.Normal, PlayLevel.Expert, PlayLevel.Easy, PlayLevel.Expert],
            [PlayLevel.Expert, PlayLevel.Expert, PlayLevel.Expert, PlayLevel.Expert],
        ];
        for (int t = 0; t < tables.Length; t++)
        {
            bool expert = tables[t].Contains(PlayLevel.Expert);
            // Tables with an Expert seat search at their turns and cost far more time, so they get
            // 12 deals instead of 2000.
            for (ulong seed = 0; seed < (expert ? 12UL : 2000UL); seed++)
            {
                // The deal seed is a multiple of the play seed, and seed % 3 runs through the
                // chooseColor values 0, 1 and 2.
                DealStart start = DealStart.FromSeed(seed * 7919, (int)(seed % 3));
                LevelMatchResult result = match.Play(start, tables[t], seed);
                Assert.Equal(0, result.IllegalCards);
                Assert.Equal(13, result.MyTeamTricks + result.OppTeamTricks);
            }
        }
    }

    [Fact]
    public void Easy_sometimes_leaves_the_rules_and_Normal_never_does()
    {
        DealStart start = DealStart.FromSeed(77, 0);
        var match = new LevelMatch();
        LevelMatchResult normal = match.Play(start, s_normal, 1);
        int differ = 0;
        for (ulong seed = 0; seed < 40; seed++)
        {
            // Normal uses no randomness that shows in the result: changing only the play seed must
            // give an equal one.
            Assert.Equal(normal, match.Play(start, s_normal, seed));
            LevelMatchResult easy = match.Play(start, [PlayLevel.Easy, PlayLevel.Easy, PlayLevel.Easy, PlayLevel.Easy], seed);
            differ += easy == normal ? 0 : 1;
        }

        // Easy is random, so the test asks for a different result in more than 10 of the 40 seeds,
        // not in all of them.
        Assert.True(differ > 10, $"Easy matched Normal in {40 - differ} of 40 plays.");
    }

    [Fact]
    public void The_same_view_and_seed_give_the_same_card_and_the_card_is_legal()
    {
        for (ulong seed = 200; seed < 212; seed++)
        {
            (_, _, _, SeatView view) = Position(seed, 5 + (int)(seed % 40));
            // Both decisions use a new player, so the second cannot reuse anything the first
            // worked out.
            ExpertDecision first = new ExpertPlayer().Choose(view, ExpertBudget.Standard, seed);
            ExpertDecision second = new ExpertPlayer().Choose(view, ExpertBudget.Standard, seed);
            Assert.Equal(first, second);
            Assert.True(LevelMatch.IsLegal(first.Card, view.Hand, view.OnTableCount, view.LedSuit));
        }
    }

    [Fact]
    public void A_cancelled_decision_plays_the_rules_card()
    {
        (_, _, _, SeatView view) = Position(9, 41);
        using var cancelled = new CancellationTokenSource();
        // Cancelling before the call means the search has no time at all, which makes the outcome
        // independent of machine speed.
        cancelled.Cancel();
        ExpertDecision decision = new ExpertPlayer().Choose(view, ExpertBudget.Standard, 9, cancelled.Token);
        if (decision.Samples == 0 && decision.Nodes == 0 && !decision.FromRules)
        {
            return; // one group of equal cards: nothing to search
        }

        Assert.True(decision.FromRules);
        Assert.Equal(view.RulesChoice(), decision.Card);
    }

    [Fact]
    public void A_seat_view_derives_the_trick_the_voids_and_the_seniority_from_the_plays()
    {
        // Trump Spades, seat 1 leads: trick 1 Hearts 5, Hearts 9, Clubs 14 (seat 3 void in Hearts), Hearts 2.
        CardCode[] plays = TestCards.Codes("Hearts5 Hearts9 Clubs14 Hearts2 Spades3");
        // Twelve cards, because seat 3 has already played Clubs14 from its thirteen.
        var hand = TestCards.Codes("Clubs2 Clubs3 Clubs4 Clubs5 Clubs6 Clubs7 Clubs8 Clubs9 Clubs10 Clubs11 Clubs12 Clubs13");
        var view = new SeatView(3, CardType.Spades, TrumpRule.UserChose, 1, hand, plays);
        Assert.Equal(2, view.Round);
        // Seat 2 won the first trick with Hearts9: Clubs14 is higher but neither of the led suit
        // nor trump.
        Assert.Equal(2, view.Leader);
        Assert.Equal(1, view.OnTableCount);
        Assert.Equal(CardType.Spades, view.LedSuit);
        // Index 2 is seat 3, and only the Hearts bit is set, since Hearts was the suit it failed
        // to follow.
        Assert.Equal(1 << (int)CardType.Hearts, view.Voids[2]);
        Assert.Equal(1, view.PileTricks);
        // Seat 2 has led to the second trick, so seat 3 is next; a view for seat 4 contradicts the
        // plays and is refused.
        Assert.Throws<ArgumentException>(() => new SeatView(4, CardType.Spades, TrumpRule.UserChose, 1, hand, plays));
    }
}
