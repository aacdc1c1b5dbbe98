namespace CrownTricks.Online.Contracts;

/// <summary>The table server as a client sees it: the hub's requests, and the views the server pushes.</summary>
public interface IOnlineTables
{
    /// <summary>Raised on a thread of the connection's, with each view the server pushes.</summary>
    event Action<TableView>? TableChanged;

    Task<TableReply> Create(string name, int seat);

    Task<TableReply> Join(string code, string name, int seat);

    Task<TableReply> Rejoin(string code, string token);

    Task<TableReply> Reclaim(string code, string rejoinKey);

    Task<TableReply> Start(string code, string token, string level);

    Task<TableReply> ChooseTrump(string code, string token, string suit);

    Task<TableReply> Play(string code, string token, string card, int version);

    Task<TableReply> HandOver(string code, string token);

    Task<TableReply> TakeBack(string code, string token);
}
