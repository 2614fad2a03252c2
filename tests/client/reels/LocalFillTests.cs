/*
 * Checks how a reel strip is filled at random from a bag of symbol ids. Most tests build a
 * TestReelset, seed Chance, run RandomizeReel or RandomizeReelBack, and pass the strip to
 * ReelStripTests.AssertWellFormed, which returns the symbol heads for comparison with the bag. The
 * count of logged failure messages tells a clean fill from one that had to be completed. The later
 * tests call the steps of a fill directly: ResetSymbols, BuildCandidatesList, CanPlace and
 * PickCandidate. In the texts T3 is a symbol three cells tall, "~" a cell that continues it and
 * "-" an empty cell.
 */
using System.Globalization;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

public class LocalFillTests
{
    /// <summary>
    /// Compared with the whole log line, so it must match the logged text exactly.
    /// </summary>
    private const string Failed = "Randomization failed";
    /// <summary>
    /// Number of random sequences tried per case. A rule that breaks only for some draws needs many
    /// of them to show up.
    /// </summary>
    private const int Seeds = 200;

    /// <summary>One reel of the given height (first filled with A); counts are per symbol in id order, "-" for none.</summary>
    private static TestReelset OneReel(string symbols, string counts, int height, bool stacked, bool byCounts = true)
    {
        // The strip of A's only sets the height; the fill under test overwrites it.
        var t = new TestReelset(symbols, string.Join(",", Enumerable.Repeat("A", height)));
        t.Reelset.stackedSymbols = stacked;
        // Despite its name, this flag decides here where the bag's counts come from: maxInstances
        // when true, the reel height when false.
        t.Reelset.randomizeOnAwake = byCounts;
        if (counts != "-")
        {
            int[] c = counts.Split(',').Select(int.Parse).ToArray();
            // maxInstances has one entry per reel, and there is one reel. With "-" the lists are
            // left alone, as counts from the height do not use them.
            for (int id = 0; id < c.Length; id++) t.Symbols.symbols[id].maxInstances = [c[id]];
        }
        return t;
    }

    /// <summary>
    /// Counts since the last ClearLog, so a loop must clear the log for each seed.
    /// </summary>
    private static int Failures(HeadlessHost host) => host.LogTexts.Count(l => l == Failed);

