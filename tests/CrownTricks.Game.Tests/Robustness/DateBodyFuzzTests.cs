using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using CrownTricks.Game.Common;
using CrownTricks.Game.Tests.Menu;
using CrownTricks.Game.Tests.Reward;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;
using Xunit.Abstractions;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>
/// Ten thousand random and hostile bodies from real date servers on 127.0.0.1, read by the game's real HTTP client,
/// each on a fresh load of the menu against a stored last-reward date: the game must never fail, and must grant the
/// reward exactly when the rule below gives one. The rule is written here on its own, from the game's rules, not
/// from the component's code.
/// </summary>
[Collection(nameof(LongRunsCollection))]
public sealed class DateBodyFuzzTests
{
    private readonly ITestOutputHelper _output;

    public DateBodyFuzzTests(ITestOutputHelper output)
    {
        _output = output;
    }

    private enum Decision
    {
        /// <summary>Shorter than ten characters: the check ends, nothing is said, stored or shown.</summary>
        Nothing,

        NoReward,
        Reward,
    }

    /// <summary>
    /// The rule: the first ten characters are the date; characters 0–3 the year, 5–6 the month, 8–9 the day, each an
    /// integer (white space around it and a leading sign allowed, invariant culture), 0 when it does not parse. The
    /// reward is due when the year is greater than the stored one; otherwise when the month is; otherwise when the
    /// day is. Equal dates never give one.
    /// </summary>
    private static (Decision Decision, int Year, int Month, int Day) Rule(string text, int storedYear, int storedMonth, int storedDay)
    {
        if (text.Length < 10)
        {
            return (Decision.Nothing, 0, 0, 0);
        }

        int year = Part(text.Substring(0, 4));
        int month = Part(text.Substring(5, 2));
        int day = Part(text.Substring(8, 2));
        Decision decision;
        if (year > storedYear)
        {
            decision = Decision.Reward;
        }
        else if (month > storedMonth)
        {
            decision = Decision.Reward;
        }
        else if (day > storedDay)
        {
            decision = Decision.Reward;
        }
        else
        {
            decision = Decision.NoReward;
        }

        return (decision, year, month, day);

        static int Part(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    /// <summary>What the body is as text once received: UTF-8, a leading byte order mark dropped, bad bytes as U+FFFD, cut after 64 KiB.</summary>
    private static string Received(byte[] body)
    {
        ReadOnlySpan<byte> bytes = body;
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        return Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, HttpTextClient.DefaultMaxBodyBytes)]);
    }

    [Fact]
    public async Task Ten_thousand_hostile_date_bodies_never_fail_and_reward_exactly_where_the_rule_gives_one()
    {
        int total = Scale.Get("CROWNTRICKS_DATE_BODIES", 10_000);
        int hosts = Scale.Hosts(total);
        var mismatches = new ConcurrentQueue<string>();
        var counts = new ConcurrentDictionary<string, int>();
        int checks = 0;
        var watch = Stopwatch.StartNew();

        var servers = new LoopbackHttpServer[hosts];
        var bodies = new byte[hosts][];
        for (int h = 0; h < hosts; h++)
        {
            int slot = h;
            servers[h] = LoopbackHttpServer.AnsweringBytes(() => Volatile.Read(ref bodies[slot])!);
        }

        try
        {
            HostThreads.Run(hosts, h =>
            {
                var random = new Random(9100 + h);
                using var client = new HttpTextClient { Timeout = TimeSpan.FromSeconds(10) };
                var host = new MenuHost(MenuHost.NameEntered, http: client, settings: new GameSettings { DateBaseUrl = servers[h].BaseUrl });
                int share = (total / hosts) + (h < total % hosts ? 1 : 0);
                for (int i = 0; i < share; i++)
                {
                    (string kind, byte[] body) = HostileBody(random);
                    string text = Received(body);
                    (int Y, int M, int D)? stored = StoredDate(random, text);
                    IKeyValueStore store = host.Store;
                    if (stored is { } s)
                    {
                        store.SetInt("year", s.Y);
                        store.SetInt("month", s.M);
                        store.SetInt("day", s.D);
                    }
                    else
                    {
                        store.DeleteKey("year");
                        store.DeleteKey("month");
                        store.DeleteKey("day");
                    }

                    (Decision expected, int y, int m, int d) = Rule(text, stored?.Y ?? 0, stored?.M ?? 0, stored?.D ?? 0);
                    Volatile.Write(ref bodies[h], body);
                    host.Headless.TimedLog.Clear();
                    host.Reload();
                    string? problem = RunCheck(host, out string seen);

                    bool popup = host.Refs.RewardPopup.activeSelf;
                    bool noReward = host.Log.Contains("No Reward");
                    (int, int, int)? after = store.HasKey("year") ? (store.GetInt("year"), store.GetInt("month"), store.GetInt("day")) : null;
                    (int, int, int)? expectedAfter = expected == Decision.Reward ? (y, m, d) : stored;
                    Decision actual = popup ? Decision.Reward : noReward ? Decision.NoReward : Decision.Nothing;
                    string message = host.Refs.RewardPopup.GetChild(0).GetChild(1).GetComponent<Platform.UI.Label>()!.text;
                    // A body cut by the client may end in a character the cut split (dropped there, not here).
                    bool cut = body.Length > HttpTextClient.DefaultMaxBodyBytes;
                    bool sameText = cut ? seen.Length >= 10 && seen[..10] == text[..10] : seen == text;
                    if (problem != null || actual != expected || !Equals(after, expectedAfter) || !sameText ||
                        (popup && message != "You Got 50 Coins Reward !") || (popup && noReward) || host.Engine.ErrorCount != 0)
                    {
                        mismatches.Enqueue($"host {h} body {i} ({kind}) {Show(text)} stored {stored?.ToString() ?? "none"}: expected {expected} {expectedAfter}, " +
                            $"got {actual} {after?.ToString() ?? "none"}{(!sameText ? $", received {Show(seen)}" : "")}{(problem != null ? ", " + problem : "")}, errors {host.Engine.ErrorCount}");
                        if (host.Engine.ErrorCount != 0 || problem != null)
                        {
                            return;
                        }
                    }

                    counts.AddOrUpdate($"{kind} -> {expected}", 1, (_, c) => c + 1);
                    Interlocked.Increment(ref checks);
                }
            });
        }
        finally
        {
            foreach (LoopbackHttpServer s in servers)
            {
                await s.DisposeAsync();
            }
        }

        _output.WriteLine($"{checks} bodies on {hosts} hosts in {watch.Elapsed.TotalSeconds:0.0} s; mismatches {mismatches.Count}");
        foreach ((string key, int n) in counts.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            _output.WriteLine($"  {key}: {n}");
        }

        foreach (string m in mismatches.Take(20))
        {
            _output.WriteLine(m);
        }

        Assert.Empty(mismatches);
        Assert.Equal(total, checks);
    }

    /// <summary>Runs the menu's three seconds, then frames until the date check has ended (the request is real).</summary>
    private static string? RunCheck(MenuHost host, out string received)
    {
        host.Headless.Advance(3);
        var wall = Stopwatch.StartNew();
        while (host.Engine.PendingWork.Routines > 0)
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(15))
            {
                received = host.Refs.Reward.cdate;
                return "the check did not end in 15 s";
            }

            Thread.Sleep(0);
            host.Headless.Frame();
        }

        received = host.Refs.Reward.cdate;
        return null;
    }

    private static string Show(string text)
    {
        string head = text.Length > 24 ? text[..24] + $"...({text.Length} chars)" : text;
        var sb = new StringBuilder("\"");
        foreach (char c in head)
        {
            sb.Append(c is >= ' ' and < '\u007f' ? c.ToString() : $"\\u{(int)c:X4}");
        }

        return sb.Append('"').ToString();
    }

    /// <summary>The stored date of the last reward: none, a plausible one, the body's own date (or one part off), or odd values.</summary>
    private static (int Y, int M, int D)? StoredDate(Random random, string text)
    {
        switch (random.Next(5))
        {
            case 0:
                return null;
            case 1:
                return (random.Next(2019, 2027), random.Next(0, 14), random.Next(0, 33));
            case 2:
            case 3:
            {
                (_, int y, int m, int d) = Rule(text, 0, 0, 0);
                int off = random.Next(-1, 2);
                return random.Next(3) switch
                {
                    0 => (y + off, m, d),
                    1 => (y, m + off, d),
                    _ => (y, m, d + off),
                };
            }

            default:
                int[] odd = [int.MinValue, -1, 0, 1, 99, 9999, int.MaxValue];
                return (odd[random.Next(odd.Length)], odd[random.Next(odd.Length)], odd[random.Next(odd.Length)]);
        }
    }

    /// <summary>One body of a random kind; the kind names the family for the summary.</summary>
    private static (string Kind, byte[] Body) HostileBody(Random r)
    {
        const string SignsAndSpaces = " +-0123456789\t";
        int kind = r.Next(100);
        if (kind < 15)
        {
            var date = new DateOnly(r.Next(1, 10000), r.Next(1, 13), r.Next(1, 29));
            string tail = r.Next(3) switch { 0 => "", 1 => "T08:00:00Z", _ => "\n<html>" + new string('x', r.Next(200)) };
            return ("a date", Encoding.UTF8.GetBytes(date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + tail));
        }

        if (kind < 17)
        {
            return ("9999-99-99", Encoding.ASCII.GetBytes(r.Next(2) == 0 ? "9999-99-99" : "0000-00-00"));
        }

        if (kind < 35)
        {
            // Signs and spaces in every place: " +2024-+5- 7", "-999--1-+3", "\t\t12- 1-  ".
            var sb = new StringBuilder();
            int length = r.Next(10, 14);
            for (int i = 0; i < length; i++)
            {
                sb.Append(SignsAndSpaces[r.Next(SignsAndSpaces.Length)]);
            }

            return ("signs and spaces", Encoding.ASCII.GetBytes(sb.ToString()));
        }

        if (kind < 45)
        {
            return ("short", RandomText(r, r.Next(0, 10)));
        }

        if (kind < 55)
        {
            return ("long", RandomText(r, r.Next(10, 4000)));
        }

        if (kind < 65)
        {
            byte[] bytes = new byte[r.Next(1, 300)];
            r.NextBytes(bytes);
            return ("binary", bytes);
        }

        if (kind < 77)
        {
            // Invalid UTF-8 inside or around a date: stray continuation bytes, overlong forms, encoded surrogates,
            // sequences cut short, bytes that never occur.
            byte[][] bad = [[0x80], [0xBF], [0xC0, 0xAF], [0xE0, 0x80, 0xAF], [0xED, 0xA0, 0x80], [0xF0, 0x9F], [0xFE], [0xFF], [0xC3], [0xF4, 0x90, 0x80, 0x80]];
            var body = new List<byte>(Encoding.ASCII.GetBytes("2024-03-15"));
            int inserts = r.Next(1, 4);
            for (int i = 0; i < inserts; i++)
            {
                body.InsertRange(r.Next(body.Count + 1), bad[r.Next(bad.Length)]);
            }

            return ("invalid UTF-8", body.ToArray());
        }

        if (kind < 85)
        {
            // Nulls and other control characters in the date, or the date in UTF-16 (a null after every digit).
            return r.Next(3) switch
            {
                0 => ("nulls", Encoding.ASCII.GetBytes("2024\0-03-1\05")),
                1 => ("nulls", Encoding.Unicode.GetBytes("2024-03-15")),
                _ => ("nulls", Encoding.ASCII.GetBytes(new string('\0', r.Next(1, 40)))),
            };
        }

        if (kind < 92)
        {
            // Digits that are not ASCII, white space that is not allowed, a byte order mark, a sign alone.
            string[] odd = ["\uFF12\uFF10\uFF12\uFF14-03-15", "\u0662\u0660\u0662\u0664-03-15", "2024-\u00A03-15", "\uFEFF2024-03-15",
                "2024-03-1\u2007", "+-24-03-15", "2024-03-15\u0301", "\U0001F600\U0001F600\U0001F600", "20\u00AD24-03-15", " 2024-3 -1 "];
            string s = odd[r.Next(odd.Length)];
            return ("odd characters", Encoding.UTF8.GetBytes(s));
        }

        if (kind < 99)
        {
            return ("lines and markup", Encoding.UTF8.GetBytes(r.Next(3) switch
            {
                0 => "\r\n2024-03-15",
                1 => "<!DOCTYPE html><html><body>503 Service Unavailable</body></html>",
                _ => "{\"date\":\"2024-03-15\"}",
            }));
        }

        // Huge: far past what the client reads; its first ten characters still decide.
        byte[] huge = new byte[r.Next(HttpTextClient.DefaultMaxBodyBytes + 1, 3 * 1024 * 1024)];
        r.NextBytes(huge);
        Encoding.ASCII.GetBytes(r.Next(2) == 0 ? "2031-12-31" : "x-y-z-w-v-").CopyTo(huge, 0);
        return ("huge", huge);
    }

    /// <summary>Random text of this many characters from a mix of date characters, letters, controls and far Unicode.</summary>
    private static byte[] RandomText(Random r, int length)
    {
        const string Pool = "0123456789-+ \t\r\nabcxyzT:Z\0\u00e9\u00a0\u2028\uFFFD";
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++)
        {
            if (r.Next(20) == 0)
            {
                sb.Append(char.ConvertFromUtf32(r.Next(0x1F300, 0x1F6FF)));
            }
            else
            {
                sb.Append(Pool[r.Next(Pool.Length)]);
            }
        }

        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
