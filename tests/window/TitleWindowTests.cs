using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// Tessove played in the window: entered from its lobby tile as a new player, its first spin a scripted win of the
/// in-process stand-in, shot while the reels spin and once they have landed. Positions are the title scene's layout
/// in virtual pixels (client/content/TitleScenes.cs): a reel window of 800 × 480 from y −220 up with a 14-pixel trim,
/// the HUD band below it (client/content/TitleHud.cs).
/// </summary>
public sealed class TitleWindowTests
{
    /// <summary>Tessove's cabinet colour: the clip areas' material.</summary>
    private static readonly (int, int, int) Cabinet = (0x2a, 0x16, 0x3c);

    /// <summary>The colours of the line set's lines (boxes and segments).</summary>

    private readonly ITestOutputHelper output;

    public TitleWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void Tessove_entered_from_the_lobby_spins_clipped_and_lands_with_its_win_lines_and_balance()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "tessove", "--title-wins", "1", "--title-shots", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        LobbyWindowTests.AssertInOrder(run.Output, "Scene: Lobby", "Entering Tessove from its lobby tile", "Scene: TessoveLoader", "Scene: Tessove ",
            "First spin in Tessove", "Title landed: win ");
        string spinningFile = Path.Combine(dir, "spinning.png"), landedFile = Path.Combine(dir, "landed.png");
        Assert.True(File.Exists(spinningFile) && File.Exists(landedFile), "the shots were not written; " + run);
        output.WriteLine("screenshots: " + spinningFile + ", " + landedFile);
        var spinning = new Screenshot(spinningFile);
        var landed = new Screenshot(landedFile);

        // The scripted win was counted, its lines found, and the balance shows the start less the first bet (the win
        // is held by the server until the next spin).
        string landedLine = run.Output.Split('\n').First(l => l.Contains("Title landed: win ", StringComparison.Ordinal));
        Assert.DoesNotContain("Title landed: win 0,", landedLine);
        Assert.Contains("balance shown 249,980", landedLine);

        // Mid-spin the rows beyond the window are drawn but hidden: between the top trim and the level bar only the
        // clip colour shows; inside the window the tiles move, so it differs from the landed window.
        int drawn = spinning.CountDifferent(new Vector2(0, 288), new Vector2(700, 16), Cabinet, margin: 24);
        Assert.True(drawn == 0, $"the band over the window has {drawn} pixels that are not the clip colour");
        Assert.True(spinning.CountChanged(landed, new Vector2(0, 20), new Vector2(780, 460)) > 10_000, "the reels look the same spinning and landed");

        // Landed: the winning line's boxes and segments in a line colour over the symbols.
        int lit = landed.CountNearAny(new Vector2(0, 20), new Vector2(790, 470), Screenshot.LineColours, 40);
        Assert.True(lit > 2_000, $"only {lit} pixels of the window are in a line colour");
        Assert.True(spinning.CountNearAny(new Vector2(0, 20), new Vector2(790, 470), Screenshot.LineColours, 40) < lit / 2, "line colours show while spinning");
        // The win display counted up from 0.
        Assert.True(spinning.CountChanged(landed, new Vector2(226, -320), new Vector2(150, 44)) > 50, "the win display did not change");
        Assert.False(landed.IsOneColour());
    }

    [WindowFact]
    public void A_losing_first_spin_lands_and_a_returning_players_connect_offer_is_answered_on_the_way_in()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        // A spin that wins nothing has no count and no line to wait for: it has landed once it was processed.
        var first = AppRunner.Run(dir, NewPlayer.Args("--title", "tessove", "--title-loses", "--title-shots", dir));
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("Title landed: win 0,", first.Output);
        Assert.True(File.Exists(Path.Combine(dir, "landed.png")), "no landed shot; " + first);

        // The same player again: the licence was accepted, but the connect offer comes on every start; the title
        // road closes it and goes on into the title.
        var again = Path.Combine(dir, "again");
        Directory.CreateDirectory(again);
        var second = AppRunner.Run(dir, "--title", "tessove", "--title-loses", "--title-shots", again);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Developer run: pressing " + "FBConnect*/Close", second.Output);
        Assert.DoesNotContain("pressing EULAScreen", second.Output);
        LobbyWindowTests.AssertInOrder(second.Output, "Entering Tessove from its lobby tile", "First spin in Tessove", "Title landed: win 0,");
    }
}
