/*
 * Checks that a match saved as text can be resumed, agrees with the table, and is dropped when
 * declined or damaged. PlayUntilBefore drives a host to a given card count, handing out the stored
 * text on the way, and Snapshot turns the table there into text. ResumeFrom starts a fresh host
 * from such a saved text and accepts the offer. The main test joins the three: it plays one match
 * whole, then compares matches resumed from its saves with the snapshots taken on the way.
 */
using CrownTricks.Core.Record;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Tests.Match;

public class ResumeTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public ResumeTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>Everything the match state holds that play goes on from, as text (lists in their order).</summary>
    internal static string Snapshot(HeadlessHost host)
    {
        GameScript s = TableDriver.State(host);
        GameController gc = TableDriver.Controller(host);
        // Hands are sorted, so two tables holding the same cards in a different order compare as
        // equal; the hand view, the pile and the played cards keep their order.
        string Hand(List<string> h) => string.Join(",", h.OrderBy(c => c, StringComparer.Ordinal));
        // An empty table slot is written as "-", so a card in the wrong slot shows up as a
        // difference. The turn is read from the store, the rest from the scene's components.
        return string.Join("\n",
            "deal " + s.dealNumber + " trump " + s.trumpSuit + " byUser " + s.trumpByUser + " rule " + s.trumpRule + " first " + s.firstLeader,
            "p1 " + Hand(s.player1),
            "p2 " + Hand(s.player2),
            "p3 " + Hand(s.player3),
            "p4 " + Hand(s.player4),
            "table " + string.Join(",", s.arrayCardsonTable.Select(c => c ?? "-")) + " onTable " + string.Join(",", s.onTable) +
                " count " + s.cardsOnTableCounter + " led " + s.colorOnTable + " mine " + s.myCardonTable,
            "pile " + string.Join(",", s.cardUsed),
            "round " + s.round + " senior " + s.senior1st + " tricks " + s.myTeamTricks + "-" + s.oppTeamTricks +
                " claims " + s.myTeamClaims + "-" + s.oppTeamClaims,
            "played " + string.Join(",", s.cardsPlayed),
            "crown " + gc.lastCrownPl + " turn " + host.Store.GetInt("turn", 0),
            "hand view " + string.Join(",", gc.UserCards.Select(v => v.GetComponent<CardListing>()!.cardName)));
    }

    /// <summary>
    /// Plays on (the scripted user clicking its first playable card) until <paramref name="cards"/> cards are on record,
    /// and returns the table as it stood in the last frame before the next card was played.
    /// </summary>
    internal static string PlayUntilBefore(HeadlessHost host, int cards, Action<int, string>? eachCard = null)
    {
        GameScript s = TableDriver.State(host);
        string last = "";
        // Starts below any real count, so the count found on entry is reported too, even 0. While
        // there is no record, played is also -1 and nothing is reported.
        int seen = -1;
        double end = host.Time + 400;
        while (host.Time < end)
        {
            int played = s.keeper.Record?.State.CardsPlayed ?? -1;
            if (played != seen && played >= 0)
            {
                seen = played;
                eachCard?.Invoke(played, host.Store.GetString(RecordKeeper.StoreKey));
            }

            // One card too many, or the result dialog, ends the wait; last then holds the table
            // before that card. If the count is already past on entry, the result is an empty
            // string.
            if (played > cards || TableDriver.Controller(host).gamedialog.GameOver.activeSelf)
            {
                return last;
            }

            if (played == cards)
            {
                // Overwritten on each pass, because the table may go on changing after a card is
                // down, as when a trick is taken in. Only the last state before the next card is
                // kept.
                last = Snapshot(host);
            }

            if (!TableDriver.Act(host))
            {
                // Steps a single frame, finer than the 0.1 seconds of PlayToEnd, so that the
                // snapshot comes from the frame just before the next card.
                host.Frame();
            }
        }

        throw new TimeoutException("the match did not get past card " + cards + ":\n" + string.Join("\n", host.Log.TakeLast(20)));
    }

    /// <summary>A new start on a profile that holds <paramref name="saved"/>: the offer is accepted.</summary>
    internal static HeadlessHost ResumeFrom(string saved, int seed)
    {
        // The fresh store carries over only the saved text and the name flag, so whatever else the
        // resumed table shows must be rebuilt from these.
        var store = new MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        store.SetString(RecordKeeper.StoreKey, saved);
        HeadlessHost host = HeadlessHost.Start("gamePlay", seed, store, null, null);
        ResumeOffer offer = host.Find("MenuCanvas")!.GetComponent<ResumeOffer>()!;
        Assert.True(offer.Prompt.activeSelf, "the offer to resume is shown");
        // The question is worked out from the same saved text, which ties the offer to this very
        // match.
        Assert.Equal(ResumeOffer.QuestionFor(DealRecord.TryReadText(saved, out _)!), offer.Question.text);
        Assert.True(host.Click("ResumeYes"));
        Assert.True(host.AdvanceUntil(() => host.Find("GamePlay")!.activeSelf, 5));
        return host;
    }

    [Fact]
    public void A_resumed_match_stands_where_the_uninterrupted_one_stood_and_ends_the_same()
    {
        // Card counts at which to resume: 0 is before the first card, 16 falls between tricks, 1,
        // 6, 22 and 27 fall within one, and 51 leaves a single card. They must ascend, since one
        // match is played through them all.
        int[] points = [0, 1, 6, 16, 22, 27, 51];
        var saved = new Dictionary<int, string>();
        var before = new Dictionary<int, string>();
        using (HeadlessHost whole = TableDriver.StartTable(seed: 11, chooseColor: 1, ads: false))
        {
            foreach (int k in points)
            {
                // A call for k stops with k + 1 cards down, so the next call reports that count
                // again; TryAdd keeps the text stored first.
                before[k] = PlayUntilBefore(whole, k, (n, text) => saved.TryAdd(n, text));
            }

            Assert.True(TableDriver.PlayToEnd(whole));
            // The key -1 cannot clash with a card count, so it holds the final state.
            before[-1] = Snapshot(whole);
            _output.WriteLine(before[22]);
            Assert.False(whole.Store.HasKey(RecordKeeper.StoreKey), "the finished match leaves no match to resume");
        }

        // The resumed hosts get seeds from 500 up, not 11, so an equal ending cannot come from a
        // shared seed.
        foreach (int k in points)
        {
            using HeadlessHost resumed = ResumeFrom(saved[k], seed: 500 + k);
            string now = PlayUntilBefore(resumed, k);
            // Integer division gives the round: 16 cards make four full tricks and so round 5, and
            // 51 cards give round 13.
            Assert.Contains("round " + ((k / 4) + 1) + " ", now, StringComparison.Ordinal);
            Assert.Equal(before[k], now);
            // Only two of the resumed matches are played out to compare their endings; the others
            // are compared at the point of resuming.
            if (k is 6 or 22)
            {
                Assert.True(TableDriver.PlayToEnd(resumed));
                Assert.Equal(before[-1], Snapshot(resumed));
                Assert.Equal(0, resumed.Engine.ErrorCount);
            }
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 0)]
    [InlineData(8, 1)]
    public void The_record_of_a_table_match_agrees_with_the_table_trick_by_trick(int seed, int chooseColor)
    {
        using HeadlessHost host = TableDriver.StartTable(seed, chooseColor, ads: false);
        GameScript s = TableDriver.State(host);
        var tricks = new List<FinishedTrick>();
        // The handler must be added before play goes on, or the first tricks would be missing from
        // the list and the count of 13 would fail.
        s.TrickFinished += tricks.Add;
        Assert.True(TableDriver.PlayToEnd(host));

        DealRecord record = s.keeper.Record!;
        Assert.True(record.State.IsOver);
        Assert.Equal(s.dealNumber, record.Setup.DealNumber);
        // The record's trump is turned into its suit word before comparing, because the table
        // holds it as text.
        Assert.Equal(s.trumpSuit, Core.CardNames.SuitWord(record.Setup.Trump));
        Assert.Equal(s.firstLeader, record.Setup.FirstLeader);
        Assert.Equal(s.cardsPlayed, record.Plays.ToArray().Select(c => c.Name));
        Assert.Equal((s.myTeamTricks, s.oppTeamTricks), (record.State.MyTeamTricks, record.State.OppTeamTricks));
        Assert.Equal(13, tricks.Count);
        for (int t = 0; t < 13; t++)
        {
            TrickEnd end = record.Tricks[t];
            Assert.Equal((tricks[t].Leader, tricks[t].Winner, tricks[t].ClaimTeam, tricks[t].ClaimedTricks), (end.Leader, end.Winner, end.ClaimTeam, end.ClaimedTricks));
        }

        // The stored text is gone after the last trick, though the keeper still holds the record
        // read above.
        Assert.False(host.Store.HasKey(RecordKeeper.StoreKey));
    }

    [Fact]
    public void Declining_the_offer_gives_the_match_up_and_a_damaged_record_is_not_offered()
    {
        string saved;
        using (HeadlessHost first = TableDriver.StartTable(seed: 3, chooseColor: 1, ads: false))
        {
            // The returned snapshot is not needed; the call only brings the match far enough to
            // have a saved text worth resuming.
            PlayUntilBefore(first, 9);
            saved = first.Store.GetString(RecordKeeper.StoreKey);
        }

        var store = new MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        store.SetString(RecordKeeper.StoreKey, saved);
        using (HeadlessHost host = HeadlessHost.Start("gamePlay", 1, store, null, null))
        {
            Assert.True(host.Find("ResumePrompt")!.activeSelf);
            // Back must neither dismiss the offer nor open the exit dialog behind it, and the
            // saved match must survive until No is clicked.
            host.ReleaseBackKey();
            Assert.True(host.Find("ResumePrompt")!.activeSelf);
            Assert.False(host.Find("Exit")!.activeSelf);
            Assert.True(store.HasKey(RecordKeeper.StoreKey));
            Assert.True(host.Click("ResumeNo"));
            host.Advance(0.5);
            Assert.False(host.Find("ResumePrompt")!.activeSelf);
            Assert.False(store.HasKey(RecordKeeper.StoreKey));
        }

        // Overwriting the last four characters makes the text unreadable as a record: the start
        // then logs this, shows no offer and removes the key.
        store.SetString(RecordKeeper.StoreKey, saved[..^4] + "AAAA");
        using (HeadlessHost host = HeadlessHost.Start("gamePlay", 1, store, null, null))
        {
            Assert.False(host.Find("ResumePrompt")!.activeSelf);
            Assert.Contains(host.Log, l => l.Contains("cannot be resumed", StringComparison.Ordinal));
            Assert.False(store.HasKey(RecordKeeper.StoreKey));
        }
    }
}
