/*
 * Guards the frame loop against garbage: it builds a scene of 500 objects, lets it settle, then
 * measures the bytes this thread allocates over two more seconds.
 */
using System.Numerics;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;
using CrownTricks.Platform.UI;

namespace CrownTricks.Platform.Tests.Scene;

public class FrameAllocationTests
{
    [Fact]
    public void A_frame_of_500_objects_with_100_running_tweens_allocates_nothing_in_steady_state()
    {
        var host = new HeadlessEngine(1);
        Engine e = host.Engine;
        GameObject root = e.CreateObject("root");
        root.Size = new Vector2(1920, 1080);
        root.AddComponent<HorizontalLayout>();
        for (int i = 0; i < 500; i++)
        {
            // The first 20 objects become children of root and the other 480 are spread among
            // them, so object 47 goes under child 7.
            GameObject o = e.CreateObject($"o{i}", i < 20 ? root : root.GetChild(i % 20));
            o.Size = new Vector2(100, 140);
            o.AddComponent<Image>();
            if (i < 100)
            {
                // A duration of 1000 outlasts the 2.5 advanced, so no tween drops out of the
                // measurement.
                e.Tweens.Move(o, new Vector3(800, 400, 0), 1000).SetEase(Ease.OutBounce);
            }
        }

        e.Input.Enqueue(new InputEvent(InputKind.PointerMove, new Vector2(10, 10)));
        // Warm-up, so that one-time costs such as growing buffers fall before the first reading.
        host.Advance(0.5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Advance(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(100, e.Tweens.RunningCount);
        Assert.Equal(0, bytes);
    }
}
