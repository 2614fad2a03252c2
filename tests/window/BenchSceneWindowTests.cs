/*
 * Runs the developer host once with its benchmark scene for 120 frames and checks the wording and
 * order of the printed report, never its timings. The expected lines name three blocks, the
 * engine, plain raylib and the raw raylib program, and end with the engine's p50 ratio to plain
 * raylib.
 */
using System.Text.RegularExpressions;

namespace Window.Tests;

public sealed class BenchSceneWindowTests
{
    [WindowFact]
    public void The_bench_scene_reports_the_engine_and_plain_raylib_side_by_side()
    {
        AppRunner.RequireDisplay();
        var run = AppRunner.Run(AppRunner.NewWorkDir(), "--bench-scene", "--frames", "120");
        Assert.True(run.ExitCode == 0, run.ToString());
        LobbyWindowTests.AssertInOrder(run.Output,
            "Engine and window backend, benchmark scene:",
            "Frames: 120 ", "Frame time (ms): p50 ", "Fixed steps dropped (frames too long to catch up): ",
            "Main thread allocations after 60 frames: ",
            "Plain raylib, the same 220 draw commands:",
            "Frames: 120 ", "Frame time (ms): p50 ", "Main thread allocations after 60 frames: ",
            "Raw raylib program, the same sprites and labels grouped by texture:",
            "Frames: 120 ", "Frame time (ms): p50 ", "Main thread allocations after 60 frames: ",
            "Frame time p50, engine / plain raylib: ");
        // Only the engine's expected block has this line; a second match would mean a raylib block
        // reports fixed steps too.
        Assert.Single(Regex.Matches(run.Output, "Fixed steps dropped"));
        Assert.DoesNotContain("Scene: Lobby", run.Output);      // no server, no boot
    }
}
