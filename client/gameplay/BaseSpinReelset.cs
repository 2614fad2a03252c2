using Client.Framework;
using Client.Reels;

namespace Client.Gameplay;

/// <summary>What starts a spin: the title's spin button.</summary>
public interface IDefaultSpinReelset
{
    /// <summary>A press of the spin button.</summary>
    void Spin();
}

/// <summary>
/// The generic spin button of a title scene. It turns clicks and long presses into spins, stops and autoplay, shows
/// "SPIN", "STOP" and "AUTO" on the button (labels "TextBig", "TextSmall" and sprite "Background", or separate
/// autoplay and stop buttons), and keeps the button inactive while any registered state updater returns true.
/// A click is handled at the next fixed step; a hold over one second starts autoplay and a spin, and the release of
/// that hold does nothing. A title's spin button (a subclass) is registered also as "BaseSpinReelset", which is how
/// the other components reach it.
/// </summary>
[TBRegisterBase(true)]
public partial class BaseSpinReelset : TBComponent, IDefaultSpinReelset
{
    /// <summary>Conditions that keep the button inactive while any returns true; none twice.</summary>
    [NotSetting] public List<Func<bool>> stateUpdaters = new();

    /// <summary>Per registered condition: remove it the first time it returns false.</summary>
    [NotSetting] public Dictionary<Func<bool>, bool> selfDestruct = new();

    /// <summary>False swallows the next click (which only sets it back to true).</summary>
    public bool canClick = true;

    /// <summary>The button is held.</summary>
    public bool mouseDown;

    /// <summary>When the current press began, in seconds of scaled engine time.</summary>
    public float startTime;

    /// <summary>An evaluation of the state updaters is running.</summary>
    public bool updatingState;

    /// <summary>The updater list changed since the evaluation began.</summary>
    public bool listChanged;

    /// <summary>The button handles hold-for-autoplay and the autoplay stop.</summary>
    public bool handleAutoplay = true;

    /// <summary>Small text while autoplay is off.</summary>
    public string autoPlayText = "HOLD FOR\nAUTOPLAY";

    /// <summary>Small text while autoplay runs.</summary>
    public string stopText = "PRESS TO\nSTOP";

    /// <summary>Optional separate autoplay button; a scene that sets it also sets <see cref="stopButton"/>.</summary>
    public ButtonWidget? autoplayButton;

    /// <summary>Optional separate stop button.</summary>
    public ButtonWidget? stopButton;

    /// <summary>Sprite names of the own image button, copied when the scene starts.</summary>
    public string normalSprite = "", pressedSprite = "", hoverSprite = "";

    /// <summary>The image button on the same scene object.</summary>
    [NotSetting] public ButtonWidget? imgBtn;

    /// <summary>A click arrived and waits for the next fixed step.</summary>
    public bool clicked;

    /// <summary>Spins left until the level comment of the progress bar changes.</summary>
    public int commentSpins = 3;

    /// <summary>Held longer than this (seconds) starts autoplay.</summary>
    public const double HoldForAutoplay = 1.0;

    // The press start in whole microseconds of engine time, so that a hold of exactly one second compares exactly.
    private long pressStartMicros;

    private LabelWidget? textBig, textSmall;
    private SpriteWidget? background;

    // Reused by the evaluation so that a pass allocates nothing.
    private readonly List<Func<bool>> evaluationBuffer = new();
    private Func<bool>? updateState;

    protected override void OnCreate()
    {
        base.OnCreate();
        imgBtn = GetComponent<ButtonWidget>();
        textBig = ChildComponent<LabelWidget>("TextBig");
        textSmall = ChildComponent<LabelWidget>("TextSmall");
        background = ChildComponent<SpriteWidget>("Background");
        TBSharedData.reelsPending.RegisterListener(this, OnReelsPending);
        TBFeatureDialog.ContinueGame = Spin;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (imgBtn != null)
        {
            normalSprite = imgBtn.normalSprite;
            pressedSprite = imgBtn.pressedSprite;
            hoverSprite = imgBtn.hoverSprite;
        }
        updateState ??= UpdateState;
        RegisterStateUpdater(updateState, false);
    }

