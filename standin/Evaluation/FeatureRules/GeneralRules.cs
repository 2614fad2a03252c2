using System.Globalization;
using Client.Content;
using Standin.Endpoints;

namespace Standin.Evaluation.FeatureRules;

// The plays of the general rules of ManifestFeatureRules.cs. Each keeps its state in the player's title state under
// its own slot (the rule's name and its place in the title's list), so two rules of one kind do not meet.

internal static class RuleText
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Money(double coins) => coins.ToString("0.##", Inv);

    public static bool InMode(RuleSpin spin, string mode) =>
        mode == RuleModes.Feature ? spin.Kind == ReelSetKind.Feature : spin.Kind == ReelSetKind.Normal;

    public static int CountIn(string[][] window, string symbol)
    {
        int n = 0;
        foreach (string[] reel in window)
        {
            foreach (string cell in reel) if (cell == symbol) n++;
        }
        return n;
    }
}

/// <summary>One written cell: reel, row, symbol.</summary>
public sealed record Substitution(int Reel, int Row, string Symbol);

/// <summary>
/// "wild_cells": the rule's cells show its symbol on spins of its mode. A scripted event "subs" ("reel:row:symbol;...")
/// writes its own list on that spin instead. Every spin of the mode names its list in `feature_subs`; the last one is
/// kept for the session's `unfinished_feature` while free games are open.
/// </summary>
internal sealed class WildCellsPlay(WildCellsRule rule, int slot) : IFeatureRule
{
    public const string SubsKey = "feature_subs";
    public const string SubsEvent = "subs";

    private readonly string slotName = WildCellsRule.Name + "#" + slot.ToString(CultureInfo.InvariantCulture);

    private sealed class Kept
    {
        public List<Substitution>? Last;
    }

    private List<Substitution> Subs(RuleSpin spin)
    {
        string? scripted = spin.Event(SubsEvent);
        if (scripted == null)
        {
            return rule.Positions(spin.Evaluator.Title.Reels, spin.Evaluator.Title.Rows).Select(p => new Substitution(p.Reel, p.Row, rule.Symbol)).ToList();
        }
        var list = new List<Substitution>();
        foreach (string item in scripted.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = item.Split(':');
            if (parts.Length == 3 && int.TryParse(parts[0], NumberStyles.None, RuleText.Inv, out int reel)
                && int.TryParse(parts[1], NumberStyles.None, RuleText.Inv, out int row)
                && reel < spin.Evaluator.Title.Reels && row < spin.Evaluator.Title.Rows && spin.ReelSet.IndexOf(parts[2]) >= 0)
            {
                list.Add(new Substitution(reel, row, parts[2]));
            }
        }
        return list;
    }

    public void Transform(RuleSpin spin, int[][] board)
    {
        if (!RuleText.InMode(spin, rule.Mode)) return;
        foreach (Substitution s in Subs(spin)) board[s.Reel][s.Row] = spin.ReelSet.IndexOf(s.Symbol);
    }

    public void Settle(RuleSpin spin, PlayedSpin played)
    {
        Kept kept = spin.State.Of<Kept>(slotName);
        if (RuleText.InMode(spin, rule.Mode)) kept.Last = Subs(spin);
        else if (!spin.InFeature) kept.Last = null;
    }

    public void AddKeys(RuleSpin spin, PlayedSpin played, Dictionary<string, object?> res, Dictionary<string, object?>? feature)
    {
        if (RuleText.InMode(spin, rule.Mode)) res[SubsKey] = Block(Subs(spin));
    }

    public void AddSessionKeys(TitlePlayState play, Dictionary<string, object?> res, Dictionary<string, object?>? unfinishedFeature)
    {
        List<Substitution>? last = play.RuleState.Of<Kept>(slotName).Last;
        if (unfinishedFeature != null && last != null) unfinishedFeature[SubsKey] = Block(last);
    }

    /// <summary>The list as the reply carries it: members "0", "1", ... each {"0": reel, "1": row, "2": symbol}, in order.</summary>
    public static Dictionary<string, object?> Block(IReadOnlyList<Substitution> subs)
    {
        var block = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int i = 0; i < subs.Count; i++)
        {
            block[i.ToString(RuleText.Inv)] = new Dictionary<string, object?> { ["0"] = subs[i].Reel, ["1"] = subs[i].Row, ["2"] = subs[i].Symbol };
        }
        return block;
    }
}

