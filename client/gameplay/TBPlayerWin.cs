using Client.Framework;

namespace Client.Gameplay;

/// <summary>
/// The win display of a title: it follows the shared player win and counts up to it through the counter on its
/// label (child "Value"). While a gamble screen is open it stands still; the gamble screen notifies the win's
/// listeners when it closes. "BigWinFX" is shown while a big-win overlay exists.
/// </summary>
public partial class TBPlayerWin : TBComponent
{
    /// <summary>The counter on the win label.</summary>
    public TBCounter? winCounter;

    /// <summary>The win label; the label of the child "Value" when unset.</summary>
    public LabelWidget? winLabel;

    /// <summary>Shown while a big-win overlay exists.</summary>
    public SceneObject? bigWinFX;

    /// <summary>When above 0 every new target is reached within that many seconds.</summary>
    public float terminateInSeconds;

    // The value shown when there is no counter.
    private float plainValue;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (winLabel == null)
        {
            Transform? value = Transform.Find("Value");
            if (value != null) winLabel = value.SceneObject.GetComponent<LabelWidget>();
        }
        if (winLabel != null && winCounter == null) winCounter = winLabel.SceneObject.GetComponent<TBCounter>();
        TBSharedData.playerWin.RegisterListener(this, UpdateValue);
    }

    protected override void OnStart()
    {
        base.OnStart();
        UpdateValue(0f);
        Transform? fx = Transform.Find("BigWinFX");
        bigWinFX = fx == null ? null : fx.SceneObject;
    }

    /// <summary>Listener of the player win (the argument is ignored; the shared value is read).</summary>
    public void UpdateValue(float value)
    {
        if (InstanceExists<TBGamble>()) return;
        float w = TBSharedData.playerWin.Value;
        if (winCounter != null)
        {
            if (w == 0f) winCounter.CurrentValue = 0f;
            else
            {
                winCounter.TargetValue = w;
                if (terminateInSeconds > 0f) winCounter.TerminateInSeconds(terminateInSeconds);
            }
            return;
        }
        plainValue = w;
        if (winLabel != null) winLabel.text = NumberPattern.Format(w, "###########0");
    }

    /// <summary>The count jumps to its target.</summary>
    public void CompleteCount()
    {
        if (winCounter != null) winCounter.Terminate();
    }

    /// <summary>A click on the display completes the count.</summary>
    public void OnClick() => CompleteCount();

    /// <summary>The counter's shown value; writing sets the shown value and the target.</summary>
    public float CurrentValue
    {
        get => winCounter != null ? winCounter.CurrentValue : plainValue;
        set
        {
            if (winCounter != null) winCounter.CurrentValue = value;
            else plainValue = value;
        }
    }

    /// <summary>The counter's target.</summary>
    public float TargetValue => winCounter != null ? winCounter.TargetValue : plainValue;

    public void ShowBigWinFX()
    {
        if (bigWinFX != null && !bigWinFX.ActiveSelf) bigWinFX.SetActive(true);
    }

    public void HideBigWinFX()
    {
        if (bigWinFX != null && bigWinFX.ActiveSelf) bigWinFX.SetActive(false);
    }
}

/// <summary>A button that completes the win count at once; inactive while there is nothing left to count.</summary>
public partial class TBTakeWin : TBComponent
{
    /// <summary>The registered win display.</summary>
    public TBPlayerWin? playerWinInstance;

    /// <summary>The own image button.</summary>
    public ButtonWidget? button;

    protected override void OnStart()
    {
        base.OnStart();
        playerWinInstance = GetInstance<TBPlayerWin>();
        button = GetComponent<ButtonWidget>();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (button == null || playerWinInstance == null) return;
        bool inactive = playerWinInstance.CurrentValue == playerWinInstance.TargetValue;
        if (button.IsEnabled == inactive) button.IsEnabled = !inactive;
    }

    /// <summary>Click: the count completes.</summary>
    public void OnClick()
    {
        if (playerWinInstance != null) playerWinInstance.CompleteCount();
    }
}
