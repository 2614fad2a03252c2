using System.Globalization;
using System.Runtime.CompilerServices;

namespace Standin.Endpoints;

/// <summary>One queued server message as it goes out in a meta block.</summary>
public sealed record QueuedMessage(long Created_Time, long Expiry_Time, string Subject, string Message, int Priority, float Delay, bool System);

/// <summary>One queued game event of a title as it goes out in a meta block.</summary>
public sealed record QueuedEvent(string TitleKey, long created_time, string Name, string Data, int Priority);

/// <summary>
/// Server messages and game events waiting for the player, for tests. While attached (<see cref="Attach"/>) every
/// player meta block lists them (<c>player_messages</c>, <c>system_messages</c>, <c>game_events</c> under the title
/// key) until a request's read receipts name them: <c>player_messages_read</c> (creation times), <c>system_message_read</c>
/// (every system message created at or before it) and <c>game_events_processed</c> (creation times). Receipts are read
/// from every tick and from the endpoints that call <see cref="Acknowledge"/>, before their reply is built. The queue
/// is shared by all players of the server.
/// </summary>
public sealed class MetaQueue
{
    private static readonly ConditionalWeakTable<StandinServer, MetaQueue> state = new();

    private readonly object gate = new();
    private readonly StandinServer server;
    private readonly List<QueuedMessage> messages = new();
    private readonly List<QueuedEvent> events = new();
    private int ticksRead;
    private long lastCreated;

    private MetaQueue(StandinServer server) => this.server = server;

