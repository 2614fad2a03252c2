namespace Engine;

/// <summary>Caps the picture decoders check before they allocate anything for a picture.</summary>
public static class ImageLimits
{
    public const long DefaultMaxPixels = 4096L * 4096;

    static ImageLimits() => EngineReset.Register(() => MaxPixels = DefaultMaxPixels);

    /// <summary>Most pixels (width × height) a PNG or JPEG picture may have; larger ones are refused as bad data.</summary>
    public static long MaxPixels { get; set; } = DefaultMaxPixels;
}
