using System.Collections;
using Client.Gameplay;
using Client.Protocol;
using Client.Shell;
using Quarn.GorvantisSS;
using Client.Framework;
using Client.Reels;

namespace Quarn;

public partial class BaseGameplay<Screens, GameNetwork>
{
    /// <summary>The attribution event of a new feature and its keys.</summary>
    public const string ContentViewEvent = "af_content_view", ContentTypeKey = "af_content_type", SceneKey = "af_param_1";

    private Func<bool>? checkBlockModal, checkFeatureDialog, checkGorvantisDialog;
    private Action? startFeature, startGorvantis, confirmedFeature, confirmedGorvantis, spinPending;
    private bool confirmedInit, confirmedGorvantisInit;

    // ---- the free-games feature ----

    /// <summary>
    /// The feature start of the free-games update: a confirmed feature starts; a resumed one (or one without
    /// initFeature) continues from its dialog or in the middle; a new trigger blocks the spin button and waits for
    /// the dialog and the network's confirmation.
    /// </summary>
    public override void InitializeFeature(bool initFeature)
    {
        if (forceFeature)
        {
            forceFeature = false;
            BeforeInitFeature();
            base.InitializeFeature(initFeature);
            StartFeature();
            return;
        }
        if (!initFeature || pendingFeatureResume || TBNetworkGame.unfinishedFeature != null)
        {
            pendingFeatureResume = false;
            base.InitializeFeature(initFeature);
            if (initFeature) ResumeFeatureFromStart();
            else ResumeFeature();
            return;
        }
        SendContentView("feature");
        Block();
        StartRoutine(DelayFeature(true));
    }

    /// <summary>Work just before a confirmed feature starts. Empty here.</summary>
    public virtual void BeforeInitFeature() { }

    /// <summary>After <see cref="initFeatureDelay"/>, the dialog; then the network confirms the feature (in the base
    /// once the win count and the dialog are done) and the feature starts.</summary>
    public virtual IEnumerator DelayFeature(bool initFeature)
    {
        if (initFeatureDelay > 0f) yield return new WaitSeconds(initFeatureDelay);
        AddFeatureDialog();
        // A dialog opened through a fade exists only once the fade has made it; the confirmation waits for it.
        while (FeatureDialogOpening) yield return null;
        BaseGameNetwork.featureSpinID = TBSharedData.spinID;
        confirmedInit = initFeature;
        confirmedFeature ??= () =>
        {
            forceFeature = true;
            InitializeFeature(confirmedInit);
        };
        GameNetwork? network = TBNetwork.Instance as GameNetwork;
        if (network == null)
        {
            Log.Error("The title's network component is no " + typeof(GameNetwork).Name + "; the feature starts without its confirmation", this);
            confirmedFeature();
            yield break;
        }
        network.StartRoutine(network.AddFeature(confirmedFeature));
    }

    /// <summary>Opens the feature dialog from the screen set's template (through a fade when it allows one) and keeps
    /// the spin button inactive until the dialog exists. Nothing without a template.</summary>
    public virtual void AddFeatureDialog()
    {
        TBBaseScreens? screens = ScreenSet();
        TBFeatureDialog? template = screens == null ? null : screens.featureDialog;
        if (template == null) return;
        if (template.canUseTransition) dialogOpening = TBTransition.CreateTransition<TBFadeTransition, TBFeatureDialog>(template);
        else GetInstance(template);
        checkFeatureDialog ??= CheckFeatureDialog;
        RegisterOnButton(checkFeatureDialog);
    }

    /// <summary>The fade that opens the feature dialog, while it has not made the dialog yet.</summary>
    private TBTransition? dialogOpening;

    /// <summary>True while the fade that opens the feature dialog runs and has not made the dialog yet.</summary>
    public bool FeatureDialogOpening
    {
        get
        {
            TBTransition? opening = dialogOpening;
            if (opening == null) return false;
            if (opening.objectInstance == null && !opening.creationFailed) return true;
            dialogOpening = null;
            return false;
        }
    }

    /// <summary>True while no feature dialog exists.</summary>
    public bool CheckFeatureDialog() => !InstanceExists<TBFeatureDialog>();

