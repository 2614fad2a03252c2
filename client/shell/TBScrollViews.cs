using System.Globalization;
using System.Numerics;
using Client.Framework;

namespace Client.Shell;

// Components that move and describe the lobby's scrollable content: the scroll arrows, the page ticks, the list
// view base, the lobby background pager, the scroll-position keeper and the one-shot grid layout. They act on the
// engine's scroll panels (ScrollPanel with its clipping UiPanel), grids and springs placed in the scene content.

/// <summary>Shared arithmetic of a scroll panel's visible area: its start edge and the range its position may take.</summary>
internal static class ScrollArea
{
    /// <summary>
    /// The left and bottom edge of the visible area in the parent's space: position − (clip size / 2 − clip centre).
    /// </summary>
    public static Vector2 StartEdge(ScrollPanel container)
    {
        var p = container.Transform.LocalPosition;
        var clip = container.Panel;
        return new Vector2(p.X - (clip.clipSize.X / 2f - clip.clipCenter.X), p.Y - (clip.clipSize.Y / 2f - clip.clipCenter.Y));
    }

    /// <summary>
    /// Keeps the content in view: x in [clip width − bounds max x + start x, start x − bounds min x], y the same way;
    /// the lower bound is applied last, so content narrower than the view sticks to it.
    /// </summary>
    public static Vector3 Clamp(ScrollPanel container, Vector2 start, Vector3 position, bool horizontal)
    {
        container.ContentBounds(out var min, out var max);
        var size = container.Panel.clipSize;
        if (horizontal)
        {
            float x = MathF.Min(position.X, start.X - min.X);
            position.X = MathF.Max(x, size.X - max.X + start.X);
        }
        else
        {
            float y = MathF.Min(position.Y, start.Y - min.Y);
            position.Y = MathF.Max(y, size.Y - max.Y + start.Y);
        }
        return position;
    }

    /// <summary>Aims the container's spring (added when missing) at the position and enables it.</summary>
    public static void SpringTo(ScrollPanel container, Vector3 position)
    {
        var spring = container.SceneObject.GetComponent<SpringMover>();
        if (spring == null) spring = container.SceneObject.AddComponent<SpringMover>();
        spring.target = position;
        spring.Enabled = true;
    }
}

/// <summary>An arrow button that steps a scroll panel by one grid cell (or <see cref="scrollStep"/>) on click.</summary>
public class TBMoveScrollview : Component
{
    public enum MoveDirection { Move_Left = 0, Move_Right = 1, Move_Up = 2, Move_Down = 3 }

    public ScrollPanel? container;
    public GridLayout? grid;
    public MoveDirection direction;
    public float scrollStep = 100f;
    [NotSetting] public SpringMover? spring;
    [NotSetting] public ButtonWidget? btn;
    [NotSetting] public Vector2 initialPosition;

    protected override void OnStart()
    {
        btn = SceneObject.GetComponent<ButtonWidget>();
        if (container != null) initialPosition = ScrollArea.StartEdge(container);
    }

    private void OnClick()
    {
        if (container == null) return;
        spring = container.SceneObject.GetComponent<SpringMover>();
        if (spring == null) spring = container.SceneObject.AddComponent<SpringMover>();
        float w = grid != null ? grid.cellWidth : scrollStep;
        float h = grid != null ? grid.cellHeight : scrollStep;
        var p = container.Transform.LocalPosition;
        bool horizontal = direction is MoveDirection.Move_Left or MoveDirection.Move_Right;
        switch (direction)
        {
            case MoveDirection.Move_Left: p.X += w; break;
            case MoveDirection.Move_Right: p.X -= w; break;
            case MoveDirection.Move_Up: p.Y -= h; break;
            case MoveDirection.Move_Down: p.Y += h; break;
            default: return;
        }
        p = ScrollArea.Clamp(container, initialPosition, p, horizontal);
        spring.target = p;
        spring.Enabled = true;
    }

