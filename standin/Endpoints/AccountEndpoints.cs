using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Standin.Endpoints;

/// <summary>A player's picture as the thumbnail list gives it: "base64" with PNG bytes, "url" with an address, or "none".</summary>
public sealed record StandinPicture(string Type, string Value);

/// <summary>What the account endpoints serve per server; tests read and change it.</summary>
public sealed class AccountSettings
{
    /// <summary>Pictures by player id; a player without one is listed with the type "none".</summary>
    public ConcurrentDictionary<string, StandinPicture> Pictures { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle list entries besides the served bundles (name to descriptor), in the order added.</summary>
    public List<KeyValuePair<string, object>> ExtraBundles { get; } = [];

    /// <summary>Players who opted in to the newsletter.</summary>
    public ConcurrentDictionary<string, bool> Newsletter { get; } = new(StringComparer.Ordinal);

    /// <summary>Every bonus claim booked: route and player id, oldest first.</summary>
    public ConcurrentQueue<(string Route, string PlayerId)> Claims { get; } = new();

    /// <summary>Every collect bonus claim booked: player id and the coins credited (0 for an empty claim), oldest first.</summary>
    public ConcurrentQueue<(string PlayerId, double Coins)> PlayerBonusCredits { get; } = new();

    /// <summary>The collect bonus: coins accrued per hour of server time since the last claim, and their cap.</summary>
    public double PlayerBonusPerHour { get; set; } = DefaultPlayerBonusPerHour;

    public double PlayerBonusMax { get; set; } = DefaultPlayerBonusMax;

    public const double DefaultPlayerBonusPerHour = 15000;
    public const double DefaultPlayerBonusMax = 150000;

    /// <summary>The server time the collect bonus accrues over (tests put a clock of their own).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Test knob: the player's collect bonus accrues from now on (on <see cref="Clock"/>), from nothing.</summary>
    public void StartPlayerBonus(string playerId) => BonusSince[playerId] = Clock.GetUtcNow();

    /// <summary>Has the player's collect bonus accrued for <paramref name="accrued"/> of server time already.</summary>
    public void StartPlayerBonus(string playerId, TimeSpan accrued) => BonusSince[playerId] = Clock.GetUtcNow() - accrued;

    /// <summary>When each player's collect bonus began to accrue: the last claim, else the first record sent.</summary>
    internal ConcurrentDictionary<string, DateTimeOffset> BonusSince { get; } = new(StringComparer.Ordinal);

    /// <summary>The coins of the daily bonus (the loyalty bonus and the mini games: <see cref="MiniBonusEndpoints"/>).</summary>
    public double DailyBonusCoins { get; set; } = 2000;

    /// <summary>The server day (UTC, on <see cref="Clock"/>) each player last got the daily bonus: it credits once a day.</summary>
    internal ConcurrentDictionary<string, DateOnly> DailyBonusClaimedOn { get; } = new(StringComparer.Ordinal);

    public void Reset()
    {
        Pictures.Clear();
        ExtraBundles.Clear();
        Newsletter.Clear();
        Claims.Clear();
        PlayerBonusPerHour = DefaultPlayerBonusPerHour;
        PlayerBonusMax = DefaultPlayerBonusMax;
        Clock = TimeProvider.System;
        BonusSince.Clear();
        PlayerBonusCredits.Clear();
        DailyBonusCoins = 2000;
        DailyBonusClaimedOn.Clear();
    }
}

/// <summary>
/// The account calls of the lobby: the bundle list, a player's profile card, the newsletter opt-in, the collect and daily
/// bonus claims (each credits its coins), the thumbnails with their "-type" entries and the avatars.
/// </summary>
public static class AccountEndpoints
{
    public const string BundlesRoute = "a/get_game_bundles.php";
    public const string PlayerInfoRoute = "a/get_player_info.php";
    public const string NewsletterRoute = "a/email_opt_in.php";
    public const string PlayerBonusRoute = "a/claim_player_bonus.php";
    public const string DailyBonusRoute = "a/claim_daily_bonus.php";
    public const string IncrementalBonusRoute = "a/claim_player_incremental_bonus.php";
    public const string MiniBonusRoute = "a/claim_mini_bonus.php";
    public const string ThumbnailsRoute = "a/get_thumbnails.php";
    public const string AvatarsRoute = "a/get_avatars.php";

    public const string UnknownPlayer = "Unknown player";
    public const string UnknownMiniGame = "Unknown mini game";

    private static readonly ConditionalWeakTable<StandinServer, AccountSettings> state = new();

