using System.Collections;
using System.Globalization;

namespace Client.Framework;

// Small components that scene authors place on objects so that common visual behaviour needs no code of its own.
// Most act at start, on a click or press of the UI, or when an animation event of the content calls them.

/// <summary>Creates object templates under containers: at start (once no modal dialog is up), on click, or from developer buttons.</summary>
public class InstantiateTemplate : TBComponent
{
    /// <summary>A template, the object it goes under (the "RuntimeUI" object when none) and the instance made from it.</summary>
    public sealed class ObjectPair
    {
        public SceneObject? template;
        public SceneObject? container;
        public SceneObject? instance;
    }

    public List<ObjectPair> TaskList = new();
    public bool onGUI;
    public bool onClick;
    public bool onStart;

    private static readonly WaitSeconds startDelay = new(1f);
    private string[] guiLabels = Array.Empty<string>();

    protected override void OnStart()
    {
        base.OnStart();
        if (onStart) StartRoutine(RunAtStart());
    }

    private IEnumerator RunAtStart()
    {
        yield return startDelay;
        ExecutePendingModal(RunTasks);
    }

    /// <summary>Creates the instance of every pair that has a template and no live instance yet.</summary>
    public void RunTasks()
    {
        for (int i = 0; i < TaskList.Count; i++)
        {
            var pair = TaskList[i];
            if (pair == null || pair.template == null || pair.instance != null) continue;
            pair.instance = InstantiateTemplate(pair.template, ParentOf(pair));
        }
    }

    private static Transform? ParentOf(ObjectPair pair)
    {
        if (pair.container != null) return pair.container.Transform;
        var ui = SceneObject.FindWithTag("RuntimeUI");
        return ui == null ? null : ui.Transform;
    }

    private void OnClick()
    {
        if (onClick) RunTasks();
    }

    protected override void OnGui()
    {
        if (!onGUI) return;
        if (guiLabels.Length != TaskList.Count) guiLabels = new string[TaskList.Count];
        int row = 0;
        for (int i = 0; i < TaskList.Count; i++)
        {
            var pair = TaskList[i];
            if (pair == null || pair.template == null || pair.container == null) continue;
            guiLabels[i] ??= "Create template " + pair.template.Name;
            if (Gui.Button(new Rect(10, 10 + 30 * row, 260, 26), guiLabels[i]))
                InstantiateTemplate(pair.template, pair.container.Transform);
            row++;
        }
    }
}

/// <summary>Creates an explosion template at a marker's world position and rotation, without a parent (an animation event calls it).</summary>
public class InstantietExplosion : Component
{
    public SceneObject? ExplosionTemplate;
    public Transform? ExpPosition;

    public void Explosion()
    {
        if (ExplosionTemplate == null) return;
        var copy = Instantiate(ExplosionTemplate);
        if (ExpPosition != null)
        {
            copy.Transform.Position = ExpPosition.Position;
            copy.Transform.Rotation = ExpPosition.Rotation;
        }
        copy.SetActive(true);
    }
}

/// <summary>Switches targets on or off at start and on click, at once or after a delay (the delayed change survives this object).</summary>
public class SetState : Component
{
    public sealed class StatePair
    {
        public SceneObject? target;
        public bool newState;
        public float delay;
    }

    public List<StatePair> targets = new();
    public bool onStart;

    protected override void OnStart()
    {
        if (onStart) Apply();
    }

    private void OnClick() => Apply();

    private void Apply()
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var pair = targets[i];
            if (pair == null || pair.target == null) continue;
            if (pair.delay == 0) pair.target.SetActive(pair.newState);
            else TBStaticRoutineInstance.Instance.StartRoutine(SetLater(pair.target, pair.newState, pair.delay));
        }
    }

    private static IEnumerator SetLater(SceneObject target, bool state, float delay)
    {
        yield return new WaitSeconds(delay);
        if (target != null) target.SetActive(state);
    }
}

/// <summary>Remembers the active flags of its targets by key for the whole run, so they come back as left on the next visit.</summary>
public class StoreState : Component
{
    public sealed class StatePair
    {
        public SceneObject? target;
        public int key;
    }

    /// <summary>Key to the last active flag seen; kept for the whole run, never written to disk.</summary>
    public static Dictionary<int, bool> storage => ClientState.Current.Framework.storage;

    public List<StatePair> targets = new();

    protected override void OnStart()
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var pair = targets[i];
            if (pair == null || pair.target == null) continue;
            if (storage.TryGetValue(pair.key, out bool active)) pair.target.SetActive(active);
        }
    }

    protected override void OnFixedStep()
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var pair = targets[i];
            if (pair == null || pair.target == null) continue;
            storage[pair.key] = pair.target.ActiveSelf;
        }
    }
}

/// <summary>Flips a target's active flag on click, press or release.</summary>
public class ToggleState : Component
{
    public SceneObject? target;
    public bool onClick = true;
    public bool onMouseDown;
    public bool onMouseUp;

