namespace CrownTricks.Core;

/// <summary>
/// How a computer seat picks its card: first a suit (the lead rule, the led suit, or the void rules when it cannot
/// follow), then one card of that suit. The choice reads only the seat's hand split into suits, the cards already on
/// the table (most recent first), the led suit, the trump suit and the trick number; it has no chance in it.
/// <para>
/// "Check order" is Spades, Hearts, Clubs, Diamonds: every first-suit and tie rule below means that order. The cards
/// on the table are t0 = the card just played, t1 = the one before, t2 = the one before that; with two cards on the
/// table t1 is the partner's lead, with three t1 is the partner's card and t2 the lead. Cards are compared by number
/// only, whatever their suits.
/// </para>
/// </summary>
public static class CardChoice
{
    private const int NoSuit = -1;

    private static ReadOnlySpan<byte> CheckOrder => [(byte)CardType.Spades, (byte)CardType.Hearts, (byte)CardType.Clubs, (byte)CardType.Diamonds];

    // Trick 4: order of preference among the side suits when counts tie, one row of three per trump suit (CardType order).
    private static ReadOnlySpan<byte> TrickFourOrder =>
    [
        (byte)CardType.Hearts, (byte)CardType.Clubs, (byte)CardType.Diamonds, // trump Spades
        (byte)CardType.Spades, (byte)CardType.Hearts, (byte)CardType.Diamonds, // trump Clubs
        (byte)CardType.Clubs, (byte)CardType.Diamonds, (byte)CardType.Spades, // trump Hearts
        (byte)CardType.Spades, (byte)CardType.Hearts, (byte)CardType.Clubs, // trump Diamonds
    ];

    // Tricks 5 to 13, discarding from two side suits of equal count: the suit that gets the discard, by [led * 4 + trump].
    private static ReadOnlySpan<byte> EqualCountsTo =>
    [
        0xFF, (byte)CardType.Hearts, (byte)CardType.Clubs, (byte)CardType.Clubs, // Spades led
        (byte)CardType.Hearts, 0xFF, (byte)CardType.Spades, (byte)CardType.Hearts, // Clubs led
        (byte)CardType.Clubs, (byte)CardType.Spades, 0xFF, (byte)CardType.Clubs, // Hearts led
        (byte)CardType.Hearts, (byte)CardType.Hearts, (byte)CardType.Spades, 0xFF, // Diamonds led
    ];

    /// <summary>
    /// The card a computer seat plays, from the match state as the turn holds it: the seat's hand, the number of
    /// cards on the table <paramref name="c"/> (0 to 3), <paramref name="onTable"/> most recent first, the suit words
    /// <paramref name="colorOnTable"/> and <paramref name="trumpSuit"/>, and the trick number <paramref name="round"/>.
    /// Returns the card name, always one of the hand's; null when the hand is empty or <paramref name="c"/> is not 0
    /// to 3 (no card is played then).
    /// </summary>
    public static string? Choose(List<string> availCards, int c, List<string> onTable, string colorOnTable, string trumpSuit, int round)
        => Choose(HandSuits.FromNames(availCards), c, onTable, colorOnTable, trumpSuit, round);

    /// <summary>
    /// The same choice from the turn's four sorted number arrays, in check order (Spades, Hearts, Clubs, Diamonds).
    /// </summary>
    public static string? Choose(int[] spades, int[] hearts, int[] clubs, int[] diamonds, int c, List<string> onTable, string colorOnTable, string trumpSuit, int round)
        => Choose(HandSuits.FromSuitArrays(spades, hearts, clubs, diamonds), c, onTable, colorOnTable, trumpSuit, round);

    /// <summary>
    /// The choice on packed cards, allocation-free: the form the simulator uses. <paramref name="onTable"/> holds the
    /// trick's cards most recent first; <paramref name="colorOnTable"/> is read only when <paramref name="c"/> ≥ 1.
    /// Returns <see cref="CardCode.None"/> when no card is played.
    /// </summary>
    public static CardCode Choose(in HandSuits hand, int c, ReadOnlySpan<CardCode> onTable, CardType colorOnTable, CardType trumpSuit, int round)
        => Choose(hand, c, onTable, (int)colorOnTable, (int)trumpSuit, round);

    /// <summary>
    /// The lead rule. With no side-suit card the trump suit is led. Tricks 1 to 3: the side suit with the smallest
    /// count (ties in check order), except that with Hearts trump and no Spades the seat leads Clubs, or Diamonds
    /// without Clubs. Trick 4: the side suit with the largest count, ties by the trump suit's order of preference.
    /// Tricks 5 to 13: the side suit with the highest top card, ties in check order.
    /// </summary>
    public static CardType LeadSuit(in HandSuits hand, CardType trumpSuit, int round) => (CardType)LeadSuit(hand, (int)trumpSuit, round);

