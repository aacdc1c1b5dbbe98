namespace CrownTricks.Platform.Storage;

/// <summary>
/// The key-value store kept in memory, for tests and the headless host. It keeps the same
/// distinction as the file store between what was written and what was flushed, so a test can
/// drop the unflushed changes (<see cref="DropUnflushedChanges"/>) to see what a crash would lose.
/// </summary>
/// <remarks>
/// A key holds one value. Writing an integer under a key that holds a text replaces the text, and
/// the other way round. <see cref="GetInt"/> on a key that holds a text returns the default, and
/// <see cref="GetString"/> on a key that holds an integer returns the default; <see cref="HasKey"/>
/// is true for either kind. Used from one thread at a time (the frame loop); it takes no locks.
/// </remarks>
public sealed class MemoryKeyValueStore : IKeyValueStore, IRecordStore
{
    private readonly StoreState _state = new();
    private readonly List<(RecordTable Table, object[] Values)> _committedRecords = new();

    /// <summary>How many times <see cref="Flush"/> has run.</summary>
    public int FlushCount { get; private set; }

    /// <summary>True when something was written or deleted since the last flush.</summary>
    public bool HasUnflushedChanges => _state.HasPendingChanges;

    /// <summary>The keys that hold a value now, flushed or not, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new List<string>();
            if (!_state.PendingDeleteAll)
            {
                keys.AddRange(_state.Committed.Keys.Where(k => !_state.PendingChanges.ContainsKey(k)));
            }

            keys.AddRange(_state.PendingChanges.Where(p => p.Value.HasValue).Select(p => p.Key));
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _state.TryGet(key, out StoredValue value) && !value.IsText ? value.Number : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _state.Set(key, StoredValue.FromInt(value));
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _state.TryGet(key, out StoredValue value) && value.IsText ? value.Text! : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _state.Set(key, StoredValue.FromText(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _state.TryGet(key, out _);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _state.Delete(key);
    }

    public void DeleteAll() => _state.DeleteAll();

    public void Flush()
    {
        _committedRecords.AddRange(_state.Records.Rows);
        _state.CommitPending();
        FlushCount++;
    }

    public void AppendRecord(RecordTable table, IReadOnlyList<object> values)
    {
        ArgumentNullException.ThrowIfNull(table);
        _state.Records.Add(table, values);
    }

    public IReadOnlyList<IReadOnlyList<object>> ReadRecords(RecordTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return _committedRecords.Where(r => string.Equals(r.Table.Name, table.Name, StringComparison.Ordinal))
            .Select(r => (IReadOnlyList<object>)r.Values)
            .Concat(_state.Records.Of(table))
            .ToList();
    }

    /// <summary>Forgets every change since the last flush, as if the process had been killed.</summary>
    public void DropUnflushedChanges() => _state.DiscardPending();
}
