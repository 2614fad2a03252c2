/*
 * Checks how the server answers routes below "games/": the title key and the file name together
 * select an operation, and a route that selects none gets an error envelope in place of an HTTP
 * error. Two tests map an endpoint of their own on the shared server, look at what reaches it and
 * unmap it again. The last test sends bad routes through the client's own network code, which must
 * take such an envelope as one failed call and go on with the next request.
 */
using System.Net;
using System.Text.Json;
using Client.Protocol;
using Client.Server;
using Standin;
using Standin.Endpoints;
using static Integration.Tests.StandinTestRoutes;

namespace Integration.Tests;

public sealed class GamesDispatcherTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public GamesDispatcherTests(StandinFixture fixture)
    {
        this.fixture = fixture;
        // xUnit builds a new instance of the class for each test case, so this runs before every
        // theory row too, while the fixture itself is shared.
        fixture.Reset();
    }

    [Fact]
    public void TheStandinKnowsExactlyTheCatalogKeys()
    {
        // Sorting both sides turns this into a comparison of sequences, where a missing, extra or
        // differently cased key fails.
        Assert.Equal(TBGameInfo.GameInfo.Data.Keys.Order(StringComparer.Ordinal), GamesTitles.BuiltIn.Keys.Order(StringComparer.Ordinal));
        Assert.True(GamesTitles.BuiltIn.Manifests.IsValid);
    }

    [Theory]
    [InlineData("games/nosuchgame/spin.php", GamesEndpoints.UnknownGame)]
    [InlineData("games/Tessove/spin.php", GamesEndpoints.UnknownGame)]
    [InlineData("games/tessove", GamesEndpoints.UnknownGame)]
    [InlineData("games/tessove/", GamesEndpoints.UnknownGame)]
    [InlineData("games/tessove/spin.php/more", GamesEndpoints.UnknownGame)]
    [InlineData("games/tessove/nosuch.php", GamesEndpoints.UnknownOperation)]
    [InlineData("games/tessove/feature_choose.php", GamesEndpoints.UnknownOperation)]
    [InlineData("games/coltrevi_gt/gorvantis_feature_spin.php", GamesEndpoints.OperationNotAvailable)]
    public async Task RoutesTheServerCannotAnswerGetAnErrorEnvelopeWithStatus200(string route, string reason)
    {
        // GET and POST must give the same answer. Keys are matched with case, as the Tessove row
        // shows, and files belong to titles: feature_choose.php is unknown for tessove here but
        // reaches an endpoint for coltrevi in the next theory.
        foreach (bool post in new[] { true, false })
        {
            using HttpResponseMessage response = post
                ? await fixture.Client.PostAsync(route, FormBody("game_session_id=1"))
                : await fixture.Client.GetAsync(route);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            JsonElement meta = (await ReadJson(response)).GetProperty("meta");
            Assert.Equal(GamesEndpoints.FailureStatus, meta.GetProperty("status").GetString());
            Assert.Equal(reason, meta.GetProperty("status_reason").GetString());
        }
    }

    [Theory]
    [InlineData("games/coltrevi/feature_choose.php", "feature_choose", "coltrevi")]
    [InlineData("games/lirdune/sub_feature_spin.php", "feature_sub_spin", "lirdune")]
    [InlineData("games/ebrannon_sap/sub_feature_spin.php", "feature_bn_spin", "ebrannon_sap")]
    [InlineData("games/tessove/spin_gamble_finish.php", "gamble_finish", "tessove")]
    public async Task AKnownFileReachesTheEndpointOfItsOperation(string route, string operation, string key)
    {
        GameRoute? seen = null;
        // The replacement endpoint keeps the parsed route for the checks below. The file name
        // alone does not decide the operation: sub_feature_spin.php becomes feature_sub_spin for
        // lirdune but feature_bn_spin for ebrannon_sap.
        GamesEndpoints.MapOperation(fixture.Server, operation, (request, r) =>
        {
            seen = r;
            return Task.FromResult(StandinReply.Json(new { meta = new { status = "ok" } }));
        });
        try
        {
            using HttpResponseMessage response = await fixture.Client.PostAsync(route, FormBody("a=1"));
            Assert.Equal("ok", (await ReadJson(response)).GetProperty("meta").GetProperty("status").GetString());
            Assert.NotNull(seen);
            Assert.Equal((key, operation), (seen!.Key, seen.Operation));
            Assert.Equal(key, seen.Title.Key);
        }
        finally
        {
            GamesEndpoints.UnmapOperation(fixture.Server, operation);
        }
    }

    [Fact]
    public async Task AnExactRouteWinsOverTheDispatcher()
    {
        // The title and its paytable operation exist as well, so the text "exact" shows that the
        // direct mapping was asked first.
        fixture.Server.Map("games/tessove/paytable.php", _ => StandinReply.Text("exact"));
        try
        {
            using HttpResponseMessage response = await fixture.Client.GetAsync("games/tessove/paytable.php");
            Assert.Equal("exact", await response.Content.ReadAsStringAsync());
        }
        finally
        {
            fixture.Server.Unmap("games/tessove/paytable.php");
        }
    }

    [Fact]
    public void TheClientTakesAnUnknownTitleAsAFailedCallNotAsARelogin()
    {
        using var t = new TransportHarness(fixture);
        string? reason = null;
        int failures = 0, successes = 0;
        var form = new ServerForm();
        form.AddField("game_session_id", "1");
        t.Run(t.Network.TalkToServer<TBNetworkGame.SSSpinResponse>("games/nosuchgame/spin.php", form,
            onSuccess: () => successes++, onFailure: r => { failures++; reason = r; }));
        Assert.Equal((0, 1, GamesEndpoints.UnknownGame), (successes, failures, reason));
        // An error envelope must not count as a lost session; a relogin would raise this to 2.
        Assert.Equal(1, t.Network.Logins);
        // The signed request got a next request id, so the chain goes on: the next call is accepted.
        t.Run(t.Network.TalkToServer<TBNetworkGame.SSSpinResponse>("games/tessove/nosuch.php", new ServerForm(),
            onFailure: r => reason = r));
        // The variable still held UnknownGame from the first call, so this value must come from
        // the second one.
        Assert.Equal(GamesEndpoints.UnknownOperation, reason);
    }
}
