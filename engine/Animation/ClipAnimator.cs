using System.Numerics;

namespace Engine;

/// <summary>The play state of one clip on a <see cref="ClipAnimator"/>.</summary>
public sealed class ClipState
{
    internal ClipState(string name, AnimationClip clip) { Name = name; Clip = clip; Wrap = clip.wrap; }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Length => Clip.Length;
    /// <summary>Seconds into the clip (0 to <see cref="Length"/>).</summary>
    public float Time { get; set; }
    /// <summary>Play speed; negative plays backwards (playing backwards from the start begins at the end).</summary>
    public float Speed { get; set; } = 1f;
    public ClipWrap Wrap { get; set; }
    public bool IsPlaying { get; internal set; }

    /// <summary>How much of the pose this clip makes: 1 when it plays alone, rising from 0 to 1 while it fades in
    /// (<see cref="ClipAnimator.CrossFade"/>) and falling while it fades out.</summary>
    public float Weight { get; internal set; } = 1f;

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal bool justStarted;
    internal Transform?[] targets = Array.Empty<Transform?>();
    // While fading in: per curve, the curve of the clip fading out that drives the same value (−1: none), and the
    // value it had when the fade began.
    internal int[] fadeFrom = Array.Empty<int>();
    internal float[] fadeBase = Array.Empty<float>();
}

/// <summary>
/// Plays <see cref="AnimationClip"/>s on its object: <see cref="Play"/> a clip by name (stopping the others),
/// <see cref="PlayQueued"/> one after the playing clip ends, <see cref="Stop"/>, <see cref="Rewind"/>; each clip has
/// a <see cref="ClipState"/> (<c>animator["name"]</c>) with its time, speed and length. Curves drive the local
/// position, scale and rotation of the object or a child by path, and alpha through the target's
/// <see cref="UiPanel"/> (added when missing). Events call their method by name (<c>SendMessage</c>) on this object
/// when the play passes their time, in either direction. Clips come from <see cref="clips"/> (objects, for example
/// resources) and <see cref="clipData"/> (text assets in the clip data form), or <see cref="AddClip"/>.
/// </summary>
public class ClipAnimator : Component
{
    public List<AnimationClip> clips = new();
    public List<TextAsset> clipData = new();
    /// <summary>Played when the component starts (empty: none).</summary>
    public string playOnStart = "";
    /// <summary>Scaled time unless set.</summary>
    public bool ignoreTimeScale;
    /// <summary>Accepted for scene data; clips run whether their object is drawn or not.</summary>
    public bool alwaysAnimate;

    // A cross-fade: the clip fading out and the one fading in, seconds gone and the fade's length.
    private ClipState? fadeOut, fadeIn;
    private float fadeElapsed, fadeSeconds;
    // Set while a disabled state animator holds the pose: no clip advances.
    internal bool held;

    private readonly List<ClipState> states = new();
    private readonly List<ClipState> queue = new();
    // How many entries of clips and clipData have been taken in (entries added later are taken in on next use).
    private int clipsTaken, dataTaken;
    private const float EndTolerance = 1e-4f;

    /// <summary>Raised when a clip ends (once clips, not looping ones).</summary>
    public event Action<ClipState>? ClipEnded;

    public ClipState? this[string name]
    {
        get
        {
            EnsureLoaded();
            for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return states[i];
            return null;
        }
    }

    public IReadOnlyList<ClipState> States { get { EnsureLoaded(); return states; } }

