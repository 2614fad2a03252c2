/*
 * Builds the reel demo in a headless host and compares two lists of (reel, row) cells: where the
 * wilds lie after the first landing, and where permanent symbols stand during the second spin. The
 * waits on the driver must keep their order, because each check reads the reels in the state that
 * the wait before it reached.
 */
using Client.Content;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Content;

/// <summary>The reel demo's sticky switch: the wilds of one landing stand on their rows through the next spin.</summary>
public class ReelDemoStickyTests
{
    [Fact]
    public void The_wilds_of_a_landing_stand_as_sticky_symbols_through_the_next_spin_and_go_when_it_ends()
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.StickyStops, interval: 3f);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        Assert.True(host.RunUntil(() => driver.Landed, 3000), "the first spin did not land");
        int wild = reelset.symbols!.symbols.FindIndex(s => s.wildcard);
        var held = new List<(int, int)>();
        for (int r = 0; r < reelset.reels.Count; r++)
            for (int row = 0; row < reelset.reels[r].visibleSymbols; row++)
                if (reelset.GetSymbolID(r, row) == wild) held.Add((r, row));
        Assert.NotEmpty(held);
        Assert.All(reelset.reels, reel => Assert.Empty(reel.permanentSymbols));

        Assert.True(host.RunUntil(() => driver.Spinning && driver.SpinCount == 2, 3000), "the second spin did not start");
        // The second spin is counted before the reels need have moved, so this waits for reel 0 to
        // leave offset 0 before the sticky symbols are read.
        host.RunUntil(() => reelset.reels[0].offset != 0f, 100);
        var standing = new List<(int, int)>();
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            foreach (PermanentSymbol sticky in reelset.reels[r].permanentSymbols)
            {
                Assert.Equal((wild, true), (sticky.reelSymbol, sticky.onTop));
                standing.Add((r, sticky.symbolID));
            }
        }
        // Equal compares the lists in order. Both go reel by reel, so within a reel
        // permanentSymbols must also run from the top row index upwards.
        Assert.Equal(held, standing);

        Assert.True(host.RunUntil(() => driver.Landed, 3000), "the second spin did not land");
        Assert.All(reelset.reels, reel => Assert.Empty(reel.permanentSymbols));
    }
}
