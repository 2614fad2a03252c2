using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Thrown when a bundle file is not a valid data-only archive; the message says why.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Caps on what a bundle archive may hold; archives over them are refused.</summary>
public static class BundleLimits
{
    public const int DefaultMaxEntries = 4096;
    public const long DefaultMaxEntryBytes = 64L * 1024 * 1024;
    public const long DefaultMaxTotalBytes = 512L * 1024 * 1024;

    static BundleLimits() => EngineReset.Register(() =>
    {
        MaxEntries = DefaultMaxEntries;
        MaxEntryBytes = DefaultMaxEntryBytes;
        MaxTotalBytes = DefaultMaxTotalBytes;
    });

    public static int MaxEntries { get; set; } = DefaultMaxEntries;
    public static long MaxEntryBytes { get; set; } = DefaultMaxEntryBytes;

    /// <summary>Cap on the unpacked size of all entries together (and on a downloaded file).</summary>
    public static long MaxTotalBytes { get; set; } = DefaultMaxTotalBytes;
}

/// <summary>
/// The checked content of a bundle file: plain data only (a manifest, scenes and object templates in the engine's
/// data format, pictures, sounds, texts), never code. Built off the main thread; turned into an
/// <see cref="AssetBundle"/> on the main thread.
/// <para>Layout: "manifest.json" (a JSON object, required), "scenes/&lt;Name&gt;.json", "objects/&lt;Name&gt;.json",
/// and any other data entries ("pictures/coin.png", "sounds/win.wav", "texts/help.txt"). Entry names are relative,
/// use "/" and never contain "." or ".." segments.</para>
/// </summary>
public sealed class BundleArchive
{
    public const string ManifestEntry = "manifest.json";

    private readonly Dictionary<string, byte[]> entries;

    private BundleArchive(Dictionary<string, byte[]> entries, JsonObject manifest)
    {
        this.entries = entries;
        Manifest = manifest;
    }

    public JsonObject Manifest { get; }

    /// <summary>Entry names in ordinal order.</summary>
    public IReadOnlyList<string> EntryNames => entries.Keys.Order(StringComparer.Ordinal).ToArray();

    public bool Contains(string entry) => entries.ContainsKey(entry);

    public byte[]? Get(string entry) => entries.TryGetValue(entry, out var b) ? b : null;

    // Scenes read on the loading thread (plain data), taken by the bundle when a scene is loaded.
    private readonly Dictionary<string, SceneData> parsedScenes = new(StringComparer.Ordinal);

