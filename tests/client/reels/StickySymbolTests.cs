/*
 * Checks symbols that stay on a reel's row while the strip moves beneath them.
 * StorePermanentSymbol takes the symbol of a cell and a pooled copy of its material;
 * UpdatePermanentSymbols steps its frame and tint; Draw submits it between the cells and the
 * overlays; PlacePermanentSymbols writes it into the landing cell if it was stored to overwrite.
 * The tests find a sticky symbol among the recorded submissions by the identity of its material
 * copy, so they clear the submissions before the drawing they want to measure.
 */
using System.Globalization;
using System.Numerics;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>
/// Sticky symbols: storing, the frame step, the deletion at the end of a spin, writing into the landing cells and the
/// draw pass, read from the frame's recorded submissions. One reel of eight distinct cells shows three rows (cells one
/// wide and a third high, half a cell added by the reel set's offset), so row r stands at y = (2 − r) / 3 + 1/6.
/// </summary>
public class StickySymbolTests
{
    /// <summary>
    /// Wide enough for the rounding of sums of thirds and sixths in float, and far below the third
    /// of a unit between two rows.
    /// </summary>
    private const float Tol = 1e-4f;
    private const string Names = "A,K,Q,J,T,N,M,W*";
    /// <summary>
    /// The names are all different, so a symbol found on the reel also tells its strip index: "T"
    /// can only be index 4.
    /// </summary>
    private const string Strip = "A,K,Q,J,T,N,M,W";

    /// <summary>
    /// Looked up on every use instead of being held, so it follows the current world from one test
    /// to the next.
    /// </summary>
    private static MeshSubmissions Subs => World.Current.Submissions;

    private static void Near(float expected, float actual, string what)
        => Assert.True(MathF.Abs(expected - actual) < Tol, $"{what}: expected {expected}, got {actual}");

    private static TestReelset OneReel()
    {
        var t = new TestReelset(Names, Strip);
        // Starting at strip index 0 lets the tests work out landing cells by hand: row r shows
        // index r at rest, and a travel of n brings index r − n, modulo the strip length, to row
        // r.
        t.Reel(0).startup = 0;
        return t;
    }

    /// <summary>The submissions of one sticky symbol's copy as "y@layer".</summary>
    private static List<(float y, int layer)> DrawnAt(Material copy)
    {
        var seen = new List<(float, int)>();
        // Materials are compared by reference, since copies of one source look alike and only
        // identity tells a sticky symbol from the cell beneath it. M42 is the vertical
        // translation.
        for (int i = 0; i < Subs.Count; i++)
            if (ReferenceEquals(Subs[i].material, copy)) seen.Add((Subs[i].matrix.M42, Subs[i].layer));
        return seen;
    }

    /// <summary>
    /// The y of a row's centre, with rows counted from the top and y growing upwards: row 1 is at
    /// 1/3 + 1/6 = 0.5. A shift is given in rows, so −0.25 moves it down by a twelfth.
    /// </summary>
    private static float RowY(int row, float shift = 0f) => (2 - row + shift) / 3f + 1f / 6f;

    /// <summary>
    /// A single row of n frames, 8 pixels wide each. It uses the reel set's normal source queue, so
    /// the queue offsets checked in the tests stay comparable with those of plain symbols.
    /// </summary>
    private static Material FrameStrip(int n)
    {
        var m = new Material("frames") { Shader = MaterialLook.SpriteSheet, RenderQueue = TestReelset.SourceQueue };
        m.SetTexture("_MainTex", new Texture(n * 8, 8, "frames"));
        m.SetTextureScale("_MainTex", new Vector2(1f / n, 1f));
        return m;
    }

    // ---- through a spin ----

    public enum End { Rest, Terminate, TerminateReel }

