/*
 * Builds the catalog's title rows, turning one short line per title into a GameData record with
 * its names, route table and handler delegates. BuildRows lists the titles and calls Row, which
 * picks the session and paytable handlers from the two kinds and fills the route table with the
 * standard operations, then the title's extras. Handlers that belong to a title's own class are
 * not resolved here: OwnSession, OwnPaytable and BoundRoutes return closures that hold only the
 * class name and ask TitleBindings.Current when they are called. What a class has bound therefore
 * decides at call time, with a shared handler or the row's own table as the fallback.
 */
using System.Collections;
using Client.Content;
using N = Client.Protocol.TitleNetworkBase;
using P = Client.Protocol.TitlePaytableKind;
using S = Client.Protocol.TitleSessionKind;

namespace Client.Protocol;

public static partial class TBGameInfo
{
    /// <summary>
    /// Each call builds a new array with new records, tables and closures. The short key tells rows
    /// apart, not the number: coltrevi and coltrevi_gt both carry 38, so a search by GameIndex can
    /// match more than one row. The scene name becomes GameName and the key goes into the route
    /// paths, so changing a key changes the title's paths too. The class names are plain strings
    /// that must match the names used in TitleBindings exactly; the compiler does not check them,
    /// and a mistyped one simply finds no binding and ends in the fallbacks.
    /// </summary>
    private static GameData[] BuildRows() =>
        [
            Row(19, "velbor", "Velbor", "Velbor", "Quarn.VelborSS.GameNetwork", S.Default, P.Plain),
            Row(20, "tessove", "Tessove", "Tessove", "Quarn.TessoveSS.GameNetwork", S.Default, P.Plain),
            Row(21, "onquara", "Onquara", "Onquara", "Quarn.OnquaraSS.GameNetwork", S.Default, P.Plain),
            Row(22, "sulvane", "Sulvane", "Sulvane", "Quarn.SulvaneSS.GameNetwork", S.Default, P.TwoTable),
            Row(23, "brisota", "Brisota", "Brisota", "Quarn.BrisotaSS.GameNetwork", S.Default, P.TwoTable),
            Row(24, "mervique", "Mervique", "Mervique", "Quarn.MerviqueSS.GameNetwork", S.Own, P.Own, extra: [("feature_lucky_spin", "lucky_feature_spin.php")]),
            Row(25, "cravenel", "Cravenel", "Cravenel", "Quarn.CravenelSS.GameNetwork", S.Default, P.TwoTable),
            Row(26, "zaffelin", "Zaffelin", "Zaffelin", "Quarn.Zaffelin.GameNetwork", S.Default, P.TwoTable),
            Row(27, "quorbel", "Quorbel", "Quorbel", "Quarn.QuorbelSS.GameNetwork", S.Own, P.TwoTable, extra: [("feature_respin_spin", "respin_feature_spin.php")]),
            Row(28, "ostrevan", "Ostrevan", "Ostrevan", "Quarn.OstrevanSS.GameNetwork", S.Default, P.TwoTable),
            Row(29, "pordessa", "Pordessa", "Pordessa", "Quarn.PordessaSS.GameNetwork", S.Default, P.TwoTable),
            Row(30, "virmallo", "Virmallo", "Virmallo", "Quarn.VirmalloSS.GameNetwork", S.Default, P.TwoTable, extra: [("feature_choose", "feature_choose.php")]),
            Row(31, "lirdune", "Lirdune", "Lirdune", "Quarn.LirduneSS.GameNetwork", S.Own, P.TwoTable, extra: [("feature_sub_spin", "sub_feature_spin.php")]),
            Row(32, "pelquar", "Pelquar", "Pelquar", "Quarn.PelquarSS.GameNetwork", S.Default, P.TwoTable),
            Row(33, "vendrisk", "Vendrisk", "Vendrisk", "Quarn.VendriskSS.GameNetwork", S.Default, P.TwoTable),
            Row(34, "marqueth", "Marqueth", "Marqueth", "Quarn.MarquethSS.GameNetwork", S.Default, P.Plain),
            Row(35, "marqueth_sap", "MarquethSAP", "Marqueth SAP", "Quarn.MarquethSSSAP.GameNetwork", S.Default, P.Plain),
            Row(36, "velbor_2", "Velbor2", "Velbor 2", "Quarn.Velbor2SS.GameNetwork", S.Own, P.TwoTable, extra: [("feature_grevik_spin", "grevik_feature_spin.php")]),
            Row(37, "selvanor", "Selvanor", "Selvanor", "Quarn.SelvanorSS.GameNetwork", S.Default, P.TwoTable),
            Row(38, "coltrevi", "Coltrevi", "Coltrevi", "Quarn.ColtreviSS.GameNetwork", S.Default, P.TwoTable, extra: [("feature_choose", "feature_choose.php")]),
            Row(38, "coltrevi_gt", "ColtreviGT", "Coltrevi GT", "Quarn.ColtreviSS_GT.GameNetwork", S.Default, P.TwoTable, extra: [("feature_choose", "feature_choose.php"), ("gorvantis_spin", "gorvantis_feature_spin.php")]),
            Row(39, "quistal", "Quistal", "Quistal", "Quarn.quistalSS.GameNetwork", S.Default, P.TwoTable),
            Row(40, "quistal_sap", "QuistalSAP", "Quistal SAP", "Quarn.quistalSAPSS.GameNetwork", S.Default, P.TwoTable),
            Row(41, "ebrannon", "Ebrannon", "Ebrannon", "Quarn.ebrannonSS.GameNetwork", S.Own, P.Own, network: N.Base, extra: [("feature_bn_spin", "sub_feature_spin.php")]),
            Row(42, "ebrannon_sap", "EbrannonSAP", "Ebrannon SAP", "Quarn.ebrannonSAPSS.GameNetwork", S.Own, P.Own, network: N.Base, ownerOf: "Quarn.ebrannonSS.GameNetwork", extra: [("feature_bn_spin", "sub_feature_spin.php")]),
            Row(43, "foltrane", "Foltrane", "Foltrane", "Quarn.foltraneSS.GameNetwork", S.Own, P.Own, network: N.Base, extra: [("feature_fo_spin", "sub_feature_spin.php")]),
            Row(44, "foltrane_sap", "FoltraneSAP", "Foltrane SAP", "Quarn.foltraneSAPSS.GameNetwork", S.Own, P.Own, network: N.Base, ownerOf: "Quarn.foltraneSS.GameNetwork", extra: [("feature_fo_spin", "sub_feature_spin.php")]),
            Row(45, "gravelin", "Gravelin", "Gravelin", "Quarn.gravelinSS.GameNetwork", S.Default, P.TwoTable),
            Row(46, "gravelin_sap", "GravelinSAP", "Gravelin SAP", "Quarn.gravelinSSSAP.GameNetwork", S.Default, P.TwoTable),
            Row(47, "orrendi", "Orrendi", "Orrendi", "Quarn.orrendiSS.GameNetwork", S.Default, P.TwoTable, extra: [("feature_grevik_spin", "grevik_feature_spin.php")]),
            Row(48, "orrendi_sap", "OrrendiSAP", "Orrendi SAP", "Quarn.orrendiSSSAP.GameNetwork", S.Default, P.TwoTable, extra: [("feature_grevik_spin", "grevik_feature_spin.php")]),
            Row(49, "hestrova", "Hestrova", "Hestrova", "Quarn.HestrovaSS.GameNetwork", S.Default, P.TwoTable),
            Row(50, "hestrova_sap", "HestrovaSAP", "Hestrova SAP", "Quarn.HestrovaSSSAP.GameNetwork", S.Default, P.TwoTable),
            Row(51, "istrovan", "Istrovan", "Istrovan", "Quarn.istrovanSS.GameNetwork", S.Default, P.TwoTable),
            Row(52, "istrovan_sap", "IstrovanSAP", "Istrovan SAP", "Quarn.istrovanSSSAP.GameNetwork", S.Default, P.TwoTable),
            Row(53, "jolvenna", "Jolvenna", "Jolvenna", "Quarn.jolvennaSS.GameNetwork", S.Default, P.TwoTable, extra: [("feature_grevik_spin", "grevik_feature_spin.php")]),
            Row(54, "jolvenna_sap", "JolvennaSAP", "Jolvenna SAP", "Quarn.jolvennaSSSAP.GameNetwork", S.Default, P.TwoTable, extra: [("feature_grevik_spin", "grevik_feature_spin.php")]),
            Row(55, "kestovar", "Kestovar", "Kestovar", "Quarn.kestovarSS.GameNetwork", S.Default, P.TwoTable),
            Row(56, "kestovar_sap", "KestovarSAP", "Kestovar SAP", "Quarn.kestovarSSSAP.GameNetwork", S.Default, P.TwoTable),
            Row(57, "lunvarre", "Lunvarre", "Lunvarre", "Quarn.lunvarreSS.GameNetwork", S.Default, P.TwoTable),
            Row(58, "lunvarre_sap", "LunvarreSAP", "Lunvarre SAP", "Quarn.lunvarreSSSAP.GameNetwork", S.Default, P.TwoTable),
            Row(59, "mosqualen", "Mosqualen", "Mosqualen", "Quarn.mosqualenSS.GameNetwork", S.Default, P.TwoTable),
            Row(60, "mosqualen_sap", "MosqualenSAP", "Mosqualen SAP", "Quarn.mosqualenSSSAP.GameNetwork", S.Default, P.TwoTable),
            Row(59, "nervaddo", "Nervaddo", "Nervaddo", "Quarn.nervaddoSS.GameNetwork", S.Default, P.TwoTable),
            Row(60, "nervaddo_sap", "NervaddoSAP", "Nervaddo SAP", "Quarn.nervaddoSSSAP.GameNetwork", S.Default, P.TwoTable),
            Row(61, "oplentri", "Oplentri", "Oplentri", "Quarn.oplentriSS.GameNetwork", S.Default, P.TwoTable),
            Row(62, "oplentri_sap", "OplentriSAP", "Oplentri SAP", "Quarn.oplentriSSSAP.GameNetwork", S.Default, P.TwoTable),
            Row(63, "pesmoran", "Pesmoran", "Pesmoran", "Quarn.pesmoranSS.GameNetwork", S.Default, P.TwoTable),
            Row(64, "pesmoran_sap", "PesmoranSAP", "Pesmoran SAP", "Quarn.pesmoranSSSAP.GameNetwork", S.Default, P.TwoTable),
            Row(65, "queldrin", "Queldrin", "Queldrin", "Quarn.Queldrin.GameNetwork", S.Default, P.TwoTable, network: N.MultiReelset),
            Row(66, "rhossavel", "Rhossavel", "Rhossavel", "RHNetwork", S.Default, P.TwoTable, award: "ulmira_screen"),
            Row(67, "sarnevik", "Sarnevik", "Sarnevik", "SNNetwork", S.Default, P.TwoTable),
            Row(68, "sarnevik_sap", "SarnevikSAP", "Sarnevik SAP", "SNNetworkSAP", S.Default, P.TwoTable),
            Row(69, "tovrelle", "Tovrelle", "Tovrelle", "XQSSNetwork", S.Default, P.TwoTable),
            Row(70, "tovrelle_sap", "TovrelleSAP", "Tovrelle SAP", "XQSSNetworkSAP", S.Default, P.TwoTable),
            Row(71, "uvandrel_4", "Uvandrel4", "Uvandrel 4", "UV4Network", S.Default, P.TwoTable),
            Row(72, "uvandrel_4_sap", "Uvandrel4SAP", "Uvandrel 4 SAP", "UV4NetworkSAP", S.Default, P.TwoTable),
            Row(73, "yarrowen_sap", "Yarrowen", "Yarrowen", "Quarn.Yarrowen.YRNetwork", S.Default, P.TwoTable),
            Row(74, "hulvesta", "Hulvesta", "Hulvesta", "Quarn.hulvestaSS.GameNetwork", S.Default, P.Own),
            Row(75, "hulvesta_sap", "HulvestaSAP", "Hulvesta SAP", "Quarn.hulvestaSSSAP.GameNetwork", S.Default, P.Own, ownerOf: "Quarn.hulvestaSS.GameNetwork"),
            Row(76, "vethrani", "Vethrani", "Vethrani", "Quarn.vethraniSS.GameNetwork", S.Default, P.Own),
            Row(77, "vethrani_sap", "VethraniSAP", "Vethrani SAP", "Quarn.vethraniSSSAP.GameNetwork", S.Default, P.Own, ownerOf: "Quarn.vethraniSS.GameNetwork"),
            Row(78, "wendarro", "Wendarro", "Wendarro", "Quarn.WendarroSS.WQNetwork", S.Default, P.TwoTable, network: N.MultiReelset),
            Row(79, "xandrelo_sap", "Xandrelo", "Xandrelo", "Quarn.xandreloSS.GameNetwork", S.Default, P.Own, extra: [("super_feature_choose", "super_feature_choose.php"), ("ultimate_feature_choose", "ultimate_feature_choose.php")]),
            Row(80, "yestravo", "Yestravo", "Yestravo", "Quarn.YestravoSS.YVNetwork", S.Default, P.Own),
            Row(81, "yestravo_sap", "YestravoSAP", "Yestravo SAP", "Quarn.YestravoSSSAP.YVNetwork", S.Default, P.Own, ownerOf: "Quarn.YestravoSS.YVNetwork"),
            Row(82, "zolvenne", "Zolvenne", "Zolvenne", "ZLNetwork", S.Default, P.Own),
            Row(83, "talvoro", "Talvoro", "Talvoro", "Quarn.talvoroSS.GameNetwork", S.Own, P.TwoTable),
            Row(84, "aldovric", "Aldovric", "Aldovric", "Quarn.aldovricSS.GameNetwork", S.Own, P.TwoTable),
            Row(85, "belquessa", "Belquessa", "Belquessa", "Quarn.belquessaSS.GameNetwork", S.Own, P.TwoTable),
            Row(86, "corvanthe", "Corvanthe", "Corvanthe", "Quarn.corvantheSS.GameNetwork", S.Own, P.TwoTable),
            Row(87, "dostavel_sap", "Dostavel", "Dostavel", "Quarn.dostavelSS.GameNetwork", S.Default, P.TwoTable),
            Row(88, "estrelvo", "Estrelvo", "Estrelvo", "Quarn.estrelvoss.GameNetwork", S.Own, P.Own),
            Row(89, "plimora", "Plimora", "Plimora", "Quarn.PlimoraSS.GameNetwork", S.Default, P.TwoTable),
            Row(90, "fennquor", "Fennquor", "Fennquor", "Quarn.Fennquor.GameNetwork", S.Default, P.TwoTable, extra: [("feature_choose", "feature_choose.php")]),
        ];

