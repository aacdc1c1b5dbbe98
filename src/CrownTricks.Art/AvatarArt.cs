/*
 * Paints a player portrait in code, as layers of filled shapes on a fresh pixmap where later fills
 * cover earlier ones. Draw looks up the colours and features for a sex and index, then works from
 * back to front: backdrop, rear hair, shoulders, neck, ears, head. It next hands the same pixmap
 * to Face and FrontHair, and finishes with glasses and the rim. That call order is the depth
 * order, so moving a step changes what hides what. Hair is split over two switches on the same
 * style, one behind the head and one in front.
 */
namespace CrownTricks.Art;

/// <summary>
/// Player portraits: a stylised head and shoulders in a round frame. Six men and six women, told apart by skin
/// tone, hair style and colour, clothes and small extras (glasses, a beard, earrings).
/// </summary>
internal static class AvatarArt
{
    /// <summary>
    /// The shapes use literal pixel offsets made for 256, so changing this alone moves the centre
    /// but does not scale the portrait.
    /// </summary>
    public const int Size = 256;
    /// <summary>
    /// ArtCatalog lists the avatar names and bounds their index with this. Raising it without new
    /// arms in LookOf repeats the last look of each sex.
    /// </summary>
    public const int PerKind = 6;

    /// <summary>
    /// Each value needs an arm in FrontHair, which has no default: a style without one gets no
    /// front hair. Only styles visible behind the head also need an arm in Draw.
    /// </summary>
    private enum Hair
    {
        Short,
        Spiky,
        Bald,
        SidePart,
        Curly,
        Buzz,
        Long,
        Bob,
        Bun,
        Ponytail,
        CurlyLong,
        Pixie,
    }

    /// <summary>
    /// HairColour also tints eyebrows, beard and moustache, and Shirt also colours the band worn
    /// with Bun and Ponytail.
    /// </summary>
    private sealed record Look(Rgba Skin, Rgba HairColour, Hair Hair, Rgba Shirt, Rgba Backdrop, bool Glasses = false, bool Beard = false, bool Moustache = false, bool Earrings = false);

    private static readonly Rgba[] s_skins =
    [
        Rgba.Hex(0xF3CFA6), Rgba.Hex(0xE0AC69), Rgba.Hex(0xC68642), Rgba.Hex(0x8D5524), Rgba.Hex(0xFFDFC0), Rgba.Hex(0xA8703F),
    ];

    /// <summary>
    /// Index 5 falls to the discard arm of its sex, as does any other index outside 0 to 4, so the
    /// lookup does not throw: (false, 5) and (false, 9) both give SidePart.
    /// </summary>
    private static Look LookOf(bool female, int i) => (female, i) switch
    {
        (false, 0) => new(s_skins[0], Rgba.Hex(0x4A2E1A), Hair.Short, Rgba.Hex(0x2F6FD0), Rgba.Hex(0x8FC6F0)),
        (false, 1) => new(s_skins[3], Rgba.Hex(0x1A1110), Hair.Buzz, Rgba.Hex(0xD9542B), Rgba.Hex(0xF3C27A), Beard: true),
        (false, 2) => new(s_skins[1], Rgba.Hex(0xD9B26F), Hair.Spiky, Rgba.Hex(0x2E9B5E), Rgba.Hex(0xA6E3B8)),
        (false, 3) => new(s_skins[4], Rgba.Hex(0x9C9C9C), Hair.Bald, Rgba.Hex(0x5B4A8E), Rgba.Hex(0xC9B8F0), Glasses: true, Moustache: true),
        (false, 4) => new(s_skins[2], Rgba.Hex(0x2B1A10), Hair.Curly, Rgba.Hex(0xE0B43A), Rgba.Hex(0x7FD0CF)),
        (false, _) => new(s_skins[5], Rgba.Hex(0xA0421C), Hair.SidePart, Rgba.Hex(0x37474F), Rgba.Hex(0xF2A0A0), Glasses: true),
        (true, 0) => new(s_skins[4], Rgba.Hex(0xE2BE73), Hair.Long, Rgba.Hex(0xD6336C), Rgba.Hex(0xFFD3E2), Earrings: true),
        (true, 1) => new(s_skins[2], Rgba.Hex(0x1C120C), Hair.Bun, Rgba.Hex(0x1F8A70), Rgba.Hex(0xF6E27A), Earrings: true),
        (true, 2) => new(s_skins[0], Rgba.Hex(0xB5471F), Hair.Bob, Rgba.Hex(0x3F51B5), Rgba.Hex(0xB9E5C9)),
        (true, 3) => new(s_skins[3], Rgba.Hex(0x20140E), Hair.CurlyLong, Rgba.Hex(0xF08A24), Rgba.Hex(0xC2B5F5), Earrings: true),
        (true, 4) => new(s_skins[1], Rgba.Hex(0x4B2C1B), Hair.Ponytail, Rgba.Hex(0x7B3FA0), Rgba.Hex(0x9ED8F5), Glasses: true),
        (true, _) => new(s_skins[5], Rgba.Hex(0x6B6B75), Hair.Pixie, Rgba.Hex(0xC62828), Rgba.Hex(0xFFE0B0), Earrings: true),
    };

