using System.Numerics;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

/// <summary>
/// Whether a frame drawn now could differ from the last one drawn. Everything the scene's drawing reads is written
/// down as the scene is walked in draw order — which objects are shown and in what order, their transforms and
/// rectangles, and the drawn state of their images, labels, buttons, text fields and scroll views — and compared
/// with the record of the last frame drawn. Whatever moves the picture (a tween, a value animation, a routine or
/// timed call that changes something, input that hovers or presses a button, a typed character, a screen set
/// loaded) shows up here, and whatever does not (a routine waiting, a timer pending, updates that change nothing)
/// does not: a host that draws only on a change draws nothing while the screen is still. Walking and comparing
/// allocate nothing once the record has grown to the scene's size.
/// </summary>
public sealed class DrawnState
{
    private long[] _values = new long[4096];
    private long[] _lastValues = new long[4096];
    private object?[] _refs = new object?[1024];
    private object?[] _lastRefs = new object?[1024];
    private int _valueCount;
    private int _refCount;
    private int _lastValueCount = -1;
    private int _lastRefCount = -1;

    /// <summary>
    /// Records the scene as a frame would draw it now; true when that differs from the last frame marked drawn (or
    /// none was).
    /// </summary>
    public bool Capture(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _valueCount = 0;
        _refCount = 0;
        IReadOnlyList<GameObject> roots = engine.RootsInDrawOrder();
        Value(roots.Count);
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i]);
        }

        return !SameAsLast();
    }

    /// <summary>The last capture was drawn: later captures are compared with it.</summary>
    public void MarkDrawn()
    {
        (_values, _lastValues) = (_lastValues, _values);
        (_refs, _lastRefs) = (_lastRefs, _refs);
        _lastValueCount = _valueCount;
        _lastRefCount = _refCount;
        Array.Clear(_refs);
    }

    /// <summary>Forgets the last frame drawn: the next capture counts as a change (the window was resized, uncovered...).</summary>
    public void Invalidate()
    {
        _lastValueCount = -1;
        _lastRefCount = -1;
    }

    private bool SameAsLast()
    {
        if (_valueCount != _lastValueCount || _refCount != _lastRefCount ||
            !_values.AsSpan(0, _valueCount).SequenceEqual(_lastValues.AsSpan(0, _valueCount)))
        {
            return false;
        }

        for (int i = 0; i < _refCount; i++)
        {
            object? a = _refs[i];
            object? b = _lastRefs[i];
            // A label given a new string with the same characters draws the same.
            if (!ReferenceEquals(a, b) && !(a is string sa && b is string sb && string.Equals(sa, sb, StringComparison.Ordinal)))
            {
                return false;
            }
        }

        return true;
    }

    private void Visit(GameObject o)
    {
        Ref(o);
        if (!o.activeSelf || o.IsDestroyed)
        {
            Value(0);
            return;
        }

        Value(1);
        Matrix3x2 m = o.LocalMatrix;
        Value(m.M11);
        Value(m.M12);
        Value(m.M21);
        Value(m.M22);
        Value(m.M31);
        Value(m.M32);
        Vector2 size = o.Size;
        Value(size.X);
        Value(size.Y);
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                case Image image:
                    Ref(image);
                    Ref(image.sprite);
                    Value(image.color);
                    Value(image.preserveAspect ? 1 : 0);
                    break;
                case Label label:
                    Ref(label);
                    Ref(label.text);
                    Value(label.fontSize);
                    Value(label.color);
                    Value((long)label.align);
                    Value(label.verticalAlign);
                    Value((label.bold ? 1 : 0) | (label.wrap ? 2 : 0) | (label.shrinkToFit ? 4 : 0));
                    Value(label.shadow is Color s ? s : default);
                    Value(label.shadow.HasValue ? 1 : 0);
                    break;
                case Button button:
                    Ref(button);
                    Value((button.interactable ? 1 : 0) | (button.IsPressed ? 2 : 0) | (button.IsHovered ? 4 : 0) | (button.IsKeyboardSelected ? 8 : 0));
                    Value(button.hoverScale);
                    Value(button.hoverLift);
                    Value(button.disabledTint);
                    break;
                case ShowWhenReady ready:
                    Value(ready.Holding ? 1 : 0);
                    break;
                case InputField field:
                    Ref(field);
                    Ref(field.text);
                    Ref(field.placeholder);
                    Value(field.caret);
                    Value((field.IsFocused ? 1 : 0) | (field.AllSelected ? 2 : 0));
                    Value(field.fontSize);
                    Value(field.textColor);
                    Value(field.placeholderColor);
                    break;
                case ScrollView scroll:
                    Ref(scroll);
                    break;
            }
        }

        IReadOnlyList<GameObject> children = o.Children;
        Value(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }

    private void Value(float v) => Value((long)BitConverter.SingleToInt32Bits(v));

    private void Value(Color c) => Value(((long)c.R << 24) | ((long)c.G << 16) | ((long)c.B << 8) | c.A);

    private void Value(long v)
    {
        if (_valueCount == _values.Length)
        {
            Array.Resize(ref _values, _values.Length * 2);
            Array.Resize(ref _lastValues, _values.Length);
        }

        _values[_valueCount++] = v;
    }

    private void Ref(object? o)
    {
        if (_refCount == _refs.Length)
        {
            Array.Resize(ref _refs, _refs.Length * 2);
            Array.Resize(ref _lastRefs, _refs.Length);
        }

        _refs[_refCount++] = o;
    }
}