    public int ClipCount => States.Count;

    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < states.Count; i++) if (states[i].IsPlaying) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) { var s = this[name]; return s != null && s.IsPlaying; }

    public AnimationClip? GetClip(string name) { var s = this[name]; return s == null ? null : s.Clip; }

    /// <summary>Adds a clip under its own name or <paramref name="name"/> (replacing a clip of that name).</summary>
    public ClipState AddClip(AnimationClip clip, string? name = null)
    {
        EnsureLoaded();
        // Kept in the settings too, so copies of this object have the clip (under the clip's own name).
        if (!clips.Contains(clip)) { clips.Add(clip); clipsTaken = clips.Count; }
        return Add(clip, name ?? clip.Name);
    }

    public void RemoveClip(string name)
    {
        var s = this[name];
        if (s == null) return;
        states.Remove(s);
        queue.Remove(s);
    }

    private ClipState Add(AnimationClip clip, string name)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Name != name) continue;
            queue.Remove(states[i]);
            states.RemoveAt(i);
            break;
        }
        var s = new ClipState(name, clip);
        Bind(s);
        states.Add(s);
        return s;
    }

    private void Bind(ClipState s)
    {
        var curves = s.Clip.Curves;
        if (s.targets.Length != curves.Count) s.targets = new Transform?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
            s.targets[i] = curves[i].Path.Length == 0 ? Transform : Transform.Find(curves[i].Path);
    }

    private void EnsureLoaded()
    {
        while (clipsTaken < clips.Count)
        {
            var c = clips[clipsTaken++];
            if (c != null) Add(c, c.Name);
        }
        while (dataTaken < clipData.Count)
        {
            var t = clipData[dataTaken++];
            if (t == null) continue;
            try
            {
                var c = AnimationClip.Parse(t.Text);
                Add(c, c.Name);
            }
            catch (FormatException e) { Log.Error($"Animation clip '{t.Name}' on '{SceneObject.Name}' is not valid: {e.Message}", this); }
        }
    }

    protected internal override void OnCreate() => EnsureLoaded();

    protected internal override void OnStart()
    {
        EnsureLoaded();
        if (playOnStart.Length > 0) Play(playOnStart);
    }

    /// <summary>Plays a clip at once, stopping the others and forgetting the queue. False for an unknown name.</summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null) { Log.Warning($"No animation clip '{name}' on '{SceneObject.Name}'.", this); return false; }
        EndFade();
        queue.Clear();
        for (int i = 0; i < states.Count; i++) if (!ReferenceEquals(states[i], s)) states[i].IsPlaying = false;
        Start(s);
        return true;
    }

    /// <summary>
    /// Plays a clip (from where <see cref="Play"/> would) while the clip that plays now fades out over
    /// <paramref name="seconds"/>: every local position, scale, rotation and alpha the new clip drives goes from the
    /// old clip's value (or, when the old clip does not drive it, the value it had when the fade began) to the new
    /// clip's value by the new clip's <see cref="ClipState.Weight"/>, which rises evenly from 0 to 1. The old clip
    /// plays on meanwhile, without its events, and stops when the fade ends. With nothing playing, or no time, it
    /// is <see cref="Play"/>. False for an unknown name.
    /// </summary>
    public bool CrossFade(string name, float seconds)
    {
        var s = this[name];
        if (s == null) { Log.Warning($"No animation clip '{name}' on '{SceneObject.Name}'.", this); return false; }
        ClipState? from = fadeIn != null ? fadeIn : Playing(s);
        if (!(seconds > 0f) || from == null || ReferenceEquals(from, s)) return ReferenceEquals(from, s) && s.IsPlaying || Play(name);
        EndFade();
        queue.Clear();
        for (int i = 0; i < states.Count; i++) if (!ReferenceEquals(states[i], s) && !ReferenceEquals(states[i], from)) states[i].IsPlaying = false;
        // The new clip's curves against the old one's, and the values as they stand.
        var curves = s.Clip.Curves;
        if (s.targets.Length != curves.Count) Bind(s);
        if (from.targets.Length != from.Clip.Curves.Count) Bind(from);
        if (s.fadeFrom.Length < curves.Count) { s.fadeFrom = new int[curves.Count]; s.fadeBase = new float[curves.Count]; }
        for (int i = 0; i < curves.Count; i++)
        {
            s.fadeFrom[i] = -1;
            var t = s.targets[i];
            s.fadeBase[i] = ((object?)t) == null || !t.Exists ? 0f : Read(t, curves[i].Property);
            var old = from.Clip.Curves;
            for (int j = 0; j < old.Count; j++)
            {
                if (old[j].Property != curves[i].Property || !ReferenceEquals(from.targets[j], t)) continue;
                s.fadeFrom[i] = j;
                break;
            }
        }
        fadeOut = from;
        fadeIn = s;
        fadeElapsed = 0f;
        fadeSeconds = seconds;
        from.Weight = 1f;
        s.Weight = 0f;
        Start(s);
        return true;
    }

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsFading => fadeIn != null;

    private ClipState? Playing(ClipState except)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].IsPlaying && !ReferenceEquals(states[i], except)) return states[i];
        return except.IsPlaying ? except : null;
    }

    private void EndFade()
    {
        if (fadeIn == null) return;
        if (fadeOut != null) { fadeOut.IsPlaying = false; fadeOut.Weight = 1f; }
        fadeIn.Weight = 1f;
        fadeIn = fadeOut = null;
    }

    /// <summary>
    /// Shows the pose of a clip at a time (clamped to 0..its length), playing or not, without changing what plays or
    /// firing events. False for an unknown name.
    /// </summary>
    public bool Sample(string name, float time)
    {
        var s = this[name];
        if (s == null) { Log.Warning($"No animation clip '{name}' on '{SceneObject.Name}'.", this); return false; }
        if (!float.IsFinite(time)) time = 0f;
        float w = s.Weight;
        s.Weight = 1f;
        Apply(s, Math.Clamp(time, 0f, s.Length), fading: false);
        s.Weight = w;
        return true;
    }

    /// <summary>Plays a clip after the clips playing and queued before it have ended (at once when none plays).</summary>
    public bool PlayQueued(string name)
    {
        var s = this[name];
        if (s == null) { Log.Warning($"No animation clip '{name}' on '{SceneObject.Name}'.", this); return false; }
        if (!IsPlaying) { Start(s); return true; }
        queue.Add(s);
        return true;
    }

    private void Start(ClipState s)
    {
        float len = s.Length;
        // From where it is, unless it stands at (or past) the end of its direction: then from the start of it.
        if (s.Speed >= 0 && s.Time >= len) s.Time = 0;
        else if (s.Speed < 0 && s.Time <= 0) s.Time = len;
        s.IsPlaying = true;
        s.justStarted = true;
        Apply(s, s.Time);
    }

    /// <summary>Stops every clip (the animated values stay) and rewinds them.</summary>
    public void Stop()
    {
        EndFade();
        queue.Clear();
        for (int i = 0; i < states.Count; i++) { states[i].IsPlaying = false; states[i].Time = 0; }
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s == null) return;
        if (ReferenceEquals(s, fadeIn) || ReferenceEquals(s, fadeOut)) EndFade();
        s.IsPlaying = false;
        s.Time = 0;
        queue.Remove(s);
    }

    /// <summary>Sets every clip's time back to 0.</summary>
    public void Rewind()
    {
        for (int i = 0; i < states.Count; i++) states[i].Time = 0;
    }

    public void Rewind(string name) { var s = this[name]; if (s != null) s.Time = 0; }

    /// <summary>Shows every playing clip at its current time.</summary>
    public void Sample()
    {
        for (int i = 0; i < states.Count; i++) if (states[i].IsPlaying) Apply(states[i], states[i].Time);
    }

    protected internal override void OnFrame()
    {
        if (held) return;
        float dt = ignoreTimeScale ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (clipsTaken < clips.Count || dataTaken < clipData.Count) EnsureLoaded();
        var fading = fadeOut;
        if (fading != null)
        {
            fadeElapsed += dt;
            float w = fadeSeconds > 0 ? Math.Clamp(fadeElapsed / fadeSeconds, 0f, 1f) : 1f;
            fadeIn!.Weight = w;
            fading.Weight = 1f - w;
            // The clip fading out plays on quietly; the one fading in blends over it.
            if (fading.IsPlaying) AdvanceQuietly(fading, dt);
        }
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.IsPlaying || ReferenceEquals(s, fading)) continue;
            Advance(s, dt);
            if (!Exists) return; // an event destroyed the animator at once
        }
        if (fading != null && ReferenceEquals(fading, fadeOut) && fadeElapsed >= fadeSeconds) EndFade();
    }

    private void AdvanceQuietly(ClipState s, float dt)
    {
        float len = s.Length;
        float next = s.Time + dt * s.Speed;
        if (len <= 0) next = 0;
        else if (s.Wrap == ClipWrap.Loop) { next %= len; if (next < 0) next += len; }
        else if (s.Wrap == ClipWrap.PingPong)
        {
            if (next > len) { next = 2 * len - next; s.Speed = -s.Speed; }
            else if (next < 0) { next = -next; s.Speed = -s.Speed; }
            next = Math.Clamp(next, 0, len);
        }
        else next = Math.Clamp(next, 0, len);
        s.Time = next;
        Apply(s, next, fading: false);
    }

    private void Advance(ClipState s, float dt)
    {
        float len = s.Length;
        float prev = s.Time;
        float next = prev + dt * s.Speed;
        bool first = s.justStarted;
        s.justStarted = false;
        bool ended = false;
        switch (s.Wrap)
        {
            case ClipWrap.Loop when len > 0:
                if (next > len || next < 0)
                {
                    bool fwd = s.Speed >= 0;
                    Fire(s, prev, fwd ? len : 0, first);
                    next = fwd ? next % len : len + (next % len);
                    if (next == len && !fwd) next = 0;
                    Fire(s, fwd ? 0 : len, next, true);
                }
                else Fire(s, prev, next, first);
                break;
            case ClipWrap.PingPong when len > 0:
                if (next > len) { next = 2 * len - next; s.Speed = -s.Speed; }
                else if (next < 0) { next = -next; s.Speed = -s.Speed; }
                next = Math.Clamp(next, 0, len);
                Fire(s, prev, next, first);
                break;
            default:
                // Frame times add up with rounding: a hair before the end counts as the end.
                if (next >= len - EndTolerance && s.Speed >= 0) { next = len; ended = s.Wrap != ClipWrap.ClampForever; }
                else if (next <= EndTolerance && s.Speed < 0) { next = 0; ended = s.Wrap != ClipWrap.ClampForever; }
                Fire(s, prev, next, first);
                break;
        }
        if (!Exists || !s.IsPlaying) return;
        s.Time = next;
        Apply(s, next);
        if (!ended) return;
        if (ReferenceEquals(s, fadeIn)) EndFade();
        s.IsPlaying = false;
        ClipEnded?.Invoke(s);
        if (queue.Count > 0 && !IsPlaying)
        {
            var q = queue[0];
            queue.RemoveAt(0);
            q.Time = q.Speed >= 0 ? 0 : q.Length;
            Start(q);
        }
    }

    /// <summary>Calls the events passed going from <paramref name="from"/> to <paramref name="to"/> (the start time counts when the clip just began).</summary>
    private void Fire(ClipState s, float from, float to, bool includeStart)
    {
        var events = s.Clip.Events;
        if (events.Count == 0) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool hit = to >= from
                ? (e.time > from || (includeStart && e.time == from)) && e.time <= to
                : (e.time < from || (includeStart && e.time == from)) && e.time >= to;
            if (!hit) continue;
            SceneObject.SendMessage(e.method, e.argument);
            if (!Exists || !s.IsPlaying) return;
        }
    }

    private void Apply(ClipState s, float time) => Apply(s, time, fading: ReferenceEquals(s, fadeIn));

    private static float Read(Transform t, ClipProperty property)
    {
        switch (property)
        {
            case ClipProperty.PositionX: return t.LocalPosition.X;
            case ClipProperty.PositionY: return t.LocalPosition.Y;
            case ClipProperty.PositionZ: return t.LocalPosition.Z;
            case ClipProperty.ScaleX: return t.LocalScale.X;
            case ClipProperty.ScaleY: return t.LocalScale.Y;
            case ClipProperty.ScaleZ: return t.LocalScale.Z;
            case ClipProperty.RotationX: return t.LocalEulerAngles.X;
            case ClipProperty.RotationY: return t.LocalEulerAngles.Y;
            case ClipProperty.RotationZ: return t.LocalEulerAngles.Z;
            default:
            {
                var panel = t.SceneObject.GetComponent<UiPanel>();
                return panel == null ? 1f : panel.alpha;
            }
        }
    }

    private void Apply(ClipState s, float time, bool fading)
    {
        var curves = s.Clip.Curves;
        if (s.targets.Length != curves.Count) Bind(s);
        var from = fadeOut;
        fading &= from != null && s.fadeFrom.Length >= curves.Count;
        for (int i = 0; i < curves.Count; i++)
        {
            var t = s.targets[i];
            if (((object?)t) == null || !t.Exists)
            {
                t = s.targets[i] = curves[i].Path.Length == 0 ? Transform : Transform.Find(curves[i].Path);
                if (((object?)t) == null) continue;
            }
            float v = curves[i].Evaluate(time);
            if (fading)
            {
                int j = s.fadeFrom[i];
                float b = j >= 0 && j < from!.Clip.Curves.Count ? from.Clip.Curves[j].Evaluate(from.Time) : s.fadeBase[i];
                if (IsAngle(curves[i].Property)) v = b + DeltaAngle(b, v) * s.Weight;
                else v = b + (v - b) * s.Weight;
            }
            switch (curves[i].Property)
            {
                case ClipProperty.PositionX: { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; break; }
                case ClipProperty.PositionY: { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
                case ClipProperty.PositionZ: { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
                case ClipProperty.ScaleX: { var p = t.LocalScale; p.X = v; t.LocalScale = p; break; }
                case ClipProperty.ScaleY: { var p = t.LocalScale; p.Y = v; t.LocalScale = p; break; }
                case ClipProperty.ScaleZ: { var p = t.LocalScale; p.Z = v; t.LocalScale = p; break; }
                case ClipProperty.RotationX: { var e = t.LocalEulerAngles; e.X = v; t.LocalEulerAngles = e; break; }
                case ClipProperty.RotationY: { var e = t.LocalEulerAngles; e.Y = v; t.LocalEulerAngles = e; break; }
                case ClipProperty.RotationZ: { var e = t.LocalEulerAngles; e.Z = v; t.LocalEulerAngles = e; break; }
                case ClipProperty.Alpha:
                    {
                        var panel = t.SceneObject.GetComponent<UiPanel>();
                        if (panel == null) panel = t.SceneObject.AddComponent<UiPanel>();
                        panel.alpha = v;
                        break;
                    }
            }
        }
    }

    private static bool IsAngle(ClipProperty p) => p is ClipProperty.RotationX or ClipProperty.RotationY or ClipProperty.RotationZ;

    /// <summary>The shortest turn from <paramref name="a"/> to <paramref name="b"/>, degrees (−180..180).</summary>
    private static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