    public static AccountSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new AccountSettings());
    }

    internal static void Map(StandinServer server)
    {
        server.Map(BundlesRoute, Bundles);
        server.Map(PlayerInfoRoute, request => FirstGenEndpoints.Signed(request, PlayerInfo));
        server.Map(NewsletterRoute, request => FirstGenEndpoints.Signed(request, (r, s, p) =>
        {
            Settings(r.Server).Newsletter[p.Id] = true;
            // The player's own choice too, so that every later info block (the tick's as well) says it.
            lock (p.Sync) p.EmailOptIn = true;
            Persistence.StandinState.Of(r.Server).TrySave("a newsletter opt-in");
            return Ok(r, s, p, new Dictionary<string, object?>());
        }));
        server.Map(PlayerBonusRoute, request => FirstGenEndpoints.Signed(request, (r, s, p) =>
            Ok(r, s, p, Credit(r, p, TakePlayerBonus(r.Server, p), new Dictionary<string, object?>()))));
        server.Map(DailyBonusRoute, request => FirstGenEndpoints.Signed(request, DailyBonus));
        server.Map(ThumbnailsRoute, request => FirstGenEndpoints.Signed(request, Thumbnails));
        server.Map(AvatarsRoute, request => FirstGenEndpoints.Signed(request, Avatars));
    }

    /// <summary>
    /// The player's collect bonus record: per_hour coins an hour since the accrual began, at most max; ready once
    /// a whole coin is there. A player seen for the first time starts accruing now.
    /// </summary>
    public static Dictionary<string, object?> PlayerBonusRecord(StandinServer server, StandinPlayer player)
    {
        AccountSettings settings = Settings(server);
        double accrued;
        lock (player.Sync) accrued = Accrued(settings, player);
        return new Dictionary<string, object?>
        {
            ["ready"] = Math.Floor(accrued) >= 1,
            ["balance"] = Math.Round(accrued, 2),
            ["max"] = settings.PlayerBonusMax,
            ["per_hour"] = settings.PlayerBonusPerHour,
        };
    }

    // Under the player's lock.
    private static double Accrued(AccountSettings settings, StandinPlayer player)
    {
        DateTimeOffset now = settings.Clock.GetUtcNow();
        DateTimeOffset since = settings.BonusSince.GetOrAdd(player.Id, now);
        double hours = Math.Max(0, (now - since).TotalHours);
        return Math.Min(settings.PlayerBonusMax, settings.PlayerBonusPerHour * hours);
    }

    /// <summary>A claim takes the whole coins accrued (0 when none) and starts the accrual again from nothing.</summary>
    private static double TakePlayerBonus(StandinServer server, StandinPlayer player)
    {
        AccountSettings settings = Settings(server);
        lock (player.Sync)
        {
            double coins = Math.Floor(Accrued(settings, player));
            settings.BonusSince[player.Id] = settings.Clock.GetUtcNow();
            settings.PlayerBonusCredits.Enqueue((player.Id, coins));
            return coins;
        }
    }

    private static StandinReply Ok(StandinRequest request, StandinSession session, StandinPlayer player, object data)
    {
        var envelope = LoginEndpoints.PlayerEnvelope(request, session, player, true, data);
        var meta = (Dictionary<string, object?>)envelope["meta"]!;
        if (Settings(request.Server).Newsletter.ContainsKey(player.Id) && meta["info"] is Dictionary<string, object?> info)
        {
            info["Facebook_Email_Opt_In"] = "1";
        }
        return StandinReply.Json(envelope);
    }

    private static object Credit(StandinRequest request, StandinPlayer player, double coins, object data)
    {
        Settings(request.Server).Claims.Enqueue((request.Route, player.Id));
        lock (player.Sync) player.Balance = Math.Round(player.Balance + coins, 2);
        // The claim (its accrual restarted, its day used) is kept across a restart with the balance it paid.
        Persistence.StandinState.Of(request.Server).TrySave("a bonus claim");
        return data;
    }

    /// <summary>
    /// The daily bonus credits its coins once per server day (UTC); another claim the same day answers "ok" and
    /// credits nothing (the client calls it without listening for an answer).
    /// </summary>
    private static StandinReply DailyBonus(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        AccountSettings settings = Settings(request.Server);
        DateOnly today = DateOnly.FromDateTime(settings.Clock.GetUtcNow().UtcDateTime);
        bool first;
        lock (player.Sync)
        {
            first = !settings.DailyBonusClaimedOn.TryGetValue(player.Id, out DateOnly last) || last != today;
            if (first) settings.DailyBonusClaimedOn[player.Id] = today;
        }
        if (!first)
        {
            request.Server.WriteLog($"daily bonus of player {player.Id} already paid today; nothing credited");
            return Ok(request, session, player, new Dictionary<string, object?>());
        }
        return Ok(request, session, player, Credit(request, player, settings.DailyBonusCoins, new Dictionary<string, object?>()));
    }

    /// <summary>
    /// The bundle list (a GET, no credentials): every served bundle under its name, then the extra entries, as
    /// descriptors {url, version, size, expire_time, crc}.
    /// </summary>
    private static StandinReply Bundles(StandinRequest request)
    {
        var bundles = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (BuiltBundle built in BundlesEndpoints.Bundles(request.Server).All)
        {
            bundles[built.Name] = BundlesEndpoints.Descriptor(request.Server, built.Name);
        }
        foreach (KeyValuePair<string, object> extra in Settings(request.Server).ExtraBundles) bundles[extra.Key] = extra.Value;
        var data = new Dictionary<string, object?> { ["bundles"] = bundles };
        var envelope = TransportEndpoints.Envelope(request, null, "ok", null, false, data);
        StandinPlayer? player = TickEndpoints.NewestPlayer(request.Server);
        if (player != null) WriteBonusRecords(request.Server, player, envelope);
        return StandinReply.Json(envelope);
    }

    /// <summary>
    /// The client copies the bonus records of every reply's meta block, an absent one as none (which hides the
    /// lobby's collect, loyalty, mini-game and daily spin panels): an unsigned GET's bare envelope carries those of
    /// <paramref name="player"/> (the newest session's, as the unsigned tick answers for), and nothing else of the player's.
    /// </summary>
    public static void WriteBonusRecords(StandinServer server, StandinPlayer player, Dictionary<string, object?> envelope)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        if (envelope["meta"] is not Dictionary<string, object?> meta) return;
        meta["player_bonus"] = PlayerBonusRecord(server, player);
        MiniBonusEndpoints.Write(server, player, meta);
        meta["daily_spin"] = DailySpinEndpoints.LobbyRecord(server, player);
        JackpotZone.For(server).Write(meta);
    }

    private static StandinReply PlayerInfo(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        StandinPlayer? other = LoginEndpoints.Settings(request.Server).Players.Find(request.Field("player_id"));
        if (other == null) return FirstGenEndpoints.Refuse(request, session, UnknownPlayer);
        CultureInfo inv = CultureInfo.InvariantCulture;
        Dictionary<string, object?> info;
        // The friends table is read before the player is locked: the friends call locks them the other way round.
        FriendsSettings friendsTable = FriendsEndpoints.Settings(request.Server);
        long lastActive = FriendsEndpoints.LastActiveOf(friendsTable, other.Id);
        string friends = friendsTable.FriendshipOf(player.Id, other.Id) != "Not Friends" ? "yes" : "no";
        lock (other.Sync)
        {
            info = new Dictionary<string, object?>
            {
                ["Name_Public"] = other.Name,
                ["First_Name"] = other.Name,
                ["Last_Name"] = "",
                ["Joined_Time"] = 0,
                ["Last_Active_Time"] = lastActive,
                ["User_Points"] = other.UserPoints,
                ["Total_Spins"] = other.TotalSpins,
                ["Points_To_Advance"] = other.PointsToAdvance,
                ["Starting_Points"] = other.LowerPointsLimit,
                ["Level_Label"] = other.CurrentLevelName,
                ["Next_Label"] = other.NextLevel.HasValue ? other.NextLevelName : "",
                ["Coins"] = other.Balance.ToString("0.00", inv),
                ["Red_Gems"] = 0,
                ["Game_ID"] = "",
                ["Game_Name"] = other.LastGameName,
                ["Last_Played"] = other.LastPlayed.HasValue ? other.LastPlayed.Value.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", inv) : "",
                ["Last_Played_Time"] = "",
                ["Friends"] = friends,
            };
        }
        return Ok(request, session, player, new Dictionary<string, object?> { ["player_info"] = info });
    }

    private static StandinReply Thumbnails(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        AccountSettings settings = Settings(request.Server);
        var thumbnails = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string id in (request.Field("player_ids") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            StandinPicture picture = settings.Pictures.TryGetValue(id, out StandinPicture? p) ? p : new StandinPicture("none", "");
            thumbnails[id] = picture.Value;
            thumbnails[id + "-type"] = picture.Type;
        }
        return Ok(request, session, player, new Dictionary<string, object?> { ["thumbnails"] = thumbnails });
    }

    private static StandinReply Avatars(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        AccountSettings settings = Settings(request.Server);
        var avatars = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string id in (request.Field("player_ids") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            avatars[id] = settings.Pictures.TryGetValue(id, out StandinPicture? p) && p.Type == "base64" ? p.Value : "";
        }
        return Ok(request, session, player, new Dictionary<string, object?> { ["avatars"] = avatars });
    }
}
