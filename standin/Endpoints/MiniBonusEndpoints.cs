using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Standin.Endpoints;

/// <summary>One credited mini-game or loyalty claim: player, game ("wheel", "scratch" or "loyalty"), outcome, multiplier, total.</summary>
public sealed record MiniBonusCredit(string PlayerId, string Game, int Outcome, int Multiplier, long Total);

/// <summary>The lobby mini games and the loyalty wheel of the stand-in; tests read and change it.</summary>
public sealed class MiniBonusSettings
{
    public const string DefaultWheelValues = "500,1000,2000,750,5000,1500,250,10000,3000,1200,800,2500,600,4000,900";
    public const string DefaultScratchValues = "250,500,1000,2000,5000";
    public const int DefaultMultiplier = 3;
    public static readonly TimeSpan DefaultMiniGameWait = TimeSpan.FromHours(4);

    /// <summary>The loyalty wheel's prizes by slot ("1" … "n"), in map order.</summary>
    public static readonly string[] DefaultLoyaltyCoins = ["1000", "2500", "1500", "5000", "2000", "10000", "3000", "7500"];

    /// <summary>Highest day multiplier of the loyalty bonus (the multiplier is the day, up to this).</summary>
    public const int DefaultLoyaltyMultiplierCap = 5;

    /// <summary>Server time for readiness and the loyalty days.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public int Multiplier { get; set; } = DefaultMultiplier;
    public string WheelValues { get; set; } = DefaultWheelValues;
    public string ScratchValues { get; set; } = DefaultScratchValues;
    public bool WheelAvailable { get; set; } = true;
    public bool ScratchAvailable { get; set; } = true;

    /// <summary>How long after a claim the next mini game is ready.</summary>
    public TimeSpan MiniGameWait { get; set; } = DefaultMiniGameWait;

    public string[] LoyaltyCoins { get; set; } = DefaultLoyaltyCoins;
    public int LoyaltyMultiplierCap { get; set; } = DefaultLoyaltyMultiplierCap;

    /// <summary>Test knob: a mini-game claim waits this long before it books and answers (retries wait for the same answer).</summary>
    public TimeSpan MiniClaimHang { get; set; } = TimeSpan.Zero;

    /// <summary>Test knob: the same for a loyalty claim.</summary>
    public TimeSpan LoyaltyClaimHang { get; set; } = TimeSpan.Zero;

    /// <summary>Every credited claim, oldest first.</summary>
    public ConcurrentQueue<MiniBonusCredit> Credits { get; } = new();

    internal ConcurrentDictionary<string, PlayerState> Players { get; } = new(StringComparer.Ordinal);

    internal sealed class PlayerState
    {
        /// <summary>The mini games are ready from this time on (the first record: ready now).</summary>
        public DateTimeOffset MiniReadyAt = DateTimeOffset.MinValue;

        /// <summary>
        /// The day of the last loyalty claim and the consecutive days it ended. A player's first day counts as a
        /// claim of no days: the bonus is for coming back, so it is first ready the day after.
        /// </summary>
        public DateOnly? LoyaltyClaimedOn;
        public int LoyaltyDays;
        public bool LoyaltySeen;

        /// <summary>Under the state's lock: the first look at a player starts the loyalty run on that day.</summary>
        public void SeeLoyalty(DateOnly today)
        {
            if (LoyaltySeen) return;
            LoyaltySeen = true;
            LoyaltyClaimedOn = today;
            LoyaltyDays = 0;
        }
    }

    internal PlayerState Of(string playerId) => Players.GetOrAdd(playerId, _ => new PlayerState());

    /// <summary>Test knob: the player's next mini game is ready only at <paramref name="at"/>.</summary>
    public void SetMiniReadyAt(string playerId, DateTimeOffset at)
    {
        PlayerState s = Of(playerId);
        lock (s) s.MiniReadyAt = at;
    }

    /// <summary>
    /// Test knob: the player's last loyalty claim was on <paramref name="day"/>, ending <paramref name="days"/> days
    /// in a row (the day before today with 0 days: ready now for day 1).
    /// </summary>
    public void SetLoyalty(string playerId, DateOnly? day, int days)
    {
        PlayerState s = Of(playerId);
        lock (s)
        {
            s.LoyaltySeen = true;
            s.LoyaltyClaimedOn = day;
            s.LoyaltyDays = days;
        }
    }

