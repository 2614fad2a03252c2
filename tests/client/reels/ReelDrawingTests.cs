/*
 * Checks what Reelset.Draw submits for a frame by reading the matrices, materials, layers and
 * queues recorded in the current world's submission list. A test opens a HeadlessHost first,
 * builds a small TestReelset, sets the fields under test, and then either calls DrawOnce or lets
 * the host run whole frames. Helpers pick submissions out by material reference and return their
 * indices, so submission order is part of what is checked. The expected numbers assume a set one
 * unit wide and one unit high with its origin at the bottom left, so a cell is 1/reels by 1/rows.
 */
using System.Numerics;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>
/// The reel set's drawing, read from the frame's recorded submissions: where each cell lands, tall symbols, short
/// and moving reels, backs, clip areas, frame trim, own meshes, position offsets and layers.
/// </summary>
public class ReelDrawingTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Looked up again at each use, so it follows the world that is current at that moment; a host
    /// must exist before it is read.
    /// </summary>
    private static MeshSubmissions Subs => World.Current.Submissions;

    /// <summary>Draws one frame's passes into an empty submission list.</summary>
    private static void DrawOnce(Reelset reelset)
    {
        // Without the clear, submissions from an earlier draw in the same test would stay in front
        // and upset the counts and indices.
        Subs.Clear();
        reelset.Draw();
    }

    /// <summary>
    /// Returns indices in submission order, not copies, so callers can take a reference into the
    /// list. The indices hold only until the next DrawOnce refills it.
    /// </summary>
    private static List<int> Where(Func<MeshSubmission, bool> keep)
    {
        var l = new List<int>();
        for (int i = 0; i < Subs.Count; i++) if (keep(Subs[i])) l.Add(i);
        return l;
    }

    /// <summary>Submissions whose material is a cell copy of a symbol of the catalogue.</summary>
    private static List<int> Cells(TestReelset t)
    {
        var sources = t.Symbols.symbols.Select(s => s.material).ToList();
        // Matching is by instance: each cell carries its own material, so even two cells showing
        // the same symbol can be told apart. The set is built from the materials the cells hold
        // now, so call this after the draw being examined.
        var copies = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (ReelData reel in t.Reelset.reels)
            foreach (ReelSymbol cell in reel.symbols)
                if (cell.material != null) copies.Add(cell.material);
        return Where(s => copies.Contains(s.material));
    }

    /// <summary>
    /// The first string is the catalogue and the others are one strip per reel, six symbols each.
    /// With startup 0, row r of the window shows strip index r, which lets tests use the row as an
    /// index into symbols.
    /// </summary>
    private static TestReelset FiveByThree()
    {
        var t = new TestReelset("A,K,Q,J,T", "A,K,Q,J,T,A", "K,Q,J,T,A,K", "Q,J,T,A,K,Q", "J,T,A,K,Q,J", "T,A,K,Q,J,T");
        for (int r = 0; r < 5; r++) t.Reel(r).startup = 0;
        return t;
    }

    /// <summary>
    /// The comparison is strict and absolute, and a NaN on either side fails it.
    /// </summary>
    private static void Near(float expected, float actual, string what)
        => Assert.True(MathF.Abs(expected - actual) < Tol, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Row 0 is the top row, so y = (2.5 − row) / 3 and x = (reel + 0.5) × 0.2. For reel 4, row 2
    /// that gives 4.5 × 0.2 = 0.9 and 0.5 / 3 = 0.1667.
    /// </summary>
    [Theory]
    // reel, row → translation x, y (cell width 0.2, height 1/3, half a cell added), scale x (gap 0.1), y
    [InlineData(0, 0, 0.1f, 0.8333333f)]
    [InlineData(0, 2, 0.1f, 0.1666667f)]
    [InlineData(2, 1, 0.5f, 0.5f)]
    [InlineData(4, 0, 0.9f, 0.8333333f)]
    [InlineData(4, 2, 0.9f, 0.1666667f)]
    public void A_resting_window_places_each_cell_on_its_reel_and_row(int reel, int row, float x, float y)
    {
        using var host = new HeadlessHost();
        var t = FiveByThree();
        t.Reelset.visibleOnly = true;
        t.Reelset.reelGap = 0.1f;
        DrawOnce(t.Reelset);

        List<int> cells = Cells(t);
        Assert.Equal(15, cells.Count);
        // Cells are submitted reel by reel and top to bottom within a reel, so reel 4, row 2 is
        // number 14, the last of the 15. The material check below confirms that the right cell was
        // picked before its place is judged.
        ref readonly MeshSubmission s = ref Subs[cells[reel * 3 + row]];
        Assert.Same(t.Reel(reel).symbols[row].material, s.material);
        Near(x, s.matrix.M41, "x");
        Near(y, s.matrix.M42, "y");
        Near(0f, s.matrix.M43, "z");
        // The gap is a share of the cell's width: 0.2 × (1 − 0.1) = 0.18. It narrows the quad
        // about its centre, so the x positions above do not depend on it.
        Near(0.18f, s.matrix.M11, "scale x");
        Near(1f / 3f, s.matrix.M22, "scale y");
        Assert.Same(t.Reelset.defaultMesh, s.mesh);
    }

    [Fact]
    public void A_three_tall_head_above_the_window_is_drawn_once_centred_over_its_rows()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,T3", "T,T,T,A,A,A,A,A");
        t.Reel(0).startup = 1;   // rows 0 and 1 show the tall symbol's lower cells, its head is row −1
        DrawOnce(t.Reelset);

        List<int> cells = Cells(t);
        // Filtering by the head's own material shows that one quad covers all three rows, and that
        // it is the head that supplies the material although it lies outside the window.
        List<int> tall = cells.Where(i => ReferenceEquals(Subs[i].material, t.Reel(0).symbols[0].material)).ToList();
        Assert.Single(tall);
        ref readonly MeshSubmission s = ref Subs[tall[0]];
        Near(0.5f, s.matrix.M41, "x");
        // The middle of rows −1 to 1 is row 0, whose centre is 2.5 rows up. The height is three
        // cells of 1/3, hence a scale of 1.
        Near(2.5f / 3f, s.matrix.M42, "y (centre of rows −1 … 1)");
        Near(1f, s.matrix.M22, "scale y (three rows)");
        // Rows 2 and 3 (index 3 and 4) are A; nothing else is drawn.
        Assert.Equal(3, cells.Count);
    }

    [Fact]
    public void A_hidden_cell_whose_walk_meets_another_symbol_is_skipped()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,T3", "T,T,T,A,A,A");
        t.Reelset.SetDirectReelItem(0, 1, t.Id("A"), true, true);   // index 2 stays a lower cell of T under an A
        t.Reel(0).startup = 1;
        t.Reelset.visibleOnly = true;
        DrawOnce(t.Reelset);

        // The window shows indices 1 to 3, which are A, a lower cell of T, and A. Going up from
        // index 2 to find its head meets the A at index 1, so the cell has no tall symbol to
        // belong to and gets no quad.
        List<int> cells = Cells(t);
        // Rows 0 and 2 (the two A cells); row 1 is passed over.
        Assert.Equal(new[] { 2.5f / 3f, 0.5f / 3f }, cells.Select(i => Subs[i].matrix.M42).ToArray(), new ToleranceComparer());
    }

    /// <summary>
    /// The third number counts rows up from the bottom of the set to the centre of the reel's top
    /// row. A reel of v rows has that centre at v − 0.5 and is raised by (3 − v) / 2: for v = 2
    /// that is 1.5 + 0.5 = 2.0.
    /// </summary>
    [Theory]
    // reel 1 visible rows, reel 1 offset → y of reel 1's top window row
    [InlineData(3, 0f, 2.5f)]
    [InlineData(1, 0f, 1.5f)]      // one row on a three-row set: raised by one row, in the middle
    [InlineData(2, 0f, 2.0f)]      // two rows: raised by half a row
    [InlineData(3, 0.25f, 2.25f)]  // moving: shifted down by the fraction travelled
    public void Shorter_reels_are_centred_and_moving_reels_shift_down(int visible, float offset, float rowsUp)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K", "K,A,K,A,K,A");
        t.Reel(0).startup = 0; t.Reel(1).startup = 0;
        // Only reel 1 is shortened. Reel 0 keeps its three rows, so the set stays three rows high
        // and there is room to centre in.
        t.Reelset.SetVisibleSymbols(1, visible);
        t.Reel(1).offset = offset;
        t.Reelset.visibleOnly = true;
        DrawOnce(t.Reelset);

        // Both reels show the same symbols, so the cell is found by the material instance of reel
        // 1's index 0, which startup 0 puts in the top row.
        int top = Cells(t).First(i => ReferenceEquals(Subs[i].material, t.Reel(1).symbols[0].material));
        Near(rowsUp / 3f, Subs[top].matrix.M42, "y");
    }

    [Theory]
    // spin, clip areas on → back rows per reel
    [InlineData(0f, false, 3)]
    [InlineData(5f, false, 4)]
    [InlineData(5f, true, 3)]
    public void Backs_get_one_more_row_above_while_spinning_without_clip_areas(float spin, bool clip, int rows)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        t.Reelset.symbolBack = new Material("back");
        t.Reelset.useClipPlanes = clip;
        t.Reel(0).spin = spin;
        DrawOnce(t.Reelset);
        // Three rows are visible, so a resting reel has three backs. The fourth appears only when
        // the reel moves and no clip areas are in use.
        Assert.Equal(rows, Where(s => s.material == t.Reelset.symbolBack).Count);
    }

    [Fact]
    public void Dimmed_visible_cells_get_the_dark_back()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        t.Reel(0).startup = 0;
        t.Reelset.symbolBack = new Material("back");
        t.Reelset.symbolBackDark = new Material("dark");
        t.Reelset.NoHighlights();
        // Must follow NoHighlights, which leaves the cells dimmed; lighting row 1 afterwards makes
        // the middle back the only normal one.
        t.Reel(0).symbols[1].fullBright = true;
        DrawOnce(t.Reelset);
        var backs = Where(s => s.material == t.Reelset.symbolBack || s.material == t.Reelset.symbolBackDark)
            .Select(i => Subs[i].material.Name).ToArray();
        Assert.Equal(new[] { "dark", "back", "dark" }, backs);
    }

    /// <summary>
    /// Builds reels with identical strips and a clip material whose queue and depth writing are set
    /// to known values, so that the copy made while drawing can be compared with its source.
    /// </summary>
    private static TestReelset Clipped(int reels, bool doubleSided, float clipOffset = 100f)
    {
        var strips = Enumerable.Repeat("A,K,A,K,A,K", reels).ToArray();
        var t = new TestReelset("A,K", strips);
        t.Reelset.clipMaterial = new Material("clip") { RenderQueue = 2500, DepthWrite = true };
        t.Reelset.clipOffset = clipOffset;
        t.Reelset.doubleSided = doubleSided;
        return t;
    }

    /// <summary>
    /// Use it after a draw. clipBack can be null when no clip areas were drawn, and the filter
    /// would then match submissions without a material, which is why Clip_quads_per_reel tests for
    /// null first.
    /// </summary>
    private static List<int> ClipQuads(TestReelset t) => Where(s => s.material == t.Reelset.clipBack);

    [Fact]
    public void One_reels_clip_areas_are_two_cells_wide_centred_and_shifted_by_the_slope()
    {
        using var host = new HeadlessHost();
        var t = Clipped(1, false);
        DrawOnce(t.Reelset);

        List<int> quads = ClipQuads(t);
        Assert.Equal(2, quads.Count);
        const float d = 0.0751758f;   // 100 × tan 30° / 768
        // Each reel submits its top area first and its bottom area second.
        ref readonly MeshSubmission top = ref Subs[quads[0]], bottom = ref Subs[quads[1]];
        Near(2f, top.matrix.M11, "width (two cells)");
        Near(0.5f, top.matrix.M41, "x (centred on the reel)");
        // Five rows are the three visible ones plus two. The top area is centred 5.5 rows up and
        // reaches 2.5 rows down from there, so its lower edge would lie at row 3, the window's top
        // edge, before the slope shift.
        Near(5f / 3f, top.matrix.M22, "height (five rows)");
        // Top: (2.5 + 3 − 0.5) rows up plus half a cell; bottom: (−0.5 − 2.5) rows plus half a cell.
        Near(5.5f / 3f + d, top.matrix.M42, "top y");
        // The bottom area mirrors this: −2.5 + 2.5 = 0 is the window's lower edge. The shift d
        // moves both areas away from the window.
        Near(-2.5f / 3f - d, bottom.matrix.M42, "bottom y");
        Near(-100f, top.matrix.M43, "depth");
        Assert.Same(t.Reelset.defaultMesh2Sides, top.mesh);
    }

    [Theory]
    // reels, double-sided, visible only → clip quads
    [InlineData(1, false, false, 2)]
    [InlineData(3, false, false, 6)]
    [InlineData(1, true, false, 4)]
    [InlineData(3, true, true, 0)]
    public void Clip_quads_per_reel(int reels, bool doubleSided, bool visibleOnly, int quads)
    {
        using var host = new HeadlessHost();
        var t = Clipped(reels, doubleSided);
        t.Reelset.visibleOnly = visibleOnly;
        DrawOnce(t.Reelset);
        // Each reel gets a top and a bottom quad, and double-sided drawing doubles that: 1 × 2 × 2
        // = 4. With visibleOnly nothing lies outside the window to be hidden, so none are
        // expected.
        Assert.Equal(quads, t.Reelset.clipBack == null ? 0 : ClipQuads(t).Count);
        // The pair in front, at minus the clip offset, is submitted before the pair behind the
        // reels.
        if (doubleSided && !visibleOnly)
            Assert.Equal(new[] { -100f, -100f, 100f, 100f }, ClipQuads(t).Select(i => Subs[i].matrix.M43).ToArray());
    }

    [Fact]
    public void The_outer_clip_areas_of_three_reels_reach_a_cell_beyond()
    {
        using var host = new HeadlessHost();
        var t = Clipped(3, false);
        DrawOnce(t.Reelset);
        float w = 1f / 3f;
        // x of the top quads: reel 0 shifted left half a cell, reel 2 right; the outer ones twice as wide.
        var quads = ClipQuads(t).Where((_, k) => k % 2 == 0).Select(i => (Subs[i].matrix.M41, Subs[i].matrix.M11)).ToArray();
        // Reel 0 is centred at w / 2; half a cell to the left gives 0, and a width of 2w then
        // spans −w to w. Its inner edge stays on the border with reel 1, so the widening only
        // reaches outwards.
        Near(0f, quads[0].M41, "reel 0 x"); Near(2f * w, quads[0].M11, "reel 0 width");
        Near(1.5f * w, quads[1].M41, "reel 1 x"); Near(w, quads[1].M11, "reel 1 width");
        // The mirror case: 2.5w + 0.5w = 3w, spanning 2w to 4w.
        Near(3f * w, quads[2].M41, "reel 2 x"); Near(2f * w, quads[2].M11, "reel 2 width");
    }

    [Fact]
    public void The_clip_copy_is_made_once_one_queue_below_its_source()
    {
        using var host = new HeadlessHost();
        var t = Clipped(2, false);
        DrawOnce(t.Reelset);
        Material? first = t.Reelset.clipBack;
        Assert.NotNull(first);
        Assert.NotSame(t.Reelset.clipMaterial, first);
        Assert.Equal(2499, first!.RenderQueue);
        Assert.True(first.DepthWrite);
        // A second draw must reuse the copy. Making a new one, or lowering the queue again, would
        // show up as a different instance or as 2498.
        DrawOnce(t.Reelset);
        Assert.Same(first, t.Reelset.clipBack);
        Assert.All(ClipQuads(t), i => Assert.Equal(2499, Subs[i].renderQueue));
    }

    [Theory]
    // scaleWidth, scaleHeight, offsetWidth, offsetHeight → x scale factor, y scale factor, x and y shift in quads
    [InlineData(0.5f, 0.8f, 0f, 0f, 0.5f, 0.8f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.2f, -0.1f, 0.5f, 0.5f, 0.2f, -0.1f)]
    [InlineData(1f, 1f, 0.25f, 0f, 1f, 1f, 0.25f, 0f)]
    public void A_trimmed_frame_scales_and_moves_its_quad(float sw, float sh, float ow, float oh, float kx, float ky, float dx, float dy)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        t.Reel(0).startup = 0;
        t.Reelset.visibleOnly = true;
        // The trim is read from the cell's own material, so setting it here leaves the symbol's
        // other cells untrimmed.
        Material copy = t.Reel(0).symbols[0].material!;
        copy.SetFloat("scaleWidth", sw); copy.SetFloat("scaleHeight", sh);
        copy.SetFloat("offsetWidth", ow); copy.SetFloat("offsetHeight", oh);
        DrawOnce(t.Reelset);

        ref readonly MeshSubmission s = ref Subs[Cells(t)[0]];
        // One reel fills the whole width and three rows share the height. Offsets are measured in
        // this untrimmed quad, not the scaled one: in the third case x = 0.5 + 0.2 × 1 = 0.7 and y
        // = (2.5 − 0.1) / 3 = 0.8. A scale of 0 counts as 1, as the second case shows.
        float sx = 1f, sy = 1f / 3f;
        Near(kx * sx, s.matrix.M11, "x scale");
        Near(ky * sy, s.matrix.M22, "y scale");
        Near(0.5f + dx * sx, s.matrix.M41, "x");
        Near(2.5f / 3f + dy * sy, s.matrix.M42, "y");
    }

    [Fact]
    public void A_frame_rotation_turns_the_quad_about_its_depth_axis()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        t.Reel(0).startup = 0;
        t.Reelset.visibleOnly = true;
        Material copy = t.Reel(0).symbols[0].material!;
        // Both scales are 1, so rotation alone changes the matrix.
        copy.SetFloat("scaleWidth", 1f); copy.SetFloat("scaleHeight", 1f); copy.SetFloat("rotation", 90f);
        DrawOnce(t.Reelset);
        ref readonly MeshSubmission s = ref Subs[Cells(t)[0]];
        // The quad's x axis now points up the reel: x maps to y, scaled by the cell height.
        Near(0f, s.matrix.M11, "x to x");
        // The absolute value leaves the direction of the turn open; only the axis and its length
        // are checked.
        Near(1f / 3f, MathF.Abs(s.matrix.M12), "x to y");
    }

    [Theory]
    [InlineData(false, 1f, 1f)]    // the reel set's quad: not turned
    [InlineData(true, -1f, -1f)]   // the symbol's own mesh: turned 180° about the vertical axis
    public void A_symbols_own_mesh_is_turned_round(bool ownMesh, float xSign, float zSign)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        t.Reel(0).startup = 0;
        t.Reelset.visibleOnly = true;
        if (ownMesh)
        {
            Mesh quad = t.Reelset.defaultMesh!;
            // A copy of the set's own quad has the same size and centre, so any difference in the
            // matrix comes from the turn and not from the shape.
            var own = new Mesh("own") { vertices = (Vector3[])quad.vertices.Clone(), uv = quad.uv, triangles = quad.triangles };
            own.RecalculateBounds();
            t.Symbols.GetSymbolData("A")!.mesh = own;
        }
        DrawOnce(t.Reelset);
        ref readonly MeshSubmission s = ref Subs[Cells(t)[0]];
        Near(xSign * 1f, s.matrix.M11, "x axis");
        // Only the sign of the z axis matters here. Together with the negative x axis it shows a
        // half turn rather than a mirroring, and x staying at 0.5 shows that the cell turns about
        // its own centre.
        Assert.Equal(zSign, MathF.Sign(s.matrix.M33));
        Near(0.5f, s.matrix.M41, "x");
    }

    [Theory]
    // additive → translation
    [InlineData(false, 0.3f, 0.4f, -3f)]                    // at the object, in front of the clip areas, without the half cell
    [InlineData(true, 0.5f + 0.3f, 2.5f / 3f + 0.4f, 0f)]   // added to the cell's place
    public void A_position_offset_places_the_cell(bool additive, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        t.Reel(0).startup = 0;
        t.Reelset.visibleOnly = true;
        // The clip areas would lie at −1.5, so the expected z of −3 puts a replaced cell in front
        // of them. An additive offset keeps the cell's own depth of 0.
        t.Reelset.clipOffset = 1.5f;
        var marker = t.Reelset.SceneObject.AddChild("marker");
        // The marker is a child of the reel set's object, so its local position can be compared
        // directly with the cell's translation.
        marker.Transform.LocalPosition = new Vector3(0.3f, 0.4f, 0f);
        t.Reelset.SetPositionOffset(0, 0, marker, false, additive, null);
        DrawOnce(t.Reelset);
        ref readonly MeshSubmission s = ref Subs[Cells(t)[0]];
        Near(x, s.matrix.M41, "x"); Near(y, s.matrix.M42, "y"); Near(z, s.matrix.M43, "z");

        // An offset for overlays only leaves the cell in its place; a released object is no offset.
        t.Reelset.SetPositionOffset(0, 0, marker, true, additive, null);
        DrawOnce(t.Reelset);
        Near(0.5f, Subs[Cells(t)[0]].matrix.M41, "x with overlays-only");
        // Additive is false for both cases here: if the released marker still counted, x would be
        // 0.3 and not 0.5.
        t.Reelset.SetPositionOffset(0, 0, marker, false, false, null);
        EngineObject.Release(marker);
        DrawOnce(t.Reelset);
        Near(0.5f, Subs[Cells(t)[0]].matrix.M41, "x with a released object");
    }

    [Theory]
    // spin, animated cell → layer of the window cells, layer of the row above the window
    [InlineData(0f, false, 9, 0)]
    [InlineData(5f, false, 0, 0)]
    [InlineData(5f, true, 9, 0)]
    public void Settled_or_animated_cells_inside_the_window_go_to_the_no_clip_layer(float spin, bool animated, int window, int above)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        t.Reel(0).startup = 1;
        t.Reelset.useNoClipLayer = true;
        // Only the no-clip layer differs from 0, so a 9 in a submission can have come from nowhere
        // else.
        t.Reelset.ApplyLayers(9, 0, 0);
        t.Reel(0).spin = spin;
        // Cells outside the window are marked as animated too, which shows that animation alone
        // does not move a cell to the no-clip layer; it must also be inside the window.
        foreach (ReelSymbol c in t.Reel(0).symbols) c.animated = animated;
        DrawOnce(t.Reelset);
        // Rows −1 … 3: strip indices 0 … 4.
        int Layer(int index) => Subs[Cells(t).First(i => ReferenceEquals(Subs[i].material, t.Reel(0).symbols[index].material))].layer;
        Assert.Equal(above, Layer(0));
        Assert.Equal(window, Layer(1));
        Assert.Equal(window, Layer(3));
        Assert.Equal(above, Layer(4));
    }

    [Theory]
    // stored numbers → the numbers used (the reel set's own layer is 4)
    [InlineData(9, 31, 0, 9, 31, 0, false)]
    [InlineData(-1, 5, 32, 4, 5, 4, true)]
    [InlineData(1 << 9, 9, 9, 4, 9, 9, true)]
    public void Layer_numbers_are_checked_when_content_sets_them(int noClip, int anim, int inactive, int eNoClip, int eAnim, int eInactive, bool error)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        // The object's layer is the fallback for a number outside 0 to 31, so it is set before
        // ApplyLayers runs. In the last case 1 << 9 is 512, a mask given where a number is
        // expected, and it becomes 4.
        t.Reelset.SceneObject.Layer = 4;
        // Drops messages from the set-up, so the error looked for below can only come from
        // ApplyLayers.
        host.ClearLog();
        t.Reelset.ApplyLayers(noClip, anim, inactive);
        Assert.Equal((eNoClip, eAnim, eInactive), (t.Reelset.noClipLayer, t.Reelset.animLayer, t.Reelset.inactiveLayer));
        Assert.Equal(error, host.LoggedContaining("is no layer (0 to 31)"));
    }

    [Fact]
    public void An_empty_catalogue_draws_nothing_and_warns_every_frame()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Empty");
        so.AddComponent<SymbolManager>();
        Reelset reelset = so.AddComponent<Reelset>();
        reelset.clipMaterial = new Material("clip");
        host.ClearLog();
        // Whole frames are run here because the warning is counted per frame: two frames, two
        // lines, with no suppression of repeats.
        host.Frame();
        Assert.Equal(0, Subs.Count);
        host.Frame();
        Assert.Equal(2, host.LogLines.Count(l => l.Text == Reelset.NoSymbolsWarning));
    }

    [Fact]
    public void Separators_sit_between_reels_and_edges_at_both_ends_above_the_backs()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K", "K,A,K,A,K,A", "A,K,A,K,A,K");
        t.Reelset.symbolBack = new Material("back") { RenderQueue = 2000 };
        t.Reelset.reelsetGap = new Material("gap");
        t.Reelset.reelsetEdges = new Material("edges");
        t.Reelset.separatorSize = 0.05f;
        t.Reelset.edgesSize = 0.1f;
        DrawOnce(t.Reelset);
        float w = 1f / 3f;
        var gaps = Where(s => s.material == t.Reelset.reelsetGap).Select(i => Subs[i].matrix.M41).ToArray();
        var edges = Where(s => s.material == t.Reelset.reelsetEdges).Select(i => Subs[i].matrix.M41).ToArray();
        // Three reels have two inner borders, at w and 2w, and the outer edges lie at 0 and 3w.
        Assert.Equal(new[] { w, 2 * w }, gaps, new ToleranceComparer());
        Assert.Equal(new[] { 0f, 3 * w }, edges, new ToleranceComparer());
        // Drawing sets the queue on the given materials themselves, one above the 2000 of the
        // back, so the separators are drawn after it.
        Assert.Equal(2001, t.Reelset.reelsetGap.RenderQueue);
        Assert.Equal(2001, t.Reelset.reelsetEdges.RenderQueue);
        int edge = Where(s => s.material == t.Reelset.reelsetEdges)[0];
        // The edge size is a share of the reel's width, so 0.1 gives 0.1 × 1/3.
        Near(0.1f * w, Subs[edge].matrix.M11, "edge width");
        Near(1f, Subs[edge].matrix.M22, "edge height (three rows)");
        Near(0.5f, Subs[edge].matrix.M42, "edge centre");
    }

    /// <summary>
    /// Width is scale / reels × (1 − gap): 800 / 4 × 0.75 = 150. Height is scale / rows: 480 / 4 =
    /// 120. In the second case 10 / 4 = 2.5 becomes the whole number 2.
    /// </summary>
    [Theory]
    // reels, gap, parent scale → pixel width, pixel height (four rows)
    [InlineData(4, 0.25f, 800f, 480f, 150, 120)]
    [InlineData(4, 0f, 100f, 10f, 25, 2)]
    public void Pixel_sizes_follow_the_parent_scale(int reels, float gap, float sx, float sy, int width, int height)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", Enumerable.Repeat("A,K,A,K,A,K", reels).ToArray());
        for (int r = 0; r < reels; r++) t.Reelset.SetVisibleSymbols(r, 4);
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(sx, sy, 1f);
        t.Reelset.Transform.SetParent(parent.Transform, false);
        t.Reelset.reelGap = gap;
        Assert.Equal((width, height), (t.Reelset.SymbolPixelWidth, t.Reelset.SymbolPixelHeight));
    }

    [Fact]
    public void A_recoloured_copy_keeps_the_colour_it_was_submitted_with()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        t.Reel(0).startup = 0;
        t.Reelset.visibleOnly = true;
        Material copy = t.Reel(0).symbols[0].material!;
        copy.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        DrawOnce(t.Reelset);
        // Changed after the draw on purpose: the submission must hold the colour and queue as they
        // were when it was made. The cell is still found because the material instance is the
        // same.
        copy.Color = new Color(1f, 0f, 0f, 1f);
        copy.RenderQueue = 1;
        ref readonly MeshSubmission s = ref Subs[Cells(t)[0]];
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), s.color);
        Assert.Equal(TestReelset.SourceQueue, s.renderQueue);
    }

    [Fact]
    public void The_frame_draws_the_cells_through_the_camera_of_their_layer()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        t.Reelset.SceneObject.Layer = 8;
        t.Reelset.visibleOnly = true;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // A layer is a number but a culling mask is a set of bits, so layer 8 is seen through bit
        // 8. The second camera sees only layer 9.
        cam.cullingMask = 1 << 8;
        var other = new SceneObject("other").AddComponent<Camera>();
        other.cullingMask = 1 << 9;
        other.depth = 1;
        host.Frame();
        var meshes = host.DrawList.Commands.ToArray().Where(d => d.kind == DrawKind.Mesh).ToList();
        // Three visible cells give three commands, so the second camera adds none.
        Assert.Equal(3, meshes.Count);
        Assert.All(meshes, d => Assert.Same(cam, d.camera));
        Assert.All(meshes, d => Assert.True(d.submitted));
    }

    [Fact]
    public void Frames_of_a_spinning_dressed_reel_set_allocate_nothing()
    {
        using var host = new HeadlessHost();
        Reelset reelset = Client.Content.ReelDemo.Build("0,0,0,0,0", interval: 1e6f);
        // The demo's driver is switched off so that it cannot start or stop spins while
        // allocations are measured.
        reelset.GetComponent<Client.Content.ReelDemoDriver>()!.Enabled = false;
        for (int r = 0; r < reelset.reels.Count; r++) reelset.Spin(r, 100_000, true, false);
        // Warm-up frames let lists grow and code compile before the count starts; the 30 frames
        // after them must allocate nothing on this thread.
        host.Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty result: had the reels come to rest, the measured frames would
        // not show what a spin costs.
        Assert.True(reelset.Spinning());
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < Tol;
        /// <summary>
        /// Floats within the tolerance may differ in their bits, so a constant hash is the simple
        /// way to give equal values equal hashes.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
