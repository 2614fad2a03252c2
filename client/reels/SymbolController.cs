using System.Collections;
using System.Numerics;

namespace Client.Reels;

/// <summary>
/// The component on a symbol's 3D template that makes its pooled instance behave like a cell: it plays and stops the
/// template's animations (clip animations and state machines), switches objects between a lit and a dimmed look,
/// flips a set of objects while the symbol animates, and hides the instance when the reel set no longer needs it.
/// The reel set that shows the instance becomes its owner and tells it the cell (reel and row) it is drawn for.
/// Requests to animate or reset run at the end of the frame in which they were made, in the order made.
/// </summary>
public class SymbolController : Component
{
    /// <summary>The state a state machine rests in.</summary>
    public const string DefaultState = "Default";

    /// <summary>The state a state machine plays when the symbol animates while its reel set spins.</summary>
    public const string SpinningState = "Spinning";

    /// <summary>The position a hidden instance is parked at.</summary>
    public static readonly Vector3 HiddenPosition = new(0f, 0f, -10000f);

    /// <summary>Camera-set template for this instance instead of the reel set's.</summary>
    public SceneObject? cameraSet;

    /// <summary>Extra offset of the instance's cameras, in pixels of the camera set.</summary>
    public Vector2 cameraOffset;

    /// <summary>Shown while the cell is lit.</summary>
    public List<SceneObject?> lightOnObjects = new();

    /// <summary>Shown while the cell is dimmed.</summary>
    public List<SceneObject?> lightOffObjects = new();

    /// <summary>Objects whose active state flips when the animation starts and flips back when it is reset.</summary>
    public List<SceneObject?> toggleState = new();

    /// <summary>Objects that carry the animations: each a clip animation or a state machine.</summary>
    public List<SceneObject?> playAnimation = new();

    /// <summary>Play speed per animated object, by position among the existing objects of <see cref="playAnimation"/>;
    /// 1 beyond the list.</summary>
    public List<float> animationSpeed = new();

    /// <summary>At start-up the clip animations are posed at their first frame.</summary>
    public bool sampleFirstFrame;

    /// <summary>The instance may be reset and reused.</summary>
    public bool canReset;

    /// <summary>At start-up the animations are prewarmed even when the instance cannot reset.</summary>
    public bool forcePrewarm;

    /// <summary>The current look.</summary>
    [NotSetting] public bool lightIsOn = true;

    /// <summary>An animation has been requested and not yet reset.</summary>
    [NotSetting] public bool animated;

    /// <summary>The animation has been played since the last enable.</summary>
    [NotSetting] public bool pendingPlay;

    /// <summary>The reel set that shows the instance.</summary>
    [NotSetting] public Reelset? owner;

    /// <summary>Reel and visible row of the cell the instance was last drawn for.</summary>
    [NotSetting] public int rID, sID;

    private static readonly WaitEndOfFrame EndOfFrame = WaitEndOfFrame.Instance;

    // ---- engine hooks ----

    /// <summary>Start-up: the first frame posed, or the animations prewarmed when the instance can reset or is told to.</summary>
    protected override void OnStart()
    {
        if (sampleFirstFrame) SampleFirstFrame();
        else if (CanReset() || forcePrewarm) PrewarmAnimation();
    }

    /// <summary>Enable hook of a resettable instance: prewarmed after a play since the last enable, else reset.</summary>
    protected override void OnEnable()
    {
        if (!CanReset()) return;
        if (pendingPlay)
        {
            pendingPlay = false;
            PrewarmAnimation();
        }
        else ResetNow();
    }

    // ---- requests ----

    /// <summary>Requests the animation; it starts at the end of the frame.</summary>
    public virtual void Animate()
    {
        if (animated) return;
        animated = true;
        StartRoutine(AnimateLater());
    }

    /// <summary>Ends a requested animation at the end of the frame; nothing when none was requested. The stop flag has
    /// no effect.</summary>
    public virtual void ResetAnimation(bool stop)
    {
        if (!animated) return;
        animated = false;
        StartRoutine(ResetLater(stop));
    }

    public IEnumerator AnimateLater()
    {
        yield return EndOfFrame;
        AnimateNow();
    }

    public IEnumerator ResetLater(bool stop)
    {
        yield return EndOfFrame;
        ResetNow();
    }

    // ---- the animations ----

    /// <summary>Poses every clip animation at the first frame of its clip; nothing while an animation is requested.</summary>
    public virtual void SampleFirstFrame()
    {
        if (animated) return;
        for (int i = 0; i < playAnimation.Count; i++)
        {
            SceneObject? obj = playAnimation[i];
            if (obj == null || obj.GetComponent<StateAnimator>() != null) continue;
            ClipState? clip = ClipOf(obj, out ClipAnimator? animator);
            if (clip == null) continue;
            clip.Time = 0f;
            animator!.Play(clip.Name);
            animator.Stop(clip.Name);
        }
    }

