/*
 * Feeds server-sent payline matches to a reel set and checks the payline records that come out. A
 * test builds the JSON text with Line and Match, decodes it with Matches, assigns the result to
 * currentPaylineMatches and then calls ProcessCurrentMatches, which takes its input from that
 * property and writes to Config.paylines and to the landing cells. Fixed supplies the starting set
 * of 20 lines, and the HeadlessHost opened first collects the log lines that some tests read back.
 */
using Client.Protocol;
using Client.Reels;
using Engine;
using static Client.Protocol.TBNetworkGame;

namespace Client.Tests.Reels;

public class ServerMatchTests
{
    /// <summary>The matches block of a spin reply, decoded as the protocol decodes it.</summary>
    private static SSMatchDataSet Matches(string paylines, string scatters = "{}") =>
        RecordJson.Decode<SSSpinResponse>("{\"res\":{\"matches\":{\"scatters\":" + scatters + ",\"paylines\":" + paylines + "}}}")!.res!.matches!;

    /// <summary>
    /// Locations are reel:row pairs counted from zero, while a payline's elements count rows from
    /// one, so "0:1" turns into element 2 for the first reel.
    /// </summary>
    private static string Line(string key, string locations, string matches) =>
        "\"" + key + "\":{\"symbols\":\"\",\"symbols_location\":\"" + locations + "\",\"matches\":{" + matches + "}}";

    /// <summary>
    /// The key joins a symbol count and a symbol name, so "3-B" stands for three of B. The mask
    /// runs parallel to the line's locations, and an entry of 1 marks the cell at that place.
    /// </summary>
    private static string Match(string key, string mask, string coins) =>
        "\"" + key + "\":{\"match_mask\":\"" + mask + "\",\"coins\":\"" + coins + "\"}";

    /// <summary>Five reels of three rows and a fixed set of 20 lines along the top row.</summary>
    private static LineFixture Fixed()
    {
        var f = new LineFixture("A,B,C", "A,B,C", "A,B,C", "A,B,C", "A,B,C");
        for (int i = 0; i < 20; i++) f.AddLine("1,1,1,1,1");
        f.Config.fromServer = true;
        return f;
    }

    [Fact]
    public void A_match_marks_its_masked_cells_and_gives_the_line_the_servers_rows()
    {
        using var host = new HeadlessHost();
        var f = Fixed();
        f.Reelset.currentPaylineMatches = Matches("{" + Line("line3", "0:1,1:1,2:0,3:2,4:2", Match("3-B", "1,1,1,0,0", "7.5")) + "}");
        f.Reelset.ProcessCurrentMatches();
        PaylineData line = f.Config.paylines[2];
        Assert.Equal((true, true, 7.5f, "B", 3), (line.Active, line.Enabled, line.PayAmount, f.Name(line.SymbolID), line.SymbolCount));
        Assert.Equal(new[] { 2, 2, 1, 3, 3 }, line.elements);
        // The locations on reels 3 and 4 have mask entries of 0, so they shape the line's elements
        // above but leave no mark on their cells.
        Assert.Equal("0:1,1:1,2:0", f.Marked(2));
        Assert.False(f.Config.paylines[0].Active);
    }

    /// <summary>
    /// Keys count lines from one: "line25" fills index 24 and stretches the 20 lines to 25. With
    /// "3-Zed" the line still becomes active with pay 5 and count 3, as only the symbol lookup
    /// comes up empty.
    /// </summary>
    [Theory]
    // A key beyond the set grows it to that number of lines.
    [InlineData("line25", "3-A", 25, 24, 5f, "A")]
    // A name the catalogue lacks credits no symbol.
    [InlineData("line2", "3-Zed", 20, 1, 5f, "-")]
    public void A_line_key_names_the_line_and_the_match_key_its_symbol(string key, string matchKey, int lines, int index, float pay, string symbol)
    {
        using var host = new HeadlessHost();
        var f = Fixed();
        f.Reelset.currentPaylineMatches = Matches("{" + Line(key, "0:0,1:0,2:0,3:0,4:0", Match(matchKey, "1,1,1,0,0", "5")) + "}");
        f.Reelset.ProcessCurrentMatches();
        Assert.Equal(lines, f.Config.PaylineCount);
        PaylineData line = f.Config.paylines[index];
        Assert.Equal((true, pay, symbol, 3), (line.Active, line.PayAmount, f.Name(line.SymbolID), line.SymbolCount));
    }

    [Fact]
    public void Only_the_first_match_of_a_line_pays_and_applying_the_outcome_twice_pays_it_once()
    {
        using var host = new HeadlessHost();
        var f = Fixed();
        f.Reelset.currentPaylineMatches = Matches("{" + Line("line1", "0:0,1:0,2:0,3:0,4:0",
            Match("3-A", "1,1,1,0,0", "5") + "," + Match("2-B", "1,1,0,0,0", "9")) + "}");
        f.Reelset.ProcessCurrentMatches();
        // The same matches are applied again on purpose: a pass that added to the earlier pay
        // would give 10 instead of 5.
        f.Reelset.ProcessCurrentMatches();
        PaylineData line = f.Config.paylines[0];
        Assert.Equal((5f, "A", 3), (line.PayAmount, f.Name(line.SymbolID), line.SymbolCount));
        // The total also shows that the second match, worth 9, is left out; counting both would
        // give 14.
        Assert.Equal(5f, f.Config.GetTotalPayout());
    }

