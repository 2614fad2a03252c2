using System.Collections;

namespace Client.Framework;

/// <summary>
/// Base of nearly every component: the instance registry by class name, creation from the class's creation
/// attributes, modal tracking, release and safe destruction, and the transition hook.
/// Subclasses that override <see cref="OnCreate"/> or <see cref="OnDestroy"/> must call the base version, which
/// registers or unregisters the instance.
/// </summary>
[TB2D(true)]
public abstract partial class TBComponent : TBCore
{
    /// <summary>The instance blocks like a modal dialog.</summary>
    private bool blockingModal;

    /// <summary>Actions of this instance waiting for the modal state to clear.</summary>
    private int pendingCalls;

    /// <summary>Set by a screen transition that shows or hides this instance.</summary>
    [NotSetting]
    public bool usingTransition;

    // ---- virtual operations ----

    /// <summary>Called by a transition once it has shown this instance. Empty in the base.</summary>
    public virtual void TransitionCompleted() { }

    /// <summary>Creation hook: registers the instance. Overrides call the base first.</summary>
    protected override void OnCreate()
    {
        RegisterInstance();
    }

    /// <summary>Destruction hook: unregisters the instance. Overrides call the base.</summary>
    protected override void OnDestroy()
    {
        UnregisterInstance();
    }

    /// <summary>Enable hook. Empty in the base; overrides call it first.</summary>
    protected override void OnEnable() { }

    /// <summary>Ends the component: safe destruction of its own scene object (gone at once, destroyed at the end of the frame).</summary>
    public virtual void Release()
    {
        if (!Exists) return;
        SafeDestroy(SceneObject);
    }

    // ---- release forms ----

    /// <summary>Releases on the next frame.</summary>
    public void SafeRelease() => DelayedRelease(0f);

    /// <summary>Releases after <paramref name="delay"/> seconds, or on the next frame when the delay is 0 or less.</summary>
    public void DelayedRelease(float delay) => StartRoutine(DelayedReleaseRoutine(delay));

    private IEnumerator DelayedReleaseRoutine(float delay)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        else yield return null;
        Release();
    }

    /// <summary>
    /// After the delay (none at 0: then everything happens inside the call), hides this instance through a
    /// transition of class <typeparamref name="T"/> and releases it when the transition ends.
    /// </summary>
    public void ReleaseWithTransition<T>(float delay = 0f) where T : TBComponent
        => StartRoutine(ReleaseWithTransitionRoutine(typeof(T), delay));

    private IEnumerator ReleaseWithTransitionRoutine(Type transitionType, float delay)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        var factory = FrameworkSeams.Transitions;
        if (factory == null)
        {
            Log.Warning("No transition available for " + KeyOf(GetType()) + "; released without it", this);
            Release();
            yield break;
        }
        factory.CreateTransition(transitionType, this, Release);
    }

    /// <summary>Forwards to <see cref="TBComponentExtensions.SafeDestroy"/>.</summary>
    public static void SafeDestroy(EngineObject? obj) => TBComponentExtensions.SafeDestroy(obj);

    // Equality: the engine's operators hold for every engine object, so a released component compares equal to null
    // as a TBComponent, a Component or an EngineObject alike; Equals and GetHashCode stay identity.
}
