/*
 * Looks up shared engine objects by path and caches them. A load tries the cache first, then the
 * registered factory, and only for an unregistered path a file under FileRoot; whatever is found
 * is cached and then checked against the requested type. Registering a path again drops its cached
 * object, so the next load uses the new registration. Failures are logged and give null.
 */
namespace Engine;

/// <summary>Text content loaded by path.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, string text) { Name = name; Text = text; }
    public string Text { get; }
    /// <summary>
    /// Encoded anew on every call, so keep the array when reading it repeatedly.
    /// </summary>
    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);
}

/// <summary>
/// Built-in resources by path ("templates/ExitDialog/ExitDialog", "strings/en", "pictures/coin"): templates,
/// text assets, textures, sound clips. Content registers them, either as ready objects or as factories that run on
/// first load. Paths are compared exactly, without extension.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<EngineObject?>> factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, EngineObject> loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// The callback drops registrations as well as cached objects, so content has to register again
    /// afterwards.
    /// </summary>
    static Resources() => EngineReset.Register(() => { factories.Clear(); loaded.Clear(); FileRoot = null; });

    /// <summary>Optional folder searched for "path.json" (templates as data), "path.txt", "path.png" and "path.wav".</summary>
    public static string? FileRoot { get; set; }

    public static void Register(string path, EngineObject obj) { factories[path] = () => obj; loaded.Remove(path); }
    public static void Register(string path, Func<EngineObject?> factory) { factories[path] = factory; loaded.Remove(path); }

    /// <summary>Registers a template built by code the first time it is loaded.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build) => Register(path, () => build());

    public static void RegisterText(string path, string text) => Register(path, new TextAsset(path, text));

    /// <summary>
    /// Runs no factory and reads no file content, so true does not promise that a load succeeds.
    /// </summary>
    public static bool Contains(string path) => factories.ContainsKey(path) || FileFor(path) != null;

    public static T? Load<T>(string? path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string? path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (!loaded.TryGetValue(path, out var obj) || obj == null)
        {
            obj = null;
            if (factories.TryGetValue(path, out var f))
            {
                // A factory that throws or returns null leaves nothing cached: the next load runs
                // it again, and no file is tried in its place.
                try { obj = f(); }
                catch (Exception e) { Log.Error($"Resource '{path}' failed to load: {e.Message}"); }
            }
            else obj = LoadFile(path);
            if (obj == null) return null;
            // Cached before the type check, so a load with the wrong type returns null but still
            // keeps the object for later loads.
            loaded[path] = obj;
        }
        if (type.IsInstanceOfType(obj)) return obj;
        // A template can be loaded by one of its component types: the result is then the component
        // on the cached object.
        if (((object)obj) is SceneObject so && typeof(Component).IsAssignableFrom(type)) return so.GetComponent(type);
        return null;
    }

    private static string? FileFor(string path)
    {
        if (FileRoot == null || path.Contains("..") || Path.IsPathRooted(path)) return null;
        // The order decides when several files share a path: with "a.json" and "a.txt" present,
        // "a" gives the JSON file.
        foreach (var ext in new[] { ".json", ".txt", ".png", ".wav", ".ogg" })
        {
            var f = Path.Combine(FileRoot, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static EngineObject? LoadFile(string path)
    {
        var file = FileFor(path);
        if (file == null) return null;
        try
        {
            switch (Path.GetExtension(file))
            {
                case ".json":
                    var text = File.ReadAllText(file);
                    // Only JSON that looks like a template and parses to exactly one object is
                    // built; other JSON becomes text. If parsing throws, the load gives null, not
                    // text.
                    if (text.TrimStart().StartsWith("{\"template\"", StringComparison.Ordinal) || text.Contains("\"components\""))
                    {
                        var data = SceneData.Parse(text);
                        if (data.objects.Count == 1) return SceneBuilder.BuildTemplate(data.objects[0]);
                    }
                    return new TextAsset(path, text);
                case ".txt": return new TextAsset(path, File.ReadAllText(file));
                case ".png": return Texture.FromPng(File.ReadAllBytes(file), path);
                case ".wav":
                case ".ogg": return new SoundClip(path, File.ReadAllBytes(file), Path.GetExtension(file));
            }
        }
        catch (Exception e) { Log.Error($"Resource file '{file}' couldn't be read: {e.Message}"); }
        return null;
    }
}
