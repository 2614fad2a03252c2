using Client.Content;
using Engine.Raylib;

namespace App;

/// <summary>
/// --reels-demo: the reel demo scene in the window, no server. With --reels-shots the run writes a screenshot while
/// the reels spin (a second after the first spin began, so the reels travel at full speed) and one once they have
/// landed, then ends.
/// </summary>
internal static class ReelDemoRun
{
    /// <summary>Frames after the spin start at which the spinning shot is taken.</summary>
    public const int SpinningShotDelay = 20;

    public static int Run(AppOptions options)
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
                        stage = 2;
                    }
                    break;
                case 2:
                    host.RequestClose();
                    stage = 3;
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
