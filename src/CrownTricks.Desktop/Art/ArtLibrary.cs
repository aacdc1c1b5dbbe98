using System.Collections.Concurrent;
using System.Diagnostics;
using CrownTricks.Art;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using Raylib_cs;
using static CrownTricks.Art.PictureCopies;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Art;

/// <summary>A generated picture on the GPU, or a stand-in while it is being painted or read.</summary>
internal sealed class ArtTexture
{
    public ArtTexture(Texture2D texture, NinePatch? slice, bool known, bool ready = true)
    {
        Texture = texture;
        Slice = slice;
        Known = known;
        Ready = ready;
    }

    public Texture2D Texture { get; }

    /// <summary>Set for panels and buttons, which stretch without distorting their corners.</summary>
    public NinePatch? Slice { get; }

    public bool Known { get; }

    /// <summary>False for the stand-in of a picture not ready yet: nothing is drawn for it.</summary>
    public bool Ready { get; }

    /// <summary>When it was last drawn (the library's clock), for releasing pictures no screen shows any more.</summary>
    internal double LastUsed { get; set; }
}

/// <summary>
/// The textures for art names, uploaded when a frame draws them and released when no frame has drawn them for
/// <see cref="KeepSeconds"/>. A picture drawn much smaller than it was painted is uploaded as a smaller copy:
/// half its size from its own mipmap chain, or, for a full-screen picture (a table in the shop's list), a quarter
/// of it with a chain of its own, so a window smaller than the canvas holds the texels it shows. A picture that is
/// not painted yet is painted (or read back from the picture cache) on a worker thread while a stand-in draws
/// nothing for a frame or two; before the first frame, and for probes, the frame waits for it instead
/// (<see cref="WaitForPictures"/>). Pictures the game is likely to need soon are painted ahead into the cache, not
/// into memory. Unknown names get a neutral panel and one log line each.
/// </summary>
internal sealed class ArtLibrary : IDisposable
{
    private readonly ILog _log;
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Sprite, Entry> _bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentDictionary<string, Lazy<Painted>> _painted = new(StringComparer.Ordinal);
    private readonly List<Entry> _entries = new();
    private readonly HashSet<string> _preloadedCopies = new(StringComparer.Ordinal);

    /// <summary>The smaller copies' names start so.</summary>
    private const string SmallPrefix = "small/";
    private readonly ArtCache? _cache;
    private readonly CacheWriteBehind? _writeBehind;
    private CancellationTokenSource? _warmUp;
    private Task? _warmUpTask;
    private Texture2D _blank;
    private double _now;
    private double _nextSweep;
    private long _uploadedBytes;
    private double _lastUpload;

    /// <summary>Pixels uploaded since the last collection that make one worth its few milliseconds.</summary>
    private const long GarbageWorthCollecting = 4 * 1024 * 1024;

    /// <summary>Pixels uploaded since the last collection past which one comes at once, even while uploads go on.</summary>
    private const long GarbageBurstCap = 8 * 1024 * 1024;
    private int _uploaded;

