using CrownTricks.Desktop.Diagnostics;
using CrownTricks.Game.Layout;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Desktop;

/// <summary>
/// Starts the game in a window. Other modes: <c>--art-sheet file.png</c> writes every generated picture to one
/// image; <c>--art name file.png</c> writes one; <c>--probe ours|bare|compare</c> measures the window loop (see
/// bench/README.md). CROWNTRICKS_DATA_DIR chooses the data folder and CROWNTRICKS_SCREEN_SET the first screen set.
/// </summary>
public static class Program
{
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

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--art-sheet")
        {
            return ArtSheet.Write(args[1], Console.Out);
        }

        if (args.Length >= 3 && args[0] == "--art")
        {
            return ArtSheet.WriteOne(args[1], args[2], Console.Out);
        }

        if (args.Length >= 1 && args[0] == "--probe")
        {
            return WindowProbe.Run(args);
        }

        DataPaths paths = DataPaths.FromEnvironment();
        var timeline = new StartupTimeline();
        var options = new DesktopHostOptions
        {
            Paths = paths,
            Timeline = timeline,
            OpenServices = () => OpenServices(paths, timeline),
            FirstPictures = FirstStartPictures,
        };
        return DesktopHost.Run(RegisterGame, FirstScreenSet, options);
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
    private static void RegisterGame(Engine engine) => GameScreens.Register(engine, GameSettings.FromEnvironment());
}
