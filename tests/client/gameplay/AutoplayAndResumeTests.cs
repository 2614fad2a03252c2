/*
 * Checks what happens between spins: when autoplay starts the next one, and how a session left
 * open is taken up again. The autoplay tests switch on realHandOver, let the host's clock run and
 * read the spin times from the network's requestedAt, where one spin leaves two entries, one for
 * each reel set. The resume tests fill the static session records of TBNetworkGame, start
 * ResumeLastSession or ResumeGamble, and then compare TBSharedData, the reel sets and the calls
 * noted in handOver. Two gamble buttons count the clicks a resume sends them.
 */
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Shell;
using Engine;

namespace Client.Tests.Gameplay;

/// <summary>A gamble button that counts its clicks.</summary>
public class CountingPlayGamble : TBPlayGamble<CycleScreens>
{
    [NotSetting] public int clicks;

    /// <summary>
    /// Does not call the base handler, so a click leaves nothing behind but the count.
    /// </summary>
    public override void OnClick() => clicks++;
}

/// <summary>A gamble button that counts its clicks and, as the real one does, starts a new streak on each.</summary>
public class StreakStartingPlayGamble : CountingPlayGamble
{
    public override void OnClick()
    {
        base.OnClick();
        // Because the click clears the streak, a resume has to write its own streak after
        // clicking; a value set before would be lost here.
        TBGamble.winsInARow = 0;
    }
}

public sealed class AutoplayAndResumeTests
{
    /// <summary>
    /// The length of one fixed step, used as tolerance because a spin can start only when the host
    /// steps.
    /// </summary>
    private const float Step = Time.FixedDeltaTime;

    // ---- autoplay ----

    // a win still counting up, the pause from the processing to the next spin (defaults: 0.1 + 0.5, and 1 s more)
    [Theory]
    [InlineData(false, 0.6f)]
    [InlineData(true, 1.6f)]
    public void TheNextAutoplaySpinFollowsTheProcessingAfterItsPause(bool counting, float pause)
    {
        using var scene = new SpinScene();
        scene.Gameplay.realHandOver = true;
        // In the counting row the counter never completes, so the spin after 1.6 s shows that the
        // longer pause ends by time and does not wait for the counter for ever.
        scene.Gameplay.counterCompleted = () => !counting;
        TBSharedData.autoPlay = true;

        scene.Button.Spin();
        scene.RunUntilProcessed();
        // Assert.Single also returns the one entry, which proves that the result was processed
        // exactly once before its time is used.
        float processed = Assert.Single(scene.Gameplay.processedAt);
        // The first spin made entries 0 and 1, so entry 2 is the first request of the autoplay
        // spin.
        Assert.Equal(2, scene.Network.requestedAt.Count);
        scene.Host.AdvanceSeconds(2.0);

        Assert.True(scene.Network.requestedAt.Count >= 3);
        // The spin may not come early, and at most two steps late; 0.001 absorbs float rounding.
        // For a pause of 0.6 the window opens at 0.599.
        Assert.InRange(scene.Network.requestedAt[2] - processed, pause - 0.001f, pause + 2 * Step + 0.001f);
    }

    [Fact]
    public void ARefusingSpinButtonKeepsAutoplayWaiting()
    {
        using var scene = new SpinScene();
        scene.Gameplay.realHandOver = true;
        TBSharedData.autoPlay = true;
        // The loader's existence is enough to make the spin button refuse.
        var loader = new SceneObject("Loader").AddComponent<TBLevelLoader>();

        scene.Gameplay.AutoPlay();
        scene.Host.AdvanceSeconds(2.0);
        Assert.Empty(scene.Network.requestedAt);
        // The log line proves that a spin was tried and refused, not that autoplay had simply
        // stopped asking.
        Assert.True(scene.Host.Logged("Spin failed: Level loader exists"));

        TBComponent.SafeDestroy(loader.SceneObject);
        // AutoPlay is not called again: the wait begun above must have survived the refusals, and
        // then starts one spin, which is two requests.
        scene.Host.AdvanceSeconds(1.0);
        Assert.Equal(2, scene.Network.requestedAt.Count);
    }

