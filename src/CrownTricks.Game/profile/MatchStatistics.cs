using System.Globalization;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Profile;

/// <summary>One finished match as the statistics keep it.</summary>
/// <param name="PlayedAt">When the match ended, UTC, "yyyy-MM-dd HH:mm:ss".</param>
/// <param name="Difficulty">1 Easy, 2 Normal, 3 Expert.</param>
/// <param name="DealNumber">The deal's number: the same number deals the same cards.</param>
/// <param name="Trump">The trump suit word.</param>
/// <param name="TrumpByUser">True when the user named trump, false when the opponents did.</param>
/// <param name="MyTricks">Tricks of the user's team.</param>
/// <param name="OppTricks">Tricks of the opponents.</param>
/// <param name="MyClaims">Piles the user's team claimed.</param>
/// <param name="OppClaims">Piles the opponents claimed.</param>
public sealed record MatchRecord(
    string PlayedAt,
    int Difficulty,
    int DealNumber,
    string Trump,
    bool TrumpByUser,
    int MyTricks,
    int OppTricks,
    int MyClaims,
    int OppClaims)
{
    public bool Won => MyTricks > OppTricks;
}

/// <summary>What the statistics panel shows, worked out from the match records.</summary>
public sealed record StatisticsSummary(
    int Played,
    int Won,
    IReadOnlyDictionary<int, (int Played, int Won)> ByDifficulty,
    int CurrentStreak,
    int BestStreak,
    double ClaimsPerMatch,
    int Sweeps,
    int SweptAgainst,
    double ShareUserNamedTrump,
    IReadOnlyList<MatchRecord> Last20);

/// <summary>
/// The statistics: one row per finished match in the profile's store, in a record table beside the key-value pairs.
/// The row is appended where the result is stored under "chooseColor" and the store is flushed at once, so the
/// result and its row become durable in one transaction: a kill never leaves one without the other. A damaged
/// statistics table is set aside by the store; rows that make no sense are skipped when read. Nothing here ever
/// stops the game: without a store that keeps records, the statistics are simply empty.
/// </summary>
public static class MatchStatistics
{
    public static readonly RecordTable Table = new(
        "match_records",
        new RecordColumn("played_at", RecordColumnType.Text),
        new RecordColumn("difficulty", RecordColumnType.Integer),
        new RecordColumn("deal_number", RecordColumnType.Integer),
        new RecordColumn("trump", RecordColumnType.Text),
        new RecordColumn("trump_by_user", RecordColumnType.Integer),
        new RecordColumn("my_tricks", RecordColumnType.Integer),
        new RecordColumn("opp_tricks", RecordColumnType.Integer),
        new RecordColumn("my_claims", RecordColumnType.Integer),
        new RecordColumn("opp_claims", RecordColumnType.Integer));

    /// <summary>
    /// Matches played with help (a card taken back): kept beside the others, with the same columns, and left out of
    /// every figure but their own count, so they never change the win rate.
    /// </summary>
    public static readonly RecordTable AssistedTable = new("assisted_records", [.. Table.Columns]);

    /// <summary>The stored result of a match for the next one's trump choice: 1 the user's team won, 2 the opponents.</summary>
    public static int ResultValue(MatchRecord match) => match.MyTricks > match.OppTricks ? 1 : 2;

    /// <summary>
    /// Stores the result under "chooseColor", appends the match's row and flushes: one transaction. Equal counts
    /// (which play cannot produce) store nothing, as the match end itself does.
    /// </summary>
    public static void RecordResult(IKeyValueStore store, MatchRecord match, ILog? log = null) => RecordResult(store, match, assisted: false, log);

    /// <summary>
    /// As <see cref="RecordResult(IKeyValueStore, MatchRecord, ILog?)"/>; an <paramref name="assisted"/> match's row
    /// goes to <see cref="AssistedTable"/> instead, so it does not count toward the statistics.
    /// </summary>
    public static void RecordResult(IKeyValueStore store, MatchRecord match, bool assisted, ILog? log = null)
    {
        if (match.MyTricks == match.OppTricks)
        {
            return;
        }

        store.SetInt("chooseColor", ResultValue(match));
        if (store is IRecordStore records)
        {
            try
            {
                records.AppendRecord(assisted ? AssistedTable : Table, ToRow(match));
            }
            catch (ArgumentException ex)
            {
                log?.Write("The match could not be added to the statistics: " + ex.Message);
            }
        }

        store.Flush();
    }

