using System.Collections.Concurrent;
using CrownTricks.Art;
using CrownTricks.Platform.Services;
using static CrownTricks.Art.PictureCopies;

namespace CrownTricks.Desktop.Art;

/// <summary>
/// The pixels of the library's pictures, painted or read back from the picture cache: each copy is asked for once
/// under its key and made on a worker thread (or, while frames wait for pictures, by the frame that takes it); the
/// first frame's pictures are made ahead, and the pictures likely to be needed soon are painted into the cache.
/// Painted pictures go to the cache through its write-behind. Nothing here touches the GPU.
/// </summary>
internal sealed class PicturePainter
{
    private readonly ILog _log;
    private readonly ArtCache? _cache;
    private readonly CacheWriteBehind? _writeBehind;
    private readonly ConcurrentDictionary<string, Lazy<Painted>> _painted = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _fromCache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _preloadedCopies = new(StringComparer.Ordinal);
    private CancellationTokenSource? _warmUp;
    private Task? _warmUpTask;
    private int _ready;
    private volatile bool _firstFrameSaved;

    public PicturePainter(ILog log, ArtCache? cache)
    {
        _log = log;
        _cache = cache;
        _writeBehind = cache != null ? new CacheWriteBehind(cache) : null;
    }

    /// <summary>Copies a worker has made so far (each is then there to be uploaded).</summary>
    public int Ready => Volatile.Read(ref _ready);

    /// <summary>Pictures found in the cache rather than painted, so far.</summary>
    public int LoadedFromCache => _fromCache.Count;

    /// <summary>Whether the copy under <paramref name="key"/> has been asked for and not taken yet.</summary>
    public bool IsAskedFor(string key) => _painted.ContainsKey(key);

    /// <summary>The copy under <paramref name="key"/> has been uploaded: its pixels are not kept.</summary>
    public void Taken(string key) => _painted.TryRemove(key, out _);

    /// <summary>Whether the copy's own file is in the picture cache, so that taking it is a read, not a painting.</summary>
    public bool InCache(PictureEntry e, PictureCopy copy, string key)
    {
        if (_cache == null || !e.Spec.Known)
        {
            return false;
        }

        (int w, int h, int levels) = copy switch
        {
            PictureCopy.Small when e.Levels > 1 => (Math.Max(1, e.Spec.Width / 2), Math.Max(1, e.Spec.Height / 2), e.Levels - 1),
            PictureCopy.Small => QuarterShape(e.Spec),
            PictureCopy.Fit => (e.FitWidth, e.FitHeight, 1),
            _ => (e.Spec.Width, e.Spec.Height, e.Levels),
        };
        // Even a full-screen copy is a read of a few megabytes and a checksum (some milliseconds, about what its
        // upload takes anyway), against the hole its screen would show for a frame or more.
        return _cache.Has(key, w, h, levels);
    }

    /// <summary>The pixels of a copy under <paramref name="key"/>: asked for once, and then made on a worker when <paramref name="onWorker"/>.</summary>
    public Lazy<Painted> Requested(PictureEntry e, PictureCopy copy, string key, bool onWorker)
    {
        if (_painted.TryGetValue(key, out Lazy<Painted>? lazy))
        {
            return lazy;
        }

        lazy = _painted.GetOrAdd(key, _ => copy switch
        {
            PictureCopy.Small => MakeSmall(e),
            PictureCopy.Fit => MakeFit(e.Spec, key, e.FitWidth, e.FitHeight),
            _ => PaintOrLoad(e.Spec),
        });
        if (onWorker)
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
                _log.Notice($"Art: '{key}' could not be painted ({ex.Message}); it is tried again when next drawn.");
            }
        },
        null);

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
                        string small = PictureEntry.SmallPrefix + name;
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

    /// <summary>Stops the warm-up between two pictures.</summary>
    public void StopWarmUp() => _warmUp?.Cancel();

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
            if (n.StartsWith(PictureEntry.SmallPrefix, StringComparison.Ordinal))
            {
                _preloadedCopies.Add(n[PictureEntry.SmallPrefix.Length..]);
            }
            else if (ArtLibrary.FitKey.TryParse(n, out string? whole, out _, out _))
            {
                _preloadedCopies.Add(whole);
            }
        }

        return Task.Run(() => Parallel.ForEach(
            names,
            new ParallelOptions { MaxDegreeOfParallelism = PreloadThreads },
            n =>
            {
                if (n.StartsWith(PictureEntry.SmallPrefix, StringComparison.Ordinal))
                {
                    ArtSpec spec = ArtCatalog.Describe(n[PictureEntry.SmallPrefix.Length..]);
                    var e = new PictureEntry(spec, MipmapLevels(spec));
                    if (spec.Known && e.SmallWidth > 0)
                    {
                        _ = _painted.GetOrAdd(n, _ => MakeSmall(e)).Value;
                    }
                }
                else if (ArtLibrary.FitKey.TryParse(n, out string? whole, out int w, out int h))
                {
                    ArtSpec spec = ArtCatalog.Describe(whole);
                    if (new PictureEntry(spec, MipmapLevels(spec)).CanFit && w <= spec.Width && h <= spec.Height)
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

    /// <summary>What the first frame made and did not use (a wrong guess) is not kept in memory.</summary>
    public void ForgetMade()
    {
        foreach (string key in _painted.Keys)
        {
            if (_painted.TryGetValue(key, out Lazy<Painted>? l) && l.IsValueCreated)
            {
                _painted.TryRemove(key, out _);
            }
        }
    }

    /// <summary>Whether painted pictures are kept in a picture cache.</summary>
    public bool HasCache => _cache != null;

    /// <summary>
    /// After the first frame: writes the pictures painted for it into the cache, makes the fitted copies
    /// <paramref name="toFit"/> names on workers (the next frame uploads them) and writes them too, then keeps
    /// <paramref name="firstFrame"/> as the first frame's list, so that the next start finds each picture it lists.
    /// From now on what is painted is written at once, in the background. Returns the work.
    /// </summary>
    public Task SaveFirstFrameAsync(IReadOnlyList<string> firstFrame, IEnumerable<(PictureEntry Entry, string Key)> toFit)
    {
        ArtCache cache = _cache ?? throw new InvalidOperationException("No picture cache to save to.");
        _firstFrameSaved = true;
        var fitted = new List<Lazy<Painted>>();
        foreach ((PictureEntry e, string key) in toFit)
        {
            fitted.Add(Requested(e, PictureCopy.Fit, key, onWorker: true));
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
    private Lazy<Painted> MakeSmall(PictureEntry e) => new(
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
}
