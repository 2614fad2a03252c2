/*
 * Checks how a reel set's event handler turns match data into paid wins, scatter bonuses, longer
 * reel runs, line animation and music. The first test scripts wins and matches for each reel set
 * on the scene's network and plays a whole spin; the others prepare a reel set, call one handler
 * method and read its fields. A scene built with eventHandlers has one handler per set, with the
 * same index as R(i). Several rules depend on TBSharedData.lastSpinType, which must be set before
 * the handler is called.
 */
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Tests.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Gameplay;

public sealed class EventHandlerTests
{
    /// <summary>
    /// Three A on one line with 5 coins. The second set uses it with a win of 3, so the amounts
    /// expected there come from the network's win and not from these coins.
    /// </summary>
    private const string LineMatch =
        "{\"paylines\":{\"Line1\":{\"symbols\":\"A,A,A\",\"symbols_location\":\"0:1,1:1,2:1\",\"matches\":{\"0-A\":{\"coins\":\"5\"}}}}}";

    // ---- one server spin ----

    [Fact]
    public void AServerSpinPaysItsWinOnceAndTheIgnoringSetOnlyFeedsItsStorage()
    {
        using var scene = new SpinScene(eventHandlers: true);
        var storage = new TBSharedFloat(0f);
        scene.EventHandlers[1].ignoreWins = true;
        scene.EventHandlers[1].winStorage = storage;
        // A leftover count, there to show that a spin without extra spins resets it to 0.
        scene.EventHandlers[0].extra_spins = 4;
        scene.Network.wins[scene.R(0)] = 5f;
        scene.Network.matches[scene.R(0)] = LineMatch;
        scene.Network.wins[scene.R(1)] = 3f;
        scene.Network.matches[scene.R(1)] = LineMatch;

        scene.Button.Spin();
        scene.RunUntilProcessed();

        // The win is 5 and not 8: the 3 of the ignoring set reaches its storage but not the
        // player.
        Assert.Equal(5f, TBSharedData.playerWin.Value);
        // The win paid is kept here with a negative sign until the next spin sets it back to 0.
        Assert.Equal(-5f, TBSharedData.pendingWin);
        Assert.Equal(3f, storage.Value);
        Assert.Equal(0, scene.EventHandlers[0].extra_spins);
        Assert.Equal(5f, scene.EventHandlers[0].GetCurrentWin());
        Assert.Equal(1, scene.EventHandlers[0].winsInARow);

        scene.Host.AdvanceSeconds(1.0);
        // Still 5 a second later, so nothing adds the same win again after processing.
        Assert.Equal(5f, TBSharedData.playerWin.Value);
        scene.Button.Spin();
        scene.Host.Frame();
        Assert.Equal(0f, TBSharedData.pendingWin);
    }

    [Theory]
    [InlineData("normal", "4", "0", true, 0, 4f)]
    [InlineData("normal", "0", "3", false, 3, 0f)]
    [InlineData("free", "0", "3", true, 3, 0f)]
    [InlineData("free", "0", "0", false, 0, 0f)]
    public void AScatterMatchPayingOnlyExtraSpinsAnimatesOnlyInFreeGames(string spinType, string coins, string spins, bool animated, int extra, float pays)
    {
        using var scene = new SpinScene(eventHandlers: true);
        TBSharedData.lastSpinType = spinType;
        var set = TBNetworkGame.RecordJson.Decode<TBNetworkGame.SSMatchDataSet>(
            "{\"scatters\":{\"Scatter1\":{\"matches\":{\"0-K\":{\"coins\":\"" + coins + "\",\"extra_spins\":\"" + spins + "\"}}}}}")!;
        CycleEventHandler handler = scene.EventHandlers[0];
        // Starts at a number that no row expects, so each result must have been written by the
        // call.
        handler.extra_spins = 9;

        handler.ProcessScatters(scene.R(0), set.scatters!);

        SymbolData k = scene.R(0).symbols!.GetSymbolData("K")!;
        // The count of extra spins is stored in both spin types, but a match without coins
        // animates its symbol only in free games. The last row pays nothing at all and stays
        // still.
        Assert.Equal((animated, extra, pays), (k.forceAnimation, handler.extra_spins, k.pays));
    }

    // ---- scatter tables ----

    [Theory]
    [InlineData("normal", new[] { 10, 10, 10, 10 }, new[] { 5, 5, 5, 5 }, 3)]
    [InlineData("normal", new[] { 0, 0, 8, 8 }, new[] { 5, 5, 5, 5 }, 5)]
    [InlineData("free", new[] { 0, 0, 8, 8 }, new[] { 5, 5, 5, 5 }, 3)]
    [InlineData("free", new[] { 10, 10, 10, 10 }, new[] { 0, 0, 0, 0 }, 7)]
    public void ScattersNeededIsTheFirstCountTheTableRewards(string spinType, int[] freeGames, int[] extraGames, int needed)
    {
        using var host = new HeadlessHost();
        TBSharedData.lastSpinType = spinType;
        var handler = new SceneObject("Reelset").AddComponent<SoundHandler>();
        handler.freeGamesBonus = freeGames;
        handler.extraGamesBonus = extraGames;
        // The four entries stand for 3, 4, 5 and 6 scatters; the first one above 0 decides, so {
        // 0, 0, 8, 8 } needs 5. Normal spins read freeGamesBonus and free spins extraGamesBonus. A
        // table of zeros gives 7, more than any entry covers.
        Assert.Equal(needed, handler.ScattersNeeded());
    }

    [Theory]
    [InlineData(5, 1, 0)]
    [InlineData(5, 2, 1)]
    [InlineData(5, 7, 4)]
    [InlineData(0, 2, -1)]
    public void TheScatterSoundFollowsTheCountSeen(int sounds, int found, int index)
    {
        // The index is the count less one, held at the last sound: 7 found would be 6 and becomes
        // 4 with five sounds. Without sounds the result is -1.
        Assert.Equal(index, SoundHandler.ScatterSoundIndex(sounds, found));
    }

