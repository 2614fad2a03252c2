using Engine;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// What a new player does in the first seconds: the licence comes up after the lobby's login and is accepted, the
/// offer to connect to friends follows and is put off, each by a click on its button once it stands. Positions are
/// the dialog templates' layout in virtual pixels (client/content/DialogTemplates.cs).
/// </summary>
public static class NewPlayer
{
    public static readonly Vector2 Accept = new(0, -272);

    /// <summary>The developer host's line once the lobby has been idle for a second.</summary>
    public const string LobbyIdle = "Developer run: the lobby is idle";

    /// <summary>
    /// A new player's run: the licence is accepted and the connect offer put off by clicks on their buttons the
    /// moment each stands (the developer host's --answer-dialogs), whatever the frame.
    /// </summary>
    public static string[] Args(params string[] more)
    {
        var list = new List<string> { "--answer-dialogs" };
        list.AddRange(more);
        return list.ToArray();
    }

    /// <summary>A new player's run whose script starts once the lobby is idle and ends with its last step.</summary>
    public static string[] WhenIdle(string dir, params string[] steps) =>
        Args(Steps.Script(dir, [Steps.LobbyIdle, .. steps]));

    /// <summary>A new player's run that writes <paramref name="file"/> half a second after the lobby is idle, and ends.</summary>
    public static string[] IdleShot(string dir, string file) => WhenIdle(dir, Steps.Frames(30), Steps.Shot(file));
}

/// <summary>One boot of the app into the lobby as a new player, with a screenshot once the lobby is idle.</summary>
public sealed class LobbyRun
{
    private readonly Lazy<(AppRunner.Result result, string file)> run = new(() =>
    {
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "lobby.png");
        return (AppRunner.Run(dir, NewPlayer.IdleShot(dir, file)), file);
    });

    public AppRunner.Result Result => run.Value.result;
    public string File => run.Value.file;
}

/// <summary>
/// The desktop app under an X display (Xvfb in scripts/test.sh) on its real road: the stand-in started in-process,
/// Logo → Preloader → Lobby (from the stand-in's bundle), a tile into its title, the back key's exit dialog and quit.
/// </summary>
public sealed class LobbyWindowTests : IClassFixture<LobbyRun>
{
    private static readonly (int, int, int) Panel = (46, 32, 84);
    private static readonly (int, int, int) DialogButton = (40, 160, 86);
    private static readonly (int, int, int) ShopButton = (40, 160, 86);
    private static readonly (int, int, int) CounterWell = (16, 11, 30);
    private static readonly Vector2 ExitQuit = new(0, -100), ExitLobby = new(-200, -100);

    private readonly LobbyRun lobby;
    private readonly ITestOutputHelper output;
    private readonly LobbyLayout layout = LobbyLayout.Read();

    public LobbyWindowTests(LobbyRun lobby, ITestOutputHelper output)
    {
        this.lobby = lobby;
        this.output = output;
    }

    /// <summary>The height of the tiles' emblem row above a tile's centre (virtual pixels).</summary>
    private const float EmblemRowY = 17f;

