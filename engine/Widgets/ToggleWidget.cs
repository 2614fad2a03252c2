using System.Numerics;

namespace Engine;

/// <summary>
/// A check box: a click on its object's collider flips <see cref="IsChecked"/>; the check mark (<see cref="checkmark"/>,
/// a sprite shown only while checked, or <see cref="checkedObject"/> / <see cref="uncheckedObject"/>, switched on and
/// off) follows. Toggles of the same <see cref="group"/> (above 0) are radio buttons: checking one unchecks the
/// others, and a checked one is not unchecked by a click. A change is announced: <see cref="Current"/> is this toggle
/// while <see cref="functionName"/> is sent to <see cref="eventReceiver"/> (with the new value) and
/// <see cref="ValueChanged"/> is raised.
/// </summary>
public class ToggleWidget : Component
{
    private static readonly List<ToggleWidget> live = new();
    private static readonly object True = true, False = false;

    static ToggleWidget() => EngineReset.Register(() => { live.Clear(); Current = null; });

    [Setting] private bool isChecked;
    public SpriteWidget? checkmark;
    public SceneObject? checkedObject;
    public SceneObject? uncheckedObject;
    public int group;
    public SceneObject? eventReceiver;
    public string functionName = "OnToggleChange";

    public event Action<bool>? ValueChanged;

    /// <summary>The toggle whose change is being announced.</summary>
    public static ToggleWidget? Current { get; private set; }

    public bool IsChecked { get => isChecked; set => Set(value, notify: true); }

    /// <summary>Sets the value; <paramref name="notify"/> false changes it without announcing.</summary>
    public void Set(bool value, bool notify)
    {
        if (value == isChecked) { ShowState(); return; }
        isChecked = value;
        if (value && group > 0)
        {
            for (int i = 0; i < live.Count; i++)
            {
                var o = live[i];
                if (!ReferenceEquals(o, this) && o.group == group && o.isChecked && o.Exists) o.Set(false, notify);
            }
        }
        ShowState();
        if (!notify) return;
        var previous = Current;
        Current = this;
        try
        {
            if (eventReceiver != null && functionName.Length > 0) eventReceiver.SendMessage(functionName, value ? True : False);
            ValueChanged?.Invoke(value);
        }
        finally { Current = previous; }
    }

    protected internal override void OnEnable()
    {
        if (!live.Contains(this)) live.Add(this);
        ShowState();
    }

    protected internal override void OnDisable() => live.Remove(this);

    protected internal override void OnStart() => ShowState();

    protected virtual void OnClick()
    {
        if (group > 0 && isChecked) return;
        IsChecked = !isChecked;
    }

    private void ShowState()
    {
        if (checkmark != null) checkmark.Enabled = isChecked;
        if (checkedObject != null) checkedObject.SetActive(isChecked);
        if (uncheckedObject != null) uncheckedObject.SetActive(!isChecked);
    }
}

public enum SliderDirection { Horizontal, Vertical }

/// <summary>
/// A slider with a value from 0 to 1. Pressing its object's collider (or the collider of its <see cref="thumb"/>)
/// and dragging sets the value from the pointer: the fraction along the collider from its left (bottom) edge. With
/// <see cref="numberOfSteps"/> above 1 the value snaps to that many even positions. The value is shown by the
/// <see cref="foreground"/> sprite (filled to the value when it uses a fill, else scaled to
/// <see cref="fullSize"/> × value along the direction and kept against the left (bottom) edge) and by the thumb's position (x or y = full size × value −
/// half the full size, the collider centred on the origin). A change is announced: <see cref="Current"/> is this
/// slider while <see cref="functionName"/> goes to <see cref="eventReceiver"/> with the value and
/// <see cref="ValueChanged"/> is raised. The arrow keys step the value while the slider has the pointer over it.
/// </summary>
public class SliderWidget : Component
{
    static SliderWidget() => EngineReset.Register(() => Current = null);

