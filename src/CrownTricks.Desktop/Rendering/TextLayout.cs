namespace CrownTricks.Desktop.Rendering;

/// <summary>Glyph widths of a font at its base size: what text layout needs to know about it.</summary>
internal interface IGlyphMetrics
{
    /// <summary>The pixel size the widths below are given at.</summary>
    int BaseSize { get; }

    /// <summary>
    /// How far the pen moves after a codepoint at the base size. A codepoint the font lacks is measured as the
    /// glyph that is drawn in its place, so measurement and drawing always agree.
    /// </summary>
    float Advance(int codepoint);
}

/// <summary>One laid-out line: a run of <see cref="TextLayout.Codepoints"/>.</summary>
internal readonly record struct TextLine(int Start, int Count, float Width);

/// <summary>
/// Lays out a label's text: decodes it to codepoints once, breaks it into lines (at line breaks, and at the box
/// width when wrapping), and shrinks it to fit when asked. The result is kept until one of the inputs changes, so
/// a label that does not change costs no work and no allocation per frame.
/// </summary>
internal sealed class TextLayout
{
    private int[] _codepoints = new int[32];
    private int[] _utf16Index = new int[33];
    private float[] _advance = new float[32];
    private bool[] _noBreak = new bool[32];
    private readonly List<TextLine> _lines = new(4);

    private string? _text;
    private IGlyphMetrics? _metrics;
    private float _fontSize;
    private bool _wrap;
    private bool _shrink;
    private bool _ellipsis;
    private float _boxWidth;
    private float _boxHeight;

    /// <summary>The decoded text, line breaks removed (see <see cref="Lines"/>).</summary>
    public int[] Codepoints => _codepoints;

    public int CodepointCount { get; private set; }

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The smallest share of the font size a text with an ellipsis shrinks to before it is cut.</summary>
    public const float EllipsisFloor = 0.75f;

    private const int EllipsisCodepoint = 0x2026;

    /// <summary>True when the text was cut short with "…" to fit its box.</summary>
    public bool Cut { get; private set; }

    /// <summary>The font size the text is drawn at (smaller than asked when shrunk to fit).</summary>
    public float Size { get; private set; }

    /// <summary>The widest line at <see cref="Size"/>.</summary>
    public float Width { get; private set; }

    /// <summary>All lines at <see cref="Size"/> (one line is <see cref="Size"/> tall).</summary>
    public float Height => _lines.Count * Size;

    /// <summary>How many times the layout was computed (for checks that a steady label is not laid out again).</summary>
    public int Revision { get; private set; }

    /// <summary>Lays the text out again if anything changed; returns whether it did.</summary>
    public bool Update(string? text, IGlyphMetrics metrics, float fontSize, bool wrap, bool shrink, float boxWidth, float boxHeight,
        bool ellipsis = false)
    {
        text ??= "";
        bool sameText = ReferenceEquals(text, _text) || string.Equals(text, _text, StringComparison.Ordinal);
        if (sameText && ReferenceEquals(metrics, _metrics) && fontSize == _fontSize && wrap == _wrap && shrink == _shrink &&
            boxWidth == _boxWidth && boxHeight == _boxHeight && ellipsis == _ellipsis)
        {
            return false;
        }

        // A text cut short last time is decoded whole again before it is laid out anew.
        if (!sameText || !ReferenceEquals(metrics, _metrics) || Cut)
        {
            Decode(text, metrics);
            Cut = false;
        }

        _ellipsis = ellipsis;

        _text = text;
        _metrics = metrics;
        _fontSize = fontSize;
        _wrap = wrap;
        _shrink = shrink;
        _boxWidth = boxWidth;
        _boxHeight = boxHeight;
        Layout();
        Revision++;
        return true;
    }

    /// <summary>The x offset (at <see cref="Size"/>) of the caret before UTF-16 index <paramref name="utf16"/>, on a one-line text.</summary>
    public float CaretX(int utf16)
    {
        float scale = Size / _metrics!.BaseSize;
        float x = 0;
        for (int i = 0; i < CodepointCount && _utf16Index[i] < utf16; i++)
        {
            x += _advance[i] * scale;
        }

        return x;
    }

    private const int LineBreak = -1;

