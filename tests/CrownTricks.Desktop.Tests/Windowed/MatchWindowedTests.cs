using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CrownTricks.Game.Layout;
using CrownTricks.Tests.Shared;
using Microsoft.Data.Sqlite;
using static CrownTricks.Desktop.Tests.Windowed.TablePlay;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// A whole match in the real window, played with real clicks as a player would: Play from the menu, the trump
/// choice, 13 tricks on the user's cards, the result, Restart and a new deal. Screenshots of the deal, of a trick
/// with the crown, and of the result are kept; the profile is read back from the game's SQLite file.
/// </summary>
[PlaysWholeMatches]
public sealed class MatchWindowedTests
{
    // Where the layout puts what this test presses (design pixels, origin at the centre, y up).
    private static readonly (float X, float Y) s_nameOk = (0, -170);
    private static readonly (float X, float Y) s_play = (0, 40);
    private static readonly (float X, float Y) s_playAgain = (-170, -330);

    [SkippableFact]
    public void A_match_is_played_with_real_clicks_to_the_result_then_restarted_with_a_new_deal()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            // A date server that is not there: no reward popup over the menu.
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        }, WindowedGame.FastestSpeed);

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
        // An interstitial later than it was looked for holds the new deal until it is closed, and a press made while it
        // covered the result is lost: as a player would, its × is pressed and then Play again, until the deal comes.
        bool dealt = WaitForCount(game, "Distribute Card00", 2, TimeSpan.FromSeconds(8));
        for (int i = 0; i < 3 && !dealt; i++)
        {
            CloseAdIfAny(game, 0);
            dealt = WaitForCount(game, "Distribute Card00", 2, TimeSpan.FromSeconds(4));
            if (!dealt)
            {
                game.Click(s_playAgain.X, s_playAgain.Y);
                dealt = WaitForCount(game, "Distribute Card00", 2, TimeSpan.FromSeconds(8));
            }
        }

        Assert.True(dealt, "Restart dealt no new match.");
        Thread.Sleep(800);
        game.Screenshot("match-new-deal");

        // The match result is kept for the next match's trump choice, and lands in the file with the next flush
        // (at the latest when the game closes).
        Assert.True(game.Terminate(TimeSpan.FromSeconds(20)), "The game did not close on SIGTERM.");
        Assert.Equal((mine > theirs ? 1 : 2).ToString(CultureInfo.InvariantCulture), ReadProfile(game, "chooseColor"));
        Assert.Equal("150", ReadProfile(game, "coins"));
        Assert.Equal("1", ReadProfile(game, "isNameEnter"));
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

    internal static string? ReadProfile(WindowedGame game, string key)
    {
        string path = Path.Combine(game.DataDir, "profile.db");
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(text_value, CAST(int_value AS TEXT)) FROM kv WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }
}
