using System.Numerics;

namespace CrownTricks.Core;

/// <summary>
/// A hand split into its four suits, the form the card choice reads: for each suit the set of rank numbers held
/// (one bit per rank in 16 bits per suit). The count, the lowest and the highest card and the lowest card above a
/// number are single bit operations. A hand never holds a name twice, so the set is the sorted number array of
/// its suit.
/// </summary>
public struct HandSuits : IEquatable<HandSuits>
{
    private const ulong RankBits = 0x7FFC; // ranks 2 to 14

    private ulong _bits;

    public readonly bool IsEmpty => _bits == 0;

    /// <summary>The packed set: bit suit * 16 + number for each card held.</summary>
    internal readonly ulong Bits => _bits;

    public readonly int TotalCount => BitOperations.PopCount(_bits);

    /// <summary>The hand of a packed set (bit suit * 16 + number per card).</summary>
    internal static HandSuits FromBits(ulong bits)
    {
        var hand = default(HandSuits);
        hand._bits = bits & 0x7FFC7FFC7FFC7FFCUL;
        return hand;
    }

    /// <summary>Builds the hand from the four sorted number arrays of one turn, in check order Spades, Hearts, Clubs, Diamonds.</summary>
    public static HandSuits FromSuitArrays(ReadOnlySpan<int> spades, ReadOnlySpan<int> hearts, ReadOnlySpan<int> clubs, ReadOnlySpan<int> diamonds)
    {
        var hand = default(HandSuits);
        hand.AddNumbers(CardType.Spades, spades);
        hand.AddNumbers(CardType.Hearts, hearts);
        hand.AddNumbers(CardType.Clubs, clubs);
        hand.AddNumbers(CardType.Diamonds, diamonds);
        return hand;
    }

    /// <summary>
    /// Builds the hand from card names, each to the suit whose word it starts with and with its number read by the
    /// split at "s". Names of no suit are left out, as the turn's split into suit lists leaves them out.
    /// </summary>
    public static HandSuits FromNames(List<string> names)
    {
        var hand = default(HandSuits);
        foreach (string name in names)
        {
            CardCode card = CardCode.FromName(name);
            if (!card.IsNone)
            {
                hand.Add(card);
            }
        }

        return hand;
    }

    public void Add(CardCode card)
    {
        if (!card.IsNone)
        {
            _bits |= Bit(card);
        }
    }

    public void Remove(CardCode card) => _bits &= ~Bit(card);

    public readonly bool Contains(CardCode card) => !card.IsNone && (_bits & Bit(card)) != 0;

    /// <summary>The count of a suit: how many cards of it the hand holds.</summary>
    public readonly int Count(CardType suit) => BitOperations.PopCount(Mask(suit));

    /// <summary>The lowest rank number held in the suit, 0 when the suit is empty.</summary>
    public readonly int Lowest(CardType suit)
    {
        ulong mask = Mask(suit);
        return mask == 0 ? 0 : BitOperations.TrailingZeroCount(mask);
    }

    /// <summary>The top card of the suit: its highest rank number, 0 when the suit is empty.</summary>
    public readonly int Highest(CardType suit)
    {
        ulong mask = Mask(suit);
        return mask == 0 ? 0 : 63 - BitOperations.LeadingZeroCount(mask);
    }

    /// <summary>The first number of the suit's sorted array that is greater than <paramref name="value"/>, 0 when there is none.</summary>
    public readonly int LowestAbove(CardType suit, int value)
    {
        if (value >= 15)
        {
            return 0;
        }

        ulong above = Mask(suit) & ~((2UL << Math.Max(value, 0)) - 1);
        return above == 0 ? 0 : BitOperations.TrailingZeroCount(above);
    }

    /// <summary>The numbers held in a suit, ascending: the turn's sorted number array of that suit.</summary>
    public readonly int[] Numbers(CardType suit)
    {
        ulong mask = Mask(suit);
        var numbers = new int[BitOperations.PopCount(mask)];
        for (int i = 0; mask != 0; i++)
        {
            numbers[i] = BitOperations.TrailingZeroCount(mask);
            mask &= mask - 1;
        }

        return numbers;
    }

    public readonly bool Equals(HandSuits other) => _bits == other._bits;

    public override readonly bool Equals(object? obj) => obj is HandSuits other && Equals(other);

    public override readonly int GetHashCode() => _bits.GetHashCode();

    public static bool operator ==(HandSuits left, HandSuits right) => left.Equals(right);

    public static bool operator !=(HandSuits left, HandSuits right) => !left.Equals(right);

    private readonly ulong Mask(CardType suit) => (uint)suit < 4 ? (_bits >> ((int)suit * 16)) & RankBits : 0;

    private static ulong Bit(CardCode card) => 1UL << (((int)card.Suit * 16) + card.Num);

    private void AddNumbers(CardType suit, ReadOnlySpan<int> numbers)
    {
        foreach (int num in numbers)
        {
            if (num is >= 2 and <= 14)
            {
                _bits |= 1UL << (((int)suit * 16) + num);
            }
        }
    }
}
