using System.Collections.Concurrent;
using CrownTricks.Core;
using CrownTricks.Core.Expert;

namespace CrownTricks.Server.Tables;

/// <summary>
/// The expert engines of one silo, lent to the tables one decision at a time: each keeps a search table of some
/// megabytes, so the silo keeps a few rather than one per table.
/// </summary>
public sealed class ExpertSeats
{
    private readonly ConcurrentBag<ExpertPlayer> _idle = [];

    public ExpertBudget Budget { get; init; } = ExpertBudget.Standard;

    public CardCode Choose(SeatView view, ulong seed)
    {
        if (!_idle.TryTake(out ExpertPlayer? player))
        {
            player = new ExpertPlayer();
        }

        try
        {
            return player.Choose(view, Budget, seed).Card;
        }
        finally
        {
            _idle.Add(player);
        }
    }
}
