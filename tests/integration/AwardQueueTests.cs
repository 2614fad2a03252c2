using Client.Framework;
using Client.Progression;
using Client.Server;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>Queuing an award against the stand-in: what is stamped, queued, claimed, credited and announced.</summary>
public sealed class AwardQueueTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public AwardQueueTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Won, Stamped and WonCountRise describe WIN-5K and the won count after queuing, even when Key
    /// names another award; Verifies counts calls to verifyAwards.
    /// </summary>
    public sealed record Case(string Name, string Key, bool ServerEvaluated, bool WonBefore, bool OfflineAwards, bool ClaimRefused,
        string[] Queue, int Won, int WonCountRise, bool Stamped, int Claims, double Credited, int Verifies)
    {
        /// <summary>
        /// Gives each case its readable name in the test results.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new Case("a key not in the map: nothing", "Nope", false, false, false, false, [], 0, 0, false, 0, 0, 0),
        new Case("an award already won: nothing", "WIN-5K", false, true, false, false, [], 1, 0, false, 0, 0, 0),
        new Case("server-evaluated: stamped and queued, no claim, no check", "WIN-5K", true, false, false, false, ["WIN-5K"], 1, 1, true, 0, 0, 0),
        new Case("first generation online: claimed and credited once", "WIN-5K", false, false, false, false, ["WIN-5K"], 1, 1, true, 1, 500, 1),
        new Case("local awards: queued without a claim", "WIN-5K", false, false, true, false, ["WIN-5K"], 1, 1, true, 0, 0, 1),
        new Case("a refused claim: taken back, the won count stays", "WIN-5K", false, false, false, true, [], 0, 1, true, 1, 0, 1),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void QueuingAnAwardStampsQueuesAndClaimsAsItsTitleAsks(Case c)
    {
        using var t = new GameHarness(fixture);
        // An empty built-in scene is enough to make Harrovel the current title for the list
        // request.
        World.Current.Scenes.RegisterBuiltIn("Harrovel", () => { });
        World.Current.Scenes.Load("Harrovel");
        t.Host.Frame();
        t.Run(t.Network.GetAwardsList());
        // Harrovel's list: its award "WIN-5K" (a win of 5,000) is the 18th, of 500 coins.
        Assert.True(TBAward.awards!.ContainsKey("WIN-5K"), "Harrovel's list has no WIN-5K");
        // Only Won is set, not the time, so this case still expects no stamp.
        if (c.WonBefore) TBAward.awards["WIN-5K"].Won = 1;
        TBSharedData.gameTypeSS = c.ServerEvaluated;
        t.Network.offlineAwards = c.OfflineAwards;
        if (c.ClaimRefused) t.Server.Faults.Set(AwardsEndpoints.ClaimRoute, Fault.ErrorReply("Award already claimed"));
        int verifies = 0;
        TBAward.verifyAwards = () => verifies++;
        int wonBefore = TBAward.awardsWon;
        double balance = t.ServerBalance;

        TBAward.QueueAward(c.Key);
        // Cases without a claim meet this condition as soon as no request is out; the five frames
        // after it give an unwanted claim time to show up.
        t.RunUntil(() => t.Sent(AwardsEndpoints.ClaimRoute).Count == c.Claims && !TBNetworkCore.pendingRequest);
        t.Host.Frames(5);

        TBAward.AwardInfo award = TBAward.awards["WIN-5K"];
        Assert.Equal(c.Queue, TBAward.awardQueue);
        // A refused claim puts Won back to 0 but keeps the raised count and the time stamp.
        Assert.Equal((c.Won, wonBefore + c.WonCountRise, c.Stamped), (award.Won, TBAward.awardsWon, award.Won_Time != 0));
        Assert.Equal(c.Claims, t.Sent(AwardsEndpoints.ClaimRoute).Count);
        Assert.Equal(balance + c.Credited, t.ServerBalance, 2);
        Assert.Equal(c.Verifies, verifies);
        if (c.Claims > 0) Assert.Equal("fg1-18", t.Sent(AwardsEndpoints.ClaimRoute)[0].Field("award_id"));
        if (c.Claims > 0)
        {
            // The title's list read again: a claim the server booked is listed won at the server's time of the claim,
            // a refused one not won and with no time.
            bool booked = AwardsEndpoints.Settings(t.Server).Claimed.TryGetValue(t.Player.Id + "/fg1-18", out long claimedAt);
            // When nothing was booked, claimedAt is left at 0.
            Assert.Equal(!c.ClaimRefused, booked);
            t.Run(t.Network.GetAwardsList());
            TBAward.AwardInfo listed = TBAward.awards["WIN-5K"];
            // Reading the list again replaces the client's own stamp with the server's time.
            Assert.Equal(booked ? (1, claimedAt) : (0, 0L), (listed.Won, listed.Won_Time));
        }
    }
}
