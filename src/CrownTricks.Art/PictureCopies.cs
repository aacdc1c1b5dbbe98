namespace CrownTricks.Art;

/// <summary>
/// The pixel work between a painter and a texture: a picture painted whole or band by band, its mipmap chain, the
/// quarter-size copy a thumbnail is drawn from, and a copy fitted to the size a picture is drawn at, each painted in
/// bands so that no full-screen picture is made whole for it. Pure: the same pixels on every machine.
/// </summary>
internal static class PictureCopies
{
    /// <summary>Pictures of this many pixels or more are full-screen ones (tables, rooms): large to paint.</summary>
    internal const long LargePicture = 1024 * 1024;

    /// <summary>
    /// A picture painted straight into a <paramref name="width"/>×<paramref name="height"/> copy, in bands: each band
    /// paints just the rows its part of the copy averages, so the result is the very same as shrinking a whole
    /// painting (<see cref="Resample(byte[], int, int, int, int, int)"/>).
    /// </summary>
    internal static byte[] PaintFitted(ArtSpec spec, int width, int height, int bands)
    {
        byte[] dst = new byte[width * height * 4];
        double sy = spec.Height / (double)height;
        PaintForCopy(
            spec,
            height,
            bands,
            // The source rows these rows of the copy cover, worked out as the resampling does.
            (first, end) => ((int)(first * sy), Math.Min(spec.Height, (int)Math.Ceiling(((end - 1) * sy) + sy))),
            (rows, offset, first, end) => ResampleRows(rows, offset, spec.Width, spec.Height, dst, width, height, first, end));
        return dst;
    }

    /// <summary>
    /// Paints a picture band by band for a copy <paramref name="copyHeight"/> rows high: for each band of the copy's
    /// rows only the source rows <paramref name="sourceRows"/> names for it are painted, and <paramref name="take"/>
    /// makes that band of the copy from them (source row py is at offset + py × the row's bytes).
    /// </summary>
    private static void PaintForCopy(ArtSpec spec, int copyHeight, int bands, Func<int, int, (int Top, int Bottom)> sourceRows, Action<byte[], int, int, int> take)
    {
        var parts = new List<(int First, int End, int Top, int Bottom)>();
        int first = 0;
        for (int band = 0; band < bands && first < copyHeight; band++)
        {
            int end = first + ((copyHeight - first) / (bands - band));
            (int top, int bottom) = sourceRows(first, end);
            parts.Add((first, end, top, bottom));
            first = end;
        }

        bool large = (long)spec.Width * spec.Height >= LargePicture;
        if (large)
        {
            s_largePainting.Wait();
        }

        try
        {
            int most = parts.Max(p => p.Bottom - p.Top);
            float[] scratch = new float[spec.Width * most * 4];
            byte[] rows = new byte[spec.Width * most * 4];
            foreach ((int firstRow, int end, int top, int bottom) in parts)
            {
                Pixmap pm;
                using (Pixmap.PaintRows(spec.Width, spec.Height, top, bottom - top, scratch))
                {
                    pm = spec.Draw();
                }

                Array.Clear(rows);
                pm.WriteRgba8(rows, top);
                pm.Release();
                take(rows, -top * spec.Width * 4, firstRow, end);
            }
        }
        finally
        {
            if (large)
            {
                s_largePainting.Release();
            }
        }
    }

    /// <summary>
    /// A picture shrunk to <paramref name="width"/>×<paramref name="height"/>: each pixel the average of the source
    /// area it covers, edge pixels weighted by how much of them it covers.
    /// </summary>
    internal static byte[] Resample(byte[] src, int offset, int srcWidth, int srcHeight, int width, int height)
    {
        byte[] dst = new byte[width * height * 4];
        ResampleRows(src, offset, srcWidth, srcHeight, dst, width, height, 0, height);
        return dst;
    }

