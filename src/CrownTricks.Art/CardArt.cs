/*
 * Paints card pictures, each into a new 240 by 336 Pixmap. Face lays the paper from Body, picks
 * Court, Ace or Pips by rank, then prints Index twice; later fills cover earlier ones. Back starts
 * from the same Body, takes a BackStyle from BackStyleOf and asks its pattern for a colour mix at
 * each pixel of the field. Patterns builds those functions, which measure a distance in pixels and
 * soften it into a mix. Faces draw text through GlyphSet, so GlyphSet.Rasteriser must be set
 * before the first face is painted; backs need no font.
 */
using CrownTricks.Core;

namespace CrownTricks.Art;

/// <summary>
/// Card faces and backs. A face is white with rounded corners and a thin border, the rank and suit in large
/// print in the top-left and (upside down) bottom-right corners, so a card stays readable when only its left
/// edge shows in a fanned hand; number cards carry the usual pip patterns, aces one big suit, and jacks, queens
/// and kings a framed portrait panel with a crown and their letter.
/// </summary>
internal static class CardArt
{
    /// <summary>
    /// Layout code below mixes fractions of this size with fixed pixel offsets (index column 35,
    /// panel inset 66, field inset 14), so changing the size alone would not scale the picture.
    /// </summary>
    public const int Width = 240;
    public const int Height = 336;
    private const float Margin = 2;
    private const float Corner = 17;

    private static readonly Rgba s_paper = Rgba.Hex(0xFFFFFF);
    private static readonly Rgba s_paperShade = Rgba.Hex(0xF1F0EA);
    private static readonly Rgba s_edge = Rgba.Hex(0xA9A9A4);

    // Pip columns and rows, as fractions of the card.
    private const float ColL = 0.37f;
    /// <summary>
    /// The columns mirror each other about 0.5 (0.37 + 0.63 = 1), as the two rows below do (0.205 +
    /// 0.795 = 1). That keeps a layout centred on the card; move both partners together.
    /// </summary>
    private const float ColM = 0.5f;
    private const float ColR = 0.63f;
    private const float RowTop = 0.205f;
    private const float RowBottom = 0.795f;

    /// <summary>
    /// Leaves Margin free on each side, so the shape is 236 by 332. Face and Back share it, which
    /// gives both sides of a card the same silhouette.
    /// </summary>
    public static Shape Body() => Shape.RoundedRect(Width / 2f, Height / 2f, Width - (2 * Margin), Height - (2 * Margin), Corner);

    public static Pixmap Face(CardType suit, int rank) => Face(suit, rank, fourColour: false);

    /// <summary>A face; in the four-colour deck diamonds print blue and clubs green, the rest as usual.</summary>
    public static Pixmap Face(CardType suit, int rank, bool fourColour)
    {
        var pm = new Pixmap(Width, Height);
        Shape body = Body();
        pm.Fill(body, Paints.Vertical(0, s_paper, Height, s_paperShade));
        pm.Fill(body.Inflate(-0.75f).Outline(1.8f), s_edge);

        Rgba ink = Suits.ColourOf(suit, fourColour);
        // Ranks run from 2 to 14, with the ace high at 14. Any other number falls through to Pips,
        // where the layout is empty, so rank 1 would give a card with "1" in its corners and a
        // bare middle.
        if (rank >= 11 && rank <= 13)
        {
            Court(pm, suit, rank, ink);
        }
        else if (rank == 14)
        {
            Ace(pm, suit, ink);
        }
        else
        {
            Pips(pm, suit, rank, ink);
        }

        Index(pm, suit, rank, ink, upsideDown: false);
        Index(pm, suit, rank, ink, upsideDown: true);
        return pm;
    }

