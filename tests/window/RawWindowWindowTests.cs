namespace Window.Tests;

public sealed class RawWindowWindowTests
{
    /// <summary>The memory measure's baseline: a raylib window alone, reporting its memory as --boot-stats does.</summary>
    [WindowFact]
    public void The_raw_window_draws_without_the_client_and_reports_its_memory_as_the_boot_stats_do()
    {
        AppRunner.RequireDisplay();
        var run = AppRunner.RunPlayerApp(AppRunner.NewWorkDir(), "--raw-window", "--frames", "5");
        Assert.True(run.ExitCode == 0, run.ToString());
        LobbyWindowTests.AssertInOrder(run.Output,
            "Raw raylib window: 5 frames", "Peak resident memory of the process: ", "Resident now: ", "Managed heap: ");
        Assert.DoesNotContain("stand-in", run.Output);       // no server
        Assert.DoesNotContain("Scene: ", run.Output);        // no client
    }
}
