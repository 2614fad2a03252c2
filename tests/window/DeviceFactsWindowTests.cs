using System.Text.RegularExpressions;

namespace Window.Tests;

public sealed class DeviceFactsWindowTests
{
    [WindowFact]
    public void The_window_tells_the_display_and_the_graphics_level()
    {
        AppRunner.RequireDisplay();
        var run = AppRunner.Run(AppRunner.NewWorkDir(), "--bench-scene", "--frames", "5");
        Assert.True(run.ExitCode == 0, run.ToString());
        // The display of the test server is at least as large as the window, and raylib runs on some OpenGL level.
        var line = Regex.Match(run.Output, @"Device facts: display (\d+)x(\d+), [\d.]+ dpi, OpenGL [\d. ES]+ \(shader level \d+\), \S+ with (\d+) processors, \d+ MB");
        Assert.True(line.Success, run.ToString());
        Assert.True(int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 640, line.Value);
        Assert.True(int.Parse(line.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) >= 1, line.Value);
    }
}
