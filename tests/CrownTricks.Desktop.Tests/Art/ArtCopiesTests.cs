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

        byte[] half = ArtLibrary.Resample(src, 0, 4, 2, 2, 1);
        Assert.Equal([255, 0, 0, 255], half[..4]);
        // The transparent green adds no colour, only coverage: blue at half opacity.
        Assert.Equal([0, 0, 255, 128], half[4..]);

        // A third of the way: edge pixels count by how much of them a pixel covers.
        byte[] third = ArtLibrary.Resample(src, 0, 4, 2, 3, 2);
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
}
