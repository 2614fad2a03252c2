/*
 * Checks how a reel set turns landed symbols into line pays, scatter pays, cell marks and symbol
 * reports, against amounts worked out by hand. A test opens a headless host, builds a LineFixture
 * from one string per reel, then adds lines or sets Dynamic so that the evaluation makes them
 * itself. CheckValidPaylines or ProcessPaylines does the work, and the results are read back from
 * the line data, the symbols' pays, the marks on the landing cells or a PayRecorder. Rows given to
 * AddLine count from 1, while Landing and Marked count from 0.
 */
using Client.Reels;
using Engine;

namespace Client.Tests.Reels;

public class LineEvaluationTests
{
    /// <summary>Five reels whose top row shows the given cells; the rows below show C then S on no line.</summary>
    private static LineFixture TopRow(string cells)
    {
        // Each cell becomes the top of its own column, so "A,W1,B" gives the reels "A,C,C",
        // "W1,C,C" and "B,C,C". A line "1,1,1,1,1" then reads exactly the cells passed in.
        string[] top = cells.Split(',');
        return new LineFixture(top.Select(c => c + ",C,C").ToArray());
    }

    // The top row left to right; the expected symbol, count, pay and the cells marked (hand-computed from the table).
    [Theory]
    [InlineData("W1,W1,A,A,B", "A", 4, 20f, "0:0,1:0,2:0,3:0")]
    [InlineData("A,W1,A,B,A", "A", 3, 10f, "0:0,1:0,2:0")]
    [InlineData("W1,W1,S,A,A", "W1", 2, 4f, "0:0,1:0")]
    [InlineData("S,A,A,A,A", "-", 0, 0f, "")]
    [InlineData("W1,W2,W1,B,C", "B", 4, 20f, "0:0,1:0,2:0,3:0")]
    [InlineData("W1,W2,W1,S,A", "W1", 3, 30f, "0:0,1:0,2:0")]
    [InlineData("A,A,B,A,A", "-", 0, 0f, "")]
    public void A_left_to_right_line_pays_its_runs_best_symbol(string cells, string symbol, int count, float pay, string marked)
    {
        using var host = new HeadlessHost();
        var f = TopRow(cells);
        PaylineData line = f.AddLine("1,1,1,1,1");
        // Starts from a negative id, so a symbol name read back from a paying line must have been
        // written by the evaluation.
        line.SymbolID = -1;
        // Leading wilds take on the ordinary symbol that follows, even if they would pay more
        // alone: W1,W2,W1,B,C gives B for 4 at 20, not W1 for 3 at 30. Where the scatter S follows
        // instead, as in W1,W2,W1,S,A, the wilds pay as W1.
        f.Reelset.CheckValidPaylines();
        Assert.Equal((pay, pay > 0f), (line.PayAmount, line.Active));
        // Symbol and count are compared for paying lines alone; a losing line is held to a zero
        // pay, an inactive state and no marks.
        if (pay > 0f) Assert.Equal((symbol, count), (f.Name(line.SymbolID), line.SymbolCount));
        Assert.Equal(marked, f.Marked(0));
    }

    [Fact]
    public void Cell_multipliers_of_the_run_multiply_the_pay_and_one_after_the_stop_does_not()
    {
        using var host = new HeadlessHost();
        var f = TopRow("W1,W2,A,B,C");
        f.Test.Symbols.GetSymbolData("W1")!.multiplier = 2f;
        f.Test.Symbols.GetSymbolData("W2")!.multiplier = 3f;
        // C lies on reel 3, beyond the B that ends the run on reel 2. If its 5 were counted, the
        // pay would be 300 instead of 60.
        f.Test.Symbols.GetSymbolData("C")!.multiplier = 5f;
        PaylineData line = f.AddLine("1,1,1,1,1");
        f.Reelset.CheckValidPaylines();
        // A for 3 pays 10, times 2 and 3.
        Assert.Equal((60f, "A", 3), (line.PayAmount, f.Name(line.SymbolID), line.SymbolCount));
    }

    [Fact]
    public void A_right_to_left_line_reads_each_reels_own_row()
    {
        using var host = new HeadlessHost();
        // The line 1,2,3,2,1 from the right: reel 4 row 0, reel 3 row 1, reel 2 row 2 show A; reel 1 row 1 shows B.
        var f = new LineFixture("B,C,C", "C,B,C", "C,C,A", "C,A,C", "A,C,C");
        PaylineData line = f.AddLine("1,2,3,2,1", PaylineOrder.Payline_RightToLeft);
        f.Reelset.CheckValidPaylines();
        // Read from the left, the same cells would give B for 2 at 30, so a pay of 10 shows that
        // the larger left run is not considered for this order.
        Assert.Equal((10f, "A", 3), (line.PayAmount, f.Name(line.SymbolID), line.SymbolCount));
        // Marked walks the reels from 0 upwards, so the cells appear in reel order although the
        // run was read from the right.
        Assert.Equal("2:2,3:1,4:0", f.Marked(0));
    }

