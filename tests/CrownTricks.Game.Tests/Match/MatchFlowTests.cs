/*
 * Plays seeded matches through TableDriver and checks what they leave behind: the trick counts,
 * the stored chooseColor and the names of the computer seats. StartTable returns with the table
 * already showing, so each test can read the live scene at once, and each host is disposed when
 * its scope ends.
 */
using CrownTricks.Game.Match;

namespace CrownTricks.Game.Tests.Match;

public class MatchFlowTests
{
    [Fact]
    public void A_whole_match_plays_to_the_result_dialog_with_counts_adding_to_13()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 7);
        // PlayToEnd only returns false on a timeout, so the last thirty log lines serve as the
        // failure message.
        Assert.True(TableDriver.PlayToEnd(host), string.Join("\n", host.Log.TakeLast(30)));
        GameScript s = TableDriver.State(host);

        Assert.Equal(13, s.myTeamTricks + s.oppTeamTricks);
        Assert.DoesNotContain(host.Log, l => l.Contains("*Unexpected Error*", StringComparison.Ordinal));
        Assert.Equal(0, host.Engine.ErrorCount);
        // Thirteen tricks cannot split evenly: 7-6 must store 1, 6-7 must store 2.
        Assert.Equal(s.myTeamTricks > s.oppTeamTricks ? 1 : 2, host.Store.GetInt("chooseColor", 0));
    }

    [Fact]
    public void Each_computer_seat_at_a_table_has_a_name_of_its_own()
    {
        // Each panel draws from lists of its own, so without care two seats would now and then share a name.
        for (int seed = 1; seed <= 60; seed++)
        {
            using HeadlessHost host = TableDriver.StartTable(seed, ads: false);
            List<PlayerUi> panels = TableDriver.Controller(host).playersObjs.OtherPl;
            Assert.True(host.AdvanceUntil(() => panels.All(p => p.Name.text.Length > 0), 2));
            string[] names = [.. TableDriver.Controller(host).playersObjs.OtherPl.Select(p => p.Name.text)];
            Assert.Equal(3, names.Length);
            Assert.All(names, n => Assert.False(string.IsNullOrEmpty(n)));
            Assert.True(names.Distinct().Count() == 3, $"seed {seed}: {string.Join(", ", names)}");
        }
    }
}
