/*
 * Builds the suit symbols and paints the small gold pictures. Suits returns a symbol as a Shape, a
 * signed distance function (negative inside) with a bounding box, and leaves the painting to the
 * caller. Emblems paints straight into the caller's Pixmap, layer upon layer from shadow to
 * highlight, so the order of its fills matters. Sizes are mostly fractions of the height, width or
 * radius passed in, which lets one drawing serve several scales, and y grows downwards throughout.
 */
using System.Numerics;
using CrownTricks.Core;

namespace CrownTricks.Art;

/// <summary>The four suit symbols as shapes, and the colours cards print them in.</summary>
internal static class Suits
{
    public static readonly Rgba Red = Rgba.Hex(0xD11F2F);
    public static readonly Rgba Black = Rgba.Hex(0x1B1C24);

    public static readonly Rgba Blue = Rgba.Hex(0x1F5FC8);
    public static readonly Rgba Green = Rgba.Hex(0x1E8A3C);

    /// <summary>
    /// Whatever is not hearts or diamonds gets Black. The overload below falls back to this for
    /// hearts and spades, so the two decks share those inks.
    /// </summary>
    public static Rgba ColourOf(CardType suit) => suit is CardType.Hearts or CardType.Diamonds ? Red : Black;

    /// <summary>The ink of a suit, in the usual two colours or in the four-colour deck (diamonds blue, clubs green).</summary>
    public static Rgba ColourOf(CardType suit, bool fourColour) => !fourColour ? ColourOf(suit) : suit switch
    {
        CardType.Diamonds => Blue,
        CardType.Clubs => Green,
        _ => ColourOf(suit),
    };

    /// <summary>A suit symbol <paramref name="height"/> pixels tall centred on (cx, cy).</summary>
    public static Shape Symbol(CardType suit, float cx, float cy, float height, bool upsideDown = false)
    {
        // The last arm draws a spade for any value other than the three named above it.
        Shape s = suit switch
        {
            CardType.Hearts => Heart(cx, cy, height, pointDown: true),
            CardType.Diamonds => Diamond(cx, cy, height),
            CardType.Clubs => Club(cx, cy, height),
            _ => Spade(cx, cy, height),
        };
        // Turning about the symbol's own centre keeps it in place, so callers can pass the same
        // position for either way up.
        return upsideDown ? s.Rotate(180, cx, cy) : s;
    }

    /// <summary>Width of a symbol of the given height (for spacing).</summary>
    public static float WidthOf(CardType suit, float height) => suit switch
    {
        CardType.Diamonds => height * 0.76f,
        CardType.Hearts => height * 1.06f,
        _ => height * 0.98f,
    };

    /// <summary>The classic heart: two lobes over a point, point down (or up, for the spade's body).</summary>
    public static Shape Heart(float cx, float cy, float height, bool pointDown)
    {
        // Unit heart: tip at the origin, lobes reaching y = 1.104 and x = ±0.604 (y up).
        const float unitHeight = 1.1036f;
        // Narrows the heart to 94 percent of its natural width. It must enter the x scale, the box
        // and the returned distance alike.
        const float squeeze = 0.94f;
        float s = height / unitHeight;
        // The tip lies half a height below the centre, or above it when the point is up. The sign
        // then makes py grow from the tip towards the lobes in both cases.
        float tipY = pointDown ? cy + (height / 2) : cy - (height / 2);
        float sign = pointDown ? 1 : -1;
        float halfWidth = 0.604f * s * squeeze;
        return new Shape(
            (x, y) =>
            {
                // The absolute value folds the left half onto the right, so one lobe and one side
                // describe the whole heart.
                float px = MathF.Abs((x - cx) / (s * squeeze));
                float py = sign * (tipY - y) / s;
                float d;
                // Above this diagonal the nearest outline is the lobe, a circle around (0.25,
                // 0.75) with radius 0.354. Its top at 0.75 + 0.354 = 1.104 and its side at 0.25 +
                // 0.354 = 0.604 are the figures used for the scale and the box.
                if (py + px > 1)
                {
                    float dx = px - 0.25f;
                    float dy = py - 0.75f;
                    d = MathF.Sqrt((dx * dx) + (dy * dy)) - (MathF.Sqrt(2) / 4);
                }
                else
                {
                    // Below the diagonal the nearest outline is either the notch at (0, 1) or the
                    // straight side from the tip, where px equals py.
                    float ax = px;
                    float ay = py - 1;
                    // m is the nearest position along that side, held at 0 so it does not run past
                    // the tip.
                    float m = 0.5f * MathF.Max(px + py, 0);
                    float bx = px - m;
                    float by = py - m;
                    // The smaller of the two distances wins, and the sign is negative where py
                    // exceeds px, inside the heart. At (0, 0.5) the side is nearer, 0.354 against
                    // 0.5, so the result is -0.354.
                    d = MathF.Sqrt(MathF.Min((ax * ax) + (ay * ay), (bx * bx) + (by * by))) * MathF.Sign(px - py);
                }

                // Converts back to pixels with the smaller of the two scales, so the distance is
                // never overstated although x is squeezed and y is not.
                return d * s * squeeze;
            },
            Box.Around(cx, cy, halfWidth + 1, (height / 2) + 1));
    }

