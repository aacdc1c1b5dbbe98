using System.Globalization;

namespace CrownTricks.Core;

/// <summary>
/// Card names and suit words. A card name is a suit word followed by the rank number in decimal ("Hearts14",
/// "Spades2"). The only lowercase "s" in a name is the last letter of its suit word, so splitting at "s" gives the
/// suit word without its "s" and the number.
/// </summary>
public static class CardNames
{
    private static readonly string[] s_suitWords = ["Spades", "Clubs", "Hearts", "Diamonds"];
    private static readonly string[] s_names = BuildNames();

    /// <summary>The suit word of a suit: exactly the enumerator's name.</summary>
    public static string SuitWord(CardType type) => s_suitWords[(int)type];

    /// <summary>The card name of a suit and a rank number, such as "Clubs13". Allocates only for ranks outside 2 to 14.</summary>
    public static string Name(CardType type, int num)
    {
        if ((uint)type < 4 && num is >= 2 and <= 14)
        {
            return s_names[((int)type << 4) | num];
        }

        return string.Concat(type.ToString(), num.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Converts a card back to its name: the suit word followed by the number.</summary>
    public static string GetCardName(Card card) => Name(card.type, card.num);

    /// <summary>Parses a card name into a new <see cref="Card"/>: the number after the "s", the suit from the part before it.</summary>
    public static Card GetNameToCard(string nameC)
    {
        ReadOnlySpan<char> name = nameC;
        int cut = name.IndexOf('s');
        ReadOnlySpan<char> head = cut < 0 ? name : name[..cut];
        return new Card(CheckTypeOfStem(head), returnInt(name));
    }

    /// <summary>
    /// Maps a suit word to its suit by exact, case-sensitive comparison: "Hearts", "Diamonds", "Clubs"; any other
    /// text, "Spades" included, gives <see cref="CardType.Spades"/>.
    /// </summary>
    public static CardType CheckType(string typestr) => typestr switch
    {
        "Hearts" => CardType.Hearts,
        "Diamonds" => CardType.Diamonds,
        "Clubs" => CardType.Clubs,
        _ => CardType.Spades,
    };

    /// <summary>
    /// The rank number of a card name: the name is split at every lowercase "s" and the second part is read as a
    /// decimal integer ("Hearts14" gives 14). Throws <see cref="FormatException"/> when there is no such part.
    /// </summary>
    public static int returnInt(string card) => returnInt(card.AsSpan());

    /// <inheritdoc cref="returnInt(string)"/>
    public static int returnInt(ReadOnlySpan<char> card)
    {
        if (!TryGetNumberPart(card, out ReadOnlySpan<char> part))
        {
            throw new FormatException("A card name needs a number after its suit word.");
        }

        return int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>The prefix test of the rules: a card is of suit <paramref name="suitWord"/> when its name starts with it.</summary>
    public static bool IsOfSuit(string cardName, string suitWord) => cardName.StartsWith(suitWord, StringComparison.Ordinal);

    /// <summary>The suit of an exact suit word, or false for any other text (unlike <see cref="CheckType"/>, no fall-back).</summary>
    public static bool TryParseSuitWord(string? word, out CardType type)
    {
        int suit = SuitOfWord(word);
        type = (CardType)Math.Max(suit, 0);
        return suit >= 0;
    }

    internal static string NameOf(CardCode card) => card.IsNone ? "" : s_names[card.Index];

    /// <summary>The suit index of an exact suit word, −1 for anything else.</summary>
    internal static int SuitOfWord(string? word) => word switch
    {
        "Spades" => (int)CardType.Spades,
        "Clubs" => (int)CardType.Clubs,
        "Hearts" => (int)CardType.Hearts,
        "Diamonds" => (int)CardType.Diamonds,
        _ => -1,
    };

    /// <summary>The suit index of a card name by the prefix test, −1 when it starts with no suit word.</summary>
    internal static int SuitOfName(ReadOnlySpan<char> name)
    {
        if (name.StartsWith("Spades", StringComparison.Ordinal))
        {
            return (int)CardType.Spades;
        }

        if (name.StartsWith("Hearts", StringComparison.Ordinal))
        {
            return (int)CardType.Hearts;
        }

        if (name.StartsWith("Clubs", StringComparison.Ordinal))
        {
            return (int)CardType.Clubs;
        }

        if (name.StartsWith("Diamonds", StringComparison.Ordinal))
        {
            return (int)CardType.Diamonds;
        }

        return -1;
    }

    internal static bool TryReadNumber(ReadOnlySpan<char> name, out int num)
    {
        num = 0;
        return TryGetNumberPart(name, out ReadOnlySpan<char> part)
            && int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out num);
    }

    private static bool TryGetNumberPart(ReadOnlySpan<char> name, out ReadOnlySpan<char> part)
    {
        int cut = name.IndexOf('s');
        if (cut < 0)
        {
            part = default;
            return false;
        }

        part = name[(cut + 1)..];
        int next = part.IndexOf('s');
        if (next >= 0)
        {
            part = part[..next];
        }

        return true;
    }

    // The suit word is the part before the "s" with the "s" put back, then the exact comparisons of CheckType.
    private static CardType CheckTypeOfStem(ReadOnlySpan<char> stem)
    {
        if (stem.SequenceEqual("Heart"))
        {
            return CardType.Hearts;
        }

        if (stem.SequenceEqual("Diamond"))
        {
            return CardType.Diamonds;
        }

        if (stem.SequenceEqual("Club"))
        {
            return CardType.Clubs;
        }

        return CardType.Spades;
    }

    private static string[] BuildNames()
    {
        var names = new string[64];
        for (int suit = 0; suit < 4; suit++)
        {
            for (int num = 2; num <= 14; num++)
            {
                names[(suit << 4) | num] = string.Concat(s_suitWords[suit], num.ToString(CultureInfo.InvariantCulture));
            }
        }

        return names;
    }
}
