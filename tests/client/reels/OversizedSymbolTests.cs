/*
 * Checks that oversized blocks are chosen, drawn, landed and taken back, and that a flame lands on
 * a cell's centre. Make builds a reel set whose strips hold only A and a handler that may turn A
 * into larger symbols, and Landing turns the target rows into one string to compare. The search
 * tests call OnStartupChange by hand after Spin and then run one frame, because the placing waits
 * for the frame's end. The full-spin test instead drives steps and frames and lets the reel set
 * reach the handler itself.
 */
using System.Numerics;
using Client.Reels;
using Engine;

namespace Client.Tests.Reels;

/// <summary>A reel set that counts how often its overlays are re-attached as a whole.</summary>
public sealed class PopulationCountingReelset : Reelset
{
    /// <summary>
    /// Rises on each call, whatever deleteAll is, so tests take a value beforehand and compare the
    /// difference.
    /// </summary>
    public int populated;

    public override void PopulateWithOverlays(bool deleteAll = false)
    {
        populated++;
        base.PopulateWithOverlays(deleteAll);
    }
}

/// <summary>A title's handler: records the placements asked of it and writes nothing.</summary>
public sealed class RecordingPlaceHandler : OversizedSymbolsHandler
{
    public List<string> placed = new();

    /// <summary>
    /// Leaves the base out, so the cells keep their symbols and hasReplacements is not set. An
    /// entry reads "symbolID reelID startPos WxH".
    /// </summary>
    public override void Place(ReelsetCore reelset, int symbolID, int reelID, int startPos, int xSize, int ySize)
        => placed.Add(symbolID + " " + reelID + " " + startPos + " " + xSize + "x" + ySize);
}

public class OversizedSymbolTests
{
    /// <summary>
    /// With one symbol on the strips, any other name in a landing string must come from the
    /// handler.
    /// </summary>
    private const string AllA = "A,A,A,A,A,A,A,A,A,A,A,A";

    // B is a two-by-three block, C and D three-by-three, E one-by-four, X one-by-two.
    private static readonly (string name, int x, int y)[] Sizes = [("B", 2, 3), ("C", 3, 3), ("D", 3, 3), ("E", 1, 4), ("X", 1, 2)];

    /// <summary>
    /// The order of replacementNames becomes the order of the replacement list, which decides
    /// between blocks of equal area. A name missing from Sizes makes First throw.
    /// </summary>
    private static (TestReelset t, T handler) Make<T>(int reels, string replacementNames) where T : OversizedSymbolsHandler, new()
    {
        var strips = Enumerable.Repeat(AllA, reels).ToArray();
        var t = new TestReelset(so => so.AddComponent<PopulationCountingReelset>(), "A,K,B,C,D,E,X", strips);
        var h = t.Reelset.SceneObject.AddComponent<T>();
        var list = new OversizedSymbolsHandler.ReplacementList { sourceSymbol = t.Id("A") };
        foreach (string n in replacementNames.Split(','))
        {
            var (name, x, y) = Sizes.First(s => s.name == n);
            list.replacements.Add(new OversizedSymbolsHandler.SymbolReplacement { symbolID = t.Id(name), xSize = x, ySize = y });
        }
        h.replacements.Add(list);
        // Comes after the handler is attached and its list filled; tests that only call Spin rely
        // on the reel set reaching the handler.
        t.Reelset.UpdateLinks();
        return (t, h);
    }

    /// <summary>The landing rows of every reel: a cell's name, "~" before it when hidden; reels split by "|".</summary>
    private static string Landing(TestReelset t)
    {
        var rs = t.Reelset;
        var reels = new List<string>();
        for (int r = 0; r < rs.ReelsCount; r++)
        {
            var cells = new List<string>();
            for (int row = 0; row < rs.GetVisibleSymbols(r); row++)
            {
                // Goes through TargetToReel, the rows the reel will stop on, so the result can be
                // read while the reel is still moving.
                var cell = t.Reel(r).symbols[rs.TargetToReel(r, row)];
                cells.Add((cell.visible ? "" : "~") + t.Symbols.GetSymbolData(cell.symbolID)!.name);
            }
            reels.Add(string.Join(",", cells));
        }
        return string.Join("|", reels);
    }

