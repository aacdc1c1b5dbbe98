/*
 * Checks that a deal record, fed one card at a time, agrees with the match simulator that produced
 * the cards. FromSimulation is the bridge: it turns a simulated match into a setup and plays the
 * traced cards into a new record, so a match must be simulated with its trace on before it is
 * passed in. The tests then compare the record's state, tricks and events with the simulator's
 * figures, or use the filled record as material for refusals, the stored forms, taking back and
 * trick history. Seats count from 1, and 0 stands for no seat.
 */
using CrownTricks.Core.Record;
using CrownTricks.Core.Simulation;

namespace CrownTricks.Core.Tests.Record;

public class DealRecordTests
{
    /// <summary>The record of a simulated match: its setup, and every traced card played into it.</summary>
    internal static DealRecord FromSimulation(MatchRecord match, int dealNumber)
    {
        // The chooser is tested first, so a trump named by the user counts as UserChose whatever
        // ChooseColor holds; only otherwise does 0 mean the ace rule and any other value a random
        // trump.
        TrumpNaming naming = match.Chooser == TrumpChooser.User ? TrumpNaming.UserChose
            : match.ChooseColor == 0 ? TrumpNaming.AceRule : TrumpNaming.Random;
        var record = new DealRecord(new DealSetup(dealNumber, match.Deal, match.Trump, naming, match.FirstLeader));
        foreach (TracedPlay play in match.Trace)
        {
            // Checking the trick number before each card, and the acceptance of each card, makes a
            // mismatch fail at the first card that differs instead of in the final totals.
            Assert.Equal(play.Trick, record.State.Trick);
            Assert.Equal(PlayRefusal.None, record.Play(play.Seat, play.Card));
        }

        return record;
    }

    [Fact]
    public void The_record_replays_every_simulated_match_to_the_same_tricks_piles_and_result()
    {
        // One MatchRecord serves the whole loop, so everything compared with it must be read
        // before the next Play refills it.
        var match = new MatchRecord(withTrace: true);
        int chooseColor = 0;
        for (int seed = 1; seed <= 20_000; seed++)
        {
            MatchSimulator.Play((ulong)seed, chooseColor, match);
            DealRecord record = FromSimulation(match, seed);
            DealState end = record.State;

            Assert.True(end.IsOver);
            Assert.Equal(match.MyTeamTricks, end.MyTeamTricks);
            Assert.Equal(match.OppTeamTricks, end.OppTeamTricks);
            Assert.Equal(match.TrickWinners.ToArray(), record.Tricks.ToArray().Select(t => (byte)t.Winner));
            Assert.Equal(match.PileAfterTrick.ToArray(), record.Tricks.ToArray().Select(t => (byte)t.PileAfter));
            // Compared as sequences, so the claims must agree in order as well as in trick, team
            // and card count.
            Assert.Equal(
                match.Claims.ToArray(),
                record.Events.ToArray().Where(e => e.Kind == RecordEventKind.PileClaimed).Select(e => new PileClaim(e.Trick, e.Team, e.Count)));
            // The result must be the very last event. Its team maps to the stored colour choice, 1
            // for User and 2 otherwise, while its count is the user team's tricks whichever team
            // is named.
            RecordEvent result = record.Events[^1];
            Assert.Equal(RecordEventKind.Result, result.Kind);
            Assert.Equal(match.StoredChooseColor, result.Team == Team.User ? 1 : 2);
            Assert.Equal(match.MyTeamTricks, result.Count);
            // Each match passes its stored choice to the next, and that is 1 or 2 as asserted
            // above. Without the reset only seed 1 would run with 0; with it seeds 41, 81 and so
            // on do too.
            chooseColor = seed % 40 == 0 ? 0 : match.StoredChooseColor;
        }
    }