/// <summary>
/// "bonus_prize": enough cells of the rule's symbol on the shown board (or a scripted event "bonus") win the prize,
/// named in `bonus_wins` (award name to coins, as text).
/// </summary>
internal sealed class BonusPrizePlay(BonusPrizeRule rule) : IFeatureRule
{
    public const string WinsKey = "bonus_wins";
    public const string AwardEvent = "bonus";

    public void ExtraWins(RuleSpin spin, SpinOutcome outcome, List<ExtraWin> wins)
    {
        if (!RuleText.InMode(spin, rule.Mode)) return;
        if (spin.Event(AwardEvent) == null && RuleText.CountIn(outcome.Window, rule.Symbol) < rule.Count) return;
        wins.Add(new ExtraWin(rule.Award, SpinEvaluator.Money(rule.Prize * spin.TotalBet), rule.InPaytableWin));
    }

    public void AddKeys(RuleSpin spin, PlayedSpin played, Dictionary<string, object?> res, Dictionary<string, object?>? feature)
    {
        foreach (ExtraWin win in played.ExtraWins)
        {
            if (win.Name != rule.Award) continue;
            if (res.GetValueOrDefault(WinsKey) is not Dictionary<string, object?> block) res[WinsKey] = block = new Dictionary<string, object?>(StringComparer.Ordinal);
            block[win.Name] = RuleText.Money(win.Coins);
        }
    }
}

/// <summary>
/// "spin_multiplier": spins of the rule's mode draw a multiplier by its weights (a scripted event "multiplier" names
/// it instead) that scales the whole spin's win; the reply names it in `spin_multiplier` (text).
/// </summary>
internal sealed class SpinMultiplierPlay(SpinMultiplierRule rule) : IFeatureRule
{
    public const string MultiplierKey = "spin_multiplier";
    public const string MultiplierEvent = "multiplier";

    private readonly (double Value, double Weight)[] items = rule.Items();

    public void ScaleWins(RuleSpin spin, SpinOutcome outcome, WinScale scale)
    {
        if (!RuleText.InMode(spin, rule.Mode)) return;
        double m = Draw(spin);
        spin.Notes[MultiplierKey] = m;
        scale.Spin *= m;
    }

    private double Draw(RuleSpin spin)
    {
        string? scripted = spin.Event(MultiplierEvent);
        if (scripted != null && double.TryParse(scripted, NumberStyles.Float, RuleText.Inv, out double fixedValue) && fixedValue >= 1) return fixedValue;
        double total = 0;
        foreach ((double _, double w) in items) total += w;
        double at = spin.Random.NextDouble() * total;
        foreach ((double v, double w) in items)
        {
            if (at < w) return v;
            at -= w;
        }
        return items[^1].Value;
    }

    public void AddKeys(RuleSpin spin, PlayedSpin played, Dictionary<string, object?> res, Dictionary<string, object?>? feature)
    {
        if (spin.Notes.TryGetValue(MultiplierKey, out object? m)) res[MultiplierKey] = ((double)m).ToString("0.##", RuleText.Inv);
    }
}

/// <summary>
/// "collect": the count of collected items of the player's title, kept across sessions; `collected` (text) in every
/// normal spin's and session's `res`. A scripted event "collect" sets the count before the spin. The rule's operation,
/// when it has one, answers {`collected`, `target`}.
/// </summary>
internal sealed class CollectPlay : IFeatureRule
{
    public const string CollectedKey = "collected";
    public const string CollectEvent = "collect";
    public const string PrizeName = "collect";

    private readonly CollectRule rule;
    private readonly string slotName;
    private readonly IReadOnlyDictionary<string, GameOperationHandler> operations;

    public CollectPlay(CollectRule rule, int slot)
    {
        this.rule = rule;
        slotName = CollectRule.Name + "#" + slot.ToString(CultureInfo.InvariantCulture);
        operations = rule.Operation == null
            ? FeatureRules.NoOperations
            : new Dictionary<string, GameOperationHandler>(StringComparer.Ordinal) { [rule.Operation] = Status };
    }

    internal sealed class Kept
    {
        public int Count;
    }

    private bool Collects(RuleSpin spin, SpinOutcome outcome) =>
        spin.Kind == ReelSetKind.Normal && RuleText.CountIn(outcome.Window, rule.Symbol) > 0;

    public void Choose(RuleSpin spin)
    {
        string? scripted = spin.Event(CollectEvent);
        if (scripted != null && int.TryParse(scripted, NumberStyles.None, RuleText.Inv, out int n)) spin.State.Of<Kept>(slotName).Count = Math.Min(n, rule.Target - 1);
    }

