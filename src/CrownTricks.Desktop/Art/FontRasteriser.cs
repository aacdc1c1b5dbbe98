using System.Runtime.CompilerServices;
using CrownTricks.Art;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Art;

/// <summary>The committed TrueType fonts, next to the program.</summary>
internal static class FontFiles
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static string Regular => Path.Combine(Folder, "DejaVuSans.ttf");

    public static string Bold => Path.Combine(Folder, "DejaVuSans-Bold.ttf");
}

/// <summary>
/// The painters' glyphs, rasterised from the committed fonts by the window library's TrueType code into memory
/// (no window or GPU needed).
/// </summary>
internal sealed class FontRasteriser : IFontRasteriser
{
    /// <summary>Installs the rasteriser for the painters; every program and test that paints with text comes here first.</summary>
    public static void Install() => GlyphSet.Rasteriser ??= new FontRasteriser();

    [ModuleInitializer]
    internal static void InstallOnLoad() => Install();

    public unsafe Dictionary<int, Glyph> Rasterise(bool bold, int pixelSize, int[] codepoints)
    {
        string path = bold ? FontFiles.Bold : FontFiles.Regular;
        byte[] file = File.ReadAllBytes(path);
        var glyphs = new Dictionary<int, Glyph>(codepoints.Length);
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* info = LoadFontData(data, file.Length, pixelSize, cps, codepoints.Length, FontType.Default);
            if (info == null)
            {
                throw new InvalidOperationException($"The font {path} could not be read.");
            }

            try
            {
                for (int i = 0; i < codepoints.Length; i++)
                {
                    GlyphInfo g = info[i];
                    Image img = g.Image;
                    byte[] mask = new byte[Math.Max(0, img.Width * img.Height)];
                    byte* src = (byte*)img.Data;
                    if (src != null)
                    {
                        int bpp = img.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
                        for (int p = 0; p < mask.Length; p++)
                        {
                            // Grey-alpha glyphs (the blank space) carry their coverage in the second byte.
                            mask[p] = src[(p * bpp) + (bpp - 1)];
                        }
                    }

                    glyphs[g.Value] = new Glyph(g.AdvanceX, g.OffsetX, g.OffsetY, img.Width, img.Height, mask);
                }
            }
            finally
            {
                UnloadFontData(info, codepoints.Length);
            }
        }

        return glyphs;
    }
}
