namespace CrownTricks.Art;

/// <summary>How a fill chooses the colour of each pixel it covers.</summary>
internal delegate Rgba Paint(float x, float y);

/// <summary>
/// An RGBA picture in memory that the art generators paint into: anti-aliased shapes, gradients, soft shadows and
/// glows, text stamped from font glyphs. Channels are floats, premultiplied by alpha while painting; the result
/// is read out as 8-bit straight-alpha RGBA for a texture. Large fills run on several cores.
/// </summary>
/// <remarks>
/// A picture may hold only a band of its rows (see <see cref="PaintRows"/>): every operation keeps the picture's own
/// coordinates and simply leaves out the rows it does not hold, so painting a full-screen picture band by band gives
/// the very same pixels with a fraction of the scratch (33 MB of floats for 1920×1080).
/// </remarks>
internal sealed class Pixmap
{
    private const int ParallelArea = 48 * 1024;

    /// <summary>The largest buffer kept for reuse, in floats: a card, an avatar or an icon, not a full-screen picture.</summary>
    internal const int MaxSpareLength = 1024 * 1024;

    [ThreadStatic]
    private static bool t_sequential;

    [ThreadStatic]
    private static (int Width, int Height, int Top, int Rows, float[]? Buffer) t_band;

    /// <summary>True when the pixel buffer belongs to a band painter (it is not kept for reuse here).</summary>
    private readonly bool _borrowed;

    /// <summary>Pixel buffers of released pictures, by length: pictures of one kind share a size, so they are reused.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, System.Collections.Concurrent.ConcurrentStack<float[]>> s_spare = new();

    private float[] _px;

    public Pixmap(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        (int bandWidth, int bandHeight, int top, int rows, float[]? buffer) = t_band;
        bool band = bandWidth == width && bandHeight == height;
        (Top, Rows) = band ? (top, rows) : (0, height);
        int length = width * Rows * 4;
        if (band && buffer != null && buffer.Length >= length)
        {
            Array.Clear(buffer, 0, length);
            _px = buffer;
            _borrowed = true;
        }
        else if (s_spare.TryGetValue(length, out var bag) && bag.TryPop(out float[]? reused))
        {
            Array.Clear(reused);
            _px = reused;
        }
        else
        {
            _px = new float[length];
        }
    }

    /// <summary>
    /// Gives the pixel buffer back for the next picture of the same size (painting a whole deck makes far less
    /// garbage this way). The picture must not be used afterwards.
    /// </summary>
    public void Release()
    {
        float[] px = _borrowed ? [] : _px;
        _px = [];
        // Full-screen pictures (a table, a room: 33 MB each) are painted one at a time and seldom: keeping their
        // buffer would hold that much for the rest of the session.
        if (px.Length > 0 && px.Length <= MaxSpareLength)
        {
            s_spare.GetOrAdd(px.Length, _ => new System.Collections.Concurrent.ConcurrentStack<float[]>()).Push(px);
        }
    }

    /// <summary>Drops every spare buffer (once painting is over).</summary>
    public static void ForgetSpareBuffers() => s_spare.Clear();

