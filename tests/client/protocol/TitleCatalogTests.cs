/*
 * Pins the title catalogue: which rows it holds and in what order, what lookups by key, id and
 * scene name return, which routes a title has and which session and paytable handlers it runs. The
 * expected values stand in the key lists and theory tables of the class, and a change to the
 * catalogue has to be matched there. Several tests then walk through GameInfo.Rows, so a new row
 * is held to the general rules even when no table names it. Editions whose key ends in "_sap" are
 * compared with their base title, whose handlers they share while their routes carry their own
 * key. The last group binds handlers in TitleBindings.Current and checks whether a row runs those
 * or the base ones.
 */
using Client.Content;
using Client.Protocol;
using static Client.Protocol.TBGameInfo;

namespace Client.Tests.Protocol;

public sealed class TitleCatalogTests
{
    /// <summary>
    /// The exact set of keys whose SessionKind must be Own. The order is free, because both sides
    /// are sorted before they are compared, but a key too many or too few fails
    /// HandlerKindsAndTheHandlersTheyBind.
    /// </summary>
    private static readonly string[] OwnSessionRows =
    [
        "mervique", "quorbel", "lirdune", "velbor_2", "ebrannon", "ebrannon_sap", "foltrane", "foltrane_sap",
        "talvoro", "aldovric", "belquessa", "corvanthe", "estrelvo",
    ];

    /// <summary>
    /// The same kind of list for paytables, kept apart because the two kinds are independent:
    /// "quorbel" has only its own session, "hulvesta" only its own paytable, "mervique" both.
    /// </summary>
    private static readonly string[] OwnPaytableRows =
    [
        "mervique", "ebrannon", "ebrannon_sap", "foltrane", "foltrane_sap", "hulvesta", "hulvesta_sap", "vethrani",
        "vethrani_sap", "xandrelo_sap", "yestravo", "yestravo_sap", "zolvenne", "estrelvo",
    ];

    /// <summary>
    /// Rows that must be of kind Plain. A row in neither this list nor OwnPaytableRows is expected
    /// to run the two-table handler.
    /// </summary>
    private static readonly string[] PlainPaytableRows = ["velbor", "tessove", "onquara", "marqueth", "marqueth_sap"];

    /// <summary>
    /// Rows whose own handler is not built yet and which therefore run the base handler of the same kind. A title
    /// that binds its own handler removes its row here.
    /// </summary>
    private static readonly string[] RowsStillOnBaseSession = OwnSessionRows;
    /// <summary>
    /// This is the same array as OwnPaytableRows, so dropping a key here needs a separate list.
    /// Taking it out of OwnPaytableRows instead would break the check of the handler kinds, as a
    /// title with a bound handler is still of kind Own.
    /// </summary>
    private static readonly string[] RowsStillOnBasePaytable = OwnPaytableRows;

    [Fact]
    public void HoldsTheSeventyFiveRowsInTableOrderWithUniqueKeys()
    {
        Assert.Equal(75, GameInfo.Rows.Count);
        // Data must list the keys in row order. Since a dictionary holds a key once, equal
        // sequences also prove that no two rows share a key.
        Assert.Equal(GameInfo.Rows.Select(r => r.Key), GameInfo.Data.Keys);
        Assert.Equal(GameInfo.Rows, GameInfo.Data.Values);
        Assert.Equal(["velbor", "tessove", "onquara"], GameInfo.Rows.Take(3).Select(r => r.Key));
        Assert.Equal(["plimora", "fennquor"], GameInfo.Rows.TakeLast(2).Select(r => r.Key));
        // The key is passed as the message too, so a failure names the row.
        Assert.All(GameInfo.Rows, r => Assert.True(ManifestRoutes.IsValidKey(r.Key), r.Key));
        // The award sprite is read by id: the first row of that id.
        Assert.All(GameInfo.Rows, r => Assert.Equal(GameInfo.Rows.First(f => f.GameIndex == r.GameIndex).AwardGraphic, GameInfo.GetGameAwardGraphic(r.GameIndex)));
        // No row has the id 91, and the lookup then gives null. That differs from a row without an
        // award sprite, which gives an empty string.
        Assert.Null(GameInfo.GetGameAwardGraphic(91));
        // Lookups by key are ordinal and case-sensitive.
        Assert.Null(GameInfo.ByKey("Velbor"));
    }

