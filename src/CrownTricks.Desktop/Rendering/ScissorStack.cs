namespace CrownTricks.Desktop.Rendering;

/// <summary>A clip rectangle in window pixels.</summary>
internal readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    public ClipRect Intersect(ClipRect o)
    {
        int x0 = Math.Max(X, o.X);
        int y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width);
        int y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>
/// Nested clipping: each pushed rectangle is cut to the one below it, and popping restores the outer clip.
/// Raylib keeps only one scissor rectangle, so the stack lives here; the renderer hands the current one on.
/// </summary>
internal sealed class ScissorStack
{
    private ClipRect[] _stack = new ClipRect[16];
    private int _count;

    public int Depth => _count;

    public ClipRect Current => _count > 0 ? _stack[_count - 1] : default;

    public void Push(ClipRect rect)
    {
        if (_count > 0)
        {
            rect = rect.Intersect(_stack[_count - 1]);
        }

        if (_count == _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
        }

        _stack[_count++] = rect;
    }

    public void Pop()
    {
        if (_count == 0)
        {
            return;
        }

        _count--;
    }
}
