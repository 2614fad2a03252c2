using System.Collections;
using Client.Framework;

namespace Client.Shell;

/// <summary>The UI root of a transition: fixed-size scaling with a manual height of 768 virtual pixels.</summary>
public sealed class TBTransitionRoot : Component
{
    public const int FixedHeight = 768;

    /// <summary>True: the UI keeps its virtual size whatever the window's height.</summary>
    public bool fixedSize = true;

    public int manualHeight = FixedHeight;
}

/// <summary>Marker on screen roots (the screen list of the screen toggle holds these).</summary>
public sealed class TBScreenContainer : Component
{
}

/// <summary>
/// A short-lived component that shows or hides one target component and then removes itself, calling the target's
/// <see cref="TBComponent.TransitionCompleted"/> once the target has been shown and <see cref="onTransitionCompleted"/>
/// when it is done. It runs the instant path (the target is switched on or off at once) unless <see cref="rendered"/>
/// is set and the capture buffers exist: then it plays the rendered mode from screen captures.
/// <para>The completion callback is called when it is bound to an object: its delegate has a target (an instance
/// method, or a lambda, which the compiler always binds to an object), also when that object is a component that has
/// been released since. A static method is dropped without a call. A multicast delegate is judged entry by entry.</para>
/// </summary>
[TBRegisterBase(true)]
public partial class TBTransition : TBComponent
{
    public enum TBTransitionDirection
    {
        TB_TransitionIn = 0,
        TB_TransitionOut = 1,
    }

    /// <summary>Called once when the transition ends (see the class summary for when it is dropped).</summary>
    [NotSetting] public Action? onTransitionCompleted;

    /// <summary>The target.</summary>
    [NotSetting] public TBComponent? objectInstance;

    /// <summary>Creates the target when no instance was given.</summary>
    [NotSetting] public Action? objectInitializer;

    /// <summary>Template the target is created from; null to use the target class's creation attributes.</summary>
    [NotSetting] public TBComponent? objectTemplate;

    /// <summary>After the initializer, wait until <see cref="objectInstance"/> is set.</summary>
    [NotSetting] public bool mustCreateInstance;

    [NotSetting] public TBTransitionDirection direction;

    protected bool isCreating;
    protected bool isDestroying;
    protected bool renderDone;

    /// <summary>Mask material of the rendered mode.</summary>
    protected Material? maskMaterial;

    public bool IsDestroying => isDestroying;

    protected override void OnCreate()
    {
        base.OnCreate();
        maskMaterial = new Material("TransitionMask") { Shader = "TransitionMask" };
    }

    protected override void OnFrame()
    {
        if (isCreating)
        {
            if (captureDone && !allDone && !UpdatesOnFixedStep) UpdateTransition();
            return;
        }
        isCreating = true;
        if (rendered && BuffersReady) StartRoutine(RenderedTransition());
        else StartRoutine(InstantTransition());
    }

    protected override void OnDestroy()
    {
        if (maskMaterial != null) DestroyImmediate(maskMaterial);
        base.OnDestroy();
    }

    // ---- the rendered mode's steps (the instant path never calls them) ----

    public virtual void Render() => renderDone = true;

    public virtual void UpdateTransition() { }

    public virtual void Initialize() { }

    // ---- making transitions ----

    /// <summary>
    /// Makes a root "Transition_" + the class name with a fixed UI height of 768, a child "Transition" under it, and
    /// the transition component on that child.
    /// </summary>
    public static TransitionType New<TransitionType>() where TransitionType : TBTransition, new()
        => (TransitionType)New(typeof(TransitionType));

    public static TBTransition New(Type transitionType)
    {
        if (!typeof(TBTransition).IsAssignableFrom(transitionType) || transitionType.IsAbstract)
            throw new ArgumentException(transitionType.Name + " is not a transition class", nameof(transitionType));
        var root = new SceneObject("Transition_" + transitionType.Name);
        root.Transform.LocalScale = new System.Numerics.Vector3(UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale);
        var ui = root.AddComponent<TBTransitionRoot>();
        ui.fixedSize = true;
        ui.manualHeight = TBTransitionRoot.FixedHeight;
        var child = root.AddChild("Transition");
        return (TBTransition)child.AddComponent(transitionType);
    }

    /// <summary>A transition of the given class that shows or hides an existing instance.</summary>
    public static TransitionType CreateTransition<TransitionType>(TBComponent? instance) where TransitionType : TBTransition, new()
    {
        var t = New<TransitionType>();
        t.objectInstance = instance;
        return t;
    }

