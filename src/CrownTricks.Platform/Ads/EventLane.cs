using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Time;

namespace CrownTricks.Platform.Ads;

/// <summary>
/// Raises one ad's events on worker threads, one after another in the order they were queued, as a network's own
/// threads do. A listener that throws is reported on the frame loop and does not stop the lane. Its latencies are the
/// engine's worker waits (the system's timers in the window, the manual clock on the headless host), and while it has
/// work that can run it counts as running there.
/// </summary>
internal sealed class EventLane
{
    private readonly Engine _engine;
    private readonly WorkerWaits _waits;
    private readonly Lock _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _queued;

    public EventLane(Engine engine)
    {
        _engine = engine;
        _waits = engine.Service<WorkerWaits>() ?? WorkerWaits.System;
    }

    /// <summary>Waits <paramref name="seconds"/> of real time inside the lane's work (a load's latency).</summary>
    public Task Delay(double seconds) => _waits.Delay(seconds);

    /// <summary>Runs <paramref name="work"/> on a worker thread after everything queued before it.</summary>
    public void Run(string what, Action work) => Run(what, () =>
    {
        work();
        return Task.CompletedTask;
    });

    /// <summary>Runs asynchronous <paramref name="work"/> (a load's latency) in the lane; later work waits for it.</summary>
    public void Run(string what, Func<Task> work)
    {
        lock (_gate)
        {
            if (++_queued == 1)
            {
                _waits.Begin();
            }

            _tail = _tail.ContinueWith(
                async _ =>
                {
                    try
                    {
                        await work().ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        Engine engine = _engine;
                        engine.Post(() => engine.ReportException(null, "ad event " + what, e));
                    }
                    finally
                    {
                        lock (_gate)
                        {
                            if (--_queued == 0)
                            {
                                _waits.End();
                            }
                        }
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                _waits.Scheduler).Unwrap();
        }
    }

    /// <summary>Completes when everything queued so far has run (for shutdown and tests).</summary>
    public Task Drained
    {
        get
        {
            lock (_gate)
            {
                return _tail;
            }
        }
    }
}
