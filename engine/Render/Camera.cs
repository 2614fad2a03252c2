using System.Numerics;

namespace Engine;

public enum ClearMode { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view of the world. Orthographic cameras show <see cref="orthographicSize"/> world units above and below their
/// centre; perspective cameras use <see cref="fieldOfView"/> (vertical, degrees). Cameras draw in order of depth,
/// into their normalised viewport rectangle; <see cref="cullingMask"/> selects the layers they show.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic = true;
    public float orthographicSize = 1f;
    public float fieldOfView = 60f;
    public float nearClip = -100f;
    public float farClip = 100f;
    public Rect viewport = new(0, 0, 1, 1);
    /// <summary>A further limit on where the camera draws, normalised to the screen like <see cref="viewport"/>; the
    /// picture keeps the viewport's mapping and is only cut to this rectangle (default: the whole screen).</summary>
    public Rect scissor = new(0, 0, 1, 1);
    public float depth;
    public int cullingMask = -1;
    public ClearMode clearMode = ClearMode.DepthOnly;
    public Color background = new(0.1f, 0.1f, 0.12f, 1f);
    /// <summary>Receives pointer events for the colliders it shows (the UI camera).</summary>
    public bool sendsPointerEvents = true;
    /// <summary>
    /// When set, the camera draws into this texture instead of the screen, and only when <see cref="Render"/> is
    /// called; its viewport is then a part of the texture.
    /// </summary>
    public RenderTexture? targetTexture;

    private Matrix4x4? customProjection;

    /// <summary>Raised before the camera draws (cameras are drawn in depth order).</summary>
    public event Action<Camera>? BeforeRender;

    /// <summary>Raised before any camera draws, ahead of that camera's own <see cref="BeforeRender"/>; a handler may
    /// still change the camera (its viewport, projection or depth are read after it).</summary>
    public static event Action<Camera>? BeforeAnyRender;

    static Camera() => EngineReset.Register(() => BeforeAnyRender = null);

    internal void RaiseBeforeRender()
    {
        BeforeAnyRender?.Invoke(this);
        BeforeRender?.Invoke(this);
    }

    /// <summary>The near-plane distance the perspective projection uses (at least 0.01).</summary>
    public float PerspectiveNear => Math.Max(0.01f, nearClip);

    /// <summary>The far-plane distance the perspective projection uses (at least 0.02).</summary>
    public float PerspectiveFar => Math.Max(0.02f, farClip);

    public static Camera? Main => SceneObject.FindObjectOfType<Camera>();

    public bool HasCustomProjection => customProjection.HasValue;

