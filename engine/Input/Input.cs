using System.Numerics;

namespace Engine;

/// <summary>Keys the engine knows. Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab, Up, Down, Left, Right, Delete, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>
/// Pointer and key state for the current frame. Hosts feed raw changes between frames; <see cref="BeginFrame"/>
/// turns them into this frame's state. Every change is seen, in order, for exactly one frame: a press and release
/// that both arrive between two frames give "down" in one frame and "up" in the next, and a release and press of a
/// held button give "up" then "down". The pointer is the mouse or the first touch (screen pixels, origin top left).
/// </summary>
public static class Input
{
    private const int KeyCount = (int)Key.RightAlt + 1;
    private const int ButtonCount = 3;
    private static readonly Channel[] keys = MakeChannels(KeyCount);
    private static readonly Channel[] buttons = MakeChannels(ButtonCount);
    private static Vector2 mouseRaw, mouse;

    /// <summary>One button or key: its raw state, the changes not yet seen, and this frame's state and edges.</summary>
    private sealed class Channel
    {
        private const int Capacity = 8;
        private readonly bool[] pending = new bool[Capacity];
        private int head, count;
        public bool raw, now, down, up;

        public void Feed(bool value)
        {
            if (value == raw) return;
            raw = value;
            if (count == Capacity)
            {
                // Far behind: drop the oldest press and release together so the changes still alternate.
                head = (head + 2) % Capacity;
                count -= 2;
            }
            pending[(head + count) % Capacity] = value;
            count++;
        }

        public void Step()
        {
            down = up = false;
            if (count == 0) return;
            bool v = pending[head];
            head = (head + 1) % Capacity;
            count--;
            if (v == now) return;
            now = v;
            if (v) down = true; else up = true;
        }

        public void Clear()
        {
            head = count = 0;
            raw = now = down = up = false;
        }
    }

    private static Channel[] MakeChannels(int n)
    {
        var a = new Channel[n];
        for (int i = 0; i < n; i++) a[i] = new Channel();
        return a;
    }

    static Input() => EngineReset.Register(Reset);

    internal static void Reset()
    {
        foreach (var k in keys) k.Clear();
        foreach (var b in buttons) b.Clear();
        mouseRaw = mouse = Vector2.Zero;
    }

    // ---- fed by hosts ----
    public static void SetPointer(float x, float y) => mouseRaw = new Vector2(x, y);

    /// <summary>Button 0 is the primary (left mouse button or touch), 1 the secondary, 2 the middle.</summary>
    public static void SetButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount) return;
        buttons[button].Feed(down);
    }

    public static void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        keys[k].Feed(down);
    }

    /// <summary>Turns raw changes into this frame's state (called by the host before each frame).</summary>
    public static void BeginFrame()
    {
        mouse = mouseRaw;
        for (int i = 0; i < ButtonCount; i++) buttons[i].Step();
        for (int k = 0; k < KeyCount; k++) keys[k].Step();
    }

    // ---- read by the game ----
    public static Vector2 PointerPosition => mouse;
    public static bool GetButton(int button) => (uint)button < ButtonCount && buttons[button].now;
    public static bool GetButtonDown(int button) => (uint)button < ButtonCount && buttons[button].down;
    public static bool GetButtonUp(int button) => (uint)button < ButtonCount && buttons[button].up;
    public static bool GetKey(Key key) => (uint)key < KeyCount && keys[(int)key].now;
    public static bool GetKeyDown(Key key) => (uint)key < KeyCount && keys[(int)key].down;
    public static bool GetKeyUp(Key key) => (uint)key < KeyCount && keys[(int)key].up;

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    public static bool AnyKeyDown
    {
        get
        {
            for (int k = 1; k < KeyCount; k++) if (keys[k].down) return true;
            for (int b = 0; b < ButtonCount; b++) if (buttons[b].down) return true;
            return false;
        }
    }
}

public enum Reachability { NotReachable, ViaCarrier, ViaLocalNetwork }

/// <summary>Facts about the device the game reads. Window hosts keep the screen size current; tests set what they need.</summary>
public static class Device
{
    static Device() => EngineReset.Register(Reset);

    internal static void Reset()
    {
        ScreenWidth = 1024; ScreenHeight = 768; NetworkReachability = Reachability.ViaLocalNetwork;
        TargetFrameRate = 60; SleepTimeout = -1; FullScreen = false; DataFolder = null;
        Model = "Desktop"; OperatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        Facts = DeviceFacts.Headless;
    }

    /// <summary>Display, processor, memory and graphics facts; the window backend sets them, headless the fixed ones.</summary>
    public static DeviceFacts Facts { get; set; } = DeviceFacts.Headless;

    public static int ScreenWidth { get; set; } = 1024;
    public static int ScreenHeight { get; set; } = 768;
    public static Reachability NetworkReachability { get; set; } = Reachability.ViaLocalNetwork;
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>-1: the screen never sleeps.</summary>
    public static int SleepTimeout { get; set; } = -1;
    public static bool FullScreen { get; set; }
    public static string Model { get; set; } = "Desktop";
    public static string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    private static string? dataFolder;

    /// <summary>The app's data folder (XDG data home, created on first use); settable for tests.</summary>
    public static string? DataFolder { get => dataFolder; set => dataFolder = value; }

    public static string PersistentDataPath
    {
        get
        {
            var d = dataFolder ?? Path.Combine(Folders.DataHome(), "lumerra");
            Directory.CreateDirectory(d);
            return d;
        }
    }
}

/// <summary>Where per-user files live (XDG), with fallbacks when the home folder is unset.</summary>
public static class Folders
{
    private static string Home()
    {
        var h = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(h)) h = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(h) ? Path.Combine(Path.GetTempPath(), "lumerra-home") : h;
    }

    public static string ConfigHome()
    {
        var x = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return !string.IsNullOrEmpty(x) && Path.IsPathRooted(x) ? x : Path.Combine(Home(), ".config");
    }

    public static string DataHome()
    {
        var x = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(x) && Path.IsPathRooted(x) ? x : Path.Combine(Home(), ".local", "share");
    }

    public static string CacheHome()
    {
        var x = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return !string.IsNullOrEmpty(x) && Path.IsPathRooted(x) ? x : Path.Combine(Home(), ".cache");
    }
}
