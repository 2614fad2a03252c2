using System.Numerics;

namespace Engine;

public enum TweenStyle { Once, Loop, PingPong }

public enum TweenEase { Linear, EaseIn, EaseOut, EaseInOut }

/// <summary>
/// A value that moves from <c>from</c> to <c>to</c> over <see cref="duration"/> seconds after <see cref="delay"/>.
/// A tween runs while it is enabled (enabling it plays it; a finished <see cref="TweenStyle.Once"/> tween disables
/// itself); <see cref="PlayForward"/> and <see cref="PlayReverse"/> run it from where it is towards the end or the
/// start, <see cref="ResetToBeginning"/> goes back to the start of the current direction. <see cref="Loop"/> starts
/// over, <see cref="TweenStyle.PingPong"/> turns round. When a once tween reaches its end, <see cref="Finished"/> is
/// raised and <see cref="finishedMessage"/> sent to <see cref="finishedTarget"/>. Scaled time unless
/// <see cref="ignoreTimeScale"/>.
/// </summary>
public abstract class Tween : Component
{
    public float duration = 1f;
    public float delay;
    public TweenStyle style = TweenStyle.Once;
    public TweenEase ease = TweenEase.Linear;
    public bool ignoreTimeScale;
    public SceneObject? finishedTarget;
    public string finishedMessage = "";

    /// <summary>Raised when a once tween reaches its end (either end when played in reverse).</summary>
    public event Action<Tween>? Finished;

    private float factor;
    private float direction = 1f;
    private float delayLeft;
    private bool running;
    // The delay is read when the run's first frame comes, so settings made right after adding count.
    private bool delayPending;

    /// <summary>Position of the tween from 0 (start) to 1 (end), before easing.</summary>
    public float Factor => factor;

    /// <summary>True while it runs towards the end.</summary>
    public bool IsForward => direction > 0;

    /// <summary>Running: enabled and not at its end.</summary>
    public bool IsPlaying => Enabled;

    /// <summary>Applies the eased value of a position 0..1.</summary>
    protected abstract void Apply(float easedFactor);

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        direction = forward ? 1f : -1f;
        if (!running) { running = true; delayPending = true; }
        Enabled = true;
    }

    /// <summary>Back to the start of the current direction (0 forward, 1 in reverse), with the delay again.</summary>
    public void ResetToBeginning()
    {
        factor = direction > 0 ? 0f : 1f;
        delayPending = true;
        running = true;
        Sample(factor);
    }

    /// <summary>Shows the value at a position 0..1 without running.</summary>
    public void Sample(float f)
    {
        factor = MathX.Clamp01(f);
        Apply(Ease(factor));
    }

    protected internal override void OnEnable()
    {
        if (!running) { running = true; delayPending = true; }
    }

    protected internal override void OnFrame()
    {
        float dt = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (delayPending) { delayPending = false; delayLeft = delay; }
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        float step = duration > 0 ? dt / duration : 1f;
        factor += step * direction;
        bool done = false;
        switch (style)
        {
            case TweenStyle.Once:
                if (factor >= 1f) { factor = 1f; done = direction > 0; }
                else if (factor <= 0f) { factor = 0f; done = direction < 0; }
                break;
            case TweenStyle.Loop:
                if (factor > 1f) factor -= MathF.Floor(factor);
                else if (factor < 0f) factor -= MathF.Floor(factor);
                break;
            case TweenStyle.PingPong:
                if (factor > 1f) { factor = 2f - factor; direction = -direction; }
                else if (factor < 0f) { factor = -factor; direction = -direction; }
                factor = MathX.Clamp01(factor);
                break;
        }
        Apply(Ease(factor));
        if (!done) return;
        running = false; // a later enable plays again from here with the delay
        Enabled = false;
        Finished?.Invoke(this);
        if (finishedTarget != null && finishedMessage.Length > 0) finishedTarget.SendMessage(finishedMessage, SceneObject);
    }

    private float Ease(float f) => ease switch
    {
        TweenEase.EaseIn => f * f,
        TweenEase.EaseOut => 1f - (1f - f) * (1f - f),
        TweenEase.EaseInOut => f < 0.5f ? 2f * f * f : 1f - 2f * (1f - f) * (1f - f),
        _ => f,
    };
}

/// <summary>
/// Fades the alpha of its object's panel (<see cref="UiPanel"/>, added when missing), and so of every widget below it.
/// </summary>
public class AlphaTween : Tween
{
    public float from = 1f;
    public float to = 1f;
    private UiPanel? panel;

    public UiPanel Panel
    {
        get
        {
            if (panel == null)
            {
                panel = SceneObject.GetComponent<UiPanel>();
                if (panel == null) panel = SceneObject.AddComponent<UiPanel>();
            }
            return panel;
        }
    }

    /// <summary>The current alpha (the panel's).</summary>
    public float Value { get => Panel.alpha; set => Panel.alpha = value; }

    protected override void Apply(float f) => Panel.alpha = from + (to - from) * f;
}

/// <summary>Scales its object from <see cref="from"/> to <see cref="to"/> (local scale).</summary>
public class ScaleTween : Tween
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    public Vector3 Value { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    protected override void Apply(float f) => Transform.LocalScale = Vector3.Lerp(from, to, f);
}

/// <summary>Moves its object from <see cref="from"/> to <see cref="to"/> (local position).</summary>
public class PositionTween : Tween
{
    public Vector3 from;
    public Vector3 to;

    public Vector3 Value { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }

    protected override void Apply(float f) => Transform.LocalPosition = Vector3.Lerp(from, to, f);
}
