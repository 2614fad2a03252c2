using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Shell;

namespace Client.Progression;

/// <summary>
/// The daily loyalty wheel: the prize wheel with the loyalty prizes, the day bar that runs up to the current day
/// before the buttons work, the loyalty claim (given up after 20 s) and the day multiplier's congratulation.
/// </summary>
[TBTemplate("templates/DailyBonus/DailyBonus")]
[TBBundle("client.bundled_resources", "DailyBonus")]
[TBModalComponent]
public class DailyBonusMiniGame : SpinBonusMiniGame
{
    public const float AutoKillSeconds = 20f;

    /// <summary>The prizes, filled by the lobby notice.</summary>
    public static string[] bonusValues = [];

    public SceneObject? closeButton, spinButton;

    /// <summary>The claim request has ended.</summary>
    [NotSetting] public bool succeeded;

    static DailyBonusMiniGame() => EngineReset.Register(() => bonusValues = []);

    protected override void OnStart()
    {
        if (bonusValues.Length == 0)
        {
            Log.Warning("Loyalty wheel opened before any prizes arrived; it closes");
            Release();
            return;
        }
        base.OnStart();
        DailyBonusNotification.showedBonusOnce = true;
        TBSharedData.DailyBonusData? record = TBSharedData.dailyBonusData.Value;
        DailyBonusCongrats.currentMultiplier = record != null ? record.multiplier : null;
        DailyBonusDayBar? bar = SceneObject.GetComponentInChildren<DailyBonusDayBar>(true);
        if (bar != null) bar.currentDay = (record != null ? record.days_consecutive : 1) - 1;
    }

    /// <summary>The prizes: a copy of the loyalty prizes with the largest in front.</summary>
    public override void GetBonusValues()
    {
        wheelValues = new List<string>(bonusValues);
        MoveLargestToFront(wheelValues);
    }

    public override void BeginSpin()
    {
        base.BeginSpin();
        SetCollider(closeButton, false);
    }

    /// <summary>The loyalty claim; the wheel gives it up after 20 s.</summary>
    public override IEnumerator ClaimTheBonus()
    {
        succeeded = false;
        StartRoutine(AutoKill());
        yield return Claim(network => network.ClaimIncrementalBonus(ClaimCallback()));
        succeeded = true;
        yield return new WaitSeconds(1f);
    }

    /// <summary>After 20 s without an answer the balance resumes and the wheel goes.</summary>
    public IEnumerator AutoKill()
    {
        yield return new WaitSeconds(AutoKillSeconds);
        if (succeeded) yield break;
        Log.Warning("Loyalty wheel: no answer to the claim after 20 s; the wheel closes");
        ResumeBalance();
        Release();
    }

    public override IEnumerator ShowCongratsDialog(float delay)
    {
        SetCollider(closeButton, false);
        if (delay > 0f) yield return new WaitSeconds(delay);
        DailyBonusCongrats.currentGameWin = currentGameWin;
        DailyBonusCongrats.activeMiniGame = this;
        if (congratsMessage == null)
        {
            Log.Error("Loyalty wheel has no congratulation; it closes", SceneObject);
            SelfDestruct();
            yield break;
        }
        InstantiateTemplate(congratsMessage, Transform);
    }

    public override void SelfDestruct()
    {
        ResumeBalance();
        ReleaseWithTransition<TBFadeTransition>(0f);
    }

    /// <summary>The close button's press.</summary>
    public void OnClose() => SelfDestruct();

    /// <summary>Called by the day bar once it reached the current day: the buttons work.</summary>
    public void ActivateButtons()
    {
        SetCollider(closeButton, true);
        SetCollider(spinButton, true);
    }

    private static void SetCollider(SceneObject? button, bool on)
    {
        if (button == null) return;
        // Through the button when there is one, so that it shows its state.
        ButtonWidget? widget = button.GetComponent<ButtonWidget>();
        if (widget != null) { widget.IsEnabled = on; return; }
        BoxCollider? collider = button.GetComponent<BoxCollider>();
        if (collider != null) collider.Enabled = on;
    }
}

/// <summary>
/// The loyalty wheel's bar of days: its animation's events report each day reached; at the current day it stops
/// and the wheel's buttons start to work. A bar whose run ends before the current day stops at its end.
/// </summary>
public class DailyBonusDayBar : TBComponent
{
    /// <summary>The day the bar stops at (days in a row − 1).</summary>
    [NotSetting] public int currentDay;

    /// <summary>One sound per day.</summary>
    public List<SoundClip?> daySounds = new();

    [NotSetting] public bool reached;

    private ClipAnimator? animation;

    protected override void OnStart()
    {
        base.OnStart();
        animation = GetComponent<ClipAnimator>();
        if (animation == null)
        {
            Log.Warning("Day bar " + SceneObject.Name + " has no animation; the buttons work at once", SceneObject);
            Reach();
            return;
        }
        animation.ClipEnded += Ended;
    }

