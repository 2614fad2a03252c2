using System.Globalization;
using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// How the screens look in the window: text drawn from the face with smooth edges, wrapped lines that keep apart,
/// and reel symbols whose emblems tell them apart. Positions are virtual pixels of the layouts in client/content
/// (DialogTemplates.cs for the licence, LobbyContent.cs for the tiles, ReelDemo.cs for the reels).
/// </summary>
public sealed class LookWindowTests
{
    private static readonly (int, int, int) Panel = (46, 32, 84), DialogText = (232, 226, 246), TileInk = (255, 245, 217);

    private readonly ITestOutputHelper output;

    public LookWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A run whose options (<paramref name="args"/> of its folder and its shot's file) write the shot.</summary>
    private Screenshot Shoot(string name, Func<string, string, string[]> args)
    {
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, name + ".png");
        var run = AppRunner.Run(dir, args(dir, file));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(file), "no screenshot was written; " + run);
        output.WriteLine("screenshot: " + file + " (kept in " + Screenshot.KeepFolder + ")");
        return new Screenshot(file);
    }

    private static void AssertSmooth(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) ground, (int, int, int) ink, string what)
    {
        var (inked, between) = shot.Blends(centre, size, ground, ink);
        Assert.True(inked > 200, $"the {what} shows only {inked} ink pixels");
        // Glyph edges blend ground and ink; a 1-bit font has (almost) none of these pixels.
        Assert.True(between > inked * 0.15f, $"only {between} of the {what}'s {inked} ink pixels lie between ground and ink: the edges are not smooth");
    }

    [WindowFact]
    public void The_licence_text_is_smooth_and_its_wrapped_lines_keep_apart()
    {
        AppRunner.RequireDisplay();
        var shot = Shoot("licence", (dir, file) => Steps.Script(dir, Steps.LicenceUp, Steps.Frames(30), Steps.Shot(file)));
        // The text area: 780 × 440 from (−390, 246) down; paragraphs 22 high, one line 1.25 sizes (27.5) below the last.
        var centre = new Vector2(0, 246 - 220);
        var size = new Vector2(780, 440);
        AssertSmooth(shot, centre, size, Panel, DialogText, "licence text");
        var bands = shot.InkBands(centre, size, Panel);
        Assert.True(bands.Count >= 6, $"only {bands.Count} separate lines of ink in the licence text");
        float step = 22 * 1.25f * shot.Height / 768f;
        foreach (var (top, rows) in bands)
            Assert.True(rows < step, $"the ink from row {top} runs {rows} rows, more than one line step ({step}): two lines touch");
    }

    [WindowFact]
    public void The_lobby_tile_names_are_smooth()
    {
        AppRunner.RequireDisplay();
        var shot = Shoot("lobby", NewPlayer.IdleShot);
        var layout = LobbyLayout.Read();
        // The first tile's name: 14 high, 3 below the tile's centre, in the lobby's light ink on the tile.
        var first = layout.CellCentre(0);
        var name = FontFace.Default.Measure(layout.First.Scene, 14);
        var tile = shot.PixelAt(first + new Vector2(-49, -3));
        AssertSmooth(shot, first + new Vector2(0, -3), new Vector2(MathF.Min(name.X, 96), 16), tile, TileInk, "first tile's name");
    }

    [WindowFact]
    public void Every_symbol_on_the_reels_wears_an_emblem_of_its_own()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, "--reels-demo", "13,0,10,4,6", "--reels-shots", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        output.WriteLine("screenshots: " + dir + " (kept in " + Screenshot.KeepFolder + ")");
        _ = new Screenshot(Path.Combine(dir, "spinning.png"));
        var rest = new Screenshot(Path.Combine(dir, "rest.png"));

        // Tessove's stops 13,0,10,4,6 show these symbols (reel by reel, top row first); the emblem stands in the
        // upper part of each 160-pixel cell, over the symbol's name.
        string[,] shown =
        {
            { "Crown", "Chest", "Pearl" }, { "Crown", "Diamond", "Diamond" }, { "Ruby", "Ruby", "Ruby" },
            { "Amber", "Amber", "Amber" }, { "Crown", "Crown", "Crown" },
        };
        static Vector2 Emblem(int reel, int row) => new(-400 + 160 * reel + 80, 260 - 160 * row - 80 + 13);
        var area = new Vector2(80, 80);
        float pixels = area.X * area.Y * (rest.Height / 768f) * (rest.Height / 768f);
        var firstSeen = new Dictionary<string, Vector2>();
        for (int reel = 0; reel < 5; reel++)
            for (int row = 0; row < 3; row++)
                firstSeen.TryAdd(shown[reel, row], Emblem(reel, row));
        // Each symbol's emblem differs from every other's, and so from its neighbours'.
        var names = firstSeen.Keys.ToList();
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                int differ = rest.CountDifferentBetween(firstSeen[names[i]], firstSeen[names[j]], area);
                Assert.True(differ > pixels * 0.25f, $"the emblems of {names[i]} and {names[j]} differ in only {differ} of {pixels} pixels");
            }
        // The same symbol looks the same wherever it lands.
        Assert.True(rest.CountDifferentBetween(Emblem(2, 0), Emblem(2, 2), area) < pixels * 0.05f, "two Rubies look different");
        // The names under the emblems are smooth text: the Ruby's caption, white with a dark outline on red.
        var ruby = rest.PixelAt(Emblem(2, 1) + new Vector2(-60, 0));
        AssertSmooth(rest, new Vector2(-400 + 160 * 2 + 80, 260 - 160 - 80 - 52), new Vector2(70, 24), ruby, (255, 255, 255), "Ruby's caption");
    }
}
