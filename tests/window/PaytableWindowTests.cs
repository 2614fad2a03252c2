using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// Tessove's paytable screen in the window: after the first (scripted winning) spin has landed, the HUD's PAYS button
/// opens it, filled from the server's table. The screen's panel is 920 × 660 virtual pixels around the centre
/// (client/content/PaytablePages.cs), its symbols five to a line from y 130 down.
/// </summary>
public sealed class PaytableWindowTests
{
    /// <summary>The dialogs' panel colour.</summary>
    private static readonly (int, int, int) Panel = (46, 32, 84);

    private readonly ITestOutputHelper output;

    public PaytableWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void Tessoves_paytable_screen_opens_from_the_hud_with_the_pays_of_the_servers_table()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "tessove", "--title-wins", "1", "--title-shots", dir, "--title-pays"));
        Assert.True(run.ExitCode == 0, run.ToString());
        string? shown = run.Output.Split('\n').FirstOrDefault(l => l.Contains("Paytable shown: ", StringComparison.Ordinal));
        Assert.True(shown != null, "the paytable screen was not shown; " + run);
        Assert.True(run.Output.IndexOf("Opening the paytable screen from the HUD", StringComparison.Ordinal) > run.Output.IndexOf("Title landed: ", StringComparison.Ordinal));
        // Tessove's table as its manifest gives it: Pearl "0,0,5,10,20", Crown "0,5,50,250,1000", Chest "0,0,2,10,50".
        foreach (string pay in new[] { "Pearl 3=5", "Pearl 5=20", "Crown 2=5", "Crown 5=1000", "Chest 3=2", "Chest 5=50" })
            Assert.Contains(pay, shown);
        Assert.DoesNotContain("Pearl 2=", shown);

        string paysFile = Path.Combine(dir, "pays.png"), landedFile = Path.Combine(dir, "landed.png");
        Assert.True(File.Exists(paysFile), "the paytable shot was not written");
        output.WriteLine("screenshot: " + paysFile);
        var pays = new Screenshot(paysFile);
        var landed = new Screenshot(landedFile);
        // The panel covers the reels: between the symbol lines its colour stands where the landed shot has the reels.
        int notPanel = pays.CountDifferent(new Vector2(0, 12), new Vector2(860, 12), Panel, margin: 12);
        Assert.True(notPanel < 200, $"{notPanel} pixels of the band between the symbol lines are not the panel's colour");
        Assert.True(pays.CountChanged(landed, new Vector2(0, 20), new Vector2(780, 460)) > 50_000, "the paytable screen does not cover the reels");
        Assert.False(pays.IsOneColour());
    }
}
