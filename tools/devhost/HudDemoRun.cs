using Client.Content;
using Engine.Raylib;

namespace App;

/// <summary>
/// --hud-demo: the title HUD over the reel demo in the window, no server. With --screenshot the run writes the
/// screenshot once the reels have landed from their first spin and rest, then ends. With --jackpot a jackpot dialog
/// opens once the reels rest, and the shot waits until it has faded in.
/// </summary>
internal static class HudDemoRun
{
    /// <summary>Frames after a --jackpot dialog was opened at which the shot is taken (it has faded in by then).</summary>
    private const int JackpotShotFrames = 45;

    public static int Run(DevOptions options)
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
        string? jackpot = options.Jackpot;
        int cursorShotAfter = options.Cursor && options.Clicks.Count > 0 ? options.Clicks[0].Frame : 0;
        int openedAt = 0;
        double openedTime = 0;
        host.FrameEnded = n =>
        {
            if (driver == null) return;
            if (jackpot != null && openedAt == 0 && driver.Landed)
            {
                // Opened like the server's event or notice; the dialog itself waits until the reels stand.
                JackpotContent.OpenDemo(jackpot, ReelDemo.TitleKey);
                Log.Info("Jackpot dialog opened: " + jackpot);
                openedAt = n;
                openedTime = Time.ElapsedAsDouble;
            }
            if (shot == null) return;
            // The dialog's fade-in and stay are the game's time: the delay is too (its frames at 60 a second).
            bool ready = jackpot == null ? driver.Landed : openedAt > 0 && Time.ElapsedAsDouble >= openedTime + JackpotShotFrames / 60.0;
            // With the cursor and a click, the next frame (it delivers the click, the pointer still there) is shot.
            if (cursorShotAfter > 0) ready = n == cursorShotAfter;
            if (stage == 0 && ready)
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
            SceneObject? hudRoot = SceneObject.Find("HUD UI");
            if (options.Cursor && hudRoot != null) SoftwareCursor.Place(hudRoot);
            Log.Info("Scene: " + HudDemo.SceneName);
        });
    }
}
