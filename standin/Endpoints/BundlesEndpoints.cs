using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Standin.Endpoints;

/// <summary>One bundle file the stand-in serves.</summary>
public sealed record BuiltBundle(string Name, string FileName, byte[] Bytes, uint Crc, int Version)
{
    public long Size => Bytes.LongLength;
}

/// <summary>The bundle descriptor of a served bundle, in the client's wire form.</summary>
public sealed record BundleDescriptor(string url, int version, long size, long expire_time, uint crc);

/// <summary>
/// The served bundles of one server and the knobs tests turn: fail the next N requests, throttle, corrupt, bump a
/// version, count requests.
/// </summary>
public sealed class BundleStore
{
    private readonly ConcurrentDictionary<string, BuiltBundle> byFile = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> expireTimes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> defaultExpiresAfter = new(StringComparer.Ordinal);
    private int failNext;
    private int failStatus = 500;
    private int corruptNext;
    private long throttle;

    /// <summary>Adds or replaces a bundle (file name "&lt;name&gt;.bundle" unless given).</summary>
    public BuiltBundle Add(string name, byte[] bytes, int version, string? fileName = null)
    {
        var b = new BuiltBundle(name, fileName ?? name + ".bundle", bytes, BundlesPacker.Crc32(bytes), version);
        foreach (var pair in byFile)
            if (pair.Value.Name == name) byFile.TryRemove(pair.Key, out _);
        byFile[b.FileName] = b;
        return b;
    }

    public BuiltBundle? Find(string name) => byFile.Values.FirstOrDefault(b => b.Name == name);

    public BuiltBundle? FindFile(string fileName) => byFile.TryGetValue(fileName, out var b) ? b : null;

    public IReadOnlyList<BuiltBundle> All => byFile.Values.OrderBy(b => b.Name, StringComparer.Ordinal).ToArray();

    /// <summary>The next <paramref name="count"/> bundle requests get <paramref name="status"/> instead of the file.</summary>
    public void FailNext(int count, int status = 500)
    {
        failStatus = status;
        Volatile.Write(ref failNext, count);
    }

    /// <summary>The next <paramref name="count"/> bundle replies have one byte changed in the middle of the file.</summary>
    public void CorruptNext(int count) => Volatile.Write(ref corruptNext, count);

    /// <summary>Bytes per second of bundle replies; 0 for full speed.</summary>
    public long ThrottleBytesPerSecond
    {
        get => Interlocked.Read(ref throttle);
        set => Interlocked.Exchange(ref throttle, Math.Max(0, value));
    }

    /// <summary>Raises a bundle's version by one (the file stays the same); returns the new version.</summary>
    public int BumpVersion(string name)
    {
        var b = Find(name) ?? throw new ArgumentException($"no bundle '{name}'", nameof(name));
        var bumped = b with { Version = b.Version + 1 };
        byFile[b.FileName] = bumped;
        return bumped.Version;
    }

    /// <summary>How many requests reached a bundle file (also the refused and failed ones).</summary>
    public int RequestCount(string name)
    {
        var b = Find(name);
        return b == null ? 0 : requests.GetValueOrDefault(b.FileName);
    }

    public int TotalRequests => requests.Values.Sum();

    /// <summary>
    /// The descriptor's <c>expire_time</c> of a bundle (server time, microseconds since 1970) from now on, instead
    /// of its default; any value is passed as given (0 or below included).
    /// </summary>
    public void SetExpireTime(string name, long serverTime) => expireTimes[name] = serverTime;

    /// <summary>
    /// The default expiry of a bundle: so many seconds after each listing (a bundle folder's manifest names it
    /// under "standinExpiresAfterSeconds"); 0 or below: no expiry.
    /// </summary>
    public void SetDefaultExpiresAfter(string name, long seconds)
    {
        if (seconds > 0) defaultExpiresAfter[name] = seconds;
        else defaultExpiresAfter.TryRemove(name, out _);
    }

    /// <summary>The expire_time of a bundle's descriptor now: the set value, else its default, else 0.</summary>
    public long ExpireTimeOf(string name)
    {
        if (expireTimes.TryGetValue(name, out long set)) return set;
        if (!defaultExpiresAfter.TryGetValue(name, out long seconds)) return 0;
        return (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).Ticks / 10 + seconds * 1_000_000;
    }

    public void ResetKnobs()
    {
        Volatile.Write(ref failNext, 0);
        Volatile.Write(ref corruptNext, 0);
        ThrottleBytesPerSecond = 0;
        requests.Clear();
        expireTimes.Clear();
    }

    internal void Count(string fileName) => requests.AddOrUpdate(fileName, 1, (_, n) => n + 1);

    internal bool TakeFailure(out int status)
    {
        status = failStatus;
        while (true)
        {
            int left = Volatile.Read(ref failNext);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref failNext, left - 1, left) == left) return true;
        }
    }

    internal bool TakeCorruption()
    {
        while (true)
        {
            int left = Volatile.Read(ref corruptNext);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref corruptNext, left - 1, left) == left) return true;
        }
    }
}

/// <summary>
/// The bundle storage: GET "bundles/&lt;file&gt;" answers the file of that name from the table of built bundles (the
/// name is looked up in the table, never joined onto a path). The table starts with the client's bundle folders
/// (client/content/bundles, packed at start) or, when they can't be found, small built-in stand-ins of the client's
/// own descriptors ("Lobby" version 301, "client.game_ads" version 1).
/// </summary>
public static class BundlesEndpoints
{
    public const string RoutePrefix = "bundles/";
    public const string SourceVariable = "LUMERRA_BUNDLE_SOURCE";

