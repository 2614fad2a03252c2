using Raylib_cs;
using Color = Raylib_cs.Color;

namespace App;

/// <summary>
/// --raw-window: the baseline of the memory measure. A window of the app's size opened and drawn with raylib alone
/// (no engine, no client, no server), for the lobby's number of frames, then the same memory report --boot-stats
/// prints, so that scripts/rss.sh can set the app's peak resident memory against it.
/// </summary>
internal static class RawWindowRun
{
    public static int Run(AppOptions options)
    {
        var window = new Engine.Raylib.WindowOptions();
        int frames = options.Frames > 0 ? options.Frames : AppOptions.BootStatsFrames;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(window.Width, window.Height, window.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Lumerra: the window could not be opened");
            return 1;
        }
        Raylib.SetTargetFPS(60);
        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawRectangle(40 + frame % 200, 300, 120, 80, Color.Gold);
            Raylib.DrawText("raw raylib window", 40, 40, 20, Color.White);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        Console.WriteLine("Raw raylib window: " + frames.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames");
        Console.WriteLine(ProcessMemory.Report());
        return 0;
    }
}