    private void OnClick()
    {
        if (onClick) Flip();
    }

    private void OnPress(bool down)
    {
        if (down ? onMouseDown : onMouseUp) Flip();
    }

    private void Flip()
    {
        if (target == null) return;
        target.SetActive(!target.ActiveSelf);
    }
}

/// <summary>On click each alpha tween fades the other way (to 0 when it went to 1, else to 1) from where it stands.</summary>
public class ToggleTweenAlpha : Component
{
    public List<AlphaTween> targets = new();

    private void OnClick()
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var tween = targets[i];
            if (tween == null) continue;
            tween.to = tween.to == 1f ? 0f : 1f;
            Restart(tween);
        }
    }

    internal static void Restart(AlphaTween tween)
    {
        tween.from = tween.Value;
        tween.PlayForward();
        tween.ResetToBeginning();
    }
}

/// <summary>On press each alpha tween that does not already fade out fades out from where it stands.</summary>
public class FadeOutTween : Component
{
    public List<AlphaTween> targets = new();

    private void OnPress(bool down)
    {
        if (!down) return;
        for (int i = 0; i < targets.Count; i++)
        {
            var tween = targets[i];
            if (tween == null || tween.to == 0f) continue;
            tween.to = 0f;
            ToggleTweenAlpha.Restart(tween);
        }
    }
}

/// <summary>Plays clips that animation events of the content hand it, at once or queued.</summary>
public class PlayAnimation : Component
{
    public void PlayNow(AnimationClip clip)
    {
        var animator = Prepare(clip);
        if (animator != null) animator.Play(clip.Name);
    }

    public void PlayQueued(AnimationClip clip)
    {
        var animator = Prepare(clip);
        if (animator != null) animator.PlayQueued(clip.Name);
    }

    private ClipAnimator? Prepare(AnimationClip? clip)
    {
        if (clip == null) return null;
        var animator = SceneObject.GetComponent<ClipAnimator>();
        if (animator == null) return null;
        if (animator[clip.Name] == null) animator.AddClip(clip);
        return animator;
    }
}

/// <summary>On click plays a clip on the target's animator, at once or after a delay (the delayed play survives this object).</summary>
public class PlayAnimationOnClick : Component
{
    public SceneObject? target;
    public string clipName = "";
    public float delay;

    private void OnClick()
    {
        if (target == null) return;
        if (delay == 0) Play(target, clipName);
        else TBStaticRoutineInstance.Instance.StartRoutine(PlayLater(target, clipName, delay));
    }

    private static IEnumerator PlayLater(SceneObject target, string clip, float delay)
    {
        yield return new WaitSeconds(delay);
        if (target != null) Play(target, clip);
    }

    private static void Play(SceneObject target, string clip)
    {
        var animator = target.GetComponent<ClipAnimator>();
        if (animator != null) animator.Play(clip);
    }
}

/// <summary>After a delay, sets the looping of its object's particle emitter.</summary>
public class DelayedLoopToggle : Component
{
    public float delay;
    public bool loopState;

    protected override void OnStart() => StartRoutine(Toggle());

    private IEnumerator Toggle()
    {
        yield return new WaitSeconds(delay);
        var emitter = SceneObject.GetComponent<ParticleEmitter>();
        if (emitter != null) emitter.looping = loopState;
    }
}

/// <summary>At start activates one of its targets, chosen uniformly at random.</summary>
public class RandomActivate : Component
{
    public List<SceneObject> targets = new();

    protected override void OnStart()
    {
        if (targets.Count == 0) return;
        var chosen = targets[Chance.Range(0, targets.Count)];
        if (chosen != null) chosen.SetActive(true);
    }
}

/// <summary>At start tints its renderer's own material copy ("_TintColor").</summary>
public class ChangeColor : Component
{
    public Color color = new(1f, 0.92156863f, 0.015686275f, 1f);

    protected override void OnStart()
    {
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.OwnMaterial.SetColor("_TintColor", color);
    }
}

/// <summary>Destroys its own object 1.3 s after start.</summary>
public class Destroy : Component
{
    public const float Delay = 1.3f;

    protected override void OnStart() => Destroy(SceneObject, Delay);
}

/// <summary>Destroys its own object 1.3 s after start.</summary>
public class DelayedDestroy : Component
{
    protected override void OnStart() => Destroy(SceneObject, Client.Framework.Destroy.Delay);
}

/// <summary>Switches its object's animator off when an animation event calls <see cref="AllDone"/>.</summary>
public class DisableAnimation : Component
{
    public void AllDone()
    {
        var animator = SceneObject.GetComponent<ClipAnimator>();
        if (animator != null) animator.Enabled = false;
    }
}

/// <summary>Installs its light-probe set while it exists and puts the scene's earlier set back when destroyed.</summary>
public class TBLightProbes : Component
{
    public LightProbeSet? lightProbes;

