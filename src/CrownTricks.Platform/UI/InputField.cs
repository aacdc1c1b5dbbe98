using System.Globalization;
using System.Text;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

/// <summary>
/// A one-line text entry. Clicking it gives it the keyboard; typed characters, Backspace, Delete, the arrow
/// keys, Home/End and paste edit the text at the caret. The text is any Unicode; the caret moves by whole
/// characters (text elements), never splitting a surrogate pair or a combined character. The whole text can be
/// selected (<see cref="SelectAll"/>, Ctrl+A): typing or pasting then replaces it, Backspace or Delete clears it, and
/// a caret key ends the selection at that end.
/// </summary>
public sealed class InputField : Component, ITextEntry
{
    private string _text = "";

    public string placeholder = "";

    /// <summary>Maximum number of characters (text elements); 0 means no limit.</summary>
    public int characterLimit = 24;

    public float fontSize = 40;

    public Color textColor = Color.Black;

    public Color placeholderColor = new(120, 120, 120, 255);

    /// <summary>Caret position as an index into <see cref="text"/> (UTF-16 units, always on a text-element boundary).</summary>
    public int caret;

    public string text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            caret = _text.Length;
            AllSelected = false;
        }
    }

    /// <summary>Whether the whole text is selected (shown highlighted; what is typed next replaces it).</summary>
    public bool AllSelected { get; private set; }

    /// <summary>Selects the whole text, the caret at its end (nothing happens to an empty field).</summary>
    public void SelectAll()
    {
        AllSelected = _text.Length > 0;
        caret = _text.Length;
    }

    /// <summary>Removes the selected text, if any; true when there was a selection.</summary>
    private bool ClearSelected()
    {
        if (!AllSelected)
        {
            return false;
        }

        AllSelected = false;
        _text = "";
        caret = 0;
        return true;
    }

    bool IPointerTarget.CatchesPointer => true;

    public bool IsFocused => Engine.Input.FocusedField == this;

    public void Focus() => Engine.Input.Focus(this);

    /// <summary>
    /// Inserts typed or pasted text at the caret. Control characters (line breaks, tabs) are dropped, and so is half
    /// of a surrogate pair without its other half: it is no character, the profile file could only store it as
    /// U+FFFD, and the name read back after a restart would differ from the one typed.
    /// </summary>
    public void Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed))
        {
            return;
        }

        var clean = new StringBuilder(typed.Length);
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                clean.Append(ch).Append(typed[++i]);
            }
            else if (!char.IsControl(ch) && !char.IsSurrogate(ch))
            {
                clean.Append(ch);
            }
        }

        if (clean.Length == 0)
        {
            return;
        }

        ClearSelected();
        int at = Math.Clamp(caret, 0, _text.Length);
        string candidate = _text.Insert(at, clean.ToString());
        string limited = Limit(candidate);
        int inserted = limited.Length - _text.Length;
        if (inserted <= 0)
        {
            return;
        }

        _text = limited;
        caret = Math.Min(at + inserted, _text.Length);
    }

    public void Backspace()
    {
        if (ClearSelected())
        {
            return;
        }

        int at = Math.Clamp(caret, 0, _text.Length);
        if (at == 0)
        {
            return;
        }

        int start = PreviousBoundary(at);
        _text = _text.Remove(start, at - start);
        caret = start;
    }

    public void Delete()
    {
        if (ClearSelected())
        {
            return;
        }

        int at = Math.Clamp(caret, 0, _text.Length);
        if (at >= _text.Length)
        {
            return;
        }

        int end = NextBoundary(at);
        _text = _text.Remove(at, end - at);
    }

    public void MoveCaret(int direction)
    {
        if (AllSelected)
        {
            // The caret goes to the selection's end on that side.
            AllSelected = false;
            caret = direction < 0 ? 0 : _text.Length;
            return;
        }

        int at = Math.Clamp(caret, 0, _text.Length);
        caret = direction < 0 ? PreviousBoundary(at) : NextBoundary(at);
    }

    public void Home()
    {
        AllSelected = false;
        caret = 0;
    }

    public void End()
    {
        AllSelected = false;
        caret = _text.Length;
    }

    private int PreviousBoundary(int at)
    {
        int last = 0;
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= at)
            {
                break;
            }

            last = e.ElementIndex;
        }

        return last;
    }

    private int NextBoundary(int at)
    {
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
        {
            if (e.ElementIndex > at)
            {
                return e.ElementIndex;
            }
        }

        return _text.Length;
    }

    private string Limit(string value)
    {
        if (characterLimit <= 0)
        {
            return value;
        }

        var info = new StringInfo(value);
        return info.LengthInTextElements <= characterLimit ? value : info.SubstringByTextElements(0, characterLimit);
    }
}
