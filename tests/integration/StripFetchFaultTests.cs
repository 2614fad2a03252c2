using Client.Framework;
using Client.Protocol;
using Client.Shell;
using Client.Titles;
using Engine;
using Standin;
using Standin.Endpoints;
using Tembrel.Harrovel;

namespace Integration.Tests;

/// <summary>
/// A fault on the strip fetch while a title opens, or after a spin that names new strips: a fetch that fails once is
/// asked again and the title plays; one that keeps failing ends the road (the session start fails, the spin goes back
/// to the lobby) and never leaves a title whose strips are pending for good. A title that could not be opened leaves
/// the player in the lobby with the no-connection dialog.
/// </summary>
public sealed class StripFetchFaultTests : IClassFixture<StandinFixture>
{
    private const string Reels = ReelsEndpoints.ReelsRoute;
    private readonly StandinFixture fixture;

    public StripFetchFaultTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// The flag says whether the start should succeed: a fault that strikes once is outlived by the
    /// next send, a lasting one is not. The strings must match the cases in Inject, since an
    /// unknown one falls through to the lasting cut.
    /// </summary>
    public static TheoryData<string, bool> SessionFaults => new()
    {
        { "malformed once", true },
        { "cut once", true },
        { "gateway error once", true },
        { "refused until cleared", false },
        { "cut until cleared", false },
    };

    private static void Inject(SpinHarness t, ClientFaultHandler faults, string fault)
    {
        switch (fault)
        {
            case "malformed once": t.Server.Faults.Once(Reels, Fault.Malformed()); break;
            case "cut once": faults.Set(Reels, new ClientFaultHandler.Fault.Cut()); break;
            case "gateway error once": faults.Set(Reels, new ClientFaultHandler.Fault.Status(502)); break;
            case "refused until cleared": t.Server.Faults.Set(Reels, Fault.ErrorReply("reels down")); break;
            // "cut until cleared" lands here. The count of -1 is what sets it apart from the
            // single cut above.
            default: faults.Set(Reels, new ClientFaultHandler.Fault.Cut(), count: -1); break;
        }
    }

    [Theory]
    [MemberData(nameof(SessionFaults))]
    public void ASessionStartWhoseStripFetchFailsEitherPlaysOrFailsButNeverHangs(string fault, bool starts)
    {
        using var t = new SpinHarness(fixture);
        var faults = ClientFaultHandler.Install(fixture);
        Inject(t, faults, fault);
        int ok = 0;
        var failures = new List<string?>();

        t.Run(t.Network.StartGameSession("tessove", () => ok++, failures.Add));

        // Both callbacks are compared at once, so exactly one must have run, and only once. A
        // start that hangs gives (0, 0) and fails every row.
        Assert.Equal(starts ? (1, 0) : (0, 1), (ok, failures.Count));
        Assert.False(TBSharedData.reelsPending.Value, "the strips are still pending");
        // At least one send proves the route was really used; the upper bound proves that asking
        // again is limited.
        Assert.InRange(t.Sent(Reels).Count, 1, TBNetworkGame.ReelFetchSends);
        if (!starts) return;
        // The cached strip must equal the manifest's, so a malformed first reply has not been
        // stored in its place.
        Assert.Equal(ReelsEndpoints.ManifestStrip("201"), TBNetworkGame.GetCachedReel("201"));
        t.Games.Script.Enqueue(ScriptedOutcome.Loss());
        Assert.Equal(1, t.Spin(activeBet: 2).Successes);
    }

    [Fact]
    public void ASpinWhoseNewStripsCanNotBeFetchedGoesBackToTheLobbyWithItsBalanceShown()
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        // The feature's strips are not cached by the session start: the trigger spin's free spins name them.
        t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        Assert.Equal(1, t.Spin().Successes);
        t.Server.Faults.Set(Reels, Fault.ErrorReply("reels down"));
        t.Games.Script.Enqueue(ScriptedOutcome.Loss("feature_spin"));
        // Taken before the spin, so that only a lobby load caused by it satisfies the wait below.
        int lobbies = t.LobbyLoads;

        SpinHarness.SpinResult result = t.Spin("free");

