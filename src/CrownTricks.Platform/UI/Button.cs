using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

/// <summary>
/// A clickable image. A press and a release on it, in the same or in separate frames, run <see cref="onClick"/>.
/// While not <see cref="interactable"/> it is drawn dimmed and ignores the pointer (but still covers what is under it).
/// </summary>
public sealed class Button : Component, IPressable
{
    private readonly List<Action> _onClick = new();

    public bool interactable = true;

    /// <summary>Scale applied while hovered (for cards that lift, or buttons that grow).</summary>
    public float hoverScale = 1.04f;

    /// <summary>Design pixels the object rises while hovered.</summary>
    public float hoverLift;

    public Color disabledTint = new(150, 150, 150, 255);

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Keyboard focus for players who play with the keys.</summary>
    public bool IsKeyboardSelected { get; set; }

    public IReadOnlyList<Action> Listeners => _onClick;

    public void AddListener(Action action) => _onClick.Add(action);

    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Runs the listeners, as a completed click does.</summary>
    public void Click()
    {
        if (!interactable || !gameObject.activeInHierarchy)
        {
            return;
        }

        Action[] snapshot = [.. _onClick];
        foreach (Action a in snapshot)
        {
            Engine.Guard(gameObject, "click", a);
        }
    }

    bool IPointerTarget.CatchesPointer => true;

    bool IPressable.TakesPresses => interactable;

    void IPressable.SetHovered(bool hovered) => IsHovered = hovered;

    void IPressable.SetPressed(bool pressed) => IsPressed = pressed;

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }

    protected override void OnCloned(Component source)
    {
        // Listeners of a template are not copied: they are bound to the template's own components.
        _onClick.Clear();
    }
}
