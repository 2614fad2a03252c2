using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Shell;
using Engine;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>Notes, when its object is shown, whether an opaque fade was running then (the screen covered).</summary>
public sealed class CoverProbe : Component
{
    public readonly List<bool> shownCovered = new();

    protected override void OnEnable() => shownCovered.Add(Covered());

    public static bool Covered()
    {
        List<TBTransition>? transitions = TBComponent.GetInstances<TBTransition>();
        return transitions != null && transitions.Any(t => t is TBFadeTransition { opaque: true } && t.Exists);
    }
}

/// <summary>
/// Free games of the plain titles played headless from their lobby tile against the in-process stand-in, through
/// their real bundle scenes: a scripted trigger, the dialog, the feature start behind the fade, the free spins by
/// themselves, the feature-wins count and the balance.
/// </summary>
public sealed class FreeGamesPlayTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public FreeGamesPlayTests(StandinFixture fixture) => this.fixture = fixture;

    private static double ServerBalance(LevelLoaderHarness t) =>
        t.Login.Players.Find(t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!)!.Balance;

    private static T One<T>() where T : TBComponent => TBComponent.GetInstance<T>(false, true) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    private static IDefaultGameplay Gameplay() => (IDefaultGameplay)TBComponent.GetInstance(BaseGameNetwork.GameplayKey)!;

    private static void Enter(LevelLoaderHarness t, string scene)
    {
        t.DownloadThroughOverlay(scene);
        t.Click(t.Tile(scene));
        Assert.True(t.RunUntil(() => t.InTitle(scene), 60), "the title did not open");
        Assert.True(t.RunUntil(() => One<BaseSpinReelset>().AllowSpin(), 10), "the spin button never allowed a spin");
    }

    private static bool ButtonEnabled() => One<BaseSpinReelset>().imgBtn is { } b && b.IsEnabled;

    [Theory]
    [InlineData("Tessove", "tessove")]
    [InlineData("Pelquar", "pelquar")]
    public void AScriptedTriggerPlaysItsFreeGamesByThemselvesToTheFeatureWinsCount(string scene, string key)
    {
        using var t = new LevelLoaderHarness(fixture);
        GamesState games = GamesState.Of(t.Server);
        games.Reset();
        // The feature templates, as the app's start-up registers them.
        FeatureContent.Register();
        t.OpenLobby();
        Enter(t, scene);
        var button = One<BaseSpinReelset>();
        IDefaultGameplay gameplay = Gameplay();
        SceneObject banner = t.Find("UI").Transform.Find(FeatureContent.BannerName)!.SceneObject;
        var probe = banner.AddComponent<CoverProbe>();
        double start = ServerBalance(t);
        int booked = games.Booked.Count;
        var attribution = new List<string>();
        ClientServices.Current.AttributionSend = (name, values) => attribution.Add(name + " " + values["af_content_type"] + " " + values["af_param_1"]);

        games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        button.Spin();
        Reelset reelset = gameplay.GetReelsets()[0];
        Assert.True(t.RunUntil(() => games.Booked.Count > booked && TBSharedData.freeGames > 0 && !reelset.Spinning() && gameplay.HasProcessedSpin(), 30),
            "the trigger was not processed");
        BookedSpin trigger = games.Booked[booked];
        Assert.True(trigger.Outcome.FreeGamesAwarded > 0);
        double processedAt = Time.ElapsedAsDouble;

        // The spin button stays inactive from the trigger until the first free spin goes out, but for a big-win
        // overlay of the trigger's own win: after its one-second block a press may release it, and the feature's
        // start, a pending modal action, comes the frame after it has gone. The dialog opens the feature's delay after
        // the trigger, or after the overlay.
        double dialogAt = -1, overlayGoneAt = -1;
        bool enabledMeanwhile = false, overlaySeen = false, overlayBefore = false;
        Assert.True(t.RunUntil(() =>
        {
            bool overlay = TBComponent.InstanceExists<TBWinEffect>();
            overlaySeen |= overlay;
            if (overlaySeen && !overlay && overlayGoneAt < 0) overlayGoneAt = Time.ElapsedAsDouble;
            if (dialogAt < 0 && TBComponent.InstanceExists<TBFeatureDialog>()) dialogAt = Time.ElapsedAsDouble;
            bool sent = t.Sent("games/" + key + "/feature_spin.php").Count > 0;
            if (!sent && !overlay && !overlayBefore && ButtonEnabled()) enabledMeanwhile = true;
            overlayBefore = overlay;
            return sent;
        }, 60), "no free spin was sent");
        Assert.False(enabledMeanwhile, "the spin button was active between the trigger and the first free spin");
        Assert.Equal(["af_content_view feature " + scene], attribution);
        double from = overlaySeen ? overlayGoneAt : processedAt;
        Assert.InRange(dialogAt - from, FeatureContent.InitFeatureDelay - 0.1, FeatureContent.InitFeatureDelay + 0.1);
        // The feature objects came while an opaque fade covered the screen, and the frame template was made.
        Assert.Equal([true], probe.shownCovered);
        Assert.NotNull(SceneObject.Find("FeatureFrame(Clone)") ?? SceneObject.Find("FeatureFrame"));
        Assert.True(banner.ActiveInHierarchy);

        // The free spins run by themselves on the feature path until the feature's last one (spins left "0").
        TBFeatureWins? wins = null;
        Assert.True(t.RunUntil(() => (wins = TBComponent.GetInstance<TBFeatureWins>(false)) != null && wins.countStarted, 240), "the feature did not end");
        Assert.Equal(0, TBSharedData.freeGames);
        List<BookedSpin> feature = games.Booked.Skip(booked).ToList();
        Assert.True(feature.Skip(1).All(s => s.Operation.Contains("feature_spin", StringComparison.Ordinal)), "a normal spin ran during the feature");
        Assert.Equal(feature.Count - 1, t.Sent("games/" + key + "/feature_spin.php").Count);
        double featureWin = feature.Sum(s => s.Outcome.TotalWin);

        // The count ends on the feature's whole win (trigger spin included) and the dialog closes a second later;
        // the objects switch back behind the fade.
        Assert.True(t.RunUntil(() => wins!.Completed, 60), "the count did not end");
        Assert.Equal(featureWin, wins!.current, 2);
        Assert.False(TBSharedData.canGamble.Value);
        Assert.True(t.RunUntil(() => !TBComponent.InstanceExists<TBFeatureWins>(), 10), "the feature-wins dialog stayed");
        Assert.True(TBSharedData.canGamble.Value);
        Assert.False(banner.ActiveSelf);

        // Crediting: the whole feature is held until the next normal spin, which settles it.
        Assert.Equal(start - trigger.LineBet * 20, ServerBalance(t), 2);
        Assert.Equal(ServerBalance(t), TBSharedData.playerBalance.Value, 2);
        int before = games.Booked.Count;
        games.Script.Enqueue(ScriptedOutcome.Loss());
        Assert.True(t.RunUntil(button.AllowSpin, 10));
        button.Spin();
        Assert.True(t.RunUntil(() => games.Booked.Count > before && !reelset.Spinning() && gameplay.HasProcessedSpin(), 30), "the spin after the feature was not processed");
        BookedSpin next = games.LastBooked!;
        Assert.Equal(featureWin, next.Credited, 2);
        Assert.Equal(start - trigger.LineBet * 20 - next.LineBet * 20 + featureWin, ServerBalance(t), 2);
        Assert.True(t.RunUntil(() => Math.Abs(TBSharedData.playerBalance.Value - ServerBalance(t)) < 0.005, 10), "the balance did not follow the server");
    }
    /// <summary>Blocks like a modal dialog while it lives.</summary>
    public sealed class ModalBlocker : TBComponent
    {
        protected override void OnCreate()
        {
            base.OnCreate();
            BlockModal = true;
        }
    }

    [Theory]
    [InlineData(0, false)] // from its dialog, then the start spins once by itself
    [InlineData(2, false)] // under way: no dialog, the feature objects at once, and the spin
    [InlineData(2, true)]  // under way: the spin waits for the modal state
    [InlineData(0, true)]  // a modal open at resume: still a resume when the start runs after it
    public void AnUnfinishedFeatureOfTheSessionResumes(int spinsDone, bool modalAtResume)
    {
        using var t = new LevelLoaderHarness(fixture);
        GamesState games = GamesState.Of(t.Server);
        games.Reset();
        FeatureContent.Register();
        t.OpenLobby();
        string player = t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!;
        games.Play(player, "tessove").Feature = new OpenFeature { FeatureId = "f900", LineBet = 1, SpinsLeft = 3, SpinsDone = spinsDone, Win = 120 };
        var attribution = new List<string>();
        ClientServices.Current.AttributionSend = (name, _) => attribution.Add(name);
        string route = "games/tessove/feature_spin.php";

        t.DownloadThroughOverlay("Tessove");
        t.Click(t.Tile("Tessove"));
        ModalBlocker? blocker = null;
        if (modalAtResume)
        {
            Assert.True(t.RunUntil(() => t.Active == "Tessove", 60), "the title did not load");
            Assert.True(t.LoaderAlive, "the resume had begun before the modal could be opened");
            blocker = new SceneObject("Blocker").AddComponent<ModalBlocker>();
        }
        Assert.True(t.RunUntil(() => t.InTitle("Tessove"), 60), "the title did not open");
        SceneObject banner = t.Find("UI").Transform.Find(FeatureContent.BannerName)!.SceneObject;
        bool dialogSeen = false;
        bool Watch()
        {
            dialogSeen |= TBComponent.InstanceExists<TBFeatureDialog>();
            return false;
        }

        if (modalAtResume)
        {
            t.Run(2.0);
            Assert.Empty(t.Sent(route));
            // The feature start waits for the modal state: the label is up, the feature objects not yet.
            Assert.True(t.Find("UI").Transform.Find("FreeGamesLabel")!.SceneObject.ActiveSelf);
            Assert.False(banner.ActiveSelf);
            TBComponent.SafeDestroy(blocker!.SceneObject);
        }
        Assert.True(t.RunUntil(() => Watch() || t.Sent(route).Count > 0, 30), "the resumed feature sent no free spin");
        Assert.Equal(spinsDone == 0, dialogSeen);
        Assert.True(banner.ActiveSelf);
        Assert.Equal("f900", t.Sent(route)[0].Field("feature_id"));
        // A resume is never a new trigger: no attribution event, no feature confirmation of its own.
        Assert.Empty(attribution);
    }
}
