/*
 * Plays whole spins in a SpinScene, which holds two reel sets of three reels, and checks when
 * reels land, when a spin counts as processed and what a press may start or stop. A test prepares
 * the scene (network stops and reply delays, speeds, balance, blockers) and then calls the
 * button's Spin, which starts the reel sets and requests outcomes where the server evaluates them.
 * The host steps simulated time, and results are read from the reels, the handlers' recorded
 * times, the gameplay's hand-over list and the log. Values in TBSharedData, TBAward and
 * TBComponent are static and are reached without the scene.
 */
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Reels;
using Client.Shell;
using Client.Shop;
using Engine;

namespace Client.Tests.Gameplay;

public sealed class SpinCycleTests
{
    /// <summary>
    /// One simulation step, used as the upper tolerance where an event can show up only on the step
    /// after it falls due.
    /// </summary>
    private const float Step = Time.FixedDeltaTime;

    // ---- landing ----

    // reply delay (s), when the last reel of a reel set lands after the press (s): a spin lasts about 2 s from the
    // request; a reply after 3 s gives the shortest run, 3 + 8 + 8 = 19 symbols at 0.35 a step (about 1.09 s)
    [Theory]
    [InlineData(0f, 2.0f)]
    [InlineData(0.4f, 2.0f)]
    [InlineData(3f, 4.09f)]
    public void EveryReelLandsOnItsStopEightSymbolsAfterThePreviousAboutTwoSecondsAfterTheRequest(float delay, float lastLanding)
    {
        using var scene = new SpinScene();
        // The two reel sets get different stops, so an answer applied to the wrong reel set fails
        // the test. The 0 covers the first position of a strip.
        int[][] stops = [[3, 17, 29], [0, 11, 25]];
        for (int i = 0; i < 2; i++)
        {
            // Stops and delays are keyed by reel set and must be set before the press, because the
            // press sends the requests.
            scene.Network.stops[scene.R(i)] = SpinScene.Stops(stops[i]);
            scene.Network.delays[scene.R(i)] = delay;
        }
        float pressed = Time.Elapsed;

        scene.Button.Spin();
        scene.RunUntilProcessed();

        Assert.Equal(2, scene.Network.requestedAt.Count);
        for (int i = 0; i < 2; i++)
        {
            CycleHandler h = scene.Handlers[i];
            Assert.Equal(stops[i], scene.R(i).reels.Select(r => r.startup));
            Assert.Equal(SpinScene.Stops(stops[i]), scene.R(i).currentSpinStops);
            Assert.Equal(1, h.outcomes);
            // The distance still to run is recorded when the outcome is applied. With the shortest
            // run the three reels have 3, 11 and 19 symbols left, so neighbours differ by 8.
            for (int r = 1; r < 3; r++) Assert.Equal(8f, h.remainingAtOutcome[r] - h.remainingAtOutcome[r - 1]);
            Assert.Equal(3, h.landedAt.Count);
            // The last entry is the last reel to land. For the 3 s delay that is 3 + 1.09 = 4.09 s
            // after the press, give or take 0.1 s.
            Assert.InRange(h.landedAt[^1] - pressed, lastLanding - 0.1f, lastLanding + 0.1f);
        }
        // Two reel sets landed, yet the spin is processed once for both together.
        Assert.Single(scene.Gameplay.processedAt);
    }

