using System.Collections.Concurrent;

namespace CrownTricks.Platform.Time;

/// <summary>
/// A few threads of their own for the work a headless host hands off its frame loop (the ad network's events). The
/// host waits each frame for that work, so it must not queue behind whatever else fills the shared thread pool (a
/// test's searches that block for seconds): these threads run nothing else.
/// </summary>
internal sealed class WorkerThreads : TaskScheduler
{
    private const int Count = 2;

    private readonly BlockingCollection<Task> _queue = new();

    private WorkerThreads()
    {
        for (int i = 0; i < Count; i++)
        {
            var thread = new Thread(Run)
            {
                IsBackground = true,
                Name = "Headless worker " + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            thread.Start();
        }
    }

    /// <summary>The one set of threads every headless host in the process shares.</summary>
    public static WorkerThreads Shared { get; } = new();

    public override int MaximumConcurrencyLevel => Count;

    protected override void QueueTask(Task task) => _queue.Add(task);

    // Work is never run inline on the thread that queues it (the frame loop): it stays on these threads.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();

    private void Run()
    {
        foreach (Task task in _queue.GetConsumingEnumerable())
        {
            TryExecuteTask(task);
        }
    }
}
