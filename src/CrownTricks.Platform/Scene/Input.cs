using System.Numerics;

namespace CrownTricks.Platform.Scene;

public enum InputKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    BackReleased,
    Text,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,

    /// <summary>A named key went down (<see cref="InputEvent.Text"/> is its name: "L", "F11" ...).</summary>
    KeyDown,

    /// <summary>A named key came up.</summary>
    KeyUp,
}

public readonly record struct InputEvent(InputKind Kind, Vector2 Position, string? Text = null);

/// <summary>
/// Pointer, keys and text, queued by the host as they arrive and handled in order at the start of the next
/// frame, so no input is lost between frames. Positions are in design pixels.
/// </summary>
public sealed class Input
{
    private readonly Engine _engine;
    private readonly List<InputEvent> _queue = new();
    private readonly List<InputEvent> _work = new();
    private IPressable? _pressed;
    private IScrollable? _dragScroll;
    private Vector2 _dragLast;
    private float _dragTravel;

    internal Input(Engine engine)
    {
        _engine = engine;
    }

    public Vector2 PointerPosition { get; private set; } = new(float.NaN, float.NaN);

    public bool PointerDown { get; private set; }

    /// <summary>Whether the Back key was released during the current frame.</summary>
    public bool BackReleasedThisFrame { get; private set; }

    /// <summary>Keys other parts of the game may want this frame (keyboard play): Left, Right, Enter.</summary>
    public IReadOnlyList<InputKind> KeysThisFrame => _keys;

    private readonly List<InputKind> _keys = new();
    private readonly List<string> _text = new();

    /// <summary>Text typed this frame while no text field had the keyboard (digits, space: keyboard play).</summary>
    public IReadOnlyList<string> TextThisFrame => _text;

    public ITextEntry? FocusedField { get; private set; }

    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly List<string> _pressedNames = new();

    /// <summary>The named keys that went down during this frame (whatever the text field in focus).</summary>
    public IReadOnlyList<string> KeysPressedThisFrame => _pressedNames;

    /// <summary>Whether the named key is held down now.</summary>
    public bool IsKeyHeld(string name) => _held.Contains(name);

    public IPressable? Hovered { get; private set; }

    /// <summary>The wheel's turn this frame, in notches (positive away from the player); 0 when it did not turn.</summary>
    public float WheelThisFrame { get; private set; }

    private readonly List<Func<bool>> _backInterceptors = new();

    public void Enqueue(InputEvent e) => _queue.Add(e);

    /// <summary>
    /// Lets what lies above the screens (an ad covering the game) take the Back key first: when the interceptor
    /// returns true the release is used up and the screens beneath never see it.
    /// </summary>
    public void AddBackInterceptor(Func<bool> interceptor) => _backInterceptors.Add(interceptor);

    public void RemoveBackInterceptor(Func<bool> interceptor) => _backInterceptors.Remove(interceptor);

    public void Focus(ITextEntry? field) => FocusedField = field;

    internal void BeginFrame()
    {
        BackReleasedThisFrame = false;
        WheelThisFrame = 0;
        _keys.Clear();
        _text.Clear();
        _pressedNames.Clear();
        if (_queue.Count == 0)
        {
            RefreshHover();
            return;
        }

        _work.Clear();
        _work.AddRange(_queue);
        _queue.Clear();
        foreach (InputEvent e in _work)
        {
            Handle(e);
        }

        _work.Clear();
        RefreshHover();
    }

