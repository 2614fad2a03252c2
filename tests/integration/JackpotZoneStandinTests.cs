using Client.Framework;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// The stand-in's jackpot zone as the client receives it: one server-wide record in every player reply that grows
/// with every bet placed and counts down to a deadline that comes round again.
/// </summary>
public sealed class JackpotZoneStandinTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public JackpotZoneStandinTests(StandinFixture fixture) => this.fixture = fixture;

    private sealed class MovableClock(DateTimeOffset at) : TimeProvider
    {
        public DateTimeOffset Now = at;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void ASpinAndAnotherPlayersBetRaiseTheJackpotOfTheNextReply()
    {
        using var t = new SpinHarness(fixture);
        JackpotZone zone = JackpotZone.For(fixture.Server);
        zone.Reset();
        zone.Clock = new MovableClock(new DateTimeOffset(2026, 6, 16, 12, 0, 0, TimeSpan.Zero));
        zone.SetBalance(80000);
        t.StartSession("tessove");
        Assert.Equal((80000f, 6L * 3600 * 1_000_000), (TBSharedData.jackpotZoneData.Value!.balance, TBSharedData.jackpotZoneData.Value.time_left));

        SpinHarness.SpinResult spin = t.Spin();
        Assert.Equal(1, spin.Successes);
        double bet = t.Reelset.currentBet;
        Assert.True(bet > 0);
        Assert.Equal((float)(80000 + bet * JackpotZone.DefaultShare), TBSharedData.jackpotZoneData.Value!.balance);

        // A bet of someone else goes into the same jackpot.
        zone.AddBet(1000);
        t.Spin();
        Assert.Equal((float)(80000 + 2 * bet * JackpotZone.DefaultShare + 50), TBSharedData.jackpotZoneData.Value!.balance);
    }

    [Theory]
    [InlineData(0.0, 6 * 3600.0, 60000.0)]            // the first record sets the deadline a period ahead
    [InlineData(3600.0, 5 * 3600.0, 60000.0)]         // an hour later the countdown has lost an hour
    [InlineData(6 * 3600.0 + 60, 6 * 3600.0 - 60, 50000.0)] // past the deadline: the next one, the jackpot from its seed
    [InlineData(20 * 3600.0, 4 * 3600.0, 50000.0)]    // several periods later: still the next deadline to come
    public void TheCountdownRunsToADeadlineAndStartsAgainWithTheJackpotFromItsSeed(double secondsLater, double secondsLeft, double balance)
    {
        fixture.Reset();
        JackpotZone zone = JackpotZone.For(fixture.Server);
        zone.Reset();
        var start = new DateTimeOffset(2026, 6, 16, 12, 0, 0, TimeSpan.Zero);
        var clock = new MovableClock(start);
        zone.Clock = clock;
        zone.Current();
        zone.AddBet(200000); // 5 % of it: 10,000 on top of the seed
        clock.Now = start + TimeSpan.FromSeconds(secondsLater);
        var (b, left) = zone.Current();
        Assert.Equal(balance, b);
        Assert.Equal((long)(secondsLeft * 1_000_000), left);
    }
}
