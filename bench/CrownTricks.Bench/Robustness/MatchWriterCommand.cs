using System.Globalization;
using System.Text;
using CrownTricks.Game;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.UI;

namespace CrownTricks.Bench.Robustness;

/// <summary>
/// "match-writer DATADIR [--seed S]": plays matches at the real table, headless and as fast as frames go, on the
/// profile DATADIR/profile.db, the scripted player naming Spades, going on after the opponents' choice and playing
/// its first lit card. A match left in the profile is resumed first (as a player accepting the offer would), so
/// each run goes on from what the last kill left. Every change of the match on record is written to standard
/// output once it is durable: "REC TEXT" with the record's text form, "END N" when a match's result is stored
/// (N: rows in the statistics). Meant to be killed at any moment (SIGKILL) by a test.
/// </summary>
internal static class MatchWriterCommand
{
    public static int Run(string[] args)
    {
        if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "--seed"))
        {
            Console.Error.WriteLine("Usage: match-writer DATADIR [--seed S]");
            return 2;
        }

        int seed = args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Environment.ProcessId;
        var log = new ConsoleLog(Console.Error);
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(Path.Combine(args[0], "profile.db"), log);
        if (store.IsMemoryOnly)
        {
            Console.Error.WriteLine("The profile file could not be used; nothing would be durable.");
            return 1;
        }

        store.SetInt("isNameEnter", 1);
        store.Flush();
        using HeadlessHost host = HeadlessHost.Start("gamePlay", seed, store, null, new GameSettings { AdsEnabled = false });
        using Stream stdout = Console.OpenStandardOutput();
        void Say(string line)
        {
            stdout.Write(Encoding.UTF8.GetBytes(line + "\n"));
            stdout.Flush();
        }

        if (!host.Click("ResumeYes") && !host.Click("PlayBtn"))
        {
            Console.Error.WriteLine("Neither the offer to resume nor the Play button could be pressed.");
            return 1;
        }

        string said = store.GetString(RecordKeeper.StoreKey, "");
        int ended = Game.Profile.MatchStatistics.Read(store, log).Count;
        while (true)
        {
            if (!Act(host))
            {
                host.Frame();
            }

            if (store.HasUnflushedChanges)
            {
                continue;
            }

            string now = store.GetString(RecordKeeper.StoreKey, "");
            if (now != said)
            {
                said = now;
                if (now.Length > 0)
                {
                    Say("REC " + now);
                }
            }

            int rows = Game.Profile.MatchStatistics.Read(store, log).Count;
            if (rows != ended)
            {
                ended = rows;
                Say("END " + rows.ToString(CultureInfo.InvariantCulture));
                host.FindWithTag("GameController")!.GetComponent<GameController>()!.Restart();
            }
        }
    }

    // The scripted player: Spades when asked, Continue after the opponents' choice, the first lit card.
    private static bool Act(HeadlessHost host)
    {
        GameController? gc = host.FindWithTag("GameController")?.GetComponent<GameController>();
        if (gc == null || !gc.gameObject.activeInHierarchy)
        {
            return false;
        }

        if (gc.trumpsel.SelectSuitsU.activeInHierarchy)
        {
            return host.Click(gc.trumpsel.SelectSuitsU.FindChild("Spades")!);
        }

        if (gc.trumpsel.SelectSuitsOpp.activeInHierarchy)
        {
            return host.Click(gc.trumpsel.SelectSuitsOpp.FindChild("Continue")!);
        }

        GameObject? card = gc.UserCards.FirstOrDefault(v => v.GetComponent<Button>() is { interactable: true });
        return card != null && host.Click(card);
    }
}
