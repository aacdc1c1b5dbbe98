namespace CrownTricks.Core;

/// <summary>
/// The order of the user's hand: Spades, Hearts, Clubs, Diamonds (not the <see cref="CardType"/> order), and within
/// a suit by ascending rank number.
/// </summary>
public static class HandOrder
{
    /// <summary>
    /// Reorders a hand in place into hand order. Each name goes to the first suit whose word it starts with, tested
    /// as Hearts, Spades, Clubs, Diamonds; each suit is sorted with <see cref="SortNumBase"/>; the hand is then
    /// overwritten with spades, hearts, clubs, diamonds. A name that starts with no suit word cannot occur in a deal;
    /// such names are kept, in their order, after the diamonds so that the hand never loses a name.
    /// </summary>
    public static void SortUserCards(List<string> hand)
    {
        var spades = new List<string>();
        var hearts = new List<string>();
        var clubs = new List<string>();
        var diamonds = new List<string>();
        var unknown = new List<string>();
        foreach (string name in hand)
        {
            if (name.StartsWith("Hearts", StringComparison.Ordinal))
            {
                hearts.Add(name);
            }
            else if (name.StartsWith("Spades", StringComparison.Ordinal))
            {
                spades.Add(name);
            }
            else if (name.StartsWith("Clubs", StringComparison.Ordinal))
            {
                clubs.Add(name);
            }
            else if (name.StartsWith("Diamonds", StringComparison.Ordinal))
            {
                diamonds.Add(name);
            }
            else
            {
                unknown.Add(name);
            }
        }

        SortNumBase(spades);
        SortNumBase(hearts);
        SortNumBase(clubs);
        SortNumBase(diamonds);

        int i = 0;
        foreach (List<string> part in (List<string>[])[spades, hearts, clubs, diamonds, unknown])
        {
            foreach (string name in part)
            {
                hand[i++] = name;
            }
        }
    }

    /// <summary>
    /// Sorts names of one suit by rank number, ascending, in place, with an exchange sort: for every position i and
    /// every later position j, the two names are swapped when the number at i is greater than the number at j.
    /// Returns the same list.
    /// </summary>
    public static List<string> SortNumBase(List<string> Gen)
    {
        for (int i = 0; i < Gen.Count; i++)
        {
            for (int j = i + 1; j < Gen.Count; j++)
            {
                if (CardNames.returnInt(Gen[i]) > CardNames.returnInt(Gen[j]))
                {
                    (Gen[i], Gen[j]) = (Gen[j], Gen[i]);
                }
            }
        }

        return Gen;
    }
}
