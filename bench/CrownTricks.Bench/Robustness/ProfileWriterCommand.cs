using System.Globalization;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Hosting;

namespace CrownTricks.Bench.Robustness;

/// <summary>
/// "profile-writer DATADIR [--count N]": changes the profile in a loop through the game's own
/// <see cref="Preferences"/>: the coins go up by one (a save and a flush), then the name becomes "Player#COINS"
/// (another save and flush); each durable pair is reported as "COINS NAME" (<see cref="KillableWriter"/>). Meant to
/// be killed at any moment (SIGKILL) by a test that then reopens the store.
/// </summary>
internal static class ProfileWriterCommand
{
    public static int Run(string[] args) => KillableWriter.Run(args, "profile-writer", (store, _) =>
    {
        // The profile lives on the frame loop's engine; this thread is that loop.
        var engine = new HeadlessEngine(seed: 1, store);
        engine.Engine.MakeCurrent();
        Preferences profile = Preferences.Instance;
        return () =>
        {
            profile.Coins = profile.Coins + 1;
            profile.UserName = "Player#" + profile.Coins.ToString(CultureInfo.InvariantCulture);
            return profile.Coins.ToString(CultureInfo.InvariantCulture) + " " + profile.UserName;
        };
    });
}
