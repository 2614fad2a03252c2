using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The reel demo's 3D coin (--reels-demo coin) in the window: Ruby lands on the whole middle reel and is drawn as a
/// coin turning in place, each through its own camera rig whose cell-sized viewport lands on the cell; the rig's clip
/// camera keeps to the reel window. Layout as in <see cref="ReelWindowTests"/>.
/// </summary>
public sealed class ReelCoinWindowTests
{
    private static readonly (int, int, int) Ruby = (0xc8, 0x28, 0x3c), Cabinet = (0x2a, 0x16, 0x3c);

    /// <summary>The reel back behind the cells.</summary>
    private static readonly (int, int, int) Back = (245, 237, 219);

    private readonly ITestOutputHelper output;

    public ReelCoinWindowTests(ITestOutputHelper output) => this.output = output;

    private static Vector2 Cell(int reel, int row) => new(-400 + 160 * reel + 80, 260 - 160 * row - 80);

    [WindowFact]
    public void The_coin_lands_in_its_cells_through_its_camera_rigs_and_stays_inside_the_window()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, "--reels-demo", "coin", "--reels-shots", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Reel demo: landed on 13,0,10,4,6", run.Output);
        string restFile = Path.Combine(dir, "rest.png");
        Assert.True(File.Exists(restFile), "the shot was not written; " + run);
        output.WriteLine("screenshot: " + restFile);
        var rest = new Screenshot(restFile);
        float k = rest.Height / 768f;
        for (int row = 0; row < 3; row++)
        {
            Vector2 at = Cell(2, row);
            // The coin's face: Ruby red fills most of the middle of the cell.
            float box = 60 * 60 * k * k;
            int red = (int)box - rest.CountDifferent(at + new Vector2(0, -10), new Vector2(60, 60), Ruby, margin: 60);
            Assert.True(red > box * 0.3f, $"row {row}: only {red} of {box} pixels in the middle of the cell are the coin's red");
            // A round coin leaves the cell's corners to the reel back, where the flat tile would cover them.
            foreach (var corner in new[] { new Vector2(-64, -64), new Vector2(64, 64), new Vector2(-64, 64), new Vector2(64, -64) })
            {
                var p = rest.PixelAt(at + corner);
                Assert.True(Screenshot.Distance(p, Back) < 40, $"row {row}: the corner at {at + corner} is {p}, not the reel back");
            }
        }
        // Reel 0's Ruby stands in the row below the window: its coin is cut off with the row, like a flat cell.
        int below = rest.CountDifferent(new Vector2(Cell(0, 3).X, -268), new Vector2(120, 40), Cabinet, margin: 24);
        Assert.True(below == 0, $"{below} pixels below the window are not the clip colour");
    }

    [WindowFact]
    public void The_coins_of_the_shown_winning_line_turn_and_sparkle_and_the_others_are_dimmed()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, "--reels-demo", "coin-win", "--reels-shots", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        string restFile = Path.Combine(dir, "rest.png");
        Assert.True(File.Exists(restFile), "the shot was not written; " + run);
        output.WriteLine("screenshot: " + restFile);
        var rest = new Screenshot(restFile);
        float k = rest.Height / 768f;
        var sparkle = (255, 240, 77);
        float box = 30 * 30 * k * k;
        // Line 3 (the bottom row of reels 0 to 2, all Pearl) shows first: its coins carry the sparkle at their upper right.
        for (int reel = 0; reel < 3; reel++)
        {
            int shine = (int)box - rest.CountDifferent(Cell(reel, 2) + new Vector2(48, 52), new Vector2(30, 30), sparkle, margin: 60);
            Assert.True(shine > box * 0.2f, $"reel {reel}: only {shine} of {box} pixels of the winning coin's sparkle show");
        }
        // Reel 0's middle Pearl is not on line 3: no sparkle, and its coin shows the dimmed face of its dimmed cell.
        int none = (int)box - rest.CountDifferent(Cell(0, 1) + new Vector2(48, 52), new Vector2(30, 30), sparkle, margin: 60);
        Assert.True(none == 0, $"{none} sparkle pixels on the coin that is not on the shown line");
        var face = rest.PixelAt(Cell(0, 1) + new Vector2(-40, 0));
        var pearl = (0xe8, 0xe4, 0xda);
        var dimmed = (0xe8 / 2, 0xe4 / 2, 0xda / 2);
        Assert.True(Screenshot.Distance(face, dimmed) < Screenshot.Distance(face, pearl), $"the coin's face at reel 0, row 1 is {face}, not dimmed");
    }
}
