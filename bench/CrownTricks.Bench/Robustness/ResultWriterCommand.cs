using System.Globalization;
using System.Text;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Bench.Robustness;

/// <summary>
/// "result-writer DATADIR [--count N]": opens the profile store (DATADIR/profile.db) as the game does and ends
/// matches in a loop through the game's own <see cref="MatchStatistics.RecordResult"/>: match k (counted on from the
/// rows already in the file) is won when k is odd and lost when k is even, its number is k, and the result goes
/// under "chooseColor" with the match's row, in one flush. After the flush has returned with nothing left
/// unflushed, one line "K RESULT" is written to standard output and flushed. Meant to be killed at any moment
/// (SIGKILL) by a test that then checks that the stored result and the last row agree.
/// </summary>
internal static class ResultWriterCommand
{
    public static int Run(string[] args)
    {
        if (args.Length is not (1 or 3) || (args.Length == 3 && (args[1] != "--count" ||
            !long.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out _))))
        {
            Console.Error.WriteLine("Usage: result-writer DATADIR [--count N]");
            return 2;
        }

        long count = args.Length == 3 ? long.Parse(args[2], CultureInfo.InvariantCulture) : long.MaxValue;
        var log = new ConsoleLog(Console.Error);
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(Path.Combine(args[0], "profile.db"), log);
        if (store.IsMemoryOnly)
        {
            Console.Error.WriteLine("The profile file could not be used; nothing would be durable.");
            return 1;
        }

        int k = MatchStatistics.Read(store, log).Count;
        using Stream stdout = Console.OpenStandardOutput();
        for (long i = 0; i < count; i++)
        {
            k++;
            bool won = k % 2 == 1;
            var match = new MatchRecord(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), 2, k, "Spades", won,
                won ? 8 : 5, won ? 5 : 8, 2, 1);
            MatchStatistics.RecordResult(store, match, log);
            if (store.HasUnflushedChanges)
            {
                // A flush that failed keeps its changes for the next one: nothing new is durable, so nothing is said.
                continue;
            }

            string line = k.ToString(CultureInfo.InvariantCulture) + " " + MatchStatistics.ResultValue(match).ToString(CultureInfo.InvariantCulture) + "\n";
            stdout.Write(Encoding.UTF8.GetBytes(line));
            stdout.Flush();
        }

        return 0;
    }
}
