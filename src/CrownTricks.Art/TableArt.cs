/*
 * Paints the 1920×1080 pictures that lie behind the game, wholly in code. Table looks up a recipe
 * in FeltOf (colour, rim, noise seed, optional motif), weaves the cloth, multiplies a pool of
 * light over it and adds the rim last, so that the rim keeps its own brightness. Background picks
 * a room method; each room fills the canvas, lays its details on top from back to front and ends
 * with Vignette, which darkens whatever is already there. Noise and random numbers start from
 * fixed seeds and no state is kept between calls, so an index gives the same picture each time, in
 * a new Pixmap.
 */
using CrownTricks.Core;

namespace CrownTricks.Art;

/// <summary>
/// The twelve table felts (full canvas, with a soft vignette; some with a wooden or leather rim or a gold line)
/// and the four room backgrounds of the menu.
/// </summary>
internal static class TableArt
{
    /// <summary>
    /// Much of the drawing is written in plain canvas units (the 1080 floor edges, the 160-unit
    /// scallops, the 74-unit rim), so changing the size means going through those numbers too.
    /// </summary>
    public const int Width = 1920;
    public const int Height = 1080;
    /// <summary>
    /// Valid indexes run from 0 to 11. FeltOf names 1 to 11 and lets its default arm serve 0 and
    /// any number out of range, so a new felt needs both an arm there and a higher count here.
    /// </summary>
    public const int TableCount = 12;
    public const int BackgroundCount = 4;

    /// <summary>
    /// Wood and Leather cover the edge of the canvas through DrawRim; the two gold kinds are only
    /// lines drawn on the cloth, and None has no case in Table, which leaves the felt bare.
    /// </summary>
    private enum Rim
    {
        None,
        Wood,
        Leather,
        GoldLine,
        GoldOval,
    }

    /// <summary>
    /// Seed drives the cloth noise and also the grain of a wooden or leather rim. Motif gives the
    /// strength of the pattern at a point and is null for plain cloth; MotifColour matters only
    /// together with a motif.
    /// </summary>
    private sealed record Felt(Rgba Colour, Rim Rim, int Seed, Func<float, float, float>? Motif = null, Rgba? MotifColour = null);

    private static Felt FeltOf(int index) => index switch
    {
        1 => new(Rgba.Hex(0x1D4F8F), Rim.None, 11),
        2 => new(Rgba.Hex(0x8C1D2B), Rim.None, 12),
        3 => new(Rgba.Hex(0x56307E), Rim.None, 13),
        4 => new(Rgba.Hex(0x1F7A40), Rim.Wood, 14),
        5 => new(Rgba.Hex(0x13706E), Rim.None, 15),
        6 => new(Rgba.Hex(0x26282C), Rim.GoldLine, 16),
        7 => new(Rgba.Hex(0x6A1830), Rim.Leather, 17),
        8 => new(Rgba.Hex(0x172B5C), Rim.GoldOval, 18),
        9 => new(Rgba.Hex(0x556B2F), Rim.None, 19, Patterns.Lattice(64, 1.2f), Rgba.Hex(0x7E9650)),
        10 => new(Rgba.Hex(0x7A1E3A), Rim.Wood, 20),
        11 => new(Rgba.Hex(0x1E3F9E), Rim.None, 21, SuitMotif(), Rgba.Hex(0x3658BA)),
        _ => new(Rgba.Hex(0x1E7A3C), Rim.None, 10),
    };

