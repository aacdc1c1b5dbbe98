/*
 * Exercises the log classes through real files, string writers and in-memory logs, checking what
 * each one keeps, shows or passes on. Tests that need a file write it in a temporary folder, close
 * the log by leaving its using block, and only then read the file back. StampedLine builds the
 * pattern that file lines are compared with, while console and memory lines are compared as plain
 * text. Several tests join the logs into a chain, with a deferred log feeding a composite that
 * feeds file, console or memory.
 */
using System.Text.RegularExpressions;
using CrownTricks.Platform.Services;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Platform.Tests.Services;

public sealed partial class LogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees a log file left by
    /// another.
    /// </summary>
    private readonly TempFolder _folder = new();

    private string LogPath => _folder.File("crowntricks.log");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_file_log_stamps_each_line_and_appends_to_what_an_earlier_run_wrote()
    {
        using (var first = new FileLog(LogPath))
        {
            first.Write("No Reward");
        }

        using (var second = new FileLog(LogPath))
        {
            second.Write("*Unexpected Error*");
        }

        string[] lines = File.ReadAllLines(LogPath);
        // Two lines prove that opening the second log did not truncate what the first one wrote.
        Assert.Equal(2, lines.Length);
        Assert.Matches(StampedLine("No Reward"), lines[0]);
        Assert.Matches(StampedLine(@"\*Unexpected Error\*"), lines[1]);
    }

    [Fact]
    public void The_terminal_shows_the_notices_only_while_the_file_keeps_every_line_as_written()
    {
        var terminal = new StringWriter();
        // Both early lines are held until Attach. The deferred log has to remember which was a
        // notice, because the terminal drops the one and shows the other.
        var early = new DeferredLog();
        early.Write("Reuest banner..");
        early.Notice("The profile file p could not be used: damaged.");
        using (var file = new FileLog(LogPath))
        {
            early.Attach(new CompositeLog(new ConsoleLog(terminal) { NoticesOnly = true }, file));
            early.Write("Vibrate 40 ms");
            early.Notice("Screenshot saved: s.png");
        }

        // Each line ends with a newline, so the split leaves an empty last piece, which
        // RemoveEmptyEntries takes away.
        Assert.Equal(["The profile file p could not be used: damaged.", "Screenshot saved: s.png"],
            terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        string[] lines = File.ReadAllLines(LogPath);
        // The file gets all four lines, the two held ones first, because Attach passes them on
        // before the later writes arrive.
        Assert.Equal(4, lines.Length);
        Assert.Matches(StampedLine(@"Reuest banner\.\."), lines[0]);
        Assert.Matches(StampedLine("The profile file p could not be used: damaged\\."), lines[1]);
        Assert.Matches(StampedLine("Vibrate 40 ms"), lines[2]);
        Assert.Matches(StampedLine("Screenshot saved: s\\.png"), lines[3]);

        // A plain console log (the tools') still writes everything.
        var all = new StringWriter();
        ILog plain = new ConsoleLog(all);
        plain.Write("a");
        plain.Notice("b");
        Assert.Equal(["a", "b"], all.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_full_log_file_is_rotated_keeping_one_old_file()
    {
        // A line is a 24-character stamp and 29 characters of text, so with a one-byte newline it
        // takes 54 bytes and at most 37 fit in 2048. The 300 lines come to about 16,200 bytes,
        // which forces several rotations.
        const int MaxBytes = 2048;
        using (var log = new FileLog(LogPath, MaxBytes))
        {
            for (int i = 0; i < 300; i++)
            {
                log.Write($"line {i:000} of the rotation test");
            }
        }

        Assert.InRange(new FileInfo(LogPath).Length, 1, MaxBytes);
        // The lower bound of 1024 bytes shows that the old file was set aside when well filled,
        // not after a few lines.
        Assert.InRange(new FileInfo(LogPath + ".1").Length, MaxBytes / 2, MaxBytes);
        // Exactly two files may remain, however many rotations there were. Ordinal order puts the
        // plain path first because it is a prefix of the other.
        Assert.Equal([LogPath, LogPath + ".1"], Directory.GetFiles(_folder.Path).Order(StringComparer.Ordinal));

        // The old file and the current one hold the most recent lines, in order and without a gap.
        int[] numbers = File.ReadAllLines(LogPath + ".1").Concat(File.ReadAllLines(LogPath))
            .Select(l => int.Parse(LineNumber().Match(l).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
        Assert.Equal(299, numbers[^1]);
        // The first number depends on how many lines were rotated away, so the expected run starts
        // from whatever was found. A line lost or swapped at the border between the two files
        // would break it.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Theory]
    [InlineData("a folder in its place")]
    [InlineData("a file where its folder should be")]
    public void A_log_file_that_cannot_be_written_falls_back_to_standard_output_with_one_line_saying_so(string situation)
    {
        string path = LogPath;
        if (situation == "a folder in its place")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            // A plain file stands where the log's parent folder should be, so neither the folder
            // nor the log in it can be created.
            File.WriteAllText(_folder.File("not-a-folder"), "");
            path = Path.Combine(_folder.File("not-a-folder"), "crowntricks.log");
        }

        var console = new StringWriter();
        using var log = new FileLog(path, fallback: console);
        log.Write("first");
        log.Write("second");

        Assert.True(log.IsFallingBack);
        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One announcement and two messages make three lines, so the second write must not
        // announce the failure again.
        Assert.Equal(3, lines.Length);
        Assert.Contains($"The log file {path} cannot be written", lines[0], StringComparison.Ordinal);
        Assert.Equal(["first", "second"], lines[1..]);
    }

    [Fact]
    public void Lines_written_from_many_threads_arrive_whole_in_the_file_and_in_memory()
    {
        var memory = new MemoryLog();
        using (var file = new FileLog(LogPath))
        {
            ILog log = new CompositeLog(file, memory);
            // Eight workers write 250 lines each, 2000 in all. The worker and line numbers make
            // each text unique, and the 40 x's give a torn or interleaved line more room to show.
            Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, worker =>
            {
                for (int i = 0; i < 250; i++)
                {
                    log.Write($"worker {worker} line {i} " + new string('x', 40));
                }
            });
        }

        string[] lines = File.ReadAllLines(LogPath);
        Assert.Equal(2000, lines.Length);
        // The pattern is anchored at both ends, so a line with a piece of another one in it does
        // not match.
        Assert.All(lines, l => Assert.Matches(StampedLine(@"worker \d line \d+ x{40}"), l));
        Assert.Equal(2000, lines.Distinct().Count());
        Assert.Equal(2000, memory.Lines.Count);
    }

    [Fact]
    public void The_composite_log_reaches_every_log_even_when_one_throws()
    {
        var before = new MemoryLog();
        var after = new MemoryLog();
        // The failing log stands in the middle, so the last one is reached only if the composite
        // carries on after the exception. The exception must not come out of Write either, or the
        // test would fail there.
        var log = new CompositeLog(before, new ThrowingLog(), after);

        log.Write("Refused to open address: file:///etc/passwd");

        Assert.Equal(["Refused to open address: file:///etc/passwd"], before.Lines);
        Assert.Equal(["Refused to open address: file:///etc/passwd"], after.Lines);
    }

    [Fact]
    public void The_memory_log_finds_text_within_lines_and_its_snapshot_stays_as_taken()
    {
        var log = new MemoryLog();
        log.Write("HTTP GET http://127.0.0.1/sdate.php timed out after 300 ms.");
        IReadOnlyList<string> snapshot = log.Lines;
        log.Write("No Reward");

        Assert.True(log.Contains("timed out"));
        Assert.True(log.Contains("No Reward"));
        Assert.False(log.Contains("no reward"));
        // The second line was written after the snapshot was taken, so a live view of the log
        // would hold two here.
        Assert.Single(snapshot);
        log.Clear();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_console_log_writes_plain_lines()
    {
        var writer = new StringWriter();
        var log = new ConsoleLog(writer);

        log.Write("No Reward");
        log.Write("*Unexpected Error*");

        Assert.Equal($"No Reward{Environment.NewLine}*Unexpected Error*{Environment.NewLine}", writer.ToString());
    }

    /// <summary>
    /// The text goes into the pattern as a regular expression, so callers escape characters such as
    /// dots and asterisks. Doubled braces give single ones in the interpolated string: \d{{4}}
    /// becomes \d{4}.
    /// </summary>
    private static string StampedLine(string text) => $@"^\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{{3}} {text}$";

    [GeneratedRegex(@"line (\d+) of")]
    private static partial Regex LineNumber();

    [Fact]
    public async Task A_deferred_log_passes_on_what_came_before_the_log_opened_in_order_and_nothing_twice()
    {
        var early = new DeferredLog();
        var memory = new MemoryLog();
        early.Write("first");
        Parallel.For(0, 200, i => early.Write($"early {i}"));
        // These writes run while Attach hands over the held lines, so some may be held and others
        // go straight through. Neither path may lose or repeat a line.
        var writers = Task.Run(() => Parallel.For(0, 500, i => early.Write($"racing {i}")));
        early.Attach(memory);
        // Waiting for the racing writers is what makes "last" certain to be the final line.
        await writers;
        early.Write("last");

        Assert.Equal("first", memory.Lines[0]);
        Assert.Equal("last", memory.Lines[^1]);
        // 1 first, 200 early, 500 racing and 1 last make 702.
        Assert.Equal(702, memory.Lines.Count);
        Assert.Equal(702, memory.Lines.Distinct().Count());
        // A deferred log takes a target once; a second Attach throws, even with the same target.
        Assert.Throws<InvalidOperationException>(() => early.Attach(memory));

        var flooded = new DeferredLog();
        for (int i = 0; i < DeferredLog.MaxKept + 5; i++)
        {
            flooded.Write("x");
        }

        var target = new MemoryLog();
        flooded.Attach(target);
        // Of MaxKept + 5 lines MaxKept are passed on, followed by one line that counts the 5 lost.
        Assert.Equal(DeferredLog.MaxKept + 1, target.Lines.Count);
        Assert.Equal("5 more lines were written before the log was open; they are lost.", target.Lines[^1]);
    }

    private sealed class ThrowingLog : ILog
    {
        public void Write(string line) => throw new IOException("disk gone");
    }
}
