/*
 * Checks the result dialog on the live scene of matches that Finished has played to their end. The
 * seed decides who wins, so the first two tests search seeds until they have the outcomes they
 * need, and fail if none turns up. The effect test reduces scene objects to rectangles through
 * Flatten, IsIn and Rect, then looks for overlaps frame by frame. The pause test calls CloseAds
 * between its steps, because an open ad holds game time and would take the Back key.
 */
using System.Numerics;
using CrownTricks.Game.Match;
using CrownTricks.Game.Table;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Match;

/// <summary>The result dialog: its words, its columns, the moving win effect, and the pause over it.</summary>
public class ResultDialogTests
{
    /// <summary>
    /// The step by which the effect test counts its loop time, added by hand because host.Frame is
    /// given no duration.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The host comes back still running, since the dialog is read from its scene; the caller must
    /// dispose it.
    /// </summary>
    private static (HeadlessHost Host, GameController Gc, GameScript State) Finished(int seed)
    {
        HeadlessHost host = TableDriver.StartTable(seed);
        Assert.True(TableDriver.PlayToEnd(host));
        return (host, TableDriver.Controller(host), TableDriver.State(host));
    }

    /// <summary>
    /// A missing child or label ends in a null reference exception here or at the caller's use of
    /// text, not in a failed assertion.
    /// </summary>
    private static Label Text(GameObject dialog, string name) => dialog.FindChild(name)!.GetComponent<Label>()!;

