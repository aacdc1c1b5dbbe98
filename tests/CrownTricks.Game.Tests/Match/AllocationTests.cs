/*
 * Holds the table still on the user's turn and measures how many bytes the running thread
 * allocates per frame, expecting none.
 */
using Xunit.Abstractions;

namespace CrownTricks.Game.Tests.Match;

public class AllocationTests
{
    private readonly ITestOutputHelper _output;

    public AllocationTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void Frames_of_a_match_where_nothing_is_due_allocate_nothing()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 4, chooseColor: 1);
        Assert.True(host.AdvanceUntil(() => TableDriver.Controller(host).trumpsel.SelectSuitsU.activeInHierarchy, 30));
        TableDriver.Act(host, "Clubs");
        Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Any(), 30));

        // The user's turn: the table waits for a click, with tweens finished and the pointer over the hand.
        host.Click(TableDriver.Controller(host).trumpsel.SelectSuitsU);
        // One second of frames lets whatever the click set off finish before the first reading.
        host.Advance(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Advance(5);
        // Five seconds at 60 frames a second make the 300; the counter covers this thread alone.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        _output.WriteLine($"idle frames at the table: {perFrame} bytes per frame");
        Assert.Equal(0, perFrame);
    }
}