    /// <summary>
    /// A stop that can't be used costs only its own reel the given position. With "4,x,6" reels 0
    /// and 2 land on 4 and 6, while reel 1 may land anywhere on the strip.
    /// </summary>
    [Theory]
    [InlineData("", "No stop positions found")]
    [InlineData("4,x,6", "Stop position 'x' of reel 1 is not a whole number; the reel lands on a random one")]
    [InlineData("4,5", "No stop position for reel 2; the reel lands on a random one")]
    public void MissingOrBadStopsAreLoggedAndThoseReelsLandOnRandomStopsWithTheOutcomeStillSent(string stops, string line)
    {
        using var scene = new SpinScene();
        scene.Network.stops[scene.R(0)] = stops;
        // The second reel set gets good stops, to show that the first one's bad answer does not
        // spill over.
        scene.Network.stops[scene.R(1)] = "1,2,3";

        scene.Button.Spin();
        scene.RunUntilProcessed();

        Assert.True(scene.Host.Logged(line), string.Join("\n", scene.Host.LogTexts));
        Assert.Equal(1, scene.Handlers[0].outcomes);
        string[] given = stops.Split(',');
        for (int r = 0; r < 3; r++)
        {
            int startup = scene.R(0).reels[r].startup;
            Assert.InRange(startup, 0, SpinScene.StripHeight - 1);
            // The exact position is compared only for entries that parse. For "4,5" this checks
            // reels 0 and 1, and reel 2 has just the range check above.
            if (r < given.Length && int.TryParse(given[r], out int stop)) Assert.Equal(stop, startup);
        }
        Assert.Equal(new[] { 1, 2, 3 }, scene.R(1).reels.Select(r => r.startup));
    }

    /// <summary>
    /// The offline flag of one reel set overrides the server title for that reel set alone: it
    /// takes its stops from nextSpinStops, while its neighbour still asks the network.
    /// </summary>
    [Fact]
    public void AnOfflineReelSetInAnOnlineServerTitleTakesTheShortRunAndLands()
    {
        using var scene = new SpinScene();
        scene.R(1).offline = true;
        scene.R(1).nextSpinStops = "7,8,9";
        scene.Network.stops[scene.R(0)] = "1,2,3";

        scene.Button.Spin();
        // Read straight after the press and before any frame, because spin counts down as the
        // reels move.
        Assert.Equal(new[] { 10f, 20f, 30f }, scene.R(1).reels.Select(r => r.spin));
        scene.RunUntilProcessed();

        // The one request belongs to the online reel set.
        Assert.Single(scene.Network.requestedAt);
        Assert.Equal(new[] { 7, 8, 9 }, scene.R(1).reels.Select(r => r.startup));
        Assert.False(scene.Host.Logged("No stop positions found"));
    }

    /// <summary>
    /// Without server evaluation the stops are known at the press, so the run length is fixed at
    /// once: 10 symbols for the first reel, then 10 more for each following one, giving 10, 20 and
    /// 30.
    /// </summary>
    [Fact]
    public void AClientEvaluatedReelRunsTenPlusTenSymbolsPerReelAndAsksNothing()
    {
        using var scene = new SpinScene(serverEvaluated: false);
        scene.R(0).nextSpinStops = "1,2,3";
        scene.R(1).nextSpinStops = "4,5,6";

        scene.Button.Spin();
        Assert.Equal(new[] { 10f, 20f, 30f }, scene.R(0).reels.Select(r => r.spin));
        scene.RunUntilProcessed();

        Assert.Empty(scene.Network.requestedAt);
        Assert.Equal(new[] { 4, 5, 6 }, scene.R(1).reels.Select(r => r.startup));
    }

    [Fact]
    public void AHiddenReelSetIsNeitherStartedNorAskedForAndTheSpinIsStillProcessed()
    {
        using var scene = new SpinScene();
        // Hidden before the press, since the press decides which reel sets take part.
        scene.R(1).SceneObject.SetActive(false);
        scene.Network.stops[scene.R(0)] = "1,2,3";

        scene.Button.Spin();
        scene.RunUntilProcessed();

        Assert.Single(scene.Network.requestedAt);
        // Just the visible reel set's bet of 10 is pending. With both reel sets playing it would
        // be 20.
        Assert.Equal(10f, TBSharedData.pendingBet);
        // Processing must not wait for the hidden reel set, which never reports an outcome here.
        Assert.Single(scene.Gameplay.processedAt);
        Assert.Equal(0, scene.Handlers[1].outcomes);
    }

