using Client.Framework;
using Client.Protocol;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>
/// Falling symbols: removing cells, the cascade with its delays and refill, the explode operations and their counts,
/// the fixed step with its landings, the spin end held back by falling cells, overlays travelling with their symbols
/// and the draw pass. Reels show three rows; cells are one reel wide and a third high, half a cell added by the reel
/// set's offset, so row r stands at y = (2 − r) / 3 + 1/6 on a one-reel set.
/// </summary>
public class FallingSymbolTests
{
    private const float Tol = 1e-4f;
    private const string Names = "A,K,Q,J,T,N,M,W,S,E,B3";

    private static MeshSubmissions Subs => World.Current.Submissions;

    private static void Near(float expected, float actual, string what)
        => Assert.True(MathF.Abs(expected - actual) < Tol, $"{what}: expected {expected}, got {actual}");

    private static TestReelset Reels(params string[] strips)
    {
        var t = new TestReelset(Names, strips);
        foreach (ReelData reel in t.Reelset.reels) reel.startup = 0;
        return t;
    }

    /// <summary>The names of a reel's visible rows, "-" for an empty cell and "(K)" for a cell waiting for K.</summary>
    private static string Window(TestReelset t, int reelID)
    {
        ReelData reel = t.Reel(reelID);
        var rows = new List<string>();
        for (int row = 0; row < reel.visibleSymbols; row++)
        {
            ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
            string name = cell.symbolID < 0 ? "-" : t.Symbols.GetSymbolData(cell.symbolID)!.name;
            rows.Add(cell.landing ? "(" + name + ")" : cell.visible || cell.symbolID < 0 ? name : "~");
        }
        return string.Join(",", rows);
    }

