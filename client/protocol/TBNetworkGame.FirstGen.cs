using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Reels;
using Client.Gameplay;

namespace Client.Protocol;

// First-generation (client-evaluated) titles: the session start by title id, the paytable, the spin report with the
// next spin drawn in advance, the offline settlement, the offline balance adjustment and the extra-games table.
public partial class TBNetworkGame
{
    public const string FirstGenSessionPath = "a/add_game_session.php";
    public const string FirstGenPaytablePath = "a/get_game_paytable.php";
    public const string SpinReportPath = "g/add_game_spin.php";

    public const string SessionNullResponse = "Failed to start game session. Null response from server";
    public const string SpinNullResponse = "Failed to send spin info. Null response from server";
    public const string NoActiveSessionLog = "There's no active session";
    public const string NoActiveSession = "no active session";
    public const string SessionMissing = "no session in reply";
    public const string SpinMissing = "no spin in reply";
    public const string GambleMissing = "no gamble in reply";
    public const string GambleNullResponse = "Failed to gamble. Null response from server";

    /// <summary>The coin format of the request forms: two decimals, no grouping, at least one integer digit.</summary>
    public const string CoinFormat = "###########0.00";

    /// <summary>Added to an offline balance that fell below the minimum bet.</summary>
    public const double OfflineRefill = 20000;

    /// <summary>Growth of the four local progressive counters per coin of bet × 100, smallest counter first.</summary>
    public static readonly float[] TorvaneFactors = [0.0007355f, 0.0005755f, 0.0004395f, 0.0002255f];

