using Client.Content;
using Engine.Raylib;

namespace App;

/// <summary>
/// --motion-demo: the motion panel in the window, no server. With --screenshot the run writes the screenshot once
/// every motion has run for <see cref="ShotSeconds"/> of the game's time (the path, the wheel and the fade mid-way,
/// the figure in a jump), then ends; with --stats and --frames it runs that long and reports the frame figures, its
/// allocations counted from the frame by which every motion has gone round once (each clip faded in, both runs
/// ended, each state entered twice): the steady state.
/// </summary>
internal static class MotionDemoRun
{
    /// <summary>Seconds of the game's time after which the screenshot is taken.</summary>
    public const double ShotSeconds = 5.4;

    public static int Run(DevOptions options)
    {
        var windowOptions = new WindowOptions
        {
            Frames = options.Frames,
            Stats = options.Stats,
            Title = "Lumerra Slots motion",
        };
        var host = new WindowHost(windowOptions);
        string? shot = options.Screenshot;
        int stage = 0;
        double started = -1;
        MotionDemoDriver? driver = null;
        bool steady = false;
        host.FrameEnded = n =>
        {
            if (!steady && driver != null && driver.PathRuns >= 1 && driver.WheelTurns >= 1 && driver.Fades >= 2 && driver.StatesEntered >= 5)
            {
                steady = true;
                Log.Info("Motion demo: every motion has gone round once (frame " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
                if (host.Stats != null) host.Stats.RestartAllocations();
            }
            if (shot == null) return;
            if (started < 0) started = Time.ElapsedAsDouble;
            if (stage == 0 && Time.ElapsedAsDouble - started >= ShotSeconds)
            {
                host.RequestScreenshot(shot);
                stage = 1;
            }
            else if (stage == 1)
            {
                host.RequestClose();
                stage = 2;
            }
        };
        return host.Run(() =>
        {
            MotionDemo.Register();
            World.Current.Scenes.Load(MotionDemo.SceneName);
            driver = SceneObject.FindObjectOfType<MotionDemoDriver>();
            Log.Info("Scene: " + MotionDemo.SceneName);
        });
    }
}