    /// <summary>
    /// Areas decide first: C covers 9 cells and B 6. From reel 1 of three, C would need reels 1 to
    /// 3 and drops out, while B fits on reels 1 and 2. E needs four rows of a three-row window. X
    /// takes rows 0 and 1, and at row 2 it would need a row 3.
    /// </summary>
    [Theory]
    [InlineData("B,C", 0, "C,~C,~C|~C,~C,~C|~C,~C,~C", "3x3 beats 2x3 at the same place")]
    [InlineData("C,B", 0, "C,~C,~C|~C,~C,~C|~C,~C,~C", "a later smaller one does not replace the choice")]
    [InlineData("C,D", 0, "C,~C,~C|~C,~C,~C|~C,~C,~C", "equal areas: the first listed")]
    [InlineData("D,C", 0, "D,~D,~D|~D,~D,~D|~D,~D,~D", "equal areas: the first listed")]
    [InlineData("C", 1, "A,A,A|A,A,A|A,A,A", "past the last reel")]
    [InlineData("B,C", 1, "A,A,A|B,~B,~B|~B,~B,~B", "only the 2x3 fits from reel 1")]
    [InlineData("E", 0, "A,A,A|A,A,A|A,A,A", "below the window")]
    [InlineData("X", 0, "X,~X,A|A,A,A|A,A,A", "rows covered are skipped; the last row has no room")]
    public void The_search_places_the_largest_block_that_fits(string names, int reelID, string expected, string why)
    {
        using var host = new HeadlessHost();
        var (t, h) = Make<OversizedSymbolsHandler>(3, names);
        // The reel is in its last window; the reels to its right still have further to go.
        for (int r = 0; r < 3; r++) t.Reelset.Spin(r, 2 + 2 * Math.Max(0, r - reelID), true, false);

        h.OnStartupChange(t.Reelset, reelID);
        Assert.Equal("A,A,A|A,A,A|A,A,A", Landing(t)); // nothing before the end of the frame
        host.Frame();

        Assert.True(expected == Landing(t), why + ": " + Landing(t));
        // A placed block of these sizes hides at least one cell, so a "~" in the expected string
        // also tells whether anything was placed.
        Assert.Equal(expected.Contains('~'), h.hasReplacements);
        // The reel is marked as processed even when no block fitted.
        Assert.True(h.placeReplacements[reelID]);
    }

    /// <summary>
    /// With travel 0 no spin is started; with 4 the distance exceeds the three visible rows. In
    /// both cases the reel stays unmarked, so a later call can still search it.
    /// </summary>
    [Theory]
    [InlineData(0f, "at rest")]
    [InlineData(4f, "more than the window still to travel")]
    public void The_search_waits_for_the_last_window(float travel, string why)
    {
        using var host = new HeadlessHost();
        var (t, h) = Make<OversizedSymbolsHandler>(3, "C");
        if (travel > 0f) t.Reelset.Spin(0, (int)travel, true, false);

        h.OnStartupChange(t.Reelset, 0);
        host.Frame();

        Assert.True(Landing(t) == "A,A,A|A,A,A|A,A,A", why);
        Assert.False(h.placeReplacements.ContainsKey(0));
    }

    [Fact]
    public void A_reel_processed_once_is_not_searched_again_in_the_same_spin()
    {
        using var host = new HeadlessHost();
        var (t, h) = Make<OversizedSymbolsHandler>(3, "X");
        t.Reelset.Spin(0, 2, true, false);
        // Set after Spin, because a spin start empties these marks. Without the mark X would land
        // on rows 0 and 1 of this reel.
        h.placeReplacements[0] = true;

        h.OnStartupChange(t.Reelset, 0);
        host.Frame();

        Assert.Equal("A,A,A|A,A,A|A,A,A", Landing(t));
    }

    [Fact]
    public void A_block_over_three_reels_lands_together_keeps_its_marks_and_is_reverted_at_the_next_spin()
    {
        using var host = new HeadlessHost();
        var (t, h) = Make<OversizedSymbolsHandler>(4, "C");
        var rs = (PopulationCountingReelset)t.Reelset;
        for (int r = 0; r < 4; r++)
            foreach (var cell in t.Reel(r).symbols) cell.validPaylines[2] = true;
        // The distances differ so that the reels would stop one after another; only the block can
        // make reels 1 and 2 land with reel 0.
        int[] runs = [6, 12, 18, 24];
        for (int r = 0; r < 4; r++) rs.Spin(r, runs[r], true, false);
        // Taken after the spins have started, so only re-attachments during the run are counted.
        int before = rs.populated;

        // Fixed steps and frames in turn, as the spin driver and the engine run them.
        for (int n = 0; n < 2000 && rs.Spinning(); n++)
        {
            t.Steps(1);
            host.Frame();
        }

        // The loop above ends after 2000 rounds at the latest, so a reel that does not stop fails
        // here instead of hanging the test.
        Assert.False(rs.Spinning());
        Assert.Equal(before + 1, rs.populated);
        var lands = t.Handler.events.Where(e => e.Contains("OnReelLand")).ToList();
        // Takes the step number from the front of the event text. Single also fails the test if a
        // reel landed twice or not at all.
        int Step(int r) => int.Parse(lands.Single(e => e.EndsWith("OnReelLand " + r, StringComparison.Ordinal)).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Step(0), Step(1));
        Assert.Equal(Step(0), Step(2));
        Assert.True(Step(3) > Step(0));
        Assert.Equal("C,~C,~C|~C,~C,~C|~C,~C,~C|A,A,A", Landing(t));
        for (int r = 0; r < 3; r++)
            for (int row = 0; row < 3; row++)
                Assert.True(t.Reel(r).symbols[rs.VisibleToReel(r, row)].validPaylines[2]);

        // Starting reel 0 alone is enough to revert the block on all the reels it covered, with a
        // single re-attachment of the overlays.
        rs.Spin(0, 10, true, false);

        Assert.Equal(before + 2, rs.populated);
        Assert.False(h.hasReplacements);
        Assert.Empty(h.placeReplacements);
        for (int r = 0; r < 4; r++)
            for (int row = 0; row < 3; row++)
            {
                var cell = t.Reel(r).symbols[rs.VisibleToReel(r, row)];
                Assert.Equal((t.Id("A"), true), (cell.symbolID, cell.visible));
            }
    }

