/*
 * Checks how a title manifest becomes a reel set. A test loads a manifest through Title, may alter
 * it in memory and hands it to ReelsetBuilder.Build, then reads the symbol catalogue, strips, line
 * set and pay tables from the components beside the result. Two tests stop short of a build: one
 * gives the validator single faults, the other sends the manifest through JSON text and back.
 * Tests that build scene objects open a HeadlessHost first and keep it until they end. Expected
 * names and numbers come from the title hestrova, so a change to that manifest can fail them.
 */
using Client.Content;
using Client.Reels;
using Engine;

namespace Client.Tests.Reels;

public class ReelsetBuilderTests
{
    /// <summary>
    /// The manifest is looked up in the resources of the assembly that holds TBGameInfo. The
    /// null-forgiving operator only quiets the compiler, so a key that is not found would surface
    /// in the calling test.
    /// </summary>
    private static TitleManifest Title(string key) => ManifestLoader.LoadEmbedded(typeof(Client.Protocol.TBGameInfo).Assembly).Find(key)!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reel_set_is_built_with_its_catalogue_and_strips_from_a_manifest(bool fillOnCreation)
    {
        using var host = new HeadlessHost();
        TitleManifest manifest = Title("hestrova");
        // Only the false case supplies reel settings, with the random fill off, so that the strips
        // stay comparable with the manifest. The true case leaves Reelset as loaded, which shows
        // that filling on creation is the default.
        if (!fillOnCreation) manifest.Reelset = new ManifestReelset { RandomizeOnAwake = false };
        Reelset reelset = ReelsetBuilder.Build(manifest);

        SymbolManager catalogue = reelset.GetComponent<SymbolManager>()!;
        Assert.Same(catalogue, reelset.symbols);
        Assert.Same(reelset, catalogue.reelset);
        // The order is part of the check: the test of the copied reel set addresses Acorn by
        // symbol id 0.
        Assert.Equal(new[] { "Acorn", "Fern", "Mushroom", "Owl", "Stag", "Wolf", "Oak", "Moon" }, catalogue.symbols.Select(s => s.name));
        SymbolData oak = catalogue.GetSymbolData("Oak")!;
        Assert.Equal((true, false, 2), (oak.wildcard, oak.scatter, oak.Size));
        Assert.True(catalogue.GetSymbolData("Moon")!.scatter);
        Assert.Equal(new[] { 10, 10, 10, 10, 10 }, oak.maxInstances);
        // The manifest text holds no multiplier, so 1 is what the build leaves when that field is
        // absent.
        Assert.Equal((1f, 0, 0.25f, true), (oak.multiplier, oak.depth, oak.animSpeed, oak.awardFree));

        Assert.Equal(5, reelset.ReelsCount);
        // Four visible rows share a total height of 1, which gives 0.25 for a symbol.
        Assert.Equal((4, 0.25f), (reelset.maxVisibleSymbols, reelset.symbolHeight));
        Assert.NotNull(reelset.GetComponent<PaylineManager>());
        Assert.NotNull(reelset.GetComponent<OverlayManager>());
        Assert.NotNull(reelset.GetComponent<PayoutManager>());
        Assert.Equal((0.35f, 0.2f), (reelset.spinSpeed, reelset.bounceBackSpeed));
        if (fillOnCreation)
        {
            // Filled locally at creation: the reels keep the strips' heights and every cell holds a symbol, heads with
            // their material and their continuation cells without.
            for (int r = 0; r < 5; r++)
            {
                Assert.Equal(manifest.ReelSets.Normal[r].Cells().Length, reelset.GetReelHeight(r));
                ReelStripTests.AssertWellFormed(reelset, r);
            }
            // Random contents cannot be compared with the strip texts cell by cell, so this case
            // ends here.
            return;
        }
        for (int r = 0; r < 5; r++)
        {
            string[] cells = manifest.ReelSets.Normal[r].Cells();
            Assert.Equal(cells.Length, reelset.GetReelHeight(r));
            // Cells are read by strip index, not by visible row. The lower cell of a tall symbol
            // must report the same id as its head, because the strip names the symbol once per
            // cell.
            Assert.Equal(cells, Enumerable.Range(0, cells.Length).Select(i => catalogue.GetSymbolData(reelset.GetDirectSymbolID(r, i))!.name));
        }
        // The tall wild covers two cells: its head carries the material, the cell below continues it.
        int head = Array.IndexOf(manifest.ReelSets.Normal[0].Cells(), "Oak");
        // IndexOf returns the first entry naming Oak, which is the head. Without this check a
        // result of -1 would show up below as an index error.
        Assert.True(head >= 0, "the first strip holds the tall wild");
        var reel0 = reelset.reels[0].symbols;
        Assert.Equal((true, false), (reel0[head].visible, reel0[head + 1].visible));
        Assert.NotNull(reel0[head].material);
        Assert.Null(reel0[head + 1].material);
    }

