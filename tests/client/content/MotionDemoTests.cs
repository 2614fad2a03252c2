using Client.Content;
using Engine;

namespace Client.Tests.Content;

/// <summary>The developer host's motion panel: every motion goes round and starts again by itself, without garbage.</summary>
public class MotionDemoTests
{
    [Fact]
    public void Every_motion_of_the_panel_runs_and_starts_again()
    {
        using var host = new HeadlessHost();
        MotionDemoDriver driver = MotionDemo.Build();
        Assert.True(host.RunUntil(() => driver.PathRuns >= 2 && driver.WheelTurns >= 2 && driver.Fades >= 3 && driver.StatesEntered >= 5, 2000),
            $"path runs {driver.PathRuns}, wheel turns {driver.WheelTurns}, fades {driver.Fades}, states entered {driver.StatesEntered}");
        Assert.True(driver.PathSteps > driver.PathRuns);
        Assert.False(host.LogLines.Any(l => l.Level != LogLevel.Info), string.Join("\n", host.LogTexts));
        // Steady state: a further ten seconds (every motion ends and starts again in them) make no garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.AdvanceSeconds(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
