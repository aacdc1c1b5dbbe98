using System.Globalization;
using System.Text;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Bench.Shared;

namespace CrownTricks.Bench.Robustness;

/// <summary>
/// The loop the kill tests' writer commands share: "NAME DATADIR [--count N]" opens the profile store
/// (DATADIR/profile.db) as the game does, then runs one change at a time; after a change whose flushes have returned
/// with nothing left unflushed, the line it describes itself with is written to standard output and flushed, so
/// whoever watches knows what was durable at that moment. The store's own log lines go to standard error. Without
/// --count it runs until killed.
/// </summary>
internal static class KillableWriter
{
    /// <param name="prepare">Called once with the open store; returns the change, which makes its writes and flushes and returns its line.</param>
    public static int Run(string[] args, string name, Func<SqliteKeyValueStore, ConsoleLog, Func<string>> prepare)
    {
        CommandOptions? o = CommandOptions.Parse(args, words: 1, required: 1, valued: ["--count"]);
        if (o == null || !o.TryNumber("--count", long.MaxValue, 0, out long count))
        {
            Console.Error.WriteLine($"Usage: {name} DATADIR [--count N]");
            return 2;
        }

        var log = new ConsoleLog(Console.Error);
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(Path.Combine(o.Words[0], "profile.db"), log);
        if (store.IsMemoryOnly)
        {
            Console.Error.WriteLine("The profile file could not be used; nothing would be durable.");
            return 1;
        }

        Func<string> change = prepare(store, log);
        using Stream stdout = Console.OpenStandardOutput();
        for (long i = 0; i < count; i++)
        {
            string line = change();
            if (store.HasUnflushedChanges)
            {
                // A flush that failed keeps its changes for the next one: nothing new is durable, so nothing is said.
                continue;
            }

            stdout.Write(Encoding.UTF8.GetBytes(line + "\n"));
            stdout.Flush();
        }

        return 0;
    }
}
