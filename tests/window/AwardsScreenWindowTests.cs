using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The awards list and the high-score popup of Tessove, seen in the window: after the first spin the run opens the
/// list as the awards button does, closes it, and takes a new high score as the server's event would.
/// </summary>
public sealed class AwardsScreenWindowTests
{
    private readonly ITestOutputHelper output;

    public AwardsScreenWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_awards_list_and_the_high_score_popup_show_in_Tessove()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "tessove", "--title-awards", "--title-shots", dir, "--frames", "2400"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Awards list shown: 3 rows", run.Output);
        Assert.Contains("High-score popup shown: ", run.Output);
        string list = Path.Combine(dir, "awards.png"), popup = Path.Combine(dir, "highscore.png");
        Assert.True(File.Exists(list) && File.Exists(popup), "the shots were not written; " + run);
        output.WriteLine("screenshots: " + list + ", " + popup);
        var shown = new Screenshot(list);
        var high = new Screenshot(popup);
        // The list's panel and the popup's panel cover the reels' middle, so the two shots differ there.
        Assert.True(shown.CountChanged(high, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(300, 200)) > 1_000,
            "the list and the popup look the same");
    }
}
