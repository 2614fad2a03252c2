using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The versioned disk cache of bundles, keyed by (bundle name, version). Files are named by a hash of the name plus
/// the version, never by a name from the server; an in-memory index makes "is cached" a lookup. The folder is the
/// user's cache folder (XDG) unless set (tests use a temporary folder).
/// </summary>
public static class BundleCache
{
    private static readonly object gate = new();
    private static HashSet<string>? index;
    private static string? folder;

    static BundleCache() => EngineReset.Register(() =>
    {
        lock (gate)
        {
            folder = null;
            index = null;
        }
        BundleDownload.ResetAll();
    });

    /// <summary>The default folder: $XDG_CACHE_HOME/lumerra/bundles (else ~/.cache/lumerra/bundles).</summary>
    public static string DefaultFolder() => Path.Combine(Folders.CacheHome(), "lumerra", "bundles");

    /// <summary>The cache folder; setting it drops the index (the new folder is scanned on next use).</summary>
    public static string Folder
    {
        get { lock (gate) return folder ??= DefaultFolder(); }
        set { lock (gate) { folder = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value); index = null; } }
    }

    /// <summary>The cache can answer lookups (its index is read on first use; always true once read).</summary>
    public static bool IsReady
    {
        get { lock (gate) { Index(); return true; } }
    }

    /// <summary>The file name of a cached (address, version): the SHA-256 of the bundle's name in the address (40 hex
    /// digits, see <see cref="NameOf"/>) and the version.</summary>
    public static string FileName(string url, int version)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(NameOf(url)));
        return Convert.ToHexString(hash, 0, 20).ToLowerInvariant() + "-v" + version.ToString(CultureInfo.InvariantCulture) + ".bundle";
    }

    /// <summary>
    /// What names a bundle in the cache: the path of its address with the query (which may name the content), without
    /// the server's scheme, host and port, so a server met on another port (the in-process stand-in takes a free one)
    /// finds what it sent before. A text that is no absolute address names itself.
    /// </summary>
    public static string NameOf(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile) return url;
        return uri.PathAndQuery;
    }

    public static string PathFor(string url, int version) => Path.Combine(Folder, FileName(url, version));

    public static bool IsVersionCached(string? url, int version)
    {
        if (string.IsNullOrEmpty(url)) return false;
        string name = FileName(url, version);
        lock (gate) return Index().Contains(name);
    }

    /// <summary>Notes that the cached copy is in use (its access time), so that eviction keeps it.</summary>
    public static void MarkAsUsed(string? url, int version)
    {
        if (!IsVersionCached(url, version)) return;
        try { File.SetLastAccessTimeUtc(PathFor(url!, version), Time.Clock.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Loads a bundle from the cache, or downloads it into the cache first (see <see cref="BundleDownload"/>).</summary>
    public static BundleDownload LoadFromCacheOrDownload(string url, int version, uint crc = 0, long expectedSize = 0)
        => BundleDownload.Start(url, version, crc, expectedSize);

    /// <summary>Deletes every cached bundle.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            var f = Folder;
            if (Directory.Exists(f))
                foreach (var file in Directory.EnumerateFiles(f))
                {
                    try { File.Delete(file); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
            index = new HashSet<string>(StringComparer.Ordinal);
        }
    }

    /// <summary>Removes the cached copy of (address, version), so that the next load fetches it again.</summary>
    internal static void Forget(string url, int version)
    {
        string name = FileName(url, version);
        Removed(name);
        try { File.Delete(Path.Combine(Folder, name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static void Added(string fileName)
    {
        lock (gate) Index().Add(fileName);
    }

    internal static void Removed(string fileName)
    {
        lock (gate) Index().Remove(fileName);
    }

    private static HashSet<string> Index()
    {
        if (index != null) return index;
        var set = new HashSet<string>(StringComparer.Ordinal);
        var f = folder ??= DefaultFolder();
        try
        {
            if (Directory.Exists(f))
                foreach (var file in Directory.EnumerateFiles(f, "*.bundle")) set.Add(Path.GetFileName(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Bundle cache '" + f + "' can't be read: " + e.Message);
        }
        index = set;
        return set;
    }
}
