using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The player card and the experience bar in the lobby, the tier screen the card opens, and the experience bar of the
/// title HUD, drawn in the window. Positions are virtual pixels of the content builders: in the HUD bar's player card
/// place at (−410, 358), the card 198 × 30 at (−410, 366) and the experience bar 198 × 14 at (−410, 341)
/// (client/content/LobbyContent.cs, LobbyHud.cs); the tier screen's rows
/// (client/content/PlayerCardContent.cs); the title HUD's bar at (0, 330), 520 × 26 (client/content/TitleHud.cs).
/// </summary>
public sealed class PlayerCardWindowTests
{
    private static readonly Vector2 Card = new(-410, 366);
    private static readonly Vector2 Bar = new(-410, 341);
    private static readonly (int, int, int) BarBack = (22, 8, 32);
    private static readonly (int, int, int) LevelsPanel = (42, 18, 58);

    private readonly ITestOutputHelper output;

    public PlayerCardWindowTests(ITestOutputHelper output) => this.output = output;

    private static void AssertColour(Screenshot shot, Vector2 at, (int, int, int) colour, string what, int margin = 40)
    {
        var p = shot.PixelAt(at);
        Assert.True(Screenshot.Distance(p, colour) < margin, $"the {what} at {at} is {p}, not {colour}");
    }

    private static void AssertReddish(Screenshot shot, Vector2 at, string what)
    {
        var (r, g, b) = shot.PixelAt(at);
        Assert.True(r > 100 && g < 70 && b < 100, $"the {what} at {at} is {(r, g, b)}, not the ruby tier's red");
    }

    [WindowFact]
    public void The_lobby_shows_the_card_and_the_bar_and_the_card_opens_the_tier_screen()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var lobbyFile = Path.Combine(dir, "lobby-card.png");
        var run = AppRunner.Run(dir, NewPlayer.IdleShot(dir, lobbyFile));
        Assert.True(run.ExitCode == 0, run.ToString());
        output.WriteLine("screenshot: " + lobbyFile);
        var lobby = new Screenshot(lobbyFile);

        // A new player: the RUBY card, name and level number on it, the bar empty and (first run) without a comment.
        var face = Card + new Vector2(40, 6);
        AssertReddish(lobby, face, "card");
        Assert.True(lobby.CountDifferent(Card + new Vector2(-40, 6), new Vector2(50, 12), lobby.PixelAt(face)) > 30, "no name on the card");
        Assert.True(lobby.CountDifferent(Card + new Vector2(81, 0), new Vector2(14, 20), lobby.PixelAt(face)) > 15, "no level number on the card");
        AssertColour(lobby, Bar + new Vector2(60, 0), BarBack, "empty experience bar");

        // A new player's first login clears the comment preference; when it lands after the lobby's bar has started,
        // the app's next start is still a first run for this player. From the start after that at the latest the bar
        // shows a level comment at once.
        var second = AppRunner.Run(dir, NewPlayer.WhenIdle(dir, Steps.Frames(30)));
        Assert.True(second.ExitCode == 0, second.ToString());
        var thirdFile = Path.Combine(dir, "lobby-third.png");
        var third = AppRunner.Run(dir, NewPlayer.IdleShot(dir, thirdFile));
        Assert.True(third.ExitCode == 0, third.ToString());
        output.WriteLine("screenshot: " + thirdFile);
        Assert.True(new Screenshot(thirdFile).CountDifferent(Bar, new Vector2(190, 10), BarBack, 30) > 40, "no comment on the experience bar");

        // The card opens the tier screen: the panel with one card per tier.
        var levelsDir = AppRunner.NewWorkDir();
        var levelsFile = Path.Combine(levelsDir, "levels.png");
        var levels = AppRunner.Run(levelsDir, NewPlayer.WhenIdle(levelsDir, Steps.Click(Card), Steps.Frames(60), Steps.Shot(levelsFile)));
        Assert.True(levels.ExitCode == 0, levels.ToString());
        output.WriteLine("screenshot: " + levelsFile);
        var screen = new Screenshot(levelsFile);
        AssertColour(screen, new Vector2(400, -240), LevelsPanel, "tier screen panel", 20);
        AssertReddish(screen, new Vector2(-370, 120), "RUBY tier card");
        var (r, g, b) = screen.PixelAt(new Vector2(-370, 40));
        Assert.True(b > 120 && r < 80, $"the SAPPHIRE tier card is {(r, g, b)}, not blue");
    }

    [WindowFact]
    public void The_title_huds_experience_bar_is_filled_to_the_points()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "hud-bar.png");
        var run = AppRunner.Run(dir, "--hud-demo", "13,0,10,4,6", "--frames", "3000", "--screenshot", file);
        Assert.True(run.ExitCode == 0, run.ToString());
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);

        // 620 of 1000 points: the fill reaches 62 % of the 520 pixels from the bar's left edge at −260.
        // Sampled in the bevel band above the text line: light gold where filled, dark where empty.
        foreach (float x in new[] { -250f, 0f, 40f })
        {
            var (r, g, b) = shot.PixelAt(new Vector2(x, 338));
            Assert.True(r > 180 && g > 140, $"the bar at x {x} is {(r, g, b)}, not filled");
        }
        foreach (float x in new[] { 90f, 250f })
        {
            var (r, g, b) = shot.PixelAt(new Vector2(x, 338));
            Assert.True(r < 80 && g < 60, $"the bar at x {x} is {(r, g, b)}, not empty");
        }
    }
}