    // ---- processing ----

    // client-evaluated title; second reel set twice as fast or not; the wins of each reel set determined when its
    // outcome is set (before the reels stop) or 0.3 s after both reel sets stopped
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ASpinIsProcessedOnce0Point1SecondAfterTheLaterOfStoppedAndReady(bool secondFaster, bool readyLate)
    {
        using var scene = new SpinScene(serverEvaluated: false);
        // Speeding up one reel set or the other swaps which stops last, so a wait tied to a fixed
        // reel set would fail in one of the cases.
        if (secondFaster) scene.R(1).spinSpeed = 0.7f;
        else scene.R(0).spinSpeed = 0.7f;
        // A held handler keeps back its ready signal until the test calls Ready on it.
        foreach (CycleHandler h in scene.Handlers) h.holdReady = readyLate;

        scene.Button.Spin();
        Assert.True(scene.Host.RunUntil(() => !scene.AnySpinning, 500));
        float later = scene.Handlers.Max(h => h.endedAt);
        // Guards the test itself: if both reel sets stopped at the same moment, waiting for the
        // later one would prove nothing.
        Assert.NotEqual(scene.Handlers[0].endedAt, scene.Handlers[1].endedAt);
        if (readyLate)
        {
            // 0.3 s is well past the 0.1 s delay, so an empty list shows that stopped reels alone
            // don't complete the spin.
            scene.Host.AdvanceSeconds(0.3);
            Assert.Empty(scene.Gameplay.processedAt);
            // Readiness now comes after the stops, so the delay is measured from this moment.
            later = Time.Elapsed;
            foreach (CycleHandler h in scene.Handlers) h.Ready();
        }
        scene.Host.AdvanceSeconds(0.5);

        float at = Assert.Single(scene.Gameplay.processedAt);
        // The lower bound leaves 0.001 s for float rounding. The upper one adds a step, because
        // processing can happen only on a step boundary.
        Assert.InRange(at - later, 0.1f - 0.001f, 0.1f + Step + 0.001f);
        // The order matters here: free games are updated before autoplay gets its turn.
        Assert.Equal(new[] { "UpdateFreeGames true", "AutoPlay" }, scene.Gameplay.handOver);
        Assert.True(TBSharedData.canGamble.Value);
    }

    // a modal dialog, queued awards: the hand-over after processing waits only while both hold
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void FreeGamesAndAutoplayWaitOnlyWhileAModalDialogAndQueuedAwardsExistTogether(bool modal, bool awards, bool held)
    {
        using var scene = new SpinScene();
        SceneObject? dialog = null;
        // The object is kept so that the held case can remove the dialog later.
        if (modal) dialog = new SceneObject("Dialog").AddComponent<TBWinEffect>().SceneObject;
        if (awards) TBAward.awardQueue.Add("a1");
        // ModalExists is a stored result, so it is refreshed after the dialog is added. The next
        // assertion confirms the precondition before the routine starts.
        TBComponent.UpdateModal();
        Assert.Equal(modal, TBComponent.ModalExists);

        scene.Gameplay.StartRoutine(scene.Gameplay.WaitForDialogsAndAwards());
        scene.Host.Frames(3);

        // A hand-over makes two entries, free games and autoplay, so 2 means it went through and 0
        // means it is still waiting.
        Assert.Equal(held ? 0 : 2, scene.Gameplay.handOver.Count);
        if (!held) return;
        // Only the dialog goes and the award stays queued, which shows that ending one of the two
        // conditions is enough to continue.
        TBComponent.SafeDestroy(dialog);
        scene.Host.Frames(3);
        Assert.Equal(new[] { "UpdateFreeGames true", "AutoPlay" }, scene.Gameplay.handOver);
    }

    // ---- gates ----

