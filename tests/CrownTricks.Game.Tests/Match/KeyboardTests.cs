/*
 * Plays the table by keyboard in a headless match and compares the cards that fall with the game
 * state. Each test waits until a trump panel or a playable card is up, since keys act on whatever
 * the match is asking for at that moment. Selection is read from the card buttons, and the result
 * from the table array, its counter or the list of played cards.
 */
using System.Diagnostics;
using System.Numerics;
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
        // The trump is chosen but no card of the user is playable yet, so the counter must stay at
        // 0.
        Assert.Equal(0, s.cardsOnTableCounter);

        Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Any(), 30));

        // Each club, the trump, is marked beside its tint, and no other card is.
        Assert.All(gc.UserCards, v => Assert.Equal(v.GetComponent<CardListing>()!.cardName.StartsWith("Clubs", StringComparison.Ordinal),
            v.FindChild(GameController.TrumpMarkName)!.activeSelf));
        // The check above would also pass with no club in the hand and no mark shown, so at least
        // one mark is required.
        Assert.Contains(gc.UserCards, v => v.FindChild(GameController.TrumpMarkName)!.activeSelf);

        host.Key(InputKind.Right);
        host.Key(InputKind.Right);
        // Single also fails when two cards are selected at once. The first Right takes the first
        // playable card and the second moves on to index 1.
        GameObject chosen = gc.UserCards.Single(v => v.GetComponent<Button>()!.IsKeyboardSelected);
        Assert.Same(TableDriver.PlayableCards(host).ElementAt(1), chosen);
        string name = chosen.GetComponent<CardListing>()!.cardName;
        host.Type(" ");

        Assert.Equal(name, s.arrayCardsonTable[0]);
        Assert.Equal(1, s.cardsOnTableCounter);
        // Once the card is down no button answers, which is why the Enter below leaves the counter
        // at 1.
        Assert.DoesNotContain(gc.UserCards, v => v.GetComponent<Button>()!.interactable);

        host.Key(InputKind.Enter);
        Assert.Equal(1, s.cardsOnTableCounter);
    }

    [Fact]
    public void Following_suit_only_the_cards_of_the_led_suit_can_be_played_by_key_or_click()
    {
        // The deal decides whether the test has anything to check, so seeds are tried until one
        // gives the user both a card of the led suit and a card of another.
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
            // With no card of the led suit the user is not bound to it, and with nothing else in
            // the hand there is no card to refuse.
            if (follow.Count == 0 || follow.Count == gc.UserCards.Count)
            {
                continue;
            }

            // The comparison includes the order: the playable cards come in the order of the hand.
            Assert.Equal(follow, TableDriver.PlayableCards(host));
            GameObject other = gc.UserCards.First(v => !follow.Contains(v));
            Assert.False(host.Click(other));
            // Twenty presses are more than the 13 cards a hand can hold, so the selection is also
            // pushed past the last playable card.
            for (int i = 0; i < 20; i++)
            {
                host.Key(InputKind.Right);
                Assert.Contains(gc.UserCards.Single(v => v.GetComponent<Button>()!.IsKeyboardSelected), follow);
            }

            // One fitting deal is enough; the failure below is reached only when every seed was
            // skipped.
            return;
        }

        Assert.Fail("no seed gave a follow with a choice");
    }

    [Fact]
    public void Enter_plays_the_card_shown_lifted_by_the_pointer_by_the_keys_or_by_a_hint()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 9, chooseColor: 1);
        GameController gc = TableDriver.Controller(host);
        GameScript s = TableDriver.State(host);
        Assert.True(host.AdvanceUntil(() => gc.trumpsel.SelectSuitsU.activeInHierarchy, 30));
        host.Type("3");
        // More than three playable cards are needed because the pointer goes to index 3, away from
        // the card the key selects.
        Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Count() > 3, 30));

        // The keys choose a card, then the pointer moves onto another: that one alone is lifted, and Enter plays it.
        host.Key(InputKind.Right);
        GameObject keyed = gc.UserCards.Single(v => v.GetComponent<Button>()!.IsKeyboardSelected);
        GameObject pointed = TableDriver.PlayableCards(host).ElementAt(3);
        PointAt(host, pointed);
        Assert.True(pointed.GetComponent<Button>()!.IsHovered, $"{host.Engine.Input.Hovered?.gameObject.Name} {host.Engine.Input.PointerPosition} {pointed.Position}");
        Assert.False(keyed.GetComponent<Button>()!.IsKeyboardSelected);
        string pointedName = pointed.GetComponent<CardListing>()!.cardName;
        host.Key(InputKind.Enter);
        Assert.Equal(1, s.cardsOnTableCounter);
        Assert.Equal(pointedName, s.arrayCardsonTable[0]);

        // Next turn, the pointer still where it was: H lights a card, and Enter plays the lit card.
        Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Any(), 30));
        HintControl hints = host.Find("HintBtn")!.GetComponent<HintControl>()!;
        int before = s.cardsPlayed.Count;
        host.Type("h");
        var watch = Stopwatch.StartNew();
        // The hint takes real time to compute, so the wait is bounded by the wall clock, and
        // frames keep running to bring the result in.
        while (hints.LitCard == null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            host.Frame();
        }

        GameObject lit = Assert.IsType<GameObject>(hints.LitCard);
        // The keyboard selection is checked one frame after the card is lit.
        host.Frame();
        Assert.True(lit.GetComponent<Button>()!.IsKeyboardSelected);
        string litName = lit.GetComponent<CardListing>()!.cardName;
        host.Key(InputKind.Enter);
        // Exactly one card was added, so the last entry is the user's and not a computer seat's
        // answer.
        Assert.Equal(before + 1, s.cardsPlayed.Count);
        Assert.Equal(litName, s.cardsPlayed[^1]);
    }

    private static void PointAt(HeadlessHost host, GameObject target)
    {
        // Positions are only current after the layouts have run. The move is queued, and the frame
        // below handles it.
        host.Engine.ApplyLayouts();
        Vector3 p = target.Position;
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, new Vector2(p.X, p.Y)));
        host.Frame();
    }
}