    private T? ChildComponent<T>(string name) where T : Component
    {
        Transform? child = Transform.Find(name);
        return child == null ? null : child.SceneObject.GetComponent<T>();
    }

    private void OnReelsPending(bool _) => ProcessStateUpdaters(false);

    private bool ButtonInactive => imgBtn != null && !imgBtn.IsEnabled;

    // ---- input ----

    /// <summary>Click message of the button: handled at the next fixed step.</summary>
    public virtual void OnClick() => clicked = true;

    /// <summary>Press message of the button.</summary>
    public void OnPress(bool down)
    {
        if (!handleAutoplay) return;
        mouseDown = down;
        if (!TBSharedData.autoPlay && down)
        {
            startTime = Time.Elapsed;
            pressStartMicros = NowMicros();
        }
    }

    private static long NowMicros() => (long)Math.Round(Time.ElapsedAsDouble * 1000000.0);

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (clicked)
        {
            HandleClick();
            clicked = false;
        }
        if (TBSharedData.autoPlay || !handleAutoplay) return;
        if (ButtonInactive) mouseDown = false;
        else if (mouseDown && NowMicros() - pressStartMicros > (long)(HoldForAutoplay * 1000000.0))
        {
            canClick = false;
            EnableAutoPlay();
            mouseDown = false;
            Spin();
        }
    }

    private void HandleClick()
    {
        // The release of the hold that started autoplay does nothing, also when it comes while the button is
        // inactive (the reels it started are spinning); otherwise the player's next click would be swallowed.
        if (!canClick)
        {
            canClick = true;
            return;
        }
        if (ButtonInactive) return;
        if (TBSharedData.autoPlay && handleAutoplay) DisableAutoPlay();
        else Spin();
    }

    // ---- texts ----

    /// <summary>True while some reel set of the title spins.</summary>
    protected static bool AnyReelsetSpinning()
    {
        var fetch = TBSharedData.GetAllReelsets;
        List<Reelset>? list = fetch == null ? null : fetch();
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            Reelset r = list[i];
            if (r != null && r.Spinning()) return true;
        }
        return false;
    }

    /// <summary>"STOP" while reels run, else "SPIN" (or the stop button while they run, the own button while not).</summary>
    public virtual void UpdateText()
    {
        bool running = AnyReelsetSpinning();
        if (stopButton != null)
        {
            SetShown(stopButton, running);
            if (imgBtn != null) imgBtn.Enabled = !running;
            return;
        }
        if (textBig != null) textBig.text = running ? "STOP" : "SPIN";
        if (textSmall != null && textSmall.SceneObject.ActiveSelf == running) textSmall.SceneObject.SetActive(!running);
    }

    private static void SetShown(ButtonWidget button, bool shown)
    {
        if (button.SceneObject.ActiveSelf != shown) button.SceneObject.SetActive(shown);
    }

    /// <summary>Autoplay off: the button shows its own sprites again and the hold hint.</summary>
    public virtual void DisableAutoPlay()
    {
        TBSharedData.autoPlay = false;
        if (autoplayButton != null)
        {
            SetShown(autoplayButton, false);
            if (imgBtn != null) imgBtn.Enabled = true;
        }
        else
        {
            if (textSmall != null) textSmall.text = autoPlayText;
            if (background != null) background.spriteName = normalSprite;
            if (imgBtn != null)
            {
                imgBtn.normalSprite = normalSprite;
                imgBtn.hoverSprite = hoverSprite;
                imgBtn.Show();
            }
        }
        UpdateText();
    }

    /// <summary>Autoplay on: "AUTO" with the stop hint on the pressed sprite (or the separate autoplay button).</summary>
    public virtual void EnableAutoPlay()
    {
        TBSharedData.autoPlay = true;
        if (autoplayButton != null)
        {
            SetShown(autoplayButton, true);
            if (stopButton != null) SetShown(stopButton, false);
            if (imgBtn != null) imgBtn.Enabled = false;
            return;
        }
        if (textSmall != null)
        {
            textSmall.text = stopText;
            if (!textSmall.SceneObject.ActiveSelf) textSmall.SceneObject.SetActive(true);
        }
        if (textBig != null) textBig.text = "AUTO";
        if (imgBtn != null)
        {
            imgBtn.normalSprite = pressedSprite;
            imgBtn.hoverSprite = pressedSprite;
            imgBtn.Show();
        }
    }

    // ---- state updaters ----

    /// <summary>True while the outcome request runs or a gamble screen exists.</summary>
    public virtual bool UpdateState() => TBSharedData.reelsPending.Value || InstanceExists<TBGamble>();

    /// <summary>Called after every evaluation of the state updaters. Empty here.</summary>
    public virtual void OnStateChange() { }

    /// <summary>Adds a condition; nothing when the same one (same object and method) is listed. Register method
    /// groups: a capturing lambda is a new delegate each time and never equals an earlier one.</summary>
    public void RegisterStateUpdater(Func<bool> predicate, bool autoDelete)
    {
        if (predicate == null || stateUpdaters.Contains(predicate)) return;
        listChanged = true;
        stateUpdaters.Add(predicate);
        selfDestruct[predicate] = autoDelete;
        if (!updatingState) ProcessStateUpdaters(false);
    }

    /// <summary>Removes a condition.</summary>
    public void UnregisterStateUpdater(Func<bool> predicate)
    {
        if (predicate == null || !stateUpdaters.Remove(predicate)) return;
        selfDestruct.Remove(predicate);
        listChanged = true;
        if (!updatingState) ProcessStateUpdaters(false);
    }

    /// <summary>Evaluates the conditions in order and marks the button (and the separate buttons) inactive when one
    /// is true; a false condition registered with auto-delete goes at once. When nothing was true and the list
    /// changed meanwhile, the evaluation runs again.</summary>
    public virtual void ProcessStateUpdaters(bool verbose)
    {
        bool again;
        do
        {
            updatingState = true;
            listChanged = false;
            List<Func<bool>> pass = evaluationBuffer.Count == 0 ? evaluationBuffer : new List<Func<bool>>();
            pass.AddRange(stateUpdaters);
            bool inactive = false;
            try
            {
                for (int i = 0; i < pass.Count; i++)
                {
                    Func<bool> p = pass[i];
                    bool result = p();
                    if (verbose) Log.Info((result ? "TRUE -> " : "FALSE -> ") + p.Method.Name);
                    if (result) inactive = true;
                    else if (selfDestruct.TryGetValue(p, out bool autoDelete) && autoDelete) UnregisterStateUpdater(p);
                }
            }
            finally
            {
                pass.Clear();
            }
            if (imgBtn != null && imgBtn.IsEnabled == inactive) imgBtn.IsEnabled = !inactive;
            if (autoplayButton != null && autoplayButton.IsEnabled == inactive) autoplayButton.IsEnabled = !inactive;
            if (stopButton != null && stopButton.IsEnabled == inactive) stopButton.IsEnabled = !inactive;
            updatingState = false;
            OnStateChange();
            again = !inactive && listChanged;
        }
        while (again);
    }

    /// <summary>Refreshes the texts (unless autoplay runs) and evaluates the conditions.</summary>
    public void Activate(bool verbose)
    {
        if (!(TBSharedData.autoPlay && handleAutoplay)) UpdateText();
        ProcessStateUpdaters(verbose);
    }

    // ---- spinning ----

    /// <summary>A press of the spin button; the title's spin driver performs it. Empty here.</summary>
    public virtual void Spin() { }

    /// <summary>The gates of a spin. True here.</summary>
    public virtual bool AllowSpin() => true;
}
