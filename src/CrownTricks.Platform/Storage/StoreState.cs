namespace CrownTricks.Platform.Storage;

/// <summary>
/// What a store holds in memory: the values last made durable and the changes made since.
/// Both stores share it, so reads see every write at once and a flush knows exactly what to write.
/// </summary>
internal sealed class StoreState
{
    private readonly Dictionary<string, StoredValue> _committed = new(StringComparer.Ordinal);

    // A null value is a pending delete of a key that is committed.
    private readonly Dictionary<string, StoredValue?> _pending = new(StringComparer.Ordinal);

    /// <summary>True when a delete-all waits for the next flush; it is written before the pending changes.</summary>
    public bool PendingDeleteAll { get; private set; }

    public bool HasPendingChanges => PendingDeleteAll || _pending.Count > 0 || Records.Count > 0;

    /// <summary>The record rows appended since the last flush; the flush writes them after the key changes.</summary>
    public PendingRecords Records { get; } = new();

    public IReadOnlyDictionary<string, StoredValue?> PendingChanges => _pending;

    public IReadOnlyDictionary<string, StoredValue> Committed => _committed;

    public bool TryGet(string key, out StoredValue value)
    {
        if (_pending.TryGetValue(key, out StoredValue? change))
        {
            value = change.GetValueOrDefault();
            return change.HasValue;
        }

        if (!PendingDeleteAll && _committed.TryGetValue(key, out value))
        {
            return true;
        }

        value = default;
        return false;
    }

    public void Set(string key, StoredValue value)
    {
        // Writing back what the file already holds is no change: the profile saves all of its keys
        // on every change, and this keeps such a flush down to the keys that really changed.
        if (!PendingDeleteAll && _committed.TryGetValue(key, out StoredValue held) && held == value)
        {
            _pending.Remove(key);
            return;
        }

        _pending[key] = value;
    }

    public void Delete(string key)
    {
        if (PendingDeleteAll || !_committed.ContainsKey(key))
        {
            _pending.Remove(key);
            return;
        }

        _pending[key] = null;
    }

    public void DeleteAll()
    {
        _pending.Clear();
        PendingDeleteAll = true;
    }

    /// <summary>Loads a value that the durable form already holds (used while opening).</summary>
    public void LoadCommitted(string key, StoredValue value) => _committed[key] = value;

    /// <summary>The pending changes have been made durable: they become the committed values.</summary>
    public void CommitPending()
    {
        if (PendingDeleteAll)
        {
            _committed.Clear();
            PendingDeleteAll = false;
        }

        foreach ((string key, StoredValue? change) in _pending)
        {
            if (change.HasValue)
            {
                _committed[key] = change.Value;
            }
            else
            {
                _committed.Remove(key);
            }
        }

        _pending.Clear();
        Records.Clear();
    }

    /// <summary>Forgets the changes since the last flush, as a crash would.</summary>
    public void DiscardPending()
    {
        _pending.Clear();
        Records.Clear();
        PendingDeleteAll = false;
    }

    /// <summary>
    /// The durable form is gone (a new, empty file replaces it): everything readable now
    /// becomes a pending change, so the next flush writes the whole store again.
    /// </summary>
    public void RebaseOnEmpty()
    {
        if (!PendingDeleteAll)
        {
            foreach ((string key, StoredValue value) in _committed)
            {
                _pending.TryAdd(key, value);
            }
        }

        foreach (string deleted in _pending.Where(p => !p.Value.HasValue).Select(p => p.Key).ToList())
        {
            _pending.Remove(deleted);
        }

        _committed.Clear();
        PendingDeleteAll = false;
    }
}
