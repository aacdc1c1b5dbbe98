/*
 * Holds the player's profile in memory and mirrors it to a key-value store through one table,
 * s_fields, whose entries pair a key with the code that loads and saves one field. Instance builds
 * the object from the running engine's store, and the constructor loads the table before a caller
 * can read a property. Getters answer from memory alone; a setter assigns its field and then calls
 * Save, which walks the table. Reset empties the store and runs the same Load, so the table's
 * fallbacks decide what remains. A new value needs a backing field, a table entry and a property
 * that ends in Save; without the entry it would never reach the store.
 */
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Profile;

/// <summary>
/// The player's profile: coins, name, switches, and the decks and tables bought and in use. One object for the
/// life of the process; every property write saves the whole profile to the store and flushes it, so the profile
/// survives the game being closed at any moment.
/// </summary>
public sealed class Preferences
{
    /// <summary>
    /// The profile's keys in declaration order, each with the value it falls back on when the store has none (null:
    /// the value in memory, which the coins and the name keep over a reset) and the field that holds it.
    /// </summary>
    private static readonly StoredField[] s_fields =
    [
        Int("level", 1, static p => ref p._level),
        Int("coins", null, static p => ref p._coins),
        Int("rateUs", 1, static p => ref p._rateUs),
        Int("israte", 0, static p => ref p._isRate),
        Int("highscore", 0, static p => ref p._highscore),
        Int("difficulty", 2, static p => ref p._difficulty),
        Int("env", 0, static p => ref p._env),
        Int("sound", 1, static p => ref p._sound),
        Int("vibrate", 1, static p => ref p._vibrate),
        Int("deckSelected", -1, static p => ref p._deckSelected),
        Int("tableSelected", -1, static p => ref p._tableSelected),
        Int("selectItem", 0, static p => ref p._selectItem),
        Text("buyDeckItems", "", static p => ref p._buyDeckItems),
        Text("buyTableItems", "", static p => ref p._buyTableItems),
        Text("userName", null, static p => ref p._userName),
        Int("isNameEnter", 0, static p => ref p._isNameEnter),
        Int("buyItem1", 0, static p => ref p._buyItem1),
        Int("buyItem2", 0, static p => ref p._buyItem2),
        Int("buyItem3", 0, static p => ref p._buyItem3),
        Int("buyItem4", 0, static p => ref p._buyItem4),
        Int("buyItem5", 0, static p => ref p._buyItem5),
        Int("buyItem6", 0, static p => ref p._buyItem6),
        Int("buyItem7", 0, static p => ref p._buyItem7),
        Int("buyItem8", 0, static p => ref p._buyItem8),
        Int("buyItem9", 0, static p => ref p._buyItem9),
        Int("buyItem10", 0, static p => ref p._buyItem10),
        Int("buyItem11", 0, static p => ref p._buyItem11),
        Int("buyItem12", 0, static p => ref p._buyItem12),
        Int("buyItem13", 0, static p => ref p._buyItem13),
        Int("buyItem14", 0, static p => ref p._buyItem14),
        Int("buyItem15", 0, static p => ref p._buyItem15),
        Int("buyItem16", 0, static p => ref p._buyItem16),
        Int("buyItem17", 0, static p => ref p._buyItem17),
        Int("buyItem18", 0, static p => ref p._buyItem18),
    ];

    /// <summary>Every key the profile writes, in declaration order.</summary>
    public static readonly IReadOnlyList<string> Keys = [.. s_fields.Select(f => f.Key)];

    /// <summary>
    /// Shared with PlayerSettings, which writes its own keys to the same engine's store, so a new
    /// profile key must not match one of those or "chooseColor", the key of the match result.
    /// </summary>
    private readonly IKeyValueStore _store;

    /// <summary>
    /// Load runs in the constructor, after these initial values are set, and overwrites them with
    /// the stored value or the table's fallback. To change what a new profile starts with, change
    /// the fallback in s_fields; an initial value here counts only where that fallback is null.
    /// </summary>
    private int _level = 1;
    /// <summary>
    /// The table gives "coins" a null fallback, so this 150 is what a profile starts with when the
    /// store has no such key.
    /// </summary>
    private int _coins = 150;
    private int _rateUs = 1;
    private int _isRate = 0;
    private int _highscore = 0;
    private int _difficulty = 2;
    public int _env = 0;
    private int _sound = 1;
    private int _vibrate = 1;
    private int _deckSelected = -1;
    private int _tableSelected = -1;
    private int _selectItem = 0;
    private string _buyDeckItems = "";
    private string _buyTableItems = "";
    /// <summary>
    /// Like the coins, the name has a null fallback, so "Player" stands until a stored name is
    /// loaded or one is set.
    /// </summary>
    private string _userName = "Player";
    private int _isNameEnter = 0;
    private int _buyItem1 = 0;
    private int _buyItem2 = 0;
    private int _buyItem3 = 0;
    private int _buyItem4 = 0;
    private int _buyItem5 = 0;
    private int _buyItem6 = 0;
    private int _buyItem7 = 0;
    private int _buyItem8 = 0;
    private int _buyItem9 = 0;
    private int _buyItem10 = 0;
    private int _buyItem11 = 0;
    private int _buyItem12 = 0;
    private int _buyItem13 = 0;
    private int _buyItem14 = 0;
    private int _buyItem15 = 0;
    private int _buyItem16 = 0;
    private int _buyItem17 = 0;
    private int _buyItem18 = 0;

