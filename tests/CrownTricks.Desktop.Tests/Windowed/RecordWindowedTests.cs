using System.Globalization;
using CrownTricks.Core;
using CrownTricks.Core.Record;
using CrownTricks.Core.Simulation;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;
using static CrownTricks.Desktop.Tests.Windowed.TablePlay;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// The match on record, seen in the real window: a match killed on the user's turn in trick 6 and resumed at trick 6
/// with the same hand, trick number, counts and pile on screen; the review opened from the result, stepped through
/// and showing the costliest card marked; the senior seat's marker and its "at stake" line during a trick, and the
/// reason line over a dimmed card pressed, with nothing played. Each game has its own display, data folder and
/// ports, so the class runs beside the other window classes.
/// </summary>
[PlaysWholeMatches]
public sealed class RecordWindowedTests
{
    // Where the layout puts what these tests press or look at (design pixels, origin at the centre, y up).
    private static readonly (float X, float Y) s_nameOk = (0, -170);
    private static readonly (float X, float Y) s_play = (0, 40);
    private static readonly (float X, float Y) s_resumeYes = (-180, -130);
    private static readonly (float X, float Y) s_review = (0, -170);
    private static readonly (float X, float Y) s_firstCostly = (615, -130);
    private static readonly (float X, float Y) s_reviewForward = (-460 + (13 * 70), -420);
    private static readonly (float X, float Y)[] s_panels = [(-820, -330), (-790, 110), (0, 372), (790, 110)];

    private static Dictionary<string, string> Env() => new()
    {
        // A date server that is not there: no reward popup over the menu.
        ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
    };


    private static bool SeniorBlue((byte R, byte G, byte B) p) => p.R is > 80 and < 170 && p.G > 170 && p.B > 215;

    // The dark blue of the senior tab and line (a dark panel tinted), never the felt's green.
    private static bool NightBlue((byte R, byte G, byte B) p) => p.R < 45 && p.G < 62 && p.B < 90 && p.B >= p.R && p.G < p.B + 12;

    // The reason line's dark pill over the felt (the felt itself is a bright green).
    private static bool ReasonDark((byte R, byte G, byte B) p) => p.R < 35 && p.G < 50 && p.B < 40;

    private static bool CostRed((byte R, byte G, byte B) p) => p.R > 170 && p.G < 120 && p.B < 110;

    /// <summary>The mean difference per channel of two screenshots inside a design rectangle.</summary>
    private static double Difference(WindowedGame game, Screenshot one, Screenshot two, float x, float y, float w, float h)
    {
        System.Numerics.Vector2 a = game.ToScreen(x - (w / 2), y + (h / 2));
        System.Numerics.Vector2 b = game.ToScreen(x + (w / 2), y - (h / 2));
        long sum = 0, n = 0;
        for (int py = (int)a.Y; py < (int)b.Y; py++)
        {
            for (int px = (int)a.X; px < (int)b.X; px++)
            {
                var (r1, g1, b1) = one[px, py];
                var (r2, g2, b2) = two[px, py];
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
                n += 3;
            }
        }

        return n == 0 ? 0 : sum / (double)n;
    }

    /// <summary>Waits until the gold "Your turn" pill shows, the pointer kept off the hand; returns the screenshot then.</summary>
    private static Screenshot WaitForUsersTurn(WindowedGame game, string name, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            game.MoveTo(0, 300);
            Screenshot shot = Screenshot.Load(game.Screenshot(name));
            if (Share(game, shot, -15, -262, 240, 36, Gold) > 0.3)
            {
                // The turn's cues and the thrown cards settle, then the picture that counts.
                Thread.Sleep(1200);
                return Screenshot.Load(game.Screenshot(name));
            }

            Thread.Sleep(300);
        }

