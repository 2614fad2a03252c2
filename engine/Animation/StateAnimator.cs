namespace Engine;

/// <summary>
/// A small state machine over the clips of the <see cref="ClipAnimator"/> on the same object (added when missing):
/// each clip is a named state. <see cref="Play"/> switches to a state on layer 0 from a normalised time (0: its
/// start); <see cref="Speed"/> is the speed of whatever state plays, kept across switches; the current state's name
/// and time can be read. <see cref="entryState"/>, when set, plays when the component starts.
/// </summary>
public sealed class StateAnimator : Component
{
    /// <summary>The state played at start (empty: none).</summary>
    public string entryState = "";

    [Setting] private float speed = 1f;

    private ClipAnimator? clips;
    private ClipState? current;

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

    /// <summary>
    /// Seconds into the current state; setting it moves the state there (a skip forward or back) without playing
    /// one that is not. 0 and no effect before any state.
    /// </summary>
    public float PlaybackTime
    {
        get => CurrentStateTime;
        set
        {
            if (current != null && float.IsFinite(value)) current.Time = value;
        }
    }

    public bool HasState(string name) => Clips[name] != null;

    protected internal override void OnStart()
    {
        if (entryState.Length > 0) Play(entryState);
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
        s.Speed = speed;
        s.NormalizedTime = Math.Clamp(normalizedTime, 0f, 1f);
        // At the very end the clip animator would start over; a state asked for there stands at its end.
        bool atEnd = s.Speed >= 0f && s.Time >= s.Length && s.Length > 0f;
        Clips.Play(state);
        if (atEnd) s.Time = s.Length;
        current = s;
        return true;
    }
}