    public static Pixmap Table(int index)
    {
        Felt felt = FeltOf(index);
        var pm = new Pixmap(Width, Height);
        Rgba baseColour = felt.Colour;
        int seed = felt.Seed;
        Func<float, float, float>? motif = felt.Motif;
        Rgba motifColour = felt.MotifColour ?? baseColour;
        // The large blotches use seed + 7 while the fibres use seed, so the two layers do not
        // follow each other.
        Func<float, float, float> mottle = Noise.Coarse(Width, Height, 8, (x, y) => Noise.Fractal(x / 260f, y / 260f, seed + 7, 3) - 0.5f);
        pm.FillArea(pm.Area, (x, y) =>
        {
            // Fine fibres plus a faint large-scale mottle, like real baize.
            float fibre = Noise.Value(x / 1.8f, y / 1.8f, seed) - 0.5f;
            // With noise between 0 and 1, the fibres shift the shade by at most 0.04 either way
            // and the mottle by 0.06, so the cloth stays within about 0.1 of its base colour.
            Rgba c = Paints.Shade(baseColour, (fibre * 0.08f) + (mottle(x, y) * 0.12f));
            if (motif != null)
            {
                // Even at full motif strength the colour moves only 35% of the way to the motif
                // colour, which keeps the pattern quiet beneath the cards.
                c = Rgba.Lerp(c, motifColour, motif(x, y) * 0.35f);
            }

            return c;
        });

        // A pool of light in the middle, falling off to darker edges.
        pm.Multiply((x, y) =>
        {
            float dx = (x - (Width / 2f)) / (Width * 0.62f);
            float dy = (y - (Height / 2f)) / (Height * 0.62f);
            float r = MathF.Sqrt((dx * dx) + (dy * dy));
            // The centre is brightened to 1.12. Halfway along an edge r is about 0.81, which gives
            // about 0.75, and in a corner r is about 1.14, which gives about 0.57.
            return 1.12f - (0.55f * SmoothStep(0.25f, 1.15f, r));
        });

        switch (felt.Rim)
        {
            case Rim.Wood:
                DrawRim(pm, 74, (x, y) => Wood(x, y, seed), Rgba.Hex(0xE7C07A));
                break;
            case Rim.Leather:
                DrawRim(pm, 74, (x, y) => Paints.Shade(Rgba.Hex(0x3A2216), (Noise.Fractal(x / 3f, y / 3f, seed, 3) - 0.5f) * 0.25f), Rgba.Hex(0xCDA56A));
                break;
            case Rim.GoldLine:
                pm.Fill(Shape.RoundedRect(Width / 2f, Height / 2f, Width - 120, Height - 120, 120).Outline(4), Emblems.Gold.WithAlpha(0.85f));
                // The second line runs 11 units inside the first; its corner radius is smaller by
                // nearly as much (108 against 120), so the two stay almost parallel round the
                // corners.
                pm.Fill(Shape.RoundedRect(Width / 2f, Height / 2f, Width - 142, Height - 142, 108).Outline(1.5f), Emblems.Gold.WithAlpha(0.6f));
                break;
            case Rim.GoldOval:
                pm.Fill(Shape.Ellipse(Width / 2f, Height / 2f, 720, 330).Outline(5), Emblems.Gold.WithAlpha(0.7f));
                pm.Fill(Shape.Ellipse(Width / 2f, Height / 2f, 700, 312).Outline(1.5f), Emblems.Gold.WithAlpha(0.5f));
                break;
        }

        return pm;
    }

    /// <summary>
    /// Covers the canvas outside a rounded opening that starts thickness units from each edge. The
    /// layers depend on their order: shadow, material, bevel, stitches, then the dark line that
    /// hides the joint between rim and felt.
    /// </summary>
    private static void DrawRim(Pixmap pm, float thickness, Paint material, Rgba stitch)
    {
        Shape felt = Shape.RoundedRect(Width / 2f, Height / 2f, Width - (2 * thickness), Height - (2 * thickness), 150);
        // Reaches 2 units past the canvas so that the rim's outer edge falls outside the picture
        // and leaves no soft border.
        Shape whole = Shape.Rect(-2, -2, Width + 2, Height + 2);
        Shape rim = whole.Subtract(felt);
        // The rim throws a shadow onto the felt, then is drawn with a bevel.
        pm.FillSoft(felt.Outline(2).Inflate(10), Rgba.Black.WithAlpha(0.5f), 18);
        pm.Fill(rim, material);
        Func<float, float, float> feltDistance = felt.Distance;
        pm.Fill(rim, (x, y) =>
        {
            float d = feltDistance(x, y);
            // Light along the inner lip, shade towards the outer edge.
            float lip = Math.Clamp(1 - (d / 14), 0, 1);
            // d is the distance outwards from the felt. White fades out over the first 14 units;
            // black starts at half the thickness and stops at 0.3. With a thickness of 74 the
            // material shows unchanged from 14 to 37, and the shade is full from about 59.
            return lip > 0 ? Rgba.White.WithAlpha(0.22f * lip) : Rgba.Black.WithAlpha(Math.Clamp((d - thickness * 0.5f) / thickness, 0, 0.3f));
        });
        // Stitches (leather) or an inlay line (wood), dashed along the rim.
        Shape line = felt.Inflate(thickness * 0.45f).Outline(2.2f);
        Func<float, float, float> lineDistance = line.Distance;
        // Reporting a distance of 10 puts a point outside the shape, which cuts the gaps. Along a
        // straight side x + y grows by 1 per unit, so dashes are 12 long with gaps of 10.
        pm.Fill(new Shape((x, y) => (x + y) % 22 < 12 ? lineDistance(x, y) : 10, line.Bounds), stitch.WithAlpha(0.75f));
        pm.Fill(felt.Outline(3), Rgba.Black.WithAlpha(0.45f));
    }

