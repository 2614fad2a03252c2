using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// A big win in Tessove drawn in the window: entered from its lobby tile as a new player, its first spin lands on
/// stops that show Diamonds in every cell of the window (every one of the 20 lines pays five Diamonds, 200 line
/// bets each: 200 times the total bet), and the run shoots the big-win overlay once its banner has popped in.
/// Positions are virtual pixels of the overlay templates (client/content/WinEffectContent.cs): the overlay stands over
/// the middle of the reel window (0, 20), its banner 56 above that, the win 64 below.
/// </summary>
public sealed class BigWinWindowTests
{
    /// <summary>Stops of Tessove's normal strips 201 … 205 whose three rows are all Diamond.</summary>
    private const string DiamondStops = "19,1,7,32,37";

    private readonly ITestOutputHelper output;

    public BigWinWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void A_big_win_shows_its_overlay_with_the_banner_and_the_win_over_the_landed_reels()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "tessove", "--title-stops", DiamondStops, "--title-shots", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        string line = run.Output.Split('\n').FirstOrDefault(l => l.Contains("Big-win overlay ", StringComparison.Ordinal)) ?? "";
        Assert.True(line.Length > 0, "no big-win overlay showed; " + run);
        // The default bet of 1 a line on 20 lines: 20 lines of five Diamonds at 200 each.
        Assert.Contains("for a win of 4000", line);
        string file = Path.Combine(dir, "bigwin.png");
        Assert.True(File.Exists(file), "the big-win shot was not written; " + run);
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);

        // The banner's plate behind its words, and the words and the win written on their plates.
        (int, int, int)[] plates = [(120, 30, 110), (20, 90, 70), (110, 40, 20), (90, 20, 30), (24, 40, 110), (60, 30, 90), (100, 20, 60)];
        // A strip of the plate above the letters (sparks may fly over some of it): most of it in one banner colour.
        var strip = (centre: new Vector2(0, 20 + 56 + 48), size: new Vector2(240, 8));
        float area = strip.size.X * strip.size.Y * (shot.Height / 768f) * (shot.Height / 768f);
        var plate = plates.MaxBy(c => CountNear(shot, strip.centre, strip.size, c, 40));
        int onPlate = CountNear(shot, strip.centre, strip.size, plate, 40);
        Assert.True(onPlate > area * 0.6f, $"only {onPlate} of {area} pixels above the banner's letters are in a banner colour");
        int words = shot.CountDifferent(new Vector2(0, 20 + 56), new Vector2(300, 60), plate, margin: 40);
        Assert.True(words > 300, $"the banner has {words} pixels of letters");
        int digits = CountNear(shot, new Vector2(0, 20 - 64), new Vector2(300, 56), (255, 226, 120), 60);
        Assert.True(digits > 200, $"the win plate has {digits} pixels of gold digits");
    }

    private static int CountNear(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) colour, int margin) =>
        shot.CountNearAny(centre, size, [colour], margin);
}
