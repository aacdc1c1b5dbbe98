/*
 * Drives the table grain through its public calls on an in-process cluster: seating, trump, play,
 * refusals, absence, hand-over, rejoin keys and reactivation. NewTable and Join seat people and
 * attach their followers, and PlayOut lets those people act in turn until the match ends. Computer
 * seats move within the grain's own calls, so a test only acts for its people. Time passes only
 * when a test advances the shared clock and then calls Pulse.
 */
using CrownTricks.Core;
using CrownTricks.Online.Contracts;
using CrownTricks.Server.Tables;

namespace CrownTricks.Server.Tests;

public sealed class TableGrainTests : IClassFixture<TableCluster>
{
    /// <summary>
    /// The cluster and its clock are shared by the tests of this class, so each test takes a fresh
    /// table code and moves the clock only relative to where it stands.
    /// </summary>
    private readonly TableCluster _cluster;

    public TableGrainTests(TableCluster cluster) => _cluster = cluster;

    /// <summary>
    /// Creates the table and attaches the host's follower, so that views reach it from the start.
    /// The token in the reply is what later calls use to speak for the seat.
    /// </summary>
    private async Task<(string Code, Sitter Host)> NewTable(int hostSeat = 1, string name = "Ann")
    {
        string code = SeatTokens.NewCode();
        TableReply reply = await _cluster.Table(code).Create(name, hostSeat);
        Assert.True(reply.Ok, reply.Message);
        var host = new Sitter(_cluster, code, reply.Token!, hostSeat);
        Assert.True((await host.Attach()).Ok);
        return (code, host);
    }

    private async Task<Sitter> Join(string code, int seat, string name)
    {
        TableReply reply = await _cluster.Table(code).Join(name, seat);
        Assert.True(reply.Ok, reply.Message);
        var sitter = new Sitter(_cluster, code, reply.Token!, seat);
        Assert.True((await sitter.Attach()).Ok);
        return sitter;
    }

    /// <summary>
    /// Asks each person once per round to act. A round in which nobody acts fails unless the match
    /// is over, because the table then waits for a seat that is not in the list. A match needs 52
    /// plays and one trump choice, so 200 rounds are more than enough.
    /// </summary>
    private static async Task PlayOut(params Sitter[] people)
    {
        for (int guard = 0; guard < 200; guard++)
        {
            if ((await people[0].Look()).Phase == TablePhase.Finished)
            {
                return;
            }

            bool acted = false;
            foreach (Sitter person in people)
            {
                // The operator does not short-circuit, so each person is asked even after an
                // earlier one has acted.
                acted |= await person.ActIfDue();
            }

            Assert.True(acted || (await people[0].Look()).Phase == TablePhase.Finished, "The table waits for nobody at the table.");
        }

        Assert.Fail("The match did not finish.");
    }

