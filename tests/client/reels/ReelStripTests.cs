using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Reels;
using Engine;
using Lumerra.Tests.Shared;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>A reel set that notes every overlay population it is asked for.</summary>
public class PopulationSpy : Reelset
{
    [NotSetting] public List<bool> populations = new();

    public override void PopulateWithOverlays(bool reset)
    {
        populations.Add(reset);
        base.PopulateWithOverlays(reset);
    }
}

public class ReelStripTests
{
    /// <summary>
    /// Walks a strip from cell 0: every cell must be a head of a catalogue symbol with its own material copy, followed by
    /// its continuation cells (same id, hidden, no material) inside the strip. The heads' names in strip order.
    /// </summary>
    public static List<string> AssertWellFormed(ReelsetCore rs, int reelID)
    {
        ReelData reel = rs.reels[reelID];
        var heads = new List<string>();
        int i = 0;
        while (i < reel.Height)
        {
            ReelSymbol head = reel.symbols[i];
            SymbolData? data = rs.symbols!.GetSymbolData(head.symbolID);
            string where = "reel " + reelID + " cell " + i;
            Assert.True(data != null && head.visible, where + " is no head: id " + head.symbolID + ", visible " + head.visible);
            Assert.True(head.material != null, where + " has no material");
            Assert.True(i + data!.Size <= reel.Height, where + ": " + data.name + " comes round the strip end");
            for (int k = 1; k < data.Size; k++)
            {
                ReelSymbol cell = reel.symbols[i + k];
                Assert.True(cell.symbolID == head.symbolID && !cell.visible && cell.material == null, where + ": cell " + (i + k) + " does not continue " + data.name);
            }
            heads.Add(data.name);
            i += data.Size;
        }
        return heads;
    }

    private static List<string> Errors(HeadlessHost host)
    {
        var lines = host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
#if !DEBUG
        // The name of each unknown symbol is reported in debug builds only.
        lines.RemoveAll(l => l.StartsWith(Reelset.IncorrectSymbolName, StringComparison.Ordinal));
#endif
        return lines;
    }

    private static List<string> Expected(string errors)
    {
        var lines = errors.Length == 0 ? new List<string>() : errors.Split('\n').ToList();
#if !DEBUG
        lines.RemoveAll(l => l.StartsWith(Reelset.IncorrectSymbolName, StringComparison.Ordinal));
#endif
        return lines;
    }

    /// <summary>Saves strips as "id=strip;id=strip".</summary>
    private static void Store(string stored)
    {
        if (stored.Length == 0) return;
        foreach (string entry in stored.Split(';'))
        {
            int eq = entry.IndexOf('=');
            TBPreferences.SetString("reel" + entry[..eq], entry[(eq + 1)..]);
        }
    }

    private const string Strip30 = "A,C,A,C,A,C,A,C,A,C,X,A,C,A,C,A,C,A,C,A,C,A,C,A,C,A,C,A,C,A";
    private const string Strip29 = "A,C,A,C,A,C,A,C,A,C,A,C,A,C,A,C,A,C,A,C,A,C,A,C,A,C,A,C,A";

    public static TheoryData<string, string, string, string, bool, string, string, string, string, string> Applications => new()
    {
        // case, saved strips, reelIDs, currentReelIDs ("-": none), offline,
        //   layouts after ("|" between reels), startups after, currentReelIDs after, populations, error lines ("\n" between)
        { "tall symbols take their cells", "1=A,B,B,C", "1", "-", false, "A,B,~,C|C,A,C,A,C", "0,1", "1", "False", "" },
        { "one unknown name among 30", "7=" + Strip30, "5,7", "-", false, "A,C,A,C,A|" + Strip29, "1,0", "5,7", "False",
            "1 incorrect symbols on reel 7\nIncorrect symbol name X" },
        { "the same ids again", "1=A,B,B,C", "1", "1", false, "A,C,A,C,A|C,A,C,A,C", "1,1", "1", "", "" },
        { "offline", "1=A,B,B,C", "1", "-", true, "A,C,A,C,A|C,A,C,A,C", "1,1", "-", "", "" },
        { "no ids", "1=A,B,B,C", "", "-", false, "A,C,A,C,A|C,A,C,A,C", "1,1", "-", "", "" },
        { "a strip that is not saved", "2=C,C,C", "9,2", "-", false, "A,C,A,C,A|C,C,C", "1,0", "9,2", "False", "" },
        { "no known name at all", "3=X,Y;2=B,B", "3,2", "-", false, "A,C,A,C,A|B,~", "1,0", "3,2", "False",
            "2 incorrect symbols on reel 3\nStrip 3 names no known symbol; reel 0 keeps its cells" },
        { "more ids than reels", "1=A,C;2=C,A;4=B,B", "1,2,4", "-", false, "A,C|C,A", "0,0", "1,2,4", "False", "" },
        { "the same height keeps the strip and rewrites its cells", "6=B,B,C,A,C", "6", "-", false, "B,~,C,A,C|C,A,C,A,C", "0,1", "6", "False", "" },
    };

