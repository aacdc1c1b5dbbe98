using System.Collections.Concurrent;
using System.Diagnostics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Art;

/// <summary>A generated picture on the GPU.</summary>
internal sealed class ArtTexture
{
    public ArtTexture(Texture2D texture, NinePatch? slice, bool known)
    {
        Texture = texture;
        Slice = slice;
        Known = known;
    }

    public Texture2D Texture { get; }

    /// <summary>Set for panels and buttons, which stretch without distorting their corners.</summary>
    public NinePatch? Slice { get; }

    public bool Known { get; }
}

/// <summary>
/// The textures for art names, made on first use and kept. Pictures the game is likely to need soon (the faces,
/// backs, avatars and interface pieces) can be painted ahead on worker threads; only the upload to the GPU
/// happens on the frame loop. Unknown names get a neutral panel and one log line each.
/// </summary>
internal sealed class ArtLibrary : IDisposable
{
    private readonly ILog _log;
    private readonly Dictionary<string, ArtTexture> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Sprite, ArtTexture> _bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentDictionary<string, Lazy<Painted>> _painted = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _uploaded = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _readyToUpload = new();
    private readonly ConcurrentQueue<(ArtSpec Spec, Painted Painted)> _toCache = new();
    private readonly ArtCache? _cache;
    private CancellationTokenSource? _warmUp;
    private Task? _warmUpTask;

    /// <summary>A library; with a cache, the pictures painted by <see cref="PaintAsync"/> are kept on disk for next time.</summary>
    public ArtLibrary(ILog log, ArtCache? cache = null)
    {
        _log = log;
        _cache = cache;
    }

    /// <summary>Pictures <see cref="PaintAsync"/> found in the cache rather than painted, so far.</summary>
    public int LoadedFromCache => _loadedFromCache;

    private int _loadedFromCache;

    /// <summary>Pictures of this many pixels or more are full-screen ones (tables, rooms): large to paint.</summary>
    private const long LargePicture = 1024 * 1024;

    /// <summary>Time the frame loop spent painting and uploading pictures so far.</summary>
    public TimeSpan MainThreadTime { get; private set; }

    public int TextureCount => _byName.Count;

    public ArtTexture Get(Sprite sprite)
    {
        if (!_bySprite.TryGetValue(sprite, out ArtTexture? t))
        {
            t = Get(sprite.Name);
            _bySprite[sprite] = t;
        }

        return t;
    }