    [NotSetting] public LightProbeSet? oldProbes;

    private bool installed;

    protected override void OnStart()
    {
        oldProbes = LightProbes.Current;
        LightProbes.Current = lightProbes;
        installed = true;
    }

    protected override void OnDestroy()
    {
        if (installed) LightProbes.Current = oldProbes;
    }
}

/// <summary>
/// Keeps the colour of its widget redrawn while an animation changes it. The engine's draw list is rebuilt from the
/// widgets every frame, so nothing needs marking; the component only takes its widget.
/// </summary>
public class ForceUpdateColor : Component
{
    [NotSetting] public Renderer? widget;

    protected override void OnStart() => widget = SceneObject.GetComponent<Renderer>();
}

/// <summary>
/// Keeps its panel's clipping current. The engine resolves clipping from the panel every frame, so nothing needs
/// marking; the component only takes its panel.
/// </summary>
public class ForceUpdatePanel : Component
{
    [NotSetting] public UiPanel? panel;

    protected override void OnStart() => panel = SceneObject.GetComponent<UiPanel>();
}

/// <summary>
/// Shows the particle effects of a source object on its own object as well: when enabled, every particle emitter
/// below <see cref="source"/> (inactive ones included) is copied once under this object with its settings and local
/// placement, and plays there. The copies simulate their own particles; they are not the same particles drawn again.
/// </summary>
public class TBCloneNsManager : Component
{
    public SceneObject? source;

    private readonly Dictionary<ParticleEmitter, ParticleEmitter> clones = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of emitters copied so far.</summary>
    public int CloneCount => clones.Count;

    protected override void OnEnable()
    {
        if (source == null || source == SceneObject) return;
        var emitters = source.GetComponentsInChildren<ParticleEmitter>(true);
        for (int i = 0; i < emitters.Length; i++)
        {
            var original = emitters[i];
            if (clones.TryGetValue(original, out var have) && have != null) continue;
            if (IsBelow(original.Transform, Transform)) continue;
            var copy = Instantiate(original.SceneObject, Transform, false);
            var emitter = copy.GetComponent<ParticleEmitter>();
            if (emitter == null) continue;
            clones[original] = emitter;
            if (original.IsEmitting) emitter.Play();
        }
    }

    private static bool IsBelow(Transform t, Transform ancestor)
    {
        for (var x = t; ((object?)x) != null; x = x.Parent)
            if (ReferenceEquals(x, ancestor)) return true;
        return false;
    }
}

/// <summary>
/// A developer button "Save" that renders its camera once into its render texture and writes the picture, with
/// premultiplied alpha undone, as "capture.png" into the app's data folder.
/// </summary>
public class SaveRenderTexture : Component
{
    public const string FileName = "capture.png";

    protected override void OnGui()
    {
        if (Gui.Button(new Rect(10, 10, 100, 30), "Save")) Save();
    }

    /// <summary>Renders and writes the picture; the written path, or null when there is nothing to write.</summary>
    public string? Save()
    {
        var cam = SceneObject.GetComponent<Camera>();
        if (cam == null || ((object?)cam.targetTexture) == null)
        {
            Log.Warning("SaveRenderTexture needs a camera that renders into a texture", this);
            return null;
        }
        cam.Render();
        var picture = cam.targetTexture.ReadPixels();
        Unpremultiply(picture);
        string? path = DataFiles.WritePng(picture, FileName);
        if (path != null) Log.Info(path);
        return path;
    }

    /// <summary>Divides red, green and blue by alpha wherever alpha is above 0.</summary>
    public static void Unpremultiply(Texture picture)
    {
        var px = picture.Pixels;
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0 || a == 255) continue;
            for (int c = 0; c < 3; c++) px[i + c] = (byte)Math.Min(255, px[i + c] * 255 / a);
        }
        picture.Apply();
    }
}

/// <summary>
/// The busy indicator, shown while at least one wait is open: callers get it with <c>GetInstance&lt;TBBusyCursor&gt;()</c>
/// (created when missing) and pair <see cref="Busy"/> with <see cref="Done"/>; the last <see cref="Done"/> releases it.
/// </summary>
[TBTemplate("templates/BusyCursor/BusyCursor")]
public class TBBusyCursor : TBComponent
{
    [NotSetting] public int busyCount;

    public void Busy() => busyCount++;

    public void Done()
    {
        busyCount--;
        if (busyCount <= 0) Release();
    }

    /// <summary>Gives the mesh renderer below it a 1 × 1 plane with one division each way.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        var renderer = SceneObject.GetComponentInChildren<MeshRenderer>(true);
        if (renderer != null) renderer.mesh = Primitive.CreatePlaneMesh(1f, 1f, 1, 1);
    }

    public override string ToString() => "TBBusyCursor(" + busyCount.ToString(CultureInfo.InvariantCulture) + ")";
}
