using System.Numerics;

namespace Client.Framework;

// Small layout components placed on scene objects: they keep objects at the right size, depth and position on
// screens of any shape, hide platform-specific objects and let one opaque panel hide the others.

/// <summary>
/// Keeps its object's world scale uniform (the smaller of its first world x and y scale) under a parent scaled
/// unevenly. Subclasses override <see cref="NonStretchStart"/> and <see cref="NonStretchFrame"/> (calling the base
/// version of the latter keeps the correction).
/// </summary>
public class TBNonStretch : TBComponent
{
    /// <summary>The world scale kept on every axis, fixed in the first frame.</summary>
    public float startScale;

    public bool initialized;

    protected override void OnStart()
    {
        base.OnStart();
        NonStretchStart();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        NonStretchFrame();
    }

    /// <summary>The start step; empty here.</summary>
    protected virtual void NonStretchStart() { }

    /// <summary>The per-frame step: the correction of the local scale.</summary>
    protected virtual void NonStretchFrame()
    {
        var t = Transform;
        Vector3 world = t.LossyScale;
        if (!initialized)
        {
            startScale = MathF.Min(world.X, world.Y);
            initialized = true;
        }
        if (world.X == world.Y && world.Y == world.Z) return;
        // A zero world scale on some axis (a collapsed parent) can't be corrected; dividing by it would poison the
        // local scale with infinities that stay after the parent recovers.
        if (world.X == 0 || world.Y == 0 || world.Z == 0) return;
        Vector3 local = t.LocalScale;
        t.LocalScale = new Vector3(startScale / world.X * local.X, startScale / world.Y * local.Y, startScale / world.Z * local.Z);
    }
}

/// <summary>Keeps its object at the target's local position plus an offset (every frame, or once).</summary>
public class TBOffset : Component
{
    public SceneObject? target;
    public Vector3 offset;
    public bool runOnlyOnce;
    public bool executed;

    protected override void OnStart() => executed = false;

    protected override void OnFrame()
    {
        if (runOnlyOnce && executed) return;
        if (target == null) return;
        executed = true;
        Transform.LocalPosition = target.Transform.LocalPosition + offset;
    }
}

/// <summary>Keeps its object at the target's local scale plus a difference (every frame, or once).</summary>
public class TBResize : Component
{
    public SceneObject? target;
    public Vector3 resize;
    public bool runOnlyOnce;
    public bool executed;

    protected override void OnStart() => executed = false;

    protected override void OnFrame()
    {
        if (runOnlyOnce && executed) return;
        if (target == null) return;
        executed = true;
        Transform.LocalScale = target.Transform.LocalScale + resize;
    }
}

/// <summary>
/// A screen panel. An opaque panel hides every other registered panel while it is enabled: it deactivates their
/// objects, or with <see cref="justCamera"/> only switches their cameras off; disabling it brings them back.
/// </summary>
public class TBPanel : TBComponent
{
    public bool opaque;
    public bool justCamera;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (opaque) ShowOthers(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (opaque) ShowOthers(true);
    }

    private void ShowOthers(bool show)
    {
        var panels = GetInstances<TBPanel>();
        if (panels == null) return;
        for (int i = 0; i < panels.Count; i++)
        {
            var other = panels[i];
            if (ReferenceEquals(other, this) || other.isNull()) continue;
            var cam = justCamera ? other.SceneObject.GetComponent<Camera>() : null;
            if (cam != null) cam.Enabled = show;
            else other.SceneObject.SetActive(show);
        }
    }
}

/// <summary>Places its object at the top-left corner of a 4:3 area centred on the parent, as high as its own y scale.</summary>
public class TBAdjustAnchor : Component
{
    /// <summary>4/3 in single precision.</summary>
    public const float ReferenceAspect = 1.3333334f;

    protected override void OnFrame()
    {
        var t = Transform;
        float h = t.LocalScale.Y / 2f;
        t.LocalPosition = new Vector3(-ReferenceAspect * h, h, t.LocalPosition.Z);
    }
}

/// <summary>
/// Sets its object's depth so that a perspective UI camera shows one world unit of its scale as the screen's full
/// height: z = 1 / (world scale y × tan(field of view / 2)). The camera is the one above the object (or the UI camera
/// that shows it), taken at start.
/// </summary>
public class TBAnchorDepth : Component
{
    public Camera? cam;

    protected override void OnStart()
    {
        if (cam == null) cam = SceneObject.GetComponentInParent<Camera>();
        if (cam == null) cam = UiCamera.For(SceneObject);
    }

