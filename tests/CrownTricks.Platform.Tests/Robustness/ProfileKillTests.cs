using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;
using Xunit.Abstractions;

namespace CrownTricks.Platform.Tests.Robustness;

/// <summary>
/// Hard kills of a process that is saving the profile. The child (the bench program's "profile-writer") raises the
/// coins by one and renames the player "Player#COINS" through the game's profile, each a save with a flush, and
/// after both have returned prints "COINS NAME". It is killed with SIGKILL at a random moment, the files it leaves
/// (database, write-ahead log) are copied aside and opened there, and the next child goes on in the same files, so
/// it too opens what a killed process left behind. Each lane is one data folder; the lanes run side by side.
/// </summary>
[Collection(nameof(KillRunsCollection))]
public sealed class ProfileKillTests
{
    private readonly ITestOutputHelper _output;

    public ProfileKillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void Two_hundred_hard_kills_while_saving_never_spoil_the_file_nor_lose_a_flushed_coin()
    {
        int kills = Environment.GetEnvironmentVariable("CROWNTRICKS_KILLS") is { } v && int.TryParse(v, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 200;
        int lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var failures = new ConcurrentQueue<string>();
        int done = 0, beforeFirstLine = 0, aheadOfReport = 0, durableLines = 0;
        var watch = Stopwatch.StartNew();

        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            using var folder = new TempFolder();
            var random = new Random(4200 + lane);
            // What is known to be durable: the last change a writer reported, or what the file held at the last check.
            int lastCoins = 0;
            string lastName = "";
            int share = (kills / lanes) + (lane < kills % lanes ? 1 : 0);
            for (int k = 0; k < share; k++)
            {
                string where = $"lane {lane} kill {k}";

                // Every other kill is timed from the start of the process (it may land in the runtime's start-up or
                // while the store opens and replays the log the last kill left); the others from the first saved change.
                bool fromStart = k % 2 == 0;
                Outcome outcome = KillOnce(folder.Path, fromStart, random.Next(20, 401));
                if (outcome.Error != null)
                {
                    failures.Enqueue($"{where}: {outcome.Error}");
                    return;
                }

                if (outcome.Lines.Count == 0)
                {
                    Interlocked.Increment(ref beforeFirstLine);
                }
                else
                {
                    (lastCoins, lastName) = outcome.Lines[^1];
                    Interlocked.Add(ref durableLines, outcome.Lines.Count);
                }

                string? problem = CheckCopy(folder.Path, lastCoins, lastName, out bool ahead, out int held, out string heldName);
                if (problem != null)
                {
                    failures.Enqueue($"{where} ({(fromStart ? "from the start" : "from the first save")}, last reported {lastCoins}): {problem}");
                    return;
                }

                if (ahead)
                {
                    Interlocked.Increment(ref aheadOfReport);
                }

                (lastCoins, lastName) = (held, heldName);

                Interlocked.Increment(ref done);
            }
        });

        _output.WriteLine($"{done} kills in {lanes} folders in {watch.Elapsed.TotalSeconds:0.0} s: {durableLines} durable changes reported, " +
            $"{beforeFirstLine} kills before the first report of their process, {aheadOfReport} files one save ahead of the last report; " +
            $"failures: {failures.Count}");
        foreach (string f in failures)
        {
            _output.WriteLine(f);
        }

