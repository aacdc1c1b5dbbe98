using System.Globalization;
using System.Numerics;
using CrownTricks.Game.Match;
using CrownTricks.Game.Profile;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Tests.Settings;

/// <summary>The game speed and the trick that waits for a click, on the manual clock.</summary>
public class TableTimingTests
{
    private const double Frame = HeadlessEngine.FrameSeconds;

    /// <summary>One thing the table did, with the game and real time of the frame it showed in.</summary>
    private sealed record Event(string What, double Game, double Real);

    /// <summary>
    /// Plays a whole match of one deal at a speed, the scripted player acting at the first frame it can, and lists
    /// every change a player could see: the log, the sounds, the turn, the cards on the table, the trick number,
    /// the counts and the result. Frames are stepped at 1/60 s of game time (1/60 ÷ speed of real time), so that
    /// the timeline is sampled at the same moments at every speed (before the table shows, at 1/60 s).
    /// </summary>
    private static List<Event> PlayMatch(double speedFactor, TableSpeed speed)
    {
        // Without the ad controller: its banner requests run on real time, beside the table.
        var store = new Platform.Storage.MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        store.SetInt("chooseColor", 1);
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 31, store, null, new Common.GameSettings { AdsEnabled = false });
        PlayerSettings.Instance.Speed = speed;
        DealNumbers.Instance.PlayNext(424242);
        GameObject tableRoot = host.Find("GamePlay")!;
        var events = new List<Event>();
        string last = "";
        int logSeen = 0, soundsSeen = 0;
        void Step()
        {
            host.Engine.MakeCurrent();
            // The menu runs on real time; from the frame the table shows, its time runs at the speed.
            host.Engine.Step(tableRoot.activeSelf ? Frame / speedFactor : Frame);
            Observe();
        }

        void Observe()
        {
            double game = host.Engine.Clock.FrameGameTime, real = host.Engine.Clock.FrameRealTime;
            IReadOnlyList<string> log = host.Log;
            for (; logSeen < log.Count; logSeen++)
            {
                events.Add(new Event("log " + log[logSeen], game, real));
            }

            var played = host.Audio.Played;
            for (; soundsSeen < played.Count; soundsSeen++)
            {
                events.Add(new Event("sound " + played[soundsSeen].Clip, game, real));
            }

            if (!host.Find("GamePlay")!.activeSelf)
            {
                return;
            }

            if (last.Length == 0)
            {
                events.Add(new Event("table shown", game, real));
            }

            GameScript s = host.FindWithTag("Controller")!.GetComponent<GameScript>()!;

            GameController gc = TableDriver.Controller(host);
            string now = string.Create(CultureInfo.InvariantCulture,
                $"turn {host.Store.GetInt("turn", 0)} table {s.cardsOnTableCounter} trick {s.round} counts {s.myTeamTricks}-{s.oppTeamTricks} " +
                $"playable {TableDriver.PlayableCards(host).Count()} over {gc.gamedialog.GameOver.activeSelf}");
            if (now != last)
            {
                events.Add(new Event(now, game, real));
                last = now;
            }
        }