    [Fact]
    public void Crown_senior_and_pile_follow_the_table_through_a_deal()
    {
        var match = MatchSimulator.Play(77, 0, trace: true);
        var record = new DealRecord(new DealSetup(77, match.Deal, match.Trump, TrumpNaming.AceRule, match.FirstLeader));
        // The expected senior and crown are tracked here, apart from the record. Senior changes
        // only when a trick ends, so it is checked against the state before the next card.
        int senior = 0;
        int crown = 0;
        Span<CardCode> slots = stackalloc CardCode[4];
        foreach (TracedPlay play in match.Trace)
        {
            DealState before = record.State;
            Assert.Equal(senior, before.Senior);
            record.Play(play.Seat, play.Card, out TrickEnd end);
            DealState after = record.State;

            // The crown shows from trick 4 on, at the holder once two cards lie on the table; between tricks it stays.
            int onTable = before.CardsOnTable + 1;
            // The count includes the card just played. The second card of trick 4 gives 2 and sets
            // the crown; the lead of trick 5 gives 1, so trick 4's winner keeps it.
            if (play.Trick >= 4 && onTable >= 2)
            {
                // The table is taken from the state before the card and the card added by hand,
                // because the fourth card clears the table in the state after it. Holder returns
                // an index from 0, hence the + 1.
                before.FillTable(slots);
                slots[play.Seat - 1] = play.Card;
                crown = TrickRules.Holder(slots, slots[before.Leader - 1].Suit, match.Trump) + 1;
            }

            Assert.Equal(crown, after.Crown);
            if (!end.IsNone)
            {
                // Over a full trick the holder is the winner; in tricks 1 to 3 no crown has been
                // shown yet, so it must still be 0.
                Assert.Equal(end.Trick >= 4 ? end.Winner : 0, crown);
                senior = end.SeniorAfter;
                Assert.Equal(end.Winner, after.Leader);
                Assert.Equal(0, after.CardsOnTable);
                Assert.Equal(end.PileAfter, after.PileCards);
            }
        }

        Assert.Equal(13, record.State.MyTeamTricks + record.State.OppTeamTricks);
        Assert.Equal(0, record.State.Turn);
    }

    [Fact]
    public void A_refused_card_gives_its_reason_and_changes_nothing()
    {
        // Seat 1 leads Hearts2; seat 2 holds hearts, so it must follow; seat 3 is not on turn.
        CardCode[] deal = new CardCode[Deck.Size];
        DealSetup.Deal(1, deal);
        var setup = new DealSetup(1, deal, CardType.Spades, TrumpNaming.UserChose, 1);
        var record = new DealRecord(setup);
        CardCode lead = setup.Hand(1)[0];
        Assert.Equal(PlayRefusal.None, record.Play(1, lead));

        HandSuits seat2 = record.State.Hand(2);
        CardCode offSuit = Enumerable.Range(0, 13).Select(i => setup.Hand(2)[i]).FirstOrDefault(c => c.Suit != lead.Suit);
        CardCode onSuit = Enumerable.Range(0, 13).Select(i => setup.Hand(2)[i]).FirstOrDefault(c => c.Suit == lead.Suit);
        // Seat 3 offers a card it does hold, so only the turn can refuse it. Seat 2 is on turn, so
        // its cards fail on ownership: another seat's card, the card already led, and no card at
        // all.
        var cases = new List<(int Seat, CardCode Card, PlayRefusal Reason)>
        {
            (3, setup.Hand(3)[0], PlayRefusal.NotYourTurn),
            (2, setup.Hand(3)[0], PlayRefusal.NotInHand),
            (2, lead, PlayRefusal.NotInHand),
            (2, CardCode.None, PlayRefusal.NotInHand),
        };
        if (seat2.Count(lead.Suit) > 0 && !offSuit.IsNone)
        {
            cases.Add((2, offSuit, PlayRefusal.MustFollowSuit));
        }

        // Four fixed cases plus the conditional one make five; without this check a deal lacking a
        // fitting off-suit card would silently skip the MustFollowSuit case.
        Assert.True(cases.Count == 5, "deal 1 should let seat 2 follow Hearts and hold another suit");
        // Taken once before the loop, so every refusal is measured against the same untouched
        // position.
        DealState state = record.State;
        int events = record.Events.Length;
        foreach ((int seat, CardCode card, PlayRefusal reason) in cases)
        {
            Assert.Equal(reason, record.Play(seat, card));
            Assert.Equal(state, record.State);
            Assert.Equal(events, record.Events.Length);
        }

        Assert.Equal(lead.Suit, record.State.LedSuit);
        // Each suit takes 16 bits, and 0x7FFC sets bits 2 to 14, the card numbers. Shifted to the
        // led suit, it leaves just seat 2's cards of that suit.
        Assert.Equal(HandSuits.FromBits(seat2.Bits & (0x7FFCUL << ((int)lead.Suit * 16))), record.State.LegalCards(2));
        Assert.Equal(PlayRefusal.None, record.Play(2, onSuit));
    }