    public static Shape Diamond(float cx, float cy, float height)
    {
        // Half the width; doubled it is the 0.76 that WidthOf reports, so change both together.
        float bx = height * 0.38f;
        float by = height * 0.5f;
        return new Shape(
            (x, y) =>
            {
                float px = MathF.Abs(x - cx);
                float py = MathF.Abs(y - cy);
                float bb = (bx * bx) + (by * by);
                // Finds the nearest point on the slanted edge: 1 means the corner on the vertical
                // axis, -1 the corner at the side, 0 the middle. The clamp stops it from sliding
                // past a corner.
                float h = Math.Clamp((((bx - (2 * px)) * bx) - ((by - (2 * py)) * by)) / bb, -1, 1);
                float qx = px - (0.5f * bx * (1 - h));
                float qy = py - (0.5f * by * (1 + h));
                float d = MathF.Sqrt((qx * qx) + (qy * qy));
                // The expression is zero on the edge line and negative towards the centre, where
                // it is -bx * by, which gives the inside its negative sign.
                return d * MathF.Sign((px * by) + (py * bx) - (bx * by));
            },
            Box.Around(cx, cy, bx + 1, by + 1));
    }

    public static Shape Spade(float cx, float cy, float height)
    {
        float top = cy - (height / 2);
        // The body takes the top 80 percent and the stem fills up to the full height. At height
        // 100 the body spans 0 to 80 and the stem 48 to 100, so they overlap well before being
        // blended.
        float bodyHeight = height * 0.8f;
        Shape body = Heart(cx, top + (bodyHeight / 2), bodyHeight, pointDown: false);
        Shape stem = Stem(cx, cy, height);
        return body.SmoothUnion(stem, height * 0.05f);
    }

    public static Shape Club(float cx, float cy, float height)
    {
        float r = height * 0.235f;
        // The top leaf reaches 0.255 + 0.235 = 0.49 of the height above the centre, just under the
        // half that the symbol's box allows.
        Shape top = Shape.Circle(cx, cy - (height * 0.255f), r);
        Shape left = Shape.Circle(cx - (height * 0.262f), cy + (height * 0.095f), r);
        Shape right = Shape.Circle(cx + (height * 0.262f), cy + (height * 0.095f), r);
        // The two side leaves are 0.524 of the height apart and only 0.47 wide, so they do not
        // touch. This circle closes the gap between them.
        Shape middle = Shape.Circle(cx, cy + (height * 0.02f), height * 0.13f);
        Shape leaves = top.SmoothUnion(left, height * 0.03f).SmoothUnion(right, height * 0.03f).SmoothUnion(middle, height * 0.05f);
        return leaves.SmoothUnion(Stem(cx, cy, height), height * 0.05f);
    }

    /// <summary>The flared foot shared by spades and clubs.</summary>
    private static Shape Stem(float cx, float cy, float height)
    {
        // The foot ends exactly half a height below the centre, which is what brings spades and
        // clubs to their full height.
        float bottom = cy + (height / 2);
        float half = height * 0.19f;
        // A foot with gently curved sides: a triangle minus two circles.
        Shape tri = Shape.Polygon(
            new Vector2(cx, cy - (height * 0.02f)),
            new Vector2(cx + half, bottom),
            new Vector2(cx - half, bottom));
        float cr = height * 0.5f;
        Shape cutL = Shape.Circle(cx - half - (cr * 0.62f), bottom - (height * 0.36f), cr * 0.68f);
        Shape cutR = Shape.Circle(cx + half + (cr * 0.62f), bottom - (height * 0.36f), cr * 0.68f);
        return tri.Subtract(cutL).Subtract(cutR);
    }
}