    /// <param name="ownerOf">For a SAP edition: the base title's class whose own handlers the row binds.</param>
    /// <param name="extra">The operations the title adds to the standard ones (operation, file), after "feature_spin".</param>
    /// <param name="network">The network base of the title's class; by default the one its paytable kind implies
    /// (<c>BaseGameNetwork</c> for one plain paytable, else <c>FeatureGameNetwork</c>). The build's class writer reads it.</param>
    /// <param name="award">The award sprite name the title's help and awards screens show.</param>
    private static GameData Row(int id, string key, string scene, string title, string networkClass,
        TitleSessionKind session, TitlePaytableKind paytable, string? ownerOf = null, (string operation, string file)[]? extra = null,
        TitleNetworkBase? network = null, string award = "")
    {
        // The class name under which own session and paytable handlers are looked up. For
        // ebrannon_sap it is Quarn.ebrannonSS.GameNetwork, so the SAP edition shares the base
        // title's handlers, while NetworkClass stays Quarn.ebrannonSAPSS.GameNetwork. Without
        // ownerOf both names are the same.
        string handlerClass = ownerOf ?? networkClass;
        // The kind decides whether bindings are consulted at all. A row with S.Default goes
        // straight to the default start, so a session start bound by its class is not used through
        // this row until the kind is changed to S.Own.
        CustomGameSessionSS sessionHandler = session == S.Own ? OwnSession(handlerClass) : TitleHandlers.DefaultSession;
        // For P.Own this yields the two-table handler, but the next line replaces it; only P.Plain
        // and P.TwoTable rows keep the value.
        CustomPaytableURLSS basePaytable = paytable == P.Plain ? TitleHandlers.PlainPaytable : TitleHandlers.TwoTablePaytable;
        // As with the session, only P.Own leads to a lookup in the bindings. The hulvesta_sap row
        // mixes the two: its session is the default one, while its paytable comes from the class
        // named by ownerOf.
        CustomPaytableURLSS paytableHandler = paytable == P.Own ? OwnPaytable(handlerClass) : basePaytable;

        // Keeps the title's additions apart from the standard operations, in the order the row
        // lists them and with bare file names instead of full paths. It ends up in
        // ExtraOperations.
        var extras = new List<KeyValuePair<string, string>>();
        // A row without extras passes null, which becomes an empty sequence here, so
        // ExtraOperations is an empty list and never null.
        foreach (var (operation, file) in extra ?? []) extras.Add(new(operation, file));
        // Keeps insertion order, so the standard operations come first and the extras follow.
        // Names are compared ordinally: a name that differs only in case is a different operation.
        var routes = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        // The standard operations have to go in before the extras, because a later assignment to
        // the same name replaces the earlier path.
        foreach (KeyValuePair<string, string> standard in ManifestRoutes.StandardOperations)
        {
            // The title's key goes into the path along with the shared file name, so two titles
            // can use the same standard entry and still get routes of their own.
            routes[standard.Key] = ManifestRoutes.PathOf(key, standard.Value);
        }
        // For coltrevi_gt this adds feature_choose and gorvantis_spin, each with a path made from
        // that key and its file. The indexer does not throw on a repeated name: an extra named
        // like a standard operation takes over its path but keeps its earlier position, and of two
        // equal extras the last one wins.
        foreach (KeyValuePair<string, string> added in extras) routes[added.Key] = ManifestRoutes.PathOf(key, added.Value);

        // Operations is a read-only view of the same dictionary that the route closure holds, not
        // a copy, so a later change to routes would show in both. It lists the row's table even
        // when the class has bound a route switch that answers differently. SapBaseKey needs both
        // endings: marqueth_sap with scene MarquethSAP loses its last four characters and gives
        // marqueth, while yarrowen_sap with scene Yarrowen gives null, as do xandrelo_sap and
        // dostavel_sap, whose scenes also lack the ending.
        return new GameData
        {
            GameIndex = id,
            GameName = scene,
            GameTitle = title,
            AwardGraphic = award,
            GameSessionSS = sessionHandler,
            GameURLSS = BoundRoutes(networkClass, routes),
            GamePaytableSS = paytableHandler,
            Key = key,
            NetworkClass = networkClass,
            SessionKind = session,
            PaytableKind = paytable,
            NetworkBase = network ?? (paytable == P.Plain ? N.Base : N.Feature),
            HandlerClass = handlerClass,
            SapBaseKey = key.EndsWith("_sap", StringComparison.Ordinal) && scene.EndsWith("SAP", StringComparison.Ordinal)
                ? key[..^4]
                : null,
            Operations = new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(routes),
            ExtraOperations = extras,
        };
    }

