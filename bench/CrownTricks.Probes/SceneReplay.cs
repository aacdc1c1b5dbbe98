/*
 * Reads the draw-call list and PNG pictures left in the scene folder by an earlier game run, and
 * replays that one frame in a loop while a meter takes its figures. Run goes through strict
 * stages: window, textures, fonts, then a list of ops with their texture and font already looked
 * up, so that the loop only makes raylib calls. Replay makes the calls in recorded order, for the
 * window and once for the off-screen picture, and hands turned shapes to DrawLocalShape. The
 * result is one line of key=value figures on standard output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CrownTricks.Art;
using CrownTricks.Desktop;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Probes;

/// <summary>
/// The bare side of the scene probe, written as a plain Raylib-cs program would be: open the window, load the
/// pictures from PNG files and the two TrueType faces with raylib's own loaders (mipmaps and filtering as the game
/// sets them, so the GPU does the same work), then make the recorded draw calls every frame. None of the game's
/// engine, renderer or art code runs here; only the recording's file reader and the font's codepoint list are
/// shared.
/// </summary>
internal static class SceneReplay
{
    /// <summary>
    /// Must lie between frame 1 and WarmUpFrames: the loop tests the special frames in one else-if
    /// chain, and the cost of saving the picture has to fall before the meter starts.
    /// </summary>
    private const int ShotFrame = 30;
    /// <summary>
    /// With 600 frames asked for, the loop ends at frame 660: the meter starts at the end of frame
    /// 60, and frames 61 to 660 are the 600 measured.
    /// </summary>
    private const int WarmUpFrames = 60;

    /// <summary>One call ready to make: the recorded arguments with the texture or font it needs.</summary>
    private readonly record struct Op(DrawCall Call, Texture2D Texture, NPatchInfo Patch, int Font);

    /// <summary>
    /// Needs the recording and the pictures folder to exist already. The scene name printed and the
    /// window size come from the recording; of the settings only the folder and the frame count are
    /// used.
    /// </summary>
    public static int Run(SceneProbe.Settings s)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return DesktopHost.ExitNoDisplay;
        }

        // Read before the stopwatch starts, so the runtime step and the window step do not
        // overlap.
        double runtimeMs = StartupTimeline.SinceStart;
        var steps = Stopwatch.StartNew();
        SceneRecording recording = SceneRecording.Load(Path.Combine(s.Folder, SceneProbe.RecordingFile));
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(recording.WindowWidth, recording.WindowHeight, "Crown Tricks");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return DesktopHost.ExitNoDisplay;
        }

        double windowMs = steps.Elapsed.TotalMilliseconds;

        // The pictures.
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        // Textures live on the GPU, so this has to come after InitWindow.
        foreach ((string art, _, _, int mipmaps) in recording.Pictures())
        {
            Texture2D t = LoadTexture(Path.Combine(s.Folder, SceneProbe.PicturesFolder, SceneRecording.PictureFile(art)));
            if (mipmaps > 1)
            {
                // The call writes the new mipmap count into t. It therefore comes before the
                // trilinear filter, which needs mipmaps, and before t is copied into the
                // dictionary.
                GenTextureMipmaps(ref t);
                SetTextureFilter(t, TextureFilter.Trilinear);
            }
            else
            {
                SetTextureFilter(t, TextureFilter.Bilinear);
            }

            SetTextureWrap(t, TextureWrap.Clamp);
            textures[art] = t;
        }

        double picturesMs = steps.Elapsed.TotalMilliseconds - windowMs;

        // The two faces, at the game's size and with its codepoints.
        int[] codepoints = FontSet.Codepoints();
        // The order matters: an op's font number indexes this array, 0 for regular and 1 for bold.
        Font[] fonts =
        [
            LoadFontEx(FontFiles.Regular, FontSet.BaseSize, codepoints, codepoints.Length),
            LoadFontEx(FontFiles.Bold, FontSet.BaseSize, codepoints, codepoints.Length),
        ];
        // Indexed rather than foreach, because Font is a struct and the mipmap count must be
        // written into the array's own element.
        for (int i = 0; i < fonts.Length; i++)
        {
            GenTextureMipmaps(ref fonts[i].Texture);
            SetTextureFilter(fonts[i].Texture, TextureFilter.Trilinear);
        }

        double fontsMs = steps.Elapsed.TotalMilliseconds - windowMs - picturesMs;
        // A call naming a picture that was not loaded throws here, before the first frame. The
        // patch is filled for every call but read only for nine-patches.
        Op[] ops = recording.Calls.Select(c => new Op(
            c,
            c.Art != null ? textures[c.Art] : default,
            new NPatchInfo
            {
                Source = c.Source,
                Left = c.Patch.Left,
                Top = c.Patch.Top,
                Right = c.Patch.Right,
                Bottom = c.Patch.Bottom,
                Layout = NPatchLayout.NinePatch,
            },
            c.Bold ? 1 : 0)).ToArray();

        var meter = new ProbeMeter();
        double firstFrameMs = double.NaN;
        int last = WarmUpFrames + s.Frames;
        for (int frame = 1; frame <= last && !WindowShouldClose(); frame++)
        {
            BeginDrawing();
            Replay(ops, fonts);
            EndDrawing();
            if (frame == 1)
            {
                // Taken after EndDrawing, so start-up includes drawing and presenting the first
                // frame. It stays NaN if the window closes before that.
                firstFrameMs = StartupTimeline.SinceStart;
            }
            else if (frame == ShotFrame)
            {
                // Drawn off screen at the recorded window size, since the comparison with the
                // game's picture gives NaN when the sizes differ.
                RenderTexture2D target = LoadRenderTexture(recording.WindowWidth, recording.WindowHeight);
                BeginTextureMode(target);
                Replay(ops, fonts);
                EndTextureMode();
                SceneProbe.SaveTexture(target, Path.Combine(s.Folder, SceneProbe.BareShot));
                UnloadRenderTexture(target);
            }
            else if (frame == WarmUpFrames)
            {
                meter.Start();
            }
            else
            {
                meter.FrameDone(0);
            }

            // Kept apart from the chain above so that the last frame is counted before the meter
            // stops.
            if (frame == last)
            {
                meter.Stop();
            }
        }

        // The compare mode reads its ratios from this line by field name, so renaming a key here
        // means renaming it there and in the game's line.
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"probe={SceneProbe.BareMode} scene={recording.Scene} frames={meter.Frames} startup_ms={firstFrameMs:F0} {meter.Figures()} {SceneProbe.Counts(recording)} startup_steps=runtime:{runtimeMs:F0},window:{windowMs:F0},pictures:{picturesMs:F0},fonts:{fontsMs:F0}"));
        // Fonts and textures are released while the window's graphics context still exists;
        // CloseWindow destroys it.
        foreach (Font f in fonts)
        {
            UnloadFont(f);
        }

        foreach (Texture2D t in textures.Values)
        {
            UnloadTexture(t);
        }

        CloseWindow();
        return 0;
    }

    /// <summary>
    /// The order of the ops must be kept: camera and scissor calls change the state for those after
    /// them, and later shapes cover earlier ones. A kind without a case draws nothing.
    /// </summary>
    private static void Replay(Op[] ops, Font[] fonts)
    {
        for (int i = 0; i < ops.Length; i++)
        {
            ref readonly Op op = ref ops[i];
            DrawCall c = op.Call;
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    ClearBackground(c.Tint);
                    break;
                case DrawKind.BeginCamera:
                    // Target and rotation stay zero, so a point lands at point × zoom + offset:
                    // with offset (100, 50) and zoom 0.5, (200, 40) lands at (200, 70).
                    BeginMode2D(new Camera2D { Offset = c.Position, Zoom = c.Size });
                    break;
                case DrawKind.EndCamera:
                    EndMode2D();
                    break;
                case DrawKind.Texture:
                    DrawTexturePro(op.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Tint);
                    break;
                case DrawKind.NinePatch:
                    DrawTextureNPatch(op.Texture, op.Patch, c.Dest, c.Origin, c.Rotation, c.Tint);
                    break;
                case DrawKind.Plate:
                    DrawRectanglePro(c.Dest, c.Origin, c.Rotation, c.Tint);
                    break;
                case DrawKind.Text:
                    DrawTextPro(fonts[op.Font], c.Text!, c.Position, c.Origin, c.Rotation, c.Size, c.Spacing, c.Tint);
                    break;
                case DrawKind.LocalShape:
                    DrawLocalShape(c);
                    break;
                case DrawKind.Scissor:
                    BeginScissorMode(c.Clip.X, c.Clip.Y, c.Clip.Width, c.Clip.Height);
                    break;
                case DrawKind.EndScissor:
                    EndScissorMode();
                    break;
                case DrawKind.ScreenRectangle:
                    DrawRectangle(c.Clip.X, c.Clip.Y, c.Clip.Width, c.Clip.Height, c.Tint);
                    break;
            }
        }
    }

    /// <summary>A text field's box, outline or caret: drawn in the field's own frame, as raylib's examples turn shapes.</summary>
    private static void DrawLocalShape(in DrawCall c)
    {
        // The transforms reach a point in reverse order of the calls: scale, turn, then move. With
        // position (400, 300), rotation 90 and scale 2, the local point (10, 0) becomes (20, 0),
        // then (0, 20), then (400, 320). Push and pop keep this from affecting the calls that
        // follow.
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Position.X, c.Position.Y, 0);
        Rlgl.Rotatef(c.Rotation, 0, 0, 1);
        Rlgl.Scalef(c.Scale.X, c.Scale.Y, 1);
        switch (c.Shape)
        {
            case LocalShapeKind.RoundedBox:
                DrawRectangleRounded(c.Dest, c.Roundness, c.Segments, c.Tint);
                break;
            case LocalShapeKind.RoundedOutline:
                DrawRectangleRoundedLinesEx(c.Dest, c.Roundness, c.Segments, c.Thickness, c.Tint);
                break;
            // Every other shape kind is a plain filled rectangle; roundness, segments and
            // thickness are ignored.
            default:
                DrawRectangleRec(c.Dest, c.Tint);
                break;
        }

        Rlgl.PopMatrix();
    }
}