    [Fact]
    public async Task A_whole_match_with_two_people_and_two_computers_follows_the_rules_and_shows_each_seat_only_its_own_hand()
    {
        (string code, Sitter ann) = await NewTable(1);
        Sitter bob = await Join(code, 3, "Bob");
        var watcher = new SeenViews();
        // Attaching with a null token follows the table as a watcher, without a seat.
        Assert.True((await _cluster.Table(code).Attach(null, _cluster.Client.CreateObjectReference<ITableObserver>(watcher))).Ok);

        Assert.True((await _cluster.Table(code).Start(ann.Token, TableHubNames.LevelNormal)).Ok);
        await PlayOut(ann, bob);

        TableView end = await ann.Look();
        Assert.Equal(TablePhase.Finished, end.Phase);
        Assert.Equal(52, end.Plays.Count);
        Assert.Equal(52, end.Plays.Select(p => p.Card).Distinct().Count());
        // Thirteen tricks of four cards use up the deck. The number is odd, so the teams cannot
        // draw and the result has just two possible texts.
        Assert.Equal(13, end.TeamOneTricks + end.TeamTwoTricks);
        Assert.Equal(end.TeamOneTricks > end.TeamTwoTricks ? "Seats 1 and 3 win" : "Seats 2 and 4 win", end.Result);
        Assert.Equal([SeatKind.Person, SeatKind.Computer, SeatKind.Person, SeatKind.Computer], end.Seats.Select(s => s.Kind));

        // Replayed on its own, the match takes every card the rules allow, and the computer seats play the rules' card.
        Assert.NotNull(end.Trump);
        Assert.NotEqual(0UL, end.Deal);
        // Starts again from the deal number and trump with no plays, so the loop below can feed in
        // the recorded cards one by one.
        TableMatch replay = TableMatch.Replay(end.Deal, CardNames.CheckType(end.Trump!), []);
        foreach (PlayedCard play in end.Plays)
        {
            Assert.Equal(replay.Turn, play.Seat);
            if (play.Seat is 2 or 4)
            {
                // Must be read before Play, which moves the replay on to the next turn.
                Assert.Equal(replay.RulesCard().Name, play.Card);
            }

            Assert.Equal(MoveFault.None, replay.Play(play.Seat, CardCode.FromName(play.Card)));
        }

        Assert.Equal((end.TeamOneTricks, end.TeamTwoTricks), (replay.TeamOneTricks, replay.TeamTwoTricks));

        // Every view a follower received holds its own seat's cards only; the watcher never saw a hand.
        await watcher.WaitFor(v => v.Phase == TablePhase.Finished);
        foreach ((Sitter person, SeenViews seen) in new[] { (ann, ann.Seen), (bob, bob.Seen) })
        {
            Assert.NotEmpty(seen.Views);
            foreach (TableView view in seen.Views)
            {
                Assert.Equal(person.Seat, view.YourSeat);
                // All 52 cards were played by the end, so each card in a hand has exactly one
                // play, and that play's seat is its owner. A card of seat 3 shown in a view for
                // seat 1 would fail here.
                Assert.All(view.Hand, card => Assert.Equal(person.Seat, end.Plays.Single(p => p.Card == card).Seat));
            }
        }

        Assert.All(watcher.Views, v => Assert.Empty(v.Hand));
        Assert.All(watcher.Views, v => Assert.Equal(0, v.YourSeat));
    }

