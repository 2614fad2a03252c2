using Lumerra.Tests.Shared;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Standin;
using static Integration.Tests.StandinTestRoutes;

namespace Integration.Tests;

[Collection(nameof(StandinFaultTests))]
public sealed class StandinFaultTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public StandinFaultTests(StandinFixture fixture)
    {
        this.fixture = fixture;
        fixture.Reset();
        MapEcho(fixture.Server);
    }

    [Fact]
    [UseCulture("de-DE")]
    public async Task DelayWaitsThenAnswersNormally()
    {
        // Under a comma-decimal culture the fault's text still uses a point.
        fixture.Server.Faults.Once(Echo, Fault.Delay(TimeSpan.FromMilliseconds(700.5)));
        var watch = Stopwatch.StartNew();
        using var delayed = await fixture.Client.GetAsync(Echo + "?a=1");
        watch.Stop();
        Assert.Equal(HttpStatusCode.OK, delayed.StatusCode);
        Assert.Equal("1", (await ReadJson(delayed)).GetProperty("form").GetProperty("a").GetString());
        // The bound sits 50.5 ms under the requested delay, leaving room for timer inaccuracy.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(650), $"answered after {watch.Elapsed}");

        using var after = await fixture.Client.GetAsync(Echo);
        // `Once` is used up by the first request, so the second entry has no fault. A
        // culture-bound format would log "700,5" here.
        Assert.Equal(["delay 700.5 ms", null], fixture.Server.Log.For(Echo).Select(e => e.Fault));
    }

    [Fact]
    public async Task DelayLongerThanTheClientWaitsIsATimeout()
    {
        fixture.Server.Faults.Once(Echo, Fault.Delay(TimeSpan.FromSeconds(20)));
        // `HttpClient` refuses a new `Timeout` once it has sent a request, so the shared client
        // can't be shortened for this.
        using var client = fixture.CreateClient();
        client.Timeout = TimeSpan.FromMilliseconds(300);
        await Assert.ThrowsAsync<TaskCanceledException>(() => client.GetAsync(Echo));
    }

    [Fact]
    public async Task StatusFaultAnswersItsCodeAndBodyUntilCleared()
    {
        // Without a count the fault stays armed, which is why the loop asks twice.
        fixture.Server.Faults.Set(Echo, Fault.Status(503, "Service Unavailable"));
        for (int i = 0; i < 2; i++)
        {
            using var response = await fixture.Client.PostAsync(Echo, FormBody("a=1"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Equal("Service Unavailable", await response.Content.ReadAsStringAsync());
        }
        // Clears by full path what was set by the short route; the 200 below shows that both name
        // the same route.
        fixture.Server.Faults.Clear("/project_slots/" + Echo);
        using var cleared = await fixture.Client.PostAsync(Echo, FormBody("a=1"));
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
    }

    [Fact]
    public async Task CountedFaultHitsExactlyTheFirstNRequestsEvenWhenTheyRace()
    {
        fixture.Server.Faults.Set(Echo, Fault.Status(500, "{}", StandinReply.JsonContentType), 5);
        using var client = fixture.CreateClient();
        var codes = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
        {
            using var response = await client.GetAsync(Echo);
            return response.StatusCode;
        }));
        // Which requests fail depends on the race, so only totals are compared: 5 + 15 accounts
        // for all 20 and rules out any third status.
        Assert.Equal(5, codes.Count(c => c == HttpStatusCode.InternalServerError));
        Assert.Equal(15, codes.Count(c => c == HttpStatusCode.OK));
    }

    [Fact]
    public async Task DropAbortsTheConnectionWithoutAReply()
    {
        fixture.Server.Faults.Set(Echo, Fault.Drop());
        using var client = fixture.CreateClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync(Echo, FormBody("a=1")));

        // The request is logged although no reply went out: status 0 stands in the entry, and the
        // form was still read.
        LoggedRequest logged = fixture.Server.Log.For(Echo)[0];
        Assert.Equal("drop", logged.Fault);
        Assert.Equal(0, logged.StatusCode);
        Assert.Equal("1", logged.Field("a"));
    }

    [Fact]
    public async Task MalformedIsA200ThatIsNotJson()
    {
        fixture.Server.Faults.Once(Echo, Fault.Malformed());
        using var response = await fixture.Client.GetAsync(Echo);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        string body = await response.Content.ReadAsStringAsync();
        // An empty body would fail to parse too, so it is ruled out first.
        Assert.NotEmpty(body);
        // `Parse` throws a type derived from `JsonException`, which an exact `ThrowsAsync`-style
        // match would reject.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
    }

    [Fact]
    public async Task AnyRouteFaultAlsoHitsRoutesWithoutAnEndpointButOwnFaultsComeFirst()
    {
        fixture.Server.Faults.Set(FaultSwitch.AnyRoute, Fault.Status(502, "gateway"));
        fixture.Server.Faults.Set("o/device_salt.php", Fault.Status(403, "forbidden"));

        using var own = await fixture.Client.GetAsync("o/device_salt.php");
        using var any = await fixture.Client.GetAsync("a/no_endpoint_here.php");
        Assert.Equal(HttpStatusCode.Forbidden, own.StatusCode);
        Assert.Equal(HttpStatusCode.BadGateway, any.StatusCode);

        fixture.Server.Faults.ClearAll();
        // The same route now gives 404, so the 502 came from the fault alone.
        using var none = await fixture.Client.GetAsync("a/no_endpoint_here.php");
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
    }
}
