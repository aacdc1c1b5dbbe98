/*
 * Checks the deal, throw, crown and pile animations against a manual clock, so that each position
 * and call time can be stated exactly. Each test builds its own TableFixture, starts an animation
 * through t.Anim, advances t.Host, and compares where the objects stand with a Lerp between the
 * fixture's known places. Calls that the animation makes to the deal are recorded in t.Deal, and
 * Of lists those of one name with their time counted from the given start. ActivityProbe does the
 * same for objects being shown and hidden.
 */
using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;
using CrownTricks.Platform.UI;
using static CrownTricks.Game.Tests.Table.Geometry;

namespace CrownTricks.Game.Tests.Table;

public class CardSuffleAnimTests
{
    private static readonly Sprite s_back = new("back/2", 120, 170);
    /// <summary>
    /// Two separate face instances, because the throw test compares sprites by reference to tell
    /// the new card from the last one.
    /// </summary>
    private static readonly Sprite s_face = new("card/Hearts14", 120, 170);
    private static readonly Sprite s_nextFace = new("card/Spades2", 120, 170);

    [Fact]
    public void The_first_deal_hands_the_user_one_card_per_landing_and_each_flight_leaves_the_deck_as_the_last_one_lands()
    {
        // Five flights of 0.5 s each follow one another, so the landings fall at 0.5, 1.0, 1.5,
        // 2.0 and 2.5 s.
        var t = new TableFixture();
        double t0 = t.Now;
        t.Anim.CardSuffles(5);
        Assert.True(t.Ui.BaseCard.activeSelf);
        Assert.True(t.Ui.SuffleCardU.activeSelf);

        t.Host.Advance(0.25);
        Near(Lerp(TableFixture.Deck, TableFixture.Anchors[0], 0.5), t.Ui.SuffleCardU.Position);
        Assert.Empty(t.Deal.Of("ShowTrumpSelCards", t0));

        // Halfway through the second flight: it started again from the deck when the first landed.
        t.Host.Advance(0.5);
        Near(Lerp(TableFixture.Deck, TableFixture.Anchors[0], 0.5), t.Ui.SuffleCardU.Position);

        // The clock now stands at 3.75 s, well past the last landing at 2.5 s, so an extra sixth
        // flight or a late StartRoundRC would be caught below.
        t.Host.Advance(3);
        Assert.Equal([(0, 0.5), (1, 1.0), (2, 1.5), (3, 2.0), (4, 2.5)], t.Deal.Of("ShowTrumpSelCards", t0));
        // CardShuffleS goes with each departure, not each landing: the last one is at 2.0 s, and
        // the landing at 2.5 s brings none because no flight follows it.
        Assert.Equal([0, 0.5, 1.0, 1.5, 2.0], t.Deal.Of("CardShuffleS", t0).Select(c => c.At));
        Assert.Empty(t.Deal.Of("StartRoundRC", t0));
        Assert.False(t.Ui.BaseCard.activeSelf);
        Assert.False(t.Ui.SuffleCardU.activeSelf);
        // The hidden card is left at the user's anchor, where it landed, and is not put back on
        // the deck.
        Near(TableFixture.Anchors[0], t.Ui.SuffleCardU.Position);
    }