        void Press(GameObject target)
        {
            host.Engine.ApplyLayouts();
            var at = new Vector2(target.Position.X, target.Position.Y);
            host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, at));
            host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerDown, at));
            host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerUp, at));
            events.Add(new Event("press " + target.Name, host.Engine.Clock.FrameGameTime, host.Engine.Clock.FrameRealTime));
            Step();
        }

        Press(host.Find("PlayBtn")!);
        for (int i = 0; i < 60 * 600 && !(host.FindWithTag("GameController")?.GetComponent<GameController>()?.gamedialog.GameOver.activeSelf ?? false); i++)
        {
            GameController? gc = host.FindWithTag("GameController")?.GetComponent<GameController>();
            if (gc?.trumpsel.SelectSuitsU.activeInHierarchy == true)
            {
                Press(gc.trumpsel.SelectSuitsU.FindChild("Spades")!);
            }
            else if (gc != null && TableDriver.PlayableCards(host).FirstOrDefault() is { } card)
            {
                Press(card);
            }
            else
            {
                Step();
            }
        }

        for (int i = 0; i < 600; i++)
        {
            Step();
        }

        Assert.True(host.FindWithTag("GameController")!.GetComponent<GameController>()!.gamedialog.GameOver.activeSelf);
        return events;
    }

    private static bool IsSound(Event e) => e.What.StartsWith("sound ", StringComparison.Ordinal);

    [Fact]
    public void A_whole_match_runs_the_same_events_at_every_speed_at_the_scaled_times()
    {
        List<Event> normal = PlayMatch(1, TableSpeed.Normal);
        Assert.Contains(normal, e => e.What.StartsWith("log ", StringComparison.Ordinal) && e.What.Contains("Game Over", StringComparison.Ordinal));
        foreach ((double factor, TableSpeed speed) in new[] { (1.5, TableSpeed.Fast), (2.0, TableSpeed.Fastest) })
        {
            List<Event> quickAll = PlayMatch(factor, speed);

            // Sounds keep their own length in real time: a clip that would start while its source still plays the
            // last one is left out, as at any speed, so at a quicker speed some of them (the deal's shuffle above all)
            // fall silent. Every sound that plays, plays at its moment in the table's time.
            List<Event> quickSounds = quickAll.Where(IsSound).ToList();
            List<Event> normalSounds = normal.Where(IsSound).ToList();
            string[] waitForIdle = ["sound sfx/shuffle", "sound sfx/throw", "sound sfx/crown", "sound sfx/fold", "sound sfx/lost"];
            int k = 0;
            foreach (Event sound in quickSounds)
            {
                while (k < normalSounds.Count && (normalSounds[k].What != sound.What || Math.Abs(normalSounds[k].Game - sound.Game) > 1e-9))
                {
                    Assert.Contains(normalSounds[k].What, waitForIdle);
                    k++;
                }

                Assert.True(k < normalSounds.Count, $"{sound.What} at {sound.Game} s was not heard at normal speed");
                k++;
            }

            Assert.Contains(quickSounds, e => e.What == "sound sfx/shuffle");
            Assert.Equal(normalSounds.Count(e => e.What == "sound sfx/trick"), quickSounds.Count(e => e.What == "sound sfx/trick"));
            List<Event> quick = quickAll.Where(e => !IsSound(e)).ToList();
            List<Event> table = normal.Where(e => !IsSound(e)).ToList();
            Assert.Equal(table.Select(e => e.What), quick.Select(e => e.What));

            // The table's time is the same; the clock on the wall runs the table's part of it faster by the factor.
            // Real time before the table opened (the menu's wait, which is not the table's) is counted apart.
            double tableOpenNormal = normal.First(e => e.What == "table shown").Game;
            double tableOpenQuick = quick.First(e => e.What == "table shown").Real;
            for (int i = 0; i < table.Count; i++)
            {
                Assert.Equal(table[i].Game, quick[i].Game, 9);
                if (table[i].Game >= tableOpenNormal)
                {
                    // Within a frame: a real step of 1/90 s is not a whole number of the clock's ticks.
                    double expected = tableOpenQuick + ((table[i].Game - tableOpenNormal) / factor);
                    Assert.True(Math.Abs(expected - quick[i].Real) < Frame, $"{quick[i].What} at {quick[i].Real} s, not {expected} s");
                }
            }
        }
    }

    [Fact]
    public void At_normal_speed_the_table_runs_on_real_time_and_leaving_it_sets_the_clock_back()
    {
        using HeadlessHost host = SettingsTests.Start(seed: 33, (PlayerSettings.SpeedKey, 2));
        Assert.Equal(1, host.Engine.Clock.Speed);
        SettingsTests.OpenTable(host);
        Assert.Equal(2, host.Engine.Clock.Speed);
        double g = host.Time, r = host.RealTime;
        host.Advance(1);
        Assert.Equal(2 * (host.RealTime - r), host.Time - g, 9);

        PlayerSettings.Instance.Speed = TableSpeed.Normal;
        Assert.Equal(1, host.Engine.Clock.Speed);
        PlayerSettings.Instance.Speed = TableSpeed.Fast;
        TableDriver.Controller(host).Menu();
        host.Frame();
        Assert.Equal(1, host.Engine.Clock.Speed);
    }

    [Fact]
    public void A_finished_trick_waits_for_a_click_then_the_timeline_goes_on_from_there()
    {
        using HeadlessHost host = SettingsTests.Start(seed: 35, ("chooseColor", 1), (PlayerSettings.TrickStayKey, 1));
        SettingsTests.OpenTable(host);
        GameController gc = TableDriver.Controller(host);
        GameScript s = TableDriver.State(host);
        TableOptions options = gc.options!;
        Assert.True(host.AdvanceUntil(() => gc.trumpsel.SelectSuitsU.activeInHierarchy, 30));
        TableDriver.Act(host, "Hearts");
        Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Any(), 30));
        TableDriver.Act(host);
        Assert.True(host.AdvanceUntil(() => s.round == 2, 30));
        double ended = host.Time;

        // Two seconds after the trick ended the cards would fly off: now they stay, and game time stands still.
        Assert.True(host.AdvanceUntil(() => options.IsHoldingTrick, 5));
        Assert.Equal(ended + 2, host.Time, 1);
        double held = host.Time;
        host.Advance(10);
        Assert.Equal(held, host.Time);
        Assert.True(gc.tablecards.CardsThrow.All(c => c.gameObject.activeSelf));
        Assert.True(host.Find("TrickHoldHint")!.activeInHierarchy);

        // Pausing and resuming while it waits does not end the wait; a click does.
        gc.PauseGame();
        host.Frame();
        gc.Resume();
        host.Advance(1);
        Assert.True(options.IsHoldingTrick);
        Assert.True(host.Click(host.Find("TrickHoldCover")!));
        Assert.False(options.IsHoldingTrick);
        Assert.False(host.Find("TrickHoldHint")!.activeInHierarchy);
        double released = host.Time;
        host.Advance(0.6);
        Assert.True(gc.tablecards.CardsThrow.All(c => !c.gameObject.activeSelf));

        // The winner leads one second (of the three) after the cards flew off.
        int leader = host.Store.GetInt("turn", 0);
        Func<bool> led = leader == 1 ? () => TableDriver.PlayableCards(host).Any() : () => s.cardsOnTableCounter == 1;
        Assert.True(host.AdvanceUntil(led, 10));
        Assert.Equal(released + 2, host.Time, 1);
    }

    [Fact]
    public void A_key_also_moves_a_waiting_trick_on_but_the_look_back_key_does_not()
    {
        using HeadlessHost host = SettingsTests.Start(seed: 37, ("chooseColor", 1), (PlayerSettings.TrickStayKey, 1));
        SettingsTests.OpenTable(host);
        GameController gc = TableDriver.Controller(host);
        TableOptions options = gc.options!;
        double end = host.Time + 60;
        while (!options.IsHoldingTrick && host.Time < end)
        {
            if (!TableDriver.Act(host, "Clubs"))
            {
                host.Frame();
            }
        }

        Assert.True(options.IsHoldingTrick);
        host.Type("l");
        Assert.True(options.IsHoldingTrick);
        host.Type(" ");
        Assert.False(options.IsHoldingTrick);
    }
}
