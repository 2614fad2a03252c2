using System.Collections;
using System.Globalization;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Titles;
using Client.Framework;
using Client.Server;

// The classes carry the title's prefix; the namespace gives them the full names that scene data creates them by.
namespace Client.Titles.VB2;

/// <summary>
/// The monkey title's network component: a client-evaluated title on the fixed first-generation paths. Its normal
/// spins take the base road; its free games are opened once at the server (which names their number, their extra
/// games and their multiplier) and each free spin is reported at the feature's own endpoint.
/// </summary>
public class VB2Network : TBNetwork
{
    public const string MonkeyPath = "g/add_game_feature_vb2_monkey.php";
    public const string MonkeySpinPath = "g/add_game_feature_vb2_monkey_spin.php";

    /// <summary>The feature's ids in this world (none at the start).</summary>
    private sealed class FeatureState
    {
        public string? featureSpinID;
        public string? featureID;
    }

    private static FeatureState Feature => ClientState.Current.Titles.Of<FeatureState>();

    /// <summary>The spin id of the spin that triggered the feature; sent as "spin_id" of the feature request.</summary>
    public static string? featureSpinID { get => Feature.featureSpinID; set => Feature.featureSpinID = value; }

    /// <summary>The feature id of the feature reply or the resume record; sent with every feature spin.</summary>
    public static string? featureID { get => Feature.featureID; set => Feature.featureID = value; }

    /// <summary>The feature reply.</summary>
    public class MonkeyFeatureResponse
    {
        [Loose] public MonkeyFeatureData? feature;
    }

    /// <summary>The feature block of the feature reply.</summary>
    public class MonkeyFeatureData
    {
        [Loose] public string? feature_id;
        [Loose] public int freespins;
        [Loose] public string? extraspins;
        [Loose] public int multiplier;
        [Loose] public NextSpinData? next_spin;
    }

    /// <summary>The reply to a feature spin report.</summary>
    public class VB2FeatureSpinResponse : BaseSpinResponse
    {
        [Loose] public VB2FeatureSpin? feature_spin;
    }

    public class VB2FeatureSpin
    {
        [Loose] public NextSpinData? next_spin;

        /// <summary>Not read.</summary>
        [Loose] public string? spin_id;
    }

    /// <summary>
    /// Opens the feature on the spin that triggered it. Offline nothing is sent and the feature starts from the local
    /// values. Online, the reply's id, free games, extra games and multiplier are applied, and its next spin's strips
    /// (when it names any) go to the main reel set and are fetched before <paramref name="onSuccess"/> runs; without a
    /// usable reply only <paramref name="onFailure"/> runs.
    /// </summary>
    public IEnumerator AddMonkeyFeature(Action? onSuccess, Action? onFailure = null)
    {
        if (!online)
        {
            featureID = null;
            onSuccess?.Invoke();
            yield break;
        }
        yield return FirstGenFeatures.OpenFeature<MonkeyFeatureResponse, MonkeyFeatureData>(this, MonkeyPath, featureSpinID, "monkey",
            r => r.feature, ApplyFeature, f => f.next_spin, onSuccess, onFailure);
    }

    /// <summary>
    /// The feature reply's values: its id, its free games (replacing the scatter table's count), its extra-games
    /// table and its multiplier. A count below 1 or a multiplier below 1 is refused with a warning and the value
    /// already held stays.
    /// </summary>
    public static void ApplyFeature(MonkeyFeatureData feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        featureID = feature.feature_id;
        if (feature.freespins > 0) TBSharedData.freeGames = feature.freespins;
        else Log.Warning("The monkey feature names " + feature.freespins.ToString(CultureInfo.InvariantCulture) + " free games; the scatter table's count stays");
        SetExtraSpins(feature.extraspins);
        if (feature.multiplier > 0) TBSharedData.winMultiplier = feature.multiplier;
        else Log.Warning("The monkey feature names the multiplier " + feature.multiplier.ToString(CultureInfo.InvariantCulture) + "; the multiplier stays");
    }

    /// <summary>The per-spin fields of one queued spin: the base fields for normal spins, the feature's otherwise.</summary>
    public override void FillSpinData(ServerForm form, SpinDataTransport transport, bool late)
    {
        if (TBSharedData.lastSpinType == "normal")
        {
            base.FillSpinData(form, transport, late);
            return;
        }
        FirstGenFeatures.AddFeatureSpinFields(form, transport, late, featureID);
    }