    [Fact]
    public void The_reel_fields_of_a_manifest_reach_the_reel_set_and_its_symbols()
    {
        using var host = new HeadlessHost();
        TitleManifest manifest = Title("hestrova");
        // The per-reel lists alternate so that a value taken from the wrong reel or the wrong side
        // shows: the top padding is 1 on reel 1, the bottom padding is 1 on reel 0.
        manifest.Reelset = new ManifestReelset
        {
            RandomizeOnAwake = false, StackedSymbols = false, Offline = true, Border = 1, BorderTop = 2, BorderBottom = 0,
            VisibleSymbols = [4, 3, 4, 3, 4], PaddingTop = [0, 1, 0, 1, 0], PaddingBottom = [1, 0, 1, 0, 1],
            SpinSpeed = 0.5f, BounceBackSpeed = 0.25f,
        };
        ManifestSymbol owl = manifest.FindSymbol("Owl")!;
        owl.Multiplier = 2f; owl.Depth = 3; owl.AnimSpeed = 0.5f; owl.SpinAnimated = true; owl.AnimateOnLand = true;
        owl.HideWhenAnimated = true; owl.AwardFree = false; owl.Scale = [0.5f, 0.75f]; owl.Offset = [0.1f, -0.1f];
        owl.MaxInstances = [1, 2, 3, 4, 5];
        // Validating first proves that the values used for the build are ones the validator
        // accepts.
        Assert.Empty(ManifestValidator.Validate(manifest));

        var handler = (RecordingHandler?)null;
        // The handler is attached in beforeCreation, before the reel set looks for handlers. Added
        // after Build, it would come too late to prevent the "No Event Handler" message checked
        // below.
        Reelset reelset = ReelsetBuilder.Build(manifest, feature: true, beforeCreation: so => handler = so.AddComponent<RecordingHandler>());

        Assert.Equal((false, false, true), (reelset.randomizeOnAwake, reelset.stackedSymbols, reelset.offline));
        Assert.Equal((1, 2, 0), (reelset.border, reelset.borderTop, reelset.borderBottom));
        Assert.Equal(new[] { 4, 3, 4, 3, 4 }, reelset.reels.Select(r => r.visibleSymbols));
        Assert.Equal((1, 1), (reelset.GetPaddingTop(1), reelset.GetPaddingBottom(0)));
        Assert.Equal((0.5f, 0.25f), (reelset.spinSpeed, reelset.bounceBackSpeed));
        // With feature set, the strips come from ReelSets.Feature, so the height is compared with
        // that set and not with Normal.
        Assert.Equal(manifest.ReelSets.Feature[0].Cells().Length, reelset.GetReelHeight(0));
        Assert.Single(reelset.handlers);
        Assert.False(host.LoggedContaining("No Event Handler"));

        SymbolData data = reelset.symbols!.GetSymbolData("Owl")!;
        Assert.Equal((2f, 3, 0.5f, true, true, true, false), (data.multiplier, data.depth, data.animSpeed, data.spinAnimated, data.animateOnLand, data.hideWhenAnimated, data.awardFree));
        Assert.Equal((new System.Numerics.Vector2(0.5f, 0.75f), new System.Numerics.Vector2(0.1f, -0.1f)), (data.scale, data.offset));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, data.maxInstances);
    }

    /// <summary>
    /// The first value only picks a branch of the switch: "border" breaks border_top and "padding"
    /// breaks padding_bottom. The two max_instances cases separate a wrong length from a value out
    /// of range.
    /// </summary>
    [Theory]
    [InlineData("multiplier", "symbol Owl: multiplier must be a positive number")]
    [InlineData("depth", "symbol Owl: depth must be -1000 to 1000")]
    [InlineData("anim_speed", "symbol Owl: anim_speed must be 0 or more")]
    [InlineData("anim_sound", "symbol Owl: anim_sound '../x' is not a resource path")]
    [InlineData("scale", "symbol Owl: scale must be two positive numbers")]
    [InlineData("offset", "symbol Owl: offset must be two numbers")]
    [InlineData("max_instances", "symbol Owl: max_instances has 2 entries for 5 reels")]
    [InlineData("max_instances value", "symbol Owl: max_instances must hold numbers from 0 to 1000")]
    [InlineData("border", "reelset: border_top must be 0 to 10")]
    [InlineData("visible_symbols", "reelset: visible_symbols must hold numbers from 1 to 4")]
    [InlineData("padding", "reelset: padding_bottom has 4 entries for 5 reels")]
    [InlineData("spin_speed", "reelset: spin_speed must be 0 to 100")]
    public void The_validator_checks_the_reel_fields(string fault, string error)
    {
        TitleManifest manifest = Title("hestrova");
        // The unchanged manifest must give no errors, so an error found at the end stems from the
        // one fault set below.
        Assert.Empty(ManifestValidator.Validate(manifest));
        ManifestSymbol owl = manifest.FindSymbol("Owl")!;
        var set = manifest.Reelset = new ManifestReelset();
        // A fault name without a branch changes nothing, and the last assertion then fails because
        // the error is missing.
        switch (fault)
        {
            case "multiplier": owl.Multiplier = 0f; break;
            case "depth": owl.Depth = 5000; break;
            // NaN compares false with any number, so a plain test for values below 0 would let it
            // through.
            case "anim_speed": owl.AnimSpeed = float.NaN; break;
            case "anim_sound": owl.AnimSound = "../x"; break;
            case "scale": owl.Scale = [1f]; break;
            // The list has the right length, so it is the infinite value that must be refused.
            case "offset": owl.Offset = [0f, float.PositiveInfinity]; break;
            case "max_instances": owl.MaxInstances = [1, 2]; break;
            case "max_instances value": owl.MaxInstances = [1, 2, -3, 4, 5]; break;
            case "border": set.BorderTop = 11; break;
            // The title has four rows, so a window of 5 on a single reel is one too many.
            case "visible_symbols": set.VisibleSymbols = [4, 4, 5, 4, 4]; break;
            case "padding": set.PaddingBottom = [0, 0, 0, 0]; break;
            case "spin_speed": set.SpinSpeed = -1f; break;
        }
        Assert.Contains("hestrova: " + error, ManifestValidator.Validate(manifest));
    }

    [Fact]
    public void Reel_fields_are_read_from_the_file_and_left_out_when_not_given()
    {
        TitleManifest manifest = Title("hestrova");
        string plain = ManifestLoader.ToJson(manifest);
        // Fields that are not set must be left out of the written text altogether, not written as
        // null.
        Assert.DoesNotContain("reelset", plain);
        Assert.DoesNotContain("multiplier", plain);

        // The replacements depend on the writer's exact spacing and on the comma after the value.
        // If a pattern did not match, Replace would return the text unchanged and the assertions
        // on the read values would fail.
        string json = plain.Replace("\"rows\": 4,", "\"rows\": 4, \"reelset\": { \"spin_speed\": 0.4, \"visible_symbols\": [4, 4, 4, 4, 4] },")
            .Replace("\"name\": \"Owl\",", "\"name\": \"Owl\", \"depth\": 2, \"award_free\": false, \"max_instances\": [1, 1, 1, 1, 1],");
        var errors = new List<string>();
        TitleManifest read = ManifestLoader.Parse("hestrova.json", json, errors)!;
        Assert.Empty(errors);
        Assert.Equal(0.4f, read.Reelset!.SpinSpeed);
        Assert.Equal((2, false), (read.FindSymbol("Owl")!.Depth, read.FindSymbol("Owl")!.AwardFree));
        // An absent depth stays null instead of becoming 0, which keeps "not given" apart from a
        // given zero.
        Assert.Null(read.FindSymbol("Fern")!.Depth);

        // The error list is reused and was empty until here, so the single entry belongs to the
        // misspelt key: an unknown field is reported, not ignored.
        ManifestLoader.Parse("hestrova.json", json.Replace("\"spin_speed\"", "\"spinspeed\""), errors);
        Assert.Single(errors);
    }

    /// <summary>
    /// A normal build activates the table "game", where five Acorns pay 20; a feature build
    /// activates "feature", where they pay 40. The server flag must arrive as fromServer on the
    /// line set.
    /// </summary>
    [Theory]
    [InlineData(false, true, "game", 20f)]
    [InlineData(true, false, "feature", 40f)]
    public void A_reel_set_gets_its_titles_line_set_and_built_in_pay_table(bool feature, bool serverEvaluated, string table, float acornFor5)
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelsetBuilder.Build(Title("hestrova"), feature: feature, serverEvaluated: serverEvaluated);
        PaylineManager lines = reelset.GetComponent<PaylineManager>()!;
        PaylineConfig set = lines.CurrentConfig!;
        Assert.Equal((1, "Lines", serverEvaluated, false, 5, 25), (lines.ConfigCount, set.name, set.fromServer, set.Dynamic, set.ReelCount, set.PaylineCount));
        // hestrova's first lines: top, middle and bottom row, 0-based in the manifest.
        Assert.Equal(new[] { "1,1,1,1,1", "2,2,2,2,2", "3,3,3,3,3" }, set.paylines.Take(3).Select(l => string.Join(",", l.elements)));
        Assert.All(set.paylines, l => Assert.Equal((PaylineOrder.Payline_LeftToRight, true), (l.order, l.Enabled)));

        PayoutManager pays = reelset.GetComponent<PayoutManager>()!;
        SymbolManager catalogue = reelset.symbols!;
        Assert.Equal((5, 2, table), (pays.MaxInstances, pays.GetConfigCount(), pays.GetConfigName(pays.activePayout)));
        // The arguments are the table, the symbol id and the number of symbols in the win.
        Assert.Equal(acornFor5, pays.GetPayout(pays.activePayout, catalogue.GetSymbolID("Acorn"), 5));
        // The entry at index n - 1 is the pay for n symbols: nothing for one or two, 50 for three,
        // 250 for four and 1000 for five. Table 0 is read in both cases, whichever table is
        // active.
        Assert.Equal(new[] { 0f, 0f, 50f, 250f, 1000f }, pays.payouts[0].symbols[catalogue.GetSymbolID("Oak")].pays);
    }

    [Fact]
    public void A_copied_reel_set_keeps_its_own_line_set_and_pay_tables()
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelsetBuilder.Build(Title("hestrova"));
        SceneObject copy = EngineObject.Instantiate(reelset.SceneObject);
        PaylineConfig set = copy.GetComponent<PaylineManager>()!.CurrentConfig!;
        PayoutManager pays = copy.GetComponent<PayoutManager>()!;
        Assert.Equal(("Lines", true, 5, 25, "2,2,2,2,2"), (set.name, set.fromServer, set.ReelCount, set.PaylineCount, string.Join(",", set.paylines[1].elements)));
        Assert.Equal((5, "game", 20f), (pays.MaxInstances, pays.GetConfigName(pays.activePayout), pays.GetPayout(pays.activePayout, 0, 5)));
        // Only the copy is changed: its second line moves from row 2 to row 3 on the first reel,
        // and five Acorns drop from 20 to 1. If it shared arrays with its source, the last
        // assertion would read 3 and 1 instead of 2 and 20.
        set.paylines[1].elements[0] = 3;
        pays.SetPayout(0, 0, 5, 1f);
        Assert.Equal((2, 20f), (reelset.paylines!.CurrentConfig!.paylines[1].elements[0], reelset.payouts!.GetPayout(0, 0, 5)));
    }
}
