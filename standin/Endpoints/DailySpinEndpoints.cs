using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Client.Content;

namespace Standin.Endpoints;

/// <summary>One player's daily spin of one day (guarded by the player's lock).</summary>
public sealed class DailySpinDay
{
    public DateOnly Day { get; init; }

    /// <summary>Spins left today; every spin lowers it, never below 0.</summary>
    public int SpinsLeft { get; set; }

    /// <summary>The stops of the last spin (the closed reels keep theirs).</summary>
    public int[] Stops { get; set; } = new int[DailySpinMachine.Reels];

    /// <summary>The pass was applied to a spin today.</summary>
    public bool PassUsed { get; set; }

    /// <summary>The pass applied to the last spin ("none" without one).</summary>
    public string LastPass { get; set; } = "none";

    /// <summary>The open reels of the last spin (a pass opens more).</summary>
    public int MaxReels { get; set; }
}

/// <summary>What the daily spin serves per server; tests read and change it.</summary>
public sealed class DailySpinSettings
{
    public const int DefaultConsecutive = 2;
    public const int DefaultMaxReels = 3;
    public const string DefaultCalendar = "1,2,3,3,4,4,5";

    /// <summary>The server time the day is taken from (UTC date).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Consecutive days of daily spins before today, for every player.</summary>
    public int Consecutive { get; set; } = DefaultConsecutive;

    /// <summary>The open reels without a pass.</summary>
    public int MaxReels { get; set; } = DefaultMaxReels;

    /// <summary>The spins of each calendar day (seven entries, joined by ",").</summary>
    public string Calendar { get; set; } = DefaultCalendar;

    /// <summary>Test knob: the pass recorded for a player ("sapphire" … "respin"); without an entry, none.</summary>
    public ConcurrentDictionary<string, string> Passes { get; } = new(StringComparer.Ordinal);

    /// <summary>Test knob: the spins left of a player today instead of the calendar's, taken at the player's next request.</summary>
    public ConcurrentDictionary<string, int> SpinsLeft { get; } = new(StringComparer.Ordinal);

    /// <summary>Test knob: the stops of the next spins, in order (one per reel; the closed reels' entries are not used).</summary>
    public ConcurrentQueue<int[]> ScriptedStops { get; } = new();

    /// <summary>Every spin booked: player id, stops, the coins credited, the pass applied; oldest first.</summary>
    public ConcurrentQueue<(string PlayerId, int[] Stops, long Coins, string Pass)> Spins { get; } = new();

    internal ConcurrentDictionary<string, DailySpinDay> Days { get; } = new(StringComparer.Ordinal);

    /// <summary>The daily spin's own random source (seeded from the server's seed), so its draws leave the
    /// server's sequence to the titles.</summary>
    internal Random Draws { get; private set; } = new(0);

    private int seed;

    internal void Seed(int value)
    {
        seed = value;
        Draws = new Random(value);
    }

    internal int Draw(int maxExclusive)
    {
        lock (Draws) return Draws.Next(Math.Max(1, maxExclusive));
    }

    /// <summary>The multiplier of a day with <see cref="Consecutive"/> days before it: 1 + 0.25 a day, at most 2.</summary>
    public float Multiplier => 1f + 0.25f * Math.Clamp(Consecutive, 0, 4);

    public void Reset()
    {
        Clock = TimeProvider.System;
        Consecutive = DefaultConsecutive;
        MaxReels = DefaultMaxReels;
        Calendar = DefaultCalendar;
        Passes.Clear();
        SpinsLeft.Clear();
        ScriptedStops.Clear();
        Spins.Clear();
        Days.Clear();
        Draws = new Random(seed);
    }
}

/// <summary>
/// The daily spin: the lobby record in every meta block, the state of today's spin, the spin (credited in its own
/// reply, once: a retry is answered from the reply record) and the end notice.
/// </summary>
public static class DailySpinEndpoints
{
    public const string InfoRoute = "a/player_daily_spin_info.php";
    public const string SpinRoute = "a/player_daily_spin.php";
    public const string FinishRoute = "a/player_daily_spin_finish.php";

