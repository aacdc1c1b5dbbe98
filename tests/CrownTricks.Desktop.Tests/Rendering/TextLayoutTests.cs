/*
 * Checks TextLayout's wrapping, shrinking, cutting, caret positions and change detection without
 * loading a font. FixedMetrics supplies round glyph widths, so each expected width or size can be
 * worked out by hand. A test calls Update with the text, size and box, then reads the lines, size
 * and width left in the layout.
 */
using CrownTricks.Desktop.Rendering;

namespace CrownTricks.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph 10 wide at a base size of 10, except "W" (20) and codepoints the font lacks (as "?": 7).</summary>
    private sealed class FixedMetrics : IGlyphMetrics
    {
        public int BaseSize => 10;

        /// <summary>
        /// Spaces and the ellipsis are 10 wide as well. Widths grow with the text size, so at size
        /// 20 each glyph is twice as wide.
        /// </summary>
        public float Advance(int codepoint) => codepoint switch
        {
            'W' => 20,
            > 0xFFFF => 7,
            _ => 10,
        };
    }

    private static readonly FixedMetrics s_metrics = new();

    /// <summary>
    /// A line is only a start and a count into the layout's codepoints, so its text is put together
    /// again here for comparison.
    /// </summary>
    private static List<string> Lines(TextLayout layout) =>
        layout.Lines.Select(l => string.Concat(layout.Codepoints.Skip(l.Start).Take(l.Count).Select(char.ConvertFromUtf32))).ToList();

    [Theory]
    [InlineData("one two three", 65, new[] { "one", "two", "three" })]
    [InlineData("one two three", 90, new[] { "one two", "three" })]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]   // a word longer than the box breaks inside
    [InlineData("first\nsecond", 1000, new[] { "first", "second" })]
    [InlineData("trailing   ", 1000, new[] { "trailing" })]
    [InlineData("no\u00A0break here", 95, new[] { "no break", "here" })]   // drawn as a space, never broken at
    public void Wrapping_breaks_at_spaces_and_inside_words_too_long_for_the_box(string text, float width, string[] expected)
    {
        var layout = new TextLayout();

        // At width 65 "one two" needs 70 and breaks after "one"; at 90 it fits, but adding "
        // three" would need 130.
        layout.Update(text, s_metrics, 10, wrap: true, shrink: false, width, 0);

        Assert.Equal(expected, Lines(layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width, $"line of {l.Width} in {width}"));
    }

    [Fact]
    public void Without_wrapping_a_long_line_shrinks_to_the_box_width()
    {
        var layout = new TextLayout();

        // Five W at size 10 are 100 wide, twice the box, so the size halves to 5.
        layout.Update("WWWWW", s_metrics, 10, wrap: false, shrink: true, 50, 10);

        Assert.Single(layout.Lines);
        Assert.Equal(5, layout.Size, 3);
        Assert.Equal(50, layout.Width, 3);
    }

    [Fact]
    public void Text_that_fits_keeps_its_size_and_shrinking_off_lets_it_overflow()
    {
        var fits = new TextLayout();
        var overflows = new TextLayout();

        fits.Update("abc", s_metrics, 10, wrap: false, shrink: true, 100, 10);
        overflows.Update("abcdefghijkl", s_metrics, 10, wrap: false, shrink: false, 100, 10);

        Assert.Equal(10, fits.Size);
        Assert.Equal(10, overflows.Size);
        Assert.Equal(120, overflows.Width, 3);
    }

    [Fact]
    public void Wrapped_text_taller_than_the_box_shrinks_until_it_fits()
    {
        var layout = new TextLayout();

        // At size 10 a pair is 20 wide and two pairs with their space 50, so each pair takes its
        // own line. A smaller size also changes the wrapping: at size 6 two pairs fit in 30. That
        // is why the test fixes only the outcome and not an exact size.
        layout.Update("aa bb cc dd ee ff", s_metrics, 10, wrap: true, shrink: true, 30, 25);

        Assert.True(layout.Height <= 25, $"height {layout.Height}");
        Assert.True(layout.Size < 10);
    }

    [Fact]
    public void Characters_the_font_lacks_are_measured_as_the_fallback_glyph()
    {
        var layout = new TextLayout();

        // U+1F0A1 (a playing-card emoji) is outside the font: it is measured like the "?" drawn for it.
        layout.Update("a\U0001F0A1b", s_metrics, 10, wrap: false, shrink: false, 0, 0);

        Assert.Equal(3, layout.CodepointCount);
        Assert.Equal(27, layout.Width, 3);
    }

    [Fact]
    public void The_caret_offset_counts_whole_codepoints_of_the_UTF16_text()
    {
        var layout = new TextLayout();
        string text = "a\U0001F0A1b";   // UTF-16: a, surrogate pair, b

        // Twice the base size, so the letters are 20 wide and the fallback glyph 14.
        layout.Update(text, s_metrics, 20, wrap: false, shrink: false, 0, 0);

        Assert.Equal(0, layout.CaretX(0));
        Assert.Equal(20, layout.CaretX(1));
        // The index counts UTF-16 units, so 3 is the place after the surrogate pair: 20 + 14.
        // Index 2 would fall inside the pair.
        Assert.Equal(34, layout.CaretX(3));
        Assert.Equal(54, layout.CaretX(4));
    }

    [Fact]
    public void Control_characters_are_dropped_and_tabs_become_spaces()
    {
        var layout = new TextLayout();

        // The tab turns into a space, while the bell and the carriage return vanish, leaving four
        // glyphs of 10.
        layout.Update("a\tb\u0007c\r", s_metrics, 10, wrap: false, shrink: false, 0, 0);

        Assert.Equal(["a bc"], Lines(layout));
        Assert.Equal(40, layout.Width, 3);
    }

    [Fact]
    public void An_unchanged_label_is_not_laid_out_again()
    {
        var layout = new TextLayout();
        layout.Update("Score 10", s_metrics, 10, wrap: true, shrink: true, 200, 50);
        int revision = layout.Revision;

        // The same content in a new string (as a label rebuilt every frame would give) changes nothing.
        bool again = layout.Update(string.Concat("Score ", "10"), s_metrics, 10, wrap: true, shrink: true, 200, 50);
        bool changed = layout.Update("Score 11", s_metrics, 10, wrap: true, shrink: true, 200, 50);

        Assert.False(again);
        Assert.True(changed);
        // Two updates followed the first, but only the one with new content may raise the
        // revision, so it can tell a caller when to rebuild what depends on the layout.
        Assert.Equal(revision + 1, layout.Revision);
    }

    [Theory]
    [InlineData("Anna", 100, "Anna", 10)]                   // fits: unchanged
    [InlineData("Annabel", 60, "Annabel", 60f / 7)]         // shrinks a little: no cut
    [InlineData("Annabel Rosalind Fairweather", 100, "Annabel Rosa\u2026", 7.5f)] // below ¾ of the size: cut, at ¾
    [InlineData("Annabel Rosalind", 70, "Annabel\u2026", 7.5f)]  // no space before the dots
    [InlineData("Bartholomew", 40, "Bart\u2026", 7.5f)]
    public void A_one_line_text_with_an_ellipsis_shrinks_to_three_quarters_then_is_cut_short(string text, float width, string expected, float size)
    {
        var layout = new TextLayout();

        // "Annabel" is 70 wide, so a box of 60 gives size 8.57, still above the 7.5 limit. The
        // longest name would need about 3.6, so it stays at 7.5, where 100 has room for 13 glyphs:
        // 12 letters and spaces plus the dots.
        layout.Update(text, s_metrics, 10, wrap: false, shrink: true, width, 0, ellipsis: true);

        Assert.Equal([expected], Lines(layout));
        Assert.Equal(size, layout.Size, 3);
        // The small allowance covers float rounding when the text is shrunk to the exact width.
        Assert.True(layout.Width <= width + 0.001f, $"{layout.Width} in {width}");

        // Laid out again in a wider box, the whole text comes back.
        layout.Update(text, s_metrics, 10, wrap: false, shrink: true, 10_000, 0, ellipsis: true);
        // The same layout object is used again, so the cut must not have replaced the full text,
        // and Cut has to be reset.
        Assert.Equal([text], Lines(layout));
        Assert.False(layout.Cut);
    }
}
