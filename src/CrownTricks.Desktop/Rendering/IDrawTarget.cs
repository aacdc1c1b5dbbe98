using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace CrownTricks.Desktop.Rendering;

/// <summary>How a shape in an object's own frame is drawn (text fields and their caret).</summary>
internal enum LocalShapeKind
{
    Box,
    RoundedBox,
    RoundedOutline,
}

/// <summary>
/// What the scene renderer draws through: pictures, nine-patches, plates, text runs, shapes, the camera and the
/// scissor. Positions are canvas pixels under the letterbox camera (window pixels for scissors and screen
/// rectangles). <see cref="RaylibDrawTarget"/> draws into the window; a measuring tool can wrap it to write the
/// calls down.
/// </summary>
internal interface IDrawTarget
{
    void Clear(RColor colour);

    void BeginCamera(Camera2D camera);

    void EndCamera();

    /// <summary>The clip now in force, or none.</summary>
    void Scissor(ClipRect? clip);

    /// <summary>A rectangle in window pixels, outside the camera (the letterbox bars).</summary>
    void ScreenRectangle(int x, int y, int width, int height, RColor colour);

    /// <summary>An image without a picture: a plain rotated rectangle.</summary>
    void Plate(Rectangle dest, Vector2 origin, float rotation, RColor tint);

    void Texture(string art, Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint);

    void NinePatch(string art, Texture2D texture, NPatchInfo info, Rectangle dest, Vector2 origin, float rotation, RColor tint);

    /// <summary>Moves drawing into an object's own frame (its world transform: centre, rotation, scale) until <see cref="EndLocal"/>.</summary>
    void BeginLocal(in Matrix3x2 world);

    void EndLocal();

    /// <summary>A shape in the frame of the last <see cref="BeginLocal"/>.</summary>
    void LocalShape(LocalShapeKind shape, Rectangle rect, float roundness, int segments, float thickness, RColor tint);

    /// <summary>A run of text at <paramref name="at"/> in the frame of the last <see cref="BeginLocal"/>.</summary>
    void Text(FontFace face, bool bold, ReadOnlySpan<int> codepoints, Vector2 at, float size, float spacing, RColor tint);
}
