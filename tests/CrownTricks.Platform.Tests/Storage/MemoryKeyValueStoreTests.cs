/*
 * Runs the shared store contract against the in-memory store, where a crash means dropping the
 * unflushed changes and going on with the same object. One more test covers the flush count,
 * pending state and key list.
 */
using CrownTricks.Platform.Storage;

namespace CrownTricks.Platform.Tests.Storage;

public sealed class MemoryKeyValueStoreTests : KeyValueStoreContract
{
    protected override IKeyValueStore CreateStore() => new MemoryKeyValueStore();

    protected override IKeyValueStore CrashAndRestart(IKeyValueStore store)
    {
        ((MemoryKeyValueStore)store).DropUnflushedChanges();
        return store;
    }

    [Fact]
    public void It_reports_flushes_unflushed_changes_and_keys()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("turn", 2);
        store.SetString("myCardSelected", "");
        Assert.True(store.HasUnflushedChanges);
        // The expected order is by name, not by time of writing, and pending keys are included.
        Assert.Equal(["myCardSelected", "turn"], store.Keys);

        store.Flush();
        store.DeleteKey("turn");

        Assert.Equal(1, store.FlushCount);
        Assert.True(store.HasUnflushedChanges);
        Assert.Equal(["myCardSelected"], store.Keys);
    }
}
