using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CrownTricks.Tests.Shared;
using static CrownTricks.Desktop.Tests.Windowed.TablePlay;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// What the table tells the player, seen in the real window: a whole match played with real clicks while the screen
/// is watched for each cue (the turn, the thinking seat, the trick's winner, the pile's count, a claim, the result
/// in words), then Escape over the result and Resume; the keyboard through every dialog of a first start; full
/// screen with F11 and Alt+Enter; and the shop's tabs after Escape.
/// </summary>
public sealed partial class TableCuesWindowedTests
{
    private static readonly (float X, float Y) s_nameOk = (0, -170);
    private static readonly (float X, float Y) s_play = (0, 40);
    private static readonly (float X, float Y) s_resume = (0, 80);
    private static readonly (float X, float Y) s_shop = (0, -125);
    private static readonly (float X, float Y) s_decksTab = (60, 310);
    private static readonly (float X, float Y) s_tablesTab = (390, 310);
    private static readonly (float X, float Y)[] s_slots = [(0, -120), (-230, 40), (0, 180), (230, 40)];

    /// <summary>A cue, found by the colour of the pixels in a design rectangle.</summary>
    private sealed record Cue(string Name, Func<WindowedGame, Screenshot, bool> Seen);

    // The gold of the pills and tabs, from its light top to its darker foot.

    private static bool Dark((byte R, byte G, byte B) p) => p.R < 50 && p.G < 55 && p.B < 70;

    private static readonly Cue[] s_cues =
    [
        // The gold "Your turn" pill between the user's slot and the hand.
        new("turn", (g, s) => Share(g, s, -15, -262, 240, 36, Gold) > 0.3),
        // The dark pill of dots opposite a computer seat's badge.
        new("thinking", (g, s) => Share(g, s, -876, 201, 36, 26, Dark) > 0.6 || Share(g, s, 704, 201, 36, 26, Dark) > 0.6 ||
            Share(g, s, -102, 438, 36, 26, Dark) > 0.6),
        // The gold "Wins" tab under the card that took the trick.
        new("winner", (g, s) => s_slots.Any(c => Share(g, s, c.X, c.Y - 102, 90, 14, Gold) > 0.4)),
        // The dark count pill above the folded pile.
        new("pile", (g, s) => Share(g, s, 520, -32, 170, 30, Dark) > 0.6),
        // The gold line of a claim above the pile.
        new("claim", (g, s) => Share(g, s, 520, -32, 420, 36, Gold) > 0.3),
    ];

    /// <summary>Screenshots the window every quarter second and keeps the first screenshot of each cue.</summary>
    private sealed class Watcher : IDisposable
    {
        private readonly WindowedGame _game;
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _task;

        public Watcher(WindowedGame game)
        {
            _game = game;
            _task = Task.Run(Run);
        }

        public ConcurrentDictionary<string, string> Seen { get; } = new();

        private void Run()
        {
            int n = 0;
            int missed = 0;
            while (!_stop.IsCancellationRequested && !_game.HasExited)
            {
                string path;
                try
                {
                    path = _game.Screenshot("watch-" + (n++ % 4).ToString(CultureInfo.InvariantCulture));
                    missed = 0;
                }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException && ++missed < 20)
                {
                    // One screenshot the busy machine did not take is one look missed, not a cue missed: look again.
                    continue;
                }

                Screenshot shot = Screenshot.Load(path);
                foreach (Cue cue in s_cues)
                {
                    if (!Seen.ContainsKey(cue.Name) && cue.Seen(_game, shot))
                    {
                        string kept = Path.Combine(_game.ArtifactsDir, "cue-" + cue.Name + ".png");
                        File.Copy(path, kept, overwrite: true);
                        Seen[cue.Name] = kept;
                    }
                }

                Thread.Sleep(150);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _task.Wait(TimeSpan.FromSeconds(30));
        }
    }