    protected override void OnFixedStep()
    {
        if (btn == null || container == null) return;
        container.ContentBounds(out var min, out var max);
        var size = container.Panel.clipSize;
        var p = container.Transform.LocalPosition;
        var s = initialPosition;
        bool active = direction switch
        {
            MoveDirection.Move_Left => p.X < s.X - min.X - 1,
            MoveDirection.Move_Right => p.X > size.X - max.X + s.X + 1,
            MoveDirection.Move_Up => p.Y > size.Y - max.Y + s.Y + 1,
            MoveDirection.Move_Down => p.Y < s.Y - min.Y - 1,
            _ => true,
        };
        if (btn.IsEnabled != active) btn.IsEnabled = active;
    }
}

/// <summary>
/// A row of page ticks for a scroll panel: one tick per page of the content, the tick of the page in view lit; a
/// click on a tick scrolls to its page. A panel without a page length (clip size 0 along the axis) shows no ticks.
/// </summary>
public class TBScrollviewPages : TBComponent
{
    public enum MoveDirection { Move_Horizontal = 0, Move_Vertical = 1 }

    public ScrollPanel? container;
    public MoveDirection direction;
    public int tickSize = 20;
    [NotSetting] public UiPanel? pagePanel;
    [NotSetting] public SceneObject? tickSource;
    [NotSetting] public SpriteWidget? background;
    [NotSetting] public int totalSize;
    [NotSetting] public int pageSize;
    [NotSetting] public int backOriginalSize;
    [NotSetting] public List<SceneObject> ticks = new();
    [NotSetting] public Vector2 initialPosition;
    [NotSetting] public Vector3 currentPosition;

    private bool Horizontal => direction == MoveDirection.Move_Horizontal;

    protected override void OnStart()
    {
        base.OnStart();
        var tick = Transform.Find("tick");
        tickSource = tick == null ? null : tick.SceneObject;
        var back = Transform.Find("background");
        background = back == null ? null : back.SceneObject.GetComponent<SpriteWidget>();
        if (background != null)
        {
            var s = background.Transform.LocalScale;
            backOriginalSize = (int)(Horizontal ? s.X : s.Y);
        }
        if (container != null)
        {
            pagePanel = container.Panel;
            initialPosition = ScrollArea.StartEdge(container);
        }
    }

    protected override void OnFixedStep()
    {
        if (container == null || pagePanel == null) return;
        container.ContentBounds(out var min, out var max);
        float half = Horizontal ? (max.X - min.X) / 2f : (max.Y - min.Y) / 2f;
        int total = 2 * (int)half;
        int page = (int)(Horizontal ? pagePanel.clipSize.X : pagePanel.clipSize.Y);
        if (total != totalSize || page != pageSize)
        {
            PopulateTicks(total, page);
            UpdateActiveTick();
        }
        if (container.Transform.LocalPosition != currentPosition) UpdateActiveTick();
    }

    /// <summary>Makes one tick per page (⌈tSize / pSize⌉; none without a page length) and lays them and the background out.</summary>
    public void PopulateTicks(int tSize, int pSize)
    {
        totalSize = tSize;
        pageSize = pSize;
        int n = PageIndicator.PageCount(tSize, pSize);
        while (ticks.Count < n && tickSource != null)
        {
            var copy = InstantiateTemplate(tickSource, Transform);
            if (copy == null) break;
            copy.Name = ticks.Count.ToString(CultureInfo.InvariantCulture);
            ticks.Add(copy);
        }
        while (ticks.Count > n)
        {
            SafeDestroy(ticks[^1]);
            ticks.RemoveAt(ticks.Count - 1);
        }
        int gaps = Math.Max(0, n - 1);
        if (background != null)
        {
            var s = background.Transform.LocalScale;
            float length = backOriginalSize + tickSize * gaps;
            background.Transform.LocalScale = Horizontal ? new Vector3(length, s.Y, s.Z) : new Vector3(s.X, length, s.Z);
        }
        float at = -gaps * 0.5f * tickSize;
        for (int i = 0; i < ticks.Count; i++, at += tickSize)
        {
            var t = ticks[i].Transform;
            var p = t.LocalPosition;
            t.LocalPosition = Horizontal ? new Vector3(at, p.Y, p.Z) : new Vector3(p.X, at, p.Z);
        }
    }

