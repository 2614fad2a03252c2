using System.Text.Json.Serialization;

namespace Client.Server;

/// <summary>A bundle descriptor; also the JSON form of every bundle descriptor in server replies. The bundle manager
/// (<c>Client.Shell.TBBundleLoader</c>) keeps its table of them.</summary>
public sealed class BundleData
{
    /// <summary>Address of the bundle file; with <see cref="version"/> the cache key.</summary>
    public string? url;

    public int version;

    /// <summary>Size in bytes (carried; the download uses it for progress when the server sends no length).</summary>
    public long size;

    /// <summary>Server time (microseconds since 1970) at which the content expires; 0 when it does not.</summary>
    public long expire_time;

    /// <summary>CRC-32 of the file, checked after the download; 0 means no check.</summary>
    public uint crc;

    public BundleData() { }

    [JsonConstructor]
    public BundleData(string? url, int version, long size, long expire_time, uint crc)
    {
        this.url = url;
        this.version = version;
        this.size = size;
        this.expire_time = expire_time;
        this.crc = crc;
    }

    public BundleData(string? url, int version, long size, long expire_time) : this(url, version, size, expire_time, 0) { }
}
