using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The typed key-value preferences of the app (int, float, text), kept in one JSON file under the user's
/// configuration folder. Writes go to a temporary file that then replaces the old one, so a crash leaves either
/// the old or the new file. A file that can't be read is logged, set aside (".corrupt" plus a time stamp) and
/// replaced by an empty store.
/// </summary>
public static class PreferenceStore
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long I, float F, string? S);

    private static readonly object gate = new();
    private static Dictionary<string, Entry>? values;
    private static string? path;
    private static bool dirty;
    private static float retryAt;
    private const float RetryDelaySeconds = 5f;

    static PreferenceStore() => EngineReset.Register(() => { lock (gate) { values = null; path = null; dirty = false; retryAt = 0; WriteFile = DefaultWrite; } });

    /// <summary>The file; defaults to "lumerra/preferences.json" under the XDG configuration folder.</summary>
    public static string FilePath
    {
        get { lock (gate) return path ??= Path.Combine(Folders.ConfigHome(), "lumerra", "preferences.json"); }
        set { lock (gate) { path = value; values = null; dirty = false; } }
    }

    private static Dictionary<string, Entry> Values
    {
        get
        {
            if (values != null) return values;
            values = Read(FilePath);
            return values;
        }
    }

    private static Dictionary<string, Entry> Read(string file)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(file)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new FormatException("not a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o) throw new FormatException($"entry '{key}' is not an object");
                var t = (string?)o["t"];
                var v = o["v"];
                result[key] = t switch
                {
                    "i" => new Entry(Kind.Int, (long?)v ?? 0, 0, null),
                    "f" => new Entry(Kind.Float, 0, ReadFloat(v), null),
                    "s" => new Entry(Kind.String, 0, 0, (string?)v ?? ""),
                    _ => throw new FormatException($"entry '{key}' has an unknown type"),
                };
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            string aside = file + ".corrupt-" + Time.Clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"Preferences file {file} could not be read ({e.Message}); it was moved to {aside} and an empty store is used.");
            try { File.Move(file, aside, overwrite: true); } catch (Exception moveError) { Log.Error($"Could not move the preferences file aside: {moveError.Message}"); }
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    // Non-finite floats have no JSON number form; they are kept as invariant text ("NaN", "Infinity", "-Infinity").
    private static float ReadFloat(JsonNode? v)
    {
        if (v is JsonValue jv && jv.TryGetValue<string>(out var text))
            return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return (float?)v ?? 0f;
    }

    private static JsonNode WriteFloat(float f)
        => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));

    public static bool HasKey(string key) { lock (gate) return Values.ContainsKey(key); }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (gate)
            return Values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)Math.Clamp(e.I, int.MinValue, int.MaxValue) : fallback;
    }

    public static float GetFloat(string key, float fallback = 0f)
    {
        lock (gate)
            return Values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : fallback;
    }

    public static string GetString(string key, string fallback = "")
    {
        lock (gate)
            return Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? "" : fallback;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Values[key] = e;
            dirty = true;
        }
    }

    public static void DeleteKey(string key)
    {
        lock (gate) if (Values.Remove(key)) dirty = true;
    }

    public static void DeleteAll()
    {
        lock (gate) { Values.Clear(); dirty = true; }
    }

    public static IReadOnlyCollection<string> Keys { get { lock (gate) return Values.Keys.ToArray(); } }

    /// <summary>Writes the store to its file now.</summary>
    public static void Save()
    {
        lock (gate)
        {
            var file = FilePath;
            var root = new JsonObject();
            foreach (var (k, e) in Values)
            {
                root[k] = e.Kind switch
                {
                    Kind.Int => new JsonObject { ["t"] = "i", ["v"] = e.I },
                    Kind.Float => new JsonObject { ["t"] = "f", ["v"] = WriteFloat(e.F) },
                    _ => new JsonObject { ["t"] = "s", ["v"] = e.S },
                };
            }
            var tmp = file + ".tmp";
            try
            {
                var dir = Path.GetDirectoryName(file);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                WriteFile(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                File.Move(tmp, file, overwrite: true);
                dirty = false;
                retryAt = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // The old file is untouched; the store stays dirty and SaveIfDirty tries again a little later.
                retryAt = Time.RealtimeSinceStartup + RetryDelaySeconds;
                Log.Error($"Preferences could not be saved to {file}: {e.Message}");
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            }
        }
    }

    /// <summary>Writes the temporary file; replaceable in tests to simulate a failing disk.</summary>
    internal static Action<string, string> WriteFile { get; set; } = DefaultWrite;

    private static void DefaultWrite(string tmp, string text)
    {
        // Owner-only: the preferences hold purchase receipts waiting for the server.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.Exists(tmp)) File.Delete(tmp); // a left-over file would keep its mode
        using var fs = new FileStream(tmp, options);
        using var w = new StreamWriter(fs);
        w.Write(text);
        w.Flush();
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Saves when something changed since the last save (hosts call it after each frame).</summary>
    public static void SaveIfDirty()
    {
        bool d;
        lock (gate) d = dirty && Time.RealtimeSinceStartup >= retryAt;
        if (d) Save();
    }
}
