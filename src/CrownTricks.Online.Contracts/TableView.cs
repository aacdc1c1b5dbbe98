namespace CrownTricks.Online.Contracts;

/// <summary>Where a table stands: seats being taken, the trump suit being named, the tricks, the result.</summary>
public enum TablePhase
{
    Lobby = 0,
    Trump = 1,
    Playing = 2,
    Finished = 3,
}

/// <summary>Who sits in a seat.</summary>
public enum SeatKind
{
    Empty = 0,
    Person = 1,
    Computer = 2,
}

/// <summary>
/// One seat as every client sees it. <paramref name="Away"/>: the person's connection dropped and the seat is held
/// for them; <paramref name="ComputerPlays"/>: a computer player takes the seat's turns (handed over, or the hold ran
/// out) until the person takes it back.
/// </summary>
public sealed record SeatInfo(int Seat, SeatKind Kind, string Name, bool Away, bool ComputerPlays);

/// <summary>One card played, in the order of the match: <paramref name="Seq"/> counts from 0 to 51.</summary>
public sealed record PlayedCard(int Seq, int Trick, int Seat, string Card);

/// <summary>
/// A table as one client may see it. <see cref="Hand"/> holds the cards of <see cref="YourSeat"/> only (empty for a
/// watcher); every other seat's cards show only once played, in <see cref="Plays"/>. Seats 1 and 3 form one team,
/// seats 2 and 4 the other. <see cref="Version"/> grows by one with every change of the table. <see cref="Deal"/> is
/// the deal number, told once the match is over (before that it would tell every hand), else 0.
/// </summary>
public sealed record TableView(
    string Code,
    int Version,
    TablePhase Phase,
    int YourSeat,
    bool YouHost,
    string Level,
    IReadOnlyList<SeatInfo> Seats,
    IReadOnlyList<string> Hand,
    IReadOnlyList<string> Legal,
    string? Trump,
    int TrumpNamedBy,
    int FirstLeader,
    int Turn,
    int Trick,
    int Senior,
    int PileTricks,
    int TeamOneTricks,
    int TeamTwoTricks,
    IReadOnlyList<PlayedCard> Plays,
    string? Result,
    ulong Deal);
