/*
 * Turns a picture name into a recipe and supplies the drawing code behind it. Describe only pairs
 * a size and optional stretch margins with a delegate, so nothing is painted until that delegate
 * runs, and each run makes a new Pixmap. The helpers Draw, Panel, Button and Icon set up the
 * canvas for families of pictures, while Speaker, Phone, Help, Bag and Video paint only the glyph
 * that Icon then shadows. Suit symbols and the fallback panel are drawn directly, without a
 * recipe. Pictures are built from back to front, so the order of the fills decides what stays
 * visible.
 */
using System.Numerics;
using CrownTricks.Core;

namespace CrownTricks.Art;

/// <summary>
/// Interface pictures: panels and buttons (nine-patches that keep their rounded corners when stretched), badges,
/// the crown and coin, icons (white, to be tinted by the screen), the highlight frame, the win burst and a soft
/// shadow.
/// </summary>
internal static class UiArt
{
    private static readonly Rgba s_iconShadow = Rgba.Black.WithAlpha(0.45f);

    /// <summary>
    /// Switches on rest but stores name in the recipe; an unknown rest gives null. The size in a
    /// recipe repeats the size its delegate draws, so change both together. Nine-patch margins must
    /// reach past the rounded corners or stretching would bend them: a panel's corner ends at 2 +
    /// 26 = 28, under its margin of 32; a button's at 3 + 30 = 33, under 38; the highlight's at 18
    /// + 20 = 38, under 44; the shadow's at 26 + 22 = 48, under 52.
    /// </summary>
    public static ArtSpec? Describe(string name, string rest) => rest switch
    {
        "crown" => new(name, 256, 208, null, () => Draw(256, 208, pm => Emblems.Crown(pm, 128, 106, 228, 172)), true),
        "coin" => new(name, 128, 128, null, () => Draw(128, 128, pm => Emblems.Coin(pm, 64, 62, 56)), true),
        "star" => new(name, 128, 128, null, () => Draw(128, 128, pm => Emblems.GoldStar(pm, 64, 66, 56)), true),
        "panel" => new(name, 96, 96, NinePatch.All(32), () => Panel(Rgba.Hex(0x121826, 0.88f), Rgba.White.WithAlpha(0.14f)), true),
        "panel-light" => new(name, 96, 96, NinePatch.All(32), () => Panel(Rgba.Hex(0xF8F2E4), Rgba.Hex(0xC4B08C)), true),
        "button" => new(name, 96, 96, NinePatch.All(38), () => Button(Rgba.Hex(0x4C6A96)), true),
        "button-green" => new(name, 96, 96, NinePatch.All(38), () => Button(Rgba.Hex(0x3DAA4F)), true),
        "button-red" => new(name, 96, 96, NinePatch.All(38), () => Button(Rgba.Hex(0xD8453A)), true),
        "button-gold" => new(name, 96, 96, NinePatch.All(38), () => Button(Rgba.Hex(0xF0B12C)), true),
        "badge" => new(name, 96, 96, null, Badge, true),
        "round" => new(name, 128, 128, null, () => Draw(128, 128, pm => pm.Fill(Shape.Circle(64, 64, 62), Rgba.White)), true),
        "white" => new(name, 16, 16, null, () => Draw(16, 16, pm => pm.FillArea(pm.Area, (_, _) => Rgba.White)), true),
        "sound-on" => Icon(name, pm => Speaker(pm, waves: true)),
        "sound-off" => Icon(name, pm => Speaker(pm, waves: false)),
        "vibrate-on" => Icon(name, pm => Phone(pm, on: true)),
        "vibrate-off" => Icon(name, pm => Phone(pm, on: false)),
        "pause" => Icon(name, pm => pm.Fill(Shape.RoundedRect(46, 64, 20, 66, 6).Union(Shape.RoundedRect(82, 64, 20, 66, 6)), Rgba.White)),
        "close" => Icon(name, pm => pm.Fill(Shape.Capsule(38, 38, 90, 90, 9).Union(Shape.Capsule(90, 38, 38, 90, 9)), Rgba.White)),
        "check" => Icon(name, pm => pm.Fill(Shape.Capsule(30, 66, 54, 90, 9).Union(Shape.Capsule(54, 90, 98, 38, 9)), Rgba.White)),
        "play" => Icon(name, pm => pm.Fill(Shape.Polygon(new(44, 30), new(100, 64), new(44, 98)).Inflate(6), Rgba.White)),
        "help" => Icon(name, Help),
        "shop" => Icon(name, Bag),
        "video" => Icon(name, Video),
        "highlight" => new(name, 128, 128, NinePatch.All(44), Highlight, true),
        "shadow" => new(name, 128, 128, NinePatch.All(52), () => Draw(128, 128, pm => pm.FillSoft(Shape.RoundedRect(64, 64, 76, 76, 22), Rgba.Black.WithAlpha(0.55f), 22)), true),
        "win" => new(name, 512, 512, null, Win, true),
        _ => null,
    };

