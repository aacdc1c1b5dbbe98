using CrownTricks.Game.Match;
using CrownTricks.Game.Table;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Table;

/// <summary>The table's cues, checked frame by frame through whole matches on the manual clock.</summary>
public class TableCuesTests
{
    private sealed record Views(TableCues Cues, GameObject TurnCue, GameObject UserGlow, GameObject[] Thinking, GameObject PileCount,
        Label PileText, GameObject ClaimLine, Label ClaimText);

    private static Views ViewsOf(HeadlessHost host)
    {
        TableCues cues = host.FindWithTag("GameController")!.GetComponent<TableCues>()!;
        return new Views(cues, host.Find("TurnCue")!, cues.UserGlow, [.. cues.Thinking.Select(l => l.gameObject.Parent!)],
            host.Find("PileCount")!, cues.PileCount, host.Find("ClaimLine")!, cues.ClaimLine);
    }

    private static int Turn(HeadlessHost host) => host.Store.GetInt("turn", 0);

    /// <summary>
    /// Plays whole matches one frame at a time (the scripted player acts at most once a frame) and, after every
    /// frame, checks each cue against the match as it stands then, and against what changed in that frame.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(21, 2)]
    [InlineData(8, 1)]
    public void Every_frame_of_a_match_shows_the_turn_the_thinking_seat_the_winner_the_pile_and_the_claims(int seed, int chooseColor)
    {
        using HeadlessHost host = TableDriver.StartTable(seed, chooseColor);
        GameController gc = TableDriver.Controller(host);
        GameScript s = TableDriver.State(host);
        Views v = ViewsOf(host);

        int lastCount = 0;
        int lastRound = s.round;
        int lastMine = 0;
        int lastOpp = 0;
        int thinkingBefore = 0;
        bool leadCue = false;
        bool followCue = false;
        int thoughtBeforePlaying = 0;
        int claims = 0;
        int marks = 0;
        string? claimShown = null;

        for (int frame = 0; frame < 60 * 400 && !gc.gamedialog.GameOver.activeSelf; frame++)
        {
            if (!TableDriver.Act(host))
            {
                host.Frame();
            }

            // The user's turn: the pill and the glow exactly while some card may be played, every playable card framed.
            bool playable = TableDriver.PlayableCards(host).Any();
            Assert.Equal(playable, v.TurnCue.activeSelf);
            Assert.Equal(playable, v.UserGlow.activeSelf);
            foreach (GameObject card in gc.UserCards)
            {
                Assert.Equal(card.GetComponent<Button>()!.interactable, card.FindChild(TableCues.CardGlowName)!.activeSelf);
            }

            leadCue |= playable && s.cardsOnTableCounter == 0;
            followCue |= playable && s.cardsOnTableCounter > 0;

            // At most one seat thinks, and it is the seat named by "turn".
            int[] thinking = [.. Enumerable.Range(0, 3).Where(i => v.Thinking[i].activeSelf).Select(i => i + 2)];
            Assert.True(thinking.Length <= 1);
            if (thinking.Length == 1)
            {
                Assert.Equal(Turn(host), thinking[0]);
            }

            // A computer card that arrives was announced by its seat's dots in the frame before (but for a lead that
            // follows the deal at once, when the seat plays in the very frame its turn comes).
            if (s.cardsOnTableCounter == lastCount + 1 && s.round == lastRound)
            {
                int seat = Array.FindIndex(s.arrayCardsonTable, c => c == s.onTable[0]) + 1;
                if (seat >= 2 && thinkingBefore == seat)
                {
                    thoughtBeforePlaying++;
                }
            }

            // A trick's end: the winner's card is marked at once.
            if (s.round != lastRound)
            {
                Assert.Equal(Turn(host) - 1, v.Cues.MarkedWinner);
                Assert.True(v.Cues.WinnerMarks[Turn(host) - 1].activeInHierarchy);
                marks++;
                int claimed = s.myTeamTricks - lastMine + (s.oppTeamTricks - lastOpp);
                if (claimed > 0)
                {
                    string expected = (s.myTeamTricks > lastMine ? "Your team claims " : "Opponents claim ") + claimed +
                        (claimed == 1 ? " trick" : " tricks");
                    Assert.True(v.ClaimLine.activeSelf);
                    Assert.Equal(expected, v.ClaimText.text);
                    claimShown = expected;
                    claims++;
                }
            }

            // The mark never outlives the trick on the table.
            if (s.cardsOnTableCounter > 0 && s.round == lastRound && s.cardsOnTableCounter != 0)
            {
                Assert.All(v.Cues.WinnerMarks, m => Assert.False(m.activeSelf));
            }

            // The pile's count: the tricks of the unclaimed pile while it lies on the table and no claim is told.
            bool pileShown = gc.tablecards.PackCards.GetChild(0).activeSelf;
            Assert.Equal(pileShown && !v.ClaimLine.activeSelf && s.cardUsed.Count > 0, v.PileCount.activeSelf);
            if (v.PileCount.activeSelf)
            {
                int n = s.cardUsed.Count / 4;
                Assert.Equal(n + (n == 1 ? " trick" : " tricks"), v.PileText.text);
            }

            if (claimShown != null && !v.ClaimLine.activeSelf)
            {
                // The claim's line stays until the claimed pile has flown off the table.
                Assert.False(pileShown);
                claimShown = null;
            }

            thinkingBefore = thinking.Length == 1 ? thinking[0] : 0;
            lastCount = s.cardsOnTableCounter;
            lastRound = s.round;
            lastMine = s.myTeamTricks;
            lastOpp = s.oppTeamTricks;
        }

        Assert.True(gc.gamedialog.GameOver.activeSelf, "the match reached its result");
        Assert.True(leadCue && followCue, "the turn cue was seen on a lead and on a follow");
        Assert.Equal(13, marks);
        Assert.True(claims >= 1);

        // 39 computer cards; only a lead that comes at once after the deal goes without its dots.
        Assert.InRange(thoughtBeforePlaying, 38, 39);
    }

