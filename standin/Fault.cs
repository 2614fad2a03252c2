using System.Collections.Concurrent;

namespace Standin;

public enum FaultKind
{
    /// <summary>Wait, then answer normally.</summary>
    Delay,
    /// <summary>Answer with a given HTTP status and body instead of the endpoint.</summary>
    Status,
    /// <summary>Abort the connection without any reply.</summary>
    Drop,
    /// <summary>Answer 200 with a body that is not valid JSON.</summary>
    Malformed,
    /// <summary>Run the endpoint (it books), then abort the connection: the reply is lost after the booking.</summary>
    LoseReply,
}

/// <summary>A failure to inject on a route.</summary>
public sealed class Fault
{
    /// <summary>The body of a <see cref="Malformed"/> fault when none is given: a JSON reply cut off mid-way.</summary>
    public const string DefaultMalformedBody = "{\"meta\":{\"status\":\"ok\",\"next_request_id\":\"";

    private Fault(FaultKind kind, TimeSpan delay, int statusCode, string body, string contentType)
    {
        Kind = kind;
        DelayBy = delay;
        StatusCode = statusCode;
        Body = body;
        ContentType = contentType;
    }

    public FaultKind Kind { get; }
    public TimeSpan DelayBy { get; }
    public int StatusCode { get; }
    public string Body { get; }
    public string ContentType { get; }

    public static Fault Delay(TimeSpan delay)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        return new(FaultKind.Delay, delay, 0, "", "");
    }

    public static Fault Status(int statusCode, string body = "", string contentType = StandinReply.TextContentType)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 100);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(statusCode, 599);
        return new(FaultKind.Status, TimeSpan.Zero, statusCode, body, contentType);
    }

    public static Fault Drop() => new(FaultKind.Drop, TimeSpan.Zero, 0, "", "");

    /// <summary>The endpoint books the request, but its reply never reaches the client.</summary>
    public static Fault LoseReply() => new(FaultKind.LoseReply, TimeSpan.Zero, 0, "", "");

    /// <summary>A reply envelope with status "error" and <paramref name="reason"/> instead of the endpoint (nothing is booked).</summary>
    public static Fault ErrorReply(string reason) =>
        Status(200, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["meta"] = new Dictionary<string, string> { ["status"] = "error", ["status_reason"] = reason },
        }), StandinReply.JsonContentType);

    public static Fault Malformed(string body = DefaultMalformedBody) =>
        new(FaultKind.Malformed, TimeSpan.Zero, 200, body, StandinReply.JsonContentType);

    public override string ToString() => Kind switch
    {
        FaultKind.Delay => $"delay {DelayBy.TotalMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} ms",
        FaultKind.Status => $"status {StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        FaultKind.Drop => "drop",
        FaultKind.LoseReply => "reply lost after the booking",
        _ => "malformed",
    };
}

/// <summary>
/// Per-route fault switch for tests. A fault set on a route applies to the next N requests of that route
/// (<see cref="Set(string, Fault, int)"/>) or to every request until it is cleared (<see cref="Set(string, Fault)"/>).
/// The route "*" matches every route that has no fault of its own. Faults apply before the endpoint is looked up,
/// so a route that has no endpoint yet can still fail in a chosen way.
/// </summary>
public sealed class FaultSwitch
{
    /// <summary>The route name that matches every route.</summary>
    public const string AnyRoute = "*";

    private sealed class Entry(Fault fault, int remaining)
    {
        public Fault Fault { get; } = fault;
        public int Remaining = remaining; // < 0: until cleared
    }

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>Injects <paramref name="fault"/> on every request of <paramref name="route"/> until cleared.</summary>
    public void Set(string route, Fault fault) => Put(route, fault, -1);

    /// <summary>Injects <paramref name="fault"/> on the next <paramref name="count"/> requests of <paramref name="route"/>.</summary>
    public void Set(string route, Fault fault, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        Put(route, fault, count);
    }

    /// <summary>Injects <paramref name="fault"/> on the next request of <paramref name="route"/> only.</summary>
    public void Once(string route, Fault fault) => Set(route, fault, 1);

    public void Clear(string route) => entries.TryRemove(StandinServer.NormalizeRoute(route), out _);

    public void ClearAll() => entries.Clear();

    /// <summary>The fault the next request of <paramref name="route"/> gets, consuming one use; null when none.</summary>
    internal Fault? Take(string route)
    {
        return TakeExact(route) ?? TakeExact(AnyRoute);
    }

    private Fault? TakeExact(string route)
    {
        while (entries.TryGetValue(route, out Entry? entry))
        {
            if (entry.Remaining < 0) return entry.Fault;
            int left = Volatile.Read(ref entry.Remaining);
            if (left <= 0)
            {
                entries.TryRemove(new KeyValuePair<string, Entry>(route, entry));
                continue;
            }
            if (Interlocked.CompareExchange(ref entry.Remaining, left - 1, left) != left) continue;
            if (left == 1) entries.TryRemove(new KeyValuePair<string, Entry>(route, entry));
            return entry.Fault;
        }
        return null;
    }

    private void Put(string route, Fault fault, int count)
    {
        ArgumentNullException.ThrowIfNull(fault);
        string key = route == AnyRoute ? AnyRoute : StandinServer.NormalizeRoute(route);
        entries[key] = new Entry(fault, count);
    }
}
