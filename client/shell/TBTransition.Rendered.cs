using System.Collections;
using System.Numerics;
using Client.Framework;

namespace Client.Shell;

// The rendered mode of the transitions: the screen is captured into "before" (ahead of the change) and "after" (once
// the target has been switched), and the subclass plays its effect from the two pictures on a camera of its own that
// draws over everything (layer 31, depth 1024) until it is done; then the target is shown and the transition removed.
// Captures are plain render textures, so the mode works in the window and headless alike.
public partial class TBTransition
{
    /// <summary>The layer the rendered mode draws on, seen only by its own camera.</summary>
    public const int RenderLayer = 31;

    /// <summary>Depth of the rendered mode's camera: above every other camera.</summary>
    public const float RenderDepth = 1024f;

    /// <summary>Screen captures of the rendered mode, made by <see cref="InitBuffers"/>; none until then.</summary>
    public static RenderTexture? before, after;

    private static RenderTexture? scratch;

    static TBTransition() => EngineReset.Register(() =>
    {
        before = null;
        after = null;
        scratch = null;
    });

    /// <summary>Plays the rendered mode when the capture buffers exist (else the instant path runs).</summary>
    [NotSetting] public bool rendered;

    [NotSetting] public bool beforeCaptured, afterCaptured, capturePending, captureDone, allDone, firstFrame;

    /// <summary>The rendered mode's camera and the object stretched over the whole screen (the unit square).</summary>
    [NotSetting] public Camera? renderCamera;

    [NotSetting] public SceneObject? resizer;

    private SpriteWidget? beforeQuad;

    /// <summary>Whether <see cref="UpdateTransition"/> runs on fixed steps rather than on frames.</summary>
    protected virtual bool UpdatesOnFixedStep => false;

    private static bool BuffersReady => before != null && after != null;

    /// <summary>Makes (or re-makes, after a size change) the two screen-sized capture buffers.</summary>
    public static void InitBuffers()
    {
        int w = Math.Max(1, Device.ScreenWidth), h = Math.Max(1, Device.ScreenHeight);
        before = Fit(before, w, h, "TransitionBefore");
        after = Fit(after, w, h, "TransitionAfter");
    }

    private static RenderTexture Fit(RenderTexture? texture, int w, int h, string name) =>
        texture != null && texture.Width == w && texture.Height == h ? texture! : new RenderTexture(w, h, name);

    /// <summary>
    /// Renders every enabled camera of an active object into <paramref name="target"/>, in depth order (on equal
    /// depth, in the order they were found), each over the pictures of the ones before it; every camera keeps its
    /// own target.
    /// </summary>
    public static void RenderToRT(RenderTexture target) => RenderToRT(target, includeTransitions: true);

