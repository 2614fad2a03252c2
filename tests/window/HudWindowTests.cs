using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The title HUD drawn in the window below the reel demo's resting reels (the app's --hud-demo, shot once the reels
/// have landed from their first spin). Positions are the HUD
/// template's layout in virtual pixels (client/content/TitleHud.cs): the band's centre at y −310, the spin button at
/// x 446, the win panel at x 226, the bet panel at x −107.
/// </summary>
public sealed class HudWindowTests
{
    private static readonly (int, int, int) SpinFace = (34, 150, 72);
    private static readonly (int, int, int) PanelFace = (58, 26, 78);
    private static readonly (int, int, int) WellFace = (22, 8, 32);

    private readonly ITestOutputHelper output;

    public HudWindowTests(ITestOutputHelper output) => this.output = output;

    private static void AssertColour(Screenshot shot, Vector2 at, (int, int, int) colour, string what, int margin = 30)
    {
        var p = shot.PixelAt(at);
        Assert.True(Screenshot.Distance(p, colour) < margin, $"the {what} at {at} is {p}, not {colour}");
    }

    private static void AssertInk(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) ground, string what)
    {
        float area = size.X * size.Y * (shot.Height / 768f) * (shot.Height / 768f);
        int ink = shot.CountDifferent(centre, size, ground);
        Assert.True(ink > area * 0.05f && ink < area * 0.75f, $"the {what} box has {ink} of {area} pixels drawn; that is not text");
    }

    [WindowFact]
    public void The_hud_is_drawn_below_the_resting_reels()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "hud.png");
        // The frame limit only guards the run; it ends after the shot.
        var run = AppRunner.Run(dir, "--hud-demo", "13,0,10,4,6", "--frames", "3000", "--screenshot", file);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Scene: HudDemo", run.Output);
        Assert.Contains("Reel demo: landed on 13,0,10,4,6", run.Output);
        Assert.DoesNotContain("Scene: Lobby", run.Output); // no server, no boot
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);
        Assert.Equal((1024, 768), (shot.Width, shot.Height));

        AssertColour(shot, new Vector2(420, -320), SpinFace, "spin button", 45);
        AssertColour(shot, new Vector2(170, -276), PanelFace, "win panel", 40);
        AssertInk(shot, new Vector2(446, -296), new Vector2(90, 34), SpinFace, "SPIN text");
        AssertInk(shot, new Vector2(-47, -320), new Vector2(110, 26), WellFace, "total bet");
        AssertInk(shot, new Vector2(226, -320), new Vector2(100, 30), WellFace, "win counter");
        AssertInk(shot, new Vector2(-428, -320), new Vector2(110, 26), WellFace, "balance");
    }
}