    public static TBTransition? CreateTransition(Type transitionType, TBComponent? instance)
    {
        var t = New(transitionType);
        t.objectInstance = instance;
        return t;
    }

    /// <summary>A transition that calls an initializer to create its target.</summary>
    public static TransitionType CreateTransition<TransitionType>(Action initializer) where TransitionType : TBTransition, new()
    {
        var t = New<TransitionType>();
        t.objectInitializer = initializer;
        return t;
    }

    /// <summary>
    /// A transition that shows a new instance of <typeparamref name="ObjectType"/>, made from the template when one is
    /// given, else from the class's creation attributes (possibly from a bundle, over several frames).
    /// </summary>
    public static TransitionType CreateTransition<TransitionType, ObjectType>(ObjectType? template)
        where TransitionType : TBTransition, new()
        where ObjectType : TBComponent
    {
        var t = New<TransitionType>();
        t.objectInitializer = t.CreateInstance<ObjectType>;
        t.objectTemplate = template;
        t.mustCreateInstance = true;
        CheckModal(((object?)template) != null && template.isValid() ? template!.GetType() : typeof(ObjectType));
        return t;
    }

    // ---- the instant path ----

    public void CreateInstance<ObjectType>() where ObjectType : TBComponent
    {
        if (((object?)objectTemplate) != null && objectTemplate.isValid())
        {
            objectInstance = GetInstance((ObjectType)objectTemplate!);
            if (objectInstance != null) objectInstance!.usingTransition = true;
            return;
        }
        StartRoutine(CreateInstanceAsync<ObjectType>());
    }

