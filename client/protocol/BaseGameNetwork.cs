using System.Collections;
using System.Globalization;
using Quarn.GorvantisSS;
using Client.Framework;
using Client.Server;
using Client.Reels;
using Client.Gameplay;
using Client.Progression;

namespace Client.Protocol;

/// <summary>
/// The network class of every server-evaluated title: posts the normal, feature and Gorvantis spins to the title's
/// paths, writes the reply into the reel set and the shared state, hands feature data to the title's hooks, answers
/// award events, keeps the bonus notification in step with the player bonus and resumes unfinished features.
/// Titles override the hooks whose names begin with "Custom" and the post operations.
/// </summary>
public partial class BaseGameNetwork : TBNetwork
{
    /// <summary>The key the title's gameplay is registered under.</summary>
    public const string GameplayKey = "DefaultGameplay";

    // ---- feature state of the current title (one title at a time) ----

    /// <summary>Id of the spin that triggered the current feature; the gameplay writes it when it announces one.</summary>
    public static string? featureSpinID;

    /// <summary>Id of the open feature, sent as feature_id with every feature spin.</summary>
    public static string? featureID;

    /// <summary>Strip ids the gameplay applies when a feature starts, resumes or ends.</summary>
    public static string? nextReelIDs;

    /// <summary>The Gorvantis feature's symbol substitutions of the last reply.</summary>
    public static List<GorvantisSubTriple> gorvantisSubs = new();

    /// <summary>The Gorvantis feature's win counter.</summary>
    public static float gorvantisWin;

    static BaseGameNetwork() => EngineReset.Register(ResetFeatureStatics);

    private static void ResetFeatureStatics()
    {
        featureSpinID = null;
        featureID = null;
        nextReelIDs = null;
        gorvantisSubs = new List<GorvantisSubTriple>();
        gorvantisWin = 0f;
    }

    /// <summary>One substitution: reel index, row position, symbol name.</summary>
    public sealed class GorvantisSubTriple
    {
        public int reel;
        public int pos;
        public string? symbol;
    }

    /// <summary>The Gorvantis spin reply.</summary>
    public class SSGorvantisResponse
    {
        [Loose] public SSGTData? res;

        /// <summary>Plain spin data plus the feature's substitutions and win counter.</summary>
        public class SSGTData : SSSpinResponse.SSSpinData
        {
            [Loose] public SSFeatureData? feature_subs;
            [Loose] public float feature_win_counter;
        }
    }

    /// <summary>The body of a server "award" event; only <see cref="game_name"/> is used, as the award key.</summary>
    public class AwardEvent
    {
        [Loose] public string? type;
        [Loose] public string? name;
        [Loose] public string? game_name;
        [Loose] public float coins;
    }

    /// <summary>The standard session reply.</summary>
    public class BaseSessionResponse : SSSessionResponse<SSSessionData>
    {
    }

    // ---- catalog handlers ----

    /// <summary>The catalog's default session start: the standard session start of <paramref name="netObj"/>.</summary>
    public static IEnumerator StartGameSessionSS(TBNetwork netObj, string gameShortName, Action onSuccess, Action<string?> onFailure)
    {
        yield return netObj.StartRoutine(netObj.BaseStartGameSessionSS<SSSessionData, BaseSessionResponse>(gameShortName, null, onSuccess, onFailure));
    }

    /// <summary>The catalog's plain paytable fetch: one paytable for every reel set. No reply changes nothing.</summary>
    public static IEnumerator GetPaytableSS(TBNetwork netObj, string paytableURL)
    {
        var form = new ServerForm();
        form.AddField("game_session_id", sessionID);
        PaytableResponse? reply = null;
        yield return netObj.StartRoutine(netObj.TalkToServer<PaytableResponse>(paytableURL, form, null, r => reply = r));
        if (reply != null && reply.paytable != null) PayoutManager.server_payouts = reply.paytable;
    }

    // ---- creation ----

    protected override void OnCreate()
    {
        base.OnCreate();
        TBSharedData.playerBonusData.RegisterListener(this, UpdatePlayerBonus);
    }

    // ---- spin posts ----

    public override IEnumerator PostSpinToServerSS(ServerForm form, Reelset r, Action<SSSpinResponse?> result)
    {
        yield return StartRoutine(PostNormalSpinData<SSSpinResponse>(form, r, result, reply => reply));
    }

    public override IEnumerator PostFeatureSpinToServerSS(ServerForm form, Reelset r, Action<SSSpinResponse?> result)
    {
        yield return StartRoutine(PostFeatureSpinData<SSSpinResponse>(form, r, result, reply => reply));
    }

