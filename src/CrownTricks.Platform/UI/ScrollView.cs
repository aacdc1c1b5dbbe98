using System.Numerics;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

/// <summary>
/// A window onto a larger content panel. The object's own rectangle is the viewport: what lies outside it is
/// neither drawn nor clicked. The wheel and a drag move <see cref="content"/>; a move is kept within the content's
/// extent.
/// </summary>
public sealed class ScrollView : Component, IScrollable
{
    public GameObject? content;

    public bool horizontal = true;

    public bool vertical;

    /// <summary>Design pixels per wheel notch.</summary>
    public float wheelStep = 120;

    bool IPointerTarget.CatchesPointer => true;

    bool IPointerTarget.ClipsChildren => true;

    float IScrollable.WheelStep => wheelStep;

    /// <summary>Moves the content by a drag or wheel delta, kept within its extent.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (content == null)
        {
            return;
        }

        Vector2 p = content.AnchoredPosition;
        if (horizontal)
        {
            p.X += delta.X;
        }

        if (vertical)
        {
            p.Y += delta.Y;
        }

        content.AnchoredPosition = Clamp(p);
    }

    /// <summary>Keeps a content position within the extent: content's edge never further in than the viewport's.</summary>
    public Vector2 Clamp(Vector2 position)
    {
        if (content == null)
        {
            return position;
        }

        Vector2 view = gameObject.Size;
        Vector2 size = content.Size;
        float maxX = Math.Max(0, (size.X - view.X) / 2);
        float maxY = Math.Max(0, (size.Y - view.Y) / 2);
        return new Vector2(
            horizontal ? Math.Clamp(position.X, -maxX, maxX) : position.X,
            vertical ? Math.Clamp(position.Y, -maxY, maxY) : position.Y);
    }
}