    /// <summary>
    /// The session start of a row that names its title's own: the one the title class bound on the services object,
    /// else the default one (for the titles whose own start is not built yet).
    /// </summary>
    private static CustomGameSessionSS OwnSession(string handlerClass) => (netObj, gameShortName, onSuccess, onFailure) =>
    {
        // Looked up on each call, so a class bound after the rows were built is still found. An
        // unknown class and a known class without a session start both give null here, and both
        // lead to the default start with the same arguments and callbacks.
        CustomGameSessionSS? own = TitleBindings.Current.Find(handlerClass)?.GameSessionSS;
        return (own ?? TitleHandlers.DefaultSession)(netObj, gameShortName, onSuccess, onFailure);
    };

    /// <summary>The paytable fetch of a row that names its title's own: the bound one, else the two-table one.</summary>
    private static CustomPaytableURLSS OwnPaytable(string handlerClass) => (netObj, paytableURL) =>
    {
        // The same late lookup for the paytable. For vethrani_sap the name is
        // Quarn.vethraniSS.GameNetwork, so both editions reach one binding; if it holds no
        // paytable handler, both use the two-table fetch.
        CustomPaytableURLSS? own = TitleBindings.Current.Find(handlerClass)?.GamePaytableSS;
        return (own ?? TitleHandlers.TwoTablePaytable)(netObj, paytableURL);
    };

    /// <summary>
    /// The row's route delegate: the route switch its title class bound on the services object, else the standard
    /// table of the row (the same paths, for the titles whose module is not built yet).
    /// </summary>
    private static CustomGameURLSS BoundRoutes(string networkClass, OrderedDictionary<string, string> table) => operation =>
    {
        // The lookup uses the row's own network class, not the handler class. A SAP edition with
        // ownerOf therefore does not take over the base title's route switch, and without a switch
        // of its own it uses the table built with its own key.
        TitleBindings.Statics? own = TitleBindings.Current.Find(networkClass);
        // A bound switch replaces the table completely. If it returns null for an operation, that
        // null is the answer and the table is not tried, so the switch has to cover the standard
        // operations as well as the extras.
        if (own != null && own.GameURLSS != null) return own.GameURLSS(operation);
        // The null test comes first because a dictionary lookup throws on a null key, while
        // callers such as GetGameURL may pass a null operation. Null and unknown operations both
        // give null, so a caller has to check the path before it posts to it.
        return operation != null && table.TryGetValue(operation, out string? path) ? path : null;
    };

}
