namespace Engine;

/// <summary>The kinds of state animator parameters.</summary>
public enum AnimatorParameterType { Bool, Trigger, Float }

/// <summary>A parameter of a <see cref="StateAnimator"/> as scene data: its name, kind and starting value.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    /// <summary>The starting value of a bool (or a trigger: set at start).</summary>
    public bool defaultBool;
    public float defaultFloat;
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float is above the threshold.</summary>
    Greater,
    /// <summary>A float is below the threshold.</summary>
    Less,
}

/// <summary>One condition of a transition.</summary>
public sealed class TransitionCondition
{
    public string parameter = "";
    public ConditionMode mode;
    public float threshold;
}

/// <summary>
/// A way from a state (<see cref="from"/>; empty: from any state) to the state <see cref="to"/>, taken when every
/// condition holds and, with <see cref="hasExitTime"/>, the state has played to <see cref="exitTime"/> (its normalised
/// time, cycles counted: 1 is the end of the first play). A transition without conditions waits for its exit time.
/// <see cref="duration"/> above 0 cross-fades over that many seconds. A transition from any state is not taken into
/// the state that plays unless <see cref="canTransitionToSelf"/>.
/// </summary>
public sealed class StateTransition
{
    public string from = "";
    public string to = "";
    public List<TransitionCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 1f;
    public float duration;
    public bool canTransitionToSelf;
}

/// <summary>
/// A state machine over the clips of the <see cref="ClipAnimator"/> on the same object (added when missing): each clip
/// is a named state. <see cref="Play"/> switches to a state on layer 0 from a normalised time (0: its start);
/// <see cref="Speed"/> is the speed of whatever state plays, kept across switches; the current state's name, time,
/// length and normalised time can be read. <see cref="entryState"/>, when set, plays when the component starts.
/// <see cref="parameters"/> (bool, trigger, float; by name or by <see cref="ParameterId"/>) drive the
/// <see cref="transitions"/>, which are tested after every frame's hooks; a trigger is used up when a transition
/// that tests it is taken. <see cref="StateEntered"/> is raised for every state entered. A disabled state animator
/// holds its pose: its clips stand still until it is enabled again.
/// </summary>
public sealed class StateAnimator : Component
{
    /// <summary>The state played at start (empty: none).</summary>
    public string entryState = "";
    public List<AnimatorParameter> parameters = new();
    public List<StateTransition> transitions = new();

    [Setting] private float speed = 1f;

    private ClipAnimator? clips;
    private ClipState? current;
    // Parameter values by index of the parameters list, with the ids of their names.
    private int[] ids = Array.Empty<int>();
    private float[] values = Array.Empty<float>();
    private int taken = -1;
    // Whole cycles the current state has played (a looping state), and its time at the last look.
    private int cycles;
    private float lastTime;
    private StateTransition? badTransition;

    /// <summary>Raised with the state's name each time a state is entered (played or by a transition).</summary>
    public event Action<string>? StateEntered;

    /// <summary>The clip animator whose clips are the states.</summary>
    public ClipAnimator Clips
    {
        get
        {
            if (((object?)clips) == null || !clips.Exists)
            {
                clips = SceneObject.GetComponent<ClipAnimator>();
                if (((object?)clips) == null) clips = SceneObject.AddComponent<ClipAnimator>();
            }
            return clips;
        }
    }

