using System.Globalization;
using CrownTricks.Core;

namespace CrownTricks.Art;

/// <summary>Borders, in texels, of a picture drawn as a nine-patch: its corners keep their size when stretched.</summary>
internal readonly record struct NinePatch(int Left, int Top, int Right, int Bottom)
{
    public static NinePatch All(int border) => new(border, border, border, border);
}

/// <summary>How to make the picture for one art name.</summary>
internal sealed record ArtSpec(string Name, int Width, int Height, NinePatch? Slice, Func<Pixmap> Draw, bool Known);

/// <summary>
/// The art names the screens use, and the generator behind each one. Every picture is drawn by code at a
/// resolution chosen for the size it is shown at (cards at 1.6 texels per design pixel of a 150×210 card,
/// tables at the full 1920×1080 canvas); stretchable panels and buttons are nine-patches. A name outside the
/// scheme gets a neutral rounded panel. The four-colour deck ("card4/...", "suit4/...") is drawn on demand, when the
/// player turns it on; it is not in <see cref="AllNames"/>, which the first start paints ahead.
/// </summary>
internal static class ArtCatalog
{
    private static readonly string[] s_suitWords = ["Spades", "Clubs", "Hearts", "Diamonds"];

    /// <summary>The "ui/..." names with a picture of their own.</summary>
    public static readonly string[] UiNames =
    [
        "crown", "coin", "panel", "panel-light", "button", "button-green", "button-red", "button-gold", "badge",
        "round", "white", "sound-on", "sound-off", "vibrate-on", "vibrate-off", "pause", "close", "check",
        "highlight", "win", "shadow", "help", "shop", "play", "video", "star",
    ];

    /// <summary>Every name of the scheme, in the order the art sheet shows them.</summary>
    public static IReadOnlyList<string> AllNames { get; } = BuildAllNames();

    private static List<string> BuildAllNames()
    {
        var names = new List<string>();
        foreach (string suit in s_suitWords)
        {
            for (int n = 2; n <= 14; n++)
            {
                names.Add(string.Create(CultureInfo.InvariantCulture, $"card/{suit}{n}"));
            }
        }

        for (int i = 0; i < CardArt.BackCount; i++)
        {
            names.Add(string.Create(CultureInfo.InvariantCulture, $"back/{i}"));
        }

        for (int i = 0; i < TableArt.TableCount; i++)
        {
            names.Add(string.Create(CultureInfo.InvariantCulture, $"table/{i}"));
        }

        for (int i = 0; i < TableArt.BackgroundCount; i++)
        {
            names.Add(string.Create(CultureInfo.InvariantCulture, $"bg/{i}"));
        }

        for (int i = 0; i < AvatarArt.PerKind; i++)
        {
            names.Add(string.Create(CultureInfo.InvariantCulture, $"avatar/m{i}"));
        }

        for (int i = 0; i < AvatarArt.PerKind; i++)
        {
            names.Add(string.Create(CultureInfo.InvariantCulture, $"avatar/f{i}"));
        }

        foreach (string suit in s_suitWords)
        {
            names.Add("suit/" + suit);
        }

        foreach (string ui in UiNames)
        {
            names.Add("ui/" + ui);
        }

        return names;
    }

    public static ArtSpec Describe(string name)
    {
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0)
        {
            string kind = name[..slash];
            string rest = name[(slash + 1)..];
            ArtSpec? spec = kind switch
            {
                "card" => CardSpec(name, rest, fourColour: false),
                "card4" => CardSpec(name, rest, fourColour: true),
                "back" => Indexed(rest, CardArt.BackCount) is int b ? new ArtSpec(name, CardArt.Width, CardArt.Height, null, () => CardArt.Back(b), true) : null,
                "table" => Indexed(rest, TableArt.TableCount) is int t ? new ArtSpec(name, TableArt.Width, TableArt.Height, null, () => TableArt.Table(t), true) : null,
                "bg" => Indexed(rest, TableArt.BackgroundCount) is int g ? new ArtSpec(name, TableArt.Width, TableArt.Height, null, () => TableArt.Background(g), true) : null,
                "avatar" => AvatarSpec(name, rest),
                "suit" => SuitOf(rest) is CardType s ? new ArtSpec(name, 256, 256, null, () => UiArt.SuitSymbol(s), true) : null,
                "suit4" => SuitOf(rest) is CardType s4 ? new ArtSpec(name, 256, 256, null, () => UiArt.SuitSymbol(s4, fourColour: true), true) : null,
                "ui" => UiArt.Describe(name, rest),
                _ => null,
            };
            if (spec != null)
            {
                return spec;
            }
        }

        return new ArtSpec(name, 96, 96, NinePatch.All(28), UiArt.Fallback, Known: false);
    }

    private static ArtSpec? CardSpec(string name, string rest, bool fourColour)
    {
        foreach (string word in s_suitWords)
        {
            if (rest.StartsWith(word, StringComparison.Ordinal) &&
                int.TryParse(rest.AsSpan(word.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) &&
                n is >= 2 and <= 14 &&
                rest.Length == word.Length + (n >= 10 ? 2 : 1))
            {
                CardType suit = SuitOf(word)!.Value;
                return new ArtSpec(name, CardArt.Width, CardArt.Height, null, () => CardArt.Face(suit, n, fourColour), true);
            }
        }

        return null;
    }

    private static ArtSpec? AvatarSpec(string name, string rest)
    {
        if (rest.Length < 2 || (rest[0] != 'm' && rest[0] != 'f'))
        {
            return null;
        }

        bool female = rest[0] == 'f';
        return Indexed(rest[1..], AvatarArt.PerKind) is int i
            ? new ArtSpec(name, AvatarArt.Size, AvatarArt.Size, null, () => AvatarArt.Draw(female, i), true)
            : null;
    }

    private static CardType? SuitOf(string word) => word switch
    {
        "Spades" => CardType.Spades,
        "Clubs" => CardType.Clubs,
        "Hearts" => CardType.Hearts,
        "Diamonds" => CardType.Diamonds,
        _ => null,
    };

    /// <summary>A decimal index 0 ≤ i &lt; count written without leading zeros, or null.</summary>
    private static int? Indexed(string text, int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < count &&
        text == i.ToString(CultureInfo.InvariantCulture) ? i : null;
}
