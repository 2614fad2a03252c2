using Client.Content;
using Client.Protocol;

namespace Client.Tests.Content;

public sealed class TitleMathTests
{
    private static ManifestSet Embedded() => ManifestLoader.LoadEmbedded(typeof(TBGameInfo).Assembly);

    /// <summary>A one-row title: one payline across <paramref name="strips"/>, no feature unless strips are given.</summary>
    private static TitleManifest Tiny(string[] strips, Dictionary<string, string> game, string[]? feature = null,
        Dictionary<string, string>? featurePays = null)
    {
        var m = new TitleManifest
        {
            Key = "tiny", Id = 1, Scene = "Tiny", Title = "Tiny", Reels = strips.Length, Rows = 1, BetLadder = "1",
            Symbols =
            [
                new() { Name = "A", Color = "#000000" },
                new() { Name = "B", Color = "#000000" },
                new() { Name = "W", Color = "#000000", Flags = [ManifestSymbolFlags.Wild] },
                new() { Name = "S", Color = "#000000", Flags = [ManifestSymbolFlags.Scatter] },
            ],
            Paylines = [string.Join(",", strips.Select(_ => "0"))],
        };
        for (int r = 0; r < strips.Length; r++) m.ReelSets.Normal.Add(new ManifestStrip { Id = "n" + r, Strip = strips[r] });
        if (feature != null)
        {
            for (int r = 0; r < feature.Length; r++) m.ReelSets.Feature.Add(new ManifestStrip { Id = "f" + r, Strip = feature[r] });
        }
        m.Paytables["game"] = game;
        if (featurePays != null) m.Paytables["feature"] = featurePays;
        return m;
    }

    // Hand enumeration of the tiny titles (one payline, so the total bet is the line bet):
    // "lines": reels A,B | A,W | A,B — AAA 8, AWA 8, BWA 2 (B for 2), BWB 4, the rest 0: mean 22/8, 4 of 8 win,
    //   E[w²] = 148/8, sd = sqrt(18.5 - 2.75²).
    // "leading wilds": reel 0 A,B,W adds WAA 8 (A for 3), WAB 0, WWA 8 (A for 3, never W), WWB 4 (B for 3): mean 42/12,
    //   7 of 12 win, E[w²] = 292/12.
    // "free games": reels S,A three times — SSS pays 4 (scatter for 3) and starts 5 free games, AAA pays 8; the free
    //   reels A,B | A,B | A,S pay AAA 10 (feature table) only, so a feature is worth 5 × 10/8; trigger 1/8.
    //   E[W²] = E[B²] + 2 E[B; T] E[F] + P(T) E[F²] = 10 + 2·0.5·6.25 + 93.75/8.
    // "retriggers": the same with free reels S,A (feature A pays 10, S nothing): every free SSS adds 5 games,
    //   5 / (1 - 5/8) games per feature, each worth 10/8.
    // "multiplied free games": as "free games" with 4 games, the first paid once and the others at 1, 2 or 3 (mean 2,
    //   mean square 14/3): a feature is worth (1 + 3 · 2) · 10/8 = 8.75; with W the free win (10 for 1 in 8),
    //   E[F²] = E[W²] (1 + 3 · 14/3) + 2 E[W]² (3 · 2 + 3 · 4) = 12.5 · 15 + 2 · 1.5625 · 18 = 243.75.
    // "own retriggers": as "retriggers" with 4 games per trigger and 2 per retrigger: 4 / (1 - 2/8) games, each worth 10/8.
    public static TheoryData<string, double, double, double, double, double> TinyTitles => new()
    {
        { "lines", 22.0 / 8, 0.5, 0, Math.Sqrt(148.0 / 8 - 2.75 * 2.75), 0 },
        { "leading wilds", 42.0 / 12, 7.0 / 12, 0, Math.Sqrt(292.0 / 12 - 3.5 * 3.5), 0 },
        { "free games", 1.5 + 6.25 / 8, 0.25, 1.0 / 8, Math.Sqrt(10 + 6.25 + 93.75 / 8 - Math.Pow(1.5 + 6.25 / 8, 2)), 5 },
        { "retriggers", 1.5 + 1.25 / 0.375 * 5 / 8, 0.25, 1.0 / 8, -1, 5 / 0.375 },
        { "multiplied free games", 1.5 + 8.75 / 8, 0.25, 1.0 / 8, Math.Sqrt(10 + 8.75 + 243.75 / 8 - Math.Pow(1.5 + 8.75 / 8, 2)), 4 },
        { "own retriggers", 1.5 + 1.25 * 4 / 0.75 / 8, 0.25, 1.0 / 8, -1, 4 / 0.75 },
    };

