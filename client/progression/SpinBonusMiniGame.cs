using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.Framework;
using Client.Server;
using Client.Shell;

namespace Client.Progression;

/// <summary>
/// The prize wheel: fifteen slots filled from the prize list, an idle rotation, and on a press a spin that speeds
/// up, claims the "wheel" game at full speed, turns the won slot under the pointer, slows down, stops at the end of
/// its cycle and opens the congratulation.
/// </summary>
[TBRegisterBase]
public class SpinBonusMiniGame : QuarnMiniGame
{
    public const string RotateState = "WheelRotate";
    public const string SlotsPath = "Offset/bonus_wheel";
    public const int Slots = 15;
    public const float SlotDegrees = 360f / Slots;
    public const float IdleSpeed = 0.4f;
    public const string ClaimName = "wheel";

    /// <summary>Seconds between speed-ups, slow-downs at high speed and slow-downs while stopping; the pause after the slot is set.</summary>
    public static float accelerateDelay = 0.02f;
    public static float decelarateDelay = 0.02f;
    public static float stopDelay = 0.2f;
    public static float applyWinDelay = 0.5f;

    static SpinBonusMiniGame() => EngineReset.Register(() =>
    {
        accelerateDelay = 0.02f;
        decelarateDelay = 0.02f;
        stopDelay = 0.2f;
        applyWinDelay = 0.5f;
    });

    /// <summary>The wheel picture; its animation holds the rotation state.</summary>
    public SpinBonusWheel? wheel;

    /// <summary>The rotation state; its speed is the wheel's speed.</summary>
    [NotSetting] public ClipState? wheelSpin;

    /// <summary>The prizes in slot order.</summary>
    [NotSetting] public List<string> wheelValues = new();

    /// <summary>The slot the win was shown on (−1: none).</summary>
    [NotSetting] public int winningSlot = -1;

    protected override void OnStart()
    {
        base.OnStart();
        GetBonusValues();
        PopulateAmountHolders();
        ClipAnimator? animation = wheel != null ? wheel.GetComponent<ClipAnimator>() : null;
        if (animation == null)
        {
            Log.Error("Prize wheel " + SceneObject.Name + ": the wheel has no animation", SceneObject);
            return;
        }
        animation.Play(RotateState);
        wheelSpin = animation[RotateState];
        if (wheelSpin != null) wheelSpin.Speed = IdleSpeed;
    }

    /// <summary>The prizes: a copy of the tile's list.</summary>
    public virtual void GetBonusValues()
    {
        wheelValues = new List<string>(QuarnMiniGameDisplay.bonusValues);
    }

    /// <summary>The claim: the "wheel" game on the server, then a second's pause.</summary>
    public virtual IEnumerator ClaimTheBonus()
    {
        yield return Claim(network => network.ClaimMiniGameBonus(ClaimName, ClaimCallback()));
        yield return new WaitSeconds(1f);
    }

    /// <summary>Starts the spin.</summary>
    public virtual void BeginSpin() => StartRoutine(SpinTheWheel());

    /// <summary>The callback of a claim: the outcome becomes the win, unless the wheel is gone meanwhile.</summary>
    protected Action<int> ClaimCallback() => outcome =>
    {
        if (this == null)
        {
            Log.Warning("Prize wheel claim answered after the wheel closed; the win is not shown");
            return;
        }
        currentGameWin = outcome;
    };

    /// <summary>
    /// Runs a claim on the server client's object, so that its reply is read even when the wheel closes meanwhile,
    /// and waits for it here. Without a server client nothing is claimed.
    /// </summary>
    protected IEnumerator Claim(Func<TBNetworkPlayer, IEnumerator> claim)
    {
        if (TBNetworkCore.instance is not TBNetworkPlayer network || network == null)
        {
            Log.Warning("Prize wheel: no server client to claim with");
            yield break;
        }
        Routine handle = network.StartRoutine(claim(network));
        while (!handle.IsFinished) yield return null;
    }

