using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using CrownTricks.Art;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = CrownTricks.Platform.UI.Image;
using PColor = CrownTricks.Platform.Scene.Color;
using RColor = Raylib_cs.Color;

namespace CrownTricks.Desktop.Rendering;

/// <summary>
/// Draws the scene into the letterboxed canvas: roots in draw order, each object before its children, hidden
/// subtrees skipped. An object draws its image (a generated texture, tinted, rotated and scaled by its world
/// transform, stretched as a nine-patch for panels), its text field and its label; a scroll view clips its
/// children to its own rectangle. Buttons show their state: hovered ones grow and lift, pressed ones sink and
/// darken, disabled ones are dimmed. Steady frames allocate nothing: text layouts are kept per label and only
/// redone when the label changes. Every call goes through <see cref="Target"/> (the window's raylib, or a wrapper
/// around it that writes the calls down).
/// </summary>
internal sealed class SceneRenderer
{
    private static readonly RColor s_letterbox = new(0, 0, 0, 255);
    private static readonly RColor s_fieldBox = new(255, 255, 255, 255);
    private static readonly RColor s_fieldBorder = new(150, 156, 166, 255);
    private static readonly RColor s_fieldFocus = new(58, 126, 230, 255);
    private static readonly RColor s_selection = new(170, 204, 250, 255);

    private readonly ArtLibrary _art;
    private readonly FontSet _fonts;
    private readonly ScissorStack _clip = new();
    /// <summary>
    /// Weak keys: an entry does not keep its label alive, so layouts of labels that are gone can be
    /// collected without being removed here.
    /// </summary>
    private readonly ConditionalWeakTable<Label, TextLayout> _labels = new();
    private readonly ConditionalWeakTable<InputField, FieldView> _fields = new();
    private Letterbox _box;
    /// <summary>
    /// The nudge in window pixels, which is design pixels times the letterbox scale. Both the
    /// camera offset and the clips use it and must agree, or clipped content would shift against
    /// its clip.
    /// </summary>
    private Vector2 _nudge;
    private double _realTime;

    public SceneRenderer(ArtLibrary art, FontSet fonts)
    {
        _art = art;
        _fonts = fonts;
    }

    /// <summary>What shows where no object draws (the canvas, inside the letterbox bars).</summary>
    public RColor CanvasColour { get; set; } = new(16, 40, 26, 255);

    /// <summary>What the frame is drawn through.</summary>
    public IDrawTarget Target { get; set; } = RaylibDrawTarget.Instance;

    /// <summary>
    /// When the last frame drawn would look different by itself, on the clock <see cref="Draw"/> was given (a
    /// focused text field's caret blinks); infinity when it would not.
    /// </summary>
    public double NextChangeAt { get; private set; } = double.PositiveInfinity;

    /// <summary>Pictures drawn so far as a hole, not ready yet (each time a frame drew one).</summary>
    public long HolesDrawn { get; private set; }

    /// <summary>The picture of the last hole drawn, and at what size, for the frame statistics to name it.</summary>
    public string? LastHole { get; private set; }

    /// <summary>Objects visited in the last frame.</summary>
    public int ObjectsDrawn { get; private set; }

    /// <summary>
    /// Draws one frame. <paramref name="nudge"/> shifts the whole canvas by design pixels (the desktop's stand-in
    /// for vibration); <paramref name="realTime"/> drives the caret's blink.
    /// </summary>
    public void Draw(Engine engine, Letterbox box, Vector2 nudge, double realTime)
    {
        _box = box;
        _nudge = nudge * box.Scale;
        _realTime = realTime;
        NextChangeAt = double.PositiveInfinity;
        ObjectsDrawn = 0;
        // The canvas colour fills the window; the bars are painted over it afterwards (one full-screen pass, not two).
        IDrawTarget target = Target;
        target.Clear(CanvasColour);
        var camera = new Camera2D
        {
            Offset = new Vector2(box.OffsetX + _nudge.X, box.OffsetY + _nudge.Y),
            Target = Vector2.Zero,
            Rotation = 0,
            Zoom = box.Scale,
        };
        target.BeginCamera(camera);
        (float x, float y, float w, float h) = box.CanvasRect;
        PushClip(new ClipRect((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h)));
        IReadOnlyList<GameObject> roots = engine.RootsInDrawOrder();
        for (int i = 0; i < roots.Count; i++)
        {
            DrawObject(roots[i], Matrix3x2.Identity);
        }

        while (_clip.Depth > 0)
        {
            PopClip();
        }

        target.EndCamera();
        DrawBars(box);
    }

