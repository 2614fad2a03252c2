using Client.Server;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// The once-a-day and once-a-while claims of the lobby against a stand-in that is stopped and started again on its
/// data folder: a restart re-arms none of them, and the daily bonus credits once per day.
/// </summary>
public sealed class BonusStateRestartTests
{
    // Today's noon: the logins of the harness see the records on the system clock, the claims on this one.
    private static readonly DateTimeOffset Noon = new(DateTime.UtcNow.Date.AddHours(12), TimeSpan.Zero);

    private sealed class FixedClock(DateTimeOffset at) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => at;
    }

    private static void Clocks(StandinServer server, DateTimeOffset at)
    {
        var clock = new FixedClock(at);
        AccountEndpoints.Settings(server).Clock = clock;
        MiniBonusEndpoints.Settings(server).Clock = clock;
        DailySpinEndpoints.Settings(server).Clock = clock;
    }

    /// <summary>A reply read for its status only.</summary>
    public sealed class AnyData
    {
    }

    /// <summary>Posts a claim; answers the refusal reason, or "ok".</summary>
    private static string Claim(PurchaseHarness t, string route, params (string name, string value)[] fields)
    {
        var form = new ServerForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        string? outcome = null;
        t.Run(t.Network.TalkToServer<AnyData>(route, form, null, _ => outcome = "ok", null, f => outcome = f));
        return outcome ?? "no answer";
    }

    [Fact]
    public async Task ClaimsStayClaimedAcrossARestartAndTheDailyBonusCreditsOncePerDay()
    {
        var fixture = new StandinFixture();
        await fixture.InitializeAsync();
        try
        {
            string device, player;
            double afterClaims;
            DateTimeOffset bonusSince;
            int spinsLeft;
            using (var t = new PurchaseHarness(fixture))
            {
                device = t.Folder;
                player = t.PlayerId;
                Clocks(fixture.Server, Noon);
                MiniBonusEndpoints.Settings(fixture.Server).SetLoyalty(player, DateOnly.FromDateTime(Noon.UtcDateTime).AddDays(-1), 0);
                double start = t.Player.Balance;

                Assert.Equal("ok", Claim(t, AccountEndpoints.DailyBonusRoute));
                Assert.Equal("ok", Claim(t, AccountEndpoints.DailyBonusRoute));
                Assert.Equal(start + 2000, t.Player.Balance);
                Assert.Equal("ok", Claim(t, MiniBonusEndpoints.MiniBonusRoute, ("game", "wheel")));
                Assert.Equal("ok", Claim(t, MiniBonusEndpoints.IncrementalBonusRoute));
                Assert.Equal("ok", Claim(t, AccountEndpoints.PlayerBonusRoute));
                Assert.Equal("ok", Claim(t, DailySpinEndpoints.SpinRoute, ("use_pass", "false")));
                bonusSince = AccountEndpoints.Settings(fixture.Server).BonusSince[player];
                spinsLeft = DailySpinEndpoints.Settings(fixture.Server).Days[player].SpinsLeft;
                afterClaims = t.Player.Balance;
            }

            await fixture.RestartAsync();

            using (var t = new PurchaseHarness(fixture, continueFrom: device))
            {
                Assert.Equal(player, t.PlayerId);
                // Later the same day: nothing is ready again because the server started anew.
                Clocks(fixture.Server, Noon.AddHours(1));
                Assert.Equal(afterClaims, t.Player.Balance);
                Assert.Equal("ok", Claim(t, AccountEndpoints.DailyBonusRoute));
                Assert.Equal(MiniBonusEndpoints.NotReady, Claim(t, MiniBonusEndpoints.MiniBonusRoute, ("game", "wheel")));
                Assert.Equal(MiniBonusEndpoints.AlreadyClaimed, Claim(t, MiniBonusEndpoints.IncrementalBonusRoute));
                Assert.Equal(bonusSince, AccountEndpoints.Settings(fixture.Server).BonusSince[player]);
                Assert.Equal(spinsLeft, DailySpinEndpoints.Settings(fixture.Server).Days[player].SpinsLeft);
                Assert.Equal(afterClaims, t.Player.Balance);

                // The next day the daily bonus pays again, once.
                Clocks(fixture.Server, Noon.AddDays(1));
                Assert.Equal("ok", Claim(t, AccountEndpoints.DailyBonusRoute));
                Assert.Equal("ok", Claim(t, AccountEndpoints.DailyBonusRoute));
                Assert.Equal(afterClaims + 2000, t.Player.Balance);
            }
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }
}
