using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Client.Content;
using Standin.Evaluation;

namespace Standin.Endpoints;

/// <summary>One "award" game event waiting for its player's receipt.</summary>
public sealed record AwardEvent(string PlayerId, string TitleKey, long created_time, string AwardName);

/// <summary>
/// The awards a server-evaluated title lists in its manifest, decided by the server: after every spin the title's
/// rules are checked; an award met for the first time is marked won for the player (so `get_awards.php` lists it
/// won), its coins go into the balance of that same reply, and the reply's meta block carries the game event
/// "award" with data {"game_name": the award's name}. The event is listed in every meta block of the player until a
/// request's `game_events_processed` names its creation time. An award is won once per player, never again.
/// </summary>
public sealed class AwardRules
{
    public const string EventName = "award";

    private static readonly ConditionalWeakTable<StandinServer, AwardRules> state = new();

    private readonly object gate = new();
    private readonly StandinServer server;
    private readonly List<AwardEvent> waiting = new();
    private readonly Dictionary<string, int> spins = new(StringComparer.Ordinal);
    private long lastCreated;

    private AwardRules(StandinServer server) => this.server = server;

    public static AwardRules For(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, s => new AwardRules(s));
    }

    /// <summary>The id under which an award of a title's manifest is listed and recorded won.</summary>
    public static string AwardId(TitleManifest title, int index) =>
        title.Key + "-a" + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The awards a title's manifest lists, as the award endpoints serve them; null when it lists none.</summary>
    public static List<StandinAward>? ListOf(TitleManifest? title)
    {
        if (title == null || title.Awards == null || title.Awards.Count == 0) return null;
        var list = new List<StandinAward>(title.Awards.Count);
        for (int i = 0; i < title.Awards.Count; i++) list.Add(new StandinAward(AwardId(title, i), title.Awards[i].Name, title.Awards[i].Coins));
        return list;
    }

    private static string SpinKey(string playerId, string titleKey) => playerId + "/" + titleKey;

    /// <summary>Normal spins the player has played in the title (a test may set it).</summary>
    public int SpinsPlayed(string playerId, string titleKey)
    {
        lock (gate) return spins.TryGetValue(SpinKey(playerId, titleKey), out int n) ? n : 0;
    }

    public void SetSpinsPlayed(string playerId, string titleKey, int count)
    {
        lock (gate) spins[SpinKey(playerId, titleKey)] = count;
    }

    /// <summary>
    /// Checks the title's rules against a booked spin (<paramref name="normal"/>: a normal spin, which counts), marks
    /// each award met for the first time won, credits its coins and queues its event. The caller holds the player's
    /// lock. Returns the coins credited.
    /// </summary>
    public double Check(StandinPlayer player, TitleManifest title, SpinOutcome outcome, bool normal)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(outcome);
        int spin;
        lock (gate)
        {
            string key = SpinKey(player.Id, title.Key);
            spin = spins.TryGetValue(key, out int n) ? n : 0;
            if (normal) spins[key] = ++spin;
        }
        if (title.Awards == null) return 0;
        AwardsSettings settings = AwardsEndpoints.Settings(server);
        double credited = 0;
        for (int i = 0; i < title.Awards.Count; i++)
        {
            ManifestAward award = title.Awards[i];
            if (!Meets(award.Rule, outcome, normal, spin)) continue;
            long now = NewCreatedTime();
            if (!settings.Claimed.TryAdd(player.Id + "/" + AwardId(title, i), now)) continue;
            settings.Book();
            player.Balance = Math.Round(player.Balance + award.Coins, 2);
            credited += award.Coins;
            lock (gate) waiting.Add(new AwardEvent(player.Id, title.Key, now, award.Name));
        }
        return credited;
    }

    /// <summary>Whether one spin meets a rule: a line paying enough of its symbol, or the named normal spin.</summary>
    public static bool Meets(ManifestAwardRule rule, SpinOutcome outcome, bool normal, int spinNumber)
    {
        if (rule == null) return false;
        switch (rule.Kind)
        {
            case ManifestAwardRule.LineKind:
                foreach (MatchResult line in outcome.Lines)
                {
                    foreach (MatchPart part in line.Parts)
                    {
                        if (string.Equals(part.Symbol, rule.Symbol, StringComparison.Ordinal) && part.Count >= rule.Count) return true;
                    }
                }
                return false;
            case ManifestAwardRule.SpinKind:
                return normal && spinNumber == rule.Spin;
            default:
                return false;
        }
    }

    /// <summary>A creation time for a game event of the player's, never one handed out before.</summary>
    internal long NewCreatedTime()
    {
        long now = (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).Ticks / 10;
        lock (gate)
        {
            if (now <= lastCreated) now = lastCreated + 1;
            lastCreated = now;
            return now;
        }
    }

    /// <summary>The player's award events not yet reported processed.</summary>
    public AwardEvent[] WaitingFor(string playerId)
    {
        lock (gate) return waiting.Where(e => e.PlayerId == playerId).ToArray();
    }

    /// <summary>Forgets every waiting event and spin count.</summary>
    public void Reset()
    {
        lock (gate)
        {
            waiting.Clear();
            spins.Clear();
        }
    }

    /// <summary>Drops what the request reports processed, then lists the player's waiting events under their title key.</summary>
    public void Write(StandinRequest request, StandinPlayer player, Dictionary<string, object?> meta)
    {
        HashSet<long> processed = GameEventLists.Times(request.Field("game_events_processed"));
        AwardEvent[] mine;
        lock (gate)
        {
            waiting.RemoveAll(e => e.PlayerId == player.Id && processed.Contains(e.created_time));
            mine = waiting.Where(e => e.PlayerId == player.Id).ToArray();
        }
        if (mine.Length == 0) return;
        foreach (AwardEvent e in mine)
        {
            GameEventLists.Add(meta, e.TitleKey, "award", e.created_time, EventName,
                JsonSerializer.Serialize(new Dictionary<string, object?> { ["game_name"] = e.AwardName }));
        }
    }
}
