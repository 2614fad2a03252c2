/*
 * Runs the app as a new player, opens one dialog over the idle lobby and checks the look of that
 * dialog in a single screenshot. Each test gets its shot from Shoot, which fails early when the
 * run, the file or the log is not as expected, then samples fixed points and boxes in virtual
 * pixels. Flat parts are compared by colour distance, while text is judged only by how much of its
 * box differs from the ground, so wording is not checked. A moved or recoloured layout needs the
 * positions and colours here changed with it.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The loyalty wheel and a mini game's congratulation drawn in the window over the idle lobby, opened with the app's
/// --dialog option. Positions are the templates' layout in virtual pixels (client/content/MiniGameContent.cs).
/// </summary>
public sealed class MiniGameWindowTests
{
    private static readonly (int, int, int) Frame = (46, 26, 84);
    private static readonly (int, int, int) Gold = (236, 186, 64);
    private static readonly (int, int, int) Button = (214, 120, 24);
    private static readonly (int, int, int) Track = (16, 10, 30);

    private readonly ITestOutputHelper output;

    public MiniGameWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Opens the dialog <paramref name="name"/> once the lobby is idle; the shot <paramref name="frames"/> frames after it opened.</summary>
    private Screenshot Shoot(string name, int frames)
    {
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, name + ".png");
        // The wait-log step holds the frame count back until the log reports the dialog open, so
        // frames counts from the opening and not from the launch. The same name goes to --dialog
        // and into the awaited log text, so both must spell it alike.
        var run = AppRunner.Run(dir, NewPlayer.Args(["--dialog", name, .. Steps.Script(dir, "wait-log Dialog opened: " + name, Steps.Frames(frames), Steps.Shot(file))]));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(file), "no screenshot was written; " + run);
        Assert.Contains("Dialog opened: " + name, run.Output);
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);
        Assert.False(shot.IsOneColour(), "the screenshot is one flat colour");
        return shot;
    }

    private static void AssertColour(Screenshot shot, Vector2 at, (int, int, int) colour, string what, int margin = 30)
    {
        var p = shot.PixelAt(at);
        Assert.True(Screenshot.Distance(p, colour) < margin, $"the {what} at {at} is {p}, not {colour}");
    }

    private static void AssertInk(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) ground, string what)
    {
        // Sizes are virtual pixels, 768 to the shot's height, so both sides scale by Height / 768.
        // For the 340 × 28 title in a shot 768 high the area is 9520, and the ink must lie between
        // 476 and 7616 pixels: less is a blank box, more a covered one.
        float area = size.X * size.Y * (shot.Height / 768f) * (shot.Height / 768f);
        int ink = shot.CountDifferent(centre, size, ground);
        Assert.True(ink > area * 0.05f && ink < area * 0.8f, $"the {what} box has {ink} of {area} pixels drawn; that is not text");
    }

    [WindowFact]
    public void The_loyalty_wheel_shows_its_wheel_and_a_day_bar_stopped_at_the_first_day_with_its_spin_button_ready()
    {
        AppRunner.RequireDisplay();
        var shot = Shoot("DailyBonus", 60);

        AssertColour(shot, new Vector2(-250, 150), Frame, "frame");
        AssertColour(shot, new Vector2(0, 50), Gold, "wheel's hub");
        // The disc around the hub is the slots' colours, not the frame.
        Assert.True(Screenshot.Distance(shot.PixelAt(new Vector2(0, 140)), Frame) > 60, "no wheel disc around the hub");
        // Both samples lie 90 from the hub's centre at (0, 50), one above and one to the left.
        Assert.True(Screenshot.Distance(shot.PixelAt(new Vector2(-90, 50)), Frame) > 60, "no wheel disc around the hub");
        AssertColour(shot, new Vector2(0, 210), Gold, "pointer", 70);
        AssertInk(shot, new Vector2(0, 262), new Vector2(340, 28), Frame, "title");
        // The first day is filled, the later ones are not.
        AssertColour(shot, new Vector2(-240, -162), Gold, "first day's fill", 40);
        AssertColour(shot, new Vector2(120, -162), Track, "later days' track", 30);
        AssertColour(shot, new Vector2(-66, -258), Button, "spin button, usable once the bar stopped", 40);
    }

    [WindowFact]
    public void A_mini_game_congratulation_shows_its_total_over_the_lobby()
    {
        AppRunner.RequireDisplay();
        var shot = Shoot("MiniGameCongrats", 120);

        AssertColour(shot, new Vector2(-200, 0), Frame, "frame");
        AssertColour(shot, new Vector2(0, 152), Gold, "rim", 40);
        AssertInk(shot, new Vector2(0, 100), new Vector2(320, 30), Frame, "title");
        AssertInk(shot, new Vector2(0, -62), new Vector2(120, 40), Frame, "total");
        AssertInk(shot, new Vector2(-120, 30), new Vector2(80, 30), Frame, "win");
    }
}
