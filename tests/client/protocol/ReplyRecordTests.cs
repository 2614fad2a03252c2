/*
 * Checks how JSON text from the server becomes reply records, and how the records' getters turn
 * packed text such as "1,2,3" into lists, cells and masks. Most tests decode a literal with
 * RecordJson.Decode and compare members; the last one goes through the reply envelope instead.
 * Decoding is lenient, so a bad member falls back to a default while its neighbours survive, and
 * the tests therefore also inspect the host's log. Each test creates its own HeadlessHost before
 * decoding, which keeps those log checks limited to its own input.
 */
using Lumerra.Tests.Shared;
using Engine;
using Client.Server;
using System.Globalization;
using Client.Progression;
using Client.Protocol;
using static Client.Protocol.TBNetworkGame;

namespace Client.Tests.Protocol;

public sealed class ReplyRecordTests
{
    /// <summary>
    /// Several tests share this reply, and its details matter to them. The key line9 stands before
    /// line1 to show that order is kept, numbers appear both bare and quoted, "unexpected" matches
    /// no member, and each payline match leaves out a different optional number.
    /// </summary>
    private const string Complete = """
        {"res":{"stop_stops":"3,14,0,7,22","stop_reels":"201,202,203,204,205","spin_id":"s-81","valid_line_bets":"1,2,5",
         "paytable_win":12.5,"unexpected":{"deep":[1,2]},
         "matches":{"paylines":{"line9":{"symbols":"Ace,Ace,Ace","symbols_location":"0:1,1:1,2:1,3:0,4:2",
                                         "matches":{"1-Ace":{"match_mask":"1,1,1,0,0","coins":"7.5","multiplier":"2"}}},
                                "line1":{"symbols_location":"0:0,1:0,2:0","matches":{"2-Wild":{"match_mask":"1,1,1","coins":5,"extra_spins":"3"}}}},
                    "scatters":{"x":{"symbols_location":"0:2,3:1","matches":{"s-Scatter":{"coins":"2"}}}}},
         "feature":{"feature_id":"f-9","spins_left":"8","multiplier":"2.5","feature_win_counter":"100.25","start_reels":"211,212"},
         "unfinished_gamble":{"spin_id":"s-80","gamble_balance":"40","gamble_started":1,"gamble_history":["H","D"],"gamble_card":"KH","finished":false}}}
        """;

    /// <summary>One field of a decoded spin reply, as text, so that the cases fit one table.</summary>
    private static string? Read(SSSpinResponse? reply, string field)
    {
        // A missing record and a missing res both end up as null here, so a row can ask for "res"
        // itself without failing.
        SSSpinResponse.SSSpinData? res = reply == null ? null : reply.res;
        if (field == "res") return res == null ? "none" : "some";
        if (res == null) return "no res";
        // The fields inside feature and unfinished_gamble assume that their block was decoded, so
        // a row must supply it. An unknown field name throws, which makes a mistyped row fail
        // instead of passing unnoticed.
        return field switch
        {
            "stops" => string.Join("|", res.GetStops()),
            "reels" => string.Join("|", res.GetReelIDs()),
            "spin_id" => res.spin_id,
            "bets" => string.Join("|", res.GetValidLineBets().Select(b => b.ToString(CultureInfo.InvariantCulture))),
            "win" => res.paytable_win.ToString(CultureInfo.InvariantCulture),
            "matches" => res.matches == null ? "none" : "some",
            "line keys" => res.matches == null || res.matches.paylines == null ? "none" : string.Join("|", res.matches.paylines.Keys),
            "feature" => res.feature == null ? "none" : "some",
            "feature_id" => res.feature!.feature_id ?? "none",
            "spins_left" => res.feature!.spins_left.ToString(CultureInfo.InvariantCulture),
            "multiplier" => res.feature!.multiplier.ToString(CultureInfo.InvariantCulture),
            "gamble" => res.unfinished_gamble == null ? "none" : res.unfinished_gamble.spin_id,
            "history" => string.Join("|", res.unfinished_gamble!.gamble_history!.Select(e => e.Key + "=" + e.Value)),
            "started" => res.unfinished_gamble!.gamble_started.ToString(CultureInfo.InvariantCulture),
            "finished" => res.unfinished_gamble!.finished ? "true" : "false",
            "plain" => res.IsPlainSpin ? "true" : "false",
            _ => throw new ArgumentException(field),
        };
    }

