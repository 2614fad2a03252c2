/*
 * Exercises the free-games flow: the remaining-games label, the multiplier display, objects shown
 * during a feature, strips applied when it ends, the start of the Gorvantis bonus, the developer's
 * trigger and the analytics hit. FeatureScene wires a headless host, a fake network, one reel set,
 * the label, the gameplay and a spin button together, and small subclasses record calls or replace
 * work with a counter. Tests put state into static members such as TBSharedData, BaseGameNetwork
 * and TBCheats, call a gameplay method, then run a few frames so that deferred work can finish
 * before they look at the result.
 */
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Shell;
using Client.Tests.Reels;
using Engine;
using Quarn;
using Quarn.GorvantisSS;

namespace Client.Tests.Gameplay;

/// <summary>A server-evaluated title's gameplay over the fixture's screens and network.</summary>
public class FeatureGameplay : BaseGameplay<CycleScreens, FakeSpinNetwork>
{
    /// <summary>
    /// Calls in the order they arrive, so a test can check both how often and in what sequence the
    /// bonus start was entered.
    /// </summary>
    [NotSetting] public List<string> calls = new();

    public override void InitializeGorvantis(bool initFeature)
    {
        // The entry is written before the base method runs, so it holds forceFeature as the caller
        // left it, whatever the base does with the flag afterwards.
        calls.Add("InitializeGorvantis " + (initFeature ? "true" : "false") + (forceFeature ? " forced" : ""));
        base.InitializeGorvantis(initFeature);
    }
}

public class FeatureSpinButton : DefaultSpinReelset<FeatureGameplay>
{
    [NotSetting] public int spins;

    /// <summary>
    /// Counts without calling the base, so a press or an automatic spin leaves the reels alone.
    /// </summary>
    public override void Spin() => spins++;
}

/// <summary>Counts the bonus screens it is asked to build.</summary>
public class CountingInstantiator : GorvantisInstantiator
{
    [NotSetting] public int built;

    /// <summary>
    /// Counting in place of building lets a test tell "not yet", "once" and "twice" apart without
    /// any bonus content.
    /// </summary>
    public override void InstantiateGorvantis() => built++;
}

/// <summary>A headless title of one reel set with the feature gameplay, its label, the spin button and a UI root.</summary>
public sealed class FeatureScene : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the host exists by the time the first
    /// scene object is created.
    /// </summary>
    public HeadlessHost Host { get; } = new();
    public FakeSpinNetwork Network { get; }
    public FeatureGameplay Gameplay { get; }
    public CycleScreens Screens { get; }
    public FeatureSpinButton Button { get; }
    public Reelset Reelset { get; }
    public FreeGamesLabel Label { get; }

    /// <summary>
    /// Builds the title in dependency order: the evaluation mode first, then the UI root, network,
    /// reel set, label and screens, and last the gameplay and the button that work on them.
    /// </summary>
    public FeatureScene(bool serverEvaluated = true)
    {
        TBSharedData.gameTypeSS = serverEvaluated;
        // Instances made from feature templates are expected under this tagged root; the template
        // test checks that their parent is named "UI".
        var ui = new SceneObject("UI") { Tag = "RuntimeUI" };
        Network = new SceneObject("Network").AddComponent<FakeSpinNetwork>();
        Network.hasContent = false;
        Reelset = new TestReelset("A,K,Q", SpinScene.Strip, SpinScene.Strip, SpinScene.Strip).Reelset;
        Reelset.canSpin = true;
        var labelObject = ui.AddChild("FreeGamesLabel");
        labelObject.SetActive(false);
        labelObject.AddChild("Text").AddComponent<LabelWidget>();
        Label = labelObject.AddComponent<FreeGamesLabel>();
        Screens = new SceneObject("Screens").AddComponent<CycleScreens>();
        var gameplayObject = new SceneObject("Gameplay");
        // Inactive until the reel sets and the label are assigned, so the gameplay does not wake
        // up with those fields empty.
        gameplayObject.SetActive(false);
        Gameplay = gameplayObject.AddComponent<FeatureGameplay>();
        Gameplay.reelsets = [Reelset];
        Gameplay.freeGamesLabel = Label;
        gameplayObject.SetActive(true);
        var buttonObject = new SceneObject("Button");
        buttonObject.AddComponent<BoxCollider>();
        buttonObject.AddComponent<ButtonWidget>();
        Button = buttonObject.AddComponent<FeatureSpinButton>();
        // Two frames let the components finish starting up before a test touches them.
        Host.Frames(2);
    }

    public void Dispose() => Host.Dispose();
}

public sealed class FreeGamesFlowTests
{
    // ---- the label and the multiplier ----