    public static Pixmap SuitSymbol(CardType suit) => SuitSymbol(suit, fourColour: false);

    /// <summary>
    /// fourColour is handed to Suits.ColourOf and affects the ink alone; shape, shadow and outline
    /// are the same either way.
    /// </summary>
    public static Pixmap SuitSymbol(CardType suit, bool fourColour)
    {
        var pm = new Pixmap(256, 256);
        Rgba ink = Suits.ColourOf(suit, fourColour);
        // The same symbol, 6 units lower and blurred, goes down first so that only its lower
        // fringe shows from under the real one.
        pm.FillSoft(Suits.Symbol(suit, 128, 134, 210), Rgba.Black.WithAlpha(0.3f), 7);
        Shape s = Suits.Symbol(suit, 128, 128, 210);
        // The gradient runs over the symbol's own height: 128 − 105 = 23 to 128 + 105 = 233 for a
        // size of 210. A new size or centre needs new ends here.
        pm.Fill(s, Paints.Vertical(23, ink.Lighter(0.25f), 233, ink.Darker(0.1f)));
        pm.Fill(s.Inflate(-1).Outline(2.5f), Rgba.White.WithAlpha(0.85f));
        return pm;
    }

    /// <summary>The neutral rounded panel drawn for names that have no picture.</summary>
    public static Pixmap Fallback() => Panel(Rgba.Hex(0x767C86), Rgba.Hex(0x4C5058));

    /// <summary>
    /// Wraps drawing code that paints onto a given canvas, such as the Emblems methods, into the
    /// form a recipe needs, which returns a finished picture.
    /// </summary>
    private static Pixmap Draw(int w, int h, Action<Pixmap> draw)
    {
        var pm = new Pixmap(w, h);
        draw(pm);
        return pm;
    }

    private static Pixmap Panel(Rgba fill, Rgba border)
    {
        var pm = new Pixmap(96, 96);
        // 92 units centred in 96 leaves a clear margin of 2 on every side, so the smoothed edge is
        // not cut off by the canvas.
        Shape body = Shape.RoundedRect(48, 48, 92, 92, 26);
        pm.Fill(body, Paints.Vertical(0, fill.Lighter(0.06f), 96, fill.Darker(0.06f)));
        // The outline is drawn from a slightly shrunken body so that the border hugs the inside of
        // the panel's edge.
        pm.Fill(body.Inflate(-1).Outline(2), border);
        return pm;
    }

    private static Pixmap Button(Rgba colour)
    {
        var pm = new Pixmap(96, 96);
        // A darker base under the face gives the button its thickness.
        Shape base_ = Shape.RoundedRect(48, 51, 90, 88, 30);
        // The face spans y = 3 to 89 and the base 7 to 95, so 6 units of the darker base show
        // below the face. Filling the face first would bury it.
        Shape face = Shape.RoundedRect(48, 46, 90, 86, 30);
        pm.FillSoft(base_.Offset(0, 2), Rgba.Black.WithAlpha(0.35f), 3);
        pm.Fill(base_, colour.Darker(0.4f));
        pm.Fill(face, Paints.Vertical(3, colour.Lighter(0.3f), 89, colour.Darker(0.12f)));
        // A glossy band over the top half.
        Shape gloss = Shape.RoundedRect(48, 28, 80, 34, 16).Intersect(face.Inflate(-4));
        // Fades almost to nothing at the lower end of the band, which spans y = 11 to 45, so the
        // gloss melts into the face instead of ending in a line. The band was cut to the face less
        // 4 units, which keeps it off the rim.
        pm.Fill(gloss, Paints.Vertical(10, Rgba.White.WithAlpha(0.38f), 46, Rgba.White.WithAlpha(0.04f)));
        pm.Fill(face.Inflate(-0.5f).Outline(1.6f), colour.Darker(0.5f).WithAlpha(0.8f));
        return pm;
    }

    private static Pixmap Badge()
    {
        var pm = new Pixmap(96, 96);
        pm.FillSoft(Shape.Circle(48, 50, 42), Rgba.Black.WithAlpha(0.35f), 3);
        pm.Fill(Shape.Circle(48, 48, 43), Rgba.White);
        // The red disc is 6 units smaller in radius than the white one beneath it, and that
        // difference is the white ring.
        pm.Fill(Shape.Circle(48, 48, 37), Paints.Vertical(10, Rgba.Hex(0xF0584A), 86, Rgba.Hex(0xB71C1C)));
        pm.Fill(Shape.Ellipse(48, 30, 22, 10), Rgba.White.WithAlpha(0.25f));
        return pm;
    }

