using System.Globalization;
using Client.Content;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;
using Standin.Evaluation.FeatureRules;

namespace Integration.Tests;

/// <summary>
/// The math terms of the fixture rules against the stand-in's own play: on a three-reel fixture every window of every
/// reel set is played through the rules (each drawn multiplier and each collected count with its probability), and
/// the exact terms give the same figures; a seeded simulation agrees within three standard errors.
/// </summary>
public sealed class FeatureRuleMathTests
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Three reels of three rows, three straight paylines, a wild, a scatter and a collected symbol X.</summary>
    internal static TitleManifest Fixture(params ManifestFeatureRule[] rules)
    {
        var m = new TitleManifest
        {
            Key = "rulefixture", Id = 9901, Scene = "RuleFixture", Title = "Rule Fixture", Reels = 3, Rows = 3, BetLadder = "1,2",
            Symbols =
            [
                new() { Name = "A", Color = "#102030" },
                new() { Name = "B", Color = "#203040" },
                new() { Name = "X", Color = "#304050" },
                new() { Name = "W", Color = "#405060", Flags = [ManifestSymbolFlags.Wild] },
                new() { Name = "S", Color = "#506070", Flags = [ManifestSymbolFlags.Scatter] },
            ],
            Paylines = ["0,0,0", "1,1,1", "2,2,2"],
            FeatureRules = [.. rules],
        };
        string[] normal = ["A,B,A,X,B,S,A,B,W,A,B,B", "A,B,B,A,S,X,B,A,A,B,W,B", "B,A,S,B,A,X,A,B,B,A,B,A"];
        string[] feature = ["A,B,W,A,S,B,A,X", "B,A,A,S,B,W,X,A", "A,S,B,A,B,X,A,B"];
        for (int r = 0; r < 3; r++)
        {
            m.ReelSets.Normal.Add(new ManifestStrip { Id = (9801 + r).ToString(Inv), Strip = normal[r] });
            m.ReelSets.Feature.Add(new ManifestStrip { Id = (9811 + r).ToString(Inv), Strip = feature[r] });
        }
        m.Paytables["game"] = new Dictionary<string, string> { ["A"] = "0,0,4", ["B"] = "0,0,3", ["X"] = "0,0,6", ["W"] = "0,0,10", ["S"] = "0,0,2" };
        m.Paytables["feature"] = new Dictionary<string, string> { ["A"] = "0,0,5", ["B"] = "0,0,4", ["X"] = "0,0,6", ["W"] = "0,0,12", ["S"] = "0,0,2" };
        return EvaluationManifests.Parse(ManifestLoader.ToJson(m));
    }

    private static WildCellsRule WildCell() => new() { Mode = RuleModes.Feature, Symbol = "W", Cells = ["1:1"] };
    private static BonusPrizeRule Bonus() => new() { Mode = RuleModes.Normal, Symbol = "X", Count = 2, Prize = 3, Award = "bonus" };
    private static SpinMultiplierRule Multiplier() => new() { Mode = RuleModes.Feature, Multipliers = "1:3,2:2,5:1" };
    private static CollectRule Collect() => new() { Symbol = "X", Target = 3, Prize = 4 };

    public static TheoryData<string> Terms => new() { "cell", "spin", "chain", "all" };

    private static TitleManifest ForTerm(string term) => term switch
    {
        "cell" => Fixture(WildCell(), Bonus()),
        "spin" => Fixture(Multiplier()),
        "chain" => Fixture(Collect()),
        _ => Fixture(WildCell(), Bonus(), Multiplier(), Collect()),
    };

    /// <summary>
    /// Every window of one reel set played through the rules: each multiplier of a spin multiplier by its weight, each
    /// collected count equally often (every collecting spin moves the count one step round its cycle).
    /// </summary>
    private static (double Mean, double Square, double Hit, double Trigger) BruteForce(TitleManifest title, ReelSetKind kind)
    {
        var evaluator = new SpinEvaluator(title);
        IFeatureRule rule = FeatureRules.For(title);
        ReelSetRules rules = evaluator.Rules(kind);
        SpinMultiplierRule? multiplier = title.Rules().OfType<SpinMultiplierRule>().FirstOrDefault(r => r.Mode == (kind == ReelSetKind.Feature ? RuleModes.Feature : RuleModes.Normal));
        CollectRule? collect = kind == ReelSetKind.Normal ? title.Rules().OfType<CollectRule>().FirstOrDefault() : null;
        (double Value, double Weight)[] draws = multiplier == null ? [(1, 1)] : multiplier.Items();
        double drawTotal = draws.Sum(d => d.Weight);
        int counts = collect == null ? 1 : collect.Target;
        int[] lengths = rules.Strips.Select(s => s.Length).ToArray();
        double windows = lengths.Aggregate(1.0, (a, b) => a * b);
        double totalBet = title.Paylines.Count;
        double mean = 0, square = 0, hit = 0, trigger = 0;
        for (int count = 0; count < counts; count++)
        {
            foreach ((double value, double weight) in draws)
            {
                var events = new List<ScriptedOutcome>();
                if (multiplier != null) events.Add(ScriptedOutcome.RuleEvent(SpinMultiplierPlay.MultiplierEvent, value.ToString(Inv)));
                if (collect != null) events.Add(ScriptedOutcome.RuleEvent(CollectPlay.CollectEvent, count.ToString(Inv)));
                double p = weight / drawTotal / counts / windows;
                for (int a = 0; a < lengths[0]; a++)
                for (int b = 0; b < lengths[1]; b++)
                for (int c = 0; c < lengths[2]; c++)
                {
                    var spin = new RuleSpin
                    {
                        Evaluator = evaluator, State = new RuleState(), Operation = "spin", LineBet = 1, Random = new StandinRandom(1),
                        Events = events, Kind = kind, Mode = kind == ReelSetKind.Feature ? RuleModes.Feature : RuleModes.Normal,
                    };
                    PlayedSpin played = FeatureRules.Play(rule, spin, _ => [a, b, c]);
                    double x = played.Shown / totalBet;
                    mean += p * x;
                    square += p * x * x;
                    if (played.Shown > 0 || played.Outcome.FreeGamesAwarded > 0) hit += p;
                    if (played.Outcome.FreeGamesAwarded > 0) trigger += p;
                }
            }
        }
        return (mean, square, hit, trigger);
    }

    [Theory]
    [MemberData(nameof(Terms))]
    public void ExactTermsEqualEveryWindowPlayedThroughTheRules(string term)
    {
        TitleManifest title = ForTerm(term);
        var evaluator = new SpinEvaluator(title);
        foreach (ReelSetKind kind in new[] { ReelSetKind.Normal, ReelSetKind.Feature })
        {
            TitleMath.SpinMoments exact = TitleMath.Spin(evaluator.Rules(kind));
            (double mean, double square, double hit, double trigger) = BruteForce(title, kind);
            foreach ((string figure, double played, double computed) in new[]
            {
                ("mean", mean, exact.Mean), ("mean square", square, exact.MeanSquare), ("hit", hit, exact.Hit), ("trigger", trigger, exact.Trigger),
            })
            {
                Assert.True(Math.Abs(played - computed) <= 1e-9 * Math.Max(1, Math.Abs(played)),
                    string.Format(Inv, "{0}, {1} reels: {2} played {3:R}, computed {4:R}", term, kind, figure, played, computed));
            }
        }
        // The rules change the figures (none is dropped on the way to the exact term).
        Assert.NotEqual(TitleMath.Compute(Fixture()).Rtp, TitleMath.Compute(title).Rtp, 6);
    }

    [Theory]
    [MemberData(nameof(Terms))]
    public void ASeededSimulationThroughTheRulesAgreesWithTheExactFigures(string term)
    {
        TitleManifest title = ForTerm(term);
        TitleFigures exact = TitleMath.Compute(title);
        SimulationResult run = SpinSimulation.Run(new SpinEvaluator(title), 1_000_000, 23);
        Assert.True(Math.Abs(run.Mean - exact.Rtp) <= 3 * run.StandardError, string.Format(Inv,
            "{0}: simulated {1:0.0000} against exact {2:0.0000} total bets, standard error {3:0.0000}", term, run.Mean, exact.Rtp, run.StandardError));
        Assert.True(Math.Abs(run.HitFrequency - exact.HitFrequency) <= 3 * run.HitStandardError, string.Format(Inv,
            "{0}: hit {1:0.0000} against {2:0.0000}", term, run.HitFrequency, exact.HitFrequency));
        Assert.True(Math.Abs(run.TriggerFrequency - exact.TriggerFrequency) <= 3 * run.TriggerStandardError, string.Format(Inv,
            "{0}: trigger {1:0.00000} against {2:0.00000}", term, run.TriggerFrequency, exact.TriggerFrequency));
    }
}