    /// <summary>Fills the slot labels: slot k shows prize (k − 1) mod count.</summary>
    public void PopulateAmountHolders()
    {
        if (wheel == null || wheelValues.Count == 0) return;
        for (int k = 1; k <= Slots; k++)
        {
            LabelWidget? label = Holder(k);
            if (label != null) label.text = wheelValues[(k - 1) % wheelValues.Count];
        }
    }

    /// <summary>The label path of slot k (1-based) under the wheel.</summary>
    public static string HolderPath(int k) => SlotsPath + "/Amount_holder" + k.ToString(CultureInfo.InvariantCulture) + "/Amount";

    private LabelWidget? Holder(int k)
    {
        if (wheel == null) return null;
        Transform? t = wheel.Transform.Find(HolderPath(k));
        return t == null ? null : t.SceneObject.GetComponent<LabelWidget>();
    }

    /// <summary>The index of the first prize equal to the win, 0 when none is.</summary>
    public static int SlotOf(IReadOnlyList<string> values, int win)
    {
        for (int i = 0; i < values.Count; i++)
        {
            if (int.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v == win) return i;
        }
        return 0;
    }

    /// <summary>The slot for the win: its prize's index lowered to the last slot that has a label; −1 when none has.</summary>
    public int WinningSlot(int win)
    {
        int index = SlotOf(wheelValues, win);
        while (index >= 0 && Holder(index + 1) == null) index--;
        return index;
    }

    private void Speed(float delta)
    {
        if (wheelSpin != null) wheelSpin.Speed += delta;
    }

    private IEnumerator SpinTheWheel()
    {
        if (wheel != null) wheel.playTick = true;
        for (int i = 0; i < 13; i++)
        {
            Speed(0.2f);
            yield return new WaitSeconds(accelerateDelay);
        }

        PauseBalance();
        currentGameWin = 0;
        yield return ClaimTheBonus();
        if (currentGameWin == 0)
        {
            SelfDestruct();
            yield break;
        }

        winningSlot = WinningSlot(currentGameWin);
        if (winningSlot < 0) Log.Warning("Prize wheel " + SceneObject.Name + ": no slot to show the win " + currentGameWin.ToString(CultureInfo.InvariantCulture) + " on", SceneObject);
        else if (wheel != null)
        {
            Transform? slots = wheel.Transform.Find(SlotsPath);
            if (slots != null) slots.LocalEulerAngles = new Vector3(0f, 0f, winningSlot * SlotDegrees);
            LabelWidget? label = Holder(winningSlot + 1);
            if (label != null) label.text = currentGameWin.ToString(CultureInfo.InvariantCulture);
        }
        yield return new WaitSeconds(applyWinDelay);

        for (int i = 0; i < 15; i++)
        {
            Speed(-0.1f);
            yield return new WaitSeconds(decelarateDelay);
        }

        if (wheelSpin != null)
        {
            while (Fraction(wheelSpin.NormalizedTime) >= 0.1f) yield return null;
            wheelSpin.NormalizedTime = Fraction(wheelSpin.NormalizedTime);
            wheelSpin.Wrap = ClipWrap.Once;
        }

        for (int i = 0; i < 11; i++)
        {
            Speed(-0.1f);
            yield return new WaitSeconds(stopDelay);
        }
        ShowCongrats(1f);
    }

    private static float Fraction(float t) => t - MathF.Floor(t);
}

/// <summary>The wheel picture: its animation's events play the tick while a spin runs.</summary>
public class SpinBonusWheel : Component
{
    public SoundClip? tickSound;

    /// <summary>Set when a spin starts.</summary>
    public bool playTick;

    /// <summary>Called by the wheel animation's events.</summary>
    public void PlayTickSound()
    {
        if (!playTick || tickSound == null) return;
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.PlayOneShot(tickSound);
    }
}

/// <summary>The prize wheel's spin button: spins once.</summary>
public class SpinMiniGameWheel : TBComponent
{
    public void OnClick()
    {
        SpinBonusMiniGame? game = GetInstance<SpinBonusMiniGame>(false);
        if (game != null) game.BeginSpin();
        else Log.Warning("Spin button: no prize wheel", SceneObject);
        ButtonWidget? button = GetComponent<ButtonWidget>();
        if (button != null) button.IsEnabled = false;
    }
}

