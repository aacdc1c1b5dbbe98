using System.Collections.Concurrent;
using System.Diagnostics;
using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Game.Match;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Storage;
using Xunit.Abstractions;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>
/// A thousand whole matches on the real screens with the ads as shipped, played by a scripted user through restarts,
/// returns to the menu, paused and abandoned matches, shop purchases, daily rewards and rewarded videos. After every
/// reload the table is measured at the same point (the frame its three seats exist): the screens' objects must come
/// back to the same number, pending work must not grow, and the managed heap must stay flat.
/// </summary>
[Collection(nameof(LongRunsCollection))]
public sealed class SoakTests
{
    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output)
    {
        _output = output;
    }

    private readonly record struct TableStart(int Host, int Index, string Way, int Screens, int Ads, int Banners, int FullScreen,
        (int Calls, int Routines, int Tweens) Pending);

    [Fact]
    public void A_thousand_matches_through_menu_shop_rewards_and_restarts_leave_no_error_and_no_growth()
    {
        int total = Scale.Get("CROWNTRICKS_SOAK_MATCHES", 1000);
        int hosts = Scale.Hosts(total);
        var failures = new ConcurrentQueue<string>();

        // Every record is kept in arrays made before the first measurement, so the test's own records do not
        // show as growth of the heap.
        var starts = new TableStart[(total * 2) + hosts];
        int startCount = 0;
        var heap = new (int Done, long Bytes)[(total / 10) + 1];
        long[] allocatedPerMatch = new long[total];
        int done = 0;
        int abandoned = 0;
        int rewards = 0, videos = 0, purchases = 0, selections = 0, pauses = 0, menuReturns = 0, restarts = 0;
        var watch = Stopwatch.StartNew();

        HostThreads.Run(hosts, h =>
        {
            var settings = new GameSettings();
            var dates = new SuccessiveDates(new DateOnly(2023, 12, 20));
            using HeadlessHost host = HeadlessHost.Start(GameScreens.GamePlay, 7000 + h, new MemoryKeyValueStore(), dates, settings);
            var user = new SoakUser(host, 7000 + h, settings);
            var random = new Random(h);
            string step = "first start";
            int index = 0;
            try
            {
                user.VisitMenu(firstName: "Soak" + h);
                user.Play();
                string way = "menu";
                // Every host plays until the thousand are done, so all of them are still playing when the last
                // matches are measured.
                for (; Volatile.Read(ref done) < total; index++)
                {
                    step = $"table start {index} (after {way})";
                    user.WaitForTableStart();
                    GameObject? overlay = host.Engine.Find("AdOverlay", includeHidden: true);
                    int slot = Interlocked.Increment(ref startCount) - 1;
                    starts[Math.Min(slot, starts.Length - 1)] = new TableStart(h, index, way, ScreenObjects(host), AdObjects(host),
                        overlay?.FindChild("Banners")?.ChildCount ?? 0, overlay?.FindChild("FullScreen")?.ChildCount ?? 0, host.Engine.PendingWork);
                    CheckLog(host, step);

                    long allocated = GC.GetAllocatedBytesForCurrentThread();
                    int pauseAt = random.Next(5) == 0 ? random.Next(1, 14) : -1;
                    int leaveAt = random.Next(8) == 0 ? random.Next(1, 14) : -1;
                    bool byMenu = random.Next(2) == 0;
                    step = $"match {index} (pause at {pauseAt}, leave at {leaveAt})";
                    if (!user.PlayMatch(pauseAt, leaveAt, byMenu))
                    {
                        Interlocked.Increment(ref abandoned);
                    }
                    else
                    {
                        GameScript s = TableDriver.State(host);
                        if (s.myTeamTricks + s.oppTeamTricks != 13)
                        {
                            failures.Enqueue($"host {h} {step}: counts {s.myTeamTricks}+{s.oppTeamTricks}");
                        }

                        int n = Interlocked.Increment(ref done);
                        if (n <= total)
                        {
                            allocatedPerMatch[n - 1] = GC.GetAllocatedBytesForCurrentThread() - allocated;
                        }

                        if (n % 10 == 0 && n <= total)
                        {
                            heap[(n / 10) - 1] = (n, GC.GetTotalMemory(forceFullCollection: true));
                        }

                        step = $"leaving match {index}";
                        user.LeaveResult(byMenu);
                    }

                    CheckLog(host, step);
                    if (byMenu)
                    {
                        Interlocked.Increment(ref menuReturns);
                        step = $"menu after match {index}";
                        host.Frame();
                        user.VisitMenu(firstName: null);
                        user.Play();
                        way = "menu";
                    }
                    else
                    {
                        Interlocked.Increment(ref restarts);
                        way = "restart";
                    }
                }
            }
            catch (SoakFailure e)
            {
                failures.Enqueue($"host {h} at {step}: {e.Message}");
            }

            CheckLog(host, "the end");
            Interlocked.Add(ref rewards, user.Rewards);
            Interlocked.Add(ref videos, user.Videos);
            Interlocked.Add(ref purchases, user.Purchases);
            Interlocked.Add(ref selections, user.Selections);
            Interlocked.Add(ref pauses, user.Pauses);

            void CheckLog(HeadlessHost host, string where)
            {
                IReadOnlyList<string> lines = host.Log;
                if (host.Engine.ErrorCount != 0)
                {
                    failures.Enqueue($"host {h} at {where}: {host.Engine.ErrorCount} exceptions: {lines.FirstOrDefault(l => l.StartsWith("Exception", StringComparison.Ordinal))}");
                    throw new SoakFailure("exceptions in the log");
                }

                if (lines.Any(l => l.Contains("*Unexpected Error*", StringComparison.Ordinal)))
                {
                    failures.Enqueue($"host {h} at {where}: *Unexpected Error* in the log");
                    throw new SoakFailure("*Unexpected Error*");
                }

                // What the host records for tests (log lines, sounds, vibrations) was read: it keeps only what comes next,
                // so the heap measures the game and not the record of it.
                host.TimedLog.Clear();
                host.Audio.Clear();
                host.Device.ClearVibrations();
            }
        });

        watch.Stop();
        TableStart[] all = starts.Take(Math.Min(startCount, starts.Length)).OrderBy(s => s.Host).ThenBy(s => s.Index).ToArray();
        (int Done, long Bytes)[] samples = heap.Where(s => s.Done > 0).ToArray();
        int window = Math.Min(100, total / 2);
        double firstHeap = samples.Where(s => s.Done <= window).Select(s => (double)s.Bytes).DefaultIfEmpty(double.NaN).Average();
        double lastHeap = samples.Where(s => s.Done > total - window).Select(s => (double)s.Bytes).DefaultIfEmpty(double.NaN).Average();
        double firstAlloc = allocatedPerMatch.Take(window).Average();
        double lastAlloc = allocatedPerMatch.Skip(total - window).Average();

        _output.WriteLine($"{done} whole matches and {abandoned} abandoned on {hosts} hosts in {watch.Elapsed.TotalSeconds:0.0} s");
        _output.WriteLine($"{restarts} restarts, {menuReturns} returns to the menu, {pauses} pauses, {rewards} daily rewards, {videos} videos, {purchases} purchases, {selections} selections");
        foreach (IGrouping<string, TableStart> way in all.GroupBy(s => s.Way))
        {
            _output.WriteLine($"table starts after {way.Key}: {way.Count()}; screen objects {Spread(way.Select(s => s.Screens))}; ad objects {Spread(way.Select(s => s.Ads))} (banners {Spread(way.Select(s => s.Banners))}, full-screen ads {Spread(way.Select(s => s.FullScreen))}); " +
                $"pending calls {Spread(way.Select(s => s.Pending.Calls))}, routines {Spread(way.Select(s => s.Pending.Routines))}, tweens {Spread(way.Select(s => s.Pending.Tweens))}");
        }

        _output.WriteLine($"managed heap after a full collection: first {window} matches {firstHeap / 1e6:0.00} MB, last {window} {lastHeap / 1e6:0.00} MB ({samples.Length} samples)");
        _output.WriteLine("heap by tenths of the run: " + string.Join(", ", Enumerable.Range(1, 10)
            .Select(t => samples.Where(x => x.Done <= t * total / 10).Select(x => x.Bytes).DefaultIfEmpty(0).Last() / 1e6)
            .Select(mb => mb.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))) + " MB");
        _output.WriteLine($"allocated on the frame loop's thread per match: first {window} {firstAlloc / 1e6:0.00} MB, last {window} {lastAlloc / 1e6:0.00} MB");

        Assert.Empty(failures);
        Assert.True(done >= total, $"only {done} of {total} matches were played");

        // The same point of every table start: the same screens, whichever way the table was reached.
        Assert.Single(all.Select(s => s.Screens).Distinct());
        foreach (IGrouping<string, TableStart> way in all.GroupBy(s => s.Way))
        {
            Assert.Single(way.Select(s => s.Pending).Distinct());
        }

        // The ads' own objects vary with the network's timing (a banner loading, an interstitial opening over the new
        // table) but never pile up: two banners at most, one full-screen ad at most.
        Assert.InRange(all.Max(s => s.Banners), 0, 2);
        Assert.InRange(all.Max(s => s.FullScreen), 0, 1);

        // Flat: a leak of one table per reload (its 623 objects) would add hundreds of megabytes, a leaked handler
        // or list entry per match a megabyte or more; the noise of the samples is a few hundred kilobytes.
        Assert.True(lastHeap < (firstHeap * 1.1) + 1e6, $"the heap grew from {firstHeap / 1e6:0.00} MB to {lastHeap / 1e6:0.00} MB");
        Assert.True(lastAlloc < firstAlloc * 1.25, $"allocation per match grew from {firstAlloc / 1e6:0.00} MB to {lastAlloc / 1e6:0.00} MB");
    }

    private static string Spread(IEnumerable<int> values)
    {
        int[] v = values.ToArray();
        return v.Min() == v.Max() ? v[0].ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{v.Min()}..{v.Max()}";
    }

    /// <summary>Objects of the screens: everything but the ad overlay and the ad object, which have their own life.</summary>
    private static int ScreenObjects(HeadlessHost host) => host.Engine.CountObjects() - AdObjects(host);

    private static int AdObjects(HeadlessHost host) => Count(host.Engine.Find("AdOverlay", includeHidden: true)) + Count(host.Engine.Find("Ads", includeHidden: true));

    private static int Count(GameObject? o)
    {
        if (o == null)
        {
            return 0;
        }

        int n = 1;
        foreach (GameObject c in o.Children)
        {
            n += Count(c);
        }

        return n;
    }
}
