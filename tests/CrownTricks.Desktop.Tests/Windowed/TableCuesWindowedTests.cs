using System.Diagnostics;
using System.Globalization;
using CrownTricks.Tests.Shared;
using static CrownTricks.Desktop.Tests.Windowed.TablePlay;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// What the table tells the player, seen in the real window: the keyboard through every dialog of a first start; full
/// screen with F11 and Alt+Enter; and the shop's tabs after Escape (the whole match watched for each cue is
/// <see cref="TableCuesMatchWindowedTests"/>, a class of its own so that it runs beside these).
/// </summary>
public sealed partial class TableCuesWindowedTests
{
    private static readonly (float X, float Y) s_play = (0, 40);
    private static readonly (float X, float Y) s_shop = (0, -125);
    private static readonly (float X, float Y) s_decksTab = (60, 310);
    private static readonly (float X, float Y) s_tablesTab = (390, 310);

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
