/*
 * Starts the developer host as a process and judges its demo scene from the screenshot file and
 * the printed output. The drawing tests share one run without input through the class fixture; the
 * click test starts a second run with two clicks and compares its picture with the shared one.
 * Layout positions are virtual pixels with y pointing up, which the screenshot converts to its own
 * pixels. The refused-option cases start the app too but look only at exit code and output.
 */
using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>One run of the app without input, shared by the tests that compare against it.</summary>
public sealed class BaselineRun
{
    /// <summary>
    /// The app starts at the first read of Result or File, and both then come from that same run. A
    /// run with a failing exit code is kept as well, so each test checks the code before it opens
    /// the file.
    /// </summary>
    private readonly Lazy<(AppRunner.Result result, string file)> run = new(() =>
    {
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "baseline.png");
        return (AppRunner.Run(dir, "--frames", "30", "--screenshot", file), file);
    });

    public AppRunner.Result Result => run.Value.result;
    public string File => run.Value.file;
}

/// <summary>
/// The desktop app under an X display (Xvfb in scripts/test.sh): its demo scene is drawn, and a click on its
/// button changes what is drawn. Positions are the demo scene's layout in virtual pixels (app/DemoScene.cs).
/// </summary>
public sealed class DemoWindowTests : IClassFixture<BaselineRun>
{
    /// <summary>
    /// Also the reference for coverage: a pixel counts as drawn when it differs from this colour.
    /// </summary>
    private static readonly (int, int, int) Background = (24, 16, 44);
    private static readonly (int, int, int) ButtonIdle = (40, 170, 90);
    private static readonly (int, int, int) ButtonClicked = (230, 120, 30);
    /// <summary>
    /// The box works out as 546 by 56 virtual pixels; the counter's, by the same rule, as 189 by
    /// 28.
    /// </summary>
    private static readonly Vector2 Title = new(0, 300), TitleSize = new(13 * 0.75f * 56, 56);
    private static readonly Vector2[] Symbols = { new(-300, 110), new(-100, 110), new(100, 110), new(300, 110) };
    private static readonly Vector2 SymbolSize = new(128, 128);
    private static readonly Vector2 Button = new(0, -150);
    private static readonly Vector2 ButtonFace = new(-120, -150); // on the face, left of the caption
    private static readonly Vector2 Counter = new(0, -245), CounterSize = new(9 * 0.75f * 28, 28);

    private static readonly Vector2 Divider = new(0, 195);
    private static readonly (int, int, int) DividerColour = (120, 90, 200);
    private static readonly Vector2 Hexagon = new(-390, -150), MeshQuad = new(390, -150), MeshSize = new(100, 100);

    private readonly BaselineRun baseline;
    private readonly ITestOutputHelper output;

    public DemoWindowTests(BaselineRun baseline, ITestOutputHelper output)
    {
        this.baseline = baseline;
        this.output = output;
    }

    [Fact]
    public void Screenshot_shows_the_title_the_symbols_and_the_button()
    {
        if (!AppRunner.HaveDisplay(output)) return;
        var run = baseline.Result;
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(baseline.File), "no screenshot was written; " + run);
        var shot = new Screenshot(baseline.File);

        // At this size the height / 768 factors below are 1, so a virtual pixel is one screenshot
        // pixel.
        Assert.Equal((1024, 768), (shot.Width, shot.Height));
        Assert.False(shot.IsOneColour(), "the screenshot is one flat colour");
        Assert.True(Screenshot.Distance(shot.Pixel(4, 4), Background) < 12, $"corner is {shot.Pixel(4, 4)}, not the background");

        // Text: some pixels of the line's box are glyphs, most are background.
        AssertText(shot, Title, TitleSize, "title");
        AssertText(shot, Counter, CounterSize, "counter label");

        foreach (var s in Symbols)
        {
            // The scale is applied once per axis. At 768 high the area is 128 * 128 = 16384, so a
            // symbol must draw more than 3276 pixels; its picture may leave the rest as
            // background.
            float area = SymbolSize.X * SymbolSize.Y * (shot.Height / 768f) * (shot.Height / 768f);
            int drawn = shot.CountDifferent(s, SymbolSize, Background);
            Assert.True(drawn > area * 0.2f, $"the symbol at {s} covers {drawn} of {area} pixels");
        }

