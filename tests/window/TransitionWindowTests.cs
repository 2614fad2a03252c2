using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// A rendered transition drawn in the window: the options dialog opens over the idle lobby through falling slices,
/// and the screenshot is taken mid-way, when the first slice has landed and the last has not begun to fall.
/// </summary>
public sealed class TransitionWindowTests
{
    private readonly ITestOutputHelper output;
    private readonly (int, int, int) lobbyBackground = LobbyLayout.Read().Background;

    public TransitionWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void A_slices_transition_mid_way_shows_both_screens_in_their_bands()
    {
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "slices.png");
        // Slice 0 lands 50 updates after the effect starts (3 frames after the dialog opened); slice 4 starts after 100.
        var run = AppRunner.Run(dir, NewPlayer.Args("--dialog", "OptionsScreen", "--transition", "slices@70", "--frames", "900", "--screenshot", file));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Dialog opened: OptionsScreen", run.Output);
        Assert.True(File.Exists(file), "no screenshot was written; " + run);
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);

        // Along the bottom edge (clear of the HUD bar at the top and the lobby content):
        // the first fifth of the screen already shows the new screen: the dialog's veil darkens the lobby there.
        var newBand = shot.Pixel(shot.Width / 10, shot.Height - 4);
        Assert.True(newBand.r + newBand.g + newBand.b < lobbyBackground.Item1 + lobbyBackground.Item2 + lobbyBackground.Item3 - 12,
            $"the first band {newBand} is not the veiled new screen");
        // The last fifth still shows the old screen: the lobby's own background, not veiled.
        var oldBand = shot.Pixel(shot.Width - shot.Width / 10, shot.Height - 4);
        Assert.True(Screenshot.Distance(oldBand, lobbyBackground) < 24, $"the last band {oldBand} is not the old lobby");
    }
}
