using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;
using Xunit.Abstractions;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>
/// Hard kills of a process that is ending matches. The child (the bench program's "result-writer") stores match k's
/// result under "chooseColor" with the match's statistics row, in one flush, and says "K RESULT" after the flush
/// returned. It is killed with SIGKILL at a random moment, anywhere in that write; the files it leaves are copied
/// aside and opened there: the stored result must be the result of the last row, the rows must be 1 to N without a
/// gap, and N must be what was reported or the one match after it. The next child goes on in the same files.
/// </summary>
[Collection(nameof(ResultKillRuns))]
public sealed class ResultKillTests
{
    private readonly ITestOutputHelper _output;

    public ResultKillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void Hard_kills_while_a_result_is_saved_never_part_the_stored_result_from_its_statistics_row()
    {
        int kills = Environment.GetEnvironmentVariable("CROWNTRICKS_KILLS") is { } v && int.TryParse(v, CultureInfo.InvariantCulture, out int n) && n > 0 ? n / 2 : 60;
        int lanes = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        var failures = new ConcurrentQueue<string>();
        int done = 0, ahead = 0, rowsSeen = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            using var folder = new TempFolder();
            var random = new Random(7300 + lane);
            int durable = 0;
            int share = (kills / lanes) + (lane < kills % lanes ? 1 : 0);
            for (int k = 0; k < share; k++)
            {
                (int reported, string? error) = KillOnce(folder.Path, fromStart: k % 2 == 0, random.Next(20, 301));
                if (error != null)
                {
                    failures.Enqueue($"lane {lane} kill {k}: {error}");
                    return;
                }

                durable = Math.Max(durable, reported);
                string? problem = Check(folder.Path, durable, out int rows);
                if (problem != null)
                {
                    failures.Enqueue($"lane {lane} kill {k} (reported {durable}): {problem}");
                    return;
                }

                if (rows > durable)
                {
                    Interlocked.Increment(ref ahead);
                }

                durable = rows;
                Interlocked.Add(ref rowsSeen, rows);
                Interlocked.Increment(ref done);
            }
        });

        _output.WriteLine($"{done} kills in {lanes} folders in {watch.Elapsed.TotalSeconds:0.0} s; {ahead} files one match ahead of the last report");
        foreach (string f in failures)
        {
            _output.WriteLine(f);
        }

        Assert.Empty(failures);
        Assert.Equal(kills, done);
        Assert.True(rowsSeen > 0, "no match was ever made durable before a kill");
    }

    /// <summary>Starts a writer, kills it hard after the delay, and returns the last match it reported as durable.</summary>
    private static (int Reported, string? Error) KillOnce(string folder, bool fromStart, int delayMs)
    {
        KillRun.Said said = KillRun.Once(folder, "result-writer", fromStart, delayMs);
        if (said.Failure != null)
        {
            return (0, said.Failure);
        }

        if (said.Errors.Contains("could not", StringComparison.OrdinalIgnoreCase))
        {
            return (0, "the writer could not use what the last kill left: " + said.Errors);
        }

        int last = 0;
        foreach (string line in said.Lines)
        {
            string[] parts = line.Split(' ');
            int k = int.Parse(parts[0], CultureInfo.InvariantCulture);
            int result = int.Parse(parts[1], CultureInfo.InvariantCulture);
            if (result != (k % 2 == 1 ? 1 : 2))
            {
                return (0, $"the writer reported match {k} with result {result}");
            }

            last = k;
        }

        return (last, null);
    }

    /// <summary>Opens a copy of what the kill left and checks that the result and the rows agree.</summary>
    private static string? Check(string folder, int reported, out int rows)
    {
        rows = 0;
        using TempFolder copy = KillRun.CopyProfile(folder);
        var log = new MemoryLog();
        using SqliteKeyValueStore? store = KillRun.OpenCopy(copy, log, out string? problem);
        if (store == null)
        {
            return problem;
        }

        IReadOnlyList<MatchRecord> matches = MatchStatistics.Read(store, log);
        rows = matches.Count;
        if (log.Lines.Count > 0)
        {
            return "the rows could not all be read: " + string.Join(" | ", log.Lines);
        }

        for (int i = 0; i < matches.Count; i++)
        {
            if (matches[i].DealNumber != i + 1)
            {
                return $"row {i + 1} is match {matches[i].DealNumber}";
            }
        }

        int stored = store.GetInt("chooseColor", 0);
        int expected = rows == 0 ? 0 : MatchStatistics.ResultValue(matches[^1]);
        if (stored != expected)
        {
            return $"{rows} rows, the last one {(rows == 0 ? "none" : "result " + expected)}, but \"chooseColor\" holds {stored}";
        }

        if (rows < reported || rows > reported + 1)
        {
            return $"{rows} rows after match {reported} was reported durable";
        }

        return null;
    }
}

/// <summary>The kill runs keep several processes busy: they run alone.</summary>
[CollectionDefinition(nameof(ResultKillRuns), DisableParallelization = true)]
public sealed class ResultKillRuns
{
}
