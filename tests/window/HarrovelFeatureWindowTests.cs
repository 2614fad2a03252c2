using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// Harrovel's treasure feature in the window: the stand-in's scripted trigger opens it, the free spins land on the
/// feature strips and are paid at the multipliers the stand-in announces; the first free spin is shot once it has landed
/// and rests, with the free-games label and the multiplier display, then the feature-wins count.
/// </summary>
public sealed class HarrovelFeatureWindowTests
{
    private static readonly (int, int, int) Gold = (255, 214, 90);

    private readonly ITestOutputHelper output;

    public HarrovelFeatureWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void A_Harrovel_trigger_plays_the_treasure_feature_with_its_label_and_multiplier()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, AppRunner.LongRoad, NewPlayer.Args("--title", "harrovel", "--title-shots", dir, "--title-feature", "--timeout", AppRunner.LongRoadTimeout));
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (string name in new[] { "free-spin.png", "feature-wins.png" })
        {
            Assert.True(File.Exists(Path.Combine(dir, name)), name + " was not written; " + run);
            output.WriteLine("screenshot: " + Path.Combine(dir, name));
        }
        int at = 0;
        // The feature spins are reported with the multipliers the stand-in announced (the second at 3, the third at 2),
        // on the feature's own strips, whichever press started them.
        foreach (string part in new[] { "POST g/add_game_spin.php", "POST g/add_game_feature_yr_treasure.php", "reels=8111%2c8112%2c8113%2c8114%2c8115",
                     "Free spin pressed with 10 free games at multiplier 1", "POST g/add_game_feature_yr_treasure_spin.php",
                     "Free spin landed: label \"9 FREE GAMES REMAINING\", multiplier x3",
                     "spins_left=8&", "reels=8111%2c8112%2c8113%2c8114%2c8115&multiplier=3&", "spins_left=7&", "&multiplier=2&", "Feature wins counted: " })
        {
            int found = run.Output.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' is missing after position {at} in the output; the feature's lines: "
                + string.Join(" | ", run.Output.Split('\n').Where(l => l.Contains("Free spin", StringComparison.Ordinal) || l.Contains("Feature", StringComparison.Ordinal))));
            at = found + part.Length;
        }
        Assert.DoesNotContain("the stand-in's evaluation gives", run.Output);

        // The free spin: the free-games label above the reels and the multiplier display to its left.
        var free = new Screenshot(Path.Combine(dir, "free-spin.png"));
        Assert.True(Near(free, new Vector2(0, 300), new Vector2(360, 30), Gold, 60) > 300, "the free-games label does not show");
        Assert.True(Near(free, new Vector2(-210, 300), new Vector2(60, 34), Gold, 60) > 40, "the multiplier does not show");
        Assert.True(free.CountChanged(new Screenshot(Path.Combine(dir, "feature-wins.png")), new Vector2(0, 20), new Vector2(780, 460)) > 10_000,
            "the free spin and the count look the same");
    }

    private static int Near(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) colour, int margin) =>
        shot.CountNear(centre, size, colour, margin);
}
