namespace CrownTricks.Art;

/// <summary>A colour with float channels from 0 to 1 and straight (not premultiplied) alpha.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>From a 0xRRGGBB number.</summary>
    public static Rgba Hex(uint rgb, float alpha = 1) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Mixes towards black (amount 0 keeps the colour, 1 gives black).</summary>
    public Rgba Darker(float amount) => new(R * (1 - amount), G * (1 - amount), B * (1 - amount), A);

    /// <summary>Mixes towards white.</summary>
    public Rgba Lighter(float amount) => new(R + ((1 - R) * amount), G + ((1 - G) * amount), B + ((1 - B) * amount), A);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Rgba(
            a.R + ((b.R - a.R) * t),
            a.G + ((b.G - a.G) * t),
            a.B + ((b.B - a.B) * t),
            a.A + ((b.A - a.A) * t));
    }
}
