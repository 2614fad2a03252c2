using System.Collections;
using System.Diagnostics;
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
public sealed class SpinHarness : IDisposable
{
    public SpinHarness(StandinFixture fixture, string scene = "Tessove")
    {
        Fixture = fixture;
        fixture.Reset();
        LoginEndpoints.Settings(fixture.Server).Reset();
        Games.Reset();
        Folder = Path.Combine(Path.GetTempPath(), "lumerra-spin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(preferencesFile: Path.Combine(Folder, "preferences.json"));
        Device.DataFolder = Path.Combine(Folder, "data");
        TBNetworkCore.SetServer(fixture.Server.LocalhostBaseAddress.ToString());
        TBNetworkCore.serverID = -1;
        TBNetworkCore.trustedCertificateFile = fixture.Server.CertificatePath;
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

    public StandinFixture Fixture { get; }
    public StandinServer Server => Fixture.Server;
    public GamesState Games => GamesState.Of(Fixture.Server);
    public string Folder { get; }
    public HeadlessHost Host { get; }
    public SpinTestNetwork Network { get; }
    public Reelset Reelset { get; }

    /// <summary>How often the lobby's loader scene was loaded (the failed-spin road).</summary>
    public int LobbyLoads { get; private set; }

    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Run(IEnumerator routine, double seconds = 30)
    {
        Routine handle = Network.StartRoutine(routine);
        Assert.True(RunUntil(() => handle.IsFinished, seconds), "the routine did not end in time");
    }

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

    public IReadOnlyList<LoggedRequest> Sent(string route) => Server.Log.For(route);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
