using Engine;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// Closes the generic chain with concrete types: gameplay is typed by its screens, button and
/// handler by the gameplay. Each needs a real class before it can be added as a component.
/// </summary>
public class RoundScreens : TBBaseScreens
{
}

public class RoundGameplay : DefaultGameplay<RoundScreens>
{
}

public class RoundSpinButton : DefaultSpinReelset<RoundGameplay>
{
}

/// <summary>The title's event handler; notes the landings and the wins it registered.</summary>
public class RoundHandler : DefaultEventHandler<RoundGameplay>
{
    /// <summary>
    /// Raised before the base class handles the landing, so a count of 1 does not yet mean that the
    /// spin is fully processed.
    /// </summary>
    public int Ends;
    public List<float> Registered = new();

    public override void RegisterWin(Reelset reelset, float win, bool updatePending)
    {
        Registered.Add(win);
        base.RegisterWin(reelset, win, updatePending);
    }

    public override void OnSpinEnd(Reelset reelset)
    {
        Ends++;
        base.OnSpinEnd(reelset);
    }
}

/// <summary>
/// A Tessove scene with the real title network, the reel set built from the title's manifest with its event
/// handler, the gameplay and the spin button, against the fixture's stand-in.
/// </summary>
public sealed class RoundHarness : StandinHarness<SpinTestNetwork>
{
    public RoundHarness(StandinFixture fixture)
        : base(fixture, frameGapMs: 1)
    {
        // The fixture is shared between tests, so server, login settings and games state are reset
        // before the device starts and the scene loads.
        fixture.Reset();
        LoginEndpoints.Settings(fixture.Server).Reset();
        GamesState.Of(fixture.Server).Reset();
        StartDevice("lumerra-round-test-", deleteOnDispose: true);
        // An empty scene stands in for the lobby loader, so that a return to the lobby has
        // something to load.
        World.Current.Scenes.RegisterBuiltIn(TBSharedData.LobbyScene + "Loader", () => { });
        World.Current.Scenes.RegisterBuiltIn("Tessove", () =>
        {
            Network = new SceneObject("Network").AddComponent<SpinTestNetwork>();
            // Keeps the network's start-up routine off; the test starts the session itself.
            Network.hasContent = false;
            new SceneObject("Bets").AddComponent<PlayerBetLines>();
            new SceneObject("Screens").AddComponent<RoundScreens>();
            // The handler is added in the callback that runs before creation, so it is already on
            // the object when the reel set is created.
            Reelset = ReelsetBuilder.Build(ReelDemo.Manifest(), beforeCreation: so => Handler = so.AddComponent<RoundHandler>());
            Gameplay = new SceneObject("Gameplay").AddComponent<RoundGameplay>();
            Gameplay.reelsets = [Reelset];
            // Collider, widgets and labelled children come first and the spin button component
            // last, so its parts exist when it is added.
            var button = new SceneObject("SpinButton");
            button.AddComponent<BoxCollider>();
            button.AddComponent<ButtonWidget>();
            button.AddChild("TextBig").AddComponent<LabelWidget>();
            button.AddChild("TextSmall").AddComponent<LabelWidget>();
            button.AddChild("Background").AddComponent<SpriteWidget>();
            Button = button.AddComponent<RoundSpinButton>();
        });
        // Loading runs the callback registered above, and only then are the harness properties
        // filled.
        World.Current.Scenes.Load("Tessove");
    }

    public GamesState Games => GamesState.Of(Fixture.Server);
    public Reelset Reelset { get; private set; } = null!;
    public RoundHandler Handler { get; private set; } = null!;
    public RoundGameplay Gameplay { get; private set; } = null!;
    public RoundSpinButton Button { get; private set; } = null!;

    public void StartSession(string key)
    {
        int ok = 0;
        Run(Network.StartGameSession(key, () => ok++, _ => { }));
        Assert.Equal(1, ok);
    }
}

public sealed class SpinRoundTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public SpinRoundTests(StandinFixture fixture) => this.fixture = fixture;

    [Fact]
    public void AServerSpinRunsItsWholeCycleAndAutoplaySpinsAgain()
    {
        using var t = new RoundHarness(fixture);
        t.StartSession("tessove");
        PlayerBetLines bets = TBComponent.GetInstance<PlayerBetLines>()!;
        bets.UpdateFromServer();
        bets.ActiveBet = 0;
        t.Games.Script.Enqueue(ScriptedOutcome.Win());
        TBSharedData.autoPlay = true;

        t.Button.Spin();
        // Both conditions are needed: the landing is counted before its processing ends, and the
        // win is read right afterwards.
        Assert.True(t.RunUntil(() => t.Handler.Ends >= 1 && t.Gameplay.hasProcessedSpin, 30), "the first spin was not processed");
        TitlePlayState play = t.Games.FindPlay(t.Server.Sessions.All().Single().PlayerId!, "tessove")!;
        Assert.Equal(string.Join(",", play.LastStops), t.Reelset.currentSpinStops);
        // The server's stops are compared twice, with the client's stop text and with the position
        // each reel really stands at.
        Assert.Equal(play.LastStops.ToArray(), Enumerable.Range(0, t.Reelset.reels.Count).Select(t.Reelset.GetReelStartSymbol).ToArray());
        float win = Assert.Single(t.Handler.Registered);
        Assert.True(win > 0f);
        Assert.Equal(win, TBSharedData.playerWin.Value);

        // Autoplay presses the button again on its own.
        Assert.True(t.RunUntil(() => t.Handler.Ends >= 2, 30), "autoplay did not spin again");
        TBSharedData.autoPlay = false;
    }
}
