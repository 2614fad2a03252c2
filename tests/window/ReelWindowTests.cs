using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The reel demo (--reels-demo) in the window: Tessove's reels in their cabinet, shot while they spin and after they
/// land on given stops. Positions are the demo's layout in virtual pixels (tools/devhost/demos/ReelDemo.cs): a window of
/// 800 × 480 from y −220 up, five reels of 160 pixels, three rows of 160, the trim 14 pixels around it.
/// </summary>
public sealed class ReelWindowTests
{
    /// <summary>The cabinet colour: the clip areas' material.</summary>
    private static readonly (int, int, int) Cabinet = (0x2a, 0x16, 0x3c);

    // Tessove's manifest colours.
    private static readonly (int, int, int) Crown = (0xf0, 0xc8, 0x3c), Chest = (0x8c, 0x5a, 0x2d), Pearl = (0xe8, 0xe4, 0xda),
        Diamond = (0xb4, 0xe6, 0xf5), Ruby = (0xc8, 0x28, 0x3c), Amber = (0xe0, 0x98, 0x2a);

    private readonly ITestOutputHelper output;

    public ReelWindowTests(ITestOutputHelper output) => this.output = output;

    private static Vector2 Cell(int reel, int row) => new(-400 + 160 * reel + 80, 260 - 160 * row - 80);

    [WindowFact]
    public void The_reels_spin_clipped_to_their_window_and_land_on_the_given_stops()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, "--reels-demo", "13,0,10,4,6", "--reels-shots", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Reel demo: landed on 13,0,10,4,6", run.Output);
        string spinningFile = Path.Combine(dir, "spinning.png"), restFile = Path.Combine(dir, "rest.png");
        Assert.True(File.Exists(spinningFile) && File.Exists(restFile), "the shots were not written; " + run);
        output.WriteLine("screenshots: " + spinningFile + ", " + restFile);
        var spinning = new Screenshot(spinningFile);
        var rest = new Screenshot(restFile);

        // Mid-spin the rows beyond the window are drawn but hidden: above and below it only the clip colour shows
        // (the middle reel's column above is left out: its lifted cell is there).
        foreach (var (centre, size, what) in new[]
        {
            (new Vector2(-245, 330), new Vector2(290, 90), "top clip area over reels 0 and 1"),
            (new Vector2(245, 330), new Vector2(290, 90), "top clip area over reels 3 and 4"),
            (new Vector2(0, -262), new Vector2(780, 40), "bottom clip area"),
        })
        {
            int drawn = spinning.CountDifferent(centre, size, Cabinet, margin: 24);
            Assert.True(drawn == 0, $"the {what} has {drawn} pixels that are not the clip colour");
        }
        // The middle reel's cell with an absolute position offset stands in front of the top clip area.
        float area = 100 * 100 * (spinning.Height / 768f) * (spinning.Height / 768f);
        int lifted = spinning.CountDifferent(new Vector2(0, 340), new Vector2(100, 100), Cabinet, margin: 24);
        Assert.True(lifted > area * 0.9f, $"only {lifted} of {area} pixels of the lifted cell show over the clip area");
        // The window shows moving tiles: the two shots differ inside it.
        Assert.True(spinning.CountChanged(rest, new Vector2(0, 20), new Vector2(780, 460)) > 10_000, "the reels look the same spinning and at rest");

