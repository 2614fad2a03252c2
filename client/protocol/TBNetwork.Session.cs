using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Gameplay;

namespace Client.Protocol;

// The game session of a server-evaluated title: started by catalog key, it stores the last spin, the strips, the
// bets, the paylines and any unfinished gamble or feature, and fetches the paytable.
public partial class TBNetwork
{
    /// <summary>The failure reason of a session start for a key the catalog does not know.</summary>
    public const string UnknownTitle = "unknown title";

    /// <summary>The failure reason of an "ok" session reply without its session data.</summary>
    public const string SessionDataMissing = "no session data in reply";

    /// <summary>The title's paylines as the session reply gave them, in payline order.</summary>
    public static PaylinesData? server_paylines;

    static TBNetwork() => EngineReset.Register(() => server_paylines = null);

    /// <summary>
    /// The registered network component as a <see cref="TBNetwork"/>; none when there is none. A component of
    /// another class is reported in the log and reads as none.
    /// </summary>
    public static TBNetwork? Instance
    {
        get
        {
            TBNetworkCore? core = instance;
            if (core == null) return null;
            if (core is TBNetwork network && network != null) return network;
            Log.Error("The network component is a " + core.GetType().Name + ", not a " + nameof(TBNetwork));
            return null;
        }
    }

    /// <summary>Payline key to payline; map order is payline order.</summary>
    [LooseMap]
    public class PaylinesData : TBNetworkCore.OrderedMap<PaylineData>
    {
    }

    public class PaylineData
    {
        [Loose] public string? name;

        /// <summary>The 0-based row of the payline on each reel, comma-separated.</summary>
        [Loose] public string? value;
    }

    /// <summary>The session start data. Titles with more session fields derive their own.</summary>
    public class SSSessionData
    {
        [Loose] public string? game_session_id;
        [Loose] public string? reels;
        [Loose] public string? start_stops;
        [Loose] public string? start_reels;
        [Loose] public string? line_bet;
        [Loose] public string? valid_line_bets;
        [Loose] public SSFeatureData? unfinished_feature;
        [Loose] public SSGorvantisData? unfinished_gorvantis_feature;
        [Loose] public SSGambleData? unfinished_gamble;
        [Loose] public PaylinesData? paylines;
    }

    /// <summary>The data block of a session reply.</summary>
    public class SSSessionResponse<T> where T : SSSessionData
    {
        [Loose] public T? res;

        public T? Res => res;
    }

    /// <summary>
    /// Starts the session of the title <paramref name="gameShortName"/> through its catalog row's handler and waits
    /// for it. A key the catalog does not know fails with "unknown title".
    /// </summary>
    public IEnumerator StartGameSession(string gameShortName, Action? onSuccess, Action<string?>? onFailure)
    {
        TBGameInfo.GameData? row = TBGameInfo.GameInfo.ByKey(gameShortName);
        if (row == null)
        {
            Log.Error("No catalog title " + gameShortName);
            onFailure?.Invoke(UnknownTitle);
            yield break;
        }
        yield return StartRoutine(row.GameSessionSS(this, gameShortName, onSuccess ?? (() => { }), onFailure ?? (_ => { })));
    }