    /// <summary>
    /// Rows <paramref name="first"/> to <paramref name="end"/> (not included) of a resampled copy. Source row py is read
    /// at <paramref name="offset"/> + py × the row's bytes: a band of rows is passed with a negative offset.
    /// </summary>
    private static void ResampleRows(byte[] src, int offset, int srcWidth, int srcHeight, byte[] dst, int width, int height, int first, int end)
    {
        double sx = srcWidth / (double)width;
        double sy = srcHeight / (double)height;
        Parallel.For(first, end, y =>
        {
            double y0 = y * sy;
            double y1 = y0 + sy;
            Span<double> acc = stackalloc double[4];
            for (int x = 0; x < width; x++)
            {
                double x0 = x * sx;
                double x1 = x0 + sx;
                acc.Clear();
                double total = 0;
                for (int py = (int)y0; py < Math.Min(srcHeight, (int)Math.Ceiling(y1)); py++)
                {
                    double wy = Math.Min(y1, py + 1) - Math.Max(y0, py);
                    for (int px = (int)x0; px < Math.Min(srcWidth, (int)Math.Ceiling(x1)); px++)
                    {
                        double w = wy * (Math.Min(x1, px + 1) - Math.Max(x0, px));
                        int i = offset + ((((py * srcWidth) + px)) * 4);
                        double a = src[i + 3] * w;
                        acc[0] += src[i] * a;
                        acc[1] += src[i + 1] * a;
                        acc[2] += src[i + 2] * a;
                        acc[3] += a;
                        total += w;
                    }
                }

                int d = ((y * width) + x) * 4;
                if (acc[3] > 0)
                {
                    dst[d] = (byte)Math.Clamp((int)((acc[0] / acc[3]) + 0.5), 0, 255);
                    dst[d + 1] = (byte)Math.Clamp((int)((acc[1] / acc[3]) + 0.5), 0, 255);
                    dst[d + 2] = (byte)Math.Clamp((int)((acc[2] / acc[3]) + 0.5), 0, 255);
                    dst[d + 3] = (byte)Math.Clamp((int)((acc[3] / total) + 0.5), 0, 255);
                }
            }
        });
    }

    internal static Painted Resample(Painted whole, int width, int height) =>
        new(Resample(whole.Data, whole.Offset, whole.Width, whole.Height, width, height), 0, width, height, 1);

    /// <summary>The size and levels of a full-screen picture's quarter-size copy.</summary>
    internal static (int Width, int Height, int Levels) QuarterShape(ArtSpec spec)
    {
        int w = Math.Max(1, spec.Width / 4);
        int h = Math.Max(1, spec.Height / 4);
        return (w, h, MipChain.Levels(w, h));
    }

    /// <summary>A picture shrunk to a quarter of its size (each pixel the average of 4×4), with its mipmap chain.</summary>
    internal static Painted Quarter(Painted whole)
    {
        var pm = new Pixmap(Math.Max(1, whole.Width / 4), Math.Max(1, whole.Height / 4));
        FillQuarter(pm, whole.Data, whole.Offset, whole.Width, whole.Height, pm.Area);
        return MipChainOf(pm);
    }

    /// <summary>
    /// A full-screen picture's quarter-size copy painted band by band: each band paints just the rows its part of the
    /// copy averages, so no whole picture is made for it and the pixels are the very same as <see cref="Quarter"/>'s.
    /// </summary>
    internal static Painted PaintQuarter(ArtSpec spec, int bands)
    {
        var pm = new Pixmap(Math.Max(1, spec.Width / 4), Math.Max(1, spec.Height / 4));
        PaintForCopy(
            spec,
            pm.Height,
            bands,
            // Row y of the copy averages source rows y0 to y0 + 3, y0 = min(height − 4, 4y).
            (first, end) => (Math.Min(spec.Height - 4, first * 4), Math.Min(spec.Height, Math.Min(spec.Height - 4, (end - 1) * 4) + 4)),
            (rows, offset, first, end) => FillQuarter(pm, rows, offset, spec.Width, spec.Height, new Box(0, first, pm.Width, end)));
        return MipChainOf(pm);
    }

    /// <summary>
    /// Paints <paramref name="area"/> of a quarter-size copy: each pixel the average of 4×4 source pixels, colour weighted
    /// by alpha. Source row py is read at <paramref name="offset"/> + py × the row's bytes.
    /// </summary>
    private static void FillQuarter(Pixmap pm, byte[] src, int offset, int srcWidth, int srcHeight, Box area) =>
        pm.FillArea(area, (x, y) =>
        {
            int x0 = Math.Min(srcWidth - 4, (int)x * 4);
            int y0 = Math.Min(srcHeight - 4, (int)y * 4);
            float r = 0, g = 0, b = 0, a = 0;
            for (int dy = 0; dy < 4; dy++)
            {
                int row = offset + ((((y0 + dy) * srcWidth) + x0) * 4);
                for (int dx = 0; dx < 4; dx++)
                {
                    int i = row + (dx * 4);
                    float pa = src[i + 3];
                    r += src[i] * pa;
                    g += src[i + 1] * pa;
                    b += src[i + 2] * pa;
                    a += pa;
                }
            }

            return a <= 0 ? Rgba.Transparent : new Rgba(r / a / 255f, g / a / 255f, b / a / 255f, a / (16 * 255f));
        });

