/*
 * Follows a gameplay component through its life: creation loads and publishes the award table, the
 * first frame prepares the scene, spins change music, comments, free games and wins, and
 * destruction withdraws what was published. Tests of creation and start build their objects in a
 * HeadlessHost, while tests of spins use a SpinScene with a button, a network and two reel sets
 * whose stops are set before the press. Much of the state is static, in TBSharedData, TBAward and
 * TBStrings, so the host or scene has to exist before a test writes to it. The last tests pin the
 * declared fields and their default values.
 */
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Shell;
using Engine;

namespace Client.Tests.Gameplay;

public sealed class GameplayLifecycleTests
{
    /// <summary>
    /// The auto-award value decides the automatic list: a1 and a3 carry "1" and make "a1,a3", while
    /// a2 carries "0" and stays out. The "en" values are what the string table returns for an
    /// award's key.
    /// </summary>
    private const string Awards = "{\"a1\":{\"en\":\"First\",\"auto-award\":\"1\"},\"a2\":{\"en\":\"Second\",\"auto-award\":\"0\"},\"a3\":{\"en\":\"Third\",\"auto-award\":\"1\"}}";

    /// <summary>A gameplay made on an inactive object, set up, then switched on (so that its creation sees the setup).</summary>
    private static CycleGameplay Made(Action<CycleGameplay> setUp)
    {
        var so = new SceneObject("Gameplay");
        so.SetActive(false);
        var gameplay = so.AddComponent<CycleGameplay>();
        setUp(gameplay);
        // Activation runs the creation within this call, so callers can check its results without
        // running a frame.
        so.SetActive(true);
        return gameplay;
    }

    // server-evaluated, the automatic awards expected
    [Theory]
    [InlineData(false, "a1,a3")]
    [InlineData(true, null)]
    public void TheAwardTableIsLoadedAndPublishedAndItsClientAwardsMadeAutomatic(bool serverEvaluated, string? auto)
    {
        using var host = new HeadlessHost();
        TBSharedData.gameTypeSS = serverEvaluated;
        new SceneObject("Screens").AddComponent<CycleScreens>();
        var reelset = new SceneObject("Reelset").AddComponent<Reelset>();
        var gameplay = Made(g =>
        {
            g.awardsList = new TextAsset("TitleAwards", Awards);
            g.reelsets.Add(reelset);
        });

        Assert.Equal("Second", TBStrings.itemValueFromKey("a2", "en"));
        Assert.Equal("TitleAwards", TBAward.awardsListName);
        // A missing list is kept apart from an empty one: null stays null here, whereas an empty
        // list would join to an empty string and fail the server-evaluated row.
        Assert.Equal(auto, TBAward.autoAwards == null ? null : string.Join(",", TBAward.autoAwards));
        Assert.NotNull(TBAward.verifyAwards);
        // The published function hands out the gameplay's own list, so reel sets added to it later
        // are seen by its users too.
        Assert.Same(gameplay.reelsets, TBSharedData.GetAllReelsets!());
        Assert.Equal(new[] { reelset }, TBSharedData.GetAllActiveReelsets!());
        Assert.False(host.Logged("Empty reelset list"));

        // One award is queued so that the zero at the end proves the queue was cleared, not that
        // it had been empty from the start.
        TBAward.awardQueue.Add("a1");
        TBComponent.SafeDestroy(gameplay.SceneObject);
        // The checks wait for a frame so that the destruction has taken effect and the gameplay
        // has withdrawn its strings, awards and verifier.
        host.Frame();

        Assert.Null(TBStrings.itemValueFromKey("a2", "en"));
        Assert.Null(TBAward.autoAwards);
        Assert.Null(TBAward.verifyAwards);
        Assert.Equal(0, TBAward.QueuedAwards);
    }

    [Fact]
    public void AnEmptyReelSetListIsLoggedAndOnlyActiveReelSetsAreListedAsActive()
    {
        using var host = new HeadlessHost();
        new SceneObject("Screens").AddComponent<CycleScreens>();
        Made(_ => { });
        Assert.True(host.Logged("Empty reelset list"));

        var shown = new SceneObject("Shown").AddComponent<Reelset>();
        var hidden = new SceneObject("Hidden").AddComponent<Reelset>();
        hidden.SceneObject.SetActive(false);
        // The hidden reel set comes first, so a result that merely took the first entry or the
        // whole list would fail.
        var gameplay = Made(g => g.reelsets.AddRange([hidden, shown]));
        Assert.Equal(new[] { shown }, gameplay.GetActiveReelsets());
    }

