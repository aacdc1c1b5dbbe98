using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Tests.Profile;

/// <summary>
/// An in-memory store that writes down what happens to it: the keys written since the last flush, and at each
/// flush the keys that flush made durable plus a snapshot taken by the test's own function.
/// </summary>
internal sealed class CountingStore : IKeyValueStore
{
    private readonly MemoryKeyValueStore _inner = new();
    private readonly List<string> _pending = new();

    /// <summary>Taken at every flush (after the flush), when set.</summary>
    public Func<IKeyValueStore, string>? Snapshot { get; set; }

    public List<(IReadOnlyList<string> Keys, string? Snapshot)> Flushes { get; } = new();

    /// <summary>Keys written since the last flush, in order.</summary>
    public IReadOnlyList<string> Pending => _pending;

    public MemoryKeyValueStore Inner => _inner;

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        _pending.Add(key);
        _inner.SetInt(key, value);
    }

    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        _pending.Add(key);
        _inner.SetString(key, value);
    }

    public bool HasKey(string key) => _inner.HasKey(key);

    public void DeleteKey(string key) => _inner.DeleteKey(key);

    public void DeleteAll() => _inner.DeleteAll();

    public void Flush()
    {
        _inner.Flush();
        Flushes.Add((_pending.ToArray(), Snapshot?.Invoke(this)));
        _pending.Clear();
    }
}