    protected override void OnFrame()
    {
        if (cam == null) return;
        var t = Transform;
        float sy = t.LossyScale.Y;
        float tan = MathF.Tan(cam.fieldOfView / 2f * 0.017453292f);
        if (sy == 0 || tan == 0) return;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, 1f / (sy * tan));
    }
}

/// <summary>Scales its object so that its world size is 2 × width / height wide and 2 high: the whole view of an orthographic UI camera.</summary>
public class TBFullScreen : TBComponent
{
    public Camera? uicamera;

    protected override void OnStart()
    {
        base.OnStart();
        if (uicamera == null) uicamera = SceneObject.GetComponentInParent<Camera>();
        Fit();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        Fit();
    }

    private void Fit()
    {
        if (uicamera == null) return;
        var rect = uicamera.PixelRect;
        var t = Transform;
        var world = t.LossyScale;
        if (rect.height <= 0 || world.X == 0 || world.Y == 0) return;
        var local = t.LocalScale;
        t.LocalScale = new Vector3(local.X * (rect.width / rect.height * 2f / world.X), 2f / world.Y * local.Y, local.Z);
    }
}

/// <summary>
/// Sizes an object of the 3D UI so that it keeps its size in pixels of the 768-pixel-high virtual screen at its
/// depth. <see cref="FixIt"/> is triggered by the author; start does nothing.
/// </summary>
public class FixSize : TBComponent
{
    public float targetWidth;
    public float targetHeight;

    [NotSetting] public Camera? _camera;
    [NotSetting] public SceneObject? _root;

    public void FixIt()
    {
        if (targetHeight == 0) return;
        if (_camera == null) _camera = SceneObject.GetComponentInParent<Camera>();
        if (_root == null) _root = SceneObject.FindWithTag("RuntimeUI3D");
        if (_camera == null || _root == null) return;
        var t = Transform;
        var rootT = _root.Transform;
        float d = rootT.InverseTransformPoint(t.Position).Z;
        float tan = MathF.Tan(_camera.fieldOfView * MathF.PI / 360f);
        float l = rootT.LocalScale.Y;
        var rootParent = rootT.Parent;
        float m = ((object?)rootParent) == null ? 1f : rootParent.LocalScale.Y;
        var ownParent = t.Parent;
        float o = ((object?)ownParent) == null ? 1f : ownParent.LossyScale.Y;
        float r = rootT.LossyScale.Y;
        float denominator = l * m * (o / r) * targetHeight;
        if (denominator == 0 || r == 0) return;
        float k = d * 2f * (tan * targetHeight / 768f) / denominator + 1f;
        t.LocalScale = new Vector3(targetWidth * k, targetHeight * k, t.LocalScale.Z);
    }
}

/// <summary>At start, widens its panel's clip region to the virtual screen's width at the camera's aspect (768 high).</summary>
public class AdjustClipSize : Component
{
    public Camera? camera;

    protected override void OnStart()
    {
        var panel = SceneObject.GetComponent<UiPanel>();
        if (panel == null || camera == null) return;
        var rect = camera.PixelRect;
        if (rect.height <= 0) return;
        float width = rect.width * 768f / rect.height;
        panel.clipSize = new Vector2(width, panel.clipSize.Y);
        panel.clipCenter = new Vector2(width / 2f, panel.clipCenter.Y);
    }
}

/// <summary>The lobby's bottom bar; registered like every component of the framework, no behaviour of its own.</summary>
public class TBBottomBar : TBComponent
{
}

/// <summary>A check box that switches full-screen mode on press and shows the current mode every fixed step.</summary>
public class ToggleFS : Component
{
    public SceneObject? on;
    public SceneObject? off;

    private void OnPress(bool down)
    {
        if (down) Device.FullScreen = !Device.FullScreen;
    }

    protected override void OnFixedStep()
    {
        bool full = Device.FullScreen;
        var toggle = SceneObject.GetComponent<ToggleWidget>();
        if (toggle != null && toggle.IsChecked != full) toggle.Set(full, notify: false);
        if (on != null && on.ActiveSelf != full) on.SetActive(full);
        if (off != null && off.ActiveSelf == full) off.SetActive(!full);
    }
}

/// <summary>Hides the full-screen toggle (its object's first child): this build does not offer it.</summary>
public class ShowFSToggle : Component
{
    protected override void OnStart()
    {
        var t = Transform;
        if (t.ChildCount > 0) t.GetChild(0).SceneObject.SetActive(false);
    }
}

/// <summary>Objects only for a desktop Mac build: this build is not one, so the object switches itself off.</summary>
public class OnlyOnMac : Component
{
    protected override void OnCreate() => SceneObject.SetActive(false);
}

/// <summary>Objects not for a desktop Mac build; nothing to do in this build.</summary>
public class NotOnMac : Component
{
}
