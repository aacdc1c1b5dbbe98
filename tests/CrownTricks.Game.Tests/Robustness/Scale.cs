using System.Globalization;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>
/// Sizes of the long runs. The defaults are the full runs; a variable can make one smaller (a quick look on a slow
/// machine) or larger (a night-long soak), e.g. CROWNTRICKS_SOAK_MATCHES=5000.
/// </summary>
internal static class Scale
{
    public static int Get(string variable, int fullSize)
    {
        string? text = Environment.GetEnvironmentVariable(variable);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fullSize;
    }

    /// <summary>As many hosts as there are cores, each on its own thread for the whole run.</summary>
    public static int Hosts(int work) => Math.Clamp(Environment.ProcessorCount, 1, work);
}

/// <summary>
/// Runs one body per host, each on a thread of its own for the whole run. The hosts' loops block for seconds at a
/// time; on the thread pool (Parallel.For) they would take the threads that the game's own background work needs
/// (the date request, the ad network's events), and with several such runs at once that work could wait for many
/// seconds. The first failure of a body is rethrown here.
/// </summary>
internal static class HostThreads
{
    public static void Run(int hosts, Action<int> body)
    {
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        Thread[] threads = Enumerable.Range(0, hosts).Select(h => new Thread(() =>
        {
            try
            {
                body(h);
            }
            catch (Exception e)
            {
                errors.Enqueue(e);
            }
        })
        { IsBackground = true, Name = "host " + h.ToString(CultureInfo.InvariantCulture) }).ToArray();
        foreach (Thread t in threads)
        {
            t.Start();
        }

        foreach (Thread t in threads)
        {
            t.Join();
        }

        if (!errors.IsEmpty)
        {
            throw new AggregateException(errors);
        }
    }
}

/// <summary>
/// The long runs use every core: they run one at a time, after the other tests, so that neither they nor the tests
/// that wait on real time (ads, the date request) are slowed by the others.
/// </summary>
[CollectionDefinition(nameof(LongRunsCollection), DisableParallelization = true)]
public sealed class LongRunsCollection
{
}