    /// <summary>
    /// The columns are the reply, the field given to Read, its expected text and whether a warning
    /// is logged. A list keeps its positions when an entry is unreadable, so "1,x,3" gives 1, 0, 3.
    /// The text "12,5" is not taken as a decimal and gives 0. Empty arrays for feature and
    /// unfinished_gamble count as absent, so such a spin is still plain.
    /// </summary>
    public static TheoryData<string, string, string, bool> SpinReplies => new()
    {
        // Complete reply; undeclared members are skipped, map order is the reply's.
        { Complete, "stops", "3|14|0|7|22", false },
        { Complete, "reels", "201|202|203|204|205", false },
        { Complete, "bets", "1|2|5", false },
        { Complete, "win", "12.5", false },
        { Complete, "line keys", "line9|line1", false },
        { Complete, "feature_id", "f-9", false },
        { Complete, "spins_left", "8", false },
        { Complete, "multiplier", "2.5", false },
        { Complete, "gamble", "s-80", false },
        { Complete, "history", "0=H|1=D", false },
        { Complete, "plain", "false", false },
        // Missing members keep their defaults.
        { """{"res":{}}""", "win", "0", false },
        { """{"res":{}}""", "stops", "", false },
        { """{"res":{}}""", "plain", "true", false },
        { """{"res":{"stop_stops":"1,2"}}""", "feature", "none", false },
        { """{}""", "res", "none", false },
        // Numbers as text and text as numbers.
        { """{"res":{"paytable_win":"0.75"}}""", "win", "0.75", false },
        { """{"res":{"spin_id":123}}""", "spin_id", "123", false },
        { """{"res":{"unfinished_gamble":{"spin_id":"a","gamble_started":"1","finished":"true"}}}""", "started", "1", false },
        { """{"res":{"unfinished_gamble":{"spin_id":"a","finished":1}}}""", "finished", "true", false },
        { """{"res":{"feature":{"feature_id":17,"spins_left":"x"}}}""", "feature_id", "none", false },
        { """{"res":{"feature":{"spins_left":"x"}}}""", "spins_left", "0", true },
        // The server's empty map is an empty JSON array.
        { """{"res":{"feature":[],"matches":[]}}""", "feature", "none", false },
        { """{"res":{"feature":[],"matches":[],"unfinished_gamble":[]}}""", "plain", "true", false },
        // Wrong kinds: the default and a warning line, never an exception.
        { """{"res":{"paytable_win":{"a":1}}}""", "win", "0", true },
        { """{"res":{"paytable_win":"12,5"}}""", "win", "0", true },
        { """{"res":{"matches":"none"}}""", "matches", "none", true },
        { """{"res":{"feature":"x"}}""", "feature", "none", true },
        { """{"res":{"spin_id":{"id":1}, "paytable_win":3}}""", "win", "3", true },
        { """{"res":[1]}""", "res", "none", true },
        { """{"res":{"stop_stops":"1,x,3"}}""", "stops", "1|0|3", true },
    };