    public static Pixmap Draw(bool female, int index)
    {
        Look look = LookOf(female, index);
        var pm = new Pixmap(Size, Size);
        const float c = Size / 2f;
        Shape frame = Shape.Circle(c, c, 124);
        // Five pixels smaller than the frame, so hair and shoulders cut by it stop short of the
        // edge where the rim goes.
        Shape clip = Shape.Circle(c, c, 119);
        pm.Fill(frame, Paints.Radial(c, c - 40, 170, look.Backdrop.Lighter(0.35f), look.Backdrop.Darker(0.15f)));

        Rgba skin = look.Skin;
        Rgba skinShade = skin.Darker(0.18f);
        Rgba hair = look.HairColour;
        // The gradient runs over fixed picture heights, and rear and front hair share it, so their
        // tones agree where they meet.
        Paint hairPaint = Paints.Vertical(40, hair.Lighter(0.25f), 220, hair.Darker(0.2f));

        // Hair that falls behind the head and shoulders.
        switch (look.Hair)
        {
            case Hair.Long:
                pm.Fill(Shape.RoundedRect(c, 160, 168, 200, 70).Intersect(clip), hairPaint);
                break;
            case Hair.Bob:
                pm.Fill(Shape.RoundedRect(c, 132, 160, 130, 60).Intersect(clip), hairPaint);
                break;
            case Hair.CurlyLong:
                Shape cloud = Shape.Circle(c, 120, 76);
                // Ten circles, 36 degrees apart on a 70 by 62 ellipse, overlap into a bumpy
                // outline; the first is centred at (198, 135). They are joined before filling so
                // that the clip cuts them as one shape.
                for (int i = 0; i < 10; i++)
                {
                    float a = i * MathF.PI / 5;
                    cloud = cloud.Union(Shape.Circle(c + (MathF.Cos(a) * 70), 135 + (MathF.Sin(a) * 62), 30));
                }

                pm.Fill(cloud.Intersect(clip), hairPaint);
                break;
            case Hair.Bun:
                pm.Fill(Shape.Circle(c, 42, 30), hairPaint);
                break;
            case Hair.Ponytail:
                pm.Fill(Shape.Capsule(c + 62, 96, c + 78, 176, 20).Intersect(clip), hairPaint);
                break;
        }

        // Shoulders and shirt, with a collar.
        Shape shoulders = Shape.Ellipse(c, 262, 104, 76).Intersect(clip);
        // The ellipse is centred at y 262, below the picture, so only its upper arc shows,
        // starting at y 186.
        pm.Fill(shoulders, Paints.Vertical(190, look.Shirt.Lighter(0.15f), 256, look.Shirt.Darker(0.25f)));
        // The neck goes over the shirt and under the head, which is painted later and hides its
        // top.
        pm.Fill(Shape.RoundedRect(c, 186, 40, 56, 14), skinShade);
        pm.Fill(Shape.Polygon(new(c - 22, 192), new(c + 22, 192), new(c, 222)), skinShade);
        pm.Fill(Shape.Polygon(new(c - 26, 190), new(c - 4, 224), new(c - 34, 210)), look.Shirt.Lighter(0.35f));
        pm.Fill(Shape.Polygon(new(c + 26, 190), new(c + 4, 224), new(c + 34, 210)), look.Shirt.Lighter(0.35f));

        // Ears, head.
        pm.Fill(Shape.Circle(c - 55, 124, 13), skinShade);
        pm.Fill(Shape.Circle(c + 55, 124, 13), skinShade);
        Shape head = Shape.Ellipse(c, 118, 54, 64);
        pm.Fill(head, Paints.Radial(c - 12, 100, 90, skin.Lighter(0.12f), skin.Darker(0.08f)));

        if (look.Earrings)
        {
            pm.Fill(Shape.Circle(c - 56, 142, 5), Emblems.Gold);
            pm.Fill(Shape.Circle(c + 56, 142, 5), Emblems.Gold);
        }

        Face(pm, look, female);
        // Runs after Face so that the fringe lies over the forehead and brows, and before the
        // glasses so that hair does not cover the rims.
        FrontHair(pm, look, hairPaint);

        if (look.Glasses)
        {
            Rgba rim = Rgba.Hex(0x2A2A30);
            // The 21 pixel offset and height 122 match the eyes in Face; move them together. Each
            // lens ends 5 pixels from the centre line, where the bridge starts.
            pm.Fill(Shape.RoundedRect(c - 21, 122, 32, 24, 8).Outline(3.2f), rim);
            pm.Fill(Shape.RoundedRect(c + 21, 122, 32, 24, 8).Outline(3.2f), rim);
            pm.Fill(Shape.Capsule(c - 5, 120, c + 5, 120, 1.6f), rim);
        }

        pm.Fill(frame.Outline(6), Rgba.White.WithAlpha(0.92f));
        pm.Fill(frame.Inflate(3).Outline(1.5f), Rgba.Black.WithAlpha(0.25f));
        return pm;
    }

