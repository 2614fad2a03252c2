using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Protocol;

namespace Client.Server;

// The copy of every accepted reply's meta block into the places the rest of the client reads: the shared player
// state, the server clock, the message and event queues, the jackpot table, the title list, the in-game offers and
// the low-funds dialog. The statistics wait until no reel set spins, so balance and level never change under
// running reels.
public partial class TBNetworkCore
{
    /// <summary>
    /// Copies a decoded reply's meta block. Nothing at all changes unless its status is exactly "ok"; the parts
    /// that belong to the statistics are copied only when <paramref name="hasStats"/> is set, after
    /// <paramref name="beforeStats"/> has run.
    /// </summary>
    public virtual void ParseMeta(string url, httpMeta? meta, bool hasStats, Action? beforeStats)
    {
        if (meta == null || !string.Equals(meta.status, "ok", StringComparison.Ordinal)) return;
        TBSharedData.notificationFlags.Value = meta.notifications_enabled;
        if (hasStats)
        {
            // A reply without a server time leaves the clock offset as it was.
            if (meta.time > 0) TBCore.ParseUTCTime(meta.time);
            beforeStats?.Invoke();
            ParsePlayerStats(url, meta.stats);
            ParseBonuses(url, meta);
            ParseMessages(url, meta.player_messages, meta.system_messages);
            ParseEvents(url, meta.game_events);
            if (meta.platinum_jackpot != null) MetaTargets.Lobby?.SetJackpot("platinum", meta.platinum_jackpot);
            ParseJackpots(url, meta.game_jackpots);
            ParseGameList(url, meta.games_list);
            StartRoutine(ParseGameOffers(meta.bundles));
        }
        if (meta.player_id != null) TBSharedData.currentPlayerID.Value = meta.player_id;
        ParseInfo(url, meta.info);
        ParseFlags(url, meta.flags);
    }

    /// <summary>Starts the statistics update on this component when the reply has statistics.</summary>
    public void ParsePlayerStats(string url, httpStats? stats)
    {
        if (stats != null && instance != null)
        {
            StartRoutine(UpdatePlayerStats(stats));
            return;
        }
#if DEBUG
        Log.Warning("No valid stats data in " + url);
#endif
    }

    /// <summary>The numbers of one statistics block, read with the invariant culture.</summary>
    private readonly struct ParsedStats
    {
        public readonly double balance;
        public readonly float maxBet;
        public readonly int currentLevelID;
        public readonly int nextLevelID;
        public readonly int totalSpins;
        public readonly bool hasPointsToAdvance;
        public readonly long pointsToAdvance;
        public readonly long lowerPointsLimit;
        public readonly long userPoints;

        public ParsedStats(double balance, float maxBet, int currentLevelID, int nextLevelID, int totalSpins,
            bool hasPointsToAdvance, long pointsToAdvance, long lowerPointsLimit, long userPoints)
        {
            this.balance = balance;
            this.maxBet = maxBet;
            this.currentLevelID = currentLevelID;
            this.nextLevelID = nextLevelID;
            this.totalSpins = totalSpins;
            this.hasPointsToAdvance = hasPointsToAdvance;
            this.pointsToAdvance = pointsToAdvance;
            this.lowerPointsLimit = lowerPointsLimit;
            this.userPoints = userPoints;
        }
    }

