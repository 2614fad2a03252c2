using System.Numerics;

namespace Engine;

/// <summary>
/// Delivers pointer messages to the collider under the pointer, as seen by cameras that send pointer events:
/// "OnHover" (bool) when the pointer enters or leaves, "OnPress" (true) on press, "OnPress" (false) on release to the
/// object that was pressed, and "OnClick" when the release happens over that same object.
/// The topmost collider wins: highest camera depth, then the highest <see cref="DrawGroup"/>, then the collider nearest
/// the camera, then the latest woken.
/// A press that moved further than <see cref="DragThreshold"/> from where it began, or that a scroll panel took
/// over (<see cref="CancelClick"/>), is a drag: its release sends no "OnClick".
/// </summary>
public sealed class Pointer
{
    /// <summary>The default drag threshold, virtual pixels of the UI screen.</summary>
    public const float DefaultDragThreshold = 8f;

    private SceneObject? hovered;
    private SceneObject? pressed;
    private SceneObject? selected;
    private Vector2 pressedAt;
    private bool clickCancelled;
    private static readonly object True = true, False = false;
    private static readonly Key[] focusKeys = { Key.Up, Key.Down, Key.Left, Key.Right };
    private static readonly object[] boxedFocusKeys = { Key.Up, Key.Down, Key.Left, Key.Right };

    static Pointer() => EngineReset.Register(() => DragThreshold = DefaultDragThreshold);

    /// <summary>How far (virtual pixels of the 768-pixel-high UI screen) a press may move and still end in a click.</summary>
    public static float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>True while the button is down and the press has become a drag (it will send no click).</summary>
    public bool IsDragging => ((object?)pressed) != null && clickCancelled;

    /// <summary>Lets go of destroyed objects the pointer was over or pressing.</summary>
    internal void ForgetDestroyed()
    {
        if (((object?)hovered) != null && hovered.IsDestroyed) hovered = null;
        if (((object?)pressed) != null && pressed.IsDestroyed) { pressed = null; clickCancelled = false; }
        if (((object?)selected) != null && selected.IsDestroyed) selected = null;
    }

    /// <summary>The current press sends no click when it ends (a scroll panel took it over).</summary>
    public void CancelClick() => clickCancelled = true;

    /// <summary>True when the pointer moved beyond the drag threshold since the current press began.</summary>
    public bool MovedBeyondThreshold(Vector2 screen)
    {
        float scale = Device.ScreenHeight > 0 ? UiScreen.VirtualHeight / Device.ScreenHeight : 1f;
        return Vector2.Distance(screen, pressedAt) * scale > DragThreshold;
    }

    public SceneObject? Hovered => hovered;

    /// <summary>
    /// The object that has the key focus: the one whose collider the last press began on (none after a press on
    /// nothing). It hears the arrow keys as "OnKey" (<see cref="Key"/>) in the frame they go down.
    /// </summary>
    public SceneObject? Selected
    {
        get => selected;
        set => selected = value;
    }
    public SceneObject? Pressed => pressed;

    /// <summary>The topmost collider's object at a screen point, or null.</summary>
    public SceneObject? Pick(Vector2 screen)
    {
        SceneObject? best = null;
        float bestDepth = float.MinValue, bestZ = float.MaxValue;
        int bestOrder = -1, bestGroup = -1;
        var live = World.Current.LiveComponents;
        for (int ci = 0; ci < live.Count; ci++)
        {
            if (((object)live[ci]) is not Camera cam || !cam.IsActiveAndEnabled || !cam.sendsPointerEvents || ((object?)cam.targetTexture) != null) continue;
            if (!cam.VisiblePixelRect.Contains(screen.X, screen.Y)) continue;
            cam.BeginFrameMapping();
            try
            {
                for (int i = 0; i < live.Count; i++)
                {
                    if (((object)live[i]) is not Collider col || !col.IsActiveAndEnabled || !cam.Shows(col.Owner.Layer)) continue;
                    if (!col.Covers(cam, screen)) continue;
                    // Hidden panels and clipping panels above the collider stop the pointer outside their rectangle.
                    if (!UiPanel.PointerReaches(col.Transform, cam, screen)) continue;
                    float z = cam.WorldToScreen(col.Transform.Position).Z;
                    int group = DrawGroup.OrderOf(col.Transform);
                    bool better = cam.depth > bestDepth || (cam.depth == bestDepth && (group > bestGroup || (group == bestGroup && (z < bestZ || (z == bestZ && i > bestOrder)))));
                    if (!better) continue;
                    best = col.Owner; bestDepth = cam.depth; bestGroup = group; bestZ = z; bestOrder = i;
                }
            }
            finally { cam.EndFrameMapping(); }
        }
        return best;
    }

    /// <summary>
    /// A screen point where a press reaches <paramref name="target"/>: inside the screen rectangle of its collider
    /// (or, when it has none, of the first active one among its children) where <see cref="Pick"/> answers that
    /// collider's object — the centre when nothing covers it, else the first uncovered point of a grid over the
    /// rectangle. False when the target is inactive, has no collider, no pointer camera shows it or it is covered
    /// everywhere.
    /// </summary>
    public bool TryPointOn(SceneObject target, out Vector2 screen)
    {
        screen = default;
        if (((object?)target) == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        Collider? col = target.GetComponent<Collider>();
        if (col == null || !col.IsActiveAndEnabled) col = target.GetComponentInChildren<Collider>();
        if (col == null || !col.IsActiveAndEnabled) return false;
        var live = World.Current.LiveComponents;
        for (int ci = 0; ci < live.Count; ci++)
        {
            if (((object)live[ci]) is not Camera cam || !cam.IsActiveAndEnabled || !cam.sendsPointerEvents || ((object?)cam.targetTexture) != null) continue;
            if (!cam.Shows(col.Owner.Layer)) continue;
            Rect r = col.ScreenRect(cam);
            const int Steps = 6;
            for (int k = 0; k <= Steps * Steps; k++)
            {
                // The centre first, then a grid inside the rectangle.
                var p = k == 0
                    ? new Vector2(r.x + r.width / 2, r.y + r.height / 2)
                    : new Vector2(r.x + r.width * (((k - 1) % Steps) + 0.5f) / Steps, r.y + r.height * (((k - 1) / Steps) + 0.5f) / Steps);
                if (!cam.VisiblePixelRect.Contains(p.X, p.Y)) continue;
                if (!ReferenceEquals(Pick(p), col.Owner)) continue;
                screen = p;
                return true;
            }
        }
        return false;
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
            selected = hit;
            pressedAt = pos;
            clickCancelled = false;
            if (hit != null) hit.SendMessage("OnPress", True);
        }
        else if (((object?)pressed) != null && !clickCancelled && MovedBeyondThreshold(pos))
        {
            clickCancelled = true;
        }
        if (Input.GetButtonUp(0))
        {
            var p = pressed;
            pressed = null;
            bool drag = clickCancelled || MovedBeyondThreshold(pos);
            clickCancelled = false;
            if (p != null)
            {
                p.SendMessage("OnPress", False);
                if (!drag && ReferenceEquals(p, hit) && p != null) p.SendMessage("OnClick");
            }
        }
        if (((object?)selected) != null && !selected.IsDestroyed && selected.ActiveInHierarchy)
        {
            for (int k = 0; k < focusKeys.Length; k++)
                if (Input.GetKeyDown(focusKeys[k])) selected.SendMessage("OnKey", boxedFocusKeys[k]);
        }
    }
}