    /// <summary>Feature spins are reported at the feature's own endpoint.</summary>
    public override IEnumerator PostFeatureSpinToServer(ServerForm form, List<SpinDataTransport> queue, Action<BaseSpinResponse?> result)
    {
        VB2FeatureSpinResponse? reply = null;
        yield return BaseRegisterSpinData<VB2FeatureSpinResponse>(MonkeySpinPath, form, queue, r => reply = r);
        result(reply);
    }

    /// <summary>
    /// A report reply: normal spins as the base reads them; a feature spin's reply gives the next stops and strips
    /// and leaves the spin id of the triggering spin.
    /// </summary>
    public override void ProcessSpinResponse(BaseSpinResponse response, Reelset reelset)
    {
        if (TBSharedData.lastSpinType == "normal")
        {
            base.ProcessSpinResponse(response, reelset);
            return;
        }
        if (response is not VB2FeatureSpinResponse reply || reply.feature_spin == null) return;
        NextSpinData? next = reply.feature_spin.next_spin;
        if (next == null) return;
        reelset.nextSpinStops = next.stops;
        TBSharedData.pendingReels = next.reels;
    }

    /// <summary>
    /// An unfinished feature of the session: the free games of a feature that had not started, its extra games, its
    /// multiplier, its id and its strips for the main reel set. The multiplier and the id must be texts: a missing or
    /// other value is logged, and the multiplier is 1 and the id empty.
    /// </summary>
    public override void ResumeUnfinishedFeature()
    {
        SSFeatureData? feature = unfinishedFeature;
        if (feature == null) return;
        if (TBSharedData.lastSpinType == "normal")
        {
            string? games = Text(feature, "Freespins");
            if (games != null && int.TryParse(games, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) TBSharedData.freeGames = n;
            else Log.Warning("The unfinished monkey feature names no free games: " + (games ?? "none"));
        }
        if (feature.Has("Extraspins")) SetExtraSpins(Text(feature, "Extraspins"));
        string? multiplier = Text(feature, "Multiplier");
        if (multiplier != null && int.TryParse(multiplier, NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) && m > 0)
        {
            TBSharedData.winMultiplier = m;
        }
        else
        {
            Log.Warning("The unfinished monkey feature has no multiplier text (" + (multiplier ?? "none") + "); the multiplier is 1");
            TBSharedData.winMultiplier = 1f;
        }
        string? id = Text(feature, "Feature_ID");
        if (id == null) Log.Warning("The unfinished monkey feature has no feature id text; the id is empty");
        featureID = id ?? "";
        if (feature.Has("Reels"))
        {
            Reelset? main = FirstGenFeatures.MainReelset();
            if (main != null) main.reelIDs = Text(feature, "Reels");
        }
    }

    /// <summary>A value of the resume record that is a JSON string; none for a missing key or any other value.</summary>
    private static string? Text(SSFeatureData feature, string key) => feature.TryGetValue(key, out object? v) && v is string s ? s : null;
}

/// <summary>The monkey title's game flow: the feature start with its dialog and request, and its score awards.</summary>
public class VB2Gameplay : DefaultGameplay<VB2Screens>
{
    /// <summary>Set when the feature reply has been applied, so that the next feature start asks the server no more.</summary>
    [NotSetting] public bool forceFeature;

    private Func<bool>? checkBlockModal, checkFeatureDialog;
    private Action? pressSpin;

