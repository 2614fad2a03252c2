using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Client.Content;

namespace Standin.Endpoints;

/// <summary>One request below "games/": the title, the file asked for and the operation that file serves.</summary>
public sealed class GameRoute
{
    internal GameRoute(string key, string file, string operation, TitleManifest title)
    {
        Key = key;
        File = file;
        Operation = operation;
        Title = title;
    }

    public string Key { get; }
    public string File { get; }

    /// <summary>The client's operation name, e.g. "spin" for "spin.php" or "feature_choose" for "feature_choose.php".</summary>
    public string Operation { get; }

    public TitleManifest Title { get; }
}

/// <summary>
/// The titles the stand-in knows: the title manifests shared with the client (embedded in this assembly), each with
/// its request files (the standard ones and the title's own).
/// </summary>
public sealed class GamesTitles
{
    private static readonly Lazy<GamesTitles> builtIn = new(() => FromSet(ManifestLoader.LoadEmbedded(typeof(GamesTitles).Assembly)));

    private readonly Dictionary<string, Dictionary<string, string>> filesByKey = new(StringComparer.Ordinal);

    private GamesTitles(ManifestSet manifests)
    {
        Manifests = manifests;
        foreach (TitleManifest title in manifests.Titles)
        {
            // Client-evaluated titles have no catalog row and no routes below "games/".
            if (title.FirstGeneration) continue;
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (KeyValuePair<string, string> standard in ManifestRoutes.StandardOperations) files[standard.Value] = standard.Key;
            foreach (KeyValuePair<string, string> extra in title.Operations) files.TryAdd(extra.Value, extra.Key);
            filesByKey[title.Key] = files;
        }
    }

    /// <summary>The built-in titles; the first use fails when a manifest is broken (the stand-in then does not start).</summary>
    public static GamesTitles BuiltIn => builtIn.Value;

    /// <summary>Titles from a loaded set; throws when the set has problems.</summary>
    public static GamesTitles FromSet(ManifestSet manifests)
    {
        ArgumentNullException.ThrowIfNull(manifests);
        if (!manifests.IsValid)
        {
            throw new InvalidOperationException("title manifests are broken:\n" + string.Join("\n", manifests.Errors));
        }
        return new GamesTitles(manifests);
    }

    public ManifestSet Manifests { get; }

    public IEnumerable<string> Keys => filesByKey.Keys;

    public bool IsKnownKey(string key) => filesByKey.ContainsKey(key);

    /// <summary>The route of <paramref name="file"/> of title <paramref name="key"/>; null when the title has no such file.</summary>
    public GameRoute? Find(string key, string file)
    {
        if (!filesByKey.TryGetValue(key, out Dictionary<string, string>? files)) return null;
        if (!files.TryGetValue(file, out string? operation)) return null;
        return new GameRoute(key, file, operation, Manifests.Find(key)!);
    }

    /// <summary>Manifests that stand in for a built-in title's on one server only (tests of a rule on a routable title).</summary>
    private static readonly ConditionalWeakTable<StandinServer, ConcurrentDictionary<string, TitleManifest>> replaced = new();

    /// <summary>
    /// Plays <paramref name="manifest"/> for its key on this server only, until <see cref="Restore"/>: its key must be a
    /// built-in title's (so the client's routes reach it) and it must validate.
    /// </summary>
    public static void Replace(StandinServer server, TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(manifest);
        if (!BuiltIn.IsKnownKey(manifest.Key)) throw new ArgumentException(manifest.Key + " is no built-in title", nameof(manifest));
        List<string> errors = ManifestValidator.Validate(manifest);
        if (errors.Count > 0) throw new ArgumentException(string.Join("\n", errors), nameof(manifest));
        replaced.GetOrCreateValue(server)[manifest.Key] = manifest;
    }

    public static void Restore(StandinServer server, string key)
    {
        if (replaced.TryGetValue(server, out var own)) own.TryRemove(key, out _);
    }

    /// <summary>The route on one server: the built-in title's, or its replacement there.</summary>
    public GameRoute? Find(StandinServer server, string key, string file)
    {
        if (!replaced.TryGetValue(server, out var own) || !own.TryGetValue(key, out TitleManifest? manifest)) return Find(key, file);
        string? operation = ManifestRoutes.StandardOperations.FirstOrDefault(o => o.Value == file).Key
            ?? manifest.Operations.FirstOrDefault(o => o.Value == file).Key;
        return operation == null ? null : new GameRoute(key, file, operation, manifest);
    }
}
