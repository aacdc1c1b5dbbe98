using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CrownTricks.Tests.Shared;
using static CrownTricks.Desktop.Tests.Windowed.TablePlay;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// A whole match at Expert in the real window: the level chosen on the menu, the hint key on the user's turns. A class
/// of its own, so that it runs beside the other whole-match tests.
/// </summary>
[PlaysWholeMatches]
public sealed partial class ExpertMatchWindowedTests
{
    // Where the layout puts what this test presses (design pixels, origin at the centre, y up).
    private static readonly (float X, float Y) s_nameOk = (0, -170);
    private static readonly (float X, float Y) s_play = (0, 40);

    // The level switch on the menu, left of the sound switch.
    private static readonly (float X, float Y) s_level = (540, 450);

    [SkippableFact]
    public void Expert_chosen_in_the_menu_plays_a_whole_match_and_the_hint_key_lights_a_playable_card()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        }, WindowedGame.FastestSpeed);

        game.Click(s_nameOk.X, s_nameOk.Y);
        Thread.Sleep(500);
        game.Click(s_level.X, s_level.Y); // Normal → Expert
        Thread.Sleep(300);
        game.Screenshot("expert-menu");
        game.Click(s_play.X, s_play.Y);
        CloseAdIfAny(game, 2.5);
        Assert.True(game.WaitForLog("Computer level: Expert", TimeSpan.FromSeconds(30)), "The table did not start at Expert.\n" + game.Output);
        Assert.True(game.WaitForLog("Distribute Card00", TimeSpan.FromSeconds(30)), "The first deal never reached the trump choice.");
        Thread.Sleep(800);
        ChooseTrump(game);

        // On the user's first turn H lights the engine's card: it is one of the hand's cards, drawn in the hint colour.
        string shot = "";
        string hinted = "";
        var watch = Stopwatch.StartNew();
        while (hinted.Length == 0 && watch.Elapsed < TimeSpan.FromSeconds(90))
        {
            game.MoveTo(0, 300);
            game.PressKey("h");
            if (game.WaitForLog("Hint: ", TimeSpan.FromSeconds(1.5)))
            {
                Match m = HintLine().Match(game.LogText());
                if (m.Success)
                {
                    hinted = m.Groups[1].Value;
                    Thread.Sleep(300);
                    shot = game.Screenshot("expert-hint");
                }
            }
        }

        Assert.True(hinted.Length > 0, "H never lit a card.\n" + game.Output);
        Assert.True(HintTintedPixels(game, Screenshot.Load(shot)) > 400, "No card of the hand is drawn in the hint colour.");

        int played = PlayAllTricks(game, out _, "expert-trick-with-crown");
        Assert.Equal(13, played);
        Assert.True(WaitForResult(game, 1), "No result after the last trick.");
        Match result = ResultLine().Match(game.LogText());
        Assert.True(result.Success);
        Assert.Equal(13, int.Parse(result.Groups[1].Value, CultureInfo.InvariantCulture) + int.Parse(result.Groups[2].Value, CultureInfo.InvariantCulture));
        CloseAdIfAny(game, 0.5);
        game.Screenshot("expert-result");

        Assert.True(game.Terminate(TimeSpan.FromSeconds(20)), "The game did not close on SIGTERM.");
        Assert.Equal("3", MatchWindowedTests.ReadProfile(game, "difficulty"));
    }

    [GeneratedRegex(@"Hint: ((?:Spades|Hearts|Clubs|Diamonds)\d+)")]
    private static partial Regex HintLine();

    // Pixels of the hand's row in the hint colour (a white card face tinted #FFD84A).
    private static int HintTintedPixels(WindowedGame game, Screenshot shot)
    {
        System.Numerics.Vector2 a = game.ToScreen(HandX - (HandWidth / 2), HandY + 100);
        System.Numerics.Vector2 b = game.ToScreen(HandX + (HandWidth / 2), HandY - 100);
        int count = 0;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                (byte r, byte g, byte bl) = shot[x, y];
                if (r > 230 && g is > 190 and < 235 && bl < 120)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
