using Raylib_cs;
using static CrownTricks.Art.PictureCopies;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Art;

/// <summary>
/// The library's textures on the GPU: painted pixels uploaded as textures, textures released, the stand-ins' blank
/// texel, how many there are, and the collections that give the uploaded pixels' memory back once it is garbage.
/// Used on the window's thread only.
/// </summary>
internal sealed class TextureUploads : IDisposable
{
    /// <summary>Pixels uploaded since the last collection that make one worth its few milliseconds.</summary>
    private const long GarbageWorthCollecting = 4 * 1024 * 1024;

    /// <summary>Pixels uploaded since the last collection past which one comes at once, even while uploads go on.</summary>
    private const long GarbageBurstCap = 8 * 1024 * 1024;

    private Texture2D _blank;
    private long _uploadedBytes;
    private double _lastUpload;

    /// <summary>Textures on the GPU now.</summary>
    public int Count { get; private set; }

    /// <summary>Goes up with every upload and every release a sweep makes.</summary>
    public int Changes { get; private set; }

    /// <summary>Uploads a painted picture (at <paramref name="now"/>, the library's clock) as a texture.</summary>
    public unsafe Texture2D Upload(Painted painted, double now)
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
        Count++;
        Changes++;
        _uploadedBytes += painted.Data.Length;
        _lastUpload = now;
        return texture;
    }

    /// <summary>Releases a texture that a new one replaces (the new one's upload counted as the change).</summary>
    public void Replaced(Texture2D texture)
    {
        UnloadTexture(texture);
        Count--;
    }

    /// <summary>Releases a texture no frame draws any more.</summary>
    public void Release(Texture2D texture)
    {
        UnloadTexture(texture);
        Count--;
        Changes++;
    }

    /// <summary>The stand-ins' texture: one transparent texel.</summary>
    public Texture2D Blank()
    {
        if (_blank.Id == 0)
        {
            Raylib_cs.Image image = GenImageColor(1, 1, new Raylib_cs.Color(0, 0, 0, 0));
            _blank = LoadTextureFromImage(image);
            UnloadImage(image);
        }

        return _blank;
    }

    /// <summary>
    /// A screen that shows many new pictures at once (a table: the room, the felt, the seats, the cards) would hold
    /// all their read-back pixels as garbage until the uploads settle; one collection partway keeps that to a few
    /// megabytes.
    /// </summary>
    public void CollectAfterBurst()
    {
        if (_uploadedBytes >= GarbageBurstCap)
        {
            Collect();
        }
    }

    /// <summary>
    /// The pixels of the pictures uploaded lately are garbage now (megabytes in the large-object heap); steady frames
    /// allocate nothing, so no collection would come for them. Once the uploads have settled (a second without one),
    /// one does: the live heap is a few megabytes, so it takes a few milliseconds. The C heap is left with the free
    /// pages of the textures released and the renderer's copies of the new ones: they go back too (some 14 MB at a
    /// table, measured).
    /// </summary>
    public void CollectOnceSettled(double now)
    {
        if (_uploadedBytes >= GarbageWorthCollecting && now - _lastUpload >= 1)
        {
            Collect();
        }
    }

    private void Collect()
    {
        _uploadedBytes = 0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Hosting.NativeHeap.Trim();
    }

    /// <summary>Releases the blank texel; the textures the library holds are released by it first (<see cref="Forget"/>).</summary>
    public void Dispose()
    {
        if (_blank.Id != 0)
        {
            UnloadTexture(_blank);
        }

        Count = 0;
    }

    /// <summary>Releases a texture at shutdown, uncounted (the count goes to nothing with <see cref="Dispose"/>).</summary>
    public static void Forget(Texture2D texture) => UnloadTexture(texture);
}
