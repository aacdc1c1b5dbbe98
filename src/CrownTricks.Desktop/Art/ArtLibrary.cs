using System.Diagnostics;
using CrownTricks.Art;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using static CrownTricks.Art.PictureCopies;

namespace CrownTricks.Desktop.Art;

/// <summary>
/// The textures for art names, uploaded when a frame draws them and released when no frame has drawn them for
/// <see cref="KeepSeconds"/>. A picture drawn much smaller than it was painted is uploaded as a smaller copy:
/// half its size from its own mipmap chain, or, for a full-screen picture (a table in the shop's list), a quarter
/// of it with a chain of its own, so a window smaller than the canvas holds the texels it shows. A picture that is
/// not painted yet is painted (or read back from the picture cache) on a worker thread while a stand-in draws
/// nothing for a frame or two; before the first frame, and for probes, the frame waits for it instead
/// (<see cref="WaitForPictures"/>). Pictures the game is likely to need soon are painted ahead into the cache, not
/// into memory. Unknown names get a neutral panel and one log line each. The pixels are made by
/// <see cref="PicturePainter"/>, the textures uploaded and released by <see cref="TextureUploads"/>; the library
/// decides which copy a drawing takes and when.
/// </summary>
internal sealed class ArtLibrary : IDisposable
{
    private readonly ILog _log;
    private readonly Dictionary<string, PictureEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Sprite, PictureEntry> _bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly List<PictureEntry> _entries = new();
    private readonly PicturePainter _painter;
    private readonly TextureUploads _textures = new();
    private double _now;
    private double _nextSweep;

    /// <summary>A library; with a cache, the pictures it paints are kept on disk for next time.</summary>
    public ArtLibrary(ILog log, ArtCache? cache = null)
    {
        _log = log;
        _painter = new PicturePainter(log, cache);
    }

    /// <summary>How long a texture no frame draws stays on the GPU.</summary>
    public double KeepSeconds { get; set; } = 10;

    /// <summary>
    /// While set, a frame that draws a picture not ready yet waits for it (the first frame, probes); otherwise the
    /// picture is made on a worker and a stand-in is drawn meanwhile.
    /// </summary>
    public bool WaitForPictures { get; set; } = true;

    /// <summary>
    /// Goes up whenever a texture is uploaded or released, or a picture a frame asked for is ready to be uploaded: a
    /// frame drawn before it may differ from one drawn after (the next frame uploads it).
    /// </summary>
    public int Version => _textures.Changes + _painter.Ready;

    /// <summary>Pictures <see cref="PaintAsync"/> found in the cache rather than painted, so far.</summary>
    public int LoadedFromCache => _painter.LoadedFromCache;

    /// <summary>Time the frame loop spent painting and uploading pictures so far.</summary>
    public TimeSpan MainThreadTime { get; private set; }

    /// <summary>The same in processor time of the frame loop's thread (ms).</summary>
    public double MainThreadCpuMs { get; private set; }

    /// <summary>Textures on the GPU now.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Starts a frame: the clock textures' last use is told by, and now and then a sweep of the unused ones.</summary>
    public void BeginFrame(double now)
    {
        _now = now;
        _textures.CollectAfterBurst();
        if (now >= _nextSweep)
        {
            _nextSweep = now + 1;
            ReleaseUnused();
            _textures.CollectOnceSettled(now);
        }
    }

