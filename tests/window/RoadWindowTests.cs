using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumerra.Tests.Shared;
using Standin;
using Standin.Endpoints;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// One run of the app on the progression and shop road (the script road/progression-road.script beside the tests)
/// against a stand-in hosted here with the road's knobs: --server to it, --script, a screenshot at each step.
/// </summary>
public sealed class RoadWindowRun : IAsyncLifetime
{
    private readonly string standinDir = Path.Combine(Path.GetTempPath(), "lumerra-road-standin-" + Guid.NewGuid().ToString("N"));
    private StandinServer? server;
    private readonly SemaphoreSlim once = new(1, 1);
    private AppRunner.Result? result;

    public string Dir { get; } = AppRunner.NewWorkDir();
    public RoadKnobs Knobs { get; } = RoadKnobs.Load();
    public TimeSpan Took { get; private set; }
    public StandinServer Server => server ?? throw new InvalidOperationException("the road has not run");

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>The run (made by the first test that asks).</summary>
    public async Task<AppRunner.Result> Result()
    {
        await once.WaitAsync();
        try
        {
            if (result != null) return result;
            server = await StandinServer.StartAsync(new StandinOptions { Port = 0, DataDir = standinDir, Seed = 70 });
            Knobs.Apply(server);
            var clock = Stopwatch.StartNew();
            result = AppRunner.Run(Dir, RunBound,
                "--server", server.LocalhostBaseAddress.ToString(),
                "--trust", server.CertificatePath,
                "--store-key", PurchaseEndpoints.Settings(server).StoreKeyPath,
                "--script", Path.Combine(RoadKnobs.Folder, "progression-road.script"));
            Took = clock.Elapsed;
            return result;
        }
        finally
        {
            once.Release();
        }
    }

    /// <summary>The road's whole run may take longer than one app run of the other window tests on a busy machine;
    /// every step of its script is bounded, and so is the run.</summary>
    private static readonly TimeSpan RunBound = TimeSpan.FromMinutes(5);

    public string Shot(string name) => Path.Combine(Dir, "road", name + ".png");

    private readonly Dictionary<string, Screenshot> decoded = new(StringComparer.Ordinal);