    /// <summary>
    /// Reads the statistics texts; false (with the name of the first bad member) when a required one is missing or a
    /// present one is not a number, in which case none of the block is applied.
    /// </summary>
    private static bool TryParseStats(httpStats stats, out ParsedStats parsed, out string bad)
    {
        parsed = default;
        bad = "";
        const NumberStyles whole = NumberStyles.Integer;
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (!double.TryParse(stats.Balance_Coins, NumberStyles.Float, inv, out double balance)) { bad = "Balance_Coins"; return false; }
        if (!float.TryParse(stats.Maximum_Bet, NumberStyles.Float, inv, out float maxBet)) { bad = "Maximum_Bet"; return false; }
        // A number that is not finite, or overflows its type, is refused for its member alone: the last good value stays.
        if (!double.IsFinite(balance))
        {
            Log.Warning("Statistics: Balance_Coins \"" + stats.Balance_Coins + "\" is not a finite number; the balance stays as it was");
            balance = double.NaN;
        }
        if (!float.IsFinite(maxBet))
        {
            Log.Warning("Statistics: Maximum_Bet \"" + stats.Maximum_Bet + "\" is not a finite number; the maximum bet stays as it was");
            maxBet = float.NaN;
        }
        if (!int.TryParse(stats.Current_Level, whole, inv, out int level)) { bad = "Current_Level"; return false; }
        int next = -1;
        if (!string.IsNullOrEmpty(stats.Next_Level) && !int.TryParse(stats.Next_Level, whole, inv, out next)) { bad = "Next_Level"; return false; }
        int spins = 0;
        if (!string.IsNullOrEmpty(stats.Total_Spins) && !int.TryParse(stats.Total_Spins, whole, inv, out spins)) { bad = "Total_Spins"; return false; }
        bool hasAdvance = stats.Points_To_Advance != null;
        long advance = 0;
        if (hasAdvance && !long.TryParse(stats.Points_To_Advance, whole, inv, out advance)) { bad = "Points_To_Advance"; return false; }
        long lower = 0;
        if (!string.IsNullOrEmpty(stats.Lower_Points_Limit) && !long.TryParse(stats.Lower_Points_Limit, whole, inv, out lower)) { bad = "Lower_Points_Limit"; return false; }
        long points = 0;
        if (!string.IsNullOrEmpty(stats.User_Points) && !long.TryParse(stats.User_Points, whole, inv, out points)) { bad = "User_Points"; return false; }
        parsed = new ParsedStats(balance, maxBet, level, next, spins, hasAdvance, advance, lower, points);
        return true;
    }

    /// <summary>
    /// Applies one reply's statistics once no reel set spins. A negative shared balance skips the whole update; the
    /// maximum-bet flags of the level-up popups are set at once, before the wait.
    /// </summary>
    public IEnumerator UpdatePlayerStats(httpStats stats)
    {
        if (TBSharedData.playerBalance.Value < 0) yield break;
        if (!TryParseStats(stats, out ParsedStats s, out string bad))
        {
            Log.Warning("Statistics not applied: " + bad + " is missing or not a number");
            yield break;
        }
        if (float.IsFinite(s.maxBet) && s.maxBet > TBSharedData.playerMaxBet.Value)
        {
            MetaTargets.Meta?.MaxBetRaised();
        }

        yield return TBCore.WaitForReelsets();

        if (updateBalance && double.IsFinite(s.balance)) TBSharedData.playerBalance.Value = s.balance;
        if (float.IsFinite(s.maxBet)) TBSharedData.playerMaxBet.Value = s.maxBet;
        TBSharedData.currentLevelID = s.currentLevelID;
        TBSharedData.nextLevelID = s.nextLevelID;
        TBSharedData.totalSpins = s.totalSpins;
        TBSharedData.currentLevel.Value = stats.Current_Level_Name;
        if (TBSharedData.nextLevelID < 0)
        {
            TBSharedData.nextLevel.Value = "";
            TBSharedData.currentPoints.Value = 0;
            TBSharedData.pointsNeeded.Value = 0;
        }
        else
        {
            TBSharedData.nextLevel.Value = stats.Next_Level_Name ?? "";
            long needed = s.hasPointsToAdvance ? s.pointsToAdvance - s.lowerPointsLimit : 0;
            TBSharedData.pointsNeeded.Value = needed;
            TBSharedData.currentPoints.Value = Math.Min(needed, s.userPoints - s.lowerPointsLimit);
        }
    }

