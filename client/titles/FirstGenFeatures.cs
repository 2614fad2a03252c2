using System.Collections;
using Client.Content;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Shell;
using Client.Framework;
using Client.Server;

namespace Client.Titles;

/// <summary>
/// What the client-evaluated titles share around their features and awards: the main reel set, the strips a feature
/// reply names, the road out when a feature request fails, the feature dialog, and the award tables with their checks.
/// </summary>
public static class FirstGenFeatures
{
    /// <summary>The first of all reel sets, or none.</summary>
    public static Reelset? MainReelset()
    {
        FetchReelsets? fetch = TBSharedData.GetAllReelsets;
        List<Reelset>? all = fetch == null ? null : fetch();
        return all == null || all.Count == 0 ? null : all[0];
    }

    /// <summary>
    /// The next spin of a feature reply: when it names strips, the main reel set takes them and their stops, and
    /// the strips are fetched before the routine ends; without strips nothing is touched. Strips that can't be
    /// fetched clear the pending flag and only <paramref name="onFailure"/> hears of it.
    /// </summary>
    public static IEnumerator TakeNextSpin(TBNetworkGame network, TBNetworkGame.NextSpinData? next, Action<string?>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(network);
        string? reels = next == null ? null : next.reels;
        if (reels == null) yield break;
        Reelset? main = MainReelset();
        if (main != null)
        {
            main.reelIDs = reels;
            main.nextSpinStops = next!.stops;
        }
        TBSharedData.reelsPending.Value = true;
        string? failure = null;
        yield return network.GetReelsData(reels, false, null, reason => failure = reason ?? TBNetworkGame.ReelsNullResponse);
        if (failure == null) yield break;
        TBSharedData.reelsPending.Value = false;
        onFailure?.Invoke(failure);
    }

    /// <summary>
    /// Asks the server at <paramref name="path"/> to open the feature that the spin <paramref name="spinId"/> of the
    /// current session triggered. With a reply that holds a feature block, <paramref name="apply"/> takes it, the
    /// strips of its next spin are taken as <see cref="TakeNextSpin"/> does, and <paramref name="onSuccess"/> runs;
    /// otherwise (also when those strips can't be fetched) the failure is logged under <paramref name="name"/> and
    /// only <paramref name="onFailure"/> runs.
    /// </summary>
    public static IEnumerator OpenFeature<TReply, TData>(TBNetworkGame network, string path, string? spinId, string name,
        Func<TReply, TData?> block, Action<TData> apply, Func<TData, TBNetworkGame.NextSpinData?> next, Action? onSuccess, Action? onFailure)
        where TReply : class, new()
        where TData : class
    {
        ArgumentNullException.ThrowIfNull(network);
        var form = new ServerForm();
        form.AddField("game_session_id", TBNetworkGame.sessionID);
        form.AddField("spin_id", spinId);
        TReply? reply = null;
        bool answered = false;
        yield return network.TalkToServer<TReply>(path, form, null, r => { reply = r; answered = true; }, null, null);
        TData? feature = reply == null ? null : block(reply);
        if (!answered || feature == null)
        {
            Log.Error("The " + name + " feature was not opened: " + (answered ? "the reply has no feature" : "no reply"));
            onFailure?.Invoke();
            yield break;
        }
        apply(feature);
        string? stripsFailure = null;
        yield return TakeNextSpin(network, next(feature), reason => stripsFailure = reason);
        if (stripsFailure != null)
        {
            Log.Error("The " + name + " feature was not opened: its strips could not be fetched (" + stripsFailure + ")");
            onFailure?.Invoke();
            yield break;
        }
        onSuccess?.Invoke();
    }

    /// <summary>
    /// The fields every feature spin report carries: the feature id, the win counter (the shown win, plus the
    /// spin's own win unless the report is <paramref name="late"/>), the spin's stops and its strips.
    /// </summary>
    public static void AddFeatureSpinFields(ServerForm form, TBNetworkGame.SpinDataTransport transport, bool late, string? featureId)
    {
        ArgumentNullException.ThrowIfNull(form);
        ArgumentNullException.ThrowIfNull(transport);
        Reelset reelset = transport.reelset;
        form.AddField("feature_id", featureId);
        float running = late ? TBSharedData.playerWin.Value : TBSharedData.playerWin.Value + transport.winValue;
        form.AddField("win_counter", TBNetworkGame.FormatCoins(running));
        form.AddField("reel_stops", reelset.nextSpinStops);
        form.AddField("reels", reelset.currentReelIDs);
    }

