/*
 * Measures the pauses between steps of a match by stepping a headless game until a state change
 * appears and comparing the clock with an earlier moment plus the expected wait. TableDriver
 * starts the table and acts for the user, When turns a condition into a time, and UserLeads
 * reaches the point where the user can lead. Situations that depend on the deal are found by
 * trying seeds in turn, and the test fails if none fits. Game time and real time part while the
 * game stands still, so sound times, which are real, need care when compared with game times.
 */
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Tests.Match;

/// <summary>The pauses of the turn protocol, measured on the manual clock.</summary>
public class TimelineTests
{
    /// <summary>
    /// Tolerance for two events that must fall in the same frame, in seconds.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>Hears "RcvCall" on the partner's seat object, beside the real seat.</summary>
    private sealed class RcvProbe : Component
    {
        public readonly List<double> Times = new();

        /// <summary>
        /// Runs when the message of this name reaches the seat object, so renaming the method would
        /// leave Times empty.
        /// </summary>
        public void RcvCall() => Times.Add(Engine.Time);
    }

    /// <summary>Steps frames until the condition holds and returns the frame time at which it first held.</summary>
    private static double When(HeadlessHost host, Func<bool> condition, double maxSeconds = 60)
    {
        // AdvanceUntil returns false on timeout; failing here keeps a late clock reading from
        // passing as the awaited moment.
        Assert.True(host.AdvanceUntil(condition, maxSeconds), "the awaited moment never came");
        return host.Time;
    }

    /// <summary>A table where the user names trump (last match won) and leads, up to the moment the first card can be played.</summary>
    private static (HeadlessHost Host, GameScript State, GameController Gc) UserLeads(int seed)
    {
        // A stored chooseColor of 1 brings up the user's suit picker, which the next wait depends
        // on; with 2 the opponents' choice is shown instead.
        HeadlessHost host = TableDriver.StartTable(seed, chooseColor: 1);
        GameController gc = TableDriver.Controller(host);
        When(host, () => gc.trumpsel.SelectSuitsU.activeInHierarchy);
        Assert.True(TableDriver.Act(host, "Spades"));
        When(host, () => TableDriver.PlayableCards(host).Any());
        return (host, TableDriver.State(host), gc);
    }

    /// <summary>
    /// Reads the seat to move from the store rather than from GameScript, so the tests also see
    /// that the turn was saved; 0 means nothing was stored.
    /// </summary>
    private int Turn(HeadlessHost host) => host.Store.GetInt("turn", 0);

    /// <summary>
    /// Chains the waits of one full trick from the click at t: message to seat 2 at t + 0.2, cards
    /// at t + 1.2, t + 3.2 and t + 5.2, trick cleared at t + 6.2, fold sound at t + 8.2 and next
    /// lead at t + 10.2.
    /// </summary>
    [Fact]
    public void The_users_play_hands_on_after_0_2_s_and_each_computer_seat_plays_at_its_pause()
    {
        (HeadlessHost host, GameScript s, GameController gc) = UserLeads(seed: 11);
        // The probe has to be in place before the click, because the message goes out 0.2 s after
        // it.
        RcvProbe probe = host.FindWithTag("comp2")!.AddComponent<RcvProbe>();

        GameObject card = TableDriver.PlayableCards(host).First();
        string played = card.GetComponent<CardListing>()!.cardName;
        Assert.True(host.Click(card));
        double t = host.Time;
        Assert.Equal(2, Turn(host));
        Assert.False(s.throwNow);
        Assert.Contains(played, s.player1);
        Assert.DoesNotContain(gc.UserCards, v => v.GetComponent<CardListing>()!.cardName == played);

        double seat2 = When(host, () => s.cardsOnTableCounter == 2);
        double seat3 = When(host, () => s.cardsOnTableCounter == 3);
        double seat4 = When(host, () => s.cardsOnTableCounter == 4);
        // Taken while the four cards still lie on the table, so the step to the next number marks
        // the end of this trick.
        int roundBefore = s.round;
        double cleared = When(host, () => s.round == roundBefore + 1);

        // Single also proves that seat 2 was called just once up to the end of the trick.
        Assert.Equal(t + 0.2, Assert.Single(probe.Times), 6);
        Assert.Equal(t + 1.2, seat2, 6);
        Assert.Equal(seat2 + 2, seat3, 6);
        Assert.Equal(seat3 + 2, seat4, 6);
        Assert.Equal(seat4 + 1, cleared, 6);

        // The deal decides who wins; a user win is seen as a playable hand and a computer win as a
        // first card on the table, both 5 s after the fourth card.
        int winner = Turn(host);
        double lead;
        if (winner == 1)
        {
            double logged = host.TimedLog.TimeOf("comp2  User turn Computer 00000 1", cleared);
            Assert.Equal(seat4 + 4, logged, 6);
            lead = When(host, () => TableDriver.PlayableCards(host).Any());
            Assert.Equal(seat4 + 5, lead, 6);
        }
        else
        {
            lead = When(host, () => s.cardsOnTableCounter == 1);
            Assert.Equal(seat4 + 5, lead, 6);
        }

        // Played sounds carry real time; comparing it directly with game time works here as long
        // as nothing has stopped the game clock since the start.
        double fold = host.Audio.Played.First(p => p.Clip == "sfx/fold").RealTime;
        Assert.Equal(seat4 + 3, fold, 6);
    }

