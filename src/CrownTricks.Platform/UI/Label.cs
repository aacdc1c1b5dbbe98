using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line or block of text drawn in the object's rectangle.</summary>
public sealed class Label : Component
{
    public string text = "";

    /// <summary>Height of a line in design pixels.</summary>
    public float fontSize = 36;

    public Color color = Color.White;

    public TextAlign align = TextAlign.Center;

    /// <summary>Vertical placement inside the rectangle: -1 top, 0 middle, 1 bottom.</summary>
    public int verticalAlign;

    public bool bold;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool wrap;

    /// <summary>Shrinks the text to fit the rectangle's width on one line.</summary>
    public bool shrinkToFit = true;

    /// <summary>
    /// A one-line text that would have to shrink below three quarters of <see cref="fontSize"/> is drawn at that
    /// size instead, cut short with "…" (a long name on a name plate). The text itself stays whole.
    /// </summary>
    public bool ellipsis;

    public Color? shadow = new Color(0, 0, 0, 140);

    public override string ToString() => text;
}
