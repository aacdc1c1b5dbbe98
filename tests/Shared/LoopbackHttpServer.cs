using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CrownTricks.Tests.Shared;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port: it reads each request's head, keeps it, and answers as the
/// test chose — a status with a body, a body of many megabytes sent in pieces, raw bytes of any shape, or nothing
/// at all (the connection stays open and silent until the server is disposed).
/// </summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<NetworkStream, CancellationToken, Task> _respond;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly List<string> _heads = [];
    private readonly List<Task> _connections = [];
    private readonly Task _accepting;

    private LoopbackHttpServer(Func<NetworkStream, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string Url(string path) => BaseUrl + path;

    /// <summary>The request heads received so far (request line and headers).</summary>
    public IReadOnlyList<string> Heads
    {
        get
        {
            lock (_gate)
            {
                return _heads.ToArray();
            }
        }
    }

    public static LoopbackHttpServer Answering(int status, string body) => Answering(status, Encoding.UTF8.GetBytes(body));

    public static LoopbackHttpServer Answering(int status, byte[] body) =>
        new(async (stream, ct) =>
        {
            await stream.WriteAsync(Head(status, body.Length), ct);
            await stream.WriteAsync(body, ct);
        });

    /// <summary>Sends these raw bytes (a head and body of any shape) and then either closes the connection or holds it open in silence.</summary>
    public static LoopbackHttpServer Sending(byte[] raw, bool thenHoldOpen) =>
        new(async (stream, ct) =>
        {
            await stream.WriteAsync(raw, ct);
            await stream.FlushAsync(ct);
            if (thenHoldOpen)
            {
                await Task.Delay(Timeout.Infinite, ct);
            }
        });

    /// <summary>Answers 200 with whatever bytes <paramref name="body"/> gives for each request (any bytes, valid text or not).</summary>
    public static LoopbackHttpServer AnsweringBytes(Func<byte[]> body) =>
        new(async (stream, ct) =>
        {
            byte[] bytes = body();
            await stream.WriteAsync(Head(200, bytes.Length), ct);
            await stream.WriteAsync(bytes, ct);
        });

    /// <summary>Answers 200 with <paramref name="start"/> followed by filler up to <paramref name="totalBytes"/>, written 64 KiB at a time.</summary>
    public static LoopbackHttpServer AnsweringHuge(string start, int totalBytes) =>
        new(async (stream, ct) =>
        {
            await stream.WriteAsync(Head(200, totalBytes), ct);
            byte[] first = Encoding.ASCII.GetBytes(start);
            await stream.WriteAsync(first, ct);
            byte[] filler = new byte[64 * 1024];
            Array.Fill(filler, (byte)'x');
            for (int sent = first.Length; sent < totalBytes; sent += filler.Length)
            {
                await stream.WriteAsync(filler.AsMemory(0, Math.Min(filler.Length, totalBytes - sent)), ct);
            }
        });

    /// <summary>Reads the request and never answers.</summary>
    public static LoopbackHttpServer Silent() => new((_, ct) => Task.Delay(Timeout.Infinite, ct));

    /// <summary>An address on which nothing listens: the port was free a moment ago and is closed again.</summary>
    public static string RefusingUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        Task[] open;
        lock (_gate)
        {
            open = [.. _connections, _accepting];
        }

        await Task.WhenAll(open).ContinueWith(_ => { }, TaskScheduler.Default);
        _stop.Dispose();
    }

    private static byte[] Head(int status, int length) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Status\r\nContent-Type: text/plain\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");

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
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) == 1)
                {
                    head.Append((char)one[0]);
                }

                lock (_gate)
                {
                    _heads.Add(head.ToString());
                }

                await _respond(stream, _stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException)
            {
                // The client stopped reading (a cut body or a time-out), or the test is over.
            }
        }
    }
}
