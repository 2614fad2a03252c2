using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The daily spin in the window: a new player's lobby, the daily spin tile's start pressed once the lobby is idle and
/// the machine's spin button a second later (the app's --daily-spin), the stand-in's first spin scripted to land the
/// jackpot symbol on the three open reels. One shot while the reels spin, one with the jackpot popup. Positions are
/// virtual pixels of client/content/DailySpinContent.cs: cells of 100, the window from y −140 to 160 and x −300 to
/// 300, the stop buttons at y −164, the popup centred at y 10.
/// </summary>
public sealed class DailySpinWindowTests
{
    private static readonly (int, int, int) Frame = (70, 34, 110);
    private static readonly (int, int, int) StopFace = (200, 60, 50);
    private static readonly (int, int, int) PopupFace = (115, 26, 51);
    private static readonly (int, int, int) Chain = (184, 184, 199);

    // Reel 0 at stop 3, reel 1 at stop 3 and reel 2 at stop 4 each show the jackpot symbol in their top row.
    private const string Stops = "3,3,4,1,1,1";

    private static readonly Lazy<(AppRunner.Result run, string dir)> Run = new(() =>
    {
        var dir = AppRunner.NewWorkDir();
        return (AppRunner.Run(dir, NewPlayer.Args("--daily-spin", dir, "--daily-spin-stops", Stops)), dir);
    });

    private readonly ITestOutputHelper output;

    public DailySpinWindowTests(ITestOutputHelper output) => this.output = output;

    private Screenshot Shot(string name)
    {
        AppRunner.RequireDisplay();
        var (run, dir) = Run.Value;
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Daily spin: start pressed", run.Output);
        Assert.Contains("Daily spin: the machine closed", run.Output);
        string file = Path.Combine(dir, name);
        Assert.True(File.Exists(file), name + " was not written; " + run);
        output.WriteLine("screenshot: " + file);
        return new Screenshot(file);
    }

    private static void AssertColour(Screenshot shot, Vector2 at, (int, int, int) colour, string what, bool same = true)
    {
        var p = shot.PixelAt(at);
        Assert.True((Screenshot.Distance(p, colour) < 30) == same, $"the {what} at {at} is {p}, {(same ? "not" : "yet")} {colour}");
    }

    [WindowFact]
    public void While_the_reels_spin_only_the_open_reels_have_live_stop_buttons()
    {
        var shot = Shot("spin.png");
        AssertColour(shot, new Vector2(-440, -300), Frame, "machine's frame");
        for (int r = 0; r < 6; r++)
        {
            AssertColour(shot, new Vector2(-250 + 100 * r, -172), StopFace, "stop button of reel " + r, same: r < 3);
        }
        // The locks' chains stand across the middle row of the locked reels only (reels 3 to 5 with three open).
        for (int r = 0; r < 6; r++)
        {
            AssertColour(shot, new Vector2(-250 + 100 * r + 33, 10), Chain, "chain over reel " + r, same: r >= 3);
        }
    }

    [WindowFact]
    public void Three_leading_jackpot_symbols_show_the_jackpot_popup()
    {
        var shot = Shot("jackpot.png");
        AssertColour(shot, new Vector2(-200, -60), PopupFace, "jackpot popup's face");
        float box = 300 * 50 * (shot.Height / 768f) * (shot.Height / 768f);
        int ink = shot.CountDifferent(new Vector2(0, 60), new Vector2(300, 50), PopupFace);
        Assert.True(ink > box * 0.05f && ink < box * 0.75f, $"the popup's title box has {ink} of {box} pixels drawn");
    }
}