    /// <summary>
    /// A feature could not be opened at the server: the hold of <paramref name="gameplay"/> ends and, as after a
    /// failed spin report, the pending amounts are cleared and the lobby comes back.
    /// </summary>
    public static void RequestFailed(TBComponent gameplay)
    {
        ArgumentNullException.ThrowIfNull(gameplay);
        gameplay.BlockModal = false;
        TBSharedData.pendingBet = 0f;
        TBSharedData.pendingWin = 0f;
        TBSharedData.playerBalance.UpdateListeners();
        TBSharedData.playerWin.UpdateListeners();
        TBSharedData.TargetGameID = 0;
        TBCore.LoadLobby();
    }

    /// <summary>The scene's spin button, or none.</summary>
    public static BaseSpinReelset? SpinButton() => TBComponent.GetInstance<BaseSpinReelset>(false, true);

    /// <summary>
    /// Opens the feature dialog of <paramref name="screens"/> (through a fade when its template allows one, else at
    /// once) and holds the spin button inactive with <paramref name="noDialog"/> until the dialog stands. False when
    /// the screen set has no feature dialog template.
    /// </summary>
    public static bool OpenFeatureDialog(TBBaseScreens? screens, Func<bool> noDialog)
    {
        ArgumentNullException.ThrowIfNull(noDialog);
        TBFeatureDialog? template = screens == null ? null : screens.featureDialog;
        if (template == null) return false;
        if (template.canUseTransition) TBTransition.CreateTransition<TBFadeTransition, TBFeatureDialog>(template);
        else TBComponent.GetInstance(template);
        BaseSpinReelset? button = SpinButton();
        if (button != null) button.RegisterStateUpdater(noDialog, true);
        return true;
    }

    // ---- awards ----

    /// <summary>
    /// The award list of the first-generation title <paramref name="key"/>, from its built-in manifest; empty for a
    /// title without one.
    /// </summary>
    public static FirstGenAward[] AwardsOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return awardLists.Value.TryGetValue(key, out FirstGenAward[]? list) ? list : [];
    }

    // Read once from the embedded manifests (fixed data of the assembly).
    private static readonly Lazy<Dictionary<string, FirstGenAward[]>> awardLists = new(() =>
    {
        var byKey = new Dictionary<string, FirstGenAward[]>(StringComparer.Ordinal);
        foreach (TitleManifest title in ManifestLoader.LoadEmbedded(typeof(FirstGenFeatures).Assembly).Titles)
        {
            if (title.FirstGenAwards != null) byKey[title.Key] = [.. title.FirstGenAwards];
        }
        return byKey;
    });

    /// <summary>
    /// The checks of <paramref name="awards"/> after a completed spin, in list order: wins in a row, spins played,
    /// and a free-games retrigger when <paramref name="retriggered"/>.
    /// </summary>
    public static void CheckSpinAwards(FirstGenAward[] awards, int winsInARow, int totalSpins, bool retriggered)
    {
        ArgumentNullException.ThrowIfNull(awards);
        for (int i = 0; i < awards.Length; i++)
        {
            FirstGenAward award = awards[i];
            bool won = award.Rule.Kind switch
            {
                FirstGenAward.WinsInRowKind => winsInARow >= award.Rule.Count,
                FirstGenAward.SpinsKind => totalSpins >= award.Rule.Count,
                FirstGenAward.RetriggerKind => retriggered,
                _ => false,
            };
            if (won) TBAward.QueueAward(award.Name);
        }
    }

    /// <summary>
    /// True when a free spin that showed <paramref name="scatters"/> free-games scatters won games again. A count
    /// beyond the extra-games table takes its last entry, as the award of the games does.
    /// </summary>
    public static bool Retriggered<G>(DefaultEventHandler<G> handler, int scatters) where G : TBComponent, IDefaultGameplay
    {
        ArgumentNullException.ThrowIfNull(handler);
        return TBSharedData.lastSpinType == "free" && scatters >= handler.minScatters && handler.TableEntry(handler.extraGamesBonus, scatters) > 0;
    }

    /// <summary>
    /// The score awards of <paramref name="awards"/> on a change of the shown win: during a gamble the gamble awards
    /// the gamble's wins in a row reach, otherwise every win award the shown win reaches, in list order.
    /// </summary>
    public static void CheckScoreAwards(float win, FirstGenAward[] awards)
    {
        ArgumentNullException.ThrowIfNull(awards);
        bool gamble = TBComponent.InstanceExists<TBGamble>();
        for (int i = 0; i < awards.Length; i++)
        {
            FirstGenAward award = awards[i];
            bool won = gamble
                ? award.Rule.Kind == FirstGenAward.GamblesKind && TBGamble.winsInARow >= award.Rule.Count
                : award.Rule.Kind == FirstGenAward.WinKind && win >= award.Rule.Win;
            if (won) TBAward.QueueAward(award.Name);
        }
    }
}
