using System.Text;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A loaded bundle: scenes, object templates, pictures, sounds and texts from a checked archive. Created on the
/// main thread by a finished <see cref="BundleDownload"/>. Component types named by its scenes and templates are
/// resolved only among the registered content types; a bundle never loads code.
/// <para>A resource reference <c>{"resource": "pictures/coin"}</c> inside the bundle's scenes and templates names
/// the bundle's own entry when it has one, else a built-in resource.</para>
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> loaded = new();

    static AssetBundle() => EngineReset.Register(() => loaded.Clear());

    private readonly BundleArchive archive;
    private readonly Dictionary<string, string> entryByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneData> scenes = new(StringComparer.Ordinal);
    private readonly List<string> resourceKeys = new();
    private readonly string resourcePrefix;

    internal AssetBundle(BundleArchive archive, string url, int version)
    {
        this.archive = archive;
        Url = url;
        Version = version;
        Name = (string?)(archive.Manifest["name"] as JsonValue) ?? "";
        resourcePrefix = "bundle:" + InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        foreach (var entry in archive.EntryNames)
        {
            string path = WithoutExtension(entry);
            entryByPath.TryAdd(path, entry);
        }
        loaded.Add(this);
        var sceneManager = World.Current.Scenes;
        if (sceneManager.ExternalSceneSource == null) sceneManager.ExternalSceneSource = FindLoadedScene;
    }

    /// <summary>Builds a bundle from archive bytes (tools and tests; downloads build theirs from the cache file).</summary>
    public static AssetBundle FromBytes(byte[] zip, string url = "memory:", int version = 0)
    {
        using var ms = new MemoryStream(zip, writable: false);
        return new AssetBundle(BundleArchive.Read(ms), url, version);
    }

    public string Url { get; }
    public int Version { get; }
    public JsonObject Manifest => archive.Manifest;

    /// <summary>Bundles loaded and not unloaded, in load order.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => loaded;

    public IReadOnlyList<string> EntryNames => archive.EntryNames;

    /// <summary>Names of the scenes ("scenes/&lt;Name&gt;.json").</summary>
    public IEnumerable<string> SceneNames => NamesUnder("scenes/");

    /// <summary>Names of the object templates ("objects/&lt;Name&gt;.json").</summary>
    public IEnumerable<string> ObjectNames => NamesUnder("objects/");

    private IEnumerable<string> NamesUnder(string folder)
    {
        foreach (var e in archive.EntryNames)
            if (e.StartsWith(folder, StringComparison.Ordinal) && e.EndsWith(".json", StringComparison.Ordinal) && e.IndexOf('/', folder.Length) < 0)
                yield return e[folder.Length..^5];
    }

    public bool HasScene(string name) => Exists && archive.Contains("scenes/" + name + ".json");

    public bool HasObject(string name) => Exists && archive.Contains("objects/" + name + ".json");

    /// <summary>The scene of that name as data, or null (a bad scene file is logged).</summary>
    public SceneData? LoadScene(string name)
    {
        if (!Exists) return null;
        if (scenes.TryGetValue(name, out var s)) return s;
        string entry = "scenes/" + name + ".json";
        var bytes = archive.Get(entry);
        if (bytes == null) return null;
        try
        {
            var data = archive.TakeScene(entry) ?? SceneData.Parse(Encoding.UTF8.GetString(bytes));
            if (string.IsNullOrEmpty(data.name)) data.name = name;
            foreach (var o in data.objects) ScopeResources(o);
            scenes[name] = data;
            return data;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            Log.Error("Bundle '" + Name + "': scene '" + name + "' is invalid: " + e.Message);
            return null;
        }
    }

    /// <summary>The object template of that name (a template root that never wakes), or null.</summary>
    public SceneObject? LoadObject(string name)
    {
        if (!Exists) return null;
        string key = "objects/" + name;
        if (assets.TryGetValue(key, out var cached) && cached.Exists) return cached as SceneObject;
        var bytes = archive.Get(key + ".json");
        if (bytes == null) return null;
        try
        {
            var node = JsonNode.Parse(Encoding.UTF8.GetString(bytes)) as JsonObject
                ?? throw new FormatException("an object file must be a JSON object");
            if (!node.ContainsKey("objects")) node = new JsonObject { ["name"] = name, ["objects"] = new JsonArray(node) };
            var data = SceneData.Parse(node.ToJsonString());
            if (data.objects.Count != 1) throw new FormatException("an object file must hold exactly one object");
            ScopeResources(data.objects[0]);
            var template = SceneBuilder.BuildTemplate(data.objects[0]);
            assets[key] = template;
            return template;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            Log.Error("Bundle '" + Name + "': object '" + name + "' is invalid: " + e.Message);
            return null;
        }
    }

    public Texture? LoadTexture(string path) => LoadAsset(path) as Texture;

    public SoundClip? LoadSound(string path) => LoadAsset(path) as SoundClip;

    public TextAsset? LoadText(string path) => LoadAsset(path) as TextAsset;

    /// <summary>A picture, sound or text by its entry path without extension ("pictures/coin"), or null.</summary>
    public EngineObject? LoadAsset(string path)
    {
        if (!Exists) return null;
        if (path.StartsWith("objects/", StringComparison.Ordinal)) return LoadObject(path["objects/".Length..]);
        if (assets.TryGetValue(path, out var cached) && cached.Exists) return cached;
        if (!entryByPath.TryGetValue(path, out var entry)) return null;
        var bytes = archive.Get(entry)!;
        EngineObject? asset = null;
        try
        {
            switch (Path.GetExtension(entry).ToLowerInvariant())
            {
                case ".png": asset = Texture.FromPng(bytes, path); break;
                case ".wav":
                case ".ogg": asset = new SoundClip(path, bytes, Path.GetExtension(entry)); break;
                case ".txt":
                case ".json": asset = new TextAsset(path, Encoding.UTF8.GetString(bytes)); break;
            }
        }
        catch (Exception e)
        {
            Log.Error("Bundle '" + Name + "': '" + entry + "' couldn't be read: " + e.Message);
            return null;
        }
        if (asset != null) assets[path] = asset;
        return asset;
    }

    /// <summary>The raw bytes of an entry (full name with extension), or null.</summary>
    public byte[]? GetEntry(string entry) => Exists ? archive.Get(entry) : null;

    /// <summary>
    /// Unloads the bundle. Objects already created from it (copies of its templates, scenes built from it) stay;
    /// with <paramref name="unloadAllLoadedObjects"/> the templates, pictures and sounds it handed out are destroyed too.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!Exists) return;
        loaded.Remove(this);
        foreach (var key in resourceKeys) Resources.Register(key, () => null);
        resourceKeys.Clear();
        if (unloadAllLoadedObjects)
            foreach (var asset in assets.Values)
                if (asset.Exists) DestroyImmediate(asset);
        assets.Clear();
        scenes.Clear();
        MarkDestroyed();
    }

    /// <summary>The scene of that name from the most recently loaded bundle that has it (the scene manager's source).</summary>
    public static SceneData? FindLoadedScene(string name)
    {
        for (int i = loaded.Count - 1; i >= 0; i--)
            if (loaded[i].HasScene(name)) return loaded[i].LoadScene(name);
        return null;
    }

    /// <summary>Points resource references that name one of this bundle's entries at the bundle.</summary>
    private void ScopeResources(ObjectData data)
    {
        foreach (var c in data.components)
            foreach (var pair in c.fields.ToArray())
                if (pair.Value != null) c.fields[pair.Key] = Scope(pair.Value.DeepClone());
        foreach (var child in data.children) ScopeResources(child);
    }

    private JsonNode Scope(JsonNode node)
    {
        if (node is JsonObject o)
        {
            if (o.Count == 1 && o["resource"] is JsonValue v && v.TryGetValue(out string? path) && path != null
                && (entryByPath.ContainsKey(path) || archive.Contains(path + ".json")))
            {
                string key = resourcePrefix + path;
                if (!resourceKeys.Contains(key))
                {
                    var self = this;
                    Resources.Register(key, () => self.LoadAsset(path));
                    resourceKeys.Add(key);
                }
                return new JsonObject { ["resource"] = key };
            }
            foreach (var pair in o.ToArray())
                if (pair.Value != null) o[pair.Key] = Scope(pair.Value.DeepClone());
            return o;
        }
        if (node is JsonArray a)
        {
            for (int i = 0; i < a.Count; i++)
                if (a[i] != null) a[i] = Scope(a[i]!.DeepClone());
            return a;
        }
        return node;
    }

    private static string WithoutExtension(string entry)
    {
        int slash = entry.LastIndexOf('/');
        int dot = entry.LastIndexOf('.');
        return dot > slash + 1 ? entry[..dot] : entry;
    }
}
