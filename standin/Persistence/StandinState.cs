/*
 * Keeps one server's players, their bonus state and its purchase ledger in a JSON file that
 * outlives the process. Of gives the server its one instance; Load takes the folder's lock file
 * and fills the player store, the bonus settings and the ledger; Save writes a fresh snapshot of
 * them all; Close saves once more and lets the lock go. Load has to run before the first Save,
 * because a save replaces the whole file with what is in memory. Locks nest in one order:
 * Ledger.Gate, then a player's Sync, then that player's mini-game state.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Standin.Endpoints;
using Standin.Purchases;

namespace Standin.Persistence;

/// <summary>
/// What the stand-in keeps across restarts: the players (id, login key, balance, level, points, their bonus, loyalty,
/// mini-game and daily-spin state) and the purchase ledger (receipt keys, transactions, credits), in <see cref="FileName"/> of the data folder, readable by its
/// owner only. It is written whole, through a flushed temporary file and a rename, at every booking, so a crash
/// leaves the last booking or the one before it, never half a file. An unreadable file is kept under another name
/// and the server starts empty.
/// </summary>
public sealed class StandinState
{
    public const string FileName = "standin-state.json";
    /// <summary>
    /// Held open as the mark of ownership; nothing is read from or written to it. It is separate
    /// from the state file because each save replaces that file by a rename, and a handle on the
    /// old file would not guard the new one.
    /// </summary>
    public const string LockFileName = "standin-state.lock";
    /// <summary>
    /// Load accepts this exact number only, so raising it makes existing files be set aside. A file
    /// with no Version reads as 0 and is refused too.
    /// </summary>
    public const int Version = 1;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Weak keys: an entry here does not keep a stopped server alive, and the state goes when its
    /// server is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<StandinServer, StandinState> state = new();

    /// <summary>
    /// Used for both writing and reading, so a change here also decides whether existing files
    /// still load. Enum values are stored by name, which ties files to the member names, and Strict
    /// refuses numbers in quotes.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
    };

    private readonly StandinServer server;
    /// <summary>
    /// The open handle is itself the lock. It is null before Load, after Close, and when another
    /// process holds the folder.
    /// </summary>
    private FileStream? heldLock;
    private int saves;

    private StandinState(StandinServer server)
    {
        this.server = server;
        Path = System.IO.Path.Combine(server.DataDir, FileName);
    }

    /// <summary>
    /// Racing first calls may each build an instance, but the table keeps one and hands it to all
    /// of them; the constructor only works out a path, so a discarded instance leaves nothing
    /// behind.
    /// </summary>
    public static StandinState Of(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, s => new StandinState(s));
    }

    public string Path { get; }

    /// <summary>
    /// Its Gate doubles as the lock for saving and closing.
    /// </summary>
    public PurchaseLedger Ledger { get; } = new();

    /// <summary>
    /// False when another stand-in holds the data folder's state: this one then keeps its players and purchases in
    /// memory only, so that the two never write over each other's bookings.
    /// </summary>
    public bool Persistent { get; private set; } = true;

    /// <summary>How many times the file was written by this server.</summary>
    public int Saves => Volatile.Read(ref saves);

    /// <summary>Writes the state now; throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when it cannot.</summary>
    public void Save()
    {
        // The gate covers the snapshot and the rename together; otherwise a slower save could put
        // an older snapshot over a newer one. Code that needs both this gate and a player's Sync
        // must take the gate first, as Snapshot does.
        lock (Ledger.Gate)
        {
            // Checked inside the gate because Close clears the flag under it. Without persistence
            // the call returns normally: no file, no exception, and Saves stays as it was.
            if (!Persistent) return;
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(Snapshot(), JsonOptions);
            // The temporary file sits beside the target so that the move is a plain rename on one
            // volume.
            string temp = Path + ".tmp-" + Guid.NewGuid().ToString("N");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // Setting a Unix mode throws on Windows, hence the test. Giving the mode at creation
            // means the file is never open to others, not even briefly, and the rename keeps it.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            try
            {
                using (var stream = new FileStream(temp, options))
                {
                    stream.Write(bytes);
                    // The bytes must reach the disk before the rename, or a power cut could leave
                    // the final name on incomplete content. The inner block then closes the
                    // stream, which Windows needs before the file can be moved.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, Path, overwrite: true);
            }
            catch
            {
                // Guarded on its own so that a failed delete does not hide the error that stopped
                // the save; the throw below passes on the first one.
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Only a stray temporary file.
                }
                throw;
            }
            Interlocked.Increment(ref saves);
        }
    }

    /// <summary>Writes the state; a failure is a log line (for changes that are no booking, such as a login).</summary>
    public bool TrySave(string what)
    {
        // True means that Save did not throw, which includes the memory-only case where nothing is
        // written. Exceptions other than these two kinds go through to the caller.
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            server.WriteLog($"could not write {Path} after {what}: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads the file into the player store and the ledger; nothing happens when there is none.</summary>
    internal void Load()
    {
        try
        {
            // FileShare.None makes a second opener fail with an IOException. The system closes the
            // handle when a process dies, so a lock file left behind by a crash blocks nobody.
            heldLock = new FileStream(System.IO.Path.Combine(server.DataDir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            Persistent = false;
            server.WriteLog($"another stand-in uses the state in {server.DataDir}; this one keeps its players and purchases in memory only");
            return;
        }
        // On a first start the lock stays held and the first Save creates the file.
        if (!File.Exists(Path)) return;
        StateFile? file = null;
        string? problem = null;
        try
        {
            // Finds any permission bit beyond owner read and write: mode 644 leaves 044 and is
            // reset to 600, while 400 leaves 0 and stays as it is.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(Path) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(Path, OwnerOnly);
                server.WriteLog($"state file {Path} was readable by others; made it owner-only");
            }
            file = JsonSerializer.Deserialize<StateFile>(File.ReadAllBytes(Path), JsonOptions);
            // Deserialize returns null when the file is just the JSON literal null.
            if (file == null) problem = "it holds nothing";
            else if (file.Version != Version) problem = "it is of version " + file.Version.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem != null || file == null)
        {
            string aside = Path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            try
            {
                File.Move(Path, aside);
                server.WriteLog($"state file {Path} is unreadable ({problem}); kept it as {aside} and starting with no players");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Starting empty with the file still in place would let the next Save overwrite
                // it, so loading fails here instead.
                throw new IOException($"state file {Path} is unreadable ({problem}) and cannot be set aside ({e.Message})", e);
            }
            return;
        }

        var players = new List<StandinPlayer>();
        foreach (StoredPlayer p in file.Players ?? [])
        {
            // The id keys the store and the bonus tables, so a record without one cannot be
            // restored.
            if (string.IsNullOrEmpty(p.Id)) continue;
            StandinPlayer player = PlayerStore.Stored(p.Id, p.Key ?? "");
            player.PreviousKey = string.IsNullOrEmpty(p.PreviousKey) ? null : p.PreviousKey;
            player.Udid = p.Udid;
            player.Name = p.Name ?? player.Name;
            player.Balance = p.Balance;
            player.MaximumBet = p.MaximumBet;
            player.CurrentLevel = p.CurrentLevel;
            player.CurrentLevelName = p.CurrentLevelName ?? player.CurrentLevelName;
            player.NextLevel = p.NextLevel;
            player.NextLevelName = p.NextLevelName ?? player.NextLevelName;
            player.LowerPointsLimit = p.LowerPointsLimit;
            player.UserPoints = p.UserPoints;
            player.PointsToAdvance = p.PointsToAdvance;
            player.TotalSpins = p.TotalSpins;
            // Called after the level and points fields are filled, so that it works on the stored
            // values and not on a new player's.
            PlayerLevels.Apply(player);
            player.FacebookConnected = p.FacebookConnected;
            player.SocialIdentity = p.SocialIdentity;
            player.FacebookLoggedIn = p.FacebookLoggedIn;
            player.EmailOptIn = p.EmailOptIn;
            player.FirstLoginBonusPaid = p.FirstLoginBonusPaid;
            players.Add(player);
            RestoreBonuses(p);
        }
        LoginEndpoints.Settings(server).Players.Restore(players, file.NextPlayerId);
        Ledger.Restore(file.ReceiptKeys ?? [], file.Transactions ?? [], file.Credits ?? []);
        server.WriteLog($"read {players.Count.ToString(CultureInfo.InvariantCulture)} players and " +
                        $"{(file.Credits ?? []).Count.ToString(CultureInfo.InvariantCulture)} purchase credits from {Path}");
    }

    /// <summary>Writes the state a last time and lets another stand-in take the folder's state.</summary>
    internal void Close()
    {
        // The order matters: save while the lock is still held, then clear Persistent, then
        // release the lock. A Save waiting at the gate then finds the flag false and cannot write
        // over the next owner's file. A second Close does nothing.
        TrySave("the server stopped");
        lock (Ledger.Gate)
        {
            Persistent = false;
            heldLock?.Dispose();
            heldLock = null;
        }
    }

    /// <summary>
    /// Runs under Ledger.Gate, taken by Save. Ids are sorted as text, so "10" comes before "2",
    /// which keeps the order of players the same from one save to the next.
    /// </summary>
    private StateFile Snapshot()
    {
        PlayerStore store = LoginEndpoints.Settings(server).Players;
        var players = new List<StoredPlayer>();
        foreach (StandinPlayer p in store.All().OrderBy(p => p.Id, StringComparer.Ordinal))
        {
            // Players are locked one at a time: each record is consistent in itself, but two
            // players may be captured at slightly different moments.
            lock (p.Sync)
            {
                players.Add(new StoredPlayer
                {
                    Id = p.Id,
                    Key = p.Key,
                    PreviousKey = p.PreviousKey,
                    Udid = p.Udid,
                    Name = p.Name,
                    Balance = p.Balance,
                    MaximumBet = p.MaximumBet,
                    CurrentLevel = p.CurrentLevel,
                    CurrentLevelName = p.CurrentLevelName,
                    NextLevel = p.NextLevel,
                    NextLevelName = p.NextLevelName,
                    LowerPointsLimit = p.LowerPointsLimit,
                    UserPoints = p.UserPoints,
                    PointsToAdvance = p.PointsToAdvance,
                    TotalSpins = p.TotalSpins,
                    FacebookConnected = p.FacebookConnected,
                    SocialIdentity = p.SocialIdentity,
                    FacebookLoggedIn = p.FacebookLoggedIn,
                    EmailOptIn = p.EmailOptIn,
                    FirstLoginBonusPaid = p.FirstLoginBonusPaid,
                });
                SnapshotBonuses(players[^1]);
            }
        }
        return new StateFile
        {
            Version = Version,
            NextPlayerId = store.NextPlayerId,
            Players = players,
            ReceiptKeys = Ledger.Keys.ToList(),
            Transactions = Ledger.Transactions.ToList(),
            Credits = Ledger.Credits.ToList(),
        };
    }

    /// <summary>
    /// The player's bonus state (collect bonus accrual, daily bonus day, mini games, loyalty run, today's daily spin
    /// and the pass held), so that a restart re-arms none of the once-a-day claims. Under the player's lock.
    /// </summary>
    private void SnapshotBonuses(StoredPlayer stored)
    {
        // A table without an entry for the player leaves the stored field null, and RestoreBonuses
        // then adds no entry either.
        AccountSettings account = AccountEndpoints.Settings(server);
        if (account.BonusSince.TryGetValue(stored.Id, out DateTimeOffset since)) stored.BonusSince = since;
        if (account.DailyBonusClaimedOn.TryGetValue(stored.Id, out DateOnly claimed)) stored.DailyBonusClaimedOn = claimed;
        MiniBonusSettings mini = MiniBonusEndpoints.Settings(server);
        if (mini.Players.TryGetValue(stored.Id, out MiniBonusSettings.PlayerState? m))
        {
            lock (m)
            {
                // MinValue stands for no time set; it is written as null and turned back into
                // MinValue on restore.
                stored.MiniReadyAt = m.MiniReadyAt == DateTimeOffset.MinValue ? null : m.MiniReadyAt;
                stored.LoyaltySeen = m.LoyaltySeen;
                stored.LoyaltyClaimedOn = m.LoyaltyClaimedOn;
                stored.LoyaltyDays = m.LoyaltyDays;
            }
        }
        DailySpinSettings spin = DailySpinEndpoints.Settings(server);
        if (spin.Days.TryGetValue(stored.Id, out DailySpinDay? day))
        {
            // Stops is cloned because the record is serialized after the player's lock is
            // released, when a shared array could already hold a later spin.
            stored.DailySpin = new StoredDailySpin
            {
                Day = day.Day, SpinsLeft = day.SpinsLeft, Stops = (int[])day.Stops.Clone(), PassUsed = day.PassUsed,
                LastPass = day.LastPass, MaxReels = day.MaxReels,
            };
        }
        if (spin.Passes.TryGetValue(stored.Id, out string? pass)) stored.Pass = pass;
    }

    private void RestoreBonuses(StoredPlayer p)
    {
        AccountSettings account = AccountEndpoints.Settings(server);
        if (p.BonusSince.HasValue) account.BonusSince[p.Id] = p.BonusSince.Value;
        if (p.DailyBonusClaimedOn.HasValue) account.DailyBonusClaimedOn[p.Id] = p.DailyBonusClaimedOn.Value;
        // A record with neither value is skipped whole, its loyalty date and day count included.
        if (p.MiniReadyAt.HasValue || p.LoyaltySeen)
        {
            MiniBonusSettings.PlayerState m = MiniBonusEndpoints.Settings(server).Of(p.Id);
            lock (m)
            {
                m.MiniReadyAt = p.MiniReadyAt ?? DateTimeOffset.MinValue;
                m.LoyaltySeen = p.LoyaltySeen;
                m.LoyaltyClaimedOn = p.LoyaltyClaimedOn;
                m.LoyaltyDays = Math.Max(0, p.LoyaltyDays);
            }
        }
        DailySpinSettings spin = DailySpinEndpoints.Settings(server);
        StoredDailySpin? d = p.DailySpin;
        // A day whose stop count differs from the machine's reel count is dropped, since its stops
        // no longer fit the reels.
        if (d != null && d.Stops != null && d.Stops.Length == Client.Content.DailySpinMachine.Reels)
        {
            // Numbers from the file are forced into range: SpinsLeft of -2 becomes 0, and a
            // missing MaxReels reads as 0 and becomes 1.
            spin.Days[p.Id] = new DailySpinDay
            {
                Day = d.Day, SpinsLeft = Math.Max(0, d.SpinsLeft), Stops = d.Stops, PassUsed = d.PassUsed,
                LastPass = d.LastPass ?? "none", MaxReels = Math.Clamp(d.MaxReels, 1, Client.Content.DailySpinMachine.Reels),
            };
        }
        if (!string.IsNullOrEmpty(p.Pass)) spin.Passes[p.Id] = p.Pass;
    }

    private sealed class StoredDailySpin
    {
        public DateOnly Day { get; set; }
        public int SpinsLeft { get; set; }
        public int[]? Stops { get; set; }
        public bool PassUsed { get; set; }
        public string? LastPass { get; set; }
        public int MaxReels { get; set; }
    }

    /// <summary>
    /// The lists are nullable because a file may lack them; Load then takes them as empty.
    /// </summary>
    private sealed class StateFile
    {
        public int Version { get; set; }
        public long NextPlayerId { get; set; }
        public List<StoredPlayer>? Players { get; set; }
        public List<ReceiptKeyRecord>? ReceiptKeys { get; set; }
        public List<TransactionRecord>? Transactions { get; set; }
        public List<CreditRecord>? Credits { get; set; }
    }

    /// <summary>
    /// Property names are the names in the file. Renaming one without raising Version makes
    /// existing files load with that field at its default, such as a Balance of 0.
    /// </summary>
    private sealed class StoredPlayer
    {
        public string Id { get; set; } = "";
        public string? Key { get; set; }
        /// <summary>The key the player presented before the current one, valid until the current one is used once.</summary>
        public string? PreviousKey { get; set; }
        public string? Udid { get; set; }
        public string? Name { get; set; }
        public double Balance { get; set; }
        public double MaximumBet { get; set; }
        public int CurrentLevel { get; set; }
        public string? CurrentLevelName { get; set; }
        public int? NextLevel { get; set; }
        public string? NextLevelName { get; set; }
        public long LowerPointsLimit { get; set; }
        public long UserPoints { get; set; }
        public long PointsToAdvance { get; set; }
        public int TotalSpins { get; set; }
        public bool FacebookConnected { get; set; }
        public string? SocialIdentity { get; set; }
        public bool FacebookLoggedIn { get; set; }
        public bool EmailOptIn { get; set; }
        public bool FirstLoginBonusPaid { get; set; }
        public DateTimeOffset? BonusSince { get; set; }
        public DateOnly? DailyBonusClaimedOn { get; set; }
        public DateTimeOffset? MiniReadyAt { get; set; }
        public bool LoyaltySeen { get; set; }
        public DateOnly? LoyaltyClaimedOn { get; set; }
        public int LoyaltyDays { get; set; }
        public StoredDailySpin? DailySpin { get; set; }
        public string? Pass { get; set; }
    }
}
