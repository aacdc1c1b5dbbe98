/*
 * Checks two panel animations, UiAnimationHandler and UiAnimHandler, by stepping a headless engine
 * and comparing the panel with a linear interpolation worked out in the test. The helpers create
 * panels hidden, so a test chooses the moment of showing and can read the clock just before it.
 * Expected progress is the time since showing, less the delay, divided by the duration, and it is
 * taken from the engine's clocks and not from the step that was asked for. The later tests cover
 * how the two meet: a pop-up stops slides that are still running.
 */
using System.Numerics;
using CrownTricks.Game.Table;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;
using static CrownTricks.Game.Tests.Table.Geometry;

namespace CrownTricks.Game.Tests.Table;

public class UiAnimationTests
{
    private static readonly Vector2 s_layoutSpot = new(100, 50);
    private static readonly Vector2 s_slideFrom = new(-600, 50);

    private readonly HeadlessEngine _host = new(5);
    private readonly GameObject _canvas;

    public UiAnimationTests()
    {
        _canvas = _host.Engine.CreateObject("canvas");
        // The canvas is moved off the origin so that anchored and world positions differ: the
        // slide start (-600, 50) lies at (-580, 40) in the world. A mix-up of the two spaces then
        // fails the comparisons.
        _canvas.Position = new Vector3(20, -10, 0);
    }

    /// <summary>A hidden panel at <see cref="s_layoutSpot"/> in the canvas that slides in from <see cref="s_slideFrom"/> on real time.</summary>
    private GameObject SlidingPanel(string name, bool scaling = false, float delay = 0.1f, float time = 0.4f)
    {
        GameObject panel = _host.Engine.CreateObject(name, _canvas);
        panel.AnchoredPosition = s_layoutSpot;
        // Hidden before the handler is added, so that with OnAwake set the slide begins at the
        // test's own SetActive(true).
        panel.SetActive(false);
        panel.AddComponent<UiAnimationHandler>(u =>
        {
            u.desireDestination = s_slideFrom;
            u.easeType = Ease.Linear;
            u.delay = delay;
            u.time = time;
            u.OnAwake = true;
            u.isscalingAnimation = scaling;
            u.destinationScale = new Vector3(0.3f, 0.3f, 1);
        });
        return panel;
    }

