using System.Text;
using System.Text.Json;
using Standin;

namespace Integration.Tests;

/// <summary>Routes the stand-in tests put on a server to look at what it received.</summary>
internal static class StandinTestRoutes
{
    public const string Echo = "test/echo.php";

    /// <summary>Answers with the method and the parsed fields.</summary>
    public static void MapEcho(StandinServer server) =>
        server.Map(Echo, request => StandinReply.Json(new
        {
            method = request.Method,
            form = request.Form,
            body = request.BodyFields,
            query = request.Query,
        }));

    public static StringContent FormBody(string encoded) =>
        new(encoded, Encoding.UTF8, "application/x-www-form-urlencoded");

    public static async Task<JsonElement> ReadJson(HttpResponseMessage response)
    {
        string text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }
}
