using System.Diagnostics;
using System.Text;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Tests.Shared;

/// <summary>
/// One hard kill of a writer process, as the kill tests do it: the writer prints a line for every change it knows is
/// durable; it is killed with SIGKILL at a chosen moment, and the files it leaves are copied aside and opened there.
/// </summary>
internal static class KillRun
{
    /// <summary>What a killed writer said: its whole lines (a line cut by the kill promises nothing) and its errors.</summary>
    internal sealed record Said(List<string> Lines, string Errors, string? Failure);

    /// <summary>
    /// Starts the bench program's <paramref name="command"/> on <paramref name="folder"/> and kills it hard
    /// <paramref name="delayMs"/> after its start, or after its first line when not <paramref name="fromStart"/>.
    /// A run that cannot count (no line in 60 s, the writer ended by itself, its output did not close) says why.
    /// </summary>
    public static Said Once(string folder, string command, bool fromStart, int delayMs)
    {
        using Process child = ProfileWriterProcess.Start(folder, command);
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
            return new Said([], errors.Result, $"the writer reported nothing in 60 s; it said: {errors.Result}");
        }

        Thread.Sleep(delayMs);
        bool exitedByItself = child.HasExited;
        ProfileWriterProcess.KillHard(child);
        if (!reading.Wait(TimeSpan.FromSeconds(30)))
        {
            return new Said([], "", "standard output did not close after the kill");
        }

        string said = errors.Result;
        if (exitedByItself)
        {
            return new Said([], said, $"the writer ended before it was killed (exit code {child.ExitCode}): {said}");
        }

        string all;
        lock (text)
        {
            all = text.ToString();
        }

        return new Said([.. all.Split('\n')[..^1]], said, null);
    }

    /// <summary>Copies what a killed process left of the profile (database, write-ahead log, shared memory) aside.</summary>
    public static TempFolder CopyProfile(string folder)
    {
        var copy = new TempFolder();
        foreach (string suffix in new[] { "", "-wal", "-shm" })
        {
            string source = Path.Combine(folder, "profile.db" + suffix);
            if (File.Exists(source))
            {
                File.Copy(source, copy.File("profile.db" + suffix));
            }
        }

        return copy;
    }

    /// <summary>Opens the copied profile as the game would; null, with the reason, when it did not open as our file as it was.</summary>
    public static SqliteKeyValueStore? OpenCopy(TempFolder copy, MemoryLog log, out string? problem)
    {
        SqliteKeyValueStore store = SqliteKeyValueStore.Open(copy.File("profile.db"), log);
        if (store.IsMemoryOnly || log.Lines.Count > 0)
        {
            problem = "the store did not open the file as it was: " + string.Join(" | ", log.Lines);
            store.Dispose();
            return null;
        }

        problem = null;
        return store;
    }
}