    /// <summary>
    /// When seat 2 leads, the user plays last and finds three cards on the table. The turn still
    /// passes to seat 2, which closes the full trick 1.2 s after the click instead of adding a
    /// card.
    /// </summary>
    [Fact]
    public void The_user_playing_the_fourth_card_lets_seat_2_end_the_trick_and_the_winner_leads_3_s_later()
    {
        for (int seed = 1; seed < 200; seed++)
        {
            using HeadlessHost host = TableDriver.StartTable(seed, chooseColor: 2);
            GameScript s = TableDriver.State(host);
            GameController gc = TableDriver.Controller(host);
            When(host, () => gc.trumpsel.SelectSuitsOpp.activeInHierarchy);
            // The first leader depends on the seed; other leaders are skipped, and the using
            // declaration disposes that host before the next try.
            if (s.turn != 2)
            {
                continue;
            }

            TableDriver.Act(host);
            When(host, () => TableDriver.PlayableCards(host).Any());
            Assert.Equal(3, s.cardsOnTableCounter);
            Assert.True(TableDriver.Act(host));
            double t = host.Time;
            Assert.Equal(2, Turn(host));
            int round = s.round;
            double ended = When(host, () => s.round == round + 1);
            Assert.Equal(t + 1.2, ended, 6);

            int w = Turn(host);
            if (w == 1)
            {
                // A user win is logged 3 s after the trick end; a computer winner needs 1 s more
                // to put down its card, hence 4 s in the other branch.
                Assert.Equal(ended + 3, host.TimedLog.TimeOf("User turn Computer 00000", ended), 6);
            }
            else
            {
                Assert.Equal(ended + 4, When(host, () => s.cardsOnTableCounter == 1), 6);
            }

            return;
        }

        Assert.Fail("no seed gave seat 2 the first lead");
    }

    /// <summary>
    /// Plays until a trick end also changes a team's tally, then times the pile animation from that
    /// moment. Not all tricks bring a claim, so seeds without one before the last trick are passed
    /// over.
    /// </summary>
    [Fact]
    public void A_claimed_pile_animates_at_0_1_s_3_1_s_and_3_5_s_after_the_trick_end()
    {
        for (int seed = 1; seed < 100; seed++)
        {
            using HeadlessHost host = TableDriver.StartTable(seed, chooseColor: 1);
            GameScript s = TableDriver.State(host);
            GameController gc = TableDriver.Controller(host);
            // NaN marks a match that ended, or reached 300 s, without a usable claim.
            double claimAt = double.NaN;
            int lastRound = 1;
            int claims = 0;
            while (!gc.gamedialog.GameOver.activeSelf && host.Time < 300)
            {
                // Read before the step, so a tally that changes in the same step as the round
                // number is recognised as a claim.
                int before = s.myTeamTricks + s.oppTeamTricks;
                if (!TableDriver.Act(host))
                {
                    host.Frame();
                }

                if (s.round != lastRound)
                {
                    lastRound = s.round;
                    if (s.myTeamTricks + s.oppTeamTricks != before && s.round <= 13 && claims++ == 0)
                    {
                        claimAt = host.Time;
                        break;
                    }
                }
            }

            if (double.IsNaN(claimAt))
            {
                continue;
            }

            GameObject info = gc.gamepui.TeamsTricksinfo;
            // This is the first claim of the match, so a count above zero for the user's team
            // means that team made it.
            bool mine = s.myTeamTricks > 0;
            GameObject pileImage = info.GetChild(mine ? 2 : 3);
            Assert.False(pileImage.activeSelf);
            Assert.Equal(s.myTeamTricks.ToString("00", System.Globalization.CultureInfo.InvariantCulture), info.GetChild(0).GetComponent<Platform.UI.Label>()!.text);

            double shown = When(host, () => pileImage.activeSelf, 10);
            Assert.Equal(claimAt + 0.1, host.TimedLog.TimeOf("Trump happen", claimAt), 6);
            Assert.Equal(claimAt + 3.5, shown, 6);
            Assert.False(info.GetChild(mine ? 3 : 2).activeSelf);
            // The filter drops earlier trick sounds, and subtracting the gap between real and game
            // time brings the sound onto the game clock, which an ad closed on the way may have
            // held back.
            double trickSound = host.Audio.Played.First(p => p.Clip == "sfx/trick" && p.RealTime >= claimAt).RealTime;
            Assert.Equal(claimAt + 3.1, trickSound - (host.RealTime - host.Time), 6);
            return;
        }

        Assert.Fail("no seed claimed a pile before the last trick");
    }

