using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>A screenshot's pixels (read through ImageMagick), with the few measurements the tests need.</summary>
public sealed class Screenshot
{
    private readonly byte[] _rgb;

    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // At width 100, pixel (2, 1) starts at byte (100 + 2) * 3 = 306. Keep x below Width: x
            // = Width lands on the next row's first pixel.
            int i = ((y * Width) + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>The mean absolute difference of two screenshots of one size, per channel (0 to 255).</summary>
    public double MeanDifference(Screenshot other)
    {
        if (other.Width != Width || other.Height != Height)
        {
            throw new ArgumentException($"{other.Width}×{other.Height} is not {Width}×{Height}.", nameof(other));
        }

        // An int could overflow beyond about 8.4 million channel values, at up to 255 each.
        long sum = 0;
        for (int i = 0; i < _rgb.Length; i++)
        {
            sum += Math.Abs(_rgb[i] - other._rgb[i]);
        }

        return sum / (double)_rgb.Length;
    }

    public static Screenshot Load(string path)
    {
        var psi = new ProcessStartInfo("convert") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(path);
        // Eight bits per channel gives one byte per value, which the slicing by w * h * 3 relies
        // on.
        psi.ArgumentList.Add("-depth");
        psi.ArgumentList.Add("8");
        psi.ArgumentList.Add("ppm:-");
        using Process p = Process.Start(psi)!;
        using var buffer = new MemoryStream();
        // Drained before the wait, because convert would block on a full output pipe and not exit.
        p.StandardOutput.BaseStream.CopyTo(buffer);
        p.WaitForExit();
        byte[] ppm = buffer.ToArray();
        // "P6\n<w> <h>\n255\n" then the pixels.
        int pos = 0;
        string magic = Token(ppm, ref pos);
        int w = int.Parse(Token(ppm, ref pos), CultureInfo.InvariantCulture);
        int h = int.Parse(Token(ppm, ref pos), CultureInfo.InvariantCulture);
        _ = Token(ppm, ref pos);
        // Token stops on the whitespace after 255. Exactly one byte is skipped, since a first
        // pixel byte such as 10 or 32 would also pass for whitespace.
        pos++;
        if (magic != "P6")
        {
            throw new InvalidDataException($"{path} did not convert to a PPM image.");
        }

        return new Screenshot(w, h, ppm[pos..(pos + (w * h * 3))]);
    }

    /// <summary>
    /// The bounding box of near-white pixels (a card face) within a band of rows, or null when there are too
    /// few of them to be a card.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1)? WhiteBox(int rowFrom, int rowTo, int minPixels = 500)
    {
        // Inverted extremes, so the first matching pixel sets all four edges. The returned corners
        // are inclusive, while rowTo is exclusive.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue, n = 0;
        for (int y = Math.Max(0, rowFrom); y < Math.Min(Height, rowTo); y++)
        {
            for (int x = 0; x < Width; x++)
            {
                (byte r, byte g, byte b) = this[x, y];
                if (r >= 235 && g >= 235 && b >= 235)
                {
                    n++;
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        return n >= minPixels ? (x0, y0, x1, y1) : null;
    }

    private static string Token(byte[] data, ref int pos)
    {
        // Whitespace and comments ("# ..." to the end of the line: a picture read from an X window dump carries its
        // window's name) come between the header's fields.
        while (pos < data.Length && (char.IsWhiteSpace((char)data[pos]) || data[pos] == '#'))
        {
            if (data[pos] == '#')
            {
                while (pos < data.Length && data[pos] != '\n')
                {
                    pos++;
                }
            }
            else
            {
                pos++;
            }
        }

        var sb = new StringBuilder();
        while (pos < data.Length && !char.IsWhiteSpace((char)data[pos]))
        {
            sb.Append((char)data[pos++]);
        }

        return sb.ToString();
    }
}