    public void ExtraWins(RuleSpin spin, SpinOutcome outcome, List<ExtraWin> wins)
    {
        if (Collects(spin, outcome) && spin.State.Of<Kept>(slotName).Count + 1 >= rule.Target)
        {
            wins.Add(new ExtraWin(PrizeName, SpinEvaluator.Money(rule.Prize * spin.TotalBet), false));
        }
    }

    public void Settle(RuleSpin spin, PlayedSpin played)
    {
        Kept kept = spin.State.Of<Kept>(slotName);
        if (Collects(spin, played.Outcome)) kept.Count = kept.Count + 1 >= rule.Target ? 0 : kept.Count + 1;
    }

    public void AddKeys(RuleSpin spin, PlayedSpin played, Dictionary<string, object?> res, Dictionary<string, object?>? feature)
    {
        if (spin.Kind == ReelSetKind.Normal) res[CollectedKey] = spin.State.Of<Kept>(slotName).Count.ToString(RuleText.Inv);
    }

    public void AddSessionKeys(TitlePlayState play, Dictionary<string, object?> res, Dictionary<string, object?>? unfinishedFeature) =>
        res[CollectedKey] = play.RuleState.Of<Kept>(slotName).Count.ToString(RuleText.Inv);

    public IReadOnlyDictionary<string, GameOperationHandler> Operations => operations;

    private Task<StandinReply> Status(StandinRequest request, GameRoute route) =>
        GamesSessionEndpoints.RuleCall(request, route, play => new Dictionary<string, object?>
        {
            [CollectedKey] = play.RuleState.Of<Kept>(slotName).Count.ToString(RuleText.Inv),
            ["target"] = rule.Target.ToString(RuleText.Inv),
        });
}

/// <summary>
/// "markers": cells of the player's title that showed the rule's symbol on a normal spin stay marked for its life in
/// normal spins and show its wild meanwhile; `markers` ("reel:row:spins left", comma-separated, reel then row order)
/// in every normal spin's and session's `res`.
/// </summary>
internal sealed class MarkerPlay(MarkerRule rule, int slot) : IFeatureRule
{
    public const string MarkersKey = "markers";

    private readonly string slotName = MarkerRule.Name + "#" + slot.ToString(CultureInfo.InvariantCulture);

    internal sealed class Kept
    {
        public int[,]? Left;
    }

    private int[,] Left(RuleState state, TitleManifest title)
    {
        Kept kept = state.Of<Kept>(slotName);
        return kept.Left ??= new int[title.Reels, title.Rows];
    }

    public void Transform(RuleSpin spin, int[][] board)
    {
        if (spin.Kind != ReelSetKind.Normal) return;
        int[,] left = Left(spin.State, spin.Evaluator.Title);
        int wild = spin.ReelSet.IndexOf(rule.Wild);
        for (int r = 0; r < board.Length; r++)
        {
            for (int row = 0; row < board[r].Length; row++) if (left[r, row] > 0) board[r][row] = wild;
        }
    }

    public void Settle(RuleSpin spin, PlayedSpin played)
    {
        if (spin.Kind != ReelSetKind.Normal) return;
        int[,] left = Left(spin.State, spin.Evaluator.Title);
        string[][] window = played.Outcome.Window;
        for (int r = 0; r < window.Length; r++)
        {
            for (int row = 0; row < window[r].Length; row++)
            {
                if (window[r][row] == rule.Symbol) left[r, row] = rule.Life;
                else if (left[r, row] > 0) left[r, row]--;
            }
        }
    }

    public void AddKeys(RuleSpin spin, PlayedSpin played, Dictionary<string, object?> res, Dictionary<string, object?>? feature)
    {
        if (spin.Kind == ReelSetKind.Normal) res[MarkersKey] = Text(Left(spin.State, spin.Evaluator.Title));
    }

    public void AddSessionKeys(TitlePlayState play, Dictionary<string, object?> res, Dictionary<string, object?>? unfinishedFeature)
    {
        int[,]? left = play.RuleState.Of<Kept>(slotName).Left;
        res[MarkersKey] = left == null ? "" : Text(left);
    }

    private static string Text(int[,] left)
    {
        var items = new List<string>();
        for (int r = 0; r < left.GetLength(0); r++)
        {
            for (int row = 0; row < left.GetLength(1); row++)
            {
                if (left[r, row] > 0) items.Add(string.Create(RuleText.Inv, $"{r}:{row}:{left[r, row]}"));
            }
        }
        return string.Join(",", items);
    }
}
