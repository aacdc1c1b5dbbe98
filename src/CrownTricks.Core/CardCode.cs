using System.Diagnostics;

namespace CrownTricks.Core;

/// <summary>
/// A card packed into one byte: the suit (<see cref="CardType"/>) in the high nibble, the rank number in the low
/// nibble. <see cref="None"/> stands for an empty table slot. This is the form the rules and the simulator work on;
/// the match state keeps card names, and <see cref="Name"/> and <see cref="FromName(string?)"/> convert without
/// allocating (the 52 names are built once).
/// </summary>
[DebuggerDisplay("{DebugName,nq}")]
public readonly struct CardCode : IEquatable<CardCode>
{
    private readonly byte _value;

    private CardCode(byte value)
    {
        _value = value;
    }

    /// <summary>No card: an empty slot.</summary>
    public static CardCode None => default;

    public bool IsNone => _value == 0;

    public CardType Suit => (CardType)(_value >> 4);

    /// <summary>The rank number 2 to 14; 0 for <see cref="None"/>.</summary>
    public int Num => _value & 0xF;

    /// <summary>The card name, such as "Hearts14"; "" for <see cref="None"/>.</summary>
    public string Name => CardNames.NameOf(this);

    /// <summary>A number 0 to 63, unique per card, for table lookups.</summary>
    public int Index => _value;

    private string DebugName => IsNone ? "(none)" : Name;

    /// <summary>The card of the given suit and rank number (2 to 14).</summary>
    public static CardCode Of(CardType suit, int num)
    {
        Debug.Assert((uint)suit < 4 && num is >= 2 and <= 14);
        return new CardCode((byte)(((int)suit << 4) | num));
    }

    /// <summary>
    /// Reads a card name: its suit by the prefix test against the four suit words and its number as
    /// <see cref="CardNames.returnInt(ReadOnlySpan{char})"/> reads it. Null, "" and any text that is not one of the
    /// 52 names give <see cref="None"/>.
    /// </summary>
    public static CardCode FromName(string? name) => name is null ? None : FromName(name.AsSpan());

    /// <inheritdoc cref="FromName(string?)"/>
    public static CardCode FromName(ReadOnlySpan<char> name)
    {
        int suit = CardNames.SuitOfName(name);
        if (suit < 0 || !CardNames.TryReadNumber(name, out int num) || num < 2 || num > 14)
        {
            return None;
        }

        return Of((CardType)suit, num);
    }

    public bool Equals(CardCode other) => _value == other._value;

    public override bool Equals(object? obj) => obj is CardCode other && Equals(other);

    public override int GetHashCode() => _value;

    public override string ToString() => Name;

    public static bool operator ==(CardCode left, CardCode right) => left._value == right._value;

    public static bool operator !=(CardCode left, CardCode right) => left._value != right._value;
}
