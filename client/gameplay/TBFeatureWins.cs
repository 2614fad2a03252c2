using System.Collections;
using Client.Framework;
using Client.Shell;

namespace Client.Gameplay;

/// <summary>
/// The dialog that closes free games or a feature: once shown it counts the feature's whole win up from 0 (a 45th of
/// the distance left on each fixed step, at least a 6000th of the win, never past it), completes the win display and
/// fades out one second later. Gambling the feature win stays blocked from the moment it is shown until that pause
/// ends. A win of 0, or a count skipped with <see cref="Terminate"/>, completes the same way once.
/// </summary>
[TBModalComponent(true)]
[TBRegisterBase(true)]
public partial class TBFeatureWins : TBComponent
{
    /// <summary>The share of the distance left that one fixed step covers.</summary>
    public const float StepDivisor = 45f;

    /// <summary>The smallest step is the win divided by this.</summary>
    public const float MinimumStepDivisor = 6000f;

    /// <summary>The pause between the end of the count and the fade-out, in seconds.</summary>
    public const float DismissDelay = 1f;

    /// <summary>The child whose label shows the count when <see cref="label"/> is unset.</summary>
    public const string LabelChild = "Label";

    /// <summary>The win to count to.</summary>
    [NotSetting] public float target;

    /// <summary>The value shown.</summary>
    [NotSetting] public float current;

    /// <summary>The smallest step.</summary>
    [NotSetting] public float minDecrease;

    /// <summary>The count runs (set once the dialog is shown).</summary>
    [NotSetting] public bool countStarted;

    /// <summary>The label of the count; when unset, that of the child "Label".</summary>
    public LabelWidget? label;

    /// <summary>Effect object of the title's content.</summary>
    public SceneObject? FX;

    /// <summary>Fit the child "DarkBackground" over the reel area.</summary>
    public bool autoDarkBackground = true;

    /// <summary>Open through a fade transition (read by the openers).</summary>
    public bool canUseTransition = true;

    /// <summary>The number format of the count.</summary>
    public string formatString = "###########0";

    private bool started;
    private bool completed;

    /// <summary>The count has ended (the win display completed, the dismissal begun).</summary>
    public bool Completed => completed;
    private float shown = float.NaN;

    /// <summary>The start hook: the target from the player's win, the label, the dark background, and the shown step
    /// at once when no transition opened the dialog.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        target = TBSharedData.playerWin.Value;
        minDecrease = target / MinimumStepDivisor;
        current = 0f;
        if (label == null)
        {
            Transform? child = Transform.Find(LabelChild);
            if (child != null) label = child.SceneObject.GetComponent<LabelWidget>();
        }
        started = true;
        ShowCurrent();
        if (autoDarkBackground) DarkBackground.Fit(this);
        if (!usingTransition) TransitionCompleted();
    }

    /// <summary>Shown: the count starts, gambling is blocked and the dialog's sound plays as an effect bound to it.</summary>
    public override void TransitionCompleted()
    {
        base.TransitionCompleted();
        countStarted = true;
        TBSharedData.canGamble.Value = false;
        AudioSource? source = GetComponent<AudioSource>();
        TBMusicSource? music = TBMusicSource.instance;
        if (source != null && source.clip != null && music != null) music.PlaySound(source.clip, false, true, SceneObject, 1f);
    }

    protected override void OnFixedStep()
    {
        if (!started) return;
        if (current != target)
        {
            float r = MathF.Abs(target - current);
            float step = MathF.Min(r, MathF.Max(r / StepDivisor, minDecrease));
            if (countStarted)
            {
                if (step >= r) current = target;
                else current += target > current ? step : -step;
            }
            ShowCurrent();
            if (countStarted && current == target) Complete();
            return;
        }
        // Nothing (left) to count: a win of 0, or a count skipped with Terminate.
        if (countStarted && !completed)
        {
            ShowCurrent();
            Complete();
        }
    }

    /// <summary>Skips the count: the shown value becomes the target; the completion follows on the next fixed step.</summary>
    public void Terminate() => current = target;

    /// <summary>The count's end, once: the win display completes its count and the dismissal starts.</summary>
    private void Complete()
    {
        if (completed) return;
        completed = true;
        TBPlayerWin? win = GetInstance<TBPlayerWin>(false, true);
        if (win != null) win.CompleteCount();
        StartRoutine(DelayedDismiss());
    }

    /// <summary>After a second gambling is allowed again and the dialog fades out, released when the fade ends.</summary>
    public virtual IEnumerator DelayedDismiss()
    {
        yield return new WaitSeconds(DismissDelay);
        TBSharedData.canGamble.Value = true;
        ReleaseWithTransition<TBFadeTransition>();
    }

    private void ShowCurrent()
    {
        if (label == null || current == shown) return;
        shown = current;
        label.text = NumberPattern.Format(current, formatString);
    }
}
