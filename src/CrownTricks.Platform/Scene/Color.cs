/*
 * An immutable colour value that is read from HTML notation, tinted by multiplying, and written
 * back as text. ToString gives the eight-digit form with alpha last, which TryParseHtml accepts,
 * so a colour survives the round trip.
 */
using System.Globalization;

namespace CrownTricks.Platform.Scene;

/// <summary>An RGBA colour with 8 bits per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses an HTML colour text: "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Callers that ignore a false result get White.
        color = White;
        if (string.IsNullOrEmpty(text) || text[0] != '#')
        {
            return false;
        }

        ReadOnlySpan<char> hex = text.AsSpan(1);
        if (hex.Length == 3)
        {
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }

            // Multiplying by 17 doubles a hex digit, 0xF to 0xFF and 0x8 to 0x88, so "#F80" gives
            // 255, 136, 0.
            byte r = (byte)(((v >> 8) & 0xF) * 17);
            byte g = (byte)(((v >> 4) & 0xF) * 17);
            byte b = (byte)((v & 0xF) * 17);
            color = new Color(r, g, b);
            return true;
        }

        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Each cast keeps the low 8 bits: for FF8000, value >> 8 is 0xFF80 and G becomes 0x80.
            // Alpha defaults to 255.
            color = new Color((byte)(value >> 16), (byte)(value >> 8), (byte)value);
        }
        else
        {
            color = new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        }

        return true;
    }

    public static Color FromHtml(string text) =>
        TryParseHtml(text, out Color c) ? c : throw new FormatException($"Not an HTML colour: '{text}'");

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Whole-number division rounds down: 200 times 128 gives 25600 / 255 = 100. White leaves a
    /// colour unchanged, and no product exceeds 255.
    /// </summary>
    public Color Multiply(Color other) => new(
        (byte)(R * other.R / 255),
        (byte)(G * other.G / 255),
        (byte)(B * other.B / 255),
        (byte)(A * other.A / 255));

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