    public static TheoryData<string, string> Refusals => new()
    {
        { "inactive", "Spin failed: Button inactive" },
        { "loader", "Spin failed: Level loader exists" },
        { "transition", "Spin failed: Transition active" },
        { "progress", "Spin failed: Level progress dialog active" },
        { "progressQuarn", "Spin failed: Level progress dialog active" },
        { "highscore", "Spin failed: New highscore active" },
        { "awards", "Spin failed: Queued awards" },
    };

    /// <summary>
    /// Each row of Refusals names a blocker that the switch below sets up. A new row needs its own
    /// case there, or nothing would block the spin and the test would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void EachRefusalWritesItsLineAndChangesNothing(string blocker, string line)
    {
        using var scene = new SpinScene();
        var holder = new SceneObject("Blocker");
        switch (blocker)
        {
            case "inactive": scene.Button.imgBtn!.IsEnabled = false; break;
            case "loader": holder.AddComponent<TBLevelLoader>(); break;
            case "transition": holder.AddComponent<TBFadeTransition>(); break;
            case "progress": holder.AddComponent<TBLevelProgress>(); break;
            case "progressQuarn": holder.AddComponent<TBLevelProgressQuarn>(); break;
            case "highscore":
                // A popup without a sound closes at once unless it has a lifetime.
                holder.SetActive(false);
                // The object is inactive while the component is added, so the lifetime is already
                // set when the popup wakes.
                holder.AddComponent<TBNewHighscore>().lifetime = 60f;
                holder.SetActive(true);
                break;
            case "awards": TBAward.awardQueue.Add("a1"); break;
        }
        // These marks differ from what a started spin writes (a pending bet of 20, a win of 0 and
        // the type "normal"), so a spin that gets partly through is noticed.
        TBSharedData.pendingBet = 7f;
        TBSharedData.playerWin.Value = 5f;
        TBSharedData.lastSpinType = null;

        scene.Button.Spin();
        // Asked again (as autoplay does every frame): the same refusal is not written again.
        Assert.False(scene.Button.AllowSpin());
        scene.Host.Frame();

        // The spin was asked for twice, by the press and by AllowSpin, yet the line may appear
        // once.
        Assert.Single(scene.Host.LogTexts, t => t == line);
        Assert.False(scene.AnySpinning);
        Assert.Empty(scene.Network.requestedAt);
        Assert.Equal((7f, 5f, (string?)null), (TBSharedData.pendingBet, TBSharedData.playerWin.Value, TBSharedData.lastSpinType));
    }

    [Fact]
    public void TooFewCoinsOnlineStopAutoplayAndOpenTheShopNotAtThePlayersRequest()
    {
        // A balance of 5 does not cover even one reel set's bet of 10.
        using var scene = new SpinScene(balance: 5);
        scene.Button.EnableAutoPlay();
        // Set to true beforehand, so that false afterwards proves the automatic opening cleared
        // it.
        TBShopScreen.userRequest = true;

        scene.Button.Spin();
        scene.Host.Frames(3);

        Assert.False(TBSharedData.autoPlay);
        Assert.False(TBShopScreen.userRequest);
        // After three frames the shop may be open or still behind its transition; either shows it
        // was requested.
        Assert.True(TBComponent.InstanceExists<TBShopScreen>() || TBComponent.InstanceExists<TBTransition>());
        Assert.False(scene.AnySpinning);
        Assert.Empty(scene.Network.requestedAt);
    }

    [Fact]
    public void TooFewCoinsOfflineAddTenTimesTheBetAndTheSpinGoesOn()
    {
        using var scene = new SpinScene(online: false, balance: 5);

        scene.Button.Spin();

        // The bet is 10, so 100 coins are added to the 5. The stake of 20 is not yet taken from
        // the balance here; it stands in pendingBet.
        Assert.Equal(5 + 10 * 10, TBSharedData.playerBalance.Value);
        Assert.True(scene.R(0).Spinning() && scene.R(1).Spinning());
        Assert.Equal(20f, TBSharedData.pendingBet);
    }

