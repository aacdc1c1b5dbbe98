namespace CrownTricks.Art;

/// <summary>One glyph's coverage mask and metrics, in pixels at the set's size.</summary>
internal sealed record Glyph(int Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Mask);

/// <summary>
/// Turns the game's font into glyph masks at a pixel size. The host installs the one it has (the fonts are files
/// next to the program); pictures stay the same on every machine because the font and the rasteriser are.
/// </summary>
internal interface IFontRasteriser
{
    /// <summary>The glyphs of <paramref name="codepoints"/> of the regular or bold face, by code point.</summary>
    Dictionary<int, Glyph> Rasterise(bool bold, int pixelSize, int[] codepoints);
}

/// <summary>
/// Printable ASCII glyphs of a font rasterised at one pixel size into memory (no GPU needed), for text painted
/// into generated pictures: card ranks, letters on court cards, the help mark.
/// </summary>
internal sealed class GlyphSet
{
    /// <summary>Where glyphs come from; set once by the host at start-up, before anything is painted.</summary>
    public static IFontRasteriser? Rasteriser { get; set; }

    private static readonly Dictionary<(bool Bold, int Size), GlyphSet> s_cache = new();
    private static readonly Lock s_gate = new();

    private readonly Dictionary<int, Glyph> _glyphs;

    private GlyphSet(int pixelSize, Dictionary<int, Glyph> glyphs)
    {
        PixelSize = pixelSize;
        _glyphs = glyphs;
    }

    public int PixelSize { get; }

    /// <summary>The glyphs of the regular or bold face at a pixel size (line height), loaded once.</summary>
    public static GlyphSet Get(bool bold, int pixelSize)
    {
        lock (s_gate)
        {
            if (!s_cache.TryGetValue((bold, pixelSize), out GlyphSet? set))
            {
                set = Load(bold, pixelSize);
                s_cache[(bold, pixelSize)] = set;
            }

            return set;
        }
    }

    private static GlyphSet Load(bool bold, int pixelSize)
    {
        IFontRasteriser rasteriser = Rasteriser ?? throw new InvalidOperationException(
            "No font rasteriser is installed: the host installs one before pictures with text are painted.");
        int[] codepoints = new int[95];
        for (int i = 0; i < codepoints.Length; i++)
        {
            codepoints[i] = 32 + i;
        }

        return new GlyphSet(pixelSize, rasteriser.Rasterise(bold, pixelSize, codepoints));
    }

    /// <summary>
    /// Renders a line of text into a tight coverage mask (the ink's bounding box), optionally squeezed
    /// horizontally (a condensed "10") and with extra spacing between letters.
    /// </summary>
    public TextMask Render(string text, float squeezeX = 1, int tracking = 0)
    {
        // Ink box at natural width first.
        int pen = 0;
        int minX = int.MaxValue;
        int minY = int.MaxValue;
        int maxX = int.MinValue;
        int maxY = int.MinValue;
        foreach (char ch in text)
        {
            if (!_glyphs.TryGetValue(ch, out Glyph? g))
            {
                g = _glyphs['?'];
            }

            if (g.Width > 0 && g.Height > 0 && ch != ' ')
            {
                minX = Math.Min(minX, pen + g.OffsetX);
                minY = Math.Min(minY, g.OffsetY);
                maxX = Math.Max(maxX, pen + g.OffsetX + g.Width);
                maxY = Math.Max(maxY, g.OffsetY + g.Height);
            }

            pen += g.Advance + tracking;
        }

        if (minX == int.MaxValue)
        {
            return new TextMask(1, 1, new byte[1]);
        }

        int natW = maxX - minX;
        int h = maxY - minY;
        int w = Math.Max(1, (int)MathF.Ceiling(natW * squeezeX));
        float[] acc = new float[w * h];
        pen = 0;
        foreach (char ch in text)
        {
            if (!_glyphs.TryGetValue(ch, out Glyph? g))
            {
                g = _glyphs['?'];
            }

            if (ch != ' ')
            {
                for (int gy = 0; gy < g.Height; gy++)
                {
                    int y = g.OffsetY + gy - minY;
                    for (int gx = 0; gx < g.Width; gx++)
                    {
                        byte m = g.Mask[(gy * g.Width) + gx];
                        if (m == 0)
                        {
                            continue;
                        }

                        // Spread each source column over the squeezed columns it lands on.
                        float x0 = (pen + g.OffsetX + gx - minX) * squeezeX;
                        float x1 = x0 + squeezeX;
                        for (int x = (int)x0; x < w && x < x1; x++)
                        {
                            float overlap = MathF.Min(x1, x + 1) - MathF.Max(x0, x);
                            if (overlap > 0)
                            {
                                acc[(y * w) + x] += m * overlap;
                            }
                        }
                    }
                }
            }

            pen += g.Advance + tracking;
        }

        byte[] mask = new byte[w * h];
        for (int i = 0; i < mask.Length; i++)
        {
            mask[i] = (byte)Math.Clamp((int)(acc[i] + 0.5f), 0, 255);
        }

        return new TextMask(w, h, mask);
    }

    /// <summary>The pixel size at which capital letters of the face are <paramref name="capHeight"/> pixels tall.</summary>
    public static int SizeForCapHeight(bool bold, float capHeight)
    {
        GlyphSet probe = Get(bold, 100);
        TextMask h = probe.Render("H");
        return Math.Max(6, (int)MathF.Round(capHeight * 100 / h.Height));
    }
}

/// <summary>A coverage mask of rendered text, tight around its ink.</summary>
internal sealed record TextMask(int Width, int Height, byte[] Mask)
{
    /// <summary>Paints the text centred on a point, optionally turned upside down (the card's lower corner).</summary>
    public void Draw(Pixmap target, float cx, float cy, Rgba colour, bool upsideDown = false)
    {
        byte[] mask = Mask;
        if (upsideDown)
        {
            mask = new byte[Mask.Length];
            for (int i = 0; i < mask.Length; i++)
            {
                mask[i] = Mask[Mask.Length - 1 - i];
            }
        }

        target.Stamp(mask, Width, Height, (int)MathF.Round(cx - (Width / 2f)), (int)MathF.Round(cy - (Height / 2f)), colour);
    }
}
