using Client.Content;
using Engine.Raylib;

namespace App;

/// <summary>
/// --hud-demo: the title HUD over the reel demo in the window, no server. With --screenshot the run writes the
/// screenshot once the reels have landed from their first spin and rest, then ends.
/// </summary>
internal static class HudDemoRun
{
    public static int Run(AppOptions options)
    {
        var windowOptions = new WindowOptions
        {
            Frames = options.Frames,
            Stats = options.Stats,
            Title = "Lumerra Slots HUD",
        };
        windowOptions.Clicks.AddRange(options.Clicks);
        var host = new WindowHost(windowOptions);
        string? stops = options.HudDemo == "random" ? null : options.HudDemo;
        string? shot = options.Screenshot;
        ReelDemoDriver? driver = null;
        int stage = 0;
        host.FrameEnded = n =>
        {
            if (shot == null || driver == null) return;
            if (stage == 0 && driver.Landed)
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
            HudDemo.Register(stops);
            World.Current.Scenes.Load(HudDemo.SceneName);
            var reelset = SceneObject.FindObjectOfType<Client.Reels.Reelset>();
            driver = reelset == null ? null : reelset.GetComponent<ReelDemoDriver>();
            Log.Info("Scene: " + HudDemo.SceneName);
        });
    }
}