    private void Decode(string text, IGlyphMetrics metrics)
    {
        int n = 0;
        int index = 0;
        EnsureCapacity(text.Length + 1);
        foreach (System.Text.Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            int at = index;
            index += rune.Utf16SequenceLength;
            if (cp == '\n')
            {
                cp = LineBreak;
            }
            else if (cp == '\t')
            {
                cp = ' ';
            }
            else if (cp < 32 || (cp >= 0x7F && cp < 0xA0))
            {
                continue;
            }

            // A no-break space is drawn as a space (the font has no picture for it) but never breaks a line.
            _noBreak[n] = cp == 0xA0;
            if (cp == 0xA0)
            {
                cp = ' ';
            }

            _codepoints[n] = cp;
            _utf16Index[n] = at;
            _advance[n] = cp == LineBreak ? 0 : metrics.Advance(cp);
            n++;
        }

        _utf16Index[n] = text.Length;
        CodepointCount = n;
    }

    private void EnsureCapacity(int n)
    {
        if (_codepoints.Length < n)
        {
            int size = Math.Max(n, _codepoints.Length * 2);
            _codepoints = new int[size];
            _advance = new float[size];
            _noBreak = new bool[size];
            _utf16Index = new int[size + 1];
        }
    }

    private void Layout()
    {
        float size = _fontSize;
        BreakLines(size);
        if (_shrink && _boxWidth > 0 && !_wrap && Width > _boxWidth)
        {
            // Width grows in proportion to size, so one step fits exactly.
            size *= _boxWidth / Width;
            if (_ellipsis && size < _fontSize * EllipsisFloor)
            {
                size = _fontSize * EllipsisFloor;
                CutToFit(size);
            }

            BreakLines(size);
        }
        else if (_shrink && _wrap && _boxHeight > 0)
        {
            float floor = _fontSize * 0.3f;
            while (_lines.Count * size > _boxHeight && size > floor)
            {
                size *= 0.92f;
                BreakLines(size);
            }
        }

        Size = size;
    }

    /// <summary>Keeps as many codepoints as fit in the box at <paramref name="size"/> with "…" after them.</summary>
    private void CutToFit(float size)
    {
        float scale = size / _metrics!.BaseSize;
        float dots = _metrics.Advance(EllipsisCodepoint) * scale;
        float width = 0;
        int keep = 0;
        while (keep < CodepointCount && width + (_advance[keep] * scale) + dots <= _boxWidth)
        {
            width += _advance[keep] * scale;
            keep++;
        }

        // No word ends in a space before the dots.
        while (keep > 0 && _codepoints[keep - 1] == ' ')
        {
            keep--;
        }

        _codepoints[keep] = EllipsisCodepoint;
        _advance[keep] = _metrics.Advance(EllipsisCodepoint);
        _noBreak[keep] = false;
        CodepointCount = keep + 1;
        Cut = true;
    }

    private void BreakLines(float size)
    {
        _lines.Clear();
        float scale = size / _metrics!.BaseSize;
        float limit = _wrap && _boxWidth > 0 ? _boxWidth : float.PositiveInfinity;
        int start = 0;
        float width = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        float widest = 0;
        for (int i = 0; i < CodepointCount; i++)
        {
            int cp = _codepoints[i];
            if (cp == LineBreak)
            {
                AddLine(start, i - start, ref widest, scale);
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }

            float adv = _advance[i] * scale;
            if (cp == ' ' && !_noBreak[i])
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + adv > limit && i > start)
            {
                if (lastSpace > start)
                {
                    // Break at the last space; the space itself is not drawn.
                    AddLine(start, lastSpace - start, ref widest, scale);
                    start = lastSpace + 1;
                    width -= widthAtSpace + (_advance[lastSpace] * scale);
                }
                else
                {
                    // One word longer than the box: break inside it.
                    AddLine(start, i - start, ref widest, scale);
                    start = i;
                    width = 0;
                }

                lastSpace = -1;
            }

            width += adv;
        }

        AddLine(start, CodepointCount - start, ref widest, scale);
        Width = widest;
    }

    private void AddLine(int start, int count, ref float widest, float scale)
    {
        // Trailing spaces take no room in alignment.
        int end = start + count;
        while (end > start && _codepoints[end - 1] == ' ')
        {
            end--;
        }

        float w = 0;
        for (int i = start; i < end; i++)
        {
            w += _advance[i] * scale;
        }

        _lines.Add(new TextLine(start, end - start, w));
        widest = MathF.Max(widest, w);
    }
}
