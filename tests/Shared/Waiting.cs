using System.Diagnostics;

namespace CrownTricks.Tests.Shared;

/// <summary>Waiting for work that finishes on other threads (the ad network's workers), bounded so a test cannot hang.</summary>
internal static class Waiting
{
    /// <summary>Waits in real time, without stepping frames, until the condition holds.</summary>
    public static void For(Func<bool> condition, string what, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames (with a short real pause between them) until the condition holds; bounded in frames and real time.</summary>
    public static void StepUntil(Action frame, Func<bool> condition, string what, int maxFrames, double seconds)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < maxFrames && clock.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
            frame();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }
}
