using System.Diagnostics;
using CrownTricks.Core.Review;
using CrownTricks.Game.Match;
using CrownTricks.Game.Table;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Table;

public class ReviewPanelTests
{
    [Fact]
    public void The_review_opens_from_the_result_steps_through_the_tricks_marks_a_costly_card_and_replays_from_a_trick()
    {
        // A frame that waited for the analysis would be long every time; one the machine merely preempted (every core
        // busy) is long once. So a review whose slowest frame is over the bound is opened once more from the start,
        // and the second must be within it.
        (HeadlessHost opened, double slowest) = OpenReview();
        if (slowest >= 100)
        {
            opened.Dispose();
            (opened, slowest) = OpenReview();
        }

        using HeadlessHost host = opened;
        GameController gc = TableDriver.Controller(host);
        ReviewPanel review = gc.GetComponent<ReviewPanel>()!;
        GameObject panel = host.Find("Review")!;
        DealReview done = review.Review!;
        Assert.NotNull(done);
        Assert.True(slowest < 100, $"a frame took {slowest:0} ms while the review was analysed");
        host.Frame();
        Assert.Equal(1, review.Step);
        Assert.StartsWith("Trick 1: ", review.Summary.text, StringComparison.Ordinal);

        Assert.True(host.Click(panel.FindChild("ReviewTrick7")!));
        Assert.Equal(7, review.Step);
        for (int seat = 0; seat < 4; seat++)
        {
            Assert.Equal(6, review.Hands[seat].Count(i => i.gameObject.activeSelf));
            Assert.True(review.TrickCards[seat].gameObject.activeSelf);
        }

        Assert.True(host.Click(panel.FindChild("ReviewForward")!));
        Assert.Equal(8, review.Step);
        Assert.True(host.Click(panel.FindChild("ReviewBack")!));
        host.Frame();
        Assert.Equal(7, review.Step);
        Assert.StartsWith("Trick 7: ", review.Summary.text, StringComparison.Ordinal);

        // The costliest cards: their lines, and the mark on the card at their trick.
        Assert.NotEmpty(done.Costliest);
        Assert.Equal(done.Why(done.Costliest[0]), review.CostLines[0].text);
        Assert.True(host.Click(panel.FindChild("Costly0")!));
        host.Frame();
        Assert.Equal(done.Costliest[0].Trick, review.Step);
        Assert.True(review.CostMark.activeSelf);
        Assert.Equal(ReviewPanel.CostWords(done.Costliest[0]), review.CostMarkText.text);

        // Replay from trick 5: the same deal again, the table where trick 5 began.
        review.GoTo(5);
        host.Frame();
        Assert.Equal("Replay from trick 5", review.ReplayCaption.text);
        int deal = TableDriver.State(host).dealNumber;
        Assert.True(host.Click(panel.FindChild("ReviewReplay")!));
        Assert.True(host.AdvanceUntil(() => TableDriver.State(host) is { } s && s.keeper.Record != null && s.dealNumber == deal && s.round == 5, 60));
        GameScript now = TableDriver.State(host);
        Assert.Equal(16, now.keeper.Record!.State.CardsPlayed);
        Assert.True(now.keeper.Record.Assisted);
        Assert.Equal(9, now.player1.Count);
        Assert.Equal(0, host.Engine.ErrorCount);
    }

    /// <summary>Plays a match to its result, opens the review and steps frames until it is analysed; the slowest frame.</summary>
    private static (HeadlessHost Host, double SlowestMs) OpenReview()
    {
        HeadlessHost host = TableDriver.StartTable(seed: 8, chooseColor: 1, ads: false);
        Assert.True(TableDriver.PlayToEnd(host));
        GameController gc = TableDriver.Controller(host);
        ReviewPanel review = gc.GetComponent<ReviewPanel>()!;
        Assert.Null(review.Review); // nothing is analysed before the review is asked for

        Assert.True(host.Click("ReviewBtn"));
        GameObject panel = host.Find("Review")!;
        Assert.True(panel.activeSelf);

        // The analysis runs beside the frame loop: frames go on at their pace while it works.
        var watch = Stopwatch.StartNew();
        double slowest = 0;
        while (review.Review == null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Thread.Sleep(5);
        }

        return (host, slowest);
    }
}
