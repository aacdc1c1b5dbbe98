using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using CrownTricks.Tests.Shared;
using static CrownTricks.Desktop.Tests.Windowed.TablePlay;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// Two game windows on two virtual displays and the table server on loopback: one creates a table, the other joins
/// it by its invite code at the partner's seat, the host starts, and both play the whole match through the server
/// with two computer seats. Both windows show the same result. A third window joins by the code to watch: it shows
/// the same table from seat 1's side, with no hand, and the same result.
/// </summary>
[Collection(WindowCollection.Name)]
[PlaysWholeMatches]
public sealed partial class OnlineWindowedTests
{
    // Where the layout puts what this test presses (design pixels, origin at the centre, y up).
    private static readonly (float X, float Y) s_nameOk = (0, -170);
    private static readonly (float X, float Y) s_online = (-655, -395);
    private static readonly (float X, float Y) s_create = (-400, 140);
    private static readonly (float X, float Y) s_code = (100, 140);
    private static readonly (float X, float Y) s_join = (450, 140);
    private static readonly (float X, float Y) s_seat3 = (160, -80);
    private static readonly (float X, float Y) s_start = (260, -230);

    [GeneratedRegex(@"Online table (?<code>[A-Z0-9]{6}) created")]
    private static partial Regex CreatedLine();