    /// <summary>Every animated object active in the hierarchy is frozen at its start: a clip played at speed 0, a
    /// state machine in "Default" at speed 0.</summary>
    public virtual void PrewarmAnimation()
    {
        for (int i = 0; i < playAnimation.Count; i++)
        {
            SceneObject? obj = playAnimation[i];
            if (obj == null || !obj.ActiveInHierarchy) continue;
            StateAnimator? machine = obj.GetComponent<StateAnimator>();
            if (machine != null)
            {
                machine.Play(DefaultState);
                machine.Speed = 0f;
                continue;
            }
            ClipState? clip = ClipOf(obj, out ClipAnimator? animator);
            if (clip == null) continue;
            clip.Time = 0f;
            animator!.Play(clip.Name);
            clip.Speed = 0f;
        }
    }

    /// <summary>
    /// Starts the animation: the toggled objects flip; every existing animated object plays at its speed (by its
    /// place among the existing ones, 1 beyond the list): a clip from its start, a state machine in "Spinning" while
    /// the owner spins, else in "Default".
    /// </summary>
    public virtual void AnimateNow()
    {
        ToggleObjectStates();
        int i = 0;
        for (int k = 0; k < playAnimation.Count; k++)
        {
            SceneObject? obj = playAnimation[k];
            if (obj == null) continue;
            float speed = i < animationSpeed.Count ? animationSpeed[i] : 1f;
            i++;
            StateAnimator? machine = obj.GetComponent<StateAnimator>();
            if (machine != null)
            {
                bool spinning = owner != null && owner.Spinning();
                machine.Speed = speed;
                machine.Play(spinning ? SpinningState : DefaultState);
                continue;
            }
            ClipState? clip = ClipOf(obj, out ClipAnimator? animator);
            if (clip == null) continue;
            clip.Time = 0f;
            clip.Speed = speed;
            animator!.Play(clip.Name);
        }
        pendingPlay = true;
    }

    /// <summary>Ends the animation: clips back at their start at speed 0, state machines in "Default" at speed 0, the
    /// toggled objects back after a play, and the lit look.</summary>
    public virtual void ResetNow()
    {
        for (int k = 0; k < playAnimation.Count; k++)
        {
            SceneObject? obj = playAnimation[k];
            if (obj == null) continue;
            StateAnimator? machine = obj.GetComponent<StateAnimator>();
            if (machine != null)
            {
                machine.Speed = 0f;
                machine.Play(DefaultState);
                continue;
            }
            ClipState? clip = ClipOf(obj, out ClipAnimator? animator);
            if (clip == null) continue;
            animator!.Rewind(clip.Name);
            clip.Speed = 0f;
        }
        if (pendingPlay) ToggleObjectStates();
        LightOn();
    }

    /// <summary>The first clip of an object's clip animator; none.</summary>
    private static ClipState? ClipOf(SceneObject obj, out ClipAnimator? animator)
    {
        animator = obj.GetComponent<ClipAnimator>();
        if (animator == null) return null;
        IReadOnlyList<ClipState> states = animator.States;
        return states.Count == 0 ? null : states[0];
    }

    /// <summary>Flips the active state of every existing object of <see cref="toggleState"/>.</summary>
    public void ToggleObjectStates()
    {
        for (int i = 0; i < toggleState.Count; i++)
        {
            SceneObject? obj = toggleState[i];
            if (obj != null) obj.SetActive(!obj.ActiveSelf);
        }
    }

    /// <summary>After the instance was shown again: prewarmed once after a play, else reset.</summary>
    public void ResumeAnimations()
    {
        if (pendingPlay)
        {
            pendingPlay = false;
            PrewarmAnimation();
        }
        else ResetNow();
    }

    // ---- the reel set's other calls ----

    /// <summary>True when the instance may be reset and reused instead of being made anew.</summary>
    public virtual bool CanReset() => canReset;

    /// <summary>Parks the instance out of every camera's sight.</summary>
    public virtual void Hide() => Transform.LocalPosition = HiddenPosition;

    /// <summary>The lit look: the light-on objects shown, the light-off ones hidden; nothing when already lit.</summary>
    public virtual void LightOn()
    {
        if (lightIsOn) return;
        SetActive(lightOnObjects, true);
        SetActive(lightOffObjects, false);
        lightIsOn = true;
    }

    /// <summary>The dimmed look; nothing when already dimmed.</summary>
    public virtual void LightOff()
    {
        if (!lightIsOn) return;
        SetActive(lightOnObjects, false);
        SetActive(lightOffObjects, true);
        lightIsOn = false;
    }

    // Destroyed entries are passed over, as in the other lists.
    private static void SetActive(List<SceneObject?> objects, bool active)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject? obj = objects[i];
            if (obj != null) obj.SetActive(active);
        }
    }

    /// <summary>A title's own placement of the instance; nothing at this level.</summary>
    public virtual void UpdateTransform(Transform transform, Vector3 move, Reelset reelset)
    {
    }
}
