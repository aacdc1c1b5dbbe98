/*
 * Checks how tweens behave over time, using a headless engine whose clock moves only when a test
 * calls Advance. Each test builds its own host and objects, starts tweens through the engine's
 * Tweens, steps the clock and compares positions, rotations or received values with figures worked
 * out by hand. Linear easing is set wherever a halfway value is checked, so that the expected
 * number is plain proportion. The easing curves are also sampled directly, without a host.
 */
using System.Numerics;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tests.Scene;
using CrownTricks.Platform.Tweening;

namespace CrownTricks.Platform.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void A_move_reaches_its_target_at_its_end_time_and_completes_exactly_once()
    {
        var host = new HeadlessEngine(1);
        GameObject card = host.Engine.CreateObject("card");
        var completions = new List<double>();
        // 320 units in 0.32 s is 1000 units a second, so 0.15 s must give 150. The callback stores
        // the engine's time, so the list shows both how often it ran and when.
        host.Engine.Tweens.Move(card, new Vector3(320, 0, 0), 0.32).SetEase(Ease.Linear).OnComplete(() => completions.Add(host.Engine.Time));

        host.Advance(0.15);
        Assert.Equal(150, card.Position.X, 2);
        host.Advance(0.5);

        // The second step runs on to 0.65 s, yet the callback must have seen 0.32: completion
        // happens at the tween's own end time, not at the end of the step.
        Assert.Equal([0.32], completions);
        Assert.Equal(320, card.Position.X, 3);
        Assert.Equal(0, host.Engine.Tweens.RunningCount);
    }

    [Fact]
    public void A_delayed_tween_starts_from_where_the_object_is_when_its_delay_ends()
    {
        var host = new HeadlessEngine(1);
        GameObject o = host.Engine.CreateObject("o");
        host.Engine.Tweens.Move(o, new Vector3(100, 0, 0), 1).SetDelay(0.5).SetEase(Ease.Linear);
        host.Advance(0.25);
        // Moved while the delay still has 0.25 s to run, so the tween must read its start value
        // when the delay ends, not when it was created.
        o.Position = new Vector3(-100, 0, 0);
        host.Advance(0.25 + 0.5);

        // At 1 s the tween is 0.5 s into its run from -100 to 100, which is 0. A start taken at
        // creation would give 50 instead.
        Assert.Equal(0, o.Position.X, 2);
    }

    [Fact]
    public void At_time_scale_zero_game_tweens_stand_still_and_resume_with_their_remaining_time_while_real_time_ones_go_on()
    {
        var host = new HeadlessEngine(1);
        GameObject game = host.Engine.CreateObject("game");
        GameObject real = host.Engine.CreateObject("real");
        double done = -1;
        host.Engine.Tweens.Move(game, new Vector3(100, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => done = host.RealTime);
        host.Engine.Tweens.Move(real, new Vector3(100, 0, 0), 1).SetEase(Ease.Linear).SetRealTime(true);

        host.Advance(0.5);
        host.Engine.TimeScale = 0;
        host.Advance(2);
        // The game tween keeps the 50 it had after 0.5 s, while the real-time one has had 2.5 s
        // and finished.
        Assert.Equal(50, game.Position.X, 2);
        Assert.Equal(100, real.Position.X, 2);

        host.Engine.TimeScale = 1;
        host.Advance(0.5);
        // 0.5 s of running, 2 s of standstill and the remaining 0.5 s make 3 s of real time. The
        // starting -1 would show that the callback never ran.
        Assert.Equal(3, done, 6);
    }

    /// <summary>
    /// The last column is the signed turn expected. From 10 to 350 is +340, so the short way is -20
    /// and the object ends at -10, not 350; -720 is two whole turns, so the shortest path does not
    /// turn at all, while Full keeps both.
    /// </summary>
    [Theory]
    [InlineData(0f, -720f, RotateMode.ShortestPath, 0f)]
    [InlineData(10f, 350f, RotateMode.ShortestPath, -20f)]
    [InlineData(0f, 270f, RotateMode.ShortestPath, -90f)]
    [InlineData(0f, -720f, RotateMode.Full, -720f)]
    public void Rotations_turn_the_shortest_way_round_in_shortest_path_mode(float from, float to, RotateMode mode, float turn)
    {
        var host = new HeadlessEngine(1);
        GameObject o = host.Engine.CreateObject("o");
        o.LocalRotation = from;
        host.Engine.Tweens.Rotate(o, to, 0.5, mode).SetEase(Ease.Linear);
        host.Advance(0.25);
        Assert.Equal(from + (turn / 2), o.LocalRotation, 2);
        // Goes 0.25 s past the end, so the final angle must also hold once the tween is over.
        host.Advance(0.5);
        Assert.Equal(from + turn, o.LocalRotation, 2);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.InOutCirc)]
    public void Every_easing_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 9);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 9);
    }

    [Fact]
    public void Easings_are_continuous_and_bounce_never_overshoots()
    {
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            for (double t = 0; t < 1; t += 0.001)
            {
                // Neighbouring samples lie 0.001 apart, so the 0.08 limit lets steep curves such
                // as the elastic ones pass but catches a jump between two pieces of a curve.
                double d = Math.Abs(Easing.Evaluate(ease, t + 0.001) - Easing.Evaluate(ease, t));
                Assert.True(d < 0.08, $"{ease} jumps by {d} at {t}");
            }
        }

        for (double t = 0; t <= 1; t += 0.01)
        {
            // The tiny margin above 1 is for rounding only.
            Assert.InRange(Easing.Evaluate(Ease.OutBounce, t), 0, 1.0000001);
        }
    }

    [Fact]
    public void A_value_animation_on_real_time_calls_its_method_by_name_every_frame_even_while_paused()
    {
        var host = new HeadlessEngine(1);
        GameObject panel = host.Engine.CreateObject("panel");
        Probe probe = panel.AddComponent<Probe>();
        host.Engine.TimeScale = 0;
        // The target method is found by its name on the panel's component, so Probe must be added
        // before values can arrive. Time scale is already 0 here, which leaves real time alone to
        // drive the animation: after 0.25 of 0.5 s, -400 has become -200.
        host.Engine.Tweens.Value(panel, new Vector2(-400, 0), new Vector2(0, 0), 0.5, nameof(Probe.Move))
            .SetEase(Ease.Linear).SetRealTime(true);

        host.Advance(0.25);
        Assert.Equal(-200, probe.LastValue.X, 2);
        host.Advance(0.5);
        Assert.Equal(0, probe.LastValue.X, 3);
    }

    [Fact]
    public void Value_animations_stop_for_one_object_or_for_all_and_leave_ordinary_tweens_running()
    {
        var host = new HeadlessEngine(1);
        GameObject a = host.Engine.CreateObject("a");
        GameObject b = host.Engine.CreateObject("b");
        Probe pa = a.AddComponent<Probe>();
        Probe pb = b.AddComponent<Probe>();
        host.Engine.Tweens.Value(a, Vector2.Zero, new Vector2(100, 0), 1, nameof(Probe.Move)).SetEase(Ease.Linear);
        host.Engine.Tweens.Value(b, Vector2.Zero, new Vector2(100, 0), 1, nameof(Probe.Move)).SetEase(Ease.Linear);
        host.Engine.Tweens.ScaleFrom(b, new Vector3(0.5f, 0.5f, 1), 1);
        // An ordinary tween on the same object whose value animation is cancelled below; it must
        // still reach 100.
        host.Engine.Tweens.Move(a, new Vector3(100, 0, 0), 1);

        host.Advance(0.5);
        host.Engine.Tweens.CancelValueAnimations(a);
        host.Advance(0.25);
        // Cancelling freezes the last value sent instead of jumping to the end: a stays at its 0.5
        // s value of 50, while b goes on to 75 at 0.75 s.
        Assert.Equal(50, pa.LastValue.X, 2);
        Assert.Equal(75, pb.LastValue.X, 2);

        host.Engine.Tweens.CancelAllValueAnimations();
        host.Advance(1);
        Assert.Equal(75, pb.LastValue.X, 2);
        Assert.True(b.LocalScale.X < 1);
        Assert.Equal(100, a.Position.X, 2);
    }
}
