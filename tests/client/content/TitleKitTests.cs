/*
 * Tests the parts that feature titles share, on a fixture title with a main, a feature and a side
 * reel set. Tests that need a running scene mostly go through LoadFixture, which registers a
 * manifest, loads the scene generated from it and returns the host with the scene's setup. The
 * tests of the validator, the reel-set rules and the strip-id blocks work on manifests without a
 * scene, and several also walk the catalog's titles. Manifests are altered in place, so these
 * tests rely on FixtureTitle.Manifest() giving an unaltered one on each call.
 */
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Engine;
using Lumerra.Tests.Shared;

namespace Client.Tests.Content;

/// <summary>The shared parts of feature titles, on the fixture title: several reel sets, the blocks of its manifest
/// and the checks of them, paytables by reel-set name and the scene parts' helpers.</summary>
public sealed class TitleKitTests
{
    /// <summary>
    /// Boot.Install comes first, and the manifest is registered before the scene loads so that the
    /// scene's parts can find it when they start. The scene is generated from the same manifest,
    /// which keeps the two in agreement. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, TitleSceneSetup Setup) LoadFixture(TitleManifest? manifest = null)
    {
        var host = new HeadlessHost();
        Boot.Install();
        manifest ??= FixtureTitle.Manifest();
        ClientServices.Current.Register(new TitleManifestSource().Add(manifest));
        // The scene goes through its JSON text and back, so the tests see what a reader of the
        // written scene would get, not the objects the builder made.
        SceneData scene = SceneData.Parse(FixtureTitle.Scene(manifest).ToJson());
        host.World.Scenes.RegisterBuiltIn(scene);
        host.World.Scenes.Load(scene.name);
        // Destroyed at once and before the first frame, so the scene's network object takes no
        // part in the frames below.
        EngineObject.DestroyImmediate(SceneObject.Find("Network")!);
        host.Frames(2);
        return (host, SceneObject.FindObjectOfType<TitleSceneSetup>()!);
    }

    public static TheoryData<string, int, int, bool, int> ReelSets => new()
    {
        // object name, reels, rows, active when the scene opens, place among the scene's reel sets
        { "Reelset", 5, 3, true, 0 },
        { FixtureTitle.FeatureSet, 5, 3, false, 1 },
        { FixtureTitle.SideSet, 1, 3, true, 2 },
    };

    [Theory]
    [MemberData(nameof(ReelSets))]
    public void EveryReelSetIsItsOwnObjectWithItsOwnManagersShapedAndShownAsDeclared(string name, int reels, int rows, bool active, int place)
    {
        var (host, setup) = LoadFixture();
        using (host)
        {
            // The scene's data names only settings its components have.
            Assert.DoesNotContain(host.LogLines, l => l.Text.Contains("has no setting", StringComparison.Ordinal));
            SceneObject so = TitleScenes.FindReelset(name)!;
            Assert.NotNull(so);
            Assert.Equal(active, so.ActiveSelf);
            Reelset reelset = so.GetComponent<Reelset>()!;
            // The declared place must hold in three spots: the index in FilledSets,
            // multiReelsetIndex, and the index in the game flow's list. The feature set keeps
            // place 1 although it starts inactive.
            Assert.Same(reelset, setup.FilledSets[place]);
            Assert.Equal(place, reelset.multiReelsetIndex);
            Assert.Equal(reels, reelset.reels.Count);
            Assert.All(reelset.reels, reel => Assert.Equal(rows, reel.visibleSymbols));
            // Its own catalogue, pays, lines, overlay kinds, line animator and the title's event handler.
            Assert.Same(so.GetComponent<SymbolManager>(), reelset.symbols);
            Assert.Same(so.GetComponent<OverlayManager>(), reelset.overlays);
            Assert.NotNull(so.GetComponent<PayoutManager>());
            Assert.NotNull(so.GetComponent<PaylineManager>());
            Assert.Same(reelset, so.GetComponent<PaylineAnimator>()!.reelset);
            // The handler's class is known by its name from the title's row, so it is sought by
            // full type name among all components of the object.
            Assert.Contains(so.GetComponents<Component>(), c => c.GetType().FullName == TitleScenes.ClassOf(FixtureTitle.Row(), "EventHandler"));
            // Each reel set has a SymbolManager of its own, so with three sets filled two others
            // must be found. A shared or missing manager would change the count.
            Assert.Equal(reelsetsOtherThan(so).Count(), setup.FilledSets.Count - 1);
            // The game flow lists every reel set, the main one first.
            IDefaultGameplay gameplay = SceneObject.FindObjectsOfType<Component>().OfType<IDefaultGameplay>().Single();
            Assert.Same(reelset, gameplay.GetReelsets()[place]);
        }

        // Inactive objects have to be included, or the feature set, which starts switched off,
        // would be left out of the count.
        static IEnumerable<SymbolManager> reelsetsOtherThan(SceneObject so) =>
            SceneObject.FindObjectsOfType<SymbolManager>(includeInactive: true).Where(m => m.SceneObject != so);
    }

