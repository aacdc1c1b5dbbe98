using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace CrownTricks.Platform.Services;

/// <summary>Decides which texts may be handed to the system as a web address to open.</summary>
public static class WebAddress
{
    /// <summary>
    /// Accepts an absolute http or https address with a host, and nothing else: no other scheme
    /// (file:, javascript:, mailto: ...), no relative path, and no white space, control or invisible
    /// formatting character anywhere in the text (the address is not trimmed).
    /// </summary>
    public static bool TryParseOpenable(string? text, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (char c in text)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
            {
                return false;
            }
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>The text made safe for one log line: control characters escaped, at most 300 characters.</summary>
    public static string ForLog(string? text)
    {
        if (text is null)
        {
            return "(null)";
        }

        var builder = new StringBuilder(Math.Min(text.Length, 300) + 8);
        foreach (char c in text)
        {
            if (builder.Length >= 300)
            {
                builder.Append('…');
                break;
            }

            if (char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }
}
