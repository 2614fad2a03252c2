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
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = Walk(root, ToSpaceOf(root, relativeTo), ref min, ref max);
        if (!any) { min = Vector3.Zero; max = Vector3.Zero; }
        return any;
    }

    /// <summary>
    /// From the space of <paramref name="t"/> into the space of <paramref name="relativeTo"/>. Within one branch the
    /// local matrices are chained directly (no round trip through the tiny world scale of a UI root, which would
    /// cost precision); otherwise through world space.
    /// </summary>
    private static Matrix4x4 ToSpaceOf(Transform t, Transform relativeTo)
    {
        var m = Matrix4x4.Identity;
        for (var x = t; ((object?)x) != null; x = x.Parent)
        {
            if (ReferenceEquals(x, relativeTo)) return m;
            m *= Local(x);
        }
        return t.LocalToWorld * relativeTo.WorldToLocal;
    }

    private static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    // toSpace: from the space of t into the relative space.
    private static bool Walk(Transform t, in Matrix4x4 toSpace, ref Vector3 min, ref Vector3 max)
    {
        var so = t.Owner;
        if (!so.ActiveSelf) return false;
        bool any = false;
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.EnabledRaw) continue;
            if (((object)c) is SpriteWidget)
            {
                Add(toSpace, -0.5f, -0.5f, 0.5f, 0.5f, ref min, ref max);
                any = true;
            }
            else if (((object)c) is LabelWidget label)
            {
                var size = label.Size;
                if (size.X <= 0 && size.Y <= 0) continue;
                var p = t.LocalPosition;
                float x0 = label.align switch { TextAlign.Left => p.X, TextAlign.Right => p.X - size.X, _ => p.X - size.X * 0.5f };
                float y0 = label.anchor switch { LabelAnchor.Top => p.Y - size.Y, LabelAnchor.Bottom => p.Y, _ => p.Y - size.Y * 0.5f };
                // The label's box is measured in its parent's units: undo its own placement first.
                Matrix4x4.Invert(Local(t), out var toParent);
                Add(toParent * toSpace, x0, y0, x0 + size.X, y0 + size.Y, ref min, ref max);
                any = true;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (Walk(child, Local(child) * toSpace, ref min, ref max)) any = true;
        }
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