        throw new TimeoutException($"The user's turn did not come ({name}).\n" + game.LogText()[^Math.Min(2000, game.LogText().Length)..]);
    }

    /// <summary>Closes the game, puts a match on record (and a name) into its profile, and starts it again.</summary>
    private static void StartWithMatchOnRecord(WindowedGame game, DealRecord record, Dictionary<string, string> env)
    {
        Assert.True(game.Terminate(TimeSpan.FromSeconds(20)));
        using (SqliteKeyValueStore store = SqliteKeyValueStore.Open(Path.Combine(game.DataDir, "profile.db"), new MemoryLog()))
        {
            store.SetInt("isNameEnter", 1);
            store.SetString(RecordKeeper.StoreKey, record.ToText());
            store.Flush();
        }

        game.StartAgain(env);
    }

    private static void AcceptResume(WindowedGame game)
    {
        Thread.Sleep(1000);
        game.Click(s_resumeYes.X, s_resumeYes.Y);
        CloseAdIfAny(game, 2.5);
        Assert.True(game.WaitForLog("Resumed deal", TimeSpan.FromSeconds(40)), "The match was not resumed.\n" + game.LogText());
    }

    private static DealRecord Simulated(int seed, int cards)
    {
        MatchRecord m = MatchSimulator.Play((ulong)seed, 1, trace: true);
        var record = new DealRecord(DealSetup.FromNumber(seed, m.Trump, TrumpNaming.UserChose, 1));
        for (int i = 0; i < cards; i++)
        {
            Assert.Equal(PlayRefusal.None, record.Play(m.Trace[i].Seat, m.Trace[i].Card));
        }

        return record;
    }

    [SkippableFact]
    public void A_match_killed_on_the_users_turn_in_trick_6_resumes_at_trick_6_with_the_same_hand_counts_and_pile()
    {
        WindowedGame.RequireTools();
        Dictionary<string, string> env = Env();
        using WindowedGame game = WindowedGame.Start(env);
        game.Click(s_nameOk.X, s_nameOk.Y);
        Thread.Sleep(500);
        game.Click(s_play.X, s_play.Y);
        CloseAdIfAny(game, 2.5);
        Assert.True(game.WaitForLog("Distribute Card00", TimeSpan.FromSeconds(30)), "The deal never reached the trump choice.\n" + game.Output);
        Thread.Sleep(800);
        ChooseTrump(game);

        // Five tricks, the user playing the first lit card each time.
        int inHand = 13;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (inHand > 8 && watch.Elapsed < TimeSpan.FromMinutes(4))
        {
            bool playedNow = false;
            for (int i = 0; i < inHand && !playedNow; i++)
            {
                int count = game.CountLog(UserPlayed);
                game.Click(CardX(i, inHand), HandY, 0.1);
                playedNow = WaitForCount(game, UserPlayed, count + 1, TimeSpan.FromMilliseconds(250));
            }

            if (playedNow)
            {
                inHand--;
                game.MoveTo(0, 300);
            }
            else
            {
                Thread.Sleep(400);
            }
        }

        Assert.Equal(8, inHand);
        Screenshot before = WaitForUsersTurn(game, "record-before-kill", TimeSpan.FromSeconds(40));
        game.KillHard();

        // What the kill left: the match on record, at the user's turn in trick 6.
        using (SqliteKeyValueStore store = SqliteKeyValueStore.Open(Path.Combine(game.DataDir, "profile.db"), new MemoryLog()))
        {
            DealRecord? left = DealRecord.TryReadText(store.GetString(RecordKeeper.StoreKey), out string? error);
            Assert.True(left != null, "no sound match on record after the kill: " + error);
            Assert.Equal(6, left.State.Trick);
            Assert.Equal(1, left.State.Turn);
        }

        game.StartAgain(env);
        Thread.Sleep(1200);
        game.Screenshot("record-resume-offer");
        AcceptResume(game);
        Screenshot after = WaitForUsersTurn(game, "record-resumed", TimeSpan.FromSeconds(40));

        // The hand (its part over the felt), the trick number, the two counts and the pile's count look the same.
        (string What, float X, float Y, float W, float H)[] regions =
        [
            ("hand", -15, -410, 1300, 120),
            ("trick number", -650, 470, 290, 100),
            ("team counts", 740, 440, 400, 170),
            ("pile count", 520, -32, 200, 46),
        ];
        foreach ((string what, float x, float y, float w, float h) in regions)
        {
            double d = Difference(game, before, after, x, y, w, h);
            Assert.True(d < 6, $"the {what} differs after the resume (mean difference {d:0.0} per channel)");
        }
    }

    [SkippableFact]
    public void The_review_opens_from_the_result_steps_to_a_trick_and_marks_the_costliest_card()
    {
        WindowedGame.RequireTools();
        Dictionary<string, string> env = Env();
        using WindowedGame game = WindowedGame.Start(env);

        // Deal 7 on record up to its last card; the engine's judgement from the user's seat is the same here.
        DealRecord record = Simulated(7, 51);
        StartWithMatchOnRecord(game, record, env);
        AcceptResume(game);
        WaitForUsersTurn(game, "record-last-card", TimeSpan.FromSeconds(40));
        game.Click(CardX(0, 1), HandY);
        Assert.True(WaitForResult(game, 1), "No result after the last card.\n" + game.LogText());
        CloseAdIfAny(game, 0.5);
        Thread.Sleep(1800);

        game.Click(s_review.X, s_review.Y);
        Thread.Sleep(2500);
        game.Click(s_firstCostly.X, s_firstCostly.Y);
        Thread.Sleep(800);
        game.MoveTo(900, 300);
        Thread.Sleep(300);
        Screenshot shot = Screenshot.Load(game.Screenshot("record-review-costly"));
        int[] lit = [.. Enumerable.Range(1, 13).Where(t => Share(game, shot, -460 + ((t - 1) * 70), -420, 40, 30, Gold) > 0.3)];
        Assert.True(lit.Length == 1, $"{lit.Length} trick buttons are lit");
        int trick = lit[0];
        Assert.True(Share(game, shot, -38.5f, -72, 2, 60, CostRed) > 0.5, $"the costly card of trick {trick} is not framed in red");

        game.Click(s_reviewForward.X, s_reviewForward.Y);
        Thread.Sleep(600);
        game.MoveTo(900, 300);
        Screenshot next = Screenshot.Load(game.Screenshot("record-review-next"));
        Assert.True(Share(game, next, -460 + (Math.Min(trick, 12) * 70), -420, 40, 30, Gold) > 0.3, "the next trick is not the one lit");
    }

    [SkippableFact]
    public void During_a_trick_the_senior_seat_keeps_its_marker_and_line_and_a_dimmed_card_says_why_it_cannot_be_played()
    {
        WindowedGame.RequireTools();

        // A deal stopped on the user's turn in a trick with a senior seat the crown is not on, and a card of another
        // suit than the one led in the user's hand.
        DealRecord? found = null;
        for (int seed = 1; seed < 400 && found == null; seed++)
        {
            DealRecord whole = Simulated(seed, 52);
            for (int k = 20; k < 48 && found == null; k++)
            {
                DealState s = whole.StateAt(k);
                HandSuits hand = s.Hand(1);
                if (s.Turn == 1 && s.CardsOnTable >= 2 && s.Senior is 2 or 3 or 4 && s.Crown != s.Senior &&
                    hand.Count(s.LedSuit) > 0 && hand.Count(s.LedSuit) < hand.TotalCount)
                {
                    found = whole.CopyTo(k);
                }
            }
        }

        Assert.NotNull(found);
        DealState at = found.State;
        Dictionary<string, string> env = Env();
        using WindowedGame game = WindowedGame.Start(env);
        StartWithMatchOnRecord(game, found, env);
        AcceptResume(game);
        Screenshot shot = WaitForUsersTurn(game, "record-senior", TimeSpan.FromSeconds(40));

        (float px, float py) = s_panels[at.Senior - 1];
        Assert.True(Share(game, shot, px - 82, py + 30, 6, 40, SeniorBlue) > 0.3, $"no blue halo at seat {at.Senior}");
        Assert.True(Share(game, shot, px, py - 30, 120, 8, NightBlue) > 0.3, $"no SENIOR tab at seat {at.Senior}");
        Assert.True(Share(game, shot, -440, 292, 540, 40, NightBlue) > 0.3, "no senior line under the trick number");
        Assert.True(Share(game, shot, -440, 292, 480, 30, SeniorBlue) > 0.02, "the senior line has no words");
        for (int seat = 1; seat <= 4; seat++)
        {
            if (seat != at.Senior)
            {
                (float ox, float oy) = s_panels[seat - 1];
                Assert.True(Share(game, shot, ox - 82, oy + 30, 6, 40, SeniorBlue) < 0.05, $"a halo at seat {seat} too");
            }
        }

        // The hand as the table sorts it; a card of another suit than the one led is dimmed.
        var names = new List<string>();
        for (int suit = 0; suit < 4; suit++)
        {
            for (int num = 2; num <= 14; num++)
            {
                CardCode c = CardCode.Of((CardType)suit, num);
                if (at.Hand(1).Contains(c))
                {
                    names.Add(c.Name);
                }
            }
        }

        HandOrder.SortUserCards(names);
        int dimmed = names.FindIndex(n => CardCode.FromName(n).Suit != at.LedSuit);
        int played = game.CountLog(UserPlayed);
        game.Click(CardX(dimmed, names.Count), HandY);
        Thread.Sleep(300);
        game.MoveTo(0, 300);
        Screenshot reason = Screenshot.Load(game.Screenshot("record-reason-line"));
        Assert.True(Share(game, reason, -15, -205, 560, 40, ReasonDark) > 0.4, "no reason line over the hand");
        Thread.Sleep(1500);
        Assert.Equal(played, game.CountLog(UserPlayed));
        Thread.Sleep(1500);
        Screenshot gone = Screenshot.Load(game.Screenshot("record-reason-gone"));
        Assert.True(Share(game, gone, -15, -205, 560, 40, ReasonDark) < 0.1, "the reason line stayed");
    }
}