    [Fact]
    public void APressWhileReelsRunStopsOnlyTheReelSetsWhoseOutcomeIsAppliedAndStartsNoSpin()
    {
        // The second reel set creeps, so its stops are applied only once its reels have moved on by a symbol.
        using var scene = new SpinScene(serverEvaluated: false);
        scene.R(0).nextSpinStops = "1,2,3";
        scene.R(1).nextSpinStops = "4,5,6";
        // At 0.001 symbols a step, the ten steps in 0.2 s move these reels by 0.01 symbol, far
        // short of the one they need before their stops are applied.
        scene.R(1).spinSpeed = 0.001f;
        scene.Button.Spin();
        scene.Host.AdvanceSeconds(0.2);
        Assert.Equal((1, 0), (scene.Handlers[0].outcomes, scene.Handlers[1].outcomes));
        // The remaining distances are kept to show that the second press leaves this reel set
        // alone.
        float[] before = scene.R(1).reels.Select(r => r.spin).ToArray();

        scene.Button.Spin();

        Assert.True(scene.Button.wasStopped);
        // One reel set was stopped early but the other was not, so wasStopped is set while
        // allStopped stays false.
        Assert.False(scene.Button.allStopped);
        // An early stop cuts the remaining run to at most the visible symbols plus one, so the
        // reel still rolls in onto its stop.
        Assert.All(scene.R(0).reels, r => Assert.True(r.spin <= r.visibleSymbols + 1));
        Assert.Equal(before, scene.R(1).reels.Select(r => r.spin));
        Assert.False(scene.Button.imgBtn!.IsEnabled); // held by the running reels until they stop
        // Stopping early must not apply the outcome a second time.
        Assert.Equal(1, scene.Handlers[0].outcomes);
        // Back to normal speed, because at the creeping speed the second reel set would take far
        // too long to land.
        scene.R(1).spinSpeed = 0.35f;
        scene.RunUntilProcessed();
        Assert.Equal(new[] { 1, 2, 3 }, scene.R(0).reels.Select(r => r.startup));
        Assert.Equal(new[] { 4, 5, 6 }, scene.R(1).reels.Select(r => r.startup));
        Assert.True(scene.Button.imgBtn.IsEnabled);
    }

    /// <summary>
    /// The press does two jobs in turn: it releases the overlay at once, and the spin follows a
    /// frame later. Meanwhile canClick is false, so the click belonging to the same press is not
    /// taken for a stop.
    /// </summary>
    [Fact]
    public void APressWhileABigWinShowsReleasesItAndSpinsOneFrameLaterSwallowingTheNextClick()
    {
        using var scene = new SpinScene();
        new SceneObject("BigWin").AddComponent<TBWinEffect>();

        scene.Button.Spin();
        Assert.False(scene.AnySpinning);
        Assert.False(scene.Button.canClick);
        scene.Host.Frame();
        scene.Host.Frame();

        Assert.False(TBComponent.InstanceExists<TBWinEffect>());
        Assert.True(scene.AnySpinning);
        Assert.False(scene.Button.canClick);

        float[] running = scene.R(0).reels.Select(r => r.spin).ToArray();
        scene.Button.OnClick(); // swallowed: it neither stops the reels nor starts anything
        scene.Host.Frame();
        Assert.True(scene.Button.canClick);
        // One frame at normal speed takes off about 0.35 symbol. A stop would have cut the longer
        // runs by much more than 1.
        Assert.All(scene.R(0).reels.Select(r => r.spin).Zip(running), p => Assert.True(p.First > p.Second - 1f));
    }

    // ---- per-spin values ----

