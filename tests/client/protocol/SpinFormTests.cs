/*
 * Checks the network layer of a slot title from the spin request through to the state that a reply
 * leaves behind. One group of tests calls static helpers directly: the request form, the bet
 * format, the total bet and the substitution list. The other group builds a small scene in a
 * headless host, with a network component and whatever reel set, gameplay, dialog or note it
 * needs, calls one network method and reads the result. Much of that result sits in static fields
 * such as those of TBSharedData, TBGamble and BaseGameNetwork, so a test gives the statics it
 * depends on a known value first. DefaultGameplay supplies the gameplay answers that tests can
 * set, and HookProbeNetwork records the state at the moment a title hook runs.
 */
using Lumerra.Tests.Shared;
using System.Globalization;
using System.Text.Json;
using Engine;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Client.Progression;

namespace Client.Tests.Protocol;

/// <summary>The title's gameplay as the network bases look it up (registered under "DefaultGameplay").</summary>
public class DefaultGameplay : TBComponent, IDefaultGameplay
{
    /// <summary>
    /// Returned by WinCounterCompleted. It starts true so that only a test that sets it to false
    /// makes AddFeature wait for the counter.
    /// </summary>
    public bool counterDone = true;
    public bool featureRunning;
    public List<Reelset> reelsets = new();

    public bool WinCounterCompleted() => counterDone;
    public bool FeatureRunning() => featureRunning;
    public List<Reelset> GetReelsets() => reelsets;

    public void UpdateFreeGames(bool initFeature) { }
    public void SpinStarted() { }
    public void SpinEnded() { }
    public bool IgnoreNetworkReels() => false;
    public void TryProcessSpin() { }
    public bool HasProcessedSpin() => true;
    public void TriggerBlackJack() { }
    public void TriggerNewHighscore() { }
    public void ResetPaylineAnimations() { }
    public Atlas? GetAwardAtlas() => null;
    public SceneObject? GetAwardListTemplate() => null;
    public bool GenerateWinEffect(Reelset? r, float winValue) => false;
    public List<SoundClip> GetWinMusic() => new();
}

/// <summary>Notes what the reel set and the shared state held when a title hook ran.</summary>
public class HookProbeNetwork : FeatureGameNetwork
{
    /// <summary>
    /// Gets one entry per hook call, so a test can prove with Single that exactly one hook ran.
    /// </summary>
    public readonly List<string> Seen = new();

    /// <summary>
    /// Turns the values into text at the moment of the call, because ProcessSpinResponseSS
    /// overwrites the reel set after the hook and a kept reference would show the new outcome. The
    /// first reply of Branches gives "normal:1,2,3:3:win=0:free=0".
    /// </summary>
    private void Note(string branch, Reelset r) => Seen.Add(branch + ":" + r.nextSpinStops + ":" + r.currentWin.ToString(CultureInfo.InvariantCulture)
        + ":win=" + TBSharedData.playerWin.Value.ToString(CultureInfo.InvariantCulture) + ":free=" + TBSharedData.freeGames.ToString(CultureInfo.InvariantCulture));

    public override void CustomProcessNormalSS(Reelset reelset, SSSpinResponse result) => Note("normal", reelset);
    public override void CustomProcessFeatureSS(Reelset reelset, SSSpinResponse result) => Note("feature", reelset);
    public override void CustomProcessGorvantis(Reelset reelset, SSSpinResponse result) => Note("gorvantis", reelset);
}

public sealed class SpinFormTests
{
    /// <summary>
    /// Joins the pairs in the order the form holds them, so the expected strings pin the field
    /// order as well as the values.
    /// </summary>
    private static string Fields(ServerForm form) => string.Join("&", form.Fields.Select(f => f.Key + "=" + f.Value));

    /// <summary>
    /// The gamble id is sent only when the spin type is "normal" and an id is there. For null or an
    /// empty id the field is left out altogether, not sent with an empty value.
    /// </summary>
    [Theory]
    [InlineData("77", "normal", "game_session_id=s1&finish_previous_spin_gamble=77&line_bet=5")]
    [InlineData("77", "free", "game_session_id=s1&line_bet=5")]
    [InlineData(null, "normal", "game_session_id=s1&line_bet=5")]
    [InlineData("", "normal", "game_session_id=s1&line_bet=5")]
    public void TheSpinFormNamesTheOpenGambleOnlyOnANormalSpin(string? open, string spinType, string expected)
    {
        Assert.Equal(expected, Fields(TBNetworkGame.BuildSpinForm("s1", open, spinType, 5f)));
    }

