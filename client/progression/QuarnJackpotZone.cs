using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Gameplay;

namespace Client.Progression;

/// <summary>
/// The lobby's jackpot zone: a digit row that glides to each new server value in 50 steps of 0.06 s, rising or
/// falling, and the countdown to the jackpot's deadline, counted down locally between records and never below 0.
/// A press opens the jackpot's information popup.
/// </summary>
public class QuarnJackpotZone : TBComponent
{
    public const int Steps = 50;
    public const float StepSeconds = 0.06f;

    /// <summary>One step in microseconds.</summary>
    public const long StepMicroseconds = 60000;

    /// <summary>The longest countdown a time span can hold (microseconds).</summary>
    public const long MaxTimeLeft = long.MaxValue / 10;

    [NotSetting] public TBDigitsDisplay? digitsDisplay;
    [NotSetting] public TBTimeSpanDisplay? timerDisplay;

    /// <summary>The shown value; 0 while nothing has been shown.</summary>
    [NotSetting] public float currentBalance;

    /// <summary>The last server value.</summary>
    [NotSetting] public float targetBalance;

    /// <summary>Change per step.</summary>
    [NotSetting] public float speed;

    /// <summary>Microseconds left, counted down here.</summary>
    [NotSetting] public long timeLeft;

    private static readonly WaitSeconds Step = new(StepSeconds);

    protected override void OnCreate()
    {
        base.OnCreate();
        digitsDisplay = Display<TBDigitsDisplay>("Digits");
        timerDisplay = Display<TBTimeSpanDisplay>("Timer");
        TBSharedData.jackpotZoneData.RegisterListener(this, UpdateJackpotValue);
    }

    protected override void OnStart()
    {
        base.OnStart();
        // The login's record is already there when the lobby starts: shown without waiting for the next reply.
        TBSharedData.JackpotZoneData? record = TBSharedData.jackpotZoneData.Value;
        if (record != null && record.balance > 0f) UpdateJackpotValue(record);
        StartRoutine(UpdateBalance());
    }

    private T? Display<T>(string name) where T : Component
    {
        Transform? child = Transform.Find(name);
        T? display = child == null ? null : child.SceneObject.GetComponent<T>();
        if (display == null) Log.Warning("Jackpot zone " + SceneObject.Name + ": no " + typeof(T).Name + " \"" + name + "\"", SceneObject);
        return display;
    }

    /// <summary>Listener of the jackpot zone record: the counter heads for its balance, the countdown starts from its time left.</summary>
    public void UpdateJackpotValue(TBSharedData.JackpotZoneData? record)
    {
        if (record == null) return;
        if (float.IsFinite(record.balance))
        {
            targetBalance = record.balance;
            if (currentBalance == 0f) currentBalance = targetBalance;
            speed = (targetBalance - currentBalance) / Steps;
        }
        else Log.Warning("Jackpot zone: the balance " + record.balance.ToString(CultureInfo.InvariantCulture) + " is not a number; the counter keeps its value");
        timeLeft = Math.Clamp(record.time_left, 0L, MaxTimeLeft);
    }

    /// <summary>The update routine: one step every 0.06 s.</summary>
    public IEnumerator UpdateBalance()
    {
        while (true)
        {
            StepOnce();
            yield return Step;
        }
    }

    /// <summary>
    /// One step: the counter moves by <see cref="speed"/> toward the target and stops on it (a step that would land
    /// within half a step of it lands on it, so the 50th step is exact), the countdown loses 0.06 s.
    /// </summary>
    public void StepOnce()
    {
        if (currentBalance != targetBalance)
        {
            float next = currentBalance + speed;
            float rest = targetBalance - next;
            bool reached = speed == 0f || (speed > 0f ? rest <= 0f : rest >= 0f) || MathF.Abs(rest) < MathF.Abs(speed) * 0.5f;
            currentBalance = reached ? targetBalance : next;
        }
        if (digitsDisplay != null) digitsDisplay.displayValue = currentBalance;
        timeLeft = Math.Max(timeLeft - StepMicroseconds, 0L);
        if (timerDisplay != null) timerDisplay.displayValue = TimeSpan.FromTicks(timeLeft * 10);
    }

    /// <summary>The press: the jackpot's information popup.</summary>
    public void OnClick() => GetInstance<TBMysteryJackpotInfo>(true);
}