    /// <summary>
    /// While set on a thread, pictures painted on it use that thread only (background painting must not take the
    /// cores the frame loop is waiting on).
    /// </summary>
    public static bool Sequential
    {
        get => t_sequential;
        set => t_sequential = value;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The first row this picture holds (0 unless it was made for a band).</summary>
    public int Top { get; }

    /// <summary>How many rows from <see cref="Top"/> on it holds (<see cref="Height"/> unless made for a band).</summary>
    public int Rows { get; }

    /// <summary>True when every row is held.</summary>
    public bool IsWhole => Rows == Height;

    /// <summary>
    /// Until the returned scope is disposed, pictures of exactly <paramref name="width"/>×<paramref name="height"/>
    /// made on this thread hold only the rows from <paramref name="top"/> on (<paramref name="rows"/> of them). Other
    /// sizes (the small pictures a painter composes from) are whole as always. A band painted from a
    /// <paramref name="buffer"/> large enough uses it for its pixels (one buffer for every band of a picture, instead
    /// of megabytes of garbage a band): the painter must make one picture of that size per band, its canvas.
    /// </summary>
    public static BandScope PaintRows(int width, int height, int top, int rows, float[]? buffer = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(top, 0);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(top + rows, height);
        var scope = new BandScope(t_band);
        t_band = (width, height, top, rows, buffer);
        return scope;
    }

    /// <summary>Ends a <see cref="PaintRows"/> band on the thread that began it.</summary>
    public readonly struct BandScope : IDisposable
    {
        private readonly (int Width, int Height, int Top, int Rows, float[]? Buffer) _before;

        internal BandScope((int Width, int Height, int Top, int Rows, float[]? Buffer) before) => _before = before;

        public void Dispose() => t_band = _before;
    }

    public float CenterX => Width / 2f;

    public float CenterY => Height / 2f;

    /// <summary>The whole picture as a shape-sized box.</summary>
    public Box Area => new(0, 0, Width, Height);

    /// <summary>Fills a shape with one colour.</summary>
    public void Fill(Shape shape, Rgba colour) => Fill(shape, (_, _) => colour);

    /// <summary>Fills a shape with a colour chosen per pixel.</summary>
    public void Fill(Shape shape, Paint paint)
    {
        Func<float, float, float> distance = shape.Distance;
        Cover(shape.Bounds.Grow(1), (x, y) => Math.Clamp(0.5f - distance(x, y), 0, 1), paint);
    }

    /// <summary>
    /// Fills a shape whose edge fades out over <paramref name="softness"/> pixels on either side: shadows and glows.
    /// </summary>
    public void FillSoft(Shape shape, Rgba colour, float softness)
    {
        Func<float, float, float> distance = shape.Distance;
        float s = MathF.Max(softness, 0.5f);
        Cover(
            shape.Bounds.Grow(s + 1),
            (x, y) =>
            {
                float t = Math.Clamp((s - distance(x, y)) / (2 * s), 0, 1);
                return t * t * (3 - (2 * t));
            },
            (_, _) => colour);
    }

    /// <summary>Paints every pixel of a region (a background) without an edge.</summary>
    public void FillArea(Box area, Paint paint) => Cover(area, (_, _) => 1, paint);

    /// <summary>Multiplies the colour of every pixel by a factor chosen per pixel (a vignette, a sheen).</summary>
    public void Multiply(Func<float, float, float> factor)
    {
        ForRows(Top, Top + Rows, y =>
        {
            int row = RowStart(y);
            for (int x = 0; x < Width; x++)
            {
                float f = factor(x + 0.5f, y + 0.5f);
                int i = row + (x * 4);
                _px[i] *= f;
                _px[i + 1] *= f;
                _px[i + 2] *= f;
            }
        });
    }

    /// <summary>Blends a coverage mask (0 to 255 per pixel, <paramref name="maskWidth"/> wide) at a pixel offset.</summary>
    public void Stamp(byte[] mask, int maskWidth, int maskHeight, int left, int top, Rgba colour)
    {
        for (int my = 0; my < maskHeight; my++)
        {
            int y = top + my;
            if (y < Top || y >= Top + Rows)
            {
                continue;
            }

            for (int mx = 0; mx < maskWidth; mx++)
            {
                int x = left + mx;
                if (x < 0 || x >= Width)
                {
                    continue;
                }

                byte m = mask[(my * maskWidth) + mx];
                if (m != 0)
                {
                    Blend(RowStart(y) + (x * 4), colour, m / 255f);
                }
            }
        }
    }

    /// <summary>
    /// Draws another picture into the box (x, y, w, h), averaging the source pixels under each target pixel, so
    /// a large picture shrinks cleanly. A tint multiplies the source (its alpha fades the whole picture).
    /// </summary>
    public void Draw(Pixmap src, float x, float y, float w, float h, Rgba? tint = null)
    {
        ArgumentNullException.ThrowIfNull(src);
        if (!src.IsWhole)
        {
            throw new ArgumentException("Only a whole picture can be drawn into another.", nameof(src));
        }

        Rgba t = tint ?? Rgba.White;
        int x0 = Math.Max(0, (int)MathF.Floor(x));
        int y0 = Math.Max(Top, (int)MathF.Floor(y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(x + w));
        int y1 = Math.Min(Top + Rows, (int)MathF.Ceiling(y + h));
        float sx = src.Width / w;
        float sy = src.Height / h;
        ForRows(y0, y1, ty =>
        {
            float v0 = (ty - y) * sy;
            float v1 = v0 + sy;
            for (int tx = x0; tx < x1; tx++)
            {
                float u0 = (tx - x) * sx;
                float u1 = u0 + sx;
                float r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int py = Math.Max(0, (int)v0); py < Math.Min(src.Height, (int)MathF.Ceiling(v1)); py++)
                {
                    for (int px = Math.Max(0, (int)u0); px < Math.Min(src.Width, (int)MathF.Ceiling(u1)); px++)
                    {
                        int si = ((py * src.Width) + px) * 4;
                        r += src._px[si];
                        g += src._px[si + 1];
                        b += src._px[si + 2];
                        a += src._px[si + 3];
                        n++;
                    }
                }

                if (n == 0 || a <= 0)
                {
                    continue;
                }

                // Averaged premultiplied colour, back to straight alpha for blending.
                float alpha = a / n;
                Blend(RowStart(ty) + (tx * 4), new Rgba(r / a * t.R, g / a * t.G, b / a * t.B, alpha), t.A);
            }
        });
    }

    /// <summary>The straight-alpha colour of one pixel (for tests and checks).</summary>
    public Rgba Get(int x, int y)
    {
        if (y < Top || y >= Top + Rows)
        {
            throw new ArgumentOutOfRangeException(nameof(y), y, "The row is not in this picture's band.");
        }

        int i = RowStart(y) + (x * 4);
        float a = _px[i + 3];
        return a <= 0 ? Rgba.Transparent : new Rgba(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>8-bit RGBA with straight alpha, row by row from the top: what a texture wants.</summary>
    public byte[] ToRgba8()
    {
        byte[] bytes = new byte[Width * Height * 4];
        WriteRgba8(bytes);
        return bytes;
    }

    /// <summary>
    /// Writes the rows this picture holds into their place in RGBA8 bytes that start at row <paramref name="firstRow"/>
    /// of the whole picture (0: a whole picture's bytes).
    /// </summary>
    public void WriteRgba8(byte[] bytes, int firstRow = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(firstRow, Top);
        ArgumentOutOfRangeException.ThrowIfLessThan(bytes.Length, (Top + Rows - firstRow) * Width * 4);
        int skipped = (Top - firstRow) * Width * 4;
        ForRows(Top, Top + Rows, y => WriteStraight(_px, (y - Top) * Width, Width, bytes, skipped));
    }

    /// <summary>
    /// The picture and its chain of halved copies down to 1×1 (what a mipmapped texture wants), one after the
    /// other, as straight-alpha RGBA8. Each level averages 2×2 pixels of the one above with their alpha weighted,
    /// so shrunken edges fade to transparent instead of darkening.
    /// </summary>
    public byte[] ToMipChain(out int levels)
    {
        if (!IsWhole)
        {
            throw new InvalidOperationException("A band of a picture has no mipmap chain.");
        }

        levels = MipChain.Levels(Width, Height);
        byte[] bytes = new byte[MipChain.Pixels(Width, Height, levels) * 4];
        float[] level = _px;
        int lw = Width;
        int lh = Height;
        int offset = 0;
        for (int l = 0; l < levels; l++)
        {
            WriteStraight(level, 0, lw * lh, bytes, offset);
            offset += lw * lh * 4;
            if (l == levels - 1)
            {
                break;
            }

            int nw = Math.Max(1, lw / 2);
            int nh = Math.Max(1, lh / 2);
            float[] next = new float[nw * nh * 4];
            for (int y = 0; y < nh; y++)
            {
                for (int x = 0; x < nw; x++)
                {
                    int sx0 = Math.Min(lw - 1, x * 2);
                    int sy0 = Math.Min(lh - 1, y * 2);
                    int sx1 = Math.Min(lw - 1, sx0 + 1);
                    int sy1 = Math.Min(lh - 1, sy0 + 1);
                    int d = ((y * nw) + x) * 4;
                    for (int c = 0; c < 4; c++)
                    {
                        next[d + c] = 0.25f * (level[(((sy0 * lw) + sx0) * 4) + c] + level[(((sy0 * lw) + sx1) * 4) + c] +
                            level[(((sy1 * lw) + sx0) * 4) + c] + level[(((sy1 * lw) + sx1) * 4) + c]);
                    }
                }
            }

            level = next;
            lw = nw;
            lh = nh;
        }

        return bytes;
    }

    private static void WriteStraight(float[] premultiplied, int first, int pixels, byte[] bytes, int offset)
    {
        for (int p = first; p < first + pixels; p++)
        {
            int i = p * 4;
            float a = Math.Clamp(premultiplied[i + 3], 0, 1);
            if (a <= 0)
            {
                continue;
            }

            int o = offset + i;
            bytes[o] = ToByte(premultiplied[i] / a);
            bytes[o + 1] = ToByte(premultiplied[i + 1] / a);
            bytes[o + 2] = ToByte(premultiplied[i + 2] / a);
            bytes[o + 3] = ToByte(a);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255) + 0.5f), 0, 255);

    private void Cover(Box area, Func<float, float, float> coverage, Paint paint)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(area.X0));
        int y0 = Math.Max(Top, (int)MathF.Floor(area.Y0));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(area.X1));
        int y1 = Math.Min(Top + Rows, (int)MathF.Ceiling(area.Y1));
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        void Row(int y)
        {
            float py = y + 0.5f;
            int row = RowStart(y);
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f;
                float c = coverage(px, py);
                if (c <= 0)
                {
                    continue;
                }

                Blend(row + (x * 4), paint(px, py), c);
            }
        }

        if (!t_sequential && (long)(x1 - x0) * (y1 - y0) >= ParallelArea)
        {
            Parallel.For(y0, y1, Row);
        }
        else
        {
            for (int y = y0; y < y1; y++)
            {
                Row(y);
            }
        }
    }

    /// <summary>Where row <paramref name="y"/> (in the whole picture's coordinates) starts in the pixel buffer.</summary>
    private int RowStart(int y) => (y - Top) * Width * 4;

    private void ForRows(int y0, int y1, Action<int> row)
    {
        if (!t_sequential && (long)Width * (y1 - y0) >= ParallelArea)
        {
            Parallel.For(y0, y1, row);
        }
        else
        {
            for (int y = y0; y < y1; y++)
            {
                row(y);
            }
        }
    }

    /// <summary>Source-over blending of a straight-alpha colour at a coverage onto the premultiplied pixel.</summary>
    private void Blend(int i, Rgba c, float coverage)
    {
        float a = c.A * coverage;
        if (a <= 0)
        {
            return;
        }

        float keep = 1 - a;
        _px[i] = (c.R * a) + (_px[i] * keep);
        _px[i + 1] = (c.G * a) + (_px[i + 1] * keep);
        _px[i + 2] = (c.B * a) + (_px[i + 2] * keep);
        _px[i + 3] = a + (_px[i + 3] * keep);
    }
}