    [WindowFact]
    public void The_boot_road_ends_in_the_lobby_with_every_tile_on_its_own_colour()
    {
        AppRunner.RequireDisplay();
        var run = lobby.Result;
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Server: https://localhost:", run.Output);
        AssertInOrder(run.Output, "Scene: Logo", "Scene: Preloader", "Scene: Lobby");
        var loaded = Regex.Match(run.Output, @"Lobby loaded in frame (\d+)");
        Assert.True(loaded.Success, run.ToString());

        var shot = new Screenshot(lobby.File);
        output.WriteLine("screenshot: " + lobby.File);
        Assert.Equal((LobbyLayout.WindowWidth, LobbyLayout.WindowHeight), (shot.Width, shot.Height));
        Assert.False(shot.IsOneColour(), "the screenshot is one flat colour");
        // The lower left corner (the HUD bar takes the top edge).
        Assert.True(Screenshot.Distance(shot.Pixel(4, shot.Height - 4), layout.Background) < 12, $"corner is {shot.Pixel(4, shot.Height - 4)}, not the lobby's background");

        // Each cell shows its title's colour (the tile's left edge beside the emblem, clear of the name, the overlay
        // and the friends tab that hangs over the first line's top edge), in the server's order; no dialog is left
        // over the lobby.
        var ordered = layout.Ordered;
        var distinct = new List<(int, int, int)>();
        for (int i = 0; i < ordered.Count; i++)
        {
            var corner = layout.CellCentre(i) + new Vector2(-layout.TileSize.X / 2 + 4, EmblemRowY);
            var seen = shot.PixelAt(corner);
            Assert.True(Screenshot.Distance(seen, ordered[i].Colour) < 40, $"cell {i} ({ordered[i].Scene}) is {seen}, not {ordered[i].Colour}");
            if (distinct.TrueForAll(c => Screenshot.Distance(c, seen) > 60)) distinct.Add(seen);
        }
        Assert.True(distinct.Count >= 6, $"only {distinct.Count} distinct tile colours");

        // The HUD bar across the top: the collect counter's dark well and the shop button in their places, the balance
        // of a new player, the four counters on their plates; the player card in its place is checked by
        // PlayerCardWindowTests.
        var bar = layout.Bar;
        Assert.True(bar.Centre.Y + bar.Size.Y / 2 >= 383 && bar.Size.X >= LobbyLayout.WindowWidth, $"the bar does not cross the top: {bar}");
        foreach (var (name, at) in bar.Places)
        {
            if (name == "PlayerCardPlace") continue; // the player card stands there (PlayerCardWindowTests)
            var seen = shot.PixelAt(at + new Vector2(0, 14));
            var expected = name == "ShopButtonPlace" ? ShopButton : name == "CollectBonusPlace" ? CounterWell : bar.Colour;
            Assert.True(Screenshot.Distance(seen, expected) < 24, $"the bar at its {name} is {seen}, not {expected}");
        }
        AssertInk(shot, bar.Value, new Vector2("250,000".Length * 0.75f * bar.ValueHeight, bar.ValueHeight), (16, 11, 30), "balance");
        foreach (var (at, height, plate) in bar.Counters)
        {
            Assert.True(Screenshot.Distance(shot.PixelAt(at + new Vector2(-43, 0)), plate) < 24, $"no counter plate at {at}: {shot.PixelAt(at + new Vector2(-43, 0))}");
            AssertInk(shot, at, new Vector2(5 * 0.75f * height, height), plate, "counter at " + at);
        }
        // The tiles stand below the bar.
        Assert.True(layout.Origin.Y + layout.TileSize.Y / 2 < bar.Centre.Y - bar.Size.Y / 2, "the tiles reach into the bar");

        // Text: the first tile's name and its download caption.
        var first = layout.CellCentre(0);
        var firstName = FontFace.Default.Measure(layout.First.Scene, 14);
        AssertInk(shot, first + new Vector2(0, -3), new Vector2(MathF.Min(firstName.X, 96), 14), shot.PixelAt(first + new Vector2(-layout.TileSize.X / 2 + 3, -3)), "first tile's name");
        var button = shot.PixelAt(first + new Vector2(-layout.TileSize.X / 2 + 16, -20));
        Assert.True(Screenshot.Distance(button, (51, 128, 230)) < 40, $"the first tile's download button is {button}");
    }

