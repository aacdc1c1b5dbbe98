namespace CrownTricks.Online.Contracts;

/// <summary>A seat kept for later: the table's invite code and the seat's rejoin key.</summary>
public sealed record KeptSeat(string Code, string RejoinKey);

/// <summary>
/// Where the game keeps the rejoin key of the seat it holds, so that the game started again can take the seat back.
/// The key is a secret: it is kept apart from the profile, where only this user can read it.
/// </summary>
public interface IRejoinKeys
{
    /// <summary>The seat kept at this server, or null.</summary>
    KeptSeat? Recall();

    void Keep(KeptSeat seat);

    void Forget();
}
