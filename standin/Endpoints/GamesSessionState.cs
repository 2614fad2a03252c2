using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Standin.Evaluation;
using Standin.Evaluation.FeatureRules;

namespace Standin.Endpoints;

/// <summary>The open free games of a player's title.</summary>
public sealed class OpenFeature
{
    public required string FeatureId { get; init; }

    /// <summary>The line bet of the spin that triggered it; every free spin pays at it.</summary>
    public required double LineBet { get; init; }

    public int SpinsLeft { get; set; }
    public int SpinsDone { get; set; }

    /// <summary>The win so far: the triggering spin's win plus every free spin's, each with its extra wins (what the client shows).</summary>
    public double Win { get; set; }

    public int[] LastStops { get; set; } = [];
    public string[] LastStrips { get; set; } = [];
}

/// <summary>The win of a spin that is held until it is settled (gambled, collected or settled by the next normal spin).</summary>
public sealed class OpenGamble
{
    public required string SpinId { get; init; }
    public double Balance { get; set; }
    public bool Started { get; set; }
    public bool Finished { get; set; }
    public Dictionary<string, string> History { get; } = new(StringComparer.Ordinal);
    public string Card { get; set; } = "";
}

/// <summary>What a player's title keeps between spins and across game sessions. Guarded by its own lock.</summary>
public sealed class TitlePlayState
{
    public object Sync { get; } = new();
    public required string Key { get; init; }
    public required string PlayerId { get; init; }
    public double LineBet { get; set; }
    public int[] LastStops { get; set; } = [];
    public string[] LastStrips { get; set; } = [];
    public OpenFeature? Feature { get; set; }
    public OpenGamble? Gamble { get; set; }

    /// <summary>The state of the title's feature rules (counters, markers, the last substitutions), kept across sessions.</summary>
    public RuleState RuleState { get; } = new();
}

/// <summary>One game session: its id and the player's title it plays.</summary>
public sealed record GameSessionRecord(string Id, string DeviceSessionId, TitlePlayState Play);

/// <summary>
/// One spin as the stand-in booked it: what it computed and what it credited. <see cref="ExtraWins"/> are the rule's
/// wins beyond the pay table; <see cref="Shown"/> is what the client shows for the spin (its `paytable_win` and the
/// extra wins outside it), the amount held and credited.
/// </summary>
public sealed record BookedSpin(string Operation, string Key, string SpinId, SpinOutcome Outcome, double LineBet,
    double BalanceAfter, string? SettledGamble, double Credited, IReadOnlyList<ExtraWin>? Extras = null)
{
    public IReadOnlyList<ExtraWin> ExtraWins => Extras ?? [];

    /// <summary>The spin's `paytable_win`: its lines and scatters and the extra wins inside it (a jackpot credit).</summary>
    public double PaytableWin => new PlayedSpin(Outcome, ExtraWins).PaytableWin;

    public double Shown => new PlayedSpin(Outcome, ExtraWins).Shown;
}

