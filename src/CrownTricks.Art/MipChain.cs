namespace CrownTricks.Art;

/// <summary>The shape of a mipmap chain: every level half the one before (at least one pixel), down to 1×1.</summary>
internal static class MipChain
{
    /// <summary>Levels of the whole chain of a picture of this size, the picture itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        return levels;
    }

    /// <summary>Pixels in the first <paramref name="levels"/> levels of the chain.</summary>
    public static long Pixels(int width, int height, int levels)
    {
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++)
        {
            total += (long)w * h;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        return total;
    }
}
