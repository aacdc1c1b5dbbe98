/*
 * Checks two table cues on a headless host: the marker and line for the senior seat, and the
 * message shown when a dimmed card is pressed. The first test plays a whole deal and compares the
 * cue with the game state after every step; the second plays until the user's hand holds a card
 * that can't be pressed, then sends real pointer events to it.
 */
using System.Numerics;
using CrownTricks.Game.Match;
using CrownTricks.Game.Table;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Table;

public class RecordCuesTests
{
    [Fact]
    public void The_senior_marker_stays_on_the_senior_seat_through_each_trick_with_the_pile_at_stake()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 21, chooseColor: 1, ads: false);
        GameScript s = TableDriver.State(host);
        GameController gc = TableDriver.Controller(host);
        SeniorCue cue = gc.GetComponent<SeniorCue>()!;
        GameObject line = host.Find("SeniorLine")!;
        // These counts prove after the loop that the checks inside it met the cases they are for;
        // a deal with no senior seat would otherwise pass.
        int framesWithSenior = 0, crownElsewhere = 0;
        double end = host.Time + 400;
        while (!gc.gamedialog.GameOver.activeSelf && host.Time < end)
        {
            if (!TableDriver.Act(host))
            {
                host.Frame();
            }

            // Zero stands for no senior to show, before the round info is up or once the result
            // is. No i + 1 equals 0, so all four markers and tabs must then be off; senior 3
            // allows only index 2.
            int senior = gc.gamepui.RoundInfo.activeSelf && !gc.gamedialog.GameOver.activeSelf ? s.senior1st : 0;
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(senior == i + 1, cue.Markers[i].activeSelf);
                Assert.Equal(senior == i + 1, cue.Tabs[i].activeSelf);
            }

            Assert.Equal(senior != 0, line.activeSelf);
            if (senior != 0)
            {
                framesWithSenior++;
                // The crown's seat counts from 0 and the senior's from 1, hence the - 1.
                crownElsewhere += gc.lastCrownPl != senior - 1 ? 1 : 0;
                // Whole-number division drops a part trick, and the one in progress is added: 8
                // cards used give 8 / 4 + 1 = 3 tricks.
                Assert.Equal(SeniorCue.LineFor(senior, (s.cardUsed.Count / 4) + 1), cue.Line.text);
            }
        }

        Assert.True(gc.gamedialog.GameOver.activeSelf);
        Assert.True(framesWithSenior > 0, "the deal never had a senior seat");
        Assert.True(crownElsewhere > 0, "the crown never left the senior seat, so the two marks were never seen apart");
        // Fixed values pin the seat names and the plural, whatever the deal above came to.
        Assert.Equal("Senior: Right — 4 tricks at stake", SeniorCue.LineFor(4, 4));
        Assert.Equal("Senior: You — 1 trick at stake", SeniorCue.LineFor(1, 1));
    }

    [Fact]
    public void Pressing_a_dimmed_card_says_why_and_plays_nothing()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 5, chooseColor: 1, ads: false);
        GameScript s = TableDriver.State(host);
        GameController gc = TableDriver.Controller(host);
        GameObject pill = host.Find("ReasonLine")!;
        GameObject? dimmed = null;
        double end = host.Time + 400;
        while (dimmed == null && host.Time < end)
        {
            // Outside the user's turn the cards are not searched, since a card that can't be
            // pressed then says nothing about following suit.
            dimmed = gc.GetComponent<TableCues>()!.UsersTurn
                ? gc.UserCards.FirstOrDefault(v => v.GetComponent<Button>() is { interactable: false })
                : null;
            // Act runs only while no dimmed card is found, so the turn that has one is not used
            // up.
            if (dimmed == null && !TableDriver.Act(host))
            {
                host.Frame();
            }
        }

        Assert.NotNull(dimmed);
        // Suit, count and name are read before the press, so the checks after it compare with the
        // table as it stood.
        string led = s.colorOnTable;
        int played = s.cardsPlayed.Count;
        string name = dimmed.GetComponent<CardListing>()!.cardName;
        Assert.False(pill.activeSelf);

        // Layouts must be current before the card's position and size are used to aim the pointer.
        host.Engine.ApplyLayouts();
        // The cards of a full hand overlap: the left edge of a card is the part of it that shows.
        var at = new Vector2(dimmed.Position.X - (dimmed.Size.X / 2) + 12, dimmed.Position.Y);
        // Confirms that the point hits this card and not an overlapping neighbour, which would
        // make the press test the wrong card.
        Assert.Same(dimmed, ((Component)HitTest.At(host.Engine, at).Pressable!).gameObject);
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, at));
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerDown, at));
        host.Frame();
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerUp, at));
        host.Frame();

        Assert.True(pill.activeSelf);
        Assert.Equal("Follow suit: you hold " + led.ToLowerInvariant(), pill.GetChild(0).GetComponent<Label>()!.text);
        Assert.Equal(played, s.cardsPlayed.Count);
        Assert.Contains(name, s.player1);
        Assert.Contains(dimmed, gc.UserCards);

        // Steps just past the display time, so the message must have gone by itself.
        host.Advance(ReasonLine.ShownSeconds + 0.1);
        Assert.False(pill.activeSelf);
    }
}
