/*
 * Steps a loading label frame by frame and records each change of its text with the time, so that
 * one list proves both the order and the 0.3 s spacing.
 */
using CrownTricks.Game.Table;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Table;

public class LoadingAnimationTests
{
    [Fact]
    public void The_dots_run_one_to_four_then_none_a_step_every_0_3_s_from_the_start()
    {
        var host = new HeadlessEngine(1);
        GameObject o = host.Engine.CreateObject("loading");
        Label label = o.AddComponent<Label>();
        o.AddComponent<loadingAnimation>(l => l.Loading_text = "T");

        var shown = new List<(double At, string Text)>();
        host.Frame();
        double t0 = host.Time;
        string last = "";
        // Stopping at 1.6 s takes in the wrap to one dot at 1.5 s but not the change due at 1.8 s.
        while (host.Time - t0 < 1.6)
        {
            if (label.text != last)
            {
                last = label.text;
                shown.Add((Math.Round(host.Time - t0, 6), last));
            }

            host.Frame();
        }

        Assert.Equal([(0, "T."), (0.3, "T.."), (0.6, "T..."), (0.9, "T...."), (1.2, "T"), (1.5, "T.")], shown);
    }
}
