using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Standin.Endpoints;

/// <summary>What the login endpoints answer and what they have seen; tests change it per server.</summary>
public sealed class LoginSettings
{
    internal LoginSettings(StandinServer server) => Players = new PlayerStore(server.Random) { StartBalance = server.StartBalance };

    /// <summary>The players of this server.</summary>
    public PlayerStore Players { get; }

    /// <summary>The version text the device login reports ("version" of its data block).</summary>
    public string Version { get; set; } = DefaultVersion;

    public const string DefaultVersion = "1.0.0";

    /// <summary>While set, a player login without force_login "true" is refused with "Force login needed".</summary>
    public bool ForceLoginNeeded { get; set; }

    /// <summary>While set, every device login is refused (status "error", "Device refused").</summary>
    public bool RefuseDevice { get; set; }

    /// <summary>
    /// Holds every player-login reply back this long after the login was booked (its key already rotated), so a
    /// client's time-out can lose the reply; zero for none.
    /// </summary>
    public TimeSpan ReplyDelay { get; set; }

    /// <summary>Changes the meta block of every player reply (route, player, meta) before it is sent.</summary>
    public Action<string, StandinPlayer, Dictionary<string, object?>>? ShapeMeta { get; set; }

    /// <summary>Shapes each player a login makes, before its first reply (tests: a player just below a level, ...).</summary>
    public Action<StandinPlayer>? ShapeNewPlayer { get; set; }

    /// <summary>The receipts and client state of every tick received, oldest first.</summary>
    public ConcurrentQueue<TickRecord> Ticks { get; } = new();

    /// <summary>The in-game offer bundles every meta block lists under "bundles" (names of served bundles; none by default).</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, bool> GameOfferBundles { get; } = new(StringComparer.Ordinal);

    private int previousKeyLogins;

    /// <summary>Logins that presented a player's previous key (within its grace) rather than the current one.</summary>
    public int PreviousKeyLogins => Volatile.Read(ref previousKeyLogins);

    internal void NotePreviousKeyLogin() => Interlocked.Increment(ref previousKeyLogins);

    public void Reset()
    {
        Players.Clear();
        Version = DefaultVersion;
        ForceLoginNeeded = false;
        RefuseDevice = false;
        ReplyDelay = TimeSpan.Zero;
        ShapeMeta = null;
        ShapeNewPlayer = null;
        Ticks.Clear();
        GameOfferBundles.Clear();
        Interlocked.Exchange(ref previousKeyLogins, 0);
    }
}

/// <summary>One tick as received: method, player, and the receipt fields (null when absent).</summary>
public sealed record TickRecord(string Method, string? PlayerId, string? PlayerMessagesRead, string? SystemMessageRead,
    string? GameEventsProcessed, string? TrackingClientState);

/// <summary>
/// The device login (o/login_d.php), the player login (d/login_device_player_key.php) with the player store, and the
/// full meta block of every player reply.
/// </summary>
public static class LoginEndpoints
{
    public const string DeviceLoginRoute = "o/login_d.php";
    public const string PlayerLoginRoute = "d/login_device_player_key.php";

    public const string DeviceRefused = "Device refused";
    public const string DeviceNotAuthorised = "Device not authorised";
    public const string ForceLoginNeeded = "Force login needed";

    internal const string DeviceAuthedKey = "login.device_authed";
    internal const string UdidKey = "login.udid";
    internal const string InstanceKey = "login.instance_id";

    private static readonly ConditionalWeakTable<StandinServer, LoginSettings> state = new();

