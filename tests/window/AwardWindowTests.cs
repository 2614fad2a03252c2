using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// An award won in Tessove, seen in the window: the in-process stand-in counts the first spin as the player's
/// hundredth of the title (a spin without a win), the server gives the title's award "Jewel Collector", and its toast
/// stands over the reels with its glow.
/// Positions are virtual pixels: the toast is centred at (0, 150) (client/content/AwardContent.cs), its medal at
/// (−200, 150); the band between the reel window's top trim and the level bar shows only the cabinet's clip colour
/// unless something is drawn over it.
/// </summary>
public sealed class AwardWindowTests
{
    /// <summary>Tessove's cabinet colour: the clip areas' material.</summary>
    private static readonly (int, int, int) Cabinet = (0x2a, 0x16, 0x3c);

    /// <summary>The silver medal of the award's tile and the gold of the award's name.</summary>
    private static readonly (int, int, int) Silver = (206, 212, 224), TitleGold = (255, 214, 90);

    private readonly ITestOutputHelper output;

    public AwardWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void An_award_won_in_Tessove_shows_its_toast_with_medal_name_bonus_and_glow_over_the_title_and_goes()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "tessove", "--title-award", "--title-shots", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Award toast \"Jewel Collector\" shown in frame", run.Output);
        Assert.Contains(": Jewel Collector / 5000 BONUS COINS WON!", run.Output);
        Assert.Contains("Award toast gone in frame", run.Output);
        string shownFile = Path.Combine(dir, "award.png"), goneFile = Path.Combine(dir, "award-gone.png");
        Assert.True(File.Exists(shownFile) && File.Exists(goneFile), "the shots were not written; " + run);
        output.WriteLine("screenshots: " + shownFile + ", " + goneFile);
        var shown = new Screenshot(shownFile);
        var gone = new Screenshot(goneFile);

        // The medal (a silver tile) and the award's name in gold on the toast; both go with the toast.
        int medal = CountNear(shown, new Vector2(-200, 150), new Vector2(100, 100), Silver, 60);
        Assert.True(medal > 300, $"only {medal} pixels of the medal are silver");
        Assert.True(shown.CountChanged(gone, new Vector2(-200, 150), new Vector2(100, 100)) > 3_000, "the medal did not go with the toast");
        int name = CountNear(shown, new Vector2(60, 162), new Vector2(380, 36), TitleGold, 50);
        Assert.True(name > 150, $"only {name} pixels of the name line are gold");

        // The glow reaches out of the reel window over the band above it, which is the plain clip colour once it has gone.
        int glow = shown.CountDifferent(new Vector2(0, 288), new Vector2(460, 16), Cabinet, margin: 24);
        int after = gone.CountDifferent(new Vector2(0, 288), new Vector2(460, 16), Cabinet, margin: 24);
        Assert.True(glow > 300 && after == 0, $"the band over the window has {glow} glowing pixels with the toast and {after} without");
    }

    private static int CountNear(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) colour, int margin) =>
        shot.CountNearAny(centre, size, [colour], margin);
}
