using System.Net;
using System.Text.Json;
using Standin;
using static Integration.Tests.StandinTestRoutes;

namespace Integration.Tests;

[Collection(nameof(StandinRequestTests))]
public sealed class StandinRequestTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    /// <summary>
    /// Runs before each test, so the shared server is reset and the echo route mapped again
    /// whatever the previous test left behind.
    /// </summary>
    public StandinRequestTests(StandinFixture fixture)
    {
        this.fixture = fixture;
        fixture.Reset();
        MapEcho(fixture.Server);
    }

    /// <summary>
    /// The cases fix the parser's tolerance: broken percent escapes stay as they are, a name
    /// without "=" gets an empty value, empty segments are skipped, the first "=" ends the name,
    /// and names differ by case.
    /// </summary>
    [Theory]
    // A retry appends new timestamp/attemptID fields behind the old ones: the last occurrence holds.
    [InlineData("timestamp=1&attemptID=0&post_hash=aa&timestamp=2&attemptID=1&post_hash=bb", "attemptID", "1")]
    [InlineData("timestamp=1&attemptID=0&post_hash=aa&timestamp=2&attemptID=1&post_hash=bb", "post_hash", "bb")]
    [InlineData("v=a%20b+c%26d%3De", "v", "a b c&d=e")]
    [InlineData("n=%C3%A9%E2%82%AC", "n", "é€")]
    [InlineData("A=upper&a=lower", "A", "upper")]
    [InlineData("v=100%&w=%zz", "v", "100%")]
    [InlineData("v=100%&w=%zz", "w", "%zz")]
    [InlineData("flag&v=1", "flag", "")]
    [InlineData("&&v=1&&", "v", "1")]
    [InlineData("k=a=b", "k", "a=b")]
    public void FormParserDecodesAndKeepsTheLastOccurrence(string encoded, string name, string expected)
    {
        var fields = FormParser.Parse(encoded);
        Assert.Equal(expected, fields[name]);
    }

    [Fact]
    public async Task BodyFieldsWinOverQueryFieldsAndBothMethodsReachTheEndpoint()
    {
        // The field "a" appears twice in the query and twice in the body. The merged form takes
        // the body's last value, body2, and keeps "q" from the query, while the separate query
        // view still shows query2.
        using var post = await fixture.Client.PostAsync(Echo + "?a=query&q=only&a=query2", FormBody("a=body1&b=2&a=body2"));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        JsonElement reply = await ReadJson(post);
        Assert.Equal("POST", reply.GetProperty("method").GetString());
        Assert.Equal("body2", reply.GetProperty("form").GetProperty("a").GetString());
        Assert.Equal("only", reply.GetProperty("form").GetProperty("q").GetString());
        Assert.Equal("query2", reply.GetProperty("query").GetProperty("a").GetString());

        // Without a body the merged form is filled from the query, again with the last occurrence.
        using var get = await fixture.Client.GetAsync(Echo + "?a=1&a=2");
        JsonElement getReply = await ReadJson(get);
        Assert.Equal("GET", getReply.GetProperty("method").GetString());
        Assert.Equal("2", getReply.GetProperty("form").GetProperty("a").GetString());
    }

    [Fact]
    public async Task BodyThatIsNotAFormGivesNoFields()
    {
        // The text would parse as a form; it is the JSON content type that keeps it from being
        // read as fields.
        using var content = new StringContent("a=1", System.Text.Encoding.UTF8, "application/json");
        using var response = await fixture.Client.PostAsync(Echo, content);
        JsonElement reply = await ReadJson(response);
        Assert.Empty(reply.GetProperty("form").EnumerateObject());
    }

    /// <summary>
    /// HttpClient resolves the "../" case against its base address before sending, so the server
    /// gets the reduced path.
    /// </summary>
    [Theory]
    [InlineData("o/no_such_endpoint.php")]
    [InlineData("../elsewhere.php")]
    public async Task UnknownRouteIs404WithAJsonError(string route)
    {
        using var response = await fixture.Client.GetAsync(route);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
        Assert.False(string.IsNullOrEmpty((await ReadJson(response)).GetProperty("error").GetString()));
    }

    [Fact]
    public async Task FailingEndpointAnswers500AndTheServerKeepsServing()
    {
        fixture.Server.Map("test/throws.php", StandinReply (_) => throw new InvalidOperationException("boom"));
        using var failed = await fixture.Client.GetAsync("test/throws.php");
        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        // The reply carries a fixed text, not the exception's own message "boom".
        Assert.Equal("endpoint failed", (await ReadJson(failed)).GetProperty("error").GetString());

        using var next = await fixture.Client.GetAsync(Echo);
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    [Fact]
    public async Task LogMasksCredentialsAndSalts()
    {
        StandinSession session = fixture.Server.Sessions.Create();
        // The field "echo" has a harmless name but holds a live session salt, so it must be masked
        // by its value. The other four secrets are masked by name: "abc" is not the salt of this
        // session.
        string body =
            "id=player7&pass=d47674ac2c7e54972b55dccb0338e717&appID=app-secret&device_player_key=key-secret" +
            "&sessionSalt=abc&echo=" + session.Salt + "&line_bet=5";
        using var response = await fixture.Client.PostAsync(Echo + "?appID=in-query", FormBody(body));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        LoggedRequest entry = Assert.Single(fixture.Server.Log.For(Echo));
        foreach (string secret in new[] { "pass", "appID", "device_player_key", "sessionSalt", "echo" })
        {
            Assert.Equal(RequestLog.Mask, entry.Field(secret));
        }
        // Ordinary fields must stay readable, or the log would be of no use to tests that look up
        // what was sent.
        Assert.Equal("player7", entry.Field("id"));
        Assert.Equal("5", entry.Field("line_bet"));
        // Searches the written log lines and the serialized entries together, which also catches
        // "in-query": the body's appID hides that value from the field lookup above.
        string everything = string.Join("\n", fixture.LogLines) + JsonSerializer.Serialize(fixture.Server.Log.Entries);
        foreach (string secret in new[] { "d47674ac2c7e54972b55dccb0338e717", "app-secret", "key-secret", "in-query", session.Salt })
        {
            Assert.DoesNotContain(secret, everything);
        }
    }
}