    [Fact]
    public void WhenTheSceneStartsTheEffectChannelStopsTheScreenSetIsFoundAndOneHelpPopUpShows()
    {
        using var host = new HeadlessHost();
        var music = new SceneObject("Music").AddComponent<TBMusicSource>();
        var clip = new SoundClip("fx", [], "wav");
        music.PlaySound(clip, true, true);
        // Confirms that the clip really sits on the effect channel; otherwise the later check for
        // silence would pass without anything having been stopped.
        Assert.Same(clip, music.audioSources[TBMusicSource.EFFECT_CHANNEL].clip);
        var screens = new SceneObject("Screens").AddComponent<CycleScreens>();
        new SceneObject("Boxes").AddComponent<TBInfoBoxContainer>();
        // Three candidates are offered so that the single box found at the end shows that one was
        // picked, not that one was available.
        for (int i = 0; i < 3; i++) screens.helpPopups.Add(SceneObject.NewTemplate("Hint" + i).AddComponent<TBInfoBox>());
        var gameplay = new SceneObject("Gameplay").AddComponent<CycleGameplay>();

        host.Frame();

        Assert.Same(screens, gameplay.gameScreens);
        Assert.False(music.audioSources[TBMusicSource.EFFECT_CHANNEL].IsPlaying);
        var boxes = TBComponent.GetInstances<TBInfoBox>();
        Assert.NotNull(boxes);
        Assert.Single(boxes);
    }

    [Fact]
    public void TheGettersAndTheFeatureTestReadTheFieldsAndASceneWithoutALabelRunsNoFeature()
    {
        using var host = new HeadlessHost();
        new SceneObject("Screens").AddComponent<CycleScreens>();
        var gameplay = Made(g => g.ignoreNetworkReels = true);
        IDefaultGameplay view = gameplay;

        Assert.True(view.IgnoreNetworkReels());
        Assert.True(view.HasProcessedSpin());
        Assert.Same(gameplay.winMusic, view.GetWinMusic());
        Assert.False(view.FeatureRunning());
        gameplay.SetLabelContent(true); // no label: nothing to show
        TBSharedData.freeGames = 2;
        // Without a label the answer follows the free games count: it was false at 0 and turns
        // true at 2.
        Assert.True(view.FeatureRunning());
        TBSharedData.freeGames = 0;

        var label = new SceneObject("FreeGames").AddComponent<FreeGamesLabel>();
        label.SceneObject.AddChild("Count");
        gameplay.freeGamesLabel = label;
        // With a label set, the label decides instead: the count is back at 0 and the feature
        // still counts as running.
        Assert.True(view.FeatureRunning());
        gameplay.SetLabelContent(false);
        Assert.False(label.Transform.GetChild(0).SceneObject.ActiveSelf);
        // SetLabelContent(false) switched off the label's child. Here the label object itself goes
        // off, and that is what ends the feature.
        label.SceneObject.SetActive(false);
        Assert.False(view.FeatureRunning());
    }

    [Fact]
    public void ASpinStartedByAnyMeansDropsAWaitingAutoplaySpin()
    {
        using var scene = new SpinScene();
        // The autoplay wait is put in place before the press, so that the spin started by the
        // button finds one to drop.
        var waiting = scene.Gameplay.StartRoutine(scene.Gameplay.WaitingAutoPlay(), nameof(DefaultGameplay<CycleScreens>.DelayedAutoPlay));
        scene.Network.stops[scene.R(0)] = "1,2,3";
        scene.Network.stops[scene.R(1)] = "1,2,3";

        scene.Button.Spin();
        // Three seconds leave time for a leftover autoplay wait to act; an entry that survived the
        // press would still show in autoplaySpins.
        scene.Host.AdvanceSeconds(3);

        Assert.Empty(scene.Gameplay.autoplaySpins);
    }

