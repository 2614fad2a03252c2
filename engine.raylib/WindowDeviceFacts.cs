using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The device facts the window can tell: the current monitor's resolution, the DPI from the window's scale, the
/// OpenGL level raylib runs on, and the processor and memory from the runtime. What raylib does not expose (the
/// graphics device's own name, vendor, ids and memory) keeps the headless values. Call after the window is open.
/// </summary>
internal static class WindowDeviceFacts
{
    /// <summary>The start-up line of the facts the window learnt.</summary>
    public static string Describe(DeviceFacts f)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return string.Create(c, $"Device facts: display {f.DisplayWidth}x{f.DisplayHeight}, {f.Dpi:0.#} dpi, {f.GraphicsDeviceVersion} (shader level {f.GraphicsShaderLevel}), {f.ProcessorType} with {f.ProcessorCount} processors, {f.SystemMemoryMB} MB");
    }

    public static DeviceFacts Read()
    {
        var facts = DeviceFacts.Headless;
        try
        {
            int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
            var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
            var (version, level) = Rlgl.GetVersion() switch
            {
                GlVersion.OpenGl11 => ("OpenGL 1.1", 0),
                GlVersion.OpenGl21 => ("OpenGL 2.1", 20),
                GlVersion.OpenGl33 => ("OpenGL 3.3", 33),
                GlVersion.OpenGl43 => ("OpenGL 4.3", 43),
                GlVersion.OpenGlEs20 => ("OpenGL ES 2.0", 20),
                _ => (facts.GraphicsDeviceVersion, 0),
            };
            long memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
            facts = facts with
            {
                DisplayWidth = Math.Max(1, Raylib_cs.Raylib.GetMonitorWidth(monitor)),
                DisplayHeight = Math.Max(1, Raylib_cs.Raylib.GetMonitorHeight(monitor)),
                Dpi = 96f * (scale.X > 0 ? scale.X : 1f),
                OperatingSystem = RuntimeInformation.OSDescription,
                ProcessorType = RuntimeInformation.ProcessArchitecture.ToString(),
                ProcessorCount = Environment.ProcessorCount,
                SystemMemoryMB = (int)Math.Clamp(memory, 0, int.MaxValue),
                GraphicsDeviceName = "raylib",
                GraphicsDeviceVersion = version,
                GraphicsShaderLevel = level,
                SupportsInstancing = level >= 33,
                SupportsShadows = level >= 33,
                Supports3DTextures = level >= 30,
                SupportsComputeShaders = level >= 43,
                SupportsImageEffects = level >= 20,
                DeviceModel = Device.Model,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The window could not tell the device facts; the fixed ones hold (" + e.Message + ")");
        }
        return facts;
    }
}
