using System.Numerics;

namespace CrownTricks.Core;

/// <summary>How strongly the computer seats play, stored in the profile under "difficulty".</summary>
public enum PlayLevel
{
    /// <summary>The card-choice rules, with now and then a random legal card.</summary>
    Easy = 1,

    /// <summary>The card-choice rules exactly: the game's default.</summary>
    Normal = 2,

    /// <summary>The expert card player (sampled deals solved with all hands open).</summary>
    Expert = 3,
}

/// <summary>The Easy level's card: the rules' card, except that one time in <see cref="OneIn"/> a random legal card.</summary>
public static class EasyChoice
{
    /// <summary>One card in this many is a random legal card.</summary>
    public const int OneIn = 4;

    /// <summary>
    /// The card played at the Easy level from a hand (packed set, bit = <see cref="CardCode.Index"/>), the led suit
    /// (when <paramref name="cardsOnTable"/> ≥ 1) and the rules' card. Draws once, or twice for a random card.
    /// </summary>
    public static CardCode Choose<TRandom>(ulong hand, int cardsOnTable, CardType ledSuit, CardCode rulesCard, ref TRandom random)
        where TRandom : IRandomSource
    {
        if (hand == 0 || random.Next(OneIn) != 0)
        {
            return rulesCard;
        }

        ulong legal = hand;
        if (cardsOnTable > 0)
        {
            ulong follow = hand & (0x7FFCUL << ((int)ledSuit * 16));
            if (follow != 0)
            {
                legal = follow;
            }
        }

        int pick = random.Next(BitOperations.PopCount(legal));
        for (int i = 0; i < pick; i++)
        {
            legal &= legal - 1;
        }

        int c = BitOperations.TrailingZeroCount(legal);
        return CardCode.Of((CardType)(c >> 4), c & 15);
    }

    /// <summary>The packed set of a list of card names.</summary>
    public static ulong Pack(List<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        ulong bits = 0;
        foreach (string name in names)
        {
            CardCode card = CardCode.FromName(name);
            if (!card.IsNone)
            {
                bits |= 1UL << card.Index;
            }
        }

        return bits;
    }
}