    [Fact]
    public void WithoutAutoplayOrFreeGamesTheWaitEndsWithoutASpin()
    {
        using var scene = new SpinScene();
        scene.Gameplay.realHandOver = true;
        TBSharedData.autoPlay = false;
        TBSharedData.freeGames = 0;

        scene.Gameplay.AutoPlay();
        // Two seconds exceed both pauses, 0.6 and 1.6, so a spin that was still to come would have
        // been requested by now.
        scene.Host.AdvanceSeconds(2.0);

        Assert.Empty(scene.Network.requestedAt);
    }

    // ---- session resume ----

    [Fact]
    public void AServerSessionResumesItsBetStopsAndOpenGamble()
    {
        using var scene = new SpinScene();
        PlayerBetLines.server_total_bet = 20f;
        var lines = new TBNetwork.PaylinesData();
        lines.Add("1", new TBNetwork.PaylineData());
        lines.Add("2", new TBNetwork.PaylineData());
        TBNetwork.server_paylines = lines;
        TBNetworkGame.lastSpinStop = "3,4,5";
        TBNetworkGame.unfinishedGambleSS = new TBNetworkGame.SSGambleData { gamble_balance = 40f, gamble_started = 0 };
        // Starts as false so that the true expected below can come only from the resume.
        TBSharedData.canGamble.Value = false;
        scene.Gameplay.handOver.Clear();
        // While the loader exists the resume restores the values but holds back its last step,
        // UpdateFreeGames; the empty handOver below checks that.
        var loader = new SceneObject("Loader").AddComponent<TBLevelLoader>();

        scene.Gameplay.StartRoutine(scene.Gameplay.ResumeLastSession());
        scene.Host.Frames(5);

        // The active line count of 2 is the number of entries in server_paylines, and the win of
        // 40 is the gamble's balance.
        Assert.Equal((20f, 2, true, 40f, "normal"), (TBSharedData.lastTotalBet.Value, TBSharedData.lastActivePaylines,
            TBSharedData.canGamble.Value, TBSharedData.playerWin.Value, TBSharedData.lastSpinType));
        for (int i = 0; i < 2; i++)
        {
            Reelset r = scene.R(i);
            Assert.Equal(("3,4,5", "3,4,5"), (r.nextSpinStops, r.currentSpinStops));
            // The stops "3,4,5" go to both sets, one number per reel from left to right.
            Assert.Equal(new[] { 3, 4, 5 }, new[] { r.GetReelStartSymbol(0), r.GetReelStartSymbol(1), r.GetReelStartSymbol(2) });
        }
        Assert.Empty(scene.Gameplay.handOver);

        TBComponent.SafeDestroy(loader.SceneObject);
        scene.Host.Frames(3);
        Assert.Equal(new[] { "UpdateFreeGames false" }, scene.Gameplay.handOver);
        Assert.Null(TBNetworkGame.unfinishedFeature);
        Assert.Null(TBNetworkGame.lastSessionData);
    }

    // gamble_started of the open gamble → clicks sent to the gamble button
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void AStartedOpenGambleIsResumedThroughTheGambleButton(int started, int clicks)
    {
        using var scene = new SpinScene();
        var button = new SceneObject("Gamble").AddComponent<CountingPlayGamble>();
        TBNetworkGame.unfinishedGambleSS = new TBNetworkGame.SSGambleData { gamble_balance = 12f, gamble_started = started };

        scene.Gameplay.StartRoutine(scene.Gameplay.ResumeLastSession());
        scene.Host.Frames(3);

        // The balance is held and the gamble stays open in both rows; gamble_started decides only
        // whether the button is clicked.
        Assert.Equal((clicks, 12f, true), (button.clicks, TBSharedData.playerWin.Value, TBSharedData.canGamble.Value));
    }

