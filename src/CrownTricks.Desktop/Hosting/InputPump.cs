using System.Numerics;
using System.Text;
using CrownTricks.Platform.Scene;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// Turns raylib's input state into engine input events, once per frame: the pointer in design pixels (press and
/// release as separate events), the wheel, typed text and paste, the editing keys with key repeat, and the Back
/// key, which is Escape's release (also when the key went down and up between two frames). Presses and releases
/// of the button come from <see cref="WindowEvents"/> where it could be installed, so none is lost between frames.
/// </summary>
internal sealed class InputPump
{
    private static readonly (KeyboardKey Key, InputKind Kind)[] s_editKeys =
    [
        (KeyboardKey.Backspace, InputKind.Backspace),
        (KeyboardKey.Delete, InputKind.Delete),
        (KeyboardKey.Left, InputKind.Left),
        (KeyboardKey.Right, InputKind.Right),
        (KeyboardKey.Home, InputKind.Home),
        (KeyboardKey.End, InputKind.End),
        (KeyboardKey.Enter, InputKind.Enter),
        (KeyboardKey.KpEnter, InputKind.Enter),
    ];

    /// <summary>Keys the game asks about by name: L holds up the last trick, Up and Down step through the tricks before it.</summary>
    private static readonly (KeyboardKey Key, string Name)[] s_namedKeys =
    [
        (KeyboardKey.L, "L"),
        (KeyboardKey.Up, "Up"),
        (KeyboardKey.Down, "Down"),
    ];

    private readonly StringBuilder _typed = new(32);
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _any;

    /// <summary>Set when F12 was pressed; the host saves a screenshot and clears it.</summary>
    public bool ScreenshotRequested { get; set; }


    /// <summary>Reads the input since the last frame into the engine's queue; true when there was any.</summary>
    public bool Poll(Input input, in Letterbox box)
    {
        _any = false;
        Vector2 mouse = GetMousePosition();
        Vector2 design = box.WindowToDesign(mouse);
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            Enqueue(input, new InputEvent(InputKind.PointerMove, design));
        }

        if (WindowEvents.Installed)
        {
            // Every press and release since the last frame, in order: a click inside one slow frame counts too.
            while (WindowEvents.TryTake(out bool pressed))
            {
                Enqueue(input, new InputEvent(pressed ? InputKind.PointerDown : InputKind.PointerUp, design));
            }
        }
        else
        {
            if (IsMouseButtonPressed(MouseButton.Left))
            {
                Enqueue(input, new InputEvent(InputKind.PointerDown, design));
            }

            if (IsMouseButtonReleased(MouseButton.Left))
            {
                Enqueue(input, new InputEvent(InputKind.PointerUp, design));
            }
        }

        float wheel = GetMouseWheelMove();
        if (wheel != 0)
        {
            Enqueue(input, new InputEvent(InputKind.Wheel, new Vector2(0, wheel)));
        }

        // Every key that went down since the last frame, however briefly.
        bool escapeWentDown = false;
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl) ||
            IsKeyDown(KeyboardKey.LeftSuper) || IsKeyDown(KeyboardKey.RightSuper);
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        int code;
        while ((code = GetKeyPressed()) != 0)
        {
            var key = (KeyboardKey)code;
            switch (key)
            {
                case KeyboardKey.Escape:
                    escapeWentDown = true;
                    break;
                case KeyboardKey.F12:
                    ScreenshotRequested = true;
                    break;
                case KeyboardKey.F11:
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                    // Alt+Enter is the window's, not the game's: no dialog sees this Enter. Both go to the game as its
                    // full-screen key, which switches the stored setting; the window follows the setting.
                    input.Enqueue(new InputEvent(InputKind.KeyDown, design, "F11"));
                    input.Enqueue(new InputEvent(InputKind.KeyUp, design, "F11"));
                    break;
                case KeyboardKey.V when ctrl:
                    string? clip = GetClipboardText_();
                    if (!string.IsNullOrEmpty(clip))
                    {
                        Enqueue(input, new InputEvent(InputKind.Text, design, clip));
                    }

                    break;
                default:
                    if (EditKind(key) is InputKind kind)
                    {
                        Enqueue(input, new InputEvent(kind, design));
                    }

                    break;
            }
        }

        foreach ((KeyboardKey key, string name) in s_namedKeys)
        {
            if (IsKeyPressed(key))
            {
                input.Enqueue(new InputEvent(InputKind.KeyDown, design, name));
            }

            if (IsKeyReleased(key))
            {
                input.Enqueue(new InputEvent(InputKind.KeyUp, design, name));
            }
        }

        // Held editing keys repeat at the system's rate.
        foreach ((KeyboardKey key, InputKind kind) in s_editKeys)
        {
            if (IsKeyPressedRepeat(key) && !(alt && kind == InputKind.Enter))
            {
                Enqueue(input, new InputEvent(kind, design));
            }
        }

        if (IsKeyReleased(KeyboardKey.Escape) || (escapeWentDown && IsKeyUp(KeyboardKey.Escape)))
        {
            Enqueue(input, new InputEvent(InputKind.BackReleased, design));
        }

        int ch;
        Span<char> utf16 = stackalloc char[2];
        while ((ch = GetCharPressed()) != 0)
        {
            if (Rune.TryCreate(ch, out Rune rune))
            {
                int n = rune.EncodeToUtf16(utf16);
                _typed.Append(utf16[..n]);
            }
        }

        if (_typed.Length > 0)
        {
            Enqueue(input, new InputEvent(InputKind.Text, design, _typed.ToString()));
            _typed.Clear();
        }

        return _any;
    }

    private void Enqueue(Input input, InputEvent e)
    {
        input.Enqueue(e);
        _any = true;
    }

    private static InputKind? EditKind(KeyboardKey key)
    {
        foreach ((KeyboardKey k, InputKind kind) in s_editKeys)
        {
            if (k == key)
            {
                return kind;
            }
        }

        return null;
    }
}
