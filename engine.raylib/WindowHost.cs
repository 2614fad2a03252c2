using System.Diagnostics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Runs the engine in a desktop window. Each frame: the pointer (mouse, or the first touch), the mouse buttons and
/// the keys are fed to <see cref="Input"/>; the screen size goes to <see cref="Device"/>; the world runs one frame
/// of real time; its draw list is drawn; preferences are saved when changed. Escape does not close the window (it
/// is the back key); closing the window ends the run. Call from the main thread: Raylib is used from it only.
/// </summary>
public sealed class WindowHost
{
    private static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();

    private readonly WindowOptions options;
#pragma warning disable RS0030 // the host's real-time clock, the source of Time.RealtimeSource
    private readonly Stopwatch clock = new();
#pragma warning restore RS0030
    private string? screenshotRequest;
    private int appliedFrameRate = -1;
    private bool closeRequested;
    private bool cursorShown = true;

    public WindowHost(WindowOptions options) { this.options = options; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The statistics of the run (when <see cref="WindowOptions.Stats"/> is on).</summary>
    public FrameStats? Stats { get; private set; }

    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => screenshotRequest = path;

    /// <summary>Ends the run after the current frame, as closing the window does (the app's quit).</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Queues a click as --click does: pressed at window pixel x, y at the start of <paramref name="frame"/>, released at the next.</summary>
    public void InjectClick(float x, float y, int frame) => options.Clicks.Add(new InjectedClick(x, y, frame));

    /// <summary>The host's own work on the last frame (update and draw, without the wait for the frame rate), ms.</summary>
    public double LastFrameWorkMs { get; private set; }

    /// <summary>Called after each frame with its number (from 1); for measured runs. It must not allocate.</summary>
    public Action<int>? FrameEnded { get; set; }

    /// <summary>Opens the window, calls <paramref name="setup"/> (build the first scene there), runs until the
    /// window closes or the frame count is reached. Returns the process exit code.</summary>
    public int Run(Action setup)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (options.StartupStep != null) options.StartupStep("window open");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display? DISPLAY is '" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "") + "').");
            return 1;
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate();
        var previousFacts = Device.Facts;
        Device.Facts = WindowDeviceFacts.Read();
        Log.Info(WindowDeviceFacts.Describe(Device.Facts));

        var renderer = new RaylibRenderer();
        renderer.Init();
        if (options.StartupStep != null) options.StartupStep("renderer ready");
        var audio = RaylibAudio.TryOpen();
        if (options.StartupStep != null) options.StartupStep("audio open");
        var previousAudio = AudioOutput.Backend;
        if (audio != null) AudioOutput.Backend = audio;

