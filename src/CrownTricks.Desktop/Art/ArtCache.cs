using System.Buffers.Binary;
using System.IO.Hashing;
using CrownTricks.Art;
using CrownTricks.Platform.Services;

namespace CrownTricks.Desktop.Art;

/// <summary>
/// Painted pictures kept on disk between runs, so that the next start uploads the first screen's pictures
/// instead of painting them again. One file per picture, RGBA8 with its mipmap levels, under a folder named
/// after this build of the painting code (a new build paints afresh; older folders are removed). A file that is
/// short, foreign or fails its checksum is ignored and painted over; the cache is never needed, so every
/// failure to read or write it only costs the painting time.
/// </summary>
internal sealed class ArtCache
{
    private static ReadOnlySpan<byte> Magic => "CTART01\n"u8;

    private const int HeaderSize = 8 + (4 * 4) + 8;

    private readonly ILog _log;

    public ArtCache(string cacheFolder, ILog log)
        : this(cacheFolder, BuildStamp(), log)
    {
    }

    internal ArtCache(string cacheFolder, string stamp, ILog log, long capBytes = DefaultCapBytes)
    {
        Root = cacheFolder;
        Folder = Path.Combine(cacheFolder, "art-" + stamp);
        _log = log;
        CapBytes = capBytes;
    }

    /// <summary>
    /// The cache holds at most this much (a first start writes about 40 MB; every table or room painted adds 8 MB,
    /// and all twelve tables and four rooms together would come to about 175 MB).
    /// </summary>
    public const long DefaultCapBytes = 128L * 1024 * 1024;

    /// <summary>When a picture written takes the cache past this, the pictures used longest ago are removed.</summary>
    public long CapBytes { get; }

    /// <summary>The folder that holds the cache folders of every build.</summary>
    public string Root { get; }

    /// <summary>This build's folder.</summary>
    public string Folder { get; }

