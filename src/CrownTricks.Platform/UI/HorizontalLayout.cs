using System.Numerics;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

/// <summary>
/// Lays out the shown children side by side in child order, centred in the object's rectangle. When they do not
/// fit at <see cref="spacing"/>, they are drawn closer so that the row keeps within the rectangle.
/// It also sizes its own rectangle's width to the row when <see cref="fitWidth"/> is set (for scrolled lists).
/// </summary>
public sealed class HorizontalLayout : Component, ILayoutPass
{
    /// <summary>Gap between neighbours, in design pixels (negative values overlap).</summary>
    public float spacing = 10;

    public float paddingLeft;

    public bool fitWidth;

    /// <summary>When set, the children start at the left edge instead of being centred.</summary>
    public bool alignLeft;

    public void Apply()
    {
        GameObject self = gameObject;
        int count = 0;
        float total = 0;
        // Index loops: the layout runs every frame and must not allocate an enumerator.
        int n = self.ChildCount;
        for (int i = 0; i < n; i++)
        {
            GameObject c = self.GetChild(i);
            if (c.activeSelf && !c.IsDestroyed)
            {
                count++;
                total += c.Size.X;
            }
        }

        if (count == 0)
        {
            return;
        }

        float gap = spacing;
        float width = total + (gap * (count - 1)) + paddingLeft;
        if (fitWidth)
        {
            self.Size = new Vector2(width, self.Size.Y);
        }
        else if (count > 1 && width > self.Size.X && self.Size.X > 0)
        {
            gap = (self.Size.X - total - paddingLeft) / (count - 1);
            width = self.Size.X;
        }

        float x = alignLeft || fitWidth ? (-self.Size.X / 2) + paddingLeft : (-width / 2) + paddingLeft;
        for (int i = 0; i < n; i++)
        {
            GameObject c = self.GetChild(i);
            if (!c.activeSelf || c.IsDestroyed)
            {
                continue;
            }

            float half = c.Size.X / 2;
            Vector3 p = c.LocalPosition;
            c.LocalPosition = new Vector3(x + half, 0, p.Z);
            x += c.Size.X + gap;
        }
    }
}
