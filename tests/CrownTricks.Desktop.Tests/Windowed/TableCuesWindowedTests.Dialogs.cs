using System.Diagnostics;
using System.Globalization;
using CrownTricks.Tests.Shared;
using static CrownTricks.Desktop.Tests.Windowed.TablePlay;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// Dialogs, keys and clicks in one window session: Ctrl+A in the name field; the medium rectangle clear of the menu's
/// controls and out of the statistics' way, which Enter closes; the pause dialog covers the turn's pill and the hint
/// button like the rest of the table; Enter resumes; Enter plays the card the pointer lifts; a click whose release
/// comes with a move lands where the button came up; and the terminal shows only the notices.
/// </summary>
public sealed partial class TableCuesWindowedTests
{
    private static readonly (float X, float Y) s_turnPill = (-15, -262);
    private static readonly (float X, float Y) s_hintButton = (860, -250);
    private static readonly (float X, float Y) s_statisticsButton = (230, -395);

    private static bool TurnShown(WindowedGame game, Screenshot shot) => Share(game, shot, s_turnPill.X, s_turnPill.Y, 240, 36, Gold) > 0.3;

    /// <summary>Waits until the "Your turn" pill shows; the screenshot of that moment.</summary>
    private static Screenshot? WaitForTurn(WindowedGame game, string name, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout && !game.HasExited)
        {
            Screenshot shot = Screenshot.Load(game.Screenshot(name));
            if (TurnShown(game, shot))
            {
                return shot;
            }

            Thread.Sleep(150);
        }

