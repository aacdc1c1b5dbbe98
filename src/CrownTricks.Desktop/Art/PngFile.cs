using CrownTricks.Art;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Art;

/// <summary>Writes generated pictures to PNG files (no window needed).</summary>
internal static class PngFile
{
    public static bool Save(Pixmap pm, string path) => Save(pm.ToRgba8(), pm.Width, pm.Height, path);

    /// <summary>Writes straight-alpha RGBA8 pixels, row by row from the top.</summary>
    public static unsafe bool Save(byte[] rgba, int width, int height, string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return ExportImage(image, path);
        }
    }
}