    /// <summary>The refusal of a spin when none is left today.</summary>
    public const string NoSpinsLeft = "No daily spins left";

    /// <summary>The open reels a pass gives, by pass; "respin" gives one more spin instead.</summary>
    public static readonly IReadOnlyDictionary<string, int> PassReels = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["sapphire"] = 3, ["emerald"] = 4, ["diamond"] = 5, ["highroller"] = 6,
    };

    public const string RespinPass = "respin";

    private static readonly ConditionalWeakTable<StandinServer, DailySpinSettings> state = new();

    public static DailySpinSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, s =>
        {
            var settings = new DailySpinSettings();
            settings.Seed(s.Seed);
            return settings;
        });
    }

    internal static void Map(StandinServer server)
    {
        server.Map(InfoRoute, request => FirstGenEndpoints.Signed(request, Info));
        server.Map(SpinRoute, request => FirstGenEndpoints.Signed(request, Spin));
        server.Map(FinishRoute, request => FirstGenEndpoints.Signed(request, (r, s, p) => FirstGenEndpoints.Ok(r, s, p, new Dictionary<string, object?>())));
    }

    /// <summary>The lobby record of every meta block: ready while spins are left today; else ready at the next UTC midnight.</summary>
    public static Dictionary<string, object?> LobbyRecord(StandinServer server, StandinPlayer player)
    {
        DailySpinSettings settings = Settings(server);
        DailySpinDay day;
        lock (player.Sync) day = Today(server, settings, player);
        DateTimeOffset now = settings.Clock.GetUtcNow();
        DateTimeOffset midnight = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1);
        bool ready = day.SpinsLeft > 0;
        return new Dictionary<string, object?>
        {
            ["ready"] = ready,
            ["ready_time"] = ready ? ServerTime(now) : ServerTime(midnight),
            ["extra_spins"] = 0,
        };
    }

    private static long ServerTime(DateTimeOffset t) => (t - DateTimeOffset.UnixEpoch).Ticks / 10;

    // Under the player's lock.
    private static DailySpinDay Today(StandinServer server, DailySpinSettings settings, StandinPlayer player)
    {
        DateOnly today = DateOnly.FromDateTime(settings.Clock.GetUtcNow().UtcDateTime);
        if (settings.Days.TryGetValue(player.Id, out DailySpinDay? day) && day.Day == today)
        {
            if (settings.SpinsLeft.TryRemove(player.Id, out int set)) day.SpinsLeft = Math.Max(0, set);
            return day;
        }
        var stops = new int[DailySpinMachine.Reels];
        for (int r = 0; r < stops.Length; r++) stops[r] = settings.Draw(DailySpinMachine.StripCellsOf(r).Length);
        day = new DailySpinDay
        {
            Day = today,
            SpinsLeft = settings.SpinsLeft.TryRemove(player.Id, out int left) ? Math.Max(0, left) : CalendarSpins(settings),
            Stops = stops,
            MaxReels = Math.Clamp(settings.MaxReels, 1, DailySpinMachine.Reels),
        };
        settings.Days[player.Id] = day;
        return day;
    }

    /// <summary>Today's spins by the calendar: the entry after the consecutive days (the last one from day seven on).</summary>
    private static int CalendarSpins(DailySpinSettings settings)
    {
        string[] entries = settings.Calendar.Split(',');
        int at = Math.Clamp(settings.Consecutive, 0, entries.Length - 1);
        return int.TryParse(entries[at], NumberStyles.Integer, CultureInfo.InvariantCulture, out int spins) ? Math.Max(0, spins) : 0;
    }

    private static StandinReply Info(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        DailySpinSettings settings = Settings(request.Server);
        Dictionary<string, object?> res;
        lock (player.Sync)
        {
            DailySpinDay day = Today(request.Server, settings, player);
            res = Record(settings, player, day, 0);
        }
        return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["res"] = res });
    }

    private static StandinReply Spin(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        DailySpinSettings settings = Settings(request.Server);
        bool usePass = string.Equals(request.Field("use_pass"), "true", StringComparison.Ordinal);
        Dictionary<string, object?> res;
        lock (player.Sync)
        {
            DailySpinDay day = Today(request.Server, settings, player);
            if (day.SpinsLeft <= 0) return FirstGenEndpoints.Refuse(request, session, NoSpinsLeft);

            // A pass counts only when the player holds it and has not used it today.
            string pass = "none";
            int maxReels = Math.Clamp(settings.MaxReels, 1, DailySpinMachine.Reels);
            if (usePass && !day.PassUsed && settings.Passes.TryGetValue(player.Id, out string? held))
            {
                if (PassReels.TryGetValue(held, out int reels)) { pass = held; maxReels = Math.Max(maxReels, reels); }
                else if (held == RespinPass) { pass = held; day.SpinsLeft++; }
                if (pass != "none") day.PassUsed = true;
            }
            day.LastPass = pass;
            day.MaxReels = maxReels;
            day.SpinsLeft = Math.Max(0, day.SpinsLeft - 1);

            int[] drawn = settings.ScriptedStops.TryDequeue(out int[]? scripted) ? scripted : [];
            for (int r = 0; r < maxReels; r++)
            {
                int length = DailySpinMachine.StripCellsOf(r).Length;
                int stop = r < drawn.Length ? drawn[r] : settings.Draw(length);
                day.Stops[r] = ((stop % length) + length) % length;
            }
            long coins = Coins(day.Stops, maxReels, settings.Multiplier);
            player.Balance = Math.Round(player.Balance + coins, 2);
            settings.Spins.Enqueue((player.Id, (int[])day.Stops.Clone(), coins, pass));
            res = Record(settings, player, day, coins);
        }
        Persistence.StandinState.Of(request.Server).TrySave("a daily spin");
        return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["res"] = res });
    }

    /// <summary>
    /// The coins of a landing: the coins of every visible coin symbol on the open reels, plus the jackpot of the level
    /// when three or more leading open reels show the jackpot symbol, times the multiplier (whole coins, rounded down).
    /// </summary>
    public static long Coins(int[] stops, int maxReels, float multiplier)
    {
        Dictionary<string, int> values = DailySpinMachine.CoinValues();
        long sum = 0;
        int level = 0;
        bool leading = true;
        for (int r = 0; r < maxReels; r++)
        {
            bool jackpot = false;
            foreach (string cell in DailySpinMachine.Window(r, stops[r]))
            {
                if (values.TryGetValue(cell, out int v)) sum += v;
                if (cell == DailySpinMachine.JackpotSymbol) jackpot = true;
            }
            if (leading && jackpot) level++;
            else leading = false;
        }
        if (level >= 3 && DailySpinMachine.Jackpots.TryGetValue(level.ToString(CultureInfo.InvariantCulture), out int prize))
        {
            sum += prize;
        }
        return (long)Math.Floor(sum * (double)multiplier);
    }

    // Under the player's lock.
    private static Dictionary<string, object?> Record(DailySpinSettings settings, StandinPlayer player, DailySpinDay day, long coins)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        string held = !day.PassUsed && settings.Passes.TryGetValue(player.Id, out string? p) ? p : "none";
        var jackpots = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var jackpot in DailySpinMachine.Jackpots) jackpots[jackpot.Key] = jackpot.Value;
        var coinValues = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var value in DailySpinMachine.CoinValues()) coinValues[value.Key] = value.Value;
        return new Dictionary<string, object?>
        {
            ["reels"] = string.Join(",", DailySpinMachine.StripIds),
            ["stops"] = string.Join(",", day.Stops.Select(s => s.ToString(inv))),
            ["coins"] = coins.ToString(inv),
            ["multiplier"] = settings.Multiplier.ToString("0.##", inv),
            ["max_reels"] = day.MaxReels,
            // The reply names the pass the player may still use; a spin that used one names it.
            ["pass"] = day.LastPass != "none" ? day.LastPass : held,
            ["consecutive"] = settings.Consecutive,
            ["daily_extra_spins"] = day.SpinsLeft,
            ["daily_extra_spins_values"] = settings.Calendar,
            ["coin_values"] = coinValues,
            ["jackpots"] = jackpots,
        };
    }
}
