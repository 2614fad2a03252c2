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
    private readonly ITestOutputHelper output;

    public HarrovelWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void Harrovel_entered_from_the_lobby_lands_on_the_drawn_win_and_shows_its_line()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "harrovel", "--title-wins", "1", "--title-shots", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        LobbyWindowTests.AssertInOrder(run.Output, "Scene: Lobby", "Entering Harrovel from its lobby tile", "Scene: HarrovelLoader", "POST a/add_game_session.php",
            "Scene: Harrovel ", "First spin in Harrovel", "POST g/add_game_spin.php", "Title landed: win ");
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
        int lit = landed.CountNearAny(new Vector2(0, 20), new Vector2(790, 470), Screenshot.LineColours, 40);
        Assert.True(lit > 1_000, $"only {lit} pixels of the window are in a line colour");
        Assert.True(spinning.CountChanged(landed, new Vector2(0, 20), new Vector2(780, 460)) > 10_000, "the reels look the same spinning and landed");
        Assert.False(landed.IsOneColour());
    }
}