    /// <summary>
    /// The key needs a number of at least 1 after "line". "line0" parses, but would point at index
    /// -1, so it is treated like a key without digits: no line is added, nothing is paid and a
    /// warning carries the key.
    /// </summary>
    [Theory]
    [InlineData("line")]
    [InlineData("lineX")]
    [InlineData("line0")]
    public void A_line_key_without_a_line_number_is_skipped_with_a_warning(string key)
    {
        using var host = new HeadlessHost();
        var f = Fixed();
        f.Reelset.currentPaylineMatches = Matches("{" + Line(key, "0:0,1:0,2:0,3:0,4:0", Match("3-A", "1,1,1,0,0", "5")) + "}");
        f.Reelset.ProcessCurrentMatches();
        Assert.Equal(20, f.Config.PaylineCount);
        Assert.Equal(0f, f.Config.GetTotalPayout());
        Assert.True(host.LoggedContaining("Server match " + key + " names no line number"));
    }

    [Theory]
    // Three cells, the last on row 2: the further reels repeat row 3, lowered to 2 on a reel of two rows.
    [InlineData(3, "1,2,3,3,3")]
    [InlineData(2, "1,2,3,2,2")]
    public void A_dynamic_set_gets_a_line_per_match_grown_to_the_reel_count(int rowsOfReel3, string rows)
    {
        using var host = new HeadlessHost();
        var f = Fixed();
        f.Config.Dynamic = true;
        f.Reelset.SetVisibleSymbols(3, rowsOfReel3);
        f.Reelset.currentPaylineMatches = Matches("{" + Line("line1", "0:0,1:1,2:2", Match("3-C", "1,1,1", "4")) + ","
            + Line("line2", "0:1,1:1,2:1", Match("3-B", "1,1,1", "2")) + "}");
        f.Reelset.ProcessCurrentMatches();
        // A dynamic set takes its size from the matches, so the 20 fixed lines shrink to 2.
        Assert.Equal(2, f.Config.PaylineCount);
        // The lowered row carries on: with two rows on reel 3 the last element is 2 as well,
        // although reel 4 still shows three rows.
        Assert.Equal(rows, string.Join(",", f.Config.paylines[0].elements));
        Assert.Equal((4f, "C", 3), (f.Config.paylines[0].PayAmount, f.Name(f.Config.paylines[0].SymbolID), f.Config.paylines[0].SymbolCount));
        Assert.Equal("0:0,1:1,2:2", f.Marked(0));
    }

    /// <summary>
    /// Null means that no result was given, so pays, cell marks and symbol pays from before stay as
    /// they are. An empty match set is a result without wins and does clear them.
    /// </summary>
    [Fact]
    public void Without_a_match_set_nothing_changes()
    {
        using var host = new HeadlessHost();
        var f = Fixed();
        f.Config.paylines[4].PayAmount = 3f;
        f.Landing(0, 0).validPaylines[4] = true;
        f.Test.Symbols.GetSymbolData("A")!.pays = 2f;
        f.Reelset.currentPaylineMatches = null;
        f.Reelset.ProcessCurrentMatches();
        Assert.True(host.Logged("No payline matches provided"));
        Assert.Equal((3f, 2f), (f.Config.paylines[4].PayAmount, f.Test.Symbols.GetSymbolData("A")!.pays));
        Assert.True(f.Landing(0, 0).validPaylines.ContainsKey(4));
    }

    /// <summary>
    /// An empty JSON array is accepted where a filled block would be an object, and it decodes to
    /// an empty collection, not to null.
    /// </summary>
    [Theory]
    [InlineData("[]", "{}")]
    [InlineData("{}", "[]")]
    public void Empty_match_lists_read_as_no_wins_and_clear_the_last_ones(string paylines, string scatters)
    {
        using var host = new HeadlessHost();
        var f = Fixed();
        SSMatchDataSet matches = Matches(paylines, scatters);
        Assert.NotNull(matches.paylines);
        Assert.NotNull(matches.scatters);
        Assert.Empty(matches.paylines);
        Assert.Empty(matches.scatters);
        // Leftovers of an earlier win are planted here, so that the zero and false values below
        // prove a reset.
        f.Config.paylines[0].PayAmount = 3f;
        f.Config.paylines[0].Active = true;
        f.Test.Symbols.GetSymbolData("A")!.forceAnimation = true;
        f.Reelset.currentPaylineMatches = matches;
        f.Reelset.ProcessCurrentMatches();
        Assert.Equal((0f, false), (f.Config.paylines[0].PayAmount, f.Config.paylines[0].Active));
        Assert.False(f.Test.Symbols.GetSymbolData("A")!.forceAnimation);
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }
}
