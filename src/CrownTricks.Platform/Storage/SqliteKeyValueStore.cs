using System.Globalization;
using CrownTricks.Platform.Services;
using Microsoft.Data.Sqlite;

namespace CrownTricks.Platform.Storage;

/// <summary>
/// The key-value store kept in one SQLite file. Every value is read from memory: the file is loaded
/// once when the store opens, writes go to a set of pending changes that reads see at once, and
/// <see cref="Flush"/> writes all pending changes (a pending delete-all first) in one transaction.
/// </summary>
/// <remarks>
/// <para>
/// The store never lets a bad file stop the game. A file that is not a database, a damaged or
/// truncated database, another application's database, a file that cannot be read or written, or a
/// folder where the file should be, is moved aside (renamed to "profile.db.corrupt-yyyyMMdd-HHmmss",
/// in UTC, together with its "-wal" and "-shm" companions, never deleted), a log line says why, and
/// the store starts empty in a new file. A sound file of ours that merely cannot be written (read-only,
/// or in a folder that cannot be written) is read first, and its values are carried into the new file
/// or, when even that is impossible, kept in memory, so the player's coins are not lost. A zero-length
/// file is simply an empty store. When no file can be used at all (a folder that cannot be written), the store keeps its values in memory only
/// and says so in the log. A flush that fails while the game runs (a full disk, a removed file) is
/// logged and its changes stay pending for the next flush; no file error ever leaves the store as
/// an exception. Null keys or texts are programming errors and throw <see cref="ArgumentNullException"/>;
/// any use after <see cref="Dispose"/> throws <see cref="ObjectDisposedException"/>.
/// </para>
/// <para>
/// A key holds one value. Writing an integer under a key that holds a text replaces the text, and the
/// other way round. <see cref="GetInt"/> on a key that holds a text returns the default, and
/// <see cref="GetString"/> on a key that holds an integer returns the default; <see cref="HasKey"/> is
/// true for either kind. The store is used from the frame loop's thread only and takes no locks.
/// </para>
/// </remarks>
public sealed partial class SqliteKeyValueStore : IKeyValueStore, IRecordStore, IDisposable
{
    /// <summary>Written into the file header (PRAGMA application_id): "CTKV" read as a big-endian integer.</summary>
    public const int ApplicationId = 0x43544B56;

    /// <summary>The layout of our table (PRAGMA user_version).</summary>
    public const int SchemaVersion = 1;

    private const long KindInt = 0;
    private const long KindText = 1;

    private static readonly string[] s_companionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly StoreState _state = new();
    private readonly List<(RecordTable Table, object[] Values)> _memoryRecords = new();
    private readonly HashSet<string> _readyTables = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;
    private bool _memoryOnly;
    private bool _disposed;

    private SqliteKeyValueStore(string path, ILog log)
    {
        Path = path;
        _log = log;
    }

    private enum OpenOutcome
    {
        Opened,

        /// <summary>The file itself is unusable: set it aside and start a new one.</summary>
        Damaged,

        /// <summary>Nothing is wrong with the file, it just cannot be used now (locked, disk full).</summary>
        Unavailable,
    }

    /// <summary>The full path of the database file.</summary>
    public string Path { get; }

    /// <summary>True when no file could be used: values live in memory and are lost when the game ends.</summary>
    public bool IsMemoryOnly => _memoryOnly;

    /// <summary>True when something was written or deleted since the last successful flush.</summary>
    public bool HasUnflushedChanges => _state.HasPendingChanges;

    /// <summary>The open connection, for tests that need to reach under the store.</summary>
    internal SqliteConnection? Connection => _connection;

    /// <summary>
    /// Opens the store in the file at <paramref name="path"/>, creating the file (and its folder) when
    /// missing. Never throws for anything about the file; see the remarks of the class.
    /// </summary>
    public static SqliteKeyValueStore Open(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);

        string fullPath;
        try
        {
            fullPath = System.IO.Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            var memoryStore = new SqliteKeyValueStore(path, log);
            memoryStore.FallBackToMemory($"the path is not valid ({ex.Message})");
            return memoryStore;
        }