    [Theory]
    [MemberData(nameof(SpinReplies))]
    public void SpinReplyDecodesLoosely(string json, string field, string expected, bool warns)
    {
        using var host = new HeadlessHost();
        SSSpinResponse? reply = RecordJson.Decode<SSSpinResponse>(json);
        Assert.NotNull(reply);
        Assert.Equal(expected, Read(reply, field));
        // The log is checked after Read, so a warning raised while a getter splits its text counts
        // as well.
        Assert.Equal(warns, host.LogLines.Any(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Broken or empty text and valid JSON whose root is an array end the same way: null, plus a
    /// log line that names the record type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"res\":")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void TextThatIsNoRecordGivesNoneAndALogLine(string json)
    {
        using var host = new HeadlessHost();
        Assert.Null(RecordJson.Decode<SSSpinResponse>(json));
        Assert.True(host.LoggedContaining("SSSpinResponse"));
    }

    [Fact]
    public void MatchesReadThroughTheirKeys()
    {
        using var host = new HeadlessHost();
        SSMatchDataSet matches = RecordJson.Decode<SSSpinResponse>(Complete)!.res!.matches!;
        // Taking the first entry relies on the map keeping the reply's order, in which line9 comes
        // first.
        KeyValuePair<string, SSMatchData> first = matches.paylines!.First();
        Assert.True(SSMatchDataList.TryGetPaylineNumber(first.Key, out int line));
        Assert.Equal(9, line);
        // Each "a:b" part becomes one pair, so "3:0" is read as (3, 0).
        Assert.Equal([(0, 1), (1, 1), (2, 1), (3, 0), (4, 2)], first.Value.GetCells());

        KeyValuePair<string, SSMatchData.SSMatchInfo> ace = first.Value.matches!.Single();
        Assert.Equal("Ace", SSMatchData.SymbolOf(ace.Key));
        Assert.Equal([true, true, true, false, false], ace.Value.GetMask());
        // The reply gives no extra_spins for this match, so it reads as 0.
        Assert.Equal((7.5f, 0, 2), (ace.Value.coins, ace.Value.extra_spins, ace.Value.multiplier));

        SSMatchData.SSMatchInfo wild = matches.paylines!["line1"].matches!["2-Wild"];
        // The reply gives no multiplier for this match, and its default is 1, not 0.
        Assert.Equal((5f, 3, 1), (wild.coins, wild.extra_spins, wild.multiplier));
        // The part before the dash need not be a number, as "s-Scatter" shows.
        Assert.Equal("Scatter", SSMatchData.SymbolOf(matches.scatters!["x"].matches!.Keys.Single()));
        // The undeclared "unexpected" block must be skipped without even an informational line.
        Assert.Empty(host.LogLines);
    }

    /// <summary>
    /// The first four characters are skipped without being compared, so "pl__3" gives 3 just as
    /// "line3" would. When the rest is empty or no number, or the key is null, the result is false
    /// and the number 0.
    /// </summary>
    [Theory]
    [InlineData("line12", true, 12)]
    [InlineData("pl__3", true, 3)]
    [InlineData("line", false, 0)]
    [InlineData("linex", false, 0)]
    [InlineData(null, false, 0)]
    public void PaylineNumberIsTheKeyAfterItsFirstFourCharacters(string? key, bool found, int number)
    {
        Assert.Equal(found, SSMatchDataList.TryGetPaylineNumber(key, out int line));
        Assert.Equal(number, line);
    }

    /// <summary>
    /// Only the first dash separates, so a symbol may contain dashes itself; a key without one
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("3-Wild", "Wild")]
    [InlineData("a-b-c", "b-c")]
    [InlineData("Wild", null)]
    public void MatchKeyNamesTheSymbolAfterTheFirstDash(string key, string? symbol) => Assert.Equal(symbol, SSMatchData.SymbolOf(key));

    /// <summary>
    /// The limits are chosen with care. 2147483648 is one above the largest int, so it falls back
    /// for int but reads as long. 9007199254740993 is 2^53 + 1, which a double would round to an
    /// even neighbour, so the long reader must not pass through one. "3.0" counts as whole and
    /// "2.5" does not. A null value is logged, whereas an absent key gives the fallback silently.
    /// </summary>
    public static TheoryData<string, string, long, bool> FeatureValues => new()
    {
        // the value of "amount" in a feature block (JSON), the reader → the value read (fallback -1), a line naming the key
        { "\"7\"", "int", 7, false },
        { "7", "int", 7, false },
        { "\"3.0\"", "int", 3, false },
        { "\"x\"", "int", -1, true },
        { "\"\"", "int", -1, true },
        { "null", "int", -1, true },
        { "\"2147483648\"", "int", -1, true },
        { "\"2.5\"", "int", -1, true },
        { "absent", "int", -1, false },
        { "\"2147483648\"", "long", 2147483648L, false },
        { "9007199254740993", "long", 9007199254740993L, false },
        { "\"-12\"", "long", -12, false },
        { "\"2,5\"", "long", -1, true },
        { "null", "long", -1, true },
        { "absent", "long", -1, false },
    };

    [Theory]
    [MemberData(nameof(FeatureValues))]
    public void FeatureValuesReadAsWholeNumbersOrTheFallbackWithALineNamingTheKey(string json, string reader, long expected, bool logged) =>
        ReadFeatureValue(json, reader, expected, logged);

    /// <summary>
    /// Running the same rows under de-DE catches parsing that follows the current culture, which
    /// would read "3.0" as 30 because the dot groups digits there.
    /// </summary>
    [Theory]
    [MemberData(nameof(FeatureValues))]
    [UseCulture("de-DE")]
    public void FeatureValuesReadTheSameUnderACommaDecimalCulture(string json, string reader, long expected, bool logged) =>
        ReadFeatureValue(json, reader, expected, logged);

    /// <summary>
    /// The json text is pasted into the reply unchanged, so a row's own quotes decide between text
    /// and number. The word "absent" is a marker of this helper that leaves the key out altogether.
    /// </summary>
    private static void ReadFeatureValue(string json, string reader, long expected, bool logged)
    {
        using var host = new HeadlessHost();
        string block = json == "absent" ? "{\"feature_id\":\"f\"}" : "{\"feature_id\":\"f\",\"amount\":" + json + "}";
        SSFeatureData feature = RecordJson.Decode<SSSpinResponse>("{\"res\":{\"feature\":" + block + "}}")!.res!.feature!;
        // The int result widens to long, so one expected column serves both readers.
        long got = reader == "int" ? feature.GetInt("amount", -1) : feature.GetLong("amount", -1L);
        Assert.Equal(expected, got);
        Assert.Equal(logged, host.LogLines.Any(l => l.Text.Contains("amount", StringComparison.Ordinal)));
        // Rows that expect no line about the key must leave the log completely empty, so an
        // unrelated message fails them too.
        if (!logged) Assert.Empty(host.LogLines);
    }

    /// <summary>
    /// The members checked mix bare numbers such as 12.5 with quoted ones such as "2.5", because
    /// both forms must ignore the comma decimal of the current culture.
    /// </summary>
    [Fact]
    [UseCulture("de-DE")]
    public void NumbersCarriedAsTextReadTheSameUnderACommaDecimalCulture()
    {
        using var host = new HeadlessHost();
        SSSpinResponse.SSSpinData res = RecordJson.Decode<SSSpinResponse>(Complete)!.res!;
        Assert.Equal(12.5f, res.paytable_win);
        Assert.Equal(2.5f, res.feature!.multiplier);
        Assert.Equal(100.25f, res.feature.feature_win_counter);
        // GetText gives the value as text, again with a dot and not the culture's comma.
        Assert.Equal("2.5", res.feature.GetText("multiplier"));
        Assert.Equal(7.5f, res.matches!.paylines!["line9"].matches!["1-Ace"].coins);
        Assert.Equal(40f, res.unfinished_gamble!.gamble_balance);

        var session = RecordJson.Decode<SessionResponse>("""{"res":{"max_win":"1234.5","game_spins":"17"}}""")!;
        Assert.Equal((1234.5, 17), (session.res!.MaxWin, session.res.GameSpins));
        var daily = RecordJson.Decode<DailySpinResponse>("""{"res":{"multiplier":"1.5","coins":"2500"}}""")!;
        Assert.Equal((1.5f, 2500L), (daily.res!.multiplier, daily.res.CoinsWon));
        Assert.Empty(host.LogLines);
    }

    /// <summary>
    /// All these replies share one host, and the final assertion allows a single warning in total.
    /// Every literal except the reels one must therefore decode without a warning, and a new case
    /// that warns would break that count.
    /// </summary>
    [Fact]
    public void TheOtherRepliesDecodeTheirMembers()
    {
        using var host = new HeadlessHost();
        var gamble = RecordJson.Decode<GambleResponseSS>("""{"res":{"win":"20","server_choice":"H","gamble_card":"QH","gamble_history":{"0":"H"},"finished":true}}""")!;
        // The history is a map with the key "0" here, while the complete spin reply sends an
        // array; both forms are read by key. The win stays text in this record.
        Assert.Equal(("20", "H", "QH", true, "H"), (gamble.res!.win, gamble.res.server_choice, gamble.res.gamble_card, gamble.res.finished, gamble.res.gamble_history!["0"]));

        var awardsSS = RecordJson.Decode<AwardsResponseSS>("""{"res":{"a1":{"type":"t","game_name":" Big Win ","coins":"500","won":1,"won_time":"1700000000000000"}}}""")!;
        TBAward.AwardInfoSS award = awardsSS.res!["a1"];
        // The name keeps its surrounding spaces, the number 1 is read as true, and won_time is far
        // beyond the int range, so it needs a long.
        Assert.Equal((" Big Win ", 500f, true, 1700000000000000L), (award.game_name, award.coins, award.won, award.won_time));
        var awards = RecordJson.Decode<AwardsResponse>("""{"awards":{"7":{"Award_ID":"7","Name":"Spinner","Won":"2","Coins":10.5,"Won_Time":5}}}""")!;
        // Won is a number in this record, so "2" stays 2, unlike the true or false of the award
        // above.
        Assert.Equal(("7", 2, 10.5f, 5L), (awards.awards!["7"].Award_ID, awards.awards["7"].Won, awards.awards["7"].Coins, awards.awards["7"].Won_Time));
        var claim = RecordJson.Decode<AwardClaimResponse>("""{"claim":{"Award_ID":"7"}}""")!;
        Assert.Equal("7", claim.claim!.Award_ID);

        var spin = RecordJson.Decode<SpinResponse>("""{"spin":{"spin_id":"9","next_spin":{"stops":"1,2,3","reels":"a,b,c"},"next_gambles":{}}}""")!;
        Assert.Equal("9", spin.spin!.spin_id);
        Assert.Equal([1, 2, 3], spin.spin.next_spin!.GetStops());
        Assert.Equal(["a", "b", "c"], spin.spin.next_spin.GetReelIDs());

        var session = RecordJson.Decode<SessionResponse>("""
            {"res":{"game_session_id":"g1","last_spin_data":{"Bet":"5","Spin_Type":"free"},"unfinished_feature":{"Reels":"1,2","Spins_Left":"4"},
             "unfinished_gamble":{"0":{"Bet":"1","Win":"2"},"1":{"Bet":2,"Win":4}},"reels":"1,2,3","betlines":"1,2",
             "bundle":{"url":"https://x/b","version":3}}}
            """)!;
        SessionResponse.SessionData data = session.res!;
        // The reply has neither max_win nor game_spins, so both read as 0. The last unfinished
        // gamble is the entry with key "1", whose win is 4.
        Assert.Equal(("g1", "5", "free", 4, 4f, 0d, 0), (data.game_session_id, data.last_spin_data!.Bet, data.last_spin_data.Spin_Type,
            data.unfinished_feature!.GetInt("Spins_Left"), data.unfinished_gamble!.Last().Value.Win, data.MaxWin, data.GameSpins));
        Assert.Equal(("https://x/b", 3), (data.bundle!.url, data.bundle.version));

        var firstGamble = RecordJson.Decode<GambleResponse>("""{"gamble":{"bet":"1.5","win":3,"server_choice":"D"}}""")!;
        Assert.Equal((1.5f, 3f, "D"), (firstGamble.gamble!.bet, firstGamble.gamble.win, firstGamble.gamble.server_choice));

        var reels = RecordJson.Decode<ReelsResponse>("""{"reels":{"k":{"Reel_ID":"201","Reel":"Nine,Ten"},"bad":"x"}}""")!;
        // Single proves that the unreadable "bad" entry was removed from the map and not kept as
        // null.
        Assert.Equal(("201", "Nine,Ten"), (reels.reels!.Single().Value.Reel_ID, reels.reels!.Single().Value.Reel));

        var daily = RecordJson.Decode<DailySpinResponse>("""
            {"res":{"reels":"1,2,3","stops":"4,5,6","coins":"100","max_reels":"3","pass":"sapphire","finished":false,"consecutive":2,
             "daily_extra_spins":1,"daily_extra_spins_values":"1,1,2,2,3,3,5","coin_values":{"Bar":"50","Seven":100},"jackpots":{"grand":"100000"}}}
            """)!;
        DailySpinResponseData d = daily.res!;
        // Values in one map may differ in form: coin_values holds 50 as text beside a bare 100,
        // and the jackpot arrives as text.
        Assert.Equal((3, DailySpinPass.Sapphire, 2, 100, 100000), (d.max_reels, d.pass, d.consecutive, d.coin_values!["Seven"], d.jackpots!["grand"]));
        Assert.Equal([1, 1, 2, 2, 3, 3, 5], d.GetExtraSpinsValues());
        Assert.Contains(d.pass, DailySpinPass.All);

        // The one reels entry that is no record is left out with a warning.
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The unreadable version costs the whole bundle, which becomes null, url included. The loss
    /// stops there: game_session_id, which follows it in the reply, is still read.
    /// </summary>
    [Fact]
    public void ARecordThatRefusesAValueLosesOnlyThatMember()
    {
        using var host = new HeadlessHost();
        var session = RecordJson.Decode<SessionResponse>("""{"res":{"bundle":{"url":"u","version":{"x":1}},"game_session_id":"g2"}}""")!;
        Assert.Null(session.res!.bundle);
        Assert.Equal("g2", session.res.game_session_id);
        Assert.True(host.LoggedContaining("BundleData could not be read"));
    }

    /// <summary>
    /// The length of the target array decides how many values are used. Ace has three values for
    /// five slots, so its last value, 20, fills the rest. King has six, so 200 is dropped. Queen is
    /// not in the reply and keeps its nines, and Ghost is not added because the table has no such
    /// key.
    /// </summary>
    [Fact]
    public void PaytableFillsShortListsWithTheLastValueAndSkipsUnknownSymbols()
    {
        using var host = new HeadlessHost();
        var reply = RecordJson.Decode<PaytableResponse>("""{"paytable":{"Ace":"0,0,20","King":"0,0,10,40,100,200","Ghost":"1,2,3"}}""")!;
        var table = new Dictionary<string, int[]>
        {
            ["Ace"] = new int[5],
            ["King"] = new int[5],
            ["Queen"] = [9, 9, 9, 9, 9],
        };
        reply.paytable!.CopyInto(table);
        Assert.Equal([0, 0, 20, 20, 20], table["Ace"]);
        Assert.Equal([0, 0, 10, 40, 100], table["King"]);
        Assert.Equal([9, 9, 9, 9, 9], table["Queen"]);
        Assert.False(table.ContainsKey("Ghost"));
    }

    /// <summary>
    /// The reply envelope is decoded by TBNetworkCore and not by a direct RecordJson call, so this
    /// guards against the two paths treating the same record differently.
    /// </summary>
    [Fact]
    public void RecordsDecodeTheSameInsideTheReplyEnvelope()
    {
        using var host = new HeadlessHost();
        string envelope = """{"meta":{"status":"ok"},"data":""" + Complete + "}";
        var reply = TBNetworkCore.DecodeReply<TBNetworkCore.httpResponse<SSSpinResponse>>(envelope)!;
        SSSpinResponse.SSSpinData res = reply.data.res!;
        Assert.Equal((12.5f, "f-9", 8, "s-80"), (res.paytable_win, res.feature!.feature_id, res.feature.spins_left, res.unfinished_gamble!.spin_id));
        Assert.Equal(["line9", "line1"], res.matches!.paylines!.Keys);

        // A wrong kind inside the data block does not make the whole reply unreadable.
        var loose = TBNetworkCore.DecodeReply<TBNetworkCore.httpResponse<SSSpinResponse>>(
            """{"meta":{"status":"ok"},"data":{"res":{"spin_id":{"x":1},"paytable_win":"2","feature":[]}}}""")!;
        // Only spin_id is lost to its wrong kind and becomes null. The win is still read from
        // text, and the empty array still means no feature.
        Assert.Equal((null, 2f, null), (loose.data.res!.spin_id, loose.data.res.paytable_win, loose.data.res.feature));
    }
}
