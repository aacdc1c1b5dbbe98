/*
 * Runs the shared store contract against the SQLite store and adds tests for what only a file can
 * suffer: damage, missing permissions, a full disk and removal while in use. Each test has its own
 * temporary folder, and stores opened through OpenStore share one log and are disposed at the end.
 * Plain SQLite connections look into the file or prepare it, bypassing the store.
 */
using System.Diagnostics;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace CrownTricks.Platform.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : KeyValueStoreContract, IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Collects each store that OpenStore gives, because an open one would keep its file in use
    /// while the folder is removed.
    /// </summary>
    private readonly List<SqliteKeyValueStore> _stores = [];
    private readonly ITestOutputHelper _output;

    public SqliteKeyValueStoreTests(ITestOutputHelper output)
    {
        _output = output;
    }

    private string ProfilePath => _folder.File("profile.db");

    public void Dispose()
    {
        foreach (SqliteKeyValueStore store in _stores)
        {
            // Some stores were already disposed or abandoned by their test, so the store's Dispose
            // must bear being called again.
            store.Dispose();
        }

        _folder.Dispose();
    }

    protected override IKeyValueStore CreateStore() => OpenStore();

    /// <summary>
    /// Reopens the default profile path, so it suits only stores that were opened without a path of
    /// their own.
    /// </summary>
    protected override IKeyValueStore CrashAndRestart(IKeyValueStore store)
    {
        ((SqliteKeyValueStore)store).AbandonWithoutFlush();
        return OpenStore();
    }

    [Fact]
    public void A_new_file_carries_our_marker_and_uses_the_write_ahead_log()
    {
        OpenStore();

        using SqliteConnection raw = OpenRaw(ProfilePath);
        // SQLite hands integers back as long, hence the casts; an int would not compare equal to
        // the boxed result.
        Assert.Equal((long)SqliteKeyValueStore.ApplicationId, Scalar(raw, "PRAGMA application_id"));
        Assert.Equal((long)SqliteKeyValueStore.SchemaVersion, Scalar(raw, "PRAGMA user_version"));
        Assert.Equal("wal", Scalar(raw, "PRAGMA journal_mode"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_flushed_value_is_in_the_file_for_a_second_store_while_the_first_stays_open()
    {
        SqliteKeyValueStore first = OpenStore();
        first.SetInt("coins", 420);
        first.SetString("userName", "Ana");
        first.SetInt("turn", 3);
        first.Flush();
        // Left unflushed on purpose: the second store must read 3 from the file while the first
        // already answers 4.
        first.SetInt("turn", 4);

        SqliteKeyValueStore second = OpenStore();

        Assert.Equal(420, second.GetInt("coins"));
        Assert.Equal("Ana", second.GetString("userName"));
        Assert.Equal(3, second.GetInt("turn"));
        Assert.Equal(4, first.GetInt("turn"));
    }

    [Fact]
    public void Dispose_flushes_what_is_pending()
    {
        SqliteKeyValueStore store = OpenStore();
        store.SetInt("chooseColor", 2);
        store.Dispose();

        // A new store reads the file, so the 2 can only come from a flush made by Dispose.
        Assert.Equal(2, OpenStore().GetInt("chooseColor"));
    }

    [Fact]
    public void Delete_all_then_flush_leaves_no_row_in_the_file()
    {
        SqliteKeyValueStore store = OpenStore();
        for (int i = 1; i <= 18; i++)
        {
            store.SetInt($"buyItem{i}", i);
        }

        store.Flush();
        store.DeleteAll();
        store.Flush();

        using SqliteConnection raw = OpenRaw(ProfilePath);
        // Counts rows in the file itself, because HasKey would not show rows that were left behind
        // but hidden.
        Assert.Equal(0L, Scalar(raw, "SELECT count(*) FROM kv"));
    }

    /// <summary>
    /// SQLite takes an empty file for a new database, so nothing is logged or set aside here,
    /// unlike the damaged files below.
    /// </summary>
    [Fact]
    public void A_zero_length_file_is_simply_an_empty_store()
    {
        File.WriteAllBytes(ProfilePath, []);

        SqliteKeyValueStore store = OpenStore();
        store.SetInt("coins", 150);
        store.Flush();

        Assert.False(store.IsMemoryOnly);
        Assert.Empty(_log.Lines);
        Assert.Empty(SetAsideEntries());
        Assert.Equal(150, CrashAndRestart(store).GetInt("coins"));
    }

    /// <summary>
    /// Each text names a case in WriteDamagedFile; one without a case there throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> DamagedFiles =>
    [
        "one random byte",
        "random bytes shorter than a header",
        "random bytes",
        "a header and then nothing",
        "a truncated database",
        "another application's database",
        "a database without our marker",
        "our marker but no table",
        "a newer layout of ours",
        "a folder in its place",
    ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_beside_a_new_empty_store(string damage)
    {
        WriteDamagedFile(damage);
        // Has to be asked before the store opens, since opening moves the damaged entry away and
        // puts a new file in its place.
        bool isFolder = Directory.Exists(ProfilePath);
        byte[] original = isFolder ? [] : File.ReadAllBytes(ProfilePath);
        byte[] staleLog = [1, 2, 3, 4];
        if (!isFolder)
        {
            // A leftover write-ahead log belongs to the damaged file and has to move with it under
            // the new name; left behind, it would lie beside the new database.
            File.WriteAllBytes(ProfilePath + "-wal", staleLog);
        }

        SqliteKeyValueStore store = OpenStore();

        Assert.False(store.IsMemoryOnly);
        Assert.False(store.HasKey("coins"));
        string kept = Assert.Single(SetAsideEntries());
        // The name ends in eight digits, a hyphen and six digits, with no further suffix when the
        // name is still free.
        Assert.Matches(@"profile\.db\.corrupt-\d{8}-\d{6}$", kept);
        if (isFolder)
        {
            Assert.True(Directory.Exists(kept));
        }
        else
        {
            Assert.Equal(original, File.ReadAllBytes(kept));
            Assert.Equal(staleLog, File.ReadAllBytes(kept + "-wal"));
        }

        string line = Assert.Single(_log.Lines);
        Assert.Contains(ProfilePath, line, StringComparison.Ordinal);
        Assert.Contains("kept as " + kept, line, StringComparison.Ordinal);

        // The replacement must be a working store on disk, so a value has to survive a flush and a
        // restart.
        store.SetInt("coins", 150);
        store.Flush();
        Assert.Equal(150, CrashAndRestart(store).GetInt("coins"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllBytes(ProfilePath, RandomBytes(2000));
        // Disposed at once, so the new database is closed before it is overwritten with other
        // bytes.
        OpenStore().Dispose();
        File.WriteAllBytes(ProfilePath, RandomBytes(3000));
        OpenStore();

        // If both openings fall in the same second, the second name would equal the first; two
        // entries show that neither was overwritten.
        Assert.Equal(2, SetAsideEntries().Length);
    }

    [Fact]
    public void A_location_where_no_file_can_be_created_gives_a_memory_store_and_a_log_line()
    {
        // A file used as a parent folder makes every attempt to create the profile fail, even for
        // a user whom permissions do not stop.
        string notAFolder = _folder.File("plain-file");
        File.WriteAllText(notAFolder, "x");

        SqliteKeyValueStore store = OpenStore(Path.Combine(notAFolder, "profile.db"));
        store.SetInt("coins", 170);
        store.Flush();

        Assert.True(store.IsMemoryOnly);
        Assert.Equal(170, store.GetInt("coins"));
        // Flushing a memory-only store still clears the pending state, so callers do not see
        // changes waiting forever.
        Assert.False(store.HasUnflushedChanges);
        Assert.Contains("kept in memory only", Assert.Single(_log.Lines), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("an unreadable file", false)]
    [InlineData("a read-only file", false)]
    [InlineData("a read-only folder", true)]
    public void Files_the_user_may_not_touch_never_stop_the_store(string situation, bool memoryOnly)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions");
        // Uses a log of its own to keep _log for the store under test, and saves its value when
        // disposed.
        using (SqliteKeyValueStore good = SqliteKeyValueStore.Open(ProfilePath, new MemoryLog()))
        {
            good.SetInt("coins", 300);
        }

        string target = situation == "a read-only folder" ? _folder.Path : ProfilePath;
        UnixFileMode mode = situation switch
        {
            "an unreadable file" => UnixFileMode.None,
            "a read-only file" => UnixFileMode.UserRead,
            _ => UnixFileMode.UserRead | UnixFileMode.UserExecute,
        };
        if (situation == "a read-only folder")
        {
            // With the file gone, the store would have to create one in a folder that forbids it,
            // which leaves only memory.
            File.Delete(ProfilePath);
        }

        File.SetUnixFileMode(target, mode);
        // Asked after the mode is set, since only then does the probe show whether permissions
        // hold this user back.
        Skip.If(PermissionsAreIgnored(), "this user (root) is not held back by file permissions");

        SqliteKeyValueStore store = OpenStore();
        store.SetInt("coins", 10);
        store.Flush();

        // A file without permissions can still be renamed when its folder is writable, so those
        // two cases set it aside and get a new file on disk.
        Assert.Equal(memoryOnly, store.IsMemoryOnly);
        Assert.Equal(10, store.GetInt("coins"));
        Assert.Contains(_log.Lines, l => l.Contains(memoryOnly ? "kept in memory only" : "kept as", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_flush_writes_nothing_keeps_the_changes_and_the_next_flush_writes_them()
    {
        SqliteKeyValueStore store = OpenStore();
        store.SetInt("coins", 150);
        store.Flush();

        // A database that may not grow is a full disk as SQLite sees it.
        long pages = (long)Scalar(store.Connection!, "PRAGMA page_count")!;
        // The limit belongs to this connection only, so it has to be set on the store's own. Two
        // more pages are too few for the 200,000 characters below, which need more than three even
        // at SQLite's largest page size of 65,536 bytes.
        Scalar(store.Connection!, $"PRAGMA max_page_count = {pages + 2}");
        for (int i = 1; i <= 33; i++)
        {
            store.SetInt($"buyItem{i}", i);
        }

        store.SetString("userName", new string('n', 200_000));
        store.SetInt("coins", 99);
        // Must return normally although the write fails; the log line and the pending state are
        // the only signs.
        store.Flush();

        Assert.True(store.HasUnflushedChanges);
        Assert.Contains("Could not save the profile", Assert.Single(_log.Lines), StringComparison.Ordinal);
        Assert.Equal(99, store.GetInt("coins"));
        SqliteKeyValueStore reader = OpenStore();
        Assert.Equal(150, reader.GetInt("coins"));
        // This small value alone could have fitted, so its absence shows that the whole flush was
        // rolled back as one transaction.
        Assert.False(reader.HasKey("buyItem1"));

        Scalar(store.Connection!, "PRAGMA max_page_count = 1073741823");
        // No value is set again before this call, so all that is saved now comes from the changes
        // kept after the failure.
        store.Flush();

        Assert.False(store.HasUnflushedChanges);
        SqliteKeyValueStore later = OpenStore();
        Assert.Equal(99, later.GetInt("coins"));
        Assert.Equal(33, later.GetInt("buyItem33"));
        Assert.Equal(200_000, later.GetString("userName").Length);
    }

    [SkippableFact]
    public void A_file_removed_while_the_game_runs_is_written_anew_with_everything_on_the_next_flush()
    {
        Skip.If(OperatingSystem.IsWindows(), "an open file cannot be removed there");
        SqliteKeyValueStore store = OpenStore();
        store.SetInt("coins", 150);
        store.SetString("userName", "Ana");
        store.Flush();
        // Removes the database together with any companion files SQLite keeps beside it, so
        // nothing old can be recovered from them.
        foreach (string path in Directory.GetFiles(_folder.Path))
        {
            File.Delete(path);
        }

        // Only these two changes are pending, yet the flush must also write "coins", which was
        // last changed before the files were removed.
        store.SetInt("turn", 2);
        store.DeleteKey("userName");
        store.Flush();

        Assert.Contains("was removed while the game ran", Assert.Single(_log.Lines), StringComparison.Ordinal);
        IKeyValueStore next = CrashAndRestart(store);
        Assert.Equal(150, next.GetInt("coins"));
        Assert.Equal(2, next.GetInt("turn"));
        Assert.False(next.HasKey("userName"));
    }

    /// <summary>
    /// A save is 31 numbers and 3 texts, 34 keys. Each value includes the save number, so no write
    /// equals what the file holds and can be skipped.
    /// </summary>
    [Fact]
    public void A_profile_save_of_34_changed_keys_flushes_in_well_under_a_few_milliseconds()
    {
        SqliteKeyValueStore store = OpenStore();
        const int Saves = 300;
        var times = new double[Saves];
        for (int save = 0; save < Saves; save++)
        {
            for (int key = 0; key < 31; key++)
            {
                store.SetInt($"key{key}", save);
            }

            store.SetString("buyDeckItems", $"2_0_{save}");
            store.SetString("buyTableItems", $"1_{save}");
            store.SetString("userName", $"Player {save}");
            // Only the flush is timed; setting the values happens before the clock starts.
            long start = Stopwatch.GetTimestamp();
            store.Flush();
            times[save] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        // Sorting makes the positions meaningful: with 300 saves the median is at index 150 and
        // the 95th percentile at 285.
        Array.Sort(times);
        double median = times[Saves / 2];
        _output.WriteLine($"flush of 34 keys: median {median:0.000} ms, p95 {times[Saves * 95 / 100]:0.000} ms, max {times[^1]:0.000} ms");
        Assert.Equal("Player 299", CrashAndRestart(store).GetString("userName"));
        // Judges the median, so a few slow flushes on a busy machine do not fail the test.
        Assert.True(median < 2.0, $"median flush {median:0.000} ms");
    }

    private static byte[] RandomBytes(int count)
    {
        byte[] bytes = new byte[count];
        // The length is also the seed, so a given length yields the same bytes on each run and a
        // failure can be repeated.
        new Random(count).NextBytes(bytes);
        return bytes;
    }

    private static SqliteConnection OpenRaw(string path)
    {
        // Without pooling, Dispose closes the file for real; a pooled connection could hold it
        // open while a test replaces or reopens it.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Also runs statements that give no result, in which case it returns null.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// The table argument is a name followed by its columns in parentheses, and one column must be
    /// called "key", because a row for "coins" is inserted.
    /// </summary>
    private static void MakeDatabase(string path, int applicationId, int userVersion, string table)
    {
        using SqliteConnection raw = OpenRaw(path);
        Scalar(raw, $"PRAGMA application_id = {applicationId}");
        Scalar(raw, $"PRAGMA user_version = {userVersion}");
        Scalar(raw, $"CREATE TABLE {table}");
        // Cuts the name off before the bracket: "notes (key TEXT)" gives "notes ". The "coins" row
        // lets the damage test prove that foreign data is not taken over.
        Scalar(raw, "INSERT INTO " + table[..table.IndexOf('(', StringComparison.Ordinal)] + " (key) VALUES ('coins')");
    }

    /// <summary>
    /// Tries what the permissions should forbid and returns true if it works. Call it only after
    /// the mode has been changed.
    /// </summary>
    private bool PermissionsAreIgnored()
    {
        try
        {
            // Seeing that a file exists needs no right to read it, so an unreadable file takes
            // this branch too; the other branch tests the folder.
            if (File.Exists(ProfilePath))
            {
                using FileStream stream = File.Open(ProfilePath, FileMode.Open, FileAccess.ReadWrite);
            }
            else
            {
                File.WriteAllText(ProfilePath, "");
                // Removes the probe again, so the store still finds a folder without a profile.
                File.Delete(ProfilePath);
            }

            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void WriteDamagedFile(string damage)
    {
        const string OurTable = "kv (key TEXT PRIMARY KEY, kind INTEGER, int_value INTEGER, text_value TEXT)";
        switch (damage)
        {
            case "one random byte":
                File.WriteAllBytes(ProfilePath, [0x5A]);
                break;
            case "random bytes shorter than a header":
                File.WriteAllBytes(ProfilePath, RandomBytes(60));
                break;
            case "random bytes":
                File.WriteAllBytes(ProfilePath, RandomBytes(20_000));
                break;
            case "a header and then nothing":
                // The 16 bytes that open each SQLite file, followed by 200 zeros: it looks like a
                // database at first glance but holds no valid header.
                File.WriteAllBytes(ProfilePath, [.. "SQLite format 3\0"u8, .. new byte[200]]);
                break;
            case "a truncated database":
                // Leaving the block disposes the store, which flushes the 300 texts and closes the
                // file, so the bytes read next are those of a finished database.
                using (SqliteKeyValueStore full = SqliteKeyValueStore.Open(ProfilePath, new MemoryLog()))
                {
                    for (int i = 0; i < 300; i++)
                    {
                        full.SetString($"key{i}", new string('x', 300));
                    }
                }

                byte[] whole = File.ReadAllBytes(ProfilePath);
                // Keeps the first half: the header is intact, but pages it counts on are missing.
                File.WriteAllBytes(ProfilePath, whole[..(whole.Length / 2)]);
                break;
            case "another application's database":
                // Has the table the store expects, so only the application id can give it away.
                MakeDatabase(ProfilePath, 0x12345678, 1, OurTable);
                break;
            case "a database without our marker":
                MakeDatabase(ProfilePath, 0, 0, "notes (key TEXT)");
                break;
            case "our marker but no table":
                MakeDatabase(ProfilePath, SqliteKeyValueStore.ApplicationId, SqliteKeyValueStore.SchemaVersion, "other (key TEXT)");
                break;
            case "a newer layout of ours":
                // One version above the current one, with a matching marker and table, so only the
                // version number can cause the refusal.
                MakeDatabase(ProfilePath, SqliteKeyValueStore.ApplicationId, SqliteKeyValueStore.SchemaVersion + 1, OurTable);
                break;
            case "a folder in its place":
                // The inner folder makes it non-empty, so it cannot be cleared away by a simple
                // delete of an empty folder.
                Directory.CreateDirectory(Path.Combine(ProfilePath, "inner"));
                break;
            default:
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Leaves out the "-wal" and "-shm" companions, so each damaged file counts once; sorting gives
    /// a stable order.
    /// </summary>
    private string[] SetAsideEntries() =>
        Directory.GetFileSystemEntries(_folder.Path, "profile.db.corrupt-*")
            .Where(p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();

    private SqliteKeyValueStore OpenStore(string? path = null)
    {
        // A null path means the default profile, and all stores write to the same log, so
        // Assert.Single on it counts messages across them.
        SqliteKeyValueStore store = SqliteKeyValueStore.Open(path ?? ProfilePath, _log);
        _stores.Add(store);
        return store;
    }
}
