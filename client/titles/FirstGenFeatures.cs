using System.Collections;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Shell;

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

    /// <summary>Wins in a row: award id and the count it must exceed.</summary>
    public static readonly (string Id, int Above)[] RowAwards = [("WINSINROW-3", 2), ("WINSINROW-4", 3), ("WINSINROW-5", 4)];

    /// <summary>Spins played up to 10000: award id and the spin count from which it is given (every title).</summary>
    public static readonly (string Id, int From)[] SpinAwards =
    [
        ("SPINS-500", 500), ("SPINS-1000", 1000), ("SPINS-2000", 2000), ("SPINS-3000", 3000), ("SPINS-4000", 4000),
        ("SPINS-5000", 5000), ("SPINS-6000", 6000), ("SPINS-7000", 7000), ("SPINS-8000", 8000), ("SPINS-9000", 9000),
        ("SPINS-10000", 10000),
    ];

    /// <summary>The longer spin awards of the monkey title and Harrovel.</summary>
    public static readonly (string Id, int From)[] LongSpinAwards = [("SPINS-15000", 15000), ("SPINS-20000", 20000)];

    public const string Retrigger = "RETRIGGER";
    public const string Gambles3 = "GAMBLES-3", Gambles5 = "GAMBLES-5";

    /// <summary>
    /// The win table of the monkey title and Harrovel: award id and the shown win from which it is given, in table
    /// order. "WIN-250K" keeps the id the server's award lists name and is given from a shown win of 200000.
    /// </summary>
    public static readonly (string Id, float From)[] OlderWinAwards =
    [
        ("WIN-5K", 5000f), ("WIN-10K", 10000f), ("WIN-50K", 50000f), ("WIN-250K", 200000f), ("WIN-500K", 500000f),
        ("WIN-750K", 750000f), ("WIN-1M", 1000000f), ("WIN-2M", 2000000f),
    ];

    /// <summary>Jostrel's win table, in table order.</summary>
    public static readonly (string Id, float From)[] JostrelWinAwards =
    [
        ("WIN-5K", 5000f), ("WIN-10K", 10000f), ("WIN-50K", 50000f), ("WIN-100K", 100000f), ("WIN-200K", 200000f),
        ("WIN-500K", 500000f), ("WIN-750K", 750000f), ("WIN-1M", 1000000f),
    ];

    /// <summary>
    /// The checks after a completed spin: wins in a row, spins played (with the long spin awards when
    /// <paramref name="longSpins"/>), and "RETRIGGER" when <paramref name="retriggered"/>.
    /// </summary>
    public static void CheckSpinAwards(int winsInARow, int totalSpins, bool longSpins, bool retriggered)
    {
        for (int i = 0; i < RowAwards.Length; i++)
        {
            if (winsInARow > RowAwards[i].Above) TBAward.QueueAward(RowAwards[i].Id);
        }
        for (int i = 0; i < SpinAwards.Length; i++)
        {
            if (totalSpins >= SpinAwards[i].From) TBAward.QueueAward(SpinAwards[i].Id);
        }
        if (longSpins)
        {
            for (int i = 0; i < LongSpinAwards.Length; i++)
            {
                if (totalSpins >= LongSpinAwards[i].From) TBAward.QueueAward(LongSpinAwards[i].Id);
            }
        }
        if (retriggered) TBAward.QueueAward(Retrigger);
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
    /// The score awards on a change of the shown win: during a gamble the gamble awards, otherwise every row of
    /// <paramref name="table"/> the shown win reaches.
    /// </summary>
    public static void CheckScoreAwards(float win, (string Id, float From)[] table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (TBComponent.InstanceExists<TBGamble>())
        {
            if (TBGamble.winsInARow > 2) TBAward.QueueAward(Gambles3);
            if (TBGamble.winsInARow > 4) TBAward.QueueAward(Gambles5);
            return;
        }
        for (int i = 0; i < table.Length; i++)
        {
            if (win >= table[i].From) TBAward.QueueAward(table[i].Id);
        }
    }
}
