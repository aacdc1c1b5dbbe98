/*
 * Exercises the scene graph through a headless host: lifecycle order, showing and hiding, cloning
 * of templates, transforms, layout and clicks. Probe components record their steps in Events,
 * which the tests compare with the expected order. OnDisable after hiding a parent is checked
 * without a frame in between, while Start, Update and layout are checked after the host has
 * advanced.
 */
using System.Numerics;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Platform.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Every_object_of_a_screen_set_is_awake_before_any_starts_and_start_runs_once_before_update()
    {
        var host = new HeadlessEngine(1);
        var order = new List<string>();
        host.Engine.RegisterScreenSet("set", e =>
        {
            // Names of this test's own: the shared event list also hears other tests' probes, which run alongside.
            GameObject a = e.CreateObject("lifecycle-a");
            a.AddComponent<Probe>();
            GameObject b = e.CreateObject("lifecycle-b", a);
            b.AddComponent<Probe>();
        });
        lock (Probe.Shared)
        {
            Probe.Shared.Clear();
        }

        host.Engine.LoadScreenSet("set");
        host.Advance(0.1);
        string[] events;
        lock (Probe.Shared)
        {
            // ToArray runs the lazy filter while the lock is held; a probe of another test adding
            // to the list in mid-enumeration would make it throw.
            events = Probe.Shared.Where(s => s.StartsWith("lifecycle-a:", StringComparison.Ordinal) || s.StartsWith("lifecycle-b:", StringComparison.Ordinal)).ToArray();
        }

        int lastAwake = Array.FindLastIndex(events, s => s.EndsWith(":Awake", StringComparison.Ordinal));
        int firstStart = Array.FindIndex(events, s => s.EndsWith(":Start", StringComparison.Ordinal));
        Assert.True(lastAwake < firstStart);
        Assert.Equal(2, events.Count(s => s.EndsWith(":Start", StringComparison.Ordinal)));
        Assert.True(Array.IndexOf(events, "lifecycle-a:Start") < Array.IndexOf(events, "lifecycle-a:Update"));
    }

    [Fact]
    public void Enable_runs_each_time_an_object_is_shown_and_hidden_objects_wake_only_when_first_shown()
    {
        var host = new HeadlessEngine(1);
        GameObject panel = host.Engine.CreateObject("panel");
        panel.SetActive(false);
        // Added to a hidden object, the probe gets no Awake, not even over a whole frame; it waits
        // until the object is shown.
        Probe p = panel.AddComponent<Probe>();
        host.Frame();
        Assert.Empty(p.Events);

        panel.SetActive(true);
        host.Frame();
        panel.SetActive(false);
        panel.SetActive(true);
        host.Frame();

        // Awake and Start come once, OnEnable at both showings. The last frame adds nothing, since
        // Start has already run and Probe notes only its first Update.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable"], p.Events);
    }

    [Fact]
    public void Hiding_a_parent_disables_its_children_and_activeInHierarchy_follows()
    {
        var host = new HeadlessEngine(1);
        GameObject parent = host.Engine.CreateObject("parent");
        GameObject child = host.Engine.CreateObject("child", parent);
        Probe p = child.AddComponent<Probe>();
        parent.SetActive(false);

        // activeSelf is the child's own flag, which hiding the parent leaves alone;
        // activeInHierarchy takes the parent into account as well.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.Equal("OnDisable", p.Events[^1]);
        Assert.Null(host.Engine.Find("child"));
        Assert.Same(child, host.Engine.Find("child", includeHidden: true));
    }

    [Fact]
    public void Templates_are_cloned_deeply_with_references_inside_the_copy_re_pointed()
    {
        var host = new HeadlessEngine(1);
        Engine e = host.Engine;
        GameObject template = e.CreateTemplate("seat");
        GameObject badge = e.CreateObject("badge", template);
        GameObject outside = e.CreateObject("outside");
        Probe tp = template.AddComponent<Probe>(p =>
        {
            p.Other = outside;
            p.Items.Add(badge);
        });
        template.Tag = "comp1";

        GameObject a = e.Instantiate(template, new Vector3(-6.7f * 108, 3 * 108, 0), 90);
        GameObject b = e.Instantiate(template);
        Probe pa = a.GetComponent<Probe>()!;
        Probe pb = b.GetComponent<Probe>()!;

        Assert.Empty(tp.Events);
        Assert.Equal(["Awake", "OnEnable"], pa.Events);
        // outside is not part of the template, so that reference stays as it was; badge is, so the
        // copied list points to the copy's own child.
        Assert.Same(outside, pa.Other);
        Assert.Same(a.GetChild(0), pa.Items[0]);
        Assert.NotSame(pa.Items, pb.Items);
        Assert.NotSame(badge, a.GetChild(0));
        Assert.Equal("comp1", a.Tag);
        Assert.Equal(90, a.LocalRotation);
        // -6.7 times 108 is -723.6; for a copy without a parent it comes back unchanged as the
        // world position.
        Assert.Equal(-723.6f, a.Position.X, 3);
        // The template was tagged first, yet the lookup returns the copy.
        Assert.Same(a, e.FindWithTag("comp1"));
    }

    [Fact]
    public void World_and_local_positions_convert_through_parents_moves_turns_and_scales()
    {
        var host = new HeadlessEngine(1);
        GameObject parent = host.Engine.CreateObject("p");
        parent.LocalPosition = new Vector3(100, 50, 0);
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        GameObject child = host.Engine.CreateObject("c", parent);
        child.LocalPosition = new Vector3(10, 0, 0);

        // Scale, then turn, then move: (10, 0) doubles to (20, 0), a turn of 90 makes it (0, 20),
        // and adding the parent's (100, 50) gives (100, 70).
        Assert.Equal(100, child.Position.X, 3);
        Assert.Equal(70, child.Position.Y, 3);
        // The way back undoes those steps in reverse: minus (100, 50) leaves (0, 20), turned back
        // (20, 0), halved (10, 0).
        Vector3 local = parent.InverseTransformPoint(new Vector3(100, 70, 0));
        Assert.Equal(10, local.X, 3);
        Assert.Equal(0, local.Y, 3);

        child.Position = new Vector3(0, 0, 0);
        Assert.Equal(0, child.Position.X, 3);
        Assert.Equal(0, child.Position.Y, 3);
    }

    [Fact]
    public void A_horizontal_layout_lays_shown_children_side_by_side_in_child_order()
    {
        var host = new HeadlessEngine(1);
        GameObject row = host.Engine.CreateObject("row");
        row.Size = new Vector2(1000, 200);
        row.AddComponent<HorizontalLayout>(l => l.spacing = 10);
        var cards = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            GameObject c = host.Engine.CreateObject($"c{i}", row);
            c.Size = new Vector2(100, 150);
            c.LocalPosition = new Vector3(999, 999, 0);
            cards.Add(c);
        }

        cards[1].SetSiblingIndex(0);
        host.Frame();

        // The order is now c1, c0, c2. Three widths of 100 and two gaps of 10 take 320 of the
        // 1000, centred on the row, which puts the middles at -110, 0 and 110.
        Assert.Equal(-110, cards[1].LocalPosition.X, 3);
        Assert.Equal(0, cards[0].LocalPosition.X, 3);
        Assert.Equal(110, cards[2].LocalPosition.X, 3);
        Assert.Equal(0, cards[2].LocalPosition.Y, 3);

        for (int i = 0; i < 10; i++)
        {
            host.Engine.CreateObject($"more{i}", row).Size = new Vector2(100, 150);
        }

        host.Frame();
        // Thirteen cards would need 1300 plus 120 for the gaps, more than the row's 1000, so they
        // are pressed together: the outer middles lie at -450 and 450, which leaves 75 per step on
        // average rather than 110. The 50 is half a card's width.
        float left = row.GetChild(0).LocalPosition.X - 50;
        float right = row.GetChild(row.ChildCount - 1).LocalPosition.X + 50;
        Assert.Equal(-500, left, 3);
        Assert.Equal(500, right, 3);
    }

    [Fact]
    public void A_click_reaches_the_top_most_button_and_a_covering_panel_blocks_it()
    {
        var host = new HeadlessEngine(1);
        GameObject button = host.Engine.CreateObject("button");
        button.Size = new Vector2(200, 100);
        int clicks = 0;
        button.AddComponent<Image>();
        button.AddComponent<Button>().AddListener(() => clicks++);
        host.Frame();

        Assert.True(host.Click(button));
        Assert.Equal(1, clicks);

        GameObject cover = host.Engine.CreateObject("cover");
        cover.Size = new Vector2(1920, 1080);
        cover.AddComponent<Image>();
        // The cover, created after the button at the same level, lies above it and stops the click
        // although it has no Button.
        Assert.False(host.Click(button));
        Assert.Equal(1, clicks);

        // With the cover hidden, only interactable is left to refuse the click.
        cover.SetActive(false);
        button.GetComponent<Button>()!.interactable = false;
        Assert.False(host.Click(button));
        Assert.Equal(1, clicks);
    }
}
