using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Platform.Tests.Robustness;

/// <summary>What a text field keeps of typed text that is not all characters.</summary>
public sealed class TextFieldInputTests
{
    // Written escaped: a lone surrogate does not survive the test runner's own handling of the case's text.
    [Theory]
    [InlineData(@"Zo\u00EB", @"Zo\u00EB")]
    [InlineData(@"a\uD83D\uDE00b", @"a\uD83D\uDE00b")]
    [InlineData(@"a\uD83Db", "ab")]
    [InlineData(@"a\uDE00b", "ab")]
    [InlineData(@"\uDE00\uD83D", "")]
    [InlineData(@"x\uD83D\uD83D\uDE00", @"x\uD83D\uDE00")]
    [InlineData(@"line\nbreak\ttab\u0000", "linebreaktab")]
    public void Typed_text_keeps_whole_characters_only(string typedEscaped, string keptEscaped)
    {
        string typed = System.Text.RegularExpressions.Regex.Unescape(typedEscaped);
        string kept = System.Text.RegularExpressions.Regex.Unescape(keptEscaped);
        var headless = new HeadlessEngine(1);
        headless.Engine.MakeCurrent();
        InputField field = headless.Engine.CreateObject("Field").AddComponent<InputField>(f => f.characterLimit = 0);
        field.Focus();

        headless.Type(typed);

        Assert.Equal(kept, field.text);
        Assert.Equal(kept.Length, field.caret);
    }
}
