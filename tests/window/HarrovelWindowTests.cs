using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// Harrovel played in the window: entered from its lobby tile as a new player (the tile starts it by title id, its
/// loader scene opens the client-evaluated session), its first spin on a winning spin the in-process stand-in drew in
/// advance, shot once it has landed. Positions as in <see cref="TitleWindowTests"/>.
/// </summary>
public sealed class HarrovelWindowTests
{
    private readonly ITestOutputHelper output;

    public HarrovelWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void Harrovel_entered_from_the_lobby_lands_on_the_drawn_win_and_shows_its_line()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--title", "harrovel", "--title-wins", "1", "--title-shots", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        LobbyWindowTests.AssertInOrder(run.Output, "Scene: Lobby", "Entering Harrovel from its lobby tile", "Scene: HarrovelLoader", "POST a/add_game_session.php",
            "Scene: Harrovel ", "First spin in Harrovel", "POST g/add_game_spin.php", "Title landed: win ");
        string landedFile = Path.Combine(dir, "landed.png");
        Assert.True(File.Exists(landedFile), "the landed shot was not written; " + run);
        output.WriteLine("screenshot: " + landedFile);
        var landed = new Screenshot(landedFile);
        var spinning = new Screenshot(Path.Combine(dir, "spinning.png"));

        // The drawn win was evaluated on the client and counted; the stand-in found no other win in the window.
        string landedLine = run.Output.Split('\n').First(l => l.Contains("Title landed: win ", StringComparison.Ordinal));
        Assert.DoesNotContain("Title landed: win 0,", landedLine);
        Assert.DoesNotContain("the stand-in's evaluation gives", run.Output);
        // The winning line's boxes and segments in a line colour over the symbols.
        int lit = landed.CountNearAny(new Vector2(0, 20), new Vector2(790, 470), Screenshot.LineColours, 40);
        Assert.True(lit > 1_000, $"only {lit} pixels of the window are in a line colour");
        Assert.True(spinning.CountChanged(landed, new Vector2(0, 20), new Vector2(780, 460)) > 10_000, "the reels look the same spinning and landed");
        Assert.False(landed.IsOneColour());
        AssertLitCellsKeepTheirSymbolsLook(landed);
    }

    // The reel window in the 1024 × 768 shot: the top left cell's tile starts at (118, 128), cells 160 pixels apart;
    // a tile's plain face is sampled beside and above its emblem (a line segment or box crosses some of these points).
    private const int TileX = 118, TileY = 128, CellStep = 160;
    private static readonly (int x, int y)[] FacePoints = [(22, 60), (118, 60), (70, 14), (22, 100), (118, 100)];

    // The lit back a pulsing symbol shows through, and how deep the pulse may let it show.
    private static readonly (int r, int g, int b) LitBack = (245, 237, 219);
    private const float PulseDepth = 0.3f;

    /// <summary>
    /// Every cell of the landed window shows its symbol's own colour: lit (that colour, at most a shallow pulse toward
    /// the lit back) or dimmed (half of it); at least one lit and one dimmed cell. A washed-out lit cell matches none.
    /// </summary>
    private void AssertLitCellsKeepTheirSymbolsLook(Screenshot landed)
    {
        var manifest = Standin.Endpoints.GamesTitles.BuiltIn.Manifests.Find("harrovel")!;
        var own = manifest.Symbols.Select(sym => (sym.Name, colour: Hex(sym.Color))).ToList();
        int lit = 0, dimmed = 0;
        var seen = new List<string>();
        for (int row = 0; row < 3; row++)
        {
            for (int reel = 0; reel < 5; reel++)
            {
                // The face point that best shows one of the symbols, lit or dimmed.
                (int r, int g, int b) c = default;
                string litName = "", dimName = "";
                int litGap = int.MaxValue, dimGap = int.MaxValue;
                foreach (var (fx, fy) in FacePoints)
                {
                    var face = Face(landed, TileX + CellStep * reel + fx, TileY + CellStep * row + fy);
                    var (ln, lg) = own.Select(o => (o.Name, gap: LitGap(face, o.colour))).MinBy(x => x.gap);
                    var (dn, dg) = own.Select(o => (o.Name, gap: Screenshot.Distance(face, Scale(o.colour, 0.5f)))).MinBy(x => x.gap);
                    if (Math.Min(lg, dg) >= Math.Min(litGap, dimGap)) continue;
                    (c, litName, litGap, dimName, dimGap) = (face, ln, lg, dn, dg);
                }
                seen.Add($"({reel},{row}) {c}: lit {litName} {litGap}, dimmed {dimName} {dimGap}");
                if (litGap <= Near && litGap <= dimGap) lit++;
                else if (dimGap <= Near) dimmed++;
                else Assert.Fail($"cell ({reel},{row}) shows {c}, neither a symbol's own colour nor its dimmed one:\n" + string.Join("\n", seen));
            }
        }
        output.WriteLine(string.Join("\n", seen));
        Assert.True(lit > 0 && dimmed > 0, $"{lit} lit and {dimmed} dimmed cells:\n" + string.Join("\n", seen));
    }

    private const int Near = 36;

    /// <summary>How far a colour is from the symbol's colour pulsed toward the lit back by at most the pulse depth.</summary>
    private static int LitGap((int r, int g, int b) c, (int r, int g, int b) symbol)
    {
        int best = int.MaxValue;
        for (int i = 0; i <= 10; i++)
        {
            float t = PulseDepth * i / 10f;
            var mixed = ((int)(symbol.r + (LitBack.r - symbol.r) * t), (int)(symbol.g + (LitBack.g - symbol.g) * t), (int)(symbol.b + (LitBack.b - symbol.b) * t));
            best = Math.Min(best, Screenshot.Distance(c, mixed));
        }
        return best;
    }

    private static (int r, int g, int b) Scale((int r, int g, int b) c, float k) => ((int)(c.r * k), (int)(c.g * k), (int)(c.b * k));

    private static (int r, int g, int b) Hex(string text)
    {
        string h = text.TrimStart('#');
        int v = int.Parse(h, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return ((v >> 16) & 255, (v >> 8) & 255, v & 255);
    }

    /// <summary>The middle colour (per channel) of a 5 × 5 patch around a pixel.</summary>
    private static (int r, int g, int b) Face(Screenshot shot, int x, int y)
    {
        var rs = new List<int>(); var gs = new List<int>(); var bs = new List<int>();
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var p = shot.Pixel(x + dx, y + dy);
                rs.Add(p.r); gs.Add(p.g); bs.Add(p.b);
            }
        rs.Sort(); gs.Sort(); bs.Sort();
        return (rs[12], gs[12], bs[12]);
    }
}
