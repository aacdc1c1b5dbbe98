/*
 * Drives the table by key press and click and checks the result in the GameScript state. One test
 * names trump, tries keys out of turn, then selects and plays one card; the other tries seeds
 * until the user must follow suit and has a real choice. Both wait with AdvanceUntil for the trump
 * panel and then for playable cards, because input has nothing to act on before that.
 */
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Match;

public class KeyboardTests
{
    [Fact]
    public void Keys_pick_the_trump_suit_and_play_only_playable_cards()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 9, chooseColor: 1);
        GameController gc = TableDriver.Controller(host);
        GameScript s = TableDriver.State(host);
        Assert.True(host.AdvanceUntil(() => gc.trumpsel.SelectSuitsU.activeInHierarchy, 30));

        host.Type("3");
        Assert.Equal("Clubs", s.trumpSuit);
        Assert.False(gc.trumpsel.SelectSuitsU.activeSelf);

        // Out of turn the keys play nothing.
        host.Key(InputKind.Right);
        host.Key(InputKind.Enter);
        Assert.Equal(0, s.cardsOnTableCounter);

        Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Any(), 30));
        host.Key(InputKind.Right);
        // The first press selects the first playable card and the second moves on by one, so index
        // 1 is expected below.
        host.Key(InputKind.Right);
        GameObject chosen = gc.UserCards.Single(v => v.GetComponent<Button>()!.IsKeyboardSelected);
        Assert.Same(TableDriver.PlayableCards(host).ElementAt(1), chosen);
        string name = chosen.GetComponent<CardListing>()!.cardName;
        host.Type(" ");

        Assert.Equal(name, s.arrayCardsonTable[0]);
        Assert.Equal(1, s.cardsOnTableCounter);
        Assert.DoesNotContain(gc.UserCards, v => v.GetComponent<Button>()!.interactable);

        // The turn ended with the card just played, so Enter must leave the count at 1.
        host.Key(InputKind.Enter);
        Assert.Equal(1, s.cardsOnTableCounter);
    }

    [Fact]
    public void Following_suit_only_the_cards_of_the_led_suit_can_be_played_by_key_or_click()
    {
        for (int seed = 1; seed < 60; seed++)
        {
            using HeadlessHost host = TableDriver.StartTable(seed, chooseColor: 2);
            GameController gc = TableDriver.Controller(host);
            GameScript s = TableDriver.State(host);
            Assert.True(host.AdvanceUntil(() => gc.trumpsel.SelectSuitsOpp.activeInHierarchy, 30));
            TableDriver.Act(host);
            Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Any(), 30));
            string led = s.colorOnTable;
            List<GameObject> follow = gc.UserCards.Where(v => v.GetComponent<CardListing>()!.cardName.StartsWith(led, StringComparison.Ordinal)).ToList();
            // With no card of the led suit, or nothing but that suit, the hand has no card to
            // refuse, so the next seed is tried.
            if (follow.Count == 0 || follow.Count == gc.UserCards.Count)
            {
                continue;
            }

            Assert.Equal(follow, TableDriver.PlayableCards(host));
            GameObject other = gc.UserCards.First(v => !follow.Contains(v));
            Assert.False(host.Click(other));
            // Twenty presses are more than a hand of 13 holds, so the selection is also checked
            // after it has run past the last card.
            for (int i = 0; i < 20; i++)
            {
                host.Key(InputKind.Right);
                Assert.Contains(gc.UserCards.Single(v => v.GetComponent<Button>()!.IsKeyboardSelected), follow);
            }

            return;
        }

        Assert.Fail("no seed gave a follow with a choice");
    }
}
