namespace Engine.Raylib;

/// <summary>A click the window host presses at a given frame, as if the mouse had done it (scripted checks).</summary>
public readonly record struct InjectedClick(float X, float Y, int Frame);

/// <summary>
/// A key the window host holds down from frame <see cref="Frame"/> (counting from 1) for <see cref="HoldFrames"/>
/// frames, as if it had been pressed (scripted checks). A few frames, like a real tap, so fixed steps see it too.
/// </summary>
public readonly record struct InjectedKey(Key Key, int Frame, int HoldFrames = InjectedKey.DefaultHoldFrames)
{
    public const int DefaultHoldFrames = 6;
}

/// <summary>How the window host runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1024;
    public int Height { get; set; } = 768;
    public string Title { get; set; } = "Lumerra Slots";

    /// <summary>Frames to run before closing; 0 runs until the window is closed.</summary>
    public int Frames { get; set; }

    /// <summary>When set, the last frame (see <see cref="Frames"/>) is written to this PNG file.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Prints frames per second and frame-time percentiles when the run ends.</summary>
    public bool Stats { get; set; }

    /// <summary>With <see cref="Stats"/>: count the main thread's allocations by site (<see cref="AllocationProbe"/>)
    /// from the end of the warm-up and print them with the report.</summary>
    public bool AllocationSites { get; set; }

    /// <summary>Told of the window's start-up steps as they end ("window open", "renderer ready", "audio open"),
    /// for a boot measurement.</summary>
    public Action<string>? StartupStep { get; set; }

    /// <summary>
    /// Clicks pressed at the start of their frame (counting from 1) and released at the start of the next, so the
    /// click is delivered in the frame after <see cref="InjectedClick.Frame"/>.
    /// </summary>
    public List<InjectedClick> Clicks { get; } = new();

    /// <summary>Keys held down at given frames, in addition to the keyboard.</summary>
    public List<InjectedKey> Keys { get; } = new();

    /// <summary>No frame cap and no vertical sync: frames follow each other as fast as they are made (measures).</summary>
    public bool Unlimited { get; set; }

    /// <summary>Longest frame delta handed to the engine, in seconds; longer stalls (window drags, debuggers) are cut.</summary>
    public double MaxFrameDelta { get; set; } = 1.0 / 3.0;
}
