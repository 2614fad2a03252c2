using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Standin.Endpoints;

/// <summary>What the signed test echo route answers; tests change it to shape the reply envelope.</summary>
public sealed class SignedEchoSettings
{
    private int bookings;

    /// <summary>The meta status of the reply ("ok" unless set).</summary>
    public string Status { get; set; } = "ok";

    public string? StatusReason { get; set; }

    /// <summary>False leaves next_request_id out of the reply, so the client repeats its id.</summary>
    public bool IssueNextRequestId { get; set; } = true;

    /// <summary>Makes the data block; by default the received fields and the booking number.</summary>
    public Func<StandinRequest, int, object?>? Data { get; set; }

    /// <summary>When set, the reply body exactly as given (any envelope, valid or not), still booked once.</summary>
    public string? RawReply { get; set; }

    /// <summary>How many requests the route has booked (a replayed retry is not booked again).</summary>
    public int Bookings => Volatile.Read(ref bookings);

    internal int Book() => Interlocked.Increment(ref bookings);

    public void Reset()
    {
        Status = "ok";
        StatusReason = null;
        IssueNextRequestId = true;
        Data = null;
        RawReply = null;
        Interlocked.Exchange(ref bookings, 0);
    }
}

/// <summary>One line the client posted to the server log.</summary>
public sealed record ServerLogEntry(string Subject, string Message, string? AttemptId);

/// <summary>
/// The transport's wire format: the session salt, the server log, the signed-request check shared by every signed
/// endpoint (post_hash, lenient request_id, replay of a retry) and a signed test echo route.
/// </summary>
public static class TransportEndpoints
{
    public const string SaltRoute = "o/device_salt.php";
    public const string LogRoute = "o/slots_log.php";
    public const string SignedEchoRoute = "test/signed_echo.php";

    /// <summary>The 401 body of a request whose post_hash no live session's salt produces.</summary>
    public const string InvalidDeviceSession = "Invalid Device Session";

    /// <summary>The next_request_id of a GET to the echo route; the client ignores ids from GET replies.</summary>
    public const string GetRequestId = "id-from-a-get";

    private const string IssuedIdsKey = "transport.issued_request_ids";

    private sealed class PerServer
    {
        public readonly SignedEchoSettings Echo = new();
        public readonly ConcurrentQueue<ServerLogEntry> Logs = new();
    }

    private static readonly ConditionalWeakTable<StandinServer, PerServer> state = new();

    public static SignedEchoSettings SignedEcho(StandinServer server) => state.GetOrCreateValue(server).Echo;

    public static IReadOnlyList<ServerLogEntry> ServerLogs(StandinServer server) => state.GetOrCreateValue(server).Logs.ToArray();

    public static void ClearServerLogs(StandinServer server) => state.GetOrCreateValue(server).Logs.Clear();

    internal static void Map(StandinServer server)
    {
        server.Map(SaltRoute, DeviceSalt);
        server.Map(LogRoute, ServerLog);
        server.Map(SignedEchoRoute, request => SignedEchoAsync(request));
    }

    /// <summary>Opens a device session and answers its salt as plain text.</summary>
    private static StandinReply DeviceSalt(StandinRequest request)
    {
        StandinSession session = request.Server.Sessions.Create();
        return StandinReply.Text(session.Salt);
    }

    /// <summary>Records the posted line (unsigned: timestamp and attemptID only) and answers "ok".</summary>
    private static StandinReply ServerLog(StandinRequest request)
    {
        var entry = new ServerLogEntry(request.Field("subject") ?? "", request.Field("message") ?? "", request.Field("attemptID"));
        state.GetOrCreateValue(request.Server).Logs.Enqueue(entry);
        return StandinReply.Text("ok");
    }

