/*
 * Compares the computed return of six titles with a simulation, and checks which replies keep the
 * games_list entry of a player's meta. The list tests fill a meta, which puts the list in, and
 * pass it to GamesListSending.Apply, so an entry missing afterwards was taken out by that call.
 * The sending state belongs to the fixture's shared server, so these tests reset it before they
 * create players. The last test looks from the client's side: a spin must leave the unlocks of the
 * login in place.
 */
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

public sealed class GameMathTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public GameMathTests(StandinFixture fixture) => this.fixture = fixture;

    // A few titles here (a written 5 by 3, the 5 by 4 one with a tall wild, a generated high-volatility one, and the
    // client-evaluated ones: with their own free-games rules and multipliers, with a wheel of games per trigger, with
    // free games on the normal strips); the tool plays every title
    // ("tools/gamemath --simulate").
    [Theory]
    [InlineData("harrovel")]
    [InlineData("vb2")]
    [InlineData("jostrel")]
    [InlineData("tessove")]
    [InlineData("hestrova")]
    [InlineData("belquessa")]
    public void AMillionSeededSpinsThroughTheEvaluatorAgreeWithTheExactReturn(string key)
    {
        var title = GamesTitles.BuiltIn.Manifests.Find(key)!;
        double exact = EvaluationManifests.Figures(title).Rtp;
        SimulationResult run = SpinSimulation.Run(new SpinEvaluator(title), 1_000_000, 19);
        // The tolerance follows the run's own spread: with a standard error of 0.002, a simulated
        // 0.955 passes against an exact 0.950, since 0.005 is within 0.006, while 0.957 fails.
        Assert.True(Math.Abs(run.Mean - exact) <= 3 * run.StandardError, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0}: simulated {1:0.000} against exact {2:0.000} total bets, standard error {3:0.000}", key, run.Mean, exact, run.StandardError));
    }

    public static TheoryData<string, string[], bool[]> Sequences => new()
    {
        // Replies in order: the route, and whether its meta still carries the list.
        { "login, then spins", [LoginEndpoints.PlayerLoginRoute, "games/tessove/spin.php", "games/tessove/spin.php"], [true, false, false] },
        { "the tick always", [LoginEndpoints.PlayerLoginRoute, TickEndpoints.TickRoute, TickEndpoints.TickRoute], [true, true, true] },
        { "a first reply of another route", ["games/tessove/spin.php", "games/tessove/spin.php"], [true, false] },
        { "a new login sends it again", [LoginEndpoints.PlayerLoginRoute, "a/get_reels.php", LoginEndpoints.PlayerLoginRoute], [true, false, true] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheTitleListGoesWithLoginsTicksAndChangesOnly(string name, string[] routes, bool[] carries)
    {
        StandinServer server = fixture.Server;
        LoginEndpoints.Settings(server).Reset();
        GamesListSending.Reset(server);
        StandinPlayer player = LoginEndpoints.Settings(server).Players.Create();
        // One player goes through the whole sequence while the meta is new for every reply, so a
        // switch from true to false comes from what was sent earlier. Both arrays are read with
        // the same index and need equal lengths.
        for (int i = 0; i < routes.Length; i++)
        {
            var meta = new Dictionary<string, object?>();
            LoginEndpoints.FillPlayerMeta(meta, player);
            GamesListSending.Apply(server, routes[i], player, meta);
            Assert.True(carries[i] == meta.ContainsKey("games_list"), $"{name}: reply {i} ({routes[i]})");
        }
    }

    [Fact]
    public void AChangedListGoesWithTheNextReplyAndOnlyThatOne()
    {
        StandinServer server = fixture.Server;
        LoginEndpoints.Settings(server).Reset();
        GamesListSending.Reset(server);
        StandinPlayer player = LoginEndpoints.Settings(server).Players.Create();
        StandinPlayer other = LoginEndpoints.Settings(server).Players.Create();
        bool Carries(StandinPlayer who, string route, bool locked)
        {
            var meta = new Dictionary<string, object?>();
            LoginEndpoints.FillPlayerMeta(meta, who);
            // Changes one title inside this reply's list before Apply sees it; the other entries
            // stay as filled.
            if (locked) ((Dictionary<string, object?>)((Dictionary<string, object?>)meta["games_list"]!)["tessove"]!)["unlocked"] = false;
            GamesListSending.Apply(server, route, who, meta);
            return meta.ContainsKey("games_list");
        }
        const string spin = "games/tessove/spin.php";
        Assert.True(Carries(player, LoginEndpoints.PlayerLoginRoute, false));
        Assert.True(Carries(other, LoginEndpoints.PlayerLoginRoute, false));
        Assert.False(Carries(player, spin, false));
        Assert.True(Carries(player, spin, true));
        Assert.False(Carries(player, spin, true));
        // The change sent to the first player must not count for this one, whose list is still as
        // it was at login.
        Assert.False(Carries(other, spin, false));
        // Going back to unlocked is a change as well: the last list sent to this player had
        // tessove locked.
        Assert.True(Carries(player, spin, false));
    }

    [Fact]
    public void AfterASpinWithoutTheListTheClientKeepsTheListOfItsLogin()
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        var before = Client.Shell.StartGame.levelUnlocks;
        Assert.True(before != null && before.Count == GamesTitles.BuiltIn.Keys.Count());
        t.Games.Script.Enqueue(ScriptedOutcome.Loss());
        Assert.Equal(1, t.Spin(activeBet: 0).Successes);
        // Compares references, so a list rebuilt with equal contents would fail too.
        Assert.Same(before, Client.Shell.StartGame.levelUnlocks);
    }
}