        clock.Start();
        Time.RealtimeSource = () => clock.Elapsed.TotalSeconds;
        int exitCode = 0;
        int frames = options.Frames;
        if (frames <= 0 && options.ScreenshotPath != null) frames = 60;
        Stats = options.Stats ? new FrameStats(frames > 0 ? frames : 1 << 16) : null;
        var probe = options.AllocationSites ? new AllocationProbe() : null;
        if (Stats != null) Stats.Probe = probe;
        if (probe != null) probe.FrameByFrame = true;
        try
        {
            UpdateScreenSize();
            setup();

            double last = clock.Elapsed.TotalSeconds;
            double firstFrame = last;
            double delta = 1.0 / (appliedFrameRate > 0 ? appliedFrameRate : 60);
            while (!closeRequested && !Raylib_cs.Raylib.WindowShouldClose())
            {
                double start = clock.Elapsed.TotalSeconds;
                if (FramesDrawn > 0) delta = Math.Min(start - last, options.MaxFrameDelta);
                double interval = start - last;
                last = start;

                int frameNumber = FramesDrawn + 1;
                if (probe != null && World.Current.AllocationProbe == null) World.Current.AllocationProbe = probe;
                long mark = probe == null ? 0 : AllocationProbe.Mark();
                FeedAppState();
                FeedInput(frameNumber);
                Input.BeginFrame();
                UpdateScreenSize();
                if (probe != null) { probe.Add("window: input", null, mark); mark = AllocationProbe.Mark(); }
                World.Current.RunFrame(delta);
                if (probe != null) { probe.Add("window: the frame", null, mark); mark = AllocationProbe.Mark(); }
                ApplyCursor();

                Raylib_cs.Raylib.BeginDrawing();
                renderer.Draw(World.Current.DrawList, Device.ScreenWidth, Device.ScreenHeight);
                if (probe != null) { probe.Add("window: draw", null, mark); mark = AllocationProbe.Mark(); }
                bool lastFrame = frames > 0 && frameNumber >= frames;
                string? shot = screenshotRequest;
                if (lastFrame && options.ScreenshotPath != null) shot = options.ScreenshotPath;
                if (shot != null)
                {
                    screenshotRequest = null;
                    if (!WriteScreenshot(shot)) exitCode = 1;
                }
                double workEnd = clock.Elapsed.TotalSeconds;
                Raylib_cs.Raylib.EndDrawing();

                if (probe != null) { probe.Add("window: screenshot and present", null, mark); mark = AllocationProbe.Mark(); }
                PreferenceStore.SaveIfDirty();
                if (audio != null) audio.Update();
                ApplyFrameRate();
                if (probe != null) { probe.Add("window: preferences and audio", null, mark); mark = AllocationProbe.Mark(); }
                FramesDrawn = frameNumber;
                LastFrameWorkMs = (workEnd - start) * 1000.0;
                if (Stats != null && frameNumber > 1) Stats.Add(interval * 1000.0, LastFrameWorkMs);
                FrameEnded?.Invoke(frameNumber);
                if (probe != null) probe.Add("window: frame-ended handlers", null, mark);
                if (lastFrame) break;
            }
            if (Stats != null)
            {
                Stats.SetDuration(last - firstFrame);
            }
        }
        finally
        {
            PreferenceStore.SaveIfDirty();
            AppState.Paused = false;
            AppState.Focused = true;
            Time.RealtimeSource = null;
            Device.Facts = previousFacts;
            AudioOutput.Backend = previousAudio;
            if (audio != null) audio.Dispose();
            renderer.Dispose();
            if (!cursorShown) Raylib_cs.Raylib.ShowCursor();
            Raylib_cs.Raylib.CloseWindow();
        }
        if (Stats != null) Log.Info(Stats.Report());
        if (probe != null) Log.Info(probe.Report());
        return exitCode;
    }

    private void ApplyFrameRate()
    {
        int target = options.Unlimited ? 0 : Device.TargetFrameRate > 0 ? Device.TargetFrameRate : 60;
        if (target == appliedFrameRate) return;
        Raylib_cs.Raylib.SetTargetFPS(target);
        appliedFrameRate = target;
    }

    /// <summary>Hides or shows the system cursor when <see cref="SystemCursor.Visible"/> changed.</summary>
    private void ApplyCursor()
    {
        bool show = SystemCursor.Visible;
        if (show == cursorShown) return;
        if (show) Raylib_cs.Raylib.ShowCursor();
        else Raylib_cs.Raylib.HideCursor();
        cursorShown = show;
    }

    /// <summary>A minimised window pauses the app; the window's input focus is the app's focus.</summary>
    private static void FeedAppState()
    {
        AppState.Paused = Raylib_cs.Raylib.IsWindowMinimized();
        AppState.Focused = Raylib_cs.Raylib.IsWindowFocused();
    }

    private static void UpdateScreenSize()
    {
        Device.ScreenWidth = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        Device.ScreenHeight = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
    }

    private void FeedInput(int frameNumber)
    {
        bool injected = false;
        var clicks = options.Clicks;
        for (int i = 0; i < clicks.Count; i++)
        {
            var c = clicks[i];
            if (c.Frame == frameNumber) { Input.SetPointer(c.X, c.Y); Input.SetButton(0, true); injected = true; }
            else if (c.Frame + 1 == frameNumber) { Input.SetPointer(c.X, c.Y); Input.SetButton(0, false); injected = true; }
        }
        if (!injected)
        {
            if (Raylib_cs.Raylib.GetTouchPointCount() > 0)
            {
                var t = Raylib_cs.Raylib.GetTouchPosition(0);
                Input.SetPointer(t.X, t.Y);
                Input.SetButton(0, true);
            }
            else
            {
                var m = Raylib_cs.Raylib.GetMousePosition();
                Input.SetPointer(m.X, m.Y);
                Input.SetButton(0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
            }
            Input.SetButton(1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
            Input.SetButton(2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        }
        var map = KeyMap;
        for (int i = 0; i < map.Length; i++)
        {
            var (key, raylib) = map[i];
            // A press and release within one frame still counts as a press.
            bool down = Raylib_cs.Raylib.IsKeyDown(raylib) || Raylib_cs.Raylib.IsKeyPressed(raylib);
            if (InjectedDown(key, frameNumber)) { Input.SetKey(key, true); continue; }
            Input.SetKey(key, down);
            if (down && !Raylib_cs.Raylib.IsKeyDown(raylib)) Input.SetKey(key, false);
        }
    }

    private bool InjectedDown(Key key, int frameNumber)
    {
        var keys = options.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k.Key == key && frameNumber >= k.Frame && frameNumber < k.Frame + Math.Max(1, k.HoldFrames)) return true;
        }
        return false;
    }

    private bool WriteScreenshot(string path)
    {
        try
        {
            var (w, h, rgba) = RaylibRenderer.ReadFrame();
            var png = Png.Encode(w, h, rgba);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, overwrite: true);
            Log.Info($"Screenshot written to {full} ({w}x{h}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
