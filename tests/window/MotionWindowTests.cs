using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The developer host's motion panel in the window (--motion-demo, shot 5.4 s in). Positions are the panel's layout in
/// virtual pixels (tools/devhost/demos/MotionDemo.cs): the cells' centres at (±235, 140) and (±235, −205), 450 × 310.
/// </summary>
public sealed class MotionWindowTests
{
    private static readonly (int, int, int) PanelFace = (28, 23, 43);
    private static readonly (int, int, int) CellFace = (51, 43, 77);

    private readonly ITestOutputHelper output;

    public MotionWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_motion_panel_draws_its_four_cells_with_their_motions_running()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "motion.png");
        var run = AppRunner.Run(dir, "--motion-demo", "--frames", "3000", "--screenshot", file);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Scene: MotionDemo", run.Output);
        Assert.Contains("Motion demo: every motion has gone round once", run.Output);
        Assert.DoesNotContain("Scene: Lobby", run.Output);
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);
        Assert.Equal((1024, 768), (shot.Width, shot.Height));

        var gap = shot.PixelAt(new Vector2(0, -32));
        Assert.True(Screenshot.Distance(gap, PanelFace) < 20, $"between the cells: {gap}");
        Vector2[] cells = [new(-235, 140), new(235, 140), new(-235, -205), new(235, -205)];
        foreach (var c in cells)
        {
            var corner = shot.PixelAt(c + new Vector2(-205, -110));
            Assert.True(Screenshot.Distance(corner, CellFace) < 20, $"the cell at {c}: {corner}");
            // Its title and caption are drawn.
            Assert.True(shot.CountDifferent(c + new Vector2(0, 133), new Vector2(160, 22), CellFace) > 60, $"no title in the cell at {c}");
            Assert.True(shot.CountDifferent(c + new Vector2(0, -137), new Vector2(400, 14), CellFace) > 100, $"no caption in the cell at {c}");
        }
        // The wheel stands drawn in its cell, the box and the figure in theirs.
        Assert.True(shot.CountDifferent(new Vector2(235, 135), new Vector2(170, 170), CellFace) > 5000, "no wheel");
        Assert.True(shot.CountDifferent(new Vector2(-235, -205), new Vector2(400, 200), CellFace) > 1500, "no cross-fading box");
        Assert.True(shot.CountDifferent(new Vector2(235, -220), new Vector2(400, 220), CellFace) > 2500, "no figure");
    }
}
