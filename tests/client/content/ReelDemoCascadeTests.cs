using Client.Content;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Content;

/// <summary>The reel demo's cascade switch: after the line display of the recorded reply its winning cells explode
/// and the others move into their gaps; the next spin waits for the last landing and starts from the title's strips.</summary>
public class ReelDemoCascadeTests
{
    private static int[,] Window(Reelset reelset)
    {
        var ids = new int[reelset.reels.Count, 3];
        for (int r = 0; r < reelset.reels.Count; r++)
            for (int row = 0; row < 3; row++) ids[r, row] = reelset.GetSymbolID(r, row);
        return ids;
    }

    [Fact]
    public void The_winning_cells_explode_after_the_line_display_the_rest_fall_into_place_and_the_next_spin_lands_the_same_window()
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.CascadeStops, interval: 3f);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        Assert.True(host.RunUntil(() => driver.Landed, 3000), "the first spin did not land");
        int[,] first = Window(reelset);

        Assert.True(host.RunUntil(() => driver.CascadeSteps > 0, 1000), "the winning cells did not explode");
        // The reply wins on the bottom row of reels 0 to 2 with Pearl, which pays, so reel 0's middle Pearl goes too.
        var waiting = new List<(int, int)>();
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            ReelData reel = reelset.reels[r];
            for (int row = 0; row < 3; row++)
                if (reel.symbols[reel.VisibleToReel(row)].landing) waiting.Add((r, row));
        }
        Assert.Equal(new[] { (0, 1), (0, 2), (1, 2), (2, 2) }, waiting);
        Assert.True(reelset.AnyFalling);

        Assert.True(host.RunUntil(() => driver.Cascaded, 2000), "the cascade did not land");
        Assert.Equal(1, driver.SpinCount);
        int[,] after = Window(reelset);
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            ReelData reel = reelset.reels[r];
            for (int row = 0; row < 3; row++)
            {
                ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
                Assert.True(cell.visible && cell.symbolID >= 0 && !cell.landing, $"cell {r}:{row} is not full after the cascade");
                if (!waiting.Contains((r, row))) Assert.Equal(first[r, row], after[r, row]);
            }
        }

        Assert.True(host.RunUntil(() => driver.SpinCount == 2 && driver.Landed, 3000), "the second spin did not land");
        Assert.Equal(first, Window(reelset));
    }
}