    [Fact]
    public void The_turn_cue_comes_in_the_frame_the_cards_become_playable_and_goes_in_the_frame_of_the_play()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 11, chooseColor: 1);
        GameController gc = TableDriver.Controller(host);
        Views v = ViewsOf(host);
        Assert.True(host.AdvanceUntil(() => gc.trumpsel.SelectSuitsU.activeInHierarchy, 30));
        Assert.True(TableDriver.Act(host, "Spades"));

        // The deal ends with the user's turn (the user named trump and leads); one second later the cards light up.
        Assert.True(host.AdvanceUntil(() => Turn(host) == 1 && gc.UserCards.Count == 13, 30));
        double turnAt = host.Time;
        Assert.True(host.AdvanceUntil(() => v.TurnCue.activeSelf, 5));
        Assert.Equal(turnAt + 1, host.Time, 6);
        Assert.True(TableDriver.PlayableCards(host).Count() == 13);

        Assert.True(host.Click(TableDriver.PlayableCards(host).First()));
        Assert.False(v.TurnCue.activeSelf);
        Assert.False(v.UserGlow.activeSelf);
    }

    [Fact]
    public void A_computer_seat_that_leads_the_first_trick_shows_12_cards_left_after_its_card()
    {
        // After an opponents' win the opponents name trump and seat 2 or 4 leads, at once after the deal.
        using HeadlessHost host = TableDriver.StartTable(seed: 5, chooseColor: 2);
        GameController gc = TableDriver.Controller(host);
        GameScript s = TableDriver.State(host);
        Assert.True(TableDriver.AdvanceClosingAds(host, () =>
        {
            TableDriver.Act(host);
            return s.cardsOnTableCounter == 1;
        }, 30));

        int leader = Turn(host);
        Assert.Contains(leader, new[] { 2, 4 });
        for (int seat = 2; seat <= 4; seat++)
        {
            Assert.Equal(seat == leader ? "12" : "13", gc.playersObjs.OtherPl[seat - 2].CardLeft.text);
            Assert.True(gc.playersObjs.OtherPl[seat - 2].CrdLeftbg.activeSelf);
        }
    }
}
