using System.Globalization;
using System.Text;

namespace CrownTricks.Platform.Services;

/// <summary>
/// Appends each line, prefixed with its UTC time, to a text file, and keeps the file small: when a
/// line would take the file past <see cref="MaxBytes"/> the file is renamed to "name.1" (replacing
/// the older one) and a new file is started, so at most two files exist. Every line is handed to the
/// operating system before <see cref="Write"/> returns, so a killed process loses none.
/// </summary>
/// <remarks>
/// Safe to call from any thread. Never throws: when the file cannot be opened, written or rotated the
/// log writes one line saying so to standard output (or the fallback writer) and from then on writes
/// there only.
/// </remarks>
public sealed class FileLog : ILog, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly TextWriter _fallback;
    private FileStream? _stream;
    private bool _fallingBack;
    private bool _disposed;

    public FileLog(string path, long maxBytes = DefaultMaxBytes, TextWriter? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 64);
        Path = path;
        MaxBytes = maxBytes;
        _fallback = fallback ?? Console.Out;
    }

    public string Path { get; }

    /// <summary>The size past which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>The old file that a rotation keeps.</summary>
    public string RotatedPath => Path + ".1";

    /// <summary>True once the file failed and the lines go to standard output only.</summary>
    public bool IsFallingBack
    {
        get
        {
            lock (_gate)
            {
                return _fallingBack;
            }
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_fallingBack || _disposed)
            {
                WriteFallback(line);
                return;
            }

            string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            byte[] bytes = Encoding.UTF8.GetBytes($"{stamp} {line}\n");
            try
            {
                _stream ??= OpenForAppend();
                if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes)
                {
                    Rotate();
                }

                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                FallBack(ex);
                WriteFallback(line);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseStream();
        }
    }

    private FileStream OpenForAppend()
    {
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private void Rotate()
    {
        CloseStream();
        File.Move(Path, RotatedPath, overwrite: true);
        _stream = OpenForAppend();
    }

    private void FallBack(Exception ex)
    {
        CloseStream();
        _fallingBack = true;
        WriteFallback($"The log file {Path} cannot be written ({ex.Message}); logging to standard output only.");
    }

    private void CloseStream()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // The data already went out with each line's flush; a failing close changes nothing.
        }

        _stream = null;
    }

    private void WriteFallback(string line)
    {
        try
        {
            _fallback.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
        }
    }
}
