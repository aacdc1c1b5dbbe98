/*
 * Pins down when delayed calls, repeated calls and coroutines run, and how methods are found by
 * name. NewProbe supplies a host and a probe on which tests schedule work; they then advance the
 * host and read the probe's Events. The Named classes supply methods that are private, overridden
 * or return a value, and record in Heard which one was reached.
 */
using System.Collections;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.Tests.Scene;

public class TimingTests
{
    /// <summary>
    /// No frame has run on return, so Awake and OnEnable are already noted while Start and Update
    /// are still to come.
    /// </summary>
    private static (HeadlessEngine Host, Probe Probe) NewProbe()
    {
        var host = new HeadlessEngine(1);
        GameObject o = host.Engine.CreateObject("probe");
        Probe p = o.AddComponent<Probe>();
        return (host, p);
    }

    [Fact]
    public void A_delayed_call_runs_in_the_first_frame_that_reaches_its_due_time_and_not_before()
    {
        (HeadlessEngine host, Probe probe) = NewProbe();
        host.Advance(0.5);
        Assert.Equal(0.5, host.Time, 9);
        probe.Invoke(nameof(Probe.Ping), 1.0);

        // The call is due at 0.5 + 1.0 = 1.5; this stops one frame short of it.
        host.Advance(1.0 - HeadlessEngine.FrameSeconds);
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("Ping", StringComparison.Ordinal));