    public override IEnumerator PostGorvantisSpinToServer(ServerForm form, Reelset r, Action<SSSpinResponse?> result)
    {
        yield return StartRoutine(PostFeatureSpinData<SSGorvantisResponse>(form, r, result, ProcessGorvantisResponse));
    }

    /// <summary>
    /// Posts a normal spin to the title's "spin" path with <see cref="UpdatePendingBet"/> as the step before the
    /// reply's statistics, and calls <paramref name="result"/> once: with the converted reply, or none.
    /// </summary>
    public IEnumerator PostNormalSpinData<T>(ServerForm form, Reelset r, Action<SSSpinResponse?> result, Func<T, SSSpinResponse?> process)
        where T : new()
    {
        T? reply = default;
        bool got = false;
        yield return StartRoutine(TalkToServer<T>(GetGameURL("spin"), form, SpinNullResponse, x =>
        {
            reply = x;
            got = true;
        }, null, null, () => UpdatePendingBet(r)));
        result(got ? process(reply!) : null);
    }

    /// <summary>
    /// Posts a feature spin (with feature_id) to the title's "feature_spin" path, or "gorvantis_spin" while the
    /// Gorvantis feature runs, and calls <paramref name="result"/> once: with the converted reply, or none.
    /// </summary>
    public IEnumerator PostFeatureSpinData<T>(ServerForm form, Reelset r, Action<SSSpinResponse?> result, Func<T, SSSpinResponse?> process)
        where T : new()
    {
        T? reply = default;
        bool got = false;
        form.AddField("feature_id", featureID);
        string operation = gorvantisFeature ? "gorvantis_spin" : "feature_spin";
        yield return StartRoutine(TalkToServer<T>(GetGameURL(operation), form, SpinNullResponse, x =>
        {
            reply = x;
            got = true;
        }));
        result(got ? process(reply!) : null);
    }

    /// <summary>
    /// The feature post of a title whose feature replies carry keys of its own: adds feature_id, posts to the
    /// title's "feature_spin" path (whatever feature runs) with the typed raw record <typeparamref name="TRaw"/>, and
    /// calls <paramref name="result"/> once: with the title's response that <paramref name="build"/> makes from the
    /// raw reply (its res and every extra key copied), or with none when no reply arrived.
    /// </summary>
    public IEnumerator PostFeatureSpinWithExtras<TRaw, TResponse>(ServerForm form, Reelset r, Action<SSSpinResponse?> result,
        Func<TRaw, TResponse> build)
        where TRaw : new()
        where TResponse : SSSpinResponse
    {
        ArgumentNullException.ThrowIfNull(form);
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(build);
        form.AddField("feature_id", featureID);
        TRaw? reply = default;
        bool got = false;
        yield return StartRoutine(TalkToServer<TRaw>(GetGameURL("feature_spin"), form, SpinNullResponse, x =>
        {
            reply = x;
            got = true;
        }));
        result(got && reply != null ? build(reply) : null);
    }

    /// <summary>The before-statistics step of a normal spin: the reel set's bet leaves the pending bet.</summary>
    public void UpdatePendingBet(Reelset r)
    {
        TBSharedData.pendingBet -= r.currentBet;
    }

    /// <summary>A Gorvantis reply as plain spin data, after rebuilding the substitutions from its feature_subs.</summary>
    public SSSpinResponse ProcessGorvantisResponse(SSGorvantisResponse reply)
    {
        ProcessGorvantisSubs(reply.res == null ? null : reply.res.feature_subs);
        return new SSSpinResponse { res = reply.res };
    }

    /// <summary>
    /// Replaces <see cref="gorvantisSubs"/> with the cells of <paramref name="data"/> (entries that are maps with an
    /// integer under "0" and "1" and the symbol under "2"); other entries are skipped.
    /// </summary>
    public static void ProcessGorvantisSubs(object? data)
    {
        gorvantisSubs = new List<GorvantisSubTriple>();
        if (data is not TBNetworkCore.OrderedMap<object?> map) return;
        foreach (KeyValuePair<string, object?> entry in map)
        {
            if (entry.Value is not TBNetworkCore.OrderedMap<object?> cell) continue;
            if (!TryCellInt(cell, "0", out int reel) || !TryCellInt(cell, "1", out int pos))
            {
                Log.Warning("Substitution '" + entry.Key + "' has no whole-number reel or position; left out");
                continue;
            }
            cell.TryGetValue("2", out object? symbol);
            gorvantisSubs.Add(new GorvantisSubTriple { reel = reel, pos = pos, symbol = symbol as string });
        }
    }

