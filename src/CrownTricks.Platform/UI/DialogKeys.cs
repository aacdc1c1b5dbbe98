using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

/// <summary>
/// The keyboard on a dialog: Enter (or Space, unless the dialog takes typed text) presses the selected button,
/// which is the default button when the dialog opens; Left and Right move the selection among the dialog's
/// buttons. Only the dialog on top answers (the highest <see cref="Priority"/> among those shown), and none does
/// while a full-screen ad covers the window.
/// </summary>
public sealed class DialogKeys : Component
{
    /// <summary>The dialog's buttons, in their order on screen (left to right).</summary>
    public List<Button> Buttons = new();

    /// <summary>The button selected when the dialog opens.</summary>
    public int DefaultIndex;

    /// <summary>Whether Space presses too (off where Space is typed into a field).</summary>
    public bool Space = true;

    /// <summary>Which dialog answers when two are shown at once: the higher one, drawn above the other.</summary>
    public int Priority;

    /// <summary>
    /// The button Enter presses while a text field of this dialog has the keyboard (what was typed is for it), or
    /// null to press the selected button then too.
    /// </summary>
    public Button? FieldButton;

    private int _selected;

    /// <summary>The button Enter would press now.</summary>
    public Button? Selected => _selected >= 0 && _selected < Buttons.Count ? Buttons[_selected] : null;

    protected override void OnEnable()
    {
        _selected = DefaultIndex;
        Mark();
    }

    protected override void OnDisable()
    {
        foreach (Button b in Buttons)
        {
            b.IsKeyboardSelected = false;
        }
    }

    protected override void Update()
    {
        IReadOnlyList<InputKind> keys = Engine.Input.KeysThisFrame;
        IReadOnlyList<string> typed = Engine.Input.TextThisFrame;
        if ((keys.Count == 0 && typed.Count == 0) || !IsOnTop())
        {
            return;
        }

        bool press = false;
        foreach (InputKind k in keys)
        {
            switch (k)
            {
                case InputKind.Enter:
                    press = true;
                    break;
                case InputKind.Left:
                    Move(-1);
                    break;
                case InputKind.Right:
                    Move(1);
                    break;
            }
        }

        if (Space)
        {
            foreach (string t in typed)
            {
                press |= t == " ";
            }
        }

        if (press)
        {
            (FieldButton != null && HasFocusedField() ? FieldButton : Selected)?.Click();
        }
    }

    private void Move(int direction)
    {
        if (Buttons.Count == 0)
        {
            return;
        }

        _selected = ((_selected + direction) % Buttons.Count + Buttons.Count) % Buttons.Count;
        Mark();
    }

    private void Mark()
    {
        for (int i = 0; i < Buttons.Count; i++)
        {
            Buttons[i].IsKeyboardSelected = i == _selected;
        }
    }

    private bool HasFocusedField()
    {
        for (GameObject? o = Engine.Input.FocusedField?.gameObject; o != null; o = o.Parent)
        {
            if (o == gameObject)
            {
                return true;
            }
        }

        return false;
    }

    private bool IsOnTop()
    {
        if (Engine.Find("AdOverlay")?.FindChild("FullScreen") is { ChildCount: > 0 })
        {
            return false;
        }

        foreach (DialogKeys other in Engine.FindComponents<DialogKeys>())
        {
            if (other != this && other.Priority > Priority && other.gameObject.activeInHierarchy)
            {
                return false;
            }
        }

        return true;
    }
}