    /// <summary>A white icon on a transparent 128×128 picture, with a soft dark shadow so it reads anywhere.</summary>
    private static ArtSpec Icon(string name, Action<Pixmap> draw) => new(name, 128, 128, null, () =>
    {
        // The glyph gets a canvas of its own because it is stamped five times: four times as
        // shadow and once as itself.
        var glyph = new Pixmap(128, 128);
        draw(glyph);
        var pm = new Pixmap(128, 128);
        // The shadow: the icon itself, dark and faint, stamped a few times just below it.
        (float X, float Y)[] offsets = [(0, 3), (2, 4), (-2, 4), (0, 5)];
        foreach ((float dx, float dy) in offsets)
        {
            pm.Draw(glyph, dx, dy, 128, 128, s_iconShadow.WithAlpha(0.16f));
        }

        // Comes after the shadow copies so that the glyph covers them; they show only where they
        // stick out below and beside it.
        pm.Draw(glyph, 0, 0, 128, 128);
        return pm;
    }, true);

    private static void Speaker(Pixmap pm, bool waves)
    {
        Shape body = Shape.RoundedRect(30, 64, 22, 34, 4)
            .Union(Shape.Polygon(new(36, 48), new(62, 26), new(62, 102), new(36, 80)).Inflate(3));
        pm.Fill(body, Rgba.White);
        if (waves)
        {
            // Keeps the sound waves clear of the cone, whose points end at x = 62.
            Shape clip = Shape.Rect(70, 0, 128, 128);
            // A full ring centred near the cone is cut by a wedge opening to the right from the
            // same centre, which leaves an arc. The second ring, of twice the radius, gets a
            // slightly wider wedge and so a longer arc.
            pm.Fill(Shape.Circle(60, 64, 20).Outline(8).Intersect(clip).Intersect(Shape.Polygon(new(60, 64), new(128, 10), new(128, 118))), Rgba.White);
            pm.Fill(Shape.Circle(60, 64, 40).Outline(8).Intersect(clip).Intersect(Shape.Polygon(new(60, 64), new(128, 0), new(128, 128))), Rgba.White);
        }
        else
        {
            pm.Fill(Shape.Capsule(78, 46, 108, 82, 6).Union(Shape.Capsule(108, 46, 78, 82, 6)), Rgba.White);
        }
    }

