using System.Globalization;
using Client.Content;
using Lumerra.Tests.Shared;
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

    /// <summary>The rule fixture title (<see cref="RuleFixtureTitle"/>) with <paramref name="rules"/>, read as the stand-in reads it.</summary>
    internal static TitleManifest Fixture(params ManifestFeatureRule[] rules) =>
        EvaluationManifests.Parse(ManifestLoader.ToJson(RuleFixtureTitle.Build(rules)));

    internal static WildCellsRule WildCell() => new() { Mode = RuleModes.Feature, Symbol = "W", Cells = ["1:1"] };
    internal static BonusPrizeRule Bonus() => new() { Mode = RuleModes.Normal, Symbol = "X", Count = 2, Prize = 3, Award = "bonus" };
    internal static SpinMultiplierRule Multiplier() => new() { Mode = RuleModes.Feature, Multipliers = "1:3,2:2,5:1" };
    internal static CollectRule Collect() => new() { Symbol = "X", Target = 3, Prize = 4 };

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
    internal static (double Mean, double Square, double Hit, double Trigger, SortedDictionary<int, (double Mass, double Mean)> Awards) BruteForce(
        TitleManifest title, ReelSetKind kind)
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
        var awards = new SortedDictionary<int, (double Mass, double Mean)>();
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
                    int awarded = played.Outcome.FreeGamesAwarded;
                    if (awarded <= 0) continue;
                    trigger += p;
                    (double m0, double x0) = awards.GetValueOrDefault(awarded);
                    awards[awarded] = (m0 + p, x0 + p * x);
                }
            }
        }
        return (mean, square, hit, trigger, awards);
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
            (double mean, double square, double hit, double trigger, _) = BruteForce(title, kind);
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
