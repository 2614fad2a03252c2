/*
 * Checks the wiring of ten plain titles: their operation routes, session and paytable handlers,
 * class sets, generated scenes and manifests. Theories run over catalog keys, and Switches and
 * ClassSets tie a key to the classes expected for it. Some tests look only at the catalog, types
 * or manifests; others open a HeadlessHost, install Boot and load the scene that BundleScene finds
 * among the generated files, then inspect the live components. A jackpot edition (_sap) shares its
 * base title's classes except for the network, so its expected namespace is that of the base
 * title.
 */
using System.Reflection;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Engine;
using static Client.Protocol.TBGameInfo;

namespace Client.Tests.Titles;

/// <summary>The plain titles besides Tessove and their jackpot editions.</summary>
public sealed class PlainTitleTests
{
    /// <summary>Each catalog key of these titles with its network class's own route switch.</summary>
    private static readonly Dictionary<string, CustomGameURLSS> Switches = new()
    {
        ["mosqualen"] = Quarn.mosqualenSS.GameNetwork.GameURLSS,
        ["mosqualen_sap"] = Quarn.mosqualenSSSAP.GameNetwork.GameURLSS,
        ["hestrova"] = Quarn.HestrovaSS.GameNetwork.GameURLSS,
        ["hestrova_sap"] = Quarn.HestrovaSSSAP.GameNetwork.GameURLSS,
        ["pordessa"] = Quarn.PordessaSS.GameNetwork.GameURLSS,
        ["marqueth"] = Quarn.MarquethSS.GameNetwork.GameURLSS,
        ["marqueth_sap"] = Quarn.MarquethSSSAP.GameNetwork.GameURLSS,
        ["pelquar"] = Quarn.PelquarSS.GameNetwork.GameURLSS,
        ["jolvenna"] = Quarn.jolvennaSS.GameNetwork.GameURLSS,
        ["jolvenna_sap"] = Quarn.jolvennaSSSAP.GameNetwork.GameURLSS,
    };

    /// <summary>Operation and file; "feature_grevik_spin" is Jolvenna's alone (null file: not routed).</summary>
    private static readonly (string? operation, string? file)[] Operations =
    [
        ("spin", "spin.php"),
        ("feature_spin", "feature_spin.php"),
        ("awards", "get_awards.php"),
        ("paytable", "paytable.php"),
        ("start_session", "game_session.php"),
        ("gamble_spin", "spin_gamble.php"),
        ("gamble_finish", "spin_gamble_finish.php"),
        ("feature_grevik_spin", "grevik_feature_spin.php"),
        (null, null),
        ("", null),
        ("Spin", null),
        ("gorvantis_spin", null),
        ("feature_choose", null),
    ];

