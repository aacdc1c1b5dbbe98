using CrownTricks.Online.Contracts;
using CrownTricks.Server.Tables;
using Microsoft.AspNetCore.SignalR;

namespace CrownTricks.Server.Front;

/// <summary>
/// The clients' door to the tables. Each method checks the shape of what it was given before any table is asked,
/// sends the request to the table's grain (wherever in the cluster it lives), and answers with the grain's reply.
/// A request that meets a silo going down is tried again until the table is back or a few seconds have passed.
/// </summary>
public sealed class TableHub : Hub
{
    private static readonly TimeSpan s_retryFor = TimeSpan.FromSeconds(8);

    private readonly IGrainFactory _grains;
    private readonly TableFollowers _followers;
    private readonly ILogger<TableHub> _log;

    public TableHub(IGrainFactory grains, TableFollowers followers, ILogger<TableHub> log)
    {
        _grains = grains;
        _followers = followers;
        _log = log;
    }

    public async Task<TableReply> CreateTable(string name, int seat)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            string code = SeatTokens.NewCode();
            TableReply reply = await Retry(() => Table(code).Create(name, seat));
            if (reply.Ok)
            {
                await Retry(() => _followers.Follow(Context.ConnectionId, code, reply.Token));
                return reply;
            }

            if (reply.Error != OnlineError.SeatTaken)
            {
                return reply;
            }
        }

        return TableReply.Refused(OnlineError.Unavailable, "No free invite code was found: try again.");
    }

    public async Task<TableReply> JoinTable(string code, string name, int seat)
    {
        if (BadCode(ref code) is { } bad)
        {
            return bad;
        }

        TableReply reply = await Retry(() => Table(code).Join(name, seat));
        if (reply.Ok)
        {
            TableReply followed = await Retry(() => _followers.Follow(Context.ConnectionId, code, reply.Token));
            return followed with { Token = reply.Token, RejoinKey = reply.RejoinKey };
        }

        return reply;
    }

    public async Task<TableReply> Rejoin(string code, string token)
    {
        if ((BadCode(ref code) ?? BadToken(token)) is { } bad)
        {
            return bad;
        }

        return await Retry(() => _followers.Follow(Context.ConnectionId, code, token));
    }

    public async Task<TableReply> Reclaim(string code, string rejoinKey)
    {
        if ((BadCode(ref code) ?? BadToken(rejoinKey)) is { } bad)
        {
            return bad;
        }

        TableReply reply = await Retry(() => Table(code).Reclaim(rejoinKey));
        if (!reply.Ok)
        {
            return reply;
        }

        TableReply followed = await Retry(() => _followers.Follow(Context.ConnectionId, code, reply.Token));
        return followed with { Token = reply.Token, RejoinKey = reply.RejoinKey };
    }

    public async Task<TableReply> Start(string code, string token, string level) =>
        BadCode(ref code) ?? BadToken(token) ?? await Retry(() => Table(code).Start(token, level));

    public async Task<TableReply> ChooseTrump(string code, string token, string suit) =>
        BadCode(ref code) ?? BadToken(token) ?? await Retry(() => Table(code).ChooseTrump(token, suit));

    public async Task<TableReply> Play(string code, string token, string card, int version) =>
        BadCode(ref code) ?? BadToken(token) ?? await Retry(() => Table(code).Play(token, card, version));

    public async Task<TableReply> HandOver(string code, string token) =>
        BadCode(ref code) ?? BadToken(token) ?? await Retry(() => Table(code).HandOver(token));

    public async Task<TableReply> TakeBack(string code, string token) =>
        BadCode(ref code) ?? BadToken(token) ?? await Retry(() => Table(code).TakeBack(token));

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        await _followers.Unfollow(Context.ConnectionId);
        await base.OnDisconnectedAsync(exception);
    }

    private ITableGrain Table(string code) => _grains.GetGrain<ITableGrain>(code);

    // Codes are read without regard to case, so a code typed in small letters finds its table; anything else of the
    // wrong shape never reaches a grain.
    private static TableReply? BadCode(ref string code)
    {
        string upper = code?.Trim().ToUpperInvariant() ?? "";
        if (!TableHubNames.IsCodeShape(upper))
        {
            return TableReply.Refused(OnlineError.UnknownTable, "No table has that invite code.");
        }

        code = upper;
        return null;
    }

    private static TableReply? BadToken(string? token) =>
        string.IsNullOrEmpty(token) || token.Length > 64
            ? TableReply.Refused(OnlineError.BadToken, "That token holds no seat at this table.")
            : null;

    private async Task<TableReply> Retry(Func<Task<TableReply>> call)
    {
        DateTime giveUp = DateTime.UtcNow + s_retryFor;
        while (true)
        {
            try
            {
                return await call();
            }
            catch (Exception e) when (IsPassing(e) && DateTime.UtcNow < giveUp)
            {
                _log.LogInformation("A table request met a silo going down ({Error}); trying again", e.GetType().Name);
                await Task.Delay(200);
            }
            catch (Exception e) when (IsPassing(e))
            {
                return TableReply.Refused(OnlineError.Unavailable, "The table is not reachable just now: try again.");
            }
        }
    }

    // Failures that pass once the cluster has noticed a dead silo and the table has come up elsewhere.
    private static bool IsPassing(Exception e) =>
        e is SiloUnavailableException or OrleansMessageRejectionException or TimeoutException or Orleans.Storage.InconsistentStateException
        || (e is OrleansException && e.InnerException is not null && IsPassing(e.InnerException));
}
