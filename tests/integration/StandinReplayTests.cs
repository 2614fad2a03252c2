using System.Net;
using Standin;
using static Integration.Tests.StandinTestRoutes;

namespace Integration.Tests;

[Collection(nameof(StandinReplayTests))]
public sealed class StandinReplayTests : IClassFixture<StandinFixture>
{
    private const string Book = "test/book.php";

    private readonly StandinFixture fixture;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the count starts at 0 and the
    /// expected booking numbers start at 1. The endpoint raises it with Interlocked because it runs
    /// on server threads.
    /// </summary>
    private int bookings;

    public StandinReplayTests(StandinFixture fixture)
    {
        this.fixture = fixture;
        fixture.Reset();
        // Books one spin per call; the session is named by the "sid" field.
        fixture.Server.Map(Book, request => fixture.Server.Replay(request, request.Field("sid") ?? "", () =>
            StandinReply.Json(new { booked = Interlocked.Increment(ref bookings), bet = request.Field("line_bet") })));
    }

    /// <summary>
    /// Returns the booking number together with the echoed bet; comparing the number with earlier
    /// ones shows whether the endpoint ran or the record answered.
    /// </summary>
    private async Task<(int Booked, string? Bet)> Post(string body)
    {
        using var response = await fixture.Client.PostAsync(Book, FormBody(body));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await ReadJson(response);
        return (json.GetProperty("booked").GetInt32(), json.GetProperty("bet").GetString());
    }

    [Fact]
    public async Task RetryOfTheSameRequestIsAnsweredFromTheRecord()
    {
        Assert.Equal((1, "5"), await Post("sid=s1&line_bet=5&request_id=r1&timestamp=10&attemptID=0"));
        // The retry carries the old fields followed by the new attempt's.
        Assert.Equal((1, "5"), await Post("sid=s1&line_bet=5&request_id=r1&timestamp=10&attemptID=0&timestamp=11&attemptID=1"));
        // The count is checked apart from the reply, since a repeated number in the text alone
        // would not rule out a second run of the endpoint.
        Assert.Equal(1, bookings);
        Assert.Equal([false, true], fixture.Server.Log.For(Book).Select(e => e.Replayed));

        // A record belongs to session and request id together: r2 under s1 books number 2, and r1
        // under s2 books number 3 although s1 already has an r1.
        Assert.Equal((2, "5"), await Post("sid=s1&line_bet=5&request_id=r2&attemptID=0"));
        Assert.Equal((3, "5"), await Post("sid=s2&line_bet=5&request_id=r1&attemptID=0"));
        Assert.Equal((4, "7"), await Post("sid=s1&line_bet=7&attemptID=0")); // unsigned: no record
        Assert.Equal((5, "7"), await Post("sid=s1&line_bet=7&attemptID=1"));
    }

    [Fact]
    public async Task RetryThatArrivesWhileTheFirstAttemptIsAnsweredWaitsForIt()
    {
        // With asynchronous continuations SetResult does not run the waiting producer inline on
        // the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var store = new ReplyRecordStore();
        int produced = 0;
        Func<Task<StandinReply>> produce = async () =>
        {
            Interlocked.Increment(ref produced);
            await release.Task;
            return StandinReply.Text("once");
        };
        // Neither call is awaited yet, so the second one meets a record whose answer is still
        // being produced. It has to wait for that answer instead of starting the producer again.
        var first = store.GetOrProduce("s", "r", Book, produce);
        var retry = store.GetOrProduce("s", "r", Book, produce);
        Assert.False(retry.IsCompleted);
        release.SetResult();
        Assert.Equal(("once", false), ((await first).Reply.Body, (await first).Replayed));
        Assert.Equal(("once", true), ((await retry).Reply.Body, (await retry).Replayed));
        Assert.Equal(1, produced);
    }

    [Fact]
    public async Task FailedAnswerIsNotRecordedAndRemovedSessionsForgetTheirRecords()
    {
        var store = fixture.Server.Replies;
        // The producer throws, and the next call with the same session and request id must run its
        // own producer: "second" comes back with replayed false.
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            store.GetOrProduce("gone", "r", Book, () => throw new InvalidOperationException()));
        var (reply, replayed) = await store.GetOrProduce("gone", "r", Book, () => Task.FromResult(StandinReply.Text("second")));
        Assert.Equal(("second", false), (reply.Body, replayed));

        StandinSession session = fixture.Server.Sessions.Create();
        Assert.Equal((1, "5"), await Post($"sid={session.Id}&line_bet=5&request_id=r1"));
        Assert.Same(session, fixture.Server.Sessions.Find(session.Id));
        Assert.Same(session, fixture.Server.Sessions.FindBySalt(session.Salt));
        Assert.True(fixture.Server.Sessions.Remove(session.Id));
        Assert.Null(fixture.Server.Sessions.Find(session.Id));
        // The same body as before the removal now books number 2, because the record went with the
        // session.
        Assert.Equal((2, "5"), await Post($"sid={session.Id}&line_bet=5&request_id=r1"));
    }

    [Fact]
    public async Task APlayersRecordsOutliveItsSessionAndTheIdsItWasHandedAreBounded()
    {
        var store = new ReplyRecordStore();
        StandinSession first = fixture.Server.Sessions.Create(), next = fixture.Server.Sessions.Create();
        // Both sessions carry the same player id, which is what lets the second one find a record
        // made through the first.
        first.PlayerId = "p1";
        next.PlayerId = "p1";
        int produced = 0;
        Func<Task<StandinReply>> produce = () => Task.FromResult(StandinReply.Text("booked " + Interlocked.Increment(ref produced)));

        Assert.False((await store.GetOrProduce(first, "r1#10", Book, produce)).Replayed);
        // Forgetting the first session by its id must leave the record in place, because it is
        // held for the player.
        store.Forget(first.Id);
        // The player's next device session repeats the call: answered from the record.
        var repeat = await store.GetOrProduce(next, "r1#10", Book, produce);
        Assert.Equal(("booked 1", true), (repeat.Reply.Body, repeat.Replayed));
        // Another player, or a session before any login, has records of its own.
        StandinSession other = fixture.Server.Sessions.Create();
        Assert.False((await store.GetOrProduce(other, "r1#10", Book, produce)).Replayed);
        Assert.Equal(2, produced);

        // The loop runs to the limit inclusive and so notes one id more than is kept. That pushes
        // out the oldest, id0, while id1 stays.
        for (int i = 0; i <= ReplyRecordStore.IssuedIdsPerPlayer; i++) store.NoteIssued("p1", "id" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(store.WasIssued("p1", "id0"));
        Assert.True(store.WasIssued("p1", "id1"));
        Assert.False(store.WasIssued("p2", "id1"));
    }

    [Fact]
    public void SeededRandomRepeatsItsSequence()
    {
        var a = new StandinRandom(99);
        var b = new StandinRandom(99);
        Assert.Equal(a.NextHex(16), b.NextHex(16));
        Assert.Equal(a.Next(1000), b.Next(1000));
        // Reseeding after values were drawn must give the same next value as a new instance with
        // that seed, so nothing of the earlier sequence may carry over.
        a.Reseed(5);
        Assert.Equal(new StandinRandom(5).NextDouble(), a.NextDouble());
    }
}
