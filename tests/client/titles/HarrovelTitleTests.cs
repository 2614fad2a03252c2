/*
 * Drives Harrovel's event handler, its gameplay and the network's spin registration in a headless
 * host, and compares the outcome with values worked out by hand. The tested code reads and writes
 * static state (TBSharedData, TBNetworkGame, TBAward, TBGamble), so a test creates its host,
 * prepares the statics and scene objects, makes the call and then reads the statics back. Reels
 * supplies a reel set with its handler, Awards the list the queue tests draw on, and Scene a
 * gameplay that resumes by itself once frames run. Named table rows put their name into the
 * compared tuple, so a failure shows which row broke.
 */
using System.Globalization;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Tests.Reels;
using Engine;
using EventHandler = Tembrel.Harrovel.EventHandler;
using HarrovelGameplay = Tembrel.Harrovel.Gameplay;

namespace Client.Tests.Titles;

/// <summary>
/// Harrovel's client evaluation: the win of a spin, the free games of the scatter table, the award tables and the
/// automatic award, and the resume of a client-evaluated session.
/// </summary>
public sealed class HarrovelTitleTests
{
    /// <summary>A reel set of three reels with the scatter "S" and Harrovel's event handler.</summary>
    private static (TestReelset set, EventHandler handler) Reels(string strip = "A,K,S")
    {
        var set = new TestReelset("A,K,S$", strip, strip, strip);
        // The handler sits on the reel set's own scene object, which lets a test that keeps only
        // the handler find the reel set again with GetComponent.
        EventHandler handler = set.Reelset.SceneObject.AddComponent<EventHandler>();
        return (set, handler);
    }

    /// <summary>
    /// The expected win is bet × multiplier × (scatter pay + summed payouts / divisor), where the
    /// divisor is the line count or, for all ways, the lowest bet of the ladder. "scatter and
    /// multiplier" gives 20 × 2 × (2 + 10/20) = 100, and "all ways by the smallest bet" gives 10 ×
    /// 30 / 2 = 150. With no usable divisor the payout part drops out and only the scatter part
    /// remains, 10 × 1 × 1 = 10.
    /// </summary>
    public static TheoryData<string, float, float, float, string, int, string, bool, string> Wins => new()
    {
        // row, bet, multiplier, scatter pay, line payouts, lines, all-ways ladder ("-": lines), ignore wins → win / pending win
        { "lines over lines", 20f, 1f, 0f, "5,2", 20, "-", false, "7/7" },
        { "scatter and multiplier", 20f, 2f, 2f, "10", 20, "-", false, "100/100" },
        { "all ways by the smallest bet", 10f, 1f, 0f, "30", 20, "2,5", false, "150/150" },
        { "all ways, empty ladder", 10f, 1f, 1f, "30", 20, "", false, "10/10" },
        { "no lines", 10f, 1f, 1f, "5", 0, "-", false, "10/10" },
        { "ignored wins", 20f, 1f, 0f, "5,2", 20, "-", true, "7/0" },
    };