    /// <summary>
    /// The server-evaluated titles of the later title modules, their jackpot editions beside them: key, id, scene,
    /// display title, network class, the network base of the title (an edition's class derives from its base
    /// title's), own session start, own paytable fetch, award sprite.
    /// </summary>
    public static TheoryData<string, int, string, string, string, TitleNetworkBase, bool, bool, string> LaterTitleRows => new()
    {
        { "velbor", 19, "Velbor", "Velbor", "Quarn.VelborSS.GameNetwork", TitleNetworkBase.Base, false, false, "" },
        { "zaffelin", 26, "Zaffelin", "Zaffelin", "Quarn.Zaffelin.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "quorbel", 27, "Quorbel", "Quorbel", "Quarn.QuorbelSS.GameNetwork", TitleNetworkBase.Feature, true, false, "" },
        { "ostrevan", 28, "Ostrevan", "Ostrevan", "Quarn.OstrevanSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "pelquar", 32, "Pelquar", "Pelquar", "Quarn.PelquarSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "vendrisk", 33, "Vendrisk", "Vendrisk", "Quarn.VendriskSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "velbor_2", 36, "Velbor2", "Velbor 2", "Quarn.Velbor2SS.GameNetwork", TitleNetworkBase.Feature, true, false, "" },
        { "selvanor", 37, "Selvanor", "Selvanor", "Quarn.SelvanorSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "quistal", 39, "Quistal", "Quistal", "Quarn.quistalSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "quistal_sap", 40, "QuistalSAP", "Quistal SAP", "Quarn.quistalSAPSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "ebrannon", 41, "Ebrannon", "Ebrannon", "Quarn.ebrannonSS.GameNetwork", TitleNetworkBase.Base, true, true, "" },
        { "ebrannon_sap", 42, "EbrannonSAP", "Ebrannon SAP", "Quarn.ebrannonSAPSS.GameNetwork", TitleNetworkBase.Base, true, true, "" },
        { "foltrane", 43, "Foltrane", "Foltrane", "Quarn.foltraneSS.GameNetwork", TitleNetworkBase.Base, true, true, "" },
        { "foltrane_sap", 44, "FoltraneSAP", "Foltrane SAP", "Quarn.foltraneSAPSS.GameNetwork", TitleNetworkBase.Base, true, true, "" },
        { "orrendi", 47, "Orrendi", "Orrendi", "Quarn.orrendiSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "orrendi_sap", 48, "OrrendiSAP", "Orrendi SAP", "Quarn.orrendiSSSAP.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "jolvenna", 53, "Jolvenna", "Jolvenna", "Quarn.jolvennaSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "jolvenna_sap", 54, "JolvennaSAP", "Jolvenna SAP", "Quarn.jolvennaSSSAP.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "kestovar", 55, "Kestovar", "Kestovar", "Quarn.kestovarSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "kestovar_sap", 56, "KestovarSAP", "Kestovar SAP", "Quarn.kestovarSSSAP.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "oplentri", 61, "Oplentri", "Oplentri", "Quarn.oplentriSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "oplentri_sap", 62, "OplentriSAP", "Oplentri SAP", "Quarn.oplentriSSSAP.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "queldrin", 65, "Queldrin", "Queldrin", "Quarn.Queldrin.GameNetwork", TitleNetworkBase.MultiReelset, false, false, "" },
        { "wendarro", 78, "Wendarro", "Wendarro", "Quarn.WendarroSS.WQNetwork", TitleNetworkBase.MultiReelset, false, false, "" },
        { "dostavel_sap", 87, "Dostavel", "Dostavel", "Quarn.dostavelSS.GameNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "estrelvo", 88, "Estrelvo", "Estrelvo", "Quarn.estrelvoss.GameNetwork", TitleNetworkBase.Feature, true, true, "" },
        { "rhossavel", 66, "Rhossavel", "Rhossavel", "RHNetwork", TitleNetworkBase.Feature, false, false, "ulmira_screen" },
        { "sarnevik", 67, "Sarnevik", "Sarnevik", "SNNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "sarnevik_sap", 68, "SarnevikSAP", "Sarnevik SAP", "SNNetworkSAP", TitleNetworkBase.Feature, false, false, "" },
        { "tovrelle", 69, "Tovrelle", "Tovrelle", "XQSSNetwork", TitleNetworkBase.Feature, false, false, "" },
        { "tovrelle_sap", 70, "TovrelleSAP", "Tovrelle SAP", "XQSSNetworkSAP", TitleNetworkBase.Feature, false, false, "" },
        { "uvandrel_4", 71, "Uvandrel4", "Uvandrel 4", "UV4Network", TitleNetworkBase.Feature, false, false, "" },
        { "uvandrel_4_sap", 72, "Uvandrel4SAP", "Uvandrel 4 SAP", "UV4NetworkSAP", TitleNetworkBase.Feature, false, false, "" },
        { "zolvenne", 82, "Zolvenne", "Zolvenne", "ZLNetwork", TitleNetworkBase.Feature, false, true, "" },
    };

    [Theory]
    [MemberData(nameof(LaterTitleRows))]
    public void EachLaterTitleRowNamesItsSceneTitleClassesAndHandlers(string key, int id, string scene, string title, string networkClass,
        TitleNetworkBase networkBase, bool ownSession, bool ownPaytable, string award)
    {
        // The indexer throws on an unknown key, so a row missing from the catalogue fails here and
        // not in a later comparison.
        GameData row = GameInfo.Data[key];
        Assert.Equal((id, scene, title, networkClass, award), (row.GameIndex, row.GameName, row.GameTitle, row.NetworkClass, row.AwardGraphic));
        // The ids that two rows share, 38, 59 and 60, are not in this table, so the lookup by id
        // has to lead to this very row.
        Assert.Equal(award, GameInfo.GetGameAwardGraphic(id));
        Assert.Equal(key, GameInfo.GetGameShortName(scene));
        Assert.Equal(networkBase, row.NetworkBase);
        Assert.Equal(ownSession ? TitleSessionKind.Own : TitleSessionKind.Default, row.SessionKind);
        // An own fetch comes first, then the network base decides. So "ebrannon" on Base is Own,
        // "velbor" on Base is Plain, and "queldrin" on MultiReelset is TwoTable.
        TitlePaytableKind paytable = ownPaytable ? TitlePaytableKind.Own
            : networkBase == TitleNetworkBase.Base ? TitlePaytableKind.Plain : TitlePaytableKind.TwoTable;
        Assert.Equal(paytable, row.PaytableKind);

        // The class the row names exists and stands on its base: an edition's on its base title's class.
        System.Reflection.Assembly client = typeof(GameData).Assembly;
        // The lookup gives null for an unknown name; the exception turns that into a message with
        // the class name, so a misspelt row is easy to find.
        Type network = client.GetType(networkClass) ?? throw new InvalidOperationException("no class " + networkClass);
        // For an edition this is the row of its base title, otherwise the row itself. The checks
        // below split on that difference.
        GameData owner = TitleClasses.OwnerOf(row);
        Type expectedBase = networkBase switch
        {
            TitleNetworkBase.Base => typeof(BaseGameNetwork),
            TitleNetworkBase.MultiReelset => typeof(MultiReelsetGameNetwork),
            _ => typeof(FeatureGameNetwork),
        };
        // BaseType is the direct parent, so a class put in between would fail. For "ebrannon_sap"
        // the parent must be Quarn.ebrannonSS.GameNetwork, not BaseGameNetwork.
        Assert.Equal(owner == row ? expectedBase : client.GetType(owner.NetworkClass), network.BaseType);

        // A jackpot edition runs its base title's handlers; only its routes change key.
        if (owner != row)
        {
            Assert.Equal(owner.NetworkBase, row.NetworkBase);
            Assert.Equal(owner.SessionHandler, row.SessionHandler);
            Assert.Equal(owner.PaytableHandler, row.PaytableHandler);
            // HandlerClass is the class name under which own handlers are bound, so it is compared
            // for editions that have an own session or paytable. It names the base title's class
            // there, not the edition's.
            if (ownSession || ownPaytable) Assert.Equal(owner.NetworkClass, row.HandlerClass);
        }
        else
        {
            Assert.Null(row.SapBaseKey);
            Assert.Equal(networkClass, row.HandlerClass);
        }
    }

    /// <summary>
    /// Where two rows share an id, a lookup by id returns the one that stands first. Id 59 gives
    /// "mosqualen", while "nervaddo" is reached by its key or its scene. Swapping such rows in the
    /// catalogue would therefore change what an id means.
    /// </summary>
    [Theory]
    [InlineData(38, "coltrevi", "coltrevi_gt", "ColtreviGT")]
    [InlineData(59, "mosqualen", "nervaddo", "Nervaddo")]
    [InlineData(60, "mosqualen_sap", "nervaddo_sap", "NervaddoSAP")]
    public void SharedIdsFindTheEarlierRowAndTheLaterOneOnlyByKeyOrScene(int id, string first, string later, string laterScene)
    {
        Assert.Equal(first, GameInfo.GetGameShortName(id));
        // Scene name and display title by id have to come from the same first row as the key, or
        // the three lookups would mix two titles.
        Assert.Equal(GameInfo.Data[first].GameName, GameInfo.GetGameName(id));
        Assert.Equal(GameInfo.Data[first].GameTitle, GameInfo.GetGameTitle(id));
        Assert.Equal(later, GameInfo.GetGameShortName(laterScene));
        Assert.Equal(id, GameInfo.GetGameID(laterScene));
        Assert.Equal(id, GameInfo.Data[later].GameIndex);
        // Exactly three ids may be shared, so a new row that reuses an id by mistake fails here.
        Assert.Equal(3, GameInfo.Rows.GroupBy(r => r.GameIndex).Count(g => g.Count() > 1));
    }

    [Theory]
    [InlineData(18)]
    [InlineData(91)]
    [InlineData(0)]
    [InlineData(-1)]
    public void AnIdOrNameWithoutARowGivesNone(int id)
    {
        Assert.Null(GameInfo.GetGameShortName(id));
        Assert.Null(GameInfo.GetGameName(id));
        Assert.Null(GameInfo.GetGameTitle(id));
        // The id lookup returns an int and reports a miss as 0, where the other lookups return
        // null. That works because no row has the id 0, which is one of the cases above.
        Assert.Equal(0, GameInfo.GetGameID("NoSuchScene"));
        Assert.Equal(0, GameInfo.GetGameID(null));
        // The cast picks the overload that takes a scene name, as the method also accepts an id.
        Assert.Null(GameInfo.GetGameShortName((string?)null));
        // "velbor" is a key, while this lookup expects the scene name "Velbor" and respects case.
        Assert.Null(GameInfo.GetGameShortName("velbor"));
        Assert.Null(GameInfo.GetGameURL("nosuchkey", "spin"));
        Assert.Null(GameInfo.GetGameURL(null, "spin"));
        Assert.Null(GameInfo.GetGamePaytableHandler("nosuchkey"));
        Assert.Null(GameInfo.GetGamePaytableHandler(null));
    }

    [Fact]
    public void LookupsByIdAndSceneMeetInOneRow()
    {
        Assert.Equal("Velbor 2", GameInfo.GetGameTitle(36));
        Assert.Equal("Velbor2", GameInfo.GetGameName(36));
        Assert.Equal("velbor_2", GameInfo.GetGameShortName("Velbor2"));
        // Going from scene name back to key and id for every row also proves that scene names are
        // unique, since with a repeated name one of the two rows would get the other's key.
        foreach (GameData row in GameInfo.Rows)
        {
            Assert.Equal(row.Key, GameInfo.GetGameShortName(row.GameName));
            Assert.Equal(row.GameIndex, GameInfo.GetGameID(row.GameName));
        }
    }

    [Fact]
    public void SapEditionsFollowTheirBaseTitle()
    {
        GameData[] editions = GameInfo.Rows.Where(r => r.Key.EndsWith("_sap", StringComparison.Ordinal)).ToArray();
        Assert.Equal(24, editions.Length);
        // Cuts the four characters of "_sap" off the key, so "ebrannon_sap" looks for "ebrannon".
        // What remains are editions whose base title has no row of its own.
        string[] withoutBase = editions.Where(r => !GameInfo.Data.ContainsKey(r.Key[..^4])).Select(r => r.Key).ToArray();
        Assert.Equal(["yarrowen_sap", "xandrelo_sap", "dostavel_sap"], withoutBase);
        foreach (GameData sap in editions)
        {
            // These rows count as titles in their own right: they have no base key, and their
            // scene name carries no "SAP", as with "Dostavel" for "dostavel_sap". The comparisons
            // below would find no partner for them.
            if (withoutBase.Contains(sap.Key))
            {
                Assert.Null(sap.SapBaseKey);
                Assert.False(sap.GameName.EndsWith("SAP", StringComparison.Ordinal), sap.Key);
                continue;
            }
            GameData base_ = GameInfo.Data[sap.Key[..^4]];
            Assert.Equal(base_.Key, sap.SapBaseKey);
            Assert.Equal(base_.GameName + "SAP", sap.GameName);
            Assert.Equal(base_.GameTitle + " SAP", sap.GameTitle);
            // An edition takes the id right after its base title, as with 41 and 42 for
            // "ebrannon", so that id has to be kept free when a title gets an edition.
            Assert.Equal(base_.GameIndex + 1, sap.GameIndex);
            // Same handlers as the base title; only the routes change key.
            Assert.Equal((base_.SessionKind, base_.PaytableKind), (sap.SessionKind, sap.PaytableKind));
            Assert.Equal(base_.SessionHandler, sap.SessionHandler);
            Assert.Equal(base_.PaytableHandler, sap.PaytableHandler);
            if (sap.SessionKind == TitleSessionKind.Own || sap.PaytableKind == TitlePaytableKind.Own)
            {
                Assert.Equal(base_.NetworkClass, sap.HandlerClass);
            }
            // The operation names must match the base title in order as well, while each path
            // starts with the edition's key. An extra route added to the base title alone fails
            // here.
            Assert.Equal(base_.Operations.Keys, sap.Operations.Keys);
            Assert.All(sap.Operations.Values, path => Assert.StartsWith("games/" + sap.Key + "/", path, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void EveryTitleRoutesTheStandardOperationsBelowItsKey()
    {
        foreach (GameData row in GameInfo.Rows)
        {
            foreach (KeyValuePair<string, string> standard in ManifestRoutes.StandardOperations)
            {
                // Compares the lookup by key with the path built from the standard table, so a
                // route must be the key's folder plus the file name of the operation.
                Assert.Equal("games/" + row.Key + "/" + standard.Value, GameInfo.GetGameURL(row.Key, standard.Key));
            }
            Assert.Null(row.GameURLSS(null));
            // Operation names respect case: "spin" has a route, "Spin" gives null just like an
            // unknown name or null itself.
            Assert.Null(row.GameURLSS("Spin"));
            Assert.Null(row.GameURLSS("nosuch_operation"));
            // Each row has the 7 standard routes plus its entries in ExtraRoutes, whose first
            // column is the key. That makes 7 for "velbor" and 9 for "coltrevi_gt". A route added
            // to the catalogue but not to the table fails here.
            Assert.Equal(7 + ExtraRoutes.Count(e => (string)e[0] == row.Key), row.Operations.Count);
        }
        // The operation name is not the file name: "awards" leads to get_awards.php.
        Assert.Equal("games/velbor/get_awards.php", GameInfo.GetGameURL("velbor", "awards"));
        Assert.Null(GameInfo.GetGameURL("velbor", "feature_choose"));
        // Only "coltrevi_gt" has this operation. A related title must not pick it up, although
        // both have "feature_choose".
        Assert.Null(GameInfo.GetGameURL("coltrevi", "gorvantis_spin"));
    }

    /// <summary>
    /// Serves as theory data and as the count of extra routes per title. Operation and file names
    /// vary independently: "feature_bn_spin" and "feature_fo_spin" both lead to a file named
    /// sub_feature_spin.php, each below its own title's key.
    /// </summary>
    public static TheoryData<string, string, string> ExtraRoutes => new()
    {
        { "mervique", "feature_lucky_spin", "lucky_feature_spin.php" },
        { "quorbel", "feature_respin_spin", "respin_feature_spin.php" },
        { "velbor_2", "feature_grevik_spin", "grevik_feature_spin.php" },
        { "orrendi", "feature_grevik_spin", "grevik_feature_spin.php" },
        { "orrendi_sap", "feature_grevik_spin", "grevik_feature_spin.php" },
        { "jolvenna", "feature_grevik_spin", "grevik_feature_spin.php" },
        { "jolvenna_sap", "feature_grevik_spin", "grevik_feature_spin.php" },
        { "lirdune", "feature_sub_spin", "sub_feature_spin.php" },
        { "ebrannon", "feature_bn_spin", "sub_feature_spin.php" },
        { "ebrannon_sap", "feature_bn_spin", "sub_feature_spin.php" },
        { "foltrane", "feature_fo_spin", "sub_feature_spin.php" },
        { "foltrane_sap", "feature_fo_spin", "sub_feature_spin.php" },
        { "virmallo", "feature_choose", "feature_choose.php" },
        { "coltrevi", "feature_choose", "feature_choose.php" },
        { "coltrevi_gt", "feature_choose", "feature_choose.php" },
        { "fennquor", "feature_choose", "feature_choose.php" },
        { "coltrevi_gt", "gorvantis_spin", "gorvantis_feature_spin.php" },
        { "xandrelo_sap", "super_feature_choose", "super_feature_choose.php" },
        { "xandrelo_sap", "ultimate_feature_choose", "ultimate_feature_choose.php" },
    };

    [Theory]
    [MemberData(nameof(ExtraRoutes))]
    public void TitlesWithOperationsOfTheirOwnRouteThem(string key, string operation, string file)
    {
        Assert.Equal("games/" + key + "/" + file, GameInfo.GetGameURL(key, operation));
    }

    [Fact]
    public void HandlerKindsAndTheHandlersTheyBind()
    {
        Assert.Equal(OwnSessionRows.Order(StringComparer.Ordinal), KeysWhere(r => r.SessionKind == TitleSessionKind.Own));
        Assert.Equal(OwnPaytableRows.Order(StringComparer.Ordinal), KeysWhere(r => r.PaytableKind == TitlePaytableKind.Own));
        Assert.Equal(PlainPaytableRows.Order(StringComparer.Ordinal), KeysWhere(r => r.PaytableKind == TitlePaytableKind.Plain));
        foreach (GameData row in GameInfo.Rows)
        {
            Assert.NotNull(row.GameSessionSS);
            Assert.NotNull(row.GamePaytableSS);
            // Asks for the same delegate instance, not just an equal one, so the property must not
            // build a new delegate on each read.
            Assert.Same(row.GamePaytableSS, GameInfo.GetGamePaytableHandler(row.Key));
            if (row.SessionKind == TitleSessionKind.Default || row.UsesBaseSessionHandler)
            {
                // The cast turns the method into a delegate; two delegates are equal when they
                // have the same method and target, so this shows which handler the row runs.
                Assert.Equal((CustomGameSessionSS)TitleHandlers.DefaultSession, row.SessionHandler);
            }
            // An own row without a bound handler falls back to the two-table handler too, even one
            // like "ebrannon" whose network base would otherwise make it Plain.
            CustomPaytableURLSS expected = row.PaytableKind == TitlePaytableKind.Plain ? TitleHandlers.PlainPaytable : TitleHandlers.TwoTablePaytable;
            if (row.PaytableKind != TitlePaytableKind.Own || row.UsesBasePaytableHandler) Assert.Equal(expected, row.PaytableHandler);
            // The flag marks an own row that has to make do with the base handler. A row of the
            // default kind runs that handler by right and must not be flagged.
            Assert.False(row.SessionKind == TitleSessionKind.Default && row.UsesBaseSessionHandler);
            Assert.False(row.PaytableKind != TitlePaytableKind.Own && row.UsesBasePaytableHandler);
        }
    }

    [Fact]
    public void RowsWhoseOwnHandlerIsNotBuiltYetRunTheBaseHandler()
    {
        // With nothing bound for a title, its own kind alone does not give it an own handler. Once
        // a title binds one, its key has to leave the expected list.
        Assert.Equal(RowsStillOnBaseSession.Order(StringComparer.Ordinal), KeysWhere(r => r.UsesBaseSessionHandler));
        Assert.Equal(RowsStillOnBasePaytable.Order(StringComparer.Ordinal), KeysWhere(r => r.UsesBasePaytableHandler));
    }

    /// <summary>
    /// An edition finds its handlers under the class of its base title. Binding under
    /// Quarn.ebrannonSAPSS.GameNetwork, the edition's own class, therefore has no effect and the
    /// base handlers run. For "hulvesta_sap" only the paytable is of the own kind, so a bound
    /// session must stay unused.
    /// </summary>
    public static TheoryData<string, string?, string> OwnHandlerBindings => new()
    {
        // row, class the test binds own handlers under (none: unbound), the handler the row must run
        { "ebrannon", "Quarn.ebrannonSS.GameNetwork", "bound" },
        { "ebrannon", null, "base" },
        { "ebrannon_sap", "Quarn.ebrannonSS.GameNetwork", "bound" },
        { "ebrannon_sap", "Quarn.ebrannonSAPSS.GameNetwork", "base" },
        { "hulvesta_sap", "Quarn.hulvestaSS.GameNetwork", "bound" },
        { "mervique", "Quarn.MerviqueSS.GameNetwork", "bound" },
    };

    [Theory]
    [MemberData(nameof(OwnHandlerBindings))]
    public void AnOwnRowRunsTheHandlersBoundUnderItsTitleClassElseTheBaseOnes(string key, string? boundClass, string expected)
    {
        using var host = new Engine.HeadlessHost();
        GameData row = GameInfo.Data[key];
        var calls = new List<string>();
        // The lambda is not an iterator, so the call is noted as soon as the handler is invoked,
        // without anyone stepping the empty enumerator it returns.
        CustomGameSessionSS session = (_, title, _, _) => { calls.Add("session " + title); return Enumerable.Empty<object>().GetEnumerator(); };
        CustomPaytableURLSS paytable = (_, url) => { calls.Add("paytable " + url); return Enumerable.Empty<object>().GetEnumerator(); };
        if (boundClass != null)
        {
            // Binding sets routes and handlers together, so a route switch that is already bound
            // is read first and passed on. Without this the new binding would carry null in its
            // place.
            TitleBindings.Statics? routes = TitleBindings.Current.Find(boundClass);
            TitleBindings.Current.Bind(boundClass, new TitleBindings.Statics(routes?.GameURLSS, session, paytable));
        }

        // The returned enumerators are not stepped; only the choice of handler matters here. The
        // session lambda ignores the null in the first argument and notes just the title.
        row.GameSessionSS(null!, key, () => { }, _ => { });
        row.GamePaytableSS(null!, "games/" + key + "/paytable.php");
        bool own = expected == "bound";
        // A bound handler counts only if the row is of the own kind for that part. For
        // "hulvesta_sap" this gives false for the session and true for the paytable, although both
        // were bound.
        bool ownSession = own && row.SessionKind == TitleSessionKind.Own, ownPaytable = own && row.PaytableKind == TitlePaytableKind.Own;
        Assert.Equal(ownSession, calls.Contains("session " + key));
        Assert.Equal(ownPaytable, calls.Contains("paytable games/" + key + "/paytable.php"));
        Assert.Equal(ownSession ? session : TitleHandlers.DefaultSession, row.SessionHandler);
        // The flag must follow the binding: it is true for an own row while nothing is bound under
        // its handler class, and false once something is.
        Assert.Equal(row.SessionKind == TitleSessionKind.Own && !ownSession, row.UsesBaseSessionHandler);
        Assert.Equal(row.PaytableKind == TitlePaytableKind.Own && !ownPaytable, row.UsesBasePaytableHandler);
        if (row.PaytableKind == TitlePaytableKind.Own)
            Assert.Equal(ownPaytable ? paytable : TitleHandlers.TwoTablePaytable, row.PaytableHandler);
        // The route switch the title bound stays in place beside its handlers.
        Assert.Equal("games/" + key + "/spin.php", row.GameURLSS("spin"));
    }

    /// <summary>
    /// Sorts by ordinal value and not in table order. Callers sort their expected list with the
    /// same comparer, since otherwise equal sets could fail on order alone.
    /// </summary>
    private static IEnumerable<string> KeysWhere(Func<GameData, bool> test) =>
        GameInfo.Rows.Where(test).Select(r => r.Key).Order(StringComparer.Ordinal);
}