    [Fact]
    public async Task Every_bad_request_is_refused_with_a_clear_error_and_the_table_unchanged()
    {
        (string code, Sitter ann) = await NewTable(1);
        // Seats 3 and 4 stay free, so the joins below that ask for seat 3 are refused for the name
        // or the phase and not for a taken seat.
        Sitter bob = await Join(code, 2, "Bob");
        ITableGrain table = _cluster.Table(code);

        Assert.Equal(OnlineError.SeatTaken, (await table.Join("Cid", 2)).Error);
        Assert.Equal(OnlineError.Malformed, (await table.Join(new string('x', 25), 3)).Error);
        Assert.Equal(OnlineError.Malformed, (await table.Join("Cid", 7)).Error);
        Assert.Equal(OnlineError.NotHost, (await table.Start(bob.Token, TableHubNames.LevelNormal)).Error);
        Assert.Equal(OnlineError.Malformed, (await table.Start(ann.Token, "Easy")).Error);
        // No table was created under this code. The second call brings a token that is valid at
        // Ann's table, which does not help here.
        Assert.Equal(OnlineError.UnknownTable, (await _cluster.Table("ZZZZZZ").Join("Cid", 1)).Error);
        Assert.Equal(OnlineError.UnknownTable, (await _cluster.Table("ZZZZZZ").Play(ann.Token, "Hearts14", 1)).Error);

        Assert.True((await table.Start(ann.Token, TableHubNames.LevelNormal)).Ok);
        Assert.Equal(OnlineError.WrongPhase, (await table.Join("Cid", 3)).Error);
        Assert.Equal(OnlineError.WrongPhase, (await table.Start(ann.Token, TableHubNames.LevelNormal)).Error);

        // Counts the turns on which the follow-suit case could be tried. That depends on the
        // cards, so the check after the loop makes sure it came up at least once.
        int refusedFollow = 0;
        for (int guard = 0; guard < 200; guard++)
        {
            TableView a = await ann.Look();
            if (a.Phase == TablePhase.Finished)
            {
                break;
            }

            // Only seats 1 and 2 wait for a person, so whatever is not Ann's to do is Bob's.
            Sitter due = a.Phase == TablePhase.Trump ? (a.TrumpNamedBy == 1 ? ann : bob) : (a.Turn == 1 ? ann : bob);
            Sitter other = due == ann ? bob : ann;
            TableView dueView = await due.Look();
            if (dueView.Phase == TablePhase.Playing)
            {
                // The other hand can be empty near the end, once its last card is played. Any
                // well-formed card name then serves to test playing out of turn.
                string heldByOther = (await other.Look()).Hand.FirstOrDefault() ?? "Hearts14";
                // Empty when every held card is legal, for example when the seat leads or cannot
                // follow; the follow-suit case is then left out.
                string notLegal = dueView.Hand.FirstOrDefault(c => !dueView.Legal.Contains(c)) ?? "";
                // Each case spoils one thing in an otherwise good request, so the expected error
                // can only come from that. They are stored as functions and run one after another,
                // each followed by its own look at the table.
                var cases = new List<(Func<Task<TableReply>> Ask, OnlineError Expected)>
                {
                    (() => other.Table.Play(other.Token, heldByOther, dueView.Version), OnlineError.NotYourTurn),
                    (() => due.Table.Play(due.Token, "Hearts15", dueView.Version), OnlineError.Malformed),
                    (() => due.Table.Play(due.Token, "", dueView.Version), OnlineError.Malformed),
                    (() => due.Table.Play("not-a-token", dueView.Legal[0], dueView.Version), OnlineError.BadToken),
                    (() => due.Table.Play(due.Token, dueView.Legal[0], dueView.Version - 1), OnlineError.Stale),
                    (() => due.Table.ChooseTrump(due.Token, "Hearts"), OnlineError.WrongPhase),
                };
                // The fallback card may be in the due player's own hand, and then it is no example
                // of a card not held.
                if (!dueView.Hand.Contains(heldByOther))
                {
                    cases.Add((() => due.Table.Play(due.Token, heldByOther, dueView.Version), OnlineError.CardNotHeld));
                }

                if (notLegal.Length > 0)
                {
                    cases.Add((() => due.Table.Play(due.Token, notLegal, dueView.Version), OnlineError.MustFollowSuit));
                    refusedFollow++;
                }

                foreach ((Func<Task<TableReply>> ask, OnlineError expected) in cases)
                {
                    TableReply reply = await ask();
                    Assert.Equal(expected, reply.Error);
                    Assert.False(string.IsNullOrEmpty(reply.Message));
                    TableView after = await due.Look();
                    // An unchanged version also keeps dueView.Version current for the next case.
                    Assert.Equal(dueView.Version, after.Version);
                    Assert.Equal(dueView.Plays, after.Plays);
                    Assert.Equal(dueView.Hand, after.Hand);
                }
            }

            // After the refusals the same seat must still be able to make its proper move, which
            // takes the match on to the next turn.
            Assert.True(await due.ActIfDue());
        }

        Assert.Equal(TablePhase.Finished, (await ann.Look()).Phase);
        Assert.True(refusedFollow > 0, "No turn came where a card broke the duty to follow suit.");
        Assert.Equal(OnlineError.WrongPhase, (await table.Play(ann.Token, "Hearts14", (await ann.Look()).Version)).Error);
    }

    [Fact]
    public async Task A_full_table_refuses_a_fifth_person_who_may_still_watch()
    {
        (string code, Sitter _) = await NewTable(1);
        await Join(code, 2, "B");
        await Join(code, 3, "C");
        await Join(code, 4, "D");
        // Seat 2 is taken as well, but with no seat left the answer is TableFull and not
        // SeatTaken.
        TableReply fifth = await _cluster.Table(code).Join("E", 2);
        Assert.Equal(OnlineError.TableFull, fifth.Error);
        // Seat 0 asks to watch: the reply has a view but no token and no hand.
        TableReply watch = await _cluster.Table(code).Join("E", 0);
        Assert.True(watch.Ok);
        Assert.Null(watch.Token);
        Assert.Empty(watch.View!.Hand);
    }

