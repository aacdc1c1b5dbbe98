using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Profile;

/// <summary>How quickly the table's delays and animations run.</summary>
public enum TableSpeed
{
    Normal = 0,
    Fast = 1,
    Fastest = 2,
}

/// <summary>How long a finished trick stays on the table.</summary>
public enum TrickStay
{
    /// <summary>The cards fly off two seconds after the trick is decided.</summary>
    Normal = 0,

    /// <summary>The table waits for a click or a key before the cards fly off.</summary>
    UntilClick = 1,
}

/// <summary>
/// The player's table and sound settings, beside the profile: each lives under a key of its own in the same store,
/// is saved (and flushed) on every change, takes effect at once and is read back on the next start. The difficulty
/// is the profile's own "difficulty" value (1 Easy, 2 Normal, 3 Expert), reached through <see cref="Preferences"/>.
/// Stored values out of range read as the defaults, which leave the game exactly as it plays without settings.
/// </summary>
public sealed class PlayerSettings
{
    public const string SpeedKey = "settingSpeed";
    public const string TrickStayKey = "settingTrickStay";
    public const string FourColourKey = "settingFourColourDeck";
    public const string AutoPlayKey = "settingAutoPlayForced";
    public const string MusicVolumeKey = "settingMusicVolume";
    public const string EffectsVolumeKey = "settingEffectsVolume";
    public const string FullScreenKey = "settingFullScreen";
    public const string UndoKey = "settingUndo";

    public const int EasyDifficulty = 1;
    public const int NormalDifficulty = 2;
    public const int ExpertDifficulty = 3;

    /// <summary>Every key these settings write.</summary>
    public static readonly IReadOnlyList<string> Keys =
        [SpeedKey, TrickStayKey, FourColourKey, AutoPlayKey, MusicVolumeKey, EffectsVolumeKey, FullScreenKey, UndoKey];

    private readonly Engine _engine;
    private readonly IKeyValueStore _store;

    private PlayerSettings(Engine engine)
    {
        _engine = engine;
        _store = engine.Store;
        ApplyVolumes();
        if (FullScreen)
        {
            Display?.SetFullScreen(true);
        }
    }

    /// <summary>Raised after any setting changed (the table and the panels follow it at once).</summary>
    public event Action? Changed;

    /// <summary>The settings of this engine's process, made (and applied: volumes, full screen) on first use.</summary>
    public static PlayerSettings Instance
    {
        get
        {
            Engine engine = Engine.Current ?? throw new InvalidOperationException("No frame loop is running on this thread.");
            return engine.Singleton(static e => new PlayerSettings(e));
        }
    }

    public TableSpeed Speed
    {
        get => _store.GetInt(SpeedKey, 0) is int v and >= 0 and <= 2 ? (TableSpeed)v : TableSpeed.Normal;
        set => Write(SpeedKey, (int)value);
    }

    /// <summary>The factor on game time at the table: 1, 1.5 or 2.</summary>
    public double SpeedFactor => Speed switch
    {
        TableSpeed.Fast => 1.5,
        TableSpeed.Fastest => 2,
        _ => 1,
    };

    public TrickStay TrickStay
    {
        get => _store.GetInt(TrickStayKey, 0) == 1 ? TrickStay.UntilClick : TrickStay.Normal;
        set => Write(TrickStayKey, (int)value);
    }

    public bool FourColourDeck
    {
        get => _store.GetInt(FourColourKey, 0) == 1;
        set => Write(FourColourKey, value ? 1 : 0);
    }

    public bool AutoPlayForced
    {
        get => _store.GetInt(AutoPlayKey, 0) == 1;
        set => Write(AutoPlayKey, value ? 1 : 0);
    }

    /// <summary>Undo at the table: the user may take back a card (the match then counts as assisted). Off by default.</summary>
    public bool Undo
    {
        get => _store.GetInt(UndoKey, 0) == 1;
        set => Write(UndoKey, value ? 1 : 0);
    }

    /// <summary>Music volume in percent, 0 to 100 (100 by default: the sounds as the game mixes them).</summary>
    public int MusicVolume
    {
        get => Percent(MusicVolumeKey);
        set => Write(MusicVolumeKey, Math.Clamp(value, 0, 100));
    }

    /// <summary>Effects volume in percent, 0 to 100.</summary>
    public int EffectsVolume
    {
        get => Percent(EffectsVolumeKey);
        set => Write(EffectsVolumeKey, Math.Clamp(value, 0, 100));
    }

    public bool FullScreen
    {
        get => _store.GetInt(FullScreenKey, 0) == 1;
        set
        {
            Display?.SetFullScreen(value);
            Write(FullScreenKey, value ? 1 : 0);
        }
    }

    /// <summary>1 Easy, 2 Normal, 3 Expert: the profile's "difficulty" (other stored values read as Normal).</summary>
    public int Difficulty
    {
        get => Preferences.Instance.Difficulty is int d and >= EasyDifficulty and <= ExpertDifficulty ? d : NormalDifficulty;
        set
        {
            Preferences.Instance.Difficulty = Math.Clamp(value, EasyDifficulty, ExpertDifficulty);
            Changed?.Invoke();
        }
    }

    public static string DifficultyName(int difficulty) => difficulty switch
    {
        EasyDifficulty => "Easy",
        ExpertDifficulty => "Expert",
        _ => "Normal",
    };

    public static string SpeedName(TableSpeed speed) => speed switch
    {
        TableSpeed.Fast => "Fast 1.5×",
        TableSpeed.Fastest => "Fastest 2×",
        _ => "Normal",
    };

    private IDisplayMode? Display => _engine.Services.App as IDisplayMode;

    private int Percent(string key) => _store.HasKey(key) ? Math.Clamp(_store.GetInt(key, 100), 0, 100) : 100;

    private void Write(string key, int value)
    {
        _store.SetInt(key, value);
        _store.Flush();
        ApplyVolumes();
        Changed?.Invoke();
    }

    private void ApplyVolumes() => AudioMix.Of(_engine).Set(_engine, MusicVolume / 100f, EffectsVolume / 100f);
}
