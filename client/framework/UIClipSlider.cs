using System.Numerics;

namespace Client.Framework;

/// <summary>
/// A slider whose foreground shows the value by the first means it has: a filled sprite (fill amount), a clipping
/// panel (a clip region that grows from the foreground's origin) or its own scale along the direction. The value
/// snaps to <see cref="numberOfSteps"/> even positions when there are more than one; a press or a drag on the own
/// box collider (or on the thumb's collider) sets it from the pointer, and the arrow keys step it while the slider
/// has the key focus. A change is told to <see cref="eventReceiver"/> (the operation <see cref="functionName"/>,
/// with <see cref="current"/> set meanwhile) and to <see cref="onValueChange"/>. The level bars use it.
/// </summary>
public class UIClipSlider : Component
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public delegate void OnValueChange(float value);

    /// <summary>The slider whose change is being announced; set only during the announcement.</summary>
    public static UIClipSlider? current { get => ClientState.Current.Framework.current; set => ClientState.Current.Framework.current = value; }

    /// <summary>The part that shows the value.</summary>
    public Transform? foreground;

    /// <summary>An optional handle placed at the value.</summary>
    public Transform? thumb;

    public Direction direction = Direction.Horizontal;

    /// <summary>The size at value 1; zero means that initialisation measures it.</summary>
    public Vector2 fullSize = Vector2.Zero;

    public SceneObject? eventReceiver;
    public string functionName = "OnSliderChange";
    public OnValueChange? onValueChange;

    /// <summary>More than 1 makes the value snap to that many evenly spaced positions.</summary>
    public int numberOfSteps;

    /// <summary>The last value asked for, before snapping.</summary>
    public float rawValue = 1f;

    private float mStepValue = 1f;
    private BoxCollider? mCol;
    private Transform? mTrans;
    private Transform? mFGTrans;
    private Renderer? mFGWidget;
    private SpriteWidget? mFGFilled;
    private UiPanel? mFGPanel;
    private bool mInitDone;

    private Vector2 lastDragPoint;

    /// <summary>The shown, snapped value; writing sets it (not forced).</summary>
    public float sliderValue
    {
        get => mStepValue;
        set => Set(value, false);
    }

    protected override void OnCreate()
    {
        mTrans = Transform;
        mCol = SceneObject.GetComponent<BoxCollider>();
    }

    protected override void OnStart()
    {
        if (!mInitDone) Init();
        Set(rawValue, true);
    }

    /// <summary>Finds the foreground's parts and measures the full size; runs once, on first need.</summary>
    public void Init()
    {
        mInitDone = true;
        if (((object?)mTrans) == null) mTrans = Transform;
        if (((object?)mCol) == null) mCol = SceneObject.GetComponent<BoxCollider>();
        if (foreground != null)
        {
            var fg = foreground.SceneObject;
            mFGWidget = fg.GetComponent<Renderer>();
            var sprite = mFGWidget as SpriteWidget;
            mFGFilled = sprite != null && sprite.fill != SpriteFill.None ? sprite : null;
            mFGPanel = fg.GetComponent<UiPanel>();
            if (mFGPanel != null) mFGPanel.UseAlphaClip();
            mFGTrans = foreground;
            if (fullSize == Vector2.Zero)
            {
                var scale = foreground.LocalScale;
                fullSize = new Vector2(scale.X, scale.Y);
            }
        }
        else if (mCol != null)
        {
            if (fullSize == Vector2.Zero) fullSize = new Vector2(mCol.size.X, mCol.size.Y);
        }
        else
        {
            Log.Warning("UIClipSlider expected to find a foreground object or a box collider to work with", SceneObject);
        }
    }

    /// <summary>Shows the value again from <see cref="rawValue"/>, announcing it even when unchanged.</summary>
    public void ForceUpdate() => Set(rawValue, true);

    /// <summary>Makes the foreground's clipping panel rebuild its drawing at once (when it has one).</summary>
    public void UpdatePanel()
    {
        if (mFGPanel != null) mFGPanel.Rebuild();
    }

    /// <summary>Sets the value: clamped, tiny values to 0, snapped to the steps; shown and announced when it changed or when forced.</summary>
    public void Set(float input, bool force)
    {
        if (!mInitDone) Init();
        float v = float.IsNaN(input) ? 0f : Math.Clamp(input, 0f, 1f);
        if (v < 0.001f) v = 0f;
        rawValue = v;
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1), MidpointRounding.ToEven) / (numberOfSteps - 1);
        if (!force && v == mStepValue) return;
        mStepValue = v;

        var s = direction == Direction.Horizontal
            ? new Vector3(fullSize.X * v, fullSize.Y, 0)
            : new Vector3(fullSize.X, fullSize.Y * v, 0);

        if (mFGFilled != null)
        {
            mFGFilled.fillAmount = v;
        }
        else if (mFGPanel != null)
        {
            var size = direction == Direction.Horizontal
                ? new Vector2(fullSize.X * v * 2f, fullSize.Y)
                : new Vector2(fullSize.X, fullSize.Y * v * 2f);
            mFGPanel.SetClip(Vector2.Zero, size);
            mFGPanel.Enabled = v > 0.001f;
        }
        else if (mFGTrans != null)
        {
            mFGTrans.LocalScale = s;
            if (mFGWidget != null)
            {
                mFGWidget.Enabled = v > 0.001f;
                if (mFGWidget is TiledSpriteWidget tiled && tiled != null) tiled.MarkAsChanged();
            }
        }

        if (thumb != null) PlaceThumb(s);

        if (eventReceiver != null && !string.IsNullOrEmpty(functionName))
        {
            current = this;
            try
            {
                eventReceiver.SendMessage(functionName, v);
            }
            finally
            {
                current = null;
            }
        }
        onValueChange?.Invoke(v);
    }

    private void PlaceThumb(Vector3 s)
    {
        var p = thumb!.LocalPosition;
        if (mFGFilled != null)
        {
            switch (mFGFilled.fill)
            {
                case SpriteFill.Horizontal:
                    p.X = mFGFilled.invertFill ? fullSize.X - s.X : s.X;
                    break;
                case SpriteFill.Vertical:
                    p.Y = mFGFilled.invertFill ? fullSize.Y - s.Y : s.Y;
                    break;
                default:
                    Log.Warning("Slider thumb is only supported with Horizontal or Vertical fill direction", SceneObject);
                    return;
            }
        }
        else if (direction == Direction.Vertical) p.Y = s.Y;
        else p.X = s.X;
        thumb.LocalPosition = p;
    }

    // ---- input ----

    protected override void OnFrame()
    {
        var pointer = World.Current.Pointer;
        var pressed = pointer.Pressed;
        if (((object?)pressed) == null || !Input.GetButton(0)) return;
        bool own = ReferenceEquals(pressed, SceneObject) || (thumb != null && ReferenceEquals(pressed, thumb.SceneObject));
        if (!own) return;
        var at = Input.PointerPosition;
        if (!Input.GetButtonDown(0) && at == lastDragPoint) return;
        lastDragPoint = at;
        DragTo(at);
    }

    /// <summary>
    /// Sets the value from a screen point: the ray from the UI camera through it meets the slider's plane, and the
    /// fraction along the own collider from its near edge is the value. The press then makes no click.
    /// </summary>
    public void DragTo(Vector2 screen)
    {
        if (mCol == null || ((object?)mTrans) == null) return;
        var cam = UiCamera.For(SceneObject);
        if (cam == null) return;
        World.Current.Pointer.CancelClick();
        var normal = Vector3.Transform(-Vector3.UnitZ, mTrans.Rotation);
        if (!UiCamera.RayOntoPlane(cam, screen, mTrans.Position, normal, out var hit)) return;
        var local = mTrans.InverseTransformPoint(hit);
        float f = direction == Direction.Horizontal
            ? (mCol.size.X != 0 ? (local.X - (mCol.center.X - mCol.size.X * 0.5f)) / mCol.size.X : 0f)
            : (mCol.size.Y != 0 ? (local.Y - (mCol.center.Y - mCol.size.Y * 0.5f)) / mCol.size.Y : 0f);
        Set(f, false);
    }

    /// <summary>The arrow keys, while the slider has the key focus: one step along the direction.</summary>
    protected virtual void OnKey(Key key)
    {
        float step = numberOfSteps < 2 ? 0.125f : 1f / (numberOfSteps - 1);
        if (direction == Direction.Horizontal)
        {
            if (key == Key.Right) Set(rawValue + step, false);
            else if (key == Key.Left) Set(rawValue - step, false);
        }
        else
        {
            if (key == Key.Up) Set(rawValue + step, false);
            else if (key == Key.Down) Set(rawValue - step, false);
        }
    }
}
