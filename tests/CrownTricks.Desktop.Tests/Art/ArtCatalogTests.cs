/*
 * Draws the game's pictures and font atlas in memory and checks them by measuring pixels, without
 * comparing them to stored images. The catalogue tests go from a name through ArtCatalog.Describe
 * to a drawn Pixmap, and cover both valid names and near misses. Card faces are also drawn
 * directly through CardArt, and the font tests check the glyphs and the atlas layout. Ink,
 * Coverage and Fingerprint reduce a picture to a number or a hash that the tests can compare.
 */
using System.Security.Cryptography;
using CrownTricks.Art;
using CrownTricks.Core;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Rendering;

namespace CrownTricks.Desktop.Tests.Art;

public sealed class ArtCatalogTests
{
    [Fact]
    public void Every_name_of_the_scheme_has_a_picture_of_its_declared_size()
    {
        // The fixed groups add up to 96 names, so a change to one of them must be made here too.
        // The ui names are counted from their own array and can grow freely.
        Assert.Equal(52 + 12 + 12 + 4 + 12 + 4 + ArtCatalog.UiNames.Length, ArtCatalog.AllNames.Count);
        foreach (string name in ArtCatalog.AllNames)
        {
            ArtSpec spec = ArtCatalog.Describe(name);
            Pixmap pm = spec.Draw();

            Assert.True(spec.Known, name);
            // The size in the spec is stated apart from the drawing, so the two can drift; this
            // ties them together.
            Assert.Equal((spec.Width, spec.Height), (pm.Width, pm.Height));
            Assert.True(Coverage(pm) > 0.05, $"{name} is almost empty");
            if (spec.Slice is NinePatch s)
            {
                // Strictly less, so that at least one pixel remains between opposite borders for
                // the stretchable middle.
                Assert.True(s.Left + s.Right < spec.Width && s.Top + s.Bottom < spec.Height, $"{name}: borders overlap");
            }
        }
    }

    /// <summary>
    /// Near misses of valid names: ranks just outside 2 to 14, leading zeros, wrong case, a
    /// negative number, a missing prefix and an empty name. Names must match exactly, and a bad one
    /// yields a drawable panel instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("card/Hearts15")]
    [InlineData("card/Hearts1")]
    [InlineData("card/Heart2")]
    [InlineData("card/Hearts02")]
    [InlineData("card/hearts2")]
    [InlineData("back/12")]
    [InlineData("back/01")]
    [InlineData("table/-1")]
    [InlineData("avatar/m6")]
    [InlineData("avatar/x1")]
    [InlineData("suit/Heart")]
    [InlineData("ui/nothing")]
    [InlineData("Hearts2")]
    [InlineData("")]
    public void A_name_outside_the_scheme_gets_the_neutral_panel(string name)
    {
        ArtSpec spec = ArtCatalog.Describe(name);

        Assert.False(spec.Known);
        Assert.NotNull(spec.Slice);
        Assert.True(Coverage(spec.Draw()) > 0.5);
    }

    [Fact]
    public void All_faces_and_all_backs_are_different_pictures()
    {
        var faces = ArtCatalog.AllNames.Where(n => n.StartsWith("card/", StringComparison.Ordinal)).ToList();
        var backs = ArtCatalog.AllNames.Where(n => n.StartsWith("back/", StringComparison.Ordinal)).ToList();

        // Comparing hashes also catches names that fall back to one shared picture, since those
        // would collapse into a single entry.
        Assert.Equal(52, faces.Select(Fingerprint).Distinct().Count());
        Assert.Equal(12, backs.Select(Fingerprint).Distinct().Count());
    }

    [Theory]
    [InlineData(CardType.Hearts, true)]
    [InlineData(CardType.Diamonds, true)]
    [InlineData(CardType.Spades, false)]
    [InlineData(CardType.Clubs, false)]
    public void Faces_are_white_cards_with_rounded_corners_printed_red_or_black_by_suit(CardType suit, bool red)
    {
        for (int rank = 2; rank <= 14; rank++)
        {
            Pixmap pm = CardArt.Face(suit, rank);

            // Transparent outside the rounded corner, white paper inside the border.
            Assert.Equal(0, pm.Get(1, 1).A);
            Assert.Equal(0, pm.Get(pm.Width - 2, pm.Height - 2).A);
            // Sampled at the middle of the top edge, six pixels down: past the border and above
            // the printing.
            Rgba paper = pm.Get(pm.Width / 2, 6);
            Assert.True(paper.A > 0.99 && paper.R > 0.95 && paper.G > 0.95 && paper.B > 0.95, $"{suit}{rank}: paper {paper}");

            int redInk = 0;
            int darkInk = 0;
            for (int y = 0; y < pm.Height; y++)
            {
                for (int x = 0; x < pm.Width; x++)
                {
                    Rgba c = pm.Get(x, y);
                    // The two colour ranges cannot overlap, and blended edge pixels that fit
                    // neither are left uncounted. That is why the check below allows up to 49
                    // pixels of the wrong colour.
                    if (c.A > 0.9f && c.R > 0.6f && c.G < 0.3f && c.B < 0.3f)
                    {
                        redInk++;
                    }
                    else if (c.A > 0.9f && c.R < 0.2f && c.G < 0.2f && c.B < 0.2f)
                    {
                        darkInk++;
                    }
                }
            }

            // The index in the top-left corner: big enough to read in a fanned hand.
            int cornerInk = Ink(pm, 8, 8, 62, 120, red);
            Assert.True(cornerInk > 600, $"{suit}{rank}: only {cornerInk} pixels of ink in the index");
            Assert.True(red ? redInk > 1500 && darkInk < 50 : darkInk > 1500 && redInk < 50, $"{suit}{rank}: red {redInk}, dark {darkInk}");
        }
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(8, 8)]
    [InlineData(10, 10)]
    public void Number_cards_carry_one_pip_per_rank(int rank, int pips)
    {
        Assert.Equal(pips, CardArt.PipLayout(rank).Count);
        // The count alone would accept two pips printed on the same spot.
        Assert.Equal(pips, CardArt.PipLayout(rank).Distinct().Count());
    }

