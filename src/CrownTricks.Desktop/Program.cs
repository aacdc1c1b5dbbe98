using CrownTricks.Desktop.Hosting;
using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Desktop;

/// <summary>
/// Starts the game in a window, and nothing else; CROWNTRICKS_DATA_DIR chooses the data folder. The measuring
/// tools are a project of their own (bench/CrownTricks.Probes): its <c>play</c> command runs the game through the
/// same <see cref="Run"/>, with another first screen set and its watches attached.
/// </summary>
public static class Program
{
    /// <summary>What the game calls its files: CROWNTRICKS_DATA_DIR moves the data folder, else "CrownTricks" in the user's data folder; the log is "crowntricks.log".</summary>
    public static readonly AppFolderNames FolderNames = new("CROWNTRICKS_DATA_DIR", "CrownTricks", "crowntricks.log");

    /// <summary>The screen set shown at start: the game's menu and table.</summary>
    public const string FirstScreenSet = GameScreens.GamePlay;

    /// <summary>
    /// The pictures the menu shows on a first start (with the name prompt over it), painted from the very start
    /// when the picture cache has no list of its own yet. A test holds it to what the screens show.
    /// </summary>
    internal static readonly string[] FirstStartPictures =
    [
        "bg/1", "ui/button", "ui/button-gold", "ui/button-green", "ui/button-red", "ui/coin", "ui/crown", "ui/panel",
        "ui/panel-light", "ui/play", "ui/shadow", "ui/shop", "ui/sound-on", "ui/vibrate-on", "ui/video", "ui/white",
    ];

    public static int Main() => Run(RegisterGame, FirstScreenSet, frameObservers: []);

    /// <summary>
    /// Runs the game: its data folder, start-up timeline, services and first-start pictures, the screen sets
    /// <paramref name="registerScreenSets"/> registers (<see cref="RegisterGame"/>, and any beside it) with
    /// <paramref name="firstScreenSet"/> shown first, and <paramref name="frameObservers"/> watching the frame loop
    /// (none in the shipped program).
    /// </summary>
    internal static int Run(Action<Engine> registerScreenSets, string firstScreenSet, IReadOnlyList<IFrameObserver> frameObservers)
    {
        NativeHeap.LimitArenas();
        DataPaths paths = DataPaths.FromEnvironment(FolderNames);
        var timeline = new StartupTimeline();
        var options = new DesktopHostOptions
        {
            Paths = paths,
            Timeline = timeline,
            FrameObservers = frameObservers,
            OpenServices = () => OpenServices(paths, timeline),
            FirstPictures = FirstStartPictures,
        };
        return DesktopHost.Run(registerScreenSets, firstScreenSet, options);
    }

    /// <summary>
    /// The log (console and file), the profile, the web client and the link opener. The profile opens while the
    /// log does (the SQLite engine's first use is the slowest step here); its lines wait for the log.
    /// </summary>
    private static DesktopServices OpenServices(DataPaths paths, StartupTimeline timeline)
    {
        var early = new DeferredLog();
        Task<SqliteKeyValueStore> opening = Task.Run(() => SqliteKeyValueStore.Open(paths.ProfilePath, early));
        var fileLog = new FileLog(paths.LogPath);
        var log = new CompositeLog(new ConsoleLog(), fileLog);
        early.Attach(log);
        timeline.Mark("beside it", "log");
        SqliteKeyValueStore store = opening.GetAwaiter().GetResult();
        timeline.Mark("beside it", "profile");
        var http = new HttpTextClient(log);
        return new DesktopServices
        {
            Log = log,
            Store = store,
            Urls = new SystemUrlOpener(log),
            Http = http,
            Owned = [fileLog, store, http],
        };
    }

    /// <summary>The game's own screen set, "gamePlay", with its settings (CROWNTRICKS_DATE_URL may override the date server).</summary>
    internal static void RegisterGame(Engine engine) => GameScreens.Register(engine, GameSettings.FromEnvironment());
}
