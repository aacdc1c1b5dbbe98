namespace CrownTricks.Core.Record;

/// <summary>How the trump suit of a deal was named, as every seat at the table saw it.</summary>
public enum TrumpNaming : byte
{
    /// <summary>The user named it after seeing the first five cards.</summary>
    UserChose = 0,

    /// <summary>The opponents named it by the ace rule (the first ace seat 2 or seat 4 holds, else a random suit).</summary>
    AceRule = 1,

    /// <summary>The opponents' suit was drawn at random (they won the last match).</summary>
    Random = 2,
}

/// <summary>
/// Everything a deal starts from: its number, the 52 cards as dealt, the trump suit and how it was named, the seat
/// that leads the first trick, and who plays each seat (a level for a computer seat, nobody for a person).
/// Immutable; checked when made, so a setup that exists can always be played.
/// </summary>
public sealed class DealSetup : IEquatable<DealSetup>
{
    private readonly CardCode[] _deal;
    private readonly PlayLevel[] _levels;

    /// <param name="dealNumber">The deal's number (the same number deals the same cards).</param>
    /// <param name="deal">The 52 cards: positions 0–12 are seat 1's hand, 13–25 seat 2's, and so on.</param>
    /// <param name="trump">The trump suit.</param>
    /// <param name="naming">How the trump suit was named.</param>
    /// <param name="firstLeader">The seat (1 to 4) that leads the first trick.</param>
    /// <param name="levels">
    /// Who plays each seat, by seat index: a computer level, or 0 for a person. Null: a person at seat 1 and the
    /// game's default level (Normal) at the other three.
    /// </param>
    public DealSetup(int dealNumber, ReadOnlySpan<CardCode> deal, CardType trump, TrumpNaming naming, int firstLeader, ReadOnlySpan<PlayLevel> levels = default)
    {
        if (deal.Length != Deck.Size)
        {
            throw new ArgumentException($"A deal has {Deck.Size} cards, not {deal.Length}.", nameof(deal));
        }

        ulong seen = 0;
        foreach (CardCode card in deal)
        {
            ulong bit = card.IsNone || card.Num is < 2 or > 14 || (uint)card.Suit > 3 ? 0 : 1UL << card.Index;
            if (bit == 0 || (seen & bit) != 0)
            {
                throw new ArgumentException("A deal holds each of the 52 cards exactly once.", nameof(deal));
            }

            seen |= bit;
        }

        if ((uint)trump > 3)
        {
            throw new ArgumentOutOfRangeException(nameof(trump), trump, "The trump is one of the four suits.");
        }

        if (naming is not (TrumpNaming.UserChose or TrumpNaming.AceRule or TrumpNaming.Random))
        {
            throw new ArgumentOutOfRangeException(nameof(naming), naming, "Unknown way of naming trump.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(firstLeader, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(firstLeader, 4);
        if (levels.IsEmpty)
        {
            _levels = [0, PlayLevel.Normal, PlayLevel.Normal, PlayLevel.Normal];
        }
        else
        {
            if (levels.Length != 4)
            {
                throw new ArgumentException("One entry per seat.", nameof(levels));
            }

            foreach (PlayLevel level in levels)
            {
                if (level is not (0 or PlayLevel.Easy or PlayLevel.Normal or PlayLevel.Expert))
                {
                    throw new ArgumentOutOfRangeException(nameof(levels), level, "A seat is played by a person (0) or at a level.");
                }
            }

            _levels = levels.ToArray();
        }

        DealNumber = dealNumber;
        _deal = deal.ToArray();
        Trump = trump;
        Naming = naming;
        FirstLeader = firstLeader;
    }

    /// <summary>The setup of deal <paramref name="dealNumber"/>: the cards as the table's shuffle deals them from that number.</summary>
    public static DealSetup FromNumber(int dealNumber, CardType trump, TrumpNaming naming, int firstLeader, ReadOnlySpan<PlayLevel> levels = default)
    {
        Span<CardCode> deal = stackalloc CardCode[Deck.Size];
        Deal(dealNumber, deal);
        return new DealSetup(dealNumber, deal, trump, naming, firstLeader, levels);
    }

    /// <summary>The 52 cards of deal <paramref name="dealNumber"/>: the shuffle drawn from a generator seeded with the number.</summary>
    public static void Deal(int dealNumber, Span<CardCode> deal)
    {
        var random = new Pcg32((ulong)dealNumber);
        Span<int> cards = stackalloc int[Deck.Size];
        Deck.ShuffleCards(cards, deal, ref random);
    }

    public int DealNumber { get; }

    /// <summary>The 52 cards as dealt: positions 0–12 are seat 1's hand, 13–25 seat 2's, and so on.</summary>
    public ReadOnlySpan<CardCode> Cards => _deal;

    public CardType Trump { get; }

    public TrumpNaming Naming { get; }

    /// <summary>The seat (1 to 4) that leads the first trick.</summary>
    public int FirstLeader { get; }

    /// <summary>The hand dealt to a seat (1 to 4), in deal order.</summary>
    public ReadOnlySpan<CardCode> Hand(int seat) => _deal.AsSpan((seat - 1) * Deck.HandSize, Deck.HandSize);

    /// <summary>Who plays a seat (1 to 4): its computer level, or null when a person plays it.</summary>
    public PlayLevel? LevelOf(int seat) => _levels[seat - 1] == 0 ? null : _levels[seat - 1];

    /// <summary>The levels by seat index, 0 for a person.</summary>
    public ReadOnlySpan<PlayLevel> Levels => _levels;

    /// <summary>The same deal played again with other players at the seats.</summary>
    public DealSetup WithLevels(ReadOnlySpan<PlayLevel> levels) => new(DealNumber, _deal, Trump, Naming, FirstLeader, levels);

    public bool Equals(DealSetup? other) =>
        other is not null
        && DealNumber == other.DealNumber
        && Trump == other.Trump
        && Naming == other.Naming
        && FirstLeader == other.FirstLeader
        && _deal.AsSpan().SequenceEqual(other._deal)
        && _levels.AsSpan().SequenceEqual(other._levels);

    public override bool Equals(object? obj) => Equals(obj as DealSetup);

    public override int GetHashCode() => HashCode.Combine(DealNumber, Trump, Naming, FirstLeader, _deal[0].Index, _deal[51].Index);
}