    /// <summary>Lights the tick of the page in view.</summary>
    public void UpdateActiveTick()
    {
        if (container == null) return;
        currentPosition = container.Transform.LocalPosition;
        int d = CurrentPage();
        for (int i = 0; i < ticks.Count; i++)
        {
            var t = ticks[i].Transform;
            var on = t.Find("On");
            var off = t.Find("Off");
            if (on != null && on.SceneObject.ActiveSelf != (i == d)) on.SceneObject.SetActive(i == d);
            if (off != null && off.SceneObject.ActiveSelf != (i != d)) off.SceneObject.SetActive(i != d);
        }
    }

    /// <summary>The page in view, 0 … tick count − 1 (0 without a page length).</summary>
    public int CurrentPage()
    {
        if (container == null || pageSize <= 0 || ticks.Count == 0) return 0;
        float a = Horizontal ? currentPosition.X : currentPosition.Y;
        float b = Horizontal ? initialPosition.X : initialPosition.Y;
        float c = Horizontal ? container.clipSoftness.X : container.clipSoftness.Y;
        int d = (int)(b + c - a + pageSize - 100) / pageSize;
        return Math.Clamp(d, 0, ticks.Count - 1);
    }

    /// <summary>Scrolls to the page whose tick is <paramref name="source"/> (its name is the page number).</summary>
    public void OnClick(SceneObject source)
    {
        if (container == null || source == null) return;
        if (!int.TryParse(source.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k))
        {
            Log.Warning("Page tick '" + source.Name + "' has no page number", this);
            return;
        }
        var pos = container.Transform.LocalPosition;
        float softness = Horizontal ? container.clipSoftness.X : container.clipSoftness.Y;
        if (Horizontal) pos.X = initialPosition.X + softness - k * pageSize;
        else pos.Y = initialPosition.Y + softness - k * pageSize;
        ScrollArea.SpringTo(container, ScrollArea.Clamp(container, initialPosition, pos, Horizontal));
    }
}

/// <summary>A page tick: a click scrolls its owner to the tick's page.</summary>
public class TBPagesTick : Component
{
    public TBScrollviewPages? owner;

    private void OnClick()
    {
        var pages = owner;
        if (pages == null) pages = SceneObject.GetComponentInParent<TBScrollviewPages>();
        if (pages != null) pages.OnClick(SceneObject);
    }
}

/// <summary>
/// A list view: fills the grid below it with copies "Item1", "Item2", … of an item template. Base of the lobby's
/// lists (awards, friends).
/// </summary>
public class TBScrollView : TBNonStretch
{
    public SceneObject? normalItem;
    public SceneObject? highlightedItem;
    [NotSetting] public int itemsCount;

    /// <summary>The grid among its own and its children's components, or null.</summary>
    protected GridLayout? FindGrid() => SceneObject.GetComponentInChildren<GridLayout>(true);

    /// <summary>Removes every item.</summary>
    public virtual void ClearList()
    {
        var grid = FindGrid();
        if (grid == null) return;
        var t = grid.Transform;
        for (int i = 0; i < t.ChildCount; i++) SafeDestroy(t.GetChild(i).SceneObject);
        while (t.ChildCount > 0) t.GetChild(t.ChildCount - 1).SetParent(null);
        itemsCount = 0;
    }

    /// <summary>Adds a copy of the highlighted or the normal item; null when there is no grid or no such template.</summary>
    public virtual SceneObject? AddItem(bool highlighted, bool reposition)
    {
        var grid = FindGrid();
        if (grid == null) return null;
        var template = highlighted ? highlightedItem : normalItem;
        if (template == null) return null;
        var copy = InstantiateTemplate(template, grid.Transform);
        if (copy == null) return null;
        int count = grid.Transform.ChildCount;
        copy.Name = "Item" + count.ToString(CultureInfo.InvariantCulture);
        if (reposition) grid.Reposition();
        itemsCount = count;
        return copy;
    }
}