        return null;
    }

    private static double Brightness(WindowedGame game, Screenshot shot, float x, float y, float w, float h)
    {
        System.Numerics.Vector2 a = game.ToScreen(x - (w / 2), y + (h / 2));
        System.Numerics.Vector2 b = game.ToScreen(x + (w / 2), y - (h / 2));
        double sum = 0;
        int n = 0;
        for (int py = (int)a.Y; py < (int)b.Y; py++)
        {
            for (int px = (int)a.X; px < (int)b.X; px++)
            {
                (byte r, byte g, byte bl) = shot[px, py];
                sum += r + g + bl;
                n++;
            }
        }

        return sum / Math.Max(1, n);
    }

    /// <summary>Tries the cards of a hand of <paramref name="inHand"/> from the left with <paramref name="play"/> until the log counts the user's card.</summary>
    private static bool PlayOneCard(WindowedGame game, int inHand, Action<float> play)
    {
        for (int i = 0; i < inHand; i++)
        {
            int before = game.CountLog(TablePlay.UserPlayed);
            play(TablePlay.CardX(i, inHand));
            if (TablePlay.WaitForCount(game, TablePlay.UserPlayed, before + 1, TimeSpan.FromMilliseconds(400)))
            {
                return true;
            }
        }

        return false;
    }

    [SkippableFact]
    public void The_pause_covers_the_whole_table_Enter_plays_the_lifted_card_a_quick_release_lands_and_the_terminal_stays_quiet()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        });

        // On the name prompt Ctrl+A selects "Player" (the selection shows light blue over it): what is typed then
        // replaces it. On a busy machine a press can fall between two polls of the window and be missed, so it is
        // pressed again, as a player would, until the selection shows.
        static bool Selected((byte R, byte G, byte B) p) => p.B > 230 && p.R < 200 && p.G > 180 && p.G < 225;
        bool NameSelected(Screenshot shot) => Share(game, shot, -300, 51, 120, 30, Selected) > 0.3;
        var selecting = Stopwatch.StartNew();
        Screenshot selection;
        do
        {
            game.PressKey("ctrl+a");
            selection = game.WaitForScreen("name-selected", NameSelected, TimeSpan.FromSeconds(2));
        }
        while (!NameSelected(selection) && selecting.Elapsed < TimeSpan.FromSeconds(20));
        Assert.True(NameSelected(selection), "Ctrl+A does not show the name selected.");
        game.TypeText("Ann");
        game.PressKey("Return");
        Assert.True(MenuWindowedTests.WaitForProfile(game, "userName", "Ann", TimeSpan.FromSeconds(10)), "Typing after Ctrl+A did not replace the name.");

        // The medium rectangle in the bottom-right corner covers no control, and steps aside for the statistics,
        // which Enter closes (Done).
        static bool Bright((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;
        double Corner(string name) => Share(game, Screenshot.Load(game.Screenshot(name)), 845, -415, 210, 230, Bright);
        var watch = Stopwatch.StartNew();
        while (Corner("dialogs-menu") < 0.004 && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            Thread.Sleep(200);
        }

        double withAd = Corner("dialogs-menu");
        Assert.True(withAd >= 0.004, "The medium rectangle never showed on the menu.");
        Assert.True(Share(game, Screenshot.Load(game.Screenshot("dialogs-menu")), s_statisticsButton.X, s_statisticsButton.Y, 380, 80, p => p.B > 90) > 0.5,
            "The statistics button is not to be seen on the menu.");
        game.Click(s_statisticsButton.X, s_statisticsButton.Y);
        Thread.Sleep(500);
        Assert.True(Corner("dialogs-statistics") < withAd / 10, "The medium rectangle stays over the statistics panel.");
        game.PressKey("Return");
        Thread.Sleep(500);
        Assert.True(Corner("dialogs-statistics-closed") >= 0.004, "Enter did not close the statistics, or the rectangle did not come back.");

        game.Click(s_play.X, s_play.Y);
        TablePlay.CloseAdIfAny(game, 2.5);
        Assert.True(game.WaitForLog("Distribute Card00", TimeSpan.FromSeconds(30)), "The first deal never reached the trump choice.\n" + game.Output);
        Thread.Sleep(800);
        TablePlay.ChooseTrump(game);

        // The pause dialog over the user's turn: the pill and the hint button are dimmed with the rest.
        game.MoveTo(0, 300);
        Screenshot turn = WaitForTurn(game, "dialogs-turn", TimeSpan.FromSeconds(30)) ?? throw new Xunit.Sdk.XunitException("The user's turn never came.");
        game.PressKey("Escape");
        TablePlay.CloseAdIfAny(game, 1.5);
        // The dialog fades in over the table: it is looked at until it stands, title lit, the pill and the hint dimmed.
        bool Paused(Screenshot shot) => Share(game, shot, 0, 222, 120, 36, Gold) > 0.08 &&
            Share(game, shot, s_turnPill.X, s_turnPill.Y, 240, 36, Gold) < 0.05 &&
            Brightness(game, shot, s_hintButton.X, s_hintButton.Y, 120, 50) / Brightness(game, turn, s_hintButton.X, s_hintButton.Y, 120, 50) < 0.7;
        Screenshot paused = game.WaitForScreen("dialogs-paused-turn", Paused, TimeSpan.FromSeconds(10));
        Assert.True(Share(game, paused, 0, 222, 120, 36, Gold) > 0.08, "Escape did not open the pause dialog.");
        Assert.True(Share(game, paused, s_turnPill.X, s_turnPill.Y, 240, 36, Gold) < 0.05, "The turn's pill is drawn over the pause dialog.");
        double hintRatio = Brightness(game, paused, s_hintButton.X, s_hintButton.Y, 120, 50) / Brightness(game, turn, s_hintButton.X, s_hintButton.Y, 120, 50);
        Assert.True(hintRatio < 0.7, $"The hint button is not dimmed under the pause dialog ({hintRatio:0.00} of its brightness).");

        // Enter presses Resume, the default.
        game.PressKey("Return");
        TablePlay.CloseAdIfAny(game, 1.5);
        Assert.NotNull(WaitForTurn(game, "dialogs-resumed", TimeSpan.FromSeconds(10)));

        // Enter plays the card the pointer lifts, no arrow key needed.
        Assert.True(PlayOneCard(game, 13, x =>
        {
            game.MoveTo(x, TablePlay.HandY);
            Thread.Sleep(150);
            game.PressKey("Return");
        }), "Enter never played a hovered card.");

        // A release followed at once by a move away still plays the card it was pressed on.
        game.MoveTo(0, 300);
        Assert.NotNull(WaitForTurn(game, "dialogs-second-turn", TimeSpan.FromSeconds(40)));
        Assert.True(PlayOneCard(game, 12, x => game.ClickThenMoveAway(x, TablePlay.HandY + 30, 0, 300)), "A quick release with a move never played a card.");

        // The log keeps every line; the terminal only what a person should read.
        string log = game.LogText();
        string terminal = game.Output;
        Assert.Contains("Reuest banner..", log, StringComparison.Ordinal);
        Assert.Contains(TablePlay.UserPlayed, log, StringComparison.Ordinal);
        Assert.Contains("Crown Tricks is starting. Log: " + game.LogPath, terminal, StringComparison.Ordinal);
        Assert.DoesNotContain("Reuest banner..", terminal, StringComparison.Ordinal);
        Assert.DoesNotContain("User Turn", terminal, StringComparison.Ordinal);
        Assert.DoesNotContain(TablePlay.UserPlayed, terminal, StringComparison.Ordinal);
        Assert.True(terminal.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length < 10, "The terminal says too much:\n" + terminal);
    }
}