    [Fact]
    public void A_computer_seat_hears_of_each_landing_but_its_last_four_times_in_the_first_deal_and_twice_in_the_second()
    {
        // Five flights give four calls per seat and three flights give two, as the last landing is
        // left out. The order counts too: at each landing seats 0, 1 and 2 are called in turn.
        var t = new TableFixture();
        double t0 = t.Now;
        t.Anim.CardSuffles(5);
        t.Host.Advance(3);

        (int, double)[] first = [.. new[] { 0.5, 1.0, 1.5, 2.0 }.SelectMany(at => new[] { (0, at), (1, at), (2, at) })];
        Assert.Equal(first, t.Deal.Of("OnOtherPlCards", t0));
        GameObject[] flying = [t.Ui.SuffleCardPl2, t.Ui.SuffleCardPl3, t.Ui.SuffleCardPl4];
        Assert.All(flying, card => Assert.False(card.activeSelf));
        // Seat 0 is the user, so the computer seats 1 to 3 match indexes 0 to 2 of the flying
        // cards.
        for (int seat = 1; seat < 4; seat++)
        {
            Near(TableFixture.Anchors[seat], flying[seat - 1].Position);
        }

        t.Deal.Calls.Clear();
        double t1 = t.Now;
        // This flag marks the second deal and is set before CardSuffles. With it the user's
        // landings no longer call ShowTrumpSelCards, and the last of them calls StartRoundRC.
        t.Anim.reamaningcard = true;
        t.Anim.CardSuffles(3);
        Assert.All(flying, card => Assert.True(card.activeSelf));
        t.Host.Advance(2);

        (int, double)[] second = [.. new[] { 0.5, 1.0 }.SelectMany(at => new[] { (0, at), (1, at), (2, at) })];
        Assert.Equal(second, t.Deal.Of("OnOtherPlCards", t1));
        Assert.All(flying, card => Assert.False(card.activeSelf));
    }