    private static Rgba Wood(float x, float y, int seed)
    {
        // Grain runs along the longer side: stretch the noise along x on the top and bottom, along y on the sides.
        bool side = x < 120 || x > Width - 120;
        float u = side ? y : x;
        float v = side ? x : y;
        float n = Noise.Fractal(u / 240f, v / 9f, seed, 4);
        // Keeps only the fraction of n × 9, so the tone climbs and then drops sharply, like the
        // edge of a growth ring: n = 0.5 gives 4.5 and so 0.5, and a blend of 0.675 from dark to
        // light.
        float rings = (n * 9) - MathF.Floor(n * 9);
        Rgba dark = Rgba.Hex(0x5A3218);
        Rgba light = Rgba.Hex(0x9A6234);
        return Rgba.Lerp(dark, light, (0.35f + (0.65f * rings)) * (0.8f + (0.4f * n)));
    }

    /// <summary>
    /// Builds the four symbols once, centred on 0,0, and returns a function that moves each point
    /// into its own cell's coordinates. It is called per pixel, so shapes should not be created
    /// inside it.
    /// </summary>
    private static Func<float, float, float> SuitMotif()
    {
        const float period = 150;
        Shape[] symbols =
        [
            Suits.Symbol(CardType.Spades, 0, 0, 44),
            Suits.Symbol(CardType.Hearts, 0, 0, 44),
            Suits.Symbol(CardType.Clubs, 0, 0, 44),
            Suits.Symbol(CardType.Diamonds, 0, 0, 44),
        ];
        return (x, y) =>
        {
            int col = (int)MathF.Floor(x / period);
            int row = (int)MathF.Floor(y / period);
            float lx = x - ((col + 0.5f) * period);
            float ly = y - ((row + 0.5f) * period);
            // Cells on the same falling or rising count of col + row share a suit. The double
            // remainder keeps the index at 0 to 3 for negative cells too. For example, x = 400, y
            // = 100 is cell 2,0, so index 2, Clubs, at local 25,25.
            Shape s = symbols[(((col + row) % 4) + 4) % 4];
            // Turns distance into coverage: 1 well inside the symbol, 0.5 on its edge and 0
            // outside, which smooths the outline over one unit.
            return Math.Clamp(0.5f - s.Distance(lx, ly), 0, 1);
        };
    }

