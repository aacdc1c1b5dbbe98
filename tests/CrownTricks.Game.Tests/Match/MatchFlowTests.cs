/*
 * Plays one seeded match to the result dialog and checks the trick total, the error count and the
 * stored chooseColor.
 */
using CrownTricks.Game.Match;

namespace CrownTricks.Game.Tests.Match;

public class MatchFlowTests
{
    [Fact]
    public void A_whole_match_plays_to_the_result_dialog_with_counts_adding_to_13()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 7);
        Assert.True(TableDriver.PlayToEnd(host), string.Join("\n", host.Log.TakeLast(30)));
        GameScript s = TableDriver.State(host);

        Assert.Equal(13, s.myTeamTricks + s.oppTeamTricks);
        Assert.DoesNotContain(host.Log, l => l.Contains("*Unexpected Error*", StringComparison.Ordinal));
        Assert.Equal(0, host.Engine.ErrorCount);
        // Thirteen tricks cannot be shared equally: 7-6 stores 1 and 6-7 stores 2.
        Assert.Equal(s.myTeamTricks > s.oppTeamTricks ? 1 : 2, host.Store.GetInt("chooseColor", 0));
    }
}