    [Fact]
    public void The_crown_first_shows_with_the_second_card_of_trick_4_and_sounds_only_when_it_moves()
    {
        (HeadlessHost host, GameScript s, GameController gc) = UserLeads(seed: 5);
        GameObject crown = gc.suffleAnim.cardstable.CrownBase;
        var crownSounds = new List<double>();
        while (s.round < 4)
        {
            if (!TableDriver.Act(host))
            {
                host.Frame();
            }

            // Checked after each step, including the one that moves the round to 4, so the crown
            // may not show early even for a frame.
            Assert.False(crown.activeSelf);
        }

        // Nothing plays for the user during this wait, so seed 5 has to give a computer seat the
        // lead in trick 4.
        When(host, () => s.cardsOnTableCounter == 1, 30);
        Assert.False(crown.activeSelf);
        // The second card may be the user's; then the wait ends on a playable hand and the card is
        // played below, with its own time taken.
        double second = When(host, () => s.cardsOnTableCounter == 2 || TableDriver.PlayableCards(host).Any(), 30);
        if (s.cardsOnTableCounter < 2)
        {
            TableDriver.Act(host);
            second = host.Time;
        }

        Assert.True(crown.activeSelf);
        Assert.Contains(host.Audio.Played, p => p.Clip == "sfx/crown" && Math.Abs(p.RealTime - second) < Frame);
        int holder = gc.lastCrownPl;
        // Gives the crown half a second to reach the holder's place before its position is
        // compared.
        host.Advance(0.5);
        Assert.Equal(gc.suffleAnim.cardstable.CrownPosi[holder].Position.X, crown.Position.X, 2);
    }

    [Fact]
    public void Game_over_shows_the_result_3_4_s_after_the_last_trick_and_records_the_winner()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 3);
        GameScript s = TableDriver.State(host);
        GameController gc = TableDriver.Controller(host);
        // The round number passes 13 when the thirteenth and last trick is cleared, so the loop
        // leaves in that step and the time read next is the trick end.
        while (s.round <= 13)
        {
            if (!TableDriver.Act(host))
            {
                host.Frame();
            }
        }

        double cleared = host.Time;
        double dialog = When(host, () => gc.gamedialog.GameOver.activeSelf, 10);
        Assert.Equal(cleared + 3.4, dialog, 6);
        Assert.Equal(s.myTeamTricks.ToString("00", System.Globalization.CultureInfo.InvariantCulture), gc.go_elements.Team1Score.text);
        Assert.Equal(s.oppTeamTricks.ToString("00", System.Globalization.CultureInfo.InvariantCulture), gc.go_elements.Team2Score.text);
        // A tie would count for the opponents, since the user's team must have strictly more.
        bool userWon = s.myTeamTricks > s.oppTeamTricks;
        Assert.Equal(userWon ? "YOUR TEAM" : "OPPONENT TEAM", gc.go_elements.TeamWonHeader.text);
        // The result is stored as the chooseColor that lets the winning side name trump in the
        // next match, the same key StartTable presets.
        Assert.Equal(userWon ? 1 : 2, host.Store.GetInt("chooseColor", 0));
        Assert.Equal($"{s.myTeamTricks}.......Game Over....{s.oppTeamTricks}", host.TimedLog.Lines.Last().Line);

        host.Advance(1.3);
        if (userWon)
        {
            Assert.True(gc.gp_particle.wonParti.activeSelf);
        }
        else
        {
            Assert.Contains(host.Audio.Played, p => p.Clip == "sfx/lost");
        }
    }

    [Fact]
    public void A_pause_in_the_3_s_before_a_lead_holds_the_lead_until_resume_with_the_remaining_wait()
    {
        (HeadlessHost host, GameScript s, GameController gc) = UserLeads(seed: 21);
        TableDriver.Act(host);
        double seat4 = When(host, () => s.cardsOnTableCounter == 4);
        When(host, () => s.cardsOnTableCounter == 0);
        double cleared = host.Time;
        Assert.Equal(seat4 + 1, cleared, 6);

        // Uses up 1 s of the 4 s before the next card, so 3 s must remain after the pause.
        host.Advance(1);
        host.ReleaseBackKey();
        Assert.True(gc.gamedialog.Pause.activeSelf);
        Assert.Equal(0, host.Engine.TimeScale);
        // A second press must leave the pause open; the Resume button ends it.
        host.ReleaseBackKey();
        Assert.True(gc.gamedialog.Pause.activeSelf);

        // With the time scale at 0 these 20 s pass in real time alone, so no lead may fall due.
        host.Advance(20);
        Assert.Equal(0, s.cardsOnTableCounter);
        Assert.False(TableDriver.PlayableCards(host).Any());

        Assert.True(host.Click(gc.gamedialog.Pause.FindChild("Resume")!));
        Assert.False(gc.gamedialog.Pause.activeSelf);
        Assert.Equal(1, host.Engine.TimeScale);

        // The winner leads 3 s after the trick end, and a computer leader 1 s later; either way the first card or the
        // playable hand comes 4 s of game time after the trick end, however long the pause lasted.
        double lead = When(host, () => s.cardsOnTableCounter == 1 || TableDriver.PlayableCards(host).Any());
        Assert.Equal(cleared + 4, lead, 6);
        Assert.True(host.RealTime - host.Time > 20);
    }
}
