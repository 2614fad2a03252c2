using System.Text.Json;

namespace Standin;

/// <summary>What an endpoint answers: status code, content type and body text.</summary>
public sealed class StandinReply
{
    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = false };

    public StandinReply(int statusCode, string contentType, string body)
    {
        StatusCode = statusCode;
        ContentType = contentType;
        Body = body;
    }

    public int StatusCode { get; }

    /// <summary>When set, writes a binary body instead of <see cref="Body"/> (bundle files); see <see cref="Binary"/>.</summary>
    public Func<Stream, CancellationToken, Task>? BinaryWriter { get; init; }

    /// <summary>The Content-Length sent with a binary body; null sends none (chunked).</summary>
    public long? ContentLength { get; init; }

    public const string BinaryContentType = "application/octet-stream";

    /// <summary>A binary reply written by <paramref name="writer"/>.</summary>
    public static StandinReply Binary(Func<Stream, CancellationToken, Task> writer, long? contentLength, int statusCode = 200) =>
        new(statusCode, BinaryContentType, "") { BinaryWriter = writer, ContentLength = contentLength };
    public string ContentType { get; }
    public string Body { get; }

    public const string JsonContentType = "application/json; charset=utf-8";
    public const string TextContentType = "text/plain; charset=utf-8";

    /// <summary>A reply whose body is <paramref name="value"/> serialised with System.Text.Json, names as written.</summary>
    public static StandinReply Json(object value, int statusCode = 200) =>
        new(statusCode, JsonContentType, JsonSerializer.Serialize(value, value.GetType(), JsonOptions));

    public static StandinReply Text(string body, int statusCode = 200) => new(statusCode, TextContentType, body);

    /// <summary>The stand-in's own error reply (unknown route, handler failure): JSON with an "error" text.</summary>
    public static StandinReply Error(int statusCode, string message) => Json(new { error = message }, statusCode);
}
