using Client.Framework;
using Client.Shell;

namespace Client.Gameplay;

/// <summary>The gamble button of any title, for the content that builds it.</summary>
public interface IGambleButton
{
    /// <summary>Hide the button while no gamble is possible.</summary>
    bool ShowOnWinOnly { get; set; }
}

/// <summary>
/// The gamble button of a title, closed over the title's screen set (registered also as "TBPlayGamble"). It may be
/// pressed while there is a win to gamble and nothing else runs; a press opens the screen set's gamble screen
/// through a fade and blocks spinning while the gamble runs.
/// </summary>
/// <typeparam name="Screens">The title's screen set.</typeparam>
[TBRegisterBase(true)]
public partial class TBPlayGamble<Screens> : TBComponent, IGambleButton where Screens : TBBaseScreens
{
    bool IGambleButton.ShowOnWinOnly { get => showOnWinOnly; set => showOnWinOnly = value; }

    /// <summary>Hide the button while no gamble is possible.</summary>
    public bool showOnWinOnly;

    /// <summary>Do nothing when the screen set has no gamble screen.</summary>
    public bool requireGambleScreen = true;

    /// <summary>The reveal clip's player on the button; found at creation.</summary>
    [NotSetting] public ClipAnimator? revealAnim;

    /// <summary>The last shown state (true: shown, as the button is built).</summary>
    [NotSetting] public bool buttonState = true;

    private Action<float>? winListener;
    private Action<bool>? flagListener;
    private Func<bool>? checkGambling;

    protected override void OnCreate()
    {
        base.OnCreate();
        revealAnim = SceneObject.GetComponent<ClipAnimator>();
        winListener ??= _ => UpdateState(TBSharedData.playerWin.Value);
        flagListener ??= _ => UpdateState(TBSharedData.playerWin.Value);
        TBSharedData.playerWin.RegisterListener(this, winListener);
        TBSharedData.canGamble.RegisterListener(this, flagListener);
        TBSharedData.reelsPending.RegisterListener(this, flagListener);
        UpdateState(0f);
    }

    /// <summary>True while a gamble runs: the spin button stays inactive.</summary>
    public static bool CheckGambling() => TBGamble.gambling;

    /// <summary>Remembers the shown state.</summary>
    public void StoreState(bool newState) => buttonState = newState;

    /// <summary>Whether a gamble may start on a win of <paramref name="value"/>.</summary>
    public static bool MayGamble(float value)
    {
        if (!TBSharedData.canGamble.Value || TBSharedData.reelsPending.Value || value == 0f) return false;
        if (InstanceExists<TBGamble>()) return false;
        var registered = GetInstance("DefaultGameplay");
        if (registered != null && registered is IDefaultGameplay gameplay && gameplay.FeatureRunning()) return false;
        return !TBGamble.gambleFinished;
    }

    public virtual void UpdateState(float value)
    {
        bool state = MayGamble(value);
        var button = SceneObject.GetComponent<ButtonWidget>();
        if (button != null && button.IsEnabled != state) button.IsEnabled = state;
        if (!showOnWinOnly) return;
        if (revealAnim == null || revealAnim.States.Count == 0)
        {
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                SceneObject child = Transform.GetChild(i).SceneObject;
                if (child.ActiveSelf != state) child.SetActive(state);
            }
            StoreState(state);
            return;
        }
        if (state == buttonState) return;
        ClipState clip = revealAnim.States[0];
        clip.Speed = state ? 1f : -1f;
        clip.Time = state ? 0f : clip.Length;
        revealAnim.Play(clip.Name);
        StoreState(state);
    }

    public virtual void OnClick()
    {
        if (TBSharedData.playerWin.Value == 0f || TBGamble.gambleFinished) return;
        var gameplay = GetInstance("DefaultGameplay") as IDefaultGameplay;
        if (gameplay != null) gameplay.ResetPaylineAnimations();
        var spin = GetInstance<BaseSpinReelset>(false);
        if (spin != null) spin.DisableAutoPlay();
        ReleaseInstance<TBFeatureWins>();
        var screens = GetInstance<Screens>(false);
        if ((screens == null || screens.gambleScreen == null) && requireGambleScreen) return;
        TBSharedData.canGamble.Value = false;
        var music = TBMusicSource.instance;
        if (music != null) music.Pause();
        TBGamble.winsInARow = 0;
        CreateGambleInstance();
        TBGamble.gambling = true;
        var win = GetInstance<TBPlayerWin>(false);
        if (win != null) win.CompleteCount();
        if (spin != null)
        {
            checkGambling ??= CheckGambling;
            spin.RegisterStateUpdater(checkGambling, true);
            spin.Activate(false);
        }
    }

    /// <summary>Opens the screen set's gamble screen through a fade.</summary>
    public virtual void CreateGambleInstance()
    {
        var screens = GetInstance<Screens>(false);
        TBTransition.CreateTransition<TBFadeTransition, TBGamble>(screens == null ? null : screens.gambleScreen);
    }
}
