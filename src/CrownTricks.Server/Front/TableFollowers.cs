/*
 * Links SignalR connections to table grains. Follow records one entry per connection id and
 * attaches its observer reference to the grain; a TableChanged call on that observer then goes out
 * through the hub context to that one client. The dictionary of entries is shared between these
 * calls and a background loop, which attaches every recorded entry again at each renewal. Unfollow
 * has to run when a connection ends, since it removes the entry and releases the reference.
 */
using System.Collections.Concurrent;
using CrownTricks.Online.Contracts;
using CrownTricks.Server.Tables;
using Microsoft.AspNetCore.SignalR;

namespace CrownTricks.Server.Front;

/// <summary>
/// The tables this silo's connections follow: one table per connection, with the grain observer that passes the
/// table's views on to that connection alone. The following is renewed on a timer, so a table that came up on
/// another silo learns its followers again within one renewal.
/// </summary>
public sealed class TableFollowers : BackgroundService
{
    private readonly ConcurrentDictionary<string, Following> _byConnection = new();
    private readonly IGrainFactory _grains;
    private readonly IHubContext<TableHub> _hub;
    private readonly TableTimings _timings;
    private readonly ILogger<TableFollowers> _log;

    public TableFollowers(IGrainFactory grains, IHubContext<TableHub> hub, TableTimings timings, ILogger<TableFollowers> log)
    {
        _grains = grains;
        _hub = hub;
        _timings = timings;
        _log = log;
    }

    public int Count => _byConnection.Count;

    /// <summary>Follows <paramref name="code"/> for the connection, as the token's seat (or as a watcher).</summary>
    public async Task<TableReply> Follow(string connectionId, string code, string? token)
    {
        // Moving from table A to table B drops A first, because GetOrAdd below would otherwise
        // return the entry still bound to A. Following the same code again keeps the entry and its
        // reference.
        if (_byConnection.TryGetValue(connectionId, out Following? old) && old.Code != code)
        {
            await Unfollow(connectionId);
        }

        Following following = _byConnection.GetOrAdd(connectionId, id => NewFollowing(id, code, token));
        // A reused entry may hold an earlier token, such as null from watching; renewals send the
        // one stored here.
        following.Token = token;
        TableReply reply = await _grains.GetGrain<ITableGrain>(code).Attach(token, following.Reference);
        // A refusal leaves no entry for the timer to renew. If Attach throws instead, the entry
        // stays and a repeated call reuses it.
        if (!reply.Ok)
        {
            await Unfollow(connectionId);
        }

        return reply;
    }

    public async Task Unfollow(string connectionId)
    {
        // Only the caller that removes the entry goes on, so a second call for the same connection
        // does nothing.
        if (_byConnection.TryRemove(connectionId, out Following? following))
        {
            // A failed Detach is logged and swallowed, so the reference below is still deleted.
            try
            {
                await _grains.GetGrain<ITableGrain>(following.Code).Detach(following.Reference);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogInformation("Table {Code}: could not say a connection left ({Error})", following.Code, e.Message);
            }

            _grains.DeleteObjectReference<ITableObserver>(following.Reference);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(_timings.Renew);
        // The first round comes one full interval after the start; cancelling the token ends the
        // loop with an exception.
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            foreach (Following following in _byConnection.Values)
            {
                // Caught per entry, so one unreachable table does not stop the renewal of the
                // others.
                try
                {
                    await _grains.GetGrain<ITableGrain>(following.Code).Attach(following.Token, following.Reference);
                }
                catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
                {
                    _log.LogInformation("Table {Code}: renewing a follower failed ({Error}); the next round tries again", following.Code, e.Message);
                }
            }
        }
    }

    private Following NewFollowing(string connectionId, string code, string? token)
    {
        var observer = new ConnectionObserver(_hub, connectionId);
        return new Following(code, token, observer, _grains.CreateObjectReference<ITableObserver>(observer));
    }

    private sealed class Following(string code, string? token, ConnectionObserver observer, ITableObserver reference)
    {
        public string Code { get; } = code;

        public string? Token { get; set; } = token;

        // Held so the observer lives as long as the following does.
        public ConnectionObserver Observer { get; } = observer;

        public ITableObserver Reference { get; } = reference;
    }

    private sealed class ConnectionObserver(IHubContext<TableHub> hub, string connectionId) : ITableObserver
    {
        public Task TableChanged(TableView view) => hub.Clients.Client(connectionId).SendAsync(TableHubNames.TableChanged, view);
    }
}