    [Fact]
    public async Task A_dropped_seat_waits_inside_the_hold_and_gets_its_seat_back_on_return()
    {
        (string code, Sitter ann) = await NewTable(1);
        Assert.True((await _cluster.Table(code).Start(ann.Token, TableHubNames.LevelNormal)).Ok);
        await ann.ActIfDue(); // names trump or plays, whichever the deal asks first
        TableView before = await ann.Look();
        // The other three seats are computers, so the table has run on to a point where only Ann
        // can continue.
        Assert.True(before.Turn == 1 || before.Phase == TablePhase.Trump);

        await ann.Table.Detach(ann.Reference);
        TableView away = await ann.Look();
        Assert.True(away.Seats[0].Away);

        // One second short of the hold; the test after this one uses 121 seconds to pass it. The
        // pulse is called by hand because its timer is set to an hour.
        _cluster.Clock.Advance(TimeSpan.FromSeconds(119));
        await ann.Table.Pulse();
        TableView waiting = await ann.Look();
        Assert.Equal(away.Plays.Count, waiting.Plays.Count);
        Assert.False(waiting.Seats[0].ComputerPlays);

        TableReply back = await ann.Attach();
        Assert.True(back.Ok);
        Assert.False(back.View!.Seats[0].Away);
        Assert.Equal(before.Hand, back.View.Hand);

        // While the connection renews its following, the seat stays the person's however long the turn takes.
        for (int i = 0; i < 30; i++)
        {
            // Thirty steps of 10 seconds make 300, well past the hold. Attaching before each pulse
            // is what keeps the seat Ann's.
            _cluster.Clock.Advance(TimeSpan.FromSeconds(10));
            await ann.Attach();
            await ann.Table.Pulse();
        }

        Assert.Equal(away.Plays.Count, (await ann.Look()).Plays.Count);
        Assert.False((await ann.Look()).Seats[0].ComputerPlays);
        Assert.True(await ann.ActIfDue());
    }

    [Fact]
    public async Task After_the_hold_a_computer_takes_the_turns_until_the_person_comes_back()
    {
        (string code, Sitter ann) = await NewTable(1);
        Sitter cid = await Join(code, 3, "Cid");
        Assert.True((await _cluster.Table(code).Start(ann.Token, TableHubNames.LevelNormal)).Ok);
        await cid.Table.Detach(cid.Reference);

        // Ann plays on; the table stops at Cid's turn while the hold lasts.
        for (int i = 0; i < 20 && await ann.ActIfDue(); i++)
        {
        }

        TableView stuck = await ann.Look();
        // Cid may be due either to name trump or to play, depending on the deal, and each phase
        // keeps the seat in a different property.
        Assert.Equal(3, stuck.Phase == TablePhase.Trump ? stuck.TrumpNamedBy : stuck.Turn);

        _cluster.Clock.Advance(TimeSpan.FromSeconds(121));
        await ann.Table.Pulse();
        TableView taken = await ann.Look();
        Assert.True(taken.Seats[2].ComputerPlays);
        // The computer has either played a card, which adds to Plays, or named trump, which
        // changes the phase.
        Assert.True(taken.Plays.Count > stuck.Plays.Count || taken.Phase != stuck.Phase);
        // With seat 3 played by a computer, only Ann can stop the table. A finished match has no
        // turn to check, so it compares 1 with 1.
        Assert.Equal(1, taken.Phase == TablePhase.Finished ? 1 : taken.Turn);

        // Attaching again is enough to take the seat back after an absence; TakeBack is not called
        // here.
        TableReply back = await cid.Attach();
        Assert.False(back.View!.Seats[2].ComputerPlays);
        Assert.False(back.View.Seats[2].Away);
        await PlayOut(ann, cid);
        Assert.Equal(TablePhase.Finished, (await ann.Look()).Phase);
    }

    [Fact]
    public async Task A_seat_handed_to_a_computer_plays_itself_and_is_taken_back()
    {
        (string code, Sitter ann) = await NewTable(1);
        Sitter bob = await Join(code, 2, "Bob");
        Assert.True((await _cluster.Table(code).Start(ann.Token, TableHubNames.LevelNormal)).Ok);
        Assert.True((await bob.Table.HandOver(bob.Token)).Ok);
        TableView handed = await bob.Look();
        Assert.True(handed.Seats[1].ComputerPlays);
        // The person still sees the hand but is offered no card, since the computer plays the
        // seat.
        Assert.Empty(handed.Legal);
        Assert.NotEmpty(handed.Hand);

        // With Bob's seat handed over, only Ann is waited for.
        for (int i = 0; i < 4; i++)
        {
            // Each call must find Ann due: the three computer seats move on between her actions
            // and never hold the table up.
            Assert.True(await ann.ActIfDue());
        }

        Assert.True((await bob.Table.TakeBack(bob.Token)).Ok);
        Assert.False((await bob.Look()).Seats[1].ComputerPlays);
        await PlayOut(ann, bob);
        TableView end = await ann.Look();
        Assert.Equal(TablePhase.Finished, end.Phase);
        // Ann's four actions reach no further than the start of the fifth trick, so a seat 2 play
        // with a number above 5 came after Bob took the seat back.
        Assert.Contains(end.Plays, p => p.Seat == 2 && p.Trick > 5);
    }

