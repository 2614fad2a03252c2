using Client.Content;

namespace Standin.Evaluation;

/// <summary>What a simulated run of spins came to: per normal spin the win with its free games, in total bets.</summary>
public sealed record SimulationResult(string Key, int Spins, double Mean, double StandardDeviation, double HitFrequency, double TriggerFrequency)
{
    public double StandardError => StandardDeviation / Math.Sqrt(Spins);
}

/// <summary>
/// Plays spins of a title through the stand-in's own evaluator, in process: stops drawn uniformly per reel from a
/// seeded source, every free game played out on the feature reels (retriggers included), with the title's own
/// free-games rules when it has them (its wheel of games per trigger included).
/// </summary>
public static class SpinSimulation
{
    public static SimulationResult Run(SpinEvaluator evaluator, int spins, int seed)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        var random = new StandinRandom(seed);
        double lineBet = 1;
        double totalBet = lineBet * Math.Max(1, evaluator.Title.Paylines.Count);
        // A title that counts its free games itself: its games per trigger and retrigger and its multipliers.
        ManifestFreeGames? rules = evaluator.Title.FreeGames;
        double[] multipliers = rules == null ? [1] : rules.MultiplierValues();
        double sum = 0, square = 0;
        int hits = 0, triggers = 0;
        for (int n = 0; n < spins; n++)
        {
            SpinOutcome o = evaluator.Evaluate(ReelSetKind.Normal, evaluator.RandomStops(ReelSetKind.Normal, random), lineBet);
            double win = o.TotalWin;
            if (win > 0 || o.FreeGamesAwarded > 0) hits++;
            int left = Games(rules, o.FreeGamesAwarded, rules == null ? 0 : TriggerGames(rules, random));
            if (left > 0) triggers++;
            // A runaway feature would never end; a real one is far below this many games.
            for (int games = 0; left > 0 && games < 100_000; games++)
            {
                SpinOutcome f = evaluator.Evaluate(ReelSetKind.Feature, evaluator.RandomStops(ReelSetKind.Feature, random), lineBet);
                double m = rules == null ? 1 : games == 0 ? rules.FirstMultiplier : multipliers[random.Next(multipliers.Length)];
                win += f.TotalWin * m;
                left += Games(rules, f.FreeGamesAwarded, rules == null ? 0 : rules.ExtraGames) - 1;
            }
            double x = win / totalBet;
            sum += x;
            square += x * x;
        }
        double mean = sum / spins;
        double sd = Math.Sqrt(Math.Max(0, square / spins - mean * mean));
        return new SimulationResult(evaluator.Title.Key, spins, mean, sd, hits / (double)spins, triggers / (double)spins);
    }

    private static int Games(ManifestFreeGames? rules, int awarded, int own) => rules == null || awarded <= 0 ? awarded : own;

    /// <summary>The games of one trigger: a slice of the title's wheel when it has one, else its games per trigger.</summary>
    private static int TriggerGames(ManifestFreeGames rules, StandinRandom random)
    {
        int[] counts = rules.GameCounts();
        return counts.Length == 1 ? counts[0] : counts[random.Next(counts.Length)];
    }
}
