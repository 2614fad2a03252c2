using Engine;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>A title network component that notes the hooks it was given.</summary>
public class SpinTestNetwork : FeatureGameNetwork
{
    public int NormalHooks, FeatureHooks;

    public override void CustomProcessNormalSS(Reelset reelset, SSSpinResponse result) => NormalHooks++;

    public override void CustomProcessFeatureSS(Reelset reelset, SSSpinResponse result) => FeatureHooks++;
}

/// <summary>
/// A title scene (named like the title, so the network's paths are the title's) with the real title network
/// component and one reel set, against the fixture's stand-in. The component's start-up routine is off
/// (<c>hasContent</c> false); the transport logs the player in with the first call.
/// </summary>
public sealed class SpinHarness : StandinHarness<SpinTestNetwork>
{
    public SpinHarness(StandinFixture fixture, string scene = "Tessove")
        : base(fixture, frameGapMs: 1)
    {
        fixture.Reset();
        LoginEndpoints.Settings(fixture.Server).Reset();
        Games.Reset();
        StartDevice("lumerra-spin-test-", deleteOnDispose: true);
        World.Current.Scenes.RegisterBuiltIn(TBSharedData.LobbyScene + "Loader", () => LobbyLoads++);
        SpinTestNetwork? network = null;
        Reelset? reelset = null;
        World.Current.Scenes.RegisterBuiltIn(scene, () =>
        {
            network = new SceneObject("Network").AddComponent<SpinTestNetwork>();
            network.hasContent = false;
            reelset = new SceneObject("Reelset").AddComponent<Reelset>();
            new SceneObject("Bets").AddComponent<PlayerBetLines>();
        });
        World.Current.Scenes.Load(scene);
        Network = network!;
        Reelset = reelset!;
        TBSharedData.GetAllReelsets = () => [Reelset];
    }

    public GamesState Games => GamesState.Of(Fixture.Server);
    public Reelset Reelset { get; }

    /// <summary>How often the lobby's loader scene was loaded (the failed-spin road).</summary>
    public int LobbyLoads { get; private set; }

    /// <summary>Starts the session of <paramref name="key"/> and asserts it succeeded exactly once.</summary>
    public void StartSession(string key)
    {
        int ok = 0;
        var failures = new List<string?>();
        Run(Network.StartGameSession(key, () => ok++, failures.Add));
        Assert.Equal((1, 0), (ok, failures.Count));
    }

    /// <summary>The outcome of one spin of the given type through the spin road.</summary>
    public sealed record SpinResult(int Successes, List<string?> Failures, int[]? Startup);

    public SpinResult Spin(string spinType = "normal", bool withFailure = false, int activeBet = 0)
    {
        TBSharedData.lastSpinType = spinType;
        PlayerBetLines bets = TBComponent.GetInstance<PlayerBetLines>()!;
        bets.UpdateFromServer();
        bets.ActiveBet = activeBet;
        int successes = 0;
        int[]? back = null;
        var failures = new List<string?>();
        int[] startup = [3, 1, 4, 1, 5];
        Reelset.currentBet = bets.ActiveLineBet * 20;
        TBSharedData.pendingBet += Reelset.currentBet;
        Run(Network.GetSpinDataSS(Reelset, startup, (r, s) =>
        {
            Assert.Same(Reelset, r);
            back = s;
            successes++;
        }, withFailure ? failures.Add : null));
        if (back != null) Assert.Same(startup, back);
        return new SpinResult(successes, failures, back);
    }
}
