using System.Globalization;
using System.Text.Json.Serialization;

namespace Client.Content;

// The feature rules of a title: what its server does beyond evaluating the landed window (cells it changes, prizes
// outside the pay table, multipliers, counters kept per player). Each rule is one entry of "feature_rules", chosen by
// its "rule" member; the entries apply in list order. A rule brings its own checks and its term of the title math, so
// the exact return (TitleMath) and the stand-in's play (its feature rules) rest on the same parameters. A title
// without rules plays and computes as a plain one.

public sealed partial class TitleManifest
{
    /// <summary>The title's feature rules in the order they apply; none: a plain title.</summary>
    [JsonPropertyName("feature_rules"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<ManifestFeatureRule>? FeatureRules { get; set; }

    /// <summary>The feature rules, empty for a plain title.</summary>
    public IReadOnlyList<ManifestFeatureRule> Rules() => FeatureRules ?? (IReadOnlyList<ManifestFeatureRule>)[];
}

/// <summary>The reel-set modes a rule may name: the main set's normal and feature strips.</summary>
public static class RuleModes
{
    public const string Normal = "normal";
    public const string Feature = "feature";

    public static bool IsKnown(string? mode) => mode == Normal || mode == Feature;

    /// <summary>
    /// The symbols a reel set of the title can show: the one place that knows which catalogue belongs to which reel
    /// set (a named set's own symbols where it declares them, else the title's; a mode name means the main set).
    /// </summary>
    public static IReadOnlySet<string> Catalogue(TitleManifest title, string reelSet)
    {
        ArgumentNullException.ThrowIfNull(title);
        List<ManifestSymbol> symbols = title.FindReelSet(reelSet)?.Symbols ?? title.Symbols;
        return symbols.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>"reel:row" as two numbers; false for any other text.</summary>
    public static bool TryCell(string? text, out int reel, out int row)
    {
        reel = row = -1;
        if (text == null) return false;
        string[] parts = text.Split(':');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out reel)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out row);
    }
}

/// <summary>One feature rule of a title. The derived types are the rules a title may name in its "rule" member.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "rule", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(WildCellsRule), WildCellsRule.Name)]
[JsonDerivedType(typeof(BonusPrizeRule), BonusPrizeRule.Name)]
[JsonDerivedType(typeof(SpinMultiplierRule), SpinMultiplierRule.Name)]
[JsonDerivedType(typeof(CollectRule), CollectRule.Name)]
[JsonDerivedType(typeof(MarkerRule), MarkerRule.Name)]
public abstract class ManifestFeatureRule
{
    /// <summary>The name the manifest gives the rule in its "rule" member.</summary>
    [JsonIgnore] public abstract string RuleName { get; }

    /// <summary>The rule's term of the title math.</summary>
    [JsonIgnore] public abstract MathTerm Term { get; }

    /// <summary>Every symbol the rule can write into a reel set (mode, symbol), checked against that set's catalogue.</summary>
    public virtual IEnumerable<(string ReelSet, string Symbol)> Writes() => [];

    /// <summary>The rule's own checks; each problem goes to <paramref name="error"/> (the validator names the title).</summary>
    public virtual void Check(TitleManifest manifest, Action<string> error)
    {
    }

    /// <summary>The rule's checks and its written symbols against the catalogues, each problem naming the rule.</summary>
    public void CheckAll(TitleManifest manifest, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(error);
        Check(manifest, text => error("feature rule " + RuleName + ": " + text));
        foreach ((string reelSet, string symbol) in Writes())
        {
            if (!RuleModes.IsKnown(reelSet)) error($"feature rule {RuleName}: no reel set '{reelSet}'");
            else if (!RuleModes.Catalogue(manifest, reelSet).Contains(symbol))
            {
                error($"feature rule {RuleName} writes '{symbol}', which the {reelSet} reel set lacks");
            }
        }
    }