    [Fact]
    public void A_finished_deal_refuses_every_card()
    {
        DealRecord record = FromSimulation(MatchSimulator.Play(5, 0, trace: true), 5);
        // This card has long left the hand and no seat is on turn, yet the reason must be
        // DealOver, so that check has to come before the others.
        Assert.Equal(PlayRefusal.DealOver, record.Play(1, record.Plays[0]));
    }

    [Fact]
    public void The_stored_form_reads_back_to_the_same_record_at_every_length()
    {
        DealRecord whole = FromSimulation(MatchSimulator.Play(99, 1, trace: true), 99);
        // Runs from 0 to 52 inclusive, covering an unplayed deal, every break within a trick and a
        // finished deal.
        for (int n = 0; n <= Deck.Size; n++)
        {
            DealRecord part = whole.CopyTo(n);
            byte[] bytes = part.ToBytes();
            Assert.True(bytes.Length <= DealRecord.MaxBytes);
            DealRecord back = DealRecord.Read(bytes);
            Assert.Equal(part.Setup, back.Setup);
            Assert.Equal(part.State, back.State);
            // The state rebuilt from bytes must also match the one the full record gives for the
            // same number of cards, so two separate routes to a position agree.
            Assert.Equal(whole.StateAt(n), back.State);
            Assert.Equal(part.Events.ToArray(), back.Events.ToArray());
            Assert.Equal(part.ToText(), DealRecord.TryReadText(part.ToText(), out _)!.ToText());
        }

        Assert.Equal(113, whole.ToBytes().Length);
    }

    [Fact]
    public void A_damaged_stored_form_is_refused_with_a_reason()
    {
        DealRecord whole = FromSimulation(MatchSimulator.Play(99, 1, trace: true), 99);
        byte[] good = whole.ToBytes();

        byte[] swapped = (byte[])good.Clone();
        (swapped[^1], swapped[^5]) = (swapped[^5], swapped[^1]); // two cards of different tricks change places
        byte[] twice = (byte[])good.Clone();
        twice[8] = twice[9]; // one card dealt twice
        byte[] version = (byte[])good.Clone();
        version[0] = 9;

        // The last two are cut short, one by a single byte and one to 20 bytes.
        foreach (byte[] bad in new[] { swapped, twice, version, good[..^1], good[..20] })
        {
            Assert.Null(DealRecord.TryRead(bad, out string? error));
            Assert.False(string.IsNullOrEmpty(error));
        }

        Assert.Null(DealRecord.TryReadText("not a record", out _));
        // Read throws on bytes for which TryRead returns null with a reason.
        Assert.Throws<FormatException>(() => DealRecord.Read(twice));
    }

