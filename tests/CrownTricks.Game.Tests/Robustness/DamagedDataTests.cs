using System.Numerics;
using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>
/// The whole game on a data folder in a bad state, with the real SQLite store opened on it as the game opens it:
/// the menu must come up and work (the name, the sound switch, a purchase), what could be saved must be in the file
/// afterwards, a damaged file must be kept beside the new one, and the log must say what happened. The same for a
/// log file that cannot be written.
/// </summary>
/// <remarks>
/// The tests run as root on CI, where file modes hold nobody back; a file or folder marked immutable (chattr +i)
/// holds root back too, so "read-only" is tested both ways: by mode (skipped when the user ignores modes) and by
/// the immutable mark (skipped where the file system or the user cannot set it).
/// </remarks>
public sealed class DamagedDataTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly ImmutableFiles _immutable = new();

    private string Folder => _temp.Path;

    private string ProfilePath => Path.Combine(Folder, "profile.db");

    public void Dispose()
    {
        // The immutable marks first: the folder's removal restores the modes, but cannot lift a mark.
        _immutable.Dispose();
        _temp.Dispose();
    }

    public static TheoryData<string> SetAside =>
    [
        "truncated",
        "random bytes",
        "another application's database",
        "a folder in its place",
    ];

    [Theory]
    [MemberData(nameof(SetAside))]
    public void A_damaged_profile_is_kept_beside_and_the_game_starts_from_defaults_and_saves_again(string damage)
    {
        Damage(damage);
        byte[]? original = File.Exists(ProfilePath) ? File.ReadAllBytes(ProfilePath) : null;

        var log = new MemoryLog();
        PlayTheMenu(log, expectSaved: true);

        string kept = Assert.Single(Directory.GetFileSystemEntries(Folder, "profile.db.corrupt-*"),
            p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal));
        if (original != null)
        {
            Assert.Equal(original, File.ReadAllBytes(kept));
        }
        else
        {
            Assert.True(Directory.Exists(kept));
        }

        string line = Assert.Single(log.Lines, l => l.Contains("could not be used", StringComparison.Ordinal));
        Assert.Contains("kept as " + kept, line, StringComparison.Ordinal);
        Assert.Contains("the game starts from defaults", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("zero length")]
    [InlineData("no file")]
    [InlineData("no folder")]
    public void An_empty_or_missing_profile_is_a_first_start_and_is_saved(string state)
    {
        string folder = Folder;
        if (state == "zero length")
        {
            File.WriteAllBytes(ProfilePath, []);
        }
        else if (state == "no folder")
        {
            folder = Path.Combine(Folder, "not", "there", "yet");
        }

        var log = new MemoryLog();
        PlayTheMenu(log, expectSaved: true, folder);

        // Nothing was lost, so nothing is set aside; an empty file is what a first start leaves if it is stopped
        // before its first save.
        Assert.Empty(Directory.GetFileSystemEntries(Folder, "*.corrupt-*", SearchOption.AllDirectories));
        Assert.Empty(log.Lines);
    }

    [SkippableFact]
    public void A_file_the_user_may_only_read_by_its_mode_is_kept_beside()
    {
        WriteGoodProfile();
        File.SetUnixFileMode(ProfilePath, UnixFileMode.UserRead);
        Skip.If(ImmutableFiles.Writable(ProfilePath), "this user (root) is not held back by file modes; the immutable cases stand in");

        var log = new MemoryLog();
        PlayTheMenu(log, expectSaved: true, coins: 777);

        Assert.Contains(log.Lines, l => l.Contains("it is read-only", StringComparison.Ordinal) && l.Contains("kept as", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("carried over into the new file", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void An_immutable_file_cannot_be_moved_aside_so_the_game_plays_its_profile_from_memory_and_leaves_it_as_it_was()
    {
        WriteGoodProfile();
        byte[] original = File.ReadAllBytes(ProfilePath);
        _immutable.Mark(ProfilePath);

        var log = new MemoryLog();
        PlayTheMenu(log, expectSaved: false, coins: 777);

        Assert.Equal(original, File.ReadAllBytes(ProfilePath));
        Assert.Contains(log.Lines, l => l.Contains("it is read-only", StringComparison.Ordinal) &&
            l.Contains("cannot be moved aside", StringComparison.Ordinal) && l.Contains("kept in memory only", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_good_profile_in_an_immutable_folder_is_read_and_the_game_plays_it_from_memory()
    {
        WriteGoodProfile();
        _immutable.Mark(Folder);

        var log = new MemoryLog();
        PlayTheMenu(log, expectSaved: false, coins: 777);

        Assert.Contains(log.Lines, l => l.Contains("kept in memory only", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("carried over, in memory only", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a folder in place of the log file")]
    [InlineData("a plain file in place of its folder")]
    public void A_log_file_that_cannot_be_written_falls_back_and_the_game_runs(string state)
    {
        string logPath = Path.Combine(Folder, "crowntricks.log");
        if (state == "a folder in place of the log file")
        {
            Directory.CreateDirectory(logPath);
        }
        else
        {
            File.WriteAllText(Path.Combine(Folder, "logs"), "not a folder");
            logPath = Path.Combine(Folder, "logs", "crowntricks.log");
        }

        RunWithFileLog(logPath);
    }

    [SkippableFact]
    public void An_immutable_log_file_falls_back_and_the_game_runs()
    {
        string logPath = Path.Combine(Folder, "crowntricks.log");
        File.WriteAllText(logPath, "an older session\n");
        _immutable.Mark(logPath);

        RunWithFileLog(logPath);
        Assert.Equal("an older session\n", File.ReadAllText(logPath));
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (the test's folder unless given) and plays the menu: the name
    /// prompt of a fresh profile (the field holds "Player", the player types "Ada" after it), the sound switch, a deck
    /// bought for 50 of the 150 coins, then Play. Closes the game and, when <paramref name="expectSaved"/>, reads the
    /// file back.
    /// </summary>
    private void PlayTheMenu(MemoryLog log, bool expectSaved, string? folder = null, int coins = 150)
    {
        string path = Path.Combine(folder ?? Folder, "profile.db");
        using (SqliteKeyValueStore store = SqliteKeyValueStore.Open(path, log))
        {
            Assert.Equal(!expectSaved, store.IsMemoryOnly);
            using HeadlessHost host = HeadlessHost.Start(GameScreens.GamePlay, 3, store, new RecordingHttpTextClient(), null);
            GameObject menu = host.Find("MenuCanvas")!;
            Assert.True(menu.FindInChildren("NamePopup")!.activeSelf, "a fresh profile asks for the name");
            host.Type("Ada");
            Assert.True(host.Click(menu.FindInChildren("NameOk")!));
            Assert.Equal(coins, Preferences.Instance.Coins);
            Assert.True(host.Click(menu.FindInChildren("SoundBtn")!));
            Assert.True(host.Click(menu.FindInChildren("ShopBtn")!));
            Assert.True(host.Click(menu.FindInChildren("Deck1")!.FindChild("Buy")!));
            Assert.Equal(coins - 50, Preferences.Instance.Coins);
            Assert.Equal((coins - 50).ToString(System.Globalization.CultureInfo.InvariantCulture), menu.FindInChildren("Coins")!.GetComponent<Platform.UI.Label>()!.text);
            Assert.True(host.Click(menu.FindInChildren("ShopPlay")!));
            Assert.True(host.AdvanceUntil(() => host.FindWithTag("comp3") != null, 5), "the table starts");
            Assert.Equal(0, host.Engine.ErrorCount);
        }

        if (!expectSaved)
        {
            return;
        }

        using SqliteKeyValueStore reopened = SqliteKeyValueStore.Open(path, new MemoryLog());
        Assert.False(reopened.IsMemoryOnly);
        Assert.Equal(
            (coins - 50, 0, 1, "1", (coins == 150 ? "Player" : "Kept") + "Ada", 1),
            (reopened.GetInt("coins"), reopened.GetInt("sound", -1), reopened.GetInt("deckSelected"), reopened.GetString("buyDeckItems"),
                reopened.GetString("userName"), reopened.GetInt("isNameEnter")));
    }

    /// <summary>The game's screens on an engine whose only log is a <see cref="FileLog"/> at <paramref name="logPath"/>.</summary>
    private static void RunWithFileLog(string logPath)
    {
        var fallback = new StringWriter();
        using var fileLog = new FileLog(logPath, fallback: fallback);
        var engine = new Engine(new EngineServices
        {
            Log = fileLog,
            Store = new MemoryKeyValueStore(),
            Random = new SystemRandomSource(5),
        });
        engine.MakeCurrent();
        GameScreens.Register(engine, new GameSettings());
        engine.LoadScreenSet(GameScreens.GamePlay);
        for (int i = 0; i < 30; i++)
        {
            engine.Step(1.0 / 60);
        }

        // Play, pressed as a player would, opens the table; its first lines go to the log.
        engine.Find("MenuCanvas")!.FindInChildren("NamePopup")!.SetActive(false);
        ClickAt(engine, engine.Find("MenuCanvas")!.FindInChildren("PlayBtn")!);
        for (int i = 0; i < 60 * 5; i++)
        {
            engine.Step(1.0 / 60);
        }

        Assert.True(engine.Find("GamePlay")!.activeSelf);
        Assert.NotNull(engine.FindWithTag("comp3"));
        Assert.Equal(0, engine.ErrorCount);
        Assert.True(fileLog.IsFallingBack);
        string said = fallback.ToString();
        Assert.Contains($"The log file {logPath} cannot be written", said, StringComparison.Ordinal);
        Assert.Contains("Show Inter", said, StringComparison.Ordinal);
    }

    private static void ClickAt(Engine engine, GameObject target)
    {
        engine.ApplyLayouts();
        var p = new Vector2(target.Position.X, target.Position.Y);
        engine.Input.Enqueue(new InputEvent(InputKind.PointerDown, p));
        engine.Input.Enqueue(new InputEvent(InputKind.PointerUp, p));
        engine.Step(1.0 / 60);
    }

    private void WriteGoodProfile()
    {
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(ProfilePath, new MemoryLog());
        store.SetInt("coins", 777);
        store.SetString("userName", "Kept");
        store.SetInt("isNameEnter", 0);
    }

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "truncated":
            {
                using (SqliteKeyValueStore store = SqliteKeyValueStore.Open(ProfilePath, new MemoryLog()))
                {
                    for (int i = 0; i < 400; i++)
                    {
                        store.SetString("key" + i, new string('x', 40));
                    }

                    store.SetInt("coins", 777);
                }

                byte[] whole = File.ReadAllBytes(ProfilePath);
                Assert.True(whole.Length > 16_384, "the profile spans several pages");
                File.WriteAllBytes(ProfilePath, whole[..(whole.Length / 2)]);
                break;
            }

            case "random bytes":
                File.WriteAllBytes(ProfilePath, RandomBytes(12_000));
                break;
            case "another application's database":
            {
                using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ProfilePath, Pooling = false }.ToString());
                other.Open();
                using SqliteCommand create = other.CreateCommand();
                create.CommandText = "CREATE TABLE contacts (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO contacts (name) VALUES ('someone')";
                create.ExecuteNonQuery();
                break;
            }

            case "a folder in its place":
                Directory.CreateDirectory(Path.Combine(ProfilePath, "inside"));
                break;
        }
    }

    private static byte[] RandomBytes(int n)
    {
        byte[] bytes = new byte[n];
        new Random(n).NextBytes(bytes);
        return bytes;
    }
}
