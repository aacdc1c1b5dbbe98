using System.Globalization;

namespace CrownTricks.Bench.Shared;

/// <summary>
/// The command lines of the bench and probe commands: some words first (a count, a folder, a mode), then options,
/// each "--name value" or a bare "--flag". Parsing fails, and the command prints its usage, on an option it does not
/// know, an option without its value, or a value that is not what the option takes.
/// </summary>
internal sealed class CommandOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private CommandOptions(string[] words) => Words = words;

    /// <summary>The words before the options.</summary>
    public string[] Words { get; }

    /// <summary>
    /// Reads <paramref name="args"/>: <paramref name="words"/> leading words (at least <paramref name="required"/> of
    /// them), then options named in <paramref name="valued"/> (with a value) or <paramref name="flags"/> (without).
    /// </summary>
    public static CommandOptions? Parse(string[] args, int words, int required, string[] valued, string[]? flags = null)
    {
        int leading = 0;
        while (leading < args.Length && leading < words && !args[leading].StartsWith("--", StringComparison.Ordinal))
        {
            leading++;
        }

        if (leading < required)
        {
            return null;
        }

        var options = new CommandOptions(args[..leading]);
        for (int i = leading; i < args.Length; i++)
        {
            string name = args[i];
            if (flags != null && Array.IndexOf(flags, name) >= 0)
            {
                options._flags.Add(name);
            }
            else if (Array.IndexOf(valued, name) >= 0 && i + 1 < args.Length)
            {
                options._values[name] = args[++i];
            }
            else
            {
                return null;
            }
        }

        return options;
    }

    public bool Has(string flag) => _flags.Contains(flag);

    /// <summary>The option's value, or <paramref name="otherwise"/> when it was not given.</summary>
    public string Text(string name, string otherwise) => _values.TryGetValue(name, out string? v) ? v : otherwise;

    public bool Given(string name) => _values.ContainsKey(name);

    /// <summary>A whole number of at least <paramref name="min"/> (or <paramref name="otherwise"/> when not given); false when it is given and is not.</summary>
    public bool TryNumber(string name, long otherwise, long min, out long value)
    {
        value = otherwise;
        return !_values.TryGetValue(name, out string? text) || TryNumber(text, min, out value);
    }

    /// <summary>A word read as a whole number of at least <paramref name="min"/>.</summary>
    public static bool TryNumber(string text, long min, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min;
}