    private Preferences(IKeyValueStore store)
    {
        // Must be assigned before Load, which reads through it.
        _store = store;
        Load();
    }

    /// <summary>The one profile of this process (of this engine, in tests that run several at once).</summary>
    public static Preferences Instance
    {
        get
        {
            // Needs a current engine on the calling thread and throws without one. The factory
            // below takes the store from the engine it is handed and captures nothing, so engines
            // running side by side each use their own store.
            Engine engine = Engine.Current ?? throw new InvalidOperationException("No frame loop is running on this thread.");
            return engine.Singleton(static e => new Preferences(e.Store));
        }
    }

    public int Level
    {
        get => _level;
        set
        {
            // The field is assigned first because Save reads the fields, not the incoming value.
            // The setter neither checks the range nor compares with the old value, so assigning
            // the same number again still writes and flushes; the other setters follow the same
            // pattern.
            _level = value;
            Save();
        }
    }

    public int Coins
    {
        get => _coins;
        set
        {
            _coins = value;
            Save();
        }
    }

    public int RateUs
    {
        get => _rateUs;
        set
        {
            _rateUs = value;
            Save();
        }
    }

    public int isRate
    {
        get => _isRate;
        set
        {
            _isRate = value;
            Save();
        }
    }

    public int Highscore
    {
        get => _highscore;
        set
        {
            _highscore = value;
            Save();
        }
    }

    /// <summary>
    /// Kept as given, with no limit to 1 to 3. PlayerSettings.Difficulty clamps what it writes and
    /// reads other values as Normal: a stored 7 comes back as 7 here but as 2 there.
    /// </summary>
    public int Difficulty
    {
        get => _difficulty;
        set
        {
            _difficulty = value;
            Save();
        }
    }

    public int EnvVal
    {
        get => _env;
        set
        {
            _env = value;
            Save();
        }
    }

    public int Sound
    {
        get => _sound;
        set
        {
            _sound = value;
            Save();
        }
    }

    public int Vibrate
    {
        get => _vibrate;
        set
        {
            _vibrate = value;
            Save();
        }
    }

    /// <summary>
    /// Reads -1 when the store has no value, as TableSelected does, so a caller must handle -1
    /// before using it as an index.
    /// </summary>
    public int DeckSelected
    {
        get => _deckSelected;
        set
        {
            _deckSelected = value;
            Save();
        }
    }

    public int TableSelected
    {
        get => _tableSelected;
        set
        {
            _tableSelected = value;
            Save();
        }
    }

    public int SelectItem
    {
        get => _selectItem;
        set
        {
            _selectItem = value;
            Save();
        }
    }

    public string BuyDeckItems
    {
        get => _buyDeckItems;
        set
        {
            _buyDeckItems = value;
            Save();
        }
    }

    public string BuyTableItems
    {
        get => _buyTableItems;
        set
        {
            _buyTableItems = value;
            Save();
        }
    }

    public string UserName
    {
        get => _userName;
        set
        {
            _userName = value;
            Save();
        }
    }

    /// <summary>
    /// Stored under "isNameEnter", which differs from the property's name. Stored values are found
    /// by the key text in s_fields, so a property can be renamed freely, but changing a key makes
    /// existing profiles fall back to the default.
    /// </summary>
    public int IsEnterName
    {
        get => _isNameEnter;
        set
        {
            _isNameEnter = value;
            Save();
        }
    }

    /// <summary>
    /// The numbered items each have a key and a field of their own, and nothing here ties them to
    /// Coins or to the BuyDeckItems and BuyTableItems texts. A caller that changes Coins and then
    /// BuyItem1 causes two separate saves, each with its own flush.
    /// </summary>
    public int BuyItem1
    {
        get => _buyItem1;
        set
        {
            _buyItem1 = value;
            Save();
        }
    }

