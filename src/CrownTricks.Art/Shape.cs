using System.Numerics;

namespace CrownTricks.Art;

/// <summary>An axis-aligned rectangle in pixel coordinates (x right, y down).</summary>
internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static readonly Box Everything = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    public Box Grow(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);

    public static Box Around(float cx, float cy, float halfWidth, float halfHeight) =>
        new(cx - halfWidth, cy - halfHeight, cx + halfWidth, cy + halfHeight);
}

/// <summary>
/// A filled region described by its signed distance: negative inside, positive outside, in pixels. Painting
/// turns the distance into an anti-aliased edge, so every shape is smooth at any size. Shapes combine (union,
/// subtraction, intersection) and move (offset, rotation) without losing that property.
/// </summary>
internal sealed class Shape
{
    public Shape(Func<float, float, float> distance, Box bounds)
    {
        Distance = distance;
        Bounds = bounds;
    }

    public Func<float, float, float> Distance { get; }

    /// <summary>Where the shape can cover pixels (painting looks nowhere else).</summary>
    public Box Bounds { get; }

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r, Box.Around(cx, cy, r, r));

    /// <summary>An ellipse (distance approximated well enough for edges of any eccentricity used here).</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        float k = MathF.Min(rx, ry);
        return new Shape(
            (x, y) =>
            {
                float u = (x - cx) / rx;
                float v = (y - cy) / ry;
                float len = MathF.Sqrt((u * u) + (v * v));
                if (len < 1e-6f)
                {
                    return -k;
                }

                // First-order correction: divide by the gradient's length.
                float gx = u / (rx * len);
                float gy = v / (ry * len);
                return (len - 1) / MathF.Sqrt((gx * gx) + (gy * gy));
            },
            Box.Around(cx, cy, rx, ry));
    }

    /// <summary>A rectangle of the given full width and height with corners of radius r.</summary>
    public static Shape RoundedRect(float cx, float cy, float width, float height, float r)
    {
        float hw = width / 2;
        float hh = height / 2;
        r = MathF.Min(r, MathF.Min(hw, hh));
        return new Shape(
            (x, y) =>
            {
                float qx = MathF.Abs(x - cx) - hw + r;
                float qy = MathF.Abs(y - cy) - hh + r;
                float ox = MathF.Max(qx, 0);
                float oy = MathF.Max(qy, 0);
                return MathF.Sqrt((ox * ox) + (oy * oy)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
            },
            Box.Around(cx, cy, hw, hh));
    }

    public static Shape Rect(float x0, float y0, float x1, float y1) =>
        RoundedRect((x0 + x1) / 2, (y0 + y1) / 2, x1 - x0, y1 - y0, 0);

    /// <summary>A line segment with round ends, r being half its thickness.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r)
    {
        float dx = bx - ax;
        float dy = by - ay;
        float len2 = MathF.Max((dx * dx) + (dy * dy), 1e-9f);
        return new Shape(
            (x, y) =>
            {
                float px = x - ax;
                float py = y - ay;
                float h = Math.Clamp(((px * dx) + (py * dy)) / len2, 0, 1);
                float ex = px - (dx * h);
                float ey = py - (dy * h);
                return MathF.Sqrt((ex * ex) + (ey * ey)) - r;
            },
            new Box(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by)).Grow(r));
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params Vector2[] points)
    {
        Vector2[] v = (Vector2[])points.Clone();
        var bounds = new Box(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
        foreach (Vector2 p in v)
        {
            bounds = bounds.Union(new Box(p.X, p.Y, p.X, p.Y));
        }

        return new Shape(
            (x, y) =>
            {
                var p = new Vector2(x, y);
                float d = Vector2.DistanceSquared(p, v[0]);
                float s = 1;
                for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
                {
                    Vector2 e = v[j] - v[i];
                    Vector2 w = p - v[i];
                    Vector2 b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1));
                    d = MathF.Min(d, Vector2.Dot(b, b));
                    bool c1 = p.Y >= v[i].Y;
                    bool c2 = p.Y < v[j].Y;
                    bool c3 = (e.X * w.Y) > (e.Y * w.X);
                    if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                    {
                        s = -s;
                    }
                }

                return s * MathF.Sqrt(d);
            },
            bounds);
    }

    /// <summary>A regular star with <paramref name="points"/> tips, pointing up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDegrees = 0)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = ((rotationDegrees - 90) * MathF.PI / 180) + (i * MathF.PI / points);
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }

        return Polygon(v);
    }

    public Shape Union(Shape other)
    {
        Func<float, float, float> a = Distance;
        Func<float, float, float> b = other.Distance;
        return new Shape((x, y) => MathF.Min(a(x, y), b(x, y)), Bounds.Union(other.Bounds));
    }

    /// <summary>A union that blends the joint over <paramref name="k"/> pixels (a fillet).</summary>
    public Shape SmoothUnion(Shape other, float k)
    {
        Func<float, float, float> a = Distance;
        Func<float, float, float> b = other.Distance;
        return new Shape(
            (x, y) =>
            {
                float da = a(x, y);
                float db = b(x, y);
                float h = Math.Clamp(0.5f + (0.5f * (db - da) / k), 0, 1);
                return (db * (1 - h)) + (da * h) - (k * h * (1 - h));
            },
            Bounds.Union(other.Bounds).Grow(k));
    }

    public Shape Subtract(Shape other)
    {
        Func<float, float, float> a = Distance;
        Func<float, float, float> b = other.Distance;
        return new Shape((x, y) => MathF.Max(a(x, y), -b(x, y)), Bounds);
    }

    public Shape Intersect(Shape other)
    {
        Func<float, float, float> a = Distance;
        Func<float, float, float> b = other.Distance;
        return new Shape((x, y) => MathF.Max(a(x, y), b(x, y)), Bounds.Intersect(other.Bounds));
    }

    /// <summary>Grows (positive) or shrinks (negative) the shape by a distance, rounding its corners.</summary>
    public Shape Inflate(float by)
    {
        Func<float, float, float> a = Distance;
        return new Shape((x, y) => a(x, y) - by, Bounds.Grow(MathF.Max(by, 0)));
    }

    /// <summary>The outline of the shape, <paramref name="width"/> pixels thick, centred on its edge.</summary>
    public Shape Outline(float width)
    {
        Func<float, float, float> a = Distance;
        float h = width / 2;
        return new Shape((x, y) => MathF.Abs(a(x, y)) - h, Bounds.Grow(h));
    }

    public Shape Offset(float dx, float dy)
    {
        Func<float, float, float> a = Distance;
        return new Shape((x, y) => a(x - dx, y - dy), new Box(Bounds.X0 + dx, Bounds.Y0 + dy, Bounds.X1 + dx, Bounds.Y1 + dy));
    }

    /// <summary>Rotates the shape about a point (degrees, clockwise on the picture since y points down).</summary>
    public Shape Rotate(float degrees, float cx, float cy)
    {
        Func<float, float, float> a = Distance;
        float rad = degrees * MathF.PI / 180;
        float c = MathF.Cos(rad);
        float s = MathF.Sin(rad);
        // Bounds of the rotated box.
        Box b = Bounds;
        Vector2[] corners = [new(b.X0, b.Y0), new(b.X1, b.Y0), new(b.X0, b.Y1), new(b.X1, b.Y1)];
        var rb = new Box(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
        foreach (Vector2 p in corners)
        {
            float rx = cx + ((p.X - cx) * c) - ((p.Y - cy) * s);
            float ry = cy + ((p.X - cx) * s) + ((p.Y - cy) * c);
            rb = rb.Union(new Box(rx, ry, rx, ry));
        }

        return new Shape(
            (x, y) =>
            {
                // Inverse rotation of the sample point.
                float dx = x - cx;
                float dy = y - cy;
                return a(cx + (dx * c) + (dy * s), cy - (dx * s) + (dy * c));
            },
            rb);
    }
}
