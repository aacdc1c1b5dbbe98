/*
 * Plays real tricks on a headless table and checks that the look-back view tells the same story as
 * the game state: cards, leader, winner and claims. AfterFirstTrick brings a game to the user's
 * turn in round 2 and returns its own copy of trick 1, which the first test holds against the
 * view. The claim test instead listens to GameScript.TrickFinished and plays until a pile is
 * claimed. Seats are numbered from 1 in leaders and winners but from 0 in card arrays and view
 * names, hence the many additions and subtractions of one. The caller disposes the host it gets
 * from AfterFirstTrick.
 */
using System.Numerics;
using CrownTricks.Core;
using CrownTricks.Game.Match;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Settings;

/// <summary>The look back at the last finished trick, with L or over the pile, on the manual clock.</summary>
public class LastTrickTests
{
    /// <summary>Plays until trick 1 has ended and the user's next turn has started; returns what trick 1 was.</summary>
    private static (HeadlessHost Host, GameController Gc, GameScript S, string[] Cards, int Leader) AfterFirstTrick(int seed)
    {
        HeadlessHost host = TableDriver.StartTable(seed, chooseColor: 1);
        GameController gc = TableDriver.Controller(host);
        GameScript s = TableDriver.State(host);
        string[]? cards = null;
        int leader = 0;
        // The limit of 120 seconds on the game's clock keeps a stalled match from looping forever;
        // the null check after the loop then fails the test.
        double end = host.Time + 120;
        while (host.Time < end && !(s.round == 2 && TableDriver.PlayableCards(host).Any()))
        {
            // Trick 1 can only be copied while all four cards lie on the table in round 1. The
            // array is cloned because the game goes on using it for the next trick.
            if (s.round == 1 && s.cardsOnTableCounter == 4)
            {
                cards = (string[])s.arrayCardsonTable.Clone();
                // The last entry of onTable is taken as the card that led. Its index in the seat
                // array plus one is the leader: found at index 2, it was led by seat 3.
                leader = Array.IndexOf(cards, s.onTable[^1]) + 1;
            }

            // From round 2 on nothing is played for the user, only frames pass, so the loop ends
            // with the user's turn still open.
            if (s.round == 2 || !TableDriver.Act(host, "Spades"))
            {
                host.Frame();
            }
        }

        Assert.NotNull(cards);
        return (host, gc, s, cards, leader);
    }

    private static GameObject View(HeadlessHost host) => host.Find("LastTrick")!;

    [Fact]
    public void Holding_L_on_the_users_turn_shows_the_four_cards_in_their_places_who_led_and_who_took_it()
    {
        (HeadlessHost host, GameController gc, GameScript s, string[] cards, int leader) = AfterFirstTrick(seed: 41);
        using HeadlessHost owned = host;
        // The winner is worked out independently of the view, from the copied cards, the suit led
        // and trump. Holder returns an index from 0, so one is added to get the seat.
        string led = CardNames.SuitWord(CardNames.GetNameToCard(cards[leader - 1]).type);
        int winner = TrickRules.Holder(cards, led, s.trumpSuit) + 1;
        Assert.Equal(winner, gc.options!.LastTrick!.Winner);
        Assert.False(View(host).activeSelf);

        host.NamedKey("L", down: true);
        Assert.True(View(host).activeSelf);
        for (int seat = 0; seat < 4; seat++)
        {
            Image card = View(host).FindChild("Card" + seat)!.GetComponent<Image>()!;
            Assert.Equal(gc.GetImgCard(CardNames.GetNameToCard(cards[seat])), card.sprite);
            string mark = View(host).FindChild("Mark" + seat)!.GetComponent<Label>()!.text;
            // Both marks are compared for equality, so a mark missing on the right seat fails just
            // as one on a wrong seat does. A seat that led and also took the trick must carry
            // both.
            Assert.Equal(seat + 1 == leader, mark.Contains("led", StringComparison.Ordinal));
            Assert.Equal(seat + 1 == winner, mark.Contains("took it", StringComparison.Ordinal));
        }

        string summary = View(host).FindChild("Summary")!.GetComponent<Label>()!.text;
        Assert.StartsWith("Trick 1: ", summary, StringComparison.Ordinal);
        Assert.EndsWith("it went to the pile.", summary, StringComparison.Ordinal);
        Assert.Contains(gc.options.SeatName(leader) + " led", summary, StringComparison.Ordinal);

        host.NamedKey("L", down: false);
        Assert.False(View(host).activeSelf);
    }

    [Fact]
    public void Pointing_at_the_pile_shows_it_too_also_while_paused_but_not_while_the_computer_seats_play()
    {
        (HeadlessHost host, GameController gc, _, _, _) = AfterFirstTrick(seed: 43);
        using HeadlessHost owned = host;
        GameObject pile = host.Find("PileArea")!;
        var over = new Vector2(pile.Position.X, pile.Position.Y);
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, over));
        host.Frame();
        Assert.True(View(host).activeSelf);

        // A point far to the left, away from the pile, stands for the pointer leaving it.
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, new Vector2(-900, 0)));
        host.Frame();
        Assert.False(View(host).activeSelf);

        // Paused: the game stands still, the pile's place is still where the pointer looks.
        gc.PauseGame();
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, over));
        host.Frame();
        Assert.True(View(host).activeSelf);
        // Resume is needed before the user can act again below.
        gc.Resume();
        host.Frame();

        // The user plays; while the computer seats play the look-back stays closed, even with L held.
        Assert.True(TableDriver.Act(host));
        // Half a second after the user's card the other seats are still at play, so the held key
        // must not open the view.
        host.NamedKey("L", down: true);
        host.Advance(0.5);
        Assert.False(View(host).activeSelf);
        host.NamedKey("L", down: false);
    }

    [Fact]
    public void A_claimed_pile_is_told_as_claimed_for_its_team_with_its_worth()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 45, chooseColor: 1);
        GameController gc = TableDriver.Controller(host);
        GameScript s = TableDriver.State(host);
        FinishedTrick? claim = null;
        // The handler is attached before any card is played, so that the first claim cannot be
        // missed. It keeps only that first one.
        s.TrickFinished += t =>
        {
            if (t.Claimed)
            {
                claim ??= t;
            }
        };
        double end = host.Time + 400;
        while (claim == null && host.Time < end)
        {
            if (!TableDriver.Act(host, "Hearts"))
            {
                host.Frame();
            }
        }

        Assert.NotNull(claim);
        // The loop stops as soon as a claim is seen, so the look-back must still hold that very
        // trick object.
        Assert.Same(claim, gc.options!.LastTrick);
        string team = claim.ClaimTeam == Team.User ? "your team" : "the opponents";
        string worth = claim.ClaimedTricks == 1 ? "1 trick" : $"{claim.ClaimedTricks} tricks";
        Assert.EndsWith($"it claimed the pile for {team} ({worth}).", View(host).FindChild("Summary")!.GetComponent<Label>()!.text, StringComparison.Ordinal);
        // Since play stopped at the first claim, the claiming team has exactly one and the other
        // none.
        Assert.Equal(claim.ClaimTeam == Team.User ? 1 : 0, s.myTeamClaims);
        Assert.Equal(claim.ClaimTeam == Team.Opponent ? 1 : 0, s.oppTeamClaims);
    }
}
