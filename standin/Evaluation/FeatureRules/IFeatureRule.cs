using Client.Content;
using Standin.Endpoints;

namespace Standin.Evaluation.FeatureRules;

/// <summary>
/// What a title's server does around the evaluation of a spin. The endpoints (and the simulation) call the steps in
/// this order for every spin: <see cref="Choose"/> (the reel set and mode), the draw, <see cref="Transform"/> (the
/// landed window into the shown board), the evaluation of the shown board, <see cref="ScaleWins"/>,
/// <see cref="ExtraWins"/>; when the spin stands, <see cref="Settle"/> and <see cref="AddKeys"/>. A draw that is
/// drawn again (a scripted win or loss, free games switched off) runs the steps up to <see cref="ExtraWins"/> again;
/// only the spin that stands changes the rule's state. Every step does nothing by default: <see cref="PlainRule"/>.
/// </summary>
public interface IFeatureRule
{
    /// <summary>Picks the spin's reel set and mode (<see cref="RuleSpin.Kind"/>, <see cref="RuleSpin.Mode"/>).</summary>
    void Choose(RuleSpin spin)
    {
    }

    /// <summary>Turns the landed window into the board the client shows ([reel][row] symbol indices of <see cref="RuleSpin.ReelSet"/>).</summary>
    void Transform(RuleSpin spin, int[][] board)
    {
    }

    /// <summary>Scales the evaluated wins of one line or of the whole spin.</summary>
    void ScaleWins(RuleSpin spin, SpinOutcome outcome, WinScale scale)
    {
    }

    /// <summary>Wins beyond the pay table's lines and scatters (bonuses, coin prizes, jackpots).</summary>
    void ExtraWins(RuleSpin spin, SpinOutcome outcome, List<ExtraWin> wins)
    {
    }

    /// <summary>The spin stands: the rule moves its state (<see cref="RuleSpin.State"/>).</summary>
    void Settle(RuleSpin spin, PlayedSpin played)
    {
    }

    /// <summary>Adds the rule's keys to the spin's `res` and, on a feature reply, to its `feature` block.</summary>
    void AddKeys(RuleSpin spin, PlayedSpin played, Dictionary<string, object?> res, Dictionary<string, object?>? feature)
    {
    }

    /// <summary>Adds the rule's keys to a session start's `res` and, with an open feature, to its `unfinished_feature`.</summary>
    void AddSessionKeys(TitlePlayState play, Dictionary<string, object?> res, Dictionary<string, object?>? unfinishedFeature)
    {
    }

    /// <summary>The title operations the rule answers (choice posts, sub-features), consulted before the dispatcher's own.</summary>
    IReadOnlyDictionary<string, GameOperationHandler> Operations => FeatureRules.NoOperations;
}

/// <summary>A win beyond the pay table: its name, its coins, and whether it is part of the spin's `paytable_win`.</summary>
public sealed record ExtraWin(string Name, double Coins, bool InPaytableWin);

/// <summary>A spin as the rules played it: the evaluated shown board and the extra wins.</summary>
public sealed record PlayedSpin(SpinOutcome Outcome, IReadOnlyList<ExtraWin> ExtraWins)
{
    /// <summary>The spin's `paytable_win`: the lines and scatters with the extra wins inside it (a jackpot credit).</summary>
    public double PaytableWin => SpinEvaluator.Money(Outcome.TotalWin + ExtraWins.Where(w => w.InPaytableWin).Sum(w => w.Coins));

    /// <summary>What the client shows for the spin: <see cref="PaytableWin"/> and the extra wins outside it.</summary>
    public double Shown => SpinEvaluator.Money(PaytableWin + ExtraWins.Where(w => !w.InPaytableWin).Sum(w => w.Coins));
}

/// <summary>
/// A rule's state per player and title, kept with the player's title across game sessions (in memory, as the rest of
/// the title state). Guarded by the title state's lock.
/// </summary>
public sealed class RuleState
{
    private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);

    /// <summary>The state of the rule at <paramref name="slot"/>, made on first use.</summary>
    public T Of<T>(string slot) where T : class, new()
    {
        if (entries.TryGetValue(slot, out object? o) && o is T t) return t;
        var made = new T();
        entries[slot] = made;
        return made;
    }

    public bool IsEmpty => entries.Count == 0;
}

/// <summary>One spin as the rules see it: who plays, the draw source, the bet, scripted events and the choices made.</summary>
public sealed class RuleSpin
{
    public required SpinEvaluator Evaluator { get; init; }

    /// <summary>The player's title state (its rule state included).</summary>
    public required RuleState State { get; init; }

    /// <summary>True while the player's title has open free games (a feature spin, or the spin after a trigger's reply).</summary>
    public bool InFeature { get; init; }

    /// <summary>"spin" or "feature_spin".</summary>
    public required string Operation { get; init; }

    public required double LineBet { get; init; }

    /// <summary>The source of every draw of the spin (the server's seeded one, or the simulation's).</summary>
    public required StandinRandom Random { get; init; }

    /// <summary>Scripted rule events for this spin, in the order queued.</summary>
    public IReadOnlyList<ScriptedOutcome> Events { get; init; } = [];

    public ReelSetKind Kind { get; set; }

    /// <summary>"normal" or "feature" (or a mode a rule names, such as a feature type).</summary>
    public string Mode { get; set; } = RuleModes.Normal;

    /// <summary>The named reel set the spin plays on ("ReelsetFeature1", ...); none: the main set, by <see cref="Kind"/>.</summary>
    public string? ReelSetName { get; set; }

    /// <summary>The pay rules of the chosen reel set and mode: the one place that asks the evaluator for them.</summary>
    public ReelSetRules ReelSet => ReelSetName == null ? Evaluator.Rules(Kind) : Evaluator.Rules(ReelSetName, Mode);

    /// <summary>What the rules decided for this spin (a drawn multiplier), by rule slot; made anew with every draw.</summary>
    public Dictionary<string, object> Notes { get; } = new(StringComparer.Ordinal);

    public double TotalBet => LineBet * Math.Max(1, Evaluator.Title.Paylines.Count);

    /// <summary>The value of the scripted event <paramref name="name"/> for this spin; null when none is queued.</summary>
    public string? Event(string name)
    {
        foreach (ScriptedOutcome e in Events) if (e.Kind == ScriptKind.RuleEvent && e.EventName == name) return e.EventValue ?? "";
        return null;
    }
}
