/*
 * Plays many seeded matches on plain threads and prints how the teams fared. Run parses the
 * options, Simulate gives every thread its own SimulationStats and adds them up after all threads
 * have been joined, and Print turns the sum into shares and averages. The threads share no
 * counters while they play, so no locks are needed. A series stays on one thread, because each of
 * its matches starts from the result stored by the one before.
 */
using System.Diagnostics;
using System.Globalization;
using CrownTricks.Core;
using CrownTricks.Core.Simulation;
using CrownTricks.Bench.Shared;

namespace CrownTricks.Bench.Core;

/// <summary>
/// "simulate N [--threads K] [--seed S]": plays N headless matches and prints the team results, the speed and how
/// the piles of tricks were claimed. Matches are played in series of <see cref="SeriesLength"/>: the first of a
/// series starts with no stored result ("chooseColor" 0), every later one from the result of the match before, as
/// a player who keeps playing would. Match i uses the seed mixed from S and i, so the figures do not depend on the
/// number of threads.
/// </summary>
internal static class SimulateCommand
{
    /// <summary>
    /// Changing this changes the figures for a given seed, because it decides which matches start
    /// with no stored result.
    /// </summary>
    public const int SeriesLength = 10;

    public static int Run(string[] args)
    {
        if (!TryParse(args, out long matches, out int threads, out ulong seed))
        {
            Console.Error.WriteLine("Usage: simulate N [--threads K|all] [--seed S]");
            return 2;
        }

        SimulationStats total = Simulate(matches, threads, seed, out TimeSpan elapsed);
        Print(total, threads, elapsed);
        return 0;
    }

    /// <summary>
    /// Needs at least one thread. The elapsed time runs from just before the first start to the
    /// last join, so creating the threads is left out.
    /// </summary>
    public static SimulationStats Simulate(long matches, int threads, ulong seed, out TimeSpan elapsed)
    {
        // Rounds up so that a short last series is played too: 25 matches give (25 + 9) / 10 = 3
        // series.
        long series = (matches + SeriesLength - 1) / SeriesLength;
        var perThread = new SimulationStats[threads];
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // The lambda runs later and a for loop has a single t for all its rounds, so each
            // thread needs its own copy.
            int index = t;
            perThread[index] = new SimulationStats();
            workers[index] = new Thread(() => PlaySeries(index, threads, series, matches, seed, perThread[index]))
            {
                IsBackground = true,
                Name = $"simulate-{index}",
            };
        }

        var clock = Stopwatch.StartNew();
        foreach (Thread worker in workers)
        {
            worker.Start();
        }

        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        elapsed = clock.Elapsed;
        var total = new SimulationStats();
        // Reading the parts is sound only after the joins above, when no thread writes to them any
        // more.
        foreach (SimulationStats part in perThread)
        {
            total.Add(part);
        }