        var face = shot.PixelAt(ButtonFace);
        Assert.True(Screenshot.Distance(face, ButtonIdle) < 40, $"button face is {face}, not the idle green");
        Assert.Contains("Server: https://localhost:", run.Output);
    }

    [Fact]
    public void Plain_colour_quads_and_meshes_are_drawn()
    {
        if (!AppRunner.HaveDisplay(output)) return;
        Assert.True(baseline.Result.ExitCode == 0, baseline.Result.ToString());
        var shot = new Screenshot(baseline.File);

        var bar = shot.PixelAt(Divider);
        Assert.True(Screenshot.Distance(bar, DividerColour) < 12, $"the untextured divider is {bar}");

        // The hexagon has a white centre and coloured corners.
        var centre = shot.PixelAt(Hexagon);
        Assert.True(centre.r > 200 && centre.g > 200 && centre.b > 200, $"the hexagon's centre is {centre}, not white");
        // Only the middle 60 by 60 of the mesh's 100 by 100 box is counted, away from the
        // hexagon's cut corners; more than 3240 of those 3600 pixels must be drawn.
        Assert.True(shot.CountDifferent(Hexagon, MeshSize * 0.6f, Background) > 0.9f * 60 * 60, "the hexagon is not filled");

        // The textured mesh quad shows the cherry picture upright: the fruit (red) in the lower half.
        int redTop = CountRed(shot, MeshQuad + new Vector2(0, 25), new Vector2(100, 50));
        int redBottom = CountRed(shot, MeshQuad - new Vector2(0, 25), new Vector2(100, 50));
        // The ratio alone would pass with one red pixel below and none above, hence the minimum.
        // With 600 red pixels below, at most 149 may be above; an upside-down picture fails.
        Assert.True(redBottom > 500 && redBottom > 4 * redTop, $"cherry fruit pixels: {redTop} in the top half, {redBottom} in the bottom half");
    }

    [Fact]
    public void Click_on_the_button_changes_its_colour_and_the_counter()
    {
        if (!AppRunner.HaveDisplay(output)) return;
        Assert.True(baseline.Result.ExitCode == 0, baseline.Result.ToString());
        var before = new Screenshot(baseline.File);

        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "clicked.png");
        // The baseline picture converts the layout positions into the screen pixels that --click
        // takes, so both runs must draw at the same size. This point lies outside the button.
        var miss = before.ToScreen(new Vector2(-450, 330));
        var hit = before.ToScreen(Button + new Vector2(0, 20));
        // The miss goes first, at frame 5, and the hit follows at frame 12, both within the 30
        // frames of the run.
        var run = AppRunner.Run(dir, "--frames", "30", "--screenshot", file,
            "--click", Click(miss, 5), "--click", Click(hit, 12));
        Assert.True(run.ExitCode == 0, run.ToString());
        var after = new Screenshot(file);

        // The click outside the button did nothing; the one on it counted once.
        Assert.Contains("Demo button clicked (1)", run.Output);
        // Had the miss counted too, the hit would have printed (2).
        Assert.DoesNotContain("Demo button clicked (2)", run.Output);
        var face = after.PixelAt(ButtonFace);
        Assert.True(Screenshot.Distance(face, ButtonClicked) < 40, $"button face is {face} after the click, not orange");
        Assert.True(after.CountChanged(before, Counter, CounterSize) > 20, "the counter label was drawn the same before and after the click");
        // Zero tolerance works because both runs last 30 frames and the title is drawn alike in
        // each; it shows that the differences found above come from the click.
        Assert.True(after.CountChanged(before, Title, TitleSize) == 0, "the title changed although only the button was clicked");
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--click", "10;20@3")]
    [InlineData("--server", "http://example.com/project_slots/")]
    [InlineData("--no-such-option")]
    public void Bad_options_are_refused_with_the_usage(params string[] args)
    {
        // Each case's strings arrive as one argument array. Exit code 2 tells a refusal from a
        // normal end (0) and from a run killed at its time bound (-1).
        var run = AppRunner.Run(AppRunner.NewWorkDir(), args);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("usage: Lumerra", run.Output);
    }

    private static int CountRed(Screenshot shot, Vector2 centre, Vector2 size)
    {
        // Converting to screen pixels turns the y axis over, so this corner may have the larger y;
        // the loops take the minimum and maximum of both corners. The upper ends are exclusive.
        var a = shot.ToScreen(centre - size / 2);
        var b = shot.ToScreen(centre + size / 2);
        int n = 0;
        for (int y = (int)MathF.Min(a.Y, b.Y); y < (int)MathF.Max(a.Y, b.Y); y++)
            for (int x = (int)MathF.Min(a.X, b.X); x < (int)MathF.Max(a.X, b.X); x++)
            {
                var (r, g, bl) = shot.Pixel(x, y);
                // Red must be strong and the other two weak: (200, 40, 60) counts, while white
                // fails on green and the background (24, 16, 44) on red.
                if (r > 150 && g < 90 && bl < 110) n++;
            }
        return n;
    }

    /// <summary>
    /// Builds the x,y@frame form of --click, dropping fractions: (62.9, 54.2) at frame 5 gives
    /// 62,54@5.
    /// </summary>
    private static string Click(Vector2 p, int frame) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)p.X},{(int)p.Y}@{frame}");

    private static void AssertText(Screenshot shot, Vector2 centre, Vector2 size, string what)
    {
        float area = size.X * size.Y * (shot.Height / 768f) * (shot.Height / 768f);
        int ink = shot.CountDifferent(centre, size, Background);
        // Too little ink means missing text, too much a filled block. For the title's 30576 pixels
        // at 768 high, between 2447 and 21403 must differ from the background.
        Assert.True(ink > area * 0.08f && ink < area * 0.7f, $"the {what} box has {ink} of {area} pixels drawn; that is not a line of text");
    }
}