    [Fact]
    public void ASpinSetsTheSharedValuesAndCarriesTheLastWinIntoThePendingServerWin()
    {
        using var scene = new SpinScene();
        int balanceCalls = 0;
        // Counts notifications of the balance, which also fire when the pending win or the current
        // win changes, as the count of 2 below shows.
        TBSharedData.playerBalance.RegisterListener(scene.Gameplay, _ => balanceCalls++);
        scene.Button.Spin();

        Assert.Equal(("normal", 10), (TBSharedData.lastSpinType, TBSharedData.lastSpinLines));
        Assert.Equal(new[] { 10f, 10f }, scene.Sets.Select(s => s.Reelset.currentBet));
        Assert.Equal(20f, TBSharedData.pendingBet);
        scene.RunUntilProcessed();

        TBSharedData.playerWin.Value = 25f; // the first spin's win, as the handlers add it
        // Delayed replies keep the carried win visible after the press. After 0.6 s both replies
        // have come and it is back to 0.
        scene.Network.delays[scene.R(0)] = 0.5f;
        scene.Network.delays[scene.R(1)] = 0.5f;
        balanceCalls = 0;
        scene.Button.Spin();

        Assert.Equal(25f, TBSharedData.pendingWinSS);
        Assert.Equal(0f, TBSharedData.playerWin.Value);
        Assert.Equal(2, balanceCalls); // the pending win carried over, then the win reset
        scene.Host.AdvanceSeconds(0.6);
        Assert.Equal(0f, TBSharedData.pendingWinSS);
    }

    // ---- big win ----

    // wins of the two reel sets, bet of each, an overlay expected
    [Theory]
    [InlineData(60f, 50f, 10f, true)]
    [InlineData(100f, 0f, 10f, true)]
    [InlineData(99.9f, 0f, 10f, false)]
    public void TheWinsOfAllReelSetsTogetherFromTenTimesTheBetShowABigWin(float win0, float win1, float bet, bool shown)
    {
        using var scene = new SpinScene();
        // Without a template no overlay can be made, so even the cases above the limit would show
        // nothing.
        Screens(scene).winEffects.Add(WinEffectTemplate());
        scene.R(0).currentWin = win0;
        scene.R(1).currentWin = win1;
        // The limit is ten times one reel set's bet, 100 here, not ten times the sum. 60 + 50 =
        // 110 passes although neither win does alone, 100 just passes, and 99.9 fails.
        scene.R(0).currentBet = scene.R(1).currentBet = bet;

        scene.Gameplay.OnSpinProcessed();

        var effects = TBComponent.GetInstances<TBWinEffect>();
        // The list may be null when there is no instance, hence the check before the count.
        Assert.Equal(shown, effects != null && effects.Count == 1);
        if (shown) Assert.Equal(win0 + win1, effects![0].currentWin);
    }

    [Fact]
    public void NoSecondOverlayWhileOneShowsAndNoneWithoutTemplates()
    {
        using var scene = new SpinScene();
        Assert.False(scene.Gameplay.GenerateWinEffect(null, 500f));

        Screens(scene).winEffects.Add(WinEffectTemplate());
        Assert.True(scene.Gameplay.GenerateWinEffect(null, 500f));
        // Returns true although nothing new is made: the overlay that is already up counts as
        // success and keeps its win of 500.
        Assert.True(scene.Gameplay.GenerateWinEffect(null, 900f));

        var effects = TBComponent.GetInstances<TBWinEffect>()!;
        Assert.Equal(500f, Assert.Single(effects).currentWin);
    }

    /// <summary>
    /// Hands out the screens only after checking that the gameplay uses the same object; otherwise
    /// templates added by a test would never be found.
    /// </summary>
    private static TBBaseScreens Screens(SpinScene scene)
    {
        Assert.Same(scene.Screens, scene.Gameplay.gameScreens);
        return scene.Screens;
    }

    /// <summary>
    /// Made as a template and not as a plain scene object, so it is not counted among the live
    /// overlays that the tests look up.
    /// </summary>
    private static TBWinEffect WinEffectTemplate()
    {
        var template = SceneObject.NewTemplate("BigWinTemplate");
        return template.AddComponent<TBWinEffect>();
    }
}
