using System.Text.Json;
using Microsoft.Data.Sqlite;
using Orleans.Storage;

namespace CrownTricks.Server.Hosting;

/// <summary>
/// Grain state in one local SQLite file, for the server that runs on its own: Orleans ships no SQLite provider. One
/// row per grain state, the state as JSON, and an ETag that changes with every write, so a stale activation cannot
/// overwrite a newer state (it gets <see cref="InconsistentStateException"/>). Every write is committed before the
/// grain answers, so a restart finds every table as its last answer left it. The file is in WAL mode with normal
/// syncing: a commit survives the process being killed at any moment; only a power cut may lose the last commits.
/// One connection serves every grain of the silo, one statement at a time (SQLite writes one at a time anyway).
/// </summary>
public sealed class SqliteGrainStorage : IGrainStorage, IDisposable
{
    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = false };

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
    }

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        using Lock.Scope held = _lock.EnterScope();
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = "SELECT etag, data FROM grain_state WHERE state_name = $name AND grain_id = $id";
        command.Parameters.AddWithValue("$name", stateName);
        command.Parameters.AddWithValue("$id", grainId.ToString());
        using SqliteDataReader reader = command.ExecuteReader();
        if (reader.Read())
        {
            grainState.ETag = reader.GetString(0);
            grainState.State = JsonSerializer.Deserialize<T>(reader.GetString(1), s_json)!;
            grainState.RecordExists = true;
        }
        else
        {
            grainState.ETag = null;
            grainState.State = Activator.CreateInstance<T>();
            grainState.RecordExists = false;
        }

        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        string etag = Guid.NewGuid().ToString("N");
        string data = JsonSerializer.Serialize(grainState.State, s_json);
        using Lock.Scope held = _lock.EnterScope();
        using SqliteCommand command = _connection.CreateCommand();
        if (grainState.ETag is null)
        {
            command.CommandText = "INSERT INTO grain_state (state_name, grain_id, etag, data) VALUES ($name, $id, $etag, $data) ON CONFLICT DO NOTHING";
        }
        else
        {
            command.CommandText = "UPDATE grain_state SET etag = $etag, data = $data WHERE state_name = $name AND grain_id = $id AND etag = $old";
            command.Parameters.AddWithValue("$old", grainState.ETag);
        }

        command.Parameters.AddWithValue("$name", stateName);
        command.Parameters.AddWithValue("$id", grainId.ToString());
        command.Parameters.AddWithValue("$etag", etag);
        command.Parameters.AddWithValue("$data", data);
        if (command.ExecuteNonQuery() != 1)
        {
            throw new InconsistentStateException($"The stored {stateName} of {grainId} changed under this activation.", grainState.ETag ?? "", "");
        }

        grainState.ETag = etag;
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        using Lock.Scope held = _lock.EnterScope();
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = "DELETE FROM grain_state WHERE state_name = $name AND grain_id = $id";
        command.Parameters.AddWithValue("$name", stateName);
        command.Parameters.AddWithValue("$id", grainId.ToString());
        command.ExecuteNonQuery();
        grainState.ETag = null;
        grainState.State = Activator.CreateInstance<T>();
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _connection.Dispose();
        }
    }
}
