using System.Diagnostics;
using CrownTricks.Game.Tests.Menu;
using CrownTricks.Platform.Services;

namespace CrownTricks.Game.Tests.Reward;

/// <summary>
/// On the headless host the daily reward asks the scripted client on the frame loop itself: the popup shows in the
/// frame after the request, at the same time of the host's clock on a slow machine as on a fast one and whatever
/// keeps the thread pool busy; an answer still in flight does not hold the frames up. One test takes every thread of
/// the pool for a moment, so the class runs with the other timing tests, on its own.
/// </summary>
[Collection(nameof(FrameTimingCollection))]
public sealed class RewardRequestClockTests
{
    /// <summary>Blocks every thread the pool has now (and the ones it adds meanwhile) until disposed.</summary>
    private sealed class BusyPool : IDisposable
    {
        private readonly ManualResetEventSlim _release = new();
        private readonly CountdownEvent _started;

        public BusyPool()
        {
            ThreadPool.GetMinThreads(out int workers, out _);
            int count = workers + 4;
            _started = new CountdownEvent(count);
            for (int i = 0; i < count; i++)
            {
                ThreadPool.UnsafeQueueUserWorkItem(_ =>
                {
                    _started.Signal();
                    _release.Wait();
                }, null);
            }

            // The pool is busy once its existing threads are taken; the rest wait for threads it may add later.
            _started.Wait(TimeSpan.FromMilliseconds(500));
        }

        public void Dispose()
        {
            _release.Set();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_popup_shows_in_the_frame_after_the_request(bool poolBusy)
    {
        var client = new RecordingHttpTextClient("2024-03-15");
        var h = new MenuHost(MenuHost.NameEntered, http: client);
        using BusyPool? busy = poolBusy ? new BusyPool() : null;

        Assert.True(h.Headless.AdvanceUntil(() => client.Requests.Count > 0, 4));
        double askedAt = h.Headless.Time;
        h.Headless.Frame();

        Assert.True(h.Refs.RewardPopup.activeSelf, "no popup in the frame after the request");
        Assert.Single(client.Requests);
        Assert.InRange(askedAt, 3, 3 + (3 * Platform.Hosting.HeadlessEngine.FrameSeconds));
        Assert.Equal("2024-3-15", $"{h.Store.GetInt("year")}-{h.Store.GetInt("month")}-{h.Store.GetInt("day")}");
    }

    [Fact]
    public void An_answer_still_in_flight_lets_the_frames_run_and_shows_the_popup_once_it_comes()
    {
        var client = new RecordingHttpTextClient();
        TaskCompletionSource<string> pending = client.EnqueuePending();
        var h = new MenuHost(MenuHost.NameEntered, http: client);

        Assert.True(h.Headless.AdvanceUntil(() => client.Requests.Count > 0, 4));
        var wall = Stopwatch.StartNew();
        h.Headless.Advance(1);
        wall.Stop();

        Assert.False(h.Refs.RewardPopup.activeSelf);
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(10), $"a second of frames took {wall.Elapsed.TotalSeconds:0.0} s");

        pending.SetResult("2024-03-15");
        Assert.True(h.Headless.AdvanceUntil(() => h.Refs.RewardPopup.activeSelf || SleepAFrame(), 5));
        Assert.Single(client.Requests);
    }

    private static bool SleepAFrame()
    {
        Thread.Sleep(2);
        return false;
    }
}