    [Fact]
    public void Taking_back_restores_the_table_before_the_card_and_marks_the_deal_assisted()
    {
        DealRecord whole = FromSimulation(MatchSimulator.Play(321, 0, trace: true), 321);
        // Thirty cards are seven full tricks and two cards of the eighth, so the take-back starts
        // in the middle of a trick.
        DealRecord record = whole.CopyTo(30);
        int last = record.LastPlayOf(1);
        Assert.Equal(1, record.SeatOfPlay(last));
        // Play indexes count from 0, so the state after `last` cards is the one just before the
        // play at index `last`.
        DealState before = whole.StateAt(last);
        RecordEvent[] eventsBefore = whole.CopyTo(last).Events.ToArray();

        // Removes that play and any made after it by other seats, as the comparison with the
        // shorter copy's state and events shows.
        record.TakeBack(last);

        Assert.Equal(before, record.State);
        Assert.Equal(eventsBefore, record.Events.ToArray());
        Assert.True(record.Assisted);
        Assert.True(DealRecord.Read(record.ToBytes()).Assisted);
        // The copy was changed, and the record it came from must not be marked with it.
        Assert.False(whole.Assisted);
        Assert.Equal(PlayRefusal.None, record.Play(1, whole.Plays[last]));
    }

    [Fact]
    public void Levels_and_people_at_the_seats_are_kept()
    {
        // A level of 0 marks a seat without a playing level, for which LevelOf gives null.
        PlayLevel[] levels = [0, PlayLevel.Expert, 0, PlayLevel.Easy];
        DealSetup setup = DealSetup.FromNumber(424242, CardType.Clubs, TrumpNaming.Random, 4, levels);
        DealRecord back = DealRecord.Read(new DealRecord(setup).ToBytes());

        Assert.Equal(setup, back.Setup);
        Assert.Null(back.Setup.LevelOf(1));
        Assert.Equal(PlayLevel.Expert, back.Setup.LevelOf(2));
        Assert.Null(back.Setup.LevelOf(3));
        Assert.Equal(4, back.State.Turn);
        Assert.Throws<ArgumentException>(() => new DealSetup(1, setup.Cards[..51], CardType.Clubs, TrumpNaming.Random, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new DealSetup(1, setup.Cards, CardType.Clubs, TrumpNaming.Random, 5));
    }

    [Fact]
    public void Trick_history_tells_each_trick_and_the_pile_it_went_to()
    {
        DealRecord record = FromSimulation(MatchSimulator.Play(2024, 0, trace: true), 2024);
        foreach (TrickEnd end in record.Tricks)
        {
            ReadOnlySpan<CardCode> cards = record.TrickPlays(end.Trick);
            Assert.Equal(4, cards.Length);
            // Trick t starts at play (t - 1) * 4, so trick 3 starts at index 8.
            Assert.Equal(end.Leader, record.SeatOfPlay((end.Trick - 1) * 4));
            TrickEnd? claim = record.ClaimOf(end.Trick);
            Assert.NotNull(claim); // the last trick claims whatever is left
            Assert.True(claim.Value.Trick >= end.Trick);
            // No trick before the claiming one may have claimed. For trick 3 claimed in trick 5
            // the range is 2..4, which is tricks 3 and 4; a trick that claims its own pile gives
            // an empty range, which passes.
            Assert.All(record.Tricks[(end.Trick - 1)..(claim.Value.Trick - 1)].ToArray(), t => Assert.Equal(Team.None, t.ClaimTeam));
        }
    }

    [Fact]
    public void Recording_a_card_allocates_nothing()
    {
        MatchRecord match = MatchSimulator.Play(8, 0, trace: true);
        var record = new DealRecord(new DealSetup(8, match.Deal, match.Trump, TrumpNaming.AceRule, match.FirstLeader));
        TracedPlay[] plays = match.Trace.ToArray();
        // The first card is played before measuring, so one-time costs of a first call stay out of
        // the count. The trace is copied to an array beforehand for the same reason.
        record.Play(plays[0].Seat, plays[0].Card);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < plays.Length; i++)
        {
            record.Play(plays[i].Seat, plays[i].Card);
            // After the last card Turn is 0, which is no seat, so seat 1 is asked instead.
            _ = record.State.LegalCards(record.State.Turn == 0 ? 1 : record.State.Turn);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(record.State.IsOver);
    }
}
