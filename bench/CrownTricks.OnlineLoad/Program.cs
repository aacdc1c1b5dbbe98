/*
 * Measures how a table server copes with many live games by driving real SignalR clients against
 * it. Main parses the options, starts a ServerProcess unless a URL was given, opens the
 * ScriptedTable clients in batches, and then lets their Run loops play side by side until one
 * shared token expires. In each table, the push handler and the game loop run concurrently and
 * meet through a few volatile fields and a semaphore. Tables must be opened before Run, and their
 * counters are read only after the loops have ended. Latencies from the tables gather in one
 * concurrent bag.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using CrownTricks.Online.Contracts;
using Microsoft.AspNetCore.SignalR.Client;

namespace CrownTricks.OnlineLoad;

/// <summary>
/// Many online tables at once against one table server on loopback: each table one scripted person (seat 1) and
/// three computer players. The program starts the server as its own process (or uses --url), holds --tables tables
/// for --seconds (a finished table is replaced by a new one), and reports the tables held, the cards played per
/// second, the time from a person's card being sent to the table's push arriving (p50, p99, max), and the server's
/// resident memory per table.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = Options.Parse(args);
        // Stays null when --url is given, so the memory and CPU figures of the server are then
        // left out.
        ServerProcess? server = options.Url is null ? await ServerProcess.Start() : null;
        string url = options.Url ?? server!.Url;
        try
        {
            // Read once the server answers and before a table exists, so it can be subtracted as
            // the empty server's share.
            long rssBefore = server?.ResidentBytes() ?? 0;
            var latencies = new ConcurrentBag<double>();
            long cards = 0;
            long finished = 0;
            long errors = 0;
            var tables = new List<ScriptedTable>();
            var clock = Stopwatch.StartNew();
            // Connections are opened a batch at a time, as players would arrive, not all in one instant.
            for (int i = 0; i < options.Tables; i += 50)
            {
                // The last batch takes what remains: 120 tables open as 50, 50 and 20. Openings
                // within a batch finish on different threads, hence the lock around the plain
                // list.
                await Task.WhenAll(Enumerable.Range(i, Math.Min(50, options.Tables - i)).Select(async _ =>
                {
                    var table = new ScriptedTable(url, options, latencies);
                    await table.Open();
                    lock (tables)
                    {
                        tables.Add(table);
                    }
                }));
            }

            Console.WriteLine($"{tables.Count} tables open after {clock.Elapsed.TotalSeconds:F1} s");
            await Task.Delay(TimeSpan.FromSeconds(2));
            long rssHeld = server?.ResidentBytes() ?? 0;

            latencies.Clear();
            // The countdown starts here, so the time spent opening tables does not shorten the
            // measured run.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds));
            var run = Stopwatch.StartNew();
            // Spreading into an array starts the loops at once. Left as a lazy query, they would
            // not be running until something enumerated it.
            Task[] loops = [.. tables.Select(t => t.Run(stop.Token))];
            await Task.WhenAll(loops);
            double seconds = run.Elapsed.TotalSeconds;
            // The loops have ended, so their counters can be summed without a lock.
            foreach (ScriptedTable table in tables)
            {
                cards += table.CardsSeen;
                finished += table.Finished;
                errors += table.Errors;
            }

            double[] sorted = [.. latencies.OrderBy(x => x)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tables held: {tables.Count}, level {options.Level}, person's think time {options.ThinkMs} ms, {seconds:F1} s measured"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cards played: {cards} ({cards / seconds:F0}/s), person moves: {sorted.Length} ({sorted.Length / seconds:F0}/s), matches finished: {finished}, errors: {errors}"));
            if (sorted.Length > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"card sent -> table's push received: p50 {Percentile(sorted, 0.50):F1} ms, p99 {Percentile(sorted, 0.99):F1} ms, max {sorted[^1]:F1} ms"));
            }

            if (server is not null)
            {
                long rssAfter = server.ResidentBytes();
                // Memory per table is the growth while opening divided by the tables held: from 80
                // MB to 180 MB with 1000 tables is 104857600 / 1000 / 1024, shown as 102 KB.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server resident memory: {rssBefore / 1048576.0:F0} MB empty, {rssHeld / 1048576.0:F0} MB with the tables open, {rssAfter / 1048576.0:F0} MB at the end; {(rssHeld - rssBefore) / (double)tables.Count / 1024:F0} KB per table held"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server CPU time: {server.CpuSeconds():F1} s over the whole run"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load generator's own CPU time (the clients): {Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:F1} s"));

            foreach (ScriptedTable table in tables)
            {
                await table.DisposeAsync();
            }

            // A single refused reply in any table makes the exit code 1, so a script can tell a
            // run with errors from one without.
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            server?.Dispose();
        }
    }

    /// <summary>
    /// Nearest rank on an ascending, non-empty array; the caller checks the length first. With 10
    /// samples, p 0.50 gives ceil(5) - 1 = index 4, the fifth smallest, and p 0.99 gives ceil(9.9)
    /// - 1 = index 9, the largest.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private sealed record Options(int Tables, int Seconds, int ThinkMs, double ThinkSpread, string Level, string? Url)
    {
        public static Options Parse(string[] args)
        {
            var o = new Options(1000, 30, 500, 0, TableHubNames.LevelNormal, null);
            // Arguments are read in pairs of name and value, and a repeated option overrides the
            // earlier one.
            for (int i = 0; i + 1 < args.Length; i += 2)
            {
                o = args[i] switch
                {
                    "--tables" => o with { Tables = int.Parse(args[i + 1], CultureInfo.InvariantCulture) },
                    "--seconds" => o with { Seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture) },
                    "--think-ms" => o with { ThinkMs = int.Parse(args[i + 1], CultureInfo.InvariantCulture) },
                    "--think-spread" => o with { ThinkSpread = double.Parse(args[i + 1], CultureInfo.InvariantCulture) },
                    "--level" => o with { Level = args[i + 1] },
                    "--url" => o with { Url = args[i + 1] },
                    _ => throw new ArgumentException($"Unknown option {args[i]}"),
                };
            }

            // A spread above 1 could make the factor in ThinkTime negative, and with it the delay.
            if (o.ThinkSpread is < 0 or > 1)
            {
                throw new ArgumentException("--think-spread is a fraction from 0 to 1.");
            }

            return o;
        }
    }

    /// <summary>One table and its one person: creates the table, starts it, and plays seat 1 until told to stop.</summary>
    private sealed class ScriptedTable(string url, Options options, ConcurrentBag<double> latencies) : IAsyncDisposable
    {
        private readonly HubConnection _connection = new HubConnectionBuilder().WithUrl(url).Build();
        /// <summary>
        /// Counts pushes rather than flagging them, so one that arrives while the loop is busy
        /// still wakes it later. Leftover counts only cause an extra look at the state, which is
        /// why waiters check their condition again.
        /// </summary>
        private readonly SemaphoreSlim _changed = new(0);
        /// <summary>
        /// Newest known view, replaced whole by the push handler or the loop and never edited in
        /// place.
        /// </summary>
        private TableView? _last;
        /// <summary>
        /// Cards played according to the latest push for the current table. It is kept apart from
        /// _last because a reply can move _last ahead before the push arrives, and latency is
        /// measured to the push.
        /// </summary>
        private int _pushedPlays;
        private string _code = "";
        private string _token = "";
        private int _seenBefore;

        public long CardsSeen { get; private set; }

        public long Finished { get; private set; }

        public long Errors { get; private set; }

        public async Task Open()
        {
            // Registered before the connection starts, so no push can arrive without a handler.
            _connection.On<TableView>(TableHubNames.TableChanged, v =>
            {
                if (v.Code == _code)
                {
                    Volatile.Write(ref _pushedPlays, v.Plays.Count);
                }

                TableView? last = Volatile.Read(ref _last);
                // Versions order the views of one table only: with version 9 held, a late push of
                // version 7 is dropped, while a view with another code is taken without comparing
                // numbers.
                if (last is null || v.Version > last.Version || v.Code != last.Code)
                {
                    Volatile.Write(ref _last, v);
                }

                // Every push wakes the loop: it may be the one a latency sample waits for.
                _changed.Release();
            });
            await _connection.StartAsync();
            await NewTable();
        }

        public async Task Run(CancellationToken stop)
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    TableView view = Volatile.Read(ref _last)!;
                    // A finished table's cards are counted once, here, before NewTable replaces
                    // the view they are read from.
                    if (view.Phase == TablePhase.Finished)
                    {
                        CardsSeen += view.Plays.Count - _seenBefore;
                        Finished++;
                        await NewTable();
                        continue;
                    }

                    if (view.Phase == TablePhase.Trump && view.TrumpNamedBy == 1)
                    {
                        // Keeping the reply's view lets the next pass act on the new state without
                        // waiting for the push.
                        Keep(Check(await _connection.InvokeAsync<TableReply>(TableHubNames.ChooseTrump, _code, _token, "Hearts", stop)));
                        continue;
                    }

                    if (view.Phase == TablePhase.Playing && view.Turn == 1 && view.Legal.Count > 0)
                    {
                        // The pause comes before the timestamp, so think time is not part of the
                        // latency.
                        await Task.Delay(ThinkTime(), stop);
                        long t0 = Stopwatch.GetTimestamp();
                        int before = view.Plays.Count;
                        TableReply reply = await _connection.InvokeAsync<TableReply>(TableHubNames.Play, _code, _token, view.Legal[0], view.Version, stop);
                        Keep(Check(reply));
                        // Waits for a push showing more cards than the view played from: after a
                        // play made at 12 cards, one with at least 13. A wake-up alone proves
                        // nothing, since it may stem from an earlier push. If the stop comes
                        // during the wait, no sample is recorded.
                        while (Volatile.Read(ref _pushedPlays) <= before)
                        {
                            await _changed.WaitAsync(stop);
                        }

                        latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        continue;
                    }

                    // The one-second limit makes the loop look at the view again even when no push
                    // comes.
                    await _changed.WaitAsync(TimeSpan.FromSeconds(1), stop);
                }
            }
            catch (OperationCanceledException)
            {
            }

            // The loop adds cards only when a table finishes, so those of a table cut off by the
            // stop are added here.
            TableView? end = Volatile.Read(ref _last);
            if (end is not null && end.Phase != TablePhase.Finished)
            {
                CardsSeen += end.Plays.Count - _seenBefore;
            }
        }

        public ValueTask DisposeAsync() => _connection.DisposeAsync();

        // People do not all think for the same time: each pause is drawn evenly from think × (1 ± spread), so the
        // mean rate of moves stays that of the think time while the tables do not all play in the same instant.
        private TimeSpan ThinkTime()
        {
            // With 500 ms and a spread of 0.2, a draw of 0 gives a factor of 0.8 and 400 ms, a
            // draw of 0.5 gives 500 ms, and draws near 1 approach 600 ms.
            double factor = 1 + (options.ThinkSpread * ((2 * Random.Shared.NextDouble()) - 1));
            return TimeSpan.FromMilliseconds(options.ThinkMs * factor);
        }

        private async Task NewTable()
        {
            TableReply created = await _connection.InvokeAsync<TableReply>(TableHubNames.CreateTable, "Bench", 1);
            Check(created);
            // Set before the Start call, so that pushes sent while the table starts already match
            // the handler's code check.
            _code = created.View!.Code;
            _token = created.Token!;
            TableReply started = await _connection.InvokeAsync<TableReply>(TableHubNames.Start, _code, _token, options.Level);
            Check(started);
            _seenBefore = 0;
            // The old table's count must not survive: a leftover 40 would end the wait for the new
            // table's first card at once.
            Volatile.Write(ref _pushedPlays, 0);
            Volatile.Write(ref _last, started.View);
        }

        /// <summary>
        /// Counts and prints a refusal instead of throwing, so one refused call does not by itself
        /// end the table's loop. The reply is handed back so that calls can be nested.
        /// </summary>
        private TableReply Check(TableReply reply)
        {
            if (!reply.Ok)
            {
                Errors++;
                Console.Error.WriteLine($"{_code}: {reply.Error} {reply.Message}");
            }

            return reply;
        }

        // The reply's view may come before the push: keep whichever is newer. The push still ends a latency sample.
        private void Keep(TableReply reply)
        {
            TableView? last = Volatile.Read(ref _last);
            if (reply.View is { } view && (last is null || view.Version > last.Version))
            {
                Volatile.Write(ref _last, view);
            }
        }
    }

    /// <summary>The table server as a process of its own, on free loopback ports, with its tables in a temporary file.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;
        private readonly string _folder;

        private ServerProcess(Process process, string folder, int port)
        {
            _process = process;
            _folder = folder;
            Url = $"http://127.0.0.1:{port}{TableHubNames.Path}";
        }

        public string Url { get; }

        public static async Task<ServerProcess> Start()
        {
            // The GUID gives each run its own folder, so runs side by side do not share a
            // database.
            string folder = Path.Combine(Path.GetTempPath(), "crowntricks-load-" + Guid.NewGuid().ToString("N"));
            int port = FreePort();
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CrownTricks.Server.dll"));
            info.ArgumentList.Add($"--Port={port}");
            info.ArgumentList.Add($"--SiloPort={FreePort()}");
            info.ArgumentList.Add($"--GatewayPort={FreePort()}");
            info.ArgumentList.Add($"--Database={Path.Combine(folder, "tables.db")}");
            info.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
            var process = Process.Start(info)!;
            // Redirected output has to be read even though it is dropped; once the pipe filled up,
            // the server would block on writing.
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            var server = new ServerProcess(process, folder, port);
            using var http = new HttpClient();
            // Polls until the root page answers. A refused connection or an error status both
            // raise HttpRequestException and lead to another try, up to 600 with 100 ms between
            // them, so at least a minute of pauses passes before giving up.
            for (int i = 0; i < 600; i++)
            {
                try
                {
                    await http.GetStringAsync($"http://127.0.0.1:{port}/");
                    return server;
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100);
                }
            }

            throw new TimeoutException("The server did not start.");
        }

        public long ResidentBytes()
        {
            // Process caches its figures, so without Refresh a later reading could repeat an
            // earlier one.
            _process.Refresh();
            return _process.WorkingSet64;
        }

        public double CpuSeconds()
        {
            _process.Refresh();
            return _process.TotalProcessorTime.TotalSeconds;
        }

        public void Dispose()
        {
            try
            {
                _process.Kill();
                // The server should be gone before its folder is deleted, as it may hold the
                // database file open until it exits.
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }

            _process.Dispose();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private static int FreePort()
        {
            // Port 0 lets the system pick a free port. The number is read while the listener is
            // open, and the listener closes on return so that the server can bind it.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
    }
}
