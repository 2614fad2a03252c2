using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The coin shop in the window: a new player opens it with the lobby's shop button, it fills from the stand-in's
/// product list and the simulated store's prices, and its buy button brings up the store's BUY / CANCEL dialog over
/// it. Positions and colours are the layout of client/content/ShopTemplates.cs and client/content/LobbyHud.cs in
/// virtual pixels; the frames leave several seconds for the product list.
/// </summary>
public sealed class ShopWindowTests
{
    private static readonly Vector2 BuyNow = new(0, -250);
    /// <summary>The fifth row's price: the rows are filled once the product list and the store's prices have come.</summary>
    private const string Filled = "wait-label ShopScreen*/Item_5/PriceLabel";

    private static readonly (int, int, int) Panel = (46, 32, 84);
    private static readonly (int, int, int) RowFace = (70, 54, 120);
    // A row under the display's resting pointer shows its lit face (the pointer rests mid-screen, over the last row
    // on a large display): lit or not, it is a row's face and no badge.
    private static readonly (int, int, int) RowLit = (125, 108, 130);
    private static readonly (int, int, int) Popular = (214, 64, 40);
    private static readonly (int, int, int) PassPlate = (64, 12, 23);
    private static readonly (int, int, int) BuyButton = (40, 160, 86);

    /// <summary>Row n's centre (n from 1, one column from the top).</summary>
    private static Vector2 Row(int n) => new(0, 208 - (n - 1) * 60);

    private readonly ITestOutputHelper output;

    public ShopWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Opens the shop from the idle lobby, runs <paramref name="steps"/> and writes the shot.</summary>
    private Screenshot Shoot(string name, params string[] steps)
    {
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, name + ".png");
        var run = AppRunner.Run(dir, NewPlayer.WhenIdle(dir, ["click ShopButtonPlace/ShopButton", .. steps, Steps.Shot(file)]));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("App event: OpenShopManually", run.Output);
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

    [WindowFact]
    public void The_shop_opens_from_the_lobbys_button_with_its_packs_prices_and_badges()
    {
        AppRunner.RequireDisplay();
        var shot = Shoot("shop", Filled, Steps.Frames(30));
        AssertColour(shot, new Vector2(-380, -300), Panel, "shop's panel");
        LobbyWindowTests.AssertInk(shot, new Vector2(0, 282), new Vector2(9 * 0.75f * 34, 34), Panel, "shop's title");
        // Row 5 is never preselected: its face, its description and its price.
        AssertColour(shot, Row(5) + new Vector2(-250, 25), RowFace, "fifth row");
        LobbyWindowTests.AssertInk(shot, Row(5) + new Vector2(-200, 0), new Vector2(160, 20), RowFace, "fifth row's description");
        LobbyWindowTests.AssertInk(shot, Row(5) + new Vector2(150, -2), new Vector2(70, 28), RowFace, "fifth row's price");
        // Row 3 is the most popular; the seventh and last row is the pass pack: the tier's pass plate (ruby: dark red)
        // instead of the best-value badge.
        AssertColour(shot, Row(3) + new Vector2(244, 24), Popular, "most-popular badge");
        var lastRow = shot.PixelAt(Row(7) + new Vector2(244, 24));
        Assert.True(Screenshot.Distance(lastRow, RowFace) < 30 || Screenshot.Distance(lastRow, RowLit) < 30,
            $"the last row without a badge is {lastRow}, neither its face {RowFace} nor its lit face {RowLit}");
        AssertColour(shot, Row(7) + new Vector2(75, 0), PassPlate, "pass plate", 40);
        AssertColour(shot, BuyNow + new Vector2(-100, 0), BuyButton, "buy button");
    }

    [WindowFact]
    public void The_buy_button_brings_up_the_stores_dialog_over_the_shop()
    {
        AppRunner.RequireDisplay();
        var shot = Shoot("store", Filled, Steps.Frames(30), "click ShopScreen*/BuyNow", Steps.Frames(60));
        // The store's dialog (client/shop/Store/StoreApprovalDialog.cs): its green BUY and red CANCEL buttons and
        // its title over the dimmed shop.
        AssertColour(shot, new Vector2(-100 - 60, -60), (38, 140, 51), "store's BUY button", 40);
        AssertColour(shot, new Vector2(100 + 60, -60), (140, 38, 38), "store's CANCEL button", 40);
        var dimmedPanel = shot.PixelAt(new Vector2(-380, -300));
        Assert.True(dimmedPanel.r + dimmedPanel.g + dimmedPanel.b < Panel.Item1 + Panel.Item2 + Panel.Item3, $"the shop behind is not dimmed: {dimmedPanel}");
        Assert.True(dimmedPanel.r + dimmedPanel.g + dimmedPanel.b > 20, $"the shop is not there behind the dialog: {dimmedPanel}");
    }
}
