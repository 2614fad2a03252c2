using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Standin.Endpoints;

/// <summary>One "new high score" game event waiting for its player's receipt.</summary>
public sealed record HighScoreEvent(string PlayerId, string TitleKey, long created_time, double Score);

/// <summary>
/// A player's best win per server-evaluated title. A booked spin (normal or free) whose own win beats the player's
/// best in that title, and is at least <see cref="MinimumWin"/> coins and <see cref="BetMultiple"/> times the spin's
/// total bet, becomes the new best, and the reply's meta block carries the game event "new high score" with data
/// {"new_high_score": the win}. Like the award events, it is listed in every meta block of the player until a
/// request's `game_events_processed` names its creation time. Nothing of it is kept in the state file.
/// </summary>
public sealed class HighScoreRules
{
    public const string EventName = "new high score";

    /// <summary>The least win that counts as a high score (the client's own limit for the titles it evaluates).</summary>
    public const double DefaultMinimumWin = 5000;

    /// <summary>The least win, as a multiple of the spin's total bet, that counts as a high score.</summary>
    public const double DefaultBetMultiple = 2;

    private static readonly ConditionalWeakTable<StandinServer, HighScoreRules> state = new();

    private readonly object gate = new();
    private readonly StandinServer server;
    private readonly List<HighScoreEvent> waiting = new();
    private readonly Dictionary<string, double> best = new(StringComparer.Ordinal);

    private HighScoreRules(StandinServer server) => this.server = server;

    public static HighScoreRules For(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, s => new HighScoreRules(s));
    }

    public double MinimumWin { get; set; } = DefaultMinimumWin;

    public double BetMultiple { get; set; } = DefaultBetMultiple;

    private static string Key(string playerId, string titleKey) => playerId + "/" + titleKey;

    /// <summary>The player's best win in the title; 0 before the first high score.</summary>
    public double Best(string playerId, string titleKey)
    {
        lock (gate) return best.TryGetValue(Key(playerId, titleKey), out double b) ? b : 0;
    }

    public void SetBest(string playerId, string titleKey, double value)
    {
        lock (gate) best[Key(playerId, titleKey)] = value;
    }

    /// <summary>Records the spin's win as the new best and queues its event when it is a high score; true when it is.</summary>
    public bool Check(string playerId, string titleKey, double win, double totalBet)
    {
        if (!double.IsFinite(win) || win <= 0 || win < MinimumWin || win < BetMultiple * totalBet) return false;
        string key = Key(playerId, titleKey);
        lock (gate)
        {
            if (best.TryGetValue(key, out double b) && win <= b) return false;
            best[key] = win;
        }
        long created = AwardRules.For(server).NewCreatedTime();
        lock (gate) waiting.Add(new HighScoreEvent(playerId, titleKey, created, win));
        return true;
    }

    /// <summary>The player's high-score events not yet reported processed.</summary>
    public HighScoreEvent[] WaitingFor(string playerId)
    {
        lock (gate) return waiting.Where(e => e.PlayerId == playerId).ToArray();
    }

    /// <summary>Forgets every best, waiting event and changed limit.</summary>
    public void Reset()
    {
        lock (gate)
        {
            waiting.Clear();
            best.Clear();
        }
        MinimumWin = DefaultMinimumWin;
        BetMultiple = DefaultBetMultiple;
    }

    /// <summary>Drops what the request reports processed, then lists the player's waiting events under their title key.</summary>
    public void Write(StandinRequest request, StandinPlayer player, Dictionary<string, object?> meta)
    {
        HashSet<long> processed = GameEventLists.Times(request.Field("game_events_processed"));
        HighScoreEvent[] mine;
        lock (gate)
        {
            waiting.RemoveAll(e => e.PlayerId == player.Id && processed.Contains(e.created_time));
            mine = waiting.Where(e => e.PlayerId == player.Id).ToArray();
        }
        if (mine.Length == 0) return;
        foreach (HighScoreEvent e in mine)
        {
            GameEventLists.Add(meta, e.TitleKey, "highscore", e.created_time, EventName,
                JsonSerializer.Serialize(new Dictionary<string, object?> { ["new_high_score"] = e.Score }));
        }
    }
}
