using Client.Content;
using Standin.Evaluation.FeatureRules;

namespace Standin.Evaluation;

/// <summary>What a simulated run of spins came to: per normal spin the win with its free games, in total bets.</summary>
public sealed record SimulationResult(string Key, int Spins, double Mean, double StandardDeviation, double HitFrequency, double TriggerFrequency,
    double BaseMean = 0)
{
    public double StandardError => StandardDeviation / Math.Sqrt(Spins);

    public double HitStandardError => Math.Sqrt(HitFrequency * (1 - HitFrequency) / Spins);

    public double TriggerStandardError => Math.Sqrt(TriggerFrequency * (1 - TriggerFrequency) / Spins);

    /// <summary>The figures as a manifest declares them, with their standard errors and the run that made them.</summary>
    public ManifestMathFigures Declared(int seed)
    {
        var exact = new TitleFigures(Key, Mean, BaseMean, Mean - BaseMean, HitFrequency, TriggerFrequency, StandardDeviation, 0, 0);
        ManifestMathFigures figures = exact.Declared();
        figures.Simulated = new ManifestSimulatedFigures
        {
            Spins = Spins,
            Seed = seed,
            RtpSe = Math.Round(StandardError * 100, 3, MidpointRounding.AwayFromZero),
            HitSe = Math.Round(HitStandardError * 100, 3, MidpointRounding.AwayFromZero),
            TriggerSe = Math.Round(TriggerStandardError * 100, 4, MidpointRounding.AwayFromZero),
        };
        return figures;
    }
}

/// <summary>
/// Plays spins of a title through the stand-in's own evaluator and the title's feature rule, in process, as the spin
/// endpoints play them: stops drawn uniformly per reel from a seeded source, the rule's state carried from spin to
/// spin, every free game played out on the feature reels (retriggers included), with the title's own free-games rules
/// when it has them (its wheel of games per trigger included).
/// </summary>
public static class SpinSimulation
{
    public static SimulationResult Run(SpinEvaluator evaluator, int spins, int seed)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        var random = new StandinRandom(seed);
        double lineBet = 1;
        double totalBet = lineBet * Math.Max(1, evaluator.Title.Paylines.Count);
        IFeatureRule rule = FeatureRules.FeatureRules.For(evaluator.Title);
        var state = new RuleState();
        int[] Draw(RuleSpin s) => evaluator.RandomStops(s.Kind, random);
        PlayedSpin Play(ReelSetKind kind, bool inFeature)
        {
            var spin = new RuleSpin
            {
                Evaluator = evaluator,
                State = state,
                InFeature = inFeature,
                Operation = kind == ReelSetKind.Feature ? "feature_spin" : "spin",
                LineBet = lineBet,
                Random = random,
                Kind = kind,
                Mode = kind == ReelSetKind.Feature ? RuleModes.Feature : RuleModes.Normal,
            };
            PlayedSpin played = FeatureRules.FeatureRules.Play(rule, spin, Draw);
            rule.Settle(spin, played);
            return played;
        }
        // A title that counts its free games itself: its games per trigger and retrigger and its multipliers.
        ManifestFreeGames? rules = evaluator.Title.FreeGames;
        double[] multipliers = rules == null ? [1] : rules.MultiplierValues();
        double sum = 0, square = 0, baseSum = 0;
        int hits = 0, triggers = 0;
        for (int n = 0; n < spins; n++)
        {
            PlayedSpin o = Play(ReelSetKind.Normal, false);
            double win = o.Shown;
            baseSum += win / totalBet;
            if (win > 0 || o.Outcome.FreeGamesAwarded > 0) hits++;
            int drawn = rules == null ? 0 : TriggerGames(rules, o.Outcome.FreeGamesAwarded, random);
            int left = o.Outcome.FreeGamesAwarded <= 0 ? 0 : rules == null ? o.Outcome.FreeGamesAwarded : drawn;
            if (left > 0) triggers++;
            // A runaway feature would never end; a real one is far below this many games.
            for (int games = 0; left > 0 && games < 100_000; games++)
            {
                PlayedSpin f = Play(ReelSetKind.Feature, true);
                double m = rules == null ? 1 : games == 0 ? rules.FirstMultiplier : multipliers[random.Next(multipliers.Length)];
                win += f.Shown * m;
                int awarded = f.Outcome.FreeGamesAwarded;
                left += (awarded <= 0 ? 0 : ManifestFreeGames.RetriggerGames(rules, awarded)) - 1;
            }
            double x = win / totalBet;
            sum += x;
            square += x * x;
        }
        double mean = sum / spins;
        double sd = Math.Sqrt(Math.Max(0, square / spins - mean * mean));
        return new SimulationResult(evaluator.Title.Key, spins, mean, sd, hits / (double)spins, triggers / (double)spins, baseSum / spins);
    }

    /// <summary>
    /// The games of one trigger: a slice of the title's wheel when it has one (drawn on every spin, so a run's draws
    /// stay as they were), else its games per trigger or the games its counts award.
    /// </summary>
    private static int TriggerGames(ManifestFreeGames rules, int awarded, StandinRandom random)
    {
        int[] counts = ManifestFreeGames.TriggerGames(rules, awarded);
        return counts.Length == 1 ? counts[0] : counts[random.Next(counts.Length)];
    }
}