    /// <summary>A coin amount as the forms carry it (invariant culture).</summary>
    public static string FormatCoins(double amount) => amount.ToString(CoinFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts a first-generation session of the title <paramref name="gameID"/>: the session, its first spin drawn
    /// in advance, the paytable and the strips of the first spin. Ends in exactly one of the callbacks (a reply
    /// without session or without first spin is a failure).
    /// </summary>
    public IEnumerator StartGameSession(int gameID, string gameType, string? externalID, Action? onSuccess, Action<string?>? onFailure)
    {
        // Another title's feature strips must not reach this title's reels; the resume sets its own.
        BaseGameNetwork.nextReelIDs = null;
        var form = new ServerForm();
        form.AddField("game_id", gameID);
        form.AddField("type", gameType);
        if (externalID != null) form.AddField("external_id", externalID);
        SessionResponse? reply = null;
        yield return TalkToServerOnce<SessionResponse>(FirstGenSessionPath, form, SessionNullResponse, r => reply = r, onFailure,
            SessionNullResponse);
        if (reply == null) yield break;
        SessionResponse.SessionData? res = reply.res;
        if (res == null || string.IsNullOrEmpty(res.game_session_id) || res.next_spin == null)
        {
            Log.Error("Session reply for title " + gameID.ToString(CultureInfo.InvariantCulture) + " has no session or no first spin");
            onFailure?.Invoke(SessionMissing);
            yield break;
        }

        sessionID = res.game_session_id;
        TBSharedData.highestScore = (float)res.MaxWin;
        TBSharedData.totalGameSpins = res.GameSpins;
        TBGamble.gambleHistory = TBGamble.HistoryFrom(res.gamble_history);
        TBGamble.gambleFinished = false;
        lastSessionData = res.last_spin_data;
        unfinishedFeature = res.unfinished_feature;
        unfinishedGamble = res.unfinished_gamble;
        TBSharedData.currentReels = res.reels;
        lastSpinStop = res.next_spin.stops;
        TBSharedData.pendingReels = res.next_spin.reels;
        PlayerBetLines.server_bets = res.betlines;
        if (res.last_spin_data != null) TBSharedData.spinID = res.last_spin_data.Spin_ID;
        if (res.bundle != null)
        {
            string? scene = FirstGenTitles.SceneOf(gameID);
            if (scene != null) BundleTable.Current.Update([new KeyValuePair<string, BundleData>(scene, res.bundle)], true);
            else Log.Warning("Title " + gameID.ToString(CultureInfo.InvariantCulture) + " has no scene; its bundle is not registered");
        }

        yield return GetPaytable(gameID, null);
        string? current = TBSharedData.currentReels;
        string? pending = TBSharedData.pendingReels;
        string? stripsFailure = null;
        if (!string.IsNullOrEmpty(current) && !string.Equals(current, pending, StringComparison.Ordinal))
        {
            TBSharedData.reelsPending.Value = true;
            yield return GetReelsData(current, false, null, reason => stripsFailure = reason ?? ReelsNullResponse);
        }
        if (stripsFailure == null && !string.IsNullOrEmpty(pending))
        {
            TBSharedData.reelsPending.Value = true;
            yield return GetReelsData(pending, false, null, reason => stripsFailure = reason ?? ReelsNullResponse);
        }
        if (stripsFailure != null)
        {
            // A title without its strips can't spin: the session start fails instead (back to the lobby).
            TBSharedData.reelsPending.Value = false;
            onFailure?.Invoke(stripsFailure);
            yield break;
        }
        TBSharedData.gameTypeSS = false;
        onSuccess?.Invoke();
    }

    /// <summary>The paytable of a first-generation title, kept for the reel sets; without a reply nothing changes.</summary>
    public IEnumerator GetPaytable(int gameID, Action<PaytableContent>? onSuccess)
    {
        var form = new ServerForm();
        form.AddField("game_id", gameID);
        PaytableResponse? reply = null;
        yield return TalkToServer<PaytableResponse>(FirstGenPaytablePath, form, null, r => reply = r);
        if (reply == null || reply.paytable == null) yield break;
        PayoutManager.server_payouts = reply.paytable;
        onSuccess?.Invoke(reply.paytable);
    }

    /// <summary>
    /// Reports a finished spin that the title evaluated itself. Online, the spin joins the queue and is posted at once;
    /// the post takes out of the queue exactly the spins it carries, so a spin registered while an earlier report is
    /// in flight is posted with its own report and none is sent twice. Offline the spin is settled locally. A failed
    /// report, and a reply whose next strips can't be fetched, tell the spins not yet confirmed and return to the lobby.
    /// </summary>
    public IEnumerator RegisterSpinData(float winValue, Reelset reelset, bool late, Action<Reelset>? onSuccess, Action<string?>? onFailure)
    {
        if (!online)
        {
            yield return SettleOffline(winValue, reelset, onSuccess);
            yield break;
        }
        if (sessionID == null)
        {
            Log.Error(NoActiveSessionLog);
            onFailure?.Invoke(NoActiveSession);
            yield break;
        }
        var transport = new SpinDataTransport { winValue = winValue, reelset = reelset, onFailure = onFailure, onSuccess = onSuccess };
        queuedSpins.Add(transport);
        if (!PostNow()) yield break;

        List<SpinDataTransport> sent = new(queuedSpins);
        queuedSpins.Clear();
        var form = new ServerForm();
        form.AddField("game_session_id", sessionID);
        form.AddField("spins_left", TBSharedData.freeGames);
        foreach (SpinDataTransport spin in sent) FillSpinData(form, spin, late);
        form.AddField("win", FormatCoins(winValue));

        TBSharedData.reelsPending.Value = true;
        BaseSpinResponse? reply = null;
        if (TBSharedData.lastSpinType == "normal") yield return PostSpinToServer(form, sent, r => reply = r);
        else yield return PostFeatureSpinToServer(form, sent, r => reply = r);

        if (reply != null && !IsEmptyReply(reply))
        {
            for (int i = 0; i < sent.Count; i++)
            {
                SpinDataTransport spin = sent[i];
                ProcessSpinResponse(reply, spin.reelset);
                string? pending = TBSharedData.pendingReels;
                if (!string.IsNullOrEmpty(pending))
                {
                    TBSharedData.reelsPending.Value = true;
                    string? stripsFailure = null;
                    yield return GetReelsData(pending, false, null, reason => stripsFailure = reason ?? ReelsNullResponse);
                    if (stripsFailure != null)
                    {
                        // The next spin lands on strips the client can't show: the report (booked, its balance
                        // shown) ends in the lobby like a failed one.
                        for (int rest = i; rest < sent.Count; rest++) sent[rest].onFailure?.Invoke(stripsFailure);
                        SpinFailedToLobby();
                        yield break;
                    }
                }
                spin.onSuccess?.Invoke(spin.reelset);
            }
            TBSharedData.reelsPending.Value = false;
            yield break;
        }
        if (reply != null)
        {
            // "ok" without the spin: nothing to land on next, so the report failed.
            Log.Error("Spin report reply has no spin");
            foreach (SpinDataTransport spin in sent) spin.onFailure?.Invoke(SpinMissing);
        }
        SpinFailedToLobby();
    }

    /// <summary>True for a reply of this layer's kind that carries no spin.</summary>
    private static bool IsEmptyReply(BaseSpinResponse reply) => reply is SpinResponse plain && plain.spin == null;

    /// <summary>Adds one queued spin's fields to the report form; titles add the fields of their feature spins.</summary>
    public virtual void FillSpinData(ServerForm form, SpinDataTransport transport, bool late)
    {
        ArgumentNullException.ThrowIfNull(form);
        ArgumentNullException.ThrowIfNull(transport);
        Reelset reelset = transport.reelset;
        string type = TBSharedData.lastSpinType ?? "";
        form.AddField("type", type);
        form.AddField("bet", FormatCoins(reelset.currentBet));
        form.AddField("lines", TBSharedData.lastSpinLines);
        float running = late ? TBSharedData.playerWin.Value : TBSharedData.playerWin.Value + transport.winValue;
        form.AddField("win_counter", FormatCoins(running));
        form.AddField("reel_stops", reelset.nextSpinStops);
        form.AddField("reels", reelset.currentReelIDs);
        if (type == "normal" && TBSharedData.freeGames > 0) form.AddField("feature_pending", "true");
    }

    /// <summary>Posts the report of normal spins.</summary>
    public virtual IEnumerator PostSpinToServer(ServerForm form, List<SpinDataTransport> queue, Action<BaseSpinResponse?> result)
    {
        SpinResponse? reply = null;
        yield return BaseRegisterSpinData<SpinResponse>(SpinReportPath, form, queue, r => reply = r);
        result(reply);
    }

    /// <summary>Posts the report of free spins; titles with their own reply type override it.</summary>
    public virtual IEnumerator PostFeatureSpinToServer(ServerForm form, List<SpinDataTransport> queue, Action<BaseSpinResponse?> result)
    {
        SpinResponse? reply = null;
        yield return BaseRegisterSpinData<SpinResponse>(SpinReportPath, form, queue, r => reply = r);
        result(reply);
    }

    /// <summary>
    /// The shared posting step: every spin of <paramref name="queue"/> hears of a failure; just before the reply's
    /// statistics are applied the bets of the queued spins leave the pending bet.
    /// </summary>
    public IEnumerator BaseRegisterSpinData<T>(string url, ServerForm form, List<SpinDataTransport> queue, Action<T> result) where T : new()
    {
        yield return TalkToServer<T>(url, form, SpinNullResponse, result, null,
            reason =>
            {
                foreach (SpinDataTransport spin in queue) spin.onFailure?.Invoke(reason);
            },
            () =>
            {
                foreach (SpinDataTransport spin in queue) TBSharedData.pendingBet -= spin.reelset.currentBet;
            });
    }

    /// <summary>Applies a report reply to the reel set: the spin's id and the stops and strips of its next spin.</summary>
    public virtual void ProcessSpinResponse(BaseSpinResponse response, Reelset reelset)
    {
        if (response is not SpinResponse reply || reply.spin == null) return;
        reelset.currentSpinID = reply.spin.spin_id;
        TBSharedData.spinID = reply.spin.spin_id;
        if (reply.spin.next_spin != null)
        {
            reelset.nextSpinStops = reply.spin.next_spin.stops;
            TBSharedData.pendingReels = reply.spin.next_spin.reels;
        }
    }

    /// <summary>
    /// The offline settlement of a spin: win in, bet out (normal spins), a refill when the balance fell below the
    /// minimum bet, the balance and bet step stored, the four local progressive counters grown, and after half a
    /// second the spin is confirmed.
    /// </summary>
    private IEnumerator SettleOffline(float winValue, Reelset reelset, Action<Reelset>? onSuccess)
    {
        PlayerBetLines bets = BetLines();
        float bet = TBSharedData.lastSpinType == "normal" ? reelset.currentBet : 0f;
        TBSharedData.playerBalance.Value = SettledBalance(TBSharedData.playerBalance.Value, winValue, bet, bets.MinBet);
        TBSharedData.pendingWin = 0f;
        TBSharedData.pendingBet = 0f;
        TBSharedData.playerBalance.UpdateListeners();
        StoreOfflineBalance();
        TBPreferences.SetInt("bet", bets.ActiveBet);
        TBPreferences.Save();
        GrowTorvane(reelset.currentBet);
        yield return new WaitSeconds(0.5f);
        onSuccess?.Invoke(reelset);
    }

    /// <summary>The balance after an offline spin: win in, bet out, and 20000 more when it fell below the minimum bet.</summary>
    public static double SettledBalance(double balance, float winValue, float bet, float minBet)
    {
        double settled = balance + (winValue - bet);
        if (settled < minBet) settled += OfflineRefill;
        return settled;
    }

    /// <summary>Grows the four counters by bet × 100 × their factor, in single precision.</summary>
    public static void GrowTorvane(float bet)
    {
        float d = bet * 100f;
        for (int i = 0; i < TorvaneFactors.Length && i < TBSharedData.torvane.Length; i++)
        {
            TBSharedData.torvane[i].Value = TBSharedData.torvane[i].Value + d * TorvaneFactors[i];
        }
    }

    /// <summary>Offline only: changes the balance by <paramref name="amount"/>, refilled when below the minimum bet, and stores it.</summary>
    public void UpdateBalance(double amount)
    {
        if (online) return;
        double balance = TBSharedData.playerBalance.Value + amount;
        if (balance < BetLines().MinBet) balance += OfflineRefill;
        TBSharedData.playerBalance.Value = balance;
        StoreOfflineBalance();
        TBPreferences.Save();
    }

    private static void StoreOfflineBalance() =>
        TBPreferences.SetString("balance", TBSharedData.playerBalance.Value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The scene's bet ladder; made with its defaults when the scene has none and no template makes one.</summary>
    private static PlayerBetLines BetLines()
    {
        PlayerBetLines? bets = GetInstance<PlayerBetLines>(false, true);
        if (bets == null) bets = new SceneObject("PlayerBetLines").AddComponent<PlayerBetLines>();
        return bets;
    }

    /// <summary>
    /// Writes the extra-games table of every reel set's sound handler from a comma-separated list whose item i is the
    /// number of games for i + 1 scatters; counts below the handler's minimum or beyond its table are skipped.
    /// </summary>
    public static void SetExtraSpins(string? extraspins)
    {
        if (extraspins == null) return;
        string[] items = extraspins.Split(',');
        FetchReelsets? fetch = TBSharedData.GetAllReelsets;
        TBCore.ForEachReelset(fetch == null ? null : fetch(), reelset =>
        {
            SoundHandler? handler = reelset.GetComponent<SoundHandler>();
            if (handler == null) return true;
            ApplyExtraSpins(handler, items);
            return true;
        });
    }

    /// <summary>The table update of <see cref="SetExtraSpins"/> for one handler; unreadable items are skipped with a warning.</summary>
    public static void ApplyExtraSpins(SoundHandler handler, string[] items)
    {
        int m = handler.minScatters;
        int[] table = handler.extraGamesBonus;
        for (int i = 0; i < items.Length; i++)
        {
            int c = i + 1;
            if (c < m || c >= m + table.Length) continue;
            if (int.TryParse(items[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int games)) table[c - m] = games;
            else Log.Warning("Extra games item '" + items[i] + "' is not a whole number");
        }
    }
}
