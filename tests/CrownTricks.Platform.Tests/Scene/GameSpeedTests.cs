/*
 * Sets the engine clock's speed or hold on a headless host and reads the effect through a Probe,
 * whose events record when calls and routines ran. Each test runs one frame first, then starts its
 * waits, advances the host and compares game time with what is expected.
 */
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.Tests.Scene;

/// <summary>The clock's speed factor and its hold: one place where game time is counted.</summary>
public class GameSpeedTests
{
    [Theory]
    [InlineData(1.5)]
    [InlineData(2.0)]
    public void Game_time_runs_at_the_speed_a_delayed_call_comes_that_much_sooner_and_real_time_waits_keep_theirs(double speed)
    {
        var host = new HeadlessEngine(1);
        Probe probe = host.Engine.CreateObject("probe").AddComponent<Probe>();
        host.Frame();
        host.Engine.Clock.Speed = speed;
        double startReal = host.RealTime, startGame = host.Time;
        probe.Invoke(nameof(Probe.Ping), 3.0);
        probe.StartCoroutine(nameof(Probe.WaitReal1));

        // Advance counts real seconds: at speed 1.5 two of them make three of game time, at 2.0
        // one and a half do. Both steps are longer than the one-second real wait, which therefore
        // ends inside them.
        host.Advance(3.0 / speed);
        Assert.Equal(startGame + 3, host.Time, 9);
        Assert.Contains(probe.Events, e => e.StartsWith("Ping@", StringComparison.Ordinal));
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"WaitReal1 end@{startReal + 1:0.######}"), probe.Events);
        Assert.Equal(startReal + (3.0 / speed), host.RealTime, 6);

        // A pause still stops the game's time, whatever the speed.
        host.Engine.TimeScale = 0;
        double paused = host.Time;
        host.Advance(1);
        Assert.Equal(paused, host.Time);
    }

    [Fact]
    public void A_hold_stops_game_time_until_it_is_let_go_and_a_wait_goes_on_from_where_it_stood()
    {
        var host = new HeadlessEngine(1);
        Probe probe = host.Engine.CreateObject("probe").AddComponent<Probe>();
        host.Frame();
        probe.StartCoroutine(nameof(Probe.Wait3));
        host.Advance(1);
        host.Engine.Clock.HeldForPlayer = true;
        double held = host.Time;
        host.Advance(5);
        Assert.Equal(held, host.Time);
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("Wait3 end", StringComparison.Ordinal));

        host.Engine.Clock.HeldForPlayer = false;
        // One second passed before the hold, so this brings the wait to one frame short of its
        // three; the five held seconds count for nothing. The next two frames carry it past the
        // end.
        host.Advance(2 - HeadlessEngine.FrameSeconds);
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("Wait3 end", StringComparison.Ordinal));
        host.Advance(2 * HeadlessEngine.FrameSeconds);
        Assert.Contains(probe.Events, e => e.StartsWith("Wait3 end", StringComparison.Ordinal));
    }
}
