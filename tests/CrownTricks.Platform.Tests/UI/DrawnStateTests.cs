/*
 * Checks that DrawnState can tell a frame that would look different from one that would not.
 * Screen builds a small scene and marks it as drawn, which gives every test a known baseline. Its
 * Frame method then steps the engine, captures the scene and marks it drawn again if something
 * changed, so each answer concerns what happened since the last drawn picture. The tests apply
 * single changes, let timers and a tween run, and measure what capturing allocates.
 */
using System.Numerics;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Tests.Scene;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;
using CrownTricks.Platform.UI;

namespace CrownTricks.Platform.Tests.UI;

public class DrawnStateTests
{
    /// <summary>A small screen: a panel with a picture, a label, a button and a text field, and a hidden popup.</summary>
    public sealed class Screen
    {
        /// <summary>
        /// Host and State are property initialisers, so both exist before this body runs. The
        /// positions given to the button and the field matter beyond layout: the pointer rows in
        /// Changes aim at them.
        /// </summary>
        public Screen()
        {
            Engine e = Host.Engine;
            Backdrop = e.CreateObject("backdrop");
            Backdrop.AddComponent<Image>();
            Panel = e.CreateObject("panel");
            Panel.Size = new Vector2(800, 600);
            Panel.AddComponent<Image>().sprite = new Sprite("ui/panel", 800, 600);
            GameObject title = e.CreateObject("title", Panel);
            title.Size = new Vector2(400, 80);
            Title = title.AddComponent<Label>();
            Title.text = "Hello";
            GameObject ok = e.CreateObject("ok", Panel);
            ok.LocalPosition = new Vector3(0, -200, 0);
            ok.Size = new Vector2(200, 80);
            ok.AddComponent<Image>();
            Ok = ok.AddComponent<Button>();
            GameObject name = e.CreateObject("name", Panel);
            name.LocalPosition = new Vector3(0, 100, 0);
            name.Size = new Vector2(300, 60);
            Field = name.AddComponent<InputField>();
            Popup = e.CreateObject("popup", Panel);
            Popup.AddComponent<Image>();
            Popup.SetActive(false);
            Probe = Panel.AddComponent<Probe>();
            // One frame runs before the capture, so whatever it does to the scene belongs to the
            // baseline and is not reported as a change later.
            Host.Frame();
            State.Capture(e);
            State.MarkDrawn();
        }

        public HeadlessEngine Host { get; } = new(1);

        public DrawnState State { get; } = new();

        public GameObject Backdrop { get; }

        public GameObject Panel { get; }

        public Label Title { get; }

        public Button Ok { get; }

        public InputField Field { get; }

        public GameObject Popup { get; }

        internal Probe Probe { get; }

        /// <summary>Steps one frame; whether it would draw anything new (and, if so, it is drawn).</summary>
        public bool Frame()
        {
            Host.Frame();
            bool changed = State.Capture(Host.Engine);
            if (changed)
            {
                State.MarkDrawn();
            }

            return changed;
        }
    }

    /// <summary>
    /// Each row pairs a name, used in the failure message, with one change to a fresh Screen. The
    /// pointer rows use (0, -200) and (0, 100), the places of the button and the field, so moving
    /// either in the constructor means changing its row too. Many changes are deliberately small,
    /// such as a width of 801 for 800, since any difference must count.
    /// </summary>
    public static TheoryData<string, Action<Screen>> Changes => new()
    {
        { "moved", s => s.Panel.LocalPosition = new Vector3(1, 0, 0) },
        { "turned", s => s.Panel.LocalRotation = 3 },
        { "resized", s => s.Panel.Size = new Vector2(801, 600) },
        { "popup shown", s => s.Popup.SetActive(true) },
        { "label hidden", s => s.Title.gameObject.SetActive(false) },
        { "new text", s => s.Title.text = "Hello!" },
        { "tinted", s => s.Title.color = new Color(1, 2, 3) },
        { "another picture", s => s.Panel.GetComponent<Image>()!.sprite = new Sprite("ui/panel-light", 800, 600) },
        { "button disabled", s => s.Ok.interactable = false },
        { "pointer over the button", s => s.Host.PointerAt(new Vector2(0, -200), InputKind.PointerMove) },
        { "field focused", s => { s.Host.PointerAt(new Vector2(0, 100), InputKind.PointerDown); s.Host.PointerAt(new Vector2(0, 100), InputKind.PointerUp); } },
        { "a new object", s => s.Host.Engine.CreateObject("toast").AddComponent<Image>() },
        { "drawn on top", s => s.Backdrop.SortOrder = 5 },
        { "destroyed", s => s.Host.Engine.Destroy(s.Popup) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Anything_a_frame_would_draw_differently_counts_as_a_change_once(string change, Action<Screen> apply)
    {
        var s = new Screen();
        // Shows that the screen is still beforehand, so that the change reported next can only
        // come from the applied action.
        Assert.False(s.Frame(), "a still screen");

        apply(s);
        Assert.True(s.Frame(), change);
        // Once drawn, the new look is the baseline, so a lasting change must not be reported on
        // each later frame.
        Assert.False(s.Frame(), $"{change}, then still");
    }

    [Fact]
    public void Timers_and_waiting_routines_change_nothing_until_they_do_something_and_a_tween_changes_every_frame_it_runs()
    {
        var s = new Screen();
        s.Probe.StartCoroutine(s.Probe.Wait3());
        s.Probe.InvokeRepeating(nameof(Probe.Ping), 0, 0.5);
        // Text has to be compared by its characters; comparing references would report a change
        // here.
        s.Title.text = new string("Hello".ToCharArray());   // the same characters in a new string

        var drawn = new List<int>();
        // 120 frames are 2 s, long enough for the 0.5 s timer to come round several times without
        // anything being drawn.
        for (int frame = 0; frame < 120; frame++)
        {
            if (s.Frame())
            {
                // Frame numbers are kept rather than a count, so a failure shows when the
                // unexpected drawing happened.
                drawn.Add(frame);
            }
        }

        Assert.Empty(drawn);

        Tween t = s.Host.Engine.Tweens.Move(s.Panel, new Vector3(100, 0, 0), 0.5).SetEase(Ease.OutQuad);
        int moving = 0;
        // 60 frames are 1 s, twice the tween's length, so the count also covers the time after its
        // end. OutQuad slows down towards the target, yet its last step of 30 still moves the
        // panel by 100/900, about 0.11 units, which must count as a change.
        for (int frame = 0; frame < 60; frame++)
        {
            moving += s.Frame() ? 1 : 0;
        }

        // 0.5 s at 60 frames a second: every frame of the tween, and none after it ended.
        Assert.InRange(moving, 29, 31);
        Assert.True(t.IsComplete);
        Assert.False(s.Frame());
    }

    [Fact]
    public void Capturing_a_still_screen_allocates_nothing()
    {
        var s = new Screen();
        // Runs the whole path once more before measuring, so that first-use allocations stay out
        // of the count.
        s.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Only Capture is repeated, without stepping the engine, so the engine's own
            // allocations are not measured. The counter covers this thread alone, which keeps
            // tests running on other threads out of the result.
            s.State.Capture(s.Host.Engine);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
