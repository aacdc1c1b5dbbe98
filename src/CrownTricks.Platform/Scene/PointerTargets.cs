using System.Numerics;

namespace CrownTricks.Platform.Scene;

/// <summary>
/// A component that catches the pointer, so that what lies beneath its object is not hit; one that clips its
/// children also hides the parts of them outside its own rectangle from the pointer (a scrolled list's viewport).
/// </summary>
public interface IPointerTarget
{
    bool CatchesPointer { get; }

    bool ClipsChildren => false;
}

/// <summary>Something a press and a release click: the input passes the pointer's state to it and clicks it.</summary>
public interface IPressable : IPointerTarget
{
    GameObject gameObject { get; }

    bool IsDestroyed { get; }

    /// <summary>Whether it takes presses now (a dimmed button still covers what is under it, but is not pressed).</summary>
    bool TakesPresses { get; }

    void SetHovered(bool hovered);

    void SetPressed(bool pressed);

    void Click();
}

/// <summary>Something the wheel and a drag move.</summary>
public interface IScrollable : IPointerTarget
{
    /// <summary>Design pixels per wheel notch.</summary>
    float WheelStep { get; }

    void ScrollBy(Vector2 delta);
}

/// <summary>Something that edits text with the keyboard while it has the focus.</summary>
public interface ITextEntry : IPointerTarget
{
    GameObject gameObject { get; }

    bool IsDestroyed { get; }

    void Insert(string typed);

    void Backspace();

    void Delete();

    void MoveCaret(int direction);

    /// <summary>Selects the whole text (Ctrl+A); a field without selection ignores it.</summary>
    void SelectAll()
    {
    }


    void Home();

    void End();
}

/// <summary>
/// A pass run at the end of every frame, after the tweens, over every shown component that has one, parents
/// before children (a row that places its children side by side).
/// </summary>
public interface ILayoutPass
{
    void Apply();
}
