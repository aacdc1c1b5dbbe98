/*
 * Runs the table hub end to end: each test starts a real server on its own database file, talks to
 * it over SignalR connections, and checks both the replies to its calls and the views the server
 * pushes. xUnit makes a new instance of the class for each test and calls InitializeAsync before
 * it and DisposeAsync after it, so tests share no server or data. The restart tests replace
 * `_server` while the database path stays the same, and that path is what carries the tables over.
 * Seat numbers count from 1, with 0 for a watcher, while the Seats list counts from 0, so Seats[1]
 * is seat 2.
 */
using CrownTricks.Online.Contracts;
using CrownTricks.Server.Front;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace CrownTricks.Server.Tests;

public sealed class TableHubTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "crowntricks-hub-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null only until InitializeAsync has run. A test that restarts the server must assign the new
    /// one here, because DisposeAsync stops whichever server this field holds.
    /// </summary>
    private LocalServer _server = null!;

    private string Database => Path.Combine(_folder, "tables.db");

    public async Task InitializeAsync() => _server = await LocalServer.Start(Database);

    /// <summary>
    /// The server stops first so that it no longer uses the database when the folder is deleted. An
    /// IOException from the delete is swallowed: a leftover temporary folder should not fail a test
    /// that passed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Plays the given people's seats until the match is finished. Each token must belong to the
    /// seat beside it, since the seat number decides here whether that person is to act. Seats not
    /// listed are never moved from here, so the server has to play them.
    /// </summary>
    private static async Task PlayOut(string code, params (LocalServer.Client Client, string Token, int Seat)[] people)
    {
        // Every pass that goes on has made at least one move, so a match of 52 plays and a trump
        // choice ends well within 300 passes; the bound only stops a match that never finishes.
        for (int guard = 0; guard < 300; guard++)
        {
            bool acted = false;
            foreach ((LocalServer.Client client, string token, int seat) in people)
            {
                // The view is asked for again for each person, because a move made earlier in the
                // same pass changes the turn and the version.
                TableView view = (await client.Ask(TableHubNames.Rejoin, code, token)).View!;
                if (view.Phase == TablePhase.Finished)
                {
                    return;
                }

                if (view.Phase == TablePhase.Trump && view.TrumpNamedBy == seat)
                {
                    Assert.True((await client.Ask(TableHubNames.ChooseTrump, code, token, "Spades")).Ok);
                    acted = true;
                }
                else if (view.Phase == TablePhase.Playing && view.Turn == seat)
                {
                    // Any legal card will do. The card and the version come from the same view, so
                    // the play is made against the state it was chosen from.
                    TableReply reply = await client.Ask(TableHubNames.Play, code, token, view.Legal[0], view.Version);
                    Assert.True(reply.Ok, reply.Message);
                    acted = true;
                }
            }

            // A whole pass without a move fails at once. This needs the computer seats' moves to
            // be done by the time the server answers; a table still waiting for one would look
            // stuck here.
            Assert.True(acted, "Nobody at the table could act.");
        }

        Assert.Fail("The match did not finish.");
    }

    /// <summary>
    /// Ann hosts on seat 1, Bob takes seat 3 and Eve watches as seat 0. The match is played to its
    /// end because only then does the list of plays tell who held each card, which is what the
    /// pushed hands are checked against.
    /// </summary>
    [Fact]
    public async Task Two_people_and_a_watcher_each_receive_only_what_their_seat_may_see()
    {
        await using LocalServer.Client ann = await _server.Connect();
        await using LocalServer.Client bob = await _server.Connect();
        await using LocalServer.Client eve = await _server.Connect();
        TableReply created = await ann.Ask(TableHubNames.CreateTable, "Ann", 1);
        Assert.True(created.Ok, created.Message);
        string code = created.View!.Code;
        Assert.True(TableHubNames.IsCodeShape(code));

        // The code is sent in lower case to show that a table is found whatever the case of the
        // letters.
        TableReply joined = await bob.Ask(TableHubNames.JoinTable, code.ToLowerInvariant(), "Bob", 3);
        Assert.True(joined.Ok, joined.Message);
        Assert.NotEqual(created.Token, joined.Token);
        Assert.True((await eve.Ask(TableHubNames.JoinTable, code, "Eve", 0)).Ok);
        // Bob's token is valid for his seat, so the refusal is about not being the host and not
        // about the token.
        Assert.Equal(OnlineError.NotHost, (await bob.Ask(TableHubNames.Start, code, joined.Token, "Normal")).Error);
        Assert.True((await ann.Ask(TableHubNames.Start, code, created.Token, "Normal")).Ok);

        await PlayOut(code, (ann, created.Token!, 1), (bob, joined.Token!, 3));
        // Pushes arrive in their own time, so each connection is waited for until it has the
        // finished view before its collected pushes are examined.
        TableView end = await eve.WaitFor(v => v.Phase == TablePhase.Finished);
        await ann.WaitFor(v => v.Phase == TablePhase.Finished);
        await bob.WaitFor(v => v.Phase == TablePhase.Finished);

        Assert.Equal(52, end.Plays.Count);
        Assert.All(eve.Pushed, v => Assert.Empty(v.Hand));
        foreach ((LocalServer.Client client, int seat) in new[] { (ann, 1), (bob, 3) })
        {
            // The loop below would pass without checking anything if no view had been pushed.
            Assert.NotEmpty(client.Pushed);
            foreach (TableView view in client.Pushed)
            {
                Assert.Equal(seat, view.YourSeat);
                // A card in a pushed hand must be one that the same seat played later. If Ann's
                // view showed a card that Bob went on to play, the lookup would give seat 3
                // instead of 1 and fail. Single also fails for a card that was played twice or not
                // at all.
                Assert.All(view.Hand, card => Assert.Equal(seat, end.Plays.Single(p => p.Card == card).Seat));
            }
        }
    }

    [Fact]
    public async Task Bad_messages_get_clear_errors_and_the_table_goes_on()
    {
        await using LocalServer.Client ann = await _server.Connect();
        TableReply created = await ann.Ask(TableHubNames.CreateTable, "Ann", 1);
        string code = created.View!.Code;
        string token = created.Token!;

        // A code with odd characters and a plain one that names no table get the same error.
        Assert.Equal(OnlineError.UnknownTable, (await ann.Ask(TableHubNames.JoinTable, "NOPE!!", "Bob", 2)).Error);
        Assert.Equal(OnlineError.UnknownTable, (await ann.Ask(TableHubNames.JoinTable, "ZZZZZZ", "Bob", 2)).Error);
        // An empty token and one of 65 characters both come back as an ordinary BadToken reply;
        // neither makes the call itself fail.
        Assert.Equal(OnlineError.BadToken, (await ann.Ask(TableHubNames.Start, code, "", "Normal")).Error);
        Assert.Equal(OnlineError.BadToken, (await ann.Ask(TableHubNames.Start, code, new string('a', 65), "Normal")).Error);

        // Arguments of the wrong type never reach a table: the call fails with the hub's error, the connection stays.
        var wrongTypes = await Assert.ThrowsAsync<HubException>(() => ann.Connection.InvokeAsync<TableReply>(TableHubNames.Play, code, token, 7, "seven"));
        Assert.Contains("Play", wrongTypes.Message, StringComparison.Ordinal);
        Assert.True((await ann.Ask(TableHubNames.Start, code, token, "Normal")).Ok);

        // A message over the size limit closes that connection with an error; the table is untouched by it.
        await using LocalServer.Client big = await _server.Connect();
        var closed = new TaskCompletionSource<Exception?>();
        // The handler is attached before the large message is sent, so the closing cannot be
        // missed.
        big.Connection.Closed += e =>
        {
            closed.TrySetResult(e);
            return Task.CompletedTask;
        };
        // The name alone is twice the limit, whatever the rest of the message adds. Any exception
        // type is accepted, since the pending call just ends with its connection.
        await Assert.ThrowsAnyAsync<Exception>(() => big.Ask(TableHubNames.JoinTable, code, new string('x', Program.MaxMessageBytes * 2), 2));
        Exception? why = await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // SignalR gives Closed a null exception when a connection ends without an error, so this
        // tells a forced close from a normal one.
        Assert.NotNull(why);
        Assert.Contains("maximum message size", why!.Message, StringComparison.OrdinalIgnoreCase);

        TableView stands = (await ann.Ask(TableHubNames.Rejoin, code, token)).View!;
        // The test does not settle who names trump, so the table may still wait for it or already
        // be in play.
        Assert.Contains(stands.Phase, new[] { TablePhase.Trump, TablePhase.Playing });
        // Index 1 is seat 2, the seat the refused joins asked for; it is still the computer's.
        Assert.Equal(SeatKind.Computer, stands.Seats[1].Kind);
    }

    [Fact]
    public async Task A_flood_of_requests_is_answered_too_many_and_other_connections_go_on()
    {
        await using LocalServer.Client flood = await _server.Connect();
        await using LocalServer.Client calm = await _server.Connect();
        TableReply created = await calm.Ask(TableHubNames.CreateTable, "Calm", 1);
        string code = created.View!.Code;

        // All the calls go out together on one connection, three times the burst size. Seat 0 is
        // used so that no join can fail because a seat is taken.
        TableReply[] replies = await Task.WhenAll(Enumerable.Range(0, FloodGate.Burst * 3).Select(_ => flood.Ask(TableHubNames.JoinTable, code, "Flood", 0)));
        Assert.Contains(replies, r => r.Error == OnlineError.TooManyRequests);
        Assert.Contains(replies, r => r.Ok);
        Assert.All(replies.Where(r => r.Error == OnlineError.TooManyRequests), r => Assert.Equal("Too many requests: slow down.", r.Message));
        // Ann's place here is taken by the calm connection, whose call must succeed right after
        // the flood: the limit on one connection does not spill over to another.
        Assert.True((await calm.Ask(TableHubNames.Start, code, created.Token, "Normal")).Ok);
    }

    [Fact]
    public async Task A_dropped_connection_holds_the_seat_and_a_new_connection_takes_it_back()
    {
        await using LocalServer.Client ann = await _server.Connect();
        // Not declared with `await using`, because disposing of this connection halfway through is
        // the drop being tested.
        LocalServer.Client bob = await _server.Connect();
        TableReply created = await ann.Ask(TableHubNames.CreateTable, "Ann", 1);
        string code = created.View!.Code;
        TableReply joined = await bob.Ask(TableHubNames.JoinTable, code, "Bob", 2);
        await bob.DisposeAsync();

        TableView away = await ann.WaitFor(v => v.Seats[1].Away);
        Assert.False(away.Seats[1].ComputerPlays);

        await using LocalServer.Client back = await _server.Connect();
        TableReply rejoined = await back.Ask(TableHubNames.Rejoin, code, joined.Token);
        Assert.True(rejoined.Ok, rejoined.Message);
        Assert.Equal(2, rejoined.View!.YourSeat);
        // Views from before the drop also show the seat as not away, so the version must be later
        // than that of the away view.
        await ann.WaitFor(v => !v.Seats[1].Away && v.Version > away.Version);
        Assert.Equal(OnlineError.BadToken, (await back.Ask(TableHubNames.Rejoin, code, created.Token + "x")).Error);

        // Bob's game is closed for good and started again: with only his rejoin key, a new connection has his seat,
        // with new secrets, and follows the table; the old token no longer holds it.
        await using LocalServer.Client restarted = await _server.Connect();
        Assert.NotNull(joined.RejoinKey);
        // The connection `back` is still open and in the seat at this point, so the key must win
        // the seat even from a live connection.
        TableReply reclaimed = await restarted.Ask(TableHubNames.Reclaim, code.ToLowerInvariant(), joined.RejoinKey);
        Assert.True(reclaimed.Ok, reclaimed.Message);
        Assert.Equal(2, reclaimed.View!.YourSeat);
        Assert.NotNull(reclaimed.Token);
        Assert.NotEqual(joined.RejoinKey, reclaimed.RejoinKey);
        // A fresh connection asks, so the answer rests on the old token alone and not on anything
        // the connection did before.
        await using (LocalServer.Client probe = await _server.Connect())
        {
            Assert.Equal(OnlineError.BadToken, (await probe.Ask(TableHubNames.Rejoin, code, joined.Token)).Error);
        }

        Assert.True((await ann.Ask(TableHubNames.Start, code, created.Token, TableHubNames.LevelNormal)).Ok);
        // No Rejoin is sent after the reclaim: the dealt hand has to reach this connection because
        // reclaiming made it follow the table.
        await restarted.WaitFor(v => v.YourSeat == 2 && v.Phase != TablePhase.Lobby && v.Hand.Count > 0);
    }

    [Fact]
    public async Task A_restarted_server_finds_every_table_as_it_stood()
    {
        TableView before;
        string code;
        string token;
        await using (LocalServer.Client ann = await _server.Connect())
        {
            TableReply created = await ann.Ask(TableHubNames.CreateTable, "Ann", 1);
            code = created.View!.Code;
            token = created.Token!;
            Assert.True((await ann.Ask(TableHubNames.Start, code, token, "Normal")).Ok);
            // Read after the start, as the state to compare with. The equality checks below need
            // the table to stand still from here on, waiting for Ann.
            before = (await ann.Ask(TableHubNames.Rejoin, code, token)).View!;
        }

        // The old server is stopped before the new one opens the same file. The token from before
        // must still be accepted, so it has to survive the restart as well.
        await _server.DisposeAsync();
        _server = await LocalServer.Start(Database);
        await using LocalServer.Client again = await _server.Connect();
        TableView after = (await again.Ask(TableHubNames.Rejoin, code, token)).View!;
        Assert.Equal(before.Plays, after.Plays);
        Assert.Equal(before.Hand, after.Hand);
        Assert.Equal(before.Phase, after.Phase);
        Assert.Equal(before.Turn, after.Turn);
    }

    [Fact]
    public async Task The_games_client_comes_back_after_the_server_restarts_and_its_seat_is_its_own_again()
    {
        await using var game = new Online.Client.SignalRTables(_server.Url);
        var seen = new List<TableView>();
        // The event can be raised on another thread while the test reads the list, so both sides
        // lock the list itself.
        game.TableChanged += v =>
        {
            lock (seen)
            {
                seen.Add(v);
            }
        };
        TableReply created = await game.Create("Ann", 1);
        Assert.True(created.Ok, created.Message);
        string code = created.View!.Code;
        Assert.True((await game.Start(code, created.Token!, TableHubNames.LevelNormal)).Ok);
        await using var watching = new Online.Client.SignalRTables(_server.Url);
        var watched = new List<TableView>();
        watching.TableChanged += v =>
        {
            lock (watched)
            {
                watched.Add(v);
            }
        };
        Assert.True((await watching.Join(code, "Wes", 0)).Ok);
        // Read while the server still runs; the clients keep the address they were built with, so
        // the new server must take this very port.
        int port = _server.Port;
        await Eventually.Until(() => Count(seen) > 0, TimeSpan.FromSeconds(5), "No push before the restart.");
        int before = Count(seen);

        // The server goes away and comes back on the same address and file; the client reconnects by itself and
        // follows its seat again, so the pushes come once more and the seat is not away.
        await _server.DisposeAsync();
        _server = await LocalServer.Start(Database, port);
        // Only the newest view is tested for being away, since an earlier push after the restart
        // may still show the seat as away.
        await Eventually.Until(
            () =>
            {
                lock (seen)
                {
                    return seen.Count > before && !seen[^1].Seats[0].Away;
                }
            },
            TimeSpan.FromSeconds(20),
            "The client did not follow its seat again after the restart.");
        TableReply again = await game.Rejoin(code, created.Token!);
        Assert.True(again.Ok, again.Message);
        TableView now = again.View!;
        Assert.Equal(1, now.YourSeat);
        Assert.False(now.Seats[0].Away);

        // The watcher watches again by itself: the seat's next card reaches it as a push.
        if (now.Phase == TablePhase.Trump)
        {
            // The reply replaces `now`, because the legal cards and the version used for the play
            // below must be those after trump is named.
            now = (await game.ChooseTrump(code, created.Token!, "Hearts")).View!;
        }

        Assert.True((await game.Play(code, created.Token!, now.Legal[0], now.Version)).Ok);
        // The watcher's views are searched for the card instead of looking only at the last one,
        // as other seats may have played since.
        await Eventually.Until(
            () =>
            {
                lock (watched)
                {
                    return watched.Any(v => v.YourSeat == 0 && v.Plays.Any(p => p.Seat == 1 && p.Card == now.Legal[0]));
                }
            },
            // The watcher's connection keeps its own reconnect schedule (at once, then after 2, 10 and 30 s): on a busy
            // machine its first tries can fall before the server is up again, and the next one is half a minute on.
            TimeSpan.FromSeconds(45),
            "The watcher did not watch again after the restart.");
    }

    private static int Count(List<TableView> seen)
    {
        lock (seen)
        {
            return seen.Count;
        }
    }
}
