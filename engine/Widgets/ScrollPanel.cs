using System.Numerics;

namespace Engine;

/// <summary>Which way a scroll panel's content moves.</summary>
public enum ScrollMovement { Horizontal, Vertical, Unrestricted }

/// <summary>What happens when a drag ends: the content stops, coasts on, or coasts and springs back into view.</summary>
public enum ScrollDragEffect { None, Momentum, MomentumAndSpring }

/// <summary>
/// A draggable, clipped panel: content placed below its object moves when the pointer drags it. It needs a clipping
/// <see cref="UiPanel"/> on the same object (added, with clipping on, when missing). Moving the content moves the
/// object's local position and shifts the clip centre the other way, so the visible area stays where it is on the
/// screen while the content slides under it.
/// <list type="bullet">
/// <item>A press on any collider below the object (and not below a nearer scroll panel) starts a drag; every frame
/// the button stays down, the pointer's movement moves the content along <see cref="movement"/>.</item>
/// <item>On release the content coasts with the drag's speed, slowing by <see cref="momentumDamping"/> per second
/// (<see cref="ScrollDragEffect.None"/>: it stops).</item>
/// <item>With <see cref="restrictWithinPanel"/> the content is kept in view: dragged past its edge it moves at half
/// speed, and once released (or when coasting takes it out) it springs back (<see cref="ScrollDragEffect.MomentumAndSpring"/>,
/// through a <see cref="SpringMover"/>) or jumps back (the other effects). Content that fits in the view aligns its
/// left edge (horizontal) or top edge (vertical) with the view's.</item>
/// </list>
/// <see cref="clipSoftness"/> is the soft edge of the clip rectangle (local units), kept here for the code that lays
/// content out by it; the view used for restriction is the clip rectangle shrunk by it. Steady frames (no press, no
/// motion) do no work and make no garbage.
/// </summary>
public class ScrollPanel : Component
{
    public ScrollMovement movement = ScrollMovement.Horizontal;
    public ScrollDragEffect dragEffect = ScrollDragEffect.MomentumAndSpring;
    public bool restrictWithinPanel = true;

    /// <summary>No drag when the content fits in the view.</summary>
    public bool disableDragIfFits;

    /// <summary>Exponential slow-down of the coasting speed, per second.</summary>
    public float momentumDamping = 8f;

    /// <summary>Strength of the spring that brings the content back into view.</summary>
    public float springStrength = 13f;

    public Vector2 clipSoftness;

    /// <summary>Raised after every move of the content.</summary>
    public event Action? Moved;

    private UiPanel? panel;
    private bool dragging;
    private bool coasting;
    private Vector2 lastPointer;
    private Vector3 velocity;

    /// <summary>The clipping panel on the object.</summary>
    public UiPanel Panel
    {
        get
        {
            if (((object?)panel) == null || panel.IsDestroyed)
            {
                panel = SceneObject.GetComponent<UiPanel>();
                if (((object?)panel) == null)
                {
                    panel = SceneObject.AddComponent<UiPanel>();
                    panel.clipping = true;
                }
            }
            return panel;
        }
    }

    public bool IsDragging => dragging;

    /// <summary>True while the content moves by itself (coasting after a drag).</summary>
    public bool IsCoasting => coasting;

    /// <summary>Current coasting speed, parent units per second.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>The content bounds in the panel's own space.</summary>
    public bool ContentBounds(out Vector3 min, out Vector3 max) => WidgetBounds.Compute(Transform, Transform, out min, out max);

    protected internal override void OnCreate() => _ = Panel;

    protected internal override void OnDisable()
    {
        dragging = false;
        coasting = false;
        velocity = Vector3.Zero;
    }

    protected internal override void OnFrame()
    {
        if (dragging)
        {
            if (!Input.GetButton(0)) { Press(false); return; }
            var pos = Input.PointerPosition;
            var d = pos - lastPointer;
            lastPointer = pos;
            // Once the drag is more than a jitter the panel owns the press: the item it began on gets no click.
            var pointer = World.Current.Pointer;
            if (!pointer.IsDragging && pointer.MovedBeyondThreshold(pos)) pointer.CancelClick();
            if (d != Vector2.Zero) Drag(d);
            else velocity *= Decay(Time.UnscaledDeltaTime);
            return;
        }
        if (Input.GetButtonDown(0))
        {
            var pressed = World.Current.Pointer.Pressed;
            if (pressed != null && Owns(pressed)) { Press(true); return; }
        }
        if (coasting) Coast(Time.UnscaledDeltaTime);
    }

    /// <summary>Starts (true) or ends (false) a drag at the current pointer position.</summary>
    public void Press(bool down)
    {
        if (down)
        {
            if (disableDragIfFits && Fits()) return;
            dragging = true;
            coasting = false;
            velocity = Vector3.Zero;
            lastPointer = Input.PointerPosition;
            var spring = SceneObject.GetComponent<SpringMover>();
            if (spring != null) spring.Enabled = false;
            return;
        }
        if (!dragging) return;
        dragging = false;
        if (dragEffect != ScrollDragEffect.None && velocity.LengthSquared() > 1f) coasting = true;
        else
        {
            velocity = Vector3.Zero;
            if (restrictWithinPanel) RestrictWithinBounds(dragEffect != ScrollDragEffect.MomentumAndSpring);
        }
    }

