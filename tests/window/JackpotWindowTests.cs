using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The jackpot dialogs drawn in the window over the HUD demo (Tessove's reels and HUD), opened as the server's event or
/// notice would once the reels rest (the app's --hud-demo with --jackpot). Positions are virtual pixels of the
/// templates (client/content/JackpotContent.cs): the dialog's panel centred, its amount at y −20; the banner's strip at
/// y 300 with the logo on its left; the HUD's jackpot meter beside the level bar at (404, 330).
/// </summary>
public sealed class JackpotWindowTests
{
    private static readonly (int, int, int) MajorPanel = (92, 26, 60);
    private static readonly (int, int, int) BannerPanel = (38, 16, 56);
    private static readonly (int, int, int) WellFace = (22, 8, 32);

    private readonly ITestOutputHelper output;

    public JackpotWindowTests(ITestOutputHelper output) => this.output = output;

    private Screenshot Shoot(string kind)
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, kind + ".png");
        var run = AppRunner.Run(dir, "--hud-demo", "13,0,10,4,6", "--jackpot", kind, "--frames", "3000", "--screenshot", file);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Jackpot dialog opened: " + kind, run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        output.WriteLine("screenshot: " + file);
        return new Screenshot(file);
    }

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
    public void A_level_up_shows_its_tier_popup_with_the_reward_and_the_level()
    {
        var shot = Shoot("levelup");
        (int, int, int) sapphirePanel = (14, 28, 90);
        AssertColour(shot, new Vector2(-260, -150), sapphirePanel, "sapphire popup's panel");
        AssertInk(shot, new Vector2(0, -110), new Vector2(300, 50), sapphirePanel, "reward");
        AssertInk(shot, new Vector2(0, 160), new Vector2(500, 40), sapphirePanel, "title");
    }

    [WindowFact]
    public void A_notice_shows_in_the_message_popup()
    {
        var shot = Shoot("message");
        (int, int, int) panel = (46, 32, 84);
        AssertInk(shot, new Vector2(0, 220), new Vector2(560, 60), panel, "message");
    }

    [WindowFact]
    public void The_major_jackpot_dialog_stands_over_the_title_with_its_amount()
    {
        var shot = Shoot("major");
        AssertColour(shot, new Vector2(-260, -70), MajorPanel, "major dialog's panel");
        AssertInk(shot, new Vector2(0, -20), new Vector2(400, 60), MajorPanel, "amount");
        AssertInk(shot, new Vector2(0, 112), new Vector2(400, 40), (55, 16, 36), "title");
    }

    [WindowFact]
    public void A_jackpot_the_stand_in_queues_in_Tessove_shows_its_dialog_over_the_title()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "tessove", "--title-jackpot", "major", "--title-shots", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("The stand-in queued a major jackpot in tessove", run.Output);
        Assert.Contains("Jackpot shown in frame", run.Output);
        string file = Path.Combine(dir, "jackpot.png");
        Assert.True(File.Exists(file), "the jackpot shot was not written; " + run);
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);
        AssertColour(shot, new Vector2(-260, -70), MajorPanel, "major dialog's panel");
        AssertInk(shot, new Vector2(0, -20), new Vector2(400, 60), MajorPanel, "amount");
        // The title's jackpot meter where its name stands, with the title in its caption.
        AssertInk(shot, new Vector2(-400, 320), new Vector2(160, 26), (9, 4, 18), "jackpot meter");
        AssertInk(shot, new Vector2(-400, 347), new Vector2(180, 16), (20, 10, 32), "meter caption");
    }

    [WindowFact]
    public void The_banner_shows_the_titles_logo_the_winner_and_the_amount()
    {
        var shot = Shoot("banner");
        AssertColour(shot, new Vector2(60, 300), BannerPanel, "banner's panel");
        AssertInk(shot, new Vector2(130, 272), new Vector2(240, 30), BannerPanel, "amount");
        AssertInk(shot, new Vector2(130, 302), new Vector2(160, 20), BannerPanel, "winner");
        // The logo: a badge of its own colour over most of its box, not the banner's panel.
        float area = 180 * 36;
        Assert.True(shot.CountDifferent(new Vector2(-184, 300), new Vector2(180, 36), BannerPanel) > area * 0.9f, "no logo badge at the banner's left");
        // The HUD's jackpot meter shows its digits beside the level bar.
        AssertInk(shot, new Vector2(404, 318), new Vector2(160, 26), WellFace, "jackpot meter");
    }
}

/// <summary>
/// The software cursor drawn in the window (the app's --hud-demo with --cursor): shot in the frame that delivers an
/// injected click, its arrow's tip stands at the pointer.
/// </summary>
public sealed class CursorWindowTests
{
    private static readonly (int, int, int) Arrow = (255, 246, 214);

    private readonly ITestOutputHelper output;

    public CursorWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_software_cursor_follows_the_pointer()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "cursor.png");
        var run = AppRunner.Run(dir, "--hud-demo", "13,0,10,4,6", "--cursor", "--click", "600,300@30", "--frames", "3000", "--screenshot", file);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Output);
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);
        // Inside the arrow, just below and right of its tip.
        foreach (var (x, y) in new[] { (603, 312), (602, 306), (605, 318) })
        {
            var p = shot.Pixel(x, y);
            Assert.True(Screenshot.Distance(p, Arrow) < 40, $"no cursor arrow at ({x}, {y}): {p}");
        }
    }
}