    /// <summary>
    /// The standard session start: posts to the title's "start_session" path, stores the session fields, fetches
    /// the start strips (forced), runs <paramref name="customProcessing"/> with the typed reply, fetches the paytable
    /// and then calls <paramref name="onSuccess"/>. Ends in exactly one of the callbacks; an "ok" reply without
    /// session data is a failure.
    /// </summary>
    public IEnumerator BaseStartGameSessionSS<T, R>(string gameShortName, Action<R>? customProcessing, Action? onSuccess, Action<string?>? onFailure)
        where T : SSSessionData
        where R : SSSessionResponse<T>, new()
    {
        // Another title's feature strips must not reach this title's reels; the title's processing sets its own.
        BaseGameNetwork.nextReelIDs = null;
        var form = new ServerForm();
        R? reply = null;
        yield return StartRoutine(TalkToServerOnce<R>(TBGameInfo.GameInfo.GetGameURL(gameShortName, "start_session"), form,
            SessionNullResponse, r => reply = r, onFailure, SessionNullResponse));
        if (reply == null) yield break;
        T? res = reply.Res;
        if (res == null)
        {
            Log.Error("Session reply for " + gameShortName + " has no session data");
            onFailure?.Invoke(SessionDataMissing);
            yield break;
        }

        sessionID = res.game_session_id;
        lastSpinStop = res.start_stops;
        TBSharedData.pendingReels = res.start_reels;
        TBSharedData.currentReels = res.start_reels;
        PlayerBetLines.server_bets = res.valid_line_bets;
        PlayerBetLines.server_total_bet = ServerTotalBet(res.line_bet, res.paylines);

        if (!string.IsNullOrEmpty(TBSharedData.pendingReels))
        {
            TBSharedData.reelsPending.Value = true;
            string? stripsFailure = null;
            yield return StartRoutine(GetReelsData(TBSharedData.pendingReels, true, null, reason => stripsFailure = reason ?? ReelsNullResponse));
            if (stripsFailure != null)
            {
                // A title without its strips can't spin: the session start fails instead (back to the lobby).
                TBSharedData.reelsPending.Value = false;
                onFailure?.Invoke(stripsFailure);
                yield break;
            }
        }

        ApplyOpenGamble(res.unfinished_gamble);
        server_paylines = res.paylines;
        unfinishedFeature = res.unfinished_feature;
        unfinishedGorvantis = res.unfinished_gorvantis_feature;
        unfinishedGambleSS = res.unfinished_gamble;

        customProcessing?.Invoke(reply);

        TBSharedData.pendingWinSS = 0f;
        TBSharedData.gameTypeSS = true;

        TBGameInfo.CustomPaytableURLSS? paytable = TBGameInfo.GameInfo.GetGamePaytableHandler(gameShortName);
        string? paytableURL = TBGameInfo.GameInfo.GetGameURL(gameShortName, "paytable");
        if (paytable != null && paytableURL != null) yield return StartRoutine(paytable(this, paytableURL));

        onSuccess?.Invoke();
    }

    /// <summary>The total bet of the session's last spin: the line bet times max(payline count, 1); 0 without a line bet.</summary>
    public static float ServerTotalBet(string? lineBet, PaylinesData? paylines)
    {
        if (string.IsNullOrEmpty(lineBet)) return 0f;
        if (!LooseValue.TryFloat(lineBet, out float perLine))
        {
            Log.Warning("Session line bet '" + lineBet + "' is not a number");
            return 0f;
        }
        return perLine * Math.Max(paylines == null ? 0 : paylines.Count, 1);
    }

    /// <summary>
    /// Takes over an open gamble of a session or spin reply: its spin id becomes the gamble to settle, and its
    /// history, card and finished flag go to the gamble screen. None clears the gamble to settle and the finished
    /// flag; history and card keep their values.
    /// </summary>
    internal static void ApplyOpenGamble(SSGambleData? gamble)
    {
        if (gamble != null)
        {
            TBSharedData.finishPreviousSpinGamble = gamble.spin_id;
            TBGamble.gambleHistory = TBGamble.HistoryFrom(gamble.gamble_history);
            TBGamble.gambleCard = gamble.gamble_card;
            TBGamble.gambleFinished = gamble.finished;
        }
        else
        {
            TBSharedData.finishPreviousSpinGamble = null;
            TBGamble.gambleFinished = false;
        }
    }

    // ---- resume operations (the title bases fill them in) ----

    /// <summary>Restores an unfinished server-evaluated feature once the title's scene runs; nothing here.</summary>
    public virtual void ResumeUnfinishedFeatureSS()
    {
    }

    /// <summary>Restores an unfinished Gorvantis feature once the title's scene runs; nothing here.</summary>
    public virtual void ResumeUnfinishedGorvantis()
    {
    }

    /// <summary>Hands the fetched paytables to the reel sets once the title's scene runs; nothing here.</summary>
    public virtual void ApplyPaytablesSS()
    {
    }
}
