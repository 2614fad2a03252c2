using System.Globalization;

namespace Standin;

/// <summary>
/// One player of the stand-in: the current login key and the statistics every meta block reports. Guarded by its
/// own lock (<see cref="Sync"/>) for the endpoints that change it.
/// </summary>
public sealed class StandinPlayer
{
    internal StandinPlayer(string id, string key)
    {
        Id = id;
        Key = key;
        Name = "Player " + id;
    }

    public object Sync { get; } = new();

    public string Id { get; }

    /// <summary>The key the next login must present; a new one is handed out at every login. Never logged.</summary>
    public string Key { get; internal set; }

    /// <summary>The device that logged this player in last.</summary>
    public string? Udid { get; internal set; }

    public string Name { get; set; }
    public double Balance { get; set; } = 250000;
    public double MaximumBet { get; set; } = 2500;
    public int CurrentLevel { get; set; } = 1;
    public string CurrentLevelName { get; set; } = "Level 1";

    /// <summary>The next level; null at the top level (sent as an empty text).</summary>
    public int? NextLevel { get; set; } = 2;

    public string NextLevelName { get; set; } = "Level 2";
    public long LowerPointsLimit { get; set; }
    public long UserPoints { get; set; }
    public long PointsToAdvance { get; set; } = 1000;
    public int TotalSpins { get; set; }
    public bool FacebookConnected { get; set; }

    public override string ToString() => "player " + Id; // the key stays out of any text form
}

/// <summary>The stand-in's players, by id and by current login key; safe for concurrent requests.</summary>
public sealed partial class PlayerStore
{
    private readonly object gate = new();
    private readonly Dictionary<string, StandinPlayer> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StandinPlayer> byKey = new(StringComparer.Ordinal);
    private readonly StandinRandom random;
    private long nextId = 100001;

    public PlayerStore(StandinRandom random) => this.random = random;

    public int Count
    {
        get
        {
            lock (gate) return byId.Count;
        }
    }

    /// <summary>A new anonymous player with a fresh key.</summary>
    public StandinPlayer Create()
    {
        lock (gate)
        {
            string id = (nextId++).ToString(CultureInfo.InvariantCulture);
            var player = new StandinPlayer(id, NewKey());
            byId[id] = player;
            byKey[player.Key] = player;
            return player;
        }
    }

    public StandinPlayer? Find(string? id)
    {
        if (id == null) return null;
        lock (gate) return byId.TryGetValue(id, out StandinPlayer? p) ? p : null;
    }

    /// <summary>The player whose current key is <paramref name="key"/>; null for an empty or unknown key.</summary>
    public StandinPlayer? FindByKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        lock (gate) return byKey.TryGetValue(key, out StandinPlayer? p) ? p : null;
    }

    /// <summary>Hands the player a new key; the old one no longer logs in.</summary>
    public string RotateKey(StandinPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        lock (gate)
        {
            byKey.Remove(player.Key);
            player.Key = NewKey();
            byKey[player.Key] = player;
            return player.Key;
        }
    }

    public IReadOnlyList<StandinPlayer> All()
    {
        lock (gate) return byId.Values.ToList();
    }

    public void Clear()
    {
        lock (gate)
        {
            byId.Clear();
            byKey.Clear();
            nextId = 100001;
        }
    }

    private string NewKey()
    {
        string key;
        do
        {
            key = random.NextHex(20);
        }
        while (byKey.ContainsKey(key));
        return key;
    }
}
