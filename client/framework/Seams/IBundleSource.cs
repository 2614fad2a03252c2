namespace Client.Framework;

/// <summary>Whether a bundle that a reference was taken on can be used.</summary>
public enum BundleAvailability
{
    /// <summary>The bundle is being loaded (or waits for its turn); ask again later.</summary>
    Loading,

    /// <summary>The load has finished, successfully or not; <see cref="IBundleSource.GetLoadedBundle"/> tells which.</summary>
    Available,

    /// <summary>The manager can never make the bundle available for this request (it has no descriptor for the name).</summary>
    Unknown,
}

/// <summary>
/// The few operations of the asset-bundle manager that the registry uses to create instances from bundles.
/// The bundle manager plugs its implementation into <see cref="FrameworkSeams.Bundles"/>.
/// </summary>
public interface IBundleSource
{
    /// <summary>Takes one reference on the bundle and starts its load when needed.</summary>
    void TakeReference(string bundleName);

    /// <summary>The state of the bundle's load.</summary>
    BundleAvailability Availability(string bundleName);

    /// <summary>The loaded bundle, or null when the load failed or has not finished.</summary>
    ILoadedBundle? GetLoadedBundle(string bundleName);

    /// <summary>Drops one reference taken with <see cref="TakeReference"/>.</summary>
    void ReleaseReference(string bundleName);
}

/// <summary>The content of a loaded bundle, as far as the registry needs it.</summary>
public interface ILoadedBundle
{
    /// <summary>The object template of that name in the bundle, or null.</summary>
    SceneObject? FindObject(string objectName);

    /// <summary>The scene of that name in the bundle, or null.</summary>
    SceneData? FindScene(string sceneName);
}
