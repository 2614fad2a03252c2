using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The awards list and the high-score popup of Tessove, seen in the window: after the first spin the run taps the
/// HUD's AWARDS button with the pointer, closes the list, and plays a record spin whose "new high score" event the
/// stand-in sends.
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
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "tessove", "--title-awards", "--title-shots", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        // A new player has won none of the title's three awards.
        Assert.Contains("Awards count shown: 0/3", run.Output);
        Assert.Contains("Awards list shown: 3 rows", run.Output);
        // The popup comes from the stand-in's "new high score" event of a record spin.
        Assert.Contains("Record spin for the stand-in's new high score", run.Output);
        Assert.Contains("High-score popup shown: ", run.Output);
        string hud = Path.Combine(dir, "awards-hud.png"), list = Path.Combine(dir, "awards.png"), popup = Path.Combine(dir, "highscore.png");
        Assert.True(File.Exists(hud) && File.Exists(list) && File.Exists(popup), "the shots were not written; " + run);
        output.WriteLine("screenshots: " + hud + ", " + list + ", " + popup);
        var before = new Screenshot(hud);
        var shown = new Screenshot(list);
        var high = new Screenshot(popup);
        // The button stands left of the reels in its gold face; the list covers the reels' middle once it is tapped.
        var button = new System.Numerics.Vector2(-458, 212);
        var face = (199, 140, 41);
        Assert.True(Screenshot.Distance(before.PixelAt(button), face) < 40, "no awards button at its place: " + before.PixelAt(button));
        Assert.True(before.CountChanged(shown, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(300, 200)) > 1_000,
            "the list did not open over the reels");
        // The list's panel and the popup's panel cover the reels' middle, so the two shots differ there.
        Assert.True(shown.CountChanged(high, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(300, 200)) > 1_000,
            "the list and the popup look the same");
    }
}