    /// <summary>The texture for a sprite drawn at its own size in design pixels.</summary>
    public ArtTexture Get(Sprite sprite) => Get(sprite, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>
    /// The texture for a sprite drawn <paramref name="width"/>×<paramref name="height"/> window pixels large: the
    /// smaller copy where it suffices, else the whole picture; a stand-in (or the other copy) while the one wanted
    /// is being made.
    /// </summary>
    public ArtTexture Get(Sprite sprite, float width, float height)
    {
        if (!_bySprite.TryGetValue(sprite, out PictureEntry? e))
        {
            e = EntryFor(sprite.Name);
            _bySprite[sprite] = e;
        }

        if (e.SmallWidth > 0 && width <= e.SmallWidth && height <= e.SmallHeight)
        {
            return Get(e, PictureCopy.Small);
        }

        if (e.CanFit && width <= e.Spec.Width * FitBelow && height <= e.Spec.Height * FitBelow)
        {
            e.WantFit(width, height);
            // The first frame shows the fitted copy when it was read back ahead (the last start's first frame
            // wanted the same), else the whole picture it read back (or painted) for itself; the fitted copy, made
            // or read on a worker, replaces that a frame or two later.
            if (!WaitForPictures || _painter.IsAskedFor(e.FitKey!))
            {
                return Get(e, PictureCopy.Fit);
            }
        }

        return Get(e, PictureCopy.Whole);
    }

    /// <summary>The whole picture for a name (waiting for it when <see cref="WaitForPictures"/> is set).</summary>
    public ArtTexture Get(string name) => Get(EntryFor(name), PictureCopy.Whole);

    /// <summary>A full-screen picture drawn at less than this share of its size gets a copy of the size it is drawn at.</summary>
    private const float FitBelow = 0.9f;

    private PictureEntry EntryFor(string name)
    {
        if (!_byName.TryGetValue(name, out PictureEntry? e))
        {
            ArtSpec spec = ArtCatalog.Describe(name);
            if (!spec.Known)
            {
                _log.Notice($"Art: no picture is named '{name}'; a plain panel stands in for it.");
            }

            e = new PictureEntry(spec, MipmapLevels(spec));
            _byName[name] = e;
            _entries.Add(e);
        }

        return e;
    }

    private ArtTexture Get(PictureEntry e, PictureCopy copy)
    {
        ArtTexture? t = copy switch
        {
            PictureCopy.Small => e.Small,
            PictureCopy.Fit => e.Fit is { } fit && fit.Texture.Width >= e.FitWidth && fit.Texture.Height >= e.FitHeight ? fit : null,
            _ => e.Full,
        };
        if (t == null)
        {
            t = TryUpload(e, copy);
            if (t == null)
            {
                // Not ready: another copy if one is there, else nothing for a frame or two.
                t = e.Full ?? e.Fit ?? e.Small ?? (e.Blank ??= new ArtTexture(_textures.Blank(), e.Spec.Slice, e.Spec.Known, ready: false));
            }
        }

        t.LastUsed = _now;
        return t;
    }

    /// <summary>Uploads the copy asked for when it is painted (or waits for it, when told to); null while it is not ready.</summary>
    private ArtTexture? TryUpload(PictureEntry e, PictureCopy copy)
    {
        string key = copy switch
        {
            PictureCopy.Small => e.SmallKey,
            PictureCopy.Fit => e.FitKey!,
            _ => e.Spec.Name,
        };
        // A copy kept whole in the picture cache is read back now, in the frame that first shows it (a few
        // milliseconds), so a screen never shows a hole where it stands: only a picture to be painted comes later.
        bool cached = !WaitForPictures && !_painter.IsAskedFor(key) && _painter.InCache(e, copy, key);
        Lazy<Painted> lazy = _painter.Requested(e, copy, key, onWorker: !WaitForPictures && !cached);
        if (!WaitForPictures && !cached && !lazy.IsValueCreated)
        {
            return null;
        }

        long start = Stopwatch.GetTimestamp();
        double cpuStart = Hosting.ThreadClock.Ms();
        Painted painted = lazy.Value;
        _painter.Taken(key);
        var t = new ArtTexture(_textures.Upload(painted, _now), e.Spec.Slice, e.Spec.Known);
        switch (copy)
        {
            case PictureCopy.Small:
                e.Small = t;
                break;
            case PictureCopy.Fit:
                if (e.Fit != null)
                {
                    // A larger window: the copy for the smaller one goes.
                    _textures.Replaced(e.Fit.Texture);
                }

                e.Fit = t;
                if (e.Full != null)
                {
                    // The whole picture was only drawn until its copy came.
                    _textures.Replaced(e.Full.Texture);
                    e.Full = null;
                }

                break;
            default:
                e.Full = t;
                break;
        }

        MainThreadTime += Stopwatch.GetElapsedTime(start);
        MainThreadCpuMs += Hosting.ThreadClock.Ms() - cpuStart;

        return t;
    }

    /// <summary>Unloads the textures no frame has drawn for <see cref="KeepSeconds"/>.</summary>
    private void ReleaseUnused()
    {
        double before = _now - KeepSeconds;
        for (int i = 0; i < _entries.Count; i++)
        {
            PictureEntry e = _entries[i];
            if (e.Full is { } full && full.LastUsed < before)
            {
                _textures.Release(full.Texture);
                e.Full = null;
            }

            if (e.Small is { } small && small.LastUsed < before)
            {
                _textures.Release(small.Texture);
                e.Small = null;
            }

            if (e.Fit is { } fit && fit.LastUsed < before)
            {
                _textures.Release(fit.Texture);
                e.Fit = null;
            }
        }
    }

    /// <inheritdoc cref="PicturePainter.WarmUp"/>
    public void WarmUp(IReadOnlyList<string> names) => _painter.WarmUp(names);

    /// <summary>True once the pictures asked for by <see cref="WarmUp"/> are all painted (or it was never asked).</summary>
    public bool WarmUpPainted => _painter.WarmUpPainted;

    /// <inheritdoc cref="PicturePainter.PaintAsync"/>
    public Task PaintAsync(IEnumerable<string> names) => _painter.PaintAsync(names);

    /// <inheritdoc cref="PicturePainter.PreloadAsync"/>
    public Task PreloadAsync(IReadOnlyList<string> guess) => _painter.PreloadAsync(guess);

    /// <summary>
    /// Writes the pictures painted for the first frame into the cache, and the list of the pictures uploaded so
    /// far as the first frame's, on a worker thread (after the first frame, so that it never delays it); from now
    /// on pictures are made on workers while a stand-in is drawn. Returns the work.
    /// </summary>
    public Task SaveToCacheAsync()
    {
        WaitForPictures = false;
        _painter.ForgetMade();

        // The first frame's pixels are garbage now (the room behind the menu alone is 8 MB): a collection in the
        // background gives them back before the copies that follow add theirs.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        if (!_painter.HasCache)
        {
            return Task.CompletedTask;
        }

        // A half-size copy is listed as itself when the whole picture was not drawn, and a full-screen picture as the
        // copy fitted to the window it was drawn in: the next start reads back just what it draws.
        var firstFrame = _entries.Where(e => e.Spec.Known && (e.Full ?? e.Fit ?? e.Small) != null)
            .Select(e => e.FitKey != null && (e.Full ?? e.Fit) != null ? e.FitKey : e.Full != null ? e.Spec.Name : e.SmallKey).ToList();
        // The fitted copies the list names are made now, on workers, and kept before the list is.
        var toFit = _entries.Where(e => e.FitKey != null && e.Fit == null && e.Full != null).Select(e => (e, e.FitKey!)).ToList();
        return _painter.SaveFirstFrameAsync(firstFrame, toFit);
    }

    /// <summary>Pictures still being written to the cache (the host waits for them when the window closes).</summary>
    public Task PendingSaves => _painter.PendingSaves;

    /// <summary>
    /// The top level of the texture a picture is uploaded as when it is <paramref name="width"/>×<paramref name="height"/>
    /// (the whole picture or its smaller copy), painted afresh; null for a size it is never uploaded at. For probes that
    /// draw the same pixels without the game.
    /// </summary>
    internal static byte[]? PaintedAs(string name, int width, int height)
    {
        var e = new PictureEntry(ArtCatalog.Describe(name), MipmapLevels(ArtCatalog.Describe(name)));
        bool whole = width == e.Spec.Width && height == e.Spec.Height;
        bool small = width == e.SmallWidth && height == e.SmallHeight && width > 0;
        if (!whole && !small && !(e.CanFit && width < e.Spec.Width && height < e.Spec.Height))
        {
            return null;
        }

        Painted painted = Paint(e.Spec).Value;
        if (!whole && !small)
        {
            return Resample(painted, width, height).Data;
        }

        if (!whole)
        {
            painted = e.Levels > 1
                ? painted with { Offset = e.Spec.Width * e.Spec.Height * 4 }
                : Quarter(painted);
        }

        return painted.Data.AsSpan(painted.Offset, width * height * 4).ToArray();
    }

    public void Dispose()
    {
        _painter.StopWarmUp();
        foreach (PictureEntry e in _entries)
        {
            if (e.Full != null)
            {
                TextureUploads.Forget(e.Full.Texture);
            }

            if (e.Small != null)
            {
                TextureUploads.Forget(e.Small.Texture);
            }

            if (e.Fit != null)
            {
                TextureUploads.Forget(e.Fit.Texture);
            }

            e.Full = null;
            e.Small = null;
            e.Fit = null;
        }

        _textures.Dispose();
        _byName.Clear();
        _bySprite.Clear();
        _entries.Clear();
    }

    /// <summary>The name a fitted copy is made and cached under: "fit/WxH/name".</summary>
    internal static class FitKey
    {
        private const string Prefix = "fit/";

        public static string Of(string name, int width, int height) =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Prefix}{width}x{height}/{name}");

        /// <summary>The picture and size a key names; false for anything that is not such a key.</summary>
        public static bool TryParse(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? name, out int width, out int height)
        {
            name = null;
            width = height = 0;
            if (!key.StartsWith(Prefix, StringComparison.Ordinal))
            {
                return false;
            }

            ReadOnlySpan<char> rest = key.AsSpan(Prefix.Length);
            int slash = rest.IndexOf('/');
            int x = slash < 0 ? -1 : rest[..slash].IndexOf('x');
            if (x <= 0 || slash == rest.Length - 1 ||
                !int.TryParse(rest[..x], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width) ||
                !int.TryParse(rest[(x + 1)..slash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height) ||
                width <= 0 || height <= 0)
            {
                width = height = 0;
                return false;
            }

            name = rest[(slash + 1)..].ToString();
            return true;
        }
    }
}
