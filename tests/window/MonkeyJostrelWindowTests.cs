using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The monkey title and Jostrel in the window, each entered from its lobby tile as a new player: the monkey title's
/// scripted trigger opens its feature dialog over the reels (shot once the feature reply is in), and its free spins go
/// to its own endpoint; Jostrel's first spin lands on a winning spin the stand-in drew in advance. Positions in virtual
/// pixels as in <see cref="TitleWindowTests"/>.
/// </summary>
public sealed class MonkeyJostrelWindowTests
{
    /// <summary>The monkey dialog's banana-yellow title and count, and its jungle-green frame.</summary>
    private static readonly (int, int, int) Banana = (250, 214, 70), JungleFrame = (70, 140, 50);

    private readonly ITestOutputHelper output;

    public MonkeyJostrelWindowTests(ITestOutputHelper output) => this.output = output;

    private static void InOrder(AppRunner.Result run, params string[] parts)
    {
        int at = 0;
        foreach (string part in parts)
        {
            int found = run.Output.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' is missing after position {at} in the output: "
                + string.Join(" | ", run.Output.Split('\n').Where(l => l.Contains("POST g/", StringComparison.Ordinal) || l.Contains("Feature", StringComparison.Ordinal)
                    || l.Contains("Free spin", StringComparison.Ordinal) || l.Contains("Scene:", StringComparison.Ordinal))));
            at = found + part.Length;
        }
    }

    [WindowFact]
    public void The_monkey_trigger_shows_its_feature_dialog_over_the_reels_and_plays_its_free_spins_on_its_endpoint()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, AppRunner.LongRoad, NewPlayer.Args("--title", "vb2", "--title-shots", dir, "--title-feature", "--timeout", AppRunner.LongRoadTimeout));
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (string name in new[] { "feature-dialog.png", "free-spin.png", "feature-wins.png" })
        {
            Assert.True(File.Exists(Path.Combine(dir, name)), name + " was not written; " + run);
            output.WriteLine("screenshot: " + Path.Combine(dir, name));
        }
        InOrder(run, "Entering VB2 from its lobby tile", "Scene: VB2Loader", "POST a/add_game_session.php", "Scene: VB2 ", "POST g/add_game_spin.php",
            "POST g/add_game_feature_vb2_monkey.php", "Feature shot feature-dialog.png", "Free spin pressed with 8 free games at multiplier 2",
            "POST g/add_game_feature_vb2_monkey_spin.php", "Free spin pressed with 7 free games at multiplier 2", "Feature wins counted: ");
        Assert.DoesNotContain("the stand-in's evaluation gives", run.Output);

        // The dialog: its frame and its title over the darkened reels, the reels still seen round it.
        var dialog = new Screenshot(Path.Combine(dir, "feature-dialog.png"));
        Assert.True(Near(dialog, new Vector2(0, 130), new Vector2(460, 140), JungleFrame, 30) > 500, "the dialog's jungle frame does not show");
        Assert.True(Near(dialog, new Vector2(0, 150), new Vector2(420, 120), Banana, 50) > 300, "the dialog's title and count do not show");
        var free = new Screenshot(Path.Combine(dir, "free-spin.png"));
        Assert.True(dialog.CountChanged(free, new Vector2(0, 20), new Vector2(780, 460)) > 10_000, "the dialog and the free spin look the same");
        Assert.False(dialog.IsOneColour());
    }

    [WindowFact]
    public void Jostrel_entered_from_the_lobby_lands_on_the_drawn_win_and_shows_its_line()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "jostrel", "--title-wins", "1", "--title-shots", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        InOrder(run, "Scene: Lobby", "Entering Jostrel from its lobby tile", "Scene: JostrelLoader", "POST a/add_game_session.php",
            "Scene: Jostrel ", "First spin in Jostrel", "POST g/add_game_spin.php", "Title landed: win ");
        string landedFile = Path.Combine(dir, "landed.png");
        Assert.True(File.Exists(landedFile), "the landed shot was not written; " + run);
        output.WriteLine("screenshot: " + landedFile);
        var landed = new Screenshot(landedFile);
        var spinning = new Screenshot(Path.Combine(dir, "spinning.png"));

        string landedLine = run.Output.Split('\n').First(l => l.Contains("Title landed: win ", StringComparison.Ordinal));
        Assert.DoesNotContain("Title landed: win 0,", landedLine);
        Assert.DoesNotContain("the stand-in's evaluation gives", run.Output);
        int lit = landed.CountNearAny(new Vector2(0, 20), new Vector2(790, 470), Screenshot.LineColours, 40);
        Assert.True(lit > 1_000, $"only {lit} pixels of the window are in a line colour");
        Assert.True(spinning.CountChanged(landed, new Vector2(0, 20), new Vector2(780, 460)) > 10_000, "the reels look the same spinning and landed");
        Assert.False(landed.IsOneColour());
    }

    private static int Near(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) colour, int margin) =>
        shot.CountNear(centre, size, colour, margin);
}
