using System.Text.Json;

namespace Client.Content;

/// <summary>The first step every manifest reader shares: the file's text into its record, with a problem (and null)
/// when the text is no readable manifest of that kind or holds none.</summary>
public static class ManifestJson
{
    /// <summary>The <typeparamref name="T"/> of <paramref name="json"/>; null with a problem naming
    /// <paramref name="source"/> and the manifest's <paramref name="kind"/> ("shop", "levels") when it can't be read.</summary>
    public static T? Read<T>(string source, string json, JsonSerializerOptions options, string kind, List<string> errors)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(errors);
        T? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<T>(json, options);
        }
        catch (JsonException e)
        {
            errors.Add(source + ": not a readable " + kind + " manifest: " + e.Message);
            return null;
        }
        if (manifest == null) errors.Add(source + ": the file holds no " + kind + " manifest");
        return manifest;
    }
}
