using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Protocol;
using Client.Server;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>Awards of a server-evaluated title against the stand-in: decided and credited by the server, announced once.</summary>
public sealed class TessoveAwardTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public TessoveAwardTests(StandinFixture fixture) => this.fixture = fixture;

    private static T? One<T>() where T : TBComponent => TBComponent.GetInstance<T>(false, true);

    private static StandinPlayer Player(LevelLoaderHarness t) =>
        t.Login.Players.Find(t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!)!;

    private static double ServerBalance(LevelLoaderHarness t)
    {
        StandinPlayer player = Player(t);
        lock (player.Sync) return player.Balance;
    }

    /// <summary>Stops that put the symbol on the middle row of every reel (payline 1) of the title's normal strips.</summary>
    private static int[] MiddleRowOf(string symbol)
    {
        var title = GamesTitles.BuiltIn.Manifests.Find("tessove")!;
        return title.ReelSets.Normal.Select(s =>
        {
            string[] cells = s.Cells();
            int at = Array.IndexOf(cells, symbol);
            Assert.True(at >= 0, symbol + " is not on strip " + s.Id);
            return (at - 1 + cells.Length) % cells.Length;
        }).ToArray();
    }

    private static void Enter(LevelLoaderHarness t)
    {
        // The title's award table, toast and glow are built-in content, as the app's start-up registers them.
        TitleDialogs.Register();
        t.OpenLobby();
        t.DownloadThroughOverlay("Tessove");
        t.Click(t.Tile("Tessove"));
        Assert.True(t.RunUntil(() => t.InTitle("Tessove"), 60), "the title did not open");
        Assert.True(t.RunUntil(() => One<Quarn.TessoveSS.SpinReelset>() is { } b && b.AllowSpin(), 10), "the spin button never allowed a spin");
        // The title's award table and the server's award list.
        Assert.Equal(AwardContent.TablePath("tessove"), TBAward.awardsListName);
        Assert.True(t.RunUntil(() => TBAward.awards != null && TBAward.awards.Count == 3 && !TBNetworkCore.pendingRequest, 20), "the award list did not arrive");
        Assert.Equal(["Crown Jewels", "Jewel Collector", "Tessove Legend"], TBAward.awards!.Keys);
        Assert.All(TBAward.awards.Values, a => Assert.Equal(0, a.Won));
    }

    private static BookedSpin SpinOnce(LevelLoaderHarness t)
    {
        GamesState games = GamesState.Of(t.Server);
        var button = One<Quarn.TessoveSS.SpinReelset>()!;
        var gameplay = One<Quarn.TessoveSS.Gameplay>()!;
        Assert.True(t.RunUntil(button.AllowSpin, 30), "the spin button did not come back");
        int booked = games.Booked.Count;
        button.Spin();
        Assert.True(t.RunUntil(() => games.Booked.Count > booked, 20), "the spin was not booked");
        BookedSpin spin = games.LastBooked!;
        Assert.True(t.RunUntil(() => TBSharedData.playerBalance.Value == spin.BalanceAfter, 10), "the reply's balance did not arrive");
        Assert.True(t.RunUntil(() => !gameplay.reelsets[0].Spinning() && gameplay.hasProcessedSpin, 30), "the spin did not land");
        return spin;
    }

    [Theory]
    [InlineData("five crowns on a line", "Crown Jewels", "25000 BONUS\nCOINS WON!", 25000)]
    [InlineData("the hundredth spin", "Jewel Collector", "5000 BONUS\nCOINS WON!", 5000)]
    public void AnAwardTheServerDecidesIsCreditedInItsSpinAnnouncedAfterItAndNeverGivenAgain(string rule, string award, string bonus, double coins)
    {
        using var t = new LevelLoaderHarness(fixture);
        GamesState games = GamesState.Of(t.Server);
        AwardsSettings awards = AwardsEndpoints.Settings(t.Server);
        awards.Reset();
        AwardRules.For(t.Server).Reset();
        games.Reset();
        Enter(t);
        StandinPlayer player = Player(t);
        if (rule == "the hundredth spin")
        {
            AwardRules.For(t.Server).SetSpinsPlayed(player.Id, "tessove", 99);
            games.Script.Enqueue(ScriptedOutcome.Loss());
        }
        else
        {
            games.Script.Enqueue(ScriptedOutcome.At(MiddleRowOf("Crown")));
        }
        int claims = awards.ClaimsBooked;
        double before = ServerBalance(t);

        BookedSpin spin = SpinOnce(t);
        // The spin's own reply holds the award's coins: its balance is the one before, less the bet, plus the award.
        Assert.Equal(before - spin.LineBet * 20 + coins, spin.BalanceAfter, 2);
        Assert.Equal(claims + 1, awards.ClaimsBooked);
        if (rule != "the hundredth spin") Assert.Contains(spin.Outcome.Lines, l => l.Parts.Any(p => p.Key == "5-Crown"));

        // The reply's "award" event queues the award; after the spin its toast shows the server's coins.
        Assert.True(t.RunUntil(() => One<TBAward>() != null, 30), "no toast after the spin");
        TBAward toast = One<TBAward>()!;
        Assert.Equal(award, toast.shownKey);
        Assert.Equal(bonus, toast.Transform.Find(TBAward.CoinBonusChild)!.SceneObject.GetComponent<LabelWidget>()!.text);
        Assert.Equal(1, TBAward.awards![award].Won);
        Assert.Equal(ServerBalance(t), TBSharedData.playerBalance.Value, 2);
        Assert.False(One<Quarn.TessoveSS.SpinReelset>()!.AllowSpin());
        Assert.True(t.RunUntil(() => toast == null && TBAward.QueuedAwards == 0, 30), "the toast did not go");

        // The same outcome again: no second award, no second credit, no toast.
        if (rule == "the hundredth spin") games.Script.Enqueue(ScriptedOutcome.Loss());
        else games.Script.Enqueue(ScriptedOutcome.At(MiddleRowOf("Crown")));
        double held = spin.Outcome.TotalWin;
        BookedSpin again = SpinOnce(t);
        Assert.Equal(spin.BalanceAfter + held - again.LineBet * 20, again.BalanceAfter, 2);
        Assert.Equal(claims + 1, awards.ClaimsBooked);
        // That spin reported the event processed, so the server lists it no more.
        Assert.Empty(AwardRules.For(t.Server).WaitingFor(player.Id));
        t.Run(1);
        Assert.True(One<TBAward>() == null, "a toast came for an award already given");
        Assert.Equal(ServerBalance(t), TBSharedData.playerBalance.Value, 2);

        // The server's list, read again, names the award won at the server's time of winning (microseconds since 1970).
        long wonAt = awards.Claimed.Single(c => c.Key.StartsWith(player.Id + "/", StringComparison.Ordinal)).Value;
        var network = One<Quarn.TessoveSS.GameNetwork>()!;
        Routine fetch = network.StartRoutine(network.GetAwardsListSS());
        Assert.True(t.RunUntil(() => fetch.IsFinished && !TBNetworkCore.pendingRequest, 20), "the award list did not arrive again");
        Assert.Equal((1, wonAt), (TBAward.awards![award].Won, TBAward.awards[award].Won_Time));
        Assert.All(TBAward.awards.Where(a => a.Key != award), a => Assert.Equal((0, 0L), (a.Value.Won, a.Value.Won_Time)));
        DateTimeOffset when = DateTimeOffset.FromUnixTimeMilliseconds(wonAt / 1000);
        Assert.InRange(when, DateTimeOffset.UtcNow.AddMinutes(-10), DateTimeOffset.UtcNow.AddMinutes(1));
    }
}
