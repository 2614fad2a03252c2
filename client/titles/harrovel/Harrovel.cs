using System.Collections;
using System.Globalization;
using Client.Gameplay;
using Client.Titles;
using Client.Protocol;
using Client.Reels;
using Client.Framework;
using Client.Server;

namespace Tembrel.Harrovel;

/// <summary>
/// Harrovel's network component: a client-evaluated title on the fixed first-generation paths. Its normal spins take
/// the base road; its treasure feature is opened once at the server and its free spins are reported at the feature's
/// own endpoint, whose replies decide the multiplier of the spin after them.
/// </summary>
public class GameNetwork : TBNetwork
{
    public const string TreasurePath = "g/add_game_feature_yr_treasure.php";
    public const string TreasureSpinPath = "g/add_game_feature_yr_treasure_spin.php";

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

    /// <summary>Set by the scene only: a feature spin reports a pending feature.</summary>
    public bool zeppaPending;

    /// <summary>The treasure reply.</summary>
    public class PelmoraFeatureResponse
    {
        [Loose] public PelmoraFeatureData? feature;
    }

    /// <summary>The feature block of the treasure reply; the client uses its id, extra games and next spin.</summary>
    public class PelmoraFeatureData
    {
        [Loose] public string? feature_id;
        [Loose] public int freespins;
        [Loose] public string? extraspins;
        [Loose] public int multiplier;
        [Loose] public int next_multiplier;
        [Loose] public string? freespins_each;
        [Loose] public NextSpinData? next_spin;
    }

    /// <summary>The reply to a feature spin report.</summary>
    public class YRFeatureSpinResponse : BaseSpinResponse
    {
        [Loose] public YRFeatureSpin? feature_spin;
    }

    public class YRFeatureSpin
    {
        /// <summary>The multiplier of the next feature spin; <see cref="NoMultiplier"/> when the reply has none.</summary>
        [Loose] public int next_multiplier = NoMultiplier;
        [Loose] public NextSpinData? next_spin;

        /// <summary>Not read.</summary>
        [Loose] public string? spin_id;
    }

    /// <summary>
    /// Opens the treasure feature on the spin that triggered it. Offline nothing is sent and the feature starts from
    /// the local values. Online, the reply's id and extra games are applied, and its next spin's strips (when it names
    /// any) go to the main reel set and are fetched before <paramref name="onSuccess"/> runs; without a usable reply
    /// only <paramref name="onFailure"/> runs.
    /// </summary>
    public IEnumerator AddTreasureFeature(Action? onSuccess, Action? onFailure = null)
    {
        if (!online)
        {
            featureID = null;
            onSuccess?.Invoke();
            yield break;
        }
        yield return FirstGenFeatures.OpenFeature<PelmoraFeatureResponse, PelmoraFeatureData>(this, TreasurePath, featureSpinID, "treasure",
            r => r.feature, ApplyTreasure, f => f.next_spin, onSuccess, onFailure);
    }

    /// <summary>The part of the treasure reply the title keeps: the feature id and the extra-games table.</summary>
    public static void ApplyTreasure(PelmoraFeatureData feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        featureID = feature.feature_id;
        SetExtraSpins(feature.extraspins);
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
        form.AddField("multiplier", TBSharedData.winMultiplier.ToString(CultureInfo.InvariantCulture));
        if (zeppaPending) form.AddField("feature_pending", "true");
    }

    /// <summary>Feature spins are reported at the treasure feature's own endpoint.</summary>
    public override IEnumerator PostFeatureSpinToServer(ServerForm form, List<SpinDataTransport> queue, Action<BaseSpinResponse?> result)
    {
        YRFeatureSpinResponse? reply = null;
        yield return BaseRegisterSpinData<YRFeatureSpinResponse>(TreasureSpinPath, form, queue, r => reply = r);
        result(reply);
    }

    /// <summary>
    /// A report reply: normal spins as the base reads them; a feature spin's reply gives the next stops and strips
    /// and then the next spin's multiplier, and leaves the spin id of the triggering spin.
    /// </summary>
    public override void ProcessSpinResponse(BaseSpinResponse response, Reelset reelset)
    {
        if (TBSharedData.lastSpinType == "normal")
        {
            base.ProcessSpinResponse(response, reelset);
            return;
        }
        if (response is not YRFeatureSpinResponse reply || reply.feature_spin == null) return;
        NextSpinData? next = reply.feature_spin.next_spin;
        if (next != null)
        {
            reelset.nextSpinStops = next.stops;
            TBSharedData.pendingReels = next.reels;
        }
        TBSharedData.winMultiplier = NextMultiplier(reply.feature_spin.next_multiplier);
    }