    /// <summary>
    /// Asks for the target every frame until it exists, or until the registry has given up creating it; then the
    /// transition goes on without a target (it only calls back and removes itself).
    /// </summary>
    public IEnumerator CreateInstanceAsync<ObjectType>() where ObjectType : TBComponent
    {
        while (true)
        {
            var made = GetInstance<ObjectType>(true, true);
            objectInstance = made;
            if (made != null) yield break;
            if (CreationGaveUp<ObjectType>())
            {
                creationFailed = true;
                Log.Warning("Transition: " + typeof(ObjectType).Name + " can't be created; the transition ends without it");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Set when the target could never be created.</summary>
    [NotSetting] public bool creationFailed;

    public IEnumerator InstantTransition()
    {
        yield return StartRoutine(ShowAfter());
        if (objectInstance != null && direction == TBTransitionDirection.TB_TransitionIn)
        {
            objectInstance!.SceneObject.SetActive(true);
            objectInstance.TransitionCompleted();
        }
        StartRoutine(DestroyTransition());
    }

    public IEnumerator ShowAfter()
    {
        if (objectInstance != null)
        {
            var target = objectInstance!;
            target.usingTransition = true;
            if (target.SceneObject.ActiveSelf)
            {
                target.SceneObject.SetActive(false);
                direction = TBTransitionDirection.TB_TransitionOut;
            }
            else
            {
                target.SceneObject.SetActive(true);
                direction = TBTransitionDirection.TB_TransitionIn;
            }
            yield break;
        }
        if (objectInitializer == null) yield break;
        objectInitializer();
        direction = TBTransitionDirection.TB_TransitionIn;
        if (mustCreateInstance)
            while (objectInstance == null && !creationFailed) yield return null;
    }

    public IEnumerator DestroyTransition()
    {
        if (isDestroying) yield break;
        isDestroying = true;
        yield return WaitEndOfFrame.Instance;
        var callback = onTransitionCompleted;
        onTransitionCompleted = null;
        if (callback != null) CallIfBound(callback);
        var own = SceneObject;
        var parent = own.Transform.Parent;
        if (own.isValid() && ((object?)parent) != null && parent.SceneObject.isValid())
        {
            SafeDestroy(own);
            SafeDestroy(parent.SceneObject);
        }
    }

    /// <summary>
    /// True when the callback is bound to an object (it has a target), also when that object is a component that has
    /// been released since: later roads go on from such callbacks, and a failing one is caught and logged.
    /// </summary>
    public static bool IsBound(Delegate callback) => callback.Target != null;

    private static void CallIfBound(Action callback)
    {
        foreach (var entry in callback.GetInvocationList())
        {
            if (!IsBound(entry)) continue;
            try { ((Action)entry)(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>The fade transition; every transition in use is one, on the instant path.</summary>
public class TBFadeTransition : TBTransition
{
    /// <summary>Fade position 0..1.</summary>
    [NotSetting] public float position;

    /// <summary>Change of <see cref="position"/> per update.</summary>
    public float fadeSpeed = 0.05f;

    /// <summary>Set by callers that want the old picture drawn underneath.</summary>
    public bool opaque;

    protected Material? beforeMaterial;
    protected Material? renderMaterial;

    private SpriteWidget? fadeQuad;

    public override void Initialize()
    {
        if (renderMaterial == null) renderMaterial = new Material("FadeTransitionShader") { Shader = "FadeTransitionShader" };
        if (beforeMaterial == null) beforeMaterial = new Material(renderMaterial!);
        bool into = direction == TBTransitionDirection.TB_TransitionIn;
        position = into ? 0f : 1f;
        // In: the new picture fades in over the old one. Out: the old picture fades out over the new one.
        ShowUnderneath(into ? before : after);
        fadeQuad = CaptureQuad("Fade", into ? after : before, 1);
        Place(fadeQuad, 0f, 0f, 1f, 0f);
    }

    public override void UpdateTransition()
    {
        float goal = direction == TBTransitionDirection.TB_TransitionIn ? 1f : 0f;
        position = position < goal ? Math.Min(goal, position + fadeSpeed) : Math.Max(goal, position - fadeSpeed);
    }

    public override void Render()
    {
        if (renderMaterial != null)
        {
            var c = renderMaterial.Color;
            renderMaterial.Color = new Color(c.r, c.g, c.b, position);
        }
        if (fadeQuad != null) fadeQuad.color = new Color(1f, 1f, 1f, position);
        renderDone = direction == TBTransitionDirection.TB_TransitionIn ? position >= 1f : position <= 0f;
    }

    protected override void OnDestroy()
    {
        if (beforeMaterial != null) DestroyImmediate(beforeMaterial);
        if (renderMaterial != null) DestroyImmediate(renderMaterial);
        base.OnDestroy();
    }
}

/// <summary>The sand transition of the rendered mode (unused by the app).</summary>
public class TBSandTransition : TBTransition
{
    [NotSetting] public float position;

    private SpriteWidget? quad;

    protected override bool UpdatesOnFixedStep => true;

    protected override void OnFixedStep()
    {
        if (captureDone && !allDone) UpdateTransition();
    }

    public override void Initialize()
    {
        position = 0f;
        quad = CaptureQuad("Sand", after, 1);
        Place(quad, 0f, 0f, 1f, 0f);
    }

    public override void UpdateTransition() => position = Math.Min(1f, position + 0.025f);

    /// <summary>The new picture dissolves in over the old one.</summary>
    public override void Render()
    {
        if (quad != null) quad.color = new Color(1f, 1f, 1f, position);
        renderDone = position >= 1f;
    }
}

/// <summary>The falling-slices transition of the rendered mode (unused by the app).</summary>
public class TBSlicesTransition : TBTransition
{
    public const int numberOfSlices = 5;

    [NotSetting] public float[] ypos = { 1f, 1f, 1f, 1f, 1f };

    private readonly SpriteWidget?[] slices = new SpriteWidget?[numberOfSlices];

    /// <summary>Slice 0 falls first; each later slice starts once the one before it is halfway down.</summary>
    public override void UpdateTransition()
    {
        for (int i = 0; i < numberOfSlices; i++)
            if (i == 0 || ypos[i - 1] <= 0.5f) ypos[i] = Math.Max(0f, ypos[i] - 0.02f);
    }

    /// <summary>Every slice starts one screen height up, each showing its fifth of the new picture.</summary>
    public override void Initialize()
    {
        for (int i = 0; i < numberOfSlices; i++)
        {
            ypos[i] = 1f;
            slices[i] = CaptureSlice(i, numberOfSlices);
        }
    }

    /// <summary>
    /// Puts the slices at their heights, in order, up to the first one whose predecessor is still above half way
    /// (the later ones are not drawn). Done once the last slice has landed.
    /// </summary>
    public override void Render()
    {
        const int half = numberOfSlices / 2;
        for (int i = 0; i < numberOfSlices; i++)
        {
            var slice = slices[i];
            if (slice == null) continue;
            bool drawn = i == 0 || ypos[i - 1] <= 0.5f;
            if (slice.SceneObject.ActiveSelf != drawn) slice.SceneObject.SetActive(drawn);
            if (drawn) Place(slice, (float)i / numberOfSlices - (float)half / numberOfSlices, ypos[i], 1f / numberOfSlices, 0f);
        }
        renderDone = ypos[numberOfSlices - 1] <= 0f;
    }
}