    /// <summary>
    /// Runs a signed endpoint: a POST must carry a post_hash made with a live session's salt (else 401
    /// "Invalid Device Session"); its request_id must be empty or one the session handed out (else an "error"
    /// envelope); a repeat of the same request (same request_id and first timestamp: a retry with the next attemptID,
    /// or the call sent again after a new login, also from the player's next device session) gets the recorded reply
    /// and is not booked again. <paramref name="produce"/> books the request and answers it.
    /// </summary>
    public static async Task<StandinReply> Signed(StandinRequest request, Func<StandinSession, Task<StandinReply>> produce)
    {
        StandinSession? session = PostHashVerifier.FindSigner(request);
        if (session == null) return StandinReply.Text(InvalidDeviceSession, 401);
        string requestId = request.Field("request_id") ?? "";
        if (requestId.Length > 0 && !WasIssued(request.Server, session, requestId))
        {
            return StandinReply.Json(Envelope(request, session, "error", "Invalid request id", issueNext: false, data: null));
        }
        string firstTimestamp = FirstValue(request.RawBody, "timestamp") ?? "";
        var (reply, replayed) = await request.Server.Replies
            .GetOrProduce(session, requestId + "#" + firstTimestamp, request.Route, () => produce(session))
            .ConfigureAwait(false);
        if (replayed) request.Replayed = true;
        return reply;
    }

    /// <summary>A reply envelope: meta with status, server time and (unless told not to) a new next_request_id.</summary>
    public static Dictionary<string, object?> Envelope(StandinRequest request, StandinSession? session, string status, string? reason, bool issueNext, object? data)
    {
        long now = (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).Ticks / 10;
        var meta = new Dictionary<string, object?>
        {
            ["UTC"] = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            ["time"] = now,
            ["status"] = status,
            ["request_id"] = request.Field("request_id") ?? "",
        };
        if (reason != null) meta["status_reason"] = reason;
        if (issueNext && session != null) meta["next_request_id"] = IssueRequestId(request.Server, session);
        var envelope = new Dictionary<string, object?> { ["meta"] = meta };
        if (data != null) envelope["data"] = data;
        return envelope;
    }

    /// <summary>Hands out a new request id for the session's next signed request.</summary>
    public static string IssueRequestId(StandinServer server, StandinSession session)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(session);
        string id = session.Id + "-" + Guid.NewGuid().ToString("N")[..12];
        IssuedIds(session)[id] = true;
        string? player = session.PlayerId;
        if (player != null) server.Replies.NoteIssued(player, id);
        return id;
    }

    /// <summary>
    /// An id this session handed out, or one an earlier session of the same player handed out: a call sent again
    /// after a new login on a new device session keeps the id of its first send.
    /// </summary>
    private static bool WasIssued(StandinServer server, StandinSession session, string requestId)
    {
        if (IssuedIds(session).ContainsKey(requestId)) return true;
        string? player = session.PlayerId;
        return player != null && server.Replies.WasIssued(player, requestId);
    }

    private static ConcurrentDictionary<string, bool> IssuedIds(StandinSession session) =>
        (ConcurrentDictionary<string, bool>)session.Bag.GetOrAdd(IssuedIdsKey, _ => new ConcurrentDictionary<string, bool>(StringComparer.Ordinal));

    /// <summary>The first value sent under <paramref name="name"/> in a form body (all attempts of a request share it).</summary>
    internal static string? FirstValue(string rawBody, string name)
    {
        foreach (var pair in FormParser.ParsePairs(rawBody))
        {
            if (pair.Key == name) return pair.Value;
        }
        return null;
    }

    private static async Task<StandinReply> SignedEchoAsync(StandinRequest request)
    {
        SignedEchoSettings settings = SignedEcho(request.Server);
        if (request.Method != "POST")
        {
            // GETs are not signed: answer an envelope without booking anything.
            var envelope = Envelope(request, null, settings.Status, settings.StatusReason, false, new { method = request.Method });
            // An id a GET must never make the client use.
            ((Dictionary<string, object?>)envelope["meta"]!)["next_request_id"] = GetRequestId;
            return StandinReply.Json(envelope);
        }
        return await Signed(request, session =>
        {
            int booking = settings.Book();
            if (settings.RawReply != null) return Task.FromResult(new StandinReply(200, StandinReply.JsonContentType, settings.RawReply));
            object? data = settings.Data != null
                ? settings.Data(request, booking)
                : new Dictionary<string, object?> { ["fields"] = request.BodyFields, ["booking"] = booking.ToString(CultureInfo.InvariantCulture) };
            return Task.FromResult(StandinReply.Json(Envelope(request, session, settings.Status, settings.StatusReason, settings.IssueNextRequestId, data)));
        }).ConfigureAwait(false);
    }
}