/// <summary>Crowns, coins and other little pictures used by several generators.</summary>
internal static class Emblems
{
    public static readonly Rgba Gold = Rgba.Hex(0xF2C23A);
    public static readonly Rgba GoldDark = Rgba.Hex(0xA8741A);
    public static readonly Rgba GoldLight = Rgba.Hex(0xFFE9A0);

    /// <summary>A crown in the box of width w and height h centred on (cx, cy).</summary>
    public static void Crown(Pixmap pm, float cx, float cy, float w, float h, int points = 5, bool gems = true, Rgba? metal = null)
    {
        // Sheen, rim and band shades all derive from this one colour, so another metal recolours
        // the crown but not its gems.
        Rgba gold = metal ?? Gold;
        float left = cx - (w / 2);
        float right = cx + (w / 2);
        float top = cy - (h / 2);
        float bottom = cy + (h / 2);
        float ballR = w * 0.055f;
        float bandTop = bottom - (h * 0.26f);
        // The balls are centred on the tips, so the tips start 1.6 ball radii down, leaving 0.6 of
        // a radius free below the top of the box.
        float tipTop = top + (ballR * 1.6f);
        float valley = top + (h * 0.5f);

        // The points: a zig-zag from the left end of the band to the right one.
        var body = new List<Vector2> { new(left + (w * 0.04f), bandTop) };
        var tips = new List<Vector2>();
        for (int i = 0; i < points; i++)
        {
            // Spreads the tips evenly from 0 to 1. A single point goes in the middle, which also
            // avoids a division by zero.
            float t = points == 1 ? 0.5f : i / (float)(points - 1);
            float x = left + (w * 0.06f) + (t * w * 0.88f);
            // Outer tips sit lower than the middle, by up to 0.06 of the height at the ends, so
            // the crown has a slight arch.
            float tipY = tipTop + (MathF.Abs(t - 0.5f) * h * 0.12f);
            body.Add(new Vector2(x, tipY));
            tips.Add(new Vector2(x, tipY));
            if (i < points - 1)
            {
                // Halfway between this tip and the next: with five points the tips are at 0, 0.25,
                // 0.5 and so on, and the first valley is at 0.125.
                float tn = (i + 0.5f) / (points - 1);
                body.Add(new Vector2(left + (w * 0.06f) + (tn * w * 0.88f), valley));
            }
        }

        body.Add(new Vector2(right - (w * 0.04f), bandTop));
        Shape crown = Shape.Polygon([.. body]).Inflate(w * 0.012f);
        Shape band = Shape.RoundedRect(cx, (bandTop + bottom) / 2, w * 0.94f, bottom - bandTop, h * 0.06f);
        // One merged shape lets the shadow, metal and rim run around the whole crown without seams
        // between its pieces.
        Shape all = crown.Union(band);
        foreach (Vector2 t in tips)
        {
            all = all.Union(Shape.Circle(t.X, t.Y, ballR));
        }

        // Shadow, metal with a vertical sheen, darker rim, highlights.
        pm.FillSoft(all.Offset(0, h * 0.04f), Rgba.Black.WithAlpha(0.35f), w * 0.03f);
        pm.Fill(all, Paints.Vertical(top, gold.Lighter(0.45f), bottom, gold.Darker(0.25f)));
        pm.Fill(all.Outline(MathF.Max(1.5f, w * 0.016f)), gold.Darker(0.45f));
        pm.Fill(band.Inflate(-h * 0.05f), Paints.Vertical(bandTop, gold.Darker(0.05f), bottom, gold.Darker(0.35f)));
        if (gems)
        {
            float gy = (bandTop + bottom) / 2;
            // Limited by both height and width, so gems fit the band of a flat crown as well as a
            // narrow one.
            float gr = MathF.Min(h * 0.085f, w * 0.06f);
            Rgba[] colours = [Rgba.Hex(0xD6243A), Rgba.Hex(0x2E7DE0), Rgba.Hex(0x2AAE5B), Rgba.Hex(0x2E7DE0), Rgba.Hex(0xD6243A)];
            // There are five colours, so the count stops at 5 however many points the crown has; a
            // higher limit would index past the array.
            int n = Math.Min(points, 5);
            for (int i = 0; i < n; i++)
            {
                float t = n == 1 ? 0.5f : i / (float)(n - 1);
                float gx = left + (w * 0.2f) + (t * w * 0.6f);
                // Even positions are round and odd ones diamonds, so the row looks the same from
                // both ends when the count is odd.
                Shape gem = i % 2 == 0 ? Shape.Circle(gx, gy, gr) : Suits.Diamond(gx, gy, gr * 2.4f);
                pm.Fill(gem, Paints.Radial(gx - (gr * 0.3f), gy - (gr * 0.3f), gr * 1.4f, colours[i].Lighter(0.5f), colours[i].Darker(0.2f)));
            }
        }

        foreach (Vector2 t in tips)
        {
            pm.Fill(Shape.Circle(t.X - (ballR * 0.3f), t.Y - (ballR * 0.3f), ballR * 0.35f), Rgba.White.WithAlpha(0.7f));
        }
    }