    [Setting] private float value = 1f;
    public SliderDirection direction = SliderDirection.Horizontal;
    public int numberOfSteps;
    public SpriteWidget? foreground;
    public Transform? thumb;
    /// <summary>The foreground's size at value 1 (local units of the slider); zero takes the collider's size.</summary>
    public Vector2 fullSize;
    public SceneObject? eventReceiver;
    public string functionName = "OnSliderChange";

    public event Action<float>? ValueChanged;

    public static SliderWidget? Current { get; private set; }

    private bool dragging;

    public float Value { get => value; set => Set(value, force: false); }

    /// <summary>Sets the value (clamped to 0..1, snapped to the steps); announces it when it changed or when forced.</summary>
    public void Set(float v, bool force)
    {
        if (float.IsNaN(v)) v = 0;
        v = MathX.Clamp01(v);
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1), MidpointRounding.ToEven) / (numberOfSteps - 1);
        if (!force && v == value) return;
        value = v;
        Show();
        var previous = Current;
        Current = this;
        try
        {
            if (eventReceiver != null && functionName.Length > 0) eventReceiver.SendMessage(functionName, value);
            ValueChanged?.Invoke(value);
        }
        finally { Current = previous; }
    }

    protected internal override void OnStart()
    {
        if (fullSize == Vector2.Zero)
        {
            var col = SceneObject.GetComponent<BoxCollider>();
            if (col != null) fullSize = new Vector2(col.size.X, col.size.Y);
        }
        Show();
    }

    protected internal override void OnEnable() => Show();

    protected virtual void OnPress(bool down)
    {
        dragging = down;
        if (down) DragTo(Input.PointerPosition);
    }

    protected internal override void OnFrame()
    {
        var pointer = World.Current.Pointer;
        var pressed = pointer.Pressed;
        bool held = Input.GetButton(0) && pressed != null &&
            (ReferenceEquals(pressed, SceneObject) || (thumb != null && ReferenceEquals(pressed, thumb.SceneObject)));
        dragging = held;
        if (held) DragTo(Input.PointerPosition);
        if (ReferenceEquals(pointer.Hovered, SceneObject))
        {
            float step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.125f;
            var (up, down) = direction == SliderDirection.Horizontal ? (Key.Right, Key.Left) : (Key.Up, Key.Down);
            if (Input.GetKeyDown(up)) Value = value + step;
            else if (Input.GetKeyDown(down)) Value = value - step;
        }
    }

    public bool IsDragging => dragging;

    /// <summary>Sets the value from a screen point (the fraction along the collider).</summary>
    public void DragTo(Vector2 screen)
    {
        var col = SceneObject.GetComponent<BoxCollider>();
        if (col == null || !UiCamera.ScreenToLocal(Transform, screen, out var local)) return;
        float f = direction == SliderDirection.Horizontal
            ? (col.size.X != 0 ? (local.X - (col.center.X - col.size.X * 0.5f)) / col.size.X : 0)
            : (col.size.Y != 0 ? (local.Y - (col.center.Y - col.size.Y * 0.5f)) / col.size.Y : 0);
        Set(f, force: false);
    }

    private void Show()
    {
        var s = fullSize;
        if (foreground != null)
        {
            if (foreground.fill != SpriteFill.None) foreground.fillAmount = value;
            else if (s != Vector2.Zero)
            {
                var ft = foreground.Transform;
                var sc = ft.LocalScale;
                var fp = ft.LocalPosition;
                // Scaled from the left (bottom) edge of the full size, which is centred on the slider's origin.
                if (direction == SliderDirection.Horizontal) { ft.LocalScale = new Vector3(s.X * value, s.Y, sc.Z); fp.X = (s.X * value - s.X) * 0.5f; }
                else { ft.LocalScale = new Vector3(s.X, s.Y * value, sc.Z); fp.Y = (s.Y * value - s.Y) * 0.5f; }
                ft.LocalPosition = fp;
                foreground.Enabled = value > 0.001f;
            }
        }
        if (thumb != null && s != Vector2.Zero)
        {
            var p = thumb.LocalPosition;
            if (direction == SliderDirection.Horizontal) p.X = s.X * value - s.X * 0.5f;
            else p.Y = s.Y * value - s.Y * 0.5f;
            thumb.LocalPosition = p;
        }
    }
}
