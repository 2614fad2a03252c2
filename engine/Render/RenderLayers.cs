namespace Engine;

/// <summary>
/// The table of layer names: a name stands for one of the object layers 0..31 that cameras show or hide by their
/// culling mask. "Default" is 0 and "UI" is 5; content may name more. Cleared back to those with the engine statics.
/// </summary>
public static class RenderLayers
{
    private static readonly Dictionary<string, int> names = new(StringComparer.Ordinal);

    static RenderLayers()
    {
        Defaults();
        EngineReset.Register(Defaults);
    }

    private static void Defaults()
    {
        names.Clear();
        names["Default"] = 0;
        names["UI"] = 5;
    }

    /// <summary>Names layer <paramref name="layer"/> (0..31; anything else throws).</summary>
    public static void Define(string name, int layer)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        names[name] = layer;
    }

    /// <summary>The layer of that name, or −1 when the table does not hold it.</summary>
    public static int NameToLayer(string? name) => name != null && names.TryGetValue(name, out int l) ? l : -1;
}
