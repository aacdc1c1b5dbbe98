using System.Globalization;
using System.Text;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Bench.Robustness;

/// <summary>
/// "profile-writer DATADIR [--count N]": opens the profile store (DATADIR/profile.db) as the game does and changes the
/// profile in a loop through the game's own <see cref="Preferences"/>: the coins go up by one (a save and a flush),
/// then the name becomes "Player#COINS" (another save and flush). After both flushes have returned, and only when
/// the store reports nothing left unflushed, one line "COINS NAME" is written to standard output and flushed, so
/// whoever watches knows what was durable at that moment. The store's own log lines go to standard error. Meant to
/// be killed at any moment (SIGKILL) by a test that then reopens the store; without --count it runs until killed.
/// </summary>
internal static class ProfileWriterCommand
{
    public static int Run(string[] args)
    {
        if (args.Length is not (1 or 3) || (args.Length == 3 && (args[1] != "--count" ||
            !long.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out _))))
        {
            Console.Error.WriteLine("Usage: profile-writer DATADIR [--count N]");
            return 2;
        }

        long count = args.Length == 3 ? long.Parse(args[2], CultureInfo.InvariantCulture) : long.MaxValue;
        var log = new ConsoleLog(Console.Error);
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(Path.Combine(args[0], "profile.db"), log);
        if (store.IsMemoryOnly)
        {
            Console.Error.WriteLine("The profile file could not be used; nothing would be durable.");
            return 1;
        }

        // The profile lives on the frame loop's engine; this thread is that loop.
        var engine = new HeadlessEngine(seed: 1, store);
        engine.Engine.MakeCurrent();
        Preferences profile = Preferences.Instance;

        using Stream stdout = Console.OpenStandardOutput();
        for (long i = 0; i < count; i++)
        {
            profile.Coins = profile.Coins + 1;
            profile.UserName = "Player#" + profile.Coins.ToString(CultureInfo.InvariantCulture);
            if (store.HasUnflushedChanges)
            {
                // A flush that failed keeps its changes for the next one: nothing new is durable, so nothing is said.
                continue;
            }

            stdout.Write(Encoding.UTF8.GetBytes(profile.Coins.ToString(CultureInfo.InvariantCulture) + " " + profile.UserName + "\n"));
            stdout.Flush();
        }

        return 0;
    }
}
