using System.Globalization;
using System.Numerics;
using Standin;
using Standin.Endpoints;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The screens of the progression, shop and social work that neither the road nor another window test captures, one
/// row each: the app boots as a new player, opens the screen (with --dialog, or the option that reaches it) and writes
/// a screenshot once it stands. Each capture is the window's size, not one flat colour, and shows the screen's own
/// colours and labels where its template puts them (virtual pixels of the templates named in each row).
/// </summary>
public sealed class WaveScreensWindowTests
{
    // The mini games' frame (client/content/MiniGameContent.cs).
    private static readonly (int, int, int) GameFrame = (46, 26, 84), Gold = (236, 186, 64), GameButton = (214, 120, 24);
    private static readonly (int, int, int) ReelBack = (20, 12, 36);
    private static readonly (int, int, int) CardRed = (196, 44, 70), CardBlue = (40, 120, 200), CardGreen = (60, 160, 80);

    // The common dialogs (client/content/DialogLook.cs).
    private static readonly (int, int, int) Panel = (46, 32, 84), DialogButton = (40, 160, 86), BoxInner = (22, 16, 40);

    // The daily spin's lobby tile (client/content/DailySpinContent.cs).
    private static readonly (int, int, int) DailyFrame = (70, 34, 110), DailyReels = (245, 237, 219), DailyButton = (40, 160, 70);

    // The offer dialogs (client/content/OfferContent.cs).
    private static readonly (int, int, int) OfferPanel = (51, 26, 77), OfferRibbon = (191, 51, 89), OfferBuy = (41, 161, 87);

    // The desktop social sign-in dialog (client/social/Sdk/DesktopSocialSdk.cs).
    private static readonly (int, int, int) SignInPanel = (46, 33, 84), SignInButton = (41, 161, 87), CancelButton = (115, 102, 140);

    /// <summary>A colour the screen shows at a point.</summary>
    public sealed record Colour(string What, Vector2 At, (int, int, int) Rgb, int Margin = 40);

    /// <summary>A label of the screen: a box that holds text drawn over its ground.</summary>
    public sealed record Text(string What, Vector2 Centre, Vector2 Size, (int, int, int) Ground);

    /// <summary>
    /// One screen: how it is reached, the log line that says it opened (null: the lobby is idle), how many frames after
    /// that line its screenshot is written (its fade-in and content), the in-game offer the hosted stand-in lists
    /// (null: the app's own stand-in), a log line to wait for before those frames, and what its capture shows.
    /// </summary>
    public sealed record Screen(string[] Args, int Frames, string? Opened, Colour[] Colours, Text[] Texts, string? ListedOffer = null,
        string? ShotOfOption = null, string? WaitFor = null);

    // Lobby places (client/content/LobbyContent.cs: the cells after the title tiles).
    private static readonly Vector2 MiniGamePanel = LobbyPlace("MiniGamePanel"), LoyaltyNotice = LobbyPlace("LoyaltyNotice"), DailySpinTile = LobbyPlace("DailySpinTile");
    private const float DailyScale = 0.92f;

    /// <summary>The lobby's bundle list fetched again after the lobby is idle: its periodic refresh.</summary>
    private const string BundleListRefresh = "GET a/get_game_bundles.php";
    private static readonly Vector2 PickTile = MiniGamePanel + new Vector2(26, 0);

    // The lobby's friends list (client/content/FriendsContent.cs): its top left corner, the first cell of its grid, and
    // the grabber below the row once the drawer is pulled open by one row.
    private static readonly Vector2 FriendsList = new(-500, 332);
    private static readonly Vector2 FriendsFirstItem = FriendsList + new Vector2(64 / 2 + 4, -80 / 2 - 2), FriendsGrabber = FriendsList + new Vector2(273, -80 - 12);
    private static readonly (int, int, int) FriendItem = (77, 56, 117), FriendsGold = (255, 209, 77);

    // Dialog places (client/content/DialogTemplates.Social.cs).
    private static readonly Vector2 JoinButtonAt = new(-110, -90), JoinAgreeBoxAt = new(-230, 5), OptionsConnectAt = new(0, -235);

