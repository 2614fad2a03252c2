using System.Numerics;

namespace Engine;

/// <summary>
/// Delivers pointer messages to the collider under the pointer, as seen by cameras that send pointer events:
/// "OnHover" (bool) when the pointer enters or leaves, "OnPress" (true) on press, "OnPress" (false) on release to the
/// object that was pressed, and "OnClick" when the release happens over that same object.
/// The topmost collider wins: highest camera depth, then the collider nearest the camera, then the latest woken.
/// </summary>
public sealed class Pointer
{
    private SceneObject? hovered;
    private SceneObject? pressed;
    private static readonly object True = true, False = false;

    public SceneObject? Hovered => hovered;
    public SceneObject? Pressed => pressed;

    /// <summary>The topmost collider's object at a screen point, or null.</summary>
    public SceneObject? Pick(Vector2 screen)
    {
        SceneObject? best = null;
        float bestDepth = float.MinValue, bestZ = float.MaxValue;
        int bestOrder = -1;
        var live = World.Current.LiveComponents;
        for (int ci = 0; ci < live.Count; ci++)
        {
            if (live[ci] is not Camera cam || !cam.IsActiveAndEnabled || !cam.sendsPointerEvents || ((object?)cam.targetTexture) != null) continue;
            if (!cam.PixelRect.Contains(screen.X, screen.Y)) continue;
            cam.BeginFrameMapping();
            try
            {
                for (int i = 0; i < live.Count; i++)
                {
                    if (live[i] is not BoxCollider col || !col.IsActiveAndEnabled || !cam.Shows(col.Owner.Layer)) continue;
                    var r = col.ScreenRect(cam);
                    if (!r.Contains(screen.X, screen.Y)) continue;
                    // Hidden panels and clipping panels above the collider stop the pointer outside their rectangle.
                    if (!UiPanel.PointerReaches(col.Transform, cam, screen)) continue;
                    float z = cam.WorldToScreen(col.Transform.Position).Z;
                    bool better = cam.depth > bestDepth || (cam.depth == bestDepth && (z < bestZ || (z == bestZ && i > bestOrder)));
                    if (!better) continue;
                    best = col.Owner; bestDepth = cam.depth; bestZ = z; bestOrder = i;
                }
            }
            finally { cam.EndFrameMapping(); }
        }
        return best;
    }

    internal void Dispatch()
    {
        var pos = Input.PointerPosition;
        var hit = Pick(pos);
        if (!ReferenceEquals(hit, hovered))
        {
            var old = hovered;
            hovered = hit;
            if (old != null) old.SendMessage("OnHover", False);
            if (hit != null) hit.SendMessage("OnHover", True);
        }
        if (Input.GetButtonDown(0))
        {
            pressed = hit;
            if (hit != null) hit.SendMessage("OnPress", True);
        }
        if (Input.GetButtonUp(0))
        {
            var p = pressed;
            pressed = null;
            if (p != null)
            {
                p.SendMessage("OnPress", False);
                if (ReferenceEquals(p, hit) && p != null) p.SendMessage("OnClick");
            }
        }
    }
}