    /// <summary>A library; with a cache, the pictures it paints are kept on disk for next time.</summary>
    public ArtLibrary(ILog log, ArtCache? cache = null)
    {
        _log = log;
        _cache = cache;
        _writeBehind = cache != null ? new CacheWriteBehind(cache) : null;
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
    public int Version => _changes + Volatile.Read(ref _ready);

    private int _changes;
    private int _ready;

    /// <summary>Pictures <see cref="PaintAsync"/> found in the cache rather than painted, so far.</summary>
    public int LoadedFromCache => _fromCache.Count;

    private readonly ConcurrentDictionary<string, byte> _fromCache = new(StringComparer.Ordinal);


    /// <summary>Time the frame loop spent painting and uploading pictures so far.</summary>
    public TimeSpan MainThreadTime { get; private set; }

    /// <summary>The same in processor time of the frame loop's thread (ms).</summary>
    public double MainThreadCpuMs { get; private set; }

    /// <summary>Textures on the GPU now.</summary>
    public int TextureCount => _uploaded;

    /// <summary>Starts a frame: the clock textures' last use is told by, and now and then a sweep of the unused ones.</summary>
    public void BeginFrame(double now)
    {
        _now = now;
        if (_uploadedBytes >= GarbageBurstCap)
        {
            // A screen that shows many new pictures at once (a table: the room, the felt, the seats, the cards) would
            // hold all their read-back pixels as garbage until the uploads settle; one collection partway keeps
            // that to a few megabytes.
            CollectUploadGarbage();
        }

        if (now >= _nextSweep)
        {
            _nextSweep = now + 1;
            ReleaseUnused();
            if (_uploadedBytes >= GarbageWorthCollecting && now - _lastUpload >= 1)
            {
                // The pixels of the pictures uploaded lately are garbage now (megabytes in the large-object heap);
                // steady frames allocate nothing, so no collection would come for them. Once the uploads have
                // settled, one does: the live heap is a few megabytes, so it takes a few milliseconds. The C heap
                // is left with the free pages of the textures released and the renderer's copies of the new ones:
                // they go back too (some 14 MB at a table, measured).
                CollectUploadGarbage();
            }
        }
    }

    private void CollectUploadGarbage()
    {
        _uploadedBytes = 0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Hosting.NativeHeap.Trim();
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
        if (!_bySprite.TryGetValue(sprite, out Entry? e))
        {
            e = EntryFor(sprite.Name);
            _bySprite[sprite] = e;
        }

        if (e.SmallWidth > 0 && width <= e.SmallWidth && height <= e.SmallHeight)
        {
            return Get(e, Copy.Small);
        }

        if (e.CanFit && width <= e.Spec.Width * FitBelow && height <= e.Spec.Height * FitBelow)
        {
            e.WantFit(width, height);
            // The first frame shows the fitted copy when it was read back ahead (the last start's first frame
            // wanted the same), else the whole picture it read back (or painted) for itself; the fitted copy, made
            // or read on a worker, replaces that a frame or two later.
            if (!WaitForPictures || _painted.ContainsKey(e.FitKey!))
            {
                return Get(e, Copy.Fit);
            }
        }

        return Get(e, Copy.Whole);
    }

    /// <summary>The whole picture for a name (waiting for it when <see cref="WaitForPictures"/> is set).</summary>
    public ArtTexture Get(string name) => Get(EntryFor(name), Copy.Whole);

    /// <summary>A full-screen picture drawn at less than this share of its size gets a copy of the size it is drawn at.</summary>
    private const float FitBelow = 0.9f;

    /// <summary>The copies of a picture: the whole one, a smaller one for thumbnails, one fitted to the window.</summary>
    private enum Copy
    {
        Whole,
        Small,
        Fit,
    }

    private Entry EntryFor(string name)
    {
        if (!_byName.TryGetValue(name, out Entry? e))
        {
            ArtSpec spec = ArtCatalog.Describe(name);
            if (!spec.Known)
            {
                _log.Write($"Art: no picture is named '{name}'; a plain panel stands in for it.");
            }

            e = new Entry(spec, MipmapLevels(spec));
            _byName[name] = e;
            _entries.Add(e);
        }

        return e;
    }

    private ArtTexture Get(Entry e, Copy copy)
    {
        ArtTexture? t = copy switch
        {
            Copy.Small => e.Small,
            Copy.Fit => e.Fit is { } fit && fit.Texture.Width >= e.FitWidth && fit.Texture.Height >= e.FitHeight ? fit : null,
            _ => e.Full,
        };
        if (t == null)
        {
            t = TryUpload(e, copy);
            if (t == null)
            {
                // Not ready: another copy if one is there, else nothing for a frame or two.
                t = e.Full ?? e.Fit ?? e.Small ?? (e.Blank ??= new ArtTexture(Blank(), e.Spec.Slice, e.Spec.Known, ready: false));
            }
        }

        t.LastUsed = _now;
        return t;
    }

    /// <summary>Uploads the copy asked for when it is painted (or waits for it, when told to); null while it is not ready.</summary>
    private ArtTexture? TryUpload(Entry e, Copy copy)
    {
        string key = copy switch
        {
            Copy.Small => e.SmallKey,
            Copy.Fit => e.FitKey!,
            _ => e.Spec.Name,
        };
        Lazy<Painted> lazy = Requested(e, copy, key);
        if (!WaitForPictures && !lazy.IsValueCreated)
        {
            return null;
        }

        long start = Stopwatch.GetTimestamp();
        double cpuStart = Hosting.ThreadClock.Ms();
        Painted painted = lazy.Value;
        _painted.TryRemove(key, out _);
        var t = new ArtTexture(Upload(painted), e.Spec.Slice, e.Spec.Known);
        switch (copy)
        {
            case Copy.Small:
                e.Small = t;
                break;
            case Copy.Fit:
                if (e.Fit != null)
                {
                    // A larger window: the copy for the smaller one goes.
                    UnloadTexture(e.Fit.Texture);
                    _uploaded--;
                }

                e.Fit = t;
                if (e.Full != null)
                {
                    // The whole picture was only drawn until its copy came.
                    UnloadTexture(e.Full.Texture);
                    e.Full = null;
                    _uploaded--;
                }

                break;
            default:
                e.Full = t;
                break;
        }

        _uploaded++;
        _changes++;
        _uploadedBytes += painted.Data.Length;
        _lastUpload = _now;
        MainThreadTime += Stopwatch.GetElapsedTime(start);
        MainThreadCpuMs += Hosting.ThreadClock.Ms() - cpuStart;

        return t;
    }

    /// <summary>The pixels of a copy under <paramref name="key"/>: asked for once, and then made on a worker (unless frames wait for pictures).</summary>
    private Lazy<Painted> Requested(Entry e, Copy copy, string key)
    {
        if (_painted.TryGetValue(key, out Lazy<Painted>? lazy))
        {
            return lazy;
        }

        lazy = _painted.GetOrAdd(key, _ => copy switch
        {
            Copy.Small => MakeSmall(e),
            Copy.Fit => MakeFit(e.Spec, key, e.FitWidth, e.FitHeight),
            _ => PaintOrLoad(e.Spec),
        });
        if (!WaitForPictures)
        {
            StartOnWorker(key, lazy);
        }

        return lazy;
    }

    private void StartOnWorker(string key, Lazy<Painted> lazy) => ThreadPool.QueueUserWorkItem(
        _ =>
        {
            try
            {
                _ = lazy.Value;
                Interlocked.Increment(ref _ready);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _painted.TryRemove(key, out Lazy<Painted>? _);
                _log.Write($"Art: '{key}' could not be painted ({ex.Message}); it is tried again when next drawn.");
            }
        },
        null);

    /// <summary>The stand-ins' texture: one transparent texel.</summary>
    private Texture2D Blank()
    {
        if (_blank.Id == 0)
        {
            Raylib_cs.Image image = GenImageColor(1, 1, new Raylib_cs.Color(0, 0, 0, 0));
            _blank = LoadTextureFromImage(image);
            UnloadImage(image);
        }

        return _blank;
    }

    /// <summary>Unloads the textures no frame has drawn for <see cref="KeepSeconds"/>.</summary>
    private void ReleaseUnused()
    {
        double before = _now - KeepSeconds;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Full is { } full && full.LastUsed < before)
            {
                UnloadTexture(full.Texture);
                e.Full = null;
                _uploaded--;
                _changes++;
            }

            if (e.Small is { } small && small.LastUsed < before)
            {
                UnloadTexture(small.Texture);
                e.Small = null;
                _uploaded--;
                _changes++;
            }

            if (e.Fit is { } fit && fit.LastUsed < before)
            {
                UnloadTexture(fit.Texture);
                e.Fit = null;
                _uploaded--;
                _changes++;
            }
        }
    }

    /// <summary>
    /// Paints the pictures for these names into the picture cache on one worker thread, one after the other, so
    /// that a later screen reads them back instead of painting them; nothing is kept in memory. Full-screen
    /// pictures named here get only their quarter-size copy (the shop's list shows them small). Without a cache
    /// nothing is done (the pictures are painted when drawn).
    /// </summary>
    public void WarmUp(IReadOnlyList<string> names)
    {
        if (_cache == null)
        {
            return;
        }

        ArtCache cache = _cache;
        _warmUp = new CancellationTokenSource();
        CancellationToken token = _warmUp.Token;
        _warmUpTask = Task.Run(
            () =>
            {
                Pixmap.Sequential = true;
                foreach (string name in names)
                {
                    if (token.IsCancellationRequested)
                    {
                        return;
                    }

                    ArtSpec spec = ArtCatalog.Describe(name);
                    int levels = MipmapLevels(spec);
                    if (!spec.Known || _painted.ContainsKey(name))
                    {
                        continue;
                    }

                    if (levels == 1 && spec.Slice == null && Math.Max(spec.Width, spec.Height) >= 1024)
                    {
                        // A full-screen picture asked for here is wanted small (the shop's list): its quarter copy.
                        string small = "small/" + name;
                        (int w, int h, int l) = QuarterShape(spec);
                        if (!_painted.ContainsKey(small) && !cache.Has(small, w, h, l))
                        {
                            cache.Save(small, w, h, l, PaintQuarter(spec, BandsOfLargePictures).Data);
                        }
                    }
                    else if (!cache.Has(name, spec.Width, spec.Height, levels))
                    {
                        cache.Save(name, spec.Width, spec.Height, levels, Paint(spec).Value.Data);
                    }
                }

                Pixmap.ForgetSpareBuffers();
            },
            token);
    }

    /// <summary>True once the pictures asked for by <see cref="WarmUp"/> are all painted (or it was never asked).</summary>
    public bool WarmUpPainted => _warmUpTask == null || _warmUpTask.IsCompleted;

    /// <summary>
    /// Paints these pictures on worker threads, all at once (or reads them from the cache, where they were kept
    /// the last time); the first frame then only uploads them.
    /// </summary>
    public Task PaintAsync(IEnumerable<string> names)
    {
        // A picture whose smaller copy is being read back needs no whole copy for the first frame.
        var todo = names.Where(n => !_preloadedCopies.Contains(n)).ToList();
        return Task.Run(() => Parallel.ForEach(todo, PaintAhead));
    }

    /// <summary>
    /// Starts getting the first frame's pictures ready before the screens that show them are even built: the ones
    /// the last start's first frame showed, read back from the cache, or where no start has left that list (a first
    /// start, a new build), <paramref name="guess"/>, painted. <see cref="PaintAsync"/> then finds them ready.
    /// </summary>
    public Task PreloadAsync(IReadOnlyList<string> guess)
    {
        IReadOnlyList<string> names = _cache?.FirstFrameNames() is { Count: > 0 } last ? last : guess;
        foreach (string n in names)
        {
            if (n.StartsWith(SmallPrefix, StringComparison.Ordinal))
            {
                _preloadedCopies.Add(n[SmallPrefix.Length..]);
            }
            else if (FitKey.TryParse(n, out string? whole, out _, out _))
            {
                _preloadedCopies.Add(whole);
            }
        }

        return Task.Run(() => Parallel.ForEach(
            names,
            new ParallelOptions { MaxDegreeOfParallelism = PreloadThreads },
            n =>
            {
                if (n.StartsWith(SmallPrefix, StringComparison.Ordinal))
                {
                    ArtSpec spec = ArtCatalog.Describe(n[SmallPrefix.Length..]);
                    var e = new Entry(spec, MipmapLevels(spec));
                    if (spec.Known && e.SmallWidth > 0)
                    {
                        _ = _painted.GetOrAdd(n, _ => MakeSmall(e)).Value;
                    }
                }
                else if (FitKey.TryParse(n, out string? whole, out int w, out int h))
                {
                    ArtSpec spec = ArtCatalog.Describe(whole);
                    if (new Entry(spec, MipmapLevels(spec)).CanFit && w <= spec.Width && h <= spec.Height)
                    {
                        _ = _painted.GetOrAdd(n, _ => MakeFit(spec, n, w, h)).Value;
                    }
                }
                else if (ArtCatalog.Describe(n).Known)
                {
                    PaintAhead(n);
                }
            }));
    }

    /// <summary>Paints (or reads back) a picture ahead of its upload; a picture already painted or being painted is not done again.</summary>
    private void PaintAhead(string name) => _ = _painted.GetOrAdd(name, n => PaintOrLoad(ArtCatalog.Describe(n))).Value;

    /// <summary>
    /// Threads for the early pictures: half the cores, for the fonts, the clips, the log and the profile are made
    /// at the same time.
    /// </summary>
    private static int PreloadThreads => Math.Max(2, Environment.ProcessorCount / 2);

    /// <summary>
    /// Writes the pictures painted for the first frame into the cache, and the list of the pictures uploaded so
    /// far as the first frame's, on a worker thread (after the first frame, so that it never delays it); from now
    /// on pictures are made on workers while a stand-in is drawn. Returns the work.
    /// </summary>
    public Task SaveToCacheAsync()
    {
        WaitForPictures = false;
        // What the first frame did not use (a wrong guess) is not kept in memory.
        foreach (string key in _painted.Keys)
        {
            if (_painted.TryGetValue(key, out Lazy<Painted>? l) && l.IsValueCreated)
            {
                _painted.TryRemove(key, out _);
            }
        }

        // The first frame's pixels are garbage now (the room behind the menu alone is 8 MB): a collection in the
        // background gives them back before the copies that follow add theirs.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        if (_cache == null)
        {
            return Task.CompletedTask;
        }

        ArtCache cache = _cache;
        // A half-size copy is listed as itself when the whole picture was not drawn, and a full-screen picture as the
        // copy fitted to the window it was drawn in: the next start reads back just what it draws.
        var firstFrame = _entries.Where(e => e.Spec.Known && (e.Full ?? e.Fit ?? e.Small) != null)
            .Select(e => e.FitKey != null && (e.Full ?? e.Fit) != null ? e.FitKey : e.Full != null ? e.Spec.Name : e.SmallKey).ToList();
        _firstFrameSaved = true;
        // The fitted copies the list names are made now, on workers (the next frame uploads them), and kept before
        // the list is, so that the next start finds each picture it lists.
        var fitted = new List<Lazy<Painted>>();
        foreach (Entry e in _entries)
        {
            if (e.FitKey is { } key && e.Fit == null && e.Full != null)
            {
                fitted.Add(Requested(e, Copy.Fit, key));
            }
        }

        return Task.Run(async () =>
        {
            await SaveQueuedAsync().ConfigureAwait(false);
            foreach (Lazy<Painted> lazy in fitted)
            {
                try
                {
                    _ = lazy.Value;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Logged by the worker that made it; the list names it all the same, and the next start paints it.
                }
            }

            await SaveQueuedAsync().ConfigureAwait(false);
            cache.SaveFirstFrameNames(firstFrame);
            cache.RemoveOtherBuilds();
        });
    }

    private volatile bool _firstFrameSaved;
    /// <summary>Pictures still being written to the cache (the host waits for them when the window closes).</summary>
    public Task PendingSaves => _writeBehind?.Pending ?? Task.CompletedTask;

    /// <summary>Writes the queued pictures in the background; returns the work that will have written them.</summary>
    private Task SaveQueuedAsync() => _writeBehind?.WriteQueuedAsync() ?? Task.CompletedTask;

    private Lazy<Painted> PaintOrLoad(ArtSpec spec)
    {
        if (_cache == null || !spec.Known)
        {
            return Paint(spec);
        }

        return new Lazy<Painted>(() => LoadOrPaint(spec, spec.Name, () => Paint(spec).Value), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// The cached pixels kept under <paramref name="cacheName"/> for this picture's size, or else
    /// <paramref name="make"/>'s, which are then queued for the cache.
    /// </summary>
    private Painted LoadOrPaint(ArtSpec spec, string cacheName, Func<Painted> make) =>
        LoadOrPaint(spec, cacheName, cacheName == spec.Name ? (spec.Width, spec.Height, MipmapLevels(spec)) : QuarterShape(spec), make);

    private Painted LoadOrPaint(ArtSpec spec, string cacheName, (int Width, int Height, int Levels) shape, Func<Painted> make)
    {
        if (_cache == null || !spec.Known)
        {
            return make();
        }

        ArtCache cache = _cache;
        (int w, int h, int levels) = shape;
        if (cache.TryLoadInPlace(cacheName, w, h, levels) is { } data)
        {
            _fromCache.TryAdd(spec.Name, 0);
            return new Painted(data.Array!, data.Offset, w, h, levels);
        }

        Painted painted = make();
        _writeBehind!.Queue(spec with { Name = cacheName }, painted);
        if (_firstFrameSaved)
        {
            // Painted after the first frame (ahead, or on demand): kept at once, in the background.
            _ = SaveQueuedAsync();
        }

        return painted;
    }

    /// <summary>
    /// The smaller copy: for a mipmapped picture its chain from the second level on (no copy of the pixels), for a
    /// full-screen one a quarter-size picture with its own chain, kept in the cache under a name of its own.
    /// </summary>
    private Lazy<Painted> MakeSmall(Entry e) => new(
        () =>
        {
            if (e.Levels > 1)
            {
                // Kept in the cache as a file of its own (a quarter of the whole one): reading it back reads only
                // what is uploaded.
                int w = Math.Max(1, e.Spec.Width / 2);
                int h = Math.Max(1, e.Spec.Height / 2);
                return LoadOrPaint(e.Spec, e.SmallKey, (w, h, e.Levels - 1), () =>
                {
                    Painted full = TakeWhole(e.Spec);
                    int from = full.Offset + (full.Width * full.Height * 4);
                    return new Painted(full.Data.AsSpan(from, (int)ArtCache.DataLength(w, h, e.Levels - 1)).ToArray(), 0, w, h, e.Levels - 1);
                });
            }

            return LoadOrPaint(e.Spec, e.SmallKey, () => WholeAtHand(e.Spec) is { } whole ? Quarter(whole) : PaintQuarter(e.Spec, BandsOfLargePictures));
        },
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The whole picture's pixels, to make a smaller copy from: the ones painted ahead (taken, not kept), else read back or painted now.</summary>
    private Painted TakeWhole(ArtSpec spec) =>
        _painted.TryRemove(spec.Name, out Lazy<Painted>? ahead) ? ahead.Value : PaintOrLoad(spec).Value;

    /// <summary>A full-screen picture's copy of <paramref name="width"/>×<paramref name="height"/> (no mipmaps: it is drawn at its size), cached under its key.</summary>
    /// <remarks>
    /// Made from the whole picture where that is at hand (painted ahead, or in the cache); otherwise painted band by
    /// band straight into the copy, so that no whole picture is ever made for it (a fifth of the memory).
    /// </remarks>
    private Lazy<Painted> MakeFit(ArtSpec spec, string key, int width, int height) => new(
        () => LoadOrPaint(spec, key, (width, height, 1), () => WholeAtHand(spec) is { } whole
            ? Resample(whole, width, height)
            : new Painted(PaintFitted(spec, width, height, BandsOfLargePictures), 0, width, height, 1)),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The whole picture's pixels when they need no painting: painted ahead (taken, not kept), or in the cache.</summary>
    private Painted? WholeAtHand(ArtSpec spec)
    {
        if (_painted.TryRemove(spec.Name, out Lazy<Painted>? ahead))
        {
            return ahead.Value;
        }

        // Read back to make a copy from: the copy itself was not in the cache, so it does not count as read from it.
        if (_cache != null && spec.Known && _cache.TryLoadInPlace(spec.Name, spec.Width, spec.Height, MipmapLevels(spec)) is { } data)
        {
            return new Painted(data.Array!, data.Offset, spec.Width, spec.Height, MipmapLevels(spec));
        }

        return null;
    }

    /// <summary>
    /// The top level of the texture a picture is uploaded as when it is <paramref name="width"/>×<paramref name="height"/>
    /// (the whole picture or its smaller copy), painted afresh; null for a size it is never uploaded at. For probes that
    /// draw the same pixels without the game.
    /// </summary>
    internal static byte[]? PaintedAs(string name, int width, int height)
    {
        var e = new Entry(ArtCatalog.Describe(name), MipmapLevels(ArtCatalog.Describe(name)));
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

    private static unsafe Texture2D Upload(Painted painted)
    {
        Texture2D texture;
        fixed (byte* data = painted.Data)
        {
            var image = new Raylib_cs.Image
            {
                Data = data + painted.Offset,
                Width = painted.Width,
                Height = painted.Height,
                Mipmaps = painted.Mipmaps,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }

        SetTextureFilter(texture, painted.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        _warmUp?.Cancel();
        foreach (Entry e in _entries)
        {
            if (e.Full != null)
            {
                UnloadTexture(e.Full.Texture);
            }

            if (e.Small != null)
            {
                UnloadTexture(e.Small.Texture);
            }

            if (e.Fit != null)
            {
                UnloadTexture(e.Fit.Texture);
            }

            e.Full = null;
            e.Small = null;
            e.Fit = null;
        }

        if (_blank.Id != 0)
        {
            UnloadTexture(_blank);
        }

        _uploaded = 0;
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

    /// <summary>One picture: what it is, and its textures on the GPU (whole and smaller), when they are there.</summary>
    private sealed class Entry
    {
        public Entry(ArtSpec spec, int levels)
        {
            Spec = spec;
            Levels = levels;
            SmallKey = SmallPrefix + spec.Name;
            if (spec.Slice == null && spec.Known)
            {
                if (levels > 1)
                {
                    SmallWidth = Math.Max(1, spec.Width / 2);
                    SmallHeight = Math.Max(1, spec.Height / 2);
                }
                else if (Math.Max(spec.Width, spec.Height) >= 1024)
                {
                    (SmallWidth, SmallHeight, _) = QuarterShape(spec);
                }
            }
        }

        public ArtSpec Spec { get; }

        /// <summary>Mipmap levels of the whole picture.</summary>
        public int Levels { get; }

        /// <summary>The name the smaller copy is made and cached under.</summary>
        public string SmallKey { get; }

        /// <summary>The smaller copy's size, or 0 when the picture has none (nine-patches, unknown names).</summary>
        public int SmallWidth { get; }

        public int SmallHeight { get; }

        public ArtTexture? Full { get; set; }

        public ArtTexture? Small { get; set; }

        /// <summary>The copy fitted to the window, for full-screen pictures.</summary>
        public ArtTexture? Fit { get; set; }

        /// <summary>Whether the picture gets a copy fitted to the window (full-screen pictures drawn smaller).</summary>
        public bool CanFit => Spec.Known && Spec.Slice == null && Levels == 1 && Math.Max(Spec.Width, Spec.Height) >= 1024;

        /// <summary>The size of the fitted copy wanted now (the largest it was drawn at), and its name.</summary>
        public int FitWidth { get; private set; }

        public int FitHeight { get; private set; }

        public string? FitKey { get; private set; }

        /// <summary>Makes sure the fitted copy is at least as large as a drawing of this size (in window pixels).</summary>
        public void WantFit(float width, float height)
        {
            if (width <= FitWidth && height <= FitHeight)
            {
                return;
            }

            // The picture's own shape, as large as the drawing, rounded up to 32 pixels so that a few pixels more
            // (a window dragged larger) do not need a new copy each time.
            float scale = Math.Max(width / Spec.Width, height / Spec.Height);
            int w = Math.Min(Spec.Width, (int)MathF.Ceiling(Spec.Width * scale / 32) * 32);
            int h = Math.Min(Spec.Height, (int)MathF.Ceiling(Spec.Height * (w / (float)Spec.Width)));
            FitWidth = w;
            FitHeight = h;
            FitKey = ArtLibrary.FitKey.Of(Spec.Name, w, h);
        }

        /// <summary>What is drawn (nothing) while neither copy is ready.</summary>
        public ArtTexture? Blank { get; set; }
    }
}
