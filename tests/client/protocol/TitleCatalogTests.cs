using Client.Content;
using Client.Protocol;
using static Client.Protocol.TBGameInfo;

namespace Client.Tests.Protocol;

public sealed class TitleCatalogTests
{
    private static readonly string[] OwnSessionRows =
    [
        "mervique", "quorbel", "lirdune", "velbor_2", "ebrannon", "ebrannon_sap", "foltrane", "foltrane_sap",
        "talvoro", "aldovric", "belquessa", "corvanthe", "estrelvo",
    ];

    private static readonly string[] OwnPaytableRows =
    [
        "mervique", "ebrannon", "ebrannon_sap", "foltrane", "foltrane_sap", "hulvesta", "hulvesta_sap", "vethrani",
        "vethrani_sap", "xandrelo_sap", "yestravo", "yestravo_sap", "zolvenne", "estrelvo",
    ];

    private static readonly string[] PlainPaytableRows = ["velbor", "tessove", "onquara", "marqueth", "marqueth_sap"];

    /// <summary>
    /// Rows whose own handler is not built yet and which therefore run the base handler of the same kind. A title
    /// that binds its own handler removes its row here.
    /// </summary>
    private static readonly string[] RowsStillOnBaseSession = OwnSessionRows;
    private static readonly string[] RowsStillOnBasePaytable = OwnPaytableRows;

    [Fact]
    public void HoldsTheSeventyFiveRowsInTableOrderWithUniqueKeys()
    {
        Assert.Equal(75, GameInfo.Rows.Count);
        Assert.Equal(GameInfo.Rows.Select(r => r.Key), GameInfo.Data.Keys);
        Assert.Equal(GameInfo.Rows, GameInfo.Data.Values);
        Assert.Equal(["velbor", "tessove", "onquara"], GameInfo.Rows.Take(3).Select(r => r.Key));
        Assert.Equal(["plimora", "fennquor"], GameInfo.Rows.TakeLast(2).Select(r => r.Key));
        Assert.All(GameInfo.Rows, r => Assert.True(ManifestRoutes.IsValidKey(r.Key), r.Key));
        Assert.All(GameInfo.Rows, r => Assert.Equal("", r.AwardGraphic));
        Assert.All(GameInfo.Rows, r => Assert.Equal("", GameInfo.GetGameAwardGraphic(r.GameIndex)));
        Assert.Null(GameInfo.GetGameAwardGraphic(91));
        // Lookups by key are ordinal and case-sensitive.
        Assert.Null(GameInfo.ByKey("Velbor"));
    }