    /// <summary>The falling symbols of a reel as "index:name+offset".</summary>
    private static string Falling(TestReelset t, int reelID)
        => string.Join(",", t.Reel(reelID).fallingSymbols.Select(f => f.symbolID + ":" + t.Symbols.GetSymbolData(f.reelSymbol)!.name
            + (f.visible ? "" : "~") + "+" + f.offset.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Fixed steps of the falling symbols until none falls (at most the limit); the landings heard.</summary>
    private static int LandAll(TestReelset t, int limit = 5000)
    {
        for (int i = 0; i < limit && t.Reelset.UpdateFallingSymbols(); i++) { }
        return t.Handler.Names.Count(e => e == "OnSymbolLand");
    }

    private static string Head(TestReelset t, int reelID, int cells) => string.Join(",", t.Layout(reelID).Split(',').Take(cells));

    // ---- removing and the cascade ----

    [Theory]
    // reel cascaded, its delays from base d = 0.01 × 1 × 60 = 0.6 and half a unit per reel and per symbol made
    [InlineData(0, new[] { 0.6f, 1.1f, 1.6f, 2.1f, 2.6f, 3.1f })]
    [InlineData(1, new[] { 1.1f, 1.6f, 2.1f, 2.6f, 3.1f, 3.6f })]
    public void Removing_a_tall_head_empties_its_rows_and_the_cascade_moves_the_following_cells_by_them_and_refills_as_many(int reelID,
        float[] delays)
    {
        using var host = new HeadlessHost();
        const string strip = "B,B,B,A,K,Q,J,T,N,M,W,E";
        TestReelset t = Reels(reelID == 0 ? strip : "A,K,Q,J,T,N,M,W", reelID == 1 ? strip : "A,K,Q,J,T,N,M,W");
        Reelset rs = t.Reelset;
        rs.RemoveReelItem(reelID, 0);
        Assert.Equal("-,-,-", Window(t, reelID));

        rs.CascadeReel(reelID, 1f, 0, 0);

        // The window's three cells wait for A, K, Q; three cells from beyond the scanned six (J, T, N) follow.
        Assert.Equal("0:A+3,1:K+3,2:Q+3,3:J+3,4:T+3,5:N+3", Falling(t, reelID));
        List<FallingSymbol> list = t.Reel(reelID).fallingSymbols;
        for (int i = 0; i < delays.Length; i++) Near(delays[i], list[i].delay, "delay " + i);
        Assert.Equal("(A),(K),(Q)", Window(t, reelID));
        Assert.Equal(0, t.Reel(reelID).startup);
        // Copies of copies come from the pools of the catalogue's own materials.
        foreach (FallingSymbol f in list) Assert.Same(t.Symbols.GetSymbolData(f.reelSymbol)!.material, t.Pool.SourceOf(f.material));

        Assert.Equal(6, LandAll(t));
        Assert.Equal("A,K,Q,J,T,N", Head(t, reelID, 6));
        Material landed = t.Reel(reelID).symbols[0].material!;
        Assert.Same(t.Symbols.GetSymbolData("A")!.material, t.Pool.SourceOf(landed));
        Assert.Equal(TestReelset.SourceQueue, landed.RenderQueue);
        Assert.Empty(t.Reel(reelID).fallingSymbols);
    }

    [Fact]
    public void After_a_cascade_the_same_strip_ids_lay_the_servers_strips_again()
    {
        using var host = new HeadlessHost();
        const string served = "A,K,Q,J,T,N,M,W";
        TBPreferences.SetString(TBNetworkGame.ReelKey("s1"), served);
        TestReelset t = Reels("W,W,W,W,W,W,W,W");
        Reelset rs = t.Reelset;
        rs.reelIDs = "s1";
        rs.ApplyReelIDs();
        Assert.Equal(served, t.Layout(0));

        rs.RemoveReelItem(0, 1);
        rs.CascadeReel(0, 0f, 0, 0);
        LandAll(t);
        Assert.NotEqual(served, t.Layout(0));

        // The next server spin names the same strips: they are laid again, so its stops land on the server's strips.
        rs.reelIDs = "s1";
        rs.ApplyReelIDs();
        Assert.Equal((served, 0), (t.Layout(0), t.Reel(0).startup));
        // Without a cascade in between the same ids change nothing.
        t.Reel(0).startup = 3;
        rs.ApplyReelIDs();
        Assert.Equal(3, t.Reel(0).startup);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_cascade_over_a_range_without_empty_cells_makes_no_falling_symbol_and_leaves_the_strip_as_it_was(int startup)
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("A,K,Q,J,T,N,M,W");
        t.Reel(0).startup = startup;
        string before = t.Layout(0);
        Material[] copies = t.Reel(0).symbols.Select(c => c.material!).ToArray();
        int made = t.Pool.created;

        t.Reelset.CascadeReel(0, 1f, 0, 0);

        Assert.Empty(t.Reel(0).fallingSymbols);
        Assert.Equal((before, startup), (t.Layout(0), t.Reel(0).startup));
        Assert.Equal(copies, t.Reel(0).symbols.Select(c => c.material!).ToArray());
        Assert.Equal(made, t.Pool.created);
    }

    [Fact]
    public void A_tall_symbol_falls_as_one_picture_and_lands_as_a_head_with_its_further_rows()
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("A,B,B,B,K,Q,J,T,N,M");
        Reelset rs = t.Reelset;
        rs.FallSpeed = 0.25f;
        rs.ExplodeReelItem(0, 0, 0f);
        Assert.Equal("0:B+1,1:B~+1,2:B~+1,3:K+1,4:Q+1,5:J+1", Falling(t, 0));

        rs.UpdateFallingSymbols();
        Subs.Clear();
        rs.Draw();
        Material head = t.Reel(0).fallingSymbols[0].material!;
        Assert.Single(Enumerable.Range(0, Subs.Count), i => ReferenceEquals(Subs[i].material, head));
        Assert.Null(t.Reel(0).fallingSymbols[1].material);

        LandAll(t);
        Assert.Equal("B,~,~,K,Q,J", Head(t, 0, 6));
    }

    // ---- exploding ----

    public enum Mark { None, Line, Pays }

    [Theory]
    // winning only, how K wins (on reel 0 row 2 only, or by its pays) → cells removed
    [InlineData(false, Mark.None, 2)]
    [InlineData(true, Mark.None, 0)]
    [InlineData(true, Mark.Line, 1)]
    [InlineData(true, Mark.Pays, 2)]
    public void Exploding_a_symbol_removes_its_visible_cells_and_cascades_every_reel_also_those_without_it(bool winningOnly, Mark mark,
        int removed)
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("K,A,K,Q,T,N,M,W", "A,Q,J,T,N,M,W,E");
        Reelset rs = t.Reelset;
        if (mark == Mark.Line) t.Reel(0).symbols[2].validPaylines[0] = true;
        if (mark == Mark.Pays) t.Symbols.GetSymbolData("K")!.pays = 5f;
        // Reel 1 holds no K but a gap of its own: the symbol's cascade closes it too.
        rs.RemoveReelItem(1, 2);

        Assert.Equal(removed, rs.ExplodeSymbol(t.Id("K"), 0f, winningOnly));

        Assert.Equal(removed > 0, t.Reel(0).fallingSymbols.Count > 0);
        Assert.Equal("2:T+1,3:N+1,4:M+1,5:W+1", Falling(t, 1));
        Assert.Equal("A,Q,(T)", Window(t, 1));
    }