        // At rest each cell shows its symbol's tile colour (left of the emblem, above the name).
        var expected = new[,]
        {
            { Crown, Chest, Pearl }, { Crown, Diamond, Diamond }, { Ruby, Ruby, Ruby }, { Amber, Amber, Amber }, { Crown, Crown, Crown },
        };
        for (int reel = 0; reel < 5; reel++)
            for (int row = 0; row < 3; row++)
            {
                var at = Cell(reel, row) + new Vector2(-50, 20);
                var p = rest.PixelAt(at);
                Assert.True(Screenshot.Distance(p, expected[reel, row]) < 24, $"reel {reel} row {row} at {at} is {p}, not {expected[reel, row]}");
            }
        // Nothing of the cells shows beyond the window at rest either.
        Assert.Equal(0, rest.CountDifferent(new Vector2(0, 330), new Vector2(780, 90), Cabinet, margin: 24));
    }
    [WindowFact]
    public void The_recorded_reply_lands_and_its_first_line_shows_boxes_and_segments_over_lit_cells()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, "--reels-demo", "reply", "--reels-shots", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Reel demo: landed on 9,10,31,37,0", run.Output);
        string restFile = Path.Combine(dir, "rest.png");
        Assert.True(File.Exists(restFile), "the shot was not written; " + run);
        output.WriteLine("screenshot: " + restFile);
        var rest = new Screenshot(restFile);

        // The reply's first line runs along the bottom row, in the third colour of the line palette (green): the
        // band of each box (inside the cell's left edge) and the segment in each gap between reels show it.
        var band = (46, 179, 69);
        var bar = (51, 199, 77);
        for (int reel = 0; reel < 5; reel++)
        {
            var at = Cell(reel, 2) + new Vector2(-69, 0);
            var p = rest.PixelAt(at);
            Assert.True(Screenshot.Distance(p, band) < 40, $"box band of reel {reel} at {at} is {p}, not the line's colour {band}");
        }
        for (int gap = 1; gap < 5; gap++)
        {
            var at = new Vector2(-400 + 160 * gap, Cell(0, 2).Y);
            var p = rest.PixelAt(at);
            Assert.True(Screenshot.Distance(p, bar) < 40, $"segment between reels {gap - 1} and {gap} at {at} is {p}, not the line's colour {bar}");
        }
        // No box on the rows above, and the gaps there show no segment.
        Assert.True(Screenshot.Distance(rest.PixelAt(new Vector2(-240, Cell(0, 1).Y)), bar) > 60, "a segment shows on the middle row");
        // The winning Pearls of reels 0 to 2 are lit; the Pearl above on reel 0 is dimmed.
        static int Sum((int r, int g, int b) c) => c.r + c.g + c.b;
        int lit = Sum(rest.PixelAt(Cell(0, 2) + new Vector2(-50, 20))), dim = Sum(rest.PixelAt(Cell(0, 1) + new Vector2(-50, 20)));
        Assert.True(lit > dim + 150, $"the lit Pearl ({lit}) is not brighter than the dimmed one ({dim})");
    }
    [WindowFact]
    public void In_the_generated_line_look_both_winning_lines_of_the_reply_show_at_once()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, "--reels-demo", "reply", "--reels-look", "lines", "--reels-shots", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        string restFile = Path.Combine(dir, "rest.png");
        Assert.True(File.Exists(restFile), "the shot was not written; " + run);
        output.WriteLine("screenshot: " + restFile);
        var rest = new Screenshot(restFile);

        // Line 3 (green) along the bottom row, seen where line 9 is not over it: reels 0 and 4.
        foreach (var at in new[] { Cell(0, 2) + new Vector2(-60, 0), Cell(4, 2) + new Vector2(40, 0) })
        {
            var (r, g, b) = rest.PixelAt(at);
            Assert.True(g > r + 80 && g > b + 80, $"line 3 at {at} is {(r, g, b)}, not green");
        }
        // Line 9 (violet) along the middle row on reels 0 and 4, and on its way down between reels 0 and 1.
        foreach (var at in new[] { Cell(0, 1) + new Vector2(-60, 0), Cell(4, 1) + new Vector2(60, 0) })
        {
            var (r, g, b) = rest.PixelAt(at);
            Assert.True(b > g + 80 && r > g, $"line 9 at {at} is {(r, g, b)}, not violet");
        }
        // Nothing over the top row, and no boxes: the cell's colour at the band where a box would be.
        Assert.True(Screenshot.Distance(rest.PixelAt(Cell(3, 0) + new Vector2(55, 40)), Ruby) < 40, "the top row is covered");
    }

    [WindowFact]
    public void During_a_spin_an_unclipped_animated_glow_shows_over_the_clip_area_and_a_clipped_still_one_stays_hidden()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, "--reels-demo", "overlays", "--reels-shots", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Reel demo: landed on 13,0,10,4,6", run.Output);
        string spinningFile = Path.Combine(dir, "spinning.png"), restFile = Path.Combine(dir, "rest.png");
        Assert.True(File.Exists(spinningFile) && File.Exists(restFile), "the shots were not written; " + run);
        output.WriteLine("screenshots: " + spinningFile + ", " + restFile);
        var spinning = new Screenshot(spinningFile);
        var rest = new Screenshot(restFile);

        // The glows sit in the row above the window (centre y 340): the golden band along the left edge of reel 1's
        // shows over the clip area; reel 3's is hidden, so the clip area over reels 3 and 4 stays the clip colour.
        float band = 6 * 80 * (spinning.Height / 768f) * (spinning.Height / 768f);
        int loose = spinning.CountDifferent(new Vector2(-160 - 70, 330), new Vector2(6, 80), Cabinet, margin: 24);
        Assert.True(loose > band * 0.9f, $"only {loose} of {band} pixels of the unclipped glow's band show over the clip area");
        int hidden = spinning.CountDifferent(new Vector2(245, 330), new Vector2(290, 90), Cabinet, margin: 24);
        Assert.True(hidden == 0, $"the clip area over reels 3 and 4 has {hidden} pixels that are not the clip colour");

        // Once landed the glows above the window are gone, and the landed wilds carry their glow: it reaches a little
        // beyond the tile, so the back left of reel 0's Crown is tinted gold where the back left of reel 2's Ruby is not.
        Assert.Equal(0, rest.CountDifferent(new Vector2(0, 330), new Vector2(780, 90), Cabinet, margin: 24));
        var gold = (0xff, 0xdb, 0x59);
        var glowAt = Cell(0, 0) + new Vector2(-73, 0);
        var p = rest.PixelAt(glowAt);
        var plain = rest.PixelAt(Cell(2, 0) + new Vector2(-73, 0));
        Assert.True(Screenshot.Distance(p, gold) < Screenshot.Distance(plain, gold) - 30, $"the back beside the wild at {glowAt} is {p}, no closer to the glow's gold than the back beside the Ruby, {plain}");
    }

    [WindowFact]
    public void Landed_pearl_blocks_show_as_one_big_tile_each_and_the_flames_burn_on_their_cell()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, "--reels-demo", "oversized", "--reels-shots", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Reel demo: landed on 0,12,4,1,3", run.Output);
        string restFile = Path.Combine(dir, "rest.png");
        Assert.True(File.Exists(restFile), "the shot was not written; " + run);
        output.WriteLine("screenshot: " + restFile);
        var rest = new Screenshot(restFile);

        // The reel separators (the cabinet's colour darkened) show only between the two blocks: inside a block the
        // one tile runs over them.
        var separator = (29, 15, 42);
        int Count(float x0, float x1, float y0, float y1, Func<(int r, int g, int b), bool> test)
        {
            int n = 0;
            for (float y = y0; y < y1; y++)
                for (float x = x0; x < x1; x++)
                    if (test(rest.PixelAt(new Vector2(x, y)))) n++;
            return n;
        }
        foreach (var (x, inside) in new[] { (-240f, true), (-80f, true), (240f, true), (80f, false) })
        {
            int seen = Count(x - 2, x + 2, 110, 230, p => Screenshot.Distance(p, separator) < 30);
            Assert.True(inside ? seen == 0 : seen > 4 * 120 / 2, $"at x {x} {seen} pixels show the separator");
        }
        // Each block has one golden frame round its outside edges and one large emblem in its middle, where the
        // cells' own tiles would show their fill or their gaps.
        var gold = (0xed, 0xbd, 0x4c);
        var ink = (81, 80, 76);
        foreach (var (at, colour, what) in new[]
        {
            (new Vector2(-385, 20), gold, "left edge of the three-by-three"),
            (new Vector2(66, 20), gold, "right edge of the three-by-three"),
            (new Vector2(94, 20), gold, "left edge of the two-by-three"),
            (new Vector2(-160, 39), ink, "middle of the three-by-three's emblem"),
            (new Vector2(-160, 130), ink, "top of the three-by-three's emblem, beyond a cell's own"),
            (new Vector2(-80, 39), ink, "the three-by-three's emblem over a reel boundary"),
            (new Vector2(240, 100), ink, "the two-by-three's emblem over a reel boundary"),
        })
        {
            var p = rest.PixelAt(at);
            Assert.True(Screenshot.Distance(p, colour) < 40, $"the {what} at {at} is {p}, not {colour}");
        }
        // The flames on the lower right cell (a 60-pixel quad round 320, -140): red to yellow, over the pale tile.
        bool Fiery((int r, int g, int b) p) => p.r > 180 && p.b < 100 && p.g < p.r - 30;
        int flame = Count(290, 350, -170, -110, Fiery);
        Assert.True(flame > 300, $"only {flame} flame-coloured pixels on the lower right cell");
        // One frame of the 2 × 2 sheet fills the quad: one tongue up its middle. The whole sheet would show four small
        // ones whose edges (clear in every frame) meet on the quad's middle column and middle row. (The core is yellow.)
        bool Burning((int r, int g, int b) p) => p.r > 180 && p.b < 150;
        int column = Count(318, 323, -160, -125, Burning);
        Assert.True(column > 5 * 35 * 0.7f, $"only {column} of {5 * 35} pixels of the quad's middle column burn: the cell does not show one frame");
        int middleRow = Count(300, 341, -142, -138, Burning);
        Assert.True(middleRow > 4 * 41 / 3, $"only {middleRow} pixels of the quad's middle row burn");
        // Upright: round at its base, pointed at its tip.
        int nearBase = Count(290, 350, -161, -157, Burning), nearTip = Count(290, 350, -123, -119, Burning);
        Assert.True(nearBase > 2 * nearTip, $"the flame is {nearBase} pixels wide near its base and {nearTip} near its tip");
    }
}