    private static Screen Dialog(string name, Colour[] colours, Text[] texts, int frames = 120) =>
        new(["--dialog", name], frames, "Dialog opened: " + name, colours, texts);

    private static readonly Dictionary<string, Screen> Screens = new()
    {
        ["prize wheel"] = Dialog("PrizeWheel",
            [
                new("frame", new Vector2(-200, -200), GameFrame),
                new("wheel's hub", new Vector2(0, 20), Gold),
                new("pointer", new Vector2(0, 20 + 150 + 4), Gold, 90),
                new("spin button", new Vector2(-60, -218), GameButton),
            ],
            [new("title", new Vector2(0, 244), new Vector2(240, 30), GameFrame)]),
        ["reel game"] = Dialog("ReelGame",
            [
                new("frame", new Vector2(-170, -130), GameFrame),
                new("left reel's window", new Vector2(-88 - 28, 20 + 26), ReelBack, 30),
                new("right reel's window", new Vector2(88 + 28, 20 + 26), ReelBack, 30),
                new("spin button", new Vector2(-60, -100), GameButton),
            ],
            [
                new("title", new Vector2(0, 120), new Vector2(220, 28), GameFrame),
                new("middle reel's digit", new Vector2(0, 20), new Vector2(36, 46), ReelBack),
            ]),
        ["loyalty wheel congratulation"] = Dialog("DailyBonusCongrats",
            [new("frame", new Vector2(-200, -120), GameFrame)],
            [
                new("title", new Vector2(0, 104), new Vector2(260, 28), GameFrame),
                new("wheel win", new Vector2(-60, 24), new Vector2(100, 30), GameFrame),
                new("total", new Vector2(0, -70), new Vector2(150, 40), GameFrame),
            ]),
        ["scratch pick congratulation"] = Dialog("PickBonusCongrats",
            [new("frame", new Vector2(-200, -120), GameFrame)],
            [
                new("title", new Vector2(0, 104), new Vector2(260, 28), GameFrame),
                new("found value", new Vector2(-60, 24), new Vector2(100, 30), GameFrame),
                new("total", new Vector2(0, -70), new Vector2(130, 40), GameFrame),
            ]),
        ["newsletter dialog"] = Dialog("NewsletterDialog",
            [
                new("panel", new Vector2(-280, -130), Panel, 30),
                new("frame", new Vector2(0, 162), Gold),
                new("agree box's rim", JoinAgreeBoxAt + new Vector2(0, 14), Gold),
                new("empty agree box", JoinAgreeBoxAt + new Vector2(10, 0), BoxInner, 30),
                new("close button", new Vector2(110 - 80, -90), DialogButton),
            ],
            [
                new("title", new Vector2(0, 115), new Vector2(200, 32), Panel),
                new("bonus line", new Vector2(0, 62), new Vector2(480, 24), Panel),
                new("join caption", JoinButtonAt, new Vector2(60, 24), (26, 112, 60)),
            ]),
        ["welcome dialog"] = Dialog("WelcomeScreen",
            [
                new("panel", new Vector2(-290, -120), Panel, 30),
                new("frame", new Vector2(0, 152), Gold),
                new("play button", new Vector2(-80, -90), DialogButton),
            ],
            [
                new("title", new Vector2(0, 95), new Vector2(480, 32), Panel),
                new("text", new Vector2(0, 25), new Vector2(520, 50), Panel),
            ]),
        // For a player who is not linked the options offer CONNECT only: no unlink and no delete button beside it.
        ["options screen's social buttons"] = Dialog("OptionsScreen",
            [
                new("connect button", OptionsConnectAt + new Vector2(-80, 0), DialogButton),
                new("panel where the unlink button would stand", OptionsConnectAt + new Vector2(-200, 0), Panel, 30),
                new("panel where the delete button would stand", OptionsConnectAt + new Vector2(200, 0), Panel, 30),
            ],
            [new("connect caption", OptionsConnectAt, new Vector2(100, 22), DialogButton)],
            frames: 40),
        // The lobby's mini-game panel: the pick tile ready to play (the wheel tile waits, hidden), and the loyalty
        // notice counting down to the next wheel; like the daily spin tile, still there after the lobby's first
        // refresh of its bundle list (10 s in).
        ["mini-game tile"] = new([], 60, null,
            [
                new("panel's face where the waiting wheel tile is hidden", MiniGamePanel + new Vector2(-30, -20), GameFrame, 30),
                new("first card", PickTile + new Vector2(-13, 8), CardRed),
                new("second card", PickTile + new Vector2(0, 8), CardBlue),
                new("third card", PickTile + new Vector2(13, 8), CardGreen),
                new("play button", PickTile + new Vector2(-16, -28), GameButton),
            ],
            [
                new("play caption", PickTile + new Vector2(0, -28), new Vector2(24, 9), GameButton),
                new("loyalty notice's caption", LoyaltyNotice + new Vector2(0, 20), new Vector2(80, 10), GameFrame),
                new("loyalty notice's countdown", LoyaltyNotice + new Vector2(0, -12), new Vector2(70, 13), GameFrame),
            ],
            WaitFor: BundleListRefresh),
        ["daily spin tile"] = new([], 60, null,
            [
                new("frame", DailySpinTile + new Vector2(30, 30) * DailyScale, DailyFrame, 30),
                new("reels", DailySpinTile + new Vector2(-40 - 45, -12 - 8) * DailyScale, DailyReels),
                new("start button", DailySpinTile + new Vector2(62 - 28, -4 + 10) * DailyScale, DailyButton),
            ],
            [
                new("title", DailySpinTile + new Vector2(-40, 18) * DailyScale, new Vector2(90, 16) * DailyScale, DailyFrame),
                new("start caption", DailySpinTile + new Vector2(62, -4) * DailyScale, new Vector2(40, 16) * DailyScale, DailyButton),
            ],
            WaitFor: BundleListRefresh),
        // The stand-in lists the in-game coin offer for the player; it comes up in the lobby once the licence and the
        // connect offer are out of the way, at full size in the middle.
        ["in-game offer"] = new([], 120, "Mobile analytics: present_offer item=coins_ingame_offer",
            [
                new("panel", new Vector2(-250, -100), OfferPanel, 30),
                new("ribbon", new Vector2(-250, 150), OfferRibbon),
                new("buy button", new Vector2(-60, -130), OfferBuy),
            ],
            [new("title", new Vector2(0, 150), new Vector2(300, 30), OfferRibbon)],
            ListedOffer: "client.game_special.coins"),
        // The lobby's friends list pulled open one row once the stand-in's test friends are in it (the run's first
        // shot; it goes on to the friends screen and a profile).
        ["lobby friends list"] = new(["--friends-shots"], 0, null,
            [
                new("first friend's item", FriendsFirstItem + new Vector2(24, 32), FriendItem, 30),
                new("third friend's item", FriendsFirstItem + new Vector2(2 * 64 + 24, 32), FriendItem, 30),
                new("grabber", FriendsGrabber + new Vector2(-40, 0), FriendsGold),
            ],
            [
                new("first friend's name", FriendsFirstItem + new Vector2(0, -26), new Vector2(48, 11), FriendItem),
                new("third friend's name", FriendsFirstItem + new Vector2(2 * 64, -26), new Vector2(48, 11), FriendItem),
                new("grabber's caption", FriendsGrabber, new Vector2(60, 11), FriendsGold),
            ],
            ShotOfOption: "lobby-friends.png"),
        // The desktop social network's own sign-in, as a link from the lobby asks for it.
        ["social sign-in dialog"] = new(["--social-link"], 120, "Social link started",
            [
                new("panel", new Vector2(-200, 90), SignInPanel, 30),
                new("sign-in button", new Vector2(-100 - 60, -60), SignInButton),
                new("cancel button", new Vector2(100 + 60, -60), CancelButton),
            ],
            [
                new("title", new Vector2(0, 80), new Vector2(90, 26), SignInPanel),
                new("identity", new Vector2(0, 25), new Vector2(260, 18), SignInPanel),
                new("sign-in caption", new Vector2(-100, -60), new Vector2(60, 20), SignInButton),
            ]),
    };

