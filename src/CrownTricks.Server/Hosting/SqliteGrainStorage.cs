using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Orleans.Storage;

namespace CrownTricks.Server.Hosting;

/// <summary>
/// Grain state in one local SQLite file, for the server that runs on its own: Orleans ships no SQLite provider. One
/// row per grain state, the state as JSON, and an ETag that changes with every write, so a stale activation cannot
/// overwrite a newer state (it gets <see cref="InconsistentStateException"/>). Every write is committed before the
/// grain's await returns, so a restart finds every table as its last answer left it. The file is in WAL mode with
/// normal syncing: a commit survives the process being killed at any moment; only a power cut may lose the last
/// commits.
/// <para>
/// SQLite writes one transaction at a time, so one thread of its own does all the work on one connection: it takes
/// every request waiting for it and runs them in one transaction, then completes each. Under load a commit carries
/// many tables' writes instead of each table queueing for a commit of its own, and no grain's thread waits on the
/// file. A write whose ETag does not match fails alone; the others in its transaction are committed.
/// </para>
/// </summary>
public sealed class SqliteGrainStorage : IGrainStorage, IDisposable
{
    /// <summary>The most requests one transaction carries, so a long queue still gets answers as it drains.</summary>
    private const int MaxBatch = 256;

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = false };

    private readonly SqliteConnection _connection;
    private readonly BlockingCollection<Request> _queue = [];
    private readonly Thread _writer;

    public SqliteGrainStorage(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        string connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText =
            "PRAGMA journal_mode = WAL;" +
            "PRAGMA synchronous = NORMAL;" +
            "CREATE TABLE IF NOT EXISTS grain_state (state_name TEXT NOT NULL, grain_id TEXT NOT NULL, etag TEXT NOT NULL, data TEXT NOT NULL, PRIMARY KEY (state_name, grain_id));";
        command.ExecuteNonQuery();
        _writer = new Thread(Drain) { IsBackground = true, Name = "Table storage" };
        _writer.Start();
    }

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        string id = grainId.ToString();
        (string Etag, string Data)? row = await Run(connection =>
        {
            using SqliteCommand command = Command(connection, "SELECT etag, data FROM grain_state WHERE state_name = $name AND grain_id = $id", stateName, id);
            using SqliteDataReader reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), reader.GetString(1)) : ((string, string)?)null;
        });
        if (row is { } found)
        {
            grainState.ETag = found.Etag;
            grainState.State = JsonSerializer.Deserialize<T>(found.Data, s_json)!;
            grainState.RecordExists = true;
        }
        else
        {
            grainState.ETag = null;
            grainState.State = Activator.CreateInstance<T>();
            grainState.RecordExists = false;
        }
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        // The state is written out on the grain's own thread, so the storage thread only runs the statements.
        string etag = Guid.NewGuid().ToString("N");
        string data = JsonSerializer.Serialize(grainState.State, s_json);
        string id = grainId.ToString();
        string? old = grainState.ETag;
        int changed = await Run(connection =>
        {
            using SqliteCommand command = Command(
                connection,
                old is null
                    ? "INSERT INTO grain_state (state_name, grain_id, etag, data) VALUES ($name, $id, $etag, $data) ON CONFLICT DO NOTHING"
                    : "UPDATE grain_state SET etag = $etag, data = $data WHERE state_name = $name AND grain_id = $id AND etag = $old",
                stateName,
                id);
            if (old is not null)
            {
                command.Parameters.AddWithValue("$old", old);
            }

            command.Parameters.AddWithValue("$etag", etag);
            command.Parameters.AddWithValue("$data", data);
            return command.ExecuteNonQuery();
        });
        if (changed != 1)
        {
            throw new InconsistentStateException($"The stored {stateName} of {grainId} changed under this activation.", old ?? "", "");
        }

        grainState.ETag = etag;
        grainState.RecordExists = true;
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        string id = grainId.ToString();
        await Run(connection =>
        {
            using SqliteCommand command = Command(connection, "DELETE FROM grain_state WHERE state_name = $name AND grain_id = $id", stateName, id);
            return command.ExecuteNonQuery();
        });
        grainState.ETag = null;
        grainState.State = Activator.CreateInstance<T>();
        grainState.RecordExists = false;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _writer.Join();
        _queue.Dispose();
        _connection.Dispose();
    }

    // A statement about one grain's state: its name and the grain are always parameters, never text in the SQL.
    private static SqliteCommand Command(SqliteConnection connection, string sql, string stateName, string grainId)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$name", stateName);
        command.Parameters.AddWithValue("$id", grainId);
        return command;
    }

    // Queues the work for the storage thread; the task completes once the transaction that ran it is committed.
    private Task<TResult> Run<TResult>(Func<SqliteConnection, TResult> work)
    {
        var request = new Request<TResult>(work);
        try
        {
            _queue.Add(request);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteGrainStorage));
        }

        return request.Done.Task;
    }

    private void Drain()
    {
        var batch = new List<Request>(MaxBatch);
        while (!_queue.IsCompleted)
        {
            if (!_queue.TryTake(out Request? first, Timeout.Infinite))
            {
                continue;
            }

            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out Request? more))
            {
                batch.Add(more);
            }

            try
            {
                using SqliteTransaction transaction = _connection.BeginTransaction();
                foreach (Request request in batch)
                {
                    request.Execute(_connection);
                }

                transaction.Commit();
                foreach (Request request in batch)
                {
                    request.Complete();
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The transaction did not commit: nothing in it was kept, and every request in it hears so.
                foreach (Request request in batch)
                {
                    request.Fail(e);
                }
            }

            batch.Clear();
        }
    }

    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;

    private abstract class Request
    {
        public abstract void Execute(SqliteConnection connection);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class Request<TResult>(Func<SqliteConnection, TResult> work) : Request
    {
        private TResult? _result;
        private Exception? _error;

        public TaskCompletionSource<TResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // A statement that fails (a constraint, a bad row) fails its own request only; the transaction goes on. The
        // file failing (an I/O error, a full disk) ends the whole transaction.
        public override void Execute(SqliteConnection connection)
        {
            try
            {
                _result = work(connection);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteIoError or SqliteFull))
            {
                _error = e;
            }
        }

        public override void Complete()
        {
            if (_error is not null)
            {
                Done.TrySetException(_error);
            }
            else
            {
                Done.TrySetResult(_result!);
            }
        }

        public override void Fail(Exception error) => Done.TrySetException(error);
    }
}