    private static void RenderToRT(RenderTexture target, bool includeTransitions)
    {
        ArgumentNullException.ThrowIfNull(target);
        var found = SceneObject.FindObjectsOfType<Camera>();
        var cameras = new List<(float depth, int order, Camera camera)>(found.Length);
        for (int i = 0; i < found.Length; i++)
        {
            var camera = found[i];
            if (!camera.IsActiveAndEnabled) continue;
            if (!includeTransitions && camera.SceneObject.Layer == RenderLayer) continue;
            cameras.Add((camera.depth, i, camera));
        }
        cameras.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order));
        if (scratch == null || scratch.Width != target.Width || scratch.Height != target.Height)
            scratch = new RenderTexture(target.Width, target.Height, "TransitionScratch");
        var pixels = target.Pixels.Pixels;
        Array.Clear(pixels);
        foreach (var (_, _, camera) in cameras)
        {
            var own = camera.targetTexture;
            camera.targetTexture = scratch;
            try { camera.Render(); }
            finally { camera.targetTexture = own; }
            Over(scratch!.Pixels.Pixels, pixels);
        }
        target.Pixels.Apply();
    }

    /// <summary>Blends <paramref name="source"/> over <paramref name="target"/> (RGBA bytes, not premultiplied).</summary>
    private static void Over(byte[] source, byte[] target)
    {
        for (int o = 0; o + 3 < source.Length && o + 3 < target.Length; o += 4)
        {
            int sa = source[o + 3];
            if (sa == 0) continue;
            if (sa == 255)
            {
                target[o] = source[o]; target[o + 1] = source[o + 1]; target[o + 2] = source[o + 2]; target[o + 3] = 255;
                continue;
            }
            float a = sa / 255f, da = target[o + 3] / 255f;
            float outA = a + da * (1 - a);
            for (int k = 0; k < 3; k++)
            {
                float v = outA > 0 ? (source[o + k] / 255f * a + target[o + k] / 255f * da * (1 - a)) / outA : 0;
                target[o + k] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
            }
            target[o + 3] = (byte)Math.Clamp((int)MathF.Round(outA * 255f), 0, 255);
        }
    }

    /// <summary>The rendered mode from start to end.</summary>
    public IEnumerator RenderedTransition()
    {
        yield return StartRoutine(CaptureBefore());
        yield return StartRoutine(CaptureAfter());
        while (!allDone)
        {
            yield return StartRoutine(RenderTransition());
            if (!allDone) yield return null;
        }
        StartRoutine(DestroyTransition());
    }

    /// <summary>At the end of the frame: captures the screen into <see cref="before"/>, covers the screen with it and switches the target.</summary>
    public IEnumerator CaptureBefore()
    {
        capturePending = true;
        yield return WaitEndOfFrame.Instance;
        RenderToRT(before!, includeTransitions: false);
        beforeCaptured = true;
        SetupRender();
        DrawBefore();
        yield return StartRoutine(ShowAfter());
        capturePending = false;
    }

    /// <summary>At the end of the next frame: captures the switched screen into <see cref="after"/>, hides the target again.</summary>
    public IEnumerator CaptureAfter()
    {
        capturePending = true;
        yield return WaitEndOfFrame.Instance;
        RenderToRT(after!, includeTransitions: false);
        afterCaptured = true;
        captureDone = true;
        firstFrame = true;
        ShowBefore();
        DrawBefore();
        capturePending = false;
    }

    public bool CanRender() => captureDone;

    /// <summary>One step: the first sets the effect up; later ones draw it, and once done the target is shown.</summary>
    public IEnumerator RenderTransition()
    {
        if (firstFrame)
        {
            yield return WaitEndOfFrame.Instance;
            Initialize();
            DrawBefore();
            firstFrame = false;
            yield break;
        }
        Render();
        if (!renderDone) yield break;
        yield return WaitEndOfFrame.Instance;
        var target = objectInstance;
        if (target != null && direction == TBTransitionDirection.TB_TransitionIn)
        {
            target!.SceneObject.SetActive(true);
            target.TransitionCompleted();
        }
        allDone = true;
    }

    /// <summary>
    /// The rendered mode's camera ("Camera" under the transition's root: layer 31 only, depth 1024, depth clear,
    /// orthographic of size 1), the transition object stretched over the screen, a collider that catches touches,
    /// and the whole root on layer 31.
    /// </summary>
    public void SetupRender()
    {
        var root = Transform.Parent;
        if (((object?)root) == null) return;
        var cameraObject = root.SceneObject.AddChild("Camera");
        cameraObject.Transform.LocalScale = Vector3.One;
        renderCamera = cameraObject.AddComponent<Camera>();
        renderCamera.cullingMask = 1 << RenderLayer;
        renderCamera.depth = RenderDepth;
        renderCamera.clearMode = ClearMode.DepthOnly;
        renderCamera.orthographic = true;
        renderCamera.orthographicSize = 1f;
        renderCamera.nearClip = -2f;
        renderCamera.farClip = 2f;
        // The unit square under this object covers the whole virtual screen.
        resizer = SceneObject;
        Transform.LocalScale = new Vector3(UiScreen.VirtualWidth, UiScreen.VirtualHeight, 1f);
        var catcher = SceneObject.GetComponent<BoxCollider>();
        if (catcher == null) catcher = SceneObject.AddComponent<BoxCollider>();
        catcher.size = new Vector3(1f, 1f, 1f);
        TBCore.SetLayerRecursively(root.SceneObject, RenderLayer);
    }

    /// <summary>Covers the screen with the <see cref="before"/> picture (made the first time).</summary>
    public void DrawBefore()
    {
        if (beforeQuad == null) beforeQuad = CaptureQuad("Before", before, 0);
        else beforeQuad.SceneObject.SetActive(true);
        Place(beforeQuad, 0f, 0f, 1f, 0f);
    }

    /// <summary>Shows <paramref name="picture"/> as the picture underneath the effect.</summary>
    protected void ShowUnderneath(RenderTexture? picture)
    {
        DrawBefore();
        if (beforeQuad != null && picture != null) beforeQuad.texture = picture.Pixels;
    }

    /// <summary>Hides the target while the effect plays (it is shown again at the end when it comes in).</summary>
    public void ShowBefore()
    {
        var target = objectInstance;
        if (target != null && target!.SceneObject.ActiveSelf) target.SceneObject.SetActive(false);
    }

    /// <summary>A quad on the render layer under the transition object showing a capture, drawn at <paramref name="depth"/>.</summary>
    protected SpriteWidget CaptureQuad(string name, RenderTexture? picture, int depth)
    {
        var quadObject = SceneObject.AddChild(name);
        quadObject.Layer = RenderLayer;
        var quad = quadObject.AddComponent<SpriteWidget>();
        quad.texture = picture == null ? null : picture.Pixels;
        quad.depth = depth;
        return quad;
    }

    /// <summary>Slice <paramref name="index"/> of <paramref name="count"/> of the <see cref="after"/> picture, as a quad.</summary>
    protected SpriteWidget CaptureSlice(int index, int count)
    {
        var quad = CaptureQuad("Slice" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), after, 1);
        var picture = after;
        if (picture != null)
        {
            float width = (float)picture.Width / count;
            var atlas = new Atlas("TransitionSlices", picture.Pixels);
            atlas.Add("slice", new Rect(index * width, 0, width, picture.Height));
            quad.atlas = atlas;
            quad.spriteName = "slice";
        }
        return quad;
    }

    /// <summary>Places a quad in the unit square of the screen: centre (x, y), width w (height 1), at z.</summary>
    protected static void Place(SpriteWidget? quad, float x, float y, float w, float z)
    {
        if (quad == null) return;
        var t = quad.Transform;
        t.LocalPosition = new Vector3(x, y, z);
        t.LocalScale = new Vector3(w, 1f, 1f);
    }
}