    /// <summary>A gold coin with a rim and a star, radius r.</summary>
    public static void Coin(Pixmap pm, float cx, float cy, float r)
    {
        pm.FillSoft(Shape.Circle(cx, cy + (r * 0.06f), r), Rgba.Black.WithAlpha(0.35f), r * 0.06f);
        pm.Fill(Shape.Circle(cx, cy, r), Paints.Linear(cx - r, cy - r, GoldLight, cx + r, cy + r, GoldDark));
        // The gradient runs the opposite way to the disc beneath. The face painted next reaches
        // 0.74 of the radius, so a thin ring up to 0.8 stays visible and reads as a bevel.
        pm.Fill(Shape.Circle(cx, cy, r * 0.8f), Paints.Linear(cx - r, cy - r, GoldDark.Lighter(0.1f), cx + r, cy + r, GoldLight));
        pm.Fill(Shape.Circle(cx, cy, r * 0.74f), Paints.Radial(cx - (r * 0.25f), cy - (r * 0.3f), r, Gold.Lighter(0.35f), Gold.Darker(0.15f)));
        Shape star = Shape.Star(cx, cy + (r * 0.03f), r * 0.46f, r * 0.2f);
        // A dark copy nudged right and down goes under the star, making it look raised and lit
        // from the upper left, like the rest of the coin.
        pm.Fill(star.Offset(r * 0.025f, r * 0.035f), GoldDark.WithAlpha(0.9f));
        pm.Fill(star, Paints.Vertical(cy - (r * 0.5f), GoldLight, cy + (r * 0.5f), Gold));
        // The floor of 1 pixel takes over for radii under about 33, so the rim does not fade out
        // on small coins.
        pm.Fill(Shape.Circle(cx, cy, r).Outline(MathF.Max(1, r * 0.03f)), GoldDark.Darker(0.3f));
        // A glint.
        pm.Fill(Shape.Ellipse(cx - (r * 0.42f), cy - (r * 0.46f), r * 0.16f, r * 0.08f).Rotate(-40, cx - (r * 0.42f), cy - (r * 0.46f)), Rgba.White.WithAlpha(0.55f));
    }

    /// <summary>A five-pointed gold star.</summary>
    public static void GoldStar(Pixmap pm, float cx, float cy, float r)
    {
        Shape star = Shape.Star(cx, cy, r, r * 0.45f).Inflate(r * 0.04f);
        pm.FillSoft(star.Offset(0, r * 0.06f), Rgba.Black.WithAlpha(0.3f), r * 0.06f);
        pm.Fill(star, Paints.Vertical(cy - r, GoldLight, cy + r, Gold.Darker(0.2f)));
        // Drawn over the fill to cover its edge. The 1.5 pixel minimum applies up to a radius of
        // 30; at 40 the line is 2 pixels wide.
        pm.Fill(star.Outline(MathF.Max(1.5f, r * 0.05f)), GoldDark.Darker(0.2f));
        pm.Fill(Shape.Star(cx, cy - (r * 0.05f), r * 0.45f, r * 0.2f), GoldLight.WithAlpha(0.55f));
    }
}
