/*
 * Captures the draw calls of a rendered frame as plain data and carries them through a
 * tab-separated text file. RecordingDrawTarget stands in front of a real draw target: it forwards
 * each drawing call, then hands the arguments to a SceneRecording, which keeps them as DrawCall
 * values in call order. It remembers the latest matrix from BeginLocal, because text and local
 * shapes arrive in object coordinates and are stored with that frame taken apart. Save and Load
 * mirror each other field by field, so a change to the layout of one has to be made in the other.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CrownTricks.Desktop;
using CrownTricks.Desktop.Hosting;
using CrownTricks.Desktop.Rendering;
using Raylib_cs;

namespace CrownTricks.Probes;

/// <summary>What one recorded draw call was.</summary>
internal enum DrawKind
{
    /// <summary><c>ClearBackground(Tint)</c>.</summary>
    Clear,

    /// <summary><c>BeginMode2D</c> with the letterbox camera (<see cref="DrawCall.Position"/> = offset, <see cref="DrawCall.Size"/> = zoom).</summary>
    BeginCamera,

    EndCamera,

    /// <summary><c>DrawTexturePro</c> of the picture <see cref="DrawCall.Art"/>.</summary>
    Texture,

    /// <summary><c>DrawTextureNPatch</c> of the picture <see cref="DrawCall.Art"/> with the borders <see cref="DrawCall.Patch"/>.</summary>
    NinePatch,

    /// <summary><c>DrawRectanglePro</c>: an image without a picture.</summary>
    Plate,

    /// <summary>A run of text, as <c>DrawTextPro</c> takes it.</summary>
    Text,

    /// <summary>A rounded box, its outline or a plain box in an object's own frame (text fields and their caret).</summary>
    LocalShape,

    /// <summary><c>BeginScissorMode</c> with <see cref="DrawCall.Clip"/> in window pixels.</summary>
    Scissor,

    /// <summary>
    /// Recorded when the renderer passes a null clip, so lifting the clip is a call of its own and
    /// not a Scissor with an empty rectangle.
    /// </summary>
    EndScissor,

    /// <summary><c>DrawRectangle</c> in window pixels, outside the camera (the letterbox bars).</summary>
    ScreenRectangle,
}

/// <summary>
/// One draw call with the arguments it was made with. Positions are canvas pixels under the letterbox camera
/// (window pixels for scissors and screen rectangles). A text run is kept in the form <c>DrawTextPro</c> takes:
/// the object's centre as the position, the run's place in the object's frame (scaled) as a negative origin, the
/// object's rotation, and the font size times the object's scale.
/// </summary>
internal readonly record struct DrawCall
{
    /// <summary>
    /// Decides which of the other properties carry meaning; those a kind does not use keep their
    /// defaults and are not written to the file.
    /// </summary>
    public DrawKind Kind { get; init; }

    /// <summary>
    /// Set for Texture and NinePatch calls and null otherwise; the replay takes null to mean that
    /// no texture has to be looked up.
    /// </summary>
    public string? Art { get; init; }

    /// <summary>The picture's texture size and mipmap levels (its filtering follows: trilinear with mipmaps, else bilinear).</summary>
    public int TextureWidth { get; init; }

    public int TextureHeight { get; init; }

    public int Mipmaps { get; init; }

    public Rectangle Source { get; init; }

    /// <summary>
    /// On the canvas for pictures and plates, but in the object's own unscaled frame for local
    /// shapes, where Position, Rotation and Scale still have to be applied.
    /// </summary>
    public Rectangle Dest { get; init; }

    public Vector2 Origin { get; init; }

    /// <summary>
    /// Text and local shapes store the negated angle of the object's matrix, ready for raylib;
    /// pictures and plates store the angle they were given.
    /// </summary>
    public float Rotation { get; init; }

    public Color Tint { get; init; }

    /// <summary>Nine-patch borders: left, top, right, bottom (texels).</summary>
    public (int Left, int Top, int Right, int Bottom) Patch { get; init; }

    public bool Bold { get; init; }

    public string? Text { get; init; }

    /// <summary>
    /// The camera's offset for BeginCamera, the object's centre for text and local shapes; pictures
    /// and plates are placed by Dest instead.
    /// </summary>
    public Vector2 Position { get; init; }

    public float Size { get; init; }

    public float Spacing { get; init; }

    /// <summary>For text and local shapes: the object's scale (x and y; text is drawn at their mean when they differ).</summary>
    public Vector2 Scale { get; init; }

    public LocalShapeKind Shape { get; init; }

    public float Roundness { get; init; }

    public int Segments { get; init; }

    public float Thickness { get; init; }

    /// <summary>
    /// Also holds the x, y, width and height of a ScreenRectangle, since both are whole window
    /// pixels.
    /// </summary>
    public ClipRect Clip { get; init; }
}

/// <summary>
/// The draw calls of one frame of the scene renderer, in order, as the renderer made them; written to and read
/// from a plain text file (one call a line, fields separated by tabs, the text of a run last), so that a bare
/// raylib program can make the same calls.
/// </summary>
internal sealed class SceneRecording
{
    /// <summary>
    /// Load compares the first line with this exactly, so a change to the file's layout should come
    /// with a new text here; files in the former layout are then refused and not misread.
    /// </summary>
    private const string Header = "crowntricks-draw-calls 1";

    /// <summary>
    /// The inverse of Name, built from it so the two cannot drift apart. Each kind needs its own
    /// word there: a new kind without an arm falls to "screen-rect", and the duplicate key makes
    /// ToDictionary throw while the class is being initialised.
    /// </summary>
    private static readonly Dictionary<string, DrawKind> s_kinds = Enum.GetValues<DrawKind>().ToDictionary(Name, StringComparer.Ordinal);

    /// <summary>
    /// Call order is drawing order: later calls paint over earlier ones, and camera and scissor
    /// calls act on what follows them.
    /// </summary>
    private readonly List<DrawCall> _calls = new(1024);

    public IReadOnlyList<DrawCall> Calls => _calls;

    /// <summary>The window's size when the frame was drawn.</summary>
    public int WindowWidth { get; set; }

    public int WindowHeight { get; set; }

    /// <summary>The scene it shows ("menu", "match"), and where the game was (free text, for the reader).</summary>
    public string Scene { get; set; } = "";

    public string Note { get; set; } = "";

    /// <summary>How many calls of each kind.</summary>
    public int Count(DrawKind kind) => _calls.Count(c => c.Kind == kind);

    /// <summary>The distinct pictures the frame drew, with their texture size and mipmap levels.</summary>
    public IReadOnlyList<(string Art, int Width, int Height, int Mipmaps)> Pictures() =>
        _calls.Where(c => c.Kind is DrawKind.Texture or DrawKind.NinePatch)
            .Select(c => (c.Art!, c.TextureWidth, c.TextureHeight, c.Mipmaps))
            .Distinct()
            .ToList();

    // ------------------------------------------------------------------ what the renderer calls

    public void Clear(Color colour) => _calls.Add(new DrawCall { Kind = DrawKind.Clear, Tint = colour });

    /// <summary>
    /// Keeps just the offset and the zoom. The replay builds its camera from these two with target
    /// and rotation at zero, so a camera that used either would not be reproduced.
    /// </summary>
    public void BeginCamera(Camera2D camera) =>
        _calls.Add(new DrawCall { Kind = DrawKind.BeginCamera, Position = camera.Offset, Size = camera.Zoom });

    public void EndCamera() => _calls.Add(new DrawCall { Kind = DrawKind.EndCamera });

    public void Texture(string art, Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) =>
        _calls.Add(Picture(DrawKind.Texture, art, texture, source, dest, origin, rotation, tint));

    public void NinePatch(string art, Texture2D texture, NPatchInfo info, Rectangle dest, Vector2 origin, float rotation, Color tint) =>
        _calls.Add(Picture(DrawKind.NinePatch, art, texture, info.Source, dest, origin, rotation, tint) with
        {
            Patch = (info.Left, info.Top, info.Right, info.Bottom),
        });

    /// <summary>A call that draws a picture: which one, its texture, and where.</summary>
    private static DrawCall Picture(DrawKind kind, string art, Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) => new()
    {
        Kind = kind,
        Art = art,
        TextureWidth = texture.Width,
        TextureHeight = texture.Height,
        Mipmaps = texture.Mipmaps,
        Source = source,
        Dest = dest,
        Origin = origin,
        Rotation = rotation,
        Tint = tint,
    };

    public void Plate(Rectangle dest, Vector2 origin, float rotation, Color tint) =>
        _calls.Add(new DrawCall { Kind = DrawKind.Plate, Dest = dest, Origin = origin, Rotation = rotation, Tint = tint });

    /// <summary>A run drawn at <paramref name="at"/> in the frame of <paramref name="local"/> (an object's world transform).</summary>
    public void Text(bool bold, ReadOnlySpan<int> codepoints, in Matrix3x2 local, Vector2 at, float size, float spacing, Color tint)
    {
        // DrawTextPro takes no matrix, so the world transform is split into the centre, rotation
        // and scale from which its arguments are made.
        SceneRenderer.Decompose(local, out Vector2 centre, out float rotation, out float sx, out float sy);
        // The sign of the y scale is dropped, so it reaches neither the origin nor the font size:
        // an sy of -2 is recorded as 2.
        var scale = new Vector2(sx, MathF.Abs(sy));
        var sb = new StringBuilder(codepoints.Length);
        foreach (int cp in codepoints)
        {
            // Surrogates (0xD800 to 0xDFFF) and values beyond 0x10FFFF are not valid runes, and
            // the Rune constructor would throw on them. Each becomes one question mark, so the
            // rest of the run is kept.
            sb.Append(Rune.IsValid(cp) ? new Rune(cp).ToString() : "?");
        }

        // DrawTextPro has one font size for both directions, so unequal scales are averaged: with
        // 2 across and 1 down, s is 1.5 and a size of 20 becomes 30.
        float s = (scale.X + scale.Y) / 2;
        // DrawTextPro subtracts the origin inside the rotated frame, so the run's offset goes in
        // negated. With at = (10, -4) and a scale of (2, 2) the origin is (-20, 8), and before
        // rotation the text starts 20 pixels right of the centre and 8 above it.
        _calls.Add(new DrawCall
        {
            Kind = DrawKind.Text,
            Bold = bold,
            Text = sb.ToString(),
            Position = Letterbox.DesignToCanvas(centre),
            Origin = -at * scale,
            Rotation = -rotation,
            Size = size * s,
            Spacing = spacing * s,
            Scale = scale,
            Tint = tint,
        });
    }

    /// <summary>
    /// Splits the matrix as Text does but leaves the rectangle, roundness and thickness unscaled,
    /// because the replay applies Scale through raylib's matrix stack. Multiplying it in here as
    /// well would scale the shape twice.
    /// </summary>
    public void LocalShape(LocalShapeKind shape, in Matrix3x2 local, Rectangle rect, float roundness, int segments, float thickness, Color tint)
    {
        SceneRenderer.Decompose(local, out Vector2 centre, out float rotation, out float sx, out float sy);
        _calls.Add(new DrawCall
        {
            Kind = DrawKind.LocalShape,
            Shape = shape,
            Position = Letterbox.DesignToCanvas(centre),
            Rotation = -rotation,
            Scale = new Vector2(sx, MathF.Abs(sy)),
            Dest = rect,
            Roundness = roundness,
            Segments = segments,
            Thickness = thickness,
            Tint = tint,
        });
    }

    /// <summary>The clip now in force, or none.</summary>
    public void Scissor(ClipRect? clip) =>
        _calls.Add(clip is ClipRect c ? new DrawCall { Kind = DrawKind.Scissor, Clip = c } : new DrawCall { Kind = DrawKind.EndScissor });

    public void ScreenRectangle(int x, int y, int width, int height, Color colour) =>
        _calls.Add(new DrawCall { Kind = DrawKind.ScreenRectangle, Clip = new ClipRect(x, y, width, height), Tint = colour });

    // ------------------------------------------------------------------ the file

    public void Save(string path)
    {
        // Three fixed lines (header, window, scene) come first, then one line a call. Lines end in
        // '\n' on every platform, and the whole text is built in memory before the file is
        // touched.
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("window\t").Append(I(WindowWidth)).Append('\t').Append(I(WindowHeight)).Append('\n');
        sb.Append("scene\t").Append(Clean(Scene)).Append('\t').Append(Clean(Note)).Append('\n');
        foreach (DrawCall c in _calls)
        {
            var f = new List<string> { Name(c.Kind) };
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    f.Add(Rgba(c.Tint));
                    break;
                case DrawKind.BeginCamera:
                    f.AddRange([F(c.Position.X), F(c.Position.Y), F(c.Size)]);
                    break;
                case DrawKind.Texture:
                case DrawKind.NinePatch:
                    // Rectangles and colours are packed with commas into one tab field each, so a
                    // picture fills f[0] to f[10], and the borders of a nine-patch follow as
                    // f[11].
                    f.AddRange([c.Art!, I(c.TextureWidth), I(c.TextureHeight), I(c.Mipmaps), Rect(c.Source), Rect(c.Dest), F(c.Origin.X), F(c.Origin.Y), F(c.Rotation), Rgba(c.Tint)]);
                    if (c.Kind == DrawKind.NinePatch)
                    {
                        f.Add($"{I(c.Patch.Left)},{I(c.Patch.Top)},{I(c.Patch.Right)},{I(c.Patch.Bottom)}");
                    }

                    break;
                case DrawKind.Plate:
                    f.AddRange([Rect(c.Dest), F(c.Origin.X), F(c.Origin.Y), F(c.Rotation), Rgba(c.Tint)]);
                    break;
                case DrawKind.Text:
                    // The text lands at f[12], after Clean has taken out tabs and line breaks. An
                    // empty run still leaves a final tab, so splitting the line gives an empty
                    // string there and not a missing field.
                    f.AddRange([c.Bold ? "bold" : "regular", F(c.Position.X), F(c.Position.Y), F(c.Origin.X), F(c.Origin.Y), F(c.Rotation), F(c.Size), F(c.Spacing), F(c.Scale.X), F(c.Scale.Y), Rgba(c.Tint), Clean(c.Text!)]);
                    break;
                case DrawKind.LocalShape:
                    f.AddRange([c.Shape.ToString(), F(c.Position.X), F(c.Position.Y), F(c.Rotation), F(c.Scale.X), F(c.Scale.Y), Rect(c.Dest), F(c.Roundness), I(c.Segments), F(c.Thickness), Rgba(c.Tint)]);
                    break;
                case DrawKind.Scissor:
                case DrawKind.ScreenRectangle:
                    f.Add($"{I(c.Clip.X)},{I(c.Clip.Y)},{I(c.Clip.Width)},{I(c.Clip.Height)}");
                    if (c.Kind == DrawKind.ScreenRectangle)
                    {
                        f.Add(Rgba(c.Tint));
                    }

                    break;
            }

            sb.AppendJoin('\t', f).Append('\n');
        }

        File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
    }

    public static SceneRecording Load(string path)
    {
        string[] lines = File.ReadAllLines(path, Encoding.UTF8);
        // Three lines are the smallest valid file, that of a frame without calls. The length is
        // tested first so that lines[0] is not read from an empty file.
        if (lines.Length < 3 || lines[0] != Header)
        {
            throw new InvalidDataException($"{path} is not a recording of draw calls.");
        }

        var r = new SceneRecording();
        string[] window = lines[1].Split('\t');
        r.WindowWidth = ParseI(window[1]);
        r.WindowHeight = ParseI(window[2]);
        string[] scene = lines[2].Split('\t');
        r.Scene = scene.Length > 1 ? scene[1] : "";
        r.Note = scene.Length > 2 ? scene[2] : "";
        for (int n = 3; n < lines.Length; n++)
        {
            // An empty line has no call name and would fail in KindOf, so it is passed over; an
            // extra line break at the end of a hand-edited file is accepted.
            if (lines[n].Length == 0)
            {
                continue;
            }

            string[] f = lines[n].Split('\t');
            DrawKind kind = KindOf(f[0]);
            // The indexes follow the order in which Save writes, with the name at f[0]. A plate
            // with the fields "0,0,64,32", 32, 16, 45 and "255,255,255,255" becomes a 64 by 32 box
            // with origin (32, 16), rotation 45 and an opaque white tint. A line with too few
            // fields throws IndexOutOfRangeException. The last arm takes EndCamera and EndScissor,
            // which have no arguments.
            DrawCall c = kind switch
            {
                DrawKind.Clear => new DrawCall { Kind = kind, Tint = ParseRgba(f[1]) },
                DrawKind.BeginCamera => new DrawCall { Kind = kind, Position = new Vector2(ParseF(f[1]), ParseF(f[2])), Size = ParseF(f[3]) },
                DrawKind.Texture or DrawKind.NinePatch => new DrawCall
                {
                    Kind = kind,
                    Art = f[1],
                    TextureWidth = ParseI(f[2]),
                    TextureHeight = ParseI(f[3]),
                    Mipmaps = ParseI(f[4]),
                    Source = ParseRect(f[5]),
                    Dest = ParseRect(f[6]),
                    Origin = new Vector2(ParseF(f[7]), ParseF(f[8])),
                    Rotation = ParseF(f[9]),
                    Tint = ParseRgba(f[10]),
                    Patch = kind == DrawKind.NinePatch ? ParsePatch(f[11]) : default,
                },
                DrawKind.Plate => new DrawCall
                {
                    Kind = kind,
                    Dest = ParseRect(f[1]),
                    Origin = new Vector2(ParseF(f[2]), ParseF(f[3])),
                    Rotation = ParseF(f[4]),
                    Tint = ParseRgba(f[5]),
                },
                DrawKind.Text => new DrawCall
                {
                    Kind = kind,
                    Bold = f[1] == "bold",
                    Position = new Vector2(ParseF(f[2]), ParseF(f[3])),
                    Origin = new Vector2(ParseF(f[4]), ParseF(f[5])),
                    Rotation = ParseF(f[6]),
                    Size = ParseF(f[7]),
                    Spacing = ParseF(f[8]),
                    Scale = new Vector2(ParseF(f[9]), ParseF(f[10])),
                    Tint = ParseRgba(f[11]),
                    Text = f[12],
                },
                DrawKind.LocalShape => new DrawCall
                {
                    Kind = kind,
                    Shape = Enum.Parse<LocalShapeKind>(f[1]),
                    Position = new Vector2(ParseF(f[2]), ParseF(f[3])),
                    Rotation = ParseF(f[4]),
                    Scale = new Vector2(ParseF(f[5]), ParseF(f[6])),
                    Dest = ParseRect(f[7]),
                    Roundness = ParseF(f[8]),
                    Segments = ParseI(f[9]),
                    Thickness = ParseF(f[10]),
                    Tint = ParseRgba(f[11]),
                },
                DrawKind.Scissor => new DrawCall { Kind = kind, Clip = ParseClip(f[1]) },
                DrawKind.ScreenRectangle => new DrawCall { Kind = kind, Clip = ParseClip(f[1]), Tint = ParseRgba(f[2]) },
                _ => new DrawCall { Kind = kind },
            };
            r._calls.Add(c);
        }

        return r;
    }

    /// <summary>The file name of a picture's PNG beside the recording.</summary>
    public static string PictureFile(string art) => art.Replace('/', '_') + ".png";

    /// <summary>
    /// These words are part of the file format: after changing one, recordings that use the former
    /// word fail in KindOf.
    /// </summary>
    private static string Name(DrawKind kind) => kind switch
    {
        DrawKind.Clear => "clear",
        DrawKind.BeginCamera => "camera",
        DrawKind.EndCamera => "end-camera",
        DrawKind.Texture => "texture",
        DrawKind.NinePatch => "npatch",
        DrawKind.Plate => "plate",
        DrawKind.Text => "text",
        DrawKind.LocalShape => "shape",
        DrawKind.Scissor => "scissor",
        DrawKind.EndScissor => "end-scissor",
        _ => "screen-rect",
    };

    /// <summary>
    /// The lookup is case-sensitive, and an unknown name stops the load. Skipping the line instead
    /// could lose a camera or scissor call and so alter everything drawn after it.
    /// </summary>
    private static DrawKind KindOf(string name) =>
        s_kinds.TryGetValue(name, out DrawKind kind) ? kind : throw new InvalidDataException($"Unknown draw call '{name}'.");

    /// <summary>
    /// A tab would shift the fields and a line break would split a call over two lines; '\r' is
    /// included because ReadAllLines breaks there too.
    /// </summary>
    private static string Clean(string s) => s.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>
    /// "R" writes enough digits to read the same float back, and the invariant culture keeps the
    /// decimal sign a point; a decimal comma would clash with the commas inside rectangles.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Rect(Rectangle r) => $"{F(r.X)},{F(r.Y)},{F(r.Width)},{F(r.Height)}";

    private static string Rgba(Color c) => $"{c.R},{c.G},{c.B},{c.A}";

    private static float ParseF(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static int ParseI(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static Rectangle ParseRect(string s)
    {
        string[] p = s.Split(',');
        return new Rectangle(ParseF(p[0]), ParseF(p[1]), ParseF(p[2]), ParseF(p[3]));
    }

    /// <summary>
    /// Takes red, green, blue, alpha, the order Rgba writes. The parts are parsed as bytes, so a
    /// value outside 0 to 255 throws OverflowException and does not wrap.
    /// </summary>
    private static Color ParseRgba(string s)
    {
        string[] p = s.Split(',');
        return new Color(byte.Parse(p[0], CultureInfo.InvariantCulture), byte.Parse(p[1], CultureInfo.InvariantCulture), byte.Parse(p[2], CultureInfo.InvariantCulture), byte.Parse(p[3], CultureInfo.InvariantCulture));
    }

    private static (int, int, int, int) ParsePatch(string s)
    {
        string[] p = s.Split(',');
        return (ParseI(p[0]), ParseI(p[1]), ParseI(p[2]), ParseI(p[3]));
    }

    private static ClipRect ParseClip(string s)
    {
        string[] p = s.Split(',');
        return new ClipRect(ParseI(p[0]), ParseI(p[1]), ParseI(p[2]), ParseI(p[3]));
    }
}

/// <summary>Draws through another target and writes every call down in a <see cref="SceneRecording"/>.</summary>
internal sealed class RecordingDrawTarget(IDrawTarget inner, SceneRecording recording) : IDrawTarget
{
    /// <summary>
    /// The matrix of the latest BeginLocal, needed because the arguments of LocalShape and Text are
    /// relative to it. EndLocal leaves it in place, so those two belong between BeginLocal and
    /// EndLocal; before the first BeginLocal it is all zeros.
    /// </summary>
    private Matrix3x2 _local;

    public void Clear(Color colour)
    {
        // The inner target goes first, here and in the other drawing methods, so a call that
        // throws there is not recorded.
        inner.Clear(colour);
        recording.Clear(colour);
    }

    public void BeginCamera(Camera2D camera)
    {
        inner.BeginCamera(camera);
        recording.BeginCamera(camera);
    }

    public void EndCamera()
    {
        inner.EndCamera();
        recording.EndCamera();
    }

    public void Scissor(ClipRect? clip)
    {
        inner.Scissor(clip);
        recording.Scissor(clip);
    }

    public void ScreenRectangle(int x, int y, int width, int height, Color colour)
    {
        inner.ScreenRectangle(x, y, width, height, colour);
        recording.ScreenRectangle(x, y, width, height, colour);
    }

    public void Plate(Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        inner.Plate(dest, origin, rotation, tint);
        recording.Plate(dest, origin, rotation, tint);
    }

    public void Texture(string art, Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        inner.Texture(art, texture, source, dest, origin, rotation, tint);
        recording.Texture(art, texture, source, dest, origin, rotation, tint);
    }

    public void NinePatch(string art, Texture2D texture, NPatchInfo info, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        inner.NinePatch(art, texture, info, dest, origin, rotation, tint);
        recording.NinePatch(art, texture, info, dest, origin, rotation, tint);
    }

    /// <summary>
    /// Adds nothing to the recording: the frame is stored with each later text and shape call
    /// instead, which makes those calls complete by themselves.
    /// </summary>
    public void BeginLocal(in Matrix3x2 world)
    {
        _local = world;
        inner.BeginLocal(world);
    }

    public void EndLocal() => inner.EndLocal();

    public void LocalShape(LocalShapeKind shape, Rectangle rect, float roundness, int segments, float thickness, Color tint)
    {
        inner.LocalShape(shape, rect, roundness, segments, thickness, tint);
        recording.LocalShape(shape, _local, rect, roundness, segments, thickness, tint);
    }

    /// <summary>
    /// The face goes to the inner target alone; the recording keeps the bold flag, from which the
    /// replay picks its own font.
    /// </summary>
    public void Text(FontFace face, bool bold, ReadOnlySpan<int> codepoints, Vector2 at, float size, float spacing, Color tint)
    {
        inner.Text(face, bold, codepoints, at, size, spacing, tint);
        recording.Text(bold, codepoints, _local, at, size, spacing, tint);
    }
}