    [Fact]
    public void Every_codepoint_of_the_text_atlas_is_in_both_font_faces()
    {
        int[] wanted = FontSet.Codepoints();

        foreach (string font in new[] { FontFiles.Regular, FontFiles.Bold })
        {
            IReadOnlyList<int> missing = FontSet.MissingCodepoints(font, wanted);
            Assert.True(missing.Count == 0, $"{Path.GetFileName(font)} lacks {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}");
        }
    }

    [Fact]
    public unsafe void The_text_atlas_is_cut_to_its_glyphs_and_keeps_every_one_of_them()
    {
        int[] wanted = FontSet.Codepoints();
        // The result holds native memory that the garbage collector does not free, so all use of
        // it sits inside the try, and the finally releases it even when an assertion fails.
        FontFace.Rasterised r = FontFace.Rasterise(FontFiles.Bold, FontSet.BaseSize, wanted);
        try
        {
            Raylib_cs.Image atlas = r.Atlas;
            // Square and uncut, this atlas would be 2048×2048.
            Assert.Equal(2048, atlas.Width);
            Assert.InRange(atlas.Height, 512, 1280);
            Assert.Equal(0, atlas.Height % 16);
            Assert.True(atlas.Mipmaps > 1);
            float bottom = 0;
            for (int i = 0; i < r.Count; i++)
            {
                // Recs is a raw pointer without bounds checks, so the loop must stop at Count. The
                // failure message also relies on glyphs coming in the order of the wanted
                // codepoints.
                Raylib_cs.Rectangle g = r.Recs[i];
                bottom = Math.Max(bottom, g.Y + g.Height);
                Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.Width <= atlas.Width && g.Y + g.Height <= atlas.Height, $"glyph U+{wanted[i]:X4} lies outside the atlas");
            }

            // Nothing but the padding and the rounding is kept below the lowest glyph.
            Assert.True(atlas.Height - bottom < 16 + 4, $"{atlas.Height - bottom} empty rows were kept");
        }
        finally
        {
            // The pixels, the glyph data and the rectangles are separate native blocks, each with
            // its own release call.
            Raylib_cs.Raylib.UnloadImage(r.Atlas);
            Raylib_cs.Raylib.UnloadFontData(r.Glyphs, r.Count);
            Raylib_cs.Raylib.MemFree(r.Recs);
        }
    }

    /// <summary>
    /// Counts nearly opaque pixels of the asked colour; x1 and y1 are exclusive.
    /// </summary>
    private static int Ink(Pixmap pm, int x0, int y0, int x1, int y1, bool red)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Rgba c = pm.Get(x, y);
                bool ink = red ? c.R > 0.6f && c.G < 0.3f : c.R < 0.2f && c.G < 0.2f && c.B < 0.2f;
                if (c.A > 0.9f && ink)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Mean opacity from 0 to 1, read from every second pixel in both directions to save time. A
    /// 100 by 60 picture gives 50 × 30 = 1500 samples, which is also the divisor.
    /// </summary>
    private static double Coverage(Pixmap pm)
    {
        double a = 0;
        for (int y = 0; y < pm.Height; y += 2)
        {
            for (int x = 0; x < pm.Width; x += 2)
            {
                a += pm.Get(x, y).A;
            }
        }

        return a / ((pm.Width / 2.0) * (pm.Height / 2.0));
    }

    /// <summary>
    /// Hashes only the RGBA bytes, so Distinct compares short strings instead of whole pixel
    /// buffers.
    /// </summary>
    private static string Fingerprint(string name) => Convert.ToHexString(SHA256.HashData(ArtCatalog.Describe(name).Draw().ToRgba8()));
}