    [WindowFact]
    public void A_click_on_a_tile_downloads_its_title_and_a_second_one_enters_it()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "title.png");
        var run = AppRunner.Run(dir, NewPlayer.WhenIdle(dir,
            "click *_" + layout.First.Scene + "/Overlay/ProgressBar/Button",   // the overlay's download button
            "wait-log Bundle load completed: " + layout.First.Scene,
            "click *_" + layout.First.Scene + "/Tile",                         // the downloaded tile
            "wait-log Scene: " + layout.First.Scene + " (",
            Steps.Frames(60),
            Steps.Shot(file)));
        Assert.True(run.ExitCode == 0, run.ToString());
        string title = layout.First.Scene;
        // The first click downloads the title's bundle from the stand-in; the second goes through its loader scene.
        AssertInOrder(run.Output, "Scene: Lobby", "GET bundles/" + layout.First.ShortName + ".bundle -> 200", "Scene: " + title + "Loader", "Scene: " + title + " ");

        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);
        Assert.False(shot.IsOneColour(), "the title's screenshot is one flat colour");
        // The placeholder scene: the title's name large in the upper half, the blue button back to the lobby.
        AssertInk(shot, new Vector2(0, 120), new Vector2(title.Length * 0.75f * 48, 48), layout.Background, "title's name");
        var back = shot.PixelAt(new Vector2(-80, -105));
        Assert.True(Screenshot.Distance(back, (51, 128, 217)) < 60, $"the lobby button is {back}, not blue");
        var cell = shot.PixelAt(layout.CellCentre(0) + new Vector2(-layout.TileSize.X / 2 + 5, layout.TileSize.Y / 2 - 5));
        Assert.True(Screenshot.Distance(cell, layout.Background) < 12, $"the lobby's first tile is still drawn ({cell})");
    }

    [WindowFact]
    public void The_back_key_in_the_lobby_opens_the_exit_dialog_whose_quit_ends_the_app()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "exit.png");
        var run = AppRunner.Run(dir, NewPlayer.WhenIdle(dir, Steps.Frames(20), "key Escape", "wait-active ExitDialog*/Quit", Steps.Frames(50), Steps.Shot(file)));
        Assert.True(run.ExitCode == 0, run.ToString());
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);
        Assert.True(Screenshot.Distance(shot.PixelAt(new Vector2(-295, 60)), Panel) < 24, $"no exit dialog panel: {shot.PixelAt(new Vector2(-295, 60))}");
        AssertInk(shot, new Vector2(0, 110), new Vector2(15 * 0.75f * 34, 34), Panel, "exit title");
        Assert.True(Screenshot.Distance(shot.PixelAt(ExitQuit + new Vector2(-60, 0)), DialogButton) < 50, "no quit button");
        // In the lobby the dialog's back-to-lobby button is hidden.
        Assert.True(Screenshot.Distance(shot.PixelAt(ExitLobby), Panel) < 24, $"the lobby button is shown in the lobby: {shot.PixelAt(ExitLobby)}");

        var quitDir = AppRunner.NewWorkDir();
        var quit = AppRunner.Run(quitDir, NewPlayer.WhenIdle(quitDir, Steps.Frames(20), "key Escape", "wait-active ExitDialog*/Quit",
            Steps.Frames(50), "click ExitDialog*/Quit"));
        Assert.True(quit.ExitCode == 0, quit.ToString());
        Assert.Contains("Quit requested", quit.Output);
        // The quit ends the app within a few frames of the press.
        var pressed = Regex.Match(quit.Output, @"Script: step \d+ \(click ExitDialog\*/Quit\) in frame (\d+)");
        var ended = Regex.Match(quit.Output, @"Run ended after (\d+) frames");
        Assert.True(pressed.Success && ended.Success, quit.ToString());
        int frames = int.Parse(ended.Groups[1].Value, CultureInfo.InvariantCulture) - int.Parse(pressed.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(frames, 1, 6);
    }

    [WindowFact]
    public void The_lobby_places_the_stand_ins_sidebar_promotions_hot_deal_and_offers_and_counts_the_jackpot_down()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "lobby-content.png");
        // The special offer's prices come from the stand-in some time after the lobby is idle.
        var run = AppRunner.Run(dir, NewPlayer.WhenIdle(dir, Steps.Frames(270), Steps.Shot(file)));
        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(run.Output, "Scene: Lobby", "GET bundles/client.bundled_resources.bundle -> 200");
        // The first retrieval places each element once; the periodic refresh (10 s of game time in, which a slow
        // machine's frames can reach within the run) finds them there, as it should.
        const string retrieval = "GET a/get_game_bundles.php";
        int first = run.Output.IndexOf(retrieval, StringComparison.Ordinal);
        int refresh = first < 0 ? -1 : run.Output.IndexOf(retrieval, first + retrieval.Length, StringComparison.Ordinal);
        Assert.True(first >= 0, "no bundle retrieval: " + run);
        Assert.DoesNotContain("already exists", refresh < 0 ? run.Output : run.Output[..refresh]);
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);

        // Positions and colours of client/content/LobbyBundleContent.cs in the lobby's containers, in virtual pixels:
        // the jackpot (two cells) at the top of the sidebar, the tournament in the third cell, the hot-deal banner
        // left below the tiles, the hot deal's offer panel in the free cells right of the daily spin tile and the welcome
        // offer's panel below it, right of the middle banner, once their prices came.
        (string what, Vector2 at, (int, int, int) colour)[] expected =
        [
            ("jackpot promotion", new Vector2(420, 312), (191, 51, 89)),
            ("jackpot promotion's second cell", new Vector2(420, 142), (191, 51, 89)),
            ("tournament promotion", new Vector2(420, 112), (64, 153, 115)),
            ("hot-deal banner", new Vector2(-430, -295), (230, 107, 31)),
            ("hot deal offer's ribbon", new Vector2(193, -202), (191, 51, 89)),
            ("hot deal offer's buy button", new Vector2(225, -270), (41, 161, 87)),
            ("welcome offer's ribbon", new Vector2(308, -300), (191, 51, 89)),
            ("welcome offer's buy button", new Vector2(178, -368), (41, 161, 87)),
        ];
        foreach (var (what, at, colour) in expected)
            Assert.True(Screenshot.Distance(shot.PixelAt(at), colour) < 40, $"the {what} is {shot.PixelAt(at)}, not {colour}");
        // The offers' texts are readable at the window's size: on each panel the first item's price (its big part and
        // cents) stands at least 12 pixels of ink tall and its coins caption at least 7 (at a third of their size they were 6 and 3).
        (int, int, int) itemBack = (82, 46, 115);
        foreach (var (what, item) in new[] { ("hot deal offer", new Vector2(238, -235)), ("welcome offer", new Vector2(191, -333)) })
        {
            int price = Tallest(shot.InkBands(item + new Vector2(0, -2), new Vector2(40, 20), itemBack));
            int coins = Tallest(shot.InkBands(item + new Vector2(0, 12), new Vector2(70, 12), itemBack));
            Assert.True(price >= 12 && coins >= 7, $"the {what}'s price stands {price} pixels tall and its coins {coins}: too small to read");
        }
        AssertInk(shot, new Vector2(456, 208), new Vector2(8 * 0.75f * 13, 13), (191, 51, 89), "jackpot's countdown");
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--click", "10;20@3")]
    [InlineData("--key", "NoSuchKey@3")]
    [InlineData("--server", "http://example.com/project_slots/")]
    [InlineData("--trust", "/no/such/file.pem")]
    [InlineData("--server", "https://localhost:8443/project_slots/", "--store-key", "/no/such/file.key")]
    [InlineData("--store", "sometimes")]
    [InlineData("--store", "decline:Broke")]
    [InlineData("--buy", "two words")]
    [InlineData("--social-identity", "two words")]
    [InlineData("--no-such-option")]
    public void Bad_options_are_refused_with_the_usage(params string[] args)
    {
        var run = AppRunner.Run(AppRunner.NewWorkDir(), args);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("usage: Lumerra", run.Output);
    }

    [Theory]
    [InlineData("--title", "tessove")]
    [InlineData("--script", "steps.script")]
    [InlineData("--reels-demo", "random")]
    [InlineData("--click", "10,20@3")]
    [InlineData("--timeout", "5")]
    public void The_players_app_refuses_the_developer_hosts_options(params string[] args)
    {
        var run = AppRunner.RunPlayerApp(AppRunner.NewWorkDir(), args);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("unknown option '" + args[0] + "'", run.Output);
        Assert.Contains("usage: Lumerra [--server URL", run.Output);
        Assert.DoesNotContain("--title-shots", run.Output);
    }

    internal static void AssertInOrder(string text, params string[] parts)
    {
        int at = 0;
        foreach (var part in parts)
        {
            int found = text.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' is missing after position {at}:\n{text}");
            at = found + part.Length;
        }
    }

    private static int Tallest(List<(int top, int rows)> bands) => bands.Count == 0 ? 0 : bands.Max(b => b.rows);

    internal static void AssertInk(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) ground, string what)
    {
        float area = size.X * size.Y * (shot.Height / 768f) * (shot.Height / 768f);
        int ink = shot.CountDifferent(centre, size, ground);
        Assert.True(ink > area * 0.05f && ink < area * 0.75f, $"the {what} box has {ink} of {area} pixels drawn; that is not text");
    }
}