    /// <summary>Moves the content by a pointer movement in screen pixels (as a drag does).</summary>
    public void Drag(Vector2 screenDelta)
    {
        var t = Transform;
        var origin = Input.PointerPosition;
        if (!UiCamera.ScreenToLocal(t, origin, out var a) || !UiCamera.ScreenToLocal(t, origin + screenDelta, out var b)) return;
        var s = t.LocalScale;
        var delta = Constrain(new Vector3((b.X - a.X) * s.X, (b.Y - a.Y) * s.Y, 0));
        if (restrictWithinPanel)
        {
            // Past the edge the content follows at half speed.
            var off = ConstrainOffset();
            if (off.X != 0 && MathF.Sign(off.X) != MathF.Sign(delta.X)) delta.X *= 0.5f;
            if (off.Y != 0 && MathF.Sign(off.Y) != MathF.Sign(delta.Y)) delta.Y *= 0.5f;
        }
        MoveRelative(delta);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) velocity = Vector3.Lerp(velocity, delta / dt, 0.5f);
    }

    /// <summary>Moves the content by <paramref name="delta"/> (parent units), keeping the visible area in place.</summary>
    public void MoveRelative(Vector3 delta) => MoveTo(Transform.LocalPosition + delta, delta);

    /// <summary>Moves the content so that the object's local position becomes <paramref name="position"/> (exactly).</summary>
    public void MoveAbsolute(Vector3 position) => MoveTo(position, position - Transform.LocalPosition);

    private void MoveTo(Vector3 position, Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        var t = Transform;
        t.LocalPosition = position;
        var s = t.LocalScale;
        var p = Panel;
        p.clipCenter = new Vector2(p.clipCenter.X - (s.X != 0 ? delta.X / s.X : 0), p.clipCenter.Y - (s.Y != 0 ? delta.Y / s.Y : 0));
        Moved?.Invoke();
    }

    /// <summary>How far (parent units) the content must move to be in view along the panel's movement; zero when it is.</summary>
    public Vector3 ConstrainOffset()
    {
        if (!ContentBounds(out var cmin, out var cmax)) return Vector3.Zero;
        var p = Panel;
        var r = p.ClipRect;
        float vx0 = r.x + clipSoftness.X, vx1 = r.XMax - clipSoftness.X;
        float vy0 = r.y + clipSoftness.Y, vy1 = r.YMax - clipSoftness.Y;
        float ox = AxisOffset(cmin.X, cmax.X, vx0, vx1, alignEnd: false);
        float oy = AxisOffset(cmin.Y, cmax.Y, vy0, vy1, alignEnd: true);
        var s = Transform.LocalScale;
        return Constrain(new Vector3(ox * s.X, oy * s.Y, 0));
    }

    /// <summary>Brings the content into view: at once, or through the spring. False when it already is.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var off = ConstrainOffset();
        if (off.LengthSquared() < 1e-6f) return false;
        var target = Transform.LocalPosition + off;
        if (instant) MoveAbsolute(target);
        else SpringMover.Begin(SceneObject, target, springStrength);
        return true;
    }

    /// <summary>True when the content fits in the view along the movement.</summary>
    public bool Fits()
    {
        if (!ContentBounds(out var cmin, out var cmax)) return true;
        var r = Panel.ClipRect;
        bool fx = cmax.X - cmin.X <= r.width - 2 * clipSoftness.X;
        bool fy = cmax.Y - cmin.Y <= r.height - 2 * clipSoftness.Y;
        return movement switch { ScrollMovement.Horizontal => fx, ScrollMovement.Vertical => fy, _ => fx && fy };
    }

    private void Coast(float dt)
    {
        if (dt <= 0) return;
        MoveRelative(velocity * dt);
        velocity *= Decay(dt);
        bool slow = velocity.LengthSquared() < 1f;
        if (restrictWithinPanel && ConstrainOffset().LengthSquared() > 1e-6f)
        {
            coasting = false;
            velocity = Vector3.Zero;
            RestrictWithinBounds(dragEffect != ScrollDragEffect.MomentumAndSpring);
            return;
        }
        if (slow)
        {
            coasting = false;
            velocity = Vector3.Zero;
        }
    }

    private float Decay(float dt) => MathF.Exp(-MathF.Max(0, momentumDamping) * dt);

    private Vector3 Constrain(Vector3 d) => movement switch
    {
        ScrollMovement.Horizontal => new Vector3(d.X, 0, 0),
        ScrollMovement.Vertical => new Vector3(0, d.Y, 0),
        _ => new Vector3(d.X, d.Y, 0),
    };

    /// <summary>Offset that brings [cmin, cmax] into [vmin, vmax]; content that fits aligns to the start (or end) edge.</summary>
    private static float AxisOffset(float cmin, float cmax, float vmin, float vmax, bool alignEnd)
    {
        if (cmax - cmin <= vmax - vmin) return alignEnd ? vmax - cmax : vmin - cmin;
        if (cmin > vmin) return vmin - cmin;
        if (cmax < vmax) return vmax - cmax;
        return 0;
    }

    /// <summary>Whether a press on <paramref name="pressed"/> is this panel's: its nearest scroll panel above it is this one.</summary>
    private bool Owns(SceneObject pressed)
    {
        for (var t = pressed.Transform; ((object?)t) != null; t = t.Parent)
        {
            var comps = t.Owner.components;
            for (int i = 0; i < comps.Count; i++)
                if (((object)comps[i]) is ScrollPanel sp && !sp.IsDestroyed && sp.EnabledRaw) return ReferenceEquals(sp, this);
        }
        return false;
    }
}