    /// <summary>
    /// The multiplier of the next feature spin from a reply: a missing, malformed or non-positive value (which
    /// would pay nothing) keeps 1, with a warning.
    /// </summary>
    public static int NextMultiplier(int sent)
    {
        if (sent >= 1) return sent;
        Log.Warning("The feature spin reply has no usable next_multiplier" + (sent == NoMultiplier ? "" : " (" + sent.ToString(CultureInfo.InvariantCulture) + ")")
            + "; the next spin keeps 1");
        return 1;
    }

    /// <summary>What <see cref="YRFeatureSpin.next_multiplier"/> holds when the reply has none.</summary>
    public const int NoMultiplier = -1;

    /// <summary>
    /// An unfinished feature of the session: its id, its strips for the main reel set, and one free game when a
    /// normal spin triggered it and none are counted yet, so that the feature starts.
    /// </summary>
    public override void ResumeUnfinishedFeature()
    {
        SSFeatureData? feature = unfinishedFeature;
        if (feature == null) return;
        featureID = feature.GetText("Feature_ID");
        if (feature.Has("Reels"))
        {
            Reelset? main = FirstGenFeatures.MainReelset();
            if (main != null) main.reelIDs = feature.GetText("Reels");
        }
        if (TBSharedData.freeGames == 0 && TBSharedData.lastSpinType == "normal") TBSharedData.freeGames = 1;
    }
}

/// <summary>Harrovel's game flow: the score awards of its win table.</summary>
public class Gameplay : DefaultGameplay<Screens>
{
    /// <summary>Set when the feature reply has been applied, so that the next feature start asks the server no more.</summary>
    [NotSetting] public bool forceFeature;

    private Func<bool>? checkBlockModal;
    private Action? pressSpin;
    private bool endWaiting;

    /// <summary>
    /// The feature start. After the treasure reply (second entry): the hold ends, the button is evaluated again and
    /// the base start runs with the label's content hidden until the first free spin. A new trigger holds the game,
    /// opens the feature at the server from the triggering spin and enters again when the reply was applied. A
    /// resume or a continuing feature (init false, with the main reel set's strips applied) runs the base start; a
    /// resumed trigger then presses spin for the first free spin once no modal stands.
    /// </summary>
    public override void InitializeFeature(bool initFeature)
    {
        if (forceFeature)
        {
            BlockModal = false;
            forceFeature = false;
            BaseSpinReelset? button = SpinButton();
            if (button != null) button.Activate(false);
            base.InitializeFeature(initFeature);
            SetLabelContent(false);
            ShowBanner(true);
            return;
        }
        if (initFeature && !PendingFeatureResume && TBNetworkGame.unfinishedFeature == null)
        {
            BlockModal = true;
            checkBlockModal ??= CheckBlockModal;
            BaseSpinReelset? button = SpinButton();
            if (button != null) button.RegisterStateUpdater(checkBlockModal, true);
            GameNetwork.featureSpinID = TBSharedData.spinID;
            if (TBNetworkCore.instance is GameNetwork network && network != null)
            {
                bool init = initFeature;
                StartRoutine(network.AddTreasureFeature(() =>
                {
                    forceFeature = true;
                    InitializeFeature(init);
                }, () => FirstGenFeatures.RequestFailed(this)));
            }
            else
            {
                Log.Error("Harrovel's network component is missing; the feature starts from the local values", this);
                forceFeature = true;
                InitializeFeature(initFeature);
            }
            return;
        }
        if (!initFeature)
        {
            Reelset? main = FirstGenFeatures.MainReelset();
            if (main != null) main.ApplyReelIDs();
        }
        base.InitializeFeature(initFeature);
        SetLabelContent(!initFeature);
        ShowBanner(true);
        if (initFeature)
        {
            pressSpin ??= PressSpin;
            ExecutePendingModal(pressSpin);
        }
    }

