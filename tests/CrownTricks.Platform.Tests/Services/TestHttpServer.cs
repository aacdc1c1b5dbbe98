/*
 * Runs a small HTTP server on a free loopback port for tests that need a real socket. The factory
 * methods supply a respond delegate, and the constructor starts listening and launches the accept
 * loop. Each accepted client gets its own task, which reads the request head, records it and then
 * runs the delegate. The lock guards the recorded heads and the connection tasks, and the stop
 * token ends all waits when the server is disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CrownTricks.Platform.Tests.Services;

/// <summary>
/// A real HTTP server on 127.0.0.1 that reads each request head and answers with raw bytes
/// chosen by the test, so status codes, broken bodies and silent servers are all real sockets.
/// </summary>
internal sealed class TestHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide; Port
    /// reads the chosen number after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Stream, CancellationToken, Task> _respond;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly List<string> _requestHeads = [];
    private readonly List<Task> _connections = [];
    private readonly Task _acceptLoop;

    private TestHttpServer(Func<Stream, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        // Must come last: the loop uses the started listener, and its connections call _respond.
        _acceptLoop = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public IReadOnlyList<string> RequestHeads
    {
        get
        {
            lock (_gate)
            {
                // Hands out a copy, because connections may add heads while the test reads the
                // list.
                return _requestHeads.ToArray();
            }
        }
    }

    public static TestHttpServer Answering(int status, byte[] body) =>
        new(async (stream, ct) =>
        {
            // Content-Length counts bytes, not characters: the text "é" arrives here as two UTF-8
            // bytes and is announced as 2.
            byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Status\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, ct);
            await stream.WriteAsync(body, ct);
        });

    public static TestHttpServer Answering(int status, string body) => Answering(status, Encoding.UTF8.GetBytes(body));

    /// <summary>Sends these raw bytes and then either closes the connection or holds it open in silence.</summary>
    public static TestHttpServer Sending(byte[] raw, bool thenHoldOpen) =>
        new(async (stream, ct) =>
        {
            await stream.WriteAsync(raw, ct);
            await stream.FlushAsync(ct);
            if (thenHoldOpen)
            {
                // Waits until DisposeAsync cancels the token; ServeAsync swallows the resulting
                // exception and closes the client.
                await Task.Delay(Timeout.Infinite, ct);
            }
        });

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        Task[] connections;
        lock (_gate)
        {
            connections = [.. _connections];
        }

        // The empty continuation absorbs any failure of these tasks, so disposal does not throw
        // for them. The token source is disposed only afterwards, since the tasks still use it.
        await Task.WhenAll(connections.Append(_acceptLoop)).ContinueWith(_ => { }, TaskScheduler.Default);
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (_gate)
            {
                // ServeAsync runs here up to its first unfinished await and may reach its own lock
                // on _gate; that works because the lock can be re-entered by the same thread.
                _connections.Add(ServeAsync(client));
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var head = new StringBuilder();
                byte[] one = new byte[1];
                // Reading single bytes stops exactly after the blank line that ends the head. A
                // client that closes early gives 0, which also ends the loop, and the partial head
                // is recorded.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) == 1)
                {
                    head.Append((char)one[0]);
                }

                lock (_gate)
                {
                    _requestHeads.Add(head.ToString());
                }

                await _respond(stream, _stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException)
            {
                // The client went away (a time-out or a cut body), or the test is over.
            }
        }
    }
}
