using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Standin;

/// <summary>One "New Level" message waiting for its player's read receipt.</summary>
public sealed record LevelUpMessage(string PlayerId, long Created_Time, long Expiry_Time, string Message, float Delay);

/// <summary>
/// The level-up messages of the players: a spin whose points cross a level of the manifest credits that level's
/// reward once and leaves a "New Level" player message, listed in every meta block of its player until a request's
/// <c>player_messages_read</c> names its creation time.
/// </summary>
public sealed class LevelUpMessages
{
    public const string Subject = "New Level";

    /// <summary>Seconds the client shows the message for.</summary>
    public const float ShowDelay = 6f;

    private static readonly ConditionalWeakTable<StandinServer, LevelUpMessages> state = new();

    private readonly object gate = new();
    private readonly List<LevelUpMessage> waiting = new();
    private long lastCreated;

    public static LevelUpMessages For(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new LevelUpMessages());
    }

    /// <summary>
    /// For every level from <paramref name="levelBefore"/> + 1 up to the player's current level: credits its reward
    /// into the balance and queues its message. The caller holds the player's lock.
    /// </summary>
    public void Reached(StandinPlayer player, int levelBefore)
    {
        ArgumentNullException.ThrowIfNull(player);
        List<Client.Content.PlayerLevel> levels = PlayerLevels.Manifest.Levels;
        for (int number = levelBefore + 1; number <= player.CurrentLevel && number <= levels.Count; number++)
        {
            Client.Content.PlayerLevel level = levels[number - 1];
            player.Balance += level.Reward;
            string body = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["Level"] = level.Name,
                ["Coins"] = level.Reward.ToString(CultureInfo.InvariantCulture),
                ["Gems"] = "0",
                ["Maximum_Bet"] = level.MaxBet.ToString(CultureInfo.InvariantCulture),
                ["Unlocks"] = Array.Empty<int>(),
            });
            long created = NewCreatedTime();
            lock (gate) waiting.Add(new LevelUpMessage(player.Id, created, created + 3_600_000_000L, body, ShowDelay));
        }
    }

    private long NewCreatedTime()
    {
        long now = (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).Ticks / 10;
        lock (gate)
        {
            if (now <= lastCreated) now = lastCreated + 1;
            lastCreated = now;
            return now;
        }
    }

    /// <summary>Forgets every waiting message (the players they belong to are reset with them).</summary>
    public void Clear()
    {
        lock (gate) waiting.Clear();
    }

    /// <summary>The player's waiting messages.</summary>
    public LevelUpMessage[] WaitingFor(string playerId)
    {
        lock (gate) return waiting.Where(m => m.PlayerId == playerId).ToArray();
    }

    /// <summary>Drops what the request's receipts name, then lists the player's waiting messages in the meta block.</summary>
    public void Write(StandinRequest request, StandinPlayer player, Dictionary<string, object?> meta)
    {
        HashSet<long> read = Endpoints.GameEventLists.Times(request.Field("player_messages_read"));
        LevelUpMessage[] mine;
        lock (gate)
        {
            waiting.RemoveAll(m => m.PlayerId == player.Id && read.Contains(m.Created_Time));
            mine = waiting.Where(m => m.PlayerId == player.Id).ToArray();
        }
        if (mine.Length == 0) return;
        if (meta.GetValueOrDefault("player_messages") is not Dictionary<string, object?> list)
        {
            list = new Dictionary<string, object?>(StringComparer.Ordinal);
            meta["player_messages"] = list;
        }
        foreach (LevelUpMessage m in mine)
        {
            list["level" + m.Created_Time.ToString(CultureInfo.InvariantCulture)] = new Dictionary<string, object?>
            {
                ["Created_Time"] = m.Created_Time,
                ["Expiry_Time"] = m.Expiry_Time,
                ["Subject"] = Subject,
                ["Priority"] = 0,
                ["Message"] = m.Message,
                ["Delay"] = m.Delay,
            };
        }
    }
}
