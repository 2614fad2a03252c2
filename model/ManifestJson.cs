using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Client.Content;

/// <summary>The first steps every manifest reader shares (titles, shop, levels): an embedded file's text, and the
/// text into its record, with a problem (and null) when the text is no readable manifest of that kind or holds none.</summary>
public static class ManifestJson
{
    /// <summary>The <typeparamref name="T"/> of <paramref name="json"/>; null with a problem naming
    /// <paramref name="source"/> and the manifest's <paramref name="kind"/> ("shop", "levels"; "" for a title's)
    /// when it can't be read.</summary>
    public static T? Read<T>(string source, string json, JsonSerializerOptions options, string kind, List<string> errors)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(errors);
        string what = kind.Length == 0 ? "manifest" : kind + " manifest";
        T? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<T>(json, options);
        }
        catch (JsonException e)
        {
            errors.Add(source + ": not a readable " + what + ": " + e.Message);
            return null;
        }
        if (manifest == null) errors.Add(source + ": the file holds no " + what);
        return manifest;
    }

    /// <summary>The text of the file embedded in <paramref name="assembly"/> under <paramref name="name"/>; null when
    /// there is none.</summary>
    public static string? EmbeddedText(Assembly assembly, string name)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        using Stream? stream = assembly.GetManifestResourceStream(name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The text of the one embedded file <paramref name="name"/>; null with a problem when it is missing.</summary>
    public static string? EmbeddedText(Assembly assembly, string name, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        string? text = EmbeddedText(assembly, name);
        if (text == null) errors.Add(name + ": not embedded in " + assembly.GetName().Name);
        return text;
    }
}