    /// <summary>Sets the five bonus records (an absent one to none) and the mini-game multiplier.</summary>
    public void ParseBonuses(string url, httpMeta? meta)
    {
        if (meta == null) return;
        TBSharedData.playerBonusData.Value = meta.player_bonus;
        TBSharedData.miniBonusData.Value = meta.mini_bonus;
        TBSharedData.jackpotZoneData.Value = meta.jackpot_zone;
        TBSharedData.dailyBonusData.Value = meta.player_loyalty_bonus;
        TBSharedData.dailyBonusData.UpdateListeners();
        TBSharedData.dailySpinData.Value = meta.daily_spin;
        TBSharedData.MiniGameBonusData? mini = meta.mini_bonus;
        if (mini != null && mini.ready) MetaTargets.Meta?.MiniGameMultiplier(mini.multiplier);
    }

    /// <summary>
    /// Refills the message queue: the reply's player messages, then its system messages. The read receipts are
    /// not touched here: the transport removes exactly the ones it sent once the reply was accepted.
    /// </summary>
    public void ParseMessages(string url, httpMessages? player_messages, httpMessages? system_messages)
    {
        IPlayerMessageQueue? target = MetaTargets.Messages;
        if (target == null) return;
        List<MessageData> queue = target.Queue;
        queue.Clear();
        if (player_messages != null)
        {
            foreach (var entry in player_messages)
            {
                if (entry.Value == null) continue;
                entry.Value.isSystemMessage = false;
                queue.Add(entry.Value);
            }
        }
        if (system_messages != null)
        {
            foreach (var entry in system_messages)
            {
                if (entry.Value == null) continue;
                entry.Value.isSystemMessage = true;
                queue.Add(entry.Value);
            }
        }
        target.Refilled();
    }

    /// <summary>Refills the event queue with the events the reply lists under the active title's key.</summary>
    public void ParseEvents(string url, httpEvents? game_events)
    {
        IGameEventQueue? target = MetaTargets.Events;
        if (target == null) return;
        List<EventData> queue = target.Queue;
        queue.Clear();
        if (game_events == null) return;
        string? key = TBGameInfo.GameInfo.GetGameShortName(TBCore.ActiveSceneName);
        if (key == null || !game_events.TryGetValue(key, out GameEvents? events) || events == null) return;
        foreach (var entry in events)
        {
            if (entry.Value != null) queue.Add(entry.Value);
        }
    }

    /// <summary>Sets or replaces the jackpot table's entries; entries are never removed.</summary>
    public void ParseJackpots(string url, httpJackpots? game_jackpots)
    {
        if (game_jackpots == null) return;
        foreach (var entry in game_jackpots)
        {
            if (entry.Value != null) MetaTargets.Lobby?.SetJackpot(entry.Key, entry.Value);
        }
    }

    /// <summary>Replaces the lobby's title list; an absent list keeps the old one.</summary>
    public void ParseGameList(string url, httpGameList? games_list)
    {
        if (games_list != null) MetaTargets.Lobby?.SetTitleList(games_list);
    }

    /// <summary>Profile name and flags.</summary>
    public void ParseInfo(string url, httpInfo? info)
    {
        if (info == null) return;
        if (!string.Equals(info.Name, TBSharedData.currentPlayerName.Value, StringComparison.Ordinal)) TBSharedData.currentPlayerName.Value = info.Name;
        TBSharedData.connectedToFB = info.Facebook_Connected == "1";
        TBSharedData.loggedInToFB = info.Facebook_Logged_In == "1";
        TBSharedData.newsletterActive = info.Facebook_Email_Opt_In == "1";
        TBSharedData.newsletterBonus = info.Facebook_Email_Opt_In_Bonus;
        TBSharedData.fbConnectBonus = info.Facebook_First_Login_Bonus;
    }

    /// <summary>Client switches: "show_low_coins_popup" (its presence counts) opens the low-funds dialog once per run.</summary>
    public void ParseFlags(string url, OrderedMap<object?>? flags)
    {
        if (flags == null || !flags.ContainsKey("show_low_coins_popup")) return;
        ClientServices.Current.Screens.ShowLowFundsOnce();
    }
}
