namespace CrownTricks.Platform.Scene;

/// <summary>
/// A picture, known by name. The screen layout names its pictures; the desktop host draws
/// (generates) the pixels for each name, the headless host never needs them.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>The art name, for example "card/Hearts14" or "back/3".</summary>
    public string Name { get; }

    /// <summary>Natural size in design pixels.</summary>
    public float Width { get; }

    public float Height { get; }

    public override string ToString() => Name;
}