    [Fact]
    public void TheSideSetShowsItsOwnSymbolAndEachSetsOverlayKindsStandAtTheirDeclaredIds()
    {
        var (host, setup) = LoadFixture();
        using (host)
        {
            Reelset side = setup.FilledSets[2];
            Assert.Equal("Coin", side.symbols!.symbols[6].name);
            OverlayManager sideKinds = side.overlays!;
            Assert.Equal("coin ring", sideKinds.GetOverlayData(1)!.name);
            // SymbolID is a position in this set's own catalogue: 6 is the Coin checked above.
            Assert.Equal(6, sideKinds.GetOverlayData(1)!.SymbolID);
            // Laid on the side set's coins, though it has no wild whose glow would lay them.
            Assert.Contains(side.reels[0].overlays, o => o.overlayID == 1);
            Assert.Same(setup.Art!.GetType(), typeof(ReelArt));
            OverlayManager main = setup.Filled!.overlays!;
            Assert.Equal("ace ring", main.GetOverlayData(2)!.name);
            Assert.Equal(OverlayData.AnimationLoop.Anim_PingPong, main.GetOverlayData(2)!.loop);
            Assert.NotNull(main.GetOverlayData(2)!.material);
            // The ace ring is declared at id 2, so ids 0 and 1 must exist as entries with empty
            // names. The look's own kinds have to come after 2, or they would take or shift a
            // declared id.
            Assert.Equal(["", ""], new[] { main.GetOverlayData(0)!.name, main.GetOverlayData(1)!.name });
            // The look's own kinds follow the declared ones.
            Assert.True(main.overlays.FindIndex(k => k.name == ReelArt.WildGlowKind) > 2);
        }
    }

    public static TheoryData<string, string> DialogChildren()
    {
        // The rows come from the fixture's own list, so a child added there gets its case without
        // a change here.
        var rows = new TheoryData<string, string>();
        foreach (var (child, caption) in FixtureTitle.DialogChildren) rows.Add(child, caption);
        return rows;
    }

    [Theory]
    [MemberData(nameof(DialogChildren))]
    public void TheDialogHasAHiddenChildPerNameWithItsCaption(string child, string caption)
    {
        var (host, _) = LoadFixture();
        using (host)
        {
            SceneObject dialog = SceneObject.Find("UI")!.Transform.Find(FixtureTitle.Dialog)!.SceneObject;
            // The dialog and each child are hidden by their own flags, so switching on the dialog
            // alone shows none of the children.
            Assert.False(dialog.ActiveSelf);
            Transform named = dialog.Transform.Find(child)!;
            Assert.False(named.SceneObject.ActiveSelf);
            Assert.Equal(caption, named.Find("Caption")!.SceneObject.GetComponent<LabelWidget>()!.text);
        }
    }

