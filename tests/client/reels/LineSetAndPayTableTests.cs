/*
 * Checks how payline sets and pay tables take server data and keep their shape through edits. A
 * test starts a HeadlessHost, builds a LineFixture, and reads the sets or tables back after acting
 * on them. Where server data matters, it first fills the static TBNetwork.server_paylines or
 * PayoutManager.server_payouts, then calls UpdateFromServer or lets a frame run. As those two
 * fields are static, such a test assigns its own data before the update. Rows count from 0 in
 * server text and from 1 in a set's elements.
 */
using Client.Protocol;
using Client.Reels;
using Engine;

namespace Client.Tests.Reels;

public class LineSetAndPayTableTests
{
    private static TBNetwork.PaylinesData ServerLines(params string[] values)
    {
        var lines = new TBNetwork.PaylinesData();
        for (int i = 0; i < values.Length; i++) lines[(i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)] = new TBNetwork.PaylineData { value = values[i] };
        return lines;
    }

    /// <summary>
    /// Fewer colours than lines, so the fifth line has to start the cycle again.
    /// </summary>
    private static readonly Color[] Four = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1)];

    [Fact]
    public void Server_lines_replace_a_server_set_in_order_with_their_rows_raised_and_colours_cycled()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C", "A,B,C", "A,B,C", "A,B,C", "A,B,C");
        // A disabled line of threes: if any of it survived the update, the row check or the final
        // Enabled check would fail.
        f.AddLine("3,3,3,3,3").Enabled = false;
        // This flag lets the set take the server's lines; the next test leaves it alone and its
        // set stays as it was.
        f.Config.fromServer = true;
        f.Config.fromServerColors.AddRange(Four);
        // With 25 lines the keys reach two digits. Sorting them as text would put "10" right after
        // "1", and the check on the second line would fail.
        string[] values = Enumerable.Repeat("1,1,1,1,1", 25).ToArray();
        values[0] = "0,1,2,1,0";
        values[1] = "2,2";
        TBNetwork.server_paylines = ServerLines(values);
        f.Lines.UpdateFromServer();
        Assert.Equal(25, f.Config.PaylineCount);
        // Each server row goes up by one: 0,1,2,1,0 becomes 1,2,3,2,1.
        Assert.Equal(new[] { 1, 2, 3, 2, 1 }, f.Config.paylines[0].elements);
        // A short server line leaves the remaining rows at the top row.
        Assert.Equal(new[] { 3, 3, 1, 1, 1 }, f.Config.paylines[1].elements);
        Assert.Equal(new[] { Four[0], Four[1], Four[2], Four[3], Four[0] }, f.Config.paylines.Take(5).Select(l => l.color));
        // Index 24 is a multiple of four, so the cycle is back at the first colour.
        Assert.Equal(Four[0], f.Config.paylines[24].color);
        Assert.All(f.Config.paylines, l => Assert.True(l.Enabled));
    }

    [Fact]
    public void Server_lines_leave_a_set_that_does_not_take_them()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C", "A,B,C", "A,B,C");
        f.AddLine("1,2,3");
        TBNetwork.server_paylines = ServerLines("0,0,0", "2,2,2");
        f.Lines.UpdateFromServer();
        Assert.Equal("1,2,3", string.Join(";", f.Config.paylines.Select(l => string.Join(",", l.elements))));
    }

    [Fact]
    public void Line_counts_reel_counts_and_the_editor_operations_keep_the_record_forms()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C", "A,B,C", "A,B,C", "A,B,C", "A,B,C");
        f.AddLine("2,2,2,2,2", PaylineOrder.Payline_BothWays);
        // Going through 0 drops the line of twos; going straight to 3 could keep it as the first
        // line.
        f.Config.PaylineCount = 0;
        f.Config.PaylineCount = 3;
        Assert.All(f.Config.paylines, l => Assert.Equal(new[] { 1, 1, 1, 1, 1 }, l.elements));

        // A longer reel count appends top rows (1, never 0).
        f.Config.paylines[0].elements[0] = 3;
        f.Config.ReelCount = 6;
        Assert.Equal(new[] { 3, 1, 1, 1, 1, 1 }, f.Config.paylines[0].elements);
        // Shrinking cuts from the end, so the edited first element stays.
        f.Config.ReelCount = 2;
        Assert.Equal(new[] { 3, 1 }, f.Config.paylines[0].elements);

        f.Config.paylines[0].order = PaylineOrder.Payline_RightToLeft;
        f.Config.DuplicatePayline(0);
        Assert.Equal((PaylineOrder.Payline_RightToLeft, "3,1"), (f.Config.paylines[3].order, string.Join(",", f.Config.paylines[3].elements)));

        // The copied set keeps the name, the two reels and the four lines, and becomes index 1.
        f.Lines.DuplicateConfig(0);
        PaylineConfig copy = f.Lines.configs[1];
        Assert.Equal(("lines", 2, 4, false), (copy.name, copy.ReelCount, copy.PaylineCount, copy.fromServer));
        // A new set starts with five reels, not with the two that set 0 was cut down to.
        f.Lines.AddPaylineConfig("more");
        Assert.Equal(5, f.Lines.configs[2].ReelCount);

        // Turning Dynamic on empties the line list of this set.
        f.Config.Dynamic = true;
        Assert.Equal(0, f.Config.PaylineCount);

        // The active index points at the last of three sets. Removing that set must pull the index
        // back to 1, or it would name no set.
        f.Lines.activeConfig = 2;
        f.Lines.RemovePaylineConfig(2);
        Assert.Equal((1, 2), (f.Lines.activeConfig, f.Lines.ConfigCount));
        Assert.Same(copy, f.Lines.CurrentConfig);
    }

    /// <summary>
    /// The fixture has one set, so -1 lies before it and 1 is the first index past it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void An_active_index_that_names_no_set_gives_no_set(int index)
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C");
        f.Lines.activeConfig = index;
        Assert.Null(f.Lines.CurrentConfig);
        Assert.Null(f.Lines.GetPaylineConfig(index));
        Assert.Equal(0, f.Lines.ActiveLineCount);
        // Nothing to assert here: the call only has to return without throwing when there is no
        // active set.
        f.Lines.ClearWins();
    }

    [Fact]
    public void Clearing_wins_resets_the_active_sets_lines_only()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C");
        PaylineData line = f.AddLine("1");
        (line.Active, line.PayAmount, line.SymbolID, line.SymbolCount) = (true, 4f, 2, 3);
        f.Lines.ClearWins();
        // Only the win state goes back to false and 0; the symbol and its count stay as they were
        // set.
        Assert.Equal((false, 0f, 2, 3), (line.Active, line.PayAmount, line.SymbolID, line.SymbolCount));
    }

    // Table, symbol, count → pay and warning (none for a count of 0 or less).
    [Theory]
    [InlineData(0, 0, 3, 10f, null)]
    [InlineData(0, 0, 0, 0f, null)]
    [InlineData(0, 5, -1, 0f, null)]
    [InlineData(1, 0, 3, 0f, "configID out of range: 1")]
    [InlineData(0, 9, 3, 0f, "symbolID out of range: 9")]
    [InlineData(0, 0, 6, 0f, "count out of range: 6")]
    public void A_pay_lookup_outside_the_tables_gives_0_with_its_warning(int table, int symbol, int count, float pay, string? warning)
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C");
        // A count of n reads entry n - 1 of the pays: symbol 0 has 0,0,10 first, so three of them
        // pay 10. Five entries make 6 the first count out of range.
        Assert.Equal(pay, f.Pays.GetPayout(table, symbol, count));
        if (warning == null) Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Warning);
        else Assert.True(host.Logged(warning));
    }

    [Fact]
    public void The_servers_table_goes_into_one_Online_table_that_becomes_active()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C");
        int a = f.Id("A"), b = f.Id("B"), c = f.Id("C");
        // One short list, one name that is not in the catalogue and one list longer than five
        // pays; C is not named at all.
        PayoutManager.server_payouts = new TBNetworkGame.PaytableContent { ["A"] = "0,0,5", ["Zed"] = "1,1,1,1,1", ["B"] = "1,2,3,4,5,6,7" };
        f.Pays.UpdateFromServer();
        Assert.Equal((2, 1, "Online"), (f.Pays.GetConfigCount(), f.Pays.activePayout, f.Pays.GetConfigName(1)));
        // A short list is filled up with its last value, so 0,0,5 gives 0,0,5,5,5. A long one is
        // cut to five, and the unnamed C pays 0.
        Assert.Equal(new[] { 0f, 0f, 5f, 5f, 5f }, f.Pays.payouts[1].symbols[a].pays);
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f }, f.Pays.payouts[1].symbols[b].pays);
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f }, f.Pays.payouts[1].symbols[c].pays);

        // The second update must reuse the Online table, so the count stays 2, and must make it
        // active again.
        f.Pays.activePayout = 0;
        PayoutManager.server_payouts = new TBNetworkGame.PaytableContent { ["C"] = "2" };
        f.Pays.UpdateFromServer();
        Assert.Equal((2, 1), (f.Pays.GetConfigCount(), f.Pays.activePayout));
        Assert.Equal(new[] { 2f, 2f, 2f, 2f, 2f }, f.Pays.payouts[1].symbols[c].pays);
        // A is missing from the second server table and keeps its pay from the first one.
        Assert.Equal(5f, f.Pays.GetPayout(1, a, 4));

        // With hasPayouts off the update returns with the active index untouched, though server
        // data is still present.
        f.Pays.hasPayouts = false;
        f.Pays.activePayout = 0;
        f.Pays.UpdateFromServer();
        Assert.Equal(0, f.Pays.activePayout);
    }

    [Fact]
    public void Table_tools_keep_every_table_at_the_catalogue_size_and_the_pay_count()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C");
        // The pay count cuts or extends each list at its end: 3 leaves 0,0,10 and 4 then adds a 0.
        f.Pays.MaxInstances = 3;
        Assert.Equal(new[] { 0f, 0f, 10f }, f.Pays.payouts[0].symbols[f.Id("A")].pays);
        f.Pays.MaxInstances = 4;
        Assert.Equal(new[] { 0f, 0f, 10f, 0f }, f.Pays.payouts[0].symbols[f.Id("A")].pays);
        f.Pays.DuplicateConfig(0);
        // There is no table 7, so nothing is added; the count of 1 after the later removal depends
        // on it.
        f.Pays.DuplicateConfig(7);
        Assert.Equal(("base", 10f), (f.Pays.GetConfigName(1), f.Pays.GetPayout(1, f.Id("A"), 3)));
        f.Pays.SetConfigName(1, "copy");
        f.Pays.SetConfigName(9, "none");
        Assert.Equal(("copy", ""), (f.Pays.GetConfigName(1), f.Pays.GetConfigName(9)));
        // The new symbol gets its entry in both tables through UpdatePays, which brings them to
        // the catalogue's seven symbols.
        f.Test.Symbols.AddSymbol(new SymbolData { name = "D" });
        f.Pays.UpdatePays();
        Assert.All(f.Pays.payouts, t => Assert.Equal(7, t.symbols.Count));
        f.Pays.RemovePayoutConfig(0);
        Assert.Equal(1, f.Pays.GetConfigCount());
        Assert.Same(f.Test.Symbols, f.Pays.GetSymbols());
    }

    [Fact]
    public void A_pay_table_component_takes_the_servers_table_when_it_starts()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C");
        // Set after the fixture is built but before the first frame, which is when the component
        // starts and reads it.
        PayoutManager.server_payouts = new TBNetworkGame.PaytableContent { ["A"] = "1,2,3,4,5" };
        host.Frame();
        Assert.Equal(("Online", 4f), (f.Pays.GetConfigName(f.Pays.activePayout), f.Pays.GetPayout(f.Pays.activePayout, f.Id("A"), 4)));
        // A further frame must not add a second Online table.
        host.Frame();
        Assert.Equal(2, f.Pays.GetConfigCount());
    }
}