    private static Painted MipChainOf(Pixmap pm)
    {
        try
        {
            byte[] chain = pm.ToMipChain(out int levels);
            return new Painted(chain, 0, pm.Width, pm.Height, levels);
        }
        finally
        {
            pm.Release();
        }
    }

    /// <summary>
    /// Cards and icons are often drawn much smaller than their texture: mipmaps keep them smooth. Full-screen
    /// pictures are drawn near their own size, and nine-patches at their border size: bilinear filtering suffices
    /// there.
    /// </summary>
    internal static bool WantsMipmaps(ArtSpec spec) => spec.Slice == null && Math.Max(spec.Width, spec.Height) < 1024;

    /// <summary>The levels a picture is uploaded with: its whole mipmap chain, or the picture alone.</summary>
    internal static int MipmapLevels(ArtSpec spec) => WantsMipmaps(spec) ? MipChain.Levels(spec.Width, spec.Height) : 1;

    /// <summary>A painted picture ready for the GPU: RGBA8 from <see cref="Offset"/> on, with its mipmap levels when it has them.</summary>
    internal sealed record Painted(byte[] Data, int Offset, int Width, int Height, int Mipmaps);

    /// <summary>Full-screen pictures are painted one at a time: each needs some 40 MB of scratch while it is.</summary>
    private static readonly SemaphoreSlim s_largePainting = new(1, 1);

    internal static Lazy<Painted> Paint(ArtSpec spec) => new(
        () =>
        {
            bool large = (long)spec.Width * spec.Height >= LargePicture;
            if (large)
            {
                s_largePainting.Wait();
            }

            Pixmap? pm = null;
            try
            {
                if (large && !WantsMipmaps(spec))
                {
                    return new Painted(PaintInBands(spec, BandsOfLargePictures), 0, spec.Width, spec.Height, 1);
                }

                pm = spec.Draw();
                if (WantsMipmaps(spec))
                {
                    byte[] chain = pm.ToMipChain(out int levels);
                    return new Painted(chain, 0, spec.Width, spec.Height, levels);
                }

                return new Painted(pm.ToRgba8(), 0, spec.Width, spec.Height, 1);
            }
            finally
            {
                pm?.Release();
                if (large)
                {
                    s_largePainting.Release();
                    // A full-screen picture leaves some 40 MB of scratch (its float pixels, not kept for reuse); steady
                    // frames allocate nothing, so no collection would come for it. A small live heap makes this
                    // one short.
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
            }
        },
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Bands a full-screen picture is painted in: a quarter of a whole one's float pixels at a time (8 MB for 1920×1080).</summary>
    internal const int BandsOfLargePictures = 4;

    /// <summary>
    /// Paints a picture band by band into one RGBA8 array: the painter runs once a band, and each run keeps only its
    /// band's rows. The pixels are the very same as a whole painting's.
    /// </summary>
    internal static byte[] PaintInBands(ArtSpec spec, int bands)
    {
        byte[] bytes = new byte[spec.Width * spec.Height * 4];
        float[] scratch = new float[spec.Width * ((spec.Height + bands - 1) / bands) * 4];
        int top = 0;
        for (int band = 0; band < bands && top < spec.Height; band++)
        {
            int rows = (spec.Height - top) / (bands - band);
            Pixmap pm;
            using (Pixmap.PaintRows(spec.Width, spec.Height, top, rows, scratch))
            {
                pm = spec.Draw();
            }

            if (pm.Width != spec.Width || pm.Height != spec.Height)
            {
                throw new InvalidOperationException($"The painter of '{spec.Name}' made a {pm.Width}×{pm.Height} picture, not {spec.Width}×{spec.Height}.");
            }

            pm.WriteRgba8(bytes);
            pm.Release();
            top += rows;
        }

        return bytes;
    }
}
