/*
 * Checks TrickRules row by row: which slot holds a trick, and when the pile of won tricks is
 * claimed. The last test plays whole deals through SeniorityStep as a caller has to, passing each
 * SeniorAfter into the next step and emptying the pile itself when ClearsPile is set. Piles are
 * counted in cards, four to a trick, but claims in tricks. Holder answers with a slot index from
 * 0, while SeniorityStep takes seats 1 to 4 and uses 0 for no senior.
 */
namespace CrownTricks.Core.Tests;

public class TrickRulesTests
{
    // Slots by seat index; "-" marks a seat that has not played.
    [Theory]
    [InlineData("Hearts5 Hearts9 Clubs14 Hearts2", "Hearts", "Spades", 1)]
    [InlineData("Hearts5 Hearts9 Spades3 Spades2", "Hearts", "Spades", 2)]
    [InlineData("Diamonds3 Clubs14 Hearts13 Clubs2", "Diamonds", "Spades", 0)]
    [InlineData("Spades4 Hearts9 Spades10 Hearts14", "Spades", "Spades", 2)]
    [InlineData("Clubs5 Clubs14 Diamonds2 Hearts2", "Clubs", "Hearts", 3)]
    [InlineData("Clubs9 Diamonds3 Diamonds8 Clubs12", "Diamonds", "Spades", 2)]
    [InlineData("- Hearts7 - -", "Hearts", "Spades", 1)]
    [InlineData("- Hearts7 Clubs14 -", "Hearts", "Spades", 1)]
    [InlineData("- Hearts7 Spades2 -", "Hearts", "Spades", 2)]
    [InlineData("Diamonds4 - - Diamonds11", "Diamonds", "Clubs", 3)]
    [InlineData("- Clubs5 Diamonds7 -", "Hearts", "Spades", 0)]
    [InlineData("- - - -", "", "Spades", 0)]
    public void Holder_is_the_highest_trump_else_the_highest_card_of_the_led_suit(string slots, string led, string trump, int expected)
    {
        string?[] table = [.. slots.Split(' ').Select(s => s == "-" ? null : s)];

        // An expected 0 may also mean that nobody holds the trick: in "- Clubs5 Diamonds7 -" slot
        // 0 is empty and neither card is a trump or a Heart.
        Assert.Equal(expected, TrickRules.Holder(table, led, trump));
        // An unplayed slot may be null or an empty string; both must give the same holder.
        Assert.Equal(expected, TrickRules.Holder(table.Select(s => s ?? "").ToArray(), led, trump));
    }

    [Theory]
    [InlineData(1, 2, 0, 4, 0, Team.None, 0, false)]
    [InlineData(3, 4, 0, 12, 0, Team.None, 0, false)]
    [InlineData(4, 3, 0, 16, 3, Team.None, 0, false)]
    [InlineData(5, 3, 3, 20, 0, Team.User, 5, true)]
    [InlineData(5, 2, 3, 20, 2, Team.None, 0, false)]
    [InlineData(6, 4, 0, 4, 4, Team.None, 0, false)]
    [InlineData(7, 1, 3, 12, 1, Team.None, 0, false)]
    [InlineData(8, 4, 4, 16, 0, Team.Opponent, 4, true)]
    [InlineData(12, 2, 2, 8, 0, Team.Opponent, 2, true)]
    [InlineData(12, 1, 1, 4, 0, Team.User, 1, true)]
    [InlineData(13, 1, 2, 4, 2, Team.User, 1, false)]
    [InlineData(13, 3, 3, 8, 3, Team.User, 2, false)]
    [InlineData(13, 4, 0, 52, 0, Team.Opponent, 13, false)]
    [InlineData(14, 2, 2, 4, 2, Team.None, 0, false)]
    [InlineData(0, 2, 0, 4, 0, Team.None, 0, false)]
    public void SeniorityStep_rows(int r, int w, int before, int pile, int after, Team team, int tricks, bool getTricks)
    {
        // From trick 5 the senior seat claims by winning again: seat 3 on 20 cards takes 5 tricks
        // and seniority returns to 0. Another winner becomes senior instead. Trick 13 pays its
        // winner whoever is senior, and leaves seniority as it was.
        SeniorityOutcome outcome = TrickRules.SeniorityStep(r, w, before, pile);

        Assert.Equal(new SeniorityOutcome(after, team, tricks, getTricks), outcome);
        Assert.Equal(team != Team.None, outcome.ClearsPile);
    }

    /// <summary>
    /// Each row holds the winning seats, both teams' totals and the claims as trick:team:tricks.
    /// </summary>
    public static TheoryData<int[], int, int, string> Deals => new()
    {
        // The trick-4 winner wins trick 5 (5 tricks), the partner takes over seniority at trick 7, a pile of 7 is
        // claimed at trick 12, and trick 13 alone is left for the last winner.
        { [1, 2, 3, 4, 4, 2, 4, 1, 3, 1, 2, 2, 3], 1, 12, "5:Opponent:5 12:Opponent:7 13:User:1" },
        { [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1], 13, 0, "5:User:5 7:User:2 9:User:2 11:User:2 13:User:2" },
        // Nobody wins twice in a row: the whole deal goes to the last winner.
        { [1, 2, 1, 2, 1, 2, 1, 2, 1, 2, 1, 2, 1], 13, 0, "13:User:13" },
    };

    [Theory]
    [MemberData(nameof(Deals))]
    public void A_deal_of_winners_claims_piles_that_add_up_to_thirteen(int[] winners, int my, int opp, string claims)
    {
        int senior = 0;
        int pile = 0;
        int myTricks = 0;
        int oppTricks = 0;
        var claimed = new List<string>();
        for (int r = 1; r <= 13; r++)
        {
            // The current trick joins the pile before the step, so a claim includes it.
            pile += 4;
            SeniorityOutcome step = TrickRules.SeniorityStep(r, winners[r - 1], senior, pile);
            senior = step.SeniorAfter;
            if (step.ClearsPile)
            {
                claimed.Add($"{r}:{step.ClaimTeam}:{step.ClaimedTricks}");
                myTricks += step.ClaimTeam == Team.User ? step.ClaimedTricks : 0;
                oppTricks += step.ClaimTeam == Team.Opponent ? step.ClaimedTricks : 0;
                // Without this reset the all-seat-1 deal would claim 7 tricks at trick 7 instead
                // of 2.
                pile = 0;
            }

            if (r == 3)
            {
                Assert.Equal((12, 0, 0), (pile, myTricks + oppTricks, senior));
            }

            if (r == 4)
            {
                // Seniority starts here; winning tricks 1 to 3 earns none, even three in a row.
                Assert.Equal((16, winners[3]), (pile, senior));
            }
        }

        Assert.Equal(claims, string.Join(' ', claimed));
        Assert.Equal((my, opp, 0), (myTricks, oppTricks, pile));
    }
}
