using System.Numerics;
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

    [Theory]
    [InlineData(1UL, 36, 0)] // 4 tricks left, at a trick boundary
    [InlineData(2UL, 37, 0)] // mid-trick, the second card
    [InlineData(3UL, 39, 0)] // last to play
    [InlineData(4UL, 32, 0)] // 5 tricks left
    [InlineData(5UL, 44, 0)]
    [InlineData(6UL, 34, 0)]
    [InlineData(1UL, 36, 0b1010)] // seats 2 and 4 play by the rules
    [InlineData(2UL, 37, 0b0101)]
    [InlineData(4UL, 32, 0b1010)]
    [InlineData(6UL, 34, 0b0101)]
    [InlineData(7UL, 28, 0b1010)] // 6 tricks left
    [InlineData(8UL, 30, 0b1000)] // one rules seat, the other opponent plays its best
    public void The_search_agrees_with_plain_minimax(ulong seed, int plays, int rulesSeats)
    {
        (_, ulong[] hands, _, SeatView view) = Position(seed, plays);
        rulesSeats &= ~(1 << (view.Seat - 1));
        var solver = new TrickSolver();
        solver.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, rulesSeats);
        int searched = solver.Solve(0, CancellationToken.None);
        Assert.False(solver.Aborted);

        var plain = new TrickSolver();
        plain.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, rulesSeats);
        Assert.Equal(plain.PlainMinimax(), searched);

        // Every scored card agrees too, and the best scored card is the search's value.
        Span<int> moves = stackalloc int[13];
        Span<int> values = stackalloc int[13];
        solver.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, rulesSeats);
        int count = solver.ScoreMoves(moves, values, 0, CancellationToken.None);
        Assert.True(count > 0);
        bool teamA = ((view.Seat - 1) & 1) == 0;
        Assert.Equal(searched, teamA ? values[..count].ToArray().Max() : values[..count].ToArray().Min());
    }

    [Fact]
    public void One_solver_kept_across_positions_and_rules_masks_still_agrees_with_plain_minimax()
    {
        // The position table outlives a search: a stored value must never answer for a position that differs in
        // which seats play by the rules, the pile, the senior seat or the trick.
        var solver = new TrickSolver();
        var plain = new TrickSolver();
        int[] masks = [0, 0b1010, 0b0101, 0b1000, 0b0010, 0b1111, 0b0110, 0b1001];
        int checkedPositions = 0;
        for (ulong seed = 100; seed < 200; seed++)
        {
            // 3 to 5 tricks left; with 5 left two or more seats play by the rules, so the plain tree stays small.
            int plays = 32 + (int)(seed % 12);
            (_, ulong[] hands, _, SeatView view) = Position(seed, plays, (int)(seed % 3));
            for (int m = 0; m < 3; m++)
            {
                int mask = masks[(int)((seed + (ulong)m * 3) % (ulong)masks.Length)];
                if (plays < 36 && BitOperations.PopCount((uint)mask) < 2)
                {
                    mask |= 0b0101;
                }

                solver.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, mask);
                int searched = solver.Solve(0, CancellationToken.None);
                plain.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, mask);
                Assert.True(plain.PlainMinimax() == searched, $"seed {seed}, {plays} plays, rules seats {mask}");
                checkedPositions++;
            }
        }

        Assert.Equal(300, checkedPositions);
    }

    [Fact]
    public void With_every_seat_fighting_for_the_pile_the_search_replays_the_planned_playout()
    {
        // The planning search gives a seat that fights for the pile the very card the playouts give it: with every
        // seat held to that policy (or the rules) there is one line, and both must claim the same tricks.
        int[][] masks = [[0, 0b1111], [0b0101, 0b1010], [0b1000, 0b0111]];
        for (ulong seed = 300; seed < 360; seed++)
        {
            int plays = 8 + (int)(seed % 37); // from trick 3 to trick 11, at and inside trick boundaries
            (_, ulong[] hands, _, SeatView view) = Position(seed, plays, (int)(seed % 3));
            int[] mask = masks[(int)(seed % 3)];
            var solver = new TrickSolver();
            solver.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, mask[0], mask[1]);
            int searched = solver.Solve(0, CancellationToken.None);
            CardCode[] trick = view.Plays[^view.OnTableCount..].ToArray();
            int played = RulesPlayout.Play((ulong[])hands.Clone(), view.Trump, view.Leader - 1, trick, view.Senior, view.PileTricks, view.Round, mask[1]);
            Assert.True(played == searched, $"seed {seed}, {plays} plays, rules {mask[0]}, planned {mask[1]}: playout {played}, search {searched}");
        }
    }

    [Fact]
    public void A_seat_planning_against_the_others_policies_gets_the_plain_minimax_value_from_one_long_lived_solver()
    {
        // The seat to play chooses (with its partner in the last split); each other seat plays the rules or fights for
        // the pile. The same position is searched under several splits one after the other, so a table that kept a
        // value across splits fails.
        var solver = new TrickSolver();
        var plain = new TrickSolver();
        int differing = 0;
        for (ulong seed = 400; seed < 460; seed++)
        {
            int plays = 28 + (int)(seed % 17); // 4 to 6 tricks left: the plain tree stays small with two seats choosing
            (_, ulong[] hands, _, SeatView view) = Position(seed, plays, (int)(seed % 3));
            int self = view.Seat - 1;
            int others = 0b1111 & ~(1 << self);
            int opponents = 0b1010 >> (self & 1);
            int first = -1;
            // (rules seats, planned seats): the rules and the fight swapped between the sides, then no rules seat with
            // every other seat fighting, then the partner choosing too.
            foreach ((int rules, int planned) in new[] { (others & 0b1100, others & 0b0011), (others & 0b0011, others & 0b1100), (0, others), (0, opponents) })
            {
                solver.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, rules, planned);
                int searched = solver.Solve(0, CancellationToken.None);
                plain.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, rules, planned);
                Assert.True(plain.PlainMinimax() == searched, $"seed {seed}, {plays} plays, rules {rules}, planned {planned}");
                differing += first >= 0 && first != searched ? 1 : 0;
                first = searched;
            }
        }

        Assert.True(differing > 0, "the splits never changed a value: the check cannot tell a stale table entry");
    }

    [Fact]
    public void Against_rules_seats_the_search_replays_a_rules_deal_exactly()
    {
        // With every other seat playing by the rules and the seat itself held to the rules' card too, the search has
        // one line only: the deal as the rules play it, whose claims the seat's team must get.
        for (ulong seed = 40; seed < 60; seed++)
        {
            DealStart start = DealStart.FromSeed(seed, 1);
            var hands = new ulong[4];
            SeatView view = start.PlayByRules(24, hands);
            var solver = new TrickSolver();
            solver.SetPosition(hands, (int)view.Trump, view.Leader - 1, view.TrickBySeat, view.Senior, view.PileTricks, view.Round, 0b1111);
            int searched = solver.Solve(0, CancellationToken.None);
            LevelMatchResult played = new LevelMatch().Play(start, s_normal, seed);
            Assert.Equal(played.MyTeamTricks - view.MyTeamTricks, searched);
        }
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
    public void What_the_rules_seats_played_narrows_the_samples_and_never_rules_out_the_real_deal()
    {
        // Trump named by the user or at random: the ace rule's own facts are a matter of their own test.
        int narrowed = 0;
        for (ulong seed = 500; seed < 560; seed++)
        {
            (DealStart start, ulong[] hands, CardCode[] plays, SeatView open) = Position(seed, 4 + (int)(seed % 44), 1 + (int)(seed % 2));
            int others = 0b1111 & ~(1 << (open.Seat - 1));
            var view = new SeatView(open.Seat, start.Trump, start.TrumpRule, start.FirstLeader, HandOf(open.Hand), plays, others);
            var sampler = new DealSampler(view);

            // Every seat played by the rules here, so the real hands agree with all the sampler reads from them.
            Assert.True(sampler.Fits(hands), $"seed {seed}: the real deal was ruled out");

            var random = new Pcg32(seed);
            var sample = new ulong[4];
            int fit = 0;
            int uniformFit = 0;
            var uniform = new DealSampler(open);
            for (int n = 0; n < 40; n++)
            {
                Assert.True(sampler.Sample(ref random, sample));
                fit += sampler.Fits(sample) ? 1 : 0;
                Assert.True(uniform.Sample(ref random, sample));
                uniformFit += sampler.Fits(sample) ? 1 : 0;
            }

            Assert.True(fit >= 36, $"seed {seed}: {fit} of 40 samples agree with the rules seats' cards");
            narrowed += uniformFit < fit ? 1 : 0;
        }

        Assert.True(narrowed >= 40, $"the rules' facts narrowed the samples in {narrowed} of 60 positions");
    }

    [Fact]
    public void With_the_opponents_read_as_rules_players_the_partners_cards_still_weigh_the_deals()
    {
        // A deal played by the rules throughout, seen from a seat that knows only its opponents to play by them: the
        // joint chain must keep the deals to the opponents' cards as well as the hard reading does, and put more of
        // the partner's cards where they really are, since the partner's cards fit the rules too.
        int jointRight = 0;
        int hardRight = 0;
        int cards = 0;
        int jointFits = 0;
        int hardFits = 0;
        for (ulong seed = 700; seed < 740; seed++)
        {
            (DealStart start, ulong[] hands, CardCode[] plays, SeatView open) = Position(seed, 12 + (int)(seed % 24), 1 + (int)(seed % 2));
            int partner = (open.Seat + 1) & 3;
            int opponents = 0b1111 & ~(1 << (open.Seat - 1)) & ~(1 << partner);
            var view = new SeatView(open.Seat, start.Trump, start.TrumpRule, start.FirstLeader, HandOf(open.Hand), plays, opponents);
            var joint = new DealSampler(view, inference: true, SoftModel.Rules with { Joint = true });
            var hard = new DealSampler(view, inference: true, SoftModel.Rules);
            var random = new Pcg32(seed);
            var sample = new ulong[4];
            for (int n = 0; n < 60; n++)
            {
                Assert.True(joint.Sample(ref random, sample));
                jointFits += joint.Fits(sample) ? 1 : 0;
                jointRight += System.Numerics.BitOperations.PopCount(sample[partner] & hands[partner]);
                Assert.True(hard.Sample(ref random, sample));
                hardFits += hard.Fits(sample) ? 1 : 0;
                hardRight += System.Numerics.BitOperations.PopCount(sample[partner] & hands[partner]);
                cards += System.Numerics.BitOperations.PopCount(hands[partner]);
            }
        }

        Assert.True(jointFits >= hardFits * 0.95, $"deals that agree with the opponents' cards: joint {jointFits}, hard reading only {hardFits} of 2,400");
        double gain = (jointRight - hardRight) / (double)cards;
        Assert.True(gain > 0.015, $"the partner's cards with their holder: joint {jointRight}, hard reading only {hardRight} of {cards} (fits {jointFits} / {hardFits})");
    }

    [Fact]
    public void A_hand_shown_for_measuring_is_in_every_deal()
    {
        (_, ulong[] hands, _, SeatView view) = Position(77, 21);
        int shown = view.Seat & 3; // the next seat's index
        var sampler = new DealSampler(view, inference: true, SoftModel.Rules);
        sampler.Reveal(shown, hands[shown]);
        var random = new Pcg32(77);
        var sample = new ulong[4];
        for (int n = 0; n < 40; n++)
        {
            Assert.True(sampler.Sample(ref random, sample));
            Assert.Equal(hands[shown], sample[shown]);
            Assert.True(sampler.Fits(sample));
        }
    }

    [Fact]
    public void A_full_tolerance_for_the_rules_card_plays_it_before_the_exact_search_and_none_plays_the_best()
    {
        var player = new ExpertPlayer();
        ExpertBudget budget = ExpertBudget.Standard with { PlayoutSamples = 60, TimeLimit = TimeSpan.Zero, Inference = false };
        int differs = 0;
        for (ulong seed = 900; seed < 930; seed++)
        {
            (_, _, _, SeatView view) = Position(seed, 4 + (int)(seed % 20));
            CardCode rules = view.RulesChoice();
            Assert.Equal(rules, player.Choose(view, budget with { RulesTolerance = 1000 }, seed).Card);
            differs += player.Choose(view, budget, seed).Card != rules ? 1 : 0;
        }

        Assert.True(differs > 0, "without the tolerance the playouts never chose another card than the rules'");
    }

    private static CardCode[] HandOf(ulong hand)
    {
        var cards = new List<CardCode>();
        for (int c = 0; c < 64; c++)
        {
            if ((hand & (1UL << c)) != 0)
            {
                cards.Add(SeatView.CardOfIndex(c));
            }
        }

        return [.. cards];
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
            // Without the deadline, so a slow machine cannot cut one of the two short.
            ExpertBudget budget = ExpertBudget.Standard with { TimeLimit = TimeSpan.Zero };
            ExpertDecision first = new ExpertPlayer().Choose(view, budget, seed);
            ExpertDecision second = new ExpertPlayer().Choose(view, budget, seed);
            Assert.Equal(first, second);
            Assert.True(LevelMatch.IsLegal(first.Card, view.Hand, view.OnTableCount, view.LedSuit));
        }
    }

    [Theory]
    [InlineData(4, 13)] // trick 2: every deal solved to the end with open hands, far more than the deadline allows
    [InlineData(28, 0)] // a lead with 6 tricks left, played out on far more deals than the deadline allows
    public void A_decision_answers_by_its_deadline_with_a_legal_card_however_much_it_may_search(int plays, int exactTricks)
    {
        // The deadline stops the search of a deal in progress too, so even one deal too many to solve in time answers.
        (_, _, _, SeatView view) = Position(12, plays);
        ExpertBudget budget = ExpertBudget.Standard with
        {
            Samples = 1_000_000, ExactTricks = exactTricks, PlayoutSamples = 10_000_000, NodesPerSample = 0, TimeLimit = TimeSpan.FromMilliseconds(40),
        };
        var player = new ExpertPlayer();
        using var stopAnyway = new CancellationTokenSource(TimeSpan.FromSeconds(5)); // so a deadline that does not cut fails instead of hanging
        var clock = System.Diagnostics.Stopwatch.StartNew();
        ExpertDecision decision = player.Choose(view, budget, 3, stopAnyway.Token);
        clock.Stop();
        Assert.True(clock.ElapsedMilliseconds < 800, $"The decision took {clock.ElapsedMilliseconds} ms.");
        Assert.True(LevelMatch.IsLegal(decision.Card, view.Hand, view.OnTableCount, view.LedSuit));
        Assert.True(decision.Samples < (exactTricks > 0 ? budget.Samples : budget.PlayoutSamples));
        Assert.True(decision.FromRules == (decision.Samples == 0));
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

    /// <summary>True when no card of its suit above <paramref name="card"/> is still out in another hand.</summary>
    internal static bool IsMaster(SeatView view, CardCode card)
    {
        for (int n = card.Num + 1; n <= 14; n++)
        {
            CardCode higher = CardCode.Of(card.Suit, n);
            if ((view.Hand & (1UL << higher.Index)) == 0 && (view.Played & (1UL << higher.Index)) == 0)
            {
                return false;
            }
        }

        return true;
    }
}
