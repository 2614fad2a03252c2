using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The scratch pick game and the jackpot zone in the lobby window: the pick board opened with --dialog, two cards
/// scratched against the stand-in and the shot taken mid-game; the HUD bar's jackpot zone strip with its digits and
/// countdown. Positions are virtual pixels of client/content/PickBonusContent.cs and LobbyHud.cs.
/// </summary>
public sealed class PickBonusWindowTests
{
    // Card k of the board (rows of four, 122 apart; two rows 150 apart around y -10).
    private static readonly Vector2 Card1 = new(-183, 65), Card2 = new(-61, 65), Card3 = new(61, 65), Card8 = new(183, -85);
    private static readonly Vector2 Zone = new(218, 358 - 33);

    private static readonly (int, int, int) Scratched = (255, 236, 170);
    private static readonly (int, int, int) Cover = (150, 150, 168);
    private static readonly (int, int, int) ZoneFace = (88, 20, 46);

    private readonly ITestOutputHelper output;

    public PickBonusWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A run whose options (<paramref name="args"/> of its folder and its shot's file) write the shot.</summary>
    private Screenshot Shoot(string name, Func<string, string, string[]> args)
    {
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, name + ".png");
        var run = AppRunner.Run(dir, args(dir, file));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(file), "no screenshot was written; " + run);
        output.WriteLine("screenshot: " + file);
        return new Screenshot(file);
    }

    private static void AssertColour(Screenshot shot, Vector2 at, (int, int, int) colour, string what, int margin = 30)
    {
        var p = shot.PixelAt(at);
        Assert.True(Screenshot.Distance(p, colour) < margin, $"the {what} at {at} is {p}, not {colour}");
    }

    [WindowFact]
    public void Two_scratched_cards_show_their_values_while_the_others_stay_covered()
    {
        AppRunner.RequireDisplay();
        var picture = Shoot("pick-board", (dir, file) => NewPlayer.Args(["--dialog", "PickBonus", .. Steps.Script(dir,
            "wait-log Dialog opened: PickBonus", Steps.Frames(100), Steps.Click(Card1), Steps.Frames(40), Steps.Click(Card2), Steps.Frames(40),
            Steps.Shot(file))]));

        // The scratched faces, away from their labels; the cards not picked are still covered.
        AssertColour(picture, Card1 + new Vector2(-40, 50), Scratched, "first card's face");
        AssertColour(picture, Card2 + new Vector2(-40, 50), Scratched, "second card's face");
        AssertColour(picture, Card3 + new Vector2(-40, 50), Cover, "third card's cover");
        AssertColour(picture, Card8 + new Vector2(-40, 50), Cover, "last card's cover");
        // Each scratched card carries its value.
        Assert.True(picture.CountDifferent(Card1 + new Vector2(0, 4), new Vector2(80, 26), Scratched) > 30, "the first card shows no value");
        Assert.True(picture.CountDifferent(Card2 + new Vector2(0, 4), new Vector2(80, 26), Scratched) > 30, "the second card shows no value");
    }

    [WindowFact]
    public void The_hud_bar_carries_the_jackpot_zone_with_its_digits_and_countdown()
    {
        AppRunner.RequireDisplay();
        var picture = Shoot("lobby-jackpot-zone", NewPlayer.IdleShot);

        AssertColour(picture, Zone + new Vector2(160, 0), ZoneFace, "jackpot zone strip");
        Assert.True(picture.CountDifferent(Zone + new Vector2(-15, 0), new Vector2(80, 10), ZoneFace) > 20, "the jackpot zone shows no digits");
        Assert.True(picture.CountDifferent(Zone + new Vector2(120, 0), new Vector2(46, 10), ZoneFace) > 20, "the jackpot zone shows no countdown");
    }
}
