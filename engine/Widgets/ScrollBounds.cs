using System.Numerics;

namespace Engine;

/// <summary>
/// Bounds of the widgets below an object: every active, enabled <see cref="SpriteWidget"/> (its quad of one local
/// unit) and <see cref="LabelWidget"/> (its measured text, placed by align and anchor) of the object and its active
/// descendants, as an axis-aligned box in the space of another transform. Walks the tree without garbage.
/// </summary>
public static class WidgetBounds
{
    /// <summary>False (and zero bounds) when no widget is found.</summary>
    public static bool Compute(Transform root, Transform relativeTo, out Vector3 min, out Vector3 max)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(relativeTo);
        var toRelative = relativeTo.WorldToLocal;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = Walk(root, toRelative, ref min, ref max);
        if (!any) { min = Vector3.Zero; max = Vector3.Zero; }
        return any;
    }

    private static bool Walk(Transform t, in Matrix4x4 toRelative, ref Vector3 min, ref Vector3 max)
    {
        var so = t.Owner;
        if (!so.ActiveSelf) return false;
        bool any = false;
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.EnabledRaw) continue;
            if (c is SpriteWidget)
            {
                var m = t.LocalToWorld * toRelative;
                Add(m, -0.5f, -0.5f, 0.5f, 0.5f, ref min, ref max);
                any = true;
            }
            else if (c is LabelWidget label)
            {
                var size = label.Size;
                if (size.X <= 0 && size.Y <= 0) continue;
                var p = t.LocalPosition;
                float x0 = label.align switch { TextAlign.Left => p.X, TextAlign.Right => p.X - size.X, _ => p.X - size.X * 0.5f };
                float y0 = label.anchor switch { LabelAnchor.Top => p.Y - size.Y, LabelAnchor.Bottom => p.Y, _ => p.Y - size.Y * 0.5f };
                var parent = t.Parent;
                var m = ((object?)parent) == null ? toRelative : parent.LocalToWorld * toRelative;
                Add(m, x0, y0, x0 + size.X, y0 + size.Y, ref min, ref max);
                any = true;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
            if (Walk(t.GetChild(i), toRelative, ref min, ref max)) any = true;
        return any;
    }

    private static void Add(in Matrix4x4 m, float x0, float y0, float x1, float y1, ref Vector3 min, ref Vector3 max)
    {
        for (int k = 0; k < 4; k++)
        {
            var p = Vector3.Transform(new Vector3((k & 1) == 0 ? x0 : x1, (k & 2) == 0 ? y0 : y1, 0), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}
