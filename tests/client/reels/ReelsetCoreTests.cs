/*
 * Pins down the arithmetic and cell handling of a reel set. Tests of row wrapping, landing and
 * rounding need only a bare ReelData or ReelMath; the others open a HeadlessHost and build a
 * TestReelset, whose strips are given as text and can be read back through Layout. They then run
 * operations on the reel set and compare cells, pooled material copies, recorded events or the
 * host's log. A strip index counts cells from the start of the strip while a visible row counts
 * from the reel's startup, and several expectations depend on keeping the two apart.
 */
using Client.Framework;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

public class ReelsetCoreTests
{
    /// <summary>
    /// Builds a reel without a scene or a catalogue. The cells are blank objects, there only to
    /// give the strip its height for the wrapping.
    /// </summary>
    private static ReelData Reel(int height, int startup, eSpinState state = eSpinState.SpinState_Spin, float spin = 0f, float offset = 0f)
    {
        var reel = new ReelData { startup = startup, spinState = state, spin = spin, offset = offset };
        reel.symbols = new ReelSymbol[height];
        for (int i = 0; i < height; i++) reel.symbols[i] = new ReelSymbol();
        return reel;
    }

    [Theory]
    // height, startup, row → strip index
    [InlineData(10, 9, 1, 0)]
    [InlineData(10, 9, -1, 8)]
    [InlineData(10, 9, 0, 9)]
    [InlineData(10, 0, -21, 9)]
    [InlineData(10, 3, 17, 0)]
    public void Visible_rows_wrap_around_the_strip(int height, int startup, int row, int index)
    {
        // The strip index is startup plus row, wrapped by the height: 9 + 1 = 10 gives 0, and 0 -
        // 21 gives 9. The way back yields the row already wrapped, so row -1 on a strip of ten
        // returns as 9.
        ReelData reel = Reel(height, startup);
        Assert.Equal(index, reel.VisibleToReel(row));
        Assert.Equal(ReelMath.Mod(row, height), reel.ReelToVisible(index));
    }

    [Theory]
    // state, startup, spin, offset, height → landing start
    [InlineData(eSpinState.SpinState_Spin, 5, 12.0f, 0f, 20, 13)]
    [InlineData(eSpinState.SpinState_Spin, 5, 12.4f, 0.6f, 20, 12)]
    [InlineData(eSpinState.SpinState_Bounce, 5, 12.4f, 0.6f, 20, 5)]
    [InlineData(eSpinState.SpinState_BounceBack, 5, 0.3f, 0.2f, 20, 5)]
    [InlineData(eSpinState.SpinState_Spin, 2, 100000f, 0f, 20, 2)]
    public void The_landing_start_counts_the_whole_travel_and_a_started_symbol(eSpinState state, int startup, float spin, float offset, int height, int target)
    {
        // While spinning, the start moves back by spin plus offset: 5 - 12 = -7 wraps to 13 on a
        // strip of 20, and 12.4 + 0.6 counts as 13 rows, giving 12. In the two bounce states the
        // reel has arrived, so startup is returned whatever the travel says.
        ReelData reel = Reel(height, startup, state, spin, offset);
        Assert.Equal(target, reel.TargetStartup);
        Assert.Equal(ReelMath.Mod(target + 2, height), reel.TargetToReel(2));
    }

