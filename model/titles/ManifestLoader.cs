using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client.Content;

/// <summary>Title manifests as loaded: every manifest that could be read, and every problem found.</summary>
public sealed class ManifestSet
{
    private readonly Dictionary<string, TitleManifest> byKey = new(StringComparer.Ordinal);

    public ManifestSet(IReadOnlyList<TitleManifest> titles, IReadOnlyList<string> errors)
    {
        Titles = titles;
        Errors = errors;
        foreach (TitleManifest title in titles) byKey.TryAdd(title.Key, title);
    }

    /// <summary>The manifests in the order of their names.</summary>
    public IReadOnlyList<TitleManifest> Titles { get; }

    /// <summary>Problems: unreadable files, a file not named after its key, and the validator's findings.</summary>
    public IReadOnlyList<string> Errors { get; }

    public bool IsValid => Errors.Count == 0;

    public IEnumerable<string> Keys => byKey.Keys;

    public TitleManifest? Find(string? key) => key != null && byKey.TryGetValue(key, out TitleManifest? m) ? m : null;
}

/// <summary>Reads and writes title manifests. Reading never throws for bad content: it reports the problem instead.</summary>
public static class ManifestLoader
{
    /// <summary>The name prefix of manifests embedded in an assembly: "titles/&lt;key&gt;.json".</summary>
    public const string ResourcePrefix = "titles/";

    public const string FileExtension = ".json";

    /// <summary>Case-sensitive names; a member the format does not know is an error (it is most likely a typo).</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        WriteIndented = true,
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 16,
        // A feature rule's "rule" member may stand anywhere in its object.
        AllowOutOfOrderMetadataProperties = true,
    };

    /// <summary>Reads one manifest text; null with a line in <paramref name="errors"/> when it cannot be read.</summary>
    public static TitleManifest? Parse(string source, string json, List<string> errors) =>
        ManifestJson.Read<TitleManifest>(source, json, JsonOptions, "", errors);

    /// <summary>The manifest as text, in the layout of the files (two-space indent, a final line break).</summary>
    public static string ToJson(TitleManifest manifest) => JsonSerializer.Serialize(manifest, JsonOptions) + "\n";

    /// <summary>Reads named texts ("tessove.json" or "titles/tessove.json"), checks names against keys, validates the set.</summary>
    public static ManifestSet Load(IEnumerable<KeyValuePair<string, string>> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var errors = new List<string>();
        var titles = new List<TitleManifest>();
        foreach (KeyValuePair<string, string> source in sources.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            TitleManifest? manifest = Parse(source.Key, source.Value, errors);
            if (manifest == null) continue;
            string expected = KeyOfName(source.Key);
            if (!string.Equals(expected, manifest.Key, StringComparison.Ordinal))
            {
                errors.Add($"{source.Key}: the file holds the key '{manifest.Key}'; the file must be named after its key");
            }
            titles.Add(manifest);
        }
        errors.AddRange(ManifestValidator.ValidateSet(titles));
        return new ManifestSet(titles, errors);
    }

    /// <summary>Every "*.json" file of a folder; a missing folder gives an empty set with one error.</summary>
    public static ManifestSet LoadDirectory(string folder)
    {
        if (!Directory.Exists(folder)) return new ManifestSet([], [folder + ": no such folder"]);
        var sources = new List<KeyValuePair<string, string>>();
        var errors = new List<string>();
        foreach (string path in Directory.EnumerateFiles(folder, "*" + FileExtension))
        {
            try
            {
                sources.Add(new(Path.GetFileName(path), File.ReadAllText(path, Encoding.UTF8)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(Path.GetFileName(path) + ": cannot be read: " + e.Message);
            }
        }
        ManifestSet set = Load(sources);
        return errors.Count == 0 ? set : new ManifestSet(set.Titles, errors.Concat(set.Errors).ToArray());
    }

    /// <summary>The manifests embedded in <paramref name="assembly"/> under "titles/&lt;key&gt;.json".</summary>
    public static ManifestSet LoadEmbedded(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var sources = new List<KeyValuePair<string, string>>();
        foreach (string name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(ResourcePrefix, StringComparison.Ordinal) || !name.EndsWith(FileExtension, StringComparison.Ordinal)) continue;
            if (ManifestJson.EmbeddedText(assembly, name) is string text) sources.Add(new(name, text));
        }
        return Load(sources);
    }

    private static string KeyOfName(string name)
    {
        string file = name.Replace('\\', '/');
        int slash = file.LastIndexOf('/');
        if (slash >= 0) file = file[(slash + 1)..];
        return file.EndsWith(FileExtension, StringComparison.Ordinal) ? file[..^FileExtension.Length] : file;
    }
}