    [Theory]
    [InlineData(38, "coltrevi", "coltrevi_gt", "ColtreviGT")]
    [InlineData(59, "mosqualen", "nervaddo", "Nervaddo")]
    [InlineData(60, "mosqualen_sap", "nervaddo_sap", "NervaddoSAP")]
    public void SharedIdsFindTheEarlierRowAndTheLaterOneOnlyByKeyOrScene(int id, string first, string later, string laterScene)
    {
        Assert.Equal(first, GameInfo.GetGameShortName(id));
        Assert.Equal(GameInfo.Data[first].GameName, GameInfo.GetGameName(id));
        Assert.Equal(GameInfo.Data[first].GameTitle, GameInfo.GetGameTitle(id));
        Assert.Equal(later, GameInfo.GetGameShortName(laterScene));
        Assert.Equal(id, GameInfo.GetGameID(laterScene));
        Assert.Equal(id, GameInfo.Data[later].GameIndex);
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
        Assert.Equal(0, GameInfo.GetGameID("NoSuchScene"));
        Assert.Equal(0, GameInfo.GetGameID(null));
        Assert.Null(GameInfo.GetGameShortName((string?)null));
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
        string[] withoutBase = editions.Where(r => !GameInfo.Data.ContainsKey(r.Key[..^4])).Select(r => r.Key).ToArray();
        Assert.Equal(["yarrowen_sap", "xandrelo_sap", "dostavel_sap"], withoutBase);
        foreach (GameData sap in editions)
        {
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
            Assert.Equal(base_.GameIndex + 1, sap.GameIndex);
            // Same handlers as the base title; only the routes change key.
            Assert.Equal((base_.SessionKind, base_.PaytableKind), (sap.SessionKind, sap.PaytableKind));
            Assert.Equal(base_.SessionHandler, sap.SessionHandler);
            Assert.Equal(base_.PaytableHandler, sap.PaytableHandler);
            if (sap.SessionKind == TitleSessionKind.Own || sap.PaytableKind == TitlePaytableKind.Own)
            {
                Assert.Equal(base_.NetworkClass, sap.HandlerClass);
            }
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
                Assert.Equal("games/" + row.Key + "/" + standard.Value, GameInfo.GetGameURL(row.Key, standard.Key));
            }
            Assert.Null(row.GameURLSS(null));
            Assert.Null(row.GameURLSS("Spin"));
            Assert.Null(row.GameURLSS("nosuch_operation"));
            Assert.Equal(7 + ExtraRoutes.Count(e => (string)e[0] == row.Key), row.Operations.Count);
        }
        Assert.Equal("games/velbor/get_awards.php", GameInfo.GetGameURL("velbor", "awards"));
        Assert.Null(GameInfo.GetGameURL("velbor", "feature_choose"));
        Assert.Null(GameInfo.GetGameURL("coltrevi", "gorvantis_spin"));
    }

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
            Assert.Same(row.GamePaytableSS, GameInfo.GetGamePaytableHandler(row.Key));
            if (row.SessionKind == TitleSessionKind.Default || row.UsesBaseSessionHandler)
            {
                Assert.Equal((CustomGameSessionSS)TitleHandlers.DefaultSession, row.SessionHandler);
            }
            CustomPaytableURLSS expected = row.PaytableKind == TitlePaytableKind.Plain ? TitleHandlers.PlainPaytable : TitleHandlers.TwoTablePaytable;
            if (row.PaytableKind != TitlePaytableKind.Own || row.UsesBasePaytableHandler) Assert.Equal(expected, row.PaytableHandler);
            Assert.False(row.SessionKind == TitleSessionKind.Default && row.UsesBaseSessionHandler);
            Assert.False(row.PaytableKind != TitlePaytableKind.Own && row.UsesBasePaytableHandler);
        }
    }

    [Fact]
    public void RowsWhoseOwnHandlerIsNotBuiltYetRunTheBaseHandler()
    {
        Assert.Equal(RowsStillOnBaseSession.Order(StringComparer.Ordinal), KeysWhere(r => r.UsesBaseSessionHandler));
        Assert.Equal(RowsStillOnBasePaytable.Order(StringComparer.Ordinal), KeysWhere(r => r.UsesBasePaytableHandler));
    }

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
        CustomGameSessionSS session = (_, title, _, _) => { calls.Add("session " + title); return Enumerable.Empty<object>().GetEnumerator(); };
        CustomPaytableURLSS paytable = (_, url) => { calls.Add("paytable " + url); return Enumerable.Empty<object>().GetEnumerator(); };
        if (boundClass != null)
        {
            TitleBindings.Statics? routes = TitleBindings.Current.Find(boundClass);
            TitleBindings.Current.Bind(boundClass, new TitleBindings.Statics(routes?.GameURLSS, session, paytable));
        }

        row.GameSessionSS(null!, key, () => { }, _ => { });
        row.GamePaytableSS(null!, "games/" + key + "/paytable.php");
        bool own = expected == "bound";
        bool ownSession = own && row.SessionKind == TitleSessionKind.Own, ownPaytable = own && row.PaytableKind == TitlePaytableKind.Own;
        Assert.Equal(ownSession, calls.Contains("session " + key));
        Assert.Equal(ownPaytable, calls.Contains("paytable games/" + key + "/paytable.php"));
        Assert.Equal(ownSession ? session : TitleHandlers.DefaultSession, row.SessionHandler);
        Assert.Equal(row.SessionKind == TitleSessionKind.Own && !ownSession, row.UsesBaseSessionHandler);
        Assert.Equal(row.PaytableKind == TitlePaytableKind.Own && !ownPaytable, row.UsesBasePaytableHandler);
        if (row.PaytableKind == TitlePaytableKind.Own)
            Assert.Equal(ownPaytable ? paytable : TitleHandlers.TwoTablePaytable, row.PaytableHandler);
        // The route switch the title bound stays in place beside its handlers.
        Assert.Equal("games/" + key + "/spin.php", row.GameURLSS("spin"));
    }

    private static IEnumerable<string> KeysWhere(Func<GameData, bool> test) =>
        GameInfo.Rows.Where(test).Select(r => r.Key).Order(StringComparer.Ordinal);
}
