namespace CrownTricks.Core.Expert;

/// <summary>
/// The suit a hint suggests on the trump panel: the user sees five cards, so the other 47 are dealt at random many
/// times, and each suit is tried as trump on the same deals, the user leading and every seat playing by the rules.
/// The suit whose deals the user's team wins most often (then with the most tricks) is suggested.
/// </summary>
public static class TrumpAdvisor
{
    public static CardType Suggest(ReadOnlySpan<CardCode> shown, int samples, ulong seed)
    {
        ulong known = 0;
        foreach (CardCode card in shown)
        {
            known |= SeatView.Bit(card);
        }

        var random = new Pcg32(seed, 0x2545F4914F6CDD1DUL);
        Span<int> wins = stackalloc int[4];
        Span<int> tricks = stackalloc int[4];
        var rest = new CardCode[Deck.Size - shown.Length];
        int n = 0;
        for (int k = 0; k < Deck.Size; k++)
        {
            CardCode card = Deck.CardOf(k);
            if ((known & SeatView.Bit(card)) == 0)
            {
                rest[n++] = card;
            }
        }

        Span<ulong> dealt = stackalloc ulong[4];
        Span<ulong> hands = stackalloc ulong[4];
        for (int sample = 0; sample < samples; sample++)
        {
            for (int i = n; i >= 2; i--)
            {
                int j = random.Next(i);
                (rest[i - 1], rest[j]) = (rest[j], rest[i - 1]);
            }

            // The user's hand is the five shown cards and the first eight of the rest; then seats 2, 3 and 4.
            dealt.Clear();
            for (int i = 0; i < Deck.Size; i++)
            {
                CardCode card = i < shown.Length ? shown[i] : rest[i - shown.Length];
                dealt[i / Deck.HandSize] |= SeatView.Bit(card);
            }

            for (int suit = 0; suit < 4; suit++)
            {
                // The user leads the first trick and every seat plays by the rules.
                dealt.CopyTo(hands);
                int mine = RulesPlayout.Play(hands, (CardType)suit, 0, [], 0, 0, 1);
                tricks[suit] += mine;
                if (mine * 2 > Deck.HandSize)
                {
                    wins[suit]++;
                }
            }
        }

        int best = 0;
        for (int suit = 1; suit < 4; suit++)
        {
            if (wins[suit] > wins[best] || (wins[suit] == wins[best] && tricks[suit] > tricks[best]))
            {
                best = suit;
            }
        }

        return (CardType)best;
    }
}
