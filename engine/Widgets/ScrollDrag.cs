using System.Numerics;

namespace Engine;

/// <summary>A component that wants the pointer's drags of its object (see <see cref="DragSource"/>).</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved by <paramref name="delta"/> screen pixels (x right, y up) while the object was pressed.</summary>
    void OnDrag(Vector2 delta);
}

/// <summary>
/// Turns a press on its object's collider into drags: every frame the button stays down after a press on this
/// object, the pointer's movement since the last frame (screen pixels, y up the screen) goes to every enabled
/// component of the object that implements <see cref="IDragHandler"/>. No garbage while dragging.
/// </summary>
public class DragSource : Component
{
    private bool dragging;
    private Vector2 last;

    public bool IsDragging => dragging;

    protected internal override void OnDisable() => dragging = false;

    protected internal override void OnFrame()
    {
        if (!dragging)
        {
            if (!Input.GetButtonDown(0) || !ReferenceEquals(World.Current.Pointer.Pressed, SceneObject)) return;
            dragging = true;
            last = Input.PointerPosition;
            return;
        }
        if (!Input.GetButton(0)) { dragging = false; return; }
        var pos = Input.PointerPosition;
        var d = pos - last;
        last = pos;
        if (d == Vector2.Zero) return;
        var delta = new Vector2(d.X, -d.Y);
        var comps = SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (((object)comps[i]) is IDragHandler h && comps[i].EnabledRaw && !comps[i].IsDestroyed) h.OnDrag(delta);
    }
}
