using Client.Framework;
using Client.Protocol;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// A fault on the strip fetch while a title opens, or after a spin that names new strips: a fetch that fails once is
/// asked again and the title plays; one that keeps failing ends the road (the session start fails, the spin goes back
/// to the lobby) and never leaves a title whose strips are pending for good.
/// </summary>
public sealed class StripFetchFaultTests : IClassFixture<StandinFixture>
{
    private const string Reels = ReelsEndpoints.ReelsRoute;
    private readonly StandinFixture fixture;

    public StripFetchFaultTests(StandinFixture fixture) => this.fixture = fixture;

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

        Assert.Equal(starts ? (1, 0) : (0, 1), (ok, failures.Count));
        Assert.False(TBSharedData.reelsPending.Value, "the strips are still pending");
        Assert.InRange(t.Sent(Reels).Count, 1, TBNetworkGame.ReelFetchSends);
        if (!starts) return;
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
        int lobbies = t.LobbyLoads;

        SpinHarness.SpinResult result = t.Spin("free");

        Assert.Equal(0, result.Successes);
        Assert.True(t.RunUntil(() => t.LobbyLoads > lobbies));
        Assert.False(TBSharedData.reelsPending.Value);
        Assert.Equal((0f, 0f), (TBSharedData.pendingBet, TBSharedData.pendingWin));
        Assert.Equal(TBNetworkGame.ReelFetchSends, t.Sent(Reels).Count(r => r.Fault != null));
        Assert.Equal(2, t.Games.Booked.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFirstGenerationSessionStartWhoseStripsCanNotBeFetchedFails(bool once)
    {
        using var t = new GameHarness(fixture);
        if (once) t.Server.Faults.Once(Reels, Fault.ErrorReply("reels down"));
        else t.Server.Faults.Set(Reels, Fault.ErrorReply("reels down"));
        int ok = 0;
        var failures = new List<string?>();

        t.Run(t.Network.StartGameSession(1, "single", null, () => ok++, failures.Add));

        Assert.Equal(once ? (1, 0) : (0, 1), (ok, failures.Count));
        Assert.False(TBSharedData.reelsPending.Value, "the strips are still pending");
    }
}
