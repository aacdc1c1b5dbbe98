using System.Net;
using System.Text;

namespace CrownTricks.Platform.Services;

/// <summary>
/// One HTTP GET whose body is read as UTF-8 text, whatever the status code: a server that answers
/// 500 with a body still gives that body. Never throws: an invalid address, a refused connection,
/// a time-out, a cancellation or any other failure gives the empty text (and a line in the log).
/// </summary>
/// <remarks>
/// <para>
/// The request sends no headers of its own (no user agent, no compression) and follows at most five
/// redirects. <see cref="Timeout"/> bounds the whole exchange, headers and body. Only the first
/// <see cref="MaxBodyBytes"/> bytes of a body are read: a longer body is cut there (a character split
/// by the cut is dropped) and the rest is never downloaded. Invalid UTF-8 turns into U+FFFD; a
/// leading byte order mark is removed.
/// </para>
/// <para>
/// Fully asynchronous: the caller's thread never waits on the network, and the continuation does not
/// come back to the caller's synchronisation context, so whoever awaits decides where to resume.
/// One instance reuses one connection pool; share it, and dispose it when the game ends.
/// </para>
/// </remarks>
public sealed class HttpTextClient : IHttpTextClient, IDisposable
{
    public const int DefaultMaxBodyBytes = 64 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;
    private readonly ILog? _log;
    private TimeSpan _timeout = DefaultTimeout;
    private int _maxBodyBytes = DefaultMaxBodyBytes;

    public HttpTextClient(ILog? log = null)
    {
        _log = log;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,

            // Long-lived pool, but pick up a change of the server's address now and then.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };

        // The client's own time-out stays off: each request carries its own, so Timeout can change.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The longest a request may take, headers and body; 10 seconds unless set.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            _timeout = value;
        }
    }

    /// <summary>How many bytes of a body are read at most; 64 KiB unless set.</summary>
    public int MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxBodyBytes = value;
        }
    }

    public async Task<string> GetTextAsync(string url, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log?.Notice($"HTTP GET refused: '{url}' is not an http or https address.");
            return "";
        }

        TimeSpan timeout = _timeout;
        int maxBodyBytes = _maxBodyBytes;
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeoutSource.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await _client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeoutSource.Token)
                .ConfigureAwait(false);
            Stream body = await response.Content.ReadAsStreamAsync(timeoutSource.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                (byte[] buffer, int length, bool cut) = await ReadCappedAsync(body, maxBodyBytes, timeoutSource.Token).ConfigureAwait(false);
                if (cut)
                {
                    _log?.Notice($"HTTP GET {uri}: the body is longer than {maxBodyBytes} bytes and was cut there.");
                }

                return Decode(buffer, length, cut);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            _log?.Write($"HTTP GET {uri} cancelled.");
        }
        catch (OperationCanceledException)
        {
            _log?.Notice($"HTTP GET {uri} timed out after {timeout.TotalMilliseconds:0} ms.");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            _log?.Notice($"HTTP GET {uri} failed: {ex.Message}");
        }

        return "";
    }

    public void Dispose() => _client.Dispose();

    private static async Task<(byte[] Buffer, int Length, bool Cut)> ReadCappedAsync(Stream body, int maxBodyBytes, CancellationToken cancellationToken)
    {
        // One byte beyond the cap tells a body of exactly the cap from a longer one.
        byte[] buffer = new byte[Math.Min(maxBodyBytes + 1, 16 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBodyBytes)
                {
                    return (buffer, maxBodyBytes, true);
                }

                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBodyBytes + 1));
            }

            int read = await body.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                return length > maxBodyBytes ? (buffer, maxBodyBytes, true) : (buffer, length, false);
            }

            length += read;
        }
    }

    private static string Decode(byte[] buffer, int length, bool cut)
    {
        ReadOnlySpan<byte> bytes = buffer.AsSpan(0, length);
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        // Decoding without the final flush leaves a sequence split by the cut undecoded.
        Decoder decoder = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false).GetDecoder();
        char[] chars = new char[Encoding.UTF8.GetMaxCharCount(bytes.Length)];
        int count = decoder.GetChars(bytes, chars, flush: !cut);
        return new string(chars, 0, count);
    }
}