    public static TheoryData<string> ScreenNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (string name in Screens.Keys) data.Add(name);
            return data;
        }
    }

    private readonly ITestOutputHelper output;

    public WaveScreensWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowTheory]
    [MemberData(nameof(ScreenNames))]
    public async Task Each_screen_stands_with_its_own_colours_and_labels(string name)
    {
        AppRunner.RequireDisplay();
        var screen = Screens[name];
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, name.Replace(' ', '-').Replace("'", "", StringComparison.Ordinal) + ".png");
        var args = new List<string>();
        string? standinDir = null;
        StandinServer? server = null;
        try
        {
            if (screen.ListedOffer != null)
            {
                standinDir = Path.Combine(Path.GetTempPath(), "lumerra-screens-standin-" + Guid.NewGuid().ToString("N"));
                server = await StandinServer.StartAsync(new StandinOptions { Port = 0, DataDir = standinDir, Seed = 13, LogLine = _ => { } });
                LoginEndpoints.Settings(server).GameOfferBundles[screen.ListedOffer] = true;
                args.AddRange(["--server", server.LocalhostBaseAddress.ToString(), "--trust", server.CertificatePath,
                    "--store-key", PurchaseEndpoints.Settings(server).StoreKeyPath]);
            }
            args.AddRange(screen.Args);
            // An option that writes its own shots is given the run's folder; for the others a script writes the shot
            // once the screen's line (or the idle lobby's) has come and the screen has had its frames.
            if (screen.ShotOfOption != null)
            {
                args.Add(dir);
                file = Path.Combine(dir, screen.ShotOfOption);
            }
            else
            {
                var steps = new List<string> { screen.Opened == null ? Steps.LobbyIdle : "wait-log " + screen.Opened };
                if (screen.WaitFor != null) steps.Add("wait-log " + screen.WaitFor);
                steps.AddRange([Steps.Frames(screen.Frames), Steps.Shot(file)]);
                args.AddRange(Steps.Script(dir, steps.ToArray()));
            }
            var run = AppRunner.Run(dir, NewPlayer.Args(args.ToArray()));
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.True(File.Exists(file), "no screenshot was written; " + run);
            Assert.Contains("Scene: Lobby", run.Output);
            if (screen.Opened != null) Assert.Contains(screen.Opened, run.Output);
            output.WriteLine("screenshot: " + file);

            var shot = new Screenshot(file);
            Assert.Equal((LobbyLayout.WindowWidth, LobbyLayout.WindowHeight), (shot.Width, shot.Height));
            Assert.False(shot.IsOneColour(), "the screenshot is one flat colour");
            foreach (var c in screen.Colours)
            {
                var p = shot.PixelAt(c.At);
                Assert.True(Screenshot.Distance(p, c.Rgb) < c.Margin, $"{name}: the {c.What} at {c.At} is {p}, not {c.Rgb}");
            }
            foreach (var t in screen.Texts)
            {
                float area = t.Size.X * t.Size.Y * (shot.Height / 768f) * (shot.Height / 768f);
                int ink = shot.CountDifferent(t.Centre, t.Size, t.Ground);
                Assert.True(ink > area * 0.05f && ink < area * 0.8f, $"{name}: the {t.What} box has {ink} of {area} pixels drawn; that is not text");
            }
        }
        finally
        {
            if (server != null) await server.DisposeAsync();
            if (standinDir != null)
            {
                try
                {
                    Directory.Delete(standinDir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>Where an object stands directly under the lobby scene's UI root (client/content/bundles/Lobby), in virtual pixels.</summary>
    private static Vector2 LobbyPlace(string name)
    {
        var file = Path.Combine(AppRunner.RepositoryRoot(), "client", "content", "bundles", "Lobby", "scenes", "Lobby.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        foreach (var root in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (root.GetProperty("name").GetString() != "UI") continue;
            foreach (var o in root.GetProperty("children").EnumerateArray())
            {
                if (o.GetProperty("name").GetString() != name) continue;
                var p = o.GetProperty("position");
                return new Vector2(p[0].GetSingle(), p[1].GetSingle());
            }
        }
        throw new InvalidOperationException("the lobby scene has no object " + name + " under its UI root");
    }
}