    // Both ways: left A for 4 (20) against right B for 4 (20) keeps the left run; left A for 3 (10) against right
    // B for 2 (30) takes the right run.
    [Theory]
    [InlineData("A,W1,W1,W1,B", 20f, "A", 4, "0:0,1:0,2:0,3:0")]
    [InlineData("A,A,A,B,B", 30f, "B", 2, "3:0,4:0")]
    public void A_both_ways_line_takes_the_larger_pass_and_the_left_one_on_a_tie(string cells, float pay, string symbol, int count, string marked)
    {
        using var host = new HeadlessHost();
        var f = TopRow(cells);
        PaylineData line = f.AddLine("1,1,1,1,1", PaylineOrder.Payline_BothWays);
        f.Reelset.CheckValidPaylines();
        Assert.Equal((pay, symbol, count), (line.PayAmount, f.Name(line.SymbolID), line.SymbolCount));
        // The marks must belong to the winning pass alone. In the tie the right run covers reels 1
        // to 4, so a leftover mark would show up as 4:0.
        Assert.Equal(marked, f.Marked(0));
    }

    [Fact]
    public void A_disabled_line_keeps_its_results_and_the_total_leaves_it_out()
    {
        using var host = new HeadlessHost();
        var f = TopRow("A,A,A,A,A");
        PaylineData played = f.AddLine("1,1,1,1,1");
        PaylineData off = f.AddLine("1,1,1,1,1");
        off.Enabled = false;
        off.PayAmount = 7f;
        off.Active = false;
        f.Reelset.CheckValidPaylines();
        Assert.Equal((50f, 7f, false), (played.PayAmount, off.PayAmount, off.Active));
        // The total is 50 and not 57: the amount kept on the disabled line stays out of the sum.
        Assert.Equal(50f, f.Config.GetTotalPayout());
        Assert.Equal("", f.Marked(1));
    }

    [Theory]
    [InlineData(true, "Null payline config")]
    [InlineData(false, "Payline config doesn't match reelset")]
    public void An_unusable_line_set_is_reported_and_nothing_changes(bool missing, string warning)
    {
        using var host = new HeadlessHost();
        var f = TopRow("A,A,A,A,A");
        PaylineData line = f.AddLine("1,1,1,1,1");
        line.PayAmount = 3f;
        // Key 4 belongs to no line added here, so this mark stays only if the evaluation stops
        // before it clears or rewrites the marks.
        f.Landing(0, 0).validPaylines[4] = true;
        // The fixture adds a single line set, so index 1 selects none; the other case keeps the
        // set but gives it four reels against the five of the reel set.
        if (missing) f.Lines.activeConfig = 1;
        else f.Config.ReelCount = 4;
        f.Reelset.CheckValidPaylines();
        f.Reelset.ProcessPaylines();
        // Two entries are expected because CheckValidPaylines and ProcessPaylines each report the
        // problem once.
        Assert.Equal(2, host.LogLines.Count(l => l.Text == warning));
        Assert.Equal(3f, line.PayAmount);
        Assert.True(f.Landing(0, 0).validPaylines.ContainsKey(4));
        Assert.DoesNotContain(f.Test.Symbols.symbols, s => s.pays != 0f);
    }

    [Fact]
    public void The_landing_cells_are_evaluated_while_the_shown_ones_differ()
    {
        using var host = new HeadlessHost();
        // Strips of six: the landing rows are cells 0-2, the rows shown while the reel travels cells 3-5.
        var f = new LineFixture("W1,C,C,B,B,B", "W1,C,C,B,B,B", "A,C,C,B,B,B", "A,C,C,B,B,B", "B,C,C,A,A,A");
        foreach (var reel in f.Reelset.reels)
        {
            reel.startup = 3;
            reel.spin = 3f;
        }
        // Confirms the setup first: the shown cell is B while the landing cell of the same reel
        // and row is W1.
        Assert.Equal(f.Id("B"), f.Reelset.GetSymbolID(0, 0));
        PaylineData line = f.AddLine("1,1,1,1,1");
        f.Reelset.CheckValidPaylines();
        // The symbol decides this check, not the amount: the shown row B,B,B,B,A would also pay
        // 20, as B for 4, while the landing row W1,W1,A,A,B gives A for 4.
        Assert.Equal((20f, "A", 4), (line.PayAmount, f.Name(line.SymbolID), line.SymbolCount));
        Assert.True(f.Reelset.reels[0].symbols[0].validPaylines.ContainsKey(0));
    }

