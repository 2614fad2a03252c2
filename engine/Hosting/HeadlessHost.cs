using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Runs the engine without a window, with a fixed frame delta (by default one fixed step), for tests and tools.
/// Captures log lines; disposing it resets every engine static and runs the reset hooks of the code above.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<LogLine> lines = new();
    private readonly Action<LogLine> sink;
    private readonly string ownFolder = Path.Combine(Path.GetTempPath(), "lumerra-tests", Guid.NewGuid().ToString("N"));
    private bool disposed;

    public HeadlessHost(double frameDelta = Time.FixedDeltaTime, bool logToConsole = false, string? preferencesFile = null)
    {
        EngineReset.RunAll();
        FrameDelta = frameDelta;
        Log.ToConsole = logToConsole;
        sink = l => { lock (lines) lines.Add(l); };
        Log.AddSink(sink);
        // By default the preferences live in the host's own temporary folder, removed when the host is disposed.
        PreferenceStore.FilePath = preferencesFile ?? Path.Combine(ownFolder, "preferences.json");
        Clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        Time.Clock = Clock;
    }

    public double FrameDelta { get; set; }

    /// <summary>Makes a new empty folder inside the host's own temporary folder; it goes when the host is disposed.</summary>
    public string NewTempFolder(string prefix = "temp")
    {
        var path = Path.Combine(ownFolder, prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
    public ManualClock Clock { get; }
    public World World => World.Current;
    public RenderList DrawList => World.Current.DrawList;

    public IReadOnlyList<LogLine> LogLines { get { lock (lines) return lines.ToArray(); } }
    public IEnumerable<string> LogTexts => LogLines.Select(l => l.Text);
    public void ClearLog() { lock (lines) lines.Clear(); }
    public bool Logged(string text) => LogLines.Any(l => l.Text == text);
    public bool LoggedContaining(string part) => LogLines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>One frame of <see cref="FrameDelta"/> seconds; the wall clock moves with it.</summary>
    public void Frame() => Frame(FrameDelta);

    public void Frame(double delta)
    {
        Input.BeginFrame();
        Clock.Advance(TimeSpan.FromTicks((long)Math.Round(delta * TimeSpan.TicksPerSecond)));
        World.Current.RunFrame(delta);
        PreferenceStore.SaveIfDirty();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void AdvanceSeconds(double seconds)
    {
        long target = Time.unscaledTicks + Time.ToTicks(seconds);
        while (Time.unscaledTicks < target) Frame();
    }

    /// <summary>Runs frames until the condition holds; false when it didn't within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames while real time passes (a few milliseconds apart, for work on other threads: downloads, sockets)
    /// until the condition holds. Throws <see cref="TimeoutException"/> naming the condition when it still does not
    /// hold after <paramref name="limit"/> of real time.
    /// </summary>
    /// <param name="frameDelta">The length of each frame; the host's <see cref="FrameDelta"/> when null.</param>
    /// <param name="gapMilliseconds">Real time slept between two frames.</param>
    public void RunUntilReal(Func<bool> condition, TimeSpan limit, double? frameDelta = null, int gapMilliseconds = 2,
        [CallerArgumentExpression(nameof(condition))] string description = "")
    {
#pragma warning disable RS0030 // the host bounds a test's wait in real time
        var clock = Stopwatch.StartNew();
#pragma warning restore RS0030
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                if (condition()) return;
                throw new TimeoutException("Still not true after " + limit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
                    + " s of real time: " + description);
            }
            Frame(frameDelta ?? FrameDelta);
#pragma warning disable RS0030 // test driving: the caller's thread waits for work on other threads between frames
            if (gapMilliseconds > 0) Thread.Sleep(gapMilliseconds);
#pragma warning restore RS0030
        }
    }

    /// <summary>Moves the pointer, presses and releases it over two frames (a click).</summary>
    public void Click(float x, float y)
    {
        Input.SetPointer(x, y);
        Input.SetButton(0, true);
        Frame();
        Input.SetButton(0, false);
        Frame();
    }

    public void MovePointer(float x, float y) => Input.SetPointer(x, y);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Key(Key key)
    {
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        Frame();
    }

    public Vector2 ScreenSize
    {
        get => new(Device.ScreenWidth, Device.ScreenHeight);
        set { Device.ScreenWidth = (int)value.X; Device.ScreenHeight = (int)value.Y; }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Log.RemoveSink(sink);
        EngineReset.RunAll();
        try { if (Directory.Exists(ownFolder)) Directory.Delete(ownFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