    [Theory]
    [MemberData(nameof(Applications))]
    public void Saved_strips_rebuild_the_reels_they_are_named_for(string name, string stored, string ids, string current, bool offline,
        string layouts, string startups, string currentAfter, string populations, string errors)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset(so => so.AddComponent<PopulationSpy>(), "A,B2,C", "A,C,A,C,A", "C,A,C,A,C");
        var spy = (PopulationSpy)t.Reelset;
        foreach (ReelData reel in spy.reels) reel.startup = 1;
        spy.populations.Clear();
        Store(stored);
        spy.reelIDs = ids;
        spy.currentReelIDs = current == "-" ? null : current;
        spy.offline = offline;
        host.ClearLog();

        spy.ApplyReelIDs();

        Assert.True(layouts == t.Layout(0) + "|" + t.Layout(1), name + ": " + t.Layout(0) + "|" + t.Layout(1));
        Assert.Equal(startups, string.Join(",", spy.reels.Select(r => r.startup)));
        Assert.Equal(current == "-" && currentAfter == "-" ? null : currentAfter, spy.currentReelIDs);
        Assert.Equal(populations, string.Join(",", spy.populations));
        Assert.Equal(Expected(errors), Errors(host));
        Assert.All(host.LogLines.Where(l => l.Text.Contains("incorrect symbols", StringComparison.Ordinal)), l => Assert.Equal("Reelset (SceneObject)", l.Context));
        for (int r = 0; r < 2; r++) AssertWellFormed(spy, r);
    }

    public static TheoryData<string, string, string, bool, string, int, string> Merges => new()
    {
        // case, saved strips, ids, offline, layouts after, lobby returns, error lines
        { "a longer strip gives the first cells", "5=C,B,B,C,C,A,A", "5", false, "C,B,~,C,C|C,A,C,A,C", 0, "" },
        { "a shorter strip gives its cells", "6=B,B;7=A", "6,7", false, "B,~,A,C,A|A,A,C,A,C", 0, "" },
        { "an unknown name returns to the lobby", "8=C,X,A;7=A", "8,7", false, "C,C,A,C,A|C,A,C,A,C", 1, "Incorrect symbol name X" },
        { "offline", "5=C,B,B,C,C", "5", true, "A,C,A,C,A|C,A,C,A,C", 0, "" },
        { "a strip that is not saved", "7=A", "9,7", false, "A,C,A,C,A|A,A,C,A,C", 0, "" },
        { "no known name at all", "4=X,Y;7=A", "4,7", false, "A,C,A,C,A|A,A,C,A,C", 0, "Strip 4 names no known symbol; reel 0 keeps its cells" },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Saved_strips_are_laid_over_the_reels_without_changing_them_otherwise(string name, string stored, string ids, bool offline,
        string layouts, int lobby, string errors)
    {
        using var host = new HeadlessHost();
        int lobbyLoads = 0;
        host.World.Scenes.RegisterBuiltIn(TBSharedData.LobbyScene + "Loader", () => lobbyLoads++);
        var t = new TestReelset("A,B2,C", "A,C,A,C,A", "C,A,C,A,C");
        Reelset rs = t.Reelset;
        foreach (ReelData reel in rs.reels) reel.startup = 2;
        rs.currentReelIDs = "x";
        rs.offline = offline;
        TBSharedData.TargetGameID = 12;
        TBSharedData.TargetGameShortName = "hestrova";
        Store(stored);
        host.ClearLog();

        rs.MergeWithReelIDs(ids);

        Assert.True(layouts == t.Layout(0) + "|" + t.Layout(1), name + ": " + t.Layout(0) + "|" + t.Layout(1));
        Assert.Equal((2, 2, 5, 5, "x"), (rs.reels[0].startup, rs.reels[1].startup, rs.reels[0].Height, rs.reels[1].Height, rs.currentReelIDs));
        Assert.Equal(lobby, lobbyLoads);
        Assert.Equal(lobby == 1 ? (0, null) : (12, "hestrova"), (TBSharedData.TargetGameID, TBSharedData.TargetGameShortName));
        Assert.Equal(Expected(errors), Errors(host));
    }

    public static TheoryData<string, string, string, string, string> StopRows => new()
    {
        // case, currentSpinStops, startups after (all were 5), reels told of a new start, error line
        { "three stops on five reels", "4,0,11", "4,0,11,5,5", "0,1,2", "" },
        { "a stop that is no number", "4,x,11", "4,5,11,5,5", "0,2", "Stop \"x\" of reel 1 is not a whole number; the reel stays where it is" },
        { "a fraction is no stop", "2.5,3", "5,3,5,5,5", "1", "Stop \"2.5\" of reel 0 is not a whole number; the reel stays where it is" },
        { "negative and large stops wrap", "-3,25", "17,5,5,5,5", "0,1", "" },
        { "more stops than reels", "1,2,3,4,6,7", "1,2,3,4,6", "0,1,2,3,4", "" },
        { "no stops", "", "5,5,5,5,5", "", "" },
    };

    [Theory]
    [MemberData(nameof(StopRows))]
    public void The_current_stops_become_the_start_positions(string name, string stops, string startups, string told, string error)
    {
        using var host = new HeadlessHost();
        const string strip = "A,K,Q,A,K,Q,A,K,Q,A,K,Q,A,K,Q,A,K,Q,A,K";
        var t = new TestReelset("A,K,Q", strip, strip, strip, strip, strip);
        foreach (ReelData reel in t.Reelset.reels) reel.startup = 5;
        t.Reelset.currentSpinStops = stops;
        t.Handler.events.Clear();
        host.ClearLog();
        // A culture whose minus sign is not "-" and whose decimal separator is ",".
        using (CultureSwitch.To("sv-SE"))
        {
            t.Reelset.ApplyCurrentStops();
        }

        Assert.True(startups == string.Join(",", t.Reelset.reels.Select(r => r.startup)), name);
        Assert.Equal(told.Length == 0 ? Array.Empty<string>() : told.Split(',').Select(r => "OnStartupChange " + r).ToArray(), t.Handler.Names);
        Assert.Equal(Expected(error), Errors(host));
    }

    [Fact]
    public void Random_start_positions_follow_the_saved_strips_and_light_every_cell()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,B2,C", "A,C,A", "C,A,C");
        Store("1=A,B,B,C,A,C,A;2=C,C");
        t.Reelset.reelIDs = "1,2";
        t.Reelset.NoHighlights();
        t.Handler.events.Clear();
        Chance.Seed(4);

        t.Reelset.ApplyReelsAndRandomize();

        Assert.Equal("A,B,~,C,A,C,A|C,C", t.Layout(0) + "|" + t.Layout(1));
        Assert.Equal(new[] { "OnStartupChange 0", "OnStartupChange 1" }, t.Handler.Names);
        Assert.All(t.Reelset.reels, r => Assert.InRange(r.startup, 0, r.Height - 1));
        Assert.All(t.Reelset.reels.SelectMany(r => r.symbols), c => Assert.True(c.fullBright));
    }

    [Fact]
    public void Authored_configurations_are_saved_and_read_as_strips()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Strips");
        so.SetActive(false);
        var storage = so.AddComponent<ReelDataStorage>();
        storage.configs =
        [
            new() { configName = "free", reels = [new() { reelID = "3", reelData = "A,B,B" }, new() { reelID = "4", reelData = "C" }] },
            new() { configName = "base", reels = [new() { reelID = "3", reelData = "C,A" }] },
        ];
        so.SetActive(true);

        Assert.True(host.Logged("Save reelset config"));
        Assert.Equal(("A,B,B", "C", "C,A"), (TBPreferences.GetString("reel3_free", null), TBPreferences.GetString("reel4_free", null), TBPreferences.GetString("reel3_base", null)));

        var t = new TestReelset("A,B2,C", "A,C,A", "C,A,C");
        t.Reelset.reelIDs = "3_free,4_free";
        t.Reelset.ApplyReelIDs();
        Assert.Equal("A,B,~|C", t.Layout(0) + "|" + t.Layout(1));
    }

    private static ReelsetContent Snapshot(TestReelset t)
    {
        return t.Reelset.SceneObject.AddComponent<ReelsetContent>();
    }

    [Fact]
    public void A_snapshot_names_the_cells_from_the_start_and_writes_them_back()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,B2,C,D", "A,B,B,C,A", "C,A,B,B");
        t.Reel(0).startup = 3;
        t.Symbols.symbols[3].name = "";
        t.Reelset.SetDirectReelItem(1, 0, 3, true, true);
        ReelsetContent content = Snapshot(t);

        Assert.Same(t.Reelset, content.reelset);
        Assert.Equal(new[] { "C,A,A,B,B", "3,A,B,B" }, content.content.Select(c => string.Join(",", c)));

        // Unchanged, the snapshot writes the same strips; a longer list makes the reel higher.
        t.Reelset.NoHighlights();
        content.content[1].Add("C");
        content.Set();
        t.Symbols.symbols[3].name = "D";
        Assert.Equal("A,B,~,C,A|D,A,B,~,C", t.Layout(0) + "|" + t.Layout(1));
        Assert.All(t.Reelset.reels.SelectMany(r => r.symbols), c => Assert.True(c.fullBright));
        content.Get();
        Assert.Equal(new[] { "C,A,A,B,B", "D,A,B,B,C" }, content.content.Select(c => string.Join(",", c)));
        Assert.Empty(Errors(host));
    }

    [Theory]
    // entry written at visible row 1 of "A,C,A,C,A" (a catalogue of seven symbols), layout after, error line
    [InlineData("G", "A,G,A,C,A", "")]
    [InlineData("3", "A,D,A,C,A", "")]
    [InlineData("7", "A,C,A,C,A", "Invalid symbol: 0, 1, 7")]
    [InlineData("-1", "A,C,A,C,A", "Invalid symbol: 0, 1, -1")]
    [InlineData("Z", "A,C,A,C,A", "Invalid symbol: 0, 1, Z")]
    public void A_snapshot_entry_is_a_name_or_an_id_of_the_catalogue(string entry, string layout, string error)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,B,C,D,E,F,G", "A,C,A,C,A");
        ReelsetContent content = Snapshot(t);
        content.content[0][1] = entry;
        host.ClearLog();

        content.Set();

        Assert.Equal(layout, t.Layout(0));
        Assert.Equal(Expected(error), Errors(host));
    }

    [Fact]
    public void An_empty_snapshot_list_leaves_its_reel()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,C", "A,C,A", "C,A");
        ReelsetContent content = Snapshot(t);
        content.content[0].Clear();
        content.content[1][0] = "A";

        content.Set();

        Assert.Equal("A,C,A|A,A", t.Layout(0) + "|" + t.Layout(1));
        Assert.Equal(new[] { "The snapshot of reel 0 is empty; the reel keeps its cells" }, Errors(host));
    }

    [Fact]
    public void A_snapshot_leaves_out_a_cell_outside_the_catalogue()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,C", "A,C,A");
        t.Reel(0).symbols[1].symbolID = 99;
        ReelsetContent content = Snapshot(t);

        Assert.Equal("A,A", string.Join(",", content.content[0]));
        Assert.Equal(new[] { "Error getting symbol data:0, 1, 99" }, Errors(host));
    }

    [Fact]
    public void A_local_refill_keeps_the_applied_strip_ids()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,B2,C", "A,C,A");
        Store("1=A,B,B,C");
        t.Reelset.reelIDs = "1";
        t.Reelset.ApplyReelIDs();
        Assert.Equal("A,B,~,C", t.Layout(0));

        // A title changes its symbol mix: the reels are filled locally, the strip ids stay, and the same ids applied
        // again leave the refilled strip alone.
        t.Symbols.symbols[0].SetMaxInstances(0, 4, all: true, randomize: false);
        t.Symbols.symbols[1].SetMaxInstances(0, 0, all: true, randomize: false);
        t.Symbols.symbols[2].SetMaxInstances(0, 0, all: true, randomize: true);
        Assert.Equal(("A,A,A,A", "1"), (t.Layout(0), t.Reelset.currentReelIDs));
        t.Reelset.ApplyReelIDs();
        Assert.Equal("A,A,A,A", t.Layout(0));
    }

    [Fact]
    public void Every_title_is_built_by_local_fill_and_from_its_saved_strips()
    {
        using var host = new HeadlessHost();
        foreach (TitleManifest manifest in ManifestLoader.LoadEmbedded(typeof(Client.Protocol.TBGameInfo).Assembly).Titles)
        {
            Reelset rs = ReelsetBuilder.Build(manifest);
            for (int r = 0; r < rs.ReelsCount; r++)
            {
                Assert.Equal(manifest.ReelSets.Normal[r].Cells().Length, rs.GetReelHeight(r));
                AssertWellFormed(rs, r);
            }
            foreach (List<ManifestStrip> set in new[] { manifest.ReelSets.Normal, manifest.ReelSets.Feature })
            {
                if (set.Count == 0) continue;
                foreach (ManifestStrip strip in set) TBPreferences.SetString("reel" + strip.Id, strip.Strip);
                host.ClearLog();
                rs.reelIDs = string.Join(",", set.Select(s => s.Id));
                rs.ApplyReelIDs();
                for (int r = 0; r < rs.ReelsCount; r++)
                {
                    string[] cells = set[r].Cells();
                    Assert.True(cells.SequenceEqual(Enumerable.Range(0, rs.GetReelHeight(r)).Select(i => rs.symbols!.symbols[rs.GetDirectSymbolID(r, i)].name)),
                        manifest.Key + " strip " + set[r].Id);
                    AssertWellFormed(rs, r);
                }
                Assert.Empty(Errors(host));
            }
        }
    }
}