    /// <summary>Speed of the playing state and of every state played later.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            speed = value;
            if (current != null) current.Speed = value;
        }
    }

    /// <summary>The name of the state last played; empty before any.</summary>
    public string CurrentStateName => current == null ? "" : current.Name;

    /// <summary>Seconds into the current state; 0 before any.</summary>
    public float CurrentStateTime => current == null ? 0f : current.Time;

    /// <summary>The length of the current state's clip, seconds; 0 before any.</summary>
    public float CurrentStateLength => current == null ? 0f : current.Length;

    /// <summary>
    /// Time into the current state over its length, the cycles a looping state has played counted (1.5: half way
    /// through its second cycle); 0 before any state and for a state of no length.
    /// </summary>
    public float CurrentStateNormalizedTime
    {
        get
        {
            if (current == null || current.Length <= 0f) return 0f;
            return cycles + current.Time / current.Length;
        }
    }

    /// <summary>
    /// Seconds into the current state; setting it moves the state there (a skip forward or back) without playing
    /// one that is not. 0 and no effect before any state.
    /// </summary>
    public float PlaybackTime
    {
        get => CurrentStateTime;
        set
        {
            if (current != null && float.IsFinite(value)) { current.Time = value; lastTime = current.Time; }
        }
    }

    public bool HasState(string name) => Clips[name] != null;

    /// <summary>The id of a parameter name: a stable hash (32-bit FNV-1a of the name's UTF-16 code units), the same
    /// in every run and on every machine.</summary>
    public static int ParameterId(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "")
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>Declares a parameter in code (as the scene data's list does); a name declared again keeps the first.</summary>
    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        EnsureParameters();
        if (IndexOf(ParameterId(name)) >= 0) return;
        parameters.Add(new AnimatorParameter { name = name, type = type, defaultBool = defaultValue != 0f, defaultFloat = defaultValue });
        EnsureParameters();
    }

    public void SetBool(string name, bool value) => Set(ParameterId(name), name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(id, null, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(ParameterId(name), name, AnimatorParameterType.Bool) != 0f;
    public bool GetBool(int id) => Get(id, null, AnimatorParameterType.Bool) != 0f;
    public void SetTrigger(string name) => Set(ParameterId(name), name, AnimatorParameterType.Trigger, 1f);
    public void SetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(ParameterId(name), name, AnimatorParameterType.Trigger, 0f);
    public void ResetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 0f);
    /// <summary>Whether a trigger is set (not yet used up or reset).</summary>
    public bool GetTrigger(string name) => Get(ParameterId(name), name, AnimatorParameterType.Trigger) != 0f;
    public void SetFloat(string name, float value) => Set(ParameterId(name), name, AnimatorParameterType.Float, value);
    public void SetFloat(int id, float value) => Set(id, null, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(ParameterId(name), name, AnimatorParameterType.Float);
    public float GetFloat(int id) => Get(id, null, AnimatorParameterType.Float);

    private void EnsureParameters()
    {
        if (taken == parameters.Count) return;
        int n = parameters.Count;
        var newIds = new int[n];
        var newValues = new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = parameters[i];
            newIds[i] = p == null ? 0 : ParameterId(p.name);
            // Values already set are kept; new parameters start at their defaults.
            if (i < taken) newValues[i] = values[i];
            else if (p != null) newValues[i] = p.type == AnimatorParameterType.Float ? p.defaultFloat : p.defaultBool ? 1f : 0f;
        }
        ids = newIds;
        values = newValues;
        taken = n;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < ids.Length; i++) if (ids[i] == id && parameters[i] != null) return i;
        return -1;
    }

    private int Find(int id, string? name, AnimatorParameterType type)
    {
        EnsureParameters();
        int i = IndexOf(id);
        if (i < 0)
        {
            Log.Warning("State animator '" + SceneObject.Name + "' has no parameter " + (name != null ? "'" + name + "'" : "of id " + id.ToString(System.Globalization.CultureInfo.InvariantCulture)), this);
            return -1;
        }
        var kind = parameters[i].type;
        if (kind != type)
        {
            Log.Warning("State animator '" + SceneObject.Name + "': parameter '" + parameters[i].name + "' is a " + kind + ", not a " + type, this);
            return -1;
        }
        return i;
    }

    private void Set(int id, string? name, AnimatorParameterType type, float value)
    {
        int i = Find(id, name, type);
        if (i >= 0) values[i] = value;
    }

    private float Get(int id, string? name, AnimatorParameterType type)
    {
        int i = Find(id, name, type);
        return i < 0 ? 0f : values[i];
    }

    protected internal override void OnCreate() => EnsureParameters();

    protected internal override void OnStart()
    {
        if (entryState.Length > 0) Play(entryState);
    }

    protected internal override void OnEnable() => Hold(false);

    // The pose holds: the clips stand where they are until the animator is enabled again.
    protected internal override void OnDisable() => Hold(true);

    // Gone, it holds nothing: the clips of the object run on their own.
    protected internal override void OnDestroy() => Hold(false);

    private void Hold(bool held)
    {
        ClipAnimator? c = ((object?)clips) != null && clips.Exists ? clips : SceneObject.GetComponent<ClipAnimator>();
        if (c != null) c.held = held;
    }

    /// <summary>Plays a state from <paramref name="normalizedTime"/> of its length at <see cref="Speed"/>, stopping the
    /// other states. Only layer 0 exists: another layer, or an unknown state, is logged and false.</summary>
    public bool Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (layer != 0)
        {
            Log.Warning($"State animator '{SceneObject.Name}' has only layer 0; '{state}' on layer {layer} is not played.", this);
            return false;
        }
        ClipState? s = Clips[state];
        if (s == null)
        {
            Log.Warning($"State animator '{SceneObject.Name}' has no state '{state}'.", this);
            return false;
        }
        Enter(s, Math.Clamp(normalizedTime, 0f, 1f), 0f);
        return true;
    }

    private void Enter(ClipState s, float normalizedTime, float fade)
    {
        s.Speed = speed;
        s.NormalizedTime = normalizedTime;
        // At the very end the clip animator would start over; a state asked for there stands at its end.
        bool atEnd = s.Speed >= 0f && s.Time >= s.Length && s.Length > 0f;
        if (fade > 0f) Clips.CrossFade(s.Name, fade);
        else Clips.Play(s.Name);
        if (atEnd) s.Time = s.Length;
        current = s;
        cycles = 0;
        lastTime = s.Time;
        StateEntered?.Invoke(s.Name);
    }

    protected internal override void OnLateFrame()
    {
        if (current == null) return;
        CountCycles();
        if (transitions.Count == 0) return;
        EnsureParameters();
        // Transitions from any state first, then those of the current state, each in list order; one a frame.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (t == null) continue;
                bool any = t.from.Length == 0;
                if (any != (pass == 0)) continue;
                if (!any && t.from != current.Name) continue;
                if (any && !t.canTransitionToSelf && t.to == current.Name) continue;
                if (!Holds(t)) continue;
                Take(t);
                return;
            }
        }
    }

    private void CountCycles()
    {
        var s = current!;
        float time = s.Time;
        if (s.IsPlaying && s.Wrap == ClipWrap.Loop && s.Length > 0f)
        {
            if (s.Speed > 0f && time < lastTime) cycles++;
            else if (s.Speed < 0f && time > lastTime) cycles++;
        }
        lastTime = time;
    }

    private bool Holds(StateTransition t)
    {
        var conditions = t.conditions;
        for (int c = 0; c < conditions.Count; c++)
        {
            var k = conditions[c];
            if (k == null) continue;
            int i = IndexOf(ParameterId(k.parameter));
            if (i < 0) return false;
            float v = values[i];
            bool ok = k.mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > k.threshold,
                ConditionMode.Less => v < k.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        if (t.hasExitTime || conditions.Count == 0)
        {
            float n = CurrentStateNormalizedTime;
            // A state that stops (not looping) before its exit time has reached its end: that is its exit.
            bool ended = current != null && !current.IsPlaying && current.Wrap != ClipWrap.Loop;
            if (n < t.exitTime - 1e-4f && !ended) return false;
        }
        return true;
    }

    private void Take(StateTransition t)
    {
        ClipState? s = Clips[t.to];
        if (s == null)
        {
            // Said once, not every frame the way is open.
            if (!ReferenceEquals(badTransition, t)) Log.Warning($"State animator '{SceneObject.Name}': a transition leads to the unknown state '{t.to}'.", this);
            badTransition = t;
            return;
        }
        // Triggers the transition tests are used up.
        var conditions = t.conditions;
        for (int c = 0; c < conditions.Count; c++)
        {
            var k = conditions[c];
            if (k == null) continue;
            int i = IndexOf(ParameterId(k.parameter));
            if (i >= 0 && parameters[i].type == AnimatorParameterType.Trigger) values[i] = 0f;
        }
        Enter(s, 0f, t.duration);
    }
}
