/*
 * Checks undo by comparing whole-table snapshots: one at the user's turn, and one after a card has
 * been played, answered and taken back. Each turn is then played again for good, so the match
 * moves on and can be finished. At the end the match must be counted as assisted and stay out of
 * the ordinary statistics.
 */
using CrownTricks.Game.Match;
using CrownTricks.Game.Profile;
using CrownTricks.Game.Table;

namespace CrownTricks.Game.Tests.Match;

public class UndoTests
{
    private static bool UsersTurn(HeadlessHost host) => TableDriver.Controller(host).GetComponent<TableCues>()!.UsersTurn;

    /// <summary>Steps until the user may play, the scripted player acting on everything else.</summary>
    private static void PlayToUsersTurn(HeadlessHost host)
    {
        // Only ads are clicked here, not suit prompts, so the trump must already be settled.
        // TableDriver.Act is avoided because it would play the user's card.
        double end = host.Time + 60;
        while (!UsersTurn(host) && host.Time < end)
        {
            if (TableDriver.OpenAdClose(host) is { } close)
            {
                host.Click(close);
            }

            host.Frame();
        }

        Assert.True(UsersTurn(host), "the user's turn did not come");
    }

    [Fact]
    public void Undo_takes_back_the_users_card_and_the_cards_after_it_and_the_match_counts_as_assisted()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 31, chooseColor: 1, ads: false);
        GameScript s = TableDriver.State(host);
        GameObjectFinder undo = new(host, "UndoBtn");
        Assert.False(PlayerSettings.Instance.Undo); // off by default

        // Five tricks in, with undo still off: the button never shows.
        while (s.round < 6)
        {
            Assert.False(undo.Shown);
            if (!TableDriver.Act(host))
            {
                host.Frame();
            }
        }

        PlayerSettings.Instance.Undo = true;
        // Counts the turns in which a trick ended before the undo; at least one is needed to show
        // that undo can reach back across it.
        int crossed = 0;
        for (int turn = 0; turn < 4; turn++)
        {
            PlayToUsersTurn(host);
            string before = ResumeTests.Snapshot(host);
            int cards = s.keeper.Record!.State.CardsPlayed;
            int round = s.round;
            Assert.True(undo.Shown);

            // The user plays; the computer seats play on until the user's next turn (a trick may end between).
            Assert.True(TableDriver.Act(host));
            // If the turn flag were still set, PlayToUsersTurn would return at once; the half
            // second lets play move on.
            host.Advance(0.5);
            PlayToUsersTurn(host);
            // More than the user's own card must be down: from 20 cards, at least 22.
            Assert.True(s.keeper.Record!.State.CardsPlayed > cards + 1);
            crossed += s.round != round ? 1 : 0;

            Assert.True(host.Click(undo.Object));
            PlayToUsersTurn(host);
            Assert.Equal(before, ResumeTests.Snapshot(host));
            Assert.Equal(cards, s.keeper.Record!.State.CardsPlayed);
            Assert.True(s.keeper.Record.Assisted);

            // Then the card is played for good.
            Assert.True(TableDriver.Act(host));
            host.Advance(0.5);
        }

        Assert.True(crossed > 0, "no undo took back the end of a trick");
        Assert.True(TableDriver.PlayToEnd(host));
        Assert.Empty(MatchStatistics.Read(host.Store));
        Assert.Equal(1, MatchStatistics.AssistedCount(host.Store));
        // An assisted match still stores its outcome in chooseColor, like any other.
        Assert.Equal(s.myTeamTricks > s.oppTeamTricks ? 1 : 2, host.Store.GetInt("chooseColor", 0));
        Assert.Equal(0, host.Engine.ErrorCount);
    }

    private sealed class GameObjectFinder(HeadlessHost host, string name)
    {
        /// <summary>
        /// Looked up afresh on each use; Shown also needs the button's parents to be active.
        /// </summary>
        public Platform.Scene.GameObject Object => host.Find(name)!;

        public bool Shown => Object.activeInHierarchy;
    }
}
