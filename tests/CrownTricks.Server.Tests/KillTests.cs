/*
 * Checks that tables survive the sudden death of the server process holding them. The test seats
 * two scripted people at each of six tables, lets them play in the background, finds the silo
 * holding the first table from the logs and kills it. It then times the table's return on another
 * silo and waits for all matches to finish. Each person records the cards the server accepted, and
 * the final table views are compared with those records. Call hides the outage from the players by
 * reconnecting and sending the same request again.
 */
using System.Diagnostics;
using CrownTricks.Online.Contracts;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit.Abstractions;

namespace CrownTricks.Server.Tests;

/// <summary>
/// Three silos on a Redis this test starts, scripted people playing several tables through them, and the silo that
/// holds one of the tables killed with SIGKILL in the middle of its match.
/// </summary>
public sealed class KillTests
{
    /// <summary>
    /// With three silos, six tables give each silo two hosts and two partners.
    /// </summary>
    private const int Tables = 6;

    private readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public async Task A_table_whose_silo_is_killed_comes_back_elsewhere_within_5_s_and_no_move_is_lost_or_doubled()
    {
        string? missing = ClusterProcesses.Missing();
        Skip.If(missing is not null, missing);
        await using ClusterProcesses cluster = await ClusterProcesses.Start(3);

        var people = new List<ScriptedPerson>();
        for (int t = 0; t < Tables; t++)
        {
            // Each table's host connects to one silo and its partner to the next, so every silo serves someone.
            var host = new ScriptedPerson(cluster, t % 3, 1);
            // For table 2 the host uses silo 2 and the partner wraps round to silo 0. The seats
            // here, 1 and 3, must agree with those sent in CreateTable and JoinTable below.
            var partner = new ScriptedPerson(cluster, (t + 1) % 3, 3);
            await host.Connect();
            await partner.Connect();
            TableReply created = await host.Call(TableHubNames.CreateTable, "Host", 1);
            Assert.True(created.Ok, created.Message);
            // Stores the code and token at once, because later calls send them and Call needs them
            // to rejoin after a lost connection.
            host.Sit(created.View!.Code, created.Token!);
            TableReply joined = await partner.Call(TableHubNames.JoinTable, host.Code, "Partner", 3);
            Assert.True(joined.Ok, joined.Message);
            partner.Sit(host.Code, joined.Token!);
            Assert.True((await host.Call(TableHubNames.Start, host.Code, host.Token, TableHubNames.LevelNormal)).Ok);
            people.Add(host);
            people.Add(partner);
        }

        // One limit for all the play, including the time lost to the kill.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // Building the array starts every player, so the matches go on while the test looks for
        // its victim.
        Task[] playing = [.. people.Select(p => p.PlayOut(stop.Token))];

        // Mid-match: every table has cards on it and none is over.
        string victimCode = people[0].Code;
        // Eight cards are two full tricks of the 13. A person without a view yet compares as
        // false, so this also waits for everyone's first view.
        await Eventually.Until(() => people.All(p => p.LastView?.Plays.Count >= 8), TimeSpan.FromSeconds(30), "the matches did not get going");
        Assert.All(people, p => Assert.NotEqual(TablePhase.Finished, p.LastView!.Phase));
        ClusterProcesses.Silo holder = cluster.Holder(victimCode) ?? throw new InvalidOperationException("No silo says it holds the table.");
        // Other tables may share the doomed silo. They are gathered only for the output; the
        // checks at the end cover every table anyway.
        string[] onVictimSilo = [.. people.Select(p => p.Code).Distinct().Where(c => cluster.Holder(c) == holder)];
        int playsAtKill = people.Where(p => p.Code == victimCode).Max(p => p.LastView!.Plays.Count);
        // Taken before the kill, so any later "up" line comes from a new start of the table. The
        // silo logs are stamped by this same process in UTC, so the times can be compared.
        var killedAt = DateTime.UtcNow;
        holder.Kill();
        _output.WriteLine($"Killed silo {holder.Index} holding {string.Join(", ", onVictimSilo)} with {playsAtKill} cards played at {victimCode}");

        // The table answers again from another silo, with the match as it stood.
        await Eventually.Until(() => cluster.Silos.Any(s => s != holder && s.UpAt(victimCode) > killedAt), TimeSpan.FromSeconds(5), "the table did not come up on another silo within 5 s");
        // Max passes over the silos that never held the table, whose time is null. The wait above
        // guarantees at least one value.
        TimeSpan back = cluster.Silos.Where(s => s != holder).Select(s => s.UpAt(victimCode)).Max()!.Value - killedAt;
        _output.WriteLine($"Table {victimCode} up again after {back.TotalSeconds:F2} s");
        // Measured from the log line's arrival, not from when the polling noticed it.
        Assert.True(back < TimeSpan.FromSeconds(5));

        // An assertion that failed inside a player's loop surfaces here.
        await Task.WhenAll(playing);

        foreach (IGrouping<string, ScriptedPerson> table in people.GroupBy(p => p.Code))
        {
            TableView end = table.First().LastView!;
            Assert.Equal(TablePhase.Finished, end.Phase);
            // Four seats with 13 cards each make 52. The count and the distinct count together
            // rule out a missing card and one played twice.
            Assert.Equal(52, end.Plays.Count);
            Assert.Equal(52, end.Plays.Select(p => p.Card).Distinct().Count());
            Assert.Equal(13, end.TeamOneTricks + end.TeamTwoTricks);
            foreach (ScriptedPerson person in table)
            {
                // Every card the person was told was taken is on the table exactly once, at its seat, and the seat
                // played nothing it was not told about.
                var mine = end.Plays.Where(p => p.Seat == person.Seat).Select(p => p.Card).ToList();
                Assert.Equal(13, mine.Count);
                // Sorted on both sides, so only the cards matter. A card the table took whose
                // resent request was answered Stale would be missing from Accepted and fail here,
                // so a repeated Play has to be answered Ok.
                Assert.Equal(person.Accepted.OrderBy(c => c, StringComparer.Ordinal), mine.OrderBy(c => c, StringComparer.Ordinal));
            }
        }

        _output.WriteLine($"Reconnects: {people.Sum(p => p.Reconnects)}, retried requests: {people.Sum(p => p.Retries)}");
    }

