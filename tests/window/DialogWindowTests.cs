using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The common dialogs drawn in the window over the lobby: the licence a new player gets from the lobby's login, and
/// the options dialog opened with the app's --dialog option once the lobby is idle. Positions are the dialog
/// templates' layout in virtual pixels (client/content/DialogTemplates.cs).
/// </summary>
public sealed class DialogWindowTests
{
    private static readonly (int, int, int) Panel = (46, 32, 84);
    private static readonly (int, int, int) Frame = (236, 186, 64);
    private static readonly (int, int, int) Button = (40, 160, 86);

    private readonly ITestOutputHelper output;
    private readonly (int, int, int) lobbyBackground = LobbyLayout.Read().Background;

    public DialogWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A run whose options (<paramref name="args"/> of its folder and its shot's file) write the shot.</summary>
    private Screenshot Shoot(string name, Func<string, string, string[]> args)
    {
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, name + ".png");
        var run = AppRunner.Run(dir, args(dir, file));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(file), "no screenshot was written; " + run);
        Assert.Contains("Scene: Lobby", run.Output);
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);
        Assert.Equal((1024, 768), (shot.Width, shot.Height));
        Assert.False(shot.IsOneColour(), "the screenshot is one flat colour");
        return shot;
    }

    private static void AssertColour(Screenshot shot, Vector2 at, (int, int, int) colour, string what, int margin = 24)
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
    public void The_options_dialog_is_drawn_over_the_idle_lobby()
    {
        AppRunner.RequireDisplay();
        var shot = Shoot("OptionsScreen", (dir, file) =>
            NewPlayer.Args(["--dialog", "OptionsScreen", .. Steps.Script(dir, "wait-log Dialog opened: OptionsScreen", Steps.Frames(40), Steps.Shot(file))]));

        // The dialog region is the dialog's panel, not the scene behind it; the veil darkens the scene around it.
        AssertColour(shot, new Vector2(300, -250), Panel, "panel");
        Assert.True(Screenshot.Distance(shot.PixelAt(new Vector2(300, -250)), lobbyBackground) > 30, "the dialog region looks like the lobby's background");
        AssertColour(shot, new Vector2(0, 302), Frame, "frame");
        var corner = shot.Pixel(4, shot.Height - 4);
        Assert.True(corner.r + corner.g + corner.b < lobbyBackground.Item1 + lobbyBackground.Item2 + lobbyBackground.Item3 - 12,
            $"the corner {corner} is not darkened by the veil");

        AssertInk(shot, new Vector2(0, 250), new Vector2(7 * 0.75f * 36, 36), Panel, "title");
        AssertInk(shot, new Vector2(-300 + 2.5f * 0.75f * 24, 160), new Vector2(5 * 0.75f * 24, 24), Panel, "sound caption");
        // The volume sliders show the default 0.6: filled on the left, empty on the right.
        AssertColour(shot, new Vector2(0, 160), Frame, "sound slider's fill", 40);
        AssertColour(shot, new Vector2(0, 80), Frame, "music slider's fill", 40);
        Assert.True(Screenshot.Distance(shot.PixelAt(new Vector2(220, 160)), Frame) > 100, "the sound slider is filled past its value");
        AssertColour(shot, new Vector2(-280, -160), Button, "help button", 40);
    }

    [WindowFact]
    public void A_new_player_gets_the_licence_agreement_over_the_lobby_with_its_paragraphs()
    {
        AppRunner.RequireDisplay();
        var shot = Shoot("EULAScreen", (dir, file) => Steps.Script(dir, Steps.LicenceUp, Steps.Frames(30), Steps.Shot(file)));

        AssertColour(shot, new Vector2(400, -300), Panel, "panel");
        Assert.True(Screenshot.Distance(shot.PixelAt(new Vector2(400, -300)), lobbyBackground) > 30, "the dialog region looks like the lobby's background");
        AssertColour(shot, new Vector2(0, 332), Frame, "frame");
        AssertInk(shot, new Vector2(0, 286), new Vector2(17 * 0.75f * 34, 34), Panel, "title");

        // Paragraph lines, 22 pixels high from the top of the text area: the first line and a wrapped one further down.
        AssertInk(shot, new Vector2(-390 + 21 * 0.75f * 22, 246 - 11), new Vector2(42 * 0.75f * 22, 22), Panel, "first paragraph");
        AssertInk(shot, new Vector2(-390 + 21 * 0.75f * 22, 246 - 60 - 11), new Vector2(42 * 0.75f * 22, 22), Panel, "second paragraph");
        // Below the last line the text area is empty.
        Assert.Equal(0, shot.CountDifferent(new Vector2(0, -160), new Vector2(700, 40), Panel, 30));
        AssertColour(shot, new Vector2(-100, -272), Button, "accept button", 40);
    }

    [WindowFact]
    public void A_new_player_with_no_coins_gets_the_licence_alone_whose_accept_buys_nothing_and_then_the_shop()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        string script = Path.Combine(dir, "licence-then-shop.script");
        File.WriteAllText(script, string.Join("\n",
            "timeout 60",
            "wait-active Accept",
            "screenshot shots/licence.png",
            "click Accept",
            "wait-active *FBConnect*/Close",
            "click *FBConnect*/Close",
            "wait-active *ShopScreen*/BuyNow",
            // The shop has filled its rows from the product list when it reports its automatic opening.
            "wait-log App event: OpenShopAutomatically",
            "screenshot shots/shop.png"));
        // The store approves at once: a tap that reached BUY NOW would buy a pack.
        var run = AppRunner.Run(dir, new Dictionary<string, string> { ["LUMERRA_STANDIN_START_BALANCE"] = "0" },
            "--store", "approve", "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Script: done", run.Output);
        Assert.DoesNotContain("a/add_purchase_google", run.Output);

        var licence = new Screenshot(Path.Combine(dir, "shots", "licence.png"));
        output.WriteLine("licence: " + Path.Combine(dir, "shots", "licence.png"));
        // The licence stands whole: its empty text area below the paragraphs, where the shop's last rows would be
        // drawn, is the licence's panel only; its ACCEPT is its own button.
        AssertColour(licence, new Vector2(400, -300), Panel, "licence panel");
        Assert.Equal(0, licence.CountDifferent(new Vector2(0, -160), new Vector2(700, 40), Panel, 30));
        AssertColour(licence, new Vector2(-100, -272), Button, "accept button", 40);

        var shop = new Screenshot(Path.Combine(dir, "shots", "shop.png"));
        output.WriteLine("shop: " + Path.Combine(dir, "shots", "shop.png"));
        AssertColour(shop, new Vector2(-100, -250), Button, "buy button", 40);
        AssertColour(shop, new Vector2(300, -300), Panel, "shop panel", 30);
    }
}
