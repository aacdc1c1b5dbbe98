using CrownTricks.Art;
using static CrownTricks.Art.PictureCopies;

namespace CrownTricks.Desktop.Art;

/// <summary>The copies of a picture: the whole one, a smaller one for thumbnails, one fitted to the window.</summary>
internal enum PictureCopy
{
    Whole,
    Small,
    Fit,
}

/// <summary>One picture: what it is, and its textures on the GPU (whole and smaller), when they are there.</summary>
internal sealed class PictureEntry
{
    /// <summary>The smaller copies' names start so.</summary>
    public const string SmallPrefix = "small/";

    public PictureEntry(ArtSpec spec, int levels)
    {
        Spec = spec;
        Levels = levels;
        SmallKey = SmallPrefix + spec.Name;
        if (spec.Slice == null && spec.Known)
        {
            if (levels > 1)
            {
                SmallWidth = Math.Max(1, spec.Width / 2);
                SmallHeight = Math.Max(1, spec.Height / 2);
            }
            else if (Math.Max(spec.Width, spec.Height) >= 1024)
            {
                (SmallWidth, SmallHeight, _) = QuarterShape(spec);
            }
        }
    }

    public ArtSpec Spec { get; }

    /// <summary>Mipmap levels of the whole picture.</summary>
    public int Levels { get; }

    /// <summary>The name the smaller copy is made and cached under.</summary>
    public string SmallKey { get; }

    /// <summary>The smaller copy's size, or 0 when the picture has none (nine-patches, unknown names).</summary>
    public int SmallWidth { get; }

    public int SmallHeight { get; }

    public ArtTexture? Full { get; set; }

    public ArtTexture? Small { get; set; }

    /// <summary>The copy fitted to the window, for full-screen pictures.</summary>
    public ArtTexture? Fit { get; set; }

    /// <summary>Whether the picture gets a copy fitted to the window (full-screen pictures drawn smaller).</summary>
    public bool CanFit => Spec.Known && Spec.Slice == null && Levels == 1 && Math.Max(Spec.Width, Spec.Height) >= 1024;

    /// <summary>The size of the fitted copy wanted now (the largest it was drawn at), and its name.</summary>
    public int FitWidth { get; private set; }

    public int FitHeight { get; private set; }

    public string? FitKey { get; private set; }

    /// <summary>Makes sure the fitted copy is at least as large as a drawing of this size (in window pixels).</summary>
    public void WantFit(float width, float height)
    {
        if (width <= FitWidth && height <= FitHeight)
        {
            return;
        }

        // The picture's own shape, as large as the drawing, rounded up to 32 pixels so that a few pixels more
        // (a window dragged larger) do not need a new copy each time.
        float scale = Math.Max(width / Spec.Width, height / Spec.Height);
        int w = Math.Min(Spec.Width, (int)MathF.Ceiling(Spec.Width * scale / 32) * 32);
        int h = Math.Min(Spec.Height, (int)MathF.Ceiling(Spec.Height * (w / (float)Spec.Width)));
        FitWidth = w;
        FitHeight = h;
        FitKey = ArtLibrary.FitKey.Of(Spec.Name, w, h);
    }

    /// <summary>What is drawn (nothing) while neither copy is ready.</summary>
    public ArtTexture? Blank { get; set; }
}