    public int BuyItem2
    {
        get => _buyItem2;
        set
        {
            _buyItem2 = value;
            Save();
        }
    }

    public int BuyItem3
    {
        get => _buyItem3;
        set
        {
            _buyItem3 = value;
            Save();
        }
    }

    public int BuyItem4
    {
        get => _buyItem4;
        set
        {
            _buyItem4 = value;
            Save();
        }
    }

    public int BuyItem5
    {
        get => _buyItem5;
        set
        {
            _buyItem5 = value;
            Save();
        }
    }

    public int BuyItem6
    {
        get => _buyItem6;
        set
        {
            _buyItem6 = value;
            Save();
        }
    }

    public int BuyItem7
    {
        get => _buyItem7;
        set
        {
            _buyItem7 = value;
            Save();
        }
    }

    public int BuyItem8
    {
        get => _buyItem8;
        set
        {
            _buyItem8 = value;
            Save();
        }
    }

    public int BuyItem9
    {
        get => _buyItem9;
        set
        {
            _buyItem9 = value;
            Save();
        }
    }

    public int BuyItem10
    {
        get => _buyItem10;
        set
        {
            _buyItem10 = value;
            Save();
        }
    }

    public int BuyItem11
    {
        get => _buyItem11;
        set
        {
            _buyItem11 = value;
            Save();
        }
    }

    public int BuyItem12
    {
        get => _buyItem12;
        set
        {
            _buyItem12 = value;
            Save();
        }
    }

    public int BuyItem13
    {
        get => _buyItem13;
        set
        {
            _buyItem13 = value;
            Save();
        }
    }

    public int BuyItem14
    {
        get => _buyItem14;
        set
        {
            _buyItem14 = value;
            Save();
        }
    }

    public int BuyItem15
    {
        get => _buyItem15;
        set
        {
            _buyItem15 = value;
            Save();
        }
    }

    public int BuyItem16
    {
        get => _buyItem16;
        set
        {
            _buyItem16 = value;
            Save();
        }
    }

    public int BuyItem17
    {
        get => _buyItem17;
        set
        {
            _buyItem17 = value;
            Save();
        }
    }

    public int BuyItem18
    {
        get => _buyItem18;
        set
        {
            _buyItem18 = value;
            Save();
        }
    }

    /// <summary>Deletes every key of the store (the match's and the daily reward's too), flushes, then loads again.
    /// The coins and the name keep the values they have in memory.</summary>
    public void Reset()
    {
        _store.DeleteAll();
        _store.Flush();
        // Has to follow the deletion, or the old values would be read straight back. With 900
        // coins in memory and no "coins" key left, the fallback is the field itself, so 900 stays,
        // while a level of 5 returns to 1. Load writes nothing; the keys return to the store with
        // the next property write.
        Load();
    }

    private void Load()
    {
        foreach (StoredField f in s_fields)
        {
            // Each entry touches only its own field, so the table's order does not affect the
            // result.
            f.Load(this, _store);
        }
    }

    private void Save()
    {
        foreach (StoredField f in s_fields)
        {
            f.Save(this, _store);
        }

        // One flush after the loop covers the whole table; flushing inside it would repeat the
        // work for each key.
        _store.Flush();
    }

    /// <summary>
    /// Returns a reference to the field rather than its value, so a single lambda in the table
    /// serves both reading and assigning.
    /// </summary>
    private delegate ref int IntField(Preferences p);

    private delegate ref string TextField(Preferences p);

    /// <summary>
    /// Builds an entry whose two actions receive the profile and the store as arguments, so the
    /// static table holds no profile's state. Only a null fallback means "keep the field's current
    /// value"; 0 and -1 are real fallbacks and replace it.
    /// </summary>
    private static StoredField Int(string key, int? fallback, IntField field) => new(
        key,
        (p, store) => field(p) = store.GetInt(key, fallback ?? field(p)),
        (p, store) => store.SetInt(key, field(p)));

    /// <summary>
    /// The same for text fields; among them only "userName" passes null and so keeps its value in
    /// memory.
    /// </summary>
    private static StoredField Text(string key, string? fallback, TextField field) => new(
        key,
        (p, store) => field(p) = store.GetString(key, fallback ?? field(p)),
        (p, store) => store.SetString(key, field(p)));

    /// <summary>
    /// Load and Save must work on the same key and field, which Int and Text ensure by building
    /// both from one set of arguments.
    /// </summary>
    private sealed record StoredField(string Key, Action<Preferences, IKeyValueStore> Load, Action<Preferences, IKeyValueStore> Save);
}
