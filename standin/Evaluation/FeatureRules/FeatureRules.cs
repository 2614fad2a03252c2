/*
 * Turns a title's manifest rules into one IFeatureRule and plays spins through it. For builds that
 * rule on first request and caches it by manifest object; several rules are wrapped in a composite
 * that forwards each step in list order. Play then runs one draw from Choose to ExtraWins and
 * returns the result without calling Settle or AddKeys, so a caller can draw again before letting
 * a spin stand. Rule objects are shared by all players of a manifest, so per-player state belongs
 * in RuleSpin.State.
 */
using System.Runtime.CompilerServices;
using Client.Content;
using Standin.Endpoints;

namespace Standin.Evaluation.FeatureRules;

/// <summary>The plain title's rule: every step as the evaluator has it.</summary>
public sealed class PlainRule : IFeatureRule
{
    public static readonly PlainRule Instance = new();

    /// <summary>
    /// Private so that Instance stays the sole PlainRule, which lets Play recognise the plain case
    /// by reference.
    /// </summary>
    private PlainRule()
    {
    }
}

/// <summary>
/// The feature rule of a title: its manifest's rules composed in list order (each step runs every rule's in turn),
/// <see cref="PlainRule"/> when it has none. Made once per manifest object.
/// </summary>
public static class FeatureRules
{
    public static readonly IReadOnlyDictionary<string, GameOperationHandler> NoOperations = new Dictionary<string, GameOperationHandler>();

    /// <summary>Per manifest rule type, the play that carries it out (one row per rule).</summary>
    private static readonly Dictionary<Type, Func<ManifestFeatureRule, int, IFeatureRule>> plays = new()
    {
        [typeof(WildCellsRule)] = (r, i) => new WildCellsPlay((WildCellsRule)r, i),
        [typeof(BonusPrizeRule)] = (r, i) => new BonusPrizePlay((BonusPrizeRule)r),
        [typeof(SpinMultiplierRule)] = (r, i) => new SpinMultiplierPlay((SpinMultiplierRule)r),
        [typeof(CollectRule)] = (r, i) => new CollectPlay((CollectRule)r, i),
        [typeof(MarkerRule)] = (r, i) => new MarkerPlay((MarkerRule)r, i),
    };

    /// <summary>
    /// Keyed by object identity and holding its keys weakly: an equal but separate manifest gets
    /// its own rule, and an entry does not keep its manifest alive.
    /// </summary>
    private static readonly ConditionalWeakTable<TitleManifest, IFeatureRule> cache = new();

    /// <summary>The rule of <paramref name="title"/>; a manifest rule without a play here fails loudly (the stand-in does not guess).</summary>
    public static IFeatureRule For(TitleManifest title)
    {
        ArgumentNullException.ThrowIfNull(title);
        return cache.GetValue(title, Make);
    }

    /// <summary>
    /// An exception here leaves nothing cached, so the next For call on that manifest tries again
    /// and throws again.
    /// </summary>
    private static IFeatureRule Make(TitleManifest title)
    {
        IReadOnlyList<ManifestFeatureRule> rules = title.Rules();
        if (rules.Count == 0) return PlainRule.Instance;
        var made = new IFeatureRule[rules.Count];
        for (int i = 0; i < rules.Count; i++)
        {
            if (!plays.TryGetValue(rules[i].GetType(), out var make))
            {
                throw new InvalidOperationException(title.Key + ": the stand-in has no play for feature rule " + rules[i].RuleName);
            }
            // The list index becomes part of the state slot name: collect rules at 0 and 2 keep
            // separate counts under suffixes "#0" and "#2". Reordering a title's rules therefore
            // changes which state each one finds.
            made[i] = make(rules[i], i);
        }
        return made.Length == 1 ? made[0] : new ComposedRule(made);
    }

