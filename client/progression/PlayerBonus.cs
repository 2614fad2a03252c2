using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;

namespace Client.Progression;

/// <summary>
/// The lobby's collect counter: the digit row "Digits" grows by <see cref="perSecond"/> every 0.25 s up to
/// <see cref="limit"/>, the button "CollectButton" claims it. Every bonus record restarts the growth from the
/// record's balance; a record that comes while a claim runs freezes the row.
/// </summary>
public class QuarnBonusCoins : TBComponent
{
    /// <summary>Seconds between two growth steps.</summary>
    public const float GrowthStep = 0.25f;

    [NotSetting] public TBDigitsDisplay? digitsDisplay;
    [NotSetting] public ButtonWidget? collectButton;
    [NotSetting] public TBClaimBonus? claimBonus;

    /// <summary>Growth per 0.25 s step (the per-hour rate over 15000).</summary>
    [NotSetting] public float perSecond;

    /// <summary>The shown value never passes it.</summary>
    [NotSetting] public float limit;

    private Routine? growth;
    private readonly WaitSeconds step = new(GrowthStep);

    protected override void OnCreate()
    {
        base.OnCreate();
        Transform? digits = Transform.Find("Digits");
        if (digits != null) digitsDisplay = digits.SceneObject.GetComponent<TBDigitsDisplay>();
        else Log.Error("Collect counter " + SceneObject.Name + ": no child \"Digits\"", SceneObject);
        Transform? button = Transform.Find("CollectButton");
        if (button != null)
        {
            collectButton = button.SceneObject.GetComponent<ButtonWidget>();
            claimBonus = button.SceneObject.GetComponent<TBClaimBonus>();
        }
        else Log.Error("Collect counter " + SceneObject.Name + ": no child \"CollectButton\"", SceneObject);
        TBSharedData.playerBonusData.RegisterListener(this, UpdateBonusValue);
        UpdateBonusValue(TBSharedData.playerBonusData.Value);
    }

    /// <summary>Listener of the bonus record: shows its balance and restarts the growth at its rate.</summary>
    public void UpdateBonusValue(TBSharedData.PlayerBonusData? bonus)
    {
        if (bonus == null) return;
        if (growth != null) { StopRoutine(growth); growth = null; }
        if (digitsDisplay != null) digitsDisplay.displayValue = MathF.Truncate(bonus.balance);
        perSecond = bonus.per_hour / 15000f;
        limit = bonus.max;
        if (claimBonus == null || claimBonus.canEnable)
        {
            if (collectButton != null) collectButton.IsEnabled = bonus.balance != 0 && bonus.ready;
        }
        else perSecond = 0f;
        if (SceneObject.ActiveInHierarchy) growth = StartRoutine(Grow());
    }

    private IEnumerator Grow()
    {
        while (true)
        {
            yield return step;
            if (digitsDisplay != null) digitsDisplay.displayValue = MathF.Min(limit, digitsDisplay.displayValue + perSecond);
        }
    }

    /// <summary>Removes the counter's object (for an animation event that ends it).</summary>
    public void Terminate() => SafeDestroy(SceneObject);
}

/// <summary>
/// The lobby's bonus panel: the accrued coins in "Text", "READY" in "Time", the claim button "Button", the glow
/// "BonusCoinsFX" and an optional rolling counter "Counter" (a digit row, or six sprite reels "Reel1" … "Reel6",
/// reel 1 the units). After a claim the text runs down to zero and then lets the button be enabled again.
/// </summary>
[TBTemplate("templates/PlayerBonus/PlayerBonus")]
[TBBundle("client.bundled_resources", "PlayerBonus")]
public class TBPlayerBonus : TBComponent
{
    public const string ValueFormat = "###,##0";
    public const string ReadyText = "READY";
    public const int Reels = 6;

    /// <summary>Seconds between two steps of the rolling counter.</summary>
    public const float CounterStep = 0.1f;

    [NotSetting] public LabelWidget? bonusText;
    [NotSetting] public LabelWidget? bonusTime;
    [NotSetting] public ButtonWidget? claimButton;
    [NotSetting] public TimeSpan timeLeft = TimeSpan.Zero;
    [NotSetting] public bool canClaim;
    [NotSetting] public bool claiming;
    [NotSetting] public Transform? particleFX;
    [NotSetting] public Transform? counter;
    [NotSetting] public TBDigitsDisplay? counterDigits;
    [NotSetting] public SpriteWidget?[] counterSprites = new SpriteWidget?[Reels];
    [NotSetting] public SpriteFrameAnimation?[] counterAnimations = new SpriteFrameAnimation?[Reels];
    [NotSetting] public int currentCounterValue = -1;
    [NotSetting] public float lastBonus;

    /// <summary>The value the text shows; a run-down starts from it.</summary>
    [NotSetting] public float shownValue;

    private readonly WaitSeconds counterStep = new(CounterStep);

    /// <summary>The frame names of reel <paramref name="reel"/> (1..6) rolling away from <paramref name="digit"/>.</summary>
    public static string FramePrefix(int reel, int digit) => Prefixes[(reel - 1) * 10 + digit];

    /// <summary>The first frame of that roll (the digit standing still).</summary>
    public static string StillFrame(int reel, int digit) => StillFrames[(reel - 1) * 10 + digit];

    // Built once: the counter sets these names every step.
    private static readonly string[] Prefixes = BuildNames("");
    private static readonly string[] StillFrames = BuildNames("0");

    private static string[] BuildNames(string suffix)
    {
        var names = new string[Reels * 10];
        for (int k = 1; k <= Reels; k++)
            for (int d = 0; d < 10; d++)
                names[(k - 1) * 10 + d] = "reel_" + k.ToString(CultureInfo.InvariantCulture) + "_bonuscoin_" + d.ToString(CultureInfo.InvariantCulture) + "_" + suffix;
        return names;
    }

