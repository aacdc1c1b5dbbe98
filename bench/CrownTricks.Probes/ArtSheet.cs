using System.Diagnostics;
using CrownTricks.Art;
using CrownTricks.Desktop;
using CrownTricks.Desktop.Art;

namespace CrownTricks.Probes;

/// <summary>
/// One picture with every generated piece of art: the 52 faces, the backs, tables, rooms, avatars, suits and
/// interface pieces, each labelled by position in the order of <see cref="ArtCatalog.AllNames"/>. Made on the CPU,
/// so it needs no window: <c>CrownTricks.Desktop --art-sheet sheet.png</c>.
/// </summary>
internal static class ArtSheet
{
    public static int Write(string path, TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        const int pad = 16;
        const int cardW = CardArt.Width * 3 / 4;
        const int cardH = CardArt.Height * 3 / 4;
        // Thirteen cards, six tables or sixteen small pieces to a row, whichever is widest.
        int width = pad + Math.Max(13 * (cardW + pad), Math.Max(6 * (384 + pad), 16 * (128 + pad)));
        var sheet = new Pixmap(width, 3200);
        sheet.FillArea(sheet.Area, Paints.Vertical(0, Rgba.Hex(0x2B3340), sheet.Height, Rgba.Hex(0x151A22)));
        float y = pad;
        IReadOnlyList<string> names = ArtCatalog.AllNames;

        // Faces: one suit per row, then the backs.
        y = Row(sheet, names.Where(n => n.StartsWith("card/", StringComparison.Ordinal)).ToList(), y, cardW, cardH, pad, 13);
        y = Row(sheet, names.Where(n => n.StartsWith("back/", StringComparison.Ordinal)).ToList(), y, cardW, cardH, pad, 13);
        y = Row(sheet, names.Where(n => n.StartsWith("table/", StringComparison.Ordinal)).ToList(), y, 384, 216, pad, 6);
        y = Row(sheet, names.Where(n => n.StartsWith("bg/", StringComparison.Ordinal)).ToList(), y, 384, 216, pad, 6);
        y = Row(sheet, names.Where(n => n.StartsWith("avatar/", StringComparison.Ordinal) || n.StartsWith("suit/", StringComparison.Ordinal)).ToList(), y, 128, 128, pad, 16);
        y = Row(sheet, names.Where(n => n.StartsWith("ui/", StringComparison.Ordinal)).ToList(), y, 128, 128, pad, 16, uiBacking: true);
        bool saved = PngFile.Save(Crop(sheet, (int)y), path);
        output.WriteLine(saved
            ? $"Art sheet with {names.Count} pictures saved to {Path.GetFullPath(path)} in {watch.ElapsedMilliseconds} ms"
            : $"The art sheet could not be written to {path}");
        return saved ? 0 : 1;
    }

    /// <summary>One picture at its own resolution (for a close look).</summary>
    public static int WriteOne(string name, string path, TextWriter output)
    {
        ArtSpec spec = ArtCatalog.Describe(name);
        var watch = Stopwatch.StartNew();
        Pixmap pm = spec.Draw();
        double ms = watch.Elapsed.TotalMilliseconds;
        bool saved = PngFile.Save(pm, path);
        output.WriteLine(saved ? $"{name} ({spec.Width}×{spec.Height}, painted in {ms:F0} ms) saved to {Path.GetFullPath(path)}" : $"{name} could not be written to {path}");
        return saved ? 0 : 1;
    }

    private static float Row(Pixmap sheet, List<string> names, float y, int w, int h, int pad, int perRow, bool uiBacking = false)
    {
        for (int i = 0; i < names.Count; i++)
        {
            int col = i % perRow;
            int row = i / perRow;
            float x = pad + (col * (w + pad));
            float top = y + (row * (h + pad));
            ArtSpec spec = ArtCatalog.Describe(names[i]);
            Pixmap pm = spec.Draw();
            float fit = MathF.Min(w / (float)pm.Width, h / (float)pm.Height);
            float dw = pm.Width * fit;
            float dh = pm.Height * fit;
            if (uiBacking)
            {
                // A mid-grey tile shows white icons and translucent panels.
                sheet.Fill(Shape.RoundedRect(x + (w / 2f), top + (h / 2f), w, h, 10), Rgba.Hex(0x56606E));
            }

            sheet.Draw(pm, x + ((w - dw) / 2), top + ((h - dh) / 2), dw, dh);
        }

        int rows = (names.Count + perRow - 1) / perRow;
        return y + (rows * (h + pad)) + pad;
    }

    private static Pixmap Crop(Pixmap sheet, int height)
    {
        var cropped = new Pixmap(sheet.Width, Math.Min(sheet.Height, height));
        cropped.Draw(sheet, 0, 0, sheet.Width, sheet.Height);
        return cropped;
    }
}
