using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;
using CrownTricks.Platform.UI;

namespace CrownTricks.Bench.Platform;

/// <summary>
/// One frame of the engine with a scene of 500 image objects, 100 of them moving under running tweens: the cost of
/// the frame loop itself (input, updates, timed calls, tweens, layout), without drawing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessEngine _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessEngine(1);
        Engine e = _host.Engine;
        GameObject root = e.CreateObject("root");
        root.Size = new Vector2(1920, 1080);
        for (int i = 0; i < 500; i++)
        {
            GameObject o = e.CreateObject($"o{i}", root);
            o.Size = new Vector2(100, 140);
            o.LocalPosition = new Vector3((i % 25 * 70) - 840, (i / 25 * 50) - 480, 0);
            o.LocalRotation = i % 30;
            o.AddComponent<Image>();
        }

        StartTweens();
        _host.Frame();
    }

    // A hundred tweens that last far longer than any benchmark run: the frames measured all see them running.
    private void StartTweens()
    {
        Engine e = _host.Engine;
        GameObject root = e.Roots[0];
        for (int i = 0; i < 100; i++)
        {
            e.Tweens.Move(root.GetChild(i), new Vector3(800, 400, 0), 1e7).SetEase(Ease.InOutSine);
        }
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
