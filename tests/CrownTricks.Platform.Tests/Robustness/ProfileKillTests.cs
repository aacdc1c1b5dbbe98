using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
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
        KillRun.Said said = KillRun.Once(folder, "profile-writer", fromStart, delayMs);
        if (said.Failure != null)
        {
            return new Outcome([], said.Failure);
        }

        if (said.Errors.Contains("could not be used", StringComparison.Ordinal) || said.Errors.Contains("Could not save", StringComparison.Ordinal))
        {
            return new Outcome([], "the writer could not use the file the last kill left: " + said.Errors);
        }

        var lines = new List<(int, string)>();
        foreach (string line in said.Lines)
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
        using TempFolder copy = KillRun.CopyProfile(folder);
        var log = new MemoryLog();
        using SqliteKeyValueStore? store = KillRun.OpenCopy(copy, log, out string? problem);
        if (store == null)
        {
            return problem;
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
