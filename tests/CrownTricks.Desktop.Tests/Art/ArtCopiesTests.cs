using CrownTricks.Art;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Rendering;

namespace CrownTricks.Desktop.Tests.Art;

public class ArtCopiesTests
{
    [Fact]
    public void A_picture_resampled_smaller_averages_the_area_each_pixel_covers_weighting_colour_by_alpha()
    {
        // 4×2, RGBA: left half opaque red, right half a transparent green and an opaque blue column.
        byte[] src =
        [
            255, 0, 0, 255,  255, 0, 0, 255,  0, 255, 0, 0,  0, 0, 255, 255,
            255, 0, 0, 255,  255, 0, 0, 255,  0, 255, 0, 0,  0, 0, 255, 255,
        ];

        byte[] half = PictureCopies.Resample(src, 0, 4, 2, 2, 1);
        Assert.Equal([255, 0, 0, 255], half[..4]);
        // The transparent green adds no colour, only coverage: blue at half opacity.
        Assert.Equal([0, 0, 255, 128], half[4..]);

        // A third of the way: edge pixels count by how much of them a pixel covers.
        byte[] third = PictureCopies.Resample(src, 0, 4, 2, 3, 2);
        Assert.Equal(3 * 2 * 4, third.Length);
        Assert.Equal([255, 0, 0, 255], third[..4]);
        Assert.Equal(0, third[8]);
        Assert.Equal(255, third[10]);
    }

    [Theory]
    [InlineData("Play", 95)]
    [InlineData("Zoë — ♠ €", 95 + 4)]   // ë, the dash, the spade and the euro sign join ASCII
    [InlineData("漢字", 95)]             // not among the game's glyphs: drawn as "?", not added
    public void The_first_text_atlas_holds_ascii_and_the_glyphs_the_first_screen_shows(string text, int count)
    {
        int[] first = FontSet.FirstCodepoints([text]);

        Assert.Equal(count, first.Length);
        Assert.All(text.EnumerateRunes().Where(r => FontSet.Supported.Contains(r.Value)), r => Assert.Contains(r.Value, first));
        Assert.Contains('?', first);
    }

    public static TheoryData<string> FullScreenPictures() =>
        [.. ArtCatalog.AllNames.Where(n => ArtCatalog.Describe(n) is { Slice: null } spec && (long)spec.Width * spec.Height >= 1024 * 1024)];

    [Theory]
    [MemberData(nameof(FullScreenPictures))]
    public void A_full_screen_picture_painted_band_by_band_has_the_very_pixels_of_a_whole_painting(string name)
    {
        ArtSpec spec = ArtCatalog.Describe(name);
        byte[] whole = spec.Draw().ToRgba8();

        // Four bands as the library paints them, and uneven ones (1080 rows in 7) with a row left over at the end.
        Assert.Equal(whole, PictureCopies.PaintInBands(spec, PictureCopies.BandsOfLargePictures));
        Assert.Equal(whole, PictureCopies.PaintInBands(spec, 7));
    }

    [Theory]
    [InlineData("table/0", 1216, 684)]   // the table at a 1280×720 window
    [InlineData("table/8", 640, 360)]
    [InlineData("bg/2", 1280, 720)]      // a room at a 1280×720 window
    [InlineData("bg/3", 1001, 563)]      // an uneven scale: copy rows straddle source rows
    public void A_copy_painted_band_by_band_is_the_very_copy_of_the_whole_painting_shrunk(string name, int width, int height)
    {
        ArtSpec spec = ArtCatalog.Describe(name);
        byte[] whole = spec.Draw().ToRgba8();
        byte[] shrunk = PictureCopies.Resample(whole, 0, spec.Width, spec.Height, width, height);

        Assert.Equal(shrunk, PictureCopies.PaintFitted(spec, width, height, PictureCopies.BandsOfLargePictures));
        Assert.Equal(shrunk, PictureCopies.PaintFitted(spec, width, height, 9));
    }