    /// <summary>Reads every scene entry ("scenes/NAME.json") into scene data now: the loading thread does it, so the
    /// main thread only builds the scene. A scene that does not read is left to the bundle's load, which reports it.</summary>
    public void ReadScenes()
    {
        foreach (var (entry, bytes) in entries)
        {
            if (!entry.StartsWith("scenes/", StringComparison.Ordinal) || !entry.EndsWith(".json", StringComparison.Ordinal)) continue;
            try { parsedScenes[entry] = SceneData.Parse(System.Text.Encoding.UTF8.GetString(bytes)); }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException) { }
        }
    }

    /// <summary>The scene data <see cref="ReadScenes"/> read for the entry, once; null when it has none.</summary>
    internal SceneData? TakeScene(string entry)
    {
        lock (parsedScenes) return parsedScenes.Remove(entry, out var data) ? data : null;
    }

    /// <summary>Reads and checks an archive file.</summary>
    public static BundleArchive ReadFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream);
    }

    /// <summary>
    /// Reads and checks an archive. Throws <see cref="BundleFormatException"/> when the data is not a zip file, an
    /// entry name escapes the archive or is malformed, a cap is exceeded or the manifest is missing or bad.
    /// </summary>
    public static BundleArchive Read(Stream stream)
    {
        try { return ReadChecked(stream); }
        catch (BundleFormatException) { throw; }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or IOException
                                      or NotSupportedException or IndexOutOfRangeException or OverflowException or System.Text.Json.JsonException)
        {
            // A damaged directory, a bad offset, an unreadable entry: all damage of the file.
            throw new BundleFormatException("damaged archive (" + e.Message + ")", e);
        }
    }

    private static BundleArchive ReadChecked(Stream stream)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true); }
        catch (InvalidDataException e) { throw new BundleFormatException("not a zip file (" + e.Message + ")", e); }
        using (zip)
        {
            if (zip.Entries.Count > BundleLimits.MaxEntries)
                throw new BundleFormatException("too many entries (" + zip.Entries.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            // Every name and the sizes the directory declares are checked before anything is inflated, so an archive
            // whose entries add up past the cap costs nothing but its directory.
            var files = new List<ZipArchiveEntry>(zip.Entries.Count);
            var names = new HashSet<string>(StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                string name = entry.FullName;
                if (name.EndsWith('/') && entry.Length == 0) continue; // a folder
                string? why = CheckEntryName(name);
                if (why != null) throw new BundleFormatException("entry '" + Printable(name) + "' " + why);
                if (entry.Length > BundleLimits.MaxEntryBytes) throw new BundleFormatException("entry '" + name + "' is too large");
                total += entry.Length;
                if (total > BundleLimits.MaxTotalBytes) throw new BundleFormatException("content is too large");
                if (!names.Add(name)) throw new BundleFormatException("entry '" + name + "' appears twice");
                files.Add(entry);
            }
            foreach (var entry in files)
            {
                // Inflated straight into its final array; a stream that gives more or fewer bytes than declared is damage.
                try { entries.Add(entry.FullName, ReadExact(entry)); }
                catch (InvalidDataException e) { throw new BundleFormatException("entry '" + entry.FullName + "' is damaged (" + e.Message + ")", e); }
            }
            if (!entries.TryGetValue(ManifestEntry, out var manifestBytes)) throw new BundleFormatException("no " + ManifestEntry);
            return new BundleArchive(entries, ReadManifest(manifestBytes));
        }
    }

    /// <summary>
    /// Reads and checks the manifest: a JSON object without repeated keys (at any depth), whose "name", when
    /// present, is a text. A bundle whose manifest would fail later is refused here, before it is cached.
    /// </summary>
    private static JsonObject ReadManifest(byte[] bytes)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(Encoding.UTF8.GetString(bytes)); }
        catch (System.Text.Json.JsonException e) { throw new BundleFormatException(ManifestEntry + " is not valid JSON", e); }
        if (node is not JsonObject manifest) throw new BundleFormatException(ManifestEntry + " is not a JSON object");
        CheckKeys(manifest, 0);
        if (manifest.TryGetPropertyValue("name", out var name) && name != null
            && (name is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.String))
            throw new BundleFormatException(ManifestEntry + " has a name that is not a text");
        return manifest;
    }

    private static void CheckKeys(JsonNode? node, int depth)
    {
        if (depth > 64) throw new BundleFormatException(ManifestEntry + " is nested too deeply");
        try
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (_, child) in o) CheckKeys(child, depth + 1);
                    break;
                case JsonArray a:
                    foreach (var child in a) CheckKeys(child, depth + 1);
                    break;
            }
        }
        catch (ArgumentException e) { throw new BundleFormatException(ManifestEntry + " repeats a key (" + e.Message + ")", e); }
    }

    /// <summary>Null when the name is acceptable, else the reason it is refused.</summary>
    public static string? CheckEntryName(string name)
    {
        if (string.IsNullOrEmpty(name)) return "has no name";
        if (name.Length > 260) return "has a name that is too long";
        if (name.Contains('\\')) return "uses a backslash";
        if (name[0] == '/') return "is an absolute path";
        if (name.Length >= 2 && name[1] == ':') return "names a drive";
        foreach (char c in name)
            if (char.IsControl(c)) return "has a control character in its name";
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) return "has an empty path segment";
            if (segment == "..") return "escapes the archive";
            if (segment == ".") return "has a '.' path segment";
        }
        return null;
    }

    /// <summary>
    /// Inflates an entry into an array of its declared length (checked against the caps already), refusing it at
    /// the first byte past that length and when it ends short of it.
    /// </summary>
    private static byte[] ReadExact(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        var data = new byte[entry.Length];
        int read = 0;
        while (read < data.Length)
        {
            int n = s.Read(data, read, data.Length - read);
            if (n <= 0) throw new BundleFormatException("entry '" + entry.FullName + "' is shorter than its declared size");
            read += n;
        }
        Span<byte> probe = stackalloc byte[1];
        if (s.Read(probe) > 0) throw new BundleFormatException("entry '" + entry.FullName + "' is longer than its declared size");
        return data;
    }

    private static string Printable(string text) => new(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
