namespace CrownTricks.Platform.Time;

/// <summary>Something that runs when its due time comes.</summary>
internal abstract class TimedEntry
{
    internal long Due;
    internal long Sequence;
    internal TimeKind Kind;
    internal bool Cancelled;
    internal bool Queued;

    /// <summary>Runs the entry. The clock reads the entry's due time meanwhile.</summary>
    internal abstract void Fire();
}

/// <summary>
/// The scheduler behind delayed calls, routine waits and animation completions. Entries of both clocks are
/// kept in two queues and run, each frame, in the order of the moment within the frame at which they fall due.
/// </summary>
internal sealed class Timeline
{
    private readonly FrameClock _clock;
    private readonly PriorityQueue<TimedEntry, (long Due, long Seq)> _game = new();
    private readonly PriorityQueue<TimedEntry, (long Due, long Seq)> _real = new();
    private long _sequence;

    public Timeline(FrameClock clock)
    {
        _clock = clock;
    }

    public int Count => _game.Count + _real.Count;

    public void Schedule(TimedEntry entry, TimeKind kind, double delaySeconds) =>
        ScheduleAt(entry, kind, _clock.NowTicks(kind) + FrameClock.ToTicks(delaySeconds));

    public void ScheduleAt(TimedEntry entry, TimeKind kind, long dueTicks)
    {
        entry.Kind = kind;
        entry.Due = dueTicks;
        entry.Sequence = ++_sequence;
        entry.Cancelled = false;
        entry.Queued = true;
        (kind == TimeKind.Game ? _game : _real).Enqueue(entry, (entry.Due, entry.Sequence));
    }

    /// <summary>Runs every entry due by the end of the current frame, including entries scheduled meanwhile.</summary>
    public void RunDue()
    {
        long gameEnd = _clock.FrameGameTicks;
        long realEnd = _clock.FrameRealTicks;
        while (true)
        {
            bool hasGame = PeekLive(_game, out TimedEntry? g) && g!.Due <= gameEnd;
            bool hasReal = PeekLive(_real, out TimedEntry? r) && r!.Due <= realEnd;
            if (!hasGame && !hasReal)
            {
                return;
            }

            TimedEntry next;
            double fraction;
            if (hasGame && hasReal)
            {
                double fg = _clock.FractionOf(TimeKind.Game, g!.Due);
                double fr = _clock.FractionOf(TimeKind.Real, r!.Due);
                bool gameFirst = fg < fr || (fg == fr && g.Sequence < r.Sequence);
                next = gameFirst ? g : r;
                fraction = gameFirst ? fg : fr;
            }
            else
            {
                next = hasGame ? g! : r!;
                fraction = _clock.FractionOf(next.Kind, next.Due);
            }

            (next.Kind == TimeKind.Game ? _game : _real).Dequeue();
            next.Queued = false;
            _clock.EnterLogical(next.Kind, next.Due, fraction);
            try
            {
                next.Fire();
            }
            finally
            {
                _clock.ExitLogical();
            }
        }
    }

    private static bool PeekLive(PriorityQueue<TimedEntry, (long, long)> queue, out TimedEntry? entry)
    {
        while (queue.TryPeek(out entry, out _))
        {
            if (!entry.Cancelled)
            {
                return true;
            }

            queue.Dequeue();
            entry.Queued = false;
        }

        entry = null;
        return false;
    }

    public void Clear()
    {
        _game.Clear();
        _real.Clear();
    }
}