    [SkippableFact]
    public void A_whole_match_shows_every_cue_then_Escape_over_the_result_opens_the_pause_and_Resume_answers()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        });

        game.Click(s_nameOk.X, s_nameOk.Y);
        Thread.Sleep(500);
        game.Click(s_play.X, s_play.Y);
        TablePlay.CloseAdIfAny(game, 2.5);
        Assert.True(game.WaitForLog("Distribute Card00", TimeSpan.FromSeconds(30)), "The first deal never reached the trump choice.\n" + game.Output);
        Thread.Sleep(800);
        TablePlay.ChooseTrump(game);

        Dictionary<string, string> seen;
        using (var watcher = new Watcher(game))
        {
            Assert.Equal(13, TablePlay.PlayAllTricks(game, out _, "cues-trick-with-crown"));
            Assert.True(TablePlay.WaitForResult(game, 1), "No result after the last trick.");
            seen = new Dictionary<string, string>(watcher.Seen);
        }

        foreach (Cue cue in s_cues)
        {
            Assert.True(seen.ContainsKey(cue.Name), $"The {cue.Name} cue was never seen on screen.");
        }

        // The result: its title in gold words, and the stars beside it only on a win.
        TablePlay.CloseAdIfAny(game, 0.5);
        Thread.Sleep(2000);
        Screenshot result = Screenshot.Load(game.Screenshot("result-words"));
        Match line = TablePlay.ResultLine().Match(game.LogText());
        bool won = int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture) > int.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(Share(game, result, 0, 340, 300, 60, Gold) > 0.05, "No title over the result.");
        bool stars = Share(game, result, -250, 345, 50, 50, Gold) > 0.2 && Share(game, result, 250, 345, 50, 50, Gold) > 0.2;
        Assert.Equal(won, stars);
        Assert.True(Share(game, result, 0, 222, 120, 36, Gold) < 0.02, "Something gold where the pause's title will be.");

        // Escape over the result: the pause opens over it; its interstitial comes and is closed; Resume answers.
        int inters = game.CountLog("Show Inter");
        game.PressKey("Escape");
        Assert.True(TablePlay.WaitForCount(game, "Show Inter", inters + 1, TimeSpan.FromSeconds(5)), "Escape did not pause.");
        TablePlay.CloseAdIfAny(game, 1.5);
        Screenshot paused = game.WaitForScreen("pause-over-result", shot => Share(game, shot, 0, 222, 120, 36, Gold) > 0.08, TimeSpan.FromSeconds(10));
        Assert.True(Share(game, paused, 0, 222, 120, 36, Gold) > 0.08, "The pause dialog is not drawn over the result.");
        inters = game.CountLog("Show Inter");
        game.Click(s_resume.X, s_resume.Y);
        Assert.True(TablePlay.WaitForCount(game, "Show Inter", inters + 1, TimeSpan.FromSeconds(5)), "Resume could not be reached.");
        TablePlay.CloseAdIfAny(game, 1.5);
        Screenshot resumed = game.WaitForScreen("resumed-result",
            shot => Share(game, shot, 0, 222, 120, 36, Gold) < 0.02 && Share(game, shot, 0, 340, 300, 60, Gold) > 0.05, TimeSpan.FromSeconds(10));
        Assert.True(Share(game, resumed, 0, 222, 120, 36, Gold) < 0.02, "The pause dialog stayed after Resume.");
        Assert.True(Share(game, resumed, 0, 340, 300, 60, Gold) > 0.05, "The result went with the pause.");
        Assert.False(game.HasExited);
    }

    [SkippableFact]
    public void Enter_goes_through_every_dialog_of_a_first_start()
    {
        WindowedGame.RequireTools();
        int port = FreePorts.Next();
        using IDisposable server = WindowedGame.StopOnDispose(MenuWindowedTests.StartDateServer(port));
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}"),
            ["CROWNTRICKS_ADS"] = "off",
        });

        // The name prompt, then the reward, which waited behind it.
        game.PressKey("Return");
        Assert.True(MenuWindowedTests.WaitForProfile(game, "isNameEnter", "1", TimeSpan.FromSeconds(10)), "Enter did not confirm the name.");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20) &&
            Share(game, Screenshot.Load(game.Screenshot("first-start-reward")), -150, -200, 40, 30, Gold) < 0.5)
        {
            Thread.Sleep(300);
        }

        Assert.True(Share(game, Screenshot.Load(game.Screenshot("first-start-reward")), -150, -200, 40, 30, Gold) > 0.5,
            "The reward's Collect button never showed.");
        game.PressKey("Return");
        Assert.True(MenuWindowedTests.WaitForProfile(game, "coins", "200", TimeSpan.FromSeconds(10)), "Enter did not collect the reward.");

        // The quit prompt: Enter keeps the game (No is its default); Left then Enter answers Yes.
        game.PressKey("Escape");
        Thread.Sleep(400);
        game.PressKey("Return");
        Thread.Sleep(800);
        Assert.False(game.HasExited, "Enter on the quit prompt quit the game.");
        game.PressKey("Escape");
        Thread.Sleep(400);
        game.PressKey("Left");
        game.PressKey("Return");
        Assert.True(game.Game.WaitForExit(TimeSpan.FromSeconds(20)), "Left and Enter did not answer Yes.");
    }

    [SkippableFact]
    public void F11_and_Alt_Enter_toggle_full_screen_and_back()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string> { ["CROWNTRICKS_ADS"] = "off" });
        game.ResizeWindow(960, 540);
        Assert.Equal((960, 540), (game.Window.Width, game.Window.Height));

        foreach (string keys in new[] { "F11", "alt+Return" })
        {
            game.PressKey(keys);
            Thread.Sleep(800);
            game.RefreshWindow();
            Assert.Equal((WindowedGame.ScreenWidth, WindowedGame.ScreenHeight), (game.Window.Width, game.Window.Height));
            game.Screenshot("full-screen-" + keys.Replace('+', '-'));
            game.PressKey(keys);
            Thread.Sleep(800);
            game.RefreshWindow();
            Assert.Equal((960, 540), (game.Window.Width, game.Window.Height));
        }

        Assert.Equal(2, game.CountLog("Full screen on"));
        Assert.Equal(2, game.CountLog("Full screen off"));

        // Alt+Enter went to the window only: the name prompt, whose default is OK, is still open.
        Assert.Equal("0", MenuWindowedTests.ReadProfile(game, "isNameEnter") ?? "0");

        // F12 saves a screenshot and says so on screen for a moment.
        game.PressKey("F12");
        Assert.True(game.WaitForLog("Screenshot saved:", TimeSpan.FromSeconds(10)));
        Screenshot toast = game.WaitForScreen("screenshot-toast", shot => Share(game, shot, 0, -470, 700, 34, MenuWindowedTests.IsCream) > 0.05,
            TimeSpan.FromSeconds(5), TimeSpan.Zero);
        Assert.True(Share(game, toast, 0, -470, 700, 34, MenuWindowedTests.IsCream) > 0.05, "No toast after F12.");
        // It stays a few seconds; looked at until it has gone (at most ten seconds).
        Screenshot gone = game.WaitForScreen("screenshot-toast-gone", shot => Share(game, shot, 0, -470, 700, 34, MenuWindowedTests.IsCream) < 0.01,
            TimeSpan.FromSeconds(10));
        Assert.True(Share(game, gone, 0, -470, 700, 34, MenuWindowedTests.IsCream) < 0.01, "The toast stayed.");
    }

    [SkippableFact]
    public void After_Escape_from_the_tables_the_lit_tab_is_Decks_again()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            ["CROWNTRICKS_ADS"] = "off",
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        });
        game.PressKey("Return");
        Thread.Sleep(500);
        game.Click(s_shop.X, s_shop.Y);

        // A click made while a frame is held up (the first start still paints pictures) falls between two polls of
        // the window and is lost: the shop is given time to settle.
        Thread.Sleep(3000);
        game.Click(s_tablesTab.X, s_tablesTab.Y);

        // The twelve tables' pictures are painted the first time their page shows (seconds on a busy machine); the
        // page shows once they are.
        game.MoveTo(0, -480);
        var watch = Stopwatch.StartNew();
        Screenshot tables;
        do
        {
            Thread.Sleep(500);
            tables = Screenshot.Load(game.Screenshot("shop-tables"));
        }
        while (watch.Elapsed < TimeSpan.FromSeconds(30) && Share(game, tables, s_tablesTab.X - 100, s_tablesTab.Y, 60, 30, Gold) < 0.5);

        Assert.True(Share(game, tables, s_tablesTab.X - 100, s_tablesTab.Y, 60, 30, Gold) > 0.5, "Tables is not lit on the table page.");
        Console.WriteLine($"The table page showed {watch.Elapsed.TotalSeconds:0.0} s after the click.");

        game.PressKey("Escape");
        Screenshot decks = game.WaitForScreen("shop-after-escape",
            shot => Share(game, shot, s_decksTab.X - 100, s_decksTab.Y, 60, 30, Gold) > 0.5 && Share(game, shot, s_tablesTab.X - 100, s_tablesTab.Y, 60, 30, Gold) < 0.1,
            TimeSpan.FromSeconds(10));
        Assert.True(Share(game, decks, s_decksTab.X - 100, s_decksTab.Y, 60, 30, Gold) > 0.5, "Decks is not lit after Escape.");
        Assert.True(Share(game, decks, s_tablesTab.X - 100, s_tablesTab.Y, 60, 30, Gold) < 0.1, "Tables is still lit after Escape.");
    }
}
