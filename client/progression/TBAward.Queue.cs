using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Protocol;

namespace Client.Progression;

/// <summary>
/// The award table of the current title and the queue of won awards waiting for their toast. The table is replaced
/// whenever an award reply arrives and survives scene changes; the queue and the gameplay's hooks are cleared when the
/// title's gameplay goes.
/// </summary>
public partial class TBAward : TBComponent
{
    /// <summary>Award key to award; none while no list has been built.</summary>
    public static AwardsData? awards;

    /// <summary>Awards won in the table.</summary>
    public static int awardsWon;

    /// <summary>Won awards not yet announced, oldest first.</summary>
    public static readonly List<string> awardQueue = new();

    /// <summary>Awards the event handler gives by itself (set by the gameplay).</summary>
    public static List<string>? autoAwards;

    /// <summary>The gameplay's hook that opens the toast when the queue is not empty.</summary>
    public static Action? verifyAwards;

    /// <summary>Runs the installed award check, if a title installed one.</summary>
    public static void VerifyAwards()
    {
        Action? verify = verifyAwards;
        if (verify != null) verify();
    }

    /// <summary>The name of the title's award string table.</summary>
    public static string? awardsListName;

    static TBAward() => EngineReset.Register(ResetAwardStatics);

    private static void ResetAwardStatics()
    {
        awards = null;
        awardsWon = 0;
        awardQueue.Clear();
        autoAwards = null;
        verifyAwards = null;
        awardsListName = null;
    }

    /// <summary>Rebuilds the table from a first-generation reply, keyed by the trimmed award name; none clears it.</summary>
    public static void BuildAwardsList(AwardsData? data)
    {
        awardsWon = 0;
        if (data == null)
        {
            awards = null;
            return;
        }
        var table = new AwardsData();
        foreach (KeyValuePair<string, AwardInfo> entry in data)
        {
            AwardInfo info = entry.Value;
            if (info == null) continue;
            table[(info.Name ?? "").Trim()] = info;
            awardsWon += info.Won;
        }
        awards = table;
    }

    /// <summary>Rebuilds the table from a server-evaluated reply, keyed by the trimmed game name; none clears it.</summary>
    public static void BuildAwardsListSS(AwardsDataSS? data)
    {
        awardsWon = 0;
        if (data == null)
        {
            awards = null;
            return;
        }
        var table = new AwardsData();
        foreach (KeyValuePair<string, AwardInfoSS> entry in data)
        {
            AwardInfoSS source = entry.Value;
            if (source == null) continue;
            var info = new AwardInfo
            {
                Award_ID = source.game_name,
                Name = source.game_name,
                Coins = source.coins,
                Won = source.won ? 1 : 0,
                Won_Time = source.won_time,
            };
            table[(source.game_name ?? "").Trim()] = info;
            awardsWon += info.Won;
        }
        awards = table;
    }

    /// <summary>The offline table: one unwon award of 1000 coins per key of the title's award string table.</summary>
    public static void BuildAwardsListStrings()
    {
        var table = new AwardsData();
        foreach (KeyValuePair<string, TBStrings.TBTable> named in TBStrings.stringTables)
        {
            if (!string.Equals(named.Key, awardsListName, StringComparison.Ordinal)) continue;
            foreach (KeyValuePair<string, TBStrings.TBEntry> key in named.Value)
            {
                table[key.Key] = new AwardInfo { Award_ID = key.Key, Name = key.Key, Won = 0, Coins = 1000f };
            }
            break;
        }
        awards = table;
    }

    /// <summary>
    /// Marks an award of the current title won and queues it. A first-generation title online, without local awards,
    /// claims it from the server; a failed claim takes it back out of the queue.
    /// </summary>
    public static void QueueAward(string key)
    {
        AwardsData? table = awards;
        if (table == null || key == null || !table.TryGetValue(key, out AwardInfo? info) || info == null) return;
        if (info.Won == 1) return;
        awardsWon++;
        info.Won = 1;
        info.Won_Time = TBNetworkCore.DateTimeToServerTime(TBCore.UTCNow());
        awardQueue.Add(key);
        if (TBSharedData.gameTypeSS) return;
        TBNetworkGame? network = TBNetworkCore.instance as TBNetworkGame;
        if (network != null && network.online && !network.offlineAwards)
        {
            network.StartRoutine(network.ClaimAward(info.Award_ID ?? "", key, null, unqueueAward));
        }
        VerifyAwards();
    }

    /// <summary>Takes an award back: not won, and out of the queue (the won count stays).</summary>
    public static void unqueueAward(string? key)
    {
        AwardsData? table = awards;
        if (table == null || key == null || !table.TryGetValue(key, out AwardInfo? info) || info == null) return;
        info.Won = 0;
        awardQueue.Remove(key);
    }

    public static int QueuedAwards => awardQueue.Count;

    /// <summary>The oldest queued award, or the empty text.</summary>
    public static string FirstInQueue() => awardQueue.Count > 0 ? awardQueue[0] : "";

    public static void ClearQueue() => awardQueue.Clear();

    /// <summary>Ends when the queue is empty, testing once a frame.</summary>
    public static IEnumerator WaitForQueue()
    {
        while (awardQueue.Count > 0) yield return null;
    }
}
