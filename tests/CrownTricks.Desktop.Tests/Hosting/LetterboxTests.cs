/*
 * Pins how Letterbox fits the 1920×1080 design into a window: one scale for both axes, the spare
 * room split into equal bars, and points converted both ways. Window coordinates start at the top
 * left with y down; design coordinates start at the centre with y up.
 */
using System.Numerics;
using CrownTricks.Desktop.Hosting;

namespace CrownTricks.Desktop.Tests.Hosting;

public sealed class LetterboxTests
{
    [Theory]
    // window size, expected scale, bars
    [InlineData(1920, 1080, 1.0, 0, 0)]
    [InlineData(1280, 720, 2 / 3.0, 0, 0)]
    [InlineData(1000, 700, 1000 / 1920.0, 0, 68.75)]   // taller than 16:9: bars above and below
    [InlineData(2560, 1080, 1.0, 320, 0)]             // wider: bars left and right
    [InlineData(480, 270, 0.25, 0, 0)]
    public void The_canvas_keeps_its_shape_and_is_centred(float w, float h, double scale, double offX, double offY)
    {
        // For 1000×700 the width is the tighter side: 1000 / 1920 is about 0.521, the canvas
        // becomes 562.5 high, and (700 - 562.5) / 2 leaves bars of 68.75.
        Letterbox box = Letterbox.For(w, h);

        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(offX, box.OffsetX, 3);
        Assert.Equal(offY, box.OffsetY, 3);
        (float x, float y, float cw, float ch) = box.CanvasRect;
        // Two bars and the canvas together must fill the window exactly.
        Assert.Equal(w, (2 * x) + cw, 2);
        Assert.Equal(h, (2 * y) + ch, 2);
    }

    [Fact]
    public void Design_corners_land_on_the_canvas_corners_and_y_points_up()
    {
        Letterbox box = Letterbox.For(1000, 700);

        AssertNear(new Vector2(0, 68.75f), box.DesignToWindow(new Vector2(-960, 540)));
        AssertNear(new Vector2(1000, 631.25f), box.DesignToWindow(new Vector2(960, -540)));
        AssertNear(new Vector2(500, 350), box.DesignToWindow(Vector2.Zero));
        // Up in the design is up on the screen.
        Assert.True(box.DesignToWindow(new Vector2(0, 100)).Y < box.DesignToWindow(Vector2.Zero).Y);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-300f, 0f)]
    [InlineData(812.5f, -433.25f)]
    public void Window_and_design_coordinates_convert_back_and_forth(float x, float y)
    {
        // This size is slightly off 16:9, so the round trip goes through an uneven scale and a
        // small side bar.
        Letterbox box = Letterbox.For(1366, 768);
        Vector2 design = new(x, y);

        Vector2 back = box.WindowToDesign(box.DesignToWindow(design));

        Assert.Equal(design.X, back.X, 3);
        Assert.Equal(design.Y, back.Y, 3);
    }

    [Fact]
    public void A_zero_sized_window_does_not_divide_by_zero()
    {
        // A scale of 0 would make the way back to design coordinates 0 / 0, which is NaN for
        // floats, so an empty window gets scale 1.
        Letterbox box = Letterbox.For(0, 0);

        Assert.Equal(1, box.Scale);
        Assert.False(float.IsNaN(box.WindowToDesign(Vector2.Zero).X));
    }
}