    /// <summary>
    /// Rises from 0 at e0 to 1 at e1 with no visible kink at either end, and stays flat beyond
    /// them. e0 and e1 must differ, since their difference is the divisor.
    /// </summary>
    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - (2 * t));
    }

    // ------------------------------------------------------------------ rooms

    public static Pixmap Background(int index) => index switch
    {
        1 => Lounge(),
        2 => Curtains(),
        3 => DecoRoom(),
        _ => PanelledRoom(),
    };

    private static Pixmap PanelledRoom()
    {
        var pm = new Pixmap(Width, Height);
        pm.FillArea(pm.Area, (x, y) =>
        {
            const float plank = 160;
            // Positive only within 3 units of a plank boundary, so each groove is about 6 wide: x
            // = 161 gives 79 − 77 = 2 and is darkened, while the plank's middle, x = 240, gives
            // −77.
            float seam = MathF.Abs(((x % plank) + plank) % plank - (plank / 2)) - ((plank / 2) - 3);
            float grain = Noise.Fractal(x / 10f, y / 300f, 41, 4);
            Rgba wood = Rgba.Lerp(Rgba.Hex(0x3B2313), Rgba.Hex(0x6E4424), grain);
            if (seam > 0)
            {
                wood = wood.Darker(0.45f);
            }

            return wood;
        });
        // A wainscot rail and a darker lower panel.
        pm.Fill(Shape.Rect(0, 700, Width, 1080), Rgba.Black.WithAlpha(0.28f));
        // Laid after the dark lower panel because it covers that panel's top edge at 700.
        pm.Fill(Shape.Rect(0, 690, Width, 712), Paints.Vertical(690, Rgba.Hex(0x8A5A30), 712, Rgba.Hex(0x3A2010)));
        // The lamp's centre sits above the canvas, so only the lower part of its light, down to y
        // = 820, is seen.
        Glow(pm, Width / 2f, -80, 900, Rgba.Hex(0xFFD9A0).WithAlpha(0.45f));
        Vignette(pm, 0.55f);
        return pm;
    }

    private static Pixmap Lounge()
    {
        var pm = new Pixmap(Width, Height);
        pm.FillArea(pm.Area, Paints.Vertical(0, Rgba.Hex(0x1B2A55), Height, Rgba.Hex(0x070B1A)));
        // The fixed seed repeats the same lights on every call. Each light takes its numbers in
        // the order x, y, radius, colour, strength, so adding or moving a draw changes all the
        // lights after it.
        var rng = new Random(7);
        for (int i = 0; i < 46; i++)
        {
            float x = rng.NextSingle() * Width;
            float y = rng.NextSingle() * Height * 0.8f;
            float r = 20 + (rng.NextSingle() * 70);
            Rgba c = rng.Next(3) switch
            {
                0 => Rgba.Hex(0xFFC879),
                1 => Rgba.Hex(0x7FB4FF),
                _ => Rgba.Hex(0xFF8FB8),
            };
            pm.FillSoft(Shape.Circle(x, y, r), c.WithAlpha(0.08f + (rng.NextSingle() * 0.14f)), r * 0.25f);
        }

        Vignette(pm, 0.5f);
        return pm;
    }

    private static Pixmap Curtains()
    {
        var pm = new Pixmap(Width, Height);
        pm.FillArea(pm.Area, (x, y) =>
        {
            // The inner sine shifts the cosine's phase by up to 1.7 either way across the width,
            // so the folds vary in breadth instead of repeating evenly. fold runs from 0 to 1, and
            // the velvet is scaled by 0.55 to 1.
            float fold = 0.5f + (0.5f * MathF.Cos(x / 46f + (MathF.Sin(x / 310f) * 1.7f)));
            float depth = 0.55f + (0.45f * fold);
            Rgba velvet = Rgba.Hex(0x9E1326);
            return new Rgba(velvet.R * depth, velvet.G * depth, velvet.B * depth);
        });
        // A valance with a scalloped gold edge.
        Shape valance = Shape.Rect(0, 0, Width, 120);
        for (int i = 0; i <= 12; i++)
        {
            // Thirteen circles of radius 80, spaced 160 apart, just touch; the first and last are
            // centred on the canvas edges. They reach down to y = 200, where the gradients below
            // end.
            valance = valance.Union(Shape.Circle(i * 160f, 120, 80));
        }

        pm.FillSoft(valance.Offset(0, 10), Rgba.Black.WithAlpha(0.5f), 16);
        pm.Fill(valance, Paints.Vertical(0, Rgba.Hex(0x6E0B19), 200, Rgba.Hex(0x8E1222)));
        pm.Fill(valance.Outline(8), Paints.Vertical(100, Emblems.GoldLight, 200, Emblems.GoldDark));
        Glow(pm, Width / 2f, Height * 0.55f, 800, Rgba.Hex(0xFFC36A).WithAlpha(0.18f));
        Vignette(pm, 0.6f);
        return pm;
    }

    private static Pixmap DecoRoom()
    {
        var pm = new Pixmap(Width, Height);
        Func<float, float, float> fans = Patterns.Scales(120);
        pm.FillArea(pm.Area, (x, y) =>
            Rgba.Lerp(Rgba.Hex(0x0D3A3F), Rgba.Hex(0x2F8A86), fans(x, y) * 0.45f));
        pm.Fill(Shape.Rect(0, 930, Width, 1080), Paints.Vertical(930, Rgba.Hex(0x0A2023), 1080, Rgba.Hex(0x040C0D)));
        // Straddles the floor's top edge at 930, so it has to come after the floor.
        pm.Fill(Shape.Rect(0, 924, Width, 934), Emblems.Gold.WithAlpha(0.8f));
        Glow(pm, Width / 2f, Height * 0.35f, 760, Rgba.Hex(0xB8FFF2).WithAlpha(0.16f));
        Vignette(pm, 0.6f);
        return pm;
    }

    /// <summary>
    /// The alpha falls smoothly from the colour's own value at the centre to 0 at radius r, so the
    /// circle that bounds the fill leaves no visible edge.
    /// </summary>
    private static void Glow(Pixmap pm, float cx, float cy, float r, Rgba colour) =>
        pm.Fill(Shape.Circle(cx, cy, r), (x, y) =>
        {
            float d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / r;
            return colour.WithAlpha(colour.A * (1 - SmoothStep(0, 1, d)));
        });

    /// <summary>
    /// Leaves the middle unchanged up to a distance of 0.35 and takes off nearly the full strength
    /// in the corners: 0.6 leaves about 0.41 of the brightness there.
    /// </summary>
    private static void Vignette(Pixmap pm, float strength) => pm.Multiply((x, y) =>
    {
        float dx = (x - (Width / 2f)) / (Width * 0.6f);
        float dy = (y - (Height / 2f)) / (Height * 0.6f);
        return 1 - (strength * SmoothStep(0.35f, 1.25f, MathF.Sqrt((dx * dx) + (dy * dy))));
    });
}