    [Fact]
    public void With_nothing_placed_a_spin_start_changes_nothing()
    {
        using var host = new HeadlessHost();
        var (t, h) = Make<OversizedSymbolsHandler>(3, "C");
        var rs = (PopulationCountingReelset)t.Reelset;
        // A mark without a placed block: the spin start must drop the mark but has nothing to
        // revert, so the overlays are not re-attached.
        h.placeReplacements[1] = true;
        int before = rs.populated;

        rs.Spin(0, 10, true, false);

        Assert.Equal(before, rs.populated);
        Assert.Empty(h.placeReplacements);
        Assert.Equal("A,A,A|A,A,A|A,A,A", Landing(t));
    }

    [Fact]
    public void A_derived_handler_is_asked_to_place_instead_of_the_base()
    {
        using var host = new HeadlessHost();
        var (t, h) = Make<RecordingPlaceHandler>(3, "B,C");
        for (int r = 0; r < 3; r++) t.Reelset.Spin(r, 2 + 2 * r, true, false);

        h.OnStartupChange(t.Reelset, 0);
        host.Frame();

        // One entry only: C wins over B by area, and the cells it would cover are not searched
        // again.
        Assert.Equal(new[] { t.Id("C") + " 0 0 3x3" }, h.placed);
        Assert.Equal("A,A,A|A,A,A|A,A,A", Landing(t));
        Assert.False(h.hasReplacements);
    }
}

public class ReelfireTests
{
    /// <summary>
    /// The reel set's corner is at 10 + 2 × 1 = 12 and 5 + 2 × 2 = 9, and it measures 8 by 6 in the
    /// world, so a cell is 1.6 by 2. Reel 1, row 0 gives x = 12 + 1.5 × 1.6 = 14.4 and y = 9 + 2.5
    /// × 2 = 14.
    /// </summary>
    [Theory]
    // reel, row → world centre of the cell: the reel set sits at (1, 2) with scale (4, 3) on a board at (10, 5)
    // with scale 2; five reels, three rows, row 0 at the top.
    [InlineData(1, 0, 14.4f, 14f)]
    [InlineData(0, 2, 12.8f, 10f)]
    [InlineData(4, 1, 19.2f, 12f)]
    public void The_fire_sits_on_the_cell_centre_scaled_to_the_board(int rID, int sID, float x, float y)
    {
        using var host = new HeadlessHost();
        var world = new SceneObject("world");
        var board = new SceneObject("board");
        board.Transform.SetParent(world.Transform, false);
        board.Transform.LocalPosition = new Vector3(10f, 5f, 0f);
        board.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var t = new TestReelset("A,K", "A,K,A,K", "A,K,A,K", "A,K,A,K", "A,K,A,K", "A,K,A,K");
        var rt = t.Reelset.Transform;
        rt.SetParent(board.Transform, false);
        rt.LocalPosition = new Vector3(1f, 2f, 0f);
        rt.LocalScale = new Vector3(4f, 3f, 1f);
        var fx = new SceneObject("fx");
        fx.Transform.SetParent(world.Transform, false);
        var flame = new SceneObject("flame");
        flame.Transform.SetParent(fx.Transform, false);
        // Placing must keep this depth. The parent has no offset or scale, so local positions
        // equal world ones here.
        flame.Transform.LocalPosition = new Vector3(0f, 0f, 7f);
        var fire = flame.AddComponent<TBReelfire>();

        fire.Place(t.Reelset, rID, sID);

        var p = flame.Transform.LocalPosition;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(7f, p.Z);
        // The leading 2 is the board's scale; the reel set's own 4 and 3 do not enter the flame's
        // size.
        float s = 2f / 940f * 80f;
        Assert.Equal(new Vector3(s, s, 1f), flame.Transform.LocalScale);
        Assert.Same(t.Reelset, fire.r);
    }
}
