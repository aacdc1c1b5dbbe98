/*
 * Checks the profile that Preferences keeps in memory against the key-value store behind it.
 * Building a HeadlessEngine on a store gives a Preferences.Instance with that store's values, and
 * with defaults for absent keys; from then on a property write saves the complete profile and
 * flushes once. A second engine on the same store plays the next session. Stored values therefore
 * have to be in place before the engine is built.
 */
using System.Reflection;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Tests.Profile;

public sealed class PreferencesTests
{
    /// <summary>Every profile property with the key it lives under, as the store keeps it.</summary>
    public static readonly TheoryData<string, string> PropertyKeys = Build();

    private static TheoryData<string, string> Build()
    {
        var rows = new TheoryData<string, string>
        {
            { "Level", "level" },
            { "Coins", "coins" },
            { "RateUs", "rateUs" },
            { "isRate", "israte" },
            { "Highscore", "highscore" },
            { "Difficulty", "difficulty" },
            { "EnvVal", "env" },
            { "Sound", "sound" },
            { "Vibrate", "vibrate" },
            { "DeckSelected", "deckSelected" },
            { "TableSelected", "tableSelected" },
            { "SelectItem", "selectItem" },
            { "BuyDeckItems", "buyDeckItems" },
            { "BuyTableItems", "buyTableItems" },
            { "UserName", "userName" },
            { "IsEnterName", "isNameEnter" },
        };
        // Eighteen numbered items and the sixteen names above make the 34 keys of a full save.
        for (int i = 1; i <= 18; i++)
        {
            rows.Add($"BuyItem{i}", $"buyItem{i}");
        }

        return rows;
    }

    private static Preferences Fresh(IKeyValueStore store)
    {
        // The engine itself is not needed; building it ties Preferences.Instance to this store, so
        // it has to come before the read.
        _ = new HeadlessEngine(1, store);
        return Preferences.Instance;
    }

    [Fact]
    public void A_fresh_device_starts_with_the_defaults_and_writes_nothing()
    {
        var store = new CountingStore();
        Preferences p = Fresh(store);

        Assert.Equal((1, 150, 1, 0, 0, 2, 0), (p.Level, p.Coins, p.RateUs, p.isRate, p.Highscore, p.Difficulty, p.EnvVal));
        Assert.Equal((1, 1, -1, -1, 0), (p.Sound, p.Vibrate, p.DeckSelected, p.TableSelected, p.SelectItem));
        Assert.Equal(("", "", "Player", 0), (p.BuyDeckItems, p.BuyTableItems, p.UserName, p.IsEnterName));
        for (int i = 1; i <= 18; i++)
        {
            Assert.Equal(0, (int)typeof(Preferences).GetProperty($"BuyItem{i}")!.GetValue(p)!);
        }

        // The defaults exist in memory alone: the store holds no key until a property is written.
        Assert.Empty(store.Inner.Keys);
        Assert.Empty(store.Flushes);
    }

    [Fact]
    public void Stored_values_are_taken_as_they_are_even_a_zero_balance_and_an_empty_name()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("coins", 0);
        store.SetString("userName", "");
        store.SetInt("sound", 5);
        store.SetInt("deckSelected", 11);
        store.SetString("buyDeckItems", "3_0_12");
        store.SetInt("israte", 1);
        store.SetInt("buyItem18", -4);

        Preferences p = Fresh(store);

        // Nothing is clamped or replaced: 5 and -4 come back as stored, and the zero balance does
        // not turn into the default of 150.
        Assert.Equal((0, "", 5, 11, "3_0_12", 1, -4), (p.Coins, p.UserName, p.Sound, p.DeckSelected, p.BuyDeckItems, p.isRate, p.BuyItem18));
    }

    [Theory]
    [MemberData(nameof(PropertyKeys))]
    public void Every_property_write_saves_all_34_keys_then_flushes_once(string property, string key)
    {
        var store = new CountingStore();
        Preferences p = Fresh(store);
        PropertyInfo info = typeof(Preferences).GetProperty(property)!;
        // Neither value is a default, so a write that got lost would show.
        object value = info.PropertyType == typeof(string) ? "Zoë_7" : 4242;

        info.SetValue(p, value);

        (IReadOnlyList<string> written, _) = Assert.Single(store.Flushes);
        Assert.Equal(Preferences.Keys, written);
        Assert.Empty(store.Pending);
        // The fallbacks differ from the value written, so an absent key cannot pass for a saved
        // one.
        object stored = value is string ? store.GetString(key, "(absent)") : store.GetInt(key, -1);
        Assert.Equal(value, stored);

        // A write of the value already held still saves.
        info.SetValue(p, value);
        Assert.Equal(2, store.Flushes.Count);

        // What was saved is what the next session reads.
        _ = new HeadlessEngine(2, store);
        Assert.Equal(value, info.GetValue(Preferences.Instance));
    }

    [Fact]
    public void Reset_empties_the_whole_store_and_keeps_only_coins_and_name_in_memory()
    {
        var store = new MemoryKeyValueStore();
        Preferences p = Fresh(store);
        p.Coins = 75;
        p.UserName = "Ann";
        p.Sound = 0;
        p.DeckSelected = 3;
        p.BuyDeckItems = "3";
        p.IsEnterName = 1;
        // These keys do not belong to the profile; they are here to show that Reset clears the
        // whole store and not just the profile's own keys.
        store.SetInt("turn", 2);
        store.SetInt("chooseColor", 1);
        store.SetInt("year", 2024);
        store.SetInt("month", 5);
        store.SetInt("day", 20);
        store.SetString("myCardSelected", "");
        // Made durable first, so that dropping unflushed changes below would bring these keys back
        // if Reset had not flushed.
        store.Flush();

        p.Reset();

        Assert.Empty(store.Keys);
        store.DropUnflushedChanges();
        Assert.Empty(store.Keys);
        Assert.Equal((75, "Ann"), (p.Coins, p.UserName));
        // The other properties read their defaults again, not the values set above.
        Assert.Equal((1, -1, "", 0), (p.Sound, p.DeckSelected, p.BuyDeckItems, p.IsEnterName));

        // The next property write saves the whole profile again, the kept coins and name with it.
        p.Vibrate = 0;
        Assert.Equal(Preferences.Keys.OrderBy(k => k, StringComparer.Ordinal), store.Keys);
        Assert.Equal((75, "Ann", 1), (store.GetInt("coins"), store.GetString("userName"), store.GetInt("sound")));
        Assert.False(store.HasKey("turn"));
    }
}