    [Fact]
    public async Task A_rejoin_key_takes_the_seat_back_once_with_new_secrets_and_is_revoked_when_the_match_ends()
    {
        // Calls Create directly and not through NewTable, because the test needs the rejoin key
        // from the reply.
        string code = SeatTokens.NewCode();
        TableReply created = await _cluster.Table(code).Create("Ann", 1);
        Assert.NotNull(created.RejoinKey);
        Assert.NotEqual(created.Token, created.RejoinKey);
        var ann = new Sitter(_cluster, code, created.Token!, 1);
        TableReply joined = await _cluster.Table(code).Join("Bob", 3);
        Assert.True(joined.Ok, joined.Message);
        Assert.True((await _cluster.Table(code).Start(ann.Token, TableHubNames.LevelNormal)).Ok);
        for (int i = 0; i < 3; i++)
        {
            await ann.ActIfDue();
        }

        TableView before = await ann.Look();

        // Ann's game was closed and started again: it has only the key. A wrong key, or Bob's, is not Ann's seat.
        Assert.Equal(OnlineError.BadToken, (await _cluster.Table(code).Reclaim("not-a-key")).Error);
        // Ann's own play token is refused as well: it speaks for the seat but is not a rejoin key.
        Assert.Equal(OnlineError.BadToken, (await _cluster.Table(code).Reclaim(created.Token!)).Error);
        TableReply back = await _cluster.Table(code).Reclaim(created.RejoinKey!);
        Assert.True(back.Ok, back.Message);
        Assert.Equal(1, back.View!.YourSeat);
        Assert.True(back.View.YouHost);
        Assert.Equal(before.Hand, back.View.Hand);
        Assert.Equal(before.Plays.Count, back.View.Plays.Count);
        // Reclaiming replaces both secrets, so each key works once and the reply has to be kept
        // for the next time.
        Assert.NotEqual(created.Token, back.Token);
        Assert.NotEqual(created.RejoinKey, back.RejoinKey);

        // The old token and the old key hold nothing now; the new ones hold the seat and the host's rights.
        Assert.Equal(OnlineError.BadToken, (await _cluster.Table(code).Look(created.Token)).Error);
        Assert.Equal(OnlineError.BadToken, (await _cluster.Table(code).Reclaim(created.RejoinKey!)).Error);
        var again = new Sitter(_cluster, code, back.Token!, 1);
        Assert.Equal(1, (await again.Look()).YourSeat);
        // The match has already begun, so a token with the host's rights is refused for the phase
        // and not with NotHost.
        Assert.Equal(OnlineError.WrongPhase, (await _cluster.Table(code).Start(back.Token!, TableHubNames.LevelNormal)).Error);

        // Bob's seat plays by a computer while nobody plays it; at the end no key takes a seat back.
        Assert.True((await _cluster.Table(code).HandOver(joined.Token!)).Ok);
        // Works with one person only because Bob's seat was handed over; otherwise PlayOut would
        // fail at his first turn.
        await PlayOut(again);
        // This is the newest key and has not been used, so its refusal comes from the match having
        // ended.
        Assert.Equal(OnlineError.BadToken, (await _cluster.Table(code).Reclaim(back.RejoinKey!)).Error);
    }

    [Fact]
    public async Task A_table_deactivated_mid_match_comes_back_from_storage_as_it_stood()
    {
        (string code, Sitter ann) = await NewTable(1);
        Assert.True((await _cluster.Table(code).Start(ann.Token, TableHubNames.LevelExpert)).Ok);
        for (int i = 0; i < 3; i++)
        {
            await ann.ActIfDue();
        }

        TableView before = await ann.Look();
        // Drops the grain's activation from memory. The next call activates it again, so the
        // following look shows what was read from storage.
        await _cluster.Cluster.DeactivateAsync(_cluster.Table(code).GetGrainId());
        TableView after = await ann.Look();
        // Written as a condition with a message, so that a failure prints both whole views and not
        // just two numbers.
        Assert.True(before.Version == after.Version, $"{before} / {after}");
        Assert.Equal(before.Plays, after.Plays);
        Assert.Equal(before.Hand, after.Hand);
        Assert.Equal(before.Turn, after.Turn);
        Assert.Equal(TableHubNames.LevelExpert, after.Level);
    }
}
