using System.Collections;
using Client.Framework;
using Client.Protocol;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// One player action is booked at most once whatever reply reached the client: the stand-in books the request,
/// the client's HTTP seam hands the client a gateway error instead of the reply, the client logs in again (a 503 also
/// makes a new device session) and sends the call again under the request id of its first send, and the stand-in
/// answers that from its record.
/// </summary>
public sealed class RepeatedActionTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public RepeatedActionTests(StandinFixture fixture) => this.fixture = fixture;

    public static TheoryData<int> GatewayErrors => new() { 500, 502, 503 };

    /// <summary>
    /// Looks the player up through the session list on every call. Single throws unless exactly one
    /// session carries a player id, so a login must have happened first; sessions without a player
    /// are passed over.
    /// </summary>
    private static StandinPlayer PlayerOf(StandinHarness t)
    {
        string id = t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!;
        return LoginEndpoints.Settings(t.Server).Players.Find(id)!;
    }

    public static TheoryData<string, int> SpinRows()
    {
        var rows = new TheoryData<string, int>();
        foreach (int status in new[] { 500, 502, 503 }) rows.Add("spin", status);
        rows.Add("feature_spin", 500);
        rows.Add("feature_spin", 503);
        return rows;
    }

    [Theory]
    [MemberData(nameof(SpinRows))]
    public void ASpinWhoseReplyIsAGatewayErrorIsBookedOnceAndItsOutcomeShown(string operation, int status)
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        string type = "normal";
        // A feature spin needs an open feature, so a scripted paid spin triggers one first. The
        // counts and the balance are read after it and leave it out.
        if (operation == "feature_spin")
        {
            t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
            Assert.Equal(1, t.Spin().Successes);
            type = "free";
        }
        int bookedBefore = t.Games.Booked.Count;
        double balanceBefore = PlayerOf(t).Balance;
        string route = "games/tessove/" + operation + ".php";
        var faults = ClientFaultHandler.Install(fixture);
        faults.Set(route, new ClientFaultHandler.Fault.Status(status));
        // One outcome is queued although the call is sent twice, because the repeated send is
        // answered from the record and draws nothing new.
        t.Games.Script.Enqueue(ScriptedOutcome.Loss(operation));

        SpinHarness.SpinResult result = t.Spin(type, activeBet: 2);

        // A single entry shows that the fault struck once and the second send got its real reply.
        Assert.Equal([route], faults.Applied);
        Assert.Equal((1, 0), (result.Successes, result.Failures.Count));
        var sent = t.Sent(route).TakeLast(2).ToList();
        Assert.Equal([false, true], sent.Select(r => r.Replayed));
        Assert.Equal(sent[0].Field("request_id"), sent[1].Field("request_id"));
        Assert.Equal(bookedBefore + 1, t.Games.Booked.Count);
        Assert.Equal(t.Games.LastBooked!.SpinId, t.Reelset.currentSpinID);
        // A losing paid spin lowers the balance by 100 and a feature spin by 0. A paid spin booked
        // twice would show here as 200.
        Assert.Equal(balanceBefore - (operation == "spin" ? 100 : 0), PlayerOf(t).Balance);
        Assert.Equal(PlayerOf(t).Balance, TBSharedData.playerBalance.Value);

        // The chain goes on: the next spin is booked as a spin of its own.
        t.Games.Script.Enqueue(ScriptedOutcome.Loss(operation));
        Assert.Equal(1, t.Spin(type, activeBet: 2).Successes);
        Assert.Equal(bookedBefore + 2, t.Games.Booked.Count);
        Assert.Equal(PlayerOf(t).Balance, TBSharedData.playerBalance.Value);
    }

    /// <summary>
    /// A clock that stands still until a test moves Now, so the elapsed time is exact and nobody
    /// has to wait for it.
    /// </summary>
    private sealed class FixedClock : TimeProvider
    {
        public DateTimeOffset Now = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>A booking road of the player's account: how it is readied, its call, its route and what it booked.</summary>
    private sealed record AccountRoad(string Route, Action<GameHarness> SetUp, Func<GameHarness, Action, IEnumerator> Call, Func<GameHarness, int> Booked);

    /// <summary>
    /// AccountRows hands the test only the key, and the test looks the entry up again. An entry
    /// added here therefore gets its own rows for 500 and 503 without further changes.
    /// </summary>
    private static readonly Dictionary<string, AccountRoad> AccountRoads = new(StringComparer.Ordinal)
    {
        ["daily spin"] = new(DailySpinEndpoints.SpinRoute,
            t => DailySpinEndpoints.Settings(t.Server).ScriptedStops.Enqueue([1, 0, 0, 0, 0, 0]),
            (t, done) => t.Network.DailySpin(false, _ => done(), null),
            t => DailySpinEndpoints.Settings(t.Server).Spins.Count),
        ["player bonus"] = new(AccountEndpoints.PlayerBonusRoute,
            t =>
            {
                // The clock must be in place before the bonus starts, and is moved only
                // afterwards, so that the claim finds exactly one hour gone by. Booked then counts
                // just the credits that carry coins.
                var clock = new FixedClock();
                AccountSettings account = AccountEndpoints.Settings(t.Server);
                account.Clock = clock;
                account.StartPlayerBonus(t.Player.Id);
                clock.Now += TimeSpan.FromHours(1);
            },
            (t, done) => Then(t.Network.ClaimPlayerBonus(), done),
            t => AccountEndpoints.Settings(t.Server).PlayerBonusCredits.Count(c => c.Coins > 0)),
        ["award claim"] = new(AwardsEndpoints.ClaimRoute,
            _ => { },
            (t, done) => t.Network.ClaimAward(AwardsEndpoints.Settings(t.Server).FirstGen[2].Single(a => a.Name == "WIN-10K").Id, "WIN-10K", done, null),
            t => AwardsEndpoints.Settings(t.Server).ClaimsBooked),
        ["prize wheel"] = new(MiniBonusEndpoints.MiniBonusRoute,
            _ => { },
            (t, done) => t.Network.ClaimMiniGameBonus("wheel", _ => done()),
            t => MiniBonusEndpoints.Settings(t.Server).Credits.Count),
    };

    /// <summary>
    /// ClaimPlayerBonus is called without a callback, so this waits for its routine to end and then
    /// calls done. That says nothing about the claim's result; the Booked count has to prove it.
    /// </summary>
    private static IEnumerator Then(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    public static TheoryData<string, int> AccountRows()
    {
        var rows = new TheoryData<string, int>();
        foreach (string road in AccountRoads.Keys)
        {
            rows.Add(road, 500);
            rows.Add(road, 503);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(AccountRows))]
    public void AnAccountBookingWhoseReplyIsAGatewayErrorIsBookedOnce(string name, int status)
    {
        AccountRoad road = AccountRoads[name];
        using var t = new GameHarness(fixture);
        road.SetUp(t);
        // Read after SetUp, so only the claim itself can raise the balance.
        double before = t.ServerBalance;
        var faults = ClientFaultHandler.Install(fixture);
        faults.Set(road.Route, new ClientFaultHandler.Fault.Status(status));
        int done = 0;

        t.Run(road.Call(t, () => done++));

        Assert.Equal([road.Route], faults.Applied);
        Assert.Equal(1, done);
        var sent = t.Sent(road.Route);
        Assert.Equal([false, true], sent.Select(r => r.Replayed));
        Assert.Equal(sent[0].Field("request_id"), sent[1].Field("request_id"));
        Assert.Equal(1, road.Booked(t));
        // The amount differs from road to road, so only a rise is checked here; the Booked count
        // of 1 above rules out a double credit.
        Assert.True(t.ServerBalance > before, "nothing was credited");
        Assert.Equal(t.ServerBalance, TBSharedData.playerBalance.Value);
    }

    /// <summary>A winning spin through the spin road: its win is the open gamble, held at the stand-in.</summary>
    private static BookedSpin WinningSpin(SpinHarness t)
    {
        // The fixture is shared by the tests of this class, and the step test expects exactly one
        // recorded step, so the gamble settings are reset before each winning spin.
        GambleEndpoints.Settings(t.Server).Reset();
        t.StartSession("tessove");
        t.Games.Script.Enqueue(ScriptedOutcome.Win());
        Assert.Equal(1, t.Spin(activeBet: 2).Successes);
        BookedSpin booked = t.Games.LastBooked!;
        Assert.Equal(booked.SpinId, TBSharedData.finishPreviousSpinGamble);
        // Set by hand to the booked win, because the step test passes this value to GambleWinSS
        // and doubles it afterwards.
        TBSharedData.playerWin.Value = (float)booked.Outcome.TotalWin;
        return booked;
    }

    /// <summary>
    /// Worked out at each use, which in these tests comes after WinningSpin has started the game
    /// session. GetGameURL can return null, and the ! relies on a URL being there by then.
    /// </summary>
    private static string GambleStepRoute => TBNetworkGame.GetGameURL(TBNetworkGame.GambleStepOperation)!;
    private static string GambleFinishRoute => TBNetworkGame.GetGameURL(TBNetworkGame.GambleFinishOperation)!;

    public static TheoryData<string> LostSteps => new() { "gateway error", "reply lost on every attempt" };

    [Theory]
    [MemberData(nameof(LostSteps))]
    public void AGambleStepWithoutItsReplyIsSentAgainUnderItsKeyAndItsDrawIsShown(string fault)
    {
        using var t = new SpinHarness(fixture);
        BookedSpin spin = WinningSpin(t);
        GambleSettings gamble = GambleEndpoints.Settings(t.Server);
        gamble.ScriptedCards.Enqueue("H");
        var faults = ClientFaultHandler.Install(fixture);
        // The first case spoils one reply. The second loses as many replies as the transport has
        // retries, so the step gets through only if it is sent yet again with the same key.
        if (fault == "gateway error") faults.Set(GambleStepRoute, new ClientFaultHandler.Fault.Status(503));
        else faults.Set(GambleStepRoute, new ClientFaultHandler.Fault.Lost(), Client.Server.TBNetworkCore.maxRetries);
        int ok = 0;
        var failures = new List<string?>();

        t.Run(t.Network.GambleWinSS(TBSharedData.playerWin.Value, "colours", "R", () => ok++, failures.Add));

        Assert.Equal((1, 0), (ok, failures.Count));
        GambleStep step = Assert.Single(gamble.Steps);
        Assert.Equal((spin.SpinId, "H"), (step.SpinId, TBSharedData.nextGamble));
        var sent = t.Sent(GambleStepRoute);
        // The two cases send a different number of times, so no fixed count is expected: exactly
        // one send is not a replay, and all of them share one request id.
        Assert.Single(sent, r => !r.Replayed);
        Assert.Single(sent.Select(r => r.Field("request_id")).Distinct());

        // Kept: the stand-in credits the doubled win once, and the client shows its balance.
        TBSharedData.playerWin.Value *= 2;
        // Read between the draw and the finish, so the rise checked below is the credit of the
        // finish alone: twice the spin's win.
        double before = PlayerOf(t).Balance;
        t.Run(t.Network.GambleFinishSS());
        Assert.Null(TBSharedData.finishPreviousSpinGamble);
        Assert.Equal(before + spin.Outcome.TotalWin * 2, PlayerOf(t).Balance, 2);
        Assert.Equal(PlayerOf(t).Balance, TBSharedData.playerBalance.Value, 2);
    }

    [Theory]
    [MemberData(nameof(GatewayErrors))]
    public void AGambleFinishWhoseReplyIsAGatewayErrorCreditsOnce(int status)
    {
        using var t = new SpinHarness(fixture);
        BookedSpin spin = WinningSpin(t);
        double before = PlayerOf(t).Balance;
        var faults = ClientFaultHandler.Install(fixture);
        faults.Set(GambleFinishRoute, new ClientFaultHandler.Fault.Status(status));

        // No gamble step was made, so the finish credits the plain win. A second credit would
        // leave the balance higher by twice that amount.
        t.Run(t.Network.GambleFinishSS());

        Assert.Equal([false, true], t.Sent(GambleFinishRoute).Select(r => r.Replayed));
        Assert.Null(TBSharedData.finishPreviousSpinGamble);
        Assert.Equal(before + spin.Outcome.TotalWin, PlayerOf(t).Balance, 2);
        Assert.Equal(PlayerOf(t).Balance, TBSharedData.playerBalance.Value, 2);
    }

    [Fact]
    public void AGambleFinishWithoutAReplyStaysOpenAndTheNextSpinSettlesItOnce()
    {
        using var t = new SpinHarness(fixture);
        BookedSpin spin = WinningSpin(t);
        double before = PlayerOf(t).Balance;
        var faults = ClientFaultHandler.Install(fixture);
        faults.Set(GambleFinishRoute, new ClientFaultHandler.Fault.Refused(503), count: -1);

        t.Run(t.Network.GambleFinishSS());

        Assert.Empty(t.Sent(GambleFinishRoute));
        // The spin id must stay set after the failed finish, since the next spin sends it as
        // finish_previous_spin_gamble and so settles the win.
        Assert.Equal(spin.SpinId, TBSharedData.finishPreviousSpinGamble);
        Assert.Equal(before, PlayerOf(t).Balance);

        faults.Clear(GambleFinishRoute);
        t.Games.Script.Enqueue(ScriptedOutcome.Loss());
        Assert.Equal(1, t.Spin(activeBet: 2).Successes);
        Assert.Equal(spin.SpinId, t.Sent("games/tessove/spin.php").Last().Field("finish_previous_spin_gamble"));
        BookedSpin next = t.Games.LastBooked!;
        Assert.Equal((spin.SpinId, spin.Outcome.TotalWin), (next.SettledGamble, next.Credited));
        // The next spin both credits the held win and costs its own 100. With a win of 250, for
        // example, the balance would end 150 above where it stood.
        Assert.Equal(before + spin.Outcome.TotalWin - 100, PlayerOf(t).Balance, 2);
        Assert.Equal(PlayerOf(t).Balance, TBSharedData.playerBalance.Value, 2);
    }

    [Theory]
    [MemberData(nameof(GatewayErrors))]
    public void APurchaseReceiptWhoseReplyIsAGatewayErrorIsCreditedOnce(int status)
    {
        using var t = new StorePurchaseHarness(fixture);
        var faults = ClientFaultHandler.Install(fixture);
        faults.Set(PurchaseEndpoints.ReceiptRoute, new ClientFaultHandler.Fault.Status(status));

        string outcome = t.Buy(StorePurchaseHarness.Pouch);

        Assert.Equal("ok " + Assert.Single(t.IssuedKeys()), outcome);
        Assert.Equal([false, true], t.Sent(PurchaseEndpoints.ReceiptRoute).Select(r => r.Replayed));
        Assert.Single(t.Purchases.Ledger.Credits);
        // The pouch is worth 60000 coins, so a receipt credited twice would show as 120000.
        Assert.Equal(t.StartBalance + 60000, t.Balance);
        Assert.Equal(t.Balance, TBSharedData.playerBalance.Value);
        Assert.Equal("none", StorePurchaseHarness.KeysOf(StorePurchaseHarness.Pouch));
    }
}