    /// <summary>Black bars on the two sides the canvas does not reach.</summary>
    private void DrawBars(in Letterbox box)
    {
        (float x, float y, float w, float h) = box.CanvasRect;
        // The same outward rounding as the canvas clip. A canvas from x 160.5 to 1119.5 gives a
        // left bar of 160 pixels and a right bar starting at 1120, so the bars do not cover pixels
        // the canvas partly fills.
        int left = (int)MathF.Floor(x);
        int top = (int)MathF.Floor(y);
        int right = (int)MathF.Ceiling(x + w);
        int bottom = (int)MathF.Ceiling(y + h);
        int ww = GetScreenWidth();
        int wh = GetScreenHeight();
        if (left > 0)
        {
            Target.ScreenRectangle(0, 0, left, wh, s_letterbox);
            Target.ScreenRectangle(right, 0, ww - right, wh, s_letterbox);
        }

        if (top > 0)
        {
            Target.ScreenRectangle(0, 0, ww, top, s_letterbox);
            Target.ScreenRectangle(0, bottom, ww, wh - bottom, s_letterbox);
        }
    }

    private void DrawObject(GameObject o, Matrix3x2 parentWorld)
    {
        if (!o.activeSelf || o.IsDestroyed)
        {
            return;
        }

        ObjectsDrawn++;
        Matrix3x2 world = o.LocalMatrix * parentWorld;
        Image? image = null;
        Label? label = null;
        Button? button = null;
        InputField? field = null;
        ScrollView? scroll = null;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image c when !c.IsDestroyed:
                    image ??= c;
                    break;
                case Label c when !c.IsDestroyed:
                    label ??= c;
                    break;
                case Button c when !c.IsDestroyed:
                    button ??= c;
                    break;
                case InputField c when !c.IsDestroyed:
                    field ??= c;
                    break;
                case ScrollView c when !c.IsDestroyed:
                    scroll ??= c;
                    break;
                case ShowWhenReady { Holding: true }:
                    // Out of sight until its pictures are ready.
                    return;
            }
        }

        PColor tint = PColor.White;
        if (button != null)
        {
            if (!button.interactable)
            {
                tint = button.disabledTint;
            }
            else if (button.IsPressed)
            {
                // Pressed: the object sinks a little and darkens.
                world = Matrix3x2.CreateScale(0.96f) * world;
                tint = new PColor(208, 208, 208);
            }
            else if (button.IsHovered || button.IsKeyboardSelected)
            {
                world = Matrix3x2.CreateScale(button.hoverScale) * world * Matrix3x2.CreateTranslation(0, button.hoverLift);
            }
        }

        if (image != null)
        {
            DrawImage(image, o, world, image.color.Multiply(tint));
        }

        if (field != null)
        {
            DrawField(field, o, world, drawBox: image == null);
        }

        if (label != null)
        {
            DrawLabel(label, o, world);
        }

        if (scroll != null)
        {
            PushClip(WindowRect(o.Size, world));
        }

        IReadOnlyList<GameObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], world);
        }

        if (scroll != null)
        {
            PopClip();
        }
    }

    /// <summary>
    /// Whether every picture shown under <paramref name="root"/> would be drawn whole now, each asked for at the size
    /// it is drawn (which starts painting the missing ones).
    /// </summary>
    public bool AllReady(GameObject root) => AllReady(root, root.Parent is { } p ? WorldOf(p) : Matrix3x2.Identity);

    private static Matrix3x2 WorldOf(GameObject o)
    {
        Matrix3x2 world = o.LocalMatrix;
        for (GameObject? p = o.Parent; p != null; p = p.Parent)
        {
            world *= p.LocalMatrix;
        }

        return world;
    }

    private bool AllReady(GameObject o, Matrix3x2 parentWorld)
    {
        if (!o.activeSelf || o.IsDestroyed)
        {
            return true;
        }

        Matrix3x2 world = o.LocalMatrix * parentWorld;
        bool ready = true;
        if (o.GetComponent<Image>() is { IsDestroyed: false, sprite: { } sprite } image && image.color.A > 0)
        {
            Vector2 size = o.Size.X > 0 && o.Size.Y > 0 ? o.Size : new Vector2(sprite.Width, sprite.Height);
            Decompose(world, out _, out _, out float sx, out float sy);
            float scale = _box.Scale > 0 ? _box.Scale : 1;
            ready = _art.Get(sprite, size.X * sx * scale, size.Y * MathF.Abs(sy) * scale).Ready;
        }

        IReadOnlyList<GameObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            ready &= AllReady(children[i], world);
        }

        return ready;
    }

    private void DrawImage(Image image, GameObject o, in Matrix3x2 world, PColor tint)
    {
        if (tint.A == 0)
        {
            return;
        }

        Sprite? sprite = image.sprite;
        Vector2 size = o.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            // An image without a rectangle shows its picture at its natural size.
            if (sprite == null)
            {
                return;
            }

            size = new Vector2(sprite.Width, sprite.Height);
        }

        Decompose(world, out Vector2 centre, out float rotation, out float sx, out float sy);
        float w = size.X * sx;
        float h = size.Y * MathF.Abs(sy);
        RColor colour = ToRaylib(tint);
        Vector2 c = Letterbox.DesignToCanvas(centre);
        if (sprite == null)
        {
            // No picture: a plain plate of the tint colour.
            Target.Plate(new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2, h / 2), -rotation, colour);
            return;
        }

        // The picture as large as it is drawn in the window; nothing while it is still being painted.
        ArtTexture art = _art.Get(sprite, w * _box.Scale, h * _box.Scale);
        if (!art.Ready)
        {
            HolesDrawn++;
            LastHole = string.Create(CultureInfo.InvariantCulture, $"{sprite.Name} at {w * _box.Scale:F0}x{h * _box.Scale:F0}");
        }

        if (!art.Ready)
        {
            return;
        }

        Texture2D tex = art.Texture;
        if (image.preserveAspect && tex.Height > 0 && h > 0)
        {
            float aspect = tex.Width / (float)tex.Height;
            if (w / h > aspect)
            {
                w = h * aspect;
            }
            else
            {
                h = w / aspect;
            }
        }

        if (w < 0.01f || h < 0.01f)
        {
            return;
        }

        var dest = new Rectangle(c.X, c.Y, w, h);
        var origin = new Vector2(w / 2, h / 2);
        if (art.Slice is NinePatch s)
        {
            var info = new NPatchInfo
            {
                Source = new Rectangle(0, 0, tex.Width, tex.Height),
                Left = s.Left,
                Top = s.Top,
                Right = s.Right,
                Bottom = s.Bottom,
                Layout = NPatchLayout.NinePatch,
            };
            Target.NinePatch(sprite.Name, tex, info, dest, origin, -rotation, colour);
        }
        else
        {
            // A negative y scale mirrors the picture vertically (the canvas's y points down).
            var source = new Rectangle(0, 0, tex.Width, sy < 0 ? -tex.Height : tex.Height);
            Target.Texture(sprite.Name, tex, source, dest, origin, -rotation, colour);
        }
    }

    private void DrawLabel(Label label, GameObject o, in Matrix3x2 world)
    {
        if (string.IsNullOrEmpty(label.text) || label.color.A == 0)
        {
            return;
        }

        FontFace face = _fonts.Face(label.bold);
        if (!_labels.TryGetValue(label, out TextLayout? layout))
        {
            layout = new TextLayout();
            _labels.Add(label, layout);
        }

        Vector2 box = o.Size;
        // Called every frame, since the text, font face or box may have changed. The face is
        // passed as an object, so a replaced font is noticed too.
        layout.Update(label.text, face, label.fontSize, label.wrap, label.shrinkToFit, box.X, box.Y, label.ellipsis);
        if (layout.Lines.Count == 0 || layout.Size <= 0)
        {
            return;
        }

        Target.BeginLocal(world);
        // The size comes from the layout, not the label, because shrinking to fit can make it
        // smaller than the font size asked for.
        float size = layout.Size;
        float total = layout.Height;
        // The local origin is the box's centre and y points down. With a box 100 high and text 40
        // high, top is -50, bottom alignment starts at 10 and the middle at -20. Without a box
        // height the text is centred on the origin.
        float top = label.verticalAlign < 0 && box.Y > 0 ? -box.Y / 2
            : label.verticalAlign > 0 && box.Y > 0 ? (box.Y / 2) - total
            : -total / 2;
        RColor colour = ToRaylib(label.color);
        // The shadow fades with its label: alpha 128 on a label of alpha 128 gives 128 * 128 / 255
        // = 64.
        RColor? shadow = label.shadow is PColor sc ? ToRaylib(sc with { A = (byte)(sc.A * label.color.A / 255) }) : null;
        float shadowOffset = MathF.Max(1.5f, size * 0.06f);
        IReadOnlyList<TextLine> lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            TextLine line = lines[i];
            // Without a box width, left-aligned text starts at the object's position and
            // right-aligned text ends there.
            float x = label.align switch
            {
                TextAlign.Left => box.X > 0 ? -box.X / 2 : 0,
                TextAlign.Right => box.X > 0 ? (box.X / 2) - line.Width : -line.Width,
                _ => -line.Width / 2,
            };
            float y = top + (i * size);
            if (shadow is RColor sh)
            {
                DrawRun(face, layout, line, x + shadowOffset, y + shadowOffset, size, sh);
            }

            DrawRun(face, layout, line, x, y, size, colour);
        }

        Target.EndLocal();
    }

    private void DrawField(InputField field, GameObject o, in Matrix3x2 world, bool drawBox)
    {
        Vector2 box = o.Size;
        if (box.X <= 0 || box.Y <= 0)
        {
            return;
        }

        if (!_fields.TryGetValue(field, out FieldView? view))
        {
            view = new FieldView();
            _fields.Add(field, view);
        }

        bool focused = field.IsFocused;
        Target.BeginLocal(world);
        var rect = new Rectangle(-box.X / 2, -box.Y / 2, box.X, box.Y);
        if (drawBox)
        {
            Target.LocalShape(LocalShapeKind.RoundedBox, rect, 0.3f, 8, 0, s_fieldBox);
            Target.LocalShape(LocalShapeKind.RoundedOutline, rect, 0.3f, 8, focused ? 4 : 2, focused ? s_fieldFocus : s_fieldBorder);
        }

        string text = field.text;
        bool placeholder = text.Length == 0;
        FontFace face = _fonts.Regular;
        TextLayout layout = view.Layout;
        layout.Update(placeholder ? field.placeholder : text, face, field.fontSize, wrap: false, shrink: false, 0, 0);
        float size = layout.Size;
        float pad = MathF.Max(6, size * 0.35f);
        float visible = MathF.Max(1, box.X - (2 * pad));
        float caretX = placeholder ? 0 : layout.CaretX(field.caret);

        // Keep the caret in view: scroll the text when it runs past either edge.
        if (caretX - view.Scroll > visible)
        {
            view.Scroll = caretX - visible;
        }
        else if (caretX < view.Scroll)
        {
            view.Scroll = caretX;
        }

        view.Scroll = Math.Clamp(view.Scroll, 0, MathF.Max(0, layout.Width - visible + 2));
        if (!ReferenceEquals(view.LastText, text) || view.LastCaret != field.caret || view.WasFocused != focused)
        {
            view.LastText = text;
            view.LastCaret = field.caret;
            view.WasFocused = focused;
            view.BlinkStart = _realTime;
        }

        PushClip(WindowRect(new Vector2(box.X - pad, box.Y), world));
        float x0 = (-box.X / 2) + pad - view.Scroll;
        float y0 = -size / 2;
        if (field.AllSelected && !placeholder)
        {
            // The selected text stands on the selection colour, as in any text box.
            Target.LocalShape(LocalShapeKind.Box, new Rectangle(x0 - 2, y0, layout.Width + 4, size), 0, 0, 0, s_selection);
        }

        if (layout.Lines.Count > 0)
        {
            DrawRun(face, layout, layout.Lines[0], x0, y0, size, ToRaylib(placeholder ? field.placeholderColor : field.textColor));
        }

        // The caret blinks half a second on, half off, and stays on while the player types.
        double phase = (_realTime - view.BlinkStart) % 1.0;
        if (focused)
        {
            NextChangeAt = Math.Min(NextChangeAt, _realTime + (phase < 0.55 ? 0.55 - phase : 1.0 - phase));
        }

        if (focused && phase < 0.55)
        {
            float caretW = MathF.Max(2, size * 0.07f);
            Target.LocalShape(LocalShapeKind.Box, new Rectangle(x0 + caretX - (caretW / 2), y0 + (size * 0.05f), caretW, size * 0.9f), 0, 0, 0, ToRaylib(field.textColor));
        }

        PopClip();
        Target.EndLocal();
    }

    /// <summary>
    /// Passes a slice of the layout's codepoints without copying them. The line must come from this
    /// same layout, as its start and count index that array.
    /// </summary>
    private void DrawRun(FontFace face, TextLayout layout, TextLine line, float x, float y, float size, RColor colour)
    {
        if (line.Count == 0)
        {
            return;
        }

        Target.Text(face, ReferenceEquals(face, _fonts.Bold), layout.Codepoints.AsSpan(line.Start, line.Count), new Vector2(x, y), size, 0, colour);
    }

    private void PushClip(ClipRect rect)
    {
        _clip.Push(rect);
        // The target gets the stack's current clip, not the rectangle just pushed.
        Target.Scissor(_clip.Current);
    }

    private void PopClip()
    {
        _clip.Pop();
        // Puts the enclosing clip back in force, or turns clipping off when none is left.
        Target.Scissor(_clip.Depth > 0 ? _clip.Current : null);
    }

    /// <summary>The window-pixel box around an object's rectangle (for clipping).</summary>
    private ClipRect WindowRect(Vector2 size, in Matrix3x2 world)
    {
        float hw = size.X / 2;
        float hh = size.Y / 2;
        float x0 = float.PositiveInfinity;
        float y0 = float.PositiveInfinity;
        float x1 = float.NegativeInfinity;
        float y1 = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i choose the corner: 0 is (-hw, -hh), 1 is (hw, -hh), 2 is (-hw,
            // hh) and 3 is (hw, hh). All four are needed because a rotated rectangle can have its
            // extremes at any of them; the result is the upright box around it.
            var corner = new Vector2((i & 1) == 0 ? -hw : hw, (i & 2) == 0 ? -hh : hh);
            Vector2 w = _box.DesignToWindow(Vector2.Transform(corner, world)) + _nudge;
            x0 = MathF.Min(x0, w.X);
            y0 = MathF.Min(y0, w.Y);
            x1 = MathF.Max(x1, w.X);
            y1 = MathF.Max(y1, w.Y);
        }

        int ix = (int)MathF.Floor(x0);
        int iy = (int)MathF.Floor(y0);
        // Sizes are taken from the rounded edges: 10.4 to 50.2 becomes x 10 and width 41.
        return new ClipRect(ix, iy, Math.Max(0, (int)MathF.Ceiling(x1) - ix), Math.Max(0, (int)MathF.Ceiling(y1) - iy));
    }

    /// <summary>Splits a 2D transform into position, rotation (degrees, counter-clockwise) and scale.</summary>
    public static void Decompose(in Matrix3x2 m, out Vector2 position, out float rotation, out float scaleX, out float scaleY)
    {
        // The matrix's first row is where the x axis goes, so its length is the x scale and its
        // direction the rotation. For rows (0, 2) and (-3, 0) that gives scale 2 and 90 degrees;
        // the determinant 6 over 2 makes the y scale 3. A mirror in x, rows (-1, 0) and (0, 1),
        // comes out as 180 degrees with y scale -1.
        position = new Vector2(m.M31, m.M32);
        scaleX = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
        rotation = scaleX > 0 ? MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI) : 0;
        float det = (m.M11 * m.M22) - (m.M12 * m.M21);
        // A zero x scale leaves no direction to measure, so rotation and y scale are given as 0
        // instead of dividing by zero.
        scaleY = scaleX > 0 ? det / scaleX : 0;
    }

    private static RColor ToRaylib(PColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>What a text field remembers between frames: its layout, scroll and caret blink.</summary>
    private sealed class FieldView
    {
        public TextLayout Layout { get; } = new();

        public float Scroll { get; set; }

        public string? LastText { get; set; }

        /// <summary>
        /// Starts at -1, which no caret index equals, so a new view begins its blink on its first
        /// frame.
        /// </summary>
        public int LastCaret { get; set; } = -1;

        public bool WasFocused { get; set; }

        public double BlinkStart { get; set; }
    }
}