    public static LoginSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, s => new LoginSettings(s));
    }

    internal static void Map(StandinServer server)
    {
        server.Map(DeviceLoginRoute, DeviceLoginAsync);
        server.Map(PlayerLoginRoute, request => TransportEndpoints.Signed(request, session => PlayerLoginAsync(request, session)));
        TickEndpoints.Map(server);
    }

    /// <summary>True once the session's device has logged in.</summary>
    public static bool IsDeviceAuthed(StandinSession session) => session.Bag.ContainsKey(DeviceAuthedKey);

    /// <summary>
    /// The device login. It is signed like every POST, but is the first request of a new device session, so the
    /// request_id it carries (from an earlier session) is not checked; a retry is still answered from its record.
    /// </summary>
    private static async Task<StandinReply> DeviceLoginAsync(StandinRequest request)
    {
        StandinSession? session = PostHashVerifier.FindSigner(request);
        if (session == null) return StandinReply.Text(TransportEndpoints.InvalidDeviceSession, 401);
        string key = (request.Field("request_id") ?? "") + "#" + (TransportEndpoints.FirstValue(request.RawBody, "timestamp") ?? "");
        var (reply, replayed) = await request.Server.Replies
            .GetOrProduce(session.Id, key, request.Route, () => Task.FromResult(DeviceLogin(request, session)))
            .ConfigureAwait(false);
        if (replayed) request.Replayed = true;
        return reply;
    }

    private static StandinReply DeviceLogin(StandinRequest request, StandinSession session)
    {
        LoginSettings settings = Settings(request.Server);
        string appId = request.Server.AppId;
        string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(session.Salt + appId)));
        string udid = request.Field("udid") ?? "";
        bool valid = request.Field("id") == "238"
            && string.Equals(request.Field("appID"), appId, StringComparison.Ordinal)
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(request.Field("pass") ?? ""), Encoding.ASCII.GetBytes(expected))
            && udid.Length > 0;
        if (!valid || settings.RefuseDevice)
        {
            session.Bag.TryRemove(DeviceAuthedKey, out _);
            return StandinReply.Json(TransportEndpoints.Envelope(request, session, "error", valid ? DeviceRefused : DeviceNotAuthorised, true, null));
        }
        session.Bag[DeviceAuthedKey] = true;
        session.Bag[UdidKey] = udid;
        session.Bag[InstanceKey] = request.Field("instance_id") ?? "";
        var envelope = TransportEndpoints.Envelope(request, session, "ok", null, true,
            new Dictionary<string, object?> { ["version"] = settings.Version });
        StandinPlayer? last = settings.Players.All().LastOrDefault(p => p.Udid == udid);
        if (last != null)
        {
            var meta = (Dictionary<string, object?>)envelope["meta"]!;
            meta["player_id"] = last.Id;
            meta["info"] = Info(last);
        }
        return StandinReply.Json(envelope);
    }

    /// <summary>
    /// The player login: an empty or unknown key makes a new anonymous player, a known key logs that player in;
    /// either way the player gets a new key. The presented key stays valid until the new one has been used once, so
    /// a login whose reply was lost (the client keeps its old key) still finds the player; a retry of the same login
    /// is answered from its record. Refused while the force-login switch is on, unless force_login is "true".
    /// </summary>
    private static async Task<StandinReply> PlayerLoginAsync(StandinRequest request, StandinSession session)
    {
        StandinReply reply = PlayerLogin(request, session);
        TimeSpan delay = Settings(request.Server).ReplyDelay;
        // Booked first, answered later: the delay is not cut short when the client gives up.
        if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
        return reply;
    }

    private static StandinReply PlayerLogin(StandinRequest request, StandinSession session)
    {
        if (!IsDeviceAuthed(session)) return StandinReply.Text(TransportEndpoints.InvalidDeviceSession, 401);
        LoginSettings settings = Settings(request.Server);
        if (settings.ForceLoginNeeded && request.Field("force_login") != "true")
        {
            return StandinReply.Json(TransportEndpoints.Envelope(request, session, "error", ForceLoginNeeded, true, null));
        }
        string? presented = request.Field("device_player_key");
        StandinPlayer? player = settings.Players.FindByKey(presented, out bool previous);
        string newKey;
        if (player == null)
        {
            player = settings.Players.Create();
            newKey = player.Key;
            settings.ShapeNewPlayer?.Invoke(player);
        }
        else
        {
            if (previous) settings.NotePreviousKeyLogin();
            newKey = settings.Players.RotateKey(player, presented);
        }
        player.Udid = request.Field("udid");
        session.PlayerId = player.Id;
        // The player's earlier sessions end here: their salts sign nothing any more.
        foreach (StandinSession other in request.Server.Sessions.All())
        {
            if (other.Id != session.Id && string.Equals(other.PlayerId, player.Id, StringComparison.Ordinal)) request.Server.Sessions.Remove(other.Id);
        }
        Persistence.StandinState.Of(request.Server).TrySave("a player login"); // the new key survives a restart
        var data = new Dictionary<string, object?>
        {
            ["auth"] = new Dictionary<string, object?> { ["player_id"] = player.Id, ["device_player_key"] = newKey },
        };
        return StandinReply.Json(PlayerEnvelope(request, session, player, true, data));
    }

    /// <summary>An "ok" envelope with the player's full meta block (statistics as texts, player_id always set).</summary>
    public static Dictionary<string, object?> PlayerEnvelope(StandinRequest request, StandinSession? session, StandinPlayer player, bool issueNext, object? data)
    {
        var envelope = TransportEndpoints.Envelope(request, session, "ok", null, issueNext && session != null, data);
        var meta = (Dictionary<string, object?>)envelope["meta"]!;
        FillPlayerMeta(meta, player);
        meta["player_bonus"] = AccountEndpoints.PlayerBonusRecord(request.Server, player);
        MiniBonusEndpoints.Write(request.Server, player, meta);
        meta["daily_spin"] = DailySpinEndpoints.LobbyRecord(request.Server, player);
        JackpotMeters.For(request.Server).Write(meta);
        JackpotZone.For(request.Server).Write(meta);
        // The receipts of every request count, so what the client reported as read or processed is not listed again.
        MetaQueue.For(request.Server).Acknowledge(request);
        SocialEndpoints.ApplyBonusTexts(request.Server, meta);
        OfferListing.ListGameOffers(request.Server, meta);
        Settings(request.Server).ShapeMeta?.Invoke(request.Route, player, meta);
        LevelUpMessages.For(request.Server).Write(request, player, meta);
        AwardRules.For(request.Server).Write(request, player, meta);
        HighScoreRules.For(request.Server).Write(request, player, meta);
        GamesListSending.Apply(request.Server, request.Route, player, meta);
        return envelope;
    }

    /// <summary>Writes the player's part of a meta block.</summary>
    public static void FillPlayerMeta(Dictionary<string, object?> meta, StandinPlayer player)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        long now = (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).Ticks / 10;
        long inAnHour = now + 3_600_000_000L;
        lock (player.Sync)
        {
            meta["player_id"] = player.Id;
            meta["stats"] = new Dictionary<string, object?>
            {
                ["Current_Level"] = player.CurrentLevel.ToString(inv),
                ["Current_Level_Name"] = player.CurrentLevelName,
                ["Maximum_Bet"] = player.MaximumBet.ToString("0.##", inv),
                ["Next_Level"] = player.NextLevel.HasValue ? player.NextLevel.Value.ToString(inv) : "",
                ["Next_Level_Name"] = player.NextLevel.HasValue ? player.NextLevelName : "",
                ["Prev_Level_Name"] = player.PrevLevelName,
                ["Lower_Points_Limit"] = player.LowerPointsLimit.ToString(inv),
                ["User_Points"] = player.UserPoints.ToString(inv),
                ["Points_To_Advance"] = player.PointsToAdvance.ToString(inv),
                ["Total_Spins"] = player.TotalSpins.ToString(inv),
                ["Balance_Coins"] = player.Balance.ToString("0.00", inv),
            };
            meta["info"] = Info(player);
        }
        meta["player_bonus"] = new Dictionary<string, object?> { ["ready"] = false, ["balance"] = 0, ["max"] = 1000, ["per_hour"] = 100 }; // replaced by the accrued record in PlayerEnvelope
        meta["mini_bonus"] = new Dictionary<string, object?> { ["ready"] = false, ["ready_time"] = inAnHour, ["multiplier"] = 3, ["games"] = new Dictionary<string, object?>() };
        meta["player_loyalty_bonus"] = new Dictionary<string, object?>
        {
            ["ready"] = false,
            ["ready_time"] = inAnHour,
            ["multiplier"] = "1",
            ["days_consecutive"] = 1,
            ["coins"] = new Dictionary<string, string>(),
            ["multipliers"] = new Dictionary<string, string>(),
        };
        meta["daily_spin"] = new Dictionary<string, object?> { ["ready"] = false, ["ready_time"] = inAnHour, ["extra_spins"] = 0 }; // replaced by the day's record in PlayerEnvelope
        meta["player_messages"] = new Dictionary<string, object?>();
        meta["system_messages"] = new Dictionary<string, object?>();
        meta["game_events"] = new Dictionary<string, object?>();
        meta["game_jackpots"] = new Dictionary<string, object?>();
        meta["platinum_jackpot"] = new Dictionary<string, object?> { ["balance"] = "1000000.00" };
        meta["games_list"] = GamesList();
        meta["bundles"] = new Dictionary<string, object?>();
        meta["flags"] = new Dictionary<string, object?>();
        meta["notifications_enabled"] = "1";
    }

    /// <summary>Every title the stand-in knows: available, unlocked and enabled, ordered as the manifests are.</summary>
    private static Dictionary<string, object?> GamesList()
    {
        var list = new Dictionary<string, object?>(StringComparer.Ordinal);
        int priority = 0;
        foreach (var title in GamesTitles.BuiltIn.Manifests.Titles)
        {
            if (title.FirstGeneration) continue;
            list[title.Key] = new Dictionary<string, object?>
            {
                ["available"] = true,
                ["unlocked"] = true,
                ["enabled"] = true,
                ["min_level"] = 1,
                ["min_level_name"] = "",
                ["priority"] = ++priority,
            };
        }
        return list;
    }

    /// <summary>The player's `info` block: name, social link state, newsletter choice and the two bonus texts.</summary>
    private static Dictionary<string, object?> Info(StandinPlayer player) => SocialEndpoints.Info(player);
}