    [Fact]
    public void The_result_says_who_won_and_each_count_stands_under_its_own_teams_header()
    {
        // Holds the outcomes already checked, true for a win and false for a loss; the search
        // stops once it has both.
        var seen = new HashSet<bool>();
        for (int seed = 1; seed < 40 && seen.Count < 2; seed++)
        {
            (HeadlessHost host, GameController gc, GameScript s) = Finished(seed);
            using (host)
            {
                bool won = s.myTeamTricks > s.oppTeamTricks;
                // Add returns false for an outcome seen before, so a second win is skipped; the
                // using block still disposes its host.
                if (!seen.Add(won))
                {
                    continue;
                }

                GameObject over = gc.gamedialog.GameOver;
                GameOverElements e = gc.go_elements;
                Assert.Equal(won ? "You won" : "You lost", Text(over, "Title").text);

                // The header over the left column names the winners; the count under it is theirs.
                Label winnersCount = won ? e.Team1Score : e.Team2Score;
                // On a loss of 5-8, Team2Score is the winners' label and must read 8, while
                // Team1Score must read 5.
                Label losersCount = won ? e.Team2Score : e.Team1Score;
                Assert.Equal(won ? "YOUR TEAM" : "OPPONENT TEAM", e.TeamWonHeader.text);
                Assert.Equal(e.TeamWonHeader.gameObject.LocalPosition.X, winnersCount.gameObject.LocalPosition.X);
                Assert.Equal(e.TeamLooseHeader.gameObject.LocalPosition.X, losersCount.gameObject.LocalPosition.X);
                Assert.Equal(PlayerUi.TwoDigits(Math.Max(s.myTeamTricks, s.oppTeamTricks)), winnersCount.text);
                Assert.Equal(PlayerUi.TwoDigits(Math.Min(s.myTeamTricks, s.oppTeamTricks)), losersCount.text);

                // Won or lost, the user's team keeps the left, as on the scoreboard, with its header and seats.
                Label userHeader = won ? e.TeamWonHeader : e.TeamLooseHeader;
                GameObject userSeat = won ? e.TeamWonPl1 : e.TeamLoosePl1;
                Assert.Equal("YOUR TEAM", userHeader.text);
                Assert.True(e.Team1Score.gameObject.LocalPosition.X < 0 && userHeader.gameObject.LocalPosition.X < 0 && userSeat.LocalPosition.X < 0);
                // Negative X is the left column and positive X the right. As the headers share
                // their counts' X, TeamWonHeader stands on the right after a loss.
                Assert.True(e.Team2Score.gameObject.LocalPosition.X > 0);
            }
        }

        // Without this check, seeds that gave only wins or only losses would pass with half the
        // dialog untested.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_win_effect_moves_for_a_few_seconds_and_never_lies_over_a_word_or_a_button()
    {
        for (int seed = 1; seed < 40; seed++)
        {
            (HeadlessHost host, GameController gc, GameScript s) = Finished(seed);
            using (host)
            {
                // The win effect needs a win, so lost matches are passed over; the first win is
                // tested and ends the search.
                if (s.myTeamTricks < s.oppTeamTricks)
                {
                    continue;
                }

                GameObject over = gc.gamedialog.GameOver;
                GameObject effect = gc.gp_particle.wonParti;
                double shownAt = host.Time;
                // (An interstitial that came with the result holds game time until it is closed.)
                Assert.True(TableDriver.AdvanceClosingAds(host, () => effect.activeSelf, 10));
                // The clock stands still under an ad, so the 1.2 seconds count game time only,
                // however long an ad was open.
                Assert.Equal(shownAt + 1.2, host.Time, 6);
                WinEffect win = effect.GetComponent<WinEffect>()!;

                // Everything that must stay readable: the words, the seats and the buttons.
                var keep = new List<(Vector2 Min, Vector2 Max)>();
                foreach (GameObject o in Flatten(over))
                {
                    // The effect and its descendants are left out, or each piece would be found to
                    // overlap itself. The name test brings in objects such as TeamWonPl1 even when
                    // they carry neither a label nor a button.
                    if (o != effect && !IsIn(o, effect) && (o.GetComponent<Label>() != null || o.GetComponent<Button>() != null ||
                        o.Name.StartsWith("Team", StringComparison.Ordinal)))
                    {
                        keep.Add(Rect(o));
                    }
                }

                // The last child is the sample piece: its position is kept here and compared after
                // the loop to prove that something moved.
                Vector3 firstPiece = effect.GetChild(effect.ChildCount - 1).Position;
                // Runs one second beyond WinEffect.Seconds, so the checks after the loop see the
                // effect when it has come to rest.
                for (double t = 0; t < WinEffect.Seconds + 1; t += Frame)
                {
                    host.Frame();
                    foreach (GameObject piece in effect.Children)
                    {
                        // A hidden piece covers nothing, so its position does not matter.
                        if (!piece.activeSelf)
                        {
                            continue;
                        }

                        (Vector2 min, Vector2 max) = Rect(piece);
                        foreach ((Vector2 kMin, Vector2 kMax) in keep)
                        {
                            // Two rectangles overlap only if they do so on both axes. The
                            // comparisons are strict, so a piece ending at X 10 may touch a button
                            // starting at X 10.
                            bool overlaps = min.X < kMax.X && max.X > kMin.X && min.Y < kMax.Y && max.Y > kMin.Y;
                            Assert.False(overlaps, $"{piece.Name} at {piece.Position} lies over a word or a button");
                        }
                    }
                }

                Assert.NotEqual(firstPiece, effect.GetChild(effect.ChildCount - 1).Position);
                Assert.False(win.Moving);
                Assert.DoesNotContain(effect.Children, c => c.Name == "Confetti" && c.activeSelf);
                return;
            }
        }

        Assert.Fail("no seed gave the user's team a win");
    }

    [Fact]
    public void Back_over_the_result_opens_the_pause_above_it_and_Resume_answers_the_mouse_and_the_keyboard()
    {
        (HeadlessHost host, GameController gc, _) = Finished(seed: 4);
        using (host)
        {
            GameObject pause = gc.gamedialog.Pause;
            GameObject over = gc.gamedialog.GameOver;
            // Siblings later in the child list are drawn over earlier ones, so the higher index
            // puts the pause on top.
            Assert.True(pause.Parent!.Children.ToList().IndexOf(pause) > over.Parent!.Children.ToList().IndexOf(over),
                "the pause dialog is drawn over the result");

            // The interstitial that may come with the result closes first (the Back key would close it instead).
            CloseAds(host);
            host.ReleaseBackKey();
            Assert.True(pause.activeSelf);
            Assert.Equal(0, host.Engine.TimeScale);
            // With the time scale at 0, two seconds of advancing must leave the game clock exactly
            // here.
            double frozen = host.Time;
            host.Advance(2);
            Assert.Equal(frozen, host.Time);
            CloseAds(host);

            // The mouse reaches Resume (it is on top); time runs again and the result stays.
            Assert.True(host.Click(pause.FindChild("Resume")!));
            Assert.False(pause.activeSelf);
            Assert.True(over.activeSelf);
            Assert.Equal(1, host.Engine.TimeScale);
            host.Advance(2);
            CloseAds(host);

            // Enter answers the dialog on top: over the result it is the pause's Resume, not Play again.
            host.ReleaseBackKey();
            Assert.True(pause.activeSelf);
            host.Key(InputKind.Enter);
            Assert.False(pause.activeSelf);
            Assert.True(over.activeSelf);
            Assert.Equal(1, host.Engine.TimeScale);
            host.Advance(2);
            CloseAds(host);

            // With the pause gone, Enter presses the result's default, Play again: a new table starts.
            host.Key(InputKind.Enter);
            // The old controller must be destroyed before the lookup: the && then fetches the new
            // table's controller, whose result dialog has to be hidden.
            Assert.True(TableDriver.AdvanceClosingAds(host, () => gc.IsDestroyed && !TableDriver.Controller(host).gamedialog.GameOver.activeSelf, 5));
        }
    }

    /// <summary>
    /// Closes ads one after another until none has an active close control, then lets a second
    /// pass. An ad that cannot be closed yet is not waited for, and a refused click fails the test
    /// instead of looping forever.
    /// </summary>
    private static void CloseAds(HeadlessHost host)
    {
        while (TableDriver.OpenAdClose(host) is { } close)
        {
            Assert.True(host.Click(close));
        }

        host.Advance(1);
    }

    /// <summary>
    /// Yields active descendants depth first, each parent before its children, but not the starting
    /// object. An inactive child is skipped with its whole subtree, since nothing below it is on
    /// screen.
    /// </summary>
    private static IEnumerable<GameObject> Flatten(GameObject o)
    {
        foreach (GameObject c in o.Children)
        {
            if (!c.activeSelf)
            {
                continue;
            }

            yield return c;
            foreach (GameObject d in Flatten(c))
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// The walk starts at the parent, so an object does not count as inside itself; the caller
    /// therefore compares with the effect separately.
    /// </summary>
    private static bool IsIn(GameObject o, GameObject ancestor)
    {
        for (GameObject? p = o.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>An object's rectangle in design coordinates (scale and rotation ignored but for the size's diagonal).</summary>
    private static (Vector2 Min, Vector2 Max) Rect(GameObject o)
    {
        Vector2 c = new(o.Position.X, o.Position.Y);
        // Half the diagonal bounds a piece of confetti at any rotation about its centre: a 6 by 8
        // piece gets radius 5 and so a 10 by 10 box. Other objects keep half their own size.
        float r = o.Name == "Confetti" ? o.Size.Length() / 2 : 0;
        Vector2 half = r > 0 ? new Vector2(r, r) : o.Size / 2;
        return (c - half, c + half);
    }
}
