using Orleans.Concurrency;
using CrownTricks.Online.Contracts;

namespace CrownTricks.Server.Tables;

/// <summary>Receives a table's view after every change; one per client connection that follows the table.</summary>
public interface ITableObserver : IGrainObserver
{
    [OneWay]
    Task TableChanged(TableView view);
}

/// <summary>
/// One online table, keyed by its invite code. It owns the match: every request names the seat by its token, and
/// the grain checks it and the rules before anything changes. Replies carry the view the asking seat may see.
/// </summary>
public interface ITableGrain : IGrainWithStringKey
{
    Task<TableReply> Create(string name, int seat);

    Task<TableReply> Join(string name, int seat);

    /// <summary>Starts (or renews) following the table for the token's seat, or as a watcher with no token.</summary>
    Task<TableReply> Attach(string? token, ITableObserver observer);

    /// <summary>The observer's connection closed: a person's seat is held from now on.</summary>
    Task Detach(ITableObserver observer);

    Task<TableReply> Look(string? token);

    /// <summary>A seat back by its rejoin key: a new token and key are handed out, and the old ones revoked.</summary>
    Task<TableReply> Reclaim(string rejoinKey);

    Task<TableReply> Start(string token, string level);

    Task<TableReply> ChooseTrump(string token, string suit);

    Task<TableReply> Play(string token, string card, int version);

    Task<TableReply> HandOver(string token);

    Task<TableReply> TakeBack(string token);

    /// <summary>Checks the time-outs against the clock: held seats that ran out, observers that stopped renewing.</summary>
    Task Pulse();
}