    /// <summary>The painting code's build: the desktop assembly's module id, which changes whenever its code does.</summary>
    private static string BuildStamp() => typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The file for an art name, or null for a name that cannot safely become a file name.</summary>
    internal string? FileFor(string name)
    {
        if (name.Length is 0 or > 64 || name[0] == '/' || name[^1] == '/' || name.Contains("//", StringComparison.Ordinal))
        {
            return null;
        }

        Span<char> file = stackalloc char[name.Length];
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '/')
            {
                file[i] = '.';
            }
            else if (char.IsAsciiLetterOrDigit(c) || c == '-')
            {
                file[i] = c;
            }
            else
            {
                return null;
            }
        }

        return Path.Combine(Folder, string.Concat(file, ".rgba"));
    }

    /// <summary>The cached pixels of a picture of this size, or null (not cached, damaged, or unreadable).</summary>
    public byte[]? TryLoad(string name, int width, int height, int mipmaps) => TryLoadInPlace(name, width, height, mipmaps)?.ToArray();

    /// <summary>The same, as the part of the file's bytes that holds the pixels (no copy of a picture that may be megabytes).</summary>
    public ArraySegment<byte>? TryLoadInPlace(string name, int width, int height, int mipmaps)
    {
        string? path = FileFor(name);
        if (path == null)
        {
            return null;
        }

        byte[] file;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            file = File.ReadAllBytes(path);

            // A picture read is a picture used: its time orders it for eviction.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        long expected = DataLength(width, height, mipmaps);
        ReadOnlySpan<byte> f = file;
        if (f.Length != HeaderSize + expected ||
            !f[..8].SequenceEqual(Magic) ||
            BinaryPrimitives.ReadInt32LittleEndian(f[8..]) != width ||
            BinaryPrimitives.ReadInt32LittleEndian(f[12..]) != height ||
            BinaryPrimitives.ReadInt32LittleEndian(f[16..]) != mipmaps ||
            BinaryPrimitives.ReadInt32LittleEndian(f[20..]) != expected ||
            BinaryPrimitives.ReadUInt64LittleEndian(f[24..]) != XxHash3.HashToUInt64(f[HeaderSize..]))
        {
            _log.Write($"Art cache: {Path.GetFileName(path)} is damaged or out of date; the picture is painted again.");
            return null;
        }

        return new ArraySegment<byte>(file, HeaderSize, file.Length - HeaderSize);
    }

    /// <summary>Whether a picture of this size is kept (by its file's length alone: reading it checks the rest).</summary>
    public bool Has(string name, int width, int height, int mipmaps)
    {
        string? path = FileFor(name);
        try
        {
            return path != null && new FileInfo(path) is { Exists: true } f && f.Length == HeaderSize + DataLength(width, height, mipmaps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Bytes the pictures of this build's folder take now.</summary>
    public long SizeBytes()
    {
        try
        {
            return Directory.Exists(Folder) ? new DirectoryInfo(Folder).EnumerateFiles("*.rgba").Sum(f => f.Length) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Writes a painted picture (whole or not at all: a temporary file renamed into place).</summary>
    public void Save(string name, int width, int height, int mipmaps, byte[] data)
    {
        string? path = FileFor(name);
        if (path == null || data.Length != DataLength(width, height, mipmaps) || HeaderSize + data.Length > CapBytes)
        {
            // A picture larger than the whole cap would only push every other one out.
            return;
        }

        string? error = WriteWhole(path, stream =>
        {
            byte[] header = new byte[HeaderSize];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), height);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), mipmaps);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(20), data.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(24), XxHash3.HashToUInt64(data));
            stream.Write(header);
            stream.Write(data);
        });
        if (error != null)
        {
            _log.Write($"Art cache: {Path.GetFileName(path)} could not be written ({error}); the picture is painted at every start.");
            return;
        }

        Trim(keep: path);
    }

    /// <summary>
    /// Keeps the cache within <see cref="CapBytes"/>: the pictures used longest ago are removed first (a removed
    /// one is painted again the next time it is shown). <paramref name="keep"/>, just written, always stays.
    /// </summary>
    internal void Trim(string keep)
    {
        try
        {
            // Temporary files a stopped process left behind (an hour old: never one being written now).
            DateTime stale = DateTime.UtcNow.AddHours(-1);
            foreach (FileInfo temp in new DirectoryInfo(Folder).EnumerateFiles("*.tmp"))
            {
                if (temp.LastWriteTimeUtc < stale)
                {
                    TryDelete(temp.FullName);
                }
            }

            var files = new List<FileInfo>();
            long total = 0;
            foreach (FileInfo f in new DirectoryInfo(Folder).EnumerateFiles("*.rgba"))
            {
                files.Add(f);
                total += f.Length;
            }

            if (total <= CapBytes)
            {
                return;
            }

            files.Sort((a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
            int removed = 0;
            foreach (FileInfo f in files)
            {
                if (total <= CapBytes)
                {
                    break;
                }

                if (string.Equals(f.FullName, Path.GetFullPath(keep), StringComparison.Ordinal))
                {
                    continue;
                }

                long length = f.Length;
                if (TryDelete(f.FullName))
                {
                    total -= length;
                    removed++;
                }
            }

            _log.Write($"Art cache: {removed} {(removed == 1 ? "picture" : "pictures")} used longest ago removed; the cache holds {total / 1048576.0:0} MB of its {CapBytes / 1048576} MB.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Writes a file of this build's folder whole or not at all: into a temporary file first, renamed into place.
    /// Returns null, or why it could not be written (nothing is left behind then).
    /// </summary>
    private string? WriteWhole(string path, Action<Stream> write)
    {
        string temp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
            }

            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return e.Message;
        }
    }

    /// <summary>The list of pictures the first frame of the last start showed.</summary>
    private string FirstFramePath => Path.Combine(Folder, "first-frame.txt");

    /// <summary>
    /// The pictures the first frame of the last start showed (so that the next start can read them before it knows
    /// its screens); names that cannot be cache files are left out. Empty when there is no such list.
    /// </summary>
    public IReadOnlyList<string> FirstFrameNames()
    {
        try
        {
            if (!File.Exists(FirstFramePath))
            {
                return [];
            }

            return File.ReadLines(FirstFramePath).Take(MaxFirstFrameNames).Where(n => FileFor(n) != null).Distinct(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Keeps the list of pictures this start's first frame showed, when it differs from the last one.</summary>
    public void SaveFirstFrameNames(IEnumerable<string> names)
    {
        var list = names.Where(n => FileFor(n) != null).Take(MaxFirstFrameNames).Order(StringComparer.Ordinal).ToList();
        if (list.SequenceEqual(FirstFrameNames().Order(StringComparer.Ordinal)))
        {
            return;
        }

        // Only a hint for the next start: a list that cannot be written is simply not there next time.
        _ = WriteWhole(FirstFramePath, stream =>
        {
            using var writer = new StreamWriter(stream, leaveOpen: true);
            foreach (string name in list)
            {
                writer.WriteLine(name);
            }
        });
    }

    /// <summary>More would mean the list is not ours: a first frame shows a few dozen pictures.</summary>
    private const int MaxFirstFrameNames = 256;

    /// <summary>Removes the folders older builds left behind.</summary>
    public void RemoveOtherBuilds()
    {
        try
        {
            if (!Directory.Exists(Root))
            {
                return;
            }

            foreach (string dir in Directory.EnumerateDirectories(Root, "art-*"))
            {
                if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(Folder), StringComparison.Ordinal))
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for next time.
        }
    }

    /// <summary>Bytes of an RGBA8 picture with this many mipmap levels, each half the one before.</summary>
    internal static long DataLength(int width, int height, int mipmaps) => MipChain.Pixels(width, height, mipmaps) * 4;

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
