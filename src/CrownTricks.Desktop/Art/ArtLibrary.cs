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
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> _painted = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _uploaded = new(StringComparer.Ordinal);
    private CancellationTokenSource? _warmUp;

    public ArtLibrary(ILog log)
    {
        _log = log;
    }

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

        byte[] rgba = _painted.GetOrAdd(name, _ => Paint(spec)).Value;
        _uploaded[name] = true;
        _painted.TryRemove(name, out _);
        t = new ArtTexture(Upload(rgba, spec), spec.Slice, spec.Known);
        _byName[name] = t;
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
        Task.Run(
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
                        _ = _painted.GetOrAdd(name, n => Paint(ArtCatalog.Describe(n))).Value;
                    }
                }
            },
            token);
    }

    private static Lazy<byte[]> Paint(ArtSpec spec) =>
        new(() => spec.Draw().ToRgba8(), LazyThreadSafetyMode.ExecutionAndPublication);

    private static unsafe Texture2D Upload(byte[] rgba, ArtSpec spec)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = spec.Width,
                Height = spec.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }

        if (spec.Slice == null)
        {
            // Cards and icons are often drawn smaller than their texture: mipmaps keep them smooth.
            GenTextureMipmaps(ref texture);
            SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            SetTextureFilter(texture, TextureFilter.Bilinear);
        }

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