        host.Frame();
        Assert.Equal(1.5, host.Time, 9);
        Assert.Contains("Ping@1.5", probe.Events);
    }

    [Fact]
    public void Calls_due_in_one_frame_run_in_due_order_and_see_their_own_due_time()
    {
        (HeadlessEngine host, Probe probe) = NewProbe();
        probe.Invoke(nameof(Probe.Pong), 0.012);
        probe.Invoke(nameof(Probe.Ping), 0.004);
        host.Frame();

        // Both calls fall within the first frame, after Update. Pong was asked for first but is
        // due later, and the times shown are the due ones, not the time at the frame's end.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Ping@0.004", "Pong@0.012"], probe.Events);
    }

    [Fact]
    public void A_pause_freezes_game_time_waits_while_real_time_waits_go_on()
    {
        (HeadlessEngine host, Probe probe) = NewProbe();
        probe.StartCoroutine(nameof(Probe.Wait3));
        probe.StartCoroutine(nameof(Probe.WaitReal1));

        host.Advance(1.5);
        host.Engine.TimeScale = 0;
        host.Advance(10);
        host.Engine.TimeScale = 1;
        host.Advance(2);

        Assert.Contains("WaitReal1 end@1", probe.Events);
        // 1.5 seconds of game time pass before the pause and 1.5 remain after it: 1.5 + 10 + 1.5 =
        // 13 on the real clock, which Wait3 writes at its end.
        Assert.Contains("Wait3 end@13", probe.Events);
    }

    [Fact]
    public void A_repeated_call_keeps_its_period_exactly()
    {
        (HeadlessEngine host, Probe probe) = NewProbe();
        probe.InvokeRepeating(nameof(Probe.Ping), 0, 0.3);
        host.Advance(1.25);

        // A delay of 0 puts the first call at time 0; a sixth would be due at 1.5, beyond the 1.25
        // advanced. The texts carry up to six decimals, so even a drift of a millisecond per call
        // would show.
        Assert.Equal(["Ping@0", "Ping@0.3", "Ping@0.6", "Ping@0.9", "Ping@1.2"],
            probe.Events.Where(e => e.StartsWith("Ping", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unknown_names_write_a_log_line_and_change_nothing()
    {
        (HeadlessEngine host, Probe probe) = NewProbe();
        probe.Invoke("NoSuchMethod", 0.1);
        probe.StartCoroutine("NoSuchRoutine");
        probe.gameObject.SendMessage("NoSuchMessage");
        host.Advance(0.5);

        // One line for each of the three unknown names; they count neither as errors nor as
        // pending calls.
        Assert.Equal(3, host.Log.Lines.Count(l => l.Contains("NoSuch", StringComparison.Ordinal)));
        Assert.Equal(0, host.Engine.ErrorCount);
        Assert.Equal(0, host.Engine.PendingWork.Calls);
    }

    [Fact]
    public void Messages_by_name_reach_every_component_with_the_method_and_carry_their_argument()
    {
        (HeadlessEngine host, Probe probe) = NewProbe();
        Probe second = probe.gameObject.AddComponent<Probe>();
        probe.gameObject.SendMessage(nameof(Probe.Take), "hello");

        Assert.Contains("Take:hello", probe.Events);
        Assert.Contains("Take:hello", second.Events);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void Cancelling_and_destroying_drop_pending_calls_and_routines()
    {
        (HeadlessEngine host, Probe probe) = NewProbe();
        probe.Invoke(nameof(Probe.Ping), 0.5);
        probe.Invoke(nameof(Probe.Pong), 0.5);
        // Cancelling goes by name, so the Pong due at the same moment stays.
        probe.CancelInvoke(nameof(Probe.Ping));
        Assert.True(probe.IsInvoking(nameof(Probe.Pong)));
        host.Advance(1);
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("Ping", StringComparison.Ordinal));
        Assert.Contains(probe.Events, e => e.StartsWith("Pong", StringComparison.Ordinal));

        probe.Invoke(nameof(Probe.Ping), 0.5);
        probe.StartCoroutine(nameof(Probe.Wait3));
        host.Engine.Destroy(probe.gameObject);
        // Long enough for both the 0.5 call and the three-second wait to have fallen due, had they
        // survived.
        host.Advance(4);
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("Ping", StringComparison.Ordinal) || e.StartsWith("Wait3 end", StringComparison.Ordinal));
        Assert.Equal((0, 0, 0), host.Engine.PendingWork);
    }

    [Fact]
    public void Reloading_a_screen_set_cancels_the_pending_calls_of_its_objects_but_not_of_a_survivor()
    {
        var host = new HeadlessEngine(1);
        Engine engine = host.Engine;
        Probe? table = null;
        engine.RegisterScreenSet("set", e => table = e.CreateObject("table").AddComponent<Probe>());
        engine.LoadScreenSet("set");
        Probe survivor = engine.CreateObject("ads").AddComponent<Probe>();
        engine.DontDestroyOnLoad(survivor.gameObject);
        host.Frame();

        // The second load runs the registered builder again and overwrites table, so the old probe
        // is kept here.
        Probe first = table!;
        first.Invoke(nameof(Probe.Ping), 1);
        survivor.Invoke(nameof(Probe.Ping), 1);
        engine.LoadScreenSet("set");
        host.Advance(2);

        Assert.True(first.IsDestroyed);
        Assert.DoesNotContain(first.Events, e => e.StartsWith("Ping", StringComparison.Ordinal));
        Assert.Contains(survivor.Events, e => e.StartsWith("Ping", StringComparison.Ordinal));
        Assert.NotSame(first, table);
        // The survivor and the newly built table; the destroyed one is no longer a root.
        Assert.Equal(2, engine.Roots.Count);
    }
}

/// <summary>Methods of the shapes a call by name has to reach: inherited, private, overridden, returning values.</summary>
internal class NamedBase : Component
{
    public readonly List<string> Heard = new();

    protected virtual void Spoken() => Heard.Add("base Spoken");

    /// <summary>
    /// Private in the base class: reflection on NamedChild alone does not return it, so a lookup by
    /// name has to go through the base types too.
    /// </summary>
    private void Hidden() => Heard.Add("base Hidden");

    private int Counted(int n)
    {
        Heard.Add($"Counted:{n}");
        return n + 1;
    }
}

internal sealed class NamedChild : NamedBase
{
    protected override void Spoken() => Heard.Add("child Spoken");

    public bool Answer()
    {
        Heard.Add("Answer");
        return true;
    }

    public void Scaled(float f) => Heard.Add($"Scaled:{f}");

    public IEnumerator<int> Counting()
    {
        Heard.Add("Counting begin");
        // The yielded value is a plain int, not a wait object; the routine still resumes and
        // finishes within the test's 0.2 seconds.
        yield return 0;
        Heard.Add("Counting end");
    }
}

public class NamedCallShapeTests
{
    [Theory]
    [InlineData("Spoken", null, "child Spoken")]
    [InlineData("Hidden", null, "base Hidden")]
    [InlineData("Answer", null, "Answer")]
    [InlineData("Counted", 41, "Counted:41")]
    [InlineData("Scaled", 2.5f, "Scaled:2.5")]
    public void A_message_reaches_the_method_of_that_name_wherever_it_is_declared(string name, object? argument, string expected)
    {
        var host = new HeadlessEngine(1);
        NamedChild c = host.Engine.CreateObject("named").AddComponent<NamedChild>();
        // A null in the test data means no argument, so those cases take the overload without one.
        if (argument == null)
        {
            c.gameObject.SendMessage(name);
        }
        else
        {
            c.gameObject.SendMessage(name, argument);
        }

        Assert.Equal([expected], c.Heard);
        Assert.Equal(0, host.Engine.ErrorCount);
    }

    [Fact]
    public void A_routine_may_be_a_typed_enumerator_and_a_wrong_argument_type_finds_no_method()
    {
        var host = new HeadlessEngine(1);
        NamedChild c = host.Engine.CreateObject("named").AddComponent<NamedChild>();
        c.StartCoroutine("Counting");
        host.Advance(0.1);
        // Scaled takes a float, so a string matches no method: Heard stays as it was and no error
        // is counted.
        c.gameObject.SendMessage("Scaled", "not a number");
        host.Advance(0.1);

        Assert.Equal(["Counting begin", "Counting end"], c.Heard);
        Assert.Equal(0, host.Engine.ErrorCount);
    }
}
