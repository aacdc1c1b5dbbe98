/*
 * Checks that a Back key release claimed by an interceptor is hidden from the frame's listeners,
 * while a declined one is reported.
 */
using CrownTricks.Platform.Hosting;

namespace CrownTricks.Platform.Tests.Scene;

public class BackKeyTests
{
    [Fact]
    public void An_interceptor_that_takes_the_Back_key_hides_it_from_the_screens_and_one_that_declines_does_not()
    {
        var host = new HeadlessEngine(1);
        bool take = true;
        int asked = 0;
        host.Engine.Input.AddBackInterceptor(() =>
        {
            asked++;
            return take;
        });
        var seen = new List<bool>();
        host.Engine.FrameStepped += () => seen.Add(host.Engine.Input.BackReleasedThisFrame);

        host.ReleaseBackKey();
        take = false;
        host.ReleaseBackKey();
        host.Frame();

        Assert.Equal(2, asked);
        // Each release steps a frame of its own: taken reads false, declined reads true, and the
        // plain frame reads false again.
        Assert.Equal([false, true, false], seen);
    }
}