    // recorded steps of the client-evaluated gamble → the win held, the streak the gamble screen goes on with
    [Theory]
    [InlineData(1, 20f)]
    [InlineData(3, 80f)]
    public void AClientEvaluatedGambleResumesWithItsHeldWinAndOneWinInARowPerRecordedStep(int steps, float held)
    {
        using var scene = new SpinScene(serverEvaluated: false);
        var button = new SceneObject("Gamble").AddComponent<StreakStartingPlayGamble>();
        var gamble = new TBNetworkGame.GambleDataMap();
        // The held win sits in the last step alone. Three steps record wins of 10, 20 and 80, so
        // taking the first entry or adding them all up would not give 80.
        for (int i = 0; i < steps; i++)
            gamble[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new TBNetworkGame.GambleData { Bet = 10f, Win = i == steps - 1 ? held : 10f * (i + 1) };
        TBNetworkGame.unfinishedGamble = gamble;

        // Called directly and not as a routine, so the result is there without a frame being
        // stepped.
        scene.Gameplay.ResumeGamble();

        Assert.Equal((1, held, steps), (button.clicks, TBSharedData.playerWin.Value, TBGamble.winsInARow));
    }

    [Fact]
    public void AnOfflineResumeDropsTheEarlierSession()
    {
        using var scene = new SpinScene(online: false);
        TBNetworkGame.lastSpinStop = "3,4,5";
        TBNetworkGame.lastSessionData = new TBNetworkGame.LastSpinData { Bet = "5" };
        // Filled beforehand so that the nulls expected below show a real clearing.
        TBSharedData.pendingReels = "a,b,c";
        TBSharedData.currentReels = "a,b,c";

        scene.Gameplay.StartRoutine(scene.Gameplay.ResumeLastSession());
        scene.Host.Frames(3);

        Assert.Equal(((string?)null, (string?)null, (string?)null), (TBNetworkGame.lastSpinStop, TBSharedData.pendingReels, TBSharedData.currentReels));
        Assert.Null(TBNetworkGame.lastSessionData);
    }
    [Theory]
    [InlineData("normal", "6", "UpdateFreeGames true", 6)]  // left before its first free game: started from the beginning
    [InlineData("free", "4", "UpdateFreeGames false", 4)]   // under way: continued
    [InlineData("normal", null, "UpdateFreeGames false", 0)] // no unfinished feature
    public void AClientEvaluatedSessionResumesItsLastSpinAndItsFreeGames(string spinType, string? spinsLeft, string update, int freeGames)
    {
        using var scene = new SpinScene(serverEvaluated: false);
        scene.Gameplay.realHandOver = true;
        TBNetworkGame.lastSessionData = new TBNetworkGame.LastSpinData { Paylines = "20", Bet = "40", Spin_Type = spinType, Win_Counter = "12.5" };
        // The null row leaves the feature unset, which must resume with 0 free games. The other
        // rows decode the count from a JSON string, so "6" has to become the number 6.
        if (spinsLeft != null)
            TBNetworkGame.unfinishedFeature = TBNetworkGame.RecordJson.Decode<TBNetworkGame.SSFeatureData>("{\"Spins_Left\":\"" + spinsLeft + "\"}");
        scene.Gameplay.handOver.Clear();

        scene.Gameplay.StartRoutine(scene.Gameplay.ResumeLastSession());
        scene.Host.Frames(3);

        // Paylines "20" fills both line counts, and the bet of 40 becomes the remembered total as
        // it stands, without being multiplied by the lines.
        Assert.Equal((20, 20, 40f, spinType), (TBSharedData.lastSpinLines, TBSharedData.lastActivePaylines, TBSharedData.lastTotalBet.Value, TBSharedData.lastSpinType));
        Assert.Equal(12.5f, TBSharedData.playerWin.Value);
        Assert.Equal(freeGames, TBSharedData.freeGames);
        // True starts the free games from the beginning, false goes on with them or, in the last
        // row, has none to go on with.
        Assert.Equal([update], scene.Gameplay.handOver);
        // The session blocks are cleared after the resume.
        Assert.Null(TBNetworkGame.lastSessionData);
        Assert.Null(TBNetworkGame.unfinishedFeature);
    }
}
