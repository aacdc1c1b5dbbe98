/*
 * Holds the tests that each key-value store has to pass; a derived class supplies the store and
 * its way of crashing. Most tests write, flush, write again and then call CrashAndRestart to see
 * what was durable. The store may come back as the same object or a new one, so a test must go on
 * with the returned store only.
 */
using CrownTricks.Platform.Storage;

namespace CrownTricks.Platform.Tests.Storage;

/// <summary>What every key-value store does, run against each store.</summary>
public abstract class KeyValueStoreContract
{
    /// <summary>
    /// Must give an empty store, since the tests start from absent keys.
    /// </summary>
    protected abstract IKeyValueStore CreateStore();

    /// <summary>Loses what a killed process would lose and gives the store the next run would see.</summary>
    protected abstract IKeyValueStore CrashAndRestart(IKeyValueStore store);

    /// <summary>
    /// Without a given default, a number reads as 0 and a text as "".
    /// </summary>
    [Fact]
    public void Absent_keys_give_the_default_of_the_reader()
    {
        IKeyValueStore store = CreateStore();

        Assert.Equal(7, store.GetInt("coins", 7));
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal("Player", store.GetString("userName", "Player"));
        Assert.Equal("", store.GetString("userName"));
        Assert.False(store.HasKey("coins"));
    }

    [Fact]
    public void A_write_is_readable_at_once_and_lost_by_a_crash_until_flushed()
    {
        IKeyValueStore store = CreateStore();
        store.SetInt("coins", 150);
        store.SetString("userName", "Ana");
        store.Flush();

        // Three kinds of unflushed change follow: an overwrite, a new key and a deletion. The
        // crash must undo them all, giving back 150, no "turn" and "Ana".
        store.SetInt("coins", 200);
        store.SetInt("turn", 3);
        store.DeleteKey("userName");
        Assert.Equal(200, store.GetInt("coins"));
        Assert.Equal(3, store.GetInt("turn"));
        Assert.False(store.HasKey("userName"));

        IKeyValueStore next = CrashAndRestart(store);

        Assert.Equal(150, next.GetInt("coins"));
        Assert.False(next.HasKey("turn"));
        Assert.Equal("Ana", next.GetString("userName"));
    }

    /// <summary>
    /// Both directions are tried, text to number and number to text. Reading with the old kind must
    /// give the caller's default, not a converted value.
    /// </summary>
    [Fact]
    public void A_key_holds_one_value_and_a_write_of_the_other_kind_replaces_it()
    {
        IKeyValueStore store = CreateStore();
        store.SetString("level", "high");
        store.SetInt("level", 4);
        store.SetInt("name", 9);
        store.SetString("name", "Ana");

        AssertReplaced(store);
        // The same checks run before and after the crash, so pending changes and stored rows have
        // to agree.
        store.Flush();
        AssertReplaced(CrashAndRestart(store));

        static void AssertReplaced(IKeyValueStore s)
        {
            Assert.True(s.HasKey("level"));
            Assert.Equal(4, s.GetInt("level", -1));
            Assert.Equal("none", s.GetString("level", "none"));
            Assert.Equal("Ana", s.GetString("name", "none"));
            Assert.Equal(-1, s.GetInt("name", -1));
        }
    }

    [Fact]
    public void Delete_all_removes_every_key_and_later_writes_survive_it()
    {
        IKeyValueStore store = CreateStore();
        store.SetInt("coins", 150);
        store.SetString("buyDeckItems", "2_0");
        store.SetInt("chooseColor", 1);
        store.Flush();

        store.SetInt("turn", 2);
        store.DeleteAll();
        Assert.False(store.HasKey("coins"));
        Assert.False(store.HasKey("turn"));
        // Writes the same 150 that the last flush saved. A store that compares only with the file
        // and forgets the pending delete-all would skip this write and lose the key.
        store.SetInt("coins", 150);
        store.Flush();

        IKeyValueStore next = CrashAndRestart(store);
        Assert.Equal(150, next.GetInt("coins"));
        Assert.False(next.HasKey("buyDeckItems"));
        Assert.False(next.HasKey("chooseColor"));
        Assert.False(next.HasKey("turn"));
    }

    [Fact]
    public void Writing_back_a_deleted_or_replaced_value_is_kept()
    {
        // The store skips writes of what the file already holds; these sequences end on such values.
        IKeyValueStore store = CreateStore();
        store.SetInt("coins", 150);
        store.SetInt("sound", 1);
        store.Flush();

        store.DeleteKey("coins");
        store.SetInt("coins", 150);
        store.SetInt("sound", 0);
        store.SetInt("sound", 1);
        // Clears both keys again, so "coins" ends absent although 150 was written back just
        // before, and only "sound" is set afterwards. Its value 1 equals the flushed one but still
        // has to be written.
        store.DeleteAll();
        store.SetInt("sound", 1);
        store.Flush();

        IKeyValueStore next = CrashAndRestart(store);
        Assert.False(next.HasKey("coins"));
        Assert.Equal(1, next.GetInt("sound", -1));
    }

    /// <summary>
    /// Covers texts that break SQL built by joining strings, texts cut at a NUL character, and the
    /// empty string as both key and value.
    /// </summary>
    [Fact]
    public void Keys_and_values_with_quotes_semicolons_unicode_and_great_length_round_trip()
    {
        var texts = new Dictionary<string, string>
        {
            ["it's"] = "O'Brien said \"hi\"",
            ["a;b"] = "x'); DROP TABLE kv; --",
            ["$key"] = "@value :name ?1",
            ["ключ"] = "日本語 ♠♥♦♣ 🃏 é",
            [""] = "the empty key",
            ["empty value"] = "",
            ["nul\0inside"] = "before\0after",
            ["line\nbreak"] = "tab\tand\r\nnew line",
            ["long"] = string.Create(1_000_000, 0, (span, _) =>
            {
                for (int i = 0; i < span.Length; i++)
                {
                    // Repeats the alphabet, so index 27 gives 'b'; a cut or shifted text would not
                    // compare equal.
                    span[i] = (char)('a' + (i % 26));
                }
            }),
        };
        // The extremes show that the full int range survives, and 0 that it is not taken for an
        // absent value.
        var numbers = new Dictionary<string, int> { ["min"] = int.MinValue, ["max"] = int.MaxValue, ["zero"] = 0, ["minus one"] = -1 };

        IKeyValueStore store = CreateStore();
        foreach ((string key, string value) in texts)
        {
            store.SetString(key, value);
        }

        foreach ((string key, int value) in numbers)
        {
            store.SetInt(key, value);
        }

        store.Flush();
        IKeyValueStore next = CrashAndRestart(store);

        foreach ((string key, string value) in texts)
        {
            // The default "(absent)" tells a lost key from a stored empty text. The message names
            // just the key, which keeps the million-character value out of the test output.
            Assert.True(value == next.GetString(key, "(absent)"), $"text under '{key}' did not round-trip");
        }

        foreach ((string key, int value) in numbers)
        {
            // 12345 is not among the stored numbers, so a missing key cannot pass by chance.
            Assert.Equal(value, next.GetInt(key, 12345));
        }
    }
}
