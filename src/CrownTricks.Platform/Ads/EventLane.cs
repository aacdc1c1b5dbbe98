using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.Ads;

/// <summary>
/// Raises one ad's events on worker threads, one after another in the order they were queued, as a network's own
/// threads do. A listener that throws is reported on the frame loop and does not stop the lane.
/// </summary>
internal sealed class EventLane
{
    private readonly Engine _engine;
    private readonly Lock _gate = new();
    private Task _tail = Task.CompletedTask;

    public EventLane(Engine engine)
    {
        _engine = engine;
    }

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
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default).Unwrap();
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