    [Fact]
    public void The_second_deal_adds_no_card_and_starts_the_round_once_at_the_users_third_landing_leaving_deck_and_card_hidden()
    {
        var t = new TableFixture();
        t.Anim.CardSuffles(5);
        t.Host.Advance(3);
        t.Deal.Calls.Clear();

        double t1 = t.Now;
        t.Anim.reamaningcard = true;
        t.Anim.CardSuffles(3);
        Assert.True(t.Ui.BaseCard.activeSelf);
        // 1.4 s lies between the second landing (1.0 s) and the third (1.5 s), so a round started
        // a landing too early shows here. The 2 s after it leave room for a wrong second start to
        // appear.
        t.Host.Advance(1.4);
        Assert.Empty(t.Deal.Of("StartRoundRC", t1));
        t.Host.Advance(2);

        Assert.Equal([(0, 1.5)], t.Deal.Of("StartRoundRC", t1));
        Assert.Empty(t.Deal.Of("ShowTrumpSelCards", t1));
        Assert.Equal([0, 0.5, 1.0], t.Deal.Of("CardShuffleS", t1).Select(c => c.At));
        Assert.False(t.Ui.BaseCard.activeSelf);
        Assert.False(t.Ui.SuffleCardU.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_throw_resets_a_card_still_in_its_slot_then_flies_from_the_seat_anchor_to_the_slot_in_0_32_s(int plval)
    {
        var t = new TableFixture();
        Image card = t.Cards.CardsThrow[plval];
        t.Anim.TableThrowCard(plval, s_face);
        // A flight takes 0.32 s, so after 0.5 s the card lies in its slot, still shown, when the
        // next throw reuses it.
        t.Host.Advance(0.5);
        Assert.True(card.gameObject.activeSelf);
        Near(TableFixture.Slots[plval], card.gameObject.Position);
        // The scale is spoiled on purpose, so that the check for scale 1 proves that the throw
        // sets it.
        card.gameObject.LocalScale = new Vector3(0.6f, 0.6f, 1);

        var probe = card.GetComponent<ActivityProbe>()!;
        probe.Changes.Clear();
        double t0 = t.Now;
        t.Anim.TableThrowCard(plval, s_nextFace);

        // The card was already shown, yet it must be hidden and shown again at the very moment of
        // the throw, before any frame passes.
        Assert.Equal([(false, t0), (true, t0)], probe.Changes);
        Assert.Same(s_nextFace, card.sprite);
        Assert.Equal(Vector3.One, card.gameObject.LocalScale);
        Near(TableFixture.Anchors[plval], card.gameObject.Position);
        // 24 frames of 1/60 s make 0.4 s, so the loop runs on past the landing at 0.32 s and also
        // checks that the card stays in its slot.
        for (int frame = 1; frame <= 24; frame++)
        {
            t.Host.Frame();
            Near(Lerp(TableFixture.Anchors[plval], TableFixture.Slots[plval], (t.Now - t0) / 0.32), card.gameObject.Position);
        }

        Assert.True(card.gameObject.activeSelf);
    }

    [Fact]
    public void A_card_thrown_while_the_last_one_is_still_gliding_off_is_not_carried_off_by_it()
    {
        var t = new TableFixture();
        t.Anim.TableThrowCard(1, s_face);
        t.Host.Advance(0.5);
        t.Anim.TableCardMove();
        t.Host.Advance(0.1);

        // The new throw has to cancel the glide begun 0.1 s earlier, along with the hiding at its
        // end. Otherwise the card would be gone or out of its slot a second later.
        t.Anim.TableThrowCard(1, s_nextFace);
        t.Host.Advance(1);

        GameObject card = t.Cards.CardsThrow[1].gameObject;
        Assert.True(card.activeSelf);
        Near(TableFixture.Slots[1], card.Position);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_crown_shows_where_it_stands_and_bounces_to_the_seat_holding_the_trick_in_0_42_s(int val)
    {
        var t = new TableFixture();
        GameObject crown = t.Cards.CrownBase;
        double t0 = t.Now;
        t.Anim.ShiftCrownAnim(val);

        Assert.True(crown.activeSelf);
        Near(TableFixture.CrownStart, crown.Position);
        for (int frame = 1; frame <= 30; frame++)
        {
            t.Host.Frame();
            // 30 frames last 0.5 s, longer than the 0.42 s move, so the fraction is capped at 1
            // and the last frames expect the crown at rest on its place.
            double k = Easing.Evaluate(Ease.OutBounce, Math.Min(1, (t.Now - t0) / 0.42));
            Near(Lerp(TableFixture.CrownStart, TableFixture.CrownPlaces[val], k), crown.Position);
        }
    }

    [Fact]
    public void A_crown_move_called_mid_bounce_starts_from_where_the_crown_is_and_alone_decides_where_it_ends()
    {
        var t = new TableFixture();
        GameObject crown = t.Cards.CrownBase;
        t.Anim.ShiftCrownAnim(0);
        t.Host.Advance(0.2);
        Vector3 midway = crown.Position;
        double t1 = t.Now;

        t.Anim.ShiftCrownAnim(3);
        t.Host.Frame();
        Near(Lerp(midway, TableFixture.CrownPlaces[3], Easing.Evaluate(Ease.OutBounce, (t.Now - t1) / 0.42)), crown.Position);
        // The first move would have ended 0.22 s after the second call and the second ends after
        // 0.42 s. Both times are past here, so a first move still running could not go unnoticed.
        t.Host.Advance(1);
        Near(TableFixture.CrownPlaces[3], crown.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clearing_the_table_glides_the_cards_off_and_shows_a_hidden_pile_0_43_s_later_at_scale_1(bool pileShown)
    {
        var t = new TableFixture();
        for (int seat = 0; seat < 4; seat++)
        {
            t.Anim.TableThrowCard(seat, s_face);
        }

        foreach (GameObject card in t.Pile)
        {
            card.SetActive(pileShown);
            // Half scale serves as a marker: a pile that is shown anew goes to scale 1, while one
            // that was already lying there must keep 0.5.
            card.LocalScale = new Vector3(0.5f, 0.5f, 1);
        }

        t.Host.Advance(1);
        var probes = t.Pile.Select(c => c.GetComponent<ActivityProbe>()!).ToList();
        // The setup's own showing and hiding is dropped, so that the probes hold only what the
        // clearing causes.
        probes.ForEach(p => p.Changes.Clear());
        double t0 = t.Now;
        t.Anim.TableCardMove();
        // The delayed OnFoldedCard is scheduled only when the pile is hidden; a pile already on
        // the table needs no showing.
        Assert.Equal(!pileShown, t.Anim.IsInvoking("OnFoldedCard"));

        t.Host.Advance(TableFixture.ClearSeconds / 2);
        for (int seat = 0; seat < 4; seat++)
        {
            // The fraction is read from the clock instead of being fixed at 0.5, which holds even
            // if half the glide is not a whole number of frames.
            Near(Lerp(TableFixture.Slots[seat], TableFixture.ClearedTo, (t.Now - t0) / TableFixture.ClearSeconds), t.Cards.CardsThrow[seat].gameObject.Position);
        }

        t.Host.Advance(1);
        for (int seat = 0; seat < 4; seat++)
        {
            GameObject card = t.Cards.CardsThrow[seat].gameObject;
            Assert.False(card.activeSelf);
            Near(TableFixture.Slots[seat], card.Position);
        }

        (bool, double)[] expected = pileShown ? [] : [(true, Math.Round(t0 + 0.43, 6))];
        // The change carries the moment the call was due, 0.43 s, not that of the next frame at
        // 26/60 = 0.433 s. Rounding to six places only absorbs floating-point error.
        Assert.All(probes, p => Assert.Equal(expected, p.Changes.Select(c => (c.Shown, Math.Round(c.At, 6)))));
        Assert.All(t.Pile, c => Assert.True(c.activeSelf));
        Vector3 scale = pileShown ? new Vector3(0.5f, 0.5f, 1) : Vector3.One;
        Assert.All(t.Pile, c => Assert.Equal(scale, c.LocalScale));
    }

    [Fact]
    public void A_claimed_pile_moves_off_and_hides_and_the_next_clearing_brings_it_back()
    {
        var t = new TableFixture();
        // OnFoldedCard is called directly to put the pile on the table without playing a trick
        // first.
        t.Anim.OnFoldedCard();
        t.Host.Frame();
        double t0 = t.Now;
        t.Anim.FoldedCardMove();
        t.Host.Advance(TableFixture.PileSeconds / 2);
        Near(Lerp(TableFixture.PileAt, TableFixture.PileLeavesTo, (t.Now - t0) / TableFixture.PileSeconds), t.Pile[0].Position);

        t.Host.Advance(1);
        Assert.All(t.Pile, c => Assert.False(c.activeSelf));
        for (int i = 0; i < t.Pile.Count; i++)
        {
            // Pile cards lie 4 units apart in height, so the third rests 8 above the first. Each
            // must return to its own height, not to a shared point.
            Near(TableFixture.PileAt + new Vector3(0, 4 * i, 0), t.Pile[i].Position);
        }

        t.Anim.TableCardMove();
        t.Host.Advance(0.5);
        Assert.All(t.Pile, c => Assert.True(c.activeSelf));
    }

    [Fact]
    public void The_chosen_card_back_goes_on_the_deck_the_flying_cards_the_thrown_cards_and_every_pile_card()
    {
        var t = new TableFixture();
        t.Anim.CustomizeRoomDeck(s_back);

        GameObject[] all =
        [
            t.Ui.BaseCard, t.Ui.SuffleCardU, t.Ui.SuffleCardPl2, t.Ui.SuffleCardPl3, t.Ui.SuffleCardPl4,
            .. t.Cards.CardsThrow.Select(c => c.gameObject), .. t.Pile,
        ];
        // Assert.All passes on an empty list, so the count makes sure that the thrown cards and
        // the pile are really among those checked.
        Assert.Equal(12, all.Length);
        Assert.All(all, o => Assert.Same(s_back, o.GetComponent<Image>()!.sprite));
    }

    [Fact]
    public void Resetting_the_table_cards_sends_each_back_to_its_slot_at_scale_1_hidden()
    {
        var t = new TableFixture();
        for (int seat = 0; seat < 4; seat++)
        {
            t.Anim.TableThrowCard(seat, s_face);
        }

        t.Host.Advance(0.1);
        t.Anim.ResetTableCard();
        // The reset came 0.1 s into a 0.32 s flight. Waiting longer than the remaining 0.22 s
        // shows that nothing left over from the throw brings a card back.
        t.Host.Advance(0.5);

        for (int seat = 0; seat < 4; seat++)
        {
            GameObject card = t.Cards.CardsThrow[seat].gameObject;
            Assert.False(card.activeSelf);
            Assert.Equal(Vector3.One, card.LocalScale);
            Near(TableFixture.Slots[seat], card.Position);
        }
    }
}
