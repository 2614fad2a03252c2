using System.Numerics;

namespace Client.Framework;

/// <summary>
/// Shifts the picture of the camera on the same object: either by moving its vanishing point (an off-centre
/// perspective frustum) or, with <see cref="useCustomViewport"/>, by a viewport rectangle of
/// <see cref="viewportSize"/> virtual pixels centred on the screen and moved by the offset. Applied only when the
/// offset, the camera's aspect, the pixel size or the pixel scale changed since the last application.
/// </summary>
public sealed class OffsetViewport : Component
{
    /// <summary>Shift of the picture in world units.</summary>
    public Vector2 offset;

    /// <summary>A custom viewport rectangle instead of a moved vanishing point.</summary>
    public bool useCustomViewport;

    /// <summary>The custom viewport's size in virtual pixels.</summary>
    public Vector2 viewportSize;

    /// <summary>The virtual screen height in pixels.</summary>
    public float targetScreenHeight = 768f;

    /// <summary>World units per virtual pixel.</summary>
    public float pixelSize = 1.50457e-5f;

    /// <summary>Factor on the offset when the vanishing point moves.</summary>
    public float pixelScale = 1f;

    [NotSetting] public Vector2 lastOffset;
    [NotSetting] public float lastAspect, lastPixelSize, lastPixelScale;

    /// <summary>Every frame, after the frame's work: applied on a change.</summary>
    protected override void OnLateFrame() => UpdateViewport();

    /// <summary>Applies the offset to the camera when something changed since the last application.</summary>
    public void UpdateViewport()
    {
        Camera? cam = GetComponent<Camera>();
        if (cam == null) return;
        float aspect = cam.Aspect;
        if (offset == lastOffset && aspect == lastAspect && pixelSize == lastPixelSize && pixelScale == lastPixelScale) return;
        if (useCustomViewport) ApplyCustomViewport(cam);
        else ApplyFrustum(cam, aspect != lastAspect);
        lastOffset = offset;
        lastAspect = cam.Aspect;
        lastPixelSize = pixelSize;
        lastPixelScale = pixelScale;
    }

    private void ApplyCustomViewport(Camera cam)
    {
        float sw = Device.ScreenWidth, sh = Device.ScreenHeight;
        if (sw <= 0f || sh <= 0f || targetScreenHeight <= 0f || pixelSize == 0f) return;
        float k = sh / targetScreenHeight;
        float width = k * viewportSize.X / sw, height = k * viewportSize.Y / sh;
        float x = (1f - width) / 2f + k * offset.X / (pixelSize * sw);
        float y = (1f - height) / 2f + k * offset.Y / (pixelSize * sh);
        cam.viewport = new Rect(x, y, width, height);
    }

    private void ApplyFrustum(Camera cam, bool aspectChanged)
    {
        // The vanishing point of an orthographic picture does not move.
        if (cam.orthographic) return;
        if (aspectChanged) cam.ResetProjection();
        Matrix4x4 p = cam.Projection;
        float n = cam.PerspectiveNear, f = cam.PerspectiveFar;
        if (p.M11 == 0f || p.M22 == 0f) return;
        float w = 2f * n / p.M11, h = 2f * n / p.M22;
        float left = -w / 2f - offset.X * pixelScale, right = left + w;
        float bottom = -h / 2f - offset.Y * pixelScale, top = bottom + h;
        // The standard off-centre frustum in the engine's own depth range: only the centre moves.
        cam.Projection = Matrix4x4.CreatePerspectiveOffCenter(left, right, bottom, top, n, f);
    }
}
