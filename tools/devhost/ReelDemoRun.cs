using Client.Content;
using Engine.Raylib;

namespace App;

/// <summary>
/// --reels-demo: the reel demo scene in the window, no server. With --reels-shots the run writes a screenshot while
/// the reels spin (a second after the first spin began, so the reels travel at full speed) and one once they have
/// landed, then ends; with the cascade also one while its cells fall and one once they have landed.
/// </summary>
internal static class ReelDemoRun
{
    /// <summary>Frames after the spin start at which the spinning shot is taken.</summary>
    public const int SpinningShotDelay = 20;

    /// <summary>Fixed steps after the winning cells exploded at which the falling shot of the cascade is taken.</summary>
    public const int CascadeShotSteps = 30;

    public static int Run(DevOptions options)
    {
        var windowOptions = new WindowOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Stats = options.Stats,
            Title = "Lumerra Slots reels",
        };
        var host = new WindowHost(windowOptions);
        string? stops = options.ReelsDemo == "random" ? null : options.ReelsDemo;
        string? shots = options.ReelsShots;
        ReelDemoDriver? driver = null;
        int spinFrames = 0;
        int shownFrames = 0;
        int stage = 0;
        host.FrameEnded = n =>
        {
            if (shots == null || driver == null) return;
            switch (stage)
            {
                case 0:
                    if (driver.Spinning && ++spinFrames >= SpinningShotDelay)
                    {
                        host.RequestScreenshot(Path.Combine(shots, "spinning.png"));
                        stage = 1;
                    }
                    break;
                case 1:
                    // A frame after the wins go on show: line objects switched on in a draw show from the next frame.
                    if (driver.Landed && driver.WinsShown && ++shownFrames >= 2)
                    {
                        host.RequestScreenshot(Path.Combine(shots, "rest.png"));
                        stage = driver.cascade ? 10 : 2;
                    }
                    break;
                case 2:
                    host.RequestClose();
                    stage = 3;
                    break;
                // The cascade: a shot while its cells fall, one once the last has landed.
                case 10:
                    if (driver.CascadeSteps >= CascadeShotSteps)
                    {
                        host.RequestScreenshot(Path.Combine(shots, "falling.png"));
                        stage = 11;
                    }
                    break;
                case 11:
                    if (driver.Cascaded)
                    {
                        host.RequestScreenshot(Path.Combine(shots, "cascaded.png"));
                        stage = 2;
                    }
                    break;
            }
        };
        return host.Run(() =>
        {
            ReelDemo.Register(stops, look: options.ReelsLook);
            World.Current.Scenes.Load(ReelDemo.SceneName);
            var reelset = SceneObject.FindObjectOfType<Client.Reels.Reelset>();
            driver = reelset == null ? null : reelset.GetComponent<ReelDemoDriver>();
            Log.Info("Scene: " + ReelDemo.SceneName);
        });
    }
}
