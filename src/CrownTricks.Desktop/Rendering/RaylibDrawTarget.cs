/*
 * Hands the scene renderer's drawing calls to raylib and keeps no state of its own: the camera,
 * matrix and scissor in force live in raylib. The caller must therefore pair the begin and end
 * calls. Local shapes and text land in an object's frame only between BeginLocal and EndLocal,
 * which push and pop the matrix they are drawn under.
 */
using System.Numerics;
using CrownTricks.Desktop.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace CrownTricks.Desktop.Rendering;

/// <summary>Draws into the window with raylib.</summary>
internal sealed class RaylibDrawTarget : IDrawTarget
{
    public static readonly RaylibDrawTarget Instance = new();

    private RaylibDrawTarget()
    {
    }

    public void Clear(RColor colour) => ClearBackground(colour);

    public void BeginCamera(Camera2D camera) => BeginMode2D(camera);

    public void EndCamera() => EndMode2D();

    /// <summary>
    /// Raylib holds one scissor rectangle and does not nest them, so a call replaces the last one;
    /// nesting has to be worked out by the caller.
    /// </summary>
    public void Scissor(ClipRect? clip)
    {
        if (clip is ClipRect c)
        {
            BeginScissorMode(c.X, c.Y, c.Width, c.Height);
        }
        else
        {
            EndScissorMode();
        }
    }

    public void ScreenRectangle(int x, int y, int width, int height, RColor colour) => DrawRectangle(x, y, width, height, colour);

    public void Plate(Rectangle dest, Vector2 origin, float rotation, RColor tint) => DrawRectanglePro(dest, origin, rotation, tint);

    public void Texture(string art, Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint) =>
        DrawTexturePro(texture, source, dest, origin, rotation, tint);

    public void NinePatch(string art, Texture2D texture, NPatchInfo info, Rectangle dest, Vector2 origin, float rotation, RColor tint) =>
        DrawTextureNPatch(texture, info, dest, origin, rotation, tint);

    public void BeginLocal(in Matrix3x2 world)
    {
        SceneRenderer.Decompose(world, out Vector2 centre, out float rotation, out float sx, out float sy);
        Vector2 c = Letterbox.DesignToCanvas(centre);
        // Rlgl applies the latest transform to a point first: it is scaled, then turned, then
        // moved to the centre.
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.X, c.Y, 0);
        if (rotation != 0)
        {
            // The angle is counter-clockwise, but the canvas's y points down, hence the minus.
            Rlgl.Rotatef(-rotation, 0, 0, 1);
        }

        if (sx != 1 || sy != 1)
        {
            // The sign of the y scale is dropped, so a negative one does not turn text upside
            // down.
            Rlgl.Scalef(sx, MathF.Abs(sy), 1);
        }
    }

    public void EndLocal() => Rlgl.PopMatrix();

    public void LocalShape(LocalShapeKind shape, Rectangle rect, float roundness, int segments, float thickness, RColor tint)
    {
        switch (shape)
        {
            case LocalShapeKind.RoundedBox:
                DrawRectangleRounded(rect, roundness, segments, tint);
                break;
            case LocalShapeKind.RoundedOutline:
                DrawRectangleRoundedLinesEx(rect, roundness, segments, thickness, tint);
                break;
            default:
                DrawRectangleRec(rect, tint);
                break;
        }
    }

    public unsafe void Text(FontFace face, bool bold, ReadOnlySpan<int> codepoints, Vector2 at, float size, float spacing, RColor tint)
    {
        fixed (int* cps = codepoints)
        {
            DrawTextCodepoints(face.Font, cps, codepoints.Length, at, size, spacing, tint);
        }
    }
}