    private static void Face(Pixmap pm, Look look, bool female)
    {
        const float c = Size / 2f;
        Rgba dark = Rgba.Hex(0x2A1C16);
        Rgba skinShade = look.Skin.Darker(0.22f);
        // The sign mirrors each offset about the centre line, putting the eyes at x 107 and 149.
        foreach (float side in new[] { -1f, 1f })
        {
            float ex = c + (side * 21);
            pm.Fill(Shape.Ellipse(ex, 122, 6.5f, 7.5f), dark);
            pm.Fill(Shape.Circle(ex + 2, 119.5f, 2.2f), Rgba.White.WithAlpha(0.85f));
            // The sign tilts each brow so its outer end is 2 pixels lower: the left one runs from
            // y 107 to 105, the right one from 105 to 107.
            pm.Fill(Shape.Capsule(ex - 9, 106 - (side * 1), ex + 9, 106 + (side * 1), female ? 2 : 3), look.HairColour.Darker(0.2f));
            if (female)
            {
                pm.Fill(Shape.Capsule(ex + (side * 6), 114, ex + (side * 10), 111, 1.3f), dark);
                pm.FillSoft(Shape.Circle(c + (side * 33), 142, 9), Rgba.Hex(0xFF7A8A).WithAlpha(0.35f), 6);
            }
        }

        pm.Fill(Shape.Capsule(c, 126, c - 3, 142, 3.5f), skinShade);
        // Keeps only the part of the ring below y 150, which leaves an upward-curving mouth.
        Shape smile = Shape.Circle(c, 140, 19).Outline(4).Intersect(Shape.Rect(c - 30, 150, c + 30, 170));
        pm.Fill(smile, female ? Rgba.Hex(0xC2304A) : Rgba.Hex(0x7A3B2E));
        if (look.Beard)
        {
            Shape jaw = Shape.Ellipse(c, 140, 56, 54).Subtract(Shape.Rect(0, 0, Size, 138));
            // The beard is painted over the smile, so a hole around y 156 keeps the mouth visible.
            Shape beard = jaw.Subtract(Shape.Ellipse(c, 156, 16, 8));
            pm.Fill(beard, look.HairColour.WithAlpha(0.95f));
        }

        // A beard brings a moustache with it, even when Moustache is false.
        if (look.Moustache || look.Beard)
        {
            pm.Fill(Shape.Capsule(c - 14, 149, c + 14, 149, 4.5f), look.HairColour.Darker(0.1f));
        }
    }