    public Matrix4x4 Projection
    {
        get
        {
            if (customProjection is { } p) return p;
            float aspect = Aspect;
            if (orthographic)
                return Matrix4x4.CreateOrthographic(2f * orthographicSize * aspect, 2f * orthographicSize, nearClip, farClip);
            return Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fieldOfView, 1f, 179f) * MathX.Deg2Rad, aspect,
                PerspectiveNear, PerspectiveFar);
        }
        set => customProjection = value;
    }

    public void ResetProjection() => customProjection = null;

    /// <summary>Width over height of the camera's pixel rectangle.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
    }

    /// <summary>
    /// The viewport in screen pixels (origin top left). A viewport may reach past the screen (x or y below 0, width
    /// or height beyond 1): the picture keeps the whole rectangle's scale and only its part on the screen is drawn
    /// (<see cref="VisiblePixelRect"/>).
    /// </summary>
    public Rect PixelRect
    {
        get
        {
            float w = Device.ScreenWidth, h = Device.ScreenHeight;
            var target = targetTexture;
            if (((object?)target) != null) { w = target.Width; h = target.Height; }
            var v = viewport;
            // Viewport rectangles count from the bottom; the screen from the top.
            return new Rect(v.x * w, (1f - v.y - v.height) * h, v.width * w, v.height * h);
        }
    }

    /// <summary>The part of <see cref="PixelRect"/> on the screen (or the target texture) and inside
    /// <see cref="scissor"/>: what the camera clears and draws into.</summary>
    public Rect VisiblePixelRect
    {
        get
        {
            float w = Device.ScreenWidth, h = Device.ScreenHeight;
            var target = targetTexture;
            if (((object?)target) != null) { w = target.Width; h = target.Height; }
            var r = PixelRect;
            var c = scissor;
            // Scissor rectangles count from the bottom; the screen from the top.
            float x0 = MathF.Max(MathF.Max(0f, c.x * w), r.x), y0 = MathF.Max(MathF.Max(0f, (1f - c.y - c.height) * h), r.y);
            float x1 = MathF.Min(MathF.Min(w, (c.x + c.width) * w), r.XMax), y1 = MathF.Min(MathF.Min(h, (1f - c.y) * h), r.YMax);
            return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    /// <summary>World to view: the inverse of the camera's placement (view looks along +Z).</summary>
    public Matrix4x4 View
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            // Numerics projections look down -Z; flip Z so the camera looks along +Z.
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    // While the draw list is built (or the pointer picks), the camera's mapping is computed once, not per point.
    private bool mappingCached;
    private Matrix4x4 cachedViewProjection;
    private Rect cachedPixelRect;

    internal void BeginFrameMapping()
    {
        cachedViewProjection = View * Projection;
        cachedPixelRect = PixelRect;
        mappingCached = true;
    }

    internal void EndFrameMapping() => mappingCached = false;

    /// <summary>
    /// A world point to screen pixels (origin top left, y growing downward). z is the normalised depth: larger is
    /// farther from the camera.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var vp = mappingCached ? cachedViewProjection : View * Projection;
        var r = mappingCached ? cachedPixelRect : PixelRect;
        var clip = Vector4.Transform(new Vector4(world, 1), vp);
        if (clip.W != 0) { clip.X /= clip.W; clip.Y /= clip.W; clip.Z /= clip.W; }
        return new Vector3(r.x + (clip.X * 0.5f + 0.5f) * r.width, r.y + (0.5f - clip.Y * 0.5f) * r.height, clip.Z);
    }

    /// <summary>
    /// Screen pixels to the world point under them at <paramref name="viewDepth"/> world units in front of the
    /// camera (along its forward axis). An orthographic camera's plane is depth 0; a perspective camera gives the
    /// point on its near plane for depths not beyond it.
    /// </summary>
    public Vector3 ScreenToWorld(Vector2 screen, float viewDepth = 0f)
    {
        var r = PixelRect;
        float nx = (screen.X - r.x) / r.width * 2f - 1f;
        float ny = 1f - (screen.Y - r.y) / r.height * 2f;
        Matrix4x4.Invert(View * Projection, out var inv);
        var a = Unproject(new Vector4(nx, ny, 0, 1), inv);
        var b = Unproject(new Vector4(nx, ny, 1, 1), inv);
        var t = Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        var eye = t.Position;
        float da = Vector3.Dot(a - eye, forward), db = Vector3.Dot(b - eye, forward);
        if (!orthographic && viewDepth <= da) return a;
        if (db == da) return a;
        return a + (b - a) * ((viewDepth - da) / (db - da));
    }

    /// <summary>
    /// The ray from the camera through a screen point: its origin on the near plane and its unit direction towards
    /// the far plane (the camera's forward axis for an orthographic camera).
    /// </summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var r = PixelRect;
        float nx = (screen.X - r.x) / r.width * 2f - 1f;
        float ny = 1f - (screen.Y - r.y) / r.height * 2f;
        Matrix4x4.Invert(View * Projection, out var inv);
        origin = Unproject(new Vector4(nx, ny, 0, 1), inv);
        var far = Unproject(new Vector4(nx, ny, 1, 1), inv);
        var d = far - origin;
        float length = d.Length();
        direction = length > 0 ? d / length : Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inv)
    {
        var p = Vector4.Transform(ndc, inv);
        return new Vector3(p.X, p.Y, p.Z) / (p.W == 0 ? 1 : p.W);
    }

    /// <summary>
    /// Draws what the camera sees into <see cref="targetTexture"/> now (its pixels can then be read back). Without a
    /// target texture this logs and does nothing.
    /// </summary>
    public void Render()
    {
        var target = targetTexture;
        if (((object?)target) == null || !target.Exists) { Log.Warning($"Camera '{Owner.RawName}' has no target texture to render into.", this); return; }
        target.RenderFrom(this);
    }

    public bool Shows(int layer) => (cullingMask & (1 << layer)) != 0;
}