    [Theory]
    [InlineData(1, 0, true, "1 FREE GAME REMAINING")]
    [InlineData(1, 0, false, "1 Free Game Remaining")]
    [InlineData(12, 0, true, "12 FREE GAMES REMAINING")]
    [InlineData(12, 0, false, "12 Free Games Remaining")]
    [InlineData(12, 5, true, "5 EXTRA FREE GAMES WON")]
    [InlineData(12, 5, false, "5 Extra Free Games Won")]
    public void TheLabelShowsTheGamesRemainingOrTheExtraGamesWon(int games, int extra, bool capitals, string text)
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("FreeGamesLabel");
        so.SetActive(false);
        var shown = so.AddChild("Text").AddComponent<LabelWidget>();
        var label = so.AddComponent<FreeGamesLabel>();
        label.useCapitals = capitals;
        // The badge is a template, so the label has to make its own instance of it; the number of
        // extra games appears in the child named "VALUE".
        var badge = SceneObject.NewTemplate("Badge");
        badge.AddChild("VALUE").AddComponent<LabelWidget>();
        label.extraGamesDialog = badge;
        so.SetActive(true);
        TBSharedData.freeGames = games;
        label.extraGames = extra;
        host.Frames(2);
        Assert.Equal(text, shown.text);
        if (extra == 0)
        {
            Assert.Null(label.extraGamesInstance);
            return;
        }
        Assert.NotNull(label.extraGamesInstance);
        // The literal "5" is enough because 5 is the only non-zero extra count among the cases.
        Assert.Equal("5", label.extraLabel!.text);