    public static MetaQueue For(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, s => new MetaQueue(s));
    }

    /// <summary>Server time now in microseconds since 1970, never the same twice (creation times are identities).</summary>
    public long NewCreatedTime(long secondsFromNow = 0)
    {
        long now = (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).Ticks / 10 + secondsFromNow * 1_000_000L;
        lock (gate)
        {
            if (now <= lastCreated) now = lastCreated + 1;
            lastCreated = now;
            return now;
        }
    }

    /// <summary>Queues a player message created now (or <paramref name="created"/>), valid for an hour unless told otherwise.</summary>
    public QueuedMessage AddPlayerMessage(string subject, string message = "", long? created = null, long? expiry = null) =>
        AddMessage(subject, message, created, expiry, system: false);

    public QueuedMessage AddSystemMessage(string subject, string message = "", long? created = null, long? expiry = null) =>
        AddMessage(subject, message, created, expiry, system: true);

    private QueuedMessage AddMessage(string subject, string message, long? created, long? expiry, bool system)
    {
        long at = created ?? NewCreatedTime();
        var entry = new QueuedMessage(at, expiry ?? at + 3_600_000_000L, subject, message, 0, 0f, system);
        lock (gate) messages.Add(entry);
        return entry;
    }

    /// <summary>Queues a game event of the title <paramref name="titleKey"/>, created now unless told otherwise.</summary>
    public QueuedEvent AddGameEvent(string titleKey, string name, string data = "{}", long? created = null)
    {
        var entry = new QueuedEvent(titleKey, created ?? NewCreatedTime(), name, data, 0);
        lock (gate) events.Add(entry);
        return entry;
    }

    // ---- jackpots ----

    public const string GameJackpotEvent = "game jackpot";
    public const string PlatinumJackpotEvent = "platinum jackpot";
    public const string JackpotNotifySubject = "Jackpot Notify";
    public const string JackpotZoneNotifySubject = "Jackpot Zone Notify";

    /// <summary>
    /// Queues the jackpot this player won in the title <paramref name="titleKey"/>: a "game jackpot" event of the
    /// major ("Major") or another (minor) jackpot, or with <paramref name="platinum"/> a "platinum jackpot" event.
    /// </summary>
    public QueuedEvent AddJackpotEvent(string titleKey, long coins, string jackpotName = "Major", string playerName = "", bool platinum = false, long? created = null)
    {
        string data = Json(new Dictionary<string, object?>
        {
            ["name"] = jackpotName,
            ["game_name"] = titleKey,
            ["player_name"] = playerName,
            ["won_time"] = WonTime(),
            ["coins"] = coins,
        });
        return AddGameEvent(titleKey, platinum ? PlatinumJackpotEvent : GameJackpotEvent, data, created);
    }

    /// <summary>Queues the news of a jackpot a player won in a title ("Jackpot Notify"; the name "Platinum" for a platinum one).</summary>
    public QueuedMessage AddJackpotNotify(string titleKey, string playerId, string playerName, long coins, string jackpotName = "Major", long? created = null) =>
        AddPlayerMessage(JackpotNotifySubject, Json(new Dictionary<string, object?>
        {
            ["game_name"] = titleKey,
            ["player_name"] = playerName,
            ["won_time"] = WonTime(),
            ["coins"] = coins,
            ["player_id"] = playerId,
            ["name"] = jackpotName,
        }), created);

    /// <summary>Queues a jackpot-zone win ("Jackpot Zone Notify") of the type "Major" or "Minor".</summary>
    public QueuedMessage AddJackpotZoneNotify(string playerId, string playerName, long coins, string type = "Major", long? created = null) =>
        AddPlayerMessage(JackpotZoneNotifySubject, Json(new Dictionary<string, object?>
        {
            ["type"] = type,
            ["player_id"] = playerId,
            ["player_name"] = playerName,
            ["won_time"] = WonTime(),
            ["coins"] = coins,
        }), created);

    private static string Json(Dictionary<string, object?> value) => System.Text.Json.JsonSerializer.Serialize(value);

    private static string WonTime() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public IReadOnlyList<QueuedMessage> Messages { get { lock (gate) return messages.ToArray(); } }

    public IReadOnlyList<QueuedEvent> Events { get { lock (gate) return events.ToArray(); } }

    /// <summary>Empties the queue and forgets the ticks seen so far.</summary>
    public void Clear()
    {
        lock (gate)
        {
            messages.Clear();
            events.Clear();
            ticksRead = LoginEndpoints.Settings(server).Ticks.Count;
        }
    }

    /// <summary>
    /// Makes every player meta block carry the queue (after any meta shaping set before). The login settings' reset
    /// removes it again, so attach after resetting them.
    /// </summary>
    public void Attach()
    {
        LoginSettings settings = LoginEndpoints.Settings(server);
        Action<string, StandinPlayer, Dictionary<string, object?>>? before = settings.ShapeMeta;
        settings.ShapeMeta = (route, player, meta) =>
        {
            before?.Invoke(route, player, meta);
            ReadTickReceipts(settings);
            Write(meta);
        };
        lock (gate) ticksRead = settings.Ticks.Count;
    }

    /// <summary>Drops what the request's read receipts name.</summary>
    public void Acknowledge(StandinRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Acknowledge(request.Field("player_messages_read"), request.Field("system_message_read"), request.Field("game_events_processed"));
    }

    private void ReadTickReceipts(LoginSettings settings)
    {
        TickRecord[] ticks = settings.Ticks.ToArray();
        int from;
        lock (gate)
        {
            from = ticksRead;
            ticksRead = ticks.Length;
        }
        for (int i = from; i < ticks.Length; i++)
        {
            Acknowledge(ticks[i].PlayerMessagesRead, ticks[i].SystemMessageRead, ticks[i].GameEventsProcessed);
        }
    }

    private void Acknowledge(string? playerRead, string? systemRead, string? eventsProcessed)
    {
        HashSet<long> read = GameEventLists.Times(playerRead);
        HashSet<long> processed = GameEventLists.Times(eventsProcessed);
        bool hasSystem = long.TryParse(systemRead, NumberStyles.Integer, CultureInfo.InvariantCulture, out long systemMark);
        lock (gate)
        {
            messages.RemoveAll(m => m.System ? hasSystem && m.Created_Time <= systemMark : read.Contains(m.Created_Time));
            events.RemoveAll(e => processed.Contains(e.created_time));
        }
    }

    private void Write(Dictionary<string, object?> meta)
    {
        QueuedMessage[] queuedMessages;
        QueuedEvent[] queuedEvents;
        lock (gate)
        {
            queuedMessages = messages.ToArray();
            queuedEvents = events.ToArray();
        }
        if (queuedMessages.Length == 0 && queuedEvents.Length == 0) return;
        var player = new Dictionary<string, object?>(StringComparer.Ordinal);
        var system = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (QueuedMessage m in queuedMessages)
        {
            var target = m.System ? system : player;
            target[(m.System ? "s" : "m") + target.Count.ToString(CultureInfo.InvariantCulture)] = new Dictionary<string, object?>
            {
                ["Created_Time"] = m.Created_Time,
                ["Expiry_Time"] = m.Expiry_Time,
                ["Subject"] = m.Subject,
                ["Priority"] = m.Priority,
                ["Message"] = m.Message,
                ["Delay"] = m.Delay,
            };
        }
        var games = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (QueuedEvent e in queuedEvents)
        {
            if (!games.TryGetValue(e.TitleKey, out object? existing))
            {
                existing = new Dictionary<string, object?>(StringComparer.Ordinal);
                games[e.TitleKey] = existing;
            }
            var list = (Dictionary<string, object?>)existing!;
            list["e" + list.Count.ToString(CultureInfo.InvariantCulture)] = new Dictionary<string, object?>
            {
                ["created_time"] = e.created_time,
                ["priority"] = e.Priority,
                ["event"] = e.Name,
                ["data"] = e.Data,
            };
        }
        meta["player_messages"] = player;
        meta["system_messages"] = system;
        meta["game_events"] = games;
    }
}