    /// <summary>Waits, one frame at a time, while a feature dialog exists (or its fade is still making it) and is
    /// not done.</summary>
    public IEnumerator WaitForFeatureDialog()
    {
        while (FeatureDialogOpening) yield return null;
        while (true)
        {
            TBFeatureDialog? dialog = GetInstance<TBFeatureDialog>(false);
            if (dialog == null || dialog.done) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// Behind an opaque fade: the dialog goes, the label's content shows, the feature objects replace the normal
    /// ones and the feature strips go onto the first reel set; when the fade is over the blocking ends and the first
    /// free spin starts by itself.
    /// </summary>
    public virtual void StartFeature()
    {
        TBFadeTransition fade = TBTransition.CreateTransition<TBFadeTransition>(() =>
        {
            ReleaseInstance<TBFeatureDialog>();
            SetLabelContent(true);
            SetObjectsState(true);
            ApplyNextReelIDs(true);
        });
        fade.opaque = true;
        fade.onTransitionCompleted = () =>
        {
            BlockModal = false;
            BaseSpinReelset? button = Button();
            if (button != null)
            {
                button.Activate(true);
                button.Spin();
            }
        };
    }

    /// <summary>An unfinished feature without a free spin played: its dialog first, then the start.</summary>
    public virtual void ResumeFeatureFromStart()
    {
        SetLabelContent(false);
        AddFeatureDialog();
        Block();
        startFeature ??= StartFeature;
        StartRoutine(ExecutePending(WaitForFeatureDialog(), startFeature));
    }

    /// <summary>An unfinished feature under way: the feature objects and strips at once, and the next free spin as
    /// soon as no modal dialog is open.</summary>
    public virtual void ResumeFeature()
    {
        SetLabelContent(true);
        SetObjectsState(true);
        ApplyNextReelIDs(true);
        spinPending ??= () =>
        {
            BaseSpinReelset? button = Button();
            if (button != null) button.Spin();
        };
        ExecutePendingModal(spinPending);
    }

    /// <summary>Behind an opaque fade: the normal objects come back, the feature ends (the feature-wins dialog) and
    /// the strips to come after the feature are set for the next landing, then forgotten.</summary>
    public override void DeactivateFeature()
    {
        TBFadeTransition fade = TBTransition.CreateTransition<TBFadeTransition>(() =>
        {
            SetObjectsState(false);
            base.DeactivateFeature();
            ApplyNextReelIDs(false);
            BaseGameNetwork.nextReelIDs = null;
        });
        fade.opaque = true;
    }

    /// <summary>Sets the first active reel set's strips to the feature's (<see cref="BaseGameNetwork.nextReelIDs"/>),
    /// applied at once or at the next landing.</summary>
    private static void ApplyNextReelIDs(bool now)
    {
        FetchReelsets? fetch = TBSharedData.GetAllActiveReelsets;
        List<Reelset>? active = fetch == null ? null : fetch();
        if (active == null || active.Count == 0 || active[0] == null) return;
        active[0].reelIDs = BaseGameNetwork.nextReelIDs;
        if (now) active[0].ApplyReelIDs();
    }

    /// <summary>
    /// Switches between the normal-play and the feature objects: scene objects are shown or hidden; template entries
    /// are instantiated under the interface root when their side becomes active, and their instances released when
    /// the other side does.
    /// </summary>
    public virtual void SetObjectsState(bool newState)
    {
        Switch(featureObjects, featureInstances, newState);
        if (newState) ReleaseAll(normalPlayInstances);
        Switch(normalPlayObjects, normalPlayInstances, !newState);
        if (!newState) ReleaseAll(featureInstances);
    }

    private static void Switch(List<SceneObject> entries, List<SceneObject> instances, bool shown)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            SceneObject entry = entries[i];
            if (entry == null) continue;
            if (!entry.IsInTemplate)
            {
                if (entry.ActiveSelf != shown) entry.SetActive(shown);
                continue;
            }
            if (!shown) continue;
            SceneObject? root = SceneObject.FindWithTag("RuntimeUI");
            SceneObject? made = InstantiateTemplate(entry, root == null ? null : root.Transform);
            if (made != null) instances.Add(made);
        }
    }

    private static void ReleaseAll(List<SceneObject> instances)
    {
        for (int i = 0; i < instances.Count; i++)
        {
            SceneObject made = instances[i];
            if (made == null) continue;
            TBComponent? component = made.GetComponent<TBComponent>();
            if (component != null) component.Release();
            else SafeDestroy(made);
        }
        instances.Clear();
    }

    // ---- the Gorvantis side feature ----