    /// <summary>A person who plays the first card the table allows, a little after each turn comes, through one silo.</summary>
    private sealed class ScriptedPerson(ClusterProcesses cluster, int silo, int seat)
    {
        private HubConnection? _connection;
        /// <summary>
        /// The silo in use now. It starts as the person's own and stays changed after a move away
        /// from a dead one.
        /// </summary>
        private int _silo = silo;

        public int Seat { get; } = seat;

        public string Code { get; private set; } = "";

        public string Token { get; private set; } = "";

        /// <summary>
        /// Set both by pushed changes and by PlayOut, each of which keeps the view with the higher
        /// version.
        /// </summary>
        public TableView? LastView { get; private set; }

        /// <summary>
        /// Cards the server answered Ok to, in the order played.
        /// </summary>
        public List<string> Accepted { get; } = [];

        public int Reconnects { get; private set; }

        public int Retries { get; private set; }

        public void Sit(string code, string token)
        {
            Code = code;
            Token = token;
        }

        public async Task Connect()
        {
            if (_connection is not null)
            {
                await _connection.DisposeAsync();
            }

            // A live silo, starting from this person's own and moving on when it is gone.
            for (int i = 0; i < 3 && !cluster.Silos[_silo].Alive; i++)
            {
                _silo = (_silo + 1) % 3;
            }

            _connection = new HubConnectionBuilder().WithUrl(cluster.Silos[_silo].HubUrl).Build();
            // Registered before the connection starts, so no pushed view is missed. One that
            // arrives late with a lower version is dropped.
            _connection.On<TableView>(TableHubNames.TableChanged, v =>
            {
                if (LastView is null || v.Version >= LastView.Version)
                {
                    LastView = v;
                }
            });
            await _connection.StartAsync();
        }

        /// <summary>One request; a lost connection is made again (to a live silo) and the same request sent again.</summary>
        public async Task<TableReply> Call(string method, params object?[] args)
        {
            // Up to 20 failed attempts are retried, with 250 ms between them, which gives an
            // outage at least 5 seconds to pass. The 21st attempt's reply or exception goes to the
            // caller.
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    if (_connection!.State != HubConnectionState.Connected)
                    {
                        // Thrown only to reach the catch below, so a connection known to be down
                        // takes the same path as one lost during a call.
                        throw new InvalidOperationException("not connected");
                    }

                    TableReply reply = await _connection.InvokeCoreAsync<TableReply>(method, args);
                    // The server answered, so the connection is good: wait and ask again without
                    // reconnecting.
                    if (reply.Error == OnlineError.Unavailable && attempt < 20)
                    {
                        Retries++;
                        await Task.Delay(250);
                        continue;
                    }

                    return reply;
                }
                catch (Exception) when (attempt < 20)
                {
                    Retries++;
                    await Task.Delay(250);
                    try
                    {
                        Reconnects++;
                        await Connect();
                        // Before Sit there is no table to rejoin. Afterwards the new connection
                        // has to present the code and token before the request is repeated.
                        if (Token.Length > 0)
                        {
                            await _connection!.InvokeCoreAsync<TableReply>(TableHubNames.Rejoin, [Code, Token]);
                        }
                    }
                    catch (Exception)
                    {
                        // The next attempt connects again.
                    }
                }
            }
        }

        public async Task PlayOut(CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                // Each round starts by asking for the current view, so play goes on even when a
                // pushed change was lost with a connection.
                TableReply look = await Call(TableHubNames.Rejoin, Code, Token);
                Assert.True(look.Ok, look.Message);
                TableView view = look.View!;
                // A pushed view may have overtaken this reply, so the newer one is kept. With no
                // view yet, the version counts as 0.
                LastView = view.Version >= (LastView?.Version ?? 0) ? view : LastView;
                if (view.Phase == TablePhase.Finished)
                {
                    return;
                }

                if (view.Phase == TablePhase.Trump && view.TrumpNamedBy == Seat)
                {
                    Assert.True((await Call(TableHubNames.ChooseTrump, Code, Token, "Diamonds")).Ok);
                }
                else if (view.Phase == TablePhase.Playing && view.Turn == Seat)
                {
                    // Slows the match so that the kill lands in the middle: the 26 turns of a
                    // table's two people take at least 3.1 seconds.
                    await Task.Delay(120, stop);
                    string card = view.Legal[0];
                    // The version tells the table which state the card was chosen from, so a
                    // choice made from an old view can be refused as Stale.
                    TableReply reply = await Call(TableHubNames.Play, Code, Token, card, view.Version);
                    if (reply.Ok)
                    {
                        Accepted.Add(card);
                    }
                    else
                    {
                        // Stale is the only refusal accepted. The card is not recorded, and the
                        // next round chooses again from a new view.
                        Assert.Equal(OnlineError.Stale, reply.Error);
                    }
                }
                else
                {
                    await Task.Delay(40, stop);
                }
            }

            // Reached when the time runs out between rounds. If it runs out during one of the
            // delays, the delay throws a cancellation exception instead.
            throw new TimeoutException($"Table {Code} did not finish.");
        }
    }
}
