using Client.Framework;
using Client.Protocol;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

public sealed class StandinFreeGamesTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public StandinFreeGamesTests(StandinFixture fixture) => this.fixture = fixture;

    [Fact]
    public void WithTheSwitchOffRandomSpinsOpenNoFreeGamesWhileAScriptedTriggerStillDoes()
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        // On by default for a plain title (its client plays free games); switched off here.
        Assert.True(t.Games.FreeGamesOn("tessove"));
        t.Games.SetFreeGames("tessove", false);
        Assert.False(t.Games.FreeGamesOn("tessove"));
        for (int n = 0; n < 120; n++)
        {
            Assert.Equal(1, t.Spin().Successes);
            Assert.Equal(0, t.Games.LastBooked!.Outcome.FreeGamesAwarded);
            Assert.Equal(0, TBSharedData.freeGames);
        }

        t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        Assert.Equal(1, t.Spin().Successes);
        Assert.True(TBSharedData.freeGames > 0, "a scripted trigger opened no free games");

        t.Games.SetFreeGames("tessove", true);
        Assert.True(t.Games.FreeGamesOn("tessove"));
        t.Games.SetFreeGames("tessove", false);
        t.Games.Reset();
        Assert.True(t.Games.FreeGamesOn("tessove"));
    }

    private double Balance(SpinHarness t) =>
        LoginEndpoints.Settings(t.Server).Players.Find(t.Server.Sessions.All().Single().PlayerId!)!.Balance;

    [Theory]
    [InlineData("the next normal spin")]
    [InlineData("the gamble finish")]
    public void ASpinsWinJoinsTheBalanceOnlyAtTheNextNormalSpinOrTheGambleFinish(string settledBy)
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        double start = Balance(t);
        t.Games.Script.Enqueue(ScriptedOutcome.Win());
        Assert.Equal(1, t.Spin().Successes);
        BookedSpin won = t.Games.LastBooked!;
        double bet = won.LineBet * 20;
        double win = won.Outcome.TotalWin;
        Assert.True(win > 0);
        // Held, not credited: only the bet left the balance.
        Assert.Equal(start - bet, Balance(t), 2);

        if (settledBy == "the next normal spin")
        {
            t.Games.Script.Enqueue(ScriptedOutcome.Loss());
            Assert.Equal(1, t.Spin().Successes);
            Assert.Equal(start - bet - t.Games.LastBooked!.LineBet * 20 + win, Balance(t), 2);
            Assert.Equal((won.SpinId, win), (t.Games.LastBooked!.SettledGamble, t.Games.LastBooked!.Credited));
        }
        else
        {
            t.Run(t.Network.GambleFinishSS());
            Assert.Equal(start - bet + win, Balance(t), 2);
        }
    }
}
