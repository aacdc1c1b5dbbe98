using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using CrownTricks.Game.Layout;
using Microsoft.Data.Sqlite;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// A whole match in the real window, played with real clicks as a player would: Play from the menu, the trump
/// choice, 13 tricks on the user's cards, the result, Restart and a new deal. Screenshots of the deal, of a trick
/// with the crown, and of the result are kept; the profile is read back from the game's SQLite file.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class MatchWindowedTests
{
    // Where the layout puts what this test presses (design pixels, origin at the centre, y up).
    private static readonly (float X, float Y) s_nameOk = (0, -170);
    private static readonly (float X, float Y) s_play = (0, 40);
    private static readonly (float X, float Y) s_spades = (-330, 100);
    private static readonly (float X, float Y) s_oppContinue = (0, -40);
    private static readonly (float X, float Y) s_adClose = (960 - 70, 540 - 70);
    private static readonly (float X, float Y) s_playAgain = (-170, -330);

    // The hand: a row of 150-wide cards centred at x −15, squeezed into 1300 design pixels when they do not fit.
    private const float HandX = -15;
    private const float HandWidth = 1300;
    internal const float HandY = -420;
    private const float CardWidth = 150;
    private const float Spacing = 8;

    private const string UserPlayed = "::userrrr CardOnTable.....";
    private const string GameOver = ".......Game Over....";

    [GeneratedRegex(@"(\d+)\.\.\.\.\.\.\.Game Over\.\.\.\.(\d+)")]
    private static partial Regex ResultLine();

    /// <summary>Where to click card <paramref name="i"/> of a hand of <paramref name="n"/>: the middle of the part that shows.</summary>
    internal static float CardX(int i, int n)
    {
        float total = (n * CardWidth) + ((n - 1) * Spacing);
        float gap = Spacing;
        float width = total;
        if (n > 1 && total > HandWidth)
        {
            gap = (HandWidth - (n * CardWidth)) / (n - 1);
            width = HandWidth;
        }

        float step = CardWidth + gap;
        float left = HandX - (width / 2) + (i * step);
        return left + (Math.Min(step, CardWidth) / 2);
    }

    [SkippableFact]
    public void A_match_is_played_with_real_clicks_to_the_result_then_restarted_with_a_new_deal()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            // A date server that is not there: no reward popup over the menu.
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePort()}"),
        });

        game.Click(s_nameOk.X, s_nameOk.Y);
        Thread.Sleep(500);
        game.Click(s_play.X, s_play.Y);
        CloseAdIfAny(game, 2.5);
        Assert.True(game.WaitForLog("Distribute Card00", TimeSpan.FromSeconds(30)), "The first deal never reached the trump choice.\n" + game.Output);
        Thread.Sleep(800);
        game.Screenshot("match-deal");
        ChooseTrump(game);

        int played = PlayAllTricks(game, out string trickShot);
        Assert.Equal(13, played);
        Assert.True(WaitForResult(game, 1), "No result after the last trick.\n" + game.LogText());
        CloseAdIfAny(game, 0.5);
        Thread.Sleep(1800);
        string resultShot = game.Screenshot("match-result");

        Match result = ResultLine().Match(game.LogText());
        Assert.True(result.Success);
        int mine = int.Parse(result.Groups[1].Value, CultureInfo.InvariantCulture);
        int theirs = int.Parse(result.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.Equal(13, mine + theirs);
        Assert.True(HasCrown(game, Screenshot.Load(trickShot)), "No crown on the table in the mid-match screenshot.");
        Assert.True(Screenshot.Load(resultShot).Width > 0);

        game.Click(s_playAgain.X, s_playAgain.Y);
        CloseAdIfAny(game, 2.5);
        Assert.True(WaitForCount(game, "Distribute Card00", 2, TimeSpan.FromSeconds(30)), "Restart dealt no new match.");
        Thread.Sleep(800);
        game.Screenshot("match-new-deal");

        // The match result is kept for the next match's trump choice, and lands in the file with the next flush
        // (at the latest when the game closes).
        Assert.True(game.Terminate(TimeSpan.FromSeconds(20)), "The game did not close on SIGTERM.");
        Assert.Equal((mine > theirs ? 1 : 2).ToString(CultureInfo.InvariantCulture), ReadProfile(game, "chooseColor"));
        Assert.Equal("150", ReadProfile(game, "coins"));
        Assert.Equal("1", ReadProfile(game, "isNameEnter"));
    }

    internal static void ChooseTrump(WindowedGame game)
    {
        // One of the two panels is shown; a click on the other's control lands on the shown panel's frame and does nothing.
        game.Click(s_oppContinue.X, s_oppContinue.Y);
        game.Click(s_spades.X, s_spades.Y);
    }

    /// <summary>Plays the user's card on every turn by trying the cards from the left, as a player finding a lit card would.</summary>
    internal static int PlayAllTricks(WindowedGame game, out string trickShot)
    {
        trickShot = "";
        int inHand = 13;
        int played = 0;
        var watch = Stopwatch.StartNew();
        while (played < 13 && watch.Elapsed < TimeSpan.FromMinutes(6) && !game.HasExited)
        {
            bool playedNow = false;
            for (int i = 0; i < inHand && !playedNow; i++)
            {
                int before = game.CountLog(UserPlayed);
                game.Click(CardX(i, inHand), HandY, 0.1);
                if (WaitForCount(game, UserPlayed, before + 1, TimeSpan.FromMilliseconds(250)))
                {
                    playedNow = true;
                }
            }

            if (!playedNow)
            {
                Thread.Sleep(400);
                continue;
            }

            played++;
            inHand--;
            game.MoveTo(0, 300);
            if (played == 6)
            {
                // Trick 6: the crown stands at the seat that holds the trick.
                Thread.Sleep(700);
                trickShot = game.Screenshot("match-trick-with-crown");
            }
        }

        return played;
    }

    /// <summary>
    /// Waits for the <paramref name="count"/>th result line of the run. The table asks for an interstitial a second
    /// before its result, and an ad that opens within that second holds game time: the result then comes only once
    /// the ad is closed. So, as a player would, the ad's × is pressed whenever the result is a while in coming.
    /// </summary>
    internal static bool WaitForResult(WindowedGame game, int count)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (WaitForCount(game, GameOver, count, TimeSpan.FromSeconds(8)))
            {
                return true;
            }

            game.Click(s_adClose.X, s_adClose.Y);
        }

        return game.CountLog(GameOver) >= count;
    }

    internal static void CloseAdIfAny(WindowedGame game, double afterSeconds)
    {
        // An interstitial comes about a second after its request, over everything; its × is in the top-right corner.
        // Where no ad is shown the click lands on the table's own top-right corner, which does nothing.
        Thread.Sleep(TimeSpan.FromSeconds(afterSeconds));
        game.Click(s_adClose.X, s_adClose.Y);
        Thread.Sleep(300);
    }

    private static bool HasCrown(WindowedGame game, Screenshot shot)
    {
        // The crown's places as the table's layout has them.
        foreach (System.Numerics.Vector2 place in TableLayout.CrownPlaces)
        {
            (float x, float y) = (place.X, place.Y);
            System.Numerics.Vector2 a = game.ToScreen(x - 50, y + 45);
            System.Numerics.Vector2 b = game.ToScreen(x + 50, y - 45);
            int gold = 0;
            for (int py = (int)a.Y; py < (int)b.Y; py++)
            {
                for (int px = (int)a.X; px < (int)b.X; px++)
                {
                    (byte r, byte g, byte bl) = shot[px, py];
                    if (r > 200 && g > 150 && bl < 110 && r > bl + 100)
                    {
                        gold++;
                    }
                }
            }

            if (gold > 150)
            {
                return true;
            }
        }

        return false;
    }

    internal static bool WaitForCount(WindowedGame game, string text, int count, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (game.CountLog(text) >= count)
            {
                return true;
            }

            Thread.Sleep(40);
        }

        return game.CountLog(text) >= count;
    }

    private static string? ReadProfile(WindowedGame game, string key)
    {
        string path = Path.Combine(game.DataDir, "profile.db");
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(text_value, CAST(int_value AS TEXT)) FROM kv WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