    /// <summary>Every readable match record, oldest first; empty when the store keeps none.</summary>
    public static IReadOnlyList<MatchRecord> Read(IKeyValueStore store, ILog? log = null)
    {
        if (store is not IRecordStore records)
        {
            return [];
        }

        var matches = new List<MatchRecord>();
        int skipped = 0;
        foreach (IReadOnlyList<object> row in records.ReadRecords(Table))
        {
            if (FromRow(row) is { } m)
            {
                matches.Add(m);
            }
            else
            {
                skipped++;
            }
        }

        if (skipped > 0)
        {
            log?.Write(string.Create(CultureInfo.InvariantCulture, $"{skipped} match records make no sense and are left out of the statistics."));
        }

        return matches;
    }

    /// <summary>How many matches were played with help (not counted in the statistics).</summary>
    public static int AssistedCount(IKeyValueStore store) => store is IRecordStore records ? records.ReadRecords(AssistedTable).Count : 0;

    public static StatisticsSummary Summarise(IReadOnlyList<MatchRecord> matches)
    {
        var byDifficulty = new Dictionary<int, (int Played, int Won)>
        {
            [PlayerSettings.EasyDifficulty] = (0, 0),
            [PlayerSettings.NormalDifficulty] = (0, 0),
            [PlayerSettings.ExpertDifficulty] = (0, 0),
        };
        int won = 0, run = 0, best = 0, claims = 0, sweeps = 0, sweptAgainst = 0, userNamed = 0;
        foreach (MatchRecord m in matches)
        {
            (int p, int w) = byDifficulty.GetValueOrDefault(m.Difficulty);
            byDifficulty[m.Difficulty] = (p + 1, w + (m.Won ? 1 : 0));
            won += m.Won ? 1 : 0;
            run = m.Won ? run + 1 : 0;
            best = Math.Max(best, run);
            claims += m.MyClaims + m.OppClaims;
            sweeps += m.MyTricks == 13 ? 1 : 0;
            sweptAgainst += m.OppTricks == 13 ? 1 : 0;
            userNamed += m.TrumpByUser ? 1 : 0;
        }

        int n = matches.Count;
        return new StatisticsSummary(
            n,
            won,
            byDifficulty,
            run,
            best,
            n == 0 ? 0 : claims / (double)n,
            sweeps,
            sweptAgainst,
            n == 0 ? 0 : userNamed / (double)n,
            matches.Skip(Math.Max(0, n - 20)).ToList());
    }

    private static object[] ToRow(MatchRecord m) =>
    [
        m.PlayedAt,
        (long)m.Difficulty,
        (long)m.DealNumber,
        m.Trump,
        m.TrumpByUser ? 1L : 0L,
        (long)m.MyTricks,
        (long)m.OppTricks,
        (long)m.MyClaims,
        (long)m.OppClaims,
    ];

    private static MatchRecord? FromRow(IReadOnlyList<object> row)
    {
        if (row.Count != Table.Columns.Count || row[0] is not string at || row[3] is not string trump)
        {
            return null;
        }

        long[] n = new long[9];
        foreach (int i in new[] { 1, 2, 4, 5, 6, 7, 8 })
        {
            if (row[i] is not long v)
            {
                return null;
            }

            n[i] = v;
        }

        // Counts that no match can produce (a damaged or foreign row) are not statistics.
        bool sane = n[1] is >= 1 and <= 3 && n[2] is >= 0 and <= int.MaxValue && n[4] is 0 or 1 &&
            n[5] is >= 0 and <= 13 && n[6] is >= 0 and <= 13 && n[5] + n[6] == 13 &&
            n[7] is >= 0 and <= 13 && n[8] is >= 0 and <= 13;
        return sane
            ? new MatchRecord(at, (int)n[1], (int)n[2], trump, n[4] == 1, (int)n[5], (int)n[6], (int)n[7], (int)n[8])
            : null;
    }
}