        Assert.Equal(0, result.Successes);
        Assert.True(t.RunUntil(() => t.LobbyLoads > lobbies));
        Assert.False(TBSharedData.reelsPending.Value);
        // Neither a bet nor a win may stay pending, or the abandoned spin would still weigh on the
        // amounts the client holds.
        Assert.Equal((0f, 0f), (TBSharedData.pendingBet, TBSharedData.pendingWin));
        // Only faulted requests count, because the session start already used the same route
        // successfully.
        Assert.Equal(TBNetworkGame.ReelFetchSends, t.Sent(Reels).Count(r => r.Fault != null));
        // The trigger spin and the feature spin are both booked: the fault hits only the strip
        // fetch, so the server has played the second spin even though the client reports no
        // success.
        Assert.Equal(2, t.Games.Booked.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFirstGenerationSessionStartWhoseStripsCanNotBeFetchedFails(bool once)
    {
        using var t = new GameHarness(fixture);
        // With one error reply the second send gets the strips and the start succeeds; with a
        // lasting one every send is refused and the start fails.
        if (once) t.Server.Faults.Once(Reels, Fault.ErrorReply("reels down"));
        else t.Server.Faults.Set(Reels, Fault.ErrorReply("reels down"));
        int ok = 0;
        var failures = new List<string?>();

        t.Run(t.Network.StartGameSession(1, "single", null, () => ok++, failures.Add));

        Assert.Equal(once ? (1, 0) : (0, 1), (ok, failures.Count));
        Assert.False(TBSharedData.reelsPending.Value, "the strips are still pending");
    }

    [Fact]
    public void ATitleWhoseStripsAreRefusedLeavesThePlayerInTheLobbyWithTheNoConnectionDialogAndOpensOnceTheyCome()
    {
        using var t = new LevelLoaderHarness(fixture);
        // No play state of the earlier tests' player (a feature left open) may steer this one's spin.
        GamesState games = GamesState.Of(t.Server);
        games.Reset();
        t.OpenLobby();
        t.DownloadThroughOverlay("Tessove");
        // Set only after the lobby and the download are done, so that the title's opening is what
        // meets the fault.
        t.Server.Faults.Set(Reels, Fault.ErrorReply("reels down"));

        t.Click(t.Tile("Tessove"));
        // The player must first be seen to leave the lobby, because the next wait also asks for
        // the lobby, which would already hold before the click took effect.
        Assert.True(t.RunUntil(() => t.Active != "Lobby"), "the loader scene did not open");
        Assert.True(t.RunUntil(() => t.InLobby() && TBComponent.InstanceExists<TBNoConnection>(), 60), "not back in the lobby with the no-connection dialog");
        // The exact count shows that the client used up its sends and then stopped, with no
        // further fetch from the lobby.
        Assert.Equal(TBNetworkGame.ReelFetchSends, t.Sent(Reels).Count);
        Assert.False(TBSharedData.reelsPending.Value);

        // The fault is lifted before Retry is pressed. Retry has to close the dialog at once, as
        // no wait follows it, and the title is then opened by a fresh click on its tile.
        t.Server.Faults.Clear(Reels);
        t.Click(TBComponent.GetInstance<TBNoConnection>(false)!.Transform.Find("Retry")!.SceneObject);
        Assert.False(TBComponent.InstanceExists<TBNoConnection>());
        t.Click(t.Tile("Tessove"));
        Assert.True(t.RunUntil(() => t.InTitle("Tessove"), 60), "the title did not open");
        var button = TBComponent.GetInstance<Quarn.TessoveSS.SpinReelset>(false, true)!;
        Assert.True(t.RunUntil(button.AllowSpin, 10), "the spin button never allowed a spin");
        int booked = games.Booked.Count;
        button.Spin();
        Assert.True(t.RunUntil(() => games.Booked.Count > booked, 20), "the spin was not booked");
        Assert.False(TBComponent.InstanceExists<TBNoConnection>());
    }

    public static TheoryData<string> FirstGenStripRoads => new() { "report reply", "feature reply" };

    [Theory]
    [MemberData(nameof(FirstGenStripRoads))]
    public void AFirstGenerationReplyNamingStripsThatCanNotBeFetchedEndsItsRoad(string road)
    {
        using var t = new GameHarness(fixture);
        int lobbies = 0;
        // Registers a scene under the lobby loader's name that only counts, so a return to the
        // lobby can be seen without loading one.
        World.Current.Scenes.RegisterBuiltIn(TBSharedData.LobbyScene + "Loader", () => lobbies++);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        FirstGenTreasureEndpoints.Settings(t.Server).Reset();
        // The session's first spin triggers the treasure feature (three scatters pay twice the bet).
        settings.ScriptedDraws.Enqueue(FirstGenPlay.TriggerStops("harrovel", 3));
        int ok = 0;
        t.Run(t.Network.StartGameSession(1, "single", null, () => ok++, null));
        Assert.Equal(1, ok);
        // The reelset gets the stops and strips of the session's first spin, and the shared fields
        // describe that spin, so RegisterSpinData has a finished spin to report without the reels
        // being run.
        t.Reelset.nextSpinStops = TBNetworkGame.lastSpinStop;
        t.Reelset.currentReelIDs = TBSharedData.pendingReels;
        TBSharedData.lastSpinType = "normal";
        TBSharedData.lastSpinLines = 20;
        TBSharedData.freeGames = 10;
        t.Reelset.currentBet = 40f;
        var ends = new List<string>();

        if (road == "report reply")
        {
            // The report reply names the normal strips again; the device no longer holds them.
            foreach (string id in TBSharedData.pendingReels!.Split(',')) TBPreferences.DeleteKey(TBNetworkGame.ReelKey(id));
            t.Server.Faults.Set(Reels, Fault.ErrorReply("reels down"));
            t.Run(t.Network.RegisterSpinData(40f, t.Reelset, true, _ => ends.Add("success"), r => ends.Add("failure")));
            Assert.Equal(1, lobbies);
        }
        else
        {
            // The report has to succeed before the feature can be opened. Its entry is then
            // cleared, so the final check sees only how the feature road ended.
            t.Run(t.Network.RegisterSpinData(40f, t.Reelset, true, _ => ends.Add("reported"), null));
            Assert.Equal(["reported"], ends);
            ends.Clear();
            t.Server.Faults.Set(Reels, Fault.ErrorReply("reels down"));
            // The feature reply names the feature strips, which the session start did not fetch.
            t.Run(FirstGenFeatures.OpenFeature<GameNetwork.PelmoraFeatureResponse, GameNetwork.PelmoraFeatureData>(t.Network,
                GameNetwork.TreasurePath, TBSharedData.spinID, "treasure", r => r.feature, GameNetwork.ApplyTreasure, f => f.next_spin,
                () => ends.Add("success"), () => ends.Add("failure")));
            // The feature request goes out once: only the strip fetch is repeated, not the call
            // whose reply named the strips.
            Assert.Single(t.Sent(FirstGenTreasureEndpoints.TreasureRoute));
        }

        // Comparing the whole list rules out a success, a second failure and a road that never
        // ends.
        Assert.Equal(["failure"], ends);
        Assert.False(TBSharedData.reelsPending.Value, "the strips are still pending");
        Assert.Equal(TBNetworkGame.ReelFetchSends, t.Sent(Reels).Count(r => r.Fault != null));
    }
}
