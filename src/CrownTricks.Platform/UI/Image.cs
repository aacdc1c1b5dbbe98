using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

/// <summary>A picture drawn in the object's rectangle, multiplied by a tint colour.</summary>
public sealed class Image : Component, IPointerTarget
{
    public Sprite? sprite;

    public Color color = Color.White;

    /// <summary>When set, the image catches pointer presses, so that what lies beneath it is not clicked.</summary>
    public bool raycastTarget = true;

    /// <summary>When set, the picture keeps its aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;

    bool IPointerTarget.CatchesPointer => raycastTarget;
}
