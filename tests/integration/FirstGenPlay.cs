using Client.Content;
using Client.Framework;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>What the play tests of the client-evaluated titles share: scene lookups, the server's player and stops.</summary>
internal static class FirstGenPlay
{
    /// <summary>The one active component of the type in the scene; throws when there is none.</summary>
    public static T One<T>() where T : TBComponent => TBComponent.GetInstance<T>(false, true) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>The stand-in's record of the one logged-in player.</summary>
    public static StandinPlayer Player(LevelLoaderHarness t) =>
        t.Login.Players.Find(t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!)!;

    public static double ServerBalance(LevelLoaderHarness t)
    {
        StandinPlayer player = Player(t);
        lock (player.Sync) return player.Balance;
    }

    /// <summary>Stops of the title's strips whose window pays at least one line and shows no free-games trigger.</summary>
    public static string WinningStops(string key, ReelSetKind kind, int seed)
    {
        var evaluator = SpinEvaluator.For(GamesTitles.BuiltIn.Manifests.Find(key)!);
        var random = new StandinRandom(seed);
        while (true)
        {
            int[] stops = evaluator.RandomStops(kind, random);
            SpinOutcome outcome = evaluator.Evaluate(kind, stops, 1);
            if (outcome.Lines.Count > 0 && outcome.ScatterCount < 3) return outcome.StopsText;
        }
    }

    /// <summary>
    /// Stops of the title's normal strips whose window pays exactly <paramref name="win"/> at
    /// <paramref name="lineBet"/> on every payline and shows no free-games trigger.
    /// </summary>
    public static string StopsPaying(string key, double lineBet, double win, int seed = 1)
    {
        var evaluator = SpinEvaluator.For(GamesTitles.BuiltIn.Manifests.Find(key)!);
        var random = new StandinRandom(seed);
        for (int i = 0; i < 2_000_000; i++)
        {
            int[] stops = evaluator.RandomStops(ReelSetKind.Normal, random);
            SpinOutcome outcome = evaluator.Evaluate(ReelSetKind.Normal, stops, lineBet);
            if (Math.Abs(outcome.TotalWin - win) < 0.005 && outcome.ScatterCount < 3) return outcome.StopsText;
        }
        throw new InvalidOperationException("no window of " + key + " pays " + win.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Stops of the title's normal strips whose window shows at least three free-games scatters.</summary>
    public static string TriggerStops(string key, int seed)
    {
        var evaluator = SpinEvaluator.For(GamesTitles.BuiltIn.Manifests.Find(key)!);
        var random = new StandinRandom(seed);
        while (true)
        {
            int[] stops = evaluator.RandomStops(ReelSetKind.Normal, random);
            if (evaluator.Evaluate(ReelSetKind.Normal, stops, 1).ScatterCount >= 3) return string.Join(",", stops);
        }
    }
}