    /// <summary>
    /// The outcome must be the same however the spin ends: by coming to rest, by ending the whole
    /// set or by ending one reel.
    /// </summary>
    [Theory]
    // overwrite, how the spin ends
    [InlineData(false, End.Rest)]
    [InlineData(true, End.Rest)]
    [InlineData(true, End.Terminate)]
    [InlineData(false, End.TerminateReel)]
    public void A_symbol_stored_from_its_landing_row_stands_there_through_the_spin_and_goes_when_it_ends(bool overwrite, End end)
    {
        using var host = new HeadlessHost();
        TestReelset t = OneReel();
        Reelset rs = t.Reelset;
        // The sticky symbol must not travel with its reel here, or its y would change between the
        // steps.
        rs.spinPermanentSymbols = false;
        // Five symbols of travel from startup 0: index 3 lands at row 0, so row 1 lands on index 4 ("T").
        rs.Spin(0, 5, true, false);
        // The store follows the spin because the fifth argument asks for the landing row, which is
        // known only once the travel is set. Without it the symbol showing at row 1 now, "K",
        // would be taken.
        rs.StorePermanentSymbol(0, 1, false, true, true, overwrite);
        PermanentSymbol sticky = Assert.Single(t.Reel(0).permanentSymbols);
        Assert.Equal(t.Id("T"), sticky.reelSymbol);
        // The sticky copy comes from the symbol's own pool, like the cell's copy.
        Material source = t.Pool.SourceOf(t.Reel(0).symbols[4].material)!;
        Assert.Same(t.Symbols.GetSymbolData("T")!.material, source);
        Material copy = sticky.material!;
        // A symbol stored on top is drawn two queues after its source, so it covers the cell
        // passing beneath it.
        Assert.Equal(TestReelset.SourceQueue + 2, copy.RenderQueue);

        // 200 is only a ceiling for a spin that runs out by itself. Three steps leave the reel
        // still moving, so that Terminate has something to end.
        int steps = end == End.Rest ? 200 : 3;
        for (int i = 0; i < steps && rs.Spinning(); i++)
        {
            // Emptied before the drawing, so the count below covers one frame.
            Subs.Clear();
            rs.Draw();
            var seen = DrawnAt(copy);
            Assert.True(seen.Count == 1, $"step {i}: the sticky symbol was drawn {seen.Count} times");
            Near(RowY(1), seen[0].y, $"step {i}: y");
            Assert.Equal(t.Id("T"), t.Reel(0).permanentSymbols[0].reelSymbol);
            rs.Animate();
        }
        if (end == End.Terminate) rs.Terminate(false);
        if (end == End.TerminateReel) rs.Terminate(0, false);

        Assert.False(rs.Spinning());
        Assert.Empty(t.Reel(0).permanentSymbols);
        // The copy has to return to the pool under its own source, where the next store of the
        // same symbol can find it.
        Assert.True(t.Pool.IsQueued(source, copy));
        Assert.Equal("OnSpinEnd", t.Handler.Names.Last());
        // The strip is unchanged even with overwrite on, because the "T" came from the very cell
        // into which it is written.
        Assert.Equal(Strip, t.Layout(0));
    }

    // ---- storing ----

    [Fact]
    public void A_second_store_on_a_row_takes_only_the_new_symbol_and_a_copy_at_the_source_queue()
    {
        using var host = new HeadlessHost();
        TestReelset t = OneReel();
        Reelset rs = t.Reelset;
        t.Symbols.GetSymbolData("Q")!.depth = 7;
        rs.StorePermanentSymbol(0, 1, false, true, false, true);
        PermanentSymbol sticky = t.Reel(0).permanentSymbols[0];
        Material first = sticky.material!;
        // Looked up now, because the cell's material is replaced when SetReelItem changes its
        // symbol.
        Material firstSource = t.Pool.SourceOf(t.Reel(0).symbols[1].material)!;

        rs.SetReelItem(0, 1, t.Id("Q"), false);
        // All three flags are the opposite of those in the first store, so a flag taken over by
        // mistake would show below.
        rs.StorePermanentSymbol(0, 1, true, false, false, false);

        Assert.Same(sticky, Assert.Single(t.Reel(0).permanentSymbols));
        // A row holds at most one sticky symbol: the existing object is reused, symbolID stays its
        // row, and only reelSymbol changes.
        Assert.Equal((t.Id("Q"), 1, false, true, true), (sticky.reelSymbol, sticky.symbolID, sticky.animated, sticky.onTop, sticky.overwrite));
        Assert.NotSame(first, sticky.material);
        // The new copy stands at the source's queue plus the symbol's depth of 7. The extra 2 of a
        // first store on top is not added again.
        Assert.Equal(TestReelset.SourceQueue + 7, sticky.material!.RenderQueue);
        Assert.True(t.Pool.IsQueued(firstSource, first));
    }