    /// <summary>
    /// Builds the pay lines, bet ladder and scatter pay of one row by hand, so UpdateWins is tried
    /// without a spin or a payline evaluation before it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void TheWinIsBetTimesMultiplierTimesScatterPayPlusLinePayoutOverTheDivisor(string row, float bet, float multiplier, float scatterPay,
        string payouts, int lines, string ladder, bool ignore, string expected)
    {
        // "-" stands for a lines game; an empty string is still an all-ways game, but one whose
        // ladder has no entries.
        bool allWays = ladder != "-";
        using var host = new HeadlessHost();
        var (set, handler) = Reels();
        handler.ignoreWins = ignore;
        var config = new PaylineConfig { name = "lines" };
        foreach (string p in payouts.Split(','))
        {
            var line = new PaylineData();
            config.AddPayline(line);
            line.PayAmount = float.Parse(p, CultureInfo.InvariantCulture);
        }
        if (allWays)
        {
            // An all-ways set has no lines of its own: the payout is the ways' payout.
            config.Dynamic = true;
            // The whole string is parsed as one number here, so an all-ways row must hold a single
            // payout: with a comma, "5,2" would be read as 52. The loop above has already added a
            // line with the same 30, yet the expected 150 counts it once.
            var ways = new PaylineData { PayAmount = float.Parse(payouts, CultureInfo.InvariantCulture) };
            config.paylines.Add(ways);
        }
        set.Reelset.paylines!.configs.Clear();
        set.Reelset.paylines.configs.Add(config);
        // The cleared list now holds just this configuration, so the active index has to point at
        // entry 0.
        set.Reelset.paylines.activeConfig = 0;
        var bets = new SceneObject("Bets").AddComponent<PlayerBetLines>();
        bets.betLines = 1;
        bets.Bets.Clear();
        if (allWays && ladder.Length > 0) bets.Bets.AddRange(ladder.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)));
        set.Symbols.GetSymbolData("S")!.pays = scatterPay;
        set.Reelset.currentBet = bet;
        TBSharedData.winMultiplier = multiplier;
        TBSharedData.lastSpinLines = lines;
        // Starts from zero so that the second expected number shows what UpdateWins itself put
        // there; with ignored wins the method still returns 7 but leaves this at 0.
        TBSharedData.pendingWin = 0f;

        float got = handler.UpdateWins(set.Reelset);

        string result = got.ToString(CultureInfo.InvariantCulture) + "/" + TBSharedData.pendingWin.ToString(CultureInfo.InvariantCulture);
        // UpdateWins must also copy the shared win multiplier to the reel set, which is why
        // currentMultiplier is part of the comparison.
        Assert.Equal((row, expected, multiplier), (row, result, set.Reelset.currentMultiplier));
        // Guards the rows whose divisor would be 0, where a plain float division gives infinity
        // instead of an exception.
        Assert.True(float.IsFinite(got));
        if (row == "all ways, empty ladder") Assert.Contains(host.LogLines, l => l.Text.StartsWith("No lines or no bet ladder", StringComparison.Ordinal));
    }

    /// <summary>
    /// The table index is the scatter count minus 3, capped at the last entry: 4 scatters take
    /// index 1 (10 games), 9 scatters would take index 6 and get index 3 (15 games). A free spin
    /// uses the extra table in the same way and adds to the games left, so 5 becomes 5 + 6 = 11 for
    /// 9 scatters. Below 3 scatters the count stays as it was.
    /// </summary>
    [Theory]
    // spin type, scatters, free games before → after (tables from 3 scatters: free 8, 10, 12, 15; extra 3, 4, 5, 6)
    [InlineData("normal", 2, 0, 0)]
    [InlineData("normal", 3, 0, 8)]
    [InlineData("normal", 4, 0, 10)]
    [InlineData("normal", 5, 0, 12)]
    [InlineData("normal", 6, 0, 15)]
    [InlineData("normal", 9, 0, 15)]
    [InlineData("free", 2, 5, 5)]
    [InlineData("free", 3, 5, 8)]
    [InlineData("free", 4, 5, 9)]
    [InlineData("free", 5, 5, 10)]
    [InlineData("free", 6, 5, 11)]
    [InlineData("free", 9, 5, 11)]
    public void FreeGamesComeFromTheScatterTableWithCountsBeyondItOnItsLastEntry(string spinType, int scatters, int before, int after)
    {
        using var host = new HeadlessHost();
        var (_, handler) = Reels();
        handler.freeGamesBonus = [8, 10, 12, 15];
        handler.extraGamesBonus = [3, 4, 5, 6];
        TBSharedData.gameTypeSS = false;
        TBSharedData.lastSpinType = spinType;
        TBSharedData.freeGames = before;
        handler.AwardFreeGames(handler.GetComponent<Reelset>()!, scatters);
        Assert.Equal(after, TBSharedData.freeGames);
    }

    /// <summary>
    /// Both hooks of a spin are called in their order, the outcome first and the completion second.
    /// Whichever of them awards the games, online or offline, the other must not award them again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASpinAwardsItsFreeGamesOnceOnlineAndOffline(bool online)
    {
        using var host = new HeadlessHost();
        // Each reel shows one scatter: three in the window.
        var (set, handler) = Reels("S,A,K");
        var network = new SceneObject("Network").AddComponent<TBNetwork>();
        network.hasContent = false;
        network.online = online;
        TBNetworkGame.sessionID = null;
        TBSharedData.gameTypeSS = false;
        TBSharedData.lastSpinType = "free";
        TBSharedData.freeGames = 4;
        // Checks the precondition first: without three visible scatters the final count would say
        // nothing about double awards.
        Assert.Equal(3, handler.ScatterCount(set.Reelset));

        handler.OnOutcomeSet(set.Reelset);
        handler.SpinCompleted(set.Reelset);

        // Three scatters on a free spin add 5 from the handler's own extra table, which this test
        // leaves untouched. An award in both hooks would give 14.
        Assert.Equal(4 + 5, TBSharedData.freeGames);
    }

    private static void Awards(params string[] ids)
    {
        // Award_ID gets the prefix "a-" while the key and the name stay equal to the id, so the
        // queue checks would fail if the queue held Award_IDs.
        var data = new TBAward.AwardsData();
        foreach (string id in ids) data[id] = new TBAward.AwardInfo { Award_ID = "a-" + id, Name = id, Coins = 100f };
        TBAward.BuildAwardsList(data);
    }

    /// <summary>Every id of the three tables, and rows of other titles that Harrovel must never queue.</summary>
    private static readonly string[] AllIds =
    [
        "WINSINROW-3", "WINSINROW-4", "WINSINROW-5", "SPINS-500", "SPINS-1000", "SPINS-2000", "SPINS-3000", "SPINS-4000",
        "SPINS-5000", "SPINS-6000", "SPINS-7000", "SPINS-8000", "SPINS-9000", "SPINS-10000", "SPINS-15000", "SPINS-20000",
        "RETRIGGER", "WIN-5K", "WIN-10K", "WIN-50K", "WIN-100K", "WIN-200K", "WIN-250K", "WIN-500K", "WIN-750K", "WIN-1M",
        "WIN-2M", "GAMBLES-3", "GAMBLES-5",
    ];

    /// <summary>
    /// Each reached threshold queues its id, from the lowest up. The number in an id is not its
    /// threshold: a win of 200000 already queues WIN-250K. WIN-100K and WIN-200K are in the list of
    /// known awards but in no expected queue.
    /// </summary>
    public static TheoryData<string, float, int, string> ScoreAwards => new()
    {
        // shown win, gamble wins in a row (-1: no gamble screen) → queued in order
        { "a small win", 4999f, -1, "" },
        { "5000", 5000f, -1, "WIN-5K" },
        { "100000", 100000f, -1, "WIN-5K WIN-10K WIN-50K" },
        { "200000", 200000f, -1, "WIN-5K WIN-10K WIN-50K WIN-250K" },
        { "2 million", 2000000f, -1, "WIN-5K WIN-10K WIN-50K WIN-250K WIN-500K WIN-750K WIN-1M WIN-2M" },
        { "two gambles", 9000000f, 2, "" },
        { "three gambles", 9000000f, 3, "GAMBLES-3" },
        { "five gambles", 9000000f, 5, "GAMBLES-3 GAMBLES-5" },
    };

    /// <summary>
    /// The gamble rows show a win of 9000000, enough for the whole win table, so an empty or
    /// gamble-only queue proves that the win table was passed over.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScoreAwards))]
    public void TheWinTableQueuesItsRowsAndAGambleOnlyTheGambleAwards(string row, float win, int gambles, string queued)
    {
        using var host = new HeadlessHost();
        Awards(AllIds);
        var gameplay = new SceneObject("Gameplay").AddComponent<HarrovelGameplay>();
        // The presence of a TBGamble instance is what switches CheckScoreAwards to the gamble
        // awards, so rows with -1 must not create one.
        if (gambles >= 0) new SceneObject("Gamble").AddComponent<TBGamble>();
        // The counter is static and is written for every row; -1 only means "no gamble screen" and
        // becomes 0.
        TBGamble.winsInARow = Math.Max(0, gambles);
        gameplay.CheckScoreAwards(win);
        Assert.Equal((row, queued), (row, string.Join(" ", TBAward.awardQueue)));
    }

    /// <summary>
    /// The rows are cumulative, so 15000 spins queue every spin award up to SPINS-15000, and 499 is
    /// one short of the first. RETRIGGER needs a free spin and a table entry above 0: 3 scatters
    /// read index 0 (5 games), while 6 and 8 both end on index 3, which is 0.
    /// </summary>
    public static TheoryData<string, int, int, string, int, string> SpinAwards => new()
    {
        // wins in a row, game spins, spin type, scatters (extra games 5, 5, 5, 0 from 3) → queued in order
        { "nothing yet", 2, 499, "normal", 0, "" },
        { "three in a row, 500 spins", 3, 500, "normal", 0, "WINSINROW-3 SPINS-500" },
        { "five in a row", 5, 10, "normal", 0, "WINSINROW-3 WINSINROW-4 WINSINROW-5" },
        { "15000 spins", 0, 15000, "normal", 0, "SPINS-500 SPINS-1000 SPINS-2000 SPINS-3000 SPINS-4000 SPINS-5000 SPINS-6000 SPINS-7000 SPINS-8000 SPINS-9000 SPINS-10000 SPINS-15000" },
        { "retrigger", 0, 0, "free", 3, "RETRIGGER" },
        { "too few for a retrigger", 0, 0, "free", 2, "" },
        { "a table entry of 0", 0, 0, "free", 6, "" },
        { "beyond the table: its last entry", 0, 0, "free", 8, "" },
        { "scatters on a normal spin", 0, 0, "normal", 3, "" },
    };

    /// <summary>
    /// The joined string also fixes the order across the tables: wins in a row come before the spin
    /// counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpinAwards))]
    public void TheSpinTablesQueueTheirRows(string row, int inARow, int spins, string spinType, int scatters, string queued)
    {
        using var host = new HeadlessHost();
        Awards(AllIds);
        var (_, handler) = Reels();
        handler.extraGamesBonus = [5, 5, 5, 0];
        handler.winsInARow = inARow;
        TBSharedData.totalGameSpins = spins;
        TBSharedData.lastSpinType = spinType;
        handler.CheckAwards(scatters);
        Assert.Equal((row, queued), (row, string.Join(" ", TBAward.awardQueue)));
    }

    /// <summary>
    /// Only the last entry is above 0, so RETRIGGER appears only if 9 scatters are cut back to
    /// index 3; the table row with 8 scatters shows the opposite case.
    /// </summary>
    [Fact]
    public void ARetriggerBeyondTheTableTakesItsLastEntry()
    {
        using var host = new HeadlessHost();
        Awards(AllIds);
        var (_, handler) = Reels();
        handler.extraGamesBonus = [0, 0, 0, 4];
        TBSharedData.lastSpinType = "free";
        handler.CheckAwards(9);
        Assert.Equal(["RETRIGGER"], TBAward.awardQueue);
    }

    /// <summary>
    /// The award's string record names the symbol and the count it needs. Two K are too few and
    /// five A are the wrong symbol; three K queue the award, and the following four K must not
    /// queue it a second time.
    /// </summary>
    [Fact]
    public void TheAutomaticAwardIsQueuedOnceForEnoughSymbolsOnALine()
    {
        using var host = new HeadlessHost();
        Awards("STAGS-3", "WIN-5K");
        TBStrings.loadStringData("awards", "{\"STAGS-3\":{\"en\":\"x\",\"auto-award\":\"1\",\"symbol\":\"K\",\"count\":\"3\"},\"WIN-5K\":{\"en\":\"y\"}}", false);
        // Has to follow the loading of the strings, since it collects the keys from them. WIN-5K
        // has no "auto-award" item and stays out.
        TBAward.autoAwards = TBStrings.KeysWithItemValue("auto-award", "1");
        var (set, handler) = Reels();
        int k = set.Id("K"), a = set.Id("A");

        handler.ProcessPaylineSymbol(set.Reelset, k, 2);
        Assert.Empty(TBAward.awardQueue);
        handler.ProcessPaylineSymbol(set.Reelset, a, 5);
        Assert.Empty(TBAward.awardQueue);
        handler.ProcessPaylineSymbol(set.Reelset, k, 3);
        handler.ProcessPaylineSymbol(set.Reelset, k, 4);
        Assert.Equal(["STAGS-3"], TBAward.awardQueue);
    }

    // ---- resume ----

    private static HarrovelGameplay Scene(bool online)
    {
        // The online flag decides whether the stored session is applied or discarded, so the
        // network exists before the gameplay becomes active.
        var network = new SceneObject("Network").AddComponent<TBNetwork>();
        network.hasContent = false;
        network.online = online;
        var (set, _) = Reels();
        var so = new SceneObject("Gameplay");
        // The object stays inactive until the reel set is in the list, so the gameplay does not
        // start with an empty one.
        so.SetActive(false);
        var gameplay = so.AddComponent<HarrovelGameplay>();
        gameplay.reelsets.Add(set.Reelset);
        so.SetActive(true);
        return gameplay;
    }

    /// <summary>
    /// Lines, bet, spin type and win counter come from the last spin's record, the 7 free games
    /// from the unfinished feature. Without a last spin the feature's 7 games are not taken over
    /// either, and the feature stays stored; offline both records are dropped unread.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Resumes => new()
    {
        // row, online, last session → lines, bet, free games, spin type, win counter, session blocks cleared
        { "online with the last spin", true, true, "20 40 7 free 12.5 cleared" },
        { "online without one", true, false, "0 0 0 normal 0 kept" },
        { "offline", false, true, "0 0 0 normal 0 cleared" },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void AClientSessionResumesItsLastSpin(string row, bool online, bool last, string expected)
    {
        using var host = new HeadlessHost();
        TBSharedData.gameTypeSS = false;
        TBSharedData.lastSpinType = "normal";
        TBNetworkGame.lastSessionData = last
            ? new TBNetworkGame.LastSpinData { Paylines = "20", Bet = "40", Spin_Type = "free", Win_Counter = "12.5" }
            : null;
        var feature = new TBNetworkGame.SSFeatureData();
        feature["Spins_Left"] = "7";
        TBNetworkGame.unfinishedFeature = feature;
        Scene(online);
        // The resume is never called here: it happens in the frames after the gameplay has become
        // active.
        host.Frames(5);

        // "cleared" needs both records gone. In the row without a last spin that one is null from
        // the start, so "kept" there means the unfinished feature.
        string blocks = TBNetworkGame.lastSessionData == null && TBNetworkGame.unfinishedFeature == null ? "cleared" : "kept";
        string got = string.Join(" ", TBSharedData.lastActivePaylines.ToString(CultureInfo.InvariantCulture),
            TBSharedData.lastTotalBet.Value.ToString(CultureInfo.InvariantCulture), TBSharedData.freeGames.ToString(CultureInfo.InvariantCulture),
            TBSharedData.lastSpinType, TBSharedData.playerWin.Value.ToString(CultureInfo.InvariantCulture), blocks);
        Assert.Equal((row, expected), (row, got));
    }

    /// <summary>
    /// Registration runs as a routine in two steps: the money is settled by the first frame, and
    /// the callback gets the reel set only after the delay.
    /// </summary>
    [Fact]
    public void AnOfflineSpinIsSettledOnTheDeviceAndRegisteredHalfASecondLater()
    {
        using var host = new HeadlessHost();
        var network = new SceneObject("Network").AddComponent<TBNetwork>();
        network.hasContent = false;
        network.online = false;
        var bets = new SceneObject("Bets").AddComponent<PlayerBetLines>();
        bets.betLines = 20;
        bets.Bets.Clear();
        bets.Bets.Add(1f);
        var (set, _) = Reels();
        set.Reelset.currentBet = 20f;
        TBSharedData.lastSpinType = "normal";
        TBSharedData.playerBalance.Value = 100;
        TBSharedData.pendingBet = 20f;
        TBSharedData.pendingWin = 30f;
        Reelset? registered = null;
        network.StartRoutine(network.RegisterSpinData(30f, set.Reelset, true, r => registered = r, null));
        host.Frame();
        // The balance is 100 - 20 + 30 = 110, and the pending bet and win are zeroed so that they
        // cannot be settled again.
        Assert.Equal((110d, 0f, 0f), (TBSharedData.playerBalance.Value, TBSharedData.pendingBet, TBSharedData.pendingWin));
        Assert.Null(registered);
        // A little more than the half second of the delay, so the callback has surely run by then.
        host.AdvanceSeconds(0.6);
        Assert.Same(set.Reelset, registered);
        Assert.Equal("110", TBPreferences.GetString("balance", ""));
    }
}