    public ArtTexture Get(string name)
    {
        if (_byName.TryGetValue(name, out ArtTexture? t))
        {
            return t;
        }

        long start = Stopwatch.GetTimestamp();
        ArtSpec spec = ArtCatalog.Describe(name);
        if (!spec.Known)
        {
            _log.Write($"Art: no picture is named '{name}'; a plain panel stands in for it.");
        }

        bool paintedHere = !_painted.ContainsKey(name);
        Painted painted = _painted.GetOrAdd(name, _ => PaintOrLoad(spec)).Value;
        _uploaded[name] = true;
        _painted.TryRemove(name, out _);
        t = new ArtTexture(Upload(painted, spec), spec.Slice, spec.Known);
        _byName[name] = t;
        if (paintedHere && (long)spec.Width * spec.Height >= LargePicture)
        {
            // Painting a full-screen picture here left tens of megabytes of scratch behind, and steady frames
            // allocate nothing, so no collection would come for it; the live heap is a few megabytes, so giving the
            // memory back costs a few milliseconds on a frame that has just spent far more on painting.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        MainThreadTime += Stopwatch.GetElapsedTime(start);
        return t;
    }

    /// <summary>
    /// Paints the pictures for these names on one worker thread, for later uploads without a pause. A picture the
    /// frame loop asks for while it is being painted is waited for, never painted twice.
    /// </summary>
    public void WarmUp(IReadOnlyList<string> names)
    {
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

                    if (!_uploaded.ContainsKey(name))
                    {
                        PaintAhead(name);
                        _readyToUpload.Enqueue(name);
                    }
                }
            },
            token);
    }

    /// <summary>True once the pictures asked for by <see cref="WarmUp"/> are all painted (or it was never asked).</summary>
    public bool WarmUpPainted => _warmUpTask == null || _warmUpTask.IsCompleted;

    /// <summary>
    /// Uploads up to <paramref name="max"/> pictures that were painted ahead, so that they wait on the GPU rather
    /// than in memory; returns how many it uploaded. Called once a frame (an upload takes well under a millisecond).
    /// </summary>
    public int UploadPainted(int max)
    {
        int n = 0;
        while (n < max && _readyToUpload.TryDequeue(out string? name))
        {
            if (!_byName.ContainsKey(name))
            {
                Get(name);
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Paints these pictures on worker threads, all at once (or reads them from the cache, where they were kept
    /// the last time); <see cref="Get(string)"/> then only uploads them.
    /// </summary>
    public Task PaintAsync(IEnumerable<string> names)
    {
        var todo = names.Where(n => !_uploaded.ContainsKey(n)).ToList();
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
        return Task.Run(() => Parallel.ForEach(
            names.Where(n => ArtCatalog.Describe(n).Known && !_uploaded.ContainsKey(n)),
            new ParallelOptions { MaxDegreeOfParallelism = PreloadThreads },
            PaintAhead));
    }

    /// <summary>Paints (or reads back) a picture ahead of its upload; a picture already painted or being painted is not done again.</summary>
    private void PaintAhead(string name) => _ = _painted.GetOrAdd(name, n => PaintOrLoad(ArtCatalog.Describe(n))).Value;

    /// <summary>
    /// Threads for the early pictures: half the cores, for the fonts, the clips, the log and the profile are made
    /// at the same time.
    /// </summary>
    private static int PreloadThreads => Math.Max(2, Environment.ProcessorCount / 2);

    /// <summary>
    /// Writes the pictures that <see cref="PaintAsync"/> had to paint into the cache, and the list of the pictures
    /// uploaded so far as the first frame's, on a worker thread (after the first frame, so that it never delays
    /// it). Returns the work.
    /// </summary>
    public Task SaveToCacheAsync()
    {
        if (_cache == null)
        {
            return Task.CompletedTask;
        }

        ArtCache cache = _cache;
        var firstFrame = new List<string>(_byName.Keys);
        _firstFrameSaved = true;
        return Task.Run(async () =>
        {
            await SaveQueuedAsync(cache).ConfigureAwait(false);
            cache.SaveFirstFrameNames(firstFrame.Where(n => ArtCatalog.Describe(n).Known));
            cache.RemoveOtherBuilds();
        });
    }

    private volatile bool _firstFrameSaved;
    private Task _saving = Task.CompletedTask;
    private readonly Lock _savingGate = new();

    /// <summary>Writes the queued pictures on one worker at a time; returns the work that will have written them.</summary>
    private Task SaveQueuedAsync(ArtCache cache)
    {
        lock (_savingGate)
        {
            _saving = _saving.ContinueWith(
                _ =>
                {
                    while (_toCache.TryDequeue(out (ArtSpec Spec, Painted Painted) item))
                    {
                        cache.Save(item.Spec.Name, item.Spec.Width, item.Spec.Height, item.Painted.Mipmaps, item.Painted.Data);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
            return _saving;
        }
    }

    /// <summary>Pictures still being written to the cache (the host waits for them when the window closes).</summary>
    public Task PendingSaves
    {
        get
        {
            lock (_savingGate)
            {
                return _saving;
            }
        }
    }

    private Lazy<Painted> PaintOrLoad(ArtSpec spec)
    {
        if (_cache == null || !spec.Known)
        {
            return Paint(spec);
        }

        ArtCache cache = _cache;
        return new Lazy<Painted>(
            () =>
            {
                int levels = MipmapLevels(spec);
                if (cache.TryLoad(spec.Name, spec.Width, spec.Height, levels) is { } data)
                {
                    Interlocked.Increment(ref _loadedFromCache);
                    return new Painted(data, levels);
                }

                Painted painted = Paint(spec).Value;
                _toCache.Enqueue((spec, painted));
                if (_firstFrameSaved)
                {
                    // Painted after the first frame (ahead, or on demand): kept at once, in the background.
                    _ = SaveQueuedAsync(cache);
                }

                return painted;
            },
            LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// Cards and icons are often drawn much smaller than their texture: mipmaps keep them smooth. Full-screen
    /// pictures are drawn near their own size, and nine-patches at their border size: bilinear filtering suffices
    /// there.
    /// </summary>
    private static bool WantsMipmaps(ArtSpec spec) => spec.Slice == null && Math.Max(spec.Width, spec.Height) < 1024;

    /// <summary>The levels a picture is uploaded with: its whole mipmap chain, or the picture alone.</summary>
    internal static int MipmapLevels(ArtSpec spec) => WantsMipmaps(spec) ? MipChain.Levels(spec.Width, spec.Height) : 1;

    /// <summary>A painted picture ready for the GPU: RGBA8, with its mipmap levels when it has them.</summary>
    private sealed record Painted(byte[] Data, int Mipmaps);

    private static Lazy<Painted> Paint(ArtSpec spec) => new(
        () =>
        {
            Pixmap pm = spec.Draw();
            try
            {
                if (WantsMipmaps(spec))
                {
                    byte[] chain = pm.ToMipChain(out int levels);
                    return new Painted(chain, levels);
                }

                return new Painted(pm.ToRgba8(), 1);
            }
            finally
            {
                pm.Release();
            }
        },
        LazyThreadSafetyMode.ExecutionAndPublication);

    private static unsafe Texture2D Upload(Painted painted, ArtSpec spec)
    {
        Texture2D texture;
        fixed (byte* data = painted.Data)
        {
            var image = new Image
            {
                Data = data,
                Width = spec.Width,
                Height = spec.Height,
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
        foreach (ArtTexture t in _byName.Values)
        {
            UnloadTexture(t.Texture);
        }

        _byName.Clear();
        _bySprite.Clear();
    }
}