    [Theory]
    [MemberData(nameof(TinyTitles))]
    public void ExactFiguresOfSmallTitlesMatchTheirHandEnumeration(string title, double rtp, double hit, double trigger, double sd, double games)
    {
        var pays = new Dictionary<string, string> { ["A"] = "0,0,8", ["B"] = "0,2,4", ["W"] = "0,0,12", ["S"] = "0,0,4" };
        var freePays = new Dictionary<string, string> { ["A"] = "0,0,10", ["B"] = "0,0,0", ["S"] = "0,0,4" };
        var retriggerPays = new Dictionary<string, string> { ["A"] = "0,0,10", ["S"] = "0,0,0" };
        TitleManifest m = title switch
        {
            "lines" => Tiny(["A,B", "A,W", "A,B"], pays),
            "leading wilds" => Tiny(["A,B,W", "A,W", "A,B"], pays),
            "free games" or "multiplied free games" => Tiny(["S,A", "S,A", "S,A"], pays, ["A,B", "A,B", "A,S"], freePays),
            _ => Tiny(["S,A", "S,A", "S,A"], pays, ["S,A", "S,A", "S,A"], retriggerPays),
        };
        if (title == "multiplied free games") m.FreeGames = new ManifestFreeGames { Games = 4, ExtraGames = 4, Multipliers = "1,2,3", FirstMultiplier = 1 };
        if (title == "own retriggers") m.FreeGames = new ManifestFreeGames { Games = 4, ExtraGames = 2 };
        TitleFigures f = TitleMath.Compute(m);
        Assert.Equal(rtp, f.Rtp, 9);
        Assert.Equal(hit, f.HitFrequency, 9);
        Assert.Equal(trigger, f.TriggerFrequency, 9);
        if (sd >= 0) Assert.Equal(sd, f.Volatility, 9);
        Assert.Equal(games, f.FreeGamesPerFeature, 9);
    }