    [Theory]
    // states of the three reels (S spin, B bounce, K bounce back), found, needed → enough
    [InlineData("SSS", 1, 3, true)]
    [InlineData("KSS", 1, 3, false)]
    [InlineData("KSS", 2, 3, true)]
    [InlineData("KKB", 2, 3, false)]
    [InlineData("KKB", 3, 3, true)]
    [InlineData("KKK", 2, 3, false)]
    public void EnoughReelsSpinningCountsTheReelsNotYetBouncingBack(string states, int found, int needed, bool enough)
    {
        using var host = new HeadlessHost();
        var set = new TestReelset("A,K,Q", "A,K,Q,A", "A,K,Q,A", "A,K,Q,A");
        for (int r = 0; r < 3; r++) set.Reel(r).spinState = State(states[r]);
        var handler = set.Reelset.SceneObject.AddComponent<SoundHandler>();
        // Scatters found plus reels not yet bouncing back must exceed the number needed: "KSS"
        // with 1 found gives 1 + 2 = 3, not enough for 3, while 2 found gives 4. A bouncing reel
        // still counts.
        Assert.Equal(enough, handler.EnoughReelsSpinning(set.Reelset, 0, found, needed));
    }

    /// <summary>
    /// Any letter other than S and B becomes a bounce back, so a mistyped state is not reported.
    /// </summary>
    private static eSpinState State(char c) => c == 'S' ? eSpinState.SpinState_Spin : c == 'B' ? eSpinState.SpinState_Bounce : eSpinState.SpinState_BounceBack;

    // ---- extended runs ----

    [Theory]
    // scatters found, stop pressed, free games, extraSpinFeature → reels lengthened
    [InlineData(2, false, false, 10, true)]
    [InlineData(1, false, false, 10, false)]
    [InlineData(2, true, false, 10, false)]
    [InlineData(2, false, true, 0, false)]
    [InlineData(2, false, true, 10, true)]
    public void ANearTriggerLengthensTheStillSpinningReels(int found, bool stopped, bool free, int featureGate, bool extended)
    {
        using var scene = new SpinScene(eventHandlers: true);
        TBSharedData.lastSpinType = free ? "free" : "normal";
        Reelset r = scene.R(0);
        for (int i = 0; i < 3; i++) r.Spin(i, 40, true, false);
        // The first reel is already stopping and must keep its 40, while the other two still spin
        // and may be lengthened.
        r.reels[0].spinState = eSpinState.SpinState_Bounce;
        r.canRespin = !stopped;
        CycleEventHandler handler = scene.EventHandlers[0];
        handler.extraSpinFeature = featureGate;
        // Noted before the call, because a longer run must not change the targets the reels were
        // given.
        int[] targets = [r.TargetStartup(1), r.TargetStartup(2)];

        handler.HandleScatters(r, 0, found, 2);

        float more = extended ? 10f : 0f;
        Assert.Equal((40f + more, 40f + more), (r.reels[1].spin, r.reels[2].spin));
        Assert.Equal(40f, r.reels[0].spin);
        Assert.Equal(targets, new[] { r.TargetStartup(1), r.TargetStartup(2) });
        Assert.Equal(extended ? new[] { 0 } : Array.Empty<int>(), handler.respins);
    }

    // ---- win music ----

    [Theory]
    [InlineData(3.7f, 1f, 5, 3)]
    [InlineData(50f, 1f, 5, 4)]
    [InlineData(0.5f, 1f, 5, 0)]
    [InlineData(20f, 0f, 5, 0)]
    [InlineData(7.4f, 2f, 5, 3)]
    public void TheWinJingleFollowsTheWinAsAMultipleOfTheBet(float win, float bet, int clips, int index)
    {
        // The index is the win divided by the bet, rounded down and held at the last clip: 7.4 / 2
        // = 3.7 gives 3, and 50 gives 4. A bet of 0 gives 0 instead of dividing.
        Assert.Equal(index, DefaultEventHandler<CycleGameplay>.WinMusicIndex(win, bet, clips));
    }

    // ---- spin completion ----

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 2f)]
    public void LinesAnimateTwoSecondsAfterAnimatedScatters(bool scatter, float delay)
    {
        using var scene = new SpinScene(eventHandlers: true);
        PaylineAnimator animator = scene.R(0).SceneObject.AddComponent<PaylineAnimator>();
        if (scatter) scene.R(0).symbols!.GetSymbolData("A")!.forceAnimation = true;
        // No frame is stepped between this reading and the check, so the difference is the delay
        // alone.
        float now = Time.Elapsed;

        scene.EventHandlers[0].AnimatePaylines(scene.R(0));

        Assert.Equal(now + delay, animator.refTime, 3);
    }

    [Fact]
    public void WinsInARowCountsWinningNormalSpinsOnly()
    {
        using var scene = new SpinScene(eventHandlers: true);
        CycleEventHandler handler = scene.EventHandlers[0];
        var seen = new List<int>();
        // The sequence gives 1, 2, 0, 1, 0: a free spin ends the streak even though it wins, and
        // so does a normal spin without a win.
        foreach ((string type, float win) in new[] { ("normal", 2f), ("normal", 1f), ("free", 3f), ("normal", 4f), ("normal", 0f) })
        {
            TBSharedData.lastSpinType = type;
            scene.R(0).currentWin = win;
            handler.SpinCompleted(scene.R(0));
            seen.Add(handler.winsInARow);
        }
        Assert.Equal(new[] { 1, 2, 0, 1, 0 }, seen);
    }
}
