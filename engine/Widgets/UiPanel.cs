using System.Numerics;

namespace Engine;

/// <summary>
/// A group of widgets: everything drawn below the panel's object (its own renderers included) has its alpha
/// multiplied by <see cref="alpha"/> (panels nest: a widget's alpha is the product of the panels above it). With
/// <see cref="clipping"/> the panel also cuts what is drawn below it to its clip rectangle (<see cref="clipCenter"/>,
/// <see cref="clipSize"/>, in the panel's local units) and the pointer reaches colliders below it only inside that
/// rectangle. A disabled panel hides everything below it and lets no pointer through to it.
/// </summary>
public class UiPanel : Component
{
    public float alpha = 1f;
    public bool clipping;
    public Vector2 clipCenter;
    public Vector2 clipSize = new(100, 100);

    /// <summary>
    /// The clip has a hard edge: what lies outside the rectangle is cut away whole, with no soft border (the only
    /// kind of edge this panel draws; the flag records that a widget asked for it).
    /// </summary>
    public bool alphaClip;

    /// <summary>How many times <see cref="Rebuild"/> was asked for.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Switches the panel to clipping with a hard (alpha-clip) edge.</summary>
    public void UseAlphaClip()
    {
        clipping = true;
        alphaClip = true;
    }

    /// <summary>
    /// Rebuilds the panel's drawing at once. The panel keeps no draw calls between frames: every draw list is built
    /// from the widgets' current state, so the current clip and alpha already hold for the next one; the request is
    /// counted for code that follows it.
    /// </summary>
    public void Rebuild() => RebuildCount++;

    /// <summary>The clip rectangle in local units (x, y = lower left corner).</summary>
    public Rect ClipRect => new(clipCenter.X - clipSize.X * 0.5f, clipCenter.Y - clipSize.Y * 0.5f, clipSize.X, clipSize.Y);

    public void SetClip(Vector2 center, Vector2 size) { clipCenter = center; clipSize = size; }

    /// <summary>The product of the alphas of the panels above <paramref name="obj"/> (0 when one is disabled).</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.Transform; ((object?)t) != null; t = t.Parent)
        {
            var p = t.Owner.GetComponent<UiPanel>();
            if (((object?)p) == null) continue;
            if (!p.Enabled) return 0f;
            a *= p.alpha;
        }
        return a;
    }

    /// <summary>The clip rectangle on the screen of one camera (the bounding rectangle of its corners).</summary>
    public Rect ScreenClipRect(Camera cam)
    {
        var m = Transform.LocalToWorld;
        var r = ClipRect;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var lp = new Vector3((i & 1) == 0 ? r.x : r.XMax, (i & 2) == 0 ? r.y : r.YMax, 0);
            var s = cam.WorldToScreen(Vector3.Transform(lp, m));
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// Alpha and clip of the panels above a transform for one camera. False when a disabled panel hides it. Nested
    /// clipping panels intersect.
    /// </summary>
    internal static bool Resolve(Transform t, Camera cam, out float alpha, out bool clipped, out Rect clip)
    {
        alpha = 1f; clipped = false; clip = default;
        for (var x = t; ((object?)x) != null; x = x.Parent)
        {
            var comps = x.Owner.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (((object)comps[i]) is not UiPanel p || p.IsDestroyed) continue;
                if (!p.EnabledRaw) return false;
                alpha *= p.alpha;
                if (p.clipping)
                {
                    var r = p.ScreenClipRect(cam);
                    clip = clipped ? Intersect(clip, r) : r;
                    clipped = true;
                }
                break;
            }
        }
        return true;
    }

    /// <summary>Whether a screen point may reach a collider under <paramref name="t"/> (no hiding panel, inside every clip).</summary>
    internal static bool PointerReaches(Transform t, Camera cam, Vector2 screen)
    {
        if (!Resolve(t, cam, out _, out bool clipped, out var clip)) return false;
        return !clipped || clip.Contains(screen.X, screen.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
