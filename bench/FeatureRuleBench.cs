/*
 * Times the feature-rule path at three depths and prints one line for each measurement. Measure
 * runs the exact computations first, then per-spin costs, then whole simulations, all in sequence
 * on the calling thread. With derives each rule-bearing title from a built-in one, and Spins or
 * Simulation builds a fresh evaluator for whatever title it is given. The plain title and its
 * variants go through the same Spins code, so the differences between their lines show what the
 * rules cost.
 */
using System.Diagnostics;
using System.Globalization;
using Client.Content;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;
using Standin.Evaluation.FeatureRules;

namespace Bench;

/// <summary>
/// "--rules [spins]": the feature-rule seam's costs. The exact computation of every built-in title; one spin through
/// the rule seam (time and bytes per spin) for a plain title and for the same title with a transforming rule (a wild
/// cell on the normal reels) and a scaling one; 1,000,000-spin simulations through a title's rule (an exact one and
/// one whose figures are simulated).
/// </summary>
public static class FeatureRuleBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The spins argument sets only the per-spin runs; both simulations have a fixed length. The
    /// wild-cell title is built once and used for its spin run and its simulation, so the two
    /// figures describe the same rules.
    /// </summary>
    public static int Measure(int spins)
    {
        ExactAll();
        TitleManifest plain = GamesTitles.BuiltIn.Manifests.Find("tessove")!;
        Spins("tessove plain", plain, spins);
        TitleManifest transforming = With(plain, new WildCellsRule { Mode = RuleModes.Normal, Symbol = "Crown", Cells = ["2:1"] });
        Spins("tessove wild cell", transforming, spins);
        Spins("tessove wild cell, multiplier", With(plain,
            new WildCellsRule { Mode = RuleModes.Normal, Symbol = "Crown", Cells = ["2:1"] },
            new SpinMultiplierRule { Mode = RuleModes.Normal, Multipliers = "1:6,2:3,5:1" }), spins);
        Simulation("tessove with a wild cell", transforming, 1_000_000);
        TitleManifest hestrova = GamesTitles.BuiltIn.Manifests.Find("hestrova")!;
        Simulation("hestrova with markers, simulated", With(hestrova, new MarkerRule { Symbol = "Moon", Wild = "Acorn", Life = 1 }), 1_000_000);
        return 0;
    }

    /// <summary>
    /// Replaces the title's rules instead of adding to them, and does so on a copy because the
    /// built-in title is shared. The trip through JSON and Parse makes the rules arrive the way a
    /// written manifest's would.
    /// </summary>
    private static TitleManifest With(TitleManifest title, params ManifestFeatureRule[] rules)
    {
        TitleManifest copy = EvaluationManifests.Copy(title);
        copy.FeatureRules = [.. rules];
        return EvaluationManifests.Parse(ManifestLoader.ToJson(copy));
    }

    private static void ExactAll()
    {
        // ToList runs the filter before the clock starts, so only Compute is timed. Nothing is
        // warmed up, so first-call compilation is part of the figure.
        var titles = GamesTitles.BuiltIn.Manifests.Titles.Where(t => !TitleMath.IsSimulated(t)).ToList();
        var sw = Stopwatch.StartNew();
        foreach (TitleManifest t in titles) _ = TitleMath.Compute(t);
        sw.Stop();
        Console.WriteLine(string.Format(Inv, "exact computation of {0} titles: {1:0.00} s", titles.Count, sw.Elapsed.TotalSeconds));
    }

    /// <summary>
    /// Plays prepared normal-reel stops through Play and then Settle. One RuleState and one random
    /// source serve the warm-up and the measured run, so the measured run carries on from the state
    /// the warm-up left.
    /// </summary>
    private static void Spins(string name, TitleManifest title, int spins)
    {
        var evaluator = new SpinEvaluator(title);
        IFeatureRule rule = FeatureRules.For(title);
        var random = new StandinRandom(5);
        var state = new RuleState();
        var stops = new int[spins][];
        // Drawing the stops here keeps their time and arrays out of the per-spin figures.
        for (int i = 0; i < spins; i++) stops[i] = evaluator.RandomStops(ReelSetKind.Normal, random);
        double Run(int count)
        {
            double win = 0;
            for (int i = 0; i < count; i++)
            {
                // The variable is declared inside the loop because the lambda below captures it.
                // Each spin therefore allocates its own closure and delegate, and these count in
                // the printed bytes.
                int[] at = stops[i];
                var spin = new RuleSpin
                {
                    Evaluator = evaluator, State = state, Operation = "spin", LineBet = 1, Random = random,
                    Kind = ReelSetKind.Normal, Mode = RuleModes.Normal,
                };
                PlayedSpin played = FeatureRules.Play(rule, spin, _ => at);
                rule.Settle(spin, played);
                win += played.Shown;
            }
            return win;
        }
        // The cap keeps the index inside stops when fewer than 20,000 spins are asked for.
        Run(Math.Min(spins, 20_000));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Run(spins);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(Inv, "spin through the rule seam, {0,-30} {1:0.00} us and {2:0} bytes per spin ({3} spins)",
            name, sw.Elapsed.TotalMilliseconds * 1000 / spins, bytes / (double)spins, spins));
    }

    private static void Simulation(string name, TitleManifest title, int spins)
    {
        // The evaluator's construction is inside the timed span. Mean and standard error are
        // fractions, printed as percentages: 0.95 becomes 95.00 %.
        var sw = Stopwatch.StartNew();
        SimulationResult r = SpinSimulation.Run(new SpinEvaluator(title), spins, 19);
        sw.Stop();
        Console.WriteLine(string.Format(Inv, "simulation of {0} spins ({1}): {2:0.0} s, return {3:0.00} % (se {4:0.00})",
            spins, name, sw.Elapsed.TotalSeconds, r.Mean * 100, r.StandardError * 100));
    }
}
