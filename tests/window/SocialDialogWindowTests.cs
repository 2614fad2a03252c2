using System.Numerics;
using Standin;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The social-connect dialog a new player gets after the licence, and the platinum room reminder over the idle lobby,
/// drawn in the window. Positions come from the dialog template and the lobby content (virtual pixels).
/// </summary>
public sealed class SocialDialogWindowTests : IAsyncLifetime
{
    private static readonly (int, int, int) Panel = (46, 32, 84);
    private static readonly (int, int, int) Frame = (236, 186, 64);
    private static readonly (int, int, int) Button = (40, 160, 86);
    /// <summary>A dialog button's face under the pointer (the window's pointer rests at the screen's centre).</summary>
    private static readonly (int, int, int) LitButton = (70, 183, 112);
    private static readonly (int, int, int) BoxInner = (22, 16, 40);

    // The connect dialog's layout (client/content/DialogTemplates.Social.cs).
    private static readonly Vector2 ConnectButtonAt = new(0, -25), ConnectCloseAt = new(0, -90), NewsletterBoxAt = new(-150, 35);

    // The lobby's periphery (client/content/LobbyPeriphery.cs): centre and size, and the colours.
    private static readonly (float X, float Y, float W, float H) RoomButton = (456, -40, 100, 84);
    private static readonly (float X, float Y, float W, float H) ReminderPlace = (348, -40, 100, 84);
    private static readonly (float X, float Y, float W, float H) SocialReminder = (432, -300, 150, 64);
    private static readonly (int, int, int) PlatinumColour = (158, 163, 184);
    private static readonly (int, int, int) ReminderColour = (242, 194, 64);
    private static readonly (int, int, int) ConnectColour = (59, 89, 153);

    private const string HotDealBundle = "client.purchase_specials.hotdeal", WelcomeOfferBundle = "client.purchase_specials.welcome";

    private readonly ITestOutputHelper output;
    private readonly string standinDir = Path.Combine(Path.GetTempPath(), "lumerra-periphery-standin-" + Guid.NewGuid().ToString("N"));
    private StandinServer server = null!;

    public SocialDialogWindowTests(ITestOutputHelper output) => this.output = output;

    public async Task InitializeAsync()
    {
        server = await StandinServer.StartAsync(new StandinOptions { Port = 0, DataDir = standinDir, Seed = 13, LogLine = _ => { } });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(standinDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A run on this class's stand-in whose options (<paramref name="args"/> of its folder and its shot's file) write the shot.</summary>
    private Screenshot Shoot(string name, Func<string, string, string[]> args)
    {
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, name + ".png");
        var all = new List<string> { "--server", server.LocalhostBaseAddress.ToString(), "--trust", server.CertificatePath };
        all.AddRange(args(dir, file));
        var run = AppRunner.Run(dir, all.ToArray());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(file), "no screenshot was written; " + run);
        Assert.Contains("Scene: Lobby", run.Output);
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);
        Assert.Equal((1024, 768), (shot.Width, shot.Height));
        return shot;
    }

    private static void AssertColour(Screenshot shot, Vector2 at, (int, int, int) colour, string what, int margin = 30)
    {
        var p = shot.PixelAt(at);
        Assert.True(Screenshot.Distance(p, colour) < margin, $"the {what} at {at} is {p}, not {colour}");
    }

    [WindowFact]
    public void A_new_player_gets_the_connect_dialog_with_its_bonus_box_and_buttons_after_the_licence()
    {
        AppRunner.RequireDisplay();
        // Accept the licence; the connect dialog follows at once.
        var shot = Shoot("FBConnect", (dir, file) => Steps.Script(dir, Steps.LicenceUp, Steps.Frames(10), "click EULAScreen*/Accept",
            "wait-active FBConnect*/Close", Steps.Frames(30), Steps.Shot(file)));

        AssertColour(shot, new Vector2(-280, -150), Panel, "panel");
        AssertColour(shot, new Vector2(0, 182), Frame, "frame");
        // CONNECT stands at the screen's centre, where the window's pointer rests: the top dialog takes the pointer
        // (no tile behind it does), so the button may be lit as under the pointer.
        var connect = shot.PixelAt(ConnectButtonAt + new Vector2(-125, 0));
        Assert.True(Screenshot.Distance(connect, Button) < 40 || Screenshot.Distance(connect, LitButton) < 40, $"the connect button is {connect}");
        AssertColour(shot, ConnectCloseAt + new Vector2(-90, 0), Button, "close button", 40);
        AssertColour(shot, NewsletterBoxAt + new Vector2(0, 14), Frame, "check box's rim", 40);
        AssertColour(shot, NewsletterBoxAt + new Vector2(10, 0), BoxInner, "empty check box", 30);
        // The bonus line carries the stand-in's first-link bonus: it is text, and wider than the title.
        int bonusInk = shot.CountDifferent(new Vector2(0, 88), new Vector2(560, 24), Panel);
        Assert.True(bonusInk > 400, $"the bonus line has {bonusInk} pixels drawn");
    }

    [WindowFact]
    public void The_platinum_room_reminder_slides_in_below_the_room_button_once_the_lobby_is_free()
    {
        AppRunner.RequireDisplay();
        // No special offer in this lobby (their bundles fail), so only the licence and the connect dialog are in the way.
        server.Faults.Set("bundles/" + HotDealBundle + ".bundle", Fault.Status(404, "gone"));
        server.Faults.Set("bundles/" + WelcomeOfferBundle + ".bundle", Fault.Status(404, "gone"));
        var shot = Shoot("PlatinumReminder", (dir, file) => NewPlayer.WhenIdle(dir, Steps.Frames(150), Steps.Shot(file)));

        var (bx, by, bw, bh) = RoomButton;
        AssertColour(shot, new Vector2(bx - bw / 2 + 6, by + bh / 2 - 6), PlatinumColour, "room button");
        var (rx, ry, rw, rh) = ReminderPlace;
        AssertColour(shot, new Vector2(rx - rw / 2 + 6, ry - rh / 2 + 6), ReminderColour, "reminder");
        int ink = shot.CountDifferent(new Vector2(rx, ry - 4), new Vector2(rw - 12, 40), ReminderColour);
        Assert.True(ink > 150, $"the reminder's text has {ink} pixels drawn");
        // The connect reminder of the social bar is up too: the new player is not connected.
        var (sx, sy, sw, sh) = SocialReminder;
        AssertColour(shot, new Vector2(sx - sw / 2 + 6, sy), ConnectColour, "connect reminder");
    }
}
