using System.Collections;
using System.Numerics;
using System.Globalization;
using Client.Progression;
using Client.Framework;
using Client.Shell;
using Client.Reels;

namespace Client.Gameplay;

/// <summary>
/// The feature announcement dialog: opened by the feature start from the title's screen set, it shows the number of
/// free games, fits its dark background over the reels, adds its sparkle and marks itself <see cref="done"/> after
/// its animation (1 s, then the first clip of its animator) or, without one, after <see cref="activationDelay"/>.
/// The feature start waits on <see cref="done"/> while a dialog exists.
/// </summary>
[TBModalComponent(true)]
[TBRegisterBase(true)]
public partial class TBFeatureDialog : TBComponent
{
    /// <summary>What a dialog that continues the game calls: the spin button's spin, set when the button is created;
    /// none before.</summary>
    public static Action? ContinueGame;

    static TBFeatureDialog() => EngineReset.Register(() => ContinueGame = null);

    /// <summary>The wait before the animation plays, in seconds.</summary>
    public const float AnimationWait = 1f;

    /// <summary>Seconds before the dialog counts as done when it has no animation.</summary>
    public float activationDelay = 2.0f;

    /// <summary>Optional sparkle, made when the dialog is shown and released with it. Holds the template until the
    /// dialog is shown, then the instance.</summary>
    public TBBling? bling;

    /// <summary>Open through a fade transition (read by the openers).</summary>
    public bool canUseTransition = true;

    /// <summary>Fit the child "DarkBackground" over the reel area.</summary>
    public bool autoDarkBackground = true;

    /// <summary>Labels that show the number of free games.</summary>
    public List<LabelWidget> freeGamesLabels = new();

    /// <summary>The announcement is over; the feature may continue.</summary>
    [NotSetting] public bool done;

    /// <summary>The bling instance made from the template, released with the dialog.</summary>
    private TBBling? blingInstance;

    /// <summary>The start hook: the free-games count in every label, the shown step at once when no transition opened
    /// the dialog, and the dark background.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        string count = TBSharedData.freeGames.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < freeGamesLabels.Count; i++)
        {
            LabelWidget label = freeGamesLabels[i];
            if (label != null) label.text = count;
        }
        if (!usingTransition) TransitionCompleted();
        if (autoDarkBackground) DarkBackground.Fit(this);
    }

    /// <summary>Shown: the spin button looks again, the done timer starts and the sparkle is made.</summary>
    public override void TransitionCompleted()
    {
        base.TransitionCompleted();
        BaseSpinReelset? button = GetInstance<BaseSpinReelset>(false, true);
        if (button != null) button.Activate(false);
        StartRoutine(DisableLater());
        if (bling != null && blingInstance == null)
        {
            blingInstance = GetInstance(bling);
            bling = blingInstance;
        }
    }

    /// <summary>With an animator: 1 s, then its first clip plays and its length passes; without one the activation
    /// delay. Then the dialog is done.</summary>
    public virtual IEnumerator DisableLater()
    {
        ClipAnimator? animator = GetComponent<ClipAnimator>();
        ClipState? clip = null;
        if (animator != null)
        {
            IReadOnlyList<ClipState> states = animator.States;
            if (states.Count > 0) clip = states[0];
        }
        if (animator != null && clip != null)
        {
            yield return new WaitSeconds(AnimationWait);
            animator.Play(clip.Name);
            yield return new WaitSeconds(clip.Length);
        }
        else
        {
            yield return new WaitSeconds(activationDelay);
        }
        done = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (blingInstance != null) blingInstance.Release();
        blingInstance = null;
    }
}

/// <summary>
/// Fits a dialog's child "DarkBackground" over the reel window of the title's first reel set: from half a reel gap
/// inside the left edge to half a gap inside the right edge, bottom to top, converted from the reel set's space into
/// the dialog's through the cameras that show each of them.
/// </summary>
public static class DarkBackground
{
    /// <summary>The name of the child that is fitted.</summary>
    public const string ChildName = "DarkBackground";

    /// <summary>Fits the dark background of <paramref name="dialog"/>; false when it has none or no reel set is up.</summary>
    public static bool Fit(TBComponent dialog)
    {
        if (dialog == null || !dialog.Exists) return false;
        Transform? background = dialog.Transform.Find(ChildName);
        if (background == null) return false;
        Reelset? reelset = FirstReelset();
        if (reelset == null) return false;
        Transform? parent = reelset.Transform.Parent;
        int n = Math.Max(1, reelset.reels.Count);
        float g = reelset.reelGap;
        Vector3 p1 = ToDialog(reelset, parent, new Vector3(g * 0.5f / n, 0f, 0f), dialog.Transform);
        Vector3 p2 = ToDialog(reelset, parent, new Vector3(1f - g * 0.5f / n, 1f, 0f), dialog.Transform);
        float k = UiScreen.VirtualHeight / TBTransitionRoot.FixedHeight;
        Vector3 scale = background.LocalScale;
        Vector3 position = background.LocalPosition;
        background.LocalScale = new Vector3((p2.X - p1.X) * k, (p2.Y - p1.Y) * k, scale.Z);
        background.LocalPosition = new Vector3((p1.X + p2.X) * k * 0.5f, (p1.Y + p2.Y) * k * 0.5f, position.Z);
        return true;
    }

    private static Reelset? found;

    /// <summary>The first reel set the core visits (live, active, not flagged inactive) of the title's list.</summary>
    public static Reelset? FirstReelset()
    {
        FetchReelsets? fetch = TBSharedData.GetAllReelsets;
        List<Reelset>? list = fetch == null ? null : fetch();
        found = null;
        TBCore.ForEachReelset(list, first);
        Reelset? r = found;
        found = null;
        return r;
    }

    private static readonly ReelsetAction first = r =>
    {
        found = r;
        return false;
    };

    /// <summary>A point of the reel set's parent space in the dialog's local space: through the world, and from the
    /// reel set's camera to the dialog's camera when each has one.</summary>
    private static Vector3 ToDialog(Reelset reelset, Transform? parent, Vector3 point, Transform dialog)
    {
        Vector3 world = parent == null ? point : parent.TransformPoint(point);
        Camera? from = CameraShowing(reelset.SceneObject.Layer);
        Camera? to = CameraShowing(dialog.SceneObject.Layer);
        if (from != null && to != null && from != to)
        {
            Vector3 screen = from.WorldToScreen(world);
            world = to.ScreenToWorld(new Vector2(screen.X, screen.Y));
        }
        return dialog.InverseTransformPoint(world);
    }

    /// <summary>The enabled on-screen camera of the highest depth that shows the layer; none.</summary>
    private static Camera? CameraShowing(int layer)
    {
        Camera? best = null;
        Camera[] cameras = SceneObject.FindObjectsOfType<Camera>();
        for (int i = 0; i < cameras.Length; i++)
        {
            Camera c = cameras[i];
            if (!c.IsActiveAndEnabled || c.targetTexture != null || !c.Shows(layer)) continue;
            if (best == null || c.depth > best.depth) best = c;
        }
        return best;
    }
}
