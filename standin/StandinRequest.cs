using System.Net;

namespace Standin;

/// <summary>One request as an endpoint sees it.</summary>
public sealed class StandinRequest
{
    internal StandinRequest(
        StandinServer server,
        string method,
        string route,
        string rawQuery,
        string? formBody,
        string rawBody,
        IReadOnlyDictionary<string, string> headers,
        IPAddress? clientAddress,
        CancellationToken aborted)
    {
        Server = server;
        Method = method;
        Route = route;
        RawQuery = rawQuery;
        RawBody = rawBody;
        Headers = headers;
        ClientAddress = clientAddress;
        Aborted = aborted;
        Query = FormParser.Parse(rawQuery);
        BodyFields = FormParser.Parse(formBody);
        var form = new Dictionary<string, string>(Query, StringComparer.Ordinal);
        foreach (var field in BodyFields) form[field.Key] = field.Value;
        Form = form;
    }

    public StandinServer Server { get; }

    /// <summary>"GET", "POST", ...</summary>
    public string Method { get; }

    /// <summary>The path below the base path, e.g. "o/device_salt.php".</summary>
    public string Route { get; }

    /// <summary>The query string as sent, without the "?".</summary>
    public string RawQuery { get; }

    /// <summary>The body as sent, read as UTF-8 text (empty for a GET).</summary>
    public string RawBody { get; }

    /// <summary>Query string fields; a repeated name keeps its last value.</summary>
    public IReadOnlyDictionary<string, string> Query { get; }

    /// <summary>Fields of a form-encoded body; a repeated name keeps its last value. Empty for other bodies.</summary>
    public IReadOnlyDictionary<string, string> BodyFields { get; }

    /// <summary>Query and body fields together; where both have a name, the body's value holds.</summary>
    public IReadOnlyDictionary<string, string> Form { get; }

    /// <summary>Request headers by name (case-insensitive); repeated headers joined by ",".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public IPAddress? ClientAddress { get; }

    /// <summary>Fires when the client goes away.</summary>
    public CancellationToken Aborted { get; }

    /// <summary>Set when the reply came from the reply record of an earlier attempt.</summary>
    public bool Replayed { get; internal set; }

    /// <summary>The field's value, or null when the request has no such field.</summary>
    public string? Field(string name) => Form.TryGetValue(name, out string? value) ? value : null;
}