    private void Handle(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.PointerMove:
                if (_dragScroll != null && PointerDown)
                {
                    Vector2 d = e.Position - _dragLast;
                    _dragTravel += d.Length();
                    _dragScroll.ScrollBy(d);
                    _dragLast = e.Position;
                }

                PointerPosition = e.Position;
                break;
            case InputKind.PointerDown:
                PointerPosition = e.Position;
                PointerDown = true;
                _dragTravel = 0;
                _dragLast = e.Position;
                HitTest.Hit hit = HitTest.At(_engine, e.Position);
                _pressed = hit.Pressable is { TakesPresses: true } b ? b : null;
                if (_pressed != null)
                {
                    _pressed.SetPressed(true);
                }

                _dragScroll = hit.Scroll;
                FocusedField = hit.Field;
                break;
            case InputKind.PointerUp:
                PointerPosition = e.Position;
                PointerDown = false;
                IPressable? pressed = _pressed;
                _pressed = null;
                _dragScroll = null;
                if (pressed != null)
                {
                    pressed.SetPressed(false);
                    HitTest.Hit over = HitTest.At(_engine, e.Position);
                    // A drag of a scrolled list is not a click on the item under the finger.
                    if (over.Pressable == pressed && _dragTravel < 12 && !pressed.IsDestroyed)
                    {
                        pressed.Click();
                    }
                }

                break;
            case InputKind.Wheel:
                WheelThisFrame += e.Position.Y;
                HitTest.Hit wheelHit = HitTest.At(_engine, PointerPosition);
                wheelHit.Scroll?.ScrollBy(new Vector2(e.Position.Y * wheelHit.Scroll.WheelStep, e.Position.Y * wheelHit.Scroll.WheelStep));
                break;
            case InputKind.BackReleased:
                for (int i = _backInterceptors.Count - 1; i >= 0; i--)
                {
                    if (_backInterceptors[i]())
                    {
                        return;
                    }
                }

                BackReleasedThisFrame = true;
                break;
            case InputKind.Text:
                if (FocusedField != null)
                {
                    FocusedField.Insert(e.Text ?? "");
                }
                else if (!string.IsNullOrEmpty(e.Text))
                {
                    _text.Add(e.Text);
                }

                break;
            case InputKind.Backspace:
                FocusedField?.Backspace();
                break;
            case InputKind.Delete:
                FocusedField?.Delete();
                break;
            case InputKind.Left:
            case InputKind.Right:
            case InputKind.Home:
            case InputKind.End:
                if (FocusedField != null)
                {
                    switch (e.Kind)
                    {
                        case InputKind.Left: FocusedField.MoveCaret(-1); break;
                        case InputKind.Right: FocusedField.MoveCaret(1); break;
                        case InputKind.Home: FocusedField.Home(); break;
                        default: FocusedField.End(); break;
                    }
                }
                else
                {
                    _keys.Add(e.Kind);
                }

                break;
            case InputKind.Enter:
                // A field takes no line breaks: Enter there confirms, as it does everywhere else.
                _keys.Add(e.Kind);
                break;
            case InputKind.KeyDown when e.Text is { Length: > 0 } down:
                if (_held.Add(down) || !_pressedNames.Contains(down))
                {
                    _pressedNames.Add(down);
                }

                break;
            case InputKind.KeyUp when e.Text is { Length: > 0 } up:
                _held.Remove(up);
                break;
        }
    }

    private void RefreshHover()
    {
        if (FocusedField is { } f && (f.IsDestroyed || !f.gameObject.activeInHierarchy))
        {
            FocusedField = null;
        }

        IPressable? now = float.IsNaN(PointerPosition.X) ? null : HitTest.At(_engine, PointerPosition).Pressable;
        if (now is { TakesPresses: false })
        {
            now = null;
        }

        if (Hovered != now)
        {
            if (Hovered != null)
            {
                Hovered.SetHovered(false);
            }

            Hovered = now;
            if (now != null)
            {
                now.SetHovered(true);
            }
        }
    }

    internal void Forget(GameObject obj)
    {
        if (_pressed?.gameObject == obj)
        {
            _pressed = null;
        }

        if (Hovered?.gameObject == obj)
        {
            Hovered = null;
        }

        if (FocusedField?.gameObject == obj)
        {
            FocusedField = null;
        }
    }
}