/// <summary>
/// The reel game: three digit reels roll to a three-digit number drawn on the device and show it as the win. It
/// claims nothing: the congratulation shows the number and no coins are credited for it.
/// </summary>
public class PlayBonusMiniGame : QuarnMiniGame
{
    /// <summary>Units between two digits on a strip, and one whole turn of a strip.</summary>
    public const float DigitStep = 150f, Turn = 1500f;

    public SceneObject? reel1, reel2, reel3;
    [NotSetting] public float r1Target, r2Target, r3Target;
    [NotSetting] public bool spinning;
    [NotSetting] public float spinSpeed1 = 10f, spinSpeed2 = 10f, spinSpeed3 = 10f;

    /// <summary>The draw (lowest, highest exclusive); the engine's chance when unset.</summary>
    [NotSetting] public Func<int, int, int>? draw;

    private int Draw(int min, int maxExclusive) => draw != null ? draw(min, maxExclusive) : Chance.Range(min, maxExclusive);

    /// <summary>Draws the win and starts the three reels toward its digits.</summary>
    public void BeginSpin()
    {
        int win = Draw(100, 1000);
        float turns = Turn * Draw(3, 6);
        float c = DigitStep * Draw(5, 9);
        r1Target = turns + c;
        r2Target = r1Target + 3 * Turn;
        r3Target = r1Target + 6 * Turn;
        PlayBonusMiniGame? registered = GetInstance<PlayBonusMiniGame>(false);
        (registered != null ? registered : this).currentGameWin = win;
        Place(reel1, c, win / 100);
        Place(reel2, c, win / 10 % 10);
        Place(reel3, c, win % 10);
        spinning = true;
    }

    private static void Place(SceneObject? reel, float c, int digit)
    {
        if (reel == null) return;
        reel.Transform.LocalPosition = new Vector3(0f, (c - DigitStep * digit - Turn) % Turn, 0f);
    }

    /// <summary>The digit a strip at <paramref name="height"/> shows.</summary>
    public static int DigitAt(float height)
    {
        int steps = (int)MathF.Round(-height / DigitStep);
        return ((steps % 10) + 10) % 10;
    }

    /// <summary>Moves a reel one step toward its target; true while it still moves.</summary>
    public static bool UpdateReel(SceneObject? reel, ref float target, float speed)
    {
        if (MathF.Abs(target) <= 0.01f) return false;
        float step = MathF.Min(target, speed);
        if (reel != null)
        {
            Vector3 p = reel.Transform.LocalPosition;
            p.Y = -((step - p.Y) % Turn);
            reel.Transform.LocalPosition = p;
        }
        target -= step;
        return MathF.Abs(target) > 0.01f;
    }

    private static float NextSpeed(float speed, float target) => target < Turn ? MathF.Max(8f, speed - 1f) : MathF.Min(50f, speed + 1f);

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (!spinning) return;
        spinSpeed1 = NextSpeed(spinSpeed1, r1Target);
        spinSpeed2 = NextSpeed(spinSpeed2, r2Target);
        spinSpeed3 = NextSpeed(spinSpeed3, r3Target);
        bool moving = UpdateReel(reel1, ref r1Target, spinSpeed1);
        moving |= UpdateReel(reel2, ref r2Target, spinSpeed2);
        moving |= UpdateReel(reel3, ref r3Target, spinSpeed3);
        if (moving) return;
        spinning = false;
        ShowCongrats(1f);
    }
}

/// <summary>The reel game's spin button: spins once.</summary>
public class SpinMiniGameReelset : TBComponent
{
    public void OnClick()
    {
        PlayBonusMiniGame? game = GetInstance<PlayBonusMiniGame>(false);
        if (game != null) game.BeginSpin();
        else Log.Warning("Spin button: no reel game", SceneObject);
        ButtonWidget? button = GetComponent<ButtonWidget>();
        if (button != null) button.IsEnabled = false;
    }
}