/// <summary>
/// A title whose rule's state cannot be enumerated (markers carried on every cell): its figures are a seeded
/// simulation's, declared with their run; the declared seed gives them again and they lie in the bands within 3 SE.
/// </summary>
public sealed class SimulatedTermTests
{
    // Written from the run it names (as tools/gamemath --simulate --write writes a title's).
    private const string Declared = """
        {
          "rtp": 94.15,
          "rtp_base": 85.94,
          "rtp_free": 8.22,
          "hit_frequency": 34.58,
          "trigger_every": 128.9,
          "volatility": 2.74,
          "simulated": { "spins": 1000000, "seed": 31, "rtp_se": 0.274, "hit_se": 0.048, "trigger_se": 0.0088 }
        }
        """;

    /// <summary>Hestrova with markers: a cell that showed the Moon shows an Acorn on the next normal spin.</summary>
    private static TitleManifest Title()
    {
        TitleManifest copy = EvaluationManifests.Copy(GamesTitles.BuiltIn.Manifests.Find("hestrova")!);
        copy.FeatureRules = [new MarkerRule { Symbol = "Moon", Wild = "Acorn", Life = 1 }];
        copy.Figures = System.Text.Json.JsonSerializer.Deserialize<ManifestMathFigures>(Declared, ManifestLoader.JsonOptions)!;
        return EvaluationManifests.Parse(ManifestLoader.ToJson(copy));
    }

    [Fact]
    public void TheDeclaredSeedReproducesTheFiguresAndTheyLieInTheBandsWithinThreeStandardErrors()
    {
        TitleManifest title = Title();
        Assert.True(TitleMath.IsSimulated(title));
        Assert.Throws<NotSupportedException>(() => TitleMath.Compute(title));
        ManifestSimulatedFigures run = title.Figures!.Simulated!;
        ManifestMathFigures again = SpinSimulation.Run(new SpinEvaluator(title), run.Spins, run.Seed).Declared(run.Seed);
        string Text(ManifestMathFigures f) => ManifestLoader.ToJson(new TitleManifest { Figures = f });
        Assert.True(Text(title.Figures) == Text(again), "the declared seed gives other figures:\n" + Text(again));
        List<string> misses = MathBands.MissesSimulated(title.Figures);
        Assert.True(misses.Count == 0, string.Join("; ", misses));
    }
}
