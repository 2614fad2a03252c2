using Client.Framework;

namespace Client.Server;

/// <summary>
/// The bundle manager as the server client reaches it: the descriptors of the replies go into its table, and the
/// offer bundles of the meta copy are loaded, read and released through it. The shell's bundle manager is registered
/// under this interface on every services object (<see cref="ClientServices.Get{T}"/>); <see cref="Current"/> is the
/// current world's.
/// </summary>
public interface IBundleTable
{
    /// <summary>Merges descriptors; <paramref name="download"/> false only registers them.</summary>
    void Update(IEnumerable<KeyValuePair<string, BundleData>> bundles, bool download, bool updateURL = false);

    /// <summary>Takes one reference on the bundle and starts its load when needed.</summary>
    void GetBundle(string name);

    /// <summary>True when the table holds a descriptor for the name (only then can it become available).</summary>
    bool IsManaged(string name);

    /// <summary>True once the bundle's load has ended (loaded or failed).</summary>
    bool IsAvailable(string name);

    /// <summary>The loaded bundle, or null when its load failed or has not finished.</summary>
    AssetBundle? GetBundleData(string name);

    /// <summary>Drops one reference taken with <see cref="GetBundle"/>.</summary>
    void ReleaseBundle(string name);
}

/// <summary>The current world's <see cref="IBundleTable"/>.</summary>
public static class BundleTable
{
    public static IBundleTable Current => ClientServices.Current.Get<IBundleTable>()
        ?? throw new InvalidOperationException("No bundle table is registered on the services object");
}
