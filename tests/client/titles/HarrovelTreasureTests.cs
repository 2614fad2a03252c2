/*
 * Follows Harrovel's treasure feature through its client steps: the form a feature spin sends, the
 * replies that set its id, extra games, strips and multiplier, the resume of an unfinished one,
 * and its start and end in the gameplay. Replies are built or decoded in the test and handed
 * straight to GameNetwork, so no server is involved. Results land in static state
 * (GameNetwork.featureID, TBSharedData, TBNetworkGame.unfinishedFeature) and on the reel set,
 * which the tests fill before a call and read after it. Scene builds the network and reel set;
 * Game adds the gameplay and spin button for the tests that need frames.
 */
using System.Globalization;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Client.Tests.Reels;
using Engine;
using Tembrel.Harrovel;
using EventHandler = Tembrel.Harrovel.EventHandler;
using HarrovelGameplay = Tembrel.Harrovel.Gameplay;

namespace Client.Tests.Titles;

/// <summary>
/// Harrovel's treasure feature on the client: the feature spin's report fields, the treasure reply, the feature
/// spins' replies, the resume of an unfinished feature, the offline start and the end that waits for the button.
/// </summary>
public sealed class HarrovelTreasureTests
{
    private static (GameNetwork network, TestReelset set, EventHandler handler) Scene(bool online)
    {
        // Network, reel set and handler are all that the reply tests need; without a gameplay
        // nothing else reacts to the shared values they set.
        var network = new SceneObject("Network").AddComponent<GameNetwork>();
        network.hasContent = false;
        network.online = online;
        var set = new TestReelset("A,K,S$", "A,K,S", "A,K,S", "A,K,S");
        EventHandler handler = set.Reelset.SceneObject.AddComponent<EventHandler>();
        List<Reelset> all = [set.Reelset];
        // ApplyTreasure and ResumeUnfinishedFeature are given no reel set, so this one is
        // published through the shared lookup.
        TBSharedData.GetAllReelsets = () => all;
        return (network, set, handler);
    }

    /// <summary>
    /// An ordinary report adds the spin's win to the counter (0 + 2.5 gives 2.50), while a late one
    /// sends the counter as it stands, 4.00 and not 10.00. The multiplier goes out without padding,
    /// as 1 or 2.5, unlike the two decimals of the amounts. The pending flag is sent for a feature
    /// spin only: the normal row has it set as well and its form lacks the field.
    /// </summary>
    public static TheoryData<string, string, float, bool, float, float, bool, string> Forms => new()
    {
        // row, spin type, multiplier, zeppa pending, win counter before, spin's win, late → fields
        { "feature, 1", "free", 1f, false, 0f, 2.5f, false, "feature_id=tf1 win_counter=2.50 reel_stops=1,2,3 reels=r1,r2,r3 multiplier=1" },
        { "feature, 3, late", "free", 3f, false, 4f, 6f, true, "feature_id=tf1 win_counter=4.00 reel_stops=1,2,3 reels=r1,r2,r3 multiplier=3" },
        { "feature, 2.5, pending", "free", 2.5f, true, 0f, 0f, false, "feature_id=tf1 win_counter=0.00 reel_stops=1,2,3 reels=r1,r2,r3 multiplier=2.5 feature_pending=true" },
        { "normal keeps the base fields", "normal", 1f, true, 0f, 2.5f, false, "type=normal bet=20.00 lines=20 win_counter=2.50 reel_stops=1,2,3 reels=r1,r2,r3" },
    };