    [SkippableFact]
    public void Two_windows_play_one_online_table_to_the_same_result()
    {
        WindowedGame.RequireTools();
        int port = FreePorts.Next();
        string folder = Path.Combine(Path.GetTempPath(), "crowntricks-online-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        var serverOutput = new StringBuilder();
        var psi = WindowedGame.ServerStartInfo();
        foreach (string arg in new[] { $"--Port={port}", $"--SiloPort={FreePorts.Next()}", $"--GatewayPort={FreePorts.Next()}", $"--Database={Path.Combine(folder, "tables.db")}" })
        {
            psi.ArgumentList.Add(arg);
        }

        using IDisposable server = WindowedGame.StopOnDispose(WindowedGame.StartCapturing(psi, serverOutput));
        var environment = new Dictionary<string, string>
        {
            ["CROWNTRICKS_SERVER"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/table"),
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        };
        using WindowedGame host = WindowedGame.Start(environment);
        using WindowedGame guest = WindowedGame.Start(environment);
        using WindowedGame watcher = WindowedGame.Start(environment);
        foreach (WindowedGame game in new[] { host, guest, watcher })
        {
            game.Click(s_nameOk.X, s_nameOk.Y);
            Thread.Sleep(400);
            game.Click(s_online.X, s_online.Y);
            Thread.Sleep(400);
        }

        // The host's table, its code read from the host's log (the same code its panel shows). A click the busy window
        // lost is made again, but only after five seconds: on a busy machine the first answer can take seconds, and a
        // second click would make a second table. Should both have been made, the panel shows the last.
        Match created = Match.Empty;
        for (int i = 0; i < 100 && !created.Success; i++)
        {
            if (i % 25 == 0)
            {
                host.Click(s_create.X, s_create.Y);
            }

            Thread.Sleep(200);
            created = CreatedLine().Match(host.LogText());
        }

        Thread.Sleep(1000);
        if (CreatedLine().Matches(host.LogText()) is { Count: > 0 } all)
        {
            created = all[^1];
        }

        Assert.True(created.Success, "The host's table was not created.\n" + host.LogText() + "\n" + serverOutput);
        string code = created.Groups["code"].Value;
        guest.Click(s_code.X, s_code.Y);
        guest.TypeText(code.ToLowerInvariant());
        guest.Click(s_join.X, s_join.Y);
        // The seats show once the server has answered the join, later on a busy machine: as a player would, the guest
        // presses seat 3 again until it sits, and Join again now and then, should that click have been lost.
        string seated = $"Online table {code}: seat 3";
        for (int i = 0; i < 14 && guest.CountLog(seated) == 0; i++)
        {
            if (i > 0 && i % 5 == 0)
            {
                guest.Click(s_join.X, s_join.Y);
            }

            Thread.Sleep(800);
            guest.Click(s_seat3.X, s_seat3.Y);
            guest.WaitForLogCount(seated, 1, TimeSpan.FromSeconds(1));
        }

        Assert.True(guest.WaitForLog(seated, TimeSpan.FromSeconds(10)), "The guest did not sit down.\n" + guest.LogText());
        watcher.Click(s_code.X, s_code.Y);
        watcher.TypeText(code);
        watcher.Click(s_join.X, s_join.Y);
        host.Click(s_start.X, s_start.Y);
        // Three windows and the server share the machine: on a busy one a table opens some seconds after the deal.
        Assert.True(host.WaitForLog("dealt: the table opens at seat 1", TimeSpan.FromSeconds(30)), "The host's table did not open.\n" + host.LogText() + "\n" + serverOutput);
        Assert.True(guest.WaitForLog("dealt: the table opens at seat 3", TimeSpan.FromSeconds(30)), "The guest's table did not open.\n" + guest.LogText() + "\n" + serverOutput);
        Assert.True(watcher.WaitForLog($"Online table {code}: the table opens to watch", TimeSpan.FromSeconds(30)), "The watcher's table did not open.\n" + watcher.LogText() + "\n" + serverOutput);

        // Both play their cards as they come; whoever names trump names Spades, the other confirms the announcement.
        int[] played = new int[2];
        Thread[] players =
        [
            new(() => played[0] = Play(host)),
            new(() => played[1] = Play(guest)),
        ];
        foreach (Thread t in players)
        {
            t.Start();
        }

        // Mid-match, the watcher's table as it stands (the picture is kept with the test's artifacts).
        if (WaitForCount(watcher, UserPlayed, 5, TimeSpan.FromSeconds(120)))
        {
            watcher.Screenshot("online-watching");
        }

        foreach (Thread t in players)
        {
            t.Join();
        }

        Assert.Equal([13, 13], played);
        Assert.True(WaitForResult(host, 1), "No result in the host's window.\n" + host.LogText());
        Assert.True(WaitForResult(guest, 1), "No result in the guest's window.\n" + guest.LogText());
        // The watcher's table shows each card after the server has it, so on a busy machine it may finish well after
        // the players' windows: its result is waited for as long as its table still shows cards coming.
        int shownBefore = -1;
        while (watcher.CountLog(GameOver) == 0 && watcher.CountLog(UserPlayed) + watcher.CountLog("Trump happen") != shownBefore)
        {
            shownBefore = watcher.CountLog(UserPlayed) + watcher.CountLog("Trump happen");
            WaitForCount(watcher, GameOver, 1, TimeSpan.FromSeconds(20));
        }

        Assert.True(WaitForResult(watcher, 1), "No result in the watcher's window.\n" + watcher.LogText() + "\n" + serverOutput);
        Thread.Sleep(1800);
        host.Screenshot("online-result-host");
        guest.Screenshot("online-result-guest");
        watcher.Screenshot("online-result-watcher");
        Match a = ResultLine().Match(host.LogText());
        Match b = ResultLine().Match(guest.LogText());
        Match w = ResultLine().Match(watcher.LogText());
        Assert.Equal((a.Groups[1].Value, a.Groups[2].Value), (b.Groups[1].Value, b.Groups[2].Value));
        Assert.Equal((a.Groups[1].Value, a.Groups[2].Value), (w.Groups[1].Value, w.Groups[2].Value));

        // The watcher's table showed every one of the 52 cards as the server's, the bottom seat's 13 among them.
        Assert.Equal(13, watcher.CountLog(UserPlayed));
        Assert.Equal(13, int.Parse(a.Groups[1].Value, CultureInfo.InvariantCulture) + int.Parse(a.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    // Waits for the trump panel this seat gets (its own choice, or the announcement of another seat's), answers it,
    // and plays every card.
    private static int Play(WindowedGame game)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (game.CountLog("Online table: this seat names trump") + game.CountLog("Online table: trump ") == 0 && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(100);
        }

        Thread.Sleep(800);
        ChooseTrump(game);
        return PlayAllTricks(game, out _, string.Create(CultureInfo.InvariantCulture, $"online-{game.Display}-trick-with-crown"));
    }
}