    public static TheoryData<string, string[]> BrokenFixtures => new()
    {
        // fault, what the error names (title, reel set, the faulty name)
        { "missing id 14", ["fixture:", "reel set Reelset", "symbol 14", "Bonus"] },
        { "unknown strip symbol", ["fixture:", "reel set ReelsetFeature1", "'Ghost'"] },
        { "shared strip id", ["fixture:", "reel set ReelsetFeature1", "strip id 9901"] },
        { "id outside the block", ["fixture:", "reel set ReelsetFeature1", "strip id 9941"] },
        { "constant names another symbol", ["fixture:", "reel set ReelsetFeature1", "Coin", "Ace"] },
        { "reply names no table", ["fixture:", "paytable_reply", "'bonus'"] },
        { "trigger is no symbol", ["fixture:", "free_games", "'Ghost'"] },
        { "overlay symbol", ["fixture:", "reel set Reelset", "overlay ace ring", "'Ghost'"] },
    };

    [Theory]
    [MemberData(nameof(BrokenFixtures))]
    public void TheValidatorNamesTitleReelSetAndNameOfEachFault(string fault, string[] named)
    {
        // The unchanged fixture must pass first; otherwise an error found below might have nothing
        // to do with the fault put in.
        Assert.Empty(ManifestValidator.Validate(FixtureTitle.Manifest()));
        TitleManifest m = FixtureTitle.Manifest();
        // This is the set inside m, not a separate one, so a change to side is a change to the
        // manifest that is validated below.
        ManifestNamedReelSet side = m.FindReelSet(FixtureTitle.SideSet)!;
        // A label without a case here leaves the manifest sound, so the final check finds no error
        // and fails instead of passing unnoticed.
        switch (fault)
        {
            // A bare number as key belongs to the main reel set, as the expected error shows. A
            // key with a set's name and a colon before the number belongs to that set.
            case "missing id 14": m.TitleConstants!.Symbols!["14"] = "Bonus"; break;
            case "unknown strip symbol": side.Strips["normal"][0].Strip += ",Ghost"; break;
            // 9901 is already the id of the main set's first normal strip, and an id may stand for
            // one strip of the title.
            case "shared strip id": side.Strips["normal"][0].Id = "9901"; break;
            // The title's block starts at 9900, and 9941 lies past its end. The id is used nowhere
            // else, so it breaks the block rule and not the rule against sharing.
            case "id outside the block": side.Strips["normal"][0].Id = "9941"; break;
            case "constant names another symbol": m.TitleConstants!.Symbols![FixtureTitle.SideSet + ":5"] = "Coin"; break;
            // Tables maps a member of the reply to the name of a paytable, and the manifest has no
            // paytable called bonus.
            case "reply names no table": m.PaytableReply!.Tables["bonus_paytable"] = "bonus"; break;
            case "trigger is no symbol": m.FreeGames = new ManifestFreeGames { Trigger = "Ghost" }; break;
            case "overlay symbol": m.Overlays![0].Symbol = "Ghost"; break;
        }
        List<string> errors = ManifestValidator.Validate(m);
        // One single error must carry all the names; names spread over several messages do not
        // count. Other errors may stand beside it.
        Assert.Contains(errors, e => named.All(n => e.Contains(n, StringComparison.Ordinal)));
    }

    public static TheoryData<string?, string> TablesByName => new()
    {
        // the table the callback gives each object name, by name ("none": no table, so the set keeps its own)
        { "Reelset", "game" },
        { FixtureTitle.FeatureSet, "feature" },
        { FixtureTitle.SideSet, "side" },
        { null, "none" },
    };

