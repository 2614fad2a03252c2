using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// Tessove's free games in the window: the first spin a scripted trigger; the feature dialog over the darkened reels,
/// the first free spin with the free-games label, and the feature-wins count, each shot. Positions are virtual pixels
/// of the feature content (client/content/FeatureContent.cs): the reel window's centre at (0, 20), the dialog's panel
/// 440 × 240 there, the feature-wins panel 480 × 220.
/// </summary>
public sealed class FeatureWindowTests
{
    private static readonly (int, int, int) Panel = (46, 32, 84);
    private static readonly (int, int, int) Gold = (255, 214, 90);
    private static readonly (int, int, int) Glow = (120, 230, 255);

    private readonly ITestOutputHelper output;

    public FeatureWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void A_trigger_shows_the_feature_dialog_plays_the_free_spins_and_counts_the_feature_win()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, AppRunner.LongRoad, NewPlayer.Args("--title", "tessove", "--title-shots", dir, "--title-feature", "--timeout", AppRunner.LongRoadTimeout));
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (string name in new[] { "feature-dialog.png", "free-spin.png", "feature-wins.png" })
        {
            Assert.True(File.Exists(Path.Combine(dir, name)), name + " was not written; " + run);
            output.WriteLine("screenshot: " + Path.Combine(dir, name));
        }
        string[] lines = run.Output.Split('\n');
        Assert.Contains(lines, l => l.Contains("Feature dialog shown in frame ", StringComparison.Ordinal) && l.Contains(" with 5 free games", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Free spin landed: label \"4 FREE GAMES REMAINING\"", StringComparison.Ordinal));
        string counted = lines.First(l => l.Contains("Feature wins counted: ", StringComparison.Ordinal));
        float win = float.Parse(counted[(counted.IndexOf("counted: ", StringComparison.Ordinal) + 9)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(win > 0, counted);

        // The dialog: its panel in the middle of the reels with the gold count, the reels darkened round it.
        var dialog = new Screenshot(Path.Combine(dir, "feature-dialog.png"));
        Assert.True(Near(dialog, new Vector2(0, 20), new Vector2(400, 200), Panel, 12) > 20_000, "the dialog's panel is not over the reels");
        Assert.True(Near(dialog, new Vector2(0, 28), new Vector2(60, 80), Gold, 40) > 300, "the dialog shows no count");
        // The free spin: the glowing frame of the feature round the reel window, the label above it.
        var free = new Screenshot(Path.Combine(dir, "free-spin.png"));
        Assert.True(Near(free, new Vector2(0, 263), new Vector2(780, 4), Glow, 30) > 1_000, "the feature's frame is not round the reels");
        Assert.True(Near(free, new Vector2(0, 300), new Vector2(360, 30), Gold, 60) > 300, "the free-games label does not show");
        // The count: its panel and gold figures.
        var wins = new Screenshot(Path.Combine(dir, "feature-wins.png"));
        Assert.True(Near(wins, new Vector2(0, 20), new Vector2(440, 200), Panel, 12) > 20_000, "the feature-wins panel is not over the reels");
        Assert.True(Near(wins, new Vector2(0, 16), new Vector2(160, 70), Gold, 40) > 300, "the feature win is not shown");
    }

    private static int Near(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) colour, int margin) =>
        shot.CountNear(centre, size, colour, margin);
}
