/*
 * Checks how FlipAnimation moves, scales and resets one card, in a scene holding only a root, a
 * destination and the card. Mover builds that scene and runs one frame, after which a test calls
 * MovePosi or Reset and reads the card's state. Folded mode returns the card to rest and hides it
 * after each move, whereas the other mode leaves it where it arrived and turns back on the next
 * call.
 */
using System.Numerics;
using CrownTricks.Game.Table;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;
using static CrownTricks.Game.Tests.Table.Geometry;

namespace CrownTricks.Game.Tests.Table;

public class FlipAnimationTests
{
    private static readonly Vector3 s_rest = new(-200, 100, 0);
    private static readonly Vector3 s_destination = new(400, -300, 0);
    private static readonly Vector3 s_scaleTarget = new(0.4f, 0.4f, 1);
    private const float Seconds = 0.5f;

    private sealed class Mover
    {
        public Mover(bool folded, bool shownAtStart = true)
        {
            GameObject root = Host.Engine.CreateObject("root");
            GameObject destination = TableFixture.At("destination", root, s_destination);
            Card = TableFixture.At("card", root, s_rest);
            Card.SetActive(shownAtStart);
            Flip = Card.AddComponent<FlipAnimation>(f =>
            {
                f.DestinationPosi = destination;
                f.speedAnim = Seconds;
                f.isFolded = folded;
                f.isScaling = true;
                f.ScaleVal = s_scaleTarget;
            });
            // One frame lets a shown card's mover start and take its resting place, so it must run
            // before a test displaces the card.
            Host.Frame();
        }

        public HeadlessEngine Host { get; } = new(3);

        public GameObject Card { get; }

        public FlipAnimation Flip { get; }

        /// <summary>One move, checked halfway (position linear, scale on the default easing) and after it ends.</summary>
        public void MoveAndCheckHalfway(Vector3 from, Vector3 to)
        {
            double t0 = Host.Time;
            // Read before the move, since the scale does not always begin at 1: outside folded
            // mode the second move starts at the target and must stay there.
            Vector3 scaleFrom = Card.LocalScale;
            Flip.MovePosi();
            Host.Advance(Seconds / 2);
            double k = (Host.Time - t0) / Seconds;
            // Halfway from rest to the destination is (100, -100): x runs from -200 to 400 and y
            // from 100 to -300.
            Near(Lerp(from, to, k), Card.Position);
            Near(Lerp(scaleFrom, s_scaleTarget, Easing.Evaluate(Easing.Default, k)), Card.LocalScale, 0.001f);
            // With the first half this makes 0.75 s, so the 0.5 s move and whatever follows its
            // end are over.
            Host.Advance(Seconds);
        }
    }

    [Fact]
    public void In_folded_mode_every_move_goes_to_the_destination_and_ends_at_rest_at_scale_1_hidden()
    {
        var m = new Mover(folded: true);
        // The second round proves that folded mode does not alternate: it sets out from rest for
        // the destination again. The card must be shown first, as the last move hid it.
        for (int move = 0; move < 2; move++)
        {
            m.Card.SetActive(true);
            m.MoveAndCheckHalfway(s_rest, s_destination);

            Assert.False(m.Card.activeSelf);
            Assert.Equal(Vector3.One, m.Card.LocalScale);
            Near(s_rest, m.Card.Position);
            Assert.False(m.Flip.isDesireposi);
        }
    }

    [Fact]
    public void Outside_folded_mode_moves_alternate_destination_rest_destination_and_never_hide()
    {
        var m = new Mover(folded: false);
        Vector3[] stops = [s_destination, s_rest, s_destination];
        Vector3 from = s_rest;
        foreach (Vector3 stop in stops)
        {
            m.MoveAndCheckHalfway(from, stop);

            Assert.True(m.Card.activeSelf);
            Near(stop, m.Card.Position);
            Near(s_scaleTarget, m.Card.LocalScale, 0.001f);
            // isDesireposi tells which end the card is at, here true, false, true, and so which
            // way the next move goes.
            Assert.Equal(stop == s_destination, m.Flip.isDesireposi);
            from = stop;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_without_any_move_hides_the_card_at_its_resting_place_at_scale_1(bool shownAtStart)
    {
        // A card the layout keeps hidden has not started its mover when it is first reset: it still rests where it stands.
        var m = new Mover(folded: true, shownAtStart);
        // Only a shown card is displaced: its resting place is already known, so Reset must undo
        // the shift.
        if (shownAtStart)
        {
            m.Card.Position = new Vector3(10, 10, 0);
        }

        m.Card.LocalScale = new Vector3(2, 2, 1);

        m.Flip.Reset();

        Assert.False(m.Card.activeSelf);
        Assert.Equal(Vector3.One, m.Card.LocalScale);
        Near(s_rest, m.Card.Position);
    }
}
