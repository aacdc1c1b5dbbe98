using CrownTricks.Art;
using CrownTricks.Desktop.Art;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Rendering;

/// <summary>
/// One face of the text font, loaded from TrueType at twice a typical drawing size with the codepoints it was asked
/// for (at most every one the game shows: Latin with its accents, Greek, Cyrillic, the suits, currency and a few
/// signs), filtered smoothly so it stays crisp when scaled. A codepoint outside the atlas is drawn, and measured, as
/// "?"; one the game can show is noted in <see cref="Missing"/>, so that a larger atlas can be made.
/// </summary>
internal sealed class FontFace : IGlyphMetrics, IDisposable
{
    private readonly Dictionary<int, float> _advance;
    private readonly float _fallbackAdvance;
    private readonly HashSet<int> _missing = new();

    private FontFace(Font font, Dictionary<int, float> advance, float fallbackAdvance)
    {
        Font = font;
        _advance = advance;
        _fallbackAdvance = fallbackAdvance;
    }

    public Font Font { get; }

    public int BaseSize => Font.BaseSize;

    public int GlyphCount => Font.GlyphCount;

    public float Advance(int codepoint)
    {
        if (_advance.TryGetValue(codepoint, out float a))
        {
            return a;
        }

        if (FontSet.Supported.Contains(codepoint))
        {
            _missing.Add(codepoint);
        }

        return _fallbackAdvance;
    }

    /// <summary>Codepoints the game can show that text asked for since this atlas was made, and it lacks.</summary>
    public IReadOnlyCollection<int> Missing => _missing;

    /// <summary>The codepoints this atlas holds.</summary>
    public IEnumerable<int> Codepoints => _advance.Keys;

    public bool Has(int codepoint) => _advance.ContainsKey(codepoint);

    /// <summary>
    /// The CPU half of loading a face, safe on any thread: the glyphs rasterised, packed into an atlas, and the
    /// atlas's mipmaps made.
    /// </summary>
    public static unsafe Rasterised Rasterise(string path, int baseSize, int[] codepoints)
    {
        byte[] file = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = LoadFontData(data, file.Length, baseSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new InvalidOperationException($"The font {path} could not be read.");
        }

        Rectangle* recs = null;
        // Skyline packing fills the atlas about twice as densely as row packing; raylib still makes a square
        // image, so the unused rows at the bottom are cut off: half the texels to upload before the first frame.
        Image atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, Padding, 1);
        atlas.Height = UsedHeight(recs, codepoints.Length, atlas.Height);
        // Mipmaps keep small text smooth; trilinear filtering blends between them.
        atlas = WithMipmaps(atlas);
        var advance = new Dictionary<int, float>(codepoints.Length);
        float fallback = 0;
        for (int i = 0; i < codepoints.Length; i++)
        {
            GlyphInfo g = glyphs[i];
            // As raylib measures: a glyph with no advance is as wide as its picture.
            float a = g.AdvanceX != 0 ? g.AdvanceX : recs[i].Width;
            advance[g.Value] = a;
            if (g.Value == '?')
            {
                fallback = a;
            }
        }

