/*
 * Checks that rows appended to a record table share the fate of the key-value pairs: the same
 * flush saves both, and a crash loses both. Most tests use one two-column table in a temporary
 * profile file and reopen that file to see what was saved. Others change the file through a plain
 * SQLite connection between two stores, to see how the store copes with foreign tables and rows.
 */
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace CrownTricks.Platform.Tests.Storage;

/// <summary>Record tables beside the key-value pairs: one flush, one transaction, for the values and the rows.</summary>
public sealed class RecordTableTests : IDisposable
{
    /// <summary>
    /// The order of the columns is the order of the values in each row: text first, then a long.
    /// </summary>
    private static readonly RecordTable s_results = new("results",
        new RecordColumn("name", RecordColumnType.Text),
        new RecordColumn("score", RecordColumnType.Integer));

    private readonly TempFolder _folder = new();

    private string ProfilePath => _folder.File("profile.db");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Tests that check messages pass their own log; otherwise a throwaway one is used.
    /// </summary>
    private SqliteKeyValueStore Open(MemoryLog? log = null) => SqliteKeyValueStore.Open(ProfilePath, log ?? new MemoryLog());

    [Fact]
    public void A_row_is_readable_at_once_and_made_durable_with_the_values_by_the_same_flush_or_lost_with_them()
    {
        SqliteKeyValueStore store = Open();
        store.SetInt("last", 1);
        store.AppendRecord(s_results, ["first", 1L]);
        // Read before the flush, so the row must come from the pending changes as well as from the
        // file.
        Assert.Equal([["first", 1L]], store.ReadRecords(s_results).Select(r => r.ToArray()));
        Assert.True(store.HasUnflushedChanges);
        store.Flush();

        store.SetInt("last", 2);
        store.AppendRecord(s_results, ["second", 2L]);
        // Drops the second value and row together; the reopened store must show neither half of
        // that pair.
        store.AbandonWithoutFlush();

        using SqliteKeyValueStore reopened = Open();
        Assert.Equal(1, reopened.GetInt("last"));
        Assert.Equal([["first", 1L]], reopened.ReadRecords(s_results).Select(r => r.ToArray()));
    }

    [Fact]
    public void The_memory_store_keeps_the_same_promise()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("last", 1);
        store.AppendRecord(s_results, ["first", 1L]);
        store.Flush();
        store.SetInt("last", 2);
        store.AppendRecord(s_results, ["second", 2L]);
        // Both rows count here, the flushed one and the pending one, before the drop removes the
        // second.
        Assert.Equal(2, store.ReadRecords(s_results).Count);
        store.DropUnflushedChanges();
        Assert.Equal(1, store.GetInt("last"));
        Assert.Equal([["first", 1L]], store.ReadRecords(s_results).Select(r => r.ToArray()));
    }

    /// <summary>
    /// The constructor refuses these names: one with a space, one starting with a digit, an empty
    /// one and one with a hyphen.
    /// </summary>
    [Theory]
    [InlineData("drop table")]
    [InlineData("1st")]
    [InlineData("")]
    [InlineData("na-me")]
    public void Table_names_are_words_of_the_game_never_sql(string name) =>
        Assert.Throws<ArgumentException>(() => new RecordTable(name, new RecordColumn("a", RecordColumnType.Integer)));

    [Fact]
    public void A_row_that_does_not_fit_the_columns_is_refused_before_it_is_pending()
    {
        var store = new MemoryKeyValueStore();
        Assert.Throws<ArgumentException>(() => store.AppendRecord(s_results, ["only one"]));
        Assert.Throws<ArgumentException>(() => store.AppendRecord(s_results, [3L, "swapped"]));
        // The literal 3 is an int, and the column takes only a long, so the value is refused
        // rather than widened.
        Assert.Throws<ArgumentException>(() => store.AppendRecord(s_results, ["int, not long", 3]));
        // Shows that the check comes before the row is queued; a bad row left pending could spoil
        // a later flush.
        Assert.False(store.HasUnflushedChanges);
    }

    /// <summary>
    /// Three obstacles: a table lacking the columns, a view that takes no inserts, and a table with
    /// the right columns whose CHECK refuses the score 7. The last one fails only when the row is
    /// inserted.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE results (id INTEGER PRIMARY KEY, other TEXT)")]
    [InlineData("CREATE VIEW results AS SELECT 1 AS name, 2 AS score")]
    [InlineData("CREATE TABLE results (id INTEGER PRIMARY KEY, name TEXT NOT NULL, score INTEGER NOT NULL CHECK (score < 0))")]
    public void A_table_in_the_way_is_set_aside_and_the_flush_still_saves_the_values_and_the_row(string damage)
    {
        using (SqliteKeyValueStore first = Open())
        {
            // Saved before the damage, so the end of the test can show that older values survive
            // the repair.
            first.SetInt("ours", 1);
            first.Flush();
        }

        // With pooling off, disposing the connection really closes the file before the store opens
        // it again.
        using (var c = new SqliteConnection($"Data Source={ProfilePath};Pooling=False"))
        {
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = damage;
            cmd.ExecuteNonQuery();
        }

        var log = new MemoryLog();
        using (SqliteKeyValueStore store = Open(log))
        {
            store.SetInt("last", 7);
            store.AppendRecord(s_results, ["kept", 7L]);
            store.Flush();
            // Nothing may stay pending: the flush has to get past the obstacle by itself, not
            // leave the work to a later one.
            Assert.False(store.HasUnflushedChanges);
        }

        Assert.Contains(log.Lines, l => l.Contains("record table results", StringComparison.Ordinal));
        using SqliteKeyValueStore reopened = Open();
        Assert.Equal((1, 7), (reopened.GetInt("ours"), reopened.GetInt("last")));
        Assert.Equal([["kept", 7L]], reopened.ReadRecords(s_results).Select(r => r.ToArray()));
    }

    [Fact]
    public void Rows_with_values_of_the_wrong_kind_are_left_out_when_read()
    {
        using (SqliteKeyValueStore store = Open())
        {
            store.AppendRecord(s_results, ["good", 1L]);
            store.Flush();
        }

        using (var c = new SqliteConnection($"Data Source={ProfilePath};Pooling=False"))
        {
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            // SQLite accepts text in an integer column unless the table is strict, so a file can
            // hold such a row although AppendRecord would refuse it.
            cmd.CommandText = "INSERT INTO results (name, score) VALUES (42, 'not a number')";
            cmd.ExecuteNonQuery();
        }

        var log = new MemoryLog();
        using SqliteKeyValueStore reopened = Open(log);
        Assert.Equal([["good", 1L]], reopened.ReadRecords(s_results).Select(r => r.ToArray()));
        // The bad row is skipped and counted in the log, while the good row is still returned.
        Assert.Contains(log.Lines, l => l.Contains("1 unreadable rows", StringComparison.Ordinal));
    }
}