    public void Reset()
    {
        Clock = TimeProvider.System;
        Multiplier = DefaultMultiplier;
        WheelValues = DefaultWheelValues;
        ScratchValues = DefaultScratchValues;
        WheelAvailable = true;
        ScratchAvailable = true;
        MiniGameWait = DefaultMiniGameWait;
        LoyaltyCoins = DefaultLoyaltyCoins;
        LoyaltyMultiplierCap = DefaultLoyaltyMultiplierCap;
        MiniClaimHang = TimeSpan.Zero;
        LoyaltyClaimHang = TimeSpan.Zero;
        Credits.Clear();
        Players.Clear();
    }
}

/// <summary>
/// The mini-game and loyalty records of every meta block and their two claims. A mini game ("wheel", "scratch")
/// is ready until it is claimed, then again after <see cref="MiniBonusSettings.MiniGameWait"/>; its claim draws
/// one of the game's values and credits it times the multiplier. The loyalty bonus is ready once per server day;
/// its claim draws one of the wheel's coins and credits it times the day multiplier.
/// </summary>
public static class MiniBonusEndpoints
{
    public const string MiniBonusRoute = AccountEndpoints.MiniBonusRoute;
    public const string IncrementalBonusRoute = AccountEndpoints.IncrementalBonusRoute;
    public const string NotReady = "Mini game not ready";
    public const string NotAvailable = "Mini game not available";
    public const string AlreadyClaimed = "Loyalty bonus already claimed today";

    private static readonly ConditionalWeakTable<StandinServer, MiniBonusSettings> state = new();