    [Theory]
    [InlineData("table/4")]
    [InlineData("table/11")]
    public void A_quarter_copy_painted_band_by_band_is_the_very_quarter_of_the_whole_painting(string name)
    {
        ArtSpec spec = ArtCatalog.Describe(name);
        var whole = new PictureCopies.Painted(spec.Draw().ToRgba8(), 0, spec.Width, spec.Height, 1);
        PictureCopies.Painted quarter = PictureCopies.Quarter(whole);

        foreach (int bands in new[] { PictureCopies.BandsOfLargePictures, 7 })
        {
            PictureCopies.Painted banded = PictureCopies.PaintQuarter(spec, bands);
            Assert.Equal((quarter.Width, quarter.Height, quarter.Mipmaps), (banded.Width, banded.Height, banded.Mipmaps));
            Assert.Equal(quarter.Data, banded.Data);
        }
    }

    [Fact]
    public void A_band_holds_only_its_rows_and_refuses_what_needs_the_others()
    {
        Pixmap band;
        float[] buffer = new float[64 * 10 * 4];
        buffer[0] = 1;
        using (Pixmap.PaintRows(64, 48, 16, 8, buffer))
        {
            band = new Pixmap(64, 48);
            var other = new Pixmap(32, 32);
            Assert.True(other.IsWhole);
        }

        // The painter's buffer is used, and cleared first.
        Assert.Equal(0, buffer[0]);

        Assert.Equal((16, 8, false), (band.Top, band.Rows, band.IsWhole));
        Assert.True(new Pixmap(64, 48).IsWhole);

        band.FillArea(band.Area, (_, _) => Rgba.White);
        Assert.Equal(Rgba.White, band.Get(10, 20));
        Assert.Equal(1, buffer[(((20 - 16) * 64) + 10) * 4]);
        Assert.Throws<ArgumentOutOfRangeException>(() => band.Get(10, 2));
        Assert.Throws<InvalidOperationException>(() => band.ToMipChain(out _));
        Assert.Throws<ArgumentException>(() => new Pixmap(64, 48).Draw(band, 0, 0, 64, 48));

        // Written into a whole picture's bytes, the band fills its own rows and leaves the rest alone.
        byte[] bytes = new byte[64 * 48 * 4];
        band.WriteRgba8(bytes);
        Assert.Equal(255, bytes[(((20 * 64) + 10) * 4) + 3]);
        Assert.Equal(0, bytes[(((2 * 64) + 10) * 4) + 3]);
        Assert.Equal(0, bytes[(((30 * 64) + 10) * 4) + 3]);
    }

    [Theory]
    [InlineData("fit/1280x720/bg/1", "bg/1", 1280, 720)]
    [InlineData("fit/1216x684/table/0", "table/0", 1216, 684)]
    [InlineData("bg/1", null, 0, 0)]
    [InlineData("small/bg/1", null, 0, 0)]
    [InlineData("fit/1280x720/", null, 0, 0)]
    [InlineData("fit/1280x/bg/1", null, 0, 0)]
    [InlineData("fit/x720/bg/1", null, 0, 0)]
    [InlineData("fit/0x720/bg/1", null, 0, 0)]
    [InlineData("fit/-5x720/bg/1", null, 0, 0)]
    [InlineData("fit/1280x720bg/1", null, 0, 0)]
    [InlineData("fit/99999999999x720/bg/1", null, 0, 0)]
    public void A_fitted_copys_name_gives_back_its_picture_and_size_and_nothing_else_parses(string key, string? name, int width, int height)
    {
        // The names come back from a list in the cache folder, so anything may be there.
        bool parsed = ArtLibrary.FitKey.TryParse(key, out string? picture, out int w, out int h);

        Assert.Equal((name != null, name, width, height), (parsed, picture, w, h));
        if (parsed)
        {
            Assert.Equal(key, ArtLibrary.FitKey.Of(picture!, w, h));
        }
    }
}
