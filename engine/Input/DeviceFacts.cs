namespace Engine;

public enum DeviceType { Unknown, Handheld, Console, Desktop }

/// <summary>How far textures whose sides are not powers of two are supported.</summary>
public enum NpotSupport { None, Restricted, Full }

/// <summary>
/// What the device tells about itself: display, processor, memory and graphics. The window backend fills what it
/// can learn (<c>Device.Facts</c>); headless (and wherever the backend can't tell) the values of
/// <see cref="Headless"/> hold, so tests see the same facts on every machine.
/// </summary>
public sealed record DeviceFacts
{
    /// <summary>The fixed facts of the headless host (documented in the engine's README).</summary>
    public static readonly DeviceFacts Headless = new();

    /// <summary>The display's current resolution in pixels.</summary>
    public int DisplayWidth { get; init; } = 1024;
    public int DisplayHeight { get; init; } = 768;
    public float Dpi { get; init; } = 96f;
    public string OperatingSystem { get; init; } = "Headless";
    public string ProcessorType { get; init; } = "Headless processor";
    public int ProcessorCount { get; init; } = 1;
    public int SystemMemoryMB { get; init; } = 4096;
    public int GraphicsMemoryMB { get; init; } = 256;
    public string GraphicsDeviceName { get; init; } = "Software rasterizer";
    public string GraphicsDeviceVendor { get; init; } = "Lumerra";
    public int GraphicsDeviceID { get; init; }
    public int GraphicsDeviceVendorID { get; init; }
    public string GraphicsDeviceVersion { get; init; } = "Software 1.0";
    public int GraphicsShaderLevel { get; init; }
    public bool GraphicsMultiThreaded { get; init; }
    public DeviceType DeviceType { get; init; } = DeviceType.Desktop;
    public int MaxTextureSize { get; init; } = 4096;
    public bool Supports3DTextures { get; init; }
    public bool SupportsComputeShaders { get; init; }
    public bool SupportsInstancing { get; init; }
    public NpotSupport NpotSupport { get; init; } = NpotSupport.Full;
    public bool SupportsShadows { get; init; }
    public bool SupportsRenderTextures { get; init; } = true;
    public int SupportedRenderTargetCount { get; init; } = 1;
    public string DeviceModel { get; init; } = "Desktop";
    public bool SupportsAccelerometer { get; init; }
    public bool SupportsGyroscope { get; init; }
    public bool SupportsLocationService { get; init; }
    public bool SupportsVibration { get; init; }
    public bool SupportsImageEffects { get; init; }
}
