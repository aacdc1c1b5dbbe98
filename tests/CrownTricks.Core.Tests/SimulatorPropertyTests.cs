/*
 * Plays seeded matches through MatchSimulator and re-derives from the recorded deal, trace and
 * claims what the rules demand. CheckMatch does this for one finished match, tracking hands,
 * leader and score itself, so its record must carry a trace. Two more tests compare the forms of
 * CardChoice.Choose with each other, one along simulated matches and one on states built here by
 * random legal play. In both, the table list has the most recent card at index 0 and the led card
 * last. The final test counts the bytes allocated when one record is reused.
 */
using CrownTricks.Core.Simulation;

namespace CrownTricks.Core.Tests;

public class SimulatorPropertyTests
{
    /// <summary>
    /// Shared by the simulated matches and the random states; in the former it also sets the seed
    /// range, 0 to 9,999.
    /// </summary>
    private const int Matches = 10_000;

    [Fact]
    public void Seeded_matches_deal_fairly_play_legally_and_score_thirteen()
    {
        // One record serves every match, so each must be checked before the next Play refills it.
        var record = new MatchRecord(withTrace: true);
        int chooseColor = 0;
        for (int match = 0; match < Matches; match++)
        {
            // Series of 50 matches, each after the first starting from the stored result of the one before.
            if (match % 50 == 0)
            {
                chooseColor = 0;
            }

            // The result depends on chooseColor as well as the seed. To replay match 137, start at
            // match 100, where its series began with 0.
            MatchSimulator.Play((ulong)match, chooseColor, record);
            CheckMatch(record);
            // CheckMatch has just proved this is 1 or 2, so chooseColor 0 occurs only in the 200
            // matches that open a series.
            chooseColor = record.StoredChooseColor;
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_match()
    {
        MatchRecord first = MatchSimulator.Play(1234, 0, trace: true);
        MatchRecord second = MatchSimulator.Play(1234, 0, trace: true);

        Assert.Equal(first.Trace.ToArray(), second.Trace.ToArray());
        Assert.Equal(first.Claims.ToArray(), second.Claims.ToArray());
        // A simulator that ignored its seed would pass the two checks above; a neighbouring seed
        // must therefore give another trace.
        Assert.NotEqual(first.Trace.ToArray(), MatchSimulator.Play(1235, 0, trace: true).Trace.ToArray());
    }

    [Fact]
    public void The_card_choice_on_card_names_replays_every_simulated_card()
    {
        // The simulator works on packed cards; the game calls the choice with the match state's lists of names.
        var record = new MatchRecord(withTrace: true);
        for (ulong seed = 0; seed < 300; seed++)
        {
            MatchSimulator.Play(seed, (int)(seed % 3), record);
            string trump = CardNames.SuitWord(record.Trump);
            // Working copies of the dealt hands, seat 1 at index 0. They shrink during the replay,
            // so they must not share storage with the record.
            List<string>[] hands = [.. Enumerable.Range(1, 4).Select(seat => record.Hand(seat).ToArray().Select(c => c.Name).ToList())];
            var onTable = new List<string>();
            foreach (TracedPlay play in record.Trace)
            {
                // Cards are inserted at the front, so the last entry is the one that was led:
                // Hearts5 then Clubs9 is kept as [Clubs9, Hearts5], and Hearts is the led suit.
                string colorOnTable = onTable.Count == 0 ? "" : CardNames.SuitWord(CardCode.FromName(onTable[^1]).Suit);
                Assert.Equal(play.Card.Name, CardChoice.Choose(hands[play.Seat - 1], onTable.Count, onTable, colorOnTable, trump, play.Trick));
                onTable.Insert(0, play.Card.Name);
                if (onTable.Count == 4)
                {
                    foreach (List<string> hand in hands)
                    {
                        // Names are unique in the deck, so each hand loses just the card it
                        // played. This has to run before the table is cleared, because the table
                        // is the filter.
                        hand.RemoveAll(onTable.Contains);
                    }

                    onTable.Clear();
                }
            }
        }
    }

    [Fact]
    public void The_choice_is_a_legal_card_on_random_states_of_random_play()
    {
        // States reached by players who play any legal card, not only the computer's: the choice must still answer.
        var random = new Pcg32(2024);
        string[] suitWords = ["Spades", "Clubs", "Hearts", "Diamonds"];
        for (int state = 0; state < Matches; state++)
        {
            int[] cards = new int[52];
            string[] shuffled = new string[52];
            List<string>[] hands = [[], [], [], []];
            Deck.ShuffleCards(cards, shuffled, hands[0], hands[1], hands[2], hands[3], random);
            string trump = suitWords[random.Next(4)];
            // Rounds run from 1 to 13 and c below from 0 to 3. With round - 1 full tricks played,
            // each hand keeps 14 - round cards, so even round 13 leaves the chooser one.
            int round = 1 + random.Next(13);
            int c = random.Next(4);
            int seat = 1 + random.Next(4);

            for (int trick = 1; trick < round; trick++)
            {
                string lead = PlayAny(hands[seat - 1], ref random, null);
                string ledSuit = CardNames.SuitWord(CardCode.FromName(lead).Suit);
                List<string> played = [lead];
                for (int i = 1; i < 4; i++)
                {
                    played.Add(PlayAny(hands[(seat - 1 + i) % 4], ref random, ledSuit));
                }

                foreach (List<string> hand in hands)
                {
                    hand.RemoveAll(played.Contains);
                }

                // The next leader is drawn, not taken from the trick's winner; this reaches more
                // states, and the choice is given no leader to contradict.
                seat = 1 + random.Next(4);
            }

            var onTable = new List<string>();
            string colorOnTable = "";
            for (int i = 0; i < c; i++)
            {
                string card = PlayAny(hands[(seat - 1 + i) % 4], ref random, i == 0 ? null : colorOnTable);
                if (i == 0)
                {
                    colorOnTable = CardNames.SuitWord(CardCode.FromName(card).Suit);
                }

                onTable.Insert(0, card);
            }

            // The seat after the c that have played. Their cards are still in their own lists, but
            // this seat has not played, so its hand is exact.
            List<string> own = hands[(seat - 1 + c) % 4];
            string? choice = CardChoice.Choose(own, c, onTable, colorOnTable, trump, round);

            Assert.NotNull(choice);
            Assert.Contains(choice, own);
            if (c > 0 && own.Any(name => CardNames.IsOfSuit(name, colorOnTable)))
            {
                Assert.StartsWith(colorOnTable, choice, StringComparison.Ordinal);
            }

            HandSuits suits = HandSuits.FromNames(own);
            // The array form takes Spades, Hearts, Clubs, Diamonds, which is not the order of
            // suitWords. The four arguments have one type, so a swap would compile and only show
            // up here.
            string? fromArrays = CardChoice.Choose(
                suits.Numbers(CardType.Spades), suits.Numbers(CardType.Hearts), suits.Numbers(CardType.Clubs), suits.Numbers(CardType.Diamonds),
                c, onTable, colorOnTable, trump, round);
            Assert.Equal(choice, fromArrays);
        }
    }

    [Fact]
    public void A_match_without_trace_allocates_nothing_after_warm_up()
    {
        var record = new MatchRecord();
        var table = new List<string> { "Hearts9", "Hearts5" };
        var hand = TestCards.Names("Hearts2 Hearts4 Hearts10 Spades3 Clubs7");
        int[] spades = [3];
        int[] hearts = [2, 4, 10];
        int[] clubs = [7];
        int[] diamonds = [];
        // Warm-up: one-time allocations have to happen before the counter is read.
        for (ulong seed = 0; seed < 2_000; seed++)
        {
            MatchSimulator.Play(seed, (int)(seed % 5), record);
            _ = CardChoice.Choose(spades, hearts, clubs, diamonds, 2, table, "Hearts", "Spades", 6);
        }

        // The counter covers the current thread only, so the measured loop must stay synchronous,
        // and everything it reuses is created above.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (ulong seed = 2_000; seed < 4_000; seed++)
        {
            MatchSimulator.Play(seed, (int)(seed % 5), record);
            _ = CardChoice.Choose(spades, hearts, clubs, diamonds, 2, table, "Hearts", "Spades", 6);
        }

        // Taken before any assertion runs, since assertions may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the measured position has a real answer: Hearts5 was led, Hearts9 followed,
        // and of 2, 4 and 10 only the 10 beats the 9.
        Assert.Equal("Hearts10", CardChoice.Choose(hand, 2, table, "Hearts", "Spades", 6));
    }

    private static void CheckMatch(MatchRecord record)
    {
        // The deal: 13 cards to each seat, all 52 cards once.
        ReadOnlySpan<CardCode> deal = record.Deal;
        var seen = new HashSet<CardCode>();
        foreach (CardCode card in deal)
        {
            Assert.False(card.IsNone);
            Assert.True(seen.Add(card), $"{card} dealt twice");
        }

        Assert.Equal(52, seen.Count);

        // Who chose trump and who led follows the stored result.
        switch (record.ChooseColor)
        {
            case 1:
                Assert.Equal((TrumpChooser.User, 1), (record.Chooser, record.FirstLeader));
                break;
            case 2:
                Assert.Equal(TrumpChooser.Opponents, record.Chooser);
                Assert.Contains(record.FirstLeader, (int[])[2, 4]);
                break;
            default:
                // Both sides become 1 or 0, so this demands that the user's team chose exactly
                // when seat 1 or 3 leads.
                Assert.Equal(record.Chooser == TrumpChooser.User ? 1 : 0, record.FirstLeader is 1 or 3 ? 1 : 0);
                break;
        }

        // The play: seats in turn from the leader, each card from the seat's hand, following suit when it can,
        // and the trick won by the highest trump, else by the highest card of the led suit.
        HandSuits[] hands = new HandSuits[4];
        for (int p = 0; p < 52; p++)
        {
            // The deal lies in blocks of 13 by seat: position 27 gives index 2, which is seat 3.
            hands[p / 13].Add(deal[p]);
        }

        ReadOnlySpan<TracedPlay> trace = record.Trace;
        Assert.Equal(52, trace.Length);
        int leader = record.FirstLeader;
        for (int trick = 1; trick <= 13; trick++)
        {
            ReadOnlySpan<TracedPlay> plays = trace.Slice((trick - 1) * 4, 4);
            CardType led = plays[0].Card.Suit;
            for (int i = 0; i < 4; i++)
            {
                TracedPlay play = plays[i];
                Assert.Equal(trick, play.Trick);
                // Seats wrap from 4 to 1: with leader 3, the third card (i = 2) comes from (2 + 2)
                // % 4 + 1 = seat 1.
                Assert.Equal(((leader - 1 + i) % 4) + 1, play.Seat);
                HandSuits hand = hands[play.Seat - 1];
                Assert.True(hand.Contains(play.Card), $"seat {play.Seat} played {play.Card} it does not hold");
                if (hand.Count(led) > 0)
                {
                    Assert.Equal(led, play.Card.Suit);
                }

                // HandSuits is a value type, so the local hand is a copy. The card must be removed
                // through the array, or the hands would never empty.
                hands[play.Seat - 1].Remove(play.Card);
            }

            bool trumped = false;
            TracedPlay best = plays[0];
            foreach (TracedPlay play in plays)
            {
                bool isTrump = play.Card.Suit == record.Trump;
                // The first trump beats whatever is best, later trumps need a higher number, and
                // once trumped the led suit no longer counts. With Spades as trump, Hearts5
                // Spades2 Hearts14 Spades9 moves best from Hearts5 to Spades2 to Spades9.
                if ((isTrump && (!trumped || play.Card.Num > best.Card.Num)) || (!trumped && !isTrump && play.Card.Suit == led && play.Card.Num > best.Card.Num))
                {
                    best = play;
                    trumped |= isTrump;
                }
            }

            Assert.Equal(best.Seat, record.TrickWinners[trick - 1]);
            Assert.Equal(0, record.PileAfterTrick[trick - 1] % 4);
            leader = best.Seat;
        }

        Assert.All(hands, hand => Assert.True(hand.IsEmpty));

        // The score: the claims add up to both counts, the counts to 13, and the pile ends empty.
        Assert.Equal(13, record.MyTeamTricks + record.OppTeamTricks);
        int my = 0;
        int opp = 0;
        foreach (PileClaim claim in record.Claims)
        {
            Assert.InRange(claim.Trick, 5, 13);
            my += claim.Team == Team.User ? claim.Tricks : 0;
            opp += claim.Team == Team.Opponent ? claim.Tricks : 0;
        }

        Assert.Equal((record.MyTeamTricks, record.OppTeamTricks), (my, opp));
        Assert.Equal(13, record.Claims[^1].Trick);
        Assert.Equal(0, record.PileAfterTrick[12]);
        // Thirteen tricks cannot split evenly, so there is no tie to settle: 7 to 6 stores 1, 6 to
        // 7 stores 2.
        Assert.Equal(record.MyTeamTricks > record.OppTeamTricks ? 1 : 2, record.StoredChooseColor);
    }

    // Any legal card: of the led suit when the hand has one, else any card.
    private static string PlayAny(List<string> hand, ref Pcg32 random, string? ledSuit)
    {
        // Without a led suit this is the caller's own list, not a copy, so it must only be read.
        // The chosen card stays in the hand; callers remove it once the trick is complete.
        List<string> legal = ledSuit is null ? hand : [.. hand.Where(name => CardNames.IsOfSuit(name, ledSuit))];
        if (legal.Count == 0)
        {
            legal = hand;
        }

        return legal[random.Next(legal.Count)];
    }
}
