using CrownTricks.Online.Contracts;

namespace CrownTricks.Server.Tables;

/// <summary>
/// What a table keeps in grain storage: the seats, who hosts, the level, and the record of the match (deal number,
/// trump suit, cards played). Everything else is replayed from it. Seat tokens are kept only as hashes. Every
/// member's default value means "not yet": the grain serializer leaves default values out and a reader starts from
/// a new object, so an initializer other than the default would come back in place of a stored default.
/// </summary>
[GenerateSerializer]
public sealed class TableState
{
    [Id(0)]
    public bool Created { get; set; }

    [Id(1)]
    public int Version { get; set; }

    [Id(2)]
    public TablePhase Phase { get; set; }

    [Id(3)]
    public List<SeatState> Seats { get; set; } = [];

    /// <summary>The hash of the host's token (the host may sit or watch).</summary>
    [Id(4)]
    public string HostTokenHash { get; set; } = "";

    [Id(5)]
    public string Level { get; set; } = TableHubNames.LevelNormal;

    [Id(6)]
    public ulong DealNumber { get; set; }

    /// <summary>The trump suit (a <see cref="CrownTricks.Core.CardType"/>), or null while it is not named.</summary>
    [Id(7)]
    public int? Trump { get; set; }

    /// <summary>The card names played, in order.</summary>
    [Id(8)]
    public List<string> Plays { get; set; } = [];

    [Id(9)]
    public DateTimeOffset CreatedAt { get; set; }
}

/// <summary>One seat of a stored table.</summary>
[GenerateSerializer]
public sealed class SeatState
{
    [Id(0)]
    public SeatKind Kind { get; set; }

    [Id(1)]
    public string Name { get; set; } = "";

    [Id(2)]
    public string TokenHash { get; set; } = "";

    /// <summary>The person asked a computer player to take the seat's turns.</summary>
    [Id(3)]
    public bool HandedOver { get; set; }

    /// <summary>When the person's connection dropped (null while connected).</summary>
    [Id(4)]
    public DateTimeOffset? AwaySince { get; set; }

    /// <summary>The hold ran out while away: a computer player takes the turns until the person returns.</summary>
    [Id(5)]
    public bool TakenOver { get; set; }

    /// <summary>The hash of the seat's rejoin key, which takes the seat back without its token; "" once revoked.</summary>
    [Id(6)]
    public string RejoinHash { get; set; } = "";
}