    private void PressSpin()
    {
        BaseSpinReelset? button = SpinButton();
        if (button != null) button.Spin();
    }

    /// <summary>The end of the free games waits, one frame at a time, for an active spin button; the label stays
    /// shown meanwhile.</summary>
    public override void DeactivateFeature()
    {
        // The free-games update of an earlier free spin that comes late (after its dialogs and awards) while the
        // last free spin is still under way: that spin is paid and reported at the feature's multiplier, and its own
        // update ends the feature.
        if (FreeSpinUnderWay()) return;
        if (SpinButtonActive())
        {
            EndFeature();
            return;
        }
        if (endWaiting) return;
        endWaiting = true;
        StartRoutine(DeactivateWhenActive());
    }

    /// <summary>True while a reel set spins or has not yet taken its spin's outcome.</summary>
    public bool FreeSpinUnderWay()
    {
        for (int i = 0; i < reelsets.Count; i++)
        {
            Reelset r = reelsets[i];
            if (r != null && (r.Spinning() || !r.canSpin)) return true;
        }
        return false;
    }

    private IEnumerator DeactivateWhenActive()
    {
        try
        {
            while (!SpinButtonActive()) yield return null;
        }
        finally
        {
            endWaiting = false;
        }
        EndFeature();
    }

    private void EndFeature()
    {
        base.DeactivateFeature();
        ShowBanner(false);
    }

    /// <summary>The feature banner beside the free-games label (with the multiplier display), by its object name.</summary>
    public const string BannerName = "FeatureBanner";

    /// <summary>Shows or hides the feature banner, a sibling of the free-games label named <see cref="BannerName"/>.</summary>
    public void ShowBanner(bool state)
    {
        if (freeGamesLabel == null) return;
        Transform? parent = freeGamesLabel.Transform.Parent;
        Transform? banner = parent == null ? null : parent.Find(BannerName);
        if (banner != null && banner.SceneObject.ActiveSelf != state) banner.SceneObject.SetActive(state);
    }

    /// <summary>True when no condition of the spin button holds it inactive (or there is no button).</summary>
    public static bool SpinButtonActive()
    {
        BaseSpinReelset? button = SpinButton();
        if (button == null) return true;
        List<Func<bool>> updaters = button.stateUpdaters;
        for (int i = 0; i < updaters.Count; i++)
        {
            if (updaters[i]()) return false;
        }
        return true;
    }

    private static BaseSpinReelset? SpinButton() => FirstGenFeatures.SpinButton();

    /// <summary>During a gamble the gamble awards, otherwise every row of the win table the shown win reaches.</summary>
    public override void CheckScoreAwards(float win) => FirstGenFeatures.CheckScoreAwards(win, FirstGenFeatures.AwardsOf("harrovel"));
}

/// <summary>The reel-event handler of Harrovel's reel set: the awards after every completed spin.</summary>
public class EventHandler : DefaultEventHandler<Gameplay>
{
    public override void CheckAwards(Reelset reelset) => CheckAwards(TBSharedData.lastSpinType == "free" ? ScatterCount(reelset) : 0);

    /// <summary>The checks after a spin that showed <paramref name="scatters"/> free-games scatters.</summary>
    public void CheckAwards(int scatters) =>
        FirstGenFeatures.CheckSpinAwards(FirstGenFeatures.AwardsOf("harrovel"), winsInARow, TBSharedData.totalGameSpins, FirstGenFeatures.Retriggered(this, scatters));
}

/// <summary>Harrovel's dialog templates; it adds none.</summary>
public class Screens : TBBaseScreens
{
}

/// <summary>Harrovel's gamble button.</summary>
public class PlayGamble : TBPlayGamble<Screens>
{
}

/// <summary>Harrovel's spin button: while a feature dialog stands, a press only releases it.</summary>
public class SpinReelset : DefaultSpinReelset<Gameplay>
{
    public override void OnSpin()
    {
        if (InstanceExists<TBFeatureDialog>())
        {
            ReleaseInstance<TBFeatureDialog>();
            return;
        }
        // The first free spin shows the label's content that the feature start kept hidden.
        Gameplay? gameplay = GetInstance<Gameplay>(false, true);
        if (gameplay != null && TBSharedData.freeGames > 0) gameplay.SetLabelContent(true);
        base.OnSpin();
    }
}
