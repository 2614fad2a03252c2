using System.Numerics;

namespace Engine;

public enum TweenStyle { Once, Loop, PingPong }

/// <summary>
/// Easing curves. <see cref="EaseIn"/>, <see cref="EaseOut"/> and <see cref="EaseInOut"/> are the quadratic curves
/// (the same as <see cref="QuadIn"/>, <see cref="QuadOut"/>, <see cref="QuadInOut"/>); the sine, quad and cubic
/// families follow. The numbers of the first four are kept: scene data may name an ease by number.
/// </summary>
public enum TweenEase
{
    Linear, EaseIn, EaseOut, EaseInOut,
    SineIn, SineOut, SineInOut,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
}

/// <summary>The easing curves by value and by name.</summary>
public static class TweenEases
{
    private static readonly Dictionary<string, TweenEase> byName = BuildNames();

    /// <summary>The eased position of <paramref name="f"/> (0..1): 0 at 0, 1 at 1.</summary>
    public static float Evaluate(TweenEase ease, float f)
    {
        switch (ease)
        {
            case TweenEase.EaseIn:
            case TweenEase.QuadIn: return f * f;
            case TweenEase.EaseOut:
            case TweenEase.QuadOut: return 1f - (1f - f) * (1f - f);
            case TweenEase.EaseInOut:
            case TweenEase.QuadInOut: return f < 0.5f ? 2f * f * f : 1f - 2f * (1f - f) * (1f - f);
            case TweenEase.SineIn: return f >= 1f ? 1f : 1f - MathF.Cos(f * MathF.PI * 0.5f);
            case TweenEase.SineOut: return f >= 1f ? 1f : MathF.Sin(f * MathF.PI * 0.5f);
            case TweenEase.SineInOut: return f >= 1f ? 1f : 0.5f * (1f - MathF.Cos(f * MathF.PI));
            case TweenEase.CubicIn: return f * f * f;
            case TweenEase.CubicOut: { float g = 1f - f; return 1f - g * g * g; }
            case TweenEase.CubicInOut: { if (f < 0.5f) return 4f * f * f * f; float g = 1f - f; return 1f - 4f * g * g * g; }
            default: return f;
        }
    }

    /// <summary>
    /// The ease a title's data names: "linear", the family curves in the usual spellings ("easeInSine",
    /// "easeOutQuad", "easeInOutCubic", also "SineIn", "inOutQuad"; case, '-', '_' and spaces do not count) and the
    /// plain "easeIn"/"easeOut"/"easeInOut" (quadratic). Any other name is logged and gives <see cref="TweenEase.Linear"/>.
    /// </summary>
    public static TweenEase Parse(string? name)
    {
        if (name != null)
        {
            Span<char> buffer = stackalloc char[Math.Min(name.Length, 64)];
            int n = 0;
            foreach (char c in name)
            {
                if (c is '-' or '_' or ' ') continue;
                if (n == buffer.Length) { n = -1; break; }
                buffer[n++] = char.ToLowerInvariant(c);
            }
            if (n > 0 && byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(buffer[..n], out var ease)) return ease;
        }
        Log.Warning("Unknown ease \"" + name + "\": linear is used");
        return TweenEase.Linear;
    }

    private static Dictionary<string, TweenEase> BuildNames()
    {
        var d = new Dictionary<string, TweenEase>(StringComparer.Ordinal)
        {
            ["linear"] = TweenEase.Linear,
            ["easein"] = TweenEase.EaseIn,
            ["easeout"] = TweenEase.EaseOut,
            ["easeinout"] = TweenEase.EaseInOut,
        };
        string[] families = ["sine", "quad", "cubic"];
        string[] kinds = ["in", "out", "inout"];
        for (int f = 0; f < families.Length; f++)
        {
            for (int k = 0; k < kinds.Length; k++)
            {
                var ease = (TweenEase)((int)TweenEase.SineIn + f * 3 + k);
                d["ease" + kinds[k] + families[f]] = ease;
                d[kinds[k] + families[f]] = ease;
                d[families[f] + kinds[k]] = ease;
            }
        }
        return d;
    }
}

/// <summary>
/// The live timing of a tween's run: <see cref="Elapsed"/> seconds of it (after the delay) and its
/// <see cref="Duration"/>, both readable and settable while it runs. A new duration spreads the rest of the way over
/// the time that is left (<c>Duration − Elapsed</c>): set shorter, the rest goes faster; the tween does not jump.
/// A new elapsed time moves the tween to that point of its duration.
/// </summary>
public sealed class TweenHandle
{
    private readonly Tween tween;
    internal TweenHandle(Tween tween) { this.tween = tween; }