    private static bool TryCellInt(TBNetworkCore.OrderedMap<object?> cell, string key, out int value)
    {
        value = 0;
        return cell.TryGetValue(key, out object? raw) && LooseValue.TryInt(LooseValue.Text(raw), out value);
    }

    // ---- reply processing ----

    /// <summary>
    /// Applies a spin reply: the spin id and open gamble; then exactly one of the Gorvantis, feature and normal
    /// branches with its hook; then (after the hook) the stops, strips, win and matches of the reel set and the
    /// server's line bets.
    /// </summary>
    public override void ProcessSpinResponseSS(Reelset reelset, SSSpinResponse result)
    {
        SSSpinResponse.SSSpinData? data = result == null ? null : result.res;
        if (data == null) return;

        reelset.currentSpinID = data.spin_id;
        TBSharedData.spinID = data.spin_id;

        SSGambleData? gamble = data.unfinished_gamble;
        if (gamble != null) ApplyOpenGamble(gamble);
        else TBSharedData.finishPreviousSpinGamble = null;

        if (data.gorvantis_feature != null)
        {
            SSFeatureData block = data.gorvantis_feature;
            gorvantisFeature = true;
            featureID = block.feature_id;
            TBSharedData.freeGames = block.spins_left;
            gorvantisWin = block.feature_win_counter;
            TBSharedData.winMultiplier = block.multiplier;
            if (block.Has("subs")) ProcessGorvantisSubs(block.subs);
            CustomProcessGorvantis(reelset, result!);
        }
        else if (data.feature != null)
        {
            SSFeatureData block = data.feature;
            gorvantisFeature = false;
            featureID = block.feature_id;
            TBSharedData.freeGames = block.spins_left;
            TBSharedData.winMultiplier = 1f;
            CustomProcessFeatureSS(reelset, result!);
        }
        else
        {
            gorvantisFeature = false;
            TBSharedData.playerWin.Value = 0f;
            TBSharedData.freeGames = 0;
            TBSharedData.winMultiplier = 1f;
            CustomProcessNormalSS(reelset, result!);
        }

        TBSharedData.pendingWinSS = 0f;

        reelset.nextSpinStops = data.stop_stops;
        TBSharedData.pendingReels = data.stop_reels;
        reelset.reelIDs = data.stop_reels;
        reelset.currentWin = data.paytable_win;
        reelset.SetServerMatches(data.matches);

        if (!string.IsNullOrEmpty(data.valid_line_bets))
        {
            PlayerBetLines.server_bets = data.valid_line_bets;
            PlayerBetLines? bets = GetInstance<PlayerBetLines>();
            if (bets != null) bets.UpdateFromServer();
        }
    }

    // ---- features ----

    /// <summary>
    /// Continues into an announced feature: waits until the gameplay's win counter has completed and no feature
    /// dialog is still running, then calls <paramref name="onSuccess"/>. Sends no request.
    /// </summary>
    public virtual IEnumerator AddFeature(Action? onSuccess)
    {
        while (!WinCounterCompleted()) yield return null;
        while (true)
        {
            TBFeatureDialog? dialog = GetInstance<TBFeatureDialog>(false);
            if (dialog == null || dialog.done) break;
            yield return null;
        }
        onSuccess?.Invoke();
    }

    /// <summary>As <see cref="AddFeature"/>, but waits while a Gorvantis intro exists.</summary>
    public virtual IEnumerator AddGorvantisFeature(Action? onSuccess)
    {
        while (!WinCounterCompleted()) yield return null;
        while (InstanceExists<GorvantisIntro>()) yield return null;
        onSuccess?.Invoke();
    }

    /// <summary>The gameplay's win counter has completed; a scene without a gameplay has no counter to wait for.</summary>
    private static bool WinCounterCompleted()
    {
        IDefaultGameplay? gameplay = Gameplay();
        return gameplay == null || gameplay.WinCounterCompleted();
    }

    private static IDefaultGameplay? Gameplay() => GetInstance(GameplayKey) as IDefaultGameplay;

    /// <summary>Takes a server "award" event: queues the award its body names and marks the event viewed.</summary>
    public override bool AwardHandler(TBNetworkCore.EventData e)
    {
        if (e == null || e.@event != "award") return false;
        AwardEvent? award = RecordJson.Decode<AwardEvent>(e.data);
        if (award != null && award.game_name != null) TBAward.QueueAward(award.game_name);
        MetaTargets.Events?.MarkAsViewed(e);
        return true;
    }

