using System.Numerics;

namespace CrownTricks.Platform.Scene;

/// <summary>
/// Finds what lies under a point: the top-most shown object, in drawing order, whose rectangle holds the point
/// and that catches the pointer (<see cref="IPointerTarget"/>: an image marked as a target, a button, a text field),
/// outside no clipping parent's rectangle. The click goes to the nearest pressable at or above that object.
/// </summary>
public static class HitTest
{
    public readonly record struct Hit(GameObject? Target, IPressable? Pressable, IScrollable? Scroll, ITextEntry? Field);

    public static Hit At(Engine engine, Vector2 point)
    {
        GameObject? top = null;
        IReadOnlyList<GameObject> roots = engine.RootsInDrawOrder();
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], point, true, ref top);
        }

        if (top == null)
        {
            return default;
        }

        IPressable? button = null;
        IScrollable? scroll = null;
        ITextEntry? field = null;
        for (GameObject? o = top; o != null; o = o.Parent)
        {
            button ??= o.GetComponent<IPressable>();
            field ??= o.GetComponent<ITextEntry>();
            scroll ??= o.GetComponent<IScrollable>();
        }

        return new Hit(top, button, scroll, field);
    }

    public static bool Contains(GameObject o, Vector2 point)
    {
        Vector2 size = o.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            return false;
        }

        if (!Matrix3x2.Invert(o.WorldMatrix, out Matrix3x2 inv))
        {
            return false;
        }

        Vector2 local = Vector2.Transform(point, inv);
        return MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;
    }

    private static void Visit(GameObject o, Vector2 point, bool inClip, ref GameObject? top)
    {
        if (!o.activeSelf || o.IsDestroyed)
        {
            return;
        }

        bool clipsChildren = false;
        bool catches = false;
        List<Component> comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerTarget t)
            {
                catches |= t.CatchesPointer;
                clipsChildren |= t.ClipsChildren;
            }
        }

        if (catches && inClip && Contains(o, point))
        {
            top = o;
        }

        bool childClip = inClip && (!clipsChildren || Contains(o, point));
        List<GameObject> children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], point, childClip, ref top);
        }
    }
}
