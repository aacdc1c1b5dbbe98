namespace CrownTricks.Art;

/// <summary>Gradients and textures for fills.</summary>
internal static class Paints
{
    /// <summary>A gradient along the line from (x0, y0) to (x1, y1).</summary>
    public static Paint Linear(float x0, float y0, Rgba c0, float x1, float y1, Rgba c1)
    {
        float dx = x1 - x0;
        float dy = y1 - y0;
        float len2 = MathF.Max((dx * dx) + (dy * dy), 1e-6f);
        return (x, y) => Rgba.Lerp(c0, c1, (((x - x0) * dx) + ((y - y0) * dy)) / len2);
    }

    /// <summary>A top-to-bottom gradient between two rows.</summary>
    public static Paint Vertical(float top, Rgba cTop, float bottom, Rgba cBottom) => Linear(0, top, cTop, 0, bottom, cBottom);

    /// <summary>A gradient from the centre colour to the edge colour at radius r.</summary>
    public static Paint Radial(float cx, float cy, float r, Rgba centre, Rgba edge) =>
        (x, y) => Rgba.Lerp(centre, edge, MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / r);

    /// <summary>A base colour whose brightness varies with smooth noise (felt, wood, paper).</summary>
    public static Paint Grain(Rgba baseColour, float scale, float amount, int seed, float stretchX = 1, float stretchY = 1) =>
        (x, y) =>
        {
            float n = Noise.Fractal(x / (scale * stretchX), y / (scale * stretchY), seed, 4) - 0.5f;
            return Shade(baseColour, n * amount);
        };

    /// <summary>Brightens (positive) or darkens (negative) a colour by a fraction.</summary>
    public static Rgba Shade(Rgba c, float amount) => amount >= 0 ? c.Lighter(amount) : c.Darker(-amount);
}

/// <summary>Smooth value noise from a hashed lattice: deterministic for a seed, no tables.</summary>
internal static class Noise
{
    /// <summary>
    /// A slowly varying field sampled on a coarse grid (every <paramref name="cell"/> pixels) and interpolated in
    /// between: for large, soft variations it looks the same as evaluating every pixel, at a fraction of the cost.
    /// </summary>
    public static Func<float, float, float> Coarse(int width, int height, int cell, Func<float, float, float> field)
    {
        int gw = (width / cell) + 2;
        int gh = (height / cell) + 2;
        float[] grid = new float[gw * gh];
        for (int gy = 0; gy < gh; gy++)
        {
            for (int gx = 0; gx < gw; gx++)
            {
                grid[(gy * gw) + gx] = field(gx * cell, gy * cell);
            }
        }

        return (x, y) =>
        {
            float u = Math.Clamp(x / cell, 0, gw - 1.001f);
            float v = Math.Clamp(y / cell, 0, gh - 1.001f);
            int ix = (int)u;
            int iy = (int)v;
            float fx = u - ix;
            float fy = v - iy;
            int i = (iy * gw) + ix;
            float top = grid[i] + ((grid[i + 1] - grid[i]) * fx);
            float bottom = grid[i + gw] + ((grid[i + gw + 1] - grid[i + gw]) * fx);
            return top + ((bottom - top) * fy);
        };
    }

    public static float Value(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x);
        int yi = (int)MathF.Floor(y);
        float fx = x - xi;
        float fy = y - yi;
        float u = fx * fx * (3 - (2 * fx));
        float v = fy * fy * (3 - (2 * fy));
        float a = Hash(xi, yi, seed);
        float b = Hash(xi + 1, yi, seed);
        float c = Hash(xi, yi + 1, seed);
        float d = Hash(xi + 1, yi + 1, seed);
        return a + ((b - a) * u) + ((c - a) * v) + ((a - b - c + d) * u * v);
    }

    /// <summary>Octaves of value noise, each half as strong and twice as fine; result in [0, 1].</summary>
    public static float Fractal(float x, float y, int seed, int octaves)
    {
        float sum = 0;
        float amp = 0.5f;
        float norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + (o * 101)) * amp;
            norm += amp;
            x *= 2;
            y *= 2;
            amp *= 0.5f;
        }

        return sum / norm;
    }

    /// <summary>A pseudo-random number in [0, 1) for a lattice point.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }
}
