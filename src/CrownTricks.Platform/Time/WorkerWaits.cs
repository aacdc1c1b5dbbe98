namespace CrownTricks.Platform.Time;

/// <summary>
/// The waits of work that runs off the frame loop, on worker threads (the simulated ad network's start and loads),
/// and a count of such work while it can run. In the window the waits are the system's timers
/// (<see cref="System"/>); on the headless host they follow its manual clock (<see cref="ClockWorkerWaits"/>) and
/// the host lets each frame's released work finish before it goes on, so that a test sees the same frames on a slow
/// machine as on a fast one.
/// </summary>
public abstract class WorkerWaits
{
    // A plain object: the count's waiters sleep on it with Monitor.Wait.
    private readonly object _gate = new();
    private int _running;

    /// <summary>The system's timers, with no one waiting on the count.</summary>
    public static WorkerWaits System { get; } = new SystemWorkerWaits();

    /// <summary>Waits <paramref name="seconds"/> of real time; called by work that has said <see cref="Begin"/>.</summary>
    public abstract Task Delay(double seconds);

    /// <summary>Where the work runs: the shared thread pool, or threads of its own.</summary>
    public virtual TaskScheduler Scheduler => TaskScheduler.Default;

    /// <summary>Work that can run has been handed to a worker.</summary>
    public void Begin()
    {
        lock (_gate)
        {
            _running++;
        }
    }

    /// <summary>That work has finished (or stands waiting on this clock).</summary>
    public void End()
    {
        lock (_gate)
        {
            _running--;
            if (_running <= 0)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Work on workers that can run now.</summary>
    public int Running
    {
        get
        {
            lock (_gate)
            {
                return _running;
            }
        }
    }

    /// <summary>Waits until no work that can run is left on the workers, for at most <paramref name="timeout"/>; true when none is.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_running > 0)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }

            return true;
        }
    }

    private sealed class SystemWorkerWaits : WorkerWaits
    {
        public override Task Delay(double seconds) =>
            seconds > 0 ? Task.Delay(TimeSpan.FromSeconds(seconds)) : Task.CompletedTask;
    }
}

/// <summary>
/// Waits that follow a manual clock: a wait ends in the first frame whose real time reaches its due time, when the
/// host calls <see cref="Release"/>. While it waits, the work is not counted as running.
/// </summary>
public sealed class ClockWorkerWaits : WorkerWaits
{
    private readonly Func<long> _nowTicks;
    private readonly Lock _waitingGate = new();
    private readonly List<(long Due, TaskCompletionSource Done)> _waiting = new();

    /// <param name="nowTicks">The clock's real time, in <see cref="FrameClock.TicksPerSecond"/>.</param>
    public ClockWorkerWaits(Func<long> nowTicks)
    {
        _nowTicks = nowTicks;
    }

    /// <summary>Threads of its own: the frame that waits for the work does not wait for the shared pool too.</summary>
    public override TaskScheduler Scheduler => WorkerThreads.Shared;

    /// <summary>Waits in flight.</summary>
    public int Waiting
    {
        get
        {
            lock (_waitingGate)
            {
                return _waiting.Count;
            }
        }
    }

    public override Task Delay(double seconds)
    {
        if (seconds <= 0)
        {
            return Task.CompletedTask;
        }

        // Completed on a worker thread when released, so the work goes on there, not inside the host's frame.
        var done = new TaskCompletionSource();
        lock (_waitingGate)
        {
            _waiting.Add((_nowTicks() + FrameClock.ToTicks(seconds), done));
        }

        End();
        return done.Task;
    }

    /// <summary>Ends the waits due by <paramref name="nowTicks"/>, in due order; their work counts as running again.</summary>
    public int Release(long nowTicks)
    {
        List<TaskCompletionSource>? due = null;
        lock (_waitingGate)
        {
            _waiting.Sort(static (a, b) => a.Due.CompareTo(b.Due));
            int n = 0;
            while (n < _waiting.Count && _waiting[n].Due <= nowTicks)
            {
                (due ??= new()).Add(_waiting[n].Done);
                n++;
            }

            _waiting.RemoveRange(0, n);
        }

        if (due == null)
        {
            return 0;
        }

        foreach (TaskCompletionSource d in due)
        {
            Begin();
            _ = Task.Factory.StartNew(static o => ((TaskCompletionSource)o!).SetResult(), d, CancellationToken.None,
                TaskCreationOptions.None, Scheduler);
        }

        return due.Count;
    }
}