    public Tween Tween => tween;

    public float Duration
    {
        get => tween.duration;
        set => tween.Retime(value);
    }

    public float Elapsed
    {
        get => tween.ElapsedInRun;
        set => tween.SeekSeconds(value);
    }
}

/// <summary>
/// A value that moves from <c>from</c> to <c>to</c> over <see cref="duration"/> seconds after <see cref="delay"/>.
/// A tween runs while it is enabled (enabling it plays it; a finished <see cref="TweenStyle.Once"/> tween disables
/// itself); <see cref="PlayForward"/> and <see cref="PlayReverse"/> run it from where it is towards the end or the
/// start, <see cref="ResetToBeginning"/> goes back to the start of the current direction. <see cref="Loop"/> starts
/// over, <see cref="TweenStyle.PingPong"/> turns round. When a once tween reaches its end, <see cref="Finished"/> is
/// raised and <see cref="finishedMessage"/> sent to <see cref="finishedTarget"/>. Scaled time unless
/// <see cref="ignoreTimeScale"/>. <see cref="Handle"/> reads and changes the run's timing while it goes.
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
    // The timing of a once run: seconds into it, and the leg it is on (from the part of the way gone at
    // legStart seconds to the end of the direction, at the duration the leg was planned with).
    private float elapsed, legStart, legFrom, legDuration = float.NaN;
    private TweenHandle? handle;
    private const float EndTolerance = 1e-5f;

    /// <summary>Position of the tween from 0 (start) to 1 (end), before easing.</summary>
    public float Factor => factor;

    /// <summary>True while it runs towards the end.</summary>
    public bool IsForward => direction > 0;

    /// <summary>Running: enabled and not at its end.</summary>
    public bool IsPlaying => Enabled;

    /// <summary>The live timing of the run (one object per tween).</summary>
    public TweenHandle Handle => handle ??= new TweenHandle(this);

    /// <summary>Applies the eased value of a position 0..1.</summary>
    protected abstract void Apply(float easedFactor);

    /// <summary>Called when a run begins (enabling a tween that does not run, <see cref="ResetToBeginning"/>).</summary>
    protected virtual void OnRunStart() { }

    /// <summary>Called after the value was applied in each frame of the run.</summary>
    protected virtual void OnRunUpdate() { }

    /// <summary>Called when a once tween has reached its end, before <see cref="Finished"/>.</summary>
    protected virtual void OnRunComplete() { }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        direction = forward ? 1f : -1f;
        if (!running) { running = true; delayPending = true; OnRunStart(); }
        Replan();
        Enabled = true;
    }

    /// <summary>Back to the start of the current direction (0 forward, 1 in reverse), with the delay again.</summary>
    public void ResetToBeginning()
    {
        factor = direction > 0 ? 0f : 1f;
        delayPending = true;
        running = true;
        OnRunStart();
        Replan();
        Apply(Ease(factor));
    }

    /// <summary>Shows the value at a position 0..1 without running.</summary>
    public void Sample(float f)
    {
        factor = MathX.Clamp01(f);
        Replan();
        Apply(Ease(factor));
    }

    internal float ElapsedInRun => elapsed;

    // The part of the way gone in the current direction.
    private float Gone => direction > 0 ? factor : 1f - factor;

    /// <summary>The elapsed time follows the place (as if the run had gone at its duration all the way).</summary>
    private void Replan()
    {
        legFrom = Gone;
        elapsed = legStart = legFrom * MathF.Max(duration, 0f);
        legDuration = duration;
    }

    internal void Retime(float newDuration)
    {
        if (!float.IsFinite(newDuration)) return;
        legFrom = Gone;
        legStart = elapsed;
        duration = newDuration;
        legDuration = newDuration;
    }

    internal void SeekSeconds(float seconds)
    {
        if (!float.IsFinite(seconds)) return;
        float d = MathF.Max(duration, 0f);
        float gone = d > 0 ? MathX.Clamp01(seconds / d) : 1f;
        factor = direction > 0 ? gone : 1f - gone;
        Replan();
        elapsed = legStart = Math.Clamp(seconds, 0f, d);
        Apply(Ease(factor));
    }

    protected internal override void OnEnable()
    {
        if (!running) { running = true; delayPending = true; OnRunStart(); Replan(); }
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
        bool done = false;
        switch (style)
        {
            case TweenStyle.Once:
            {
                // The duration field set directly plans a new leg too, so the tween never jumps.
                if (duration != legDuration) Retime(duration);
                elapsed += dt;
                float left = duration - legStart;
                // Frame times add up with rounding: a hair before the end counts as the end.
                float gone = left > 0 && elapsed < duration - EndTolerance ? legFrom + (1f - legFrom) * ((elapsed - legStart) / left) : 1f;
                if (gone >= 1f) { gone = 1f; done = true; }
                factor = direction > 0 ? gone : 1f - gone;
                break;
            }
            case TweenStyle.Loop:
                elapsed += dt;
                factor += (duration > 0 ? dt / duration : 1f) * direction;
                if (factor > 1f) factor -= MathF.Floor(factor);
                else if (factor < 0f) factor -= MathF.Floor(factor);
                break;
            case TweenStyle.PingPong:
                elapsed += dt;
                factor += (duration > 0 ? dt / duration : 1f) * direction;
                if (factor > 1f) { factor = 2f - factor; direction = -direction; }
                else if (factor < 0f) { factor = -factor; direction = -direction; }
                factor = MathX.Clamp01(factor);
                break;
        }
        Apply(Ease(factor));
        OnRunUpdate();
        if (!done || !Exists) return;
        Complete();
    }

    /// <summary>Ends the run where it stands: disabled, the completion hook, <see cref="Finished"/>, the finished message.</summary>
    protected void Complete()
    {
        running = false; // a later enable plays again from here with the delay
        Enabled = false;
        OnRunComplete();
        Finished?.Invoke(this);
        if (finishedTarget != null && finishedMessage.Length > 0) finishedTarget.SendMessage(finishedMessage, SceneObject);
    }

    private float Ease(float f) => TweenEases.Evaluate(ease, f);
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