    // the cell under the sticky symbol lit, the sticky symbol lit → its tint (lit: white, else the reel set's dark colour)
    [Theory]
    [InlineData(true, true, 1f)]
    [InlineData(false, true, 0.5f)]
    [InlineData(true, false, 0.5f)]
    public void A_sticky_symbol_is_dimmed_with_the_cell_it_stands_on(bool cellLit, bool stickyLit, float tint)
    {
        using var host = new HeadlessHost();
        TestReelset t = OneReel();
        t.Reelset.StorePermanentSymbol(0, 1, false, true, false, false);
        PermanentSymbol sticky = Assert.Single(t.Reel(0).permanentSymbols);
        // Set before the cells are dimmed. The case with both lit shows that NoHighlights leaves
        // this flag alone.
        sticky.fullBright = stickyLit;
        // The win display dims every cell and lights the line's.
        t.Reelset.NoHighlights();
        // The row is translated to its strip cell first, since fullBright belongs to the cell.
        // Both flags must be on for white; either one off gives the dark colour, with alpha still
        // 1.
        if (cellLit) t.Reel(0).symbols[t.Reel(0).VisibleToReel(1)].fullBright = true;

        t.Reelset.UpdatePermanentSymbols();

        Assert.Equal((tint, tint, tint, 1f), (sticky.material!.Color.r, sticky.material.Color.g, sticky.material.Color.b, sticky.material.Color.a));
    }

    [Fact]
    public void Sticky_symbols_on_every_cell_of_a_five_by_twenty_set_make_no_new_materials_over_a_hundred_spins()
    {
        using var host = new HeadlessHost();
        // Twenty cells that repeat the eight names, so a spin shows several copies of a symbol and
        // the pool has to serve them side by side.
        string strip = string.Join(",", Enumerable.Range(0, 20).Select(i => Strip.Split(',')[i % 8]));
        var t = new TestReelset(Names, strip, strip, strip, strip, strip);
        Reelset rs = t.Reelset;
        rs.spinPermanentSymbols = false;
        int rows = rs.GetVisibleSymbols(0);
        int warm = 0;
        for (int spin = 0; spin < 110; spin++)
        {
            // The first ten spins may fill the pool. From then on, copies must come from what
            // earlier spins returned, and one copy that is not given back per spin would raise the
            // count.
            if (spin == 10) warm = t.Pool.created;
            // All reels are set spinning before anything is stored, since the stores ask for
            // landing rows. The travel varies from 7 to 15, so different symbols land.
            for (int r = 0; r < 5; r++) rs.Spin(r, 7 + spin % 5 + r, true, false);
            for (int r = 0; r < 5; r++)
                for (int row = 0; row < rows; row++) rs.StorePermanentSymbol(r, row, false, row % 2 == 0, true, false);
            t.StepUntilRest();
            Assert.False(rs.Spinning());
        }
        // Rules out an empty comparison of 0 with 0.
        Assert.True(warm > 0);
        Assert.Equal(warm, t.Pool.created);
    }