    /// <summary>A pay list or weight list "a,b,c" or "v:w,v:w" as (value, weight) pairs; null when an item is no number.</summary>
    public static (double Value, double Weight)[]? Weighted(string? list)
    {
        if (string.IsNullOrWhiteSpace(list)) return null;
        var items = new List<(double, double)>();
        foreach (string item in list.Split(','))
        {
            string[] pair = item.Split(':');
            if (pair.Length > 2 || !double.TryParse(pair[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) return null;
            double w = 1;
            if (pair.Length == 2 && !double.TryParse(pair[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out w)) return null;
            if (!double.IsFinite(v) || !(w > 0) || !double.IsFinite(w)) return null;
            items.Add((v, w));
        }
        return items.ToArray();
    }
}

/// <summary>
/// "wild_cells": on every spin of <see cref="Mode"/> the listed cells ("reel:row") show <see cref="Symbol"/>
/// whatever landed there; the shown board is paid. The stand-in names the cells in the reply's "feature_subs".
/// </summary>
public sealed class WildCellsRule : ManifestFeatureRule
{
    public const string Name = "wild_cells";

    public override string RuleName => Name;

    [JsonPropertyName("mode")] public string Mode { get; set; } = RuleModes.Feature;

    [JsonPropertyName("symbol")] public string Symbol { get; set; } = "";

    [JsonPropertyName("cells")] public List<string> Cells { get; set; } = [];

    public override MathTerm Term => new WildCellsTerm(this);

    public override IEnumerable<(string ReelSet, string Symbol)> Writes() => [(Mode, Symbol)];

    public override void Check(TitleManifest manifest, Action<string> error)
    {
        if (Cells.Count == 0) error("no cells");
        foreach (string cell in Cells)
        {
            if (!RuleModes.TryCell(cell, out int reel, out int row) || reel >= manifest.Reels || row >= manifest.Rows)
            {
                error($"'{cell}' is no cell of the window");
            }
        }
    }

    /// <summary>The cells as (reel, row); cells outside the window are left out.</summary>
    public (int Reel, int Row)[] Positions(int reels, int rows)
    {
        var list = new List<(int, int)>();
        foreach (string cell in Cells)
        {
            if (RuleModes.TryCell(cell, out int reel, out int row) && reel < reels && row < rows) list.Add((reel, row));
        }
        return list.ToArray();
    }
}

/// <summary>
/// "bonus_prize": a spin of <see cref="Mode"/> whose shown board has at least <see cref="Count"/> cells of
/// <see cref="Symbol"/> wins <see cref="Prize"/> total bets, named <see cref="Award"/>. Outside the pay table's win
/// (the client adds it itself) unless <see cref="InPaytableWin"/> (a jackpot credit).
/// </summary>
public sealed class BonusPrizeRule : ManifestFeatureRule
{
    public const string Name = "bonus_prize";

    public override string RuleName => Name;

    [JsonPropertyName("mode")] public string Mode { get; set; } = RuleModes.Normal;

    [JsonPropertyName("symbol")] public string Symbol { get; set; } = "";

    [JsonPropertyName("count")] public int Count { get; set; } = 3;

    [JsonPropertyName("prize")] public double Prize { get; set; }

    [JsonPropertyName("award")] public string Award { get; set; } = "bonus";

    [JsonPropertyName("in_paytable_win"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool InPaytableWin { get; set; }

    public override MathTerm Term => new BonusPrizeTerm(this);

    public override void Check(TitleManifest manifest, Action<string> error)
    {
        if (!RuleModes.IsKnown(Mode)) error($"no reel set '{Mode}'");
        if (!RuleModes.Catalogue(manifest, Mode).Contains(Symbol)) error($"counts '{Symbol}', which the {Mode} reel set lacks");
        if (Count < 1 || Count > manifest.Reels * manifest.Rows) error("the count must be 1 to the cells of the window");
        if (!(Prize > 0) || !double.IsFinite(Prize)) error("the prize must be positive");
        if (string.IsNullOrWhiteSpace(Award)) error("the award has no name");
    }
}

/// <summary>
/// "spin_multiplier": every spin of <see cref="Mode"/> draws one multiplier of <see cref="Multipliers"/> ("1:6,2:3,5:1":
/// value and weight; a bare value weighs 1), apart from the reels, and the whole spin's win is multiplied by it.
/// </summary>
public sealed class SpinMultiplierRule : ManifestFeatureRule
{
    public const string Name = "spin_multiplier";

    public override string RuleName => Name;

    [JsonPropertyName("mode")] public string Mode { get; set; } = RuleModes.Feature;

    [JsonPropertyName("multipliers")] public string Multipliers { get; set; } = "1";

    public override MathTerm Term => new SpinMultiplierTerm(this);

    public override void Check(TitleManifest manifest, Action<string> error)
    {
        if (!RuleModes.IsKnown(Mode)) error($"no reel set '{Mode}'");
        (double Value, double Weight)[]? items = Weighted(Multipliers);
        if (items == null || items.Any(i => !(i.Value >= 1))) error($"multipliers '{Multipliers}' must be values of at least 1 with positive weights");
    }

    public (double Value, double Weight)[] Items() => Weighted(Multipliers) ?? [(1, 1)];
}

/// <summary>
/// "collect": the player's title keeps a count of collected items across spins and sessions. A normal spin whose shown
/// board has <see cref="Symbol"/> collects one item; the spin that collects the <see cref="Target"/>-th wins
/// <see cref="Prize"/> total bets (outside the pay table's win, named "collect") and the count starts again.
/// </summary>
public sealed class CollectRule : ManifestFeatureRule
{
    public const string Name = "collect";

    public override string RuleName => Name;

    [JsonPropertyName("symbol")] public string Symbol { get; set; } = "";

    [JsonPropertyName("target")] public int Target { get; set; } = 5;

    [JsonPropertyName("prize")] public double Prize { get; set; }

    /// <summary>The title operation that answers the collected count (a name of the manifest's "operations"); none: no such call.</summary>
    [JsonPropertyName("operation"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Operation { get; set; }

    public override MathTerm Term => new CollectTerm(this);

    public override void Check(TitleManifest manifest, Action<string> error)
    {
        if (!RuleModes.Catalogue(manifest, RuleModes.Normal).Contains(Symbol)) error($"counts '{Symbol}', which the normal reel set lacks");
        if (Target < 1 || Target > 100) error("the target must be 1 to 100");
        if (!(Prize > 0) || !double.IsFinite(Prize)) error("the prize must be positive");
        if (Operation != null && !manifest.Operations.ContainsKey(Operation)) error($"operation '{Operation}' is not one of the title's");
    }
}

/// <summary>
/// "markers": a normal spin that shows <see cref="Symbol"/> leaves a marker on each of its cells for the next
/// <see cref="Life"/> normal spins of the player's title; marked cells show <see cref="Wild"/> on those spins. The
/// markers stay with the player's title across sessions. Their state is too large to enumerate: the title's figures
/// are simulated.
/// </summary>
public sealed class MarkerRule : ManifestFeatureRule
{
    public const string Name = "markers";

    public override string RuleName => Name;

    [JsonPropertyName("symbol")] public string Symbol { get; set; } = "";

    [JsonPropertyName("wild")] public string Wild { get; set; } = "";

    [JsonPropertyName("life")] public int Life { get; set; } = 3;

    public override MathTerm Term => new SimulatedTerm("markers carried from spin to spin on every cell");

    public override IEnumerable<(string ReelSet, string Symbol)> Writes() => [(RuleModes.Normal, Wild)];

    public override void Check(TitleManifest manifest, Action<string> error)
    {
        if (!RuleModes.Catalogue(manifest, RuleModes.Normal).Contains(Symbol)) error($"counts '{Symbol}', which the normal reel set lacks");
        if (Life < 1 || Life > 50) error("the life must be 1 to 50 spins");
    }
}

// The math terms. TitleMath composes the terms of a title's rules into its exact figures: cell terms change the
// columns of the walk reel by reel (reels stay independent) and may pay on the counts of symbols the shown window
// has; a spin term draws once per spin apart from the reels (a mixture over its outcomes); a chain term carries a
// small state from spin to spin (a count, a mode) and is solved for its stationary figures; a simulated term marks
// state that cannot be enumerated, whose figures come from a seeded simulation declared in "math.simulated".

/// <summary>One rule's part of the title math.</summary>
public abstract class MathTerm
{
    /// <summary>True when the term acts on spins of this reel set.</summary>
    public abstract bool Applies(ReelSetRules rules);
}

/// <summary>Draws per cell or reel: the shown columns of a reel and pays on the shown counts of some symbols.</summary>
public abstract class CellTerm : MathTerm
{
    /// <summary>
    /// The shown columns of reel <paramref name="reel"/> for one landed column (<paramref name="cells"/>, a symbol index
    /// per visible row) of probability <paramref name="weight"/>, with their probabilities summing to it.
    /// </summary>
    public virtual void Column(ReelSetRules rules, int reel, int[] cells, double weight, List<(int[] Cells, double Weight)> into) =>
        into.Add((cells, weight));

    /// <summary>The symbols whose shown counts <see cref="ExtraPay"/> reads, each with the count it needs at most.</summary>
    public virtual (int Symbol, int Cap)[] Counted(ReelSetRules rules) => [];

    /// <summary>The pay (total bets) beyond the pay table for the shown counts of <see cref="Counted"/>.</summary>
    public virtual double ExtraPay(ReelSetRules rules, ReadOnlySpan<int> counts) => 0;
}

/// <summary>One draw per spin apart from the reels, scaling the whole spin's win.</summary>
public abstract class SpinTerm : MathTerm
{
    /// <summary>The outcomes of the draw: probability and the factor of the spin's win.</summary>
    public abstract (double Probability, double Scale)[] Outcomes(ReelSetRules rules);
}

/// <summary>
/// State carried from spin to spin, a small chain: per spin the class of the shown window (read from the shown counts
/// of some symbols) moves the state and may pay.
/// </summary>
public abstract class ChainTerm : MathTerm
{
    public abstract (int Symbol, int Cap)[] Counted(ReelSetRules rules);

    public abstract int States { get; }

    public abstract int Classes { get; }

    public abstract int ClassOf(ReadOnlySpan<int> counts);

    /// <summary>The next state and the pay (total bets) of a spin of class <paramref name="windowClass"/> in <paramref name="state"/>.</summary>
    public abstract (int Next, double Pay) Step(int state, int windowClass);
}

/// <summary>State that cannot be enumerated: the title's figures are simulated (see <see cref="ManifestMathFigures.Simulated"/>).</summary>
public sealed class SimulatedTerm(string why) : MathTerm
{
    public string Why { get; } = why;

    public override bool Applies(ReelSetRules rules) => true;
}

internal static class TermModes
{
    public static bool Is(ReelSetRules rules, string mode) => mode == RuleModes.Feature ? rules.IsFeature : !rules.IsFeature;
}

internal sealed class WildCellsTerm(WildCellsRule rule) : CellTerm
{
    public override bool Applies(ReelSetRules rules) => TermModes.Is(rules, rule.Mode);

    public override void Column(ReelSetRules rules, int reel, int[] cells, double weight, List<(int[] Cells, double Weight)> into)
    {
        int wild = rules.IndexOf(rule.Symbol);
        int[] shown = cells;
        foreach ((int r, int row) in rule.Positions(rules.Reels, rules.Rows))
        {
            if (r != reel) continue;
            if (ReferenceEquals(shown, cells)) shown = (int[])cells.Clone();
            shown[row] = wild;
        }
        into.Add((shown, weight));
    }
}

internal sealed class BonusPrizeTerm(BonusPrizeRule rule) : CellTerm
{
    public override bool Applies(ReelSetRules rules) => TermModes.Is(rules, rule.Mode);

    public override (int Symbol, int Cap)[] Counted(ReelSetRules rules) => [(rules.IndexOf(rule.Symbol), rule.Count)];

    public override double ExtraPay(ReelSetRules rules, ReadOnlySpan<int> counts) => counts[0] >= rule.Count ? rule.Prize : 0;
}

internal sealed class SpinMultiplierTerm(SpinMultiplierRule rule) : SpinTerm
{
    public override bool Applies(ReelSetRules rules) => TermModes.Is(rules, rule.Mode);

    public override (double Probability, double Scale)[] Outcomes(ReelSetRules rules)
    {
        (double Value, double Weight)[] items = rule.Items();
        double total = items.Sum(i => i.Weight);
        return items.Select(i => (i.Weight / total, i.Value)).ToArray();
    }
}

internal sealed class CollectTerm(CollectRule rule) : ChainTerm
{
    public override bool Applies(ReelSetRules rules) => !rules.IsFeature;

    public override (int Symbol, int Cap)[] Counted(ReelSetRules rules) => [(rules.IndexOf(rule.Symbol), 1)];

    public override int States => rule.Target;

    public override int Classes => 2;

    public override int ClassOf(ReadOnlySpan<int> counts) => counts[0] > 0 ? 1 : 0;

    public override (int Next, double Pay) Step(int state, int windowClass) =>
        windowClass == 0 ? (state, 0) : state + 1 >= rule.Target ? (0, rule.Prize) : (state + 1, 0);
}