/// <summary>
/// The lobby background: dragging pages its camera sideways; on release it eases to the nearest panel (a nudge of
/// at least <see cref="threshold"/> goes on to the next one). Needs the pointer's drags (a <see cref="DragSource"/>,
/// added when missing) and presses on a collider of its object.
/// </summary>
public class ScrollBack : TBComponent, IDragHandler
{
    public Camera? backCamera;
    public float leftPanels;
    public float rightPanels;
    [NotSetting] public float target;
    public float threshold = 0.1f;
    [NotSetting] public float limit = 1.333333f;
    public float aspect = 1.333333f;
    [NotSetting] public bool mousedown;
    public SceneObject? leftArrow;
    public SceneObject? rightArrow;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (SceneObject.GetComponent<DragSource>() == null) SceneObject.AddComponent<DragSource>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (Device.ScreenHeight > 0) limit = 2.666666f - Device.ScreenWidth / (float)Device.ScreenHeight;
        // Wider than 2.67:1 leaves no room to page; a negative limit would make the range empty.
        if (limit < 0) limit = 0;
        if (backCamera != null) target = backCamera.Transform.LocalPosition.X;
    }

    public void OnDrag(Vector2 delta)
    {
        if (backCamera == null || Device.ScreenHeight <= 0) return;
        var t = backCamera.Transform;
        var p = t.LocalPosition;
        float x = p.X - delta.X / Device.ScreenHeight;
        x = MathF.Min(MathF.Max(x, -leftPanels * aspect), rightPanels * aspect);
        x = MathF.Min(MathF.Max(x, -limit), limit);
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    private void OnPress(bool pressed)
    {
        mousedown = pressed;
        if (pressed || backCamera == null || aspect == 0) return;
        target = TargetPanel(backCamera.Transform.LocalPosition.X / aspect, threshold) * aspect;
    }

    /// <summary>The panel to ease to from <paramref name="p"/> panels: the nearest (ties to even) unless nudged past the threshold.</summary>
    public static float TargetPanel(float p, float threshold)
    {
        float n = MathF.Round(p, MidpointRounding.ToEven);
        if (MathF.Abs(p - n) < threshold) return n;
        return p - n > 0 ? n + 1 : n - 1;
    }

    protected override void OnFixedStep()
    {
        if (mousedown || backCamera == null) return;
        var t = backCamera.Transform;
        var p = t.LocalPosition;
        float x = p.X;
        if (x == target) return;
        float step = MathF.Max(0.01f, MathF.Abs(target - x) / 10f);
        x = x < target ? MathF.Min(limit, MathF.Min(target, x + step)) : MathF.Max(-limit, MathF.Max(target, x - step));
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}

/// <summary>
/// Keeps the horizontal scroll position of the scroll panel on its object for the rest of the run, under
/// <see cref="key"/>: restored when it starts, stored every fixed step.
/// </summary>
public class StoreScrollPosition : Component
{
    /// <summary>One stored position: the clip centre x and the panel's local x.</summary>
    public sealed class Record
    {
        public float clipX;
        public float moveX;
    }

    public static Dictionary<int, Record> storage = new();

    static StoreScrollPosition() => EngineReset.Register(() => storage = new Dictionary<int, Record>());

    public int key;
    [NotSetting] public UiPanel? panel;
    [NotSetting] public Record? localData;

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<ScrollPanel>() == null) SceneObject.AddComponent<ScrollPanel>();
    }

    protected override void OnStart()
    {
        panel = SceneObject.GetComponent<UiPanel>();
        if (panel == null || !storage.TryGetValue(key, out var stored)) return;
        panel.clipCenter = new Vector2(stored.clipX, panel.clipCenter.Y);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(stored.moveX, p.Y, p.Z);
    }

    protected override void OnFixedStep()
    {
        if (panel == null) return;
        localData ??= new Record();
        localData.clipX = panel.clipCenter.X;
        localData.moveX = Transform.LocalPosition.X;
        storage[key] = localData;
    }
}

/// <summary>Lays out the grid of its parent's parent once, when it starts.</summary>
public class TBGridReposition : Component
{
    protected override void OnStart()
    {
        var parent = Transform.Parent;
        var grandparent = parent == null ? null : parent.Parent;
        if (grandparent == null) return;
        var grid = grandparent.SceneObject.GetComponent<GridLayout>();
        if (grid != null) grid.Reposition();
    }
}