    /// <summary>
    /// Asking for animation is not enough: a sheet of one frame turns it off. The queue depends on
    /// onTop alone, 2 above the source or 2 below it.
    /// </summary>
    [Theory]
    // frames of the sheet, animated asked, on top → animated, render queue of the copy
    [InlineData(1, true, true, false, TestReelset.SourceQueue + 2)]
    [InlineData(4, true, false, true, TestReelset.SourceQueue - 2)]
    [InlineData(4, false, true, false, TestReelset.SourceQueue + 2)]
    public void A_new_symbol_animates_only_when_its_sheet_can_and_stands_two_queues_above_or_below(int frames, bool animated, bool onTop,
        bool expected, int queue)
    {
        using var host = new HeadlessHost();
        TestReelset t = OneReel();
        if (frames > 1) t.Symbols.GetSymbolData("K")!.material = FrameStrip(frames);
        // The strip is set anew after the material is swapped, so that its cells are built from
        // the new sheet.
        t.SetStrip(0, Strip);
        t.Reelset.StorePermanentSymbol(0, 1, animated, onTop, false, false);
        PermanentSymbol sticky = Assert.Single(t.Reel(0).permanentSymbols);
        Assert.Equal((expected, queue), (sticky.animated, sticky.material!.RenderQueue));
    }

    /// <summary>
    /// There is one reel with three rows, so reel 1 and row 3 are the first values past the end.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 3)]
    public void A_bad_reel_id_or_a_row_outside_the_window_stores_nothing(int reelID, int row)
    {
        using var host = new HeadlessHost();
        TestReelset t = OneReel();
        int made = t.Pool.created;
        t.Reelset.StorePermanentSymbol(reelID, row, true, true, false, true);
        Assert.Empty(t.Reel(0).permanentSymbols);
        // The arguments are checked before a copy is taken from the pool; otherwise a refused
        // store would cost a material.
        Assert.Equal(made, t.Pool.created);
    }

    [Fact]
    public void An_empty_source_cell_stores_nothing()
    {
        using var host = new HeadlessHost();
        TestReelset t = OneReel();
        // A symbolID of -1 marks an empty cell, which has no symbol to copy.
        t.Reel(0).symbols[2].symbolID = -1;
        t.Reelset.StorePermanentSymbol(0, 2, false, true, false, true);
        Assert.Empty(t.Reel(0).permanentSymbols);
    }