    /// <summary>Digit <paramref name="k"/> of <paramref name="value"/> (1 = units).</summary>
    public static int DigitOf(int value, int k)
    {
        long v = Math.Abs((long)value);
        for (int i = 1; i < k; i++) v /= 10;
        return (int)(v % 10);
    }

    /// <summary>The counter's next value on the way from <paramref name="current"/> to <paramref name="target"/>.</summary>
    public static int NextCounterValue(int current, int target)
    {
        if (current == target) return current;
        int stepSize = Math.Max(1, Math.Abs(target - current) / 10);
        return target > current ? current + stepSize : current - stepSize;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        TBSharedData.playerBonusData.RegisterListener(this, UpdateBonusValue);
        bonusText = Label("Text");
        bonusTime = Label("Time");
        Transform? button = Transform.Find("Button");
        if (button != null) claimButton = button.SceneObject.GetComponent<ButtonWidget>();
        else Log.Error("Bonus panel: no child \"Button\"", SceneObject);
    }

    protected override void OnStart()
    {
        base.OnStart();
        particleFX = Transform.Find("BonusCoinsFX");
        if (particleFX == null) Log.Error("Bonus panel: no child \"BonusCoinsFX\"", SceneObject);
        UpdateBonusValue(TBSharedData.playerBonusData.Value);
        InitCounter();
    }

    private LabelWidget? Label(string child)
    {
        Transform? t = Transform.Find(child);
        if (t == null) { Log.Error("Bonus panel: no child \"" + child + "\"", SceneObject); return null; }
        return t.SceneObject.GetComponent<LabelWidget>();
    }

    private TBClaimBonus? Claim() => claimButton == null ? null : claimButton.SceneObject.GetComponent<TBClaimBonus>();

    /// <summary>Listener of the bonus record: a ready record shows its balance, "READY" and the glow.</summary>
    public void UpdateBonusValue(TBSharedData.PlayerBonusData? bonus)
    {
        if (bonus == null) return;
        if (bonus.ready)
        {
            claiming = false;
            ShowValue(bonus.balance);
            timeLeft = TimeSpan.Zero;
            canClaim = true;
            TBClaimBonus? claim = Claim();
            if (claimButton != null) claimButton.IsEnabled = claim != null && claim.canEnable;
            UpdateTimeValue();
        }
        lastBonus = bonus.balance;
    }

    private void ShowValue(float value)
    {
        shownValue = value;
        if (bonusText != null) bonusText.text = value.ToString(ValueFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>With no time left the label reads "READY" and the glow is on; else a countdown and the claim's glow.</summary>
    public void UpdateTimeValue()
    {
        TBClaimBonus? claim = Claim();
        if (timeLeft == TimeSpan.Zero)
        {
            if (bonusTime != null) bonusTime.text = ReadyText;
            if (particleFX != null) particleFX.SceneObject.SetActive(true);
            return;
        }
        if (bonusTime != null)
        {
            TimeTexts.ShowHoursMinutesSeconds(bonusTime, timeLeft);
        }
        if (particleFX != null) particleFX.SceneObject.SetActive(claim != null && claim.showBling);
    }

    /// <summary>Finds the counter and its reels and starts it; a panel without "Counter" has none.</summary>
    public void InitCounter()
    {
        counter = Transform.Find("Counter");
        if (counter == null) return;
        counterDigits = counter.SceneObject.GetComponent<TBDigitsDisplay>();
        if (counterDigits == null)
        {
            for (int k = 1; k <= Reels; k++)
            {
                Transform? reel = counter.Find("Reel" + k.ToString(CultureInfo.InvariantCulture));
                if (reel == null) continue;
                counterSprites[k - 1] = reel.SceneObject.GetComponent<SpriteWidget>();
                counterAnimations[k - 1] = reel.SceneObject.GetComponent<SpriteFrameAnimation>();
            }
        }
        StartRoutine(RunCounter());
    }

    private IEnumerator RunCounter()
    {
        while (true)
        {
            yield return counterStep;
            StepCounter();
        }
    }

    /// <summary>One step of the rolling counter toward the last record's balance.</summary>
    public void StepCounter()
    {
        int target = (int)lastBonus;
        if (target == 0 && currentCounterValue < 0) return;
        if (currentCounterValue < 0) currentCounterValue = target;
        int current = currentCounterValue;
        int next = NextCounterValue(current, target);
        if (counterDigits != null) counterDigits.displayValue = next;
        else
        {
            for (int k = 1; k <= Reels; k++)
            {
                SpriteWidget? sprite = counterSprites[k - 1];
                SpriteFrameAnimation? animation = counterAnimations[k - 1];
                int o = DigitOf(current, k), n = DigitOf(next, k);
                if (sprite != null)
                {
                    sprite.spriteName = StillFrame(k, o);
                    sprite.MakePixelPerfect();
                }
                if (animation == null) continue;
                if (n == o) { animation.Stop(); continue; }
                animation.Enabled = true;
                animation.reverse = target < current;
                animation.namePrefix = FramePrefix(k, animation.reverse ? (o + 9) % 10 : o);
                animation.Restart();
            }
        }
        currentCounterValue = next;
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (!TBNetworkCore.playerAuthed || !canClaim) return;
        if (!claiming) return;
        float x = shownValue; // the run-down starts from the value shown when the claim began
        if (x > 0f)
        {
            x -= MathF.Min(x, MathF.Max(0.5f, x / 100f));
            ShowValue(x);
        }
        if (x <= 0f)
        {
            claiming = false;
            TBClaimBonus? claim = Claim();
            if (claim != null) claim.canEnable = true;
        }
    }
}