        Assert.Empty(failures);
        Assert.Equal(kills, done);
    }

    private sealed record Outcome(List<(int Coins, string Name)> Lines, string? Error);

    /// <summary>Starts a writer on the folder, kills it hard after <paramref name="delayMs"/>, and returns what it reported as durable.</summary>
    private static Outcome KillOnce(string folder, bool fromStart, int delayMs)
    {
        using Process child = ProfileWriterProcess.Start(folder);
        var text = new StringBuilder();
        using var firstLine = new ManualResetEventSlim();
        Task reading = Task.Run(async () =>
        {
            byte[] buffer = new byte[4096];
            Stream stdout = child.StandardOutput.BaseStream;
            int read;
            while ((read = await stdout.ReadAsync(buffer)) > 0)
            {
                string chunk = Encoding.UTF8.GetString(buffer, 0, read);
                lock (text)
                {
                    text.Append(chunk);
                }

                if (chunk.Contains('\n', StringComparison.Ordinal))
                {
                    firstLine.Set();
                }
            }
        });
        Task<string> errors = child.StandardError.ReadToEndAsync();

        if (!fromStart && !firstLine.Wait(TimeSpan.FromSeconds(60)))
        {
            ProfileWriterProcess.KillHard(child);
            return new Outcome([], $"the writer reported nothing in 60 s; it said: {errors.Result}");
        }

        Thread.Sleep(delayMs);
        bool exitedByItself = child.HasExited;
        ProfileWriterProcess.KillHard(child);
        if (!reading.Wait(TimeSpan.FromSeconds(30)))
        {
            return new Outcome([], "standard output did not close after the kill");
        }

        string said = errors.Result;
        if (exitedByItself)
        {
            return new Outcome([], $"the writer ended before it was killed (exit code {child.ExitCode}): {said}");
        }

        if (said.Contains("could not be used", StringComparison.Ordinal) || said.Contains("Could not save", StringComparison.Ordinal))
        {
            return new Outcome([], "the writer could not use the file the last kill left: " + said);
        }

        // Only whole lines count: a line cut by the kill was not finished, so nothing is promised by it.
        string all;
        lock (text)
        {
            all = text.ToString();
        }

        var lines = new List<(int, string)>();
        foreach (string line in all.Split('\n')[..^1])
        {
            string[] parts = line.Split(' ', 2);
            lines.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), parts[1]));
        }

        return new Outcome(lines, null);
    }

    /// <summary>
    /// Copies what the killed process left (database, write-ahead log, shared memory) aside and opens the copy as the
    /// game would: it must open as our file, and hold what was known to be durable or the one save after it.
    /// </summary>
    private static string? CheckCopy(string folder, int lastCoins, string lastName, out bool ahead, out int held, out string heldName)
    {
        ahead = false;
        held = lastCoins;
        heldName = lastName;
        using var copy = new TempFolder();
        foreach (string suffix in new[] { "", "-wal", "-shm" })
        {
            string source = Path.Combine(folder, "profile.db" + suffix);
            if (File.Exists(source))
            {
                File.Copy(source, copy.File("profile.db" + suffix));
            }
        }

        var log = new MemoryLog();
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(copy.File("profile.db"), log);
        if (store.IsMemoryOnly || log.Lines.Count > 0)
        {
            return "the store did not open the file as it was: " + string.Join(" | ", log.Lines);
        }

        if (lastCoins == 0)
        {
            // Nothing was reported yet: whatever was saved must still be one consistent profile.
            held = store.GetInt("coins", 0);
            heldName = store.GetString("userName", "");
            return store.HasKey("coins") && !ConsistentName(held, heldName, "Player")
                ? $"coins {held} with the name '{heldName}'"
                : null;
        }

        int coins = store.GetInt("coins", -1);
        string name = store.GetString("userName", "");
        held = coins;
        heldName = name;
        if (coins < lastCoins)
        {
            return $"the file holds {coins} coins, fewer than the {lastCoins} reported as flushed";
        }

        if (coins > lastCoins + 1)
        {
            return $"the file holds {coins} coins, more than one save after the {lastCoins} reported";
        }

        if (!ConsistentName(coins, name, lastName))
        {
            return $"coins {coins} with the name '{name}'";
        }

        ahead = coins == lastCoins + 1;
        return null;
    }

    /// <summary>
    /// The name saved with these coins, or the one before it (killed between the two saves of a change), or the name
    /// that was durable before this writer started (it was killed between its first two saves).
    /// </summary>
    private static bool ConsistentName(int coins, string name, string durableName) =>
        name == "Player#" + coins.ToString(CultureInfo.InvariantCulture) ||
        name == "Player#" + (coins - 1).ToString(CultureInfo.InvariantCulture) ||
        name == durableName;
}

/// <summary>The kill runs keep several processes busy: they run alone, after the other tests.</summary>
[CollectionDefinition(nameof(KillRunsCollection), DisableParallelization = true)]
public sealed class KillRunsCollection
{
}