    /// <summary>
    /// German culture writes a decimal comma, so 0.5 would come out as "0,5" if the bet were
    /// formatted with the current culture. The case 1234567 shows that neither group separators nor
    /// an exponent appear.
    /// </summary>
    [Theory]
    [UseCulture("de-DE")]
    [InlineData(0.5f, "0.5")]
    [InlineData(2.5f, "2.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234567f, "1234567")]
    [InlineData(25f, "25")]
    public void TheLineBetIsWrittenInTheGeneralFormatWhateverTheCulture(float bet, string expected)
    {
        Assert.Equal(expected, TBNetworkGame.FormatLineBet(bet));
        Assert.Equal(expected, TBNetworkGame.BuildSpinForm("s", null, "normal", bet).LastValue("line_bet"));
    }

    /// <summary>
    /// With 20 paylines a line bet of 0.5 gives 10. With none the count is raised to one, so the
    /// total is 0.5 and not 0. A line bet that is null or no number counts as 0.
    /// </summary>
    [Theory]
    [InlineData("0.5", 20, 10f)]
    [InlineData("0.5", 0, 0.5f)]
    [InlineData(null, 20, 0f)]
    [InlineData("x", 20, 0f)]
    public void TheServerTotalBetIsTheLineBetTimesThePaylinesAtLeastOne(string? lineBet, int paylines, float expected)
    {
        var lines = new TBNetwork.PaylinesData();
        // Each index makes a key of its own, so the map ends with as many entries as the case asks
        // for and stays empty for 0.
        for (int i = 0; i < paylines; i++) lines[i.ToString(CultureInfo.InvariantCulture)] = new TBNetwork.PaylineData();
        Assert.Equal(expected, TBNetwork.ServerTotalBet(lineBet, lines));
    }

    private static TBNetworkGame.SSSpinResponse Reply(string json) => TBNetworkGame.RecordJson.Decode<TBNetworkGame.SSSpinResponse>(json)!;

    /// <summary>
    /// A bare list of JSON members without braces. Tests wrap it in the "res" object and append
    /// further members, which is why each extra starts with a comma.
    /// </summary>
    private const string Outcome = "\"stop_stops\":\"4,5,6\",\"stop_reels\":\"201,202,203\",\"spin_id\":\"9\",\"paytable_win\":12.5";

    /// <summary>
    /// Without a feature the win of 40 set by the test is already cleared to 0 when the hook runs;
    /// with one it is still 40. The last reply carries both features, and the gorvantis one
    /// decides: 2 free games, not 4.
    /// </summary>
    public static TheoryData<string, string, int> Branches => new()
    {
        // reply extras, the hook that ran with what it saw, free games afterwards
        { "", "normal:1,2,3:3:win=0:free=0", 0 },
        { ",\"feature\":{\"feature_id\":\"f1\",\"spins_left\":\"4\"}", "feature:1,2,3:3:win=40:free=4", 4 },
        { ",\"feature\":{\"feature_id\":\"f1\",\"spins_left\":\"4\"},\"gorvantis_feature\":{\"feature_id\":\"g1\",\"spins_left\":\"2\",\"multiplier\":\"3\",\"feature_win_counter\":\"7.5\"}",
            "gorvantis:1,2,3:3:win=40:free=2", 2 },
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void TheTitleHookSeesThePreviousOutcomeAndTheNewFeatureStateThenTheOutcomeIsWritten(string extras, string seen, int freeGames)
    {
        using var host = new HeadlessHost();
        var network = new SceneObject("Network").AddComponent<HookProbeNetwork>();
        network.hasContent = false;
        var reelset = new SceneObject("Reelset").AddComponent<Reelset>();
        reelset.nextSpinStops = "1,2,3";
        reelset.currentWin = 3f;
        // The starting values differ from what the reply brings, so a value left over from before
        // shows up in the assertions.
        TBSharedData.playerWin.Value = 40f;
        TBSharedData.pendingWinSS = 8f;
        TBSharedData.finishPreviousSpinGamble = "old";

        network.ProcessSpinResponseSS(reelset, Reply("{\"res\":{" + Outcome + extras + "}}"));

        // Stops "1,2,3" and win 3 in the recorded text are the old outcome, which proves that the
        // hook runs before the reel set is written.
        Assert.Equal(seen, network.Seen.Single());
        Assert.Equal(freeGames, TBSharedData.freeGames);
        // The text of stop_reels goes to two places, the reel set's reelIDs and the shared
        // pendingReels, while stop_stops becomes nextSpinStops.
        Assert.Equal(("4,5,6", "201,202,203", "201,202,203", 12.5f), (reelset.nextSpinStops, reelset.reelIDs, TBSharedData.pendingReels, reelset.currentWin));
        Assert.Equal(("9", "9"), (reelset.currentSpinID, TBSharedData.spinID));
        Assert.Equal(0f, TBSharedData.pendingWinSS);
        Assert.Null(TBSharedData.finishPreviousSpinGamble);
        bool gorvantis = extras.Contains("gorvantis", StringComparison.Ordinal);
        // The flag is static, so a reply without the gorvantis part has to switch it off again
        // after one that had it.
        Assert.Equal(gorvantis, TBNetworkGame.gorvantisFeature);
        // With both features in the reply the id is "g1", since the gorvantis feature takes
        // precedence over "f1"; a reply with no feature leaves null.
        Assert.Equal(gorvantis ? "g1" : extras.Length > 0 ? "f1" : null, BaseGameNetwork.featureID);
        Assert.Equal(gorvantis ? 3f : 1f, TBSharedData.winMultiplier);
    }

    [Fact]
    public void AReplyTakesOverTheOpenGambleAndTheLineBetsOnlyWhenItHasThem()
    {
        using var host = new HeadlessHost();
        var network = new SceneObject("Network").AddComponent<BaseGameNetwork>();
        network.hasContent = false;
        var reelset = new SceneObject("Reelset").AddComponent<Reelset>();
        var bets = new SceneObject("Bets").AddComponent<PlayerBetLines>();
        bets.Bets = new List<float> { 1, 2 };
        TBGamble.gambleFinished = true;

        // An empty valid_line_bets and a missing unfinished_gamble both mean no change: the bets
        // stay 1 and 2, and gambleFinished keeps the true set above.
        network.ProcessSpinResponseSS(reelset, Reply("{\"res\":{" + Outcome + ",\"valid_line_bets\":\"\"}}"));
        Assert.Equal(new List<float> { 1, 2 }, bets.Bets);
        Assert.True(TBGamble.gambleFinished);

        network.ProcessSpinResponseSS(reelset, Reply("{\"res\":{" + Outcome + ",\"valid_line_bets\":\"5,10,20\","
            + "\"unfinished_gamble\":{\"spin_id\":\"9\",\"gamble_balance\":12.5,\"gamble_history\":{\"0\":\"H\"},\"gamble_card\":\"QH\",\"finished\":false}}}"));
        Assert.Equal(new List<float> { 5, 10, 20 }, bets.Bets);
        Assert.Equal(("9", "QH", false, "H"), (TBSharedData.finishPreviousSpinGamble, TBGamble.gambleCard, TBGamble.gambleFinished, TBGamble.gambleHistory["0"]));
    }

    [Fact]
    public void GorvantisSubstitutionsKeepTheirMapOrderAndSkipEntriesThatAreNoCells()
    {
        // In each entry "0" is the reel, "1" the position and "2" the symbol, and numbers may come
        // as text. Entry a gives 2/1/Wild. Entry b is no map and d has no reel, so both are
        // skipped. Entry c is kept, but its symbol 7 is not text and comes out empty.
        var data = JsonSerializer.Deserialize<TBNetworkGame.SSFeatureData>(
            "{\"a\":{\"0\":2,\"1\":\"1\",\"2\":\"Wild\"},\"b\":\"not a cell\",\"c\":{\"0\":\"4\",\"1\":0,\"2\":7},\"d\":{\"1\":0}}",
            TBNetworkGame.RecordJson.Options)!;
        BaseGameNetwork.ProcessGorvantisSubs(data);
        Assert.Equal(["2/1/Wild", "4/0/"], BaseGameNetwork.gorvantisSubs.Select(s => s.reel + "/" + s.pos + "/" + s.symbol));
        // Each call starts the static list afresh, so input that is no map leaves it empty instead
        // of keeping the earlier cells.
        BaseGameNetwork.ProcessGorvantisSubs("not a map");
        Assert.Empty(BaseGameNetwork.gorvantisSubs);
    }

    [Fact]
    public void ApplyPaytablesGivesTheMainReelSetTheGameTableAndTheOthersTheFeatureTableThenClearsTheHandOver()
    {
        using var host = new HeadlessHost();
        var network = new SceneObject("Network").AddComponent<FeatureGameNetwork>();
        network.hasContent = false;
        var gameplay = new SceneObject("Gameplay").AddComponent<DefaultGameplay>();
        var main = new SceneObject("Reelset");
        var feature = new SceneObject("ReelsetFeature");
        gameplay.reelsets = [main.AddComponent<Reelset>(), feature.AddComponent<Reelset>()];
        // Each payout manager shares a scene object with its reel set; that pairing decides which
        // manager should receive which table.
        PayoutManager mainPays = main.AddComponent<PayoutManager>(), featurePays = feature.AddComponent<PayoutManager>();
        var game = new TBNetworkGame.PaytableContent { ["A"] = "1,2" };
        var free = new TBNetworkGame.PaytableContent { ["A"] = "3,4" };
        // The two tables are handed over through static fields. The managers must receive these
        // same instances, and server_payouts must be null afterwards.
        PayoutManager.server_payouts = game;
        FeatureGameNetwork.featurePaytable = free;

        network.ApplyPaytablesSS();

        Assert.Same(game, mainPays.onlinePayouts);
        Assert.Same(free, featurePays.onlinePayouts);
        Assert.Null(PayoutManager.server_payouts);
    }

    [Fact]
    public void AddFeatureWaitsForTheWinCounterAndARunningFeatureDialog()
    {
        using var host = new HeadlessHost();
        var network = new SceneObject("Network").AddComponent<BaseGameNetwork>();
        network.hasContent = false;
        var gameplay = new SceneObject("Gameplay").AddComponent<DefaultGameplay>();
        gameplay.counterDone = false;
        var dialog = new SceneObject("Dialog").AddComponent<TBFeatureDialog>();
        int continued = 0;
        network.StartRoutine(network.AddFeature(() => continued++));
        host.Frames(3);
        gameplay.counterDone = true;
        // The counter is done now, but a dialog exists that is not, so the routine must still be
        // waiting after these frames.
        host.Frames(3);
        Assert.Equal(0, continued);
        dialog.done = true;
        host.Frames(2);
        Assert.Equal(1, continued);

        // No dialog: on as soon as the counter has completed.
        EngineObject.DestroyImmediate(dialog.SceneObject);
        // The count goes on from 1, so 2 after a single frame means that the second routine ran
        // its callback exactly once.
        network.StartRoutine(network.AddFeature(() => continued++));
        host.Frames(1);
        Assert.Equal(2, continued);
    }

    /// <summary>
    /// The note stays only when the balance has reached the maximum, as with 1000 of 1000, and no
    /// feature runs. Half a bonus, or a full one during a feature, removes it.
    /// </summary>
    [Theory]
    [InlineData(500f, 1000f, false, false)]
    [InlineData(1000f, 1000f, false, true)]
    [InlineData(1000f, 1000f, true, false)]
    public void TheBonusNotificationStaysOnlyForAFullBonusOutsideAFeature(float balance, float max, bool featureRunning, bool kept)
    {
        using var host = new HeadlessHost();
        var network = new SceneObject("Network").AddComponent<BaseGameNetwork>();
        network.hasContent = false;
        new SceneObject("Gameplay").AddComponent<DefaultGameplay>().featureRunning = featureRunning;
        new SceneObject("Note").AddComponent<TBBonusNotification>();
        network.UpdatePlayerBonus(new TBSharedData.PlayerBonusData { balance = balance, max = max });
        // One frame runs before the check, so that a removal which takes effect only at the end of
        // a frame is counted too.
        host.Frames(1);
        Assert.Equal(kept, TBComponent.InstanceExists<TBBonusNotification>());
    }
}