/// <summary>
/// Turns its object about a local <see cref="axis"/> by <see cref="angle"/> degrees over the run, from the local
/// rotation it had when the run began (any angle, several turns too). The end is computed from the start, never
/// summed up frame by frame: the end angle is exact.
/// </summary>
public class RotateByTween : Tween
{
    /// <summary>The axis in the object's own space (normalised when used; zero: +Z).</summary>
    public Vector3 axis = Vector3.UnitZ;
    /// <summary>Degrees; positive turns counter-clockwise looking down the axis.</summary>
    public float angle;

    private Quaternion start = Quaternion.Identity;
    private bool startTaken;

    protected override void OnRunStart() => startTaken = false;

    protected override void Apply(float f)
    {
        if (!startTaken) { start = Transform.LocalRotation; startTaken = true; }
        Vector3 a = axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : Vector3.UnitZ;
        float degrees = angle * f;
        // Whole turns are left out: the remainder is what the end shows, without the rounding of the turns.
        degrees -= 360f * MathF.Truncate(degrees / 360f);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(a, degrees * MathX.Deg2Rad) * start);
    }
}

/// <summary>
/// Plays a set of tweens together: the listed <see cref="tweens"/>, or (none listed) every <see cref="Tween"/> of its
/// object in component order. Enabling it plays them (each from its beginning, forward); <see cref="Play"/> does so
/// again; <see cref="Stop"/> stops them where they stand.
/// </summary>
public class TweenEvent : Component
{
    public List<Tween> tweens = new();
    private readonly List<Tween> own = new();

    protected internal override void OnEnable() => Play();

    /// <summary>The tweens it plays: the list, else the object's own tweens (gathered without garbage).</summary>
    public List<Tween> Targets
    {
        get
        {
            if (tweens.Count > 0) return tweens;
            own.Clear();
            SceneObject.GetComponents(own);
            return own;
        }
    }

    public void Play()
    {
        var list = Targets;
        for (int i = 0; i < list.Count; i++)
        {
            Tween t = list[i];
            if (t == null) continue;
            t.PlayForward();
            t.ResetToBeginning();
        }
    }

    public void Stop()
    {
        var list = Targets;
        for (int i = 0; i < list.Count; i++)
        {
            Tween t = list[i];
            if (t != null) t.Enabled = false;
        }
    }

    /// <summary>True while one of its tweens runs.</summary>
    public bool IsPlaying
    {
        get
        {
            var list = Targets;
            for (int i = 0; i < list.Count; i++) if (list[i] != null && list[i].Enabled) return true;
            return false;
        }
    }
}