    // spin music set, label shown: the music loops only while every reel set spins and no label shows
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void TheSpinMusicPlaysWhileAllReelSetsSpinAndTheLabelIsHidden(bool withMusic, bool labelShown, bool plays)
    {
        using var scene = new SpinScene();
        var music = new SceneObject("Music").AddComponent<TBMusicSource>();
        if (withMusic) scene.Gameplay.spinMusic.Add(new SoundClip("spin", [], "wav"));
        if (labelShown) scene.Gameplay.freeGamesLabel = new SceneObject("FreeGames").AddComponent<FreeGamesLabel>();
        scene.Network.stops[scene.R(0)] = "1,2,3";
        scene.Network.stops[scene.R(1)] = "1,2,3";

        scene.Button.Spin();
        // Either of the two music sources may carry the loop, so both are asked. This is read
        // straight after the press, with no frame between, so the music has to start within Spin
        // itself.
        bool during = music.audioSources[0].IsPlaying || music.audioSources[1].IsPlaying;
        scene.RunUntilProcessed();
        bool after = music.audioSources[0].IsPlaying || music.audioSources[1].IsPlaying;

        Assert.Equal((plays, false), (during, after));
    }

    [Fact]
    public void TheLevelCommentChangesOnTheFourthSpinAndThenEveryFourthOrFifth()
    {
        using var scene = new SpinScene(serverEvaluated: false);
        // Each comment key gets the same text, so the test need not know which comment is picked:
        // any pick shows as "KEEP GOING".
        var table = string.Join(",", Enumerable.Range(1, TBPlayerProgress.LevelCommentCount).Select(i => "\"levelcomment-" + i + "\": { \"en\": \"KEEP GOING\" }"));
        Assert.True(TBStrings.loadStringData("comments", "{" + table + "}", false));
        var bar = new SceneObject("Progress").AddComponent<TBPlayerProgress>();
        bar.progressText = new SceneObject("Text").AddComponent<LabelWidget>();
        TBPlayerProgress.updateMessage = 1;
        var changedOn = new List<int>();
        for (int spin = 1; spin <= 20; spin++)
        {
            // The text is put back before each press, so that a comment left from an earlier spin
            // is not counted as a new change.
            bar.progressText.text = "progress";
            scene.R(0).nextSpinStops = scene.R(1).nextSpinStops = "1,2,3";
            scene.Button.Spin();
            // Read before the spin is run to its end, because the comment changes at the press.
            if (bar.progressText.text == "KEEP GOING") changedOn.Add(spin);
            scene.RunUntilProcessed();
        }

        Assert.Equal(4, changedOn[0]);
        // With the first change on spin 4 and gaps of at most five, twenty spins hold at least the
        // changes on 4, 9, 14 and 19. Gaps of four would give 4, 8, 12, 16 and 20.
        Assert.True(changedOn.Count >= 4);
        for (int i = 1; i < changedOn.Count; i++) Assert.InRange(changedOn[i] - changedOn[i - 1], 4, 5);
    }

    // free games before, server-evaluated: free games after the press, the player's win kept
    [Theory]
    [InlineData(3, true, 3, true)]
    [InlineData(3, false, 2, true)]
    [InlineData(0, false, 0, false)]
    [InlineData(0, true, 0, false)]
    public void AFreeSpinCountsDownOnTheClientOnlyAndTheWinAddsUpOverAClientFeature(int freeGames, bool serverEvaluated, int after, bool winKept)
    {
        using var scene = new SpinScene(serverEvaluated);
        TBSharedData.freeGames = freeGames;
        TBSharedData.playerWin.Value = 40f;
        // The delay keeps both results away while the checks run, so they see what the press alone
        // did to the count and the win.
        scene.Network.delays[scene.R(0)] = scene.Network.delays[scene.R(1)] = 1f;
        scene.R(0).nextSpinStops = scene.R(1).nextSpinStops = "1,2,3";

        scene.Button.Spin();

        // The type follows the count before the press, held in the parameter; the shared count may
        // already be one lower, as in the row that goes from 3 to 2.
        Assert.Equal(freeGames > 0 ? "free" : "normal", TBSharedData.lastSpinType);
        Assert.Equal(after, TBSharedData.freeGames);
        // The 40 from before survives a press made with free games left, on server and client
        // alike, and is set back to 0 by a normal spin.
        Assert.Equal(winKept ? 40f : 0f, TBSharedData.playerWin.Value);
    }

