using Client.Content;
using Engine.Raylib;

namespace App;

/// <summary>--hud-demo: the title HUD over the resting cabinet in the window, no server.</summary>
internal static class HudDemoRun
{
    public static int Run(AppOptions options)
    {
        var windowOptions = new WindowOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Stats = options.Stats,
            Title = "Lumerra Slots HUD",
        };
        windowOptions.Clicks.AddRange(options.Clicks);
        var host = new WindowHost(windowOptions);
        return host.Run(() =>
        {
            HudDemo.Register();
            World.Current.Scenes.Load(HudDemo.SceneName);
            Log.Info("Scene: " + HudDemo.SceneName);
        });
    }
}
