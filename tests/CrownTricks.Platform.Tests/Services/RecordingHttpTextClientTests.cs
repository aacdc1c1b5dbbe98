/*
 * Checks the scripted text client by queuing answers, sending requests and reading back what it
 * recorded. Answers queued with Enqueue and EnqueuePending share one order, and the constructor's
 * text serves once they run out.
 */
using CrownTricks.Platform.Services;

namespace CrownTricks.Platform.Tests.Services;

public sealed class RecordingHttpTextClientTests
{
    [Fact]
    public async Task It_records_addresses_and_answers_in_script_order_then_with_the_default()
    {
        var client = new RecordingHttpTextClient("fallback");
        client.Enqueue("2024-03-15");
        // Takes the second place in the script, so the second request stays open until SetResult
        // below.
        TaskCompletionSource<string> pending = client.EnqueuePending();

        string first = await client.GetTextAsync("http://a/sdate.php");
        Task<string> second = client.GetTextAsync("http://b/sdate.php");
        Assert.False(second.IsCompleted);
        pending.SetResult("2024-03-16");

        Assert.Equal("2024-03-15", first);
        Assert.Equal("2024-03-16", await second);
        Assert.Equal("fallback", await client.GetTextAsync("http://c/sdate.php"));
        Assert.Equal(["http://a/sdate.php", "http://b/sdate.php", "http://c/sdate.php"], client.Requests);
    }

    [Fact]
    public async Task A_cancelled_request_gives_the_empty_text()
    {
        var client = new RecordingHttpTextClient();
        client.EnqueuePending();
        using var cancel = new CancellationTokenSource();

        Task<string> request = client.GetTextAsync("http://a/sdate.php", cancel.Token);
        // Cancelling completes the open request with "" instead of throwing, so awaiting it needs
        // no catch.
        await cancel.CancelAsync();

        Assert.Equal("", await request);
    }
}