    /// <summary>
    /// The number of the card played from <paramref name="suit"/>, which has cards: the lowest in tricks 1 to 3; from
    /// trick 4 on the highest when leading, the lowest when trumping or discarding, and when following suit the
    /// cheapest card that takes the trick, or the lowest when the partner holds it or nothing takes it.
    /// </summary>
    public static int CardInSuit(in HandSuits hand, CardType suit, int c, ReadOnlySpan<CardCode> onTable, CardType colorOnTable, int round)
        => CardInSuit(hand, (int)suit, c, onTable, (int)colorOnTable, round);

    /// <summary>
    /// The suit played when the seat holds no card of the led suit (at least one card on the table).
    /// </summary>
    public static CardType VoidSuit(in HandSuits hand, ReadOnlySpan<CardCode> onTable, CardType colorOnTable, CardType trumpSuit, int round)
        => (CardType)VoidSuit(hand, onTable, (int)colorOnTable, (int)trumpSuit, round);

    /// <summary>
    /// Tricks 5 to 13, a non-trump suit led, the seat void in it and holding trumps: true to trump, false to discard,
    /// by the cards on the table.
    /// </summary>
    public static bool ShouldTrump(ReadOnlySpan<CardCode> onTable, CardType colorOnTable, CardType trumpSuit)
        => ShouldTrump(onTable, (int)colorOnTable, (int)trumpSuit);

    /// <summary>Tricks 5 to 13: the side suit that takes the discard when both side suits have the same count.</summary>
    public static CardType EqualCountsSuit(CardType colorOnTable, CardType trumpSuit)
    {
        int suit = EqualCountsTo[((int)colorOnTable * 4) + (int)trumpSuit];
        if (suit == 0xFF)
        {
            throw new ArgumentException("The led suit is the trump suit: there are three side suits.", nameof(trumpSuit));
        }

        return (CardType)suit;
    }

    private static string? Choose(in HandSuits hand, int c, List<string> onTable, string colorOnTable, string trumpSuit, int round)
    {
        Span<CardCode> table = stackalloc CardCode[3];
        int n = Math.Min(onTable.Count, 3);
        for (int i = 0; i < n; i++)
        {
            table[i] = CardCode.FromName(onTable[i]);
        }

        CardCode card = Choose(hand, c, table[..n], CardNames.SuitOfWord(colorOnTable), CardNames.SuitOfWord(trumpSuit), round);
        return card.IsNone ? null : card.Name;
    }

    private static CardCode Choose(in HandSuits hand, int c, ReadOnlySpan<CardCode> onTable, int led, int trump, int round)
    {
        if (hand.IsEmpty || c < 0 || c > 3)
        {
            return CardCode.None;
        }

        int suit;
        if (c == 0)
        {
            suit = LeadSuit(hand, trump, round);
        }
        else if (Has(hand, led))
        {
            suit = led;
        }
        else
        {
            suit = VoidSuit(hand, onTable, led, trump, round);
        }

        if (!Has(hand, suit))
        {
            // Only reachable with a led or trump text that is no suit word: play the first suit that has cards.
            suit = FirstWithCards(hand, NoSuit, NoSuit);
        }

        return CardCode.Of((CardType)suit, CardInSuit(hand, suit, c, onTable, led, round));
    }

    private static int LeadSuit(in HandSuits hand, int trump, int round)
    {
        if (FirstWithCards(hand, trump, NoSuit) == NoSuit)
        {
            return trump;
        }

        if (round < 4)
        {
            if (trump == (int)CardType.Hearts && !Has(hand, (int)CardType.Spades))
            {
                return Has(hand, (int)CardType.Clubs) ? (int)CardType.Clubs : (int)CardType.Diamonds;
            }

            int shortest = NoSuit;
            foreach (byte suit in CheckOrder)
            {
                if (suit != trump && Has(hand, suit) && (shortest == NoSuit || Count(hand, suit) < Count(hand, shortest)))
                {
                    shortest = suit;
                }
            }

            return shortest;
        }

        if (round == 4)
        {
            ReadOnlySpan<byte> order = (uint)trump < 4 ? TrickFourOrder.Slice(trump * 3, 3) : CheckOrder;
            int longest = NoSuit;
            foreach (byte suit in order)
            {
                if (longest == NoSuit || Count(hand, suit) > Count(hand, longest))
                {
                    longest = suit;
                }
            }

            return longest;
        }

        int best = NoSuit;
        foreach (byte suit in CheckOrder)
        {
            if (suit != trump && Has(hand, suit) && (best == NoSuit || hand.Highest((CardType)suit) > hand.Highest((CardType)best)))
            {
                best = suit;
            }
        }

        return best;
    }