    /// <summary>Name → count of a "A,A,K" text.</summary>
    private static Dictionary<string, int> Tally(IEnumerable<string> names) => names.GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());

    /// <summary>
    /// Ordinal order makes the result independent of where the draw put each symbol, and of the
    /// culture.
    /// </summary>
    private static string Sorted(IEnumerable<string> names) => string.Join(",", names.OrderBy(n => n, StringComparer.Ordinal));

    /// <summary>
    /// A bag fits exactly when its counts times heights add up to the strip: 3 + 2 = 5, and 2 + 2 +
    /// 1 x 3 = 7. Then each draw has to use up the bag and the heads are known. In the other cases
    /// the bag is larger and its counts are only an upper limit.
    /// </summary>
    public static TheoryData<string, string, string, int, bool, bool, string?> Fills => new()
    {
        // case, symbols, counts ("-": the height of each), height, stacked, by counts, heads when the bag fits exactly
        { "the bag fits exactly", "A,K", "3,2", 5, true, true, "A,A,A,K,K" },
        { "with a tall symbol", "A,K,T3", "2,2,1", 7, true, true, "A,A,K,K,T" },
        { "equal symbols apart", "A,K,Q,J,N,P,W2", "4,4,4,4,4,4,4", 12, false, true, null },
        { "no wrap, counts from the height", "A,K,T3", "-", 6, false, false, null },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_fill_draws_every_cell_from_the_bag(string name, string symbols, string counts, int height, bool stacked, bool byCounts, string? exact)
    {
        using var host = new HeadlessHost();
        var t = OneReel(symbols, counts, height, stacked, byCounts);
        // The most often each symbol may appear: its own count, or the reel height when the counts
        // are "-".
        Dictionary<string, int> bag = counts == "-"
            ? t.Symbols.symbols.ToDictionary(s => s.name, _ => height)
            : t.Symbols.symbols.Select((s, i) => (s.name, int.Parse(counts.Split(',')[i], CultureInfo.InvariantCulture))).ToDictionary(p => p.name, p => p.Item2);
        int window = t.Reel(0).visibleSymbols;

        for (int seed = 0; seed < Seeds; seed++)
        {
            Chance.Seed(seed);
            host.ClearLog();
            // Position values other than 0, so the check after the fill proves that RandomizeReel
            // resets them.
            ReelData reel = t.Reel(0);
            (reel.startup, reel.spin, reel.offset) = (2, 3f, 0.5f);
            t.Reelset.RandomizeReel(0);

            string where = name + ", seed " + seed + ": " + t.Layout(0);
            List<string> heads = ReelStripTests.AssertWellFormed(t.Reelset, 0);
            Assert.True(Failures(host) == 0, where);
            Assert.True((0, 0f, 0f) == (reel.startup, reel.spin, reel.offset), where);
            if (exact != null) Assert.True(exact == Sorted(heads), where);
            foreach (var (symbol, n) in Tally(heads)) Assert.True(n <= bag[symbol], where);
            // Equal symbols are kept a window apart only when stacking is off and the bag is built
            // by counts.
            if (stacked || !byCounts) continue;
            for (int i = 0; i < height; i++)
            {
                // Only heads are compared. A continuation cell belongs to the head before it and
                // would clash with its own symbol.
                if (!reel.symbols[i].visible) continue;
                // Looks back over one window of cells and stops at the strip start, without going
                // round to the end.
                for (int d = 1; d <= window && i - d >= 0; d++) Assert.True(reel.symbols[i - d].symbolID != reel.symbols[i].symbolID, where);
            }
        }
    }

    /// <summary>
    /// In the first case 3 + 2 cells cannot fill 6, so an A is added. In the second the bag covers
    /// 2 + 1 + 1 cells, and the filler is A, not the tall T2 with the lower id. In the third T,T
    /// fits, but once an A is drawn with one T, the two cells left cannot take the other T3, and
    /// A's fill them.
    /// </summary>
    public static TheoryData<string, string, string, int, string?, string> Completions => new()
    {
        // case, symbols, counts, height, heads when a fill succeeds (none: never), heads when completed
        { "the bag is one cell short", "A,K", "3,2", 6, null, "A,A,A,A,K,K" },
        { "the first one-cell symbol fills the rest", "T2,A,K", "1,1,1", 6, null, "A,A,A,K,T" },
        { "a tall symbol may not come round onto cell 0", "A,T3", "1,2", 6, "T,T", "A,A,A,T" },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void A_fill_that_runs_out_is_tried_ten_times_then_completed(string name, string symbols, string counts, int height, string? filled, string completed)
    {
        using var host = new HeadlessHost();
        var t = OneReel(symbols, counts, height, stacked: true);
        for (int seed = 0; seed < Seeds; seed++)
        {
            Chance.Seed(seed);
            host.ClearLog();
            t.Reelset.RandomizeReel(0);

            string where = name + ", seed " + seed + ": " + t.Layout(0);
            string heads = Sorted(ReelStripTests.AssertWellFormed(t.Reelset, 0));
            // A seed must end in one of two ways: no failure message and the filled heads, or
            // exactly ten messages and the completed heads. A count between those fails the test.
            if (Failures(host) == 0) Assert.True(filled != null && heads == filled, where);
            else Assert.True(Failures(host) == 10 && heads == completed, where);
        }
        // Where the bag is one cell short, the five drawn cells come first and the first one-cell symbol ends the strip.
        if (name == "the bag is one cell short") Assert.EndsWith(",A", t.Layout(0));
    }

    [Fact]
    public void Tall_symbols_never_come_round_onto_filled_cells()
    {
        using var host = new HeadlessHost();
        // The bag covers 2 + 2 + 2 x 3 = 10 cells for a strip of 8, so a tall symbol can still be
        // left when only one or two cells are free.
        var t = OneReel("A,K,T3", "2,2,2", 8, stacked: true);
        for (int seed = 0; seed < Seeds; seed++)
        {
            Chance.Seed(seed);
            t.Reelset.RandomizeReel(0);
            ReelStripTests.AssertWellFormed(t.Reelset, 0);
            // Keeping a window at the strip start leaves filled cells for a tall symbol at the end to come round onto.
            t.Reel(0).startup = seed % 8;
            // Over the seeds the window start goes through all eight cells, so the kept block can
            // also begin inside a tall symbol. Chance is not seeded again, so this draw continues
            // the same sequence.
            t.Reelset.RandomizeReelBack(0, 0);
            ReelStripTests.AssertWellFormed(t.Reelset, 0);
        }
    }

    /// <summary>
    /// Three each of A, K and Q and two of the two-cell T make 9 + 4 = 13 cells, the same as the
    /// bag set below, so a refill has to use each symbol up.
    /// </summary>
    private const string Strip13 = "A,K,Q,T,T,A,K,Q,A,K,Q,T,T";

    /// <summary>
    /// The kept block is the three-cell window, widened so that no tall symbol is cut. From 5 the
    /// window is A,K,Q and needs nothing more. From 4 it begins on a T's second cell, so the head
    /// comes along and startup becomes 1. From 11 it runs over the strip end to cell 0. From 1 it
    /// ends on a T's head, so the second cell comes along.
    /// </summary>
    [Theory]
    // startup before, startup after, the kept block at the strip start
    [InlineData(5, 0, "A,K,Q")]
    [InlineData(4, 1, "T,~,A,K")]
    [InlineData(11, 0, "T,~,A")]
    [InlineData(1, 0, "K,Q,T,~")]
    public void Refilling_behind_the_window_keeps_what_it_shows(int startup, int after, string kept)
    {
        using var host = new HeadlessHost();
        for (int seed = 0; seed < Seeds / 10; seed++)
        {
            var t = new TestReelset("A,K,Q,T2", Strip13);
            foreach (var (s, n) in new[] { (0, 3), (1, 3), (2, 3), (3, 2) }) t.Symbols.symbols[s].maxInstances = [n];
            ReelData reel = t.Reel(0);
            reel.startup = startup;
            reel.offset = 0.4f;
            // What the player sees, row by row, with "~" for a continuation cell. Moving the block
            // to the strip start must not change it.
            string[] before = Enumerable.Range(0, 3).Select(row => t.Reelset.GetSymbolID(0, row) + (reel.symbols[reel.VisibleToReel(row)].visible ? "" : "~")).ToArray();
            for (int row = 0; row < 3; row++)
            {
                ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
                // Dims the shown cells and puts them on a line, to prove further down that the
                // kept block comes out lit and free of lines.
                cell.fullBright = false;
                cell.validPaylines[2] = true;
            }
            // The return value is the length of the kept block, including cells added for tall
            // symbols, so it can be 4 for a window of 3.
            Assert.Equal(kept.Split(',').Length, t.Reelset.NormalizeReel(0));
            Assert.Equal(after, reel.startup);

            Chance.Seed(seed);
            host.ClearLog();
            t.Reelset.RandomizeReelBack(0, 7);

            string where = "seed " + seed + ": " + t.Layout(0);
            // The refill leaves startup where NormalizeReel put it, while the offset of 0.4 has
            // gone to 0.
            Assert.True((after, 0f) == (reel.startup, reel.offset), where);
            Assert.Equal(before, Enumerable.Range(0, 3).Select(row => t.Reelset.GetSymbolID(0, row) + (reel.symbols[reel.VisibleToReel(row)].visible ? "" : "~")));
            Assert.StartsWith(kept + ",", t.Layout(0));
            // The kept symbols count against the bag. Were they drawn a second time, the totals
            // would go over 3, 3, 3 and 2.
            Assert.True(Sorted(ReelStripTests.AssertWellFormed(t.Reelset, 0)) == "A,A,A,K,K,K,Q,Q,Q,T,T", where);
            Assert.True(Failures(host) == 0, where);
            for (int i = 0; i < kept.Split(',').Length; i++) Assert.True(reel.symbols[i].fullBright && reel.symbols[i].validPaylines.Count == 0, where);
        }
    }

    /// <summary>
    /// The look back covers three cells. An A at index 3 meets the A in cell 0, but at index 4 it
    /// sees only cells 3, 2 and 1. At index 0 the look goes round to cells 5, 4 and 3, where K
    /// stands in cell 4. A T at index 4 needs cells 4, 5 and 0, so when stacked it depends on cell
    /// 0 being empty.
    /// </summary>
    public static TheoryData<string, bool, bool, string, int, string, bool> Placements => new()
    {
        // case, stacked, by counts, cells emptied, index, symbol, may stand there (strip A,K,Q,A,K,Q; window 3)
        { "stacked: equal neighbours", true, true, "3-5", 3, "A", true },
        { "stacked: a tall symbol past the end onto empty cells", true, true, "0-5", 4, "T", true },
        { "stacked: a tall symbol past the end onto a filled cell 0", true, true, "3-5", 4, "T", false },
        { "stacked: an id outside the catalogue", true, true, "3-5", 3, "none", true },
        { "apart: an id outside the catalogue", false, true, "3-5", 3, "none", false },
        { "apart: a tall symbol past the end", false, false, "0-5", 4, "T", false },
        { "apart: a tall symbol that fits", false, false, "0-5", 3, "T", true },
        { "apart by height: equal neighbours", false, false, "3-5", 3, "A", true },
        { "apart by counts: an equal symbol within the window before", false, true, "3-5", 3, "A", false },
        { "apart by counts: the equal symbol is further back", false, true, "3-5", 4, "A", true },
        { "apart by counts: before cell 0 is the strip end", false, true, "0-0", 0, "K", false },
        { "apart by counts: a symbol not at the strip end", false, true, "0-0", 0, "T", true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Where_a_symbol_may_stand(string name, bool stacked, bool byCounts, string emptied, int index, string symbol, bool expected)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q,T3", "A,K,Q,A,K,Q");
        t.Reelset.stackedSymbols = stacked;
        t.Reelset.randomizeOnAwake = byCounts;
        string[] range = emptied.Split('-');
        // An id of -1 marks a cell as empty; both ends of the range are included.
        for (int i = int.Parse(range[0], CultureInfo.InvariantCulture); i <= int.Parse(range[1], CultureInfo.InvariantCulture); i++) t.Reel(0).symbols[i].symbolID = -1;
        // 99 lies far outside the four-symbol catalogue.
        int id = symbol == "none" ? 99 : t.Id(symbol);
        Assert.True(expected == t.Reelset.CanPlace(t.Reel(0), index, id), name);
    }

    /// <summary>
    /// An entry stands for a whole symbol, not for a cell, and entries come in id order. Reel 0 by
    /// counts gives three 0s, no 1 and two 2s. By height each symbol gets four entries, the
    /// two-cell T included.
    /// </summary>
    [Theory]
    // reel, by counts, bag (counts per reel: A 3 and 1, K 0 and 2, T 2 and 0; reels of height 4)
    [InlineData(0, true, "0,0,0,2,2")]
    [InlineData(1, true, "0,1,1")]
    [InlineData(0, false, "0,0,0,0,1,1,1,1,2,2,2,2")]
    public void The_bag_holds_each_symbol_by_its_count_or_by_the_height(int reel, bool byCounts, string bag)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,T2", "A,A,A,A", "A,A,A,A");
        t.Reelset.randomizeOnAwake = byCounts;
        t.Symbols.symbols[0].maxInstances = [3, 1];
        t.Symbols.symbols[1].maxInstances = [0, 2];
        t.Symbols.symbols[2].maxInstances = [2, 0];
        Assert.Equal(bag, string.Join(",", t.Reelset.BuildCandidatesList(reel)));
    }

    [Fact]
    public void Placing_takes_one_entry_from_the_bag_and_a_fresh_copy_of_the_material()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,T2", "A,K,A,K,A,K");
        // Empties the cells from index 2 to the end, so the tall symbol has room.
        t.Reelset.ResetSymbols(t.Reel(0), 2);
        // Both entries are the same id, so the random pick has one possible result.
        var bag = new List<int> { 2, 2 };
        // Cell 3 still holds its copy of K's material, because emptying a cell does not give the
        // material back.
        Material? old = t.Reel(0).symbols[3].material;

        Assert.Equal(2, t.Reelset.PickCandidate(t.Reel(0), 2, bag));
        Assert.Equal(new[] { 2 }, bag);
        Assert.Equal("A,K,T,~,-,-", t.Layout(0));
        ReelSymbol head = t.Reel(0).symbols[2], continuation = t.Reel(0).symbols[3];
        Assert.True(head.material != null && head.material.RenderQueue == TestReelset.SourceQueue);
        // A continuation cell gets no material. The one it held goes back to the pool, to the
        // queue of K's source material.
        Assert.True(continuation.material == null && old != null && t.Pool.IsQueued(t.Symbols.symbols[1].material!, old));

        // An empty bag gives -1, which is also the id of an empty cell.
        Assert.Equal(-1, t.Reelset.PickCandidate(t.Reel(0), 4, new List<int>()));
    }

    [Fact]
    public void Emptied_cells_lose_their_symbol_and_state_and_keep_their_material_until_written()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K");
        // Moves the cell state away from its reset values, so a field that ResetSymbols missed
        // would show.
        foreach (ReelSymbol cell in t.Reel(0).symbols)
        {
            (cell.fullBright, cell.animated, cell.frameID, cell.scale, cell.targetScale, cell.OffsetOverlaysOnly) = (false, true, 3f, 2f, 0.5f, true);
            cell.validPaylines[1] = true;
            cell.PositionOffset = new SceneObject("mover");
        }
        // Taken before the reset and compared afterwards, so a material that was released or
        // replaced would be noticed.
        Material?[] materials = t.Reel(0).symbols.Select(c => c.material).ToArray();

        t.Reelset.ResetSymbols(t.Reel(0), 2);

        Assert.Equal("A,K,-,-", t.Layout(0));
        // Cell 1 lies before the start index 2 and must keep its state; cell 3 lies behind it and
        // must lose it.
        ReelSymbol kept = t.Reel(0).symbols[1], empty = t.Reel(0).symbols[3];
        Assert.True(!kept.fullBright && kept.animated && kept.validPaylines.Count == 1 && kept.PositionOffset != null);
        Assert.True(empty.visible && empty.fullBright && !empty.animated && empty.frameID == 0f && empty.scale == 1f && empty.targetScale == 1f);
        Assert.True(empty.validPaylines.Count == 0 && empty.PositionOffset == null && !empty.OffsetOverlaysOnly);
        Assert.True(t.Reel(0).symbols.Select(c => c.material).SequenceEqual(materials));
    }
}