    /// <summary>Every title: the catalog's and the client-evaluated ones.</summary>
    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (TitleManifest title in Embedded().Titles.OrderBy(t => t.Key, StringComparer.Ordinal)) data.Add(title.Key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryTitleDeclaresItsExactFiguresAndLiesInTheBandsUnlessMarkedFixed(string key)
    {
        TitleManifest title = Embedded().Find(key)!;
        Assert.True(title.Figures != null, key + " declares no figures (run tools/gamemath --write or regenerate)");
        if (TitleMath.IsSimulated(title))
        {
            // Figures of a seeded simulation (tools/gamemath --simulate --write): its run declared, the bands within 3 SE.
            Assert.True(title.Figures.Simulated is { Spins: >= 1_000_000 }, key + ": simulated figures need a declared run of at least 1,000,000 spins");
            List<string> simulatedMisses = MathBands.MissesSimulated(title.Figures);
            Assert.True(simulatedMisses.Count == 0, key + ": " + string.Join("; ", simulatedMisses));
            return;
        }
        TitleFigures exact = TitleMath.Compute(title);
        // Both the design and, while the free games are not built, what is served without them.
        ManifestMathFigures computed = TitleMath.Declare(title, title.Figures.Fixed);
        Assert.Equal(ManifestLoader.ToJson(new TitleManifest { Figures = computed }), ManifestLoader.ToJson(new TitleManifest { Figures = title.Figures }));
        Assert.Equal(title.Generated && exact.HasFreeGames, title.Figures.Served != null);
        List<string> misses = MathBands.Misses(exact);
        if (title.Figures.Fixed == null) Assert.True(misses.Count == 0, key + ": " + string.Join("; ", misses));
        else Assert.NotEmpty(misses);
    }

    // "free games" above, served without its free games: the triggering SSS is drawn again, so of the other 7 windows
    // AAA pays 8: mean 8/7, hit 1/7, E[w²] 64/7. A wheel of 4 or 6 games is worth the mean of the two designs.
    // Free games on the normal strips (no feature reel set, the title's own rules of 5 games and 5 a retrigger): every
    // free spin is worth (4 + 8)/8 = 1.5 and retriggers 1 in 8, so a feature is 5 / (1 - 5/8) games worth 20.
    [Fact]
    public void ServedFiguresWheelsAndFreeGamesOnTheNormalStripsMatchTheirHandEnumeration()
    {
        var pays = new Dictionary<string, string> { ["A"] = "0,0,8", ["B"] = "0,2,4", ["W"] = "0,0,12", ["S"] = "0,0,4" };
        var freePays = new Dictionary<string, string> { ["A"] = "0,0,10", ["B"] = "0,0,0", ["S"] = "0,0,4" };
        TitleManifest Free() => Tiny(["S,A", "S,A", "S,A"], pays, ["A,B", "A,B", "A,S"], freePays);

        TitleFigures served = TitleMath.ComputeServed(Free());
        Assert.Equal(8.0 / 7, served.Rtp, 9);
        Assert.Equal(1.0 / 7, served.HitFrequency, 9);
        Assert.Equal(0, served.TriggerFrequency);
        Assert.Equal(Math.Sqrt(64.0 / 7 - 64.0 / 49), served.Volatility, 9);

        TitleManifest four = Free(), six = Free(), wheel = Free();
        four.FreeGames = new ManifestFreeGames { Games = 4 };
        six.FreeGames = new ManifestFreeGames { Games = 6 };
        wheel.FreeGames = new ManifestFreeGames { Games = 99, GamesWheel = "4,6" };
        Assert.Equal((TitleMath.Compute(four).Rtp + TitleMath.Compute(six).Rtp) / 2, TitleMath.Compute(wheel).Rtp, 9);
        Assert.Equal(5, TitleMath.Compute(wheel).FreeGamesPerFeature, 9);

        TitleManifest normalOnly = Tiny(["S,A", "S,A", "S,A"], pays);
        Assert.Equal(0, TitleMath.Compute(normalOnly).TriggerFrequency);
        normalOnly.FreeGames = new ManifestFreeGames { Games = 5, ExtraGames = 5 };
        TitleFigures f = TitleMath.Compute(normalOnly);
        Assert.Equal(1.5 + 20.0 / 8, f.Rtp, 9);
        Assert.Equal(0.25, f.HitFrequency, 9);
        Assert.Equal(1.0 / 8, f.TriggerFrequency, 9);
        Assert.Equal(5 / 0.375, f.FreeGamesPerFeature, 9);
    }

    [Theory]
    [InlineData(0.9199, 0.30, 150, "return 91.99 % is outside 92-97 %")]
    [InlineData(0.9701, 0.30, 150, "return 97.01 % is outside 92-97 %")]
    [InlineData(0.95, 0.1799, 150, "hit frequency 17.99 % is outside 18-45 %")]
    [InlineData(0.95, 0.4501, 150, "hit frequency 45.01 % is outside 18-45 %")]
    [InlineData(0.95, 0.30, 79.9, "free games every 79.9 spins is outside 1 in 80 to 1 in 400")]
    [InlineData(0.95, 0.30, 400.5, "free games every 400.5 spins is outside 1 in 80 to 1 in 400")]
    [InlineData(0.92, 0.18, 80, null)]
    [InlineData(0.97, 0.45, 400, null)]
    public void BandsHoldAtTheirEdgesAndNameWhatTheyMiss(double rtp, double hit, double every, string? miss)
    {
        var f = new TitleFigures("t", rtp, rtp, 0, hit, 1 / every, 1, 5, 0);
        List<string> misses = MathBands.Misses(f);
        if (miss == null) Assert.Empty(misses);
        else Assert.Equal([miss], misses);
    }

    [Fact]
    public void TheStandinReadmeShowsTheCurrentTable()
    {
        string readme = File.ReadAllText(Path.Combine(SourceRoot(), "standin", "README.md"));
        string? current = ManifestMathReport.Current(readme);
        Assert.True(current != null, "standin/README.md has lost its game math table markers");
        Assert.True(ManifestMathReport.Table(Embedded().Titles) == current, "the game math table is stale: run tools/gamemath --write");
    }

    // The first-generation titles evaluate with the normal "game" tables of these manifests on the client.
    [Theory]
    [InlineData("tessove", "Pearl", "0,0,5,10,20")]
    [InlineData("tessove", "Crown", "0,5,50,250,1000")]
    [InlineData("tessove", "Chest", "0,0,2,10,50")]
    [InlineData("marqueth", "Coin", "0,0,20,60,150")]
    [InlineData("marqueth", "Merchant", "0,0,50,200,800")]
    [InlineData("pelquar", "Lighthouse", "0,0,20,60,150")]
    [InlineData("pelquar", "Compass", "0,0,2,10,50")]
    public void TheFirstGenerationPayTablesStayAsGiven(string key, string symbol, string pays)
    {
        Assert.Equal(pays, Embedded().Find(key)!.Paytables["game"][symbol]);
    }

    private static string SourceRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumerra.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("the source tree was not found");
    }
}