    private static int CardInSuit(in HandSuits hand, int suit, int c, ReadOnlySpan<CardCode> onTable, int led, int round)
    {
        var w = (CardType)suit;
        int lowest = hand.Lowest(w);
        if (round <= 3)
        {
            return lowest;
        }

        if (c == 0)
        {
            return hand.Highest(w);
        }

        if (suit != led)
        {
            return lowest;
        }

        switch (onTable.Length)
        {
            case 1:
                return OrLowest(hand.LowestAbove(w, onTable[0].Num), lowest);

            case 2:
            {
                CardCode t0 = onTable[0];
                CardCode t1 = onTable[1];
                bool opponentBeatsLead = IsOf(t0, suit) && IsOf(t1, suit) && t0.Num > t1.Num;
                return opponentBeatsLead ? OrLowest(hand.LowestAbove(w, t0.Num), lowest) : lowest;
            }

            case 3:
            {
                CardCode t0 = onTable[0];
                CardCode t1 = onTable[1];
                CardCode t2 = onTable[2];
                if (IsOf(t0, suit) && IsOf(t1, suit) && IsOf(t2, suit))
                {
                    if (t1.Num > t0.Num && t1.Num > t2.Num)
                    {
                        return lowest;
                    }

                    return OrLowest(hand.LowestAbove(w, Math.Max(t0.Num, t2.Num)), lowest);
                }

                int above = hand.LowestAbove(w, t0.Num);
                return above != 0 ? above : hand.Highest(w);
            }

            default:
                return lowest;
        }
    }

    private static int VoidSuit(in HandSuits hand, ReadOnlySpan<CardCode> onTable, int led, int trump, int round)
    {
        if (led == trump)
        {
            // Trump led and the seat holds none: the three side suits f, s, u in check order.
            Span<int> side = stackalloc int[3];
            SideSuits(led, trump, side);
            int f = side[0];
            int s = side[1];
            int u = side[2];
            if (Has(hand, f))
            {
                bool bothShorter = Has(hand, s) && Has(hand, u) && Count(hand, s) < Count(hand, f) && Count(hand, u) < Count(hand, f);
                return bothShorter ? s : f;
            }

            return Has(hand, s) ? s : u;
        }

        // A side suit led: the two side suits a and b, a the earlier in check order.
        Span<int> sides = stackalloc int[3];
        SideSuits(led, trump, sides);
        int a = sides[0];
        int b = sides[1];
        if (round <= 4)
        {
            return Discard(hand, a, b, b, trump);
        }

        if (!Has(hand, trump))
        {
            return Has(hand, a) ? a : b;
        }

        if (ShouldTrump(onTable, led, trump))
        {
            return trump;
        }

        int equal = (uint)led < 4 && (uint)trump < 4 ? EqualCountsTo[(led * 4) + trump] : a;
        return Discard(hand, a, b, equal, trump);
    }

    // Both side suits have cards: the smaller count, equal counts to onEqual; one has cards: that one; none: trump.
    private static int Discard(in HandSuits hand, int a, int b, int onEqual, int trump)
    {
        bool hasA = Has(hand, a);
        bool hasB = Has(hand, b);
        if (hasA && hasB)
        {
            int countA = Count(hand, a);
            int countB = Count(hand, b);
            return countA < countB ? a : countB < countA ? b : onEqual;
        }

        return hasA ? a : hasB ? b : trump;
    }

    private static bool ShouldTrump(ReadOnlySpan<CardCode> onTable, int led, int trump)
    {
        if (onTable.Length == 2)
        {
            CardCode t0 = onTable[0];
            CardCode t1 = onTable[1];
            if (IsOf(t0, trump))
            {
                return true;
            }

            if (IsOf(t0, led))
            {
                return t0.Num > t1.Num;
            }

            return false;
        }

        if (onTable.Length == 3)
        {
            CardCode t0 = onTable[0];
            CardCode t1 = onTable[1];
            CardCode t2 = onTable[2];
            bool t0Trump = IsOf(t0, trump);
            bool t1Trump = IsOf(t1, trump);
            if (t0Trump && t1Trump)
            {
                return t0.Num > t1.Num;
            }

            if (t0Trump)
            {
                return true;
            }

            if (t1Trump)
            {
                return false;
            }

            bool t0Led = IsOf(t0, led);
            bool t1Led = IsOf(t1, led);
            if (t0Led && t1Led)
            {
                return !(t1.Num > t0.Num && t1.Num > t2.Num);
            }

            if (t0Led)
            {
                return true;
            }

            if (t1Led)
            {
                return !(t1.Num > t2.Num);
            }

            return false;
        }

        // One card on the table: always trump.
        return true;
    }

    // The suits that are neither the led suit nor the trump suit, in check order; unused places are NoSuit.
    private static void SideSuits(int led, int trump, Span<int> side)
    {
        side.Fill(NoSuit);
        int k = 0;
        foreach (byte suit in CheckOrder)
        {
            if (suit != led && suit != trump && k < side.Length)
            {
                side[k++] = suit;
            }
        }
    }

    private static int FirstWithCards(in HandSuits hand, int except1, int except2)
    {
        foreach (byte suit in CheckOrder)
        {
            if (suit != except1 && suit != except2 && Has(hand, suit))
            {
                return suit;
            }
        }

        return NoSuit;
    }

    private static int OrLowest(int above, int lowest) => above != 0 ? above : lowest;

    private static bool IsOf(CardCode card, int suit) => !card.IsNone && (int)card.Suit == suit;

    private static bool Has(in HandSuits hand, int suit) => hand.Count((CardType)suit) > 0;

    private static int Count(in HandSuits hand, int suit) => hand.Count((CardType)suit);
}
