using System.Numerics;

namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// Fits the 1920×1080 design canvas into a window of any size, keeping its aspect ratio: the canvas is scaled
/// uniformly and centred, with bars on the two sides that are left over. Design coordinates have their origin at
/// the canvas centre and y up; window coordinates have their origin at the top-left corner and y down.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const float CanvasWidth = 1920;
    public const float CanvasHeight = 1080;

    public static Letterbox For(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(1, 0, 0);
        }

        float scale = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        return new Letterbox(scale, (windowWidth - (CanvasWidth * scale)) / 2, (windowHeight - (CanvasHeight * scale)) / 2);
    }

    /// <summary>The canvas area inside the window, in window pixels.</summary>
    public (float X, float Y, float Width, float Height) CanvasRect => (OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    public Vector2 WindowToDesign(Vector2 window) => new(
        ((window.X - OffsetX) / Scale) - (CanvasWidth / 2),
        (CanvasHeight / 2) - ((window.Y - OffsetY) / Scale));

    public Vector2 DesignToWindow(Vector2 design) => new(
        OffsetX + ((design.X + (CanvasWidth / 2)) * Scale),
        OffsetY + (((CanvasHeight / 2) - design.Y) * Scale));

    /// <summary>Design coordinates to canvas pixels (origin top-left, y down, unscaled): what the renderer draws in.</summary>
    public static Vector2 DesignToCanvas(Vector2 design) => new(design.X + (CanvasWidth / 2), (CanvasHeight / 2) - design.Y);
}
