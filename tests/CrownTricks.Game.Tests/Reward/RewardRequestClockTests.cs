using System.Diagnostics;
using CrownTricks.Game.Tests.Menu;
using CrownTricks.Platform.Services;

namespace CrownTricks.Game.Tests.Reward;

/// <summary>
/// On the headless host the daily reward's request goes to the host's workers and the frame that asked waits for an
/// answer that is there at once, so the popup shows in the same frame of the host's clock on a slow machine as on a
/// fast one; an answer still in flight does not hold the frames up.
/// </summary>
public sealed class RewardRequestClockTests
{
    /// <summary>A client that takes its time before it answers, as a request does behind a busy machine.</summary>
    private sealed class SlowClient : IHttpTextClient
    {
        private readonly int _delayMs;
        private int _asked;

        public SlowClient(int delayMs)
        {
            _delayMs = delayMs;
        }

        public int Asked => Volatile.Read(ref _asked);

        public Task<string> GetTextAsync(string url, CancellationToken cancellationToken = default)
        {
            Interlocked.Increment(ref _asked);
            Thread.Sleep(_delayMs);
            return Task.FromResult("2024-03-15");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void The_popup_shows_in_the_frame_after_the_request_however_long_the_answer_takes_to_come(int delayMs)
    {
        var client = new SlowClient(delayMs);
        var h = new MenuHost(MenuHost.NameEntered, http: client);

        Assert.True(h.Headless.AdvanceUntil(() => client.Asked > 0, 4));
        double askedAt = h.Headless.Time;
        h.Headless.Frame();

        Assert.True(h.Refs.RewardPopup.activeSelf, $"no popup one frame after the request ({delayMs} ms answer)");
        Assert.Equal(1, client.Asked);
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