/// <summary>
/// Tessove's side buttons and payout panel in the window, on the recorded reply: while its first winning line
/// (line 3, green) shows, that line's buttons on both sides pulse and the panel under the reels names its win.
/// </summary>
public sealed class PaylineButtonWindowTests
{
    private readonly ITestOutputHelper output;

    public PaylineButtonWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_winning_lines_side_buttons_pulse_and_the_payout_panel_is_filled()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, "--reels-demo", "reply", "--reels-shots", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        string restFile = Path.Combine(dir, "rest.png");
        Assert.True(File.Exists(restFile), "the shot was not written; " + run);
        output.WriteLine("screenshot: " + restFile);
        var rest = new Screenshot(restFile);
        var panelBack = (13, 13, 26);
        // The panel's back under the reels carries text (the count and the total) and the line preview.
        int drawn = rest.CountDifferent(new Vector2(40, -262), new Vector2(180, 30), panelBack, margin: 30);
        Assert.True(drawn > 30, $"the payout panel shows only {drawn} pixels of text");
        int preview = rest.CountDifferent(new Vector2(-120, -262), new Vector2(36, 20), panelBack, margin: 30);
        Assert.True(preview > 20, $"the panel's line preview shows only {preview} pixels");
        // Line 3's buttons (green, the third of twenty in a column from the window's top) stand left and right of
        // the trim: 20 lines share 454 pixels, so line 3 stands 2 × 23.9 below the first at y 247.
        foreach (float x in new[] { -440f + 13f, 440f + 13f })
        {
            var (r, g, b) = rest.PixelAt(new Vector2(x, 247f - 2 * 454f / 19f));
            Assert.True(g > r + 80 && g > b + 60, $"line 3's button at x {x} is {(r, g, b)}, not green");
        }
    }
}