    /// <summary>
    /// The feature start. After the feature reply (second entry): the hold ends, the button is evaluated again and the
    /// base start runs with the label's content hidden. A new trigger opens the feature dialog, holds the game, opens
    /// the feature at the server from the triggering spin and enters again when the reply was applied. A resumed
    /// trigger opens the dialog and presses spin once no modal stands; a feature under way (init false) applies the
    /// main reel set's strips and continues.
    /// </summary>
    public override void InitializeFeature(bool initFeature)
    {
        if (forceFeature)
        {
            BlockModal = false;
            forceFeature = false;
            BaseSpinReelset? button = FirstGenFeatures.SpinButton();
            if (button != null) button.Activate(false);
            base.InitializeFeature(initFeature);
            SetLabelContent(false);
            RefreshDialogCount();
            return;
        }
        if (initFeature && !PendingFeatureResume && TBNetworkGame.unfinishedFeature == null)
        {
            AddFeatureDialog();
            BlockModal = true;
            checkBlockModal ??= CheckBlockModal;
            BaseSpinReelset? button = FirstGenFeatures.SpinButton();
            if (button != null) button.RegisterStateUpdater(checkBlockModal, true);
            VB2Network.featureSpinID = TBSharedData.spinID;
            if (TBNetworkCore.instance is VB2Network network && network != null)
            {
                bool init = initFeature;
                StartRoutine(network.AddMonkeyFeature(() =>
                {
                    forceFeature = true;
                    InitializeFeature(init);
                }, () => FirstGenFeatures.RequestFailed(this)));
            }
            else
            {
                Log.Error("The monkey title's network component is missing; the feature starts from the local values", this);
                forceFeature = true;
                InitializeFeature(initFeature);
            }
            return;
        }
        if (initFeature) AddFeatureDialog();
        else
        {
            Reelset? main = FirstGenFeatures.MainReelset();
            if (main != null) main.ApplyReelIDs();
        }
        base.InitializeFeature(initFeature);
        SetLabelContent(!initFeature);
        if (initFeature)
        {
            pressSpin ??= PressSpin;
            ExecutePendingModal(pressSpin);
        }
    }

    /// <summary>Opens the feature dialog; the spin button stays inactive until it stands.</summary>
    public void AddFeatureDialog()
    {
        checkFeatureDialog ??= CheckFeatureDialog;
        FirstGenFeatures.OpenFeatureDialog(ScreenSet(), checkFeatureDialog);
    }

    /// <summary>True while no feature dialog exists.</summary>
    public bool CheckFeatureDialog() => !InstanceExists<TBFeatureDialog>();

    /// <summary>The dialog opened before the reply named the free games: its count shows the reply's number.</summary>
    private static void RefreshDialogCount()
    {
        TBFeatureDialog? dialog = GetInstance<TBFeatureDialog>(false, true);
        if (dialog == null) return;
        string count = TBSharedData.freeGames.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < dialog.freeGamesLabels.Count; i++)
        {
            if (dialog.freeGamesLabels[i] != null) dialog.freeGamesLabels[i].text = count;
        }
    }

    private void PressSpin()
    {
        BaseSpinReelset? button = FirstGenFeatures.SpinButton();
        if (button != null) button.Spin();
    }

    public override void CheckScoreAwards(float win) => FirstGenFeatures.CheckScoreAwards(win, FirstGenFeatures.AwardsOf("vb2"));
}

/// <summary>The reel-event handler of the monkey title's reel set: the awards after every completed spin.</summary>
public class VB2EventHandler : DefaultEventHandler<VB2Gameplay>
{
    public override void CheckAwards(Reelset reelset) => CheckAwards(TBSharedData.lastSpinType == "free" ? ScatterCount(reelset) : 0);

    /// <summary>The checks after a spin that showed <paramref name="scatters"/> free-games scatters.</summary>
    public void CheckAwards(int scatters) =>
        FirstGenFeatures.CheckSpinAwards(FirstGenFeatures.AwardsOf("vb2"), winsInARow, TBSharedData.totalGameSpins, FirstGenFeatures.Retriggered(this, scatters));
}

/// <summary>The monkey title's dialog templates: the base set and the free-games wheel.</summary>
public class VB2Screens : TBBaseScreens
{
    /// <summary>The free-games wheel's template; none: the free games start without it.</summary>
    public VB2WheelFeature? wheelFeature;
}

/// <summary>The free-games wheel screen, which turns to the number of free games the server granted.</summary>
public class VB2WheelFeature : TBComponent
{
}

/// <summary>The monkey title's gamble button.</summary>
public class VB2PlayGamble : TBPlayGamble<VB2Screens>
{
}

/// <summary>
/// The monkey title's spin button: the press releases a standing feature dialog and spins; the first free spin shows
/// the free-games label's content that the feature start kept hidden.
/// </summary>
public class VB2SpinReelset : DefaultSpinReelset<VB2Gameplay>
{
    public override void OnSpin()
    {
        VB2Gameplay? gameplay = GetInstance<VB2Gameplay>(false, true);
        if (gameplay != null && TBSharedData.freeGames > 0) gameplay.SetLabelContent(true);
        base.OnSpin();
    }
}