        return new Rasterised(glyphs, recs, atlas, codepoints.Length, baseSize, advance, fallback);
    }

    /// <summary>
    /// The rows of the atlas that hold glyphs, with their padding, rounded up to a multiple of 16 so the first
    /// mipmap levels halve evenly. The image's rows are stored one after the other, so a shorter height is a crop.
    /// </summary>
    internal static unsafe int UsedHeight(Rectangle* recs, int count, int height)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++)
        {
            bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        }

        int used = ((int)MathF.Ceiling(bottom) + Padding + 15) / 16 * 16;
        return Math.Clamp(used, 16, height);
    }

    /// <summary>
    /// Adds the mipmap chain to a grey-alpha atlas: each level averages 2×2 texels of the one above. (The grey channel
    /// is white throughout, so a plain average is right; it is much quicker than raylib's general resize.)
    /// </summary>
    private static unsafe Image WithMipmaps(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps > 1)
        {
            return atlas;
        }

        int levels = MipChain.Levels(atlas.Width, atlas.Height);
        long total = MipChain.Pixels(atlas.Width, atlas.Height, levels);

        // Allocated by raylib, as UnloadImage frees it.
        byte* chain = (byte*)MemAlloc((uint)(total * 2));
        long first = (long)atlas.Width * atlas.Height * 2;
        Buffer.MemoryCopy(atlas.Data, chain, first, first);
        byte* src = chain;
        byte* dst = chain + first;
        int lw = atlas.Width;
        int lh = atlas.Height;
        for (int l = 1; l < levels; l++)
        {
            int nw = Math.Max(1, lw / 2);
            int nh = Math.Max(1, lh / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(lh - 1, y * 2);
                int y1 = Math.Min(lh - 1, y0 + 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(lw - 1, x * 2);
                    int x1 = Math.Min(lw - 1, x0 + 1);
                    for (int c = 0; c < 2; c++)
                    {
                        int sum = src[(((y0 * lw) + x0) * 2) + c] + src[(((y0 * lw) + x1) * 2) + c] +
                            src[(((y1 * lw) + x0) * 2) + c] + src[(((y1 * lw) + x1) * 2) + c];
                        dst[(((y * nw) + x) * 2) + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            src = dst;
            dst += nw * nh * 2;
            lw = nw;
            lh = nh;
        }

        UnloadImage(atlas);
        atlas.Data = chain;
        atlas.Mipmaps = levels;
        return atlas;
    }

    /// <summary>The GPU half: uploads the atlas (on the window's thread) and makes the face.</summary>
    public static unsafe FontFace Upload(Rasterised r)
    {
        Texture2D texture = LoadTextureFromImage(r.Atlas);
        UnloadImage(r.Atlas);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = r.BaseSize,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };

        return new FontFace(font, r.Advance, r.FallbackAdvance);
    }

    /// <summary>Space around each glyph in the atlas, in pixels (raylib's usual).</summary>
    private const int Padding = 4;

    /// <summary>A face rasterised in memory, waiting for its upload.</summary>
    internal sealed unsafe class Rasterised(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int baseSize, Dictionary<int, float> advance, float fallbackAdvance)
    {
        /// <summary>How far each codepoint moves the pen, at the base size.</summary>
        public Dictionary<int, float> Advance { get; } = advance;

        public float FallbackAdvance { get; } = fallbackAdvance;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Atlas { get; } = atlas;

        public int Count { get; } = count;

        public int BaseSize { get; } = baseSize;

        /// <summary>Frees what was rasterised, for a face that will not be uploaded (any thread).</summary>
        public void Free()
        {
            UnloadImage(Atlas);
            UnloadFontData(Glyphs, Count);
            MemFree(Recs);
        }
    }

    public void Dispose() => UnloadFont(Font);
}

/// <summary>
/// The regular and bold faces of DejaVu Sans. The first atlases hold only what the first frame shows (ASCII and the
/// first screen's texts), so they are quick to make and to upload; when text asks for a glyph they lack, both faces
/// are made again with it on a worker thread and swapped in a frame or two later (the new faces are new objects, so
/// every text laid out with the old ones is laid out again). An atlas holds only the glyphs the game has shown.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Atlas size: about twice the size most text is drawn at on a 1280×720 window.</summary>
    public const int BaseSize = 96;

    private Task<(FontFace.Rasterised Regular, FontFace.Rasterised Bold)>? _growing;

    private FontSet(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    /// <summary>Every codepoint the game can show (the others are drawn as "?").</summary>
    internal static HashSet<int> Supported { get; } = new(Codepoints());

    public FontFace Regular { get; private set; }

    public FontFace Bold { get; private set; }

    /// <summary>Goes up whenever the faces are replaced: a frame drawn before may differ from one drawn after.</summary>
    public int Version { get; private set; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Rasterises both faces with every codepoint the game can show, on worker threads, then uploads them here.</summary>
    public static FontSet Load()
    {
        int[] all = Codepoints();
        return new Pending(Start(all)).Finish();
    }

    /// <summary>
    /// Starts rasterising both faces with ASCII on worker threads (no window needed yet); <see cref="Pending.Include"/>
    /// adds the first screen's texts, and <see cref="Pending.Finish"/> uploads them on the window's thread.
    /// </summary>
    public static Pending BeginLoad() => new(Start(FirstCodepoints([])));

    private static Task<(FontFace.Rasterised, FontFace.Rasterised)> Start(int[] codepoints)
    {
        Task<FontFace.Rasterised> regular = Task.Run(() => FontFace.Rasterise(FontFiles.Regular, BaseSize, codepoints));
        Task<FontFace.Rasterised> bold = Task.Run(() => FontFace.Rasterise(FontFiles.Bold, BaseSize, codepoints));
        return Task.WhenAll(regular, bold).ContinueWith(_ => (regular.Result, bold.Result), TaskScheduler.Default);
    }

    /// <summary>ASCII and the codepoints of <paramref name="texts"/> the game can show, in order.</summary>
    internal static int[] FirstCodepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }

        foreach (string text in texts)
        {
            foreach (System.Text.Rune r in text.EnumerateRunes())
            {
                if (Supported.Contains(r.Value))
                {
                    set.Add(r.Value);
                }
            }
        }

        return [.. set];
    }

    /// <summary>
    /// Once a frame: swaps in the larger faces when they are ready, or starts making them when text asked for glyphs
    /// the atlases lack. True when the faces were replaced.
    /// </summary>
    public bool Update()
    {
        if (_growing != null)
        {
            if (!_growing.IsCompleted)
            {
                return false;
            }

            (FontFace.Rasterised r, FontFace.Rasterised b) = _growing.Result;
            _growing = null;
            FontFace oldRegular = Regular;
            FontFace oldBold = Bold;
            Regular = FontFace.Upload(r);
            Bold = FontFace.Upload(b);
            oldRegular.Dispose();
            oldBold.Dispose();
            Version++;
            return true;
        }

        if (Regular.Missing.Count == 0 && Bold.Missing.Count == 0)
        {
            return false;
        }

        var wanted = new SortedSet<int>(Regular.Codepoints);
        wanted.UnionWith(Regular.Missing);
        wanted.UnionWith(Bold.Missing);
        _growing = Start([.. wanted]);
        return false;
    }

    /// <summary>Fonts being rasterised.</summary>
    internal sealed class Pending(Task<(FontFace.Rasterised Regular, FontFace.Rasterised Bold)> ascii)
    {
        private Task<(FontFace.Rasterised Regular, FontFace.Rasterised Bold)> _faces = ascii;

        /// <summary>Makes the first atlases hold these texts too (the first screen's), when they need more than ASCII.</summary>
        public void Include(IEnumerable<string> texts)
        {
            int[] first = FirstCodepoints(texts);
            if (first.Length > 0x7F - 0x20)
            {
                Task<(FontFace.Rasterised Regular, FontFace.Rasterised Bold)> replaced = _faces;
                _faces = Start(first);
                // The ASCII atlases were made for nothing: their memory goes back.
                _ = replaced.ContinueWith(t => { t.Result.Regular.Free(); t.Result.Bold.Free(); }, TaskScheduler.Default);
            }
        }

        public FontSet Finish()
        {
            (FontFace.Rasterised r, FontFace.Rasterised b) = _faces.GetAwaiter().GetResult();
            return new(FontFace.Upload(r), FontFace.Upload(b));
        }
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
        _growing?.ContinueWith(t => { t.Result.Regular.Free(); t.Result.Bold.Free(); }, TaskScheduler.Default);
        Regular.Dispose();
        Bold.Dispose();
    }
}
