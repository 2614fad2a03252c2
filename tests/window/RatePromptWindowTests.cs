using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The rate prompt drawn in the window after a big win in Tessove: the first spin lands on stops that show Diamonds
/// in every cell (200 times the total bet, far over the prompt's least win of 8 times), the big-win overlay comes up,
/// and once it has gone the prompt's question and its three answers show. Positions are virtual pixels of the prompt's
/// template (client/content/TitleDialogs.cs): its panel 600 x 300 at the middle, the buttons 70 below it.
/// </summary>
public sealed class RatePromptWindowTests
{
    /// <summary>Stops of Tessove's normal strips whose three rows are all Diamond.</summary>
    private const string DiamondStops = "19,1,7,32,37";

    private readonly ITestOutputHelper output;

    public RatePromptWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void After_a_big_win_the_rate_prompt_asks_with_its_three_answers_once_the_overlay_has_gone()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "tessove", "--title-stops", DiamondStops, "--title-shots", dir,
            "--title-rate"));
        Assert.True(run.ExitCode == 0, run.ToString());
        string[] lines = run.Output.Split('\n');
        int overlay = Array.FindIndex(lines, l => l.Contains("Big-win overlay ", StringComparison.Ordinal));
        int shown = Array.FindIndex(lines, l => l.Contains("Rate prompt shown since frame", StringComparison.Ordinal));
        Assert.True(overlay >= 0, "no big-win overlay showed; " + run);
        Assert.True(shown > overlay, "the prompt's content did not show after the overlay; " + run);
        string file = Path.Combine(dir, "rate.png");
        Assert.True(File.Exists(file), "the rate shot was not written; " + run);
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);

        // The panel's colour beside the question, gold letters of the question, and the three green buttons.
        var panel = (46, 32, 84);
        Assert.True(Screenshot.Distance(shot.PixelAt(new Vector2(-270, 0)), panel) <= 30, "no prompt panel at the middle");
        int title = shot.CountDifferent(new Vector2(0, 100), new Vector2(500, 36), panel, margin: 40);
        Assert.True(title > 300, $"the question has {title} pixels of letters");
        foreach (float x in new[] { -190f, 0f, 190f })
        {
            var face = shot.PixelAt(new Vector2(x - 70, -70));
            Assert.True(Screenshot.Distance(face, (40, 160, 86)) <= 50 || Screenshot.Distance(face, (62, 196, 110)) <= 50,
                $"no button face at x {x}: {face}");
            int caption = shot.CountDifferent(new Vector2(x, -70), new Vector2(150, 30), (40, 160, 86), margin: 50);
            Assert.True(caption > 60, $"the button at x {x} has {caption} pixels of its caption");
        }
    }
}