    /// <summary>A capture decoded once (and so kept once in the screenshot folder).</summary>
    public Screenshot Picture(string name)
    {
        lock (decoded)
        {
            if (!decoded.TryGetValue(name, out Screenshot? shot)) decoded[name] = shot = new Screenshot(Shot(name));
            return shot;
        }
    }

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        try
        {
            if (Directory.Exists(standinDir)) Directory.Delete(standinDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The progression and shop road in the window: the licence and the connect offer answered, the collect bonus's coin
/// flight, the shop and the store's dialog, the lobby after the purchase, Tessove mid-spin, the tier popup of the
/// level the spin crossed, and the lobby at the end; each capture is checked for the screen's own colours.
/// </summary>
public sealed class RoadWindowTests(RoadWindowRun road, ITestOutputHelper output) : IClassFixture<RoadWindowRun>
{
    [WindowFact]
    public async Task The_script_walks_the_road_to_its_end_and_the_stand_in_books_every_step()
    {
        AppRunner.RequireDisplay();
        AppRunner.Result run = await road.Result();
        output.WriteLine("the window road took " + road.Took.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Script: done", run.Output);
        StandinPlayer player = Assert.Single(LoginEndpoints.Settings(road.Server).Players.All());
        Assert.Equal([road.Knobs.BonusAtLogin], AccountEndpoints.Settings(road.Server).PlayerBonusCredits.Select(c => c.Coins).ToArray());
        Assert.Single(PurchaseEndpoints.Settings(road.Server).Ledger.Credits, c => c.PlayerId == player.Id);
        Assert.Equal(road.Knobs.BelowLevel, player.CurrentLevel);
        // No secret of the road in the app's output.
        var secrets = new List<(string what, string value)> { ("login key", player.Key) };
        if (player.PreviousKey != null) secrets.Add(("login key", player.PreviousKey));
        secrets.AddRange(road.Server.Sessions.All().Select(s => ("salt", s.Salt)));
        secrets.AddRange(PurchaseEndpoints.Settings(road.Server).Ledger.Keys.Select(k => ("receipt key", k.Key)));
        secrets.Add(("store key", File.ReadAllText(PurchaseEndpoints.Settings(road.Server).StoreKeyPath).Trim()));
        Assert.All(secrets, s => Assert.False(run.Output.Contains(s.value, StringComparison.OrdinalIgnoreCase), "the app's output holds a " + s.what));
    }

    /// <summary>A capture of the road, a point of it (virtual pixels) and the colour its screen puts there.</summary>
    public static TheoryData<string, string, float, float, int, int, int, int> Colours => new()
    {
        // The lobby's green shop button in the bar (above its sheen).
        { "1-lobby", "shop button", -58, 372, 40, 160, 86, 24 },
        { "2-collect-flight", "shop button", -58, 372, 40, 160, 86, 24 },
        // The shop's panel and its green buy button.
        { "3-shop", "shop's panel", -380, -300, 46, 32, 84, 30 },
        { "3-shop", "shop's buy button", -100, -250, 40, 160, 86, 30 },
        // The store's own dialog: its green BUY and red CANCEL.
        { "4-store-dialog", "store's BUY button", -160, -60, 38, 140, 51, 40 },
        { "4-store-dialog", "store's CANCEL button", 160, -60, 140, 38, 38, 40 },
        { "5-lobby-after-purchase", "shop button", -58, 372, 40, 160, 86, 24 },
        // Tessove's cabinet above its reel window.
        { "6-title-spin", "title's cabinet", 0, 288, 0x2a, 0x16, 0x3c, 24 },
        // The ruby popup: its panel and its gem.
        { "7-tier-popup", "ruby popup's panel", -250, -150, 84, 14, 30, 30 },
        { "7-tier-popup", "ruby popup's gem", -45, 70, 255, 70, 100, 40 },
        { "8-lobby-end", "shop button", -58, 372, 40, 160, 86, 24 },
    };

    [WindowTheory]
    [MemberData(nameof(Colours))]
    public async Task Each_capture_shows_its_screen(string shot, string what, float x, float y, int r, int g, int b, int margin)
    {
        AppRunner.RequireDisplay();
        AppRunner.Result run = await road.Result();
        string file = road.Shot(shot);
        Assert.True(File.Exists(file), shot + " was not written; " + run);
        output.WriteLine("screenshot: " + file);
        Screenshot picture = road.Picture(shot);
        Assert.Equal((LobbyLayout.WindowWidth, LobbyLayout.WindowHeight), (picture.Width, picture.Height));
        Assert.False(picture.IsOneColour(), shot + " is one flat colour");
        var seen = picture.PixelAt(new Vector2(x, y));
        Assert.True(Screenshot.Distance(seen, (r, g, b)) < margin, $"the {what} in {shot} is {seen}, not {(r, g, b)}");
    }

    /// <summary>What a capture changed against an earlier one, in a rectangle (virtual centre and size).</summary>
    public static TheoryData<string, string, string, float, float, float, float, int> Changes => new()
    {
        // The coins fly in an arc over the tiles below the bar (clear of its counters and of the card).
        { "2-collect-flight", "1-lobby", "coin flight", -100, 215, 400, 230, 300 },
        // The purchase's coins raised the balance label.
        { "5-lobby-after-purchase", "1-lobby", "balance label", -150, 358, 200, 30, 40 },
        // The card's level number went from 1 to the new level's.
        { "8-lobby-end", "1-lobby", "card's level", -329, 366, 24, 26, 10 },
    };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public async Task Each_step_changes_its_part_of_the_screen(string shot, string before, string what, float x, float y, float w, float h, int least)
    {
        AppRunner.RequireDisplay();
        AppRunner.Result run = await road.Result();
        Assert.True(File.Exists(road.Shot(shot)) && File.Exists(road.Shot(before)), "the captures were not written; " + run);
        Screenshot after = road.Picture(shot), earlier = road.Picture(before);
        int changed = after.CountChanged(earlier, new Vector2(x, y), new Vector2(w, h));
        Assert.True(changed >= least, $"the {what} changed {changed} pixels from {before} to {shot}");
    }
}

/// <summary>
/// --script's own rules: every wait is bounded, and a step that does not complete ends the run with exit code 3
/// naming it; a script that reads wrong is refused before the window opens; a script that completes ends the run
/// with exit code 0 and its screenshot written.
/// </summary>
public sealed class ScriptWindowTests(ITestOutputHelper output)
{
    public static TheoryData<string, string, int, string> Scripts => new()
    {
        { "timeout 2\nwait-active NoSuchPanel/Button", "", 3, "Script: step 1 (wait-active NoSuchPanel/Button, line 2) did not complete within 2 s" },
        { "frames 5\ntimeout 2\nclick NoSuchButton", "", 3, "Script: step 2 (click NoSuchButton, line 3) did not complete within 2 s" },
        { "timeout 1.5\nwait-log a text no line holds", "", 3, "Script: step 1 (wait-log a text no line holds, line 2) did not complete within 1.5 s" },
        { "# a comment\n\nwait-log Scene: Lobby (\nkey Escape\nframes 5\nscreenshot shots/end.png", "", 0, "Script: done" },
        { "frames 5\njump 3", "", 2, "line 2: 'jump' is not a step" },
        { "frames 0", "", 2, "line 1: '0' is not a number of frames from 1" },
        { "timeout never", "", 2, "line 1: 'never' is not a number of seconds above 0" },
        { "click 10,", "", 2, "line 1: '10,' is not X,Y in window pixels" },
        { "# nothing to do", "", 2, "holds no step" },
        { "frames 5", "--hud-demo random", 2, "--script goes with the boot road" },
        // A run that ends before its script (--frames) fails naming the step it was at.
        { "frames 5\nwait-log a text no line holds", "--frames 30", 3, "Script: step 2 (wait-log a text no line holds, line 2) did not complete: the run ended first" },
    };

    [WindowFact]
    public void A_shot_road_that_does_not_end_within_its_bound_names_what_it_waited_for_and_leaves_a_capture()
    {
        AppRunner.RequireDisplay();
        string dir = AppRunner.NewWorkDir();
        // The feature road (free games to the end) takes far longer than its bound here.
        AppRunner.Result run = AppRunner.Run(dir, "--title", "tessove", "--title-shots", dir, "--title-feature", "--timeout", "4");
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("Developer run: --title tessove did not complete within 4 s, waiting for ", run.Output);
        Assert.Contains("; on screen: scene ", run.Output);
        string capture = Path.Combine(dir, "failed.png");
        Assert.Contains("capture: " + capture, run.Output);
        Assert.True(File.Exists(capture), "no capture of the failed road: " + capture);
    }

    [WindowTheory]
    [MemberData(nameof(Scripts))]
    public void A_script_ends_the_run_with_its_outcome(string script, string options, int exitCode, string says)
    {
        AppRunner.RequireDisplay();
        string dir = AppRunner.NewWorkDir();
        string file = Path.Combine(dir, "steps.script");
        File.WriteAllText(file, script);
        var args = new List<string> { "--script", file };
        args.AddRange(options.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        AppRunner.Result run = AppRunner.Run(dir, args.ToArray());
        output.WriteLine(run.Output);
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(says, run.Output);
        if (exitCode == 0) Assert.True(File.Exists(Path.Combine(dir, "shots", "end.png")), "the script's screenshot was not written");
        var timedOut = System.Text.RegularExpressions.Regex.Match(says, @"^Script: step (\d+) .* did not complete within");
        if (timedOut.Success)
        {
            // The failure names what stood on screen and leaves a capture of it beside the log.
            string capture = Path.Combine(dir, "failed-step-" + timedOut.Groups[1].Value + ".png");
            Assert.Contains(says + "; on screen: scene ", run.Output);
            Assert.Contains("capture: " + capture, run.Output);
            Assert.True(File.Exists(capture), "no capture of the failed step: " + capture);
            var shot = new Screenshot(capture);
            Assert.Equal((1024, 768), (shot.Width, shot.Height));
        }
    }
}