    [Fact]
    public void An_all_ways_set_over_a_window_of_one_symbol_makes_every_path()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,A,A", "A,A,A", "A,A,A");
        f.Config.Dynamic = true;
        f.Reelset.CheckValidPaylines();
        List<PaylineData> lines = f.Config.paylines;
        // Three rows on each of three reels make 3 × 3 × 3 = 27 paths, and the later check on
        // distinct rows rules out repeats among them.
        Assert.Equal(27, lines.Count);
        Assert.All(lines, l => Assert.Equal(3, l.elements.Count));
        Assert.Equal(27, lines.Select(l => string.Join(",", l.elements)).Distinct().Count());
        Assert.Equal("1,1,1", string.Join(",", lines[0].elements));
        Assert.All(lines, l => Assert.Equal((10f, "A", 3), (l.PayAmount, f.Name(l.SymbolID), l.SymbolCount)));
    }

    [Fact]
    public void An_all_ways_line_ends_at_the_first_reel_that_cannot_continue_it()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C", "S,S,S", "A,B,C");
        f.Config.Dynamic = true;
        f.Reelset.CheckValidPaylines();
        // Each A, B or C on the first reel starts a line, but the scatters on the next reel cannot
        // extend it, so it keeps one element. A count of 1 pays 0 in the table, which leaves the
        // lines inactive.
        Assert.Equal(new[] { "1", "2", "3" }, f.Config.paylines.Select(l => string.Join(",", l.elements)));
        Assert.All(f.Config.paylines, l => Assert.False(l.Active));
    }

    [Fact]
    public void A_wild_on_the_first_reel_takes_the_first_symbol_after_it_as_the_line_symbol()
    {
        using var host = new HeadlessHost();
        // W1 then B or C on reel 1; reel 2 continues B with B, C with C, never with A.
        var f = new LineFixture("W1,S,S", "B,C,S", "B,C,A");
        f.Config.Dynamic = true;
        f.Reelset.CheckValidPaylines();
        // The scatters in rows 2 and 3 of the first reel start no line, so both paths begin at the
        // wild in row 1.
        Assert.Equal(new[] { "1,1,1", "1,2,2" }, f.Config.paylines.Select(l => string.Join(",", l.elements)));
        // W1, B, B pays B for 3 (5); W1, C, C pays C for 3 (2).
        Assert.Equal(new[] { (5f, "B"), (2f, "C") }, f.Config.paylines.Select(l => (l.PayAmount, f.Name(l.SymbolID))));
    }

    [Fact]
    public void Rebuilt_all_ways_lines_take_a_server_colour_times_the_line_colour()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,A", "A,A");
        f.Reelset.paylineLine = new Material("line") { Color = new Color(0.5f, 1f, 1f, 1f) };
        f.Config.Dynamic = true;
        f.Config.fromServerColors.Add(new Color(1f, 0.5f, 0f, 1f));
        f.Reelset.CheckValidPaylines();
        Assert.Equal(4, f.Config.PaylineCount);
        // The colours multiply channel by channel: 0.5 × 1, 1 × 0.5, 1 × 0 and 1 × 1. The single
        // server colour serves all four lines.
        Assert.All(f.Config.paylines, l => Assert.Equal(new Color(0.5f, 0.5f, 0f, 1f), l.color));
    }

    [Fact]
    public void Scatters_pay_anywhere_and_a_tall_scatter_counts_each_row()
    {
        using var host = new HeadlessHost();
        // S on three reels at different rows; T, a scatter two rows tall, covers rows 0 and 1 of reel 4.
        var f = LineFixture.WithSymbols(LineFixture.Symbols + ",T$2", "S,A,B", "A,S,B", "C,A,B", "A,B,S", "T,T,C");
        // T is not in the fixture's pay table, so its pay for a count of 2 is set here. No line is
        // added in this test, which shows that scatters pay without one.
        f.Pays.SetPayout(0, f.Id("T"), 2, 6f);
        f.Reelset.CheckValidPaylines();
        Assert.Equal((3f, 6f), (f.Test.Symbols.GetSymbolData("S")!.pays, f.Test.Symbols.GetSymbolData("T")!.pays));
        Assert.Equal(0f, f.Test.Symbols.GetSymbolData("A")!.pays);
    }

    [Fact]
    public void Lines_call_the_line_callback_first_and_scatters_the_feature_callback_first()
    {
        using var host = new HeadlessHost();
        var f = TopRow("A,A,A,C,S");
        var first = f.Reelset.SceneObject.AddComponent<PayRecorder>();
        var second = f.Reelset.SceneObject.AddComponent<PayRecorder>();
        first.factor = 2f;
        // Must follow both AddComponent calls, so that the evaluation reaches the two recorders,
        // in the order they were added.
        f.Reelset.UpdateLinks();
        // Together with the S on reel 4 these make three scatters. They sit below the top row, so
        // the line still reads A,A,A,C,S.
        f.Landing(2, 1).symbolID = f.Id("S");
        f.Landing(3, 2).symbolID = f.Id("S");
        PaylineData line = f.AddLine("1,1,1,1,1");
        f.Reelset.CheckValidPaylines();
        int a = f.Id("A"), s = f.Id("S");
        // A for 3 pays 10: doubled by the first handler's line callback, seen doubled by the second handler; the
        // scatter's pay is doubled only in the line callback, which comes last for scatters.
        Assert.Equal(new[] { $"P {a} 3 10", $"F {a} 3 20", $"F {s} 3 3", $"P {s} 3 3" }, first.calls);
        Assert.Equal(new[] { $"P {a} 3 20", $"F {a} 3 20", $"F {s} 3 3", $"P {s} 3 6" }, second.calls);
        Assert.Equal((20f, 6f), (line.PayAmount, f.Test.Symbols.GetSymbolData("S")!.pays));
    }

    [Fact]
    public void The_symbol_report_gives_every_symbols_largest_run_and_the_scatter_count()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,S", "A,B,C", "A,C,S", "B,C,C", "C,C,S");
        var recorder = f.Reelset.SceneObject.AddComponent<PayRecorder>();
        f.Reelset.UpdateLinks();
        f.AddLine("1,1,1,1,1");
        f.AddLine("2,2,2,2,2");
        // C starts neither of the other two lines, so its run of 3 comes from reading this row
        // from the right.
        f.AddLine("2,2,2,2,2", PaylineOrder.Payline_RightToLeft);
        // The recorder logs pay callbacks too, so an exact match on "R" entries shows that this
        // call raises none of them.
        f.Reelset.ProcessPaylines();
        // Row 1 gives A for 3; row 2 from the left B for 2, from the right C for 3; S shows three times.
        Assert.Equal(new[] { $"R {f.Id("A")} 3", $"R {f.Id("B")} 2", $"R {f.Id("C")} 3", $"R {f.Id("S")} 3" }, recorder.calls);
    }

    [Fact]
    public void The_run_of_a_line_lists_its_cells_and_their_multipliers()
    {
        using var host = new HeadlessHost();
        var f = TopRow("W1,A,A,B,A");
        f.Test.Symbols.GetSymbolData("W1")!.multiplier = 2f;
        PaylineData line = f.AddLine("1,1,1,1,1");
        var cells = new List<int>();
        var multipliers = new List<float>();
        // The run ends at B, so three cells are listed, as 0-based rows (the line's row 1 becomes
        // 0). The callback receives one multiplier per cell, with 1 for a symbol that has none
        // set.
        PaylineInstances run = f.Reelset.BuildPaylineInstances(line, 0, cells, multipliers.Add);
        Assert.Equal((1, f.Id("A"), 3), (run.Count, run.SymbolAt(0), run.CountAt(0)));
        Assert.Equal(new[] { 0, 0, 0 }, cells);
        Assert.Equal(new[] { 2f, 1f, 1f }, multipliers);
        Assert.True(f.Reelset.IsEqual(3, 3));
        Assert.False(f.Reelset.IsEqual(3, 4));
    }

    [Fact]
    public void Evaluating_a_warm_reel_set_makes_no_new_objects()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,W1,B", "A,A,B", "W2,A,C", "A,B,C", "A,S,C");
        // The cast cycles through the order values 0, 1 and 2, so the twenty lines exercise
        // different reading directions.
        for (int i = 0; i < 20; i++) f.AddLine("1,2,3,2,1", (PaylineOrder)(i % 3));
        var ways = new LineFixture("A,W1,B", "A,A,B", "W2,A,C", "A,B,C", "A,S,C");
        ways.Config.Dynamic = true;
        // The fixture's recording handler keeps every amount it sees; without handlers only the evaluation runs.
        f.Reelset.handlers = [];
        ways.Reelset.handlers = [];
        // These passes come before the baseline so that buffers grown and objects made on first
        // use are not counted.
        for (int i = 0; i < 3; i++)
        {
            f.Reelset.CheckValidPaylines();
            ways.Reelset.CheckValidPaylines();
        }
        // The counter covers this thread alone, so work on other threads does not disturb it.
        // Nothing that allocates may be placed between this reading and the second one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            f.Reelset.CheckValidPaylines();
            ways.Reelset.CheckValidPaylines();
        }
        // The second reading is taken while the arguments are evaluated, before the assertion
        // itself runs, so its own allocations stay out of the difference.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