    /// <summary>
    /// Plays one spin through <paramref name="rule"/>: choose, draw (<paramref name="draw"/> gives the stops of the
    /// chosen reel set), transform, evaluate the shown board, scale, extra wins. Nothing is settled.
    /// </summary>
    public static PlayedSpin Play(IFeatureRule rule, RuleSpin spin, Func<RuleSpin, int[]> draw, int lines = 0)
    {
        ArgumentNullException.ThrowIfNull(rule);
        ArgumentNullException.ThrowIfNull(spin);
        ArgumentNullException.ThrowIfNull(draw);
        SpinEvaluator evaluator = spin.Evaluator;
        // A redraw may reuse the same RuleSpin, and a multiplier noted by the discarded draw must
        // not reach AddKeys.
        spin.Notes.Clear();
        rule.Choose(spin);
        // Drawn after Choose, because the stops must fit the reel set that step picked.
        int[] stops = draw(spin);
        if (ReferenceEquals(rule, PlainRule.Instance)) return new PlayedSpin(evaluator.Evaluate(spin.Kind, stops, spin.LineBet, lines), []);
        int[][] board = evaluator.Landed(spin.Kind, stops, out int[] normalized);
        rule.Transform(spin, board);
        SpinOutcome outcome = evaluator.EvaluateShown(spin.Kind, normalized, board, spin.LineBet, lines);
        var scale = new WinScale(evaluator.Title.Paylines.Count);
        rule.ScaleWins(spin, outcome, scale);
        // Factors can depend on the unscaled outcome, so the same board is evaluated again once
        // they are known. A line paying 0.50 with a spin factor of 3 becomes 1.50.
        if (!scale.IsOne) outcome = evaluator.EvaluateShown(spin.Kind, normalized, board, spin.LineBet, lines, scale);
        var extras = new List<ExtraWin>();
        rule.ExtraWins(spin, outcome, extras);
        if (scale.Spin != 1)
        {
            // Only the spin factor applies to extras, since they belong to no payline: 2.00 coins
            // at factor 3 become 6.00.
            for (int i = 0; i < extras.Count; i++) extras[i] = extras[i] with { Coins = SpinEvaluator.Money(extras[i].Coins * scale.Spin) };
        }
        return new PlayedSpin(outcome, extras);
    }

    /// <summary>
    /// Rules share the same spin, board and scale, so a later rule sees and may overwrite an
    /// earlier one's cells, while spin factors of 2 and 3 multiply to 6.
    /// </summary>
    private sealed class ComposedRule(IFeatureRule[] rules) : IFeatureRule
    {
        private readonly IReadOnlyDictionary<string, GameOperationHandler> operations = Merge(rules);

        public void Choose(RuleSpin spin)
        {
            foreach (IFeatureRule r in rules) r.Choose(spin);
        }

        public void Transform(RuleSpin spin, int[][] board)
        {
            foreach (IFeatureRule r in rules) r.Transform(spin, board);
        }

        public void ScaleWins(RuleSpin spin, SpinOutcome outcome, WinScale scale)
        {
            foreach (IFeatureRule r in rules) r.ScaleWins(spin, outcome, scale);
        }

        public void ExtraWins(RuleSpin spin, SpinOutcome outcome, List<ExtraWin> wins)
        {
            foreach (IFeatureRule r in rules) r.ExtraWins(spin, outcome, wins);
        }

        public void Settle(RuleSpin spin, PlayedSpin played)
        {
            foreach (IFeatureRule r in rules) r.Settle(spin, played);
        }

        public void AddKeys(RuleSpin spin, PlayedSpin played, Dictionary<string, object?> res, Dictionary<string, object?>? feature)
        {
            foreach (IFeatureRule r in rules) r.AddKeys(spin, played, res, feature);
        }

        public void AddSessionKeys(TitlePlayState play, Dictionary<string, object?> res, Dictionary<string, object?>? unfinishedFeature)
        {
            foreach (IFeatureRule r in rules) r.AddSessionKeys(play, res, unfinishedFeature);
        }

        public IReadOnlyDictionary<string, GameOperationHandler> Operations => operations;

        private static Dictionary<string, GameOperationHandler> Merge(IFeatureRule[] rules)
        {
            var all = new Dictionary<string, GameOperationHandler>(StringComparer.Ordinal);
            foreach (IFeatureRule r in rules)
            {
                // When two rules answer the same operation name, the one earlier in the list keeps
                // it.
                foreach (KeyValuePair<string, GameOperationHandler> op in r.Operations) all.TryAdd(op.Key, op.Value);
            }
            return all;
        }
    }
}
