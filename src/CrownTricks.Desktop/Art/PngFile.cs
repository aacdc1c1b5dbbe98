using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Art;

/// <summary>Writes generated pictures to PNG files (no window needed).</summary>
internal static class PngFile
{
    public static unsafe bool Save(Pixmap pm, string path)
    {
        byte[] rgba = pm.ToRgba8();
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
                Width = pm.Width,
                Height = pm.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return ExportImage(image, path);
        }
    }
}
