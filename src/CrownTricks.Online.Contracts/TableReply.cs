namespace CrownTricks.Online.Contracts;

/// <summary>Why the server refused a request; <see cref="None"/> when it was accepted.</summary>
public enum OnlineError
{
    None = 0,
    UnknownTable = 1,
    TableFull = 2,
    SeatTaken = 3,
    NotYourTurn = 4,
    CardNotHeld = 5,
    MustFollowSuit = 6,
    BadToken = 7,
    NotHost = 8,
    WrongPhase = 9,
    Malformed = 10,
    TooManyRequests = 11,
    Stale = 12,
    Unavailable = 13,
}

/// <summary>
/// The answer to every request: the error (or none) with its text, the seat's token when a seat was just taken, and
/// the table as the asking client may see it. With a token comes <paramref name="RejoinKey"/>: a second secret that
/// only takes the seat back (<see cref="TableHubNames.Reclaim"/>), for a client that lost its token with its process.
/// </summary>
public sealed record TableReply(OnlineError Error, string Message, string? Token, TableView? View, string? RejoinKey = null)
{
    public bool Ok => Error == OnlineError.None;

    public static TableReply Accepted(TableView view, string? token = null, string? rejoinKey = null) => new(OnlineError.None, "", token, view, rejoinKey);

    public static TableReply Refused(OnlineError error, string message, TableView? view = null) => new(error, message, null, view);
}