    public static string RankText(int rank) => rank switch
    {
        11 => "J",
        12 => "Q",
        13 => "K",
        14 => "A",
        _ => rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static void Index(Pixmap pm, CardType suit, int rank, Rgba ink, bool upsideDown)
    {
        // Centre line of the index, measured from the left edge, or from the right edge for the
        // turned copy.
        const float column = 35;
        const float capHeight = 50;
        string text = RankText(rank);
        // The size is found by measuring a capital H at size 100 and scaling it, so digits and
        // letters come out near 50 pixels tall whatever the font's own metrics are.
        GlyphSet glyphs = GlyphSet.Get(bold: true, GlyphSet.SizeForCapHeight(bold: true, capHeight));
        // "10" is squeezed so the index keeps the same width as the other ranks.
        TextMask mask = text.Length > 1 ? glyphs.Render(text, squeezeX: 0.62f, tracking: -4) : glyphs.Render(text);
        float rankY = 16 + (capHeight / 2);
        float suitH = 40;
        // Stacks rank, a 9 pixel gap and the symbol: rankY is 16 + 25 = 41, so suitY is 41 + 25 +
        // 9 + 20 = 95.
        float suitY = rankY + (capHeight / 2) + 9 + (suitH / 2);
        if (upsideDown)
        {
            // Both centres are mirrored through the middle of the card and each item is turned
            // about its own centre, so (35, 41) becomes (205, 295). Together that equals turning
            // the whole index by 180 degrees.
            mask.Draw(pm, Width - column, Height - rankY, ink, upsideDown: true);
            pm.Fill(Suits.Symbol(suit, Width - column, Height - suitY, suitH, upsideDown: true), ink);
        }
        else
        {
            mask.Draw(pm, column, rankY, ink);
            pm.Fill(Suits.Symbol(suit, column, suitY, suitH), ink);
        }
    }

    private static void Pips(Pixmap pm, CardType suit, int rank, Rgba ink)
    {
        // Nines and tens have four rows in the side columns, about 66 pixels apart, where the
        // lower ranks have at most three, about 99 apart. The smaller pip keeps the fuller layouts
        // from crowding.
        float pipH = rank >= 9 ? 38 : 42;
        foreach ((float fx, float fy) in PipLayout(rank))
        {
            float x = fx * Width;
            // Maps the layout's 0 to 1 onto the pip area: 0 gives about 69, 0.5 gives 168 (the
            // card's middle) and 1 gives about 267. A pip at exactly 0.5 stays upright because the
            // test below is strict.
            float y = (RowTop + ((RowBottom - RowTop) * fy)) * Height;
            // Pips below the middle are printed upside down, as on real cards.
            pm.Fill(Suits.Symbol(suit, x, y, pipH, upsideDown: fy > 0.5f), ink);
        }
    }

    /// <summary>Pip positions: x as a fraction of the width, y from 0 (top row) to 1 (bottom row).</summary>
    public static IReadOnlyList<(float X, float Y)> PipLayout(int rank) => rank switch
    {
        2 => [(ColM, 0), (ColM, 1)],
        3 => [(ColM, 0), (ColM, 0.5f), (ColM, 1)],
        4 => [(ColL, 0), (ColR, 0), (ColL, 1), (ColR, 1)],
        5 => [(ColL, 0), (ColR, 0), (ColM, 0.5f), (ColL, 1), (ColR, 1)],
        6 => [(ColL, 0), (ColR, 0), (ColL, 0.5f), (ColR, 0.5f), (ColL, 1), (ColR, 1)],
        7 => [(ColL, 0), (ColR, 0), (ColM, 0.25f), (ColL, 0.5f), (ColR, 0.5f), (ColL, 1), (ColR, 1)],
        8 => [(ColL, 0), (ColR, 0), (ColM, 0.25f), (ColL, 0.5f), (ColR, 0.5f), (ColM, 0.75f), (ColL, 1), (ColR, 1)],
        9 => [(ColL, 0), (ColR, 0), (ColL, 1 / 3f), (ColR, 1 / 3f), (ColM, 0.5f), (ColL, 2 / 3f), (ColR, 2 / 3f), (ColL, 1), (ColR, 1)],
        10 => [(ColL, 0), (ColR, 0), (ColM, 1 / 6f), (ColL, 1 / 3f), (ColR, 1 / 3f), (ColL, 2 / 3f), (ColR, 2 / 3f), (ColM, 5 / 6f), (ColL, 1), (ColR, 1)],
        _ => [],
    };

    private static void Ace(Pixmap pm, CardType suit, Rgba ink)
    {
        float cx = Width / 2f;
        float cy = Height / 2f;
        // The larger spade is 66 pixels from centre to tip, which still fits inside the inner ring
        // of radius 74.
        float h = suit == CardType.Spades ? 132 : 112;
        if (suit == CardType.Spades)
        {
            // The ace of spades gets a little ornament: a ring behind the symbol.
            pm.Fill(Shape.Circle(cx, cy, 84).Outline(3), ink.WithAlpha(0.18f));
            pm.Fill(Shape.Circle(cx, cy, 74).Outline(1.5f), ink.WithAlpha(0.18f));
        }

        // The shadow goes down first and 3 pixels lower, so the symbol painted next hides all but
        // its lower fringe.
        pm.FillSoft(Suits.Symbol(suit, cx, cy + 3, h), Rgba.Black.WithAlpha(0.18f), 4);
        Shape symbol = Suits.Symbol(suit, cx, cy, h);
        // The gradient spans the symbol's own height rather than the card's, so the full change
        // from lighter to darker ink shows within it.
        pm.Fill(symbol, Paints.Vertical(cy - (h / 2), ink.Lighter(0.18f), cy + (h / 2), ink.Darker(0.15f)));
    }

    private static void Court(Pixmap pm, CardType suit, int rank, Rgba ink)
    {
        // The portrait panel sits between the two corner indexes.
        const float x0 = 66;
        // The panel runs from x = 66 to 174. An index heart 40 pixels tall, centred on 35, reaches
        // to about 56, so the side inset leaves roughly 10 pixels between them.
        const float x1 = Width - 66;
        const float y0 = 30;
        const float y1 = Height - 30;
        float cx = Width / 2f;
        float cy = Height / 2f;
        // The tint follows the suit and not the ink, so diamonds keep the warm panel even when the
        // four-colour deck prints them blue.
        Rgba tint = suit is CardType.Hearts or CardType.Diamonds ? Rgba.Hex(0xFCEBDD) : Rgba.Hex(0xE7ECF6);
        // Face calls this for ranks 11 to 13 only, so the last arm is the jack's colour.
        Rgba accent = rank switch
        {
            13 => Rgba.Hex(0x2F5FB8),
            12 => Rgba.Hex(0x8A3AA8),
            _ => Rgba.Hex(0x2C8A55),
        };
        Shape panel = Shape.RoundedRect(cx, cy, x1 - x0, y1 - y0, 10);
        pm.Fill(panel, Paints.Vertical(y0, tint.Lighter(0.4f), y1, tint));
        pm.Fill(panel.Outline(3), ink);
        pm.Fill(panel.Inflate(-6).Outline(1.5f), Emblems.GoldDark);

        // A diagonal band of the court colour behind the letter.
        Shape band = Shape.Rect(x0 - 40, cy - 26, x1 + 40, cy + 26).Rotate(-28, cx, cy).Intersect(panel.Inflate(-8));
        // The band was made 40 pixels longer than the panel at each end so that its slanted ends
        // fall outside, and then cut to the panel shrunk by 8, which keeps it clear of the gold
        // inner frame.
        pm.Fill(band, accent.WithAlpha(0.22f));

        // Kings wear five points, queens four and jacks a plain coronet of three.
        int points = rank - 8;
        // The jack's crown is smaller and has no gems, so the coronet differs from the other two
        // by more than its number of points.
        float crownW = rank == 11 ? 64 : 82;
        Emblems.Crown(pm, cx, y0 + 50, crownW, rank == 11 ? 46 : 56, points, gems: rank != 11);

        // The panel is stacked by fixed offsets: a king's crown spans y = 52 to 108, the 88 pixel
        // letter about 134 to 222, and the suit symbol 242 to 286. Enlarging one item means
        // checking its neighbours.
        GlyphSet big = GlyphSet.Get(bold: true, GlyphSet.SizeForCapHeight(bold: true, 88));
        TextMask letter = big.Render(RankText(rank));
        // The same mask is stamped twice, first in faint black 3 pixels right and down, so the ink
        // copy on top appears to cast a shadow.
        letter.Draw(pm, cx + 3, cy + 13, Rgba.Black.WithAlpha(0.2f));
        letter.Draw(pm, cx, cy + 10, ink);

        float sy = y1 - 42;
        pm.Fill(Suits.Symbol(suit, cx, sy, 44), ink);
        // The studs are 46 pixels from the centre line and the inner frame's edge is 48 away (half
        // of 108, less 6), so each stud of radius 4 sits across that frame line.
        pm.Fill(Shape.Circle(cx - 46, sy, 4), Emblems.GoldDark);
        pm.Fill(Shape.Circle(cx + 46, sy, 4), Emblems.GoldDark);
    }

    // ------------------------------------------------------------------ backs

    public const int BackCount = 12;

    /// <summary>
    /// Pattern takes field coordinates and returns the mix: 0 shows Main, 1 shows Accent. Frame
    /// colours the border lines and also the medallion's rim and crown.
    /// </summary>
    private sealed record BackStyle(Rgba Main, Rgba Accent, Rgba Frame, Func<float, float, float> Pattern, bool Medallion);

    /// <summary>One of the twelve card backs: a white margin, then a coloured field with its own pattern.</summary>
    public static Pixmap Back(int index)
    {
        var pm = new Pixmap(Width, Height);
        Shape body = Body();
        pm.Fill(body, s_paper);
        pm.Fill(body.Inflate(-0.75f).Outline(1.8f), s_edge);

        BackStyle style = BackStyleOf(index);
        // The field is 212 by 308 and starts at (14, 14). The same 14 is subtracted before calling
        // the pattern, and the styles with a centre use Width / 2 - 14 and Height / 2 - 14 to
        // match; change these together.
        Shape field = Shape.RoundedRect(Width / 2f, Height / 2f, Width - 28, Height - 28, 10);
        Func<float, float, float> pattern = style.Pattern;
        pm.Fill(field, (x, y) => Rgba.Lerp(style.Main, style.Accent, pattern(x - 14, y - 14)));
        // A soft inner shade gives the field some depth.
        pm.Fill(field, (x, y) =>
        {
            // dx and dy run from -1 to 1 across the whole card, so the shade follows an ellipse in
            // the card's proportions.
            float dx = (x - (Width / 2f)) / (Width / 2f);
            float dy = (y - (Height / 2f)) / (Height / 2f);
            // Nothing is darkened until the squared distance passes 0.4. At the middle of a side
            // of the field it is about 0.78, giving an alpha of 0.08; near a corner about 1.62,
            // giving 0.27.
            return Rgba.Black.WithAlpha(Math.Clamp(((dx * dx) + (dy * dy) - 0.4f) * 0.22f, 0, 0.3f));
        });
        pm.Fill(field.Outline(3), style.Frame);
        pm.Fill(field.Inflate(-7).Outline(1.2f), style.Frame.WithAlpha(0.8f));

        // Painted last, so the oval covers whatever the pattern does at the centre.
        if (style.Medallion)
        {
            float cx = Width / 2f;
            float cy = Height / 2f;
            Shape oval = Shape.Ellipse(cx, cy, 52, 64);
            pm.FillSoft(oval.Offset(0, 3), Rgba.Black.WithAlpha(0.35f), 5);
            pm.Fill(oval, Paints.Radial(cx, cy - 20, 80, style.Main.Lighter(0.25f), style.Main.Darker(0.2f)));
            pm.Fill(oval.Outline(3), style.Frame);
            pm.Fill(oval.Inflate(-6).Outline(1.2f), style.Frame.WithAlpha(0.8f));
            // Passing the frame colour as the metal makes the crown match the border, so backs 2
            // and 9 get a silver one.
            Emblems.Crown(pm, cx, cy - 4, 66, 50, points: 5, gems: true, metal: style.Frame);
        }

        return pm;
    }

    /// <summary>
    /// Indexes outside 1 to 11, negative ones included, get the default style instead of an
    /// exception.
    /// </summary>
    private static BackStyle BackStyleOf(int index)
    {
        Rgba gold = Rgba.Hex(0xE6C066);
        Rgba silver = Rgba.Hex(0xE4E8EE);
        return index switch
        {
            1 => new(Rgba.Hex(0xA5142C), Rgba.Hex(0xD8475C), gold, Patterns.DoubleLattice(16), Medallion: false),
            2 => new(Rgba.Hex(0x1D6B3B), Rgba.Hex(0x4FAE6E), silver, Patterns.Dots(22, 5.5f), Medallion: true),
            3 => new(Rgba.Hex(0x121214), Rgba.Hex(0xC9A23E), gold, Patterns.Rings(Width / 2f - 14, Height / 2f - 14, 13, 2.2f, diamond: true), Medallion: false),
            4 => new(Rgba.Hex(0x4F2278), Rgba.Hex(0x8B58BF), gold, Patterns.Chevrons(22, 7), Medallion: false),
            5 => new(Rgba.Hex(0x0B6E78), Rgba.Hex(0x5CC3C9), silver, Patterns.RingGrid(26, 9, 2.5f), Medallion: false),
            6 => new(Rgba.Hex(0xD9651A), Rgba.Hex(0xF29B4B), Rgba.Hex(0xFFF2D6), Patterns.DiagonalChecks(18), Medallion: false),
            7 => new(Rgba.Hex(0x13214A), Rgba.Hex(0xE8C765), gold, Patterns.Stars(26, 6.5f), Medallion: false),
            8 => new(Rgba.Hex(0x641223), Rgba.Hex(0xA8364D), gold, Patterns.Scales(20), Medallion: false),
            9 => new(Rgba.Hex(0x3E4A56), Rgba.Hex(0x9DAAB6), silver, Patterns.Plaid(36), Medallion: true),
            10 => new(Rgba.Hex(0xC9437D), Rgba.Hex(0xF59BC0), Rgba.Hex(0xFFF0F6), Patterns.Hearts(24, 9), Medallion: false),
            11 => new(Rgba.Hex(0xB7831F), Rgba.Hex(0xF0C75A), Rgba.Hex(0xFFF4D0), Patterns.Sunburst(Width / 2f - 14, Height / 2f - 14, 24), Medallion: true),
            _ => new(Rgba.Hex(0x1A3A8E), Rgba.Hex(0x5C7FD6), gold, Patterns.Lattice(18, 1.4f), Medallion: true),
        };
    }
}

/// <summary>
/// Repeating patterns for card backs: each gives, per pixel, how much of the accent colour to mix in (0 to 1),
/// with soft edges so the pattern stays smooth.
/// </summary>
internal static class Patterns
{
    /// <summary>
    /// Turns a signed distance in pixels, negative inside the shape, into coverage: 1 at -0.5 or
    /// less, 0.5 on the outline, 0 at 0.5 or more. Distances must be in real pixels, or the
    /// one-pixel soft edge becomes wider or narrower.
    /// </summary>
    private static float Edge(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    /// <summary>
    /// Floor rounds down for negative values too, so -0.25 gives 0.75. A plain remainder would give
    /// -0.25 and break the repeat left of or above the origin.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Distance from v to the nearest multiple of period.</summary>
    private static float ToLine(float v, float period) => MathF.Abs(Frac((v / period) + 0.5f) - 0.5f) * period;

    /// <summary>
    /// The lines are diagonals of constant x + y and x - y. Those sums grow about 1.41 times faster
    /// than the distance across the line, so the period is multiplied by 1.41 and the result
    /// divided by it, which leaves spacing and width in pixels.
    /// </summary>
    public static Func<float, float, float> Lattice(float period, float lineHalfWidth) => (x, y) =>
    {
        float a = ToLine(x + y, period * 1.41f) / 1.41f;
        float b = ToLine(x - y, period * 1.41f) / 1.41f;
        float line = Edge(MathF.Min(a, b) - lineHalfWidth);
        // A dot in each diamond.
        float cx = ToLine(x + y + (period * 0.705f), period * 1.41f) / 1.41f;
        // The added period * 0.705 is half of the stretched period, so both distances reach zero
        // midway between the lines, at the centre of a diamond.
        float cy = ToLine(x - y + (period * 0.705f), period * 1.41f) / 1.41f;
        float dot = Edge(MathF.Sqrt((cx * cx) + (cy * cy)) - 2.2f);
        // Taking the larger value instead of the sum keeps the mix within 1 where a line and a dot
        // come close.
        return MathF.Max(line, dot * 0.8f);
    };

    public static Func<float, float, float> DoubleLattice(float period) => (x, y) =>
    {
        float a = ToLine(x + y, period * 1.41f) / 1.41f;
        float b = ToLine(x - y, period * 1.41f) / 1.41f;
        // Each lattice line becomes a pair, 2.5 pixels to either side of it. Away from crossings,
        // a = 2.5 gives d = 0 and full accent, while a = 0 gives d = 2.5 and none.
        float d = MathF.Min(MathF.Abs(a - 2.5f), MathF.Abs(b - 2.5f));
        return Edge(d - 0.8f);
    };

    public static Func<float, float, float> Dots(float period, float radius) => (x, y) =>
    {
        float row = MathF.Floor(y / period);
        float shift = row % 2 == 0 ? 0 : period / 2;
        float dx = ToLine(x + shift, period);
        float dy = ToLine(y, period);
        return Edge(MathF.Sqrt((dx * dx) + (dy * dy)) - radius);
    };

    public static Func<float, float, float> Rings(float cx, float cy, float period, float halfWidth, bool diamond) => (x, y) =>
    {
        // The diamond form adds the two offsets, so its rings are squares standing on a corner.
        // That sum also grows 1.41 times faster across an edge, so a half width of 2.2 looks like
        // about 1.6 pixels there.
        float r = diamond ? MathF.Abs(x - cx) + MathF.Abs(y - cy) : MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
        return Edge(ToLine(r, period) - halfWidth);
    };

    public static Func<float, float, float> Chevrons(float period, float halfWidth) => (x, y) =>
    {
        // The added distance climbs from 0 to half a period and back as x advances, which bends
        // level stripes into 45 degree zigzags. With a period of 22, x = 0 adds nothing and x = 11
        // adds 11.
        float zig = y + (MathF.Abs(ToLine(x, period) - 0) * 1.0f);
        return Edge(ToLine(zig, period) - halfWidth) * 0.9f;
    };

    public static Func<float, float, float> RingGrid(float period, float radius, float halfWidth) => (x, y) =>
    {
        float dx = ToLine(x, period);
        float dy = ToLine(y, period);
        // Distance to a circle around the nearest grid point. Radius plus half width should stay
        // below half the period, or neighbouring rings cut each other off: 9 + 2.5 is under 13
        // here.
        float d = MathF.Abs(MathF.Sqrt((dx * dx) + (dy * dy)) - radius);
        return Edge(d - halfWidth);
    };

    public static Func<float, float, float> DiagonalChecks(float period) => (x, y) =>
    {
        float u = (x + y) / period;
        float v = (x - y) / period;
        // Soft edges on both axes of the checkerboard.
        float su = Math.Clamp((MathF.Abs(Frac(u) - 0.5f) - 0.25f) * period * 2, -0.5f, 0.5f);
        float sv = Math.Clamp((MathF.Abs(Frac(v) - 0.5f) - 0.25f) * period * 2, -0.5f, 0.5f);
        // su and sv reach 0.5 or -0.5 inside a square and pass through 0 at its borders. Equal
        // signs give 0.5 + 2 * 0.25 = 1, opposite signs give 0, and a border gives 0.5.
        return 0.5f + (2 * su * sv);
    };

    public static Func<float, float, float> Stars(float period, float radius)
    {
        // Built once, outside the returned function, because that function runs for each pixel.
        Shape star = Shape.Star(0, 0, radius, radius * 0.42f);
        return (x, y) =>
        {
            float row = MathF.Floor(y / period);
            float shift = row % 2 == 0 ? 0 : period / 2;
            // Folds the plane into cells with their origin in the middle, from minus to plus half
            // a period, so one star at (0, 0) repeats everywhere. Odd rows are moved by half a
            // cell to stagger them.
            float lx = Frac((x + shift) / period) * period - (period / 2);
            float ly = Frac(y / period) * period - (period / 2);
            return Edge(star.Distance(lx, ly));
        };
    }

    public static Func<float, float, float> Scales(float period) => (x, y) =>
    {
        float row = MathF.Floor(y / (period * 0.5f));
        float shift = row % 2 == 0 ? 0 : period / 2;
        float lx = Frac((x + shift) / period) * period - (period / 2);
        float ly = Frac(y / (period * 0.5f)) * period * 0.5f;
        // Each cell holds a half circle hanging from the middle of its top edge, with a radius of
        // half the period. Rows are that same height and shift by half a period, so the lowest
        // point of one arc meets the ends of two arcs in the next row.
        float d = MathF.Abs(MathF.Sqrt((lx * lx) + (ly * ly)) - (period * 0.5f));
        return Edge(d - 1.1f);
    };

    public static Func<float, float, float> Plaid(float period) => (x, y) =>
    {
        float bx = ToLine(x, period);
        float by = ToLine(y, period);
        // Each direction adds half, so a single band mixes 0.5 and a crossing reaches 1, like
        // woven cloth.
        float wide = (Edge(bx - 6) * 0.5f) + (Edge(by - 6) * 0.5f);
        float thin = MathF.Max(Edge(MathF.Abs(bx - 12) - 0.8f), Edge(MathF.Abs(by - 12) - 0.8f));
        return MathF.Max(wide, thin * 0.9f);
    };

    public static Func<float, float, float> Hearts(float period, float size)
    {
        // The heart is centred in its cell and reused for each pixel. Its size must stay well
        // under the period, since anything beyond the cell is cut off.
        Shape heart = Suits.Heart(0, 0, size, pointDown: true);
        return (x, y) =>
        {
            float row = MathF.Floor(y / period);
            float shift = row % 2 == 0 ? 0 : period / 2;
            float lx = Frac((x + shift) / period) * period - (period / 2);
            float ly = Frac(y / period) * period - (period / 2);
            return Edge(heart.Distance(lx, ly)) * 0.85f;
        };
    }

    public static Func<float, float, float> Sunburst(float cx, float cy, int rays) => (x, y) =>
    {
        float a = MathF.Atan2(y - cy, x - cx);
        float r = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
        // rays must be whole for the joint at angle plus or minus pi to vanish: with 24, the two
        // ends give 12 and -12, which have the same fraction, 0.
        float t = Frac(a / (2 * MathF.PI) * rays);
        // Multiplying by the arc length of one ray at this radius turns the fraction into pixels,
        // so edges stay equally sharp further out. At r = 100 an arc is about 26 pixels, and t = 0
        // gives 6.5, full accent. At the centre d is 0, an even mix.
        float d = (MathF.Abs(t - 0.5f) - 0.25f) * (2 * MathF.PI * r / rays);
        return Math.Clamp(0.5f + d, 0, 1);
    };
}
