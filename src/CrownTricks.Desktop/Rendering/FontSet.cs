using CrownTricks.Desktop.Art;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Rendering;

/// <summary>
/// One face of the text font, loaded from TrueType at twice a typical drawing size with every codepoint the game
/// shows (Latin with its accents, Greek, Cyrillic, the suits, currency and a few signs), filtered smoothly so it
/// stays crisp when scaled. A codepoint outside the set is drawn, and measured, as "?".
/// </summary>
internal sealed class FontFace : IGlyphMetrics, IDisposable
{
    private readonly Dictionary<int, float> _advance;
    private readonly float _fallbackAdvance;

    private FontFace(Font font, Dictionary<int, float> advance, float fallbackAdvance)
    {
        Font = font;
        _advance = advance;
        _fallbackAdvance = fallbackAdvance;
    }

    public Font Font { get; }

    public int BaseSize => Font.BaseSize;

    public int GlyphCount => Font.GlyphCount;

    public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out float a) ? a : _fallbackAdvance;

    public bool Has(int codepoint) => _advance.ContainsKey(codepoint);

    public static unsafe FontFace Load(string path, int baseSize, int[] codepoints)
    {
        Font font = LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Glyphs == null)
        {
            throw new InvalidOperationException($"The font {path} could not be loaded.");
        }

        // Mipmaps keep small text smooth; trilinear filtering blends between them.
        Texture2D texture = font.Texture;
        GenTextureMipmaps(ref texture);
        font.Texture = texture;
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);

        var advance = new Dictionary<int, float>(font.GlyphCount);
        float fallback = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            // As raylib measures: a glyph with no advance is as wide as its picture.
            float a = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            advance[g.Value] = a;
            if (g.Value == '?')
            {
                fallback = a;
            }
        }

        return new FontFace(font, advance, fallback);
    }

    public void Dispose() => UnloadFont(Font);
}

/// <summary>The regular and bold faces of DejaVu Sans.</summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Atlas size: about twice the size most text is drawn at on a 1280×720 window.</summary>
    public const int BaseSize = 96;

    private FontSet(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    public static FontSet Load()
    {
        int[] codepoints = Codepoints();
        return new FontSet(FontFace.Load(FontFiles.Regular, BaseSize, codepoints), FontFace.Load(FontFiles.Bold, BaseSize, codepoints));
    }

    /// <summary>Every codepoint the atlas holds.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(600);
        AddRange(list, 0x20, 0x7E);    // ASCII
        AddRange(list, 0xA1, 0xFF);    // Latin-1: accents, ×, ÷, £, ¥, © (the no-break space is drawn as a space)
        AddRange(list, 0x100, 0x17F);  // Latin Extended-A
        AddRange(list, 0x386, 0x386);
        AddRange(list, 0x388, 0x38A);
        AddRange(list, 0x38C, 0x38C);
        AddRange(list, 0x38E, 0x3A1);  // Greek
        AddRange(list, 0x3A3, 0x3CE);
        AddRange(list, 0x400, 0x45F);  // Cyrillic
        AddRange(list, 0x490, 0x491);
        AddRange(list, 0x2013, 0x2014); // dashes
        AddRange(list, 0x2018, 0x201E); // quotes
        list.AddRange([0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x20BD, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212]);
        list.AddRange([0x25B6, 0x25C0, 0x2605, 0x2606, 0x266A, 0x266B, 0x2713, 0x2714, 0x2715, 0x2716]);
        AddRange(list, 0x2660, 0x2667); // ♠♡♢♣♤♥♦♧
        return [.. list];
    }

    /// <summary>The codepoints a TrueType file has no glyph for (rasterised in memory; no window needed).</summary>
    public static unsafe IReadOnlyList<int> MissingCodepoints(string path, int[] codepoints)
    {
        byte[] file = File.ReadAllBytes(path);
        var missing = new List<int>();
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* glyphs = LoadFontData(data, file.Length, 16, cps, codepoints.Length, FontType.Default);
            for (int i = 0; i < codepoints.Length; i++)
            {
                // A glyph the font lacks comes back with no advance.
                if (glyphs[i].AdvanceX <= 0)
                {
                    missing.Add(codepoints[i]);
                }
            }

            UnloadFontData(glyphs, codepoints.Length);
        }

        return missing;
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
