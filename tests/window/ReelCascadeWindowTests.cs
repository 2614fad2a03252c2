using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The reel demo's cascade (--reels-demo cascade) in the window: the recorded reply lands and shows its winning
/// lines, then its winning cells explode and the cells after them in strip order move into the gaps, reel after reel,
/// with new cells following from beyond the window. Layout as in <see cref="ReelWindowTests"/>.
/// </summary>
public sealed partial class ReelCascadeWindowTests
{
    /// <summary>The reel back behind the cells: what an exploded cell shows until a cell arrives.</summary>
    private static readonly (int, int, int) Back = (245, 237, 219);

    private readonly ITestOutputHelper output;

    public ReelCascadeWindowTests(ITestOutputHelper output) => this.output = output;

    private static Vector2 Cell(int reel, int row) => new(-400 + 160 * reel + 80, 260 - 160 * row - 80);

    [GeneratedRegex(@"Reel demo: exploded (\d+) cells \(([0-9:,]*)\)")]
    private static partial Regex Exploded();

    /// <summary>The share of a box around a point that is the plain reel back.</summary>
    private static float BackShare(Screenshot shot, Vector2 centre, Vector2 size)
    {
        float k = shot.Height / 768f;
        float box = size.X * size.Y * k * k;
        return (box - shot.CountDifferent(centre, size, Back, margin: 12)) / box;
    }

    [WindowFact]
    public void The_winning_cells_explode_the_others_move_into_their_gaps_and_every_cell_is_full_once_they_have_landed()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, "--reels-demo", "cascade", "--reels-shots", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Match m = Exploded().Match(run.Output);
        Assert.True(m.Success, "no explosion was reported; " + run);
        Assert.Contains("Reel demo: the cascade has landed", run.Output);
        var cells = m.Groups[2].Value.Split(',').Select(c => c.Split(':'))
            .Select(p => (reel: int.Parse(p[0], CultureInfo.InvariantCulture), row: int.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), cells.Count);
        Assert.NotEmpty(cells);

        string restFile = Path.Combine(dir, "rest.png"), fallingFile = Path.Combine(dir, "falling.png"), landedFile = Path.Combine(dir, "cascaded.png");
        Assert.True(File.Exists(restFile) && File.Exists(fallingFile) && File.Exists(landedFile), "the shots were not written; " + run);
        output.WriteLine("screenshots: " + restFile + ", " + fallingFile + ", " + landedFile);
        var rest = new Screenshot(restFile);
        var falling = new Screenshot(fallingFile);
        var landed = new Screenshot(landedFile);
        var middle = new Vector2(100, 100);

        // Before: every winning cell shows its tile.
        foreach (var (reel, row) in cells)
            Assert.True(BackShare(rest, Cell(reel, row), middle) < 0.2f, $"cell {reel}:{row} was empty before the explosion");

        // While the cells fall some gap is still open: most of its cell shows the reel back.
        float open = cells.Max(c => BackShare(falling, Cell(c.reel, c.row), middle));
        Assert.True(open > 0.5f, $"no exploded cell shows its gap while the cells fall (at most {open:P0} of a cell is the back)");
        Assert.True(falling.CountChanged(landed, new Vector2(0, 20), new Vector2(780, 460)) > 5_000, "the window looks the same falling and landed");

        // After the last landing every cell of the window is full again.
        for (int reel = 0; reel < 5; reel++)
        {
            for (int row = 0; row < 3; row++)
            {
                float share = BackShare(landed, Cell(reel, row), middle);
                Assert.True(share < 0.2f, $"cell {reel}:{row} is {share:P0} reel back after the cascade");
            }
        }
    }
}
