using System.Globalization;
using Client.Content;
using Lumerra.Tests.Shared;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>
/// Free games by trigger count and a trigger symbol that is no scatter: the exact math awards each window the games
/// the stand-in's evaluator awards it (every window of each reel set played through the rules), and a seeded
/// simulation through the stand-in's evaluator agrees with the exact figures within three standard errors. With and
/// without feature rules, so the rules' terms compose with the awards.
/// </summary>
public sealed class FreeGamesByCountMathTests
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static TheoryData<string, bool> Cases => new()
    {
        { "scatter by count", false },
        { "trigger symbol", false },
        { "trigger below every count", false },
        { "scatter by count", true },
        { "trigger symbol", true },
    };

    private static TitleManifest Title(string name, bool rules)
    {
        ManifestFeatureRule[] list = rules
            ? [FeatureRuleMathTests.WildCell(), FeatureRuleMathTests.Bonus(), FeatureRuleMathTests.Multiplier(), FeatureRuleMathTests.Collect()]
            : [];
        return EvaluationManifests.Parse(ManifestLoader.ToJson(RuleFixtureTitle.Build(list, RuleFixtureTitle.FreeGames(name))));
    }

    private static void Near(double played, double computed, string what) =>
        Assert.True(Math.Abs(played - computed) <= 1e-9 * Math.Max(1, Math.Abs(played)),
            string.Format(Inv, "{0}: played {1:R}, computed {2:R}", what, played, computed));

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheExactAwardsEqualEveryWindowPlayedThroughTheEvaluator(string name, bool rules)
    {
        TitleManifest title = Title(name, rules);
        var evaluator = new SpinEvaluator(title);
        foreach (ReelSetKind kind in new[] { ReelSetKind.Normal, ReelSetKind.Feature })
        {
            TitleMath.SpinMoments exact = TitleMath.Spin(evaluator.Rules(kind));
            (double mean, _, double hit, double trigger, SortedDictionary<int, (double Mass, double Mean)> awards) =
                FeatureRuleMathTests.BruteForce(title, kind);
            string at = string.Format(Inv, "{0}{1}, {2} reels", name, rules ? " with rules" : "", kind);
            Near(mean, exact.Mean, at + " mean");
            Near(hit, exact.Hit, at + " hit");
            Near(trigger, exact.Trigger, at + " trigger");
            Assert.True(awards.Count > 1 || name == "trigger below every count" && awards.Count > 0, at + ": the case awards one game count only");
            Assert.Equal(awards.Keys, exact.AwardsOrAll.Select(a => a.Games));
            foreach (TitleMath.AwardMoments a in exact.AwardsOrAll)
            {
                Near(awards[a.Games].Mass, a.Mass, at + " chance of " + a.Games.ToString(Inv) + " games");
                Near(awards[a.Games].Mean, a.Mean, at + " win with " + a.Games.ToString(Inv) + " games");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASeededSimulationThroughTheStandinAgreesWithTheExactFigures(string name, bool rules)
    {
        TitleManifest title = Title(name, rules);
        TitleFigures exact = TitleMath.Compute(title);
        SimulationResult run = SpinSimulation.Run(new SpinEvaluator(title), 400_000, 29);
        string at = name + (rules ? " with rules" : "");
        Assert.True(Math.Abs(run.Mean - exact.Rtp) <= 3 * run.StandardError, string.Format(Inv,
            "{0}: simulated {1:0.0000} against exact {2:0.0000} total bets, standard error {3:0.0000}", at, run.Mean, exact.Rtp, run.StandardError));
        Assert.True(Math.Abs(run.HitFrequency - exact.HitFrequency) <= 3 * run.HitStandardError, string.Format(Inv,
            "{0}: hit {1:0.0000} against {2:0.0000}", at, run.HitFrequency, exact.HitFrequency));
        Assert.True(Math.Abs(run.TriggerFrequency - exact.TriggerFrequency) <= 3 * run.TriggerStandardError, string.Format(Inv,
            "{0}: trigger {1:0.00000} against {2:0.00000}", at, run.TriggerFrequency, exact.TriggerFrequency));
        // The counts change the figures: the same title with the default games (5 a trigger of three scatters) differs.
        TitleManifest plain = EvaluationManifests.Copy(title);
        plain.FreeGames = null;
        Assert.NotEqual(TitleMath.Compute(plain).Rtp, exact.Rtp, 6);
    }
}
