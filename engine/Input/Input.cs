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
/// Pointer and key state for the current frame. Hosts feed raw state before each frame; "down" and "up" are true
/// only in the frame the change arrived. The pointer is the mouse or the first touch (screen pixels, origin top left).
/// </summary>
public static class Input
{
    private const int KeyCount = (int)Key.RightAlt + 1;
    private static readonly bool[] keyNow = new bool[KeyCount], keyPrev = new bool[KeyCount], keyRaw = new bool[KeyCount];
    private static readonly bool[] keyPressedRaw = new bool[KeyCount];
    private static readonly bool[] btnNow = new bool[3], btnPrev = new bool[3], btnRaw = new bool[3], btnPressedRaw = new bool[3], btnReleasedRaw = new bool[3];
    private static readonly bool[] btnDownEdge = new bool[3], btnUpEdge = new bool[3], keyDownEdge = new bool[KeyCount];
    private static Vector2 mouseRaw, mouse;

    static Input() => EngineReset.Register(Reset);

    internal static void Reset()
    {
        Array.Clear(keyNow); Array.Clear(keyPrev); Array.Clear(keyRaw); Array.Clear(keyPressedRaw); Array.Clear(keyDownEdge);
        Array.Clear(btnNow); Array.Clear(btnPrev); Array.Clear(btnRaw); Array.Clear(btnPressedRaw); Array.Clear(btnReleasedRaw);
        Array.Clear(btnDownEdge); Array.Clear(btnUpEdge);
        mouseRaw = mouse = Vector2.Zero;
    }

    // ---- fed by hosts ----
    public static void SetPointer(float x, float y) => mouseRaw = new Vector2(x, y);

    public static void SetButton(int button, bool down)
    {
        if ((uint)button >= 3) return;
        if (down && !btnRaw[button]) btnPressedRaw[button] = true;
        if (!down && btnRaw[button]) btnReleasedRaw[button] = true;
        btnRaw[button] = down;
    }

    public static void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        if (down && !keyRaw[k]) keyPressedRaw[k] = true;
        keyRaw[k] = down;
    }

    /// <summary>Turns raw state into this frame's state (called by the host before each frame).</summary>
    public static void BeginFrame()
    {
        mouse = mouseRaw;
        for (int i = 0; i < 3; i++)
        {
            // A press and release between two frames counts as down this frame and up the next.
            btnPrev[i] = btnNow[i];
            btnNow[i] = btnRaw[i] || btnPressedRaw[i];
            btnDownEdge[i] = btnNow[i] && !btnPrev[i];
            btnUpEdge[i] = btnPrev[i] && !btnNow[i];
            btnPressedRaw[i] = false;
            btnReleasedRaw[i] = false;
        }
        for (int k = 0; k < KeyCount; k++)
        {
            keyPrev[k] = keyNow[k];
            keyNow[k] = keyRaw[k] || keyPressedRaw[k];
            keyDownEdge[k] = keyPressedRaw[k] || (keyNow[k] && !keyPrev[k]);
            keyPressedRaw[k] = false;
        }
    }

    // ---- read by the game ----
    public static Vector2 PointerPosition => mouse;
    public static bool GetButton(int button) => (uint)button < 3 && btnNow[button];
    public static bool GetButtonDown(int button) => (uint)button < 3 && btnDownEdge[button];
    public static bool GetButtonUp(int button) => (uint)button < 3 && btnUpEdge[button];
    public static bool GetKey(Key key) => (uint)key < KeyCount && keyNow[(int)key];
    public static bool GetKeyDown(Key key) => (uint)key < KeyCount && keyDownEdge[(int)key];
    public static bool GetKeyUp(Key key) => (uint)key < KeyCount && keyPrev[(int)key] && !keyNow[(int)key];

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    public static bool AnyKeyDown
    {
        get
        {
            for (int k = 1; k < KeyCount; k++) if (keyDownEdge[k]) return true;
            return btnDownEdge[0] || btnDownEdge[1] || btnDownEdge[2];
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
    }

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
