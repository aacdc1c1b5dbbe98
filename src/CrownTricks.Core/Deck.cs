namespace CrownTricks.Core;

/// <summary>The shuffle and the deal of the 52 cards.</summary>
public static class Deck
{
    public const int Size = 52;
    public const int HandSize = 13;

    /// <summary>
    /// Fisher–Yates from the top: for n from the length down to 2, draw k in [0, n) and swap the elements at
    /// n − 1 and k. A deck of 52 takes 51 draws; lengths 0 and 1 draw nothing.
    /// </summary>
    public static void Shuffle(int[] deck, IRandomSource r) => Shuffle(deck.AsSpan(), ref r);

    /// <inheritdoc cref="Shuffle(int[], IRandomSource)"/>
    public static void Shuffle<TRandom>(Span<int> deck, ref TRandom r)
        where TRandom : IRandomSource
    {
        for (int n = deck.Length; n >= 2; n--)
        {
            int k = r.Next(n);
            (deck[n - 1], deck[k]) = (deck[k], deck[n - 1]);
        }
    }

    /// <summary>
    /// Card k of the unshuffled deck: 0–12 Hearts 2–14, 13–25 Diamonds 2–14, 26–38 Clubs 2–14, 39–51 Spades 2–14.
    /// </summary>
    public static CardCode CardOf(int k) => k switch
    {
        <= 12 => CardCode.Of(CardType.Hearts, k + 2),
        <= 25 => CardCode.Of(CardType.Diamonds, k - 11),
        <= 38 => CardCode.Of(CardType.Clubs, k - 24),
        _ => CardCode.Of(CardType.Spades, k - 37),
    };

    /// <summary>
    /// Shuffles and lays out the deck: <paramref name="cards"/> becomes a shuffled permutation of 0 to 51, and card k
    /// goes to position <c>cards[k]</c> of <paramref name="cards_shuff"/>.
    /// </summary>
    public static void ShuffleCards<TRandom>(Span<int> cards, Span<CardCode> cards_shuff, ref TRandom r)
        where TRandom : IRandomSource
    {
        for (int k = 0; k < Size; k++)
        {
            cards[k] = k;
        }

        Shuffle(cards[..Size], ref r);
        for (int k = 0; k < Size; k++)
        {
            cards_shuff[cards[k]] = CardOf(k);
        }
    }

    /// <summary>
    /// The whole deal of a match: shuffles <paramref name="cards"/>, fills <paramref name="cards_shuff"/> with the
    /// card names, and deals positions 0–12 to <paramref name="player1"/>, 13–25 to <paramref name="player2"/>,
    /// 26–38 to <paramref name="player3"/> and 39–51 to <paramref name="player4"/>, in deck order. The hands are
    /// emptied first.
    /// </summary>
    public static void ShuffleCards(
        int[] cards,
        string[] cards_shuff,
        List<string> player1,
        List<string> player2,
        List<string> player3,
        List<string> player4,
        IRandomSource r)
    {
        Span<CardCode> deal = stackalloc CardCode[Size];
        ShuffleCards(cards.AsSpan(), deal, ref r);
        List<string>[] hands = [player1, player2, player3, player4];
        foreach (List<string> hand in hands)
        {
            hand.Clear();
        }

        for (int position = 0; position < Size; position++)
        {
            string name = deal[position].Name;
            cards_shuff[position] = name;
            hands[position / HandSize].Add(name);
        }
    }
}
