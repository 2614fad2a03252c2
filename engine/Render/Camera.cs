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
    public float depth;
    public int cullingMask = -1;
    public ClearMode clearMode = ClearMode.DepthOnly;
    public Color background = new(0.1f, 0.1f, 0.12f, 1f);
    /// <summary>Receives pointer events for the colliders it shows (the UI camera).</summary>
    public bool sendsPointerEvents = true;

    private Matrix4x4? customProjection;

    /// <summary>Raised before the camera draws (cameras are drawn in depth order).</summary>
    public event Action<Camera>? BeforeRender;

    internal void RaiseBeforeRender() => BeforeRender?.Invoke(this);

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
                Math.Max(0.01f, nearClip), Math.Max(0.02f, farClip));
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

    /// <summary>The viewport in screen pixels (origin top left).</summary>
    public Rect PixelRect
    {
        get
        {
            float w = Device.ScreenWidth, h = Device.ScreenHeight;
            var v = viewport;
            // Viewport rectangles count from the bottom; the screen from the top.
            return new Rect(v.x * w, (1f - v.y - v.height) * h, v.width * w, v.height * h);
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

    /// <summary>A world point to screen pixels (origin top left); z is the view depth.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection);
        if (clip.W != 0) { clip.X /= clip.W; clip.Y /= clip.W; }
        var r = PixelRect;
        return new Vector3(r.x + (clip.X * 0.5f + 0.5f) * r.width, r.y + (0.5f - clip.Y * 0.5f) * r.height, clip.Z);
    }

    /// <summary>Screen pixels to a world point at the camera's plane (orthographic) or at the given view depth.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float viewDepth = 0f)
    {
        var r = PixelRect;
        float nx = (screen.X - r.x) / r.width * 2f - 1f;
        float ny = 1f - (screen.Y - r.y) / r.height * 2f;
        Matrix4x4.Invert(View * Projection, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
        var p = new Vector3(near.X, near.Y, near.Z) / (near.W == 0 ? 1 : near.W);
        if (orthographic) return p + Vector3.Transform(new Vector3(0, 0, viewDepth), Transform.Rotation);
        return p;
    }

    public bool Shows(int layer) => (cullingMask & (1 << layer)) != 0;
}
