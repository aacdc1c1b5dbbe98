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
    /// <summary>Every key the profile writes, in declaration order.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "level",
        "coins",
        "rateUs",
        "israte",
        "highscore",
        "difficulty",
        "env",
        "sound",
        "vibrate",
        "deckSelected",
        "tableSelected",
        "selectItem",
        "buyDeckItems",
        "buyTableItems",
        "userName",
        "isNameEnter",
        "buyItem1",
        "buyItem2",
        "buyItem3",
        "buyItem4",
        "buyItem5",
        "buyItem6",
        "buyItem7",
        "buyItem8",
        "buyItem9",
        "buyItem10",
        "buyItem11",
        "buyItem12",
        "buyItem13",
        "buyItem14",
        "buyItem15",
        "buyItem16",
        "buyItem17",
        "buyItem18",
    ];

    private readonly IKeyValueStore _store;

    private int _level = 1;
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
        _store = store;
        Load();
    }

    /// <summary>The one profile of this process (of this engine, in tests that run several at once).</summary>
    public static Preferences Instance
    {
        get
        {
            Engine engine = Engine.Current ?? throw new InvalidOperationException("No frame loop is running on this thread.");
            return engine.Singleton(static e => new Preferences(e.Store));
        }
    }

    public int Level
    {
        get => _level;
        set
        {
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

    public int IsEnterName
    {
        get => _isNameEnter;
        set
        {
            _isNameEnter = value;
            Save();
        }
    }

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
        Load();
    }

    private void Load()
    {
        _level = _store.GetInt("level", 1);
        _coins = _store.GetInt("coins", _coins);
        _rateUs = _store.GetInt("rateUs", 1);
        _isRate = _store.GetInt("israte", 0);
        _highscore = _store.GetInt("highscore", 0);
        _difficulty = _store.GetInt("difficulty", 2);
        _env = _store.GetInt("env", 0);
        _sound = _store.GetInt("sound", 1);
        _vibrate = _store.GetInt("vibrate", 1);
        _deckSelected = _store.GetInt("deckSelected", -1);
        _tableSelected = _store.GetInt("tableSelected", -1);
        _selectItem = _store.GetInt("selectItem", 0);
        _buyDeckItems = _store.GetString("buyDeckItems", "");
        _buyTableItems = _store.GetString("buyTableItems", "");
        _userName = _store.GetString("userName", _userName);
        _isNameEnter = _store.GetInt("isNameEnter", 0);
        _buyItem1 = _store.GetInt("buyItem1", 0);
        _buyItem2 = _store.GetInt("buyItem2", 0);
        _buyItem3 = _store.GetInt("buyItem3", 0);
        _buyItem4 = _store.GetInt("buyItem4", 0);
        _buyItem5 = _store.GetInt("buyItem5", 0);
        _buyItem6 = _store.GetInt("buyItem6", 0);
        _buyItem7 = _store.GetInt("buyItem7", 0);
        _buyItem8 = _store.GetInt("buyItem8", 0);
        _buyItem9 = _store.GetInt("buyItem9", 0);
        _buyItem10 = _store.GetInt("buyItem10", 0);
        _buyItem11 = _store.GetInt("buyItem11", 0);
        _buyItem12 = _store.GetInt("buyItem12", 0);
        _buyItem13 = _store.GetInt("buyItem13", 0);
        _buyItem14 = _store.GetInt("buyItem14", 0);
        _buyItem15 = _store.GetInt("buyItem15", 0);
        _buyItem16 = _store.GetInt("buyItem16", 0);
        _buyItem17 = _store.GetInt("buyItem17", 0);
        _buyItem18 = _store.GetInt("buyItem18", 0);
    }

    private void Save()
    {
        _store.SetInt("level", _level);
        _store.SetInt("coins", _coins);
        _store.SetInt("rateUs", _rateUs);
        _store.SetInt("israte", _isRate);
        _store.SetInt("highscore", _highscore);
        _store.SetInt("difficulty", _difficulty);
        _store.SetInt("env", _env);
        _store.SetInt("sound", _sound);
        _store.SetInt("vibrate", _vibrate);
        _store.SetInt("deckSelected", _deckSelected);
        _store.SetInt("tableSelected", _tableSelected);
        _store.SetInt("selectItem", _selectItem);
        _store.SetString("buyDeckItems", _buyDeckItems);
        _store.SetString("buyTableItems", _buyTableItems);
        _store.SetString("userName", _userName);
        _store.SetInt("isNameEnter", _isNameEnter);
        _store.SetInt("buyItem1", _buyItem1);
        _store.SetInt("buyItem2", _buyItem2);
        _store.SetInt("buyItem3", _buyItem3);
        _store.SetInt("buyItem4", _buyItem4);
        _store.SetInt("buyItem5", _buyItem5);
        _store.SetInt("buyItem6", _buyItem6);
        _store.SetInt("buyItem7", _buyItem7);
        _store.SetInt("buyItem8", _buyItem8);
        _store.SetInt("buyItem9", _buyItem9);
        _store.SetInt("buyItem10", _buyItem10);
        _store.SetInt("buyItem11", _buyItem11);
        _store.SetInt("buyItem12", _buyItem12);
        _store.SetInt("buyItem13", _buyItem13);
        _store.SetInt("buyItem14", _buyItem14);
        _store.SetInt("buyItem15", _buyItem15);
        _store.SetInt("buyItem16", _buyItem16);
        _store.SetInt("buyItem17", _buyItem17);
        _store.SetInt("buyItem18", _buyItem18);
        _store.Flush();
    }
}