    /// <summary>The side feature's start of the free-games update, as <see cref="InitializeFeature"/> with the intro
    /// instead of the dialog and the instantiator instead of the object switch; no delay before the intro.</summary>
    public override void InitializeGorvantis(bool initFeature)
    {
        if (forceFeature)
        {
            forceFeature = false;
            BeforeInitGorvantis();
            base.InitializeGorvantis(initFeature);
            StartGorvantis();
            return;
        }
        if (!initFeature || pendingFeatureResume || TBNetworkGame.unfinishedGorvantis != null)
        {
            pendingFeatureResume = false;
            base.InitializeGorvantis(initFeature);
            if (initFeature) ResumeGorvantisFromStart();
            else ResumeGorvantis();
            return;
        }
        SendContentView("gorvantis");
        AddGorvantis();
        Block();
        BaseGameNetwork.featureSpinID = TBSharedData.spinID;
        confirmedGorvantisInit = initFeature;
        confirmedGorvantis ??= () =>
        {
            forceFeature = true;
            InitializeGorvantis(confirmedGorvantisInit);
        };
        GameNetwork? network = TBNetwork.Instance as GameNetwork;
        if (network == null)
        {
            Log.Error("The title's network component is no " + typeof(GameNetwork).Name + "; the side feature starts without its confirmation", this);
            confirmedGorvantis();
            return;
        }
        network.StartRoutine(network.AddGorvantisFeature(confirmedGorvantis));
    }

    /// <summary>Work just before a confirmed side feature starts. Empty here.</summary>
    public virtual void BeforeInitGorvantis() { }

    /// <summary>Creates the side feature's intro from the screen set's template and keeps the spin button inactive
    /// until it exists. Nothing without a template.</summary>
    public virtual void AddGorvantis()
    {
        TBBaseScreens? screens = ScreenSet();
        GorvantisIntro? template = screens == null ? null : screens.gorvantisIntro;
        if (template == null) return;
        GetInstance(template);
        checkGorvantisDialog ??= CheckGorvantisDialog;
        RegisterOnButton(checkGorvantisDialog);
    }

    /// <summary>True while no Gorvantis intro exists.</summary>
    public bool CheckGorvantisDialog() => !InstanceExists<GorvantisIntro>();

    /// <summary>Waits, one frame at a time, while a Gorvantis intro exists.</summary>
    public IEnumerator WaitForGorvantisIntro()
    {
        while (InstanceExists<GorvantisIntro>()) yield return null;
    }

    /// <summary>An unfinished side feature that has not begun: its intro, then the start.</summary>
    public virtual void ResumeGorvantisFromStart()
    {
        AddGorvantis();
        Block();
        startGorvantis ??= StartGorvantis;
        StartRoutine(ExecutePending(WaitForGorvantisIntro(), startGorvantis));
    }

    /// <summary>The intro goes, the instantiator builds the bonus reel set and the blocking ends.</summary>
    public virtual void StartGorvantis()
    {
        ReleaseInstance<GorvantisIntro>();
        InstantiateGorvantis();
        BlockModal = false;
    }

    /// <summary>An unfinished side feature under way: the instantiator builds the bonus reel set.</summary>
    public virtual void ResumeGorvantis() => InstantiateGorvantis();

    private void InstantiateGorvantis()
    {
        var registered = GetInstance(GorvantisInstantiator.Key);
        if (registered != null && registered is IGorvantisInstantiator instantiator) instantiator.InstantiateGorvantis();
        else Log.Error("No " + GorvantisInstantiator.Key + " is registered; the side feature has no screen", this);
    }

    // ---- helpers ----

    /// <summary>The gameplay blocks like a modal dialog and the spin button stays inactive while it does.</summary>
    private void Block()
    {
        BlockModal = true;
        checkBlockModal ??= CheckBlockModal;
        RegisterOnButton(checkBlockModal);
    }

    private static void RegisterOnButton(Func<bool> predicate)
    {
        BaseSpinReelset? button = Button();
        if (button != null) button.RegisterStateUpdater(predicate, true);
    }

    private static BaseSpinReelset? Button() => GetInstance<BaseSpinReelset>(false, true);

    /// <summary>The install-attribution event of a new feature; nothing while no sender is installed.</summary>
    private static void SendContentView(string type)
    {
        Action<string, IReadOnlyDictionary<string, string>>? send = ClientServices.Current.AttributionSend;
        if (send == null) return;
        send(ContentViewEvent, new Dictionary<string, string>
        {
            [ContentTypeKey] = type,
            [SceneKey] = TBCore.ActiveSceneName,
        });
    }
}