    /// <summary>
    /// The joined fields are compared in form order, so an added, missing or moved field fails the
    /// row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void AFeatureSpinReportsTheFeatureFieldsWithThePlainMultiplier(string row, string type, float multiplier, bool zeppa,
        float counter, float win, bool late, string expected)
    {
        using var host = new HeadlessHost();
        var (network, set, _) = Scene(true);
        network.zeppaPending = zeppa;
        GameNetwork.featureID = "tf1";
        TBSharedData.lastSpinType = type;
        TBSharedData.lastSpinLines = 20;
        TBSharedData.winMultiplier = multiplier;
        // No games are left in any row, yet the "free" rows still report feature fields: the kind
        // of report follows the last spin's type and not the remaining games.
        TBSharedData.freeGames = 0;
        TBSharedData.playerWin.Value = counter;
        set.Reelset.currentBet = 20f;
        set.Reelset.nextSpinStops = "1,2,3";
        set.Reelset.currentReelIDs = "r1,r2,r3";
        var form = new ServerForm();

        network.FillSpinData(form, new TBNetworkGame.SpinDataTransport { winValue = win, reelset = set.Reelset }, late);

        Assert.Equal((row, expected), (row, string.Join(" ", form.Fields.Select(f => f.Key + "=" + f.Value))));
    }

    /// <summary>
    /// Entry i of extraspins, counted from 0, belongs to i + 1 scatters, while the table's first
    /// entry belongs to minScatters. With a minimum of 3, the 5 and 6 for one and two scatters fall
    /// away and 7 moves to index 0. Entries without a count are 0.
    /// </summary>
    public static TheoryData<string, int, string, string> Treasures => new()
    {
        // row, min scatters, extraspins → extra-games table
        { "from one scatter on", 1, "5,6,7", "5,6,7,0,0" },
        { "from three scatters on", 3, "5,6,7", "7,0,0,0,0" },
        { "no counts", 3, "", "0,0,0,0,0" },
    };

    [Theory]
    [MemberData(nameof(Treasures))]
    public void TheTreasureReplyGivesTheFeatureIdAndTheExtraGamesAndKeepsTheScatterTablesGames(string row, int min, string extraspins, string table)
    {
        using var host = new HeadlessHost();
        var (_, _, handler) = Scene(true);
        handler.minScatters = min;
        handler.extraGamesBonus = [0, 0, 0, 0, 0];
        TBSharedData.freeGames = 10;
        TBSharedData.winMultiplier = 1f;

        // The reply also carries 15 free spins and the multipliers 4 and 2. None of them may
        // replace the 10 games already awarded or the current multiplier of 1, which the
        // comparison below checks.
        GameNetwork.ApplyTreasure(new GameNetwork.PelmoraFeatureData
        {
            feature_id = "tf9", freespins = 15, extraspins = extraspins, multiplier = 4, next_multiplier = 2,
        });

        string got = string.Join(",", handler.extraGamesBonus.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal((row, table, "tf9", 10, 1f), (row, got, GameNetwork.featureID, TBSharedData.freeGames, TBSharedData.winMultiplier));
    }

    /// <summary>
    /// The spin id of the triggering spin must survive the feature spins, so the reply's "f1" is
    /// not taken over, while its stops, strips and next multiplier are. The normal reply afterwards
    /// does replace the id with "n2".
    /// </summary>
    [Fact]
    public void AFeatureReplyKeepsTheSpinIdAndSetsTheNextMultiplierAndANormalReplyTakesTheNewSpinId()
    {
        using var host = new HeadlessHost();
        var (network, set, _) = Scene(true);
        TBSharedData.spinID = "trigger";
        TBSharedData.winMultiplier = 1f;
        TBSharedData.lastSpinType = "free";
        network.ProcessSpinResponse(new GameNetwork.YRFeatureSpinResponse
        {
            feature_spin = new GameNetwork.YRFeatureSpin
            {
                next_multiplier = 3, spin_id = "f1", next_spin = new TBNetworkGame.NextSpinData { stops = "4,5,6", reels = "f1,f2,f3" },
            },
        }, set.Reelset);
        Assert.Equal(("trigger", "4,5,6", "f1,f2,f3", 3f), (TBSharedData.spinID, set.Reelset.nextSpinStops, TBSharedData.pendingReels, TBSharedData.winMultiplier));

        // The spin type changes together with the kind of reply, on the same network and reel set,
        // so the second half also shows that the kept id does not stick.
        TBSharedData.lastSpinType = "normal";
        network.ProcessSpinResponse(new TBNetworkGame.SpinResponse
        {
            spin = new TBNetworkGame.SpinData { spin_id = "n2", next_spin = new TBNetworkGame.NextSpinData { stops = "7,8,9", reels = "r1,r2,r3" } },
        }, set.Reelset);
        Assert.Equal(("n2", "7,8,9", "r1,r2,r3"), (TBSharedData.spinID, set.Reelset.nextSpinStops, TBSharedData.pendingReels));
    }

    /// <summary>
    /// A number counts whether it is written plainly or as a string, but it has to be above 0. A
    /// missing, null, unreadable, zero or negative value gives 1 and a warning.
    /// </summary>
    public static TheoryData<string, float, bool> NextMultipliers => new()
    {
        // the feature spin's reply ("feature_spin" member), the multiplier of the next spin, a warning logged
        { "{\"next_multiplier\":3,\"next_spin\":{\"stops\":\"1,2,3\"}}", 3f, false },
        { "{\"next_multiplier\":\"2\"}", 2f, false },
        { "{\"next_spin\":{\"stops\":\"1,2,3\"}}", 1f, true },
        { "{\"next_multiplier\":\"x3\"}", 1f, true },
        { "{\"next_multiplier\":0}", 1f, true },
        { "{\"next_multiplier\":-2}", 1f, true },
        { "{\"next_multiplier\":null}", 1f, true },
    };

    [Theory]
    [MemberData(nameof(NextMultipliers))]
    public void AFeatureReplyWithoutAUsableNextMultiplierKeepsOneWithAWarning(string featureSpin, float multiplier, bool warned)
    {
        using var host = new HeadlessHost();
        var (network, set, _) = Scene(true);
        // Starts at 4, a value no row expects, so a result of 1 is a real reset and not the old
        // multiplier left in place.
        TBSharedData.winMultiplier = 4f;
        TBSharedData.lastSpinType = "free";
        // Decoding from text instead of filling the object lets the string, null and missing cases
        // reach the code as a reply would deliver them.
        var reply = TBNetworkGame.RecordJson.Decode<GameNetwork.YRFeatureSpinResponse>("{\"feature_spin\":" + featureSpin + "}")!;
        // Taken after decoding and before processing, so the comparison counts only warnings from
        // ProcessSpinResponse.
        int before = host.LogTexts.Count(l => l.Contains("next_multiplier", StringComparison.Ordinal));
        network.ProcessSpinResponse(reply, set.Reelset);
        Assert.Equal(multiplier, TBSharedData.winMultiplier);
        Assert.Equal(warned, host.LogTexts.Count(l => l.Contains("next_multiplier", StringComparison.Ordinal)) > before);
    }

    /// <summary>
    /// A feature that was triggered by a normal spin but has no games counted gets 1 so that it can
    /// start. A count above 0 is kept, and so is 0 once the last spin was a free one, because the
    /// feature is then already under way.
    /// </summary>
    public static TheoryData<string, string, int, bool, string> Resumes => new()
    {
        // row, last spin type, free games left, record has "Reels" → feature id, main reel set's strips, free games
        { "triggered, not started", "normal", 0, true, "tf5 s1,s2,s3 1" },
        { "triggered, games counted", "normal", 4, true, "tf5 s1,s2,s3 4" },
        { "under way", "free", 0, true, "tf5 s1,s2,s3 0" },
        { "without strips", "free", 6, false, "tf5 - 6" },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void AnUnfinishedFeatureResumesItsIdAndStripsAndStartsATriggeredFeature(string row, string type, int left, bool reels, string expected)
    {
        using var host = new HeadlessHost();
        var (network, set, _) = Scene(true);
        // Cleared first, so that "-" in the row without strips shows that the resume wrote nothing
        // here.
        set.Reelset.reelIDs = null;
        TBSharedData.lastSpinType = type;
        TBSharedData.freeGames = left;
        // The record and the shared counter hold the same number of games, so a row does not
        // depend on which of the two is read.
        var feature = new TBNetworkGame.SSFeatureData { ["Spins_Left"] = left.ToString(CultureInfo.InvariantCulture), ["Feature_ID"] = "tf5" };
        if (reels) feature["Reels"] = "s1,s2,s3";
        TBNetworkGame.unfinishedFeature = feature;

        network.ResumeUnfinishedFeature();

        string got = GameNetwork.featureID + " " + (set.Reelset.reelIDs ?? "-") + " " + TBSharedData.freeGames.ToString(CultureInfo.InvariantCulture);
        Assert.Equal((row, expected), (row, got));
        // The record is static and would otherwise be seen by a gameplay that a later test starts.
        TBNetworkGame.unfinishedFeature = null;
    }

    private static (HarrovelGameplay gameplay, SpinReelset button) Game(TestReelset set)
    {
        var so = new SceneObject("Gameplay");
        // Kept inactive until the reel set is listed, so the gameplay does not start without one.
        // Callers then run two frames for the start-up before they set the values they check.
        so.SetActive(false);
        var gameplay = so.AddComponent<HarrovelGameplay>();
        gameplay.reelsets.Add(set.Reelset);
        so.SetActive(true);
        SpinReelset button = new SceneObject("Spin").AddComponent<SpinReelset>();
        return (gameplay, button);
    }

    /// <summary>
    /// No frame runs between the call and the check, so InitializeFeature must have done its work
    /// on return: no modal block, no forced feature left, and an active button. The feature's spin
    /// id is the triggering spin's id, and the 10 local games stay.
    /// </summary>
    [Fact]
    public void OfflineATriggerStartsTheFeatureFromTheLocalValuesWithAnActiveButton()
    {
        using var host = new HeadlessHost();
        var (_, set, _) = Scene(false);
        var (gameplay, button) = Game(set);
        host.Frames(2);
        TBNetworkGame.unfinishedFeature = null;
        TBSharedData.freeGames = 10;
        TBSharedData.spinID = "trigger";

        gameplay.InitializeFeature(true);

        Assert.Equal((false, false, "trigger", true, 10), (gameplay.BlockModal, gameplay.forceFeature, GameNetwork.featureSpinID,
            HarrovelGameplay.SpinButtonActive(), TBSharedData.freeGames));
        // The button matters by being in the scene, where SpinButtonActive looks for it; the
        // variable itself is not needed.
        _ = button;
    }

    /// <summary>
    /// DeactivateFeature only starts the end. Hiding the label and setting the multiplier back to 1
    /// happen in a later frame, once nothing holds the button inactive.
    /// </summary>
    [Fact]
    public void TheFeatureEndWaitsForAnActiveSpinButton()
    {
        using var host = new HeadlessHost();
        var (_, set, _) = Scene(true);
        var (gameplay, button) = Game(set);
        var label = new SceneObject("Label");
        gameplay.freeGamesLabel = label.AddComponent<FreeGamesLabel>();
        host.Frames(2);
        // Shown after the start-up frames, so the label is surely visible when the end is
        // requested, whatever the start-up did with it.
        label.SetActive(true);
        TBSharedData.winMultiplier = 3f;
        bool held = true;
        Func<bool> hold = () => held;
        // The button is kept inactive for as long as the function returns true. It reads the
        // captured variable, so setting held to false ends the hold without unregistering
        // anything.
        button.RegisterStateUpdater(hold, false);

        gameplay.DeactivateFeature();
        host.Frames(5);
        Assert.Equal((true, 3f), (label.ActiveSelf, TBSharedData.winMultiplier));

        held = false;
        host.Frames(3);
        Assert.Equal((false, 1f), (label.ActiveSelf, TBSharedData.winMultiplier));
    }

    /// <summary>
    /// The same call must have no visible effect while the reel set cannot spin, and must end the
    /// feature once it can. Otherwise the label and the multiplier of 2 would be gone before the
    /// last free spin was finished.
    /// </summary>
    [Fact]
    public void ALateFreeGamesUpdateWhileTheLastFreeSpinIsUnderWayLeavesTheFeatureToThatSpin()
    {
        using var host = new HeadlessHost();
        var (_, set, _) = Scene(true);
        var (gameplay, _) = Game(set);
        var label = new SceneObject("Label");
        gameplay.freeGamesLabel = label.AddComponent<FreeGamesLabel>();
        host.Frames(2);
        label.SetActive(true);
        TBSharedData.winMultiplier = 2f;

        // The update of the spin before the last one, after its big win, while the last one spins.
        set.Reelset.canSpin = false;
        // Three frames are enough for the end to happen in the second half of this test, so an
        // unchanged state after three frames here means that it was held back and not merely slow.
        gameplay.DeactivateFeature();
        host.Frames(3);
        Assert.Equal((true, 2f), (label.ActiveSelf, TBSharedData.winMultiplier));

        // The last spin's own update.
        set.Reelset.canSpin = true;
        gameplay.DeactivateFeature();
        host.Frames(3);
        Assert.Equal((false, 1f), (label.ActiveSelf, TBSharedData.winMultiplier));
    }
}
