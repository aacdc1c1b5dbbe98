namespace CrownTricks.Online.Contracts;

/// <summary>
/// The hub's address and method names. Every request answers with a <see cref="TableReply"/>; the server pushes
/// <see cref="TableChanged"/> with a <see cref="TableView"/> after every change of a table the connection follows.
/// </summary>
public static class TableHubNames
{
    public const string Path = "/table";

    /// <summary>CreateTable(string name, int seat): a new table with its invite code; seat 0 watches.</summary>
    public const string CreateTable = "CreateTable";

    /// <summary>JoinTable(string code, string name, int seat): takes a free seat (1 to 4), or watches with seat 0.</summary>
    public const string JoinTable = "JoinTable";

    /// <summary>Rejoin(string code, string token): back to a held seat after a dropped connection.</summary>
    public const string Rejoin = "Rejoin";

    /// <summary>
    /// Reclaim(string code, string rejoinKey): a seat back by its rejoin key (a game started again has no token).
    /// The answer holds a new token and a new key; the old ones no longer hold the seat.
    /// </summary>
    public const string Reclaim = "Reclaim";

    /// <summary>Start(string code, string token, string level): the host fills the empty seats and deals.</summary>
    public const string Start = "Start";

    /// <summary>ChooseTrump(string code, string token, string suit): the seat that names trump names it.</summary>
    public const string ChooseTrump = "ChooseTrump";

    /// <summary>Play(string code, string token, string card, int version): a card, against the table's version.</summary>
    public const string Play = "Play";

    /// <summary>HandOver(string code, string token): a computer player takes the seat's turns.</summary>
    public const string HandOver = "HandOver";

    /// <summary>TakeBack(string code, string token): the person plays the seat again.</summary>
    public const string TakeBack = "TakeBack";

    /// <summary>Pushed to the client: the table as it stands now.</summary>
    public const string TableChanged = "TableChanged";

    /// <summary>The levels the host may choose for the computer seats.</summary>
    public const string LevelNormal = "Normal";

    public const string LevelExpert = "Expert";

    /// <summary>An invite code: this many characters of <see cref="CodeAlphabet"/>.</summary>
    public const int CodeLength = 6;

    /// <summary>Letters and digits that cannot be mistaken for one another when read aloud or copied by hand.</summary>
    public const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public const int MaxNameLength = 24;

    /// <summary>True when <paramref name="code"/> has the shape of an invite code (the table may still not exist).</summary>
    public static bool IsCodeShape(string? code)
    {
        if (code is null || code.Length != CodeLength)
        {
            return false;
        }

        foreach (char c in code)
        {
            if (!CodeAlphabet.Contains(c, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }
}