        return total;
    }

    /// <summary>
    /// Takes every threads-th series: with 4 threads, thread 1 plays series 1, 5, 9 and so on. A
    /// match's seed and starting value do not depend on which thread plays it, and the counts are
    /// sums, so the split leaves the totals unchanged.
    /// </summary>
    private static void PlaySeries(int thread, int threads, long series, long matches, ulong seed, SimulationStats stats)
    {
        // One record serves all matches of the thread, so Count and StoredChooseColor must be read
        // before the next Play fills it again.
        var record = new MatchRecord();
        for (long s = thread; s < series; s += threads)
        {
            int chooseColor = 0;
            long first = s * SeriesLength;
            // Cuts the last series short: with 25 matches, series 2 runs from 20 up to but not
            // including 25.
            long end = Math.Min(first + SeriesLength, matches);
            for (long match = first; match < end; match++)
            {
                MatchSimulator.Play(SplitMix64(seed + (ulong)match), chooseColor, record);
                stats.Count(record);
                chooseColor = record.StoredChooseColor;
            }
        }
    }

    /// <summary>
    /// Divides by the number of matches throughout, which TryParse keeps at 1 or more.
    /// </summary>
    private static void Print(SimulationStats stats, int threads, TimeSpan elapsed)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        double seconds = elapsed.TotalSeconds;
        // The last figure is thread time, not wall time: 1,000,000 matches in 2 s on 4 threads
        // cost 2 * 1e6 * 4 / 1,000,000 = 8 µs each.
        Console.WriteLine(string.Format(inv, "Matches: {0:N0} on {1} thread{2} in {3:F3} s: {4:N0} matches/s ({5:F2} µs per match per thread)",
            stats.Matches, threads, threads == 1 ? "" : "s", seconds, stats.Matches / seconds, seconds * 1e6 * threads / stats.Matches));
        Console.WriteLine(string.Format(inv, "YOUR TEAM won: {0:N0} ({1:P1})   OPPONENT TEAM won: {2:N0} ({3:P1})",
            stats.UserTeamWins, (double)stats.UserTeamWins / stats.Matches, stats.OpponentWins, (double)stats.OpponentWins / stats.Matches));
        Console.WriteLine(string.Format(inv, "Trump named by the user: {0:N0}   by the opponents: {1:N0}", stats.UserChose, stats.OpponentsChose));

        Console.WriteLine("Tricks of the user's team per match:");
        for (int tricks = 0; tricks <= 13; tricks++)
        {
            Console.WriteLine(string.Format(inv, "  {0,2}: {1,12:N0} ({2:P2})", tricks, stats.UserTricks[tricks], (double)stats.UserTricks[tricks] / stats.Matches));
        }

        Console.WriteLine(string.Format(inv, "Pile claims per match (average {0:F3}):", (double)stats.Claims / stats.Matches));
        for (int claims = 1; claims < stats.ClaimsPerMatch.Length; claims++)
        {
            if (stats.ClaimsPerMatch[claims] > 0)
            {
                Console.WriteLine(string.Format(inv, "  {0,2} claim{1}: {2,12:N0} ({3:P2})", claims, claims == 1 ? " " : "s", stats.ClaimsPerMatch[claims], (double)stats.ClaimsPerMatch[claims] / stats.Matches));
            }
        }

        Console.WriteLine("Claims by trick (share of matches with a claim at that trick, average tricks claimed):");
        for (int trick = 5; trick <= 13; trick++)
        {
            // A match can have several claims, so these shares may add up to more than 100 %. A
            // trick with no claims prints an average of 0 instead of dividing by zero.
            long count = stats.ClaimsByTrick[trick];
            Console.WriteLine(string.Format(inv, "  trick {0,2}: {1,12:N0} ({2:P2}), {3:F2} tricks",
                trick, count, (double)count / stats.Matches, count == 0 ? 0 : (double)stats.TricksByTrick[trick] / count));
        }
    }

    /// <summary>
    /// The out values start at the defaults, and the caller may use them only when the result is
    /// true.
    /// </summary>
    private static bool TryParse(string[] args, out long matches, out int threads, out ulong seed)
    {
        matches = 0;
        threads = 1;
        seed = 1;
        CommandOptions? o = CommandOptions.Parse(args, words: 1, required: 1, valued: ["--threads", "--seed"]);
        if (o == null || !CommandOptions.TryNumber(o.Words[0], 1, out matches))
        {
            return false;
        }

        string k = o.Text("--threads", "1");
        if (k == "all")
        {
            threads = Environment.ProcessorCount;
        }
        else if (CommandOptions.TryNumber(k, 1, out long t) && t <= int.MaxValue)
        {
            threads = (int)t;
        }
        else
        {
            return false;
        }

        // Without --seed the default of 1 stands; a seed that does not parse makes the whole
        // command line invalid.
        return !o.Given("--seed") || ulong.TryParse(o.Text("--seed", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed);
    }

    /// <summary>
    /// Spreads neighbouring inputs such as seed + 1 and seed + 2 far apart. The sums and products
    /// wrap at 64 bits, and each step can be undone, so different inputs never give the same seed.
    /// </summary>
    private static ulong SplitMix64(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }
}

/// <summary>Counts over many matches; one per thread, added up at the end.</summary>
internal sealed class SimulationStats
{
    public long Matches { get; private set; }

    public long UserTeamWins { get; private set; }

    public long OpponentWins { get; private set; }

    public long UserChose { get; private set; }

    public long OpponentsChose { get; private set; }

    public long Claims { get; private set; }

    /// <summary>
    /// Indexed by tricks won, 0 to 13, hence 14 entries; the three arrays below have the same
    /// length, which Add's single loop relies on.
    /// </summary>
    public long[] UserTricks { get; } = new long[14];

    public long[] ClaimsPerMatch { get; } = new long[14];

    public long[] ClaimsByTrick { get; } = new long[14];

    /// <summary>
    /// Sum of the tricks claimed at each trick number; divided by ClaimsByTrick it gives the
    /// average that Print shows.
    /// </summary>
    public long[] TricksByTrick { get; } = new long[14];

    public void Count(MatchRecord record)
    {
        Matches++;
        // Thirteen tricks cannot be shared equally, so a user's team without more tricks has lost.
        if (record.MyTeamTricks > record.OppTeamTricks)
        {
            UserTeamWins++;
        }
        else
        {
            OpponentWins++;
        }

        if (record.Chooser == TrumpChooser.User)
        {
            UserChose++;
        }
        else
        {
            OpponentsChose++;
        }

        UserTricks[record.MyTeamTricks]++;
        ClaimsPerMatch[record.ClaimCount]++;
        Claims += record.ClaimCount;
        foreach (PileClaim claim in record.Claims)
        {
            // A claim of 3 tricks at trick 7 adds 1 to ClaimsByTrick[7] and 3 to TricksByTrick[7].
            ClaimsByTrick[claim.Trick]++;
            TricksByTrick[claim.Trick] += claim.Tricks;
        }
    }

    /// <summary>
    /// A counter added to this class must be summed here as well, or the total leaves it at zero.
    /// </summary>
    public void Add(SimulationStats other)
    {
        Matches += other.Matches;
        UserTeamWins += other.UserTeamWins;
        OpponentWins += other.OpponentWins;
        UserChose += other.UserChose;
        OpponentsChose += other.OpponentsChose;
        Claims += other.Claims;
        for (int i = 0; i < 14; i++)
        {
            UserTricks[i] += other.UserTricks[i];
            ClaimsPerMatch[i] += other.ClaimsPerMatch[i];
            ClaimsByTrick[i] += other.ClaimsByTrick[i];
            TricksByTrick[i] += other.TricksByTrick[i];
        }
    }
}
