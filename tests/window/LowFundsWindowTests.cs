using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The low-funds dialog in a title: a new player whose coins (the stand-in's start balance) are below Tessove's
/// lowest total bet enters the title; the session start's reply flags the low funds and the dialog comes up over the
/// title, once its offer products are priced, its scene entered and its opening played. Positions are the dialog's
/// layout in virtual pixels (client/content/OfferContent.cs): the panel 600 × 380 in the middle, the ribbon at y 150,
/// "BUY NOW" at y −130, the shade over the rest.
/// </summary>
public sealed class LowFundsWindowTests
{
    /// <summary>Coins below Tessove's lowest total bet (a line bet of 1 on each of its 20 lines).</summary>
    private const string StartBalance = "5";

    private readonly ITestOutputHelper output;

    public LowFundsWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void A_player_low_on_coins_who_enters_a_title_gets_the_low_funds_dialog_over_it()
    {
        AppRunner.RequireDisplay();
        var layout = LobbyLayout.Read();
        int cell = layout.CellOf("Tessove");
        Assert.True(cell >= 0, "the lobby has no Tessove tile");
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "lowfunds.png");
        var run = AppRunner.Run(dir, new Dictionary<string, string> { ["LUMERRA_STANDIN_START_BALANCE"] = StartBalance }, NewPlayer.WhenIdle(dir,
            "click *_Tessove/Overlay/ProgressBar/Button",   // the overlay's download button
            "wait-log Bundle load completed: Tessove",
            "click *_Tessove/Tile",                         // the downloaded tile
            "wait-log present_offer item=low_funds_offer",
            Steps.Frames(120),
            Steps.Shot(file)));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("\"flags\":{\"show_low_coins_popup\":\"1\"}", run.Output);
        Assert.Contains("present_offer item=low_funds_offer name=low_funds_offer category=SPECIAL_OFFERS quantity=1 location=Tessove", run.Output);
        int entered = run.Output.IndexOf("Scene: Tessove ", StringComparison.Ordinal);
        int shown = run.Output.IndexOf("Mobile analytics: present_offer item=low_funds_offer", StringComparison.Ordinal);
        Assert.True(entered >= 0 && shown > entered, "the dialog did not show in the entered title: " + run);

        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);
        // The dialog's ribbon, its title on it, its buy button and the priced items.
        var ribbon = (191, 51, 89);
        foreach (var (at, colour, what) in new[]
        {
            (new Vector2(-270, 165), ribbon, "ribbon"),
            (new Vector2(-100, -115), (41, 161, 87), "buy button"),
            (new Vector2(0, -60), (51, 26, 77), "panel"),
        })
        {
            var p = shot.PixelAt(at);
            Assert.True(Screenshot.Distance(p, colour) < 40, $"the dialog's {what} at {at} is {p}, not {colour}");
        }
        int title = shot.CountDifferent(new Vector2(0, 150), new Vector2(480, 30), ribbon, margin: 60);
        Assert.True(title > 300, $"only {title} pixels of the title on the ribbon");
        foreach (float x in new[] { -145f, 145f })
        {
            int price = shot.CountDifferent(new Vector2(x, -10), new Vector2(150, 40), (82, 46, 115), margin: 60);
            Assert.True(price > 200, $"only {price} pixels of the price of the item at x {x}");
        }
        // Beside the panel the title shows through the shade: the cabinet's golden trim left of the reels is dimmed.
        var trim = shot.PixelAt(new Vector2(-407, 0));
        var dimmed = ((int)(237 * 0.4f), (int)(189 * 0.4f), (int)(76 * 0.4f));
        Assert.True(Screenshot.Distance(trim, dimmed) < 40, $"the trim beside the dialog is {trim}, not the shaded gold {dimmed}");
    }
}
