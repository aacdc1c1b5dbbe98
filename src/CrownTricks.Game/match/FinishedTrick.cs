using CrownTricks.Core;

namespace CrownTricks.Game.Match;

/// <summary>
/// A trick as it ended: the card each seat played (index seat − 1), the seat that led it, the seat that took it,
/// and whether it went to the pile or claimed the pile (for which team, and how many tricks the claim was worth).
/// </summary>
public sealed record FinishedTrick(int Number, IReadOnlyList<string> Cards, int Leader, int Winner, Team ClaimTeam, int ClaimedTricks)
{
    public bool Claimed => ClaimTeam != Team.None;
}
