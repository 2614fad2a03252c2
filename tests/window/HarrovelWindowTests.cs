using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// Harrovel played in the window: entered from its lobby tile as a new player (the tile starts it by title id, its
/// loader scene opens the client-evaluated session), its first spin on a winning spin the in-process stand-in drew in
/// advance, shot once it has landed. Positions as in <see cref="TitleWindowTests"/>.
/// </summary>
public sealed class HarrovelWindowTests
{
    /// <summary>The colours of the line set's lines (boxes and segments).</summary>
    private static readonly (int, int, int)[] LineColours =
    [
        (242, 56, 51), (38, 140, 242), (51, 199, 77), (255, 158, 26), (184, 77, 235),
        (13, 204, 204), (245, 77, 158), (217, 199, 26), (115, 77, 242), (140, 217, 38),
    ];

    private readonly ITestOutputHelper output;

    public HarrovelWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void Harrovel_entered_from_the_lobby_lands_on_the_drawn_win_and_shows_its_line()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "harrovel", "--title-wins", "1", "--title-shots", dir, "--frames", "1800"));
        Assert.True(run.ExitCode == 0, run.ToString());
        int at = 0;
        foreach (string part in new[] { "Scene: Lobby", "Entering Harrovel from its lobby tile", "Scene: HarrovelLoader", "POST a/add_game_session.php",
                     "Scene: Harrovel ", "First spin in Harrovel", "POST g/add_game_spin.php", "Title landed: win " })
        {
            int found = run.Output.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' is missing after position {at} in the output");
            at = found + part.Length;
        }
        string landedFile = Path.Combine(dir, "landed.png");
        Assert.True(File.Exists(landedFile), "the landed shot was not written; " + run);
        output.WriteLine("screenshot: " + landedFile);
        var landed = new Screenshot(landedFile);
        var spinning = new Screenshot(Path.Combine(dir, "spinning.png"));

        // The drawn win was evaluated on the client and counted; the stand-in found no other win in the window.
        string landedLine = run.Output.Split('\n').First(l => l.Contains("Title landed: win ", StringComparison.Ordinal));
        Assert.DoesNotContain("Title landed: win 0,", landedLine);
        Assert.DoesNotContain("the stand-in's evaluation gives", run.Output);
        // The winning line's boxes and segments in a line colour over the symbols.
        int lit = 0;
        var a = landed.ToScreen(new Vector2(-395, 255));
        var b = landed.ToScreen(new Vector2(395, -215));
        for (int y = (int)MathF.Min(a.Y, b.Y); y < (int)MathF.Max(a.Y, b.Y); y++)
            for (int x = (int)MathF.Min(a.X, b.X); x < (int)MathF.Max(a.X, b.X); x++)
                if (LineColours.Any(c => Screenshot.Distance(landed.Pixel(x, y), c) <= 40)) lit++;
        Assert.True(lit > 1_000, $"only {lit} pixels of the window are in a line colour");
        Assert.True(spinning.CountChanged(landed, new Vector2(0, 20), new Vector2(780, 460)) > 10_000, "the reels look the same spinning and landed");
        Assert.False(landed.IsOneColour());
    }
}
