using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// Tessove's gamble in the window: the first spin a scripted win, gambled on red (diamonds drawn) and then on clubs
/// (clubs drawn), shot with the second card turned and both draws in the history. Positions are the gamble screen's
/// layout in virtual pixels (client/content/GambleScreen.cs): the card at (0, 20), 120 × 168; the history places at
/// y −150, 44 apart from x −88.
/// </summary>
public sealed class GambleWindowTests
{
    private static readonly (int, int, int) Paper = (250, 246, 236);
    private static readonly (int, int, int) Red = (206, 32, 48);
    private static readonly (int, int, int) Black = (24, 22, 30);
    private static readonly (int, int, int) BackFace = (34, 70, 160);

    private readonly ITestOutputHelper output;

    public GambleWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void A_won_spin_gambled_twice_shows_the_drawn_card_and_its_history()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "tessove", "--title-wins", "1", "--title-shots", dir, "--title-gamble"));
        Assert.True(run.ExitCode == 0, run.ToString());
        string file = Path.Combine(dir, "gamble.png");
        Assert.True(File.Exists(file), "the gamble shot was not written; " + run);
        output.WriteLine("screenshot: " + file);
        string line = run.Output.Split('\n').First(l => l.Contains("Gamble shown: win ", StringComparison.Ordinal));
        Assert.Contains("history C,D,", line + ",");
        string won = run.Output.Split('\n').First(l => l.Contains("Gambling the win of ", StringComparison.Ordinal));
        float start = float.Parse(won[(won.IndexOf("Gambling the win of ", StringComparison.Ordinal) + 20)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains("Gamble shown: win " + (start * 8).ToString(System.Globalization.CultureInfo.InvariantCulture) + ",", line);

        var shot = new Screenshot(file);
        // The turned card: white paper with a black suit in its middle, no card back left.
        Assert.True(Near(shot, new Vector2(0, 20), new Vector2(110, 150), Paper, 30) > 3_000, "the card shows no face");
        Assert.True(Near(shot, new Vector2(0, 20), new Vector2(60, 60), Black, 30) > 500, "the card shows no black suit");
        Assert.True(Near(shot, new Vector2(0, 20), new Vector2(110, 150), BackFace, 30) < 100, "the card back still shows");
        // The history: clubs (black) in the first place, diamonds (red) in the second, the others face down.
        Assert.True(Near(shot, new Vector2(-88, -150), new Vector2(18, 26), Black, 40) > 20, "the newest draw is not clubs");
        Assert.True(Near(shot, new Vector2(-44, -150), new Vector2(18, 26), Red, 40) > 20, "the draw before is not diamonds");
        Assert.True(Near(shot, new Vector2(0, -150), new Vector2(18, 26), BackFace, 40) > 50, "the third place is not face down");
    }

    private static int Near(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) colour, int margin) =>
        shot.CountNearAny(centre, size, [colour], margin);
}
