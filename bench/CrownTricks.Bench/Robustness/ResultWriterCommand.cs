using System.Globalization;
using CrownTricks.Game.Profile;

namespace CrownTricks.Bench.Robustness;

/// <summary>
/// "result-writer DATADIR [--count N]": ends matches in a loop through the game's own
/// <see cref="MatchStatistics.RecordResult"/>: match k (counted on from the rows already in the file) is won when k is
/// odd and lost when k is even, its number is k, and the result goes under "chooseColor" with the match's row, in one
/// flush; each durable match is reported as "K RESULT" (<see cref="KillableWriter"/>). Meant to be killed at any
/// moment (SIGKILL) by a test that then checks that the stored result and the last row agree.
/// </summary>
internal static class ResultWriterCommand
{
    public static int Run(string[] args) => KillableWriter.Run(args, "result-writer", (store, log) =>
    {
        int k = MatchStatistics.Read(store, log).Count;
        return () =>
        {
            k++;
            bool won = k % 2 == 1;
            var match = new MatchRecord(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), 2, k, "Spades", won,
                won ? 8 : 5, won ? 5 : 8, 2, 1);
            MatchStatistics.RecordResult(store, match, log);
            return k.ToString(CultureInfo.InvariantCulture) + " " + MatchStatistics.ResultValue(match).ToString(CultureInfo.InvariantCulture);
        };
    });
}
