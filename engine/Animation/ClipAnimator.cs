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

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal bool justStarted;
    internal Transform?[] targets = Array.Empty<Transform?>();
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
        queue.Clear();
        for (int i = 0; i < states.Count; i++) if (!ReferenceEquals(states[i], s)) states[i].IsPlaying = false;
        Start(s);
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
        queue.Clear();
        for (int i = 0; i < states.Count; i++) { states[i].IsPlaying = false; states[i].Time = 0; }
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s == null) return;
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
        float dt = ignoreTimeScale ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (clipsTaken < clips.Count || dataTaken < clipData.Count) EnsureLoaded();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.IsPlaying) continue;
            Advance(s, dt);
            if (!Exists) return; // an event destroyed the animator at once
        }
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

    private void Apply(ClipState s, float time)
    {
        var curves = s.Clip.Curves;
        if (s.targets.Length != curves.Count) Bind(s);
        for (int i = 0; i < curves.Count; i++)
        {
            var t = s.targets[i];
            if (((object?)t) == null || !t.Exists)
            {
                t = s.targets[i] = curves[i].Path.Length == 0 ? Transform : Transform.Find(curves[i].Path);
                if (((object?)t) == null) continue;
            }
            float v = curves[i].Evaluate(time);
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
}