    [Fact]
    public void AtTheEndOfAFeatureAPressFirstCompletesTheWinCount()
    {
        using var scene = new SpinScene();
        scene.Gameplay.freeGamesLabel = new SceneObject("FreeGames").AddComponent<FreeGamesLabel>();
        var win = new SceneObject("Win").AddComponent<TBPlayerWin>();
        win.winCounter = win.SceneObject.AddComponent<TBCounter>();
        // A frame passes first, so that the counter has started before it is given a target.
        scene.Host.Frame();
        win.winCounter.TargetValue = 500f;
        Assert.False(scene.Gameplay.WinCounterCompleted());

        scene.Button.Spin();

        Assert.True(scene.Gameplay.WinCounterCompleted());
        // The press is used up by finishing the count to 500: no reel set starts, and a further
        // press would be needed to spin.
        Assert.False(scene.AnySpinning);
    }

    [Fact]
    public void ResettingThePaylineAnimationsEndsTheLineCycleOfEveryReelSet()
    {
        using var scene = new SpinScene();
        var animators = scene.Sets.Select(s => s.Reelset.SceneObject.AddComponent<PaylineAnimator>()).ToArray();
        foreach (PaylineAnimator a in animators)
        {
            // Puts each animator in the middle of a cycle: two winning lines, 0 and 2, with
            // position 1 current. The reset has to bring both fields back, to -1 and an empty
            // list.
            a.validPaylines.AddRange([0, 2]);
            a.currentPayline = 1;
        }

        scene.Gameplay.ResetPaylineAnimations();

        Assert.All(animators, a => Assert.Equal((-1, 0), (a.currentPayline, a.validPaylines.Count)));
    }

    public class CycleNetwork : BaseGameNetwork
    {
    }

    /// <summary>
    /// Adds nothing of its own, so the defaults read through it are those of the base classes.
    /// </summary>
    public class FeatureTitleGameplay : Quarn.BaseGameplay<CycleScreens, CycleNetwork>
    {
    }

    // the class, the fields it declares in order
    public static TheoryData<Type, string> DeclaredFields => new()
    {
        { typeof(DefaultGameplay<CycleScreens>), "reelsets,awardsList,awardAtlas,awardsListTemplate,featureMusic,featureIntro,featureOutro,freeGamesLabel,gameScreens,"
            + "coinFountainXBet,disableFeatureWin,bigWinLimit,highscoreLimit,highscoreBetLimit,autoplayPadding,autoplayPaddingFeature,spinMusic,winMusic,"
            + "winMusicRefs,ignoreNetworkReels,hasProcessedSpin,shuffleAfterFeature" },
        { typeof(Quarn.BaseGameplay<CycleScreens, CycleNetwork>), "normalPlayObjects,featureObjects,forceFeature,initFeatureDelay,normalPlayInstances,featureInstances" },
        { typeof(DefaultSpinReelset<CycleGameplay>), "canStop,wasStopped,allStopped,spinStartedTime" },
    };

    [Theory]
    [MemberData(nameof(DeclaredFields))]
    public void TheFieldsStandInTheirOrder(Type type, string fields)
    {
        // DeclaredOnly leaves inherited fields to the row of their own class. Reflection promises
        // no order, so the metadata token, which follows the declaration order, supplies it.
        // Adding, renaming or moving a public instance field therefore fails this test until its
        // row is changed too; private fields are not looked at.
        var declared = type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name);
        Assert.Equal(fields, string.Join(",", declared));
    }

    [Fact]
    public void ATitlesGameplayIsFoundAsDefaultGameplayWithItsDefaults()
    {
        using var host = new HeadlessHost();
        new SceneObject("Screens").AddComponent<CycleScreens>();
        var gameplay = new SceneObject("Gameplay").AddComponent<FeatureTitleGameplay>();

        // The lookup takes a plain class name, without type arguments, and has to find a component
        // whose own class is further down the inheritance chain.
        Assert.Same(gameplay, TBComponent.GetInstance("DefaultGameplay"));
        Assert.Equal((20, 10f, 5000f, 2f, 0.5f, 0.5f, true, true, false), (gameplay.coinFountainXBet, gameplay.bigWinLimit, gameplay.highscoreLimit,
            gameplay.highscoreBetLimit, gameplay.autoplayPadding, gameplay.autoplayPaddingFeature, gameplay.hasProcessedSpin, gameplay.shuffleAfterFeature, gameplay.forceFeature));
        Assert.Equal((0f, 0, 0), (gameplay.initFeatureDelay, gameplay.normalPlayInstances.Count, gameplay.featureInstances.Count));
    }
}
