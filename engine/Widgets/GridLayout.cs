using System.Numerics;

namespace Engine;

/// <summary>How a grid fills its cells: along rows (left to right, then down) or along columns (top to bottom, then right).</summary>
public enum GridArrangement { Horizontal, Vertical }

/// <summary>
/// Lays out the direct children of its object on a grid of <see cref="cellWidth"/> × <see cref="cellHeight"/> local
/// units: the first cell's centre is the object's origin, further cells go right (+x) and down (−y).
/// <see cref="arrangement"/> Horizontal fills rows of <see cref="maxPerLine"/> columns, Vertical columns of
/// <see cref="maxPerLine"/> rows; 0 puts everything on one line. With <see cref="sorted"/> the children are placed in
/// ordinal order of their names (the sibling order is left alone), else in sibling order. Inactive children take no
/// cell when <see cref="hideInactive"/> is set. Only the x and y of each child's local position change.
/// <para>It lays out once when it starts; <see cref="Reposition"/> lays out at once, <see cref="repositionNow"/> (or
/// <see cref="RepositionLater"/>) on its next frame.</para>
/// </summary>
public class GridLayout : Component
{
    public GridArrangement arrangement = GridArrangement.Horizontal;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public int maxPerLine;
    public bool sorted;
    public bool hideInactive = true;

    /// <summary>Set to lay out again in the next frame (cleared when done).</summary>
    public bool repositionNow;

    /// <summary>Raised after every layout.</summary>
    public event Action? Repositioned;

    private readonly List<Transform> order = new();
    private static readonly Comparison<Transform> byName = CompareNames;

    /// <summary>Number of cells taken by the last layout.</summary>
    public int CellCount { get; private set; }

    protected internal override void OnStart() => Reposition();

    protected internal override void OnFrame()
    {
        if (repositionNow) Reposition();
    }

    /// <summary>Asks for a layout in the next frame.</summary>
    public void RepositionLater() => repositionNow = true;

    /// <summary>Places the children now.</summary>
    public void Reposition()
    {
        repositionNow = false;
        var t = Transform;
        order.Clear();
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.IsDestroyed) continue;
            if (hideInactive && !c.SceneObject.ActiveSelf) continue;
            order.Add(c);
        }
        if (sorted) order.Sort(byName);
        for (int i = 0; i < order.Count; i++)
        {
            var (col, row) = CellOf(i);
            var c = order[i];
            var p = c.LocalPosition;
            c.LocalPosition = new Vector3(col * cellWidth, -row * cellHeight, p.Z);
        }
        CellCount = order.Count;
        order.Clear();
        Repositioned?.Invoke();
    }

    /// <summary>Column and row of the n-th placed child.</summary>
    public (int column, int row) CellOf(int index)
    {
        if (maxPerLine <= 0) return arrangement == GridArrangement.Horizontal ? (index, 0) : (0, index);
        int line = index / maxPerLine, within = index % maxPerLine;
        return arrangement == GridArrangement.Horizontal ? (within, line) : (line, within);
    }

    private static int CompareNames(Transform a, Transform b) => string.CompareOrdinal(a.SceneObject.RawName, b.SceneObject.RawName);
}