    /// <summary>
    /// Crosses the 10 keys with the 13 operations into 130 rows. The folder is the key itself, so
    /// "spin" for hestrova_sap gives games/hestrova_sap/spin.php. The prefix test lets both
    /// jolvenna and jolvenna_sap have feature_grevik_spin; for the other keys that operation
    /// expects null, like the entries without a file. "Spin" is among those because the lookup is
    /// case-sensitive.
    /// </summary>
    public static TheoryData<string, string?, string?> Routes()
    {
        var data = new TheoryData<string, string?, string?>();
        foreach (string key in Switches.Keys)
        {
            foreach (var (operation, file) in Operations)
            {
                bool routed = file != null && (operation != "feature_grevik_spin" || key.StartsWith("jolvenna", StringComparison.Ordinal));
                data.Add(key, operation, routed ? "games/" + key + "/" + file : null);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void EachSwitchMapsItsOperationsIntoItsOwnFolderAndNothingElse(string key, string? operation, string? path)
    {
        using var host = new HeadlessHost();
        // The same answer is asked for twice, first from the class's switch and then through the
        // catalog, so a right switch bound to the wrong row still fails.
        Assert.Equal(path, Switches[key](operation));
        // The catalog row answers through the switch its class bound.
        Assert.Equal(path, GameInfo.GetGameURL(key, operation));
        // Delegates are equal when method and target are, so this proves that the binding holds
        // this very switch and not another one that happens to answer alike.
        Assert.Equal((CustomGameURLSS)Switches[key], TitleBindings.Current.Find(GameInfo.Data[key].NetworkClass)!.GameURLSS);
    }

    [Theory]
    [InlineData("gorvantis_spin", "coltrevi_gt")]
    [InlineData("feature_grevik_spin", "jolvenna,jolvenna_sap,velbor_2,orrendi,orrendi_sap")]
    public void AnExtraOperationIsRoutedOnlyForTheRowsThatHaveIt(string operation, string keys)
    {
        // Searches the whole catalog, not just the titles of Switches, so a row that gains the
        // operation by accident is found. Both sides are sorted ordinally because the order of the
        // catalog does not matter here.
        using var host = new HeadlessHost();
        var routed = GameInfo.Rows.Where(r => GameInfo.GetGameURL(r.Key, operation) != null).Select(r => r.Key);
        Assert.Equal(keys.Split(',').Order(StringComparer.Ordinal), routed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ASwitchMakesItsMapOnTheFirstCallOnlyInTableOrder()
    {
        // The extra operation is passed in at construction. In the finished map it stands third,
        // right after feature_spin, and not at the end.
        var routes = new RouteSwitch("jolvenna", ("feature_grevik_spin", "grevik_feature_spin.php"));
        // The map is reached by the name of a private field. Renaming that field, or changing its
        // type from Dictionary<string, int>, breaks this test and not the compile.
        FieldInfo casesField = typeof(RouteSwitch).GetField("cases", BindingFlags.NonPublic | BindingFlags.Instance)!;
        // A null operation is answered before the map is needed, so it must not cause it to be
        // built.
        Assert.Null(routes.Resolve(null));
        Assert.False(routes.Built);
        Assert.Equal("games/jolvenna/spin.php", routes.Resolve("spin"));
        Assert.True(routes.Built);
        object map = casesField.GetValue(routes)!;
        // A second hit and a miss both go through the existing map; the identity check below would
        // fail if either had made a new one.
        Assert.Equal("games/jolvenna/spin_gamble_finish.php", routes.Resolve("gamble_finish"));
        Assert.Null(routes.Resolve("Spin"));
        Assert.Same(map, casesField.GetValue(routes));
        // The stored number is the position of the operation in the table, so sorting by it gives
        // back the table order whatever order the dictionary yields.
        Assert.Equal(
            ["spin", "feature_spin", "feature_grevik_spin", "awards", "paytable", "start_session", "gamble_spin", "gamble_finish"],
            ((Dictionary<string, int>)map).OrderBy(p => p.Value).Select(p => p.Key));

        // The titles' own switches have made theirs once asked.
        Assert.NotNull(Quarn.PelquarSS.GameNetwork.GameURLSS("spin"));
        // These switches are static and another test may have used them already, so only the state
        // after a call can be asserted, not that the map was missing before.
        Assert.True(Quarn.PelquarSS.GameNetwork.RoutesBuilt);
        Assert.NotNull(Quarn.jolvennaSSSAP.GameNetwork.GameURLSS("spin"));
        Assert.True(Quarn.jolvennaSSSAP.GameNetwork.RoutesBuilt);
    }

    [Theory]
    [InlineData("tessove", true)]
    [InlineData("marqueth", true)]
    [InlineData("marqueth_sap", true)]
    [InlineData("mosqualen", false)]
    [InlineData("mosqualen_sap", false)]
    [InlineData("hestrova", false)]
    [InlineData("hestrova_sap", false)]
    [InlineData("pordessa", false)]
    [InlineData("pelquar", false)]
    [InlineData("jolvenna", false)]
    [InlineData("jolvenna_sap", false)]
    public void EveryRowRunsTheBaseSessionStartAndTheOneOrTwoTablePaytable(string key, bool oneTable)
    {
        // The flag settles two things together: a title with one paytable uses PlainPaytable and a
        // network that is not a FeatureGameNetwork, and a title with two uses TwoTablePaytable and
        // one that is. Changing a title's handler without its network base, or the reverse, fails
        // here.
        GameData row = GameInfo.Data[key];
        Assert.Equal((CustomGameSessionSS)TitleHandlers.DefaultSession, row.GameSessionSS);
        Assert.Equal(oneTable ? (CustomPaytableURLSS)TitleHandlers.PlainPaytable : TitleHandlers.TwoTablePaytable, row.GamePaytableSS);
        Type network = typeof(GameData).Assembly.GetType(row.NetworkClass)!;
        // Looking a type up by name gives null when it does not exist, so this message names the
        // missing class before the next line would use it.
        Assert.True(network != null, row.NetworkClass + " is not built");
        Assert.Equal(!oneTable, typeof(FeatureGameNetwork).IsAssignableFrom(network));
    }

    /// <summary>key, class namespace, the base title's network class (SAP editions).</summary>
    public static TheoryData<string, string, string?> ClassSets => new()
    {
        { "mosqualen", "Quarn.mosqualenSS", null },
        { "mosqualen_sap", "Quarn.mosqualenSS", "Quarn.mosqualenSS.GameNetwork" },
        { "hestrova", "Quarn.HestrovaSS", null },
        { "hestrova_sap", "Quarn.HestrovaSS", "Quarn.HestrovaSS.GameNetwork" },
        { "pordessa", "Quarn.PordessaSS", null },
        { "marqueth", "Quarn.MarquethSS", null },
        { "marqueth_sap", "Quarn.MarquethSS", "Quarn.MarquethSS.GameNetwork" },
        { "pelquar", "Quarn.PelquarSS", null },
        { "jolvenna", "Quarn.jolvennaSS", null },
        { "jolvenna_sap", "Quarn.jolvennaSS", "Quarn.jolvennaSS.GameNetwork" },
    };

    [Theory]
    [MemberData(nameof(ClassSets))]
    public void TheClassSetClosesTheBasesWithTheTitlesOwnClassesAndTheLoaderHoldsItsPreloader(string key, string ns, string? sapBase)
    {
        Assembly client = typeof(GameData).Assembly;
        // Finds a class of the title by its short name and throws with the full name if it is
        // absent, so the checks below never work on a null type.
        Type T(string name) => client.GetType(ns + "." + name) ?? throw new InvalidOperationException("no " + ns + "." + name);
        GameData row = GameInfo.Data[key];
        Type network = client.GetType(row.NetworkClass)!;
        if (sapBase != null)
        {
            // The edition's network derives from the base title's and declares only its own switch.
            Assert.Equal(sapBase, network.BaseType!.FullName);
            // Inherited methods are left out, so any further method declared by an edition fails.
            // The property appears as its getter, and ordinal order puts the capital G first.
            Assert.Equal(["GameURLSS", "get_RoutesBuilt"], network.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance)
                .Select(m => m.Name).Order(StringComparer.Ordinal));
        }
        // For an edition, "own" is the base title's network and not that of its row. The generic
        // bases are closed with that type, and the edition's network fits because it derives from
        // it.
        Type gameplay = T("Gameplay"), screens = T("Screens"), own = T("GameNetwork");
        Assert.True(typeof(Quarn.BaseGameplay<,>).MakeGenericType(screens, own).IsAssignableFrom(gameplay));
        Assert.True(typeof(Quarn.BaseEventHandler<,,>).MakeGenericType(gameplay, screens, own).IsAssignableFrom(T("EventHandler")));
        Assert.True(typeof(TBBaseScreens).IsAssignableFrom(screens));
        Assert.True(typeof(TBPlayGamble<>).MakeGenericType(screens).IsAssignableFrom(T("PlayGamble")));
        Assert.True(typeof(DefaultSpinReelset<>).MakeGenericType(gameplay).IsAssignableFrom(T("SpinReelset")));
        Assert.True(typeof(Client.Shell.TBLevelLoader).IsAssignableFrom(T("Preloader")));

        // The loader scene is built from the row's names, and its first object has to carry the
        // preloader from the title's namespace.
        SceneData loader = LoaderScenes.Build(row.GameName, row.GameTitle);
        Assert.Equal(row.GameName + "Loader", loader.name);
        Assert.Contains(loader.objects[0].components, c => c.type == ns + ".Preloader");
    }

    /// <summary>
    /// Looks for the file "key/scenes/scene.json" among the generated content and returns its text.
    /// A missing scene throws, which tells a build that writes no scene apart from one that writes
    /// a wrong one.
    /// </summary>
    private static string BundleScene(string key, string scene)
    {
        foreach (var (relative, text) in LobbyContent.GeneratedFiles())
            if (relative == key + "/scenes/" + scene + ".json") return text;
        throw new InvalidOperationException("the content build writes no scene " + scene);
    }

    [Theory]
    [MemberData(nameof(ClassSets))]
    public void TheBundleSceneOpensWithTheTitlesComponentsFilledFromItsManifest(string key, string ns, string? sapBase)
    {
        // The column belongs to the shared ClassSets table and has no use in this test.
        _ = sapBase;
        using var host = new HeadlessHost();
        Boot.Install();
        GameData row = GameInfo.Data[key];
        SceneData data = SceneData.Parse(BundleScene(key, row.GameName));
        Assert.Equal(row.GameName, data.name);
        // The scene has to be registered before it can be loaded by name, and Boot must be
        // installed before either.
        host.World.Scenes.RegisterBuiltIn(data);
        host.World.Scenes.Load(row.GameName);
        // Any line above Info fails the test, so a component or reference that merely logs a
        // warning while loading does not pass unnoticed.
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);

        var reelObject = SceneObject.Find(TitleScenes.ReelsetPath)!;
        Assert.True(reelObject != null, "no reel set");
        Assert.Equal("Reelset", reelObject.Name);
        Assert.Equal(ns + ".EventHandler", reelObject.GetComponent<ReelsetEventHandler>()!.GetType().FullName);
        Reelset reelset = reelObject.GetComponent<Reelset>()!;
        TitleManifest manifest = ManifestLoader.LoadEmbedded(typeof(GameData).Assembly).Find(key)!;
        // The names are compared in sequence, so the reel set must hold the manifest's symbols in
        // the manifest's order.
        Assert.Equal(manifest.Symbols.Select(s => s.Name), reelset.symbols!.symbols.Select(s => s.name));
        // This is the one class that comes from the row and not from the namespace: for an edition
        // the scene holds the edition's network among the base title's components.
        Assert.Equal(row.NetworkClass, SceneObject.FindObjectOfType<BaseGameNetwork>()!.GetType().FullName);
        // The instance is looked up under the name of its base, "DefaultGameplay", and must turn
        // out to be the title's own class.
        Assert.Equal(ns + ".Gameplay", TBComponent.GetInstance("DefaultGameplay")!.GetType().FullName);
        Assert.Equal(ns + ".SpinReelset", TBComponent.GetInstance<BaseSpinReelset>(false, true)!.GetType().FullName);
        Assert.True(SceneObject.FindObjectOfType<TBBaseScreens>() != null && SceneObject.FindObjectOfType<TBBaseScreens>()!.GetType().FullName == ns + ".Screens");
    }

    /// <summary>Jackpot edition and base title: their manifests agree in everything but names and strip ids.</summary>
    [Theory]
    [InlineData("mosqualen_sap", "mosqualen")]
    [InlineData("hestrova_sap", "hestrova")]
    [InlineData("marqueth_sap", "marqueth")]
    [InlineData("jolvenna_sap", "jolvenna")]
    public void AJackpotEditionsManifestMirrorsItsBaseTitleWithStripIdsOfItsOwn(string sap, string key)
    {
        ManifestSet set = ManifestLoader.LoadEmbedded(typeof(GameData).Assembly);
        TitleManifest edition = set.Find(sap)!, title = set.Find(key)!;
        // The flags are joined into text because a collection inside a tuple would be compared by
        // reference, and two manifests never share one.
        Assert.Equal(title.Symbols.Select(s => (s.Name, s.Color, s.Height, string.Join(",", s.Flags))),
            edition.Symbols.Select(s => (s.Name, s.Color, s.Height, string.Join(",", s.Flags))));
        Assert.Equal(title.Paylines, edition.Paylines);
        Assert.Equal(title.BetLadder, edition.BetLadder);
        // The paytables are compared as JSON, each in an otherwise empty manifest, so that nothing
        // but their content can differ.
        Assert.Equal(ManifestLoader.ToJson(new TitleManifest { Paytables = title.Paytables }), ManifestLoader.ToJson(new TitleManifest { Paytables = edition.Paytables }));
        // The strips must be equal one by one and in order, while the two sets of ids may not have
        // a single one in common. An id therefore always tells which of the two titles a strip
        // belongs to.
        Assert.Equal(title.AllStrips().Select(s => s.Strip), edition.AllStrips().Select(s => s.Strip));
        Assert.Empty(title.AllStrips().Select(s => s.Id).Intersect(edition.AllStrips().Select(s => s.Id)));
    }

    [Theory]
    [InlineData("hestrova", 2)]
    [InlineData("hestrova_sap", 2)]
    [InlineData("mosqualen", 3)]
    [InlineData("mosqualen_sap", 3)]
    public void TheTallSymbolsStayInTheirStrips(string key, int height)
    {
        // Exactly one symbol may be taller than one row: 2 for the hestrova titles, 3 for the
        // mosqualen ones. At least one normal strip must contain it; splitting at the commas
        // compares whole names, so a longer name that contains this one does not count.
        TitleManifest m = ManifestLoader.LoadEmbedded(typeof(GameData).Assembly).Find(key)!;
        ManifestSymbol tall = Assert.Single(m.Symbols, s => s.Height > 1);
        Assert.Equal(height, tall.Height);
        Assert.Contains(m.ReelSets.Normal, s => s.Strip.Split(',').Contains(tall.Name));
    }

    [Fact]
    public void PelquarsGameTableReachesTheReelSetNamedReelset()
    {
        using var host = new HeadlessHost();
        Boot.Install();
        host.World.Scenes.RegisterBuiltIn(SceneData.Parse(BundleScene("pelquar", "Pelquar")));
        host.World.Scenes.Load("Pelquar");
        var network = SceneObject.FindObjectOfType<Quarn.PelquarSS.GameNetwork>()!;
        var gameplay = TBComponent.GetInstance<Quarn.PelquarSS.Gameplay>(false, true)!;
        // The loaded scene has a single reel set, and its object's name is what the network goes
        // by to find the main one. Renaming it in the scene would cost it the game table.
        Reelset main = Assert.Single(gameplay.reelsets);
        Assert.Equal(FeatureGameNetwork.MainReelsetName, main.SceneObject.Name);
        // A second reel set beside it takes the feature table.
        var second = new SceneObject("ReelsetFeature");
        // The reel set has to be in the gameplay's list to be reached, and the payout manager must
        // sit on the same object. Its name differs from the main one's, so it gets the feature
        // table.
        gameplay.reelsets.Add(second.AddComponent<Reelset>());
        PayoutManager featurePays = second.AddComponent<PayoutManager>();
        var game = new TBNetworkGame.PaytableContent { ["Lighthouse"] = "0,0,1,2,3" };
        var free = new TBNetworkGame.PaytableContent { ["Lighthouse"] = "0,0,4,5,6" };
        // Both tables are static and are read when ApplyPaytablesSS runs, so they must be set
        // before it. They differ in their numbers, and the checks go by reference: the managers
        // must hold these very objects.
        PayoutManager.server_payouts = game;
        FeatureGameNetwork.featurePaytable = free;

        network.ApplyPaytablesSS();

        Assert.Same(game, main.GetComponent<PayoutManager>()!.onlinePayouts);
        Assert.Same(free, featurePays.onlinePayouts);
    }
}
