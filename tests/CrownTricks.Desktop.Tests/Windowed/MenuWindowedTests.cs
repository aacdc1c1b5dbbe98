using System.Diagnostics;
using System.Globalization;
using CrownTricks.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// The menu in the real game window: a name typed on the first start ends up on the user's seat, a deck bought
/// with coins dresses the next match, and the daily reward from the real date server adds 50 coins. Positions are
/// the layout's design positions; the profile is read back from the game's own profile file.
/// </summary>
public sealed class MenuWindowedTests
{
    // Where the layout puts what these tests press and look at (design pixels, origin at the centre, y up).
    private static readonly (float X, float Y) s_nameOk = (0, -170);
    private static readonly (float X, float Y) s_play = (0, 40);
    private static readonly (float X, float Y) s_shop = (0, -125);
    private static readonly (float X, float Y) s_shopPlay = (0, -450);
    private static readonly (float X, float Y) s_collect = (0, -185);
    private static readonly (float X, float Y) s_collectFace = (-150, -200);
    private static readonly (float X, float Y) s_coinLabel = (-680, 460);
    private static readonly (float X, float Y) s_userName = (-850, -402);
    private static readonly (float X, float Y) s_leftSeatBacks = (-790, -40);

    /// <summary>The buy control of deck item <paramref name="id"/> while the list sits at its left edge.</summary>
    private static (float X, float Y) DeckBuy(int id) => (-690 + (324 * id), -270);

    internal static string? ReadProfile(WindowedGame game, string key)
    {
        string path = Path.Combine(game.DataDir, "profile.db");
        if (!File.Exists(path))
        {
            return null;
        }

        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(text_value, CAST(int_value AS TEXT)) FROM kv WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    internal static bool WaitForProfile(WindowedGame game, string key, string expected, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (ReadProfile(game, key) == expected)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    /// <summary>The bright text pixels in a design rectangle: how many, and how wide the run of them is on screen.</summary>
    private static (int Count, int Width) BrightText(WindowedGame game, Screenshot shot, (float X, float Y) centre, float w, float h,
        Func<(byte R, byte G, byte B), bool> isText)
    {
        System.Numerics.Vector2 a = game.ToScreen(centre.X - (w / 2), centre.Y + (h / 2));
        System.Numerics.Vector2 b = game.ToScreen(centre.X + (w / 2), centre.Y - (h / 2));
        int count = 0, x0 = int.MaxValue, x1 = int.MinValue;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                if (isText(shot[x, y]))
                {
                    count++;
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                }
            }
        }

        return (count, count == 0 ? 0 : x1 - x0 + 1);
    }