    [Theory]
    [InlineData(-7, 3, 2)]
    [InlineData(7, 3, 1)]
    [InlineData(-3, 3, 0)]
    [InlineData(0, 5, 0)]
    public void Mod_is_never_negative(int a, int n, int expected) => Assert.Equal(expected, ReelMath.Mod(a, n));

    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.4999f, 2f)]
    public void Snapped_travel_rounds_halves_to_even(float x, float expected) => Assert.Equal(expected, ReelMath.RoundHalfEven(x));

    /// <summary>
    /// In a layout "~" marks a cell continued from a tall head. T is three cells high, so a head at
    /// index 4 of five continues at indexes 0 and 1, which gives "~,~,Q,A,T".
    /// </summary>
    public static TheoryData<string, string, int, string, bool, string> Writes => new()
    {
        // case, strip, strip index, symbol, force → layout
        { "one cell", "A,K,Q,A,K", 1, "Q", false, "A,Q,Q,A,K" },
        { "tall head at the last index wraps", "A,K,Q,A,K", 4, "T", false, "~,~,Q,A,T" },
        { "tall in the middle", "A,K,Q,A,K", 1, "T", false, "A,T,~,~,K" },
        { "index wraps", "A,K,Q,A,K", -1, "Q", false, "A,K,Q,A,Q" },
        { "same symbol kept", "A,K,Q,A,K", 2, "Q", false, "A,K,Q,A,K" },
        { "outside the catalogue keeps the cell", "A,K,Q,A,K", 2, "none", false, "A,K,Q,A,K" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Cell_writes_place_heads_and_continuation_cells(string name, string strip, int index, string symbol, bool force, string layout)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q,T3", strip);
        // The catalogue has four symbols, so id 99 lies outside it; the write must then leave the
        // cell alone and log a message.
        int id = symbol == "none" ? 99 : t.Id(symbol);
        t.Reelset.SetDirectReelItem(0, index, id, force, true);
        // The case name and the actual layout go into the message, since a plain comparison would
        // not tell which case failed.
        Assert.True(layout == t.Layout(0), name + ": " + t.Layout(0));
        if (symbol == "none") Assert.True(host.LoggedContaining("Symbol id 99 is not in the catalogue"));
    }

    [Fact]
    public void A_tall_write_over_the_strip_end_gives_the_covered_copies_back_to_the_pool()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q,T3", "A,K,Q,A,K");
        ReelSymbol[] cells = t.Reel(0).symbols;
        // The copies are fetched before the write because the cells let go of them during it. T
        // will cover indexes 4, 0 and 1, which hold K, A and K.
        Material last = cells[4].material!, first = cells[0].material!, second = cells[1].material!;
        Material sourceA = t.Symbols.GetSymbolData("A")!.material!, sourceK = t.Symbols.GetSymbolData("K")!.material!;

        t.Reelset.SetDirectReelItem(0, 4, t.Id("T"), false, true);

        // A copy goes back to the queue of the source it was made from, so the two K copies and
        // the A copy are looked up under different keys.
        Assert.True(t.Pool.IsQueued(sourceK, last));
        Assert.True(t.Pool.IsQueued(sourceA, first));
        Assert.True(t.Pool.IsQueued(sourceK, second));
        Assert.Equal(new[] { false, false, true, true, true }, cells.Select(c => c.visible));
        Assert.Null(cells[0].material);
        Assert.Null(cells[1].material);
        // A continuation cell has no material but still stores the id of the tall symbol.
        Assert.Equal(t.Id("T"), cells[1].symbolID);
        // A copy is named after its reel, its strip index and its symbol.
        Assert.Equal("0, 4, T", cells[4].material!.Name);
    }

    [Fact]
    public void Writing_the_symbol_a_cell_shows_keeps_it_unless_forced()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", "A,K,Q,A,K");
        ReelSymbol cell = t.Reel(0).symbols[2];
        Material copy = cell.material!;
        cell.animated = true;
        cell.frameID = 4f;
        cell.scale = 0.5f;

        // Without force, writing the same symbol must disturb neither the material copy nor a
        // running animation.
        t.Reelset.SetReelItem(0, 2, t.Id("Q"), false);
        Assert.Same(copy, cell.material);
        Assert.Equal((true, 4f, 0.5f), (cell.animated, cell.frameID, cell.scale));

        // With force the cell is rebuilt: it gets another copy, and its animation, frame and scale
        // return to false, 0 and 1.
        t.Reelset.SetReelItem(0, 2, t.Id("Q"), true);
        Assert.NotSame(copy, cell.material);
        Assert.Equal((false, 0f, 1f), (cell.animated, cell.frameID, cell.scale));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(5, 3)]
    public void A_copy_is_queued_at_its_source_plus_the_depth_however_often_it_is_written(int depth, int writes)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "K,K,K");
        t.Symbols.GetSymbolData("A")!.depth = depth;
        // Alternating K and A sends the A copy back to the pool and takes one out again. If the
        // depth were added to a reused copy's own queue, three rounds at depth 5 would give 3015
        // instead of 3005.
        for (int i = 0; i < writes; i++)
        {
            t.Reelset.SetDirectReelItem(0, 1, t.Id("K"), false, true);
            t.Reelset.SetDirectReelItem(0, 1, t.Id("A"), false, true);
        }
        // A forced write of the symbol already shown must not add the depth a second time either.
        t.Reelset.SetDirectReelItem(0, 1, t.Id("A"), true, true);
        Assert.Equal(TestReelset.SourceQueue + depth, t.Reel(0).symbols[1].material!.RenderQueue);
    }

    [Fact]
    public void Growing_the_reel_count_adds_reels_of_height_ten_with_the_rows_of_reel_zero()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A", "A,K,A", "A,K,A", "A,K,A", "A,K,A");
        // The list is deliberately shorter than the five reels, to show how missing entries are
        // filled: they become 3, like the first.
        t.Symbols.GetSymbolData("A")!.maxInstances = [3, 2];
        // Only reel 0 gets four rows, so the new reels can have that number only by taking it from
        // reel 0.
        t.Reelset.SetVisibleSymbols(0, 4);

        t.Reelset.ReelsCount = 7;

        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, t.Reelset.reels.Select(r => r.id));
        Assert.Equal((10, 10), (t.Reel(5).Height, t.Reel(6).Height));
        Assert.Equal((4, 4), (t.Reel(5).visibleSymbols, t.Reel(6).visibleSymbols));
        Assert.Equal(new[] { 3, 2, 3, 3, 3, 3, 3 }, t.Symbols.GetSymbolData("A")!.maxInstances);
        Assert.Equal(1f / 7f, t.Reelset.symbolWidth);
        // The tallest window sets the symbol height: four rows give 1 / 4. The symbol offset is
        // half a cell in both directions, 1/14 across and 0.125 up.
        Assert.Equal((4, 0.25f), (t.Reelset.maxVisibleSymbols, t.Reelset.symbolHeight));
        Assert.Equal(new System.Numerics.Vector3(1f / 14f, 0.125f, 0f), t.Reelset.symbolOffset.Translation);

        // Shrinking drops the last reels and cuts the per-reel limits to the same length.
        t.Reelset.ReelsCount = 2;
        Assert.Equal(2, t.Reelset.reels.Count);
        Assert.Equal(new[] { 3, 2 }, t.Symbols.GetSymbolData("A")!.maxInstances);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_reel_count_below_one_is_refused_with_a_warning(int count)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K");
        t.Reelset.ReelsCount = count;
        // No strips were given, so the reel set still has the five reels it starts with; a refused
        // count must leave them in place.
        Assert.Equal(5, t.Reelset.ReelsCount);
        Assert.True(host.LoggedContaining("A reel set needs at least one reel"));
    }

    [Fact]
    public void Queries_outside_the_reel_set_answer_their_defaults()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K");
        var rs = t.Reelset;
        // With five reels, 5 and -1 lie just outside at either end. Row queries then answer 3,
        // paddings and offsets answer zero, and the setters below must return without throwing.
        Assert.Equal((3, 3), (rs.GetVisibleSymbols(5), rs.GetVisibleSymbols(-1)));
        Assert.Equal((0, 0), (rs.GetPaddingTop(5), rs.GetPaddingBottom(-1)));
        Assert.Equal(System.Numerics.Vector3.Zero, rs.GetSymbolOffset(9));
        rs.SetPaddingTop(5, 2);
        rs.SetSymbolOffset(-1, System.Numerics.Vector3.One);
        // The number of events is taken first, so that a start change on a reel that does not
        // exist is seen to raise none.
        int before = t.Handler.events.Count;
        rs.SetReelStartSymbol(5, 3, false);
        Assert.Equal(before, t.Handler.events.Count);
        Assert.Equal(0f, rs.GetSymbolPayInfo(42));
    }

    [Theory]
    // offset → the reel ids in their new order (by their old positions)
    [InlineData(1, "4,0,1,2,3")]
    [InlineData(-1, "1,2,3,4,0")]
    [InlineData(7, "3,4,0,1,2")]
    [InlineData(-6, "1,2,3,4,0")]
    [InlineData(0, "0,1,2,3,4")]
    public void Offsetting_reels_rotates_them_and_renumbers(int offset, string order)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K");
        // ToList keeps the old order in a separate list. The ids are renumbered by the call, so
        // the old positions can only be found by object identity.
        var original = t.Reelset.reels.ToList();
        // A reel moves from position p to p + offset, wrapped by the count: 7 acts like 2 on five
        // reels, and -6 like -1.
        t.Reelset.OffsetReels(offset);
        Assert.Equal(order, string.Join(",", t.Reelset.reels.Select(r => original.IndexOf(r))));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, t.Reelset.reels.Select(r => r.id));
    }

    [Fact]
    public void Swapping_rows_moves_cells_overlays_and_sticky_symbols()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", "A,K,Q,A,K", "A,K,Q,A,K");
        ReelData reel = t.Reel(0);
        // With startup 1, visible rows 0 and 2 are strip indexes 1 and 3, so confusing rows with
        // indexes would change the result.
        reel.startup = 1;
        var travelling = new SymbolOverlay { spin = true, symbolID = 1 };
        var fixedRow = new SymbolOverlay { spin = false, symbolID = 2 };
        var sticky = new PermanentSymbol { symbolID = 0 };
        reel.overlays.AddRange([travelling, fixedRow]);
        reel.permanentSymbols.Add(sticky);

        t.Reelset.SwapRows(0, 0, 2);

        Assert.Equal("A,A,Q,K,K", t.Layout(0));
        // The overlay that spins with the reel holds a strip index and goes from 1 to 3. The fixed
        // overlay and the sticky symbol hold visible rows, so they go from 2 to 0 and from 0 to 2.
        Assert.Equal((3, 0, 2), (travelling.symbolID, fixedRow.symbolID, sticky.symbolID));
        t.Reelset.SwapReels(0, 1);
        // The reel objects change places, and their ids are rewritten to match the new positions.
        Assert.Equal((0, 1), (t.Reelset.reels[0].id, t.Reelset.reels[1].id));
        Assert.Same(reel, t.Reelset.reels[1]);
    }

    [Theory]
    // row, size, offset, border, borderTop, borderBottom → fully visible (3 visible rows, height 10)
    [InlineData(0, 1, 0f, 0, 0, 0, true)]
    [InlineData(2, 1, 0f, 0, 0, 0, true)]
    [InlineData(2, 2, 0f, 0, 0, 0, false)]
    [InlineData(2, 2, 0f, 1, 0, 0, true)]
    [InlineData(-1, 1, 0f, 0, 0, 0, false)]
    [InlineData(-1, 1, 0f, 0, 1, 0, true)]
    [InlineData(2, 1, 0.5f, 0, 0, 0, false)]
    public void Full_visibility_counts_the_borders(int row, int size, float offset, int border, int top, int bottom, bool visible)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A", "A,A,A,A,A,A,A,A,A,A");
        t.Reelset.ReelsCount = 1;
        t.Reelset.border = border;
        t.Reelset.borderTop = top;
        t.Reelset.borderBottom = bottom;
        t.Reel(0).offset = offset;
        // The symbol must fit between the top and bottom limits as widened by the borders. Row 2
        // with size 2 ends at row 4, past the three visible rows, and fits only with a border of
        // 1; an offset of 0.5 pushes even a single cell on row 2 out.
        Assert.Equal(visible, t.Reelset.FullyVisible(0, row, size));
    }

    [Fact]
    public void Inactive_dims_once_and_lighting_reaches_sticky_symbols_and_overlays()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A");
        var sticky = new PermanentSymbol { fullBright = false };
        var overlay = new SymbolOverlay { fullBright = false };
        t.Reel(0).permanentSymbols.Add(sticky);
        t.Reel(0).overlays.Add(overlay);

        t.Reelset.IsInactive = true;
        Assert.All(t.Reel(0).symbols, c => Assert.False(c.fullBright));
        t.Reel(0).symbols[0].fullBright = true;
        // Setting the value it already has must do nothing, so the cell brightened by hand stays
        // bright.
        t.Reelset.IsInactive = true;
        Assert.True(t.Reel(0).symbols[0].fullBright);

        t.Reelset.IsInactive = false;
        Assert.All(t.Reelset.reels.SelectMany(r => r.symbols), c => Assert.True(c.fullBright));
        // Both were created dark, so they can be bright only because the switch back reached them
        // as well as the cells.
        Assert.True(sticky.fullBright && overlay.fullBright);
    }

    [Fact]
    public void A_reel_set_alone_reports_each_missing_sibling()
    {
        using var host = new HeadlessHost();
        // Adding the component is enough to run the checks, and nothing else is on the scene
        // object, so a message is expected for each sibling and for the handler.
        new SceneObject("Reelset").AddComponent<Reelset>();
        foreach (string line in new[] { "Symbol Manager Missing", "Overlays Manager Missing", "Payline Manager Missing", "Payout Manager Missing", "No Event Handler" })
        {
            Assert.True(host.LoggedContaining(line), line);
        }
    }

    [Fact]
    public void Offsets_and_synchronised_reels_keep_their_landing()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K,A,K,A,K", "A,K,A,K,A,K,A,K,A,K");
        ReelData source = t.Reel(0), target = t.Reel(1);
        source.spin = 12.4f; source.offset = 0.6f; source.startup = 3;
        target.spin = 7f; target.offset = 0f; target.startup = 5;
        int landing = target.TargetStartup;

        t.Reelset.SynchronizeSpin(0, 1);
        Assert.Equal((12.4f, 0.6f), (target.spin, target.offset));
        // The target takes over the source's travel, and its startup is adjusted to suit. It was
        // due to land at 5 - 7, wrapped to 8; the extra 0.4 + 0.6 counts as one more row, so it
        // now lands at 7.
        Assert.Equal(ReelMath.Mod(landing - 1, 10), target.TargetStartup);

        t.Reelset.ResetOffset();
        // The offset is cleared and the travel cut to its whole part, and the reel keeps spinning
        // because 12 rows remain.
        Assert.Equal((12f, 0f, eSpinState.SpinState_Spin), (source.spin, source.offset, source.spinState));
        source.spin = 0.7f;
        t.Reelset.ResetOffset();
        // Here 0.7 is cut to 0 and not rounded up to 1; with no whole row left, the reel goes on
        // to bounce back.
        Assert.Equal((0f, eSpinState.SpinState_BounceBack), (source.spin, source.spinState));
    }

    [Fact]
    public void Destruction_returns_every_copy_and_terminates_the_pool()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A");
        Material copy = t.Reel(0).symbols[0].material!;
        EngineObject.DestroyImmediate(t.Reelset.SceneObject);
        // The comparison is meant to use the engine's own equality, where a destroyed object
        // equals null. Assert.Null would look at the reference, which is still set.
        Assert.True(copy == null);
        Assert.False(TBComponent.InstanceExists<Reelset>());
    }
}
