using System.Diagnostics;
using System.Globalization;
using CrownTricks.Core;
using CrownTricks.Game.Match;
using CrownTricks.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// The settings, the last trick, the replayed deal and the statistics in the real window, with real clicks and
/// keys: the panel sets the fastest speed, the four-colour deck and both volumes and deals a typed number; the
/// next table shows them (blue and green ink in the hand, the deal in half the time); L holds up the last trick;
/// "Play this deal again" deals the same hand; after the two matches the statistics show both.
/// </summary>
[PlaysWholeMatches]
public sealed class SettingsWindowedTests
{
    // Where the layout puts what this test presses (design pixels, origin at the centre, y up).
    private static readonly (float X, float Y) s_nameOk = (0, -170);
    private static readonly (float X, float Y) s_settings = (-230, -395);
    private static readonly (float X, float Y) s_statistics = (230, -395);
    private static readonly (float X, float Y) s_fastest = (515, 345);
    private static readonly (float X, float Y) s_fourColourOn = (225, 185);
    private static readonly (float X, float Y) s_musicAt30 = (-200 + (0.3f * 760), 49);
    private static readonly (float X, float Y) s_effectsAt60 = (-200 + (0.6f * 760), -25);
    private static readonly (float X, float Y) s_dealInput = (-20, -331);
    private static readonly (float X, float Y) s_playDeal = (350, -331);
    private static readonly (float X, float Y) s_playDealAgain = (0, -448);
    private static readonly (float X, float Y) s_resultMenu = (170, -330);

    private const string UserTurn = "  User Turn.....";

    /// <summary>A deal whose first five cards of the user hold a diamond and a club, so the four colours show.</summary>
    private static int DealWithDiamondAndClub()
    {
        for (int n = 5000; ; n++)
        {
            var hands = new[] { new List<string>(), new List<string>(), new List<string>(), new List<string>() };
            Deck.ShuffleCards(new int[52], new string[52], hands[0], hands[1], hands[2], hands[3], DealNumbers.Generator(n));
            List<string> five = hands[0].GetRange(0, 5);
            if (five.Any(c => c.StartsWith("Diamonds", StringComparison.Ordinal)) && five.Any(c => c.StartsWith("Clubs", StringComparison.Ordinal)))
            {
                return n;
            }
        }
    }

