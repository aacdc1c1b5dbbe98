/*
 * Plays deals on a headless host, opens the look-back view and compares what it shows with the
 * deal record that the game state keeps. Both tests go through AssertShows, which reads the
 * title-independent parts of the view: the shown trick number, the four card images and the
 * summary text. One test walks the view across the finished tricks by key and by wheel; the other
 * carries a saved text into a second host and looks back at tricks from before the save.
 */
using System.Numerics;
using CrownTricks.Core;
using CrownTricks.Core.Record;
using CrownTricks.Game.Match;
using CrownTricks.Game.Table;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Settings;

/// <summary>Every finished trick, reached from the look-back at the last one with Up and Down or the wheel over the pile.</summary>
public class TrickHistoryTests
{
    private static GameObject View(HeadlessHost host) => host.Find("LastTrick")!;

    private static string Text(HeadlessHost host, string child) => View(host).FindChild(child)!.GetComponent<Label>()!.text;

    /// <summary>
    /// Callers assert straight after a tap with no Frame call between, unlike the pointer and wheel
    /// events, which are queued and need one.
    /// </summary>
    private static void Tap(HeadlessHost host, string key)
    {
        host.NamedKey(key, down: true);
        host.NamedKey(key, down: false);
    }

    /// <summary>The four cards the view shows, by seat index, against trick <paramref name="trick"/> of the record.</summary>
    private static void AssertShows(HeadlessHost host, DealRecord record, int trick)
    {
        GameController gc = TableDriver.Controller(host);
        Assert.Equal(trick, gc.GetComponent<LastTrickView>()!.ShownTrick);
        ReadOnlySpan<CardCode> plays = record.TrickPlays(trick);
        for (int k = 0; k < 4; k++)
        {
            // Tricks count from 1 but plays count from 0 across the whole deal: trick 3 with k = 2
            // asks for play (3 - 1) * 4 + 2 = 10. Seats count from 1 and the card children from 0,
            // so seat 1 is checked on Card0.
            int seat = record.SeatOfPlay(((trick - 1) * 4) + k);
            Image card = View(host).FindChild("Card" + (seat - 1))!.GetComponent<Image>()!;
            Assert.Equal(gc.GetImgCard(CardNames.GetNameToCard(plays[k].Name)), card.sprite);
        }

        TrickEnd end = record.Tricks[trick - 1];
        Assert.StartsWith("Trick " + trick + ": ", Text(host, "Summary"), StringComparison.Ordinal);
        Assert.Contains(gc.options!.SeatName(end.Leader) + " led", Text(host, "Summary"), StringComparison.Ordinal);
        Assert.Contains(gc.options.SeatName(end.Winner) + " took it", Text(host, "Summary"), StringComparison.Ordinal);
        // Three cases: the trick itself claimed the pile, a later trick claimed it, or the record
        // holds no claim for it yet. Trick 3 claimed at trick 5 must read "claimed with trick 5".
        string pile = end.ClaimTeam != Team.None ? "claimed the pile"
            : record.ClaimOf(trick) is { } later ? "claimed with trick " + later.Trick
            : "went to the pile.";
        Assert.Contains(pile, Text(host, "Summary"), StringComparison.Ordinal);
    }

    [Fact]
    public void Up_and_Down_step_through_every_finished_trick_and_the_view_opens_on_the_last_again()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 45, chooseColor: 1, ads: false);
        GameScript s = TableDriver.State(host);
        double end = host.Time + 400;
        while (!(s.round >= 9 && TableDriver.PlayableCards(host).Any()) && host.Time < end)
        {
            // When Act has nothing to do, a frame must be stepped, or host time would stand still
            // and the loop could never reach its limit.
            if (!TableDriver.Act(host))
            {
                host.Frame();
            }
        }

        DealRecord record = s.keeper.Record!;
        int last = record.Tricks.Length;
        // The round number is that of the trick in progress, so round 9 means eight finished
        // tricks.
        Assert.Equal(s.round - 1, last);
        // Without a claim among these tricks, the walk below would never check the "claimed the
        // pile" wording.
        Assert.Contains(record.Tricks.ToArray(), t => t.ClaimTeam != Team.None);

        // The key stays down during the whole walk, because releasing it closes the view.
        host.NamedKey("L", down: true);
        Assert.Equal(LastTrickView.LastTitle, Text(host, "Title"));
        AssertShows(host, record, last);
        for (int trick = last - 1; trick >= 1; trick--)
        {
            Tap(host, LastTrickView.EarlierKey);
            Assert.Equal("Trick " + trick, Text(host, "Title"));
            AssertShows(host, record, trick);
        }

        Tap(host, LastTrickView.EarlierKey); // the first trick is as far back as it goes
        AssertShows(host, record, 1);
        // One step forward must reach trick 2, which shows that the extra step back at trick 1 was
        // not counted.
        Tap(host, LastTrickView.LaterKey);
        AssertShows(host, record, 2);
        host.NamedKey("L", down: false);
        Assert.False(View(host).activeSelf);

        // Over the pile, the wheel turned away steps back; the view opens on the last trick each time.
        GameObject pile = host.Find("PileArea")!;
        var over = new Vector2(pile.Position.X, pile.Position.Y);
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, over));
        host.Frame();
        AssertShows(host, record, last);
        host.Engine.Input.Enqueue(new InputEvent(InputKind.Wheel, new Vector2(0, 1)));
        host.Frame();
        AssertShows(host, record, last - 1);
        host.Engine.Input.Enqueue(new InputEvent(InputKind.Wheel, new Vector2(0, -1)));
        host.Frame();
        AssertShows(host, record, last);
        Assert.Equal(LastTrickView.LastTitle, Text(host, "Title"));
    }

    [Fact]
    public void A_resumed_match_shows_the_tricks_played_before_it_was_left()
    {
        string saved = "";
        // The first host is disposed at the end of this block, before the second one starts with
        // another seed.
        using (HeadlessHost first = TableDriver.StartTable(seed: 12, chooseColor: 1, ads: false))
        {
            ResumeTests.PlayUntilBefore(first, 25, (n, text) =>
            {
                if (n == 25)
                {
                    saved = text;
                }
            });
        }

        using HeadlessHost host = ResumeTests.ResumeFrom(saved, seed: 2);
        GameScript s = TableDriver.State(host);
        Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Any(), 60));
        DealRecord record = s.keeper.Record!;
        // No card is played for the user on this host, so six finished tricks can only have come
        // from the saved text.
        Assert.True(record.Tricks.Length >= 6);
        host.NamedKey("L", down: true);
        Assert.True(View(host).activeSelf);
        AssertShows(host, record, record.Tricks.Length);
        Tap(host, LastTrickView.EarlierKey);
        AssertShows(host, record, record.Tricks.Length - 1);
    }
}
