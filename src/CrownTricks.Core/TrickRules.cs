namespace CrownTricks.Core;

/// <summary>The two teams: seats 1 and 3 ("YOUR TEAM") and seats 2 and 4 ("OPPONENT TEAM").</summary>
public enum Team
{
    None = 0,
    User = 1,
    Opponent = 2,
}

/// <summary>
/// What the seniority step does after one trick: the senior seat afterwards, and whether a team claims the pile
/// (and for how many tricks).
/// </summary>
/// <param name="SeniorAfter">The senior seat after the step, 1 to 4, or 0 when no seat is senior.</param>
/// <param name="ClaimTeam">The team that claims the pile, or <see cref="Team.None"/> when the pile keeps growing.</param>
/// <param name="ClaimedTricks">The pile length divided by 4 when a team claims it, else 0.</param>
/// <param name="StartGetTricks">True when the claimed pile is animated ("getTricks", tricks 5 to 12 only).</param>
public readonly record struct SeniorityOutcome(int SeniorAfter, Team ClaimTeam, int ClaimedTricks, bool StartGetTricks)
{
    /// <summary>True when the pile is claimed and emptied.</summary>
    public bool ClearsPile => ClaimTeam != Team.None;
}

/// <summary>Who holds a trick, and the seniority rule that decides when a pile of tricks is claimed.</summary>
public static class TrickRules
{
    /// <summary>
    /// The holder of the trick on the table: the slot index 0 to 3 (seat − 1) of the card that holds it. Slots are
    /// scanned in order for a trump; when one is found only trumps score their number, otherwise only cards of the
    /// led suit do; empty slots (null or "") score nothing. The lowest index with the highest score holds the trick,
    /// and 0 when nothing scores. Suits are tested by the prefix of the name.
    /// </summary>
    public static int Holder(IReadOnlyList<string?> arrayCardsonTable, string colorOnTable, string trumpSuit)
    {
        Span<CardCode> slots = stackalloc CardCode[4];
        int count = Math.Min(arrayCardsonTable.Count, 4);
        for (int i = 0; i < count; i++)
        {
            slots[i] = CardCode.FromName(arrayCardsonTable[i]);
        }

        return Holder(slots, CardNames.SuitOfWord(colorOnTable), CardNames.SuitOfWord(trumpSuit));
    }

    /// <summary>The holder rule on packed cards: <paramref name="slots"/> by seat index, <see cref="CardCode.None"/> for an empty slot.</summary>
    public static int Holder(ReadOnlySpan<CardCode> slots, CardType ledSuit, CardType trumpSuit)
        => Holder(slots, (int)ledSuit, (int)trumpSuit);

    internal static int Holder(ReadOnlySpan<CardCode> slots, int ledSuit, int trumpSuit)
    {
        bool trumpFound = false;
        foreach (CardCode card in slots)
        {
            if (!card.IsNone && (int)card.Suit == trumpSuit)
            {
                trumpFound = true;
                break;
            }
        }

        int scoringSuit = trumpFound ? trumpSuit : ledSuit;
        int holder = 0;
        int best = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            CardCode card = slots[i];
            int score = !card.IsNone && (int)card.Suit == scoringSuit ? card.Num : 0;
            if (score > best)
            {
                best = score;
                holder = i;
            }
        }

        return holder;
    }

    /// <summary>
    /// The seniority step after trick <paramref name="r"/> (the trick just finished) was won by seat
    /// <paramref name="w"/>. <paramref name="pileLength"/> is the number of cards in the pile of unclaimed tricks,
    /// this trick's four included.
    /// <list type="bullet">
    /// <item>Tricks 1 to 3 only feed the pile; the winner of trick 4 becomes the senior seat.</item>
    /// <item>Tricks 5 to 12: a senior seat that wins again claims the pile for its team (pile / 4 tricks), the claim
    /// is animated, and nobody is senior afterwards; any other winner becomes the senior seat.</item>
    /// <item>Trick 13: the winner's team claims what is left; the senior seat stays as it is and nothing is animated.</item>
    /// </list>
    /// </summary>
    public static SeniorityOutcome SeniorityStep(int r, int w, int senior1st, int pileLength)
    {
        if (r == 4)
        {
            return new SeniorityOutcome(w, Team.None, 0, false);
        }

        if (r is >= 5 and <= 12)
        {
            if (w == senior1st)
            {
                return new SeniorityOutcome(0, TeamOf(w), pileLength / 4, true);
            }

            return new SeniorityOutcome(w, Team.None, 0, false);
        }

        if (r == 13 && w is >= 1 and <= 4)
        {
            return new SeniorityOutcome(senior1st, TeamOf(w), pileLength / 4, false);
        }

        return new SeniorityOutcome(senior1st, Team.None, 0, false);
    }

    /// <summary>The team of a seat: seats 1 and 3 are the user's team, every other seat the opponents'.</summary>
    public static Team TeamOf(int seat) => seat is 1 or 3 ? Team.User : Team.Opponent;
}
