/*
 * Plays 50 matches in a row on each of 20 tables, with the tables running in parallel, and
 * collects what went wrong instead of stopping at the first fault. Within a table each match
 * depends on the one before: its result is kept in the store as chooseColor, Restart builds the
 * next table, and that value decides who names trump. The tables share only the failure queue and
 * the counters, which are safe to update from several threads.
 */
using System.Collections.Concurrent;
using CrownTricks.Game.Match;
using Xunit.Abstractions;

namespace CrownTricks.Game.Tests.Match;

public class ManyMatchesTests
{
    private readonly ITestOutputHelper _output;

    public ManyMatchesTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void A_thousand_matches_with_restarts_end_cleanly_and_each_next_trump_chooser_follows_the_last_result()
    {
        const int Hosts = 20;
        const int MatchesPerHost = 50;
        var failures = new ConcurrentQueue<string>();
        int matches = 0;
        int userWins = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        // Each host stays inside one call with its own seed, so no table is touched by two
        // threads. A return ends that host's matches only; the others go on.
        Parallel.For(0, Hosts, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, h =>
        {
            using HeadlessHost host = TableDriver.StartTable(seed: 1000 + h);
            for (int m = 0; m < MatchesPerHost; m++)
            {
                string where = $"host {h} match {m}";
                // Fetched anew for each match, because Restart replaces the controller.
                GameController gc = TableDriver.Controller(host);
                // Read before this match is played, so from the second match on it still holds the
                // previous result.
                int stored = host.Store.GetInt("chooseColor", 0);
                if (m > 0)
                {
                    // The trump choice of this match follows the last result: the user names trump after a win.
                    // (The interstitial that follows Restart holds the game until the player closes it.)
                    if (!TableDriver.AdvanceClosingAds(host, () => gc.trumpsel.SelectSuitsU.activeSelf || gc.trumpsel.SelectSuitsOpp.activeSelf, 30))
                    {
                        failures.Enqueue($"{where}: no trump choice");
                        return;
                    }

                    bool userChooses = gc.trumpsel.SelectSuitsU.activeSelf;
                    if (userChooses != (stored == 1))
                    {
                        failures.Enqueue($"{where}: chooseColor {stored} but user chooses = {userChooses}");
                    }
                }

                if (!TableDriver.PlayToEnd(host))
                {
                    failures.Enqueue($"{where}: never reached the result");
                    return;
                }

                GameScript s = TableDriver.State(host);
                int result = host.Store.GetInt("chooseColor", 0);
                if (s.myTeamTricks + s.oppTeamTricks != 13)
                {
                    failures.Enqueue($"{where}: counts {s.myTeamTricks}+{s.oppTeamTricks}");
                }

                // An odd total of 13 cannot be tied, so the stored value is 1 for a win by the
                // user's team and 2 otherwise.
                if (result != (s.myTeamTricks > s.oppTeamTricks ? 1 : 2))
                {
                    failures.Enqueue($"{where}: chooseColor {result} after {s.myTeamTricks}-{s.oppTeamTricks}");
                }

                if (s.myTeamTricks > s.oppTeamTricks)
                {
                    Interlocked.Increment(ref userWins);
                }

                Interlocked.Increment(ref matches);
                host.Advance(1.5);
                // An open ad has to be closed before Restart is clicked; the loop asks again after
                // each click in case another is open.
                while (TableDriver.OpenAdClose(host) is { } close)
                {
                    host.Click(close);
                }

                if (!host.Click(gc.gamedialog.GameOver.FindChild("Restart")!))
                {
                    failures.Enqueue($"{where}: Restart could not be pressed");
                    return;
                }

                // Gives the restarted table some frames to appear before its controller is looked
                // up.
                host.Advance(0.1);
            }

            if (host.Log.Any(l => l.Contains("*Unexpected Error*", StringComparison.Ordinal)))
            {
                failures.Enqueue($"host {h}: *Unexpected Error* in the log");
            }

            if (host.Engine.ErrorCount != 0)
            {
                failures.Enqueue($"host {h}: {host.Engine.ErrorCount} exceptions: {host.Log.First(l => l.StartsWith("Exception", StringComparison.Ordinal))}");
            }
        });

        _output.WriteLine($"{matches} matches in {watch.Elapsed.TotalSeconds:0.0} s; the user's team won {userWins}");
        Assert.Empty(failures);
        // A host that gave up early leaves the count below 20 × 50 = 1000.
        Assert.Equal(Hosts * MatchesPerHost, matches);
    }
}
