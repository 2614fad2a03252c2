using System.Collections.Concurrent;

namespace Standin;

/// <summary>One received request as recorded for test assertions; credential and salt values are masked.</summary>
public sealed record LoggedRequest(
    DateTimeOffset Time,
    string Method,
    string Route,
    IReadOnlyDictionary<string, string> Fields,
    int StatusCode,
    string? Fault,
    bool Replayed)
{
    public string? Field(string name) => Fields.TryGetValue(name, out string? value) ? value : null;
}

/// <summary>
/// The requests the server received, newest last, bounded. The values of credential fields ("pass", "appID",
/// "device_player_key", any field whose name contains "salt") and any value equal to a live session's salt are
/// replaced by <see cref="Mask"/> before they are kept. Purchase secrets ("receipt", "receipt_key") are left out
/// of the record altogether.
/// </summary>
public sealed class RequestLog
{
    public const string Mask = "***";
    public const int Capacity = 10_000;

    private static readonly HashSet<string> CredentialFields = new(StringComparer.OrdinalIgnoreCase)
    {
        "pass", "appID", "device_player_key",
    };

    private static readonly HashSet<string> LeftOutFields = new(StringComparer.OrdinalIgnoreCase) { "receipt", "receipt_key", "token" };

    private readonly ConcurrentQueue<LoggedRequest> entries = new();
    private readonly Func<string, bool> isSessionSalt;

    internal RequestLog(Func<string, bool> isSessionSalt) => this.isSessionSalt = isSessionSalt;

    public IReadOnlyList<LoggedRequest> Entries => entries.ToArray();

    /// <summary>The recorded requests of one route, oldest first.</summary>
    public IReadOnlyList<LoggedRequest> For(string route)
    {
        string key = StandinServer.NormalizeRoute(route);
        return entries.Where(e => e.Route == key).ToArray();
    }

    public void Clear() => entries.Clear();

    /// <summary>Fields never kept in the record, not even masked.</summary>
    public static bool IsLeftOut(string name) => LeftOutFields.Contains(name);

    public static bool IsCredentialField(string name) =>
        CredentialFields.Contains(name) || name.Contains("salt", StringComparison.OrdinalIgnoreCase);

    internal LoggedRequest Add(StandinRequest request, int statusCode, Fault? fault, DateTimeOffset time)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in request.Form)
        {
            if (IsLeftOut(field.Key)) continue;
            fields[field.Key] = IsCredentialField(field.Key) || isSessionSalt(field.Value) ? Mask : field.Value;
        }
        var entry = new LoggedRequest(time, request.Method, request.Route, fields, statusCode, fault?.ToString(), request.Replayed);
        entries.Enqueue(entry);
        while (entries.Count > Capacity && entries.TryDequeue(out _)) { }
        return entry;
    }
}