    private static void Phone(Pixmap pm, bool on)
    {
        // The screen is subtracted, not painted, so it stays transparent and whatever lies behind
        // the icon shows through.
        Shape phone = Shape.RoundedRect(64, 64, 44, 78, 9).Subtract(Shape.RoundedRect(64, 62, 32, 54, 3));
        pm.Fill(phone, Rgba.White);
        pm.Fill(Shape.Circle(64, 96, 3.5f), Rgba.White);
        if (on)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Puts the zigzags at x = 28 and x = 100, clear of the phone's sides at 42 and 86.
                // Multiplying by side also turns the bends outwards: on the left the points run
                // 28, 20, 28, 20, 28.
                float x = 64 + (side * 36);
                var zig = new Vector2[] { new(x, 40), new(x + (side * 8), 52), new(x, 64), new(x + (side * 8), 76), new(x, 88) };
                // The first stroke is made before the loop because Union needs a shape to start
                // from; the loop adds the other three, joining five points with four strokes.
                Shape lines = Shape.Capsule(zig[0].X, zig[0].Y, zig[1].X, zig[1].Y, 3.5f);
                for (int i = 1; i < zig.Length - 1; i++)
                {
                    lines = lines.Union(Shape.Capsule(zig[i].X, zig[i].Y, zig[i + 1].X, zig[i + 1].Y, 3.5f));
                }

                pm.Fill(lines, Rgba.White);
            }
        }
        else
        {
            pm.Fill(Shape.Capsule(30, 104, 98, 24, 6), Rgba.White);
        }
    }

    private static void Help(Pixmap pm)
    {
        pm.Fill(Shape.Circle(64, 64, 50).Outline(9), Rgba.White);
        // The size is chosen by the height of a capital letter, 58, so that the question mark fits
        // inside the ring of radius 50.
        GlyphSet glyphs = GlyphSet.Get(bold: true, GlyphSet.SizeForCapHeight(bold: true, 58));
        glyphs.Render("?").Draw(pm, 64, 64, Rgba.White);
    }

    private static void Bag(Pixmap pm)
    {
        Shape bag = Shape.Polygon(new(26, 46), new(102, 46), new(108, 108), new(20, 108)).Inflate(4);
        pm.Fill(bag, Rgba.White);
        // The ring is cut at y = 46, the line of the bag's top corners, so only its upper half is
        // left as the handle.
        Shape handle = Shape.Circle(64, 46, 22).Outline(8).Intersect(Shape.Rect(0, 0, 128, 46));
        pm.Fill(handle, Rgba.White);
    }

    private static void Video(Pixmap pm)
    {
        Shape body = Shape.RoundedRect(54, 64, 76, 58, 10);
        Shape lens = Shape.Polygon(new(94, 54), new(116, 40), new(116, 88), new(94, 74)).Inflate(3);
        pm.Fill(body.Union(lens), Rgba.White);
        // Painted after the body, which surrounds it completely (16 to 92 across, 35 to 93 down).
        // Being blue, it stands out from the white, which a white triangle would not.
        pm.Fill(Shape.Polygon(new(44, 50), new(68, 64), new(44, 78)).Inflate(1), Rgba.Hex(0x2A6FDB));
    }

    private static Pixmap Highlight()
    {
        var pm = new Pixmap(128, 128);
        // Only outlines of this frame are drawn, so the middle stays clear and whatever is being
        // highlighted shows through.
        Shape frame = Shape.RoundedRect(64, 64, 92, 92, 20);
        pm.FillSoft(frame.Outline(8), Rgba.Hex(0xFFD84A).WithAlpha(0.75f), 14);
        // The strokes go from wide and soft to narrow and bright; in the reverse order the wide
        // ones would cover the thin bright line.
        pm.Fill(frame.Outline(5), Rgba.Hex(0xFFE37A));
        pm.Fill(frame.Outline(1.5f), Rgba.White.WithAlpha(0.9f));
        return pm;
    }

    private static Pixmap Win()
    {
        var pm = new Pixmap(512, 512);
        const float c = 256;
        // Rays.
        Func<float, float, float> rays = Patterns.Sunburst(c, c, 18);
        pm.Fill(Shape.Circle(c, c, 250), (x, y) =>
        {
            float r = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / 250;
            // The squared falloff makes the rays fade quickly and vanish at the circle's rim:
            // where rays is 1 the alpha is 0.6 at the centre, 0.15 halfway out and 0 at 250.
            return Rgba.Hex(0xFFE27A).WithAlpha(rays(x, y) * 0.6f * (1 - r) * (1 - r));
        });
        pm.FillSoft(Shape.Circle(c, c, 90), Rgba.Hex(0xFFF3B0).WithAlpha(0.55f), 60);
        // The fixed seed gives the same burst every time. A round piece takes one number for its
        // size and a strip takes three for its size and turn, so changing how a piece is made
        // shifts every later one.
        var rng = new Random(5);
        Rgba[] confetti = [Rgba.Hex(0xFF4D6D), Rgba.Hex(0x4DA3FF), Rgba.Hex(0x5BE37D), Rgba.Hex(0xFFC93D), Rgba.Hex(0xB86BFF), Rgba.White];
        for (int i = 0; i < 70; i++)
        {
            float a = rng.NextSingle() * MathF.PI * 2;
            // Pieces lie 70 to 240 from the centre. The largest strip, 13 by 22, reaches about 13
            // further, to 253, so even when turned it stays inside the half-width of 256.
            float r = 70 + (rng.NextSingle() * 170);
            float x = c + (MathF.Cos(a) * r);
            float y = c + (MathF.Sin(a) * r);
            Shape bit = rng.Next(3) == 0
                ? Shape.Circle(x, y, 4 + (rng.NextSingle() * 3))
                : Shape.RoundedRect(x, y, 7 + (rng.NextSingle() * 6), 14 + (rng.NextSingle() * 8), 2).Rotate(rng.NextSingle() * 180, x, y);
            pm.Fill(bit, confetti[rng.Next(confetti.Length)].WithAlpha(0.95f));
        }

        for (int i = 0; i < 6; i++)
        {
            // Six stars stand 60 degrees apart on a circle of radius 150; the added 0.4 turns the
            // whole ring a little, and the sizes alternate between 20 and 28.
            float a = (i * MathF.PI / 3) + 0.4f;
            Emblems.GoldStar(pm, c + (MathF.Cos(a) * 150), c + (MathF.Sin(a) * 150), 20 + ((i % 2) * 8));
        }

        // Drawn last because its size of 96 overlaps the inner confetti, which starts at 70 from
        // the centre.
        Emblems.GoldStar(pm, c, c, 96);
        return pm;
    }
}