    private static readonly ConditionalWeakTable<StandinServer, BundleStore> stores = new();

    /// <summary>The version of each client built-in descriptor.</summary>
    public static readonly IReadOnlyDictionary<string, int> BuiltInVersions = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Lobby"] = 301,
        ["client.game_ads"] = 1,
    };

    public static BundleStore Bundles(StandinServer server) => stores.GetValue(server, _ => new BundleStore());

    /// <summary>The descriptor of a served bundle (its address on this server, naming its content), or null.</summary>
    public static BundleDescriptor? Descriptor(StandinServer server, string name, bool withCrc = true)
    {
        ArgumentNullException.ThrowIfNull(server);
        var b = Bundles(server).Find(name);
        if (b == null) return null;
        // The address names the content ("?h=" and the file's CRC-32): versions of development content stay as they
        // are (the lobby's at 301), so a changed file must get a new address to miss the clients' caches. The query
        // is not part of the route.
        string address = new Uri(server.BaseAddress, RoutePrefix + Uri.EscapeDataString(b.FileName)).ToString()
            + "?h=" + b.Crc.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
        return new BundleDescriptor(address, b.Version, b.Size, Bundles(server).ExpireTimeOf(name), withCrc ? b.Crc : 0);
    }

    internal static void Map(StandinServer server)
    {
        var store = Bundles(server);
        string? source = FindBundleSource();
        if (source != null)
        {
            foreach (string dir in Directory.EnumerateDirectories(source).Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileName(dir);
                store.Add(name, BundlesPacker.PackFolder(dir), BuiltInVersions.GetValueOrDefault(name, 1));
                store.SetDefaultExpiresAfter(name, ManifestExpiresAfter(dir));
            }
        }
        foreach (var pair in BuiltInVersions)
            if (store.Find(pair.Key) == null) store.Add(pair.Key, MinimalBundle(pair.Key), pair.Value);
        server.MapPrefix(RoutePrefix, request => Serve(store, request));
    }

    /// <summary>The manifest's "standinExpiresAfterSeconds" of a bundle folder, or 0.</summary>
    private static long ManifestExpiresAfter(string folder)
    {
        string file = Path.Combine(folder, "manifest.json");
        if (!File.Exists(file)) return 0;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("standinExpiresAfterSeconds", out var e) && e.TryGetInt64(out long s) ? s : 0;
        }
        catch (System.Text.Json.JsonException)
        {
            return 0;
        }
    }

    /// <summary>client/content/bundles, found from the environment setting or above the running program.</summary>
    public static string? FindBundleSource()
    {
        string? configured = Environment.GetEnvironmentVariable(SourceVariable);
        if (!string.IsNullOrWhiteSpace(configured)) return Directory.Exists(configured) ? configured : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "client", "content", "bundles");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>A bundle with a manifest and one empty scene named like it.</summary>
    public static byte[] MinimalBundle(string name)
    {
        string scene = "{\"name\":" + System.Text.Json.JsonSerializer.Serialize(name) + ",\"objects\":[{\"name\":\"" + "BundleRoot\"}]}";
        return BundlesPacker.Pack(new Dictionary<string, byte[]>
        {
            ["manifest.json"] = System.Text.Encoding.UTF8.GetBytes("{\"name\":" + System.Text.Json.JsonSerializer.Serialize(name) + "}"),
            ["scenes/" + name + ".json"] = System.Text.Encoding.UTF8.GetBytes(scene),
        });
    }

    private static Task<StandinReply> Serve(BundleStore store, StandinRequest request)
    {
        string fileName = Uri.UnescapeDataString(request.Route[RoutePrefix.Length..]);
        var bundle = store.FindFile(fileName);
        if (bundle == null) return Task.FromResult(StandinReply.Error(404, "no bundle " + fileName));
        store.Count(bundle.FileName);
        if (store.TakeFailure(out int status)) return Task.FromResult(StandinReply.Error(status, "bundle request failed on purpose"));
        byte[] bytes = bundle.Bytes;
        if (store.TakeCorruption())
        {
            bytes = (byte[])bytes.Clone();
            bytes[bytes.Length / 2] ^= 0x5A;
        }
        long rate = store.ThrottleBytesPerSecond;
        return Task.FromResult(StandinReply.Binary((body, ct) => Write(body, bytes, rate, ct), bytes.LongLength));
    }

    private static async Task Write(Stream body, byte[] bytes, long bytesPerSecond, CancellationToken ct)
    {
        if (bytesPerSecond <= 0)
        {
            await body.WriteAsync(bytes, ct).ConfigureAwait(false);
            return;
        }
        // Slices of a twentieth of a second.
        int slice = (int)Math.Max(1, Math.Min(bytes.Length, bytesPerSecond / 20));
        for (int at = 0; at < bytes.Length; at += slice)
        {
            int n = Math.Min(slice, bytes.Length - at);
            await body.WriteAsync(bytes.AsMemory(at, n), ct).ConfigureAwait(false);
            await body.FlushAsync(ct).ConfigureAwait(false);
            await Task.Delay(50, ct).ConfigureAwait(false);
        }
    }
}