    [Fact]
    public void An_animated_symbol_steps_its_frames_with_the_truncating_modulo()
    {
        using var host = new HeadlessHost();
        TestReelset t = OneReel();
        SymbolData k = t.Symbols.GetSymbolData("K")!;
        k.material = FrameStrip(4);
        // A speed that is not a whole number makes the frame position fractional, which shows both
        // the wrap and the truncation.
        k.animSpeed = 1.5f;
        t.SetStrip(0, Strip);
        t.Reelset.StorePermanentSymbol(0, 1, true, true, false, false);
        PermanentSymbol sticky = t.Reel(0).permanentSymbols[0];
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            t.Reelset.UpdatePermanentSymbols();
            // With four columns of a quarter each, the horizontal offset times 4 gives the column
            // on display.
            int shown = (int)MathF.Round(sticky.material!.MainTextureOffset.X * 4);
            seen.Add(sticky.frameID.ToString(CultureInfo.InvariantCulture) + ":" + shown.ToString(CultureInfo.InvariantCulture));
        }
        // The position grows by 1.5 and wraps at 4, keeping its fraction: 1.5, 3, 4.5 − 4 = 0.5,
        // 2. The frame shown is the whole part, so 1.5 shows column 1 and 0.5 shows column 0.
        Assert.Equal("1.5:1,3:3,0.5:0,2:2", string.Join(",", seen));
    }

    // ---- writing into the landing cells ----

    [Fact]
    public void Placing_writes_the_landing_cell_marks_the_overlays_on_it_and_appends_the_auto_overlays_unclipped()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,W,A,K,A", "A,K,W,A,K,A");
        Reelset rs = f.Reelset;
        int w = f.Test.Id("W");
        // The wild at row 2 of reel 0 is held; two symbols of travel land strip index 0 at row 2.
        rs.StorePermanentSymbol(0, 2, false, true, false, true);
        // The same store on the second reel but without overwrite, as the counterpart checked at
        // the end.
        rs.StorePermanentSymbol(1, 2, false, true, false, false);
        rs.Spin(0, 2, true, false);
        rs.Spin(1, 2, true, false);
        // Both materials are fetched before the placing, which swaps the cell's copy for one of
        // the wild.
        Material oldCell = rs.reels[0].symbols[0].material!;
        Material oldSource = f.Test.Symbols.GetSymbolData("A")!.material!;
        // Four marks try the matching: one bound to strip index 0, one to row 2, one to strip
        // index 2 and one to row 0. With spin on, symbolID is a strip index; with it off, a
        // visible row. The first two stand on the landing cell and the others do not.
        f.Add(0, 0, OverlayFixture.Mark, spin: true);
        f.List(0)[^1].symbolID = 0;
        f.Add(0, 2, OverlayFixture.Mark, spin: false, canDelete: false);
        f.Add(0, 0, OverlayFixture.Mark, spin: true);
        f.List(0)[^1].symbolID = 2;
        f.Add(0, 0, OverlayFixture.Mark, spin: false);

        rs.PlacePermanentSymbols();

        ReelSymbol cell = rs.reels[0].symbols[0];
        Assert.Equal((w, true), (cell.symbolID, cell.visible));
        Assert.Equal("0, 2, W", cell.material!.Name);
        Assert.True(f.Test.Pool.IsQueued(oldSource, oldCell));
        string Look(SymbolOverlay o) => o.overlayID.ToString(CultureInfo.InvariantCulture) + (o.spin ? "@i" : "@r")
            + o.symbolID.ToString(CultureInfo.InvariantCulture) + (o.deleted ? "x" : "") + (o.clip ? "" : "~")
            + (o.clip ? "" : ":" + o.renderQueue.ToString(CultureInfo.InvariantCulture));
        // The row mark goes too, although it was added with canDelete off. The wild's own
        // overlays, 0 and 2, are appended at strip index 0 with rising queues, so the later one
        // lies on top.
        Assert.Equal("1@i0x,1@r2x,1@i2,1@r0,0@i0~:3003,2@i0~:3004", string.Join(",", f.List(0).Select(Look)));
        SymbolOverlay glow = f.List(0)[4];
        Assert.Equal((true, true, 0.5f, false), (glow.triggerAnimEnd, glow.fullBright, glow.animationSpeed, glow.animated));
        // Marked overlays stay in the list as deleted entries, and the placing does not ask for a
        // purge.
        Assert.False(rs.purgeRequired);
        // The sticky symbol of reel 1 does not overwrite: its landing cell keeps its own symbol.
        Assert.Equal(f.Test.Id("A"), rs.reels[1].symbols[0].symbolID);
    }

    // ---- drawing ----

    [Theory]
    // spin with the reel, no-clip layer in use, on top, reel offset → y shift in rows, layer
    [InlineData(true, true, true, 0.25f, -0.25f, 0)]
    [InlineData(true, true, true, 0f, 0f, 6)]
    [InlineData(false, true, true, 0.25f, 0f, 6)]
    [InlineData(true, true, false, 0f, 0f, 0)]
    [InlineData(true, false, true, 0f, 0f, 0)]
    public void A_sticky_symbol_follows_its_reels_travel_and_leaves_the_no_clip_layer_between_rows(bool spin, bool noClip, bool onTop,
        float offset, float shift, int layer)
    {
        // A symbol that travels with the reel and stands between rows must be cut at the window's
        // edge, so it leaves layer 6. Once the offset is 0, or if it does not travel at all, it
        // may use that layer, provided the layer is in use and the symbol is on top.
        using var host = new HeadlessHost();
        TestReelset t = OneReel();
        Reelset rs = t.Reelset;
        rs.spinPermanentSymbols = spin;
        rs.useNoClipLayer = noClip;
        rs.noClipLayer = 6;
        rs.StorePermanentSymbol(0, 1, false, onTop, false, false);
        // A quarter of a cell of travel moves a travelling symbol down by a quarter of a row: y =
        // 0.75 / 3 + 1/6.
        t.Reel(0).offset = offset;
        Subs.Clear();
        rs.Draw();
        var seen = DrawnAt(t.Reel(0).permanentSymbols[0].material!);
        Assert.Single(seen);
        Near(RowY(1, shift), seen[0].y, "y");
        Assert.Equal(layer, seen[0].layer);
    }

    [Fact]
    public void A_sticky_symbol_is_sized_scaled_and_moved_like_its_cells_and_a_hidden_one_is_not_drawn()
    {
        using var host = new HeadlessHost();
        TestReelset t = OneReel();
        Reelset rs = t.Reelset;
        SymbolData k = t.Symbols.GetSymbolData("K")!;
        k.scale = new Vector2(0.5f, 0.8f);
        k.offset = new Vector2(0.2f, 0f);
        rs.symbolScale = 0.5f;
        rs.StorePermanentSymbol(0, 1, false, true, false, false);
        rs.StorePermanentSymbol(0, 0, false, true, false, false);
        // The symbol stored second, on row 0, is hidden; the one on row 1 is measured.
        t.Reel(0).permanentSymbols[1].visible = false;
        Subs.Clear();
        rs.Draw();
        Assert.Empty(DrawnAt(t.Reel(0).permanentSymbols[1].material!));
        int at = -1;
        // DrawnAt gives only y and layer, while the sizes need the whole matrix, so the
        // submission's index is searched for here.
        for (int i = 0; i < Subs.Count; i++) if (ReferenceEquals(Subs[i].material, t.Reel(0).permanentSymbols[0].material)) at = i;
        Matrix4x4 m = Subs[at].matrix;
        // Width is 1 × 0.5 × 0.5, cell by symbol scale by reel set scale; height is 1/3 × 0.8 ×
        // 0.5.
        Near(0.25f, m.M11, "width");
        Near(0.4f / 3f, m.M22, "height");
        // The symbol's offset is measured in drawn widths, 0.2 × 0.25 = 0.05, and is added to the
        // half cell at which the reel stands.
        Near(0.2f * 0.25f + 0.5f, m.M41, "x");
        Near(RowY(1), m.M42, "y");
    }

    [Fact]
    public void Swapping_rows_moves_a_sticky_symbol_with_its_row()
    {
        using var host = new HeadlessHost();
        TestReelset t = OneReel();
        t.Reelset.StorePermanentSymbol(0, 0, false, true, false, false);
        // The sticky symbol is stored on row 0 and must follow the swap to row 2, where y is 1/6.
        t.Reelset.SwapRows(0, 0, 2);
        Subs.Clear();
        t.Reelset.Draw();
        Near(RowY(2), DrawnAt(t.Reel(0).permanentSymbols[0].material!).Single().y, "y");
    }

    [Fact]
    public void The_frame_draws_sticky_symbols_after_the_cells_and_before_the_overlays()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,W,A,K,A", "A,K,W,A,K,A");
        f.Reelset.PopulateWithOverlays(true);
        f.Reelset.StorePermanentSymbol(1, 0, false, true, false, false);
        Material sticky = f.Reelset.reels[1].permanentSymbols[0].material!;
        SymbolOverlay glow = f.List(0).Single(o => o.overlayID == OverlayFixture.Glow);
        // This cell is on the bottom visible row of the last reel, while the overlay is on the
        // first reel. The order checked is therefore one of passes over the whole set, not of
        // reels drawn one after another.
        Material cell = f.Reelset.reels[1].symbols[2].material!;
        Subs.Clear();
        f.Reelset.Draw();
        int At(Material m)
        {
            for (int i = 0; i < Subs.Count; i++) if (ReferenceEquals(Subs[i].material, m)) return i;
            return -1;
        }
        int c = At(cell), s = At(sticky), g = At(glow.material!);
        // A material that was not drawn gives -1, and the chain starting at c >= 0 then fails, so
        // this also proves that all three were submitted.
        Assert.True(c >= 0 && c < s && s < g, $"cell at {c}, sticky at {s}, overlay at {g}");
    }
}