    [Theory]
    [MemberData(nameof(TablesByName))]
    public void ApplyPaytablesByNameGivesEachReelSetTheTableOfItsNameAndClearsTheHandOver(string? givenTo, string table)
    {
        var (host, setup) = LoadFixture();
        using (host)
        {
            // LoadFixture destroyed the scene's own network object, so the test makes one to call
            // the method on.
            var network = new SceneObject("Network").AddComponent<BaseGameNetwork>();
            network.hasContent = false;
            var tables = new Dictionary<string, TBNetworkGame.PaytableContent>(StringComparer.Ordinal)
            {
                ["game"] = new() { ["Ace"] = "0,0,1" },
                ["feature"] = new() { ["Ace"] = "0,0,2" },
                ["side"] = new() { ["Ace"] = "0,0,3" },
            };
            // ToList reads the tables now. Left as a lazy query, it would be evaluated after the
            // call and compare the new state with itself.
            var before = setup.FilledSets.Select(r => r.GetComponent<PayoutManager>()!.onlinePayouts).ToList();
            // Filled beforehand so that the last assertion means something: had it been null from
            // the start, it would pass even if nothing were cleared.
            PayoutManager.server_payouts = tables["game"];
            // The callback answers for one name and gives null for the rest. In the last row
            // givenTo is null and matches no object name, so the missing key "none" is never
            // looked up.
            network.ApplyPaytablesByName(name => name == givenTo ? tables[table] : null);
            for (int i = 0; i < setup.FilledSets.Count; i++)
            {
                Reelset r = setup.FilledSets[i];
                PayoutManager pays = r.GetComponent<PayoutManager>()!;
                // Same compares references, so the set must hold the very table the callback
                // returned, and the sets that got null must keep the very one they had.
                if (r.SceneObject.Name == givenTo) Assert.Same(tables[table], pays.onlinePayouts);
                else Assert.Same(before[i], pays.onlinePayouts);
            }
            Assert.Null(PayoutManager.server_payouts);
        }
    }

