/*
 * Checks the symbol catalogue and its per-reel instance limits through their public results. The
 * two theories work on a bare SymbolData, with lists written as comma-separated text, so they need
 * no host. The catalogue tests open a HeadlessHost first and then build a TestReelset from a
 * symbol string; they read ids, owners and pays back after renaming, removing, resizing or
 * clearing.
 */
using Client.Reels;
using Engine;

namespace Client.Tests.Reels;

public class SymbolCatalogueTests
{
    /// <summary>
    /// Growing repeats the first entry, so "3,2" at five reels gains three 3s and not 2s. An empty
    /// list is filled with 10, shrinking cuts from the end, and zero reels empties the list.
    /// </summary>
    [Theory]
    // list before, reel count → list after
    [InlineData("3,2", 5, "3,2,3,3,3")]
    [InlineData("", 5, "10,10,10,10,10")]
    [InlineData("3,2,3,3,3", 1, "3")]
    [InlineData("4,1", 2, "4,1")]
    [InlineData("4,1", 0, "")]
    public void Per_reel_counts_are_fitted_to_the_reel_count(string before, int reels, string after)
    {
        var data = new SymbolData { maxInstances = List(before) };
        data.SyncMaxInstances(reels);
        Assert.Equal(after, string.Join(",", data.maxInstances));
    }

    [Theory]
    // list, reel, value, all → list after
    [InlineData("1,2,3,4,5", 7, 4, false, "1,2,3,4,5")]
    [InlineData("1,2,3,4,5", -1, 4, false, "1,2,3,4,5")]
    [InlineData("1,2,3,4,5", 2, 9, false, "1,2,9,4,5")]
    [InlineData("1,2,3,4,5", 0, 4, true, "4,4,4,4,4")]
    [InlineData("4,4,4,4,4", 0, 4, true, "4,4,4,4,4")]
    public void Setting_per_reel_counts(string list, int reel, int value, bool all, string after)
    {
        var data = new SymbolData { maxInstances = List(list) };
        data.SetMaxInstances(reel, value, all, randomize: true);
        Assert.Equal(after, string.Join(",", data.maxInstances));
        // The rows hold five entries each, so index 3 is read from the list, while index 5 lies
        // just past the end and must give 0 rather than throw.
        Assert.Equal(data.maxInstances.Count > 3 ? data.maxInstances[3] : 0, data.GetMaxInstances(3));
        Assert.Equal(0, data.GetMaxInstances(5));
    }

    /// <summary>
    /// The empty text needs its own case because Split would return one empty string, on which
    /// int.Parse throws.
    /// </summary>
    private static List<int> List(string text) => text.Length == 0 ? [] : text.Split(',').Select(int.Parse).ToList();

    [Fact]
    public void Names_and_ids_are_looked_up_through_the_catalogue()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,W*,S$,T3");
        var symbols = t.Symbols;
        Assert.Equal((-1, -1, -1), (symbols.GetSymbolID(""), symbols.GetSymbolID(null), symbols.GetSymbolID("X")));
        Assert.Equal(2, symbols.GetSymbolID("W"));
        Assert.Null(symbols.GetSymbolData(-1));
        Assert.Null(symbols.GetSymbolData(symbols.SymbolCount));
        Assert.Same(symbols.symbols[4], symbols.GetSymbolData("T"));
        Assert.Equal((true, true, 3), (symbols.GetSymbolData("W")!.wildcard, symbols.GetSymbolData("S")!.scatter, symbols.GetSymbolData("T")!.Size));

        // An id is the symbol's index, and the lookup must follow a direct change of the name.
        // Removing entry 0 below then shifts King from 1 to 0 and W from 2 to 1.
        symbols.GetSymbolData("K")!.name = "King";
        Assert.Equal((1, -1), (symbols.GetSymbolID("King"), symbols.GetSymbolID("K")));

        symbols.RemoveSymbolData(0);
        Assert.Equal((0, 1), (symbols.GetSymbolID("King"), symbols.GetSymbolID("W")));
    }

    [Fact]
    public void Of_two_symbols_with_one_name_the_first_keeps_it()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,A");
        Assert.Equal(0, t.Symbols.GetSymbolID("A"));
        Assert.True(host.LoggedContaining("Symbol name A is used by more than one symbol; the first keeps it"));
    }

    [Fact]
    public void Growing_the_catalogue_appends_owned_entries_fitted_to_the_reels()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K");
        t.Symbols.SymbolCount = 4;
        Assert.Equal(4, t.Symbols.SymbolCount);
        Assert.Same(t.Reelset, t.Symbols.reelset);
        Assert.Same(t.Symbols, t.Symbols.symbols[3].owner);
        Assert.Equal(5, t.Symbols.symbols[3].maxInstances.Count);
        // Shrinking drops entries from the end, so A keeps id 0 and K is gone.
        t.Symbols.SymbolCount = 1;
        Assert.Equal((0, -1), (t.Symbols.GetSymbolID("A"), t.Symbols.GetSymbolID("K")));
    }

    [Fact]
    public void Clearing_wins_zeroes_every_recorded_pay()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K");
        t.Symbols.symbols[0].pays = 3f;
        t.Symbols.symbols[1].pays = 1f;
        Assert.Equal(3f, t.Reelset.GetSymbolPayInfo(0));
        t.Symbols.ClearWins();
        Assert.All(t.Symbols.symbols, s => Assert.Equal(0f, s.pays));
    }
}
