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

    /// <summary>
    /// The key the last login presented, still accepted until <see cref="Key"/> has been used once, so a player
    /// whose login reply was lost keeps the account; null when there is none. Never logged.
    /// </summary>
    public string? PreviousKey { get; internal set; }

    /// <summary>The device that logged this player in last.</summary>
    public string? Udid { get; internal set; }

    public string Name { get; set; }
    public double Balance { get; set; } = StandinOptions.DefaultStartBalance;
    public double MaximumBet { get; set; } = 2500;
    // The level statistics follow the points through the levels manifest (PlayerLevels.Apply, run when a player is
    // made or restored and after every spin).
    public int CurrentLevel { get; set; } = 1;
    public string CurrentLevelName { get; set; } = "";

    /// <summary>The next level; null at the top level (sent as an empty text).</summary>
    public int? NextLevel { get; set; } = 2;

    public string NextLevelName { get; set; } = "";

    /// <summary>The level below the current one; empty at the first level.</summary>
    public string PrevLevelName { get; set; } = "";
    public long LowerPointsLimit { get; set; }
    public long UserPoints { get; set; }
    public long PointsToAdvance { get; set; } = 1000;
    public int TotalSpins { get; set; }

    /// <summary>When the player last spun a title, and that title's name; none before the first spin.</summary>
    public DateTimeOffset? LastPlayed { get; set; }

    public string LastGameName { get; set; } = "";
    /// <summary>The player's account is linked to a social identity (<see cref="SocialIdentity"/>).</summary>
    public bool FacebookConnected { get; set; }

    /// <summary>The social identity linked to this player; null while none is.</summary>
    public string? SocialIdentity { get; set; }

    /// <summary>The player's last social link logged in (the reply's `Facebook_Logged_In`).</summary>
    public bool FacebookLoggedIn { get; set; }

    /// <summary>The newsletter choice the last social link carried.</summary>
    public bool EmailOptIn { get; set; }

    /// <summary>The first-link bonus has been credited (once per player).</summary>
    public bool FirstLoginBonusPaid { get; set; }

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

    /// <summary>The coins a player made by <see cref="Create"/> starts with.</summary>
    public double StartBalance { get; init; } = StandinOptions.DefaultStartBalance;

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
            var player = new StandinPlayer(id, NewKey()) { Balance = StartBalance };
            PlayerLevels.Apply(player);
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

    /// <summary>
    /// The player whose current key, or whose previous key still in its grace, is <paramref name="key"/>; null for
    /// an empty or unknown key.
    /// </summary>
    public StandinPlayer? FindByKey(string? key) => FindByKey(key, out _);

    /// <summary>As <see cref="FindByKey(string?)"/>; <paramref name="previous"/> tells that the previous key matched.</summary>
    public StandinPlayer? FindByKey(string? key, out bool previous)
    {
        previous = false;
        if (string.IsNullOrEmpty(key)) return null;
        lock (gate)
        {
            if (!byKey.TryGetValue(key, out StandinPlayer? p)) return null;
            previous = !string.Equals(p.Key, key, StringComparison.Ordinal);
            return p;
        }
    }

    /// <summary>
    /// Hands the player a new key at a login that presented <paramref name="presented"/>. The presented key stays
    /// valid as the previous key until the new one has been used once (then that login presents the new key, which
    /// becomes the previous one); every other old key stops working.
    /// </summary>
    public string RotateKey(StandinPlayer player, string? presented = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        lock (gate)
        {
            byKey.Remove(player.Key);
            if (player.PreviousKey != null) byKey.Remove(player.PreviousKey);
            player.PreviousKey = string.IsNullOrEmpty(presented) ? null : presented;
            player.Key = NewKey();
            byKey[player.Key] = player;
            if (player.PreviousKey != null) byKey[player.PreviousKey] = player;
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