    public static TheoryData<string, string, string[]> Replies()
    {
        var rows = new TheoryData<string, string, string[]>
        {
            { FixtureTitle.Key, ManifestPaytableReply.TablesForm, ["game_paytable", "feature_paytable", "side_paytable"] },
        };
        // Every catalog row's reply agrees with its paytable kind: one plain table, or the game and the feature table.
        ManifestSet set = ManifestLoader.LoadEmbedded(typeof(TBGameInfo).Assembly);
        foreach (TBGameInfo.GameData row in TBGameInfo.GameInfo.Rows)
        {
            // The expected form and members follow from the row's PaytableKind alone. A title
            // added to the catalog gets its case by itself, and any kind other than Plain is
            // expected to carry the game and the feature table.
            bool plain = row.PaytableKind == TitlePaytableKind.Plain;
            rows.Add(row.Key, plain ? ManifestPaytableReply.PlainForm : ManifestPaytableReply.TablesForm,
                plain ? ["paytable"] : ["game_paytable", "feature_paytable"]);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void ThePaytableReplyCarriesItsMembersInOrder(string key, string form, string[] members)
    {
        // The fixture is not taken from the embedded catalog, so its key is handled apart before
        // Find is asked.
        TitleManifest manifest = key == FixtureTitle.Key ? FixtureTitle.Manifest() : ManifestLoader.LoadEmbedded(typeof(TBGameInfo).Assembly).Find(key)!;
        ManifestPaytableReply reply = manifest.PaytableReplyOrStandard();
        Assert.Equal(form, reply.Form);
        // The keys are compared as a sequence, so the same members in another order fail.
        Assert.Equal(members, reply.Tables.Keys);
        // Each name in the reply must be a key of the manifest's paytables. The second argument
        // prints the name that is missing.
        Assert.All(reply.Tables.Values, table => Assert.True(manifest.Paytables.ContainsKey(table), table));
    }

    /// <summary>
    /// The games come from the entry with the highest count that does not exceed the cells: with
    /// "3:8,5:20", 4 cells give 8 games and 6 cells give 20. Without entries, 3 and 5 cells give
    /// the same standard number.
    /// </summary>
    public static TheoryData<string?, int, bool, int> Triggers => new()
    {
        // games_by_count ("3:8,5:20"; none: the standard), visible trigger cells, triggers, games
        { null, 2, false, 0 },
        { null, 3, true, ReelSetRules.FreeGamesPerTrigger },
        { null, 5, true, ReelSetRules.FreeGamesPerTrigger },
        { "3:8,5:20", 3, true, 8 },
        { "3:8,5:20", 4, true, 8 },
        { "3:8,5:20", 6, true, 20 },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void FreeGamesFollowTheTriggerCountAndTheGamesByCount(string? byCount, int cells, bool triggers, int games)
    {
        TitleManifest m = FixtureTitle.Manifest();
        if (byCount != null)
        {
            // "3:8,5:20" becomes a map of "3" to 8 and "5" to 20. The counts stay strings as keys
            // while the games are parsed as numbers; a count named twice would make ToDictionary
            // throw.
            m.FreeGames = new ManifestFreeGames { GamesByCount = byCount.Split(',').ToDictionary(p => p.Split(':')[0], p => int.Parse(p.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture)) };
        }
        // Null in place of a set's name asks for the rules of the title's main reels.
        var rules = new ReelSetRules(m, null, ManifestReelSetModes.Normal);
        int scatter = rules.IndexOf("Scatter");
        Assert.Equal(triggers, rules.Triggers(scatter, cells));
        // Below the trigger count the number of games is not checked, so the 0 in the first row is
        // never compared.
        if (triggers) Assert.Equal(games, rules.GamesFor(cells));
        // A named set's rules are its own: its strips and table, and no free games.
        var side = new ReelSetRules(m, FixtureTitle.SideSet, ManifestReelSetModes.Normal);
        Assert.Equal((1, 3, "game"), (side.Reels, side.Rows, side.PaytableName));
        Assert.Equal(50, side.Pay(side.IndexOf("Coin"), 3));
        // The same three Coins that pay 50 start no free games, although the main reels have a
        // trigger.
        Assert.False(side.Triggers(side.IndexOf("Coin"), 3));
    }

    [Fact]
    public void TheScenePartsHelpersGiveFeatureObjectsAnticipationStatesAndOneReelSetsPaytablePages()
    {
        using var host = new HeadlessHost();
        Boot.Install();
        TitleManifest manifest = FixtureTitle.Manifest();
        ClientServices.Current.Register(new TitleManifestSource().Add(manifest));
        // The helpers on the scene data: a feature object the game flow switches, and an anticipation frame per reel.
        SceneData scene = FixtureTitle.Scene(manifest);
        // The helper writes into this scene data, so its calls must come before the data is turned
        // into text and loaded below; a later addition would not reach the running scene.
        var helper = new TitleSceneParts(FixtureTitle.Row(), manifest, scene);
        helper.FeatureObject(ContentParts.Obj("FeatureGlow"));
        helper.AnticipationObjects();
        SceneData loaded = SceneData.Parse(scene.ToJson());
        host.World.Scenes.RegisterBuiltIn(loaded);
        host.World.Scenes.Load(loaded.name);
        EngineObject.DestroyImmediate(SceneObject.Find("Network")!);
        host.Frames(2);

        Component gameplay = SceneObject.FindObjectsOfType<Component>().Single(c => c is IDefaultGameplay);
        // The test knows the game flow just by its interface, so the field is read by reflection.
        // GetField with a name alone finds public fields, and renaming the field breaks this line
        // at run time, not at compile time.
        var featureObjects = (List<SceneObject>)gameplay.GetType().GetField("featureObjects")!.GetValue(gameplay)!;
        SceneObject ui = SceneObject.Find("UI")!;
        Assert.Contains(featureObjects, o => o == ui.Transform.Find("FeatureGlow")!.SceneObject);
        Transform anticipation = ui.Transform.Find("Anticipation")!;
        // There is one child per reel, named Reel0 up to the number of reels less one, and each
        // starts hidden.
        Assert.Equal(manifest.Reels, anticipation.ChildCount);
        Assert.All(Enumerable.Range(0, manifest.Reels), r => Assert.False(anticipation.Find("Reel" + r)!.SceneObject.ActiveSelf));

        // The side set's pages: its symbols, the counts its table pays, filled from that reel set.
        SceneObject pages = PaytablePages.Build(manifest, "Fixture", "side", FixtureTitle.SideSet);
        TBPaytable page = pages.Transform.Find("Page")!.SceneObject.GetComponent<TBPaytable>()!;
        Assert.Same(TitleScenes.FindReelset(FixtureTitle.SideSet)!.GetComponent<Reelset>(), page.targetReelset);
        // The page names its nodes by symbol and count, so Coin/3 is the entry for three Coins.
        // The side set has no Wild, so no node may exist for it.
        Assert.NotNull(page.Transform.Find("Coin/3"));
        Assert.Null(page.Transform.Find("Wild"));

        // An object with named states starts in its first.
        SceneObject holder = SceneObject.NewTemplate("States");
        SceneObject states = TitleSceneParts.StateObject(holder, "Chest", ["Closed", "Open"]);
        // The first name in the array becomes the entry state, and each state gets a clip of the
        // same name in the same order, so reordering the names changes how the object starts.
        Assert.Equal("Closed", states.GetComponent<StateAnimator>()!.entryState);
        Assert.Equal(["Closed", "Open"], states.GetComponent<ClipAnimator>()!.clips.Select(c => c.Name));
    }

    [Fact]
    public void EveryCatalogManifestKeepsTheStripBlockOfItsPosition()
    {
        ManifestSet set = ManifestLoader.LoadEmbedded(typeof(TBGameInfo).Assembly);
        for (int p = 0; p < TBGameInfo.GameInfo.Rows.Count; p++)
        {
            TBGameInfo.GameData row = TBGameInfo.GameInfo.Rows[p];
            // The row's position in the catalog decides its block. Inserting or moving a row
            // changes the position of the rows behind it, and the strip ids in their manifests
            // have to move with them.
            Assert.Equal(ManifestDefaults.StripBaseFor(p), ManifestNamedChecks.StripBlockOf(set.Find(row.Key)!));
        }
        // The fixture has no catalog position to derive a block from, so it is held to its own
        // constant.
        Assert.Equal(FixtureTitle.StripBlock, ManifestNamedChecks.StripBlockOf(FixtureTitle.Manifest()));
    }
    [Fact]
    public void EveryCatalogManifestHasNoProblemAgainstTheBlockOfItsPosition()
    {
        ManifestSet set = ManifestLoader.LoadEmbedded(typeof(TBGameInfo).Assembly);
        for (int p = 0; p < TBGameInfo.GameInfo.Rows.Count; p++)
        {
            TBGameInfo.GameData row = TBGameInfo.GameInfo.Rows[p];
            // The position is passed in here, so the ids are held to a block given from outside
            // and not to one worked out from the manifest itself.
            Assert.Empty(ManifestNamedChecks.CheckStripBlock(set.Find(row.Key)!, ManifestDefaults.StripBaseFor(p)));
        }
    }

    /// <summary>
    /// A null expectation means that the check must find nothing. Otherwise the text must occur in
    /// one of the errors.
    /// </summary>
    public static TheoryData<string, string?> KnownBlocks => new()
    {
        { "in place", null },
        { "whole title moved", "fixture: reel set Reelset, mode normal: strip id 10001 of reel 1 is outside the title's block (expected 9901)" },
        { "id no number", "reel set Reelset, mode normal: strip id n1 is no number of the title's block 9900" },
    };

    /// <summary>
    /// A title whose every strip id moved by a hundred keeps its own ids consistent, so the manifest alone passes; held
    /// to the block of its position it is caught, naming title, reel set and the id expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownBlocks))]
    public void AKnownBlockHoldsEveryStripSetOfTheTitle(string change, string? expected)
    {
        TitleManifest manifest = FixtureTitle.Manifest();
        if (change == "whole title moved")
        {
            // The ids are strings, so each is parsed, raised and written back: 9901 becomes 10001.
            // As all move by the same amount, their distances stay the same.
            foreach (ManifestStrip strip in manifest.AllStrips()) strip.Id = (int.Parse(strip.Id, CultureInfo.InvariantCulture) + 100).ToString(CultureInfo.InvariantCulture);
            // This proves the premise of the case: without a known block the validator has no
            // complaint about blocks. Errors on other matters would not fail this line.
            Assert.DoesNotContain(ManifestValidator.Validate(manifest), e => e.Contains("block", StringComparison.Ordinal));
        }
        // An id that cannot be read as a number must come back as an error in the list and not as
        // an exception.
        if (change == "id no number") manifest.ReelSets.Normal[0].Id = "n1";
        List<string> errors = ManifestNamedChecks.CheckStripBlock(manifest, FixtureTitle.StripBlock);
        if (expected == null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }
}