        var store = new SqliteKeyValueStore(fullPath, log);
        store.OpenFile();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ThrowIfDisposedOrNull(key);
        return _state.TryGet(key, out StoredValue value) && !value.IsText ? value.Number : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ThrowIfDisposedOrNull(key);
        _state.Set(key, StoredValue.FromInt(value));
    }

    public string GetString(string key, string defaultValue = "")
    {
        ThrowIfDisposedOrNull(key);
        return _state.TryGet(key, out StoredValue value) && value.IsText ? value.Text! : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ThrowIfDisposedOrNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _state.Set(key, StoredValue.FromText(value));
    }

    public bool HasKey(string key)
    {
        ThrowIfDisposedOrNull(key);
        return _state.TryGet(key, out _);
    }

    public void DeleteKey(string key)
    {
        ThrowIfDisposedOrNull(key);
        _state.Delete(key);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _state.DeleteAll();
    }

    /// <summary>
    /// Writes every pending change in one transaction. On failure the reason is logged, the file is
    /// left as it was before the flush, and the changes stay pending for the next flush.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_memoryOnly)
        {
            _memoryRecords.AddRange(_state.Records.Rows);
            _state.CommitPending();
            return;
        }

        if (!_state.HasPendingChanges)
        {
            return;
        }

        // On Unix a removed file stays writable through the open connection, and everything written
        // to it would vanish with the process. Start a new file and write the whole store into it.
        if (_connection is not null && !File.Exists(Path))
        {
            _log.Notice($"The profile file {Path} was removed while the game ran; a new one is written.");
            CloseConnection();
            _state.RebaseOnEmpty();
        }

        if (_connection is null && !TryReconnect())
        {
            return;
        }

        if (WritePending())
        {
            _state.CommitPending();
        }
    }

    public void AppendRecord(RecordTable table, IReadOnlyList<object> values)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(table);
        _state.Records.Add(table, values);
    }

    public IReadOnlyList<IReadOnlyList<object>> ReadRecords(RecordTable table)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(table);
        var rows = new List<IReadOnlyList<object>>();
        if (_connection is null)
        {
            rows.AddRange(_memoryRecords.Where(r => string.Equals(r.Table.Name, table.Name, StringComparison.Ordinal)).Select(r => (IReadOnlyList<object>)r.Values));
        }
        else
        {
            ReadDurableRecords(table, rows);
        }

        rows.AddRange(_state.Records.Of(table));
        return rows;
    }

    /// <summary>Flushes the pending changes and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Flush();
        CloseConnection();
        _disposed = true;
    }

    /// <summary>Closes the file without flushing, as a killed process would leave it.</summary>
    internal void AbandonWithoutFlush()
    {
        CloseConnection();
        _disposed = true;
    }

    private static bool IsTransient(SqliteException ex) => ex.SqliteErrorCode switch
    {
        5 or 6 => true,   // SQLITE_BUSY, SQLITE_LOCKED: another program holds the file
        7 or 9 => true,   // SQLITE_NOMEM, SQLITE_INTERRUPT
        13 => true,       // SQLITE_FULL: the disk is full, the file is fine
        _ => false,
    };

    private static SqliteConnection CreateConnection(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,

            // No pool: closing the connection must really release the file, so that a bad file
            // can be renamed and the write-ahead log is folded back into the file on exit.
            Pooling = false,

            // Seconds to wait for another program's lock before a flush gives up for now.
            DefaultTimeout = 1,
        };
        return new SqliteConnection(builder.ToString());
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool checkpoint)
    {
        const int NoCheckpointOnClose = 1006; // SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE
        SQLitePCL.raw.sqlite3_db_config(connection.Handle, NoCheckpointOnClose, checkpoint ? 0 : 1, out _);
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    /// <summary>Opens, checks and loads the file; on success the connection is installed.</summary>
    private OpenOutcome TryOpen(out string reason)
    {
        string? headerProblem = CheckHeader(Path);
        if (headerProblem is not null)
        {
            reason = headerProblem;
            return OpenOutcome.Damaged;
        }

        SqliteConnection connection = CreateConnection(Path);
        var loaded = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        try
        {
            connection.Open();
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                reason = "it is read-only";
                connection.Dispose();
                return OpenOutcome.Damaged;
            }

            // Until the file is known to be ours nothing may change it: no switch of journal mode,
            // and no checkpoint when the connection closes (SQLite would fold a "-wal" beside the
            // file into it and delete it), so a file that is set aside is kept exactly as found.
            SetCheckpointOnClose(connection, false);
            long applicationId = (long)Scalar(connection, "PRAGMA application_id")!;
            long userVersion = (long)Scalar(connection, "PRAGMA user_version")!;
            long schemaObjects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema")!;
            bool fresh = applicationId == 0 && schemaObjects == 0;
            if (!fresh && applicationId != ApplicationId)
            {
                reason = applicationId == 0
                    ? "it is a database of another application (it has no application id)"
                    : string.Create(CultureInfo.InvariantCulture, $"it is a database of another application (application id 0x{applicationId:X8})");
                connection.Dispose();
                return OpenOutcome.Damaged;
            }

            if (!fresh && userVersion != SchemaVersion)
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"its layout version {userVersion} is unknown to this game");
                connection.Dispose();
                return OpenOutcome.Damaged;
            }

            if (!fresh)
            {
                string check = (string)Scalar(connection, "PRAGMA quick_check")!;
                if (!string.Equals(check, "ok", StringComparison.Ordinal))
                {
                    reason = $"it is damaged ({check})";
                    connection.Dispose();
                    return OpenOutcome.Damaged;
                }

                int skipped = LoadRows(connection, loaded);
                if (skipped > 0)
                {
                    _log.Notice(string.Create(CultureInfo.InvariantCulture, $"The profile file {Path} has {skipped} unreadable entries; they are ignored."));
                }
            }

            SetCheckpointOnClose(connection, true);

            // The write-ahead log keeps a flush to appends to one file, and a commit is in the log
            // before the flush returns. With synchronous=NORMAL SQLite does not wait for the disk
            // (fsync) on each commit, only at checkpoints: a killed process loses nothing that was
            // flushed, because the operating system already holds those writes; only a power cut or
            // a kernel crash can lose the last few flushes, and the file stays consistent even then.
            // FULL would add an fsync to every flush, which can stall the frame loop on a busy disk,
            // and the profile saves on every change.
            string journalMode = (string)Scalar(connection, "PRAGMA journal_mode=WAL")!;
            if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                _log.Notice($"The profile file {Path} keeps journal mode '{journalMode}'; the write-ahead log is not available.");
            }

            Execute(connection, "PRAGMA synchronous=NORMAL");

            if (fresh)
            {
                using SqliteTransaction transaction = connection.BeginTransaction();
                Execute(connection, """
                    CREATE TABLE kv (
                        key TEXT NOT NULL PRIMARY KEY,
                        kind INTEGER NOT NULL CHECK (kind IN (0, 1)),
                        int_value INTEGER,
                        text_value TEXT)
                    """, transaction);
                Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA application_id = {ApplicationId}"), transaction);
                Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {SchemaVersion}"), transaction);
                transaction.Commit();
            }

            PrepareCommands(connection);
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            reason = ex.Message;
            return IsTransient(ex) ? OpenOutcome.Unavailable : OpenOutcome.Damaged;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidCastException or InvalidOperationException)
        {
            connection.Dispose();
            reason = ex.Message;
            return OpenOutcome.Damaged;
        }

        _connection = connection;
        foreach ((string key, StoredValue value) in loaded)
        {
            _state.LoadCommitted(key, value);
        }

        reason = "";
        return OpenOutcome.Opened;
    }

    private static int LoadRows(SqliteConnection connection, Dictionary<string, StoredValue> loaded)
    {
        int skipped = 0;
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, int_value, text_value FROM kv";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                skipped++;
                continue;
            }

            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            if (kind == KindInt && !reader.IsDBNull(2) && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
            {
                loaded[key] = StoredValue.FromInt((int)reader.GetInt64(2));
            }
            else if (kind == KindText && !reader.IsDBNull(3))
            {
                loaded[key] = StoredValue.FromText(reader.GetString(3));
            }
            else
            {
                skipped++;
            }
        }

        return skipped;
    }

    private void PrepareCommands(SqliteConnection connection)
    {
        _upsert = connection.CreateCommand();
        _upsert.CommandText = """
            INSERT INTO kv (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)
            ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value
            """;
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$int", SqliteType.Integer);
        _upsert.Parameters.Add("$text", SqliteType.Text);

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM kv";
    }

    private bool WritePending()
    {
        // A record table that cannot take its rows (another layout, a damaged table) must not keep the profile from
        // being saved: it is set aside and made anew, and the flush tries once more; if even that fails, the rows
        // are given up (and logged) so that the values still become durable.
        for (int attempt = 0; ; attempt++)
        {
            RecordTable? failed = WritePendingOnce(writeRecords: attempt < 2, out bool done);
            if (done)
            {
                return true;
            }

            if (failed is null || attempt >= 2)
            {
                return false;
            }

            if (attempt == 0)
            {
                SetTableAside(failed, "its rows could not be written");
            }
            else
            {
                _log.Notice(string.Create(CultureInfo.InvariantCulture,
                    $"{_state.Records.Count} rows for the record tables of {Path} could not be written and are given up."));
            }
        }
    }

    /// <summary>One try at the flush's transaction. Returns the record table whose rows failed, if that was the cause.</summary>
    private RecordTable? WritePendingOnce(bool writeRecords, out bool done)
    {
        done = false;
        SqliteTransaction? transaction = null;
        RecordTable? failedTable = null;
        try
        {
            transaction = _connection!.BeginTransaction();
            if (_state.PendingDeleteAll)
            {
                _deleteAll!.Transaction = transaction;
                _deleteAll.ExecuteNonQuery();
            }

            _upsert!.Transaction = transaction;
            _delete!.Transaction = transaction;
            foreach ((string key, StoredValue? change) in _state.PendingChanges)
            {
                if (change is { } value)
                {
                    _upsert.Parameters[0].Value = key;
                    _upsert.Parameters[1].Value = value.IsText ? KindText : KindInt;
                    _upsert.Parameters[2].Value = value.IsText ? DBNull.Value : value.Number;
                    _upsert.Parameters[3].Value = value.IsText ? value.Text : DBNull.Value;
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _delete.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }

            if (writeRecords)
            {
                foreach ((RecordTable table, object[] values) in _state.Records.Rows)
                {
                    failedTable = table;
                    InsertRecord(table, values, transaction);
                }

                failedTable = null;
            }

            transaction.Commit();
            done = true;
            if (!writeRecords)
            {
                _state.Records.Clear();
            }

            return null;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            try
            {
                transaction?.Rollback();
            }
            catch (Exception rollbackError) when (rollbackError is SqliteException or InvalidOperationException)
            {
                // SQLite has already rolled the transaction back (it does so on a full disk).
            }

            bool recordFault = failedTable != null && ex is SqliteException se && !IsTransient(se);
            if (!recordFault)
            {
                _log.Notice($"Could not save the profile to {Path}: {ex.Message}. The changes are kept for the next save.");
                return null;
            }

            _log.Notice($"The record table {failedTable!.Name} in {Path} did not take its rows: {ex.Message}.");
            return failedTable;
        }
        finally
        {
            DisposeQuietly(transaction);
        }
    }

    private void InsertRecord(RecordTable table, object[] values, SqliteTransaction transaction)
    {
        EnsureTable(table, transaction);
        using SqliteCommand insert = _connection!.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = $"INSERT INTO {table.Name} ({string.Join(", ", table.Columns.Select(c => c.Name))}) VALUES ({string.Join(", ", table.Columns.Select((_, i) => "$v" + i.ToString(CultureInfo.InvariantCulture)))})";
        for (int i = 0; i < values.Length; i++)
        {
            insert.Parameters.AddWithValue("$v" + i.ToString(CultureInfo.InvariantCulture), values[i]);
        }

        insert.ExecuteNonQuery();
    }

    /// <summary>Creates the table when the file has none of that name (the names are checked identifiers of the game's own).</summary>
    private void EnsureTable(RecordTable table, SqliteTransaction? transaction)
    {
        if (_readyTables.Contains(table.Name))
        {
            return;
        }

        string columns = string.Join(", ", table.Columns.Select(c => $"{c.Name} {(c.Type == RecordColumnType.Integer ? "INTEGER" : "TEXT")} NOT NULL"));
        Execute(_connection!, $"CREATE TABLE IF NOT EXISTS {table.Name} (id INTEGER PRIMARY KEY, {columns})", transaction);
        _readyTables.Add(table.Name);
    }

    private void ReadDurableRecords(RecordTable table, List<IReadOnlyList<object>> rows)
    {
        int skipped = 0;
        try
        {
            EnsureTable(table, null);
            using SqliteCommand select = _connection!.CreateCommand();
            select.CommandText = $"SELECT {string.Join(", ", table.Columns.Select(c => c.Name))} FROM {table.Name} ORDER BY id";
            using SqliteDataReader reader = select.ExecuteReader();
            while (reader.Read())
            {
                var values = new object[table.Columns.Count];
                bool ok = true;
                for (int i = 0; i < values.Length && ok; i++)
                {
                    object v = reader.GetValue(i);
                    ok = table.Columns[i].Type == RecordColumnType.Integer ? v is long : v is string;
                    values[i] = v;
                }

                if (ok)
                {
                    rows.Add(values);
                }
                else
                {
                    skipped++;
                }
            }
        }
        catch (SqliteException ex) when (!IsTransient(ex))
        {
            rows.Clear();
            SetTableAside(table, ex.Message);
            return;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            _log.Notice($"The record table {table.Name} in {Path} cannot be read now: {ex.Message}.");
            return;
        }

        if (skipped > 0)
        {
            _log.Notice(string.Create(CultureInfo.InvariantCulture, $"The record table {table.Name} in {Path} has {skipped} unreadable rows; they are ignored."));
        }
    }

    /// <summary>A record table that cannot be used is renamed aside (kept, not deleted) and starts anew.</summary>
    private void SetTableAside(RecordTable table, string reason)
    {
        _readyTables.Remove(table.Name);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        string target = $"{table.Name}_damaged_{stamp}";
        try
        {
            for (int n = 1; (long)Scalar(_connection!, $"SELECT count(*) FROM sqlite_schema WHERE name = '{target}'")! > 0; n++)
            {
                target = string.Create(CultureInfo.InvariantCulture, $"{table.Name}_damaged_{stamp}_{n}");
            }

            string type = Scalar(_connection!, $"SELECT type FROM sqlite_schema WHERE name = '{table.Name}'") as string ?? "";
            if (string.Equals(type, "table", StringComparison.Ordinal))
            {
                Execute(_connection!, $"ALTER TABLE {table.Name} RENAME TO {target}");
            }
            else if (type.Length > 0)
            {
                // A view or an index of that name is no data of ours: it only stands in the way.
                Execute(_connection!, $"DROP {type.ToUpperInvariant()} {table.Name}");
                target = "nothing (it was no table)";
            }

            EnsureTable(table, null);
            _log.Notice($"The record table {table.Name} in {Path} could not be used: {reason}. It was kept as {target}; a new one is started.");
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            _log.Notice($"The record table {table.Name} in {Path} could not be used ({reason}) nor set aside ({ex.Message}).");
        }
    }

    private bool TryReconnect()
    {
        string reason;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (TryOpen(out reason) == OpenOutcome.Opened)
            {
                return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
        }

        _log.Notice($"Could not save the profile to {Path}: {reason}. The changes are kept for the next save.");
        return false;
    }

    private void CloseConnection()
    {
        DisposeQuietly(_upsert);
        DisposeQuietly(_delete);
        DisposeQuietly(_deleteAll);
        DisposeQuietly(_connection);
        _upsert = null;
        _delete = null;
        _deleteAll = null;
        _connection = null;
        _readyTables.Clear();
    }

    private void DisposeQuietly(IDisposable? disposable)
    {
        try
        {
            disposable?.Dispose();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            _log.Notice($"Closing the profile file {Path} failed: {ex.Message}");
        }
    }

    private void ThrowIfDisposedOrNull(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
    }
}