    /// <summary>Called by the bar animation's events with the day index.</summary>
    public void DayReached(int id)
    {
        if (id >= 0 && id < daySounds.Count)
        {
            SoundClip? sound = daySounds[id];
            TBMusicSource? music = TBMusicSource.instance;
            if (sound != null && music != null) music.PlayOneShot(sound);
        }
        if (id != currentDay || reached) return;
        if (animation != null)
        {
            for (int i = 0; i < animation.States.Count; i++)
                if (animation.States[i].IsPlaying) animation.States[i].Speed = 0f;
        }
        Reach();
    }

    private void Ended(ClipState state)
    {
        if (reached) return;
        Log.Warning("Day bar ended before day " + currentDay.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; the buttons work", SceneObject);
        Reach();
    }

    private void Reach()
    {
        reached = true;
        DailyBonusMiniGame? wheel = GetComponentInParent<DailyBonusMiniGame>();
        if (wheel == null) wheel = GetInstance<DailyBonusMiniGame>(false);
        if (wheel != null) wheel.ActivateButtons();
    }
}

/// <summary>
/// The lobby's loyalty notice: "on" while the bonus is ready, "off" (the countdown) while it is not and less than
/// <see cref="timeLimit"/> hours remain. It hands the prizes to the wheel and opens the wheel once per run when the
/// bonus is ready and no modal screen is open.
/// </summary>
public class DailyBonusNotification : TBComponent
{
    public SceneObject? onContainer, offContainer;

    /// <summary>Hours below which the waiting container shows.</summary>
    public int timeLimit = 1;

    /// <summary>The wheel was opened in this run.</summary>
    public static bool showedBonusOnce;

    static DailyBonusNotification() => EngineReset.Register(() => showedBonusOnce = false);

    protected override void OnStart()
    {
        base.OnStart();
        TBSharedData.dailyBonusData.RegisterListener(this, UpdateNotification);
        // The record of the login is already there when the lobby starts: shown without waiting for the next reply.
        if (TBSharedData.dailyBonusData.Value != null) UpdateNotification(TBSharedData.dailyBonusData.Value);
    }

    /// <summary>Listener of the loyalty record.</summary>
    public void UpdateNotification(TBSharedData.DailyBonusData? record)
    {
        if (record == null)
        {
            SetActive(onContainer, false);
            SetActive(offContainer, false);
            Layout();
            return;
        }
        if (record.ready)
        {
            if (record.coins == null || record.coins.Count == 0) return;
            SetActive(onContainer, true);
            SetActive(offContainer, false);
            Layout();
            var values = new string[record.coins.Count];
            int i = 0;
            foreach (var entry in record.coins) values[i++] = entry.Value;
            DailyBonusMiniGame.bonusValues = values;
            if (!showedBonusOnce && !ModalExists)
            {
                showedBonusOnce = true;
                GetInstance<DailyBonusMiniGame>(true);
            }
            return;
        }
        SetActive(onContainer, false);
        TimeSpan remaining = TBNetworkCore.ServerTimeToDateTime(record.ready_time) - TBCore.UTCNow();
        SetActive(offContainer, remaining.Hours < timeLimit);
        Layout();
    }

    private static void SetActive(SceneObject? target, bool on)
    {
        if (target != null && target.ActiveSelf != on) target.SetActive(on);
    }

    private void Layout()
    {
        GridLayout? grid = GetComponent<GridLayout>();
        if (grid != null) grid.Reposition();
    }
}

/// <summary>The loyalty countdown: once a second while shown, the time until the bonus is ready.</summary>
public class DailyBonusTimer : TBComponent
{
    public TBTimeSpanDisplay? timeSpan;

    private static readonly WaitSeconds Second = new(1f);

    protected override void OnEnable()
    {
        base.OnEnable();
        StartRoutine(UpdateTime());
    }

    private IEnumerator UpdateTime()
    {
        while (SceneObject.ActiveInHierarchy)
        {
            UpdateTimeValue();
            yield return Second;
        }
    }

    public void UpdateTimeValue()
    {
        if (timeSpan == null) return;
        TBSharedData.DailyBonusData? record = TBSharedData.dailyBonusData.Value;
        if (record == null)
        {
            timeSpan.SceneObject.SetActive(false);
            return;
        }
        if (record.ready) return;
        if (!timeSpan.SceneObject.ActiveSelf) timeSpan.SceneObject.SetActive(true);
        timeSpan.displayValue = TBNetworkCore.ServerTimeToDateTime(record.ready_time) - TBCore.UTCNow();
    }
}

/// <summary>The lobby button that opens the loyalty wheel.</summary>
public class StartDailyWheel : TBComponent
{
    public void OnClick() => GetInstance<DailyBonusMiniGame>(true);
}
