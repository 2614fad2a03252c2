using System.Numerics;

namespace Engine;

/// <summary>
/// An image button: reacts to the pointer messages of its object's collider ("OnHover", "OnPress", "OnClick") by
/// showing the sprite and colour of its state on <see cref="targetSprite"/> (the object's own sprite widget, or the
/// first one below it, when not set), and forwards a click: <see cref="Clicked"/>, then <see cref="clickMessage"/> to
/// <see cref="clickTarget"/> (with the button's object as the argument when the method takes one). Empty sprite
/// names keep the sprite as it is. <see cref="IsEnabled"/> is the collider's enabled flag: a disabled button shows
/// its disabled look and gets no pointer messages.
/// </summary>
public class ButtonWidget : Component
{
    public SpriteWidget? targetSprite;
    public string normalSprite = "";
    public string hoverSprite = "";
    public string pressedSprite = "";
    public string disabledSprite = "";
    public Color normalColor = Color.White;
    public Color hoverColor = new(0.88f, 0.88f, 0.88f, 1f);
    public Color pressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Gives the target the pixel size of each state's sprite.</summary>
    public bool pixelPerfect;
    public SceneObject? clickTarget;
    public string clickMessage = "";

    /// <summary>Raised on every click (before the message).</summary>
    public event Action<ButtonWidget>? Clicked;

    private bool hovered, pressed;

    public enum State { Normal, Hover, Pressed, Disabled }

    public State CurrentState { get; private set; }

    public BoxCollider? Collider => SceneObject.GetComponent<BoxCollider>();

    public bool IsEnabled
    {
        get { var c = Collider; return c != null && c.Enabled; }
        set
        {
            var c = Collider;
            if (c == null || c.Enabled == value) return;
            c.Enabled = value;
            if (!value) { hovered = false; pressed = false; }
            Show();
        }
    }

    protected internal override void OnCreate()
    {
        if (targetSprite == null) targetSprite = SceneObject.GetComponentInChildren<SpriteWidget>(true);
        if (normalSprite.Length == 0 && targetSprite != null) normalSprite = targetSprite.spriteName;
    }

    protected internal override void OnEnable() => Show();

    protected virtual void OnHover(bool over)
    {
        hovered = over;
        Show();
    }

    protected virtual void OnPress(bool down)
    {
        pressed = down;
        Show();
    }

    protected virtual void OnClick()
    {
        if (!IsEnabled) return;
        Clicked?.Invoke(this);
        if (clickTarget != null && clickMessage.Length > 0) clickTarget.SendMessage(clickMessage, SceneObject);
    }

    /// <summary>Shows the look of the current state.</summary>
    public void Show()
    {
        CurrentState = !IsEnabled ? State.Disabled : pressed ? State.Pressed : hovered ? State.Hover : State.Normal;
        var t = targetSprite;
        if (t == null) return;
        var (name, color) = CurrentState switch
        {
            State.Disabled => (disabledSprite, disabledColor),
            State.Pressed => (pressedSprite, pressedColor),
            State.Hover => (hoverSprite, hoverColor),
            _ => (normalSprite, normalColor),
        };
        if (name.Length == 0) name = normalSprite;
        if (name.Length > 0) t.spriteName = name;
        t.color = color;
        if (pixelPerfect) t.MakePixelPerfect();
    }
}

/// <summary>When a <see cref="EventMessage"/> sends its message.</summary>
public enum EventTrigger { Click, Press, Release, HoverIn, HoverOut, Enable, Disable, Start }

/// <summary>
/// Sends the message <see cref="method"/> to <see cref="target"/> (its own object when not set; to the children as
/// well with <see cref="includeChildren"/>) when <see cref="trigger"/> happens on its object: a pointer click, press,
/// release, the pointer entering or leaving, the component being enabled, disabled or started. With
/// <see cref="passSource"/> the message carries this object, for methods that take one.
/// </summary>
public class EventMessage : Component
{
    public SceneObject? target;
    public string method = "";
    public EventTrigger trigger = EventTrigger.Click;
    public bool includeChildren;
    public bool passSource;

    public void Send()
    {
        if (method.Length == 0) return;
        var to = target != null ? target : SceneObject;
        if (!to.Exists) return;
        if (includeChildren) to.BroadcastMessage(method, passSource ? SceneObject : null);
        else to.SendMessage(method, passSource ? SceneObject : null);
    }

    private void On(EventTrigger t) { if (trigger == t && Enabled) Send(); }

    protected virtual void OnClick() => On(EventTrigger.Click);
    protected virtual void OnPress(bool down) => On(down ? EventTrigger.Press : EventTrigger.Release);
    protected virtual void OnHover(bool over) => On(over ? EventTrigger.HoverIn : EventTrigger.HoverOut);
    protected internal override void OnEnable() => On(EventTrigger.Enable);
    protected internal override void OnDisable() { if (trigger == EventTrigger.Disable) Send(); }
    protected internal override void OnStart() => On(EventTrigger.Start);
}

/// <summary>Finding the UI camera that shows an object and turning pointer positions into its local space.</summary>
public static class UiCamera
{
    /// <summary>The active camera with the highest depth that shows the object's layer and sends pointer events.</summary>
    public static Camera? For(SceneObject obj)
    {
        Camera? best = null;
        var live = World.Current.LiveComponents;
        int layer = obj.Layer;
        for (int i = 0; i < live.Count; i++)
        {
            if (((object)live[i]) is not Camera cam || !cam.IsActiveAndEnabled || !cam.sendsPointerEvents || ((object?)cam.targetTexture) != null) continue;
            if (!cam.Shows(layer)) continue;
            if (((object?)best) == null || cam.depth > best.depth) best = cam;
        }
        return best;
    }

    /// <summary>A screen point in the local space of <paramref name="t"/> (on its plane), or false without a camera.</summary>
    public static bool ScreenToLocal(Transform t, Vector2 screen, out Vector3 local)
    {
        local = default;
        var cam = For(t.SceneObject);
        if (((object?)cam) == null) return false;
        var camT = cam.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, camT.Rotation);
        float depth = Vector3.Dot(t.Position - camT.Position, forward);
        var world = cam.ScreenToWorld(screen, depth);
        local = t.InverseTransformPoint(world);
        return true;
    }

    /// <summary>
    /// Where the ray from <paramref name="cam"/> through a screen point meets the plane through
    /// <paramref name="planePoint"/> with the normal <paramref name="planeNormal"/> (world space); false when the ray
    /// runs parallel to the plane or the plane lies behind the ray's origin.
    /// </summary>
    public static bool RayOntoPlane(Camera cam, Vector2 screen, Vector3 planePoint, Vector3 planeNormal, out Vector3 hit)
    {
        hit = default;
        cam.ScreenPointToRay(screen, out var origin, out var direction);
        float denominator = Vector3.Dot(direction, planeNormal);
        if (MathF.Abs(denominator) < 1e-6f) return false;
        float distance = Vector3.Dot(planePoint - origin, planeNormal) / denominator;
        if (distance < 0) return false;
        hit = origin + direction * distance;
        return true;
    }

    /// <summary>
    /// The toolkit's highlight state of an object: true while the pointer is over its collider (the object the
    /// pointer picks is <paramref name="obj"/>).
    /// </summary>
    public static bool IsHighlighted(SceneObject obj) => ReferenceEquals(World.Current.Pointer.Hovered, obj);
}