    public static MiniBonusSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new MiniBonusSettings());
    }

    internal static void Map(StandinServer server)
    {
        server.Map(MiniBonusRoute, request => Signed(request, Settings(request.Server).MiniClaimHang, ClaimMini));
        server.Map(IncrementalBonusRoute, request => Signed(request, Settings(request.Server).LoyaltyClaimHang, ClaimLoyalty));
    }

    private static Task<StandinReply> Signed(StandinRequest request, TimeSpan hang,
        Func<StandinRequest, StandinSession, StandinPlayer, StandinReply> produce) =>
        TransportEndpoints.Signed(request, async session =>
        {
            // Inside the reply record: a retry of the same request waits for this answer and never books again.
            if (hang > TimeSpan.Zero) await Task.Delay(hang).ConfigureAwait(false);
            StandinPlayer? player = LoginEndpoints.Settings(request.Server).Players.Find(session.PlayerId);
            if (player == null) return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.NoPlayer);
            return produce(request, session, player);
        });

    /// <summary>Writes the player's mini_bonus and player_loyalty_bonus records into a meta block.</summary>
    public static void Write(StandinServer server, StandinPlayer player, Dictionary<string, object?> meta)
    {
        MiniBonusSettings settings = Settings(server);
        meta["mini_bonus"] = MiniRecord(settings, player.Id);
        meta["player_loyalty_bonus"] = LoyaltyRecord(settings, player.Id);
    }

    private static long ServerTime(DateTimeOffset at) => Math.Max(0, (at - DateTimeOffset.UnixEpoch).Ticks / 10);

    private static Dictionary<string, object?> MiniRecord(MiniBonusSettings settings, string playerId)
    {
        DateTimeOffset now = settings.Clock.GetUtcNow();
        MiniBonusSettings.PlayerState s = settings.Of(playerId);
        DateTimeOffset readyAt;
        lock (s) readyAt = s.MiniReadyAt;
        bool ready = now >= readyAt;
        return new Dictionary<string, object?>
        {
            ["ready"] = ready,
            ["ready_time"] = ServerTime(ready ? now : readyAt),
            ["multiplier"] = settings.Multiplier,
            ["games"] = new Dictionary<string, object?>
            {
                ["wheel"] = new Dictionary<string, object?> { ["available"] = settings.WheelAvailable, ["values"] = settings.WheelValues },
                ["scratch"] = new Dictionary<string, object?> { ["available"] = settings.ScratchAvailable, ["values"] = settings.ScratchValues },
            },
        };
    }

    /// <summary>The consecutive days counting the day of <paramref name="today"/> when it is claimed (or was).</summary>
    private static int DaysFor(MiniBonusSettings.PlayerState s, DateOnly today)
    {
        if (s.LoyaltyClaimedOn == today) return Math.Max(1, s.LoyaltyDays);
        if (s.LoyaltyClaimedOn == today.AddDays(-1)) return s.LoyaltyDays + 1;
        return 1;
    }

    private static int MultiplierFor(MiniBonusSettings settings, int days) => Math.Clamp(days, 1, Math.Max(1, settings.LoyaltyMultiplierCap));

    private static Dictionary<string, object?> LoyaltyRecord(MiniBonusSettings settings, string playerId)
    {
        DateTimeOffset now = settings.Clock.GetUtcNow();
        DateOnly today = DateOnly.FromDateTime(now.UtcDateTime);
        MiniBonusSettings.PlayerState s = settings.Of(playerId);
        bool ready;
        int days;
        lock (s)
        {
            s.SeeLoyalty(today);
            ready = s.LoyaltyClaimedOn != today;
            days = DaysFor(s, today);
        }
        var tomorrow = new DateTimeOffset(today.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        var coins = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < settings.LoyaltyCoins.Length; i++) coins[(i + 1).ToString(CultureInfo.InvariantCulture)] = settings.LoyaltyCoins[i];
        var multipliers = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int d = 1; d <= settings.LoyaltyMultiplierCap; d++) multipliers[d.ToString(CultureInfo.InvariantCulture)] = d.ToString(CultureInfo.InvariantCulture);
        return new Dictionary<string, object?>
        {
            ["ready"] = ready,
            ["ready_time"] = ServerTime(ready ? now : tomorrow),
            ["multiplier"] = MultiplierFor(settings, days).ToString(CultureInfo.InvariantCulture),
            ["days_consecutive"] = days,
            ["coins"] = coins,
            ["multipliers"] = multipliers,
        };
    }

    private static int[] Parse(string values)
    {
        var list = new List<int>();
        foreach (string v in values.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) list.Add(n);
        }
        return list.ToArray();
    }

    private static StandinReply ClaimMini(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        MiniBonusSettings settings = Settings(request.Server);
        string game = request.Field("game") ?? "";
        string values;
        bool available;
        switch (game)
        {
            case "wheel": values = settings.WheelValues; available = settings.WheelAvailable; break;
            case "scratch": values = settings.ScratchValues; available = settings.ScratchAvailable; break;
            default: return FirstGenEndpoints.Refuse(request, session, AccountEndpoints.UnknownMiniGame);
        }
        int[] prizes = Parse(values);
        if (!available || prizes.Length == 0) return FirstGenEndpoints.Refuse(request, session, NotAvailable);
        DateTimeOffset now = settings.Clock.GetUtcNow();
        MiniBonusSettings.PlayerState s = settings.Of(player.Id);
        int outcome, multiplier = settings.Multiplier;
        lock (s)
        {
            if (now < s.MiniReadyAt) return FirstGenEndpoints.Refuse(request, session, NotReady);
            s.MiniReadyAt = now + settings.MiniGameWait;
            outcome = prizes[request.Server.Random.Next(prizes.Length)];
        }
        long total = (long)outcome * multiplier;
        Book(request, player, new MiniBonusCredit(player.Id, game, outcome, multiplier, total));
        var res = new Dictionary<string, object?> { ["multiplier"] = multiplier, ["outcome"] = outcome, ["total"] = total };
        return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["res"] = res });
    }

    private static StandinReply ClaimLoyalty(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        MiniBonusSettings settings = Settings(request.Server);
        int[] prizes = Parse(string.Join(",", settings.LoyaltyCoins));
        if (prizes.Length == 0) return FirstGenEndpoints.Refuse(request, session, NotAvailable);
        DateOnly today = DateOnly.FromDateTime(settings.Clock.GetUtcNow().UtcDateTime);
        MiniBonusSettings.PlayerState s = settings.Of(player.Id);
        int outcome, multiplier;
        lock (s)
        {
            s.SeeLoyalty(today);
            if (s.LoyaltyClaimedOn == today) return FirstGenEndpoints.Refuse(request, session, AlreadyClaimed);
            int days = DaysFor(s, today);
            multiplier = MultiplierFor(settings, days);
            s.LoyaltyDays = days;
            s.LoyaltyClaimedOn = today;
            outcome = prizes[request.Server.Random.Next(prizes.Length)];
        }
        long total = (long)outcome * multiplier;
        Book(request, player, new MiniBonusCredit(player.Id, "loyalty", outcome, multiplier, total));
        var bonus = new Dictionary<string, object?> { ["multiplier"] = multiplier, ["outcome"] = outcome, ["total"] = total };
        return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["bonus"] = bonus });
    }

    private static void Book(StandinRequest request, StandinPlayer player, MiniBonusCredit credit)
    {
        Settings(request.Server).Credits.Enqueue(credit);
        AccountEndpoints.Settings(request.Server).Claims.Enqueue((request.Route, player.Id));
        lock (player.Sync) player.Balance = Math.Round(player.Balance + credit.Total, 2);
        // The claim's wait (or day) is kept across a restart with the balance it paid.
        Persistence.StandinState.Of(request.Server).TrySave("a mini-game claim");
    }
}