        // Back at 0 the instance goes and the count returns.
        SceneObject instance = label.extraGamesInstance!;
        label.extraGames = 0;
        host.Frames(2);
        Assert.True(instance == null || !instance.Exists, "the extra-games instance stayed");
        Assert.Null(label.extraGamesInstance);
        Assert.Equal(FreeGamesLabel.RemainingText(games, capitals, true), shown.text);
    }

    [Theory]
    [InlineData(3f, "3")]
    [InlineData(2.5f, "2")]
    [InlineData(1f, "1")]
    public void TheMultiplierDisplayShowsOnlyTheChildOfTheWholeMultiplier(float multiplier, string shown)
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Multiplier");
        foreach (string n in new[] { "1", "2", "3" }) so.AddChild(n);
        so.AddComponent<MultiplierValue>();
        TBSharedData.winMultiplier = multiplier;
        host.Frames(2);
        // Collects the names of the active children, so a second visible child fails the
        // comparison as surely as a missing one. For 2.5 the fraction is dropped and "2" is
        // expected.
        var active = Enumerable.Range(0, so.Transform.ChildCount).Select(i => so.Transform.GetChild(i).SceneObject)
            .Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
        Assert.Equal([shown], active);
    }

    // ---- objects and strips ----

    [Fact]
    public void ATemplateEntryIsMadeAfreshAtEachStartAndReleasedAtTheEndWhileASceneObjectIsOnlyToggled()
    {
        using var scene = new FeatureScene();
        var sceneObject = new SceneObject("Banner");
        sceneObject.SetActive(false);
        var template = SceneObject.NewTemplate("Frame");
        var normal = new SceneObject("Normal");
        scene.Gameplay.featureObjects.AddRange([sceneObject, template]);
        scene.Gameplay.normalPlayObjects.Add(normal);

        var made = new List<SceneObject>();
        // The second round is what proves that a new instance is made: with a single round, an
        // instance kept and reused would go unnoticed.
        for (int round = 0; round < 2; round++)
        {
            scene.Gameplay.SetObjectsState(true);
            Assert.True(sceneObject.ActiveSelf);
            Assert.False(normal.ActiveSelf);
            // The list holds just the template's copy; the scene object is switched on in place
            // and does not count as an instance.
            SceneObject instance = Assert.Single(scene.Gameplay.featureInstances);
            Assert.Equal("UI", instance.Transform.Parent!.SceneObject.Name);
            Assert.DoesNotContain(instance, made);
            made.Add(instance);

            scene.Gameplay.SetObjectsState(false);
            // A frame passes before the existence check, giving the release time to take effect.
            scene.Host.Frame();
            Assert.False(sceneObject.ActiveSelf);
            Assert.True(normal.ActiveSelf);
            Assert.Empty(scene.Gameplay.featureInstances);
            Assert.False(instance.Exists, "the template's instance outlived the feature");
        }
        Assert.True(sceneObject.Exists && normal.Exists);
        Assert.Empty(scene.Gameplay.normalPlayInstances);
    }

    [Fact]
    public void AFeatureEndAppliesTheStripsToComeAfterItBehindTheFadeAndForgetsThem()
    {
        using var scene = new FeatureScene();
        // With the shuffle off, the strips seen afterwards can be compared with the pending ids
        // directly.
        scene.Gameplay.shuffleAfterFeature = false;
        BaseGameNetwork.nextReelIDs = "n1,n2,n3";
        scene.Gameplay.DeactivateFeature();
        Assert.Equal("n1,n2,n3", BaseGameNetwork.nextReelIDs); // nothing before the screen is covered
        scene.Host.Frames(3);
        Assert.Equal("n1,n2,n3", scene.Reelset.reelIDs);
        // The pending ids must be cleared once used; left in place, they would be applied again
        // when a later feature ends.
        Assert.Null(BaseGameNetwork.nextReelIDs);
    }

    // ---- the side feature and the developer's trigger ----

    [Fact]
    public void AGorvantisReplyReachesItsStartWhichWaitsForTheIntroThenBuildsTheBonus()
    {
        using var scene = new FeatureScene();
        var intro = SceneObject.NewTemplate("Intro").AddComponent<GorvantisIntro>();
        scene.Screens.gorvantisIntro = intro;
        var instantiator = new SceneObject("Instantiator").AddComponent<CountingInstantiator>();
        // The same id as spin_id in the reply below; the feature is later expected to carry it as
        // featureSpinID.
        TBSharedData.spinID = "777";

        // Feeds a decoded reply directly into the network's handler, with no request sent. The
        // counts arrive as strings, so spins_left "6" has to be parsed before it becomes 6 free
        // games.
        scene.Network.ProcessSpinResponseSS(scene.Reelset, TBNetworkGame.RecordJson.Decode<TBNetworkGame.SSSpinResponse>(
            "{\"res\":{\"stop_stops\":\"0,0,0\",\"spin_id\":\"777\",\"paytable_win\":0,\"gorvantis_feature\":"
            + "{\"feature_id\":\"g1\",\"spins_left\":\"6\",\"multiplier\":\"2\",\"feature_win_counter\":\"0\"}}}")!);
        Assert.True(TBNetworkGame.gorvantisFeature);
        Assert.Equal(6, TBSharedData.freeGames);

        scene.Gameplay.UpdateFreeGames(true);
        Assert.Equal(["InitializeGorvantis true"], scene.Gameplay.calls);
        Assert.True(TBComponent.InstanceExists<GorvantisIntro>());
        // Modal windows stay blocked from the start of the intro until the bonus is built.
        Assert.True(scene.Gameplay.BlockModal);
        Assert.Equal("777", BaseGameNetwork.featureSpinID);
        scene.Host.Frames(10);
        Assert.Equal(0, instantiator.built); // the intro still plays

        // Releasing the intro stands for its end. The waiting gameplay then enters
        // InitializeGorvantis a second time with forceFeature set, and this second pass builds the
        // bonus, once.
        TBComponent.ReleaseInstance<GorvantisIntro>();
        scene.Host.Frames(3);
        Assert.Equal(["InitializeGorvantis true", "InitializeGorvantis true forced"], scene.Gameplay.calls);
        Assert.Equal(1, instantiator.built);
        Assert.False(scene.Gameplay.BlockModal);
    }

    [Theory]
    [InlineData(false, 0, 7)]  // client-evaluated: 7 free games
    [InlineData(false, 3, 3)]  // client-evaluated with free games already: they stay
    [InlineData(true, 0, 0)]   // server-evaluated: the flag does nothing
    public void TheDevelopersTriggerGivesAClientEvaluatedTitleSevenFreeGames(bool serverEvaluated, int before, int after)
    {
        using var scene = new FeatureScene(serverEvaluated);
        TBSharedData.freeGames = before;
        // The flag is set after the scene is built, so it is UpdateFreeGames that reacts to it.
        TBCheats.cheatTrigger1 = true;
        scene.Gameplay.UpdateFreeGames(true);
        Assert.Equal(after, TBSharedData.freeGames);
        // A client-evaluated title uses the flag up, even when 3 free games already exist and
        // nothing is added; a server-evaluated one leaves it set.
        Assert.Equal(serverEvaluated, TBCheats.cheatTrigger1);
        // The label's visibility follows the resulting count: shown for 7 and 3, hidden for 0.
        Assert.Equal(after > 0, scene.Label.SceneObject.ActiveSelf);
    }
    /// <summary>
    /// Plays both analytics roles at once: as the source it returns itself as the front, so hits
    /// sent through either end up in one list.
    /// </summary>
    private sealed class Hits : IAnalyticsSource, IAnalyticsFront
    {
        public readonly List<string> sent = new();
        public IAnalyticsFront? Front => this;
        public void DisableByUserOptOut() { }
        public void SendEventHit(string value, string category) => sent.Add(category + ": " + value);
    }

    [Theory]
    [InlineData(true, true, "Misc Events: Tessove Feature Initialized")]
    [InlineData(false, true, null)]  // a feature that goes on sends nothing
    [InlineData(true, false, null)]  // no analytics front: nothing
    public void ANewFeatureSendsItsHitOnlyWhenTheAnalyticsFrontExists(bool initFeature, bool front, string? hit)
    {
        using var scene = new FeatureScene();
        // An empty scene is enough, since what matters is its name: "Tessove" is also the name in
        // the expected hit.
        World.Current.Scenes.RegisterBuiltIn("Tessove", () => { });
        World.Current.Scenes.Load("Tessove");
        scene.Host.Frame();
        var hits = new Hits();
        // Without this assignment nothing leads to the recorder, so the case without a front also
        // shows that the missing front is tolerated without an exception.
        if (front) ClientServices.Current.Analytics = hits;
        var gameplay = new SceneObject("Gameplay").AddComponent<CycleGameplay>();
        gameplay.InitializeFeature(initFeature);
        Assert.Equal(hit == null ? [] : [hit], hits.sent);
    }
}
