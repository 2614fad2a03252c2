using Client.Framework;

namespace Client.Content;

/// <summary>
/// Where a title scene finds its manifest: the manifests the client embeds, unless the current services object holds
/// a source with one of that key (a developer run or a test showing a title that is no catalog row).
/// </summary>
public sealed class TitleManifestSource
{
    private readonly Dictionary<string, TitleManifest> byKey = new(StringComparer.Ordinal);

    /// <summary>Adds <paramref name="manifest"/> under its key; a second one of the same key replaces the first.</summary>
    public TitleManifestSource Add(TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        byKey[manifest.Key] = manifest;
        return this;
    }

    /// <summary>The manifest of <paramref name="key"/>: the current services' source's, else the embedded one, else none.</summary>
    public static TitleManifest? Find(string? key)
    {
        if (key == null) return null;
        TitleManifestSource? own = ClientServices.Current.Get<TitleManifestSource>();
        if (own != null && own.byKey.TryGetValue(key, out TitleManifest? manifest)) return manifest;
        return ManifestLoader.LoadEmbedded(typeof(TitleManifestSource).Assembly).Find(key);
    }
}