    /// <summary>
    /// Leaves the handler's settings to the caller; a field the callback does not set keeps its
    /// default, which some tests rely on.
    /// </summary>
    private GameObject PopUpPanel(Action<UiAnimHandler> setup)
    {
        GameObject panel = _host.Engine.CreateObject("popup", _canvas);
        panel.AnchoredPosition = s_layoutSpot;
        panel.SetActive(false);
        panel.AddComponent(setup);
        return panel;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slide_in_shown_while_the_match_is_paused_still_plays_on_real_time(bool scaling)
    {
        GameObject panel = SlidingPanel("pause", scaling);
        _host.Engine.TimeScale = 0;
        double r0 = _host.RealTime;
        panel.SetActive(true);
        // The starting scale must be there as soon as the panel is shown, before a frame has run.
        if (scaling)
        {
            Assert.Equal(new Vector3(0.3f, 0.3f, 1), panel.LocalScale);
        }

        _host.Advance(0.3);
        // With 0.3 s elapsed, k is (0.3 - 0.1) / 0.4 = 0.5, which puts the panel at x = -250 or,
        // when scaling, at a scale of 0.65.
        double k = (_host.RealTime - r0 - 0.1) / 0.4;
        if (scaling)
        {
            Near(Lerp(new Vector3(0.3f, 0.3f, 1), Vector3.One, k), panel.LocalScale, 0.001f);
            Near(s_layoutSpot, panel.AnchoredPosition);
        }
        else
        {
            Near(Vector2.Lerp(s_slideFrom, s_layoutSpot, (float)k), panel.AnchoredPosition);
        }

        // By now 0.8 s have passed, beyond the 0.5 s of delay and slide together, so the panel
        // must be at rest.
        _host.Advance(0.5);
        Near(s_layoutSpot, panel.AnchoredPosition);
        Near(Vector3.One, panel.LocalScale, 0.001f);
        // Game time has not moved at all, so the progress seen above can only have come from real
        // time.
        Assert.Equal(0, _host.Time);
    }

    [Fact]
    public void Each_show_stops_the_last_slide_puts_the_panel_back_where_the_layout_put_it_and_logs_three_lines()
    {
        GameObject panel = SlidingPanel("dialog", delay: 0.2f);
        panel.SetActive(true);
        // 0.1 s past the delay, a quarter of the way: the panel is near x = -425 and the slide is
        // still running when the panel is hidden.
        _host.Advance(0.3);
        Assert.NotEqual(s_layoutSpot, panel.AnchoredPosition);

        panel.SetActive(false);
        panel.SetActive(true);
        // No frame has run since the second showing, so the return to the layout spot has to
        // happen within SetActive itself.
        Near(s_layoutSpot, panel.AnchoredPosition);

        // During the new slide's delay nothing may drag the panel: the first slide must be gone.
        _host.Advance(0.15);
        Near(s_layoutSpot, panel.AnchoredPosition);
        _host.Advance(1);
        Near(s_layoutSpot, panel.AnchoredPosition);

        string[] markers = [" Destination Posi  : ", " Initial Posi  : ", " desti  anchorPosi  : "];
        var lines = _host.Log.Lines.Where(l => markers.Any(l.Contains)).ToList();
        // Two showings with three lines each make six; the index modulo 3 then checks that each
        // group keeps the order of the markers.
        Assert.Equal(6, lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            Assert.Contains(markers[i % 3], lines[i]);
        }

        Assert.StartsWith(s_slideFrom.ToString(), lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_pop_up_jumps_to_its_start_a_moment_after_it_is_shown_then_slides_and_grows_back_after_its_delay()
    {
        GameObject panel = PopUpPanel(u =>
        {
            u.OnAwake = true;
            u.speedAnim = 0.5f;
            u.delayAnim = 0.2f;
            u.easeType = Ease.Linear;
            u.isScaling = true;
            u.ResetScale = new Vector3(0.2f, 0.2f, 1);
            u.DesirePosi = new Vector3(s_slideFrom.X, s_slideFrom.Y, 0);
        });
        // The resting place is read in world space before the pop-up is shown, since the jump to
        // its start would spoil it.
        Vector3 rest = panel.Position;
        double t0 = _host.Time;
        panel.SetActive(true);

        // The jump comes 0.03 s after showing: one frame is too short to reach it and the second
        // frame passes it, hence the two different expectations.
        _host.Frame();
        Near(s_layoutSpot, panel.AnchoredPosition);
        Assert.Equal(Vector3.One, panel.LocalScale);
        _host.Frame();
        Near(s_slideFrom, panel.AnchoredPosition);
        Assert.Equal(new Vector3(0.2f, 0.2f, 1), panel.LocalScale);

        _host.Advance(0.4);
        // Takes off the 0.03 s before the jump and the 0.2 s delay: 0.43 s after showing, k is 0.2
        // / 0.5 = 0.4.
        double k = (_host.Time - t0 - 0.03 - 0.2) / 0.5;
        Vector3 start = _canvas.TransformPoint(new Vector3(s_slideFrom, 0));
        Near(Lerp(start, rest, k), panel.Position);
        Near(Lerp(new Vector3(0.2f, 0.2f, 1), Vector3.One, k), panel.LocalScale, 0.001f);

        _host.Advance(0.5);
        Near(rest, panel.Position);
        Near(Vector3.One, panel.LocalScale, 0.001f);
    }

    [Fact]
    public void Showing_a_pop_up_stops_every_running_slide_in_0_03_s_later()
    {
        GameObject left = SlidingPanel("left", delay: 0, time: 1);
        GameObject grow = SlidingPanel("grow", scaling: true, delay: 0, time: 1);
        left.SetActive(true);
        grow.SetActive(true);
        _host.Advance(0.2);

        GameObject popup = PopUpPanel(u => u.OnAwake = true);
        popup.SetActive(true);
        Vector2 before = left.AnchoredPosition;
        _host.Frame();
        // Read after the first frame, while the slide still moves. The exact comparison at the end
        // then shows that the second frame stopped the slide before moving it any further.
        Vector2 slideAt = left.AnchoredPosition;
        Assert.NotEqual(before, slideAt);
        Vector3 scaleAt = grow.LocalScale;
        _host.Frame();
        _host.Advance(1);

        Assert.Equal(slideAt, left.AnchoredPosition);
        Assert.Equal(scaleAt, grow.LocalScale);
        // Guards against an empty pass: the slides must have been caught midway, not after
        // reaching their end on their own.
        Assert.NotEqual(s_layoutSpot, slideAt);
        Assert.True(scaleAt.X < 1);
    }

    [Fact]
    public void A_pop_up_that_neither_slides_nor_scales_only_stops_the_running_slides()
    {
        GameObject left = SlidingPanel("left", delay: 0, time: 1);
        left.SetActive(true);
        // DesirePosi and ResetScale are given telling values that must go unused, because
        // isDesireposi is true and isScaling is left at its default. OnAwake is not set either, so
        // the test calls MovePosiD by hand.
        GameObject popup = PopUpPanel(u =>
        {
            u.isDesireposi = true;
            u.DesirePosi = new Vector3(s_slideFrom.X, s_slideFrom.Y, 0);
            u.ResetScale = new Vector3(0.2f, 0.2f, 1);
        });
        popup.SetActive(true);
        _host.Advance(0.3);
        Vector2 slideAt = left.AnchoredPosition;

        // The position was read just before this call and no frame lies between, so the slide has
        // to stop at once, without the short wait of the test above.
        popup.GetComponent<UiAnimHandler>()!.MovePosiD();
        _host.Advance(1);

        Assert.Equal(slideAt, left.AnchoredPosition);
        Near(s_layoutSpot, popup.AnchoredPosition);
        Assert.Equal(Vector3.One, popup.LocalScale);
        // An unchanged position could also come from a tween that leads nowhere, so the absence of
        // a tween is checked separately.
        Assert.False(_host.Engine.Tweens.IsTweening(popup));
    }
}
