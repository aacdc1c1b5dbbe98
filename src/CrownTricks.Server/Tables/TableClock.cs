namespace CrownTricks.Server.Tables;

/// <summary>The time the tables read for held seats and time-outs; tests put a clock of their own in its place.</summary>
public class TableClock
{
    public virtual DateTimeOffset Now => DateTimeOffset.UtcNow;
}

/// <summary>How long things last at a table.</summary>
public sealed class TableTimings
{
    /// <summary>A dropped person keeps the seat this long before a computer player takes its turns.</summary>
    public TimeSpan SeatHold { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>A connection renews its following this often.</summary>
    public TimeSpan Renew { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A follower that has not renewed for this long is taken for gone (its silo died with it).</summary>
    public TimeSpan FollowerLease { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How often an active table checks its time-outs while a seat is held.</summary>
    public TimeSpan PulsePeriod { get; set; } = TimeSpan.FromSeconds(1);
}