/// <summary>
/// The game sessions of one server, the per-player title state behind them, the spins booked and the scripted
/// outcomes queued by tests. Of the booked spins it keeps the last one of every player's title and the most recent
/// <see cref="RecentKept"/>, so its memory stays bounded however long it runs.
/// </summary>
public sealed class GamesState
{
    private readonly ConcurrentDictionary<string, GameSessionRecord> sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string player, string key), TitlePlayState> plays = new();
    private readonly ConcurrentQueue<BookedSpin> booked = new();
    private readonly ConcurrentDictionary<(string player, string key), BookedSpin> lastBooked = new();
    private BookedSpin? last;
    private long bookedCount;
    private long nextSpin = 1000;

    /// <summary>How many of the most recent booked spins <see cref="Booked"/> keeps.</summary>
    public const int RecentKept = 1000;
    private long nextFeature = 1;

    /// <summary>Outcomes that the next spins take instead of the random source, oldest first.</summary>
    public ScriptedOutcomes Script { get; } = new();

    /// <summary>The most recent booked spins (at most <see cref="RecentKept"/>), oldest first.</summary>
    public IReadOnlyList<BookedSpin> Booked => booked.ToArray();

    /// <summary>Every spin booked since the last <see cref="Reset"/>, also those no longer kept.</summary>
    public long BookedCount => Interlocked.Read(ref bookedCount);

    public BookedSpin? LastBooked => Volatile.Read(ref last);

    /// <summary>The last spin booked for a player's title; none before the first.</summary>
    public BookedSpin? LastBookedFor(string playerId, string key) => lastBooked.TryGetValue((playerId, key), out BookedSpin? spin) ? spin : null;

    public GameSessionRecord? Find(string? id) => id != null && sessions.TryGetValue(id, out var s) ? s : null;

    public TitlePlayState Play(string playerId, string key) =>
        plays.GetOrAdd((playerId, key), k => new TitlePlayState { PlayerId = k.player, Key = k.key });

    public TitlePlayState? FindPlay(string playerId, string key) => plays.TryGetValue((playerId, key), out var p) ? p : null;

    internal GameSessionRecord Open(StandinServer server, StandinSession device, TitlePlayState play)
    {
        while (true)
        {
            var record = new GameSessionRecord(server.Random.NextHex(8), device.Id, play);
            if (sessions.TryAdd(record.Id, record)) return record;
        }
    }

    internal string NextSpinId() => Interlocked.Increment(ref nextSpin).ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal string NextFeatureId() => "f" + Interlocked.Increment(ref nextFeature).ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal void Book(string playerId, BookedSpin spin)
    {
        // The last records first: whoever sees the spin in the window or the count (a test waiting on them) reads
        // it as the last booked, never the one before.
        lastBooked[(playerId, spin.Key)] = spin;
        Volatile.Write(ref last, spin);
        booked.Enqueue(spin);
        while (booked.Count > RecentKept && booked.TryDequeue(out _)) { }
        Interlocked.Increment(ref bookedCount);
    }

    private readonly ConcurrentDictionary<string, bool> freeGames = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether the evaluator's own draws may award free games when no title says otherwise: on for the plain titles,
    /// whose client plays free games (their manifests are marked built), off for the others until theirs does. Scripted
    /// triggers (<see cref="ScriptedOutcome.TriggerFeature"/>, scripted stops) always open them; the title math and
    /// its simulation are computed with free games on regardless.
    /// </summary>
    public const bool FreeGamesByDefault = false;

    private static readonly Lazy<IReadOnlySet<string>> freeGamesTitles = new(() =>
        GamesTitles.BuiltIn.Manifests.Titles.Where(t => t.Built).Select(t => t.Key).ToHashSet(StringComparer.Ordinal));

    /// <summary>
    /// The titles whose draws award free games before any switch: those whose manifest says they are built (the plain
    /// titles, their jackpot editions, and every feature title once its issue writes its manifest). Read from the
    /// manifests, never a list of its own.
    /// </summary>
    public static IReadOnlySet<string> FreeGamesTitles => freeGamesTitles.Value;

    /// <summary>Whether free games are on for <paramref name="key"/> before any switch (<see cref="FreeGamesTitles"/>).</summary>
    public static bool FreeGamesByDefaultFor(string key) => FreeGamesByDefault || FreeGamesTitles.Contains(key);

    /// <summary>True when the random draws of <paramref name="key"/> may award free games.</summary>
    public bool FreeGamesOn(string key) => freeGames.TryGetValue(key, out bool on) ? on : FreeGamesByDefaultFor(key);

    /// <summary>Switches the random free-game awards of one title on or off (until <see cref="Reset"/>).</summary>
    public void SetFreeGames(string key, bool on) => freeGames[key] = on;

    public void Reset()
    {
        freeGames.Clear();
        sessions.Clear();
        plays.Clear();
        booked.Clear();
        lastBooked.Clear();
        Volatile.Write(ref last, null);
        Interlocked.Exchange(ref bookedCount, 0);
        Script.Clear();
    }

    private static readonly ConditionalWeakTable<StandinServer, GamesState> state = new();

    public static GamesState Of(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new GamesState());
    }
}

/// <summary>The kind of a scripted outcome.</summary>
public enum ScriptKind
{
    /// <summary>Land on the given stops (evaluated as usual).</summary>
    Stops,

    /// <summary>Land on stops that show a scatter on every reel that has one, and trigger free games in any case.</summary>
    Feature,

    /// <summary>Land on stops whose evaluation wins (found from the seeded random source).</summary>
    AnyWin,

    /// <summary>Land on stops whose evaluation wins nothing and triggers nothing.</summary>
    NoWin,

    /// <summary>Answer with the given error status; nothing is booked.</summary>
    Error,

    /// <summary>Answer "ok" with an empty data block (no `res`); nothing is booked.</summary>
    MissingPayload,

    /// <summary>
    /// An event for the title's feature rule on this spin, by name with a value (a substitution list, a jackpot or
    /// lucky award, a mode change, a choice); the reels are drawn as usual.
    /// </summary>
    RuleEvent,
}

/// <summary>One scripted outcome; <see cref="Operation"/> limits it to "spin" or "feature_spin" (null: either).</summary>
public sealed record ScriptedOutcome(ScriptKind Kind, int[]? Stops = null, string? Reason = null, string? Operation = null,
    string? EventName = null, string? EventValue = null)
{
    public static ScriptedOutcome RuleEvent(string name, string value, string? operation = null) =>
        new(ScriptKind.RuleEvent, Operation: operation, EventName: name, EventValue: value);

    public static ScriptedOutcome At(params int[] stops) => new(ScriptKind.Stops, stops);
    public static ScriptedOutcome TriggerFeature() => new(ScriptKind.Feature, Operation: "spin");
    public static ScriptedOutcome Win(string? operation = null) => new(ScriptKind.AnyWin, Operation: operation);
    public static ScriptedOutcome Loss(string? operation = null) => new(ScriptKind.NoWin, Operation: operation);
    public static ScriptedOutcome Fail(string reason, string? operation = null) => new(ScriptKind.Error, Reason: reason, Operation: operation);
    public static ScriptedOutcome NoPayload(string? operation = null) => new(ScriptKind.MissingPayload, Operation: operation);
}

/// <summary>A queue of scripted outcomes; a spin takes the first one meant for its operation.</summary>
public sealed class ScriptedOutcomes
{
    private readonly object gate = new();
    private readonly List<ScriptedOutcome> queue = [];

    public void Enqueue(ScriptedOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        lock (gate) queue.Add(outcome);
    }

    public int Count
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    public void Clear()
    {
        lock (gate) queue.Clear();
    }

    internal ScriptedOutcome? Take(string operation)
    {
        lock (gate)
        {
            int i = queue.FindIndex(o => o.Operation == null || o.Operation == operation);
            if (i < 0) return null;
            ScriptedOutcome o = queue[i];
            queue.RemoveAt(i);
            return o;
        }
    }
}