    /// <summary>Shows the bonus notification when the player bonus is full and no feature runs; releases it otherwise.</summary>
    public void UpdatePlayerBonus(TBSharedData.PlayerBonusData? bonus)
    {
        if (bonus == null) return;
        IMetaTarget? meta = MetaTargets.Meta;
        if (meta == null) return;
        if (bonus.balance < bonus.max)
        {
            meta.BonusNotification(false);
            return;
        }
        IDefaultGameplay? gameplay = Gameplay();
        meta.BonusNotification(!(gameplay != null && gameplay.FeatureRunning()));
    }

    // ---- resume ----

    /// <summary>Restores an unfinished feature of the session: its id, and the first reel set's strips and stops.</summary>
    public override void ResumeUnfinishedFeatureSS()
    {
        SSFeatureData? block = unfinishedFeature;
        if (block == null || !online) return;
        TBSharedData.winMultiplier = 1f;
        featureID = block.feature_id;
        gorvantisFeature = false;
        if (block.Has("start_reels"))
        {
            List<Reelset>? reelsets = TBSharedData.GetAllReelsets == null ? null : TBSharedData.GetAllReelsets();
            if (reelsets != null && reelsets.Count > 0 && reelsets[0] != null)
            {
                reelsets[0].reelIDs = block.start_reels;
                reelsets[0].currentSpinStops = block.start_stops;
            }
        }
        CustomResumeFeature();
    }

    /// <summary>Restores an unfinished Gorvantis feature: multiplier, id, win counter and substitutions.</summary>
    public override void ResumeUnfinishedGorvantis()
    {
        SSGorvantisData? block = unfinishedGorvantis;
        if (block == null || !online) return;
        TBSharedData.winMultiplier = block.multiplier;
        featureID = block.feature_id;
        gorvantisFeature = true;
        gorvantisWin = block.feature_win_counter;
        ProcessGorvantisSubs(block.subs);
        CustomResumeGorvantis();
    }

    /// <summary>The first-generation resume: feature id, extra spins and strips of the unfinished feature.</summary>
    public override void ResumeUnfinishedFeature()
    {
        SSFeatureData? block = unfinishedFeature;
        if (block == null || !online) return;
        TBSharedData.winMultiplier = 1f;
        if (block.Has("Feature_ID")) featureID = block.GetText("Feature_ID");
        if (block.Has("Extraspins")) SetExtraSpins(block.GetText("Extraspins"));
        if (block.Has("Reels")) nextReelIDs = block.GetText("Reels");
        if (TBSharedData.freeGames == 0 && TBSharedData.lastSpinType == "normal") TBSharedData.freeGames = 1;
        CustomResumeFeature();
    }

    /// <summary>
    /// The first-generation report of a spin: a normal spin as the base layer fills it; a feature spin with the
    /// feature id, the win counter, the stops, the strips and the multiplier.
    /// </summary>
    public override void FillSpinData(ServerForm form, SpinDataTransport transport, bool late)
    {
        if (TBSharedData.lastSpinType == "normal")
        {
            base.FillSpinData(form, transport, late);
            return;
        }
        float win = TBSharedData.playerWin.Value + (late ? 0f : transport.winValue);
        form.AddField("feature_id", featureID);
        form.AddField("win_counter", FormatCoins(win));
        form.AddField("reel_stops", transport.reelset == null ? null : transport.reelset.nextSpinStops);
        form.AddField("reels", transport.reelset == null ? null : transport.reelset.currentReelIDs);
        form.AddField("multiplier", TBSharedData.winMultiplier.ToString(CultureInfo.InvariantCulture));
        CustomFeatureSpinData(form);
    }

    // ---- hooks ----

    /// <summary>Extra fields of a first-generation feature report.</summary>
    public virtual void CustomFeatureSpinData(ServerForm form)
    {
    }

    /// <summary>After an unfinished feature was restored.</summary>
    public virtual void CustomResumeFeature()
    {
    }

    /// <summary>After an unfinished Gorvantis feature was restored.</summary>
    public virtual void CustomResumeGorvantis()
    {
    }

    /// <summary>A Gorvantis reply, before the reel set takes the outcome.</summary>
    public virtual void CustomProcessGorvantis(Reelset reelset, SSSpinResponse result)
    {
    }

    /// <summary>A feature reply, before the reel set takes the outcome.</summary>
    public virtual void CustomProcessFeatureSS(Reelset reelset, SSSpinResponse result)
    {
    }

    /// <summary>A normal reply, before the reel set takes the outcome.</summary>
    public virtual void CustomProcessNormalSS(Reelset reelset, SSSpinResponse result)
    {
    }
}