    [Theory]
    // winning only, the line marked on reel 1's cell, the symbol on reel 2's row 2 pays → reels with a cell removed
    [InlineData(false, false, false, 3)]
    [InlineData(true, false, false, 0)]
    [InlineData(true, true, false, 1)]
    [InlineData(true, true, true, 2)]
    public void Exploding_a_line_removes_its_cells_reel_by_reel_on_the_reels_that_exist(bool winningOnly, bool marked, bool pays, int reels)
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("A,K,Q,J,T,N,M,W", "A,K,Q,J,T,N,M,W", "A,K,Q,J,T,N,M,W");
        Reelset rs = t.Reelset;
        var config = new PaylineConfig { name = "lines" };
        // Five entries for three reels: rows 1, 2, 3, 2, 1.
        var line = new PaylineData();
        line.elements.AddRange([1, 2, 3, 2, 1]);
        config.AddPayline(line);
        rs.paylines!.configs.Add(config);
        if (marked) t.Reel(1).symbols[1].validPaylines[0] = true;
        if (pays) t.Symbols.GetSymbolData("Q")!.pays = 2f;

        Assert.Equal(reels, rs.ExplodePayline(0, 0f, winningOnly));

        string[] expected =
        [
            winningOnly ? "A,K,Q" : "(K),(Q),(J)",
            !winningOnly || marked ? "A,(Q),(J)" : "A,K,Q",
            !winningOnly || pays ? "A,K,(J)" : "A,K,Q",
        ];
        Assert.Equal(expected, Enumerable.Range(0, 3).Select(r => Window(t, r)).ToArray());
    }

    [Fact]
    public void Exploding_the_winning_items_removes_the_cells_on_won_lines_and_of_paying_symbols_and_passes_over_empty_ones()
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("K,A,K,Q,T,N,M,W", "A,Q,J,T,N,M,W,E");
        Reelset rs = t.Reelset;
        t.Reel(0).symbols[1].validPaylines[3] = true;
        t.Reel(1).symbols[0].validPaylines[3] = true;
        t.Symbols.GetSymbolData("Q")!.pays = 1f;
        // An empty cell that still remembers a line is no winning item.
        rs.RemoveReelItem(1, 2);
        t.Reel(1).symbols[2].validPaylines[3] = true;

        Assert.Equal(3, rs.ExplodeWinningItems(0f));

        Assert.Equal("K,(K),(Q)", Window(t, 0));
        Assert.Equal("(T),(N),(M)", Window(t, 1));
    }

    [Fact]
    public void Bad_reel_ids_rows_symbols_and_lines_do_nothing()
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("A,K,Q,J,T,N,M,W");
        Reelset rs = t.Reelset;
        string before = t.Layout(0);
        rs.RemoveReelItem(-1, 0);
        rs.RemoveReelItem(1, 0);
        rs.RemoveReelItem(0, -1);
        rs.RemoveReelItem(0, 8);
        rs.CascadeReel(-1, 0f, 0, 0);
        rs.CascadeReel(1, 0f, 0, 0);
        rs.ExplodeReelItem(3, 0, 0f);
        Assert.Equal(0, rs.ExplodeSymbol(-1, 0f, false));
        Assert.Equal(0, rs.ExplodeSymbol(t.Symbols.SymbolCount, 0f, false));
        Assert.Equal(0, rs.ExplodePayline(-1, 0f, false));
        Assert.Equal(0, rs.ExplodePayline(0, 0f, false));
        rs.LinkOverlays(4, 0, 0);
        Assert.Equal(before, t.Layout(0));
        Assert.Empty(t.Reel(0).fallingSymbols);
    }

    // ---- the fixed step ----

    [Fact]
    public void A_symbol_waits_its_delay_travels_its_rows_and_lands_on_the_step_after_both_reached_zero()
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("A,K,Q,J,T,N,M,W");
        Reelset rs = t.Reelset;
        ReelData reel = t.Reel(0);
        reel.symbols[2].symbolID = t.Id("W");
        reel.symbols[2].visible = false;
        reel.symbols[2].landing = true;
        var falling = new FallingSymbol { symbolID = 2, reelSymbol = t.Id("W"), delay = 0.5f, offset = 2f };
        reel.fallingSymbols.Add(falling);

        int waited = -1, travelled = -1, landed = -1;
        for (int step = 1; step <= 400; step++)
        {
            RecordingHandler.step = step;
            bool still = rs.UpdateFallingSymbols();
            if (waited < 0 && falling.delay == 0f) waited = step;
            if (travelled < 0 && falling.offset == 0f) travelled = step;
            if (!still)
            {
                landed = step;
                break;
            }
            Assert.Empty(t.Handler.events);
        }

        Assert.InRange(waited, 49, 51);
        Assert.InRange(travelled - waited, 199, 201);
        Assert.Equal(travelled + 1, landed);
        Assert.Equal(new[] { landed + " OnSymbolLand" }, t.Handler.events);
        Assert.Equal((t.Id("W"), true, false), (reel.symbols[2].symbolID, reel.symbols[2].visible, reel.symbols[2].landing));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_of_a_spin_and_the_sticky_deletion_wait_for_the_step_after_the_last_landing(bool falling)
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("A,K,Q,J,T,N,M,W");
        Reelset rs = t.Reelset;
        rs.Spin(0, 5, true, false);
        rs.StorePermanentSymbol(0, 1, false, true, true, false);
        if (falling) t.Reel(0).fallingSymbols.Add(new FallingSymbol { symbolID = 0, reelSymbol = t.Id("A"), delay = 0.5f, offset = 0f });

        int stickyGone = -1;
        for (int step = 1; step <= 120; step++)
        {
            RecordingHandler.step = step;
            rs.Animate();
            if (stickyGone < 0 && t.Reel(0).permanentSymbols.Count == 0) stickyGone = step;
        }

        int StepOf(string name) => int.Parse(t.Handler.events.Last(e => e.EndsWith(" " + name, StringComparison.Ordinal)).Split(' ')[0],
            System.Globalization.CultureInfo.InvariantCulture);
        Assert.Single(t.Handler.Names, e => e == "OnSpinEnd");
        int rested = StepOf("OnReelSpinEnd 0"), ended = StepOf("OnSpinEnd");
        if (falling)
        {
            int landed = StepOf("OnSymbolLand");
            Assert.True(rested < landed, $"the reel rested on step {rested}, the symbol landed on {landed}");
            Assert.Equal(landed + 1, ended);
        }
        else
        {
            Assert.Equal(rested, ended);
        }
        Assert.Equal(ended, stickyGone);
    }

    // ---- overlays ----

    [Fact]
    public void An_overlay_travels_with_its_falling_symbol_at_its_old_index_and_stands_on_the_landing_cell_afterwards()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,W,A,K,A,K,A");
        Reelset rs = f.Reelset;
        rs.FallSpeed = 0.25f;
        rs.PopulateWithOverlays();
        SymbolOverlay glow = f.List(0).Single(o => o.overlayID == OverlayFixture.Glow);
        Assert.Equal(2, glow.symbolID);

        rs.ExplodeReelItem(0, 0, 0f);
        rs.PurgeOverlays();

        // K falls first (index 0 of the list), W second with its glow; the refill kept the glow.
        Assert.Contains(glow, f.List(0));
        Assert.Equal((2, 1, false), (glow.symbolID, glow.fallingID, glow.deleted));
        Assert.Equal(2, rs.GetOverlayLocation(f.Reelset.reels[0], glow));

        // K waits 0, W 0.5 of delay: K lands first and the glow's link moves down the list.
        for (int i = 0; i < 5; i++) rs.UpdateFallingSymbols();
        Assert.Equal((2, 0), (glow.symbolID, glow.fallingID));

        for (int i = 0; i < 3; i++) rs.UpdateFallingSymbols();
        Assert.Equal((1, -1), (glow.symbolID, glow.fallingID));
        Assert.Equal(1, rs.GetOverlayLocation(f.Reelset.reels[0], glow));
        rs.PopulateWithOverlays(f.Reelset.reels[0], false);
        Assert.Equal(1, f.List(0).Count(o => o.overlayID == OverlayFixture.Glow && o.symbolID == 1));
    }

    // ---- the window ----

    [Fact]
    public void A_cell_waiting_for_its_symbol_at_row_0_leaves_the_window_where_it_is()
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("A,K,Q,J,T,N,M,W");
        t.Reelset.ExplodeReelItem(0, 0, 0f);
        Assert.Equal((0, "(K),(Q),(J)"), (t.Reel(0).startup, Window(t, 0)));
        LandAll(t);
        Assert.Equal((0, "K,Q,J"), (t.Reel(0).startup, Window(t, 0)));
    }

    [Theory]
    // strip, startup: both windows show N, M, W over the same strip order
    [InlineData("N,M,W,S,E,A,K,Q,J,T", 0)]
    [InlineData("A,K,Q,J,T,N,M,W,S,E", 5)]
    [InlineData("S,E,A,K,Q,J,T,N,M,W", 7)]
    public void A_reel_that_starts_elsewhere_lands_the_same_symbols_as_one_that_starts_at_0(string strip, int startup)
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels(strip);
        t.Reel(0).startup = startup;
        Assert.Equal("N,M,W", Window(t, 0));

        t.Reelset.ExplodeReelItem(0, 1, 0f);

        Assert.Equal("1:W+1,2:S+1,3:E+1,4:A+1,5:K+1", Falling(t, 0));
        Assert.Equal("N,(W),(S)", Window(t, 0));
        LandAll(t);
        Assert.Equal("N,W,S,E,A,K", Head(t, 0, 6));
        Assert.Equal("N,W,S", Window(t, 0));
    }

    [Fact]
    public void A_cascade_under_a_tall_symbol_cut_by_the_window_top_keeps_the_rows_its_symbols_land_on()
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("A,K,Q,J,T,N,M,B,B,B");
        Reelset rs = t.Reelset;
        // Row 0 shows the last row of B, whose head stands two rows above the window.
        t.Reel(0).startup = 9;
        Assert.Equal("~,A,K", Window(t, 0));
        rs.ExplodeReelItem(0, 1, 0f);
        Assert.Equal("~,(K),(Q)", Window(t, 0));
        LandAll(t);
        Assert.Equal("~,K,Q", Window(t, 0));
        Assert.Equal(2, t.Reel(0).startup);
        Assert.Equal("B,~,~,K,Q,J,T,N", Head(t, 0, 8));
    }

    [Fact]
    public void A_second_cascade_while_cells_fall_moves_the_waiting_cells_on_with_their_symbols()
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("A,K,Q,J,T,N,M,W,S,E");
        Reelset rs = t.Reelset;
        rs.ExplodeReelItem(0, 0, 0f);
        Assert.Equal("(K),(Q),(J)", Window(t, 0));
        rs.ExplodeReelItem(0, 0, 0f);
        // K is gone with its cell; Q and J move on, and the cell after them (refilled by the first cascade) follows.
        Assert.StartsWith("(Q),(J),(", Window(t, 0));
        Assert.DoesNotContain(t.Reel(0).fallingSymbols, f => f.reelSymbol == t.Id("K") && f.symbolID == 0);
        Assert.Single(t.Reel(0).fallingSymbols, f => f.symbolID == 0);
        LandAll(t);
        Assert.StartsWith("Q,J,", Window(t, 0));
    }

    // ---- drawing ----

    [Fact]
    public void A_falling_symbol_is_drawn_on_its_landing_row_shifted_by_the_travel_ahead_of_it_on_the_reel_sets_layer()
    {
        using var host = new HeadlessHost();
        TestReelset t = Reels("A,K,Q,J,T,N,M,W");
        Reelset rs = t.Reelset;
        rs.SceneObject.Layer = 8;
        rs.FallSpeed = 0.25f;
        rs.ExplodeReelItem(0, 0, 0f);
        FallingSymbol k = t.Reel(0).fallingSymbols[0];
        // K waits no delay: one step leaves three quarters of a row to travel.
        rs.UpdateFallingSymbols();
        Subs.Clear();
        rs.Draw();
        var seen = Enumerable.Range(0, Subs.Count).Where(i => ReferenceEquals(Subs[i].material, k.material)).ToList();
        int at = Assert.Single(seen);
        Near((2 - 0 - 0.75f) / 3f + 1f / 6f, Subs[at].matrix.M42, "y");
        Assert.Equal(8, Subs[at].layer);
        // The waiting cell itself draws nothing.
        Material? waiting = t.Reel(0).symbols[0].material;
        Assert.DoesNotContain(Enumerable.Range(0, Subs.Count), i => waiting != null && ReferenceEquals(Subs[i].material, waiting));
    }

    /// <summary>The instance of reel 2, row 0 (the refill may put coins on other drawn rows).</summary>
    private static ReelsetRendering.SymbolInstance Row0(InstanceFixture f) => Assert.Single(f.Entries, e => e.name == "65" && e.isActive);

    [Fact]
    public void A_falling_3d_symbol_is_drawn_through_the_instance_of_its_landing_row_which_its_cell_keeps_after_the_landing()
    {
        using var host = new HeadlessHost();
        string[] strips = ["A,K,A,K,A,K,A,K", "A,K,A,K,A,K,A,K", "A,C,A,K,A,K,A,K", "A,K,A,K,A,K,A,K", "A,K,A,K,A,K,A,K"];
        var f = new InstanceFixture(strips: strips);
        Reelset rs = f.Reelset;
        rs.FallSpeed = 0.25f;
        rs.ExplodeReelItem(2, 0, 0f);
        f.Frame();
        ReelsetRendering.SymbolInstance e = Row0(f);
        SceneObject instance = e.instance!;
        // Reel 2 row 0 ("65"); the coin waits (2 + 0) × 0.5 = 1 unit, four steps, and still stands on its old row 1.
        Assert.Equal("65", e.name);
        Near(0.02f, InstanceFixture.ClipCamera(e).SceneObject.GetComponent<OffsetViewport>()!.offset.Y, "rig y at the start");

        for (int i = 0; i < 6; i++) rs.UpdateFallingSymbols();
        f.Frame();
        e = Row0(f);
        // Half a row to go: 0.02 + 0.029 × 3 × (1/3) × 0.5.
        Near(0.0345f, InstanceFixture.ClipCamera(e).SceneObject.GetComponent<OffsetViewport>()!.offset.Y, "rig y half way");

        for (int i = 0; i < 3; i++) rs.UpdateFallingSymbols();
        Assert.DoesNotContain(rs.reels[2].fallingSymbols, s => s.reelSymbol == f.Test.Id("C"));
        f.Frame();
        e = Row0(f);
        Assert.Equal(("65", true), (e.name, ReferenceEquals(instance, e.instance)));
        Near(0.049f, InstanceFixture.ClipCamera(e).SceneObject.GetComponent<OffsetViewport>()!.offset.Y, "rig y landed");
    }
}
