/*
 * Runs a small cluster of real processes for tests: one redis-server and several table servers
 * that find each other through it. Start launches Redis, waits until its port accepts connections,
 * launches the silos and returns once each answers over HTTP. Each silo's output is collected with
 * its arrival time, and UpAt and Holder search those lines to tell where and when a table came up.
 * Disposing the cluster kills the silos and then Redis. Eventually supplies the polling that the
 * start-up and the tests wait with.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Text.RegularExpressions;

namespace CrownTricks.Server.Tests;

/// <summary>
/// A redis-server and a few table server processes that join through it, all on loopback ports of their own. Each
/// silo's log is kept, so a test can see where a table came up.
/// </summary>
public sealed partial class ClusterProcesses : IAsyncDisposable
{
    private readonly Process _redis;
    private readonly List<Silo> _silos = [];

    /// <summary>
    /// Private, so a cluster comes only from Start.
    /// </summary>
    private ClusterProcesses(Process redis, int redisPort)
    {
        _redis = redis;
        RedisAddress = $"127.0.0.1:{redisPort}";
    }

    public string RedisAddress { get; }

    public IReadOnlyList<Silo> Silos => _silos;

    /// <summary>Why the cluster cannot run here (no redis-server), or null. Under CI a missing redis-server fails.</summary>
    public static string? Missing()
    {
        // Splits on a colon, the separator Unix uses in PATH. An unset PATH gives null and counts
        // as not installed.
        string? path = Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(p => Path.Combine(p, "redis-server")).FirstOrDefault(File.Exists);
        if (path is not null)
        {
            return null;
        }

        // Throwing instead of returning a reason keeps a CI run from passing with these tests
        // silently skipped.
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("redis-server is missing; .ci/run installs it.");
        }

        return "redis-server is not installed (Debian: apt-get install redis-server)";
    }

    /// <summary>
    /// Call Missing first: Process.Start throws when redis-server cannot be found.
    /// </summary>
    public static async Task<ClusterProcesses> Start(int silos)
    {
        int redisPort = LocalServer.FreePort();
        // The empty save setting and appendonly no turn off both of Redis's ways of writing to
        // disk, so a run leaves no data for the next.
        var redis = Process.Start(new ProcessStartInfo("redis-server", $"--port {redisPort} --bind 127.0.0.1 --save \"\" --appendonly no")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // The lines are thrown away, but they have to be read: a redirected pipe that nobody
        // empties fills up and blocks the process writing to it.
        redis.OutputDataReceived += (_, _) => { };
        redis.BeginOutputReadLine();
        var cluster = new ClusterProcesses(redis, redisPort);
        await Eventually.Until(() => cluster.RedisAnswers(), TimeSpan.FromSeconds(10), "redis-server did not start");
        // All silos are launched before any is waited for, so their start-up times overlap instead
        // of adding up.
        for (int i = 0; i < silos; i++)
        {
            cluster._silos.Add(Silo.Start(cluster.RedisAddress, i));
        }

        foreach (Silo silo in cluster._silos)
        {
            await silo.WaitReady();
        }

        return cluster;
    }

    /// <summary>The silo whose log last says the table came up there.</summary>
    public Silo? Holder(string code) =>
        _silos.Where(s => s.UpAt(code) is not null).MaxBy(s => s.UpAt(code));

    public async ValueTask DisposeAsync()
    {
        // Kill may meet a silo that a test has already killed; it copes with that.
        foreach (Silo silo in _silos)
        {
            silo.Kill();
        }

        try
        {
            _redis.Kill();
            // Waits for the process to be gone, so it does not outlive the test that started it.
            await _redis.WaitForExitAsync();
        }
        catch (InvalidOperationException)
        {
        }

        _redis.Dispose();
    }

    /// <summary>
    /// Only opens a TCP connection and sends no command. A SocketException means that nothing
    /// listens yet, and the caller polls again.
    /// </summary>
    private bool RedisAnswers()
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect("127.0.0.1", int.Parse(RedisAddress.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Has to match the wording of the server's log message, or UpAt finds nothing. It is not
    /// anchored, so a prefix from the log formatter does no harm: "Table AB12CD is up on this silo"
    /// gives the code AB12CD.
    /// </summary>
    [GeneratedRegex(@"Table (?<code>[A-Z0-9]{6}) is up on this silo")]
    private static partial Regex UpLine();

    /// <summary>One table server process.</summary>
    public sealed class Silo
    {
        private readonly Process _process;
        /// <summary>
        /// Guarded by a lock on itself, since output handlers add to it on other threads while
        /// tests read. The time is when the line reached this process, in UTC, not a time stated by
        /// the server.
        /// </summary>
        private readonly List<(DateTime At, string Line)> _log = [];

        private Silo(Process process, int index, int port)
        {
            _process = process;
            Index = index;
            Port = port;
            // The handlers are attached before reading begins, so the first lines are not missed.
            process.OutputDataReceived += (_, e) => Keep(e.Data);
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Index { get; }

        public int Port { get; }

        public string HubUrl => $"http://127.0.0.1:{Port}/table";

        public bool Alive => !_process.HasExited;

        public IReadOnlyList<(DateTime At, string Line)> Log
        {
            get
            {
                lock (_log)
                {
                    // Hands out a copy, so a caller can walk through it while new lines arrive.
                    return [.. _log];
                }
            }
        }

        public static Silo Start(string redis, int index)
        {
            int port = LocalServer.FreePort();
            // The server is run from the tests' own output folder, so its dll has to be copied
            // there by the build.
            string dll = Path.Combine(AppContext.BaseDirectory, "CrownTricks.Server.dll");
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add($"--Redis={redis}");
            info.ArgumentList.Add($"--Port={port}");
            // All silos share one machine, so each needs its own silo and gateway ports besides
            // its HTTP port.
            info.ArgumentList.Add($"--SiloPort={LocalServer.FreePort()}");
            info.ArgumentList.Add($"--GatewayPort={LocalServer.FreePort()}");
            // Everything logs from Warning up, except the CrownTricks categories, which log from
            // Information up.
            info.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
            info.ArgumentList.Add("--Logging:LogLevel:CrownTricks=Information");
            info.ArgumentList.Add("--Logging:Console:FormatterName=simple");
            // Puts a log entry on one line, so it becomes one item in the log with one arrival
            // time.
            info.ArgumentList.Add("--Logging:Console:FormatterOptions:SingleLine=true");
            return new Silo(Process.Start(info)!, index, port);
        }

        public DateTime? UpAt(string code)
        {
            // Searches from the newest line back, because a table can come up on the same silo
            // more than once and the latest time counts.
            foreach ((DateTime at, string line) in Log.Reverse())
            {
                Match m = UpLine().Match(line);
                if (m.Success && m.Groups["code"].Value == code)
                {
                    return at;
                }
            }

            return null;
        }

        public async Task WaitReady()
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            await Eventually.Until(
                async () =>
                {
                    try
                    {
                        return (await http.GetStringAsync($"http://127.0.0.1:{Port}/")).Contains("table server", StringComparison.Ordinal);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // A refused connection and the client's 2-second timeout both mean "not
                        // ready yet", so the wait goes on.
                        return false;
                    }
                },
                TimeSpan.FromSeconds(60),
                $"silo {Index} did not start: {string.Join('\n', Log.Select(l => l.Line))}");
        }

        /// <summary>Kills the process at once (SIGKILL): no goodbye to the cluster, no flush.</summary>
        public void Kill()
        {
            try
            {
                _process.Kill(entireProcessTree: true);
                // Waits up to 5 seconds for the exit, so Alive normally reads false once Kill
                // returns.
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
        }

        private void Keep(string? line)
        {
            // A null line marks the end of the stream, not an empty line of output.
            if (line is null)
            {
                return;
            }

            lock (_log)
            {
                _log.Add((DateTime.UtcNow, line));
            }
        }
    }
}

/// <summary>Asynchronous waits for what a test needs to see, bounded so a test cannot hang.</summary>
public static class Eventually
{
    public static Task Until(Func<bool> done, TimeSpan limit, string failure) => Until(() => Task.FromResult(done()), limit, failure);

    public static async Task Until(Func<Task<bool>> done, TimeSpan limit, string failure)
    {
        DateTime end = DateTime.UtcNow + limit;
        // The condition is tried before the clock is looked at, so it runs at least once even with
        // a limit of zero.
        while (!await done())
        {
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException(failure);
            }

            await Task.Delay(50);
        }
    }
}
