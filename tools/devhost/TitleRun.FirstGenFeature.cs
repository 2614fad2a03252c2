using System.Globalization;
using Client.Framework;
using Client.Gameplay;
using Client.Reels;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;


namespace App;

// --title-feature on a client-evaluated title: the session's first spin is drawn on stops that trigger the free games,
// the feature's spins on stops that pay a line (Harrovel's with multipliers 3 and 2 announced, the monkey title's 8
// free games at x2 on its feature strips, Jostrel's on its normal strips); the run presses spin for every free game
// itself, after the monkey title's feature dialog has been shot.
public sealed partial class TitleRun
{
    private const string MonkeyKey = "vb2", JostrelKey = "jostrel";

    /// <summary>The free games and the multiplier of the monkey title's scripted feature.</summary>
    public const int MonkeyFreeGames = 8, MonkeyMultiplier = 2;

    /// <summary>Multipliers the stand-in announces for the feature spins after the first.</summary>
    public static readonly int[] FirstGenFeatureMultipliers = [3, 2];

    /// <summary>Scripts the trigger and the feature's paying spins of a client-evaluated title.</summary>
    private static void ScriptFirstGenFeature(StandinServer standin, string key)
    {
        var manifest = GamesTitles.BuiltIn.Manifests.Find(key);
        if (manifest == null) return;
        var evaluator = SpinEvaluator.For(manifest);
        var random = new StandinRandom(standin.Seed + 2);
        // The feature's spins land on its own strips when the title has them.
        ReelSetKind featureKind = evaluator.HasFeature ? ReelSetKind.Feature : ReelSetKind.Normal;
        string? trigger = null;
        var paying = new List<string>();
        for (int tries = 0; tries < 100_000 && (trigger == null || paying.Count < 20); tries++)
        {
            int[] stops = evaluator.RandomStops(ReelSetKind.Normal, random);
            if (evaluator.Evaluate(ReelSetKind.Normal, stops, 1).ScatterCount >= FirstGenEndpoints.FreeGamesScatterCount)
            {
                trigger ??= Text(stops);
            }
            int[] free = evaluator.RandomStops(featureKind, random);
            SpinOutcome outcome = evaluator.Evaluate(featureKind, free, 1);
            if (outcome.ScatterCount < FirstGenEndpoints.FreeGamesScatterCount && outcome.Lines.Count > 0 && paying.Count < 20) paying.Add(Text(free));
        }
        if (trigger == null)
        {
            Log.Error("--title-feature: no trigger found on the strips of " + key);
            return;
        }
        FirstGenEndpoints.Settings(standin).ScriptedDraws.Enqueue(trigger);
        if (key == MonkeyKey)
        {
            MonkeySettings monkey = FirstGenMonkeyEndpoints.Settings(standin);
            monkey.ScriptedFreeSpins.Enqueue(MonkeyFreeGames);
            monkey.Multiplier = MonkeyMultiplier;
            foreach (string stops in paying) monkey.ScriptedDraws.Enqueue(stops);
            return;
        }
        if (key == JostrelKey)
        {
            // Jostrel's free spins are the session's next drawn spins.
            foreach (string stops in paying) FirstGenEndpoints.Settings(standin).ScriptedDraws.Enqueue(stops);
            return;
        }
        TreasureSettings treasure = FirstGenTreasureEndpoints.Settings(standin);
        foreach (string stops in paying) treasure.ScriptedDraws.Enqueue(stops);
        foreach (int m in FirstGenFeatureMultipliers) treasure.ScriptedMultipliers.Enqueue(m);
    }

    private static string Text(int[] stops) => string.Join(",", stops.Select(s => s.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The feature run's own steps on a client-evaluated title, which has no feature dialog: once the trigger has
    /// landed with free games the dialog's step is passed, and every free game is pressed (the first before its shot,
    /// the others after it). True when the frame is spent.
    /// </summary>
    private bool FirstGenFeatureFrame(int frame, IDefaultGameplay gameplay)
    {
        List<Reelset> reelsets = gameplay.GetReelsets();
        bool resting = reelsets.Count > 0 && !reelsets[0].Spinning() && gameplay.HasProcessedSpin();
        if (featureStage == 0)
        {
            // A title that opens its feature dialog has it shot first (the run's dialog step).
            if (TBComponent.InstanceExists<TBFeatureDialog>()) return false;
            if (TBSharedData.freeGames > 0 && resting && !TBComponent.ModalExists && !FeatureHeld(gameplay)) featureStage = 1;
            return true;
        }
        if (featureStage == 2 && freeSpinShotFrame < 0) freeSpinShotFrame = frame;
        // The free spin's shot is written a frame or two after it was asked for: the next spin waits a little.
        bool afterShot = featureStage == 2 && frame >= freeSpinShotFrame + FreeSpinShotDelay;
        if (afterShot || (featureStage == 1 && freeSpinsSeen == 0)) PressFreeSpin(gameplay);
        return false;
    }

    private int freeSpinShotFrame = -1;

    /// <summary>True while the title holds its game for a feature request.</summary>
    private static bool FeatureHeld(IDefaultGameplay gameplay) => gameplay is TBComponent c && c.BlockModal;

    /// <summary>The multiplier display's shown child ("x" + its name), or "none" when none is shown.</summary>
    private static string MultiplierShown()
    {
        MultiplierValue? display = TBComponent.GetInstance<MultiplierValue>(false, true);
        if (display == null || !display.SceneObject.ActiveInHierarchy) return "none";
        Transform t = display.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy) return "x" + child.Name;
        }
        return "none";
    }

    /// <summary>A client-evaluated title's free game: pressed once the reels rest and the button allows a spin.</summary>
    private static void PressFreeSpin(IDefaultGameplay gameplay)
    {
        // A standing feature dialog is released by the press.
        if (TBSharedData.freeGames <= 0 || (TBComponent.ModalExists && !TBComponent.InstanceExists<TBFeatureDialog>())) return;
        List<Reelset> reelsets = gameplay.GetReelsets();
        if (reelsets.Count == 0 || reelsets[0].Spinning() || !reelsets[0].canSpin || !gameplay.HasProcessedSpin()) return;
        BaseSpinReelset? button = TBComponent.GetInstance<BaseSpinReelset>(false, true);
        if (button == null || !button.AllowSpin()) return;
        Log.Info("Free spin pressed with " + TBSharedData.freeGames.ToString(CultureInfo.InvariantCulture) + " free games at multiplier "
            + TBSharedData.winMultiplier.ToString(CultureInfo.InvariantCulture));
        button.Spin();
    }
}