    private static void FrontHair(Pixmap pm, Look look, Paint hairPaint)
    {
        const float c = Size / 2f;
        // Subtracting a lower ellipse leaves a crescent, 30 pixels thick at the top (y 48 to 78)
        // and open over the face. Short, Spiky and Curly build on it.
        Shape cap = Shape.Ellipse(c, 104, 61, 56).Subtract(Shape.Ellipse(c, 134, 58, 56));
        switch (look.Hair)
        {
            case Hair.Short:
                pm.Fill(cap.Union(Shape.RoundedRect(c - 52, 112, 12, 34, 5)).Union(Shape.RoundedRect(c + 52, 112, 12, 34, 5)), hairPaint);
                break;
            case Hair.Buzz:
                pm.Fill(Shape.Ellipse(c, 106, 57, 54).Subtract(Shape.Ellipse(c, 128, 56, 50)), hairPaint);
                break;
            case Hair.Spiky:
                Shape spikes = cap;
                for (int i = 0; i < 7; i++)
                {
                    float x = c - 48 + (i * 16);
                    // Tips are highest in the middle: y 34 for the fourth spike, 52 for the first
                    // and last. Bases are 24 wide at 16 pixel steps, so they overlap.
                    spikes = spikes.Union(Shape.Polygon(new(x - 12, 70), new(x + 12, 70), new(x + 4, 34 + (MathF.Abs(i - 3) * 6))));
                }

                pm.Fill(spikes.Intersect(Shape.Ellipse(c, 96, 70, 70)), hairPaint);
                break;
            case Hair.Bald:
                pm.Fill(Shape.Capsule(c - 54, 100, c - 52, 134, 9), hairPaint);
                pm.Fill(Shape.Capsule(c + 54, 100, c + 52, 134, 9), hairPaint);
                pm.Fill(Shape.Ellipse(c - 18, 72, 16, 7).Rotate(-20, c - 18, 72), Rgba.White.WithAlpha(0.35f));
                break;
            case Hair.SidePart:
                Shape part = Shape.Ellipse(c + 6, 100, 64, 56).Subtract(Shape.Ellipse(c + 16, 132, 60, 52));
                pm.Fill(part.Union(Shape.RoundedRect(c - 52, 112, 12, 32, 5)), hairPaint);
                pm.Fill(Shape.Capsule(c - 24, 56, c - 30, 78, 1.4f), look.HairColour.Darker(0.4f));
                break;
            case Hair.Curly:
                Shape curls = cap;
                for (int i = 0; i < 9; i++)
                {
                    // Angles from pi to two pi cover the upper half, since y grows downwards; the
                    // fifth curl sits at the top, (128, 56).
                    float a = MathF.PI + (i * MathF.PI / 8);
                    curls = curls.Union(Shape.Circle(c + (MathF.Cos(a) * 52), 108 + (MathF.Sin(a) * 52), 17));
                }

                // The face opening is cut after the union, otherwise the curls would hang over the
                // forehead.
                pm.Fill(curls.Subtract(Shape.Ellipse(c, 138, 50, 58)), hairPaint);
                break;
            case Hair.Long:
            case Hair.Bob:
            case Hair.CurlyLong:
                // The cut-out is shifted 18 pixels right, so the fringe is heavier on the left.
                // These three styles differ only in their rear hair.
                Shape fringe = Shape.Ellipse(c, 100, 62, 52).Subtract(Shape.Ellipse(c + 18, 128, 60, 44));
                pm.Fill(fringe.Union(Shape.RoundedRect(c - 54, 130, 16, 80, 8)).Union(Shape.RoundedRect(c + 54, 130, 16, 80, 8)), hairPaint);
                break;
            case Hair.Bun:
            case Hair.Ponytail:
                pm.Fill(Shape.Ellipse(c, 102, 60, 52).Subtract(Shape.Ellipse(c, 130, 57, 48)), hairPaint);
                // The band is clipped to the hair's outer ellipse so its ends do not stick out.
                pm.Fill(Shape.Capsule(c - 36, 74, c + 36, 74, 3.2f).Intersect(Shape.Ellipse(c, 102, 60, 52)), look.Shirt.Lighter(0.2f));
                break;
            case Hair.Pixie:
                Shape pixie = Shape.Ellipse(c - 4, 98, 63, 50).Subtract(Shape.Ellipse(c + 22, 124, 62, 44));
                pm.Fill(pixie.Union(Shape.RoundedRect(c - 52, 112, 14, 36, 6)), hairPaint);
                break;
        }
    }
}
