using System.Numerics;

namespace Engine;

/// <summary>
/// The virtual UI screen: 768 pixels high, as wide as the window's aspect makes it. A UI root is scaled by
/// <see cref="UnitScale"/> and seen by an orthographic camera of size 1, so one local unit under the root is one
/// virtual pixel, the root's origin is the screen centre and +Y points up the screen.
/// </summary>
public static class UiScreen
{
    public const float VirtualHeight = 768f;

    /// <summary>Scale of a UI root: the camera's two world units of height cover the virtual height.</summary>
    public const float UnitScale = 2f / VirtualHeight;

    /// <summary>Width of the virtual screen for the current window.</summary>
    public static float VirtualWidth => Device.ScreenHeight > 0 ? VirtualHeight * Device.ScreenWidth / Device.ScreenHeight : VirtualHeight;

    /// <summary>
    /// Makes a UI root on <paramref name="layer"/> with a child camera that shows only that layer and sends
    /// pointer events. Widgets go under the root; their local scale is their size in virtual pixels.
    /// </summary>
    public static SceneObject CreateRoot(string name = "UI Root", int layer = 5, float depth = 0f)
    {
        var root = new SceneObject(name) { Layer = layer };
        root.Transform.LocalScale = new Vector3(UnitScale, UnitScale, UnitScale);
        var camObj = root.AddChild("Camera");
        camObj.Layer = layer;
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        cam.cullingMask = 1 << layer;
        cam.depth = depth;
        return root;
    }

    /// <summary>A virtual-pixel offset from the screen centre (+Y up) to window pixels (origin top left).</summary>
    public static Vector2 ToScreen(Vector2 virtualPixels)
    {
        float k = Device.ScreenHeight / VirtualHeight;
        return new Vector2(Device.ScreenWidth * 0.5f + virtualPixels.X * k, Device.ScreenHeight * 0.5f - virtualPixels.Y * k);
    }
}