    private static (double R, double G, double B) Mean(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (byte pr, byte pg, byte pb) = shot[x, y];
                r += pr;
                g += pg;
                b += pb;
                n++;
            }
        }

        return (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) p, (double R, double G, double B) q) =>
        Math.Sqrt(((p.R - q.R) * (p.R - q.R)) + ((p.G - q.G) * (p.G - q.G)) + ((p.B - q.B) * (p.B - q.B)));

    /// <summary>The mean colour of a card back as the game paints it (the measuring tools write one picture of its art on request).</summary>
    private static (double R, double G, double B) BackColour(WindowedGame game, int id)
    {
        string path = Path.Combine(game.ArtifactsDir, $"back-{id}.png");
        ProcessStartInfo psi = WindowedGame.ProbesStartInfo();
        psi.ArgumentList.Add("--art");
        psi.ArgumentList.Add($"back/{id}");
        psi.ArgumentList.Add(path);
        Process p = Process.Start(psi)!;
        using IDisposable stop = WindowedGame.StopOnDispose(p);
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60000) && p.ExitCode == 0, $"The game could not write back/{id}.");
        Screenshot art = Screenshot.Load(path);

        // The middle of the back: its pattern, without the white border.
        return Mean(art, art.Width / 4, art.Height / 4, art.Width * 3 / 4, art.Height * 3 / 4);
    }

    internal static bool IsCream((byte R, byte G, byte B) p) => p.R > 200 && p.G > 190 && p.B > 150;

    internal static bool IsGold((byte R, byte G, byte B) p) => p.R > 180 && p.G > 140 && p.B < 140;

    /// <summary>The game, with the date check pointed at a port where nothing listens, so no reward popup comes.</summary>
    // These tests are about the menu: no ads over what they look at (the ads have window tests of their own).
    private static WindowedGame StartWithoutReward() => WindowedGame.Start(new Dictionary<string, string>
    {
        ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        ["CROWNTRICKS_ADS"] = "off",
    });

    [SkippableFact]
    public void A_name_typed_on_the_first_start_is_shown_on_the_users_seat_at_the_table()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = StartWithoutReward();
        const string name = "Maximilian Wolfgang";

        // The name prompt opens with the default name in a focused field: clear it, type, confirm.
        game.MoveTo(0, 50);
        for (int i = 0; i < "Player".Length; i++)
        {
            game.PressKey("BackSpace", 0.08);
        }

        game.TypeText(name);
        game.Click(s_nameOk.X, s_nameOk.Y);
        Assert.True(WaitForProfile(game, "userName", name, TimeSpan.FromSeconds(10)), $"The name was not stored:\n{game.LogText()}");
        Assert.Equal("1", ReadProfile(game, "isNameEnter"));

        game.Click(s_play.X, s_play.Y);
        game.MoveTo(0, 300);

        // "Player" takes about half of the name plate; the long name fills it (the label shrinks it to fit). The
        // table is looked at until it shows (on a busy machine it comes a while after Play).
        float plate = 204 * game.Window.Width / 1920f;
        bool Fills((int Count, int Width) t) => t.Count > 150 && t.Width > plate * 0.75;
        Screenshot table = game.WaitForScreen("name-on-seat", shot => Fills(BrightText(game, shot, s_userName, 204, 48, IsCream)), TimeSpan.FromSeconds(30));
        (int count, int width) = BrightText(game, table, s_userName, 204, 48, IsCream);
        Assert.True(count > 150 && width > plate * 0.75, $"The seat's name covers {width} of {plate:0} pixels ({count} text pixels).");
        Assert.False(game.HasExited);
    }

    [SkippableFact]
    public void A_deck_bought_with_coins_lowers_the_balance_and_its_backs_are_on_the_next_table()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = StartWithoutReward();
        game.Click(s_nameOk.X, s_nameOk.Y);
        Assert.True(WaitForProfile(game, "isNameEnter", "1", TimeSpan.FromSeconds(10)));

        game.Click(s_shop.X, s_shop.Y);
        Thread.Sleep(400);
        Screenshot before = Screenshot.Load(game.Screenshot("shop-before"));
        (float bx, float by) = DeckBuy(4);
        game.Click(bx, by);
        Assert.True(WaitForProfile(game, "coins", "30", TimeSpan.FromSeconds(10)), $"150 - 120 was not stored:\n{game.LogText()}");
        Assert.Equal("4", ReadProfile(game, "buyDeckItems"));
        Assert.Equal("4", ReadProfile(game, "deckSelected"));
        game.MoveTo(0, 300);
        Thread.Sleep(400);
        Screenshot after = Screenshot.Load(game.Screenshot("shop-after"));

        // "150" becomes "30" in the coin bar: fewer digits drawn in gold.
        int goldBefore = BrightText(game, before, s_coinLabel, 250, 76, IsGold).Count;
        int goldAfter = BrightText(game, after, s_coinLabel, 250, 76, IsGold).Count;
        Assert.True(goldAfter < goldBefore * 0.85, $"The balance's gold pixels went from {goldBefore} to {goldAfter}.");

        game.Click(s_shopPlay.X, s_shopPlay.Y);
        game.MoveTo(0, 300);

        // The left seat's fan of backs has the bought deck's colours, not the standard back's: once the deal has
        // dealt it (on a busy machine that takes a while), it shows them.
        System.Numerics.Vector2 c = game.ToScreen(s_leftSeatBacks.X, s_leftSeatBacks.Y);
        int half = (int)(18 * game.Window.Width / 1920f * 1.5f);
        (double R, double G, double B) bought = BackColour(game, 4);
        (double R, double G, double B) standard = BackColour(game, 0);
        (double R, double G, double B) FanOf(Screenshot shot) => Mean(shot, (int)c.X - half, (int)c.Y - half, (int)c.X + half, (int)c.Y + half);
        Screenshot table = game.WaitForScreen("deck-on-table",
            shot => Distance(FanOf(shot), bought) + 30 < Distance(FanOf(shot), standard), TimeSpan.FromSeconds(60));
        (double R, double G, double B) fan = FanOf(table);
        Assert.True(Distance(fan, bought) + 30 < Distance(fan, standard),
            $"The fan is {fan}, the bought back {bought}, the standard back {standard}.");
    }

    [SkippableFact]
    public void With_the_date_server_running_the_reward_popup_comes_and_collecting_adds_50_coins()
    {
        WindowedGame.RequireTools();
        int port = FreePorts.Next();
        using IDisposable server = WindowedGame.StopOnDispose(StartDateServer(port));
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}"),
            ["CROWNTRICKS_ADS"] = "off",
        });
        game.Click(s_nameOk.X, s_nameOk.Y);
        Assert.True(WaitForProfile(game, "isNameEnter", "1", TimeSpan.FromSeconds(10)));
        game.MoveTo(0, 300);

        // Three seconds after the menu shows, the date is fetched and the popup opens; the coins wait for Collect.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20) && !CollectShown(game, "reward-wait"))
        {
            Thread.Sleep(300);
        }

        Assert.True(CollectShown(game, "reward-popup"), "No reward popup with its Collect button was drawn.");
        Assert.Equal("150", ReadProfile(game, "coins"));

        game.Click(s_collect.X, s_collect.Y);
        Assert.True(WaitForProfile(game, "coins", "200", TimeSpan.FromSeconds(10)), $"The 50 coins were not added:\n{game.LogText()}");
        game.MoveTo(0, 300);
        Thread.Sleep(400);
        Assert.False(CollectShown(game, "reward-closed"));

        // The server's date was kept as the last reward's, and made durable with the coins.
        DateTime now = DateTime.UtcNow;
        Assert.Equal(
            (now.Year.ToString(CultureInfo.InvariantCulture), now.Month.ToString(CultureInfo.InvariantCulture), now.Day.ToString(CultureInfo.InvariantCulture)),
            (ReadProfile(game, "year"), ReadProfile(game, "month"), ReadProfile(game, "day")));
    }

    /// <summary>Whether the reward popup's gold Collect button is on screen.</summary>
    private static bool CollectShown(WindowedGame game, string name)
    {
        Screenshot shot = Screenshot.Load(game.Screenshot(name));
        // A spot on the button's face beside its caption.
        System.Numerics.Vector2 p = game.ToScreen(s_collectFace.X, s_collectFace.Y);
        return IsGold(shot[(int)p.X, (int)p.Y]);
    }


    /// <summary>Runs tools/CrownTricks.DateServer (built beside the game) on the port and waits until it answers.</summary>
    internal static Process StartDateServer(int port)
    {
        string dll = FindDateServer();
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        Process server = WindowedGame.StartCapturing(psi, new System.Text.StringBuilder());
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            try
            {
                string body = http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/sdate.php")).GetAwaiter().GetResult();
                Assert.Equal(DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), body);
                return server;
            }
            catch (HttpRequestException)
            {
                Thread.Sleep(200);
            }
        }

        server.Kill(entireProcessTree: true);
        throw new TimeoutException("The date server did not answer.");
    }

    private static string FindDateServer()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string bin = Path.Combine(d.FullName, "tools", "CrownTricks.DateServer", "bin");
            if (File.Exists(Path.Combine(d.FullName, "CrownTricks.slnx")) && Directory.Exists(bin))
            {
                string? found = Directory.EnumerateFiles(bin, "CrownTricks.DateServer.dll", SearchOption.AllDirectories)
                    .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
                if (found != null)
                {
                    return found;
                }
            }
        }

        throw new FileNotFoundException("CrownTricks.DateServer.dll was not found; build tools/CrownTricks.DateServer first.");
    }
}
