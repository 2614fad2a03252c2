using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// Mosqualen in the window: entered from its lobby tile through the pop-up of its two editions, its first spin
/// scripted on stops that land its three-tall Count whole on the middle reel (stop 10 of its third strip) and its top
/// cell in the bottom row of the first two reels, so that the lines through the bottom row of the first two reels win with Count three times. Positions are
/// the title scene's layout in virtual pixels (client/content/TitleScenes.cs): five reels of 160 × 160 cells in a
/// window of 800 × 480 from y −220 up, the middle reel centred on x 0.
/// </summary>
public sealed class TallSymbolWindowTests
{
    private const string Stops = "10,1,10,3,0";

    /// <summary>The bottom line's colour (its boxes and segments).</summary>
    private static readonly (int, int, int) BottomLineColour = (51, 199, 77);

    private readonly ITestOutputHelper output;

    public TallSymbolWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void Mosqualens_three_tall_symbol_lands_whole_across_the_window_with_boxes_on_the_winning_line()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "mosqualen", "--title-stops", Stops, "--title-shots", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(run.Output, "Scene: Lobby", "Entering Mosqualen from its lobby tile", "Starting Mosqualen from its pop-up",
            "Scene: MosqualenLoader", "Scene: Mosqualen ", "First spin in Mosqualen", "Title landed: win 75,");
        string landedFile = Path.Combine(dir, "landed.png");
        Assert.True(File.Exists(landedFile), "the landed shot was not written; " + run);
        output.WriteLine("screenshot: " + landedFile);
        var landed = new Screenshot(landedFile);
        // Count three times on the three lines that start in the bottom row of the first two reels (25 each); the
        // first shown is the bottom line.
        string landedLine = run.Output.Split('\n').First(l => l.Contains("Title landed: win ", StringComparison.Ordinal));
        Assert.Contains("lines 3", landedLine);

        // The middle reel shows one tile over its three rows: where the other reels have the gap between two cells,
        // it has the colour of its tile's body (the left part of the tile, clear of its picture).
        const float Row0 = 180, Row1 = 20, Gap01 = 100, Left = -55;
        var body = landed.PixelAt(new Vector2(Left, Row0));
        var bodyMiddle = landed.PixelAt(new Vector2(Left, Row1));
        var across = landed.PixelAt(new Vector2(Left, Gap01));
        var gapBeside = landed.PixelAt(new Vector2(160 + Left, Gap01));
        var potion = landed.PixelAt(new Vector2(160 + Left, Row0));
        output.WriteLine($"tall tile {body} / {bodyMiddle} / across the gap {across}; beside it {potion} / gap {gapBeside}");
        Assert.True(Screenshot.Distance(body, bodyMiddle) < 40, $"the tall tile's rows differ: {body} and {bodyMiddle}");
        Assert.True(Screenshot.Distance(body, across) < 40, $"the tall tile is cut between its rows: {across} against {body}");
        Assert.True(Screenshot.Distance(potion, gapBeside) > 40, $"the reel beside it shows no gap between its cells: {gapBeside}");

        // The winning line's boxes and segments in its colour along the bottom row, none in the rows above.
        int lit = Count(landed, new Vector2(0, -140), new Vector2(790, 158), BottomLineColour, 40);
        int above = Count(landed, new Vector2(0, 100), new Vector2(790, 300), BottomLineColour, 40);
        output.WriteLine($"line colour: {lit} pixels in the bottom row, {above} above");
        Assert.True(lit > 2_000, $"only {lit} pixels of the bottom row are in the line's colour");
        Assert.True(above < lit / 10, $"{above} pixels above the bottom row are in the line's colour");
    }

    private static int Count(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) colour, int margin) =>
        shot.CountNearAny(centre, size, [colour], margin);

    private static void AssertInOrder(string text, params string[] parts)
    {
        int at = 0;
        foreach (string part in parts)
        {
            int found = text.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' is missing after position {at} in the output");
            at = found + part.Length;
        }
    }
}