    [SkippableFact]
    public void Settings_reach_the_next_table_the_last_trick_shows_with_L_a_deal_plays_again_and_the_statistics_count_both()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
            ["CROWNTRICKS_ADS"] = "off",
        });
        int deal = DealWithDiamondAndClub();

        game.Click(s_nameOk.X, s_nameOk.Y);
        Thread.Sleep(400);

        // Each choice is stored in the profile at once. On a busy machine a click can fall between two polls of the
        // window and be lost: the panel is opened and the speed chosen again until the profile holds it (where the
        // Settings button is, the open panel has only its help line), then each other choice the same way.
        Choose(game, "settingSpeed", "2", () =>
        {
            game.Click(s_settings.X, s_settings.Y);
            Thread.Sleep(300);
            game.Click(s_fastest.X, s_fastest.Y);
        });
        Choose(game, "settingFourColourDeck", "1", () => game.Click(s_fourColourOn.X, s_fourColourOn.Y));
        Choose(game, "settingMusicVolume", "30", () => game.Click(s_musicAt30.X, s_musicAt30.Y));
        Choose(game, "settingEffectsVolume", "60", () => game.Click(s_effectsAt60.X, s_effectsAt60.Y));
        game.Click(s_dealInput.X, s_dealInput.Y);
        game.TypeText(deal.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(300);
        game.Screenshot("settings-panel");
        var watch = Stopwatch.StartNew();
        game.Click(s_playDeal.X, s_playDeal.Y);

        // The table deals at twice the speed: the menu's second, then 2 s of shuffle and 2.5 s of deal, halved.
        Assert.True(game.WaitForLog("Distribute Card00", TimeSpan.FromSeconds(30)), "The typed deal never reached the trump choice.\n" + game.Output);
        double dealt = watch.Elapsed.TotalSeconds;
        Assert.True(dealt < 5.0, $"The deal took {dealt:0.00} s; at normal speed it takes 5.5 s, at the fastest 3.25 s.");
        Screenshot firstHand = SettledHand(game, "four-colour-deal");
        (int blue, int green) = Inks(game, firstHand);
        Assert.True(blue > 100 && green > 100, $"The hand shows {blue} blue and {green} green pixels: no four-colour faces.");

        TablePlay.ChooseTrump(game);
        PlayTricks(game, lookBackAfterFirst: true);
        Assert.True(TablePlay.WaitForResult(game, 1), "No result after the first match.");
        Thread.Sleep(1500);
        game.Screenshot("result-with-deal-number");

        // The same deal again: the same five cards arrive first.
        game.Click(s_playDealAgain.X, s_playDealAgain.Y);
        Assert.True(TablePlay.WaitForCount(game, "Distribute Card00", 2, TimeSpan.FromSeconds(30)), "Play this deal again dealt nothing.");
        Screenshot secondHand = SettledHand(game, "same-deal-again");
        double handDifference = HandDifference(game, firstHand, secondHand);
        Assert.True(handDifference < 2, $"The replayed deal's first five cards differ from the first deal's (mean difference {handDifference:0.0}).");

        TablePlay.ChooseTrump(game);
        PlayTricks(game, lookBackAfterFirst: false);
        Assert.True(TablePlay.WaitForResult(game, 2), "No result after the second match.");
        Thread.Sleep(1500);
        game.Click(s_resultMenu.X, s_resultMenu.Y);
        Thread.Sleep(1200);
        game.Click(s_statistics.X, s_statistics.Y);
        Thread.Sleep(600);
        Screenshot stats = Screenshot.Load(game.Screenshot("statistics"));
        // A pair of bars per match: gold for the user's team (a sliver for none), slate for the opponents.
        Assert.Equal(2, ChartBars(game, stats, (r, g, b) => r > 200 && g > 150 && b < 120));
        Assert.Equal(2, ChartBars(game, stats, (r, g, b) => Math.Abs(r - 120) < 25 && Math.Abs(g - 140) < 25 && Math.Abs(b - 170) < 25));

        Assert.True(game.Terminate(TimeSpan.FromSeconds(20)), "The game did not close on SIGTERM.");
        Assert.Equal(2L, Scalar(game, "SELECT count(*) FROM match_records"));
        Assert.Equal((long)deal, Scalar(game, "SELECT min(deal_number) FROM match_records"));
        Assert.Equal((long)deal, Scalar(game, "SELECT max(deal_number) FROM match_records"));
        Assert.Equal(2L, Scalar(game, "SELECT int_value FROM kv WHERE key = 'settingSpeed'"));
        Assert.Equal(1L, Scalar(game, "SELECT int_value FROM kv WHERE key = 'settingFourColourDeck'"));
        Assert.Equal(30L, Scalar(game, "SELECT int_value FROM kv WHERE key = 'settingMusicVolume'"));
        Assert.Equal(60L, Scalar(game, "SELECT int_value FROM kv WHERE key = 'settingEffectsVolume'"));
    }

    /// <summary>Makes a choice (again, while the profile does not hold it yet) until the profile stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    private static void Choose(WindowedGame game, string key, string value, Action choose)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            choose();
        }
        while (!MenuWindowedTests.WaitForProfile(game, key, value, TimeSpan.FromSeconds(2)) && watch.Elapsed < TimeSpan.FromSeconds(20));
        Assert.Equal(value, MenuWindowedTests.ReadProfile(game, key));
    }

    /// <summary>Plays the user's card on every turn, trying the cards from the left; after the first trick, holds L once.</summary>
    private static void PlayTricks(WindowedGame game, bool lookBackAfterFirst)
    {
        int inHand = 13;
        int startPlays = game.CountLog(TablePlay.UserPlayed);
        var watch = Stopwatch.StartNew();
        while (inHand > 0 && watch.Elapsed < TimeSpan.FromMinutes(4) && !game.HasExited)
        {
            bool playedNow = false;
            for (int i = 0; i < inHand && !playedNow; i++)
            {
                int before = game.CountLog(TablePlay.UserPlayed);
                game.Click(TablePlay.CardX(i, inHand), TablePlay.HandY, 0.1);
                playedNow = TablePlay.WaitForCount(game, TablePlay.UserPlayed, before + 1, TimeSpan.FromMilliseconds(250));
            }

            if (!playedNow)
            {
                Thread.Sleep(300);
                continue;
            }

            inHand--;
            game.MoveTo(0, 300);
            if (lookBackAfterFirst && inHand == 12)
            {
                LookBack(game);
            }
        }

        Assert.Equal(13, game.CountLog(TablePlay.UserPlayed) - startPlays);
    }

    /// <summary>Waits for the user's next turn, holds L, and sees the last trick's panel drawn over the table.</summary>
    private static void LookBack(WindowedGame game)
    {
        int turns = game.CountLog(UserTurn);
        Assert.True(TablePlay.WaitForCount(game, UserTurn, turns + 1, TimeSpan.FromSeconds(20)), "The user's second turn never came.");
        Thread.Sleep(900);
        Screenshot without = Screenshot.Load(game.Screenshot("before-last-trick"));
        game.KeyDown("l");
        Thread.Sleep(400);
        Screenshot with = Screenshot.Load(game.Screenshot("last-trick"));
        game.KeyUp("l");
        Thread.Sleep(300);
        Screenshot after = Screenshot.Load(game.Screenshot("after-last-trick"));

        // The panel's gold title, and a change over the middle of the table that goes away with the key.
        int gold = 0;
        System.Numerics.Vector2 a = game.ToScreen(-200, 350), b = game.ToScreen(200, 280);
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                (byte r, byte g, byte bl) = with[x, y];
                gold += r > 200 && g > 150 && bl < 120 ? 1 : 0;
            }
        }

        Assert.True(gold > 200, $"No gold title of the last trick while L was held ({gold} pixels).");
        Assert.True(with.MeanDifference(without) > 3, "Holding L changed nothing on screen.");
        Assert.True(after.MeanDifference(without) < with.MeanDifference(without) / 3, "The last trick stayed after L was let go.");
    }

    /// <summary>Blue (diamonds) and green (clubs) ink in the hand of five.</summary>
    private static (int Blue, int Green) Inks(WindowedGame game, Screenshot shot)
    {
        int blue = 0, green = 0;
        System.Numerics.Vector2 a = game.ToScreen(-450, -320), b = game.ToScreen(430, -520);
        for (int y = (int)a.Y; y < Math.Min((int)b.Y, shot.Height); y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                (byte r, byte g, byte bl) = shot[x, y];
                blue += bl > 150 && r < 90 && g < 140 && bl > g + 50 ? 1 : 0;
                green += g > 100 && r < 90 && bl < 100 && g > r + 50 ? 1 : 0;
            }
        }

        return (blue, green);
    }

    /// <summary>
    /// The hand once its first cards have landed: screenshots until two in a row show the same hand (on a busy
    /// machine the deal's flights take a while), the last of them.
    /// </summary>
    private static Screenshot SettledHand(WindowedGame game, string name)
    {
        Screenshot last = Screenshot.Load(game.Screenshot(name));
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(300);
            Screenshot now = Screenshot.Load(game.Screenshot(name));
            if (HandDifference(game, last, now) < 0.5)
            {
                return now;
            }

            last = now;
        }

        return last;
    }

    private static double HandDifference(WindowedGame game, Screenshot first, Screenshot second)
    {
        System.Numerics.Vector2 a = game.ToScreen(-450, -330), b = game.ToScreen(430, -510);
        double sum = 0;
        int count = 0;
        for (int y = (int)a.Y; y < Math.Min((int)b.Y, first.Height); y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                (byte r1, byte g1, byte b1) = first[x, y];
                (byte r2, byte g2, byte b2) = second[x, y];
                sum += (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3.0;
                count++;
            }
        }

        return sum / count;
    }

    /// <summary>How many bars of one colour stand on the chart's baseline (design y −215, from x 140 to 720).</summary>
    private static int ChartBars(WindowedGame game, Screenshot shot, Func<byte, byte, byte, bool> colour)
    {
        int bars = 0;
        bool inBar = false;
        System.Numerics.Vector2 a = game.ToScreen(140, -135), b = game.ToScreen(720, -214);
        for (int x = (int)a.X; x < (int)b.X; x++)
        {
            bool any = false;
            for (int y = (int)a.Y; y <= (int)b.Y && !any; y++)
            {
                (byte r, byte g, byte bl) = shot[x, y];
                any = colour(r, g, bl);
            }

            bars += any && !inBar ? 1 : 0;
            inBar = any;
        }

        return bars;
    }

    private static object? Scalar(WindowedGame game, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(game.DataDir, "profile.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

}
