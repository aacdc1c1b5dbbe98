/*
 * Runs HttpTextClient against a loopback server and checks what text it hands back: the body
 * whatever the status, and the empty text when the connection, the time limit, a cancellation or
 * the address stops the request, with a line in the log. xUnit builds a new instance for each test
 * case, so the log starts empty and a changed Timeout or MaxBodyBytes does not reach another test.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using System.Text;
using CrownTricks.Platform.Services;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Platform.Tests.Services;

public sealed class HttpTextClientTests : IDisposable
{
    private readonly MemoryLog _log = new();
    private readonly HttpTextClient _client;

    public HttpTextClientTests()
    {
        _client = new HttpTextClient(_log);
    }

    public void Dispose() => _client.Dispose();

    [Theory]
    [InlineData(200, "2024-03-15")]
    [InlineData(500, "2024-03-16 and a server error")]
    [InlineData(404, "not here")]
    [InlineData(200, "")]
    public async Task The_body_is_returned_whatever_the_status(int status, string body)
    {
        await using LoopbackHttpServer server = LoopbackHttpServer.Answering(status, body);

        string text = await _client.GetTextAsync(server.Url("/sdate.php"));

        Assert.Equal(body, text);
        // Single also rules out a repeated request, after the 500 and the 404 as well.
        string head = Assert.Single(server.Heads);
        Assert.StartsWith("GET /sdate.php HTTP/1.1\r\n", head, StringComparison.Ordinal);
        Assert.DoesNotContain("User-Agent", head, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Accept-Encoding", head, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_refused_connection_gives_the_empty_text()
    {
        // Port 0 lets the system pick a free port; once the listener is stopped nothing listens
        // there and a connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        string text = await _client.GetTextAsync($"http://127.0.0.1:{port}/sdate.php");

        Assert.Equal("", text);
        Assert.True(_log.Contains("failed"), string.Join("\n", _log.Lines));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_server_that_never_finishes_times_out_without_blocking_the_caller(bool sendsHeaders)
    {
        // Either four of the ten promised bytes arrive or nothing at all, so the time limit has to
        // cover reading the body as well as waiting for the headers.
        byte[] raw = sendsHeaders ? Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\n2024") : [];
        await using LoopbackHttpServer server = LoopbackHttpServer.Sending(raw, thenHoldOpen: true);
        _client.Timeout = TimeSpan.FromMilliseconds(300);

        var clock = Stopwatch.StartNew();
        Task<string> request = _client.GetTextAsync(server.Url("/sdate.php"));
        // Taken before the await, so it measures only how long the call itself held the thread.
        TimeSpan handedBack = clock.Elapsed;
        bool finishedAtOnce = request.IsCompleted;
        string text = await request;
        TimeSpan total = clock.Elapsed;

        Assert.False(finishedAtOnce);
        Assert.True(handedBack < TimeSpan.FromMilliseconds(200), $"the call held the caller for {handedBack.TotalMilliseconds} ms");
        Assert.Equal("", text);
        // The limit is 300 ms; 280 allows for timer granularity and 3000 for a slow machine.
        Assert.InRange(total.TotalMilliseconds, 280, 3000);
        Assert.True(_log.Contains("timed out"), string.Join("\n", _log.Lines));
    }

    [Fact]
    public async Task A_cancelled_request_gives_the_empty_text()
    {
        await using LoopbackHttpServer server = LoopbackHttpServer.Sending([], thenHoldOpen: true);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));

        string text = await _client.GetTextAsync(server.Url("/sdate.php"), cancel.Token);

        Assert.Equal("", text);
        Assert.True(_log.Contains("cancelled"), string.Join("\n", _log.Lines));
    }

    [Fact]
    public async Task A_body_cut_short_by_the_server_gives_the_empty_text()
    {
        // Ten bytes of the promised 100 arrive before the connection closes; the part received is
        // dropped rather than returned.
        byte[] raw = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n2024-03-15");
        await using LoopbackHttpServer server = LoopbackHttpServer.Sending(raw, thenHoldOpen: false);

        Assert.Equal("", await _client.GetTextAsync(server.Url("/sdate.php")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("/sdate.php")]
    [InlineData("ftp://127.0.0.1/sdate.php")]
    [InlineData("file:///etc/hostname")]
    public async Task An_address_that_is_not_http_gives_the_empty_text(string url)
    {
        // On Unix .NET reads "/sdate.php" as an absolute file address, so a check for absolute
        // addresses alone would let it pass; the scheme has to count.
        Assert.Equal("", await _client.GetTextAsync(url));
        Assert.Single(_log.Lines);
    }

    [Theory]
    [InlineData("a", 200_000, 1024, 1024)]  // far over the cap: only the first cap bytes
    [InlineData("a", 1024, 1024, 1024)]     // exactly the cap: all of it
    [InlineData("é", 600, 1023, 511)]       // two-byte characters: the one split by the cut is dropped
    [InlineData("a", 10, 65536, 10)]
    public async Task A_body_over_the_cap_is_cut_at_the_cap(string unit, int repeat, int cap, int expectedUnits)
    {
        // For é the body is 1200 bytes: 511 characters fill 1022, and byte 1023 is the first half
        // of the next.
        string body = string.Concat(Enumerable.Repeat(unit, repeat));
        await using LoopbackHttpServer server = LoopbackHttpServer.Answering(200, body);
        _client.MaxBodyBytes = cap;

        string text = await _client.GetTextAsync(server.Url("/sdate.php"));

        Assert.Equal(string.Concat(Enumerable.Repeat(unit, expectedUnits)), text);
    }

    [Fact]
    public async Task Invalid_utf8_becomes_replacement_characters_and_a_byte_order_mark_is_dropped()
    {
        // EF BB BF is the byte order mark. FF is never valid in UTF-8, and C3 opens a two-byte
        // character that the space does not complete, so each becomes one U+FFFD and the space is
        // kept.
        byte[] body = [0xEF, 0xBB, 0xBF, .. "2024-03-15"u8, 0xFF, 0xC3, .. " ok"u8];
        await using LoopbackHttpServer server = LoopbackHttpServer.Answering(200, body);

        string text = await _client.GetTextAsync(server.Url("/sdate.php"));

        Assert.Equal("2024-03-15\uFFFD\uFFFD ok", text);
    }
}
