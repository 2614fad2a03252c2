using System.Numerics;

namespace Engine;

/// <summary>
/// A row (or column) of ticks that shows which page of a <see cref="ScrollPanel"/> is in view: one copy of
/// <see cref="tickTemplate"/> per page, named "0", "1", …, spaced <see cref="spacing"/> apart and centred on the
/// indicator's origin; the tick of the current page has its child "On" shown and "Off" hidden, the others the other
/// way round. The ticks are made again only when the number of pages changes, the highlight only when the content
/// moves; scrolled to the end of the content, the last tick is lit. A panel whose view has no length has no pages (and no ticks). <see cref="ScrollToPage"/> springs the
/// panel to a page.
/// </summary>
public class PageIndicator : Component
{
    public ScrollPanel? panel;
    public SceneObject? tickTemplate;
    public float spacing = 20f;
    public bool vertical;

    private readonly List<SceneObject> ticks = new();
    private Vector3 startPosition;
    private Vector3 lastPosition = new(float.NaN);
    private int current = -1;

    public int PageCountNow => ticks.Count;
    public int CurrentPage => current;
    public IReadOnlyList<SceneObject> Ticks => ticks;

    /// <summary>Pages needed to show a content length in pages of a page length: ⌈content / page⌉, 0 without a page length.</summary>
    public static int PageCount(float contentLength, float pageLength)
    {
        if (!(pageLength > 0) || !(contentLength > 0) || float.IsInfinity(contentLength)) return 0;
        return (int)MathF.Ceiling(contentLength / pageLength);
    }

    /// <summary>The page shown when the content has moved <paramref name="scrolled"/> units back from its start, clamped to the pages.</summary>
    public static int PageAt(float scrolled, float pageLength, int pageCount)
    {
        if (pageCount <= 0 || !(pageLength > 0)) return 0;
        int page = (int)MathF.Floor(scrolled / pageLength + 0.5f);
        return Math.Clamp(page, 0, pageCount - 1);
    }

    protected internal override void OnStart()
    {
        if (panel == null) return;
        startPosition = panel.Transform.LocalPosition;
    }

    protected internal override void OnFrame()
    {
        if (panel == null) return;
        var pos = panel.Transform.LocalPosition;
        float page = PageLength();
        float content = ContentLength();
        int n = PageCount(content, page);
        if (n != ticks.Count) Rebuild(n);
        else if (pos == lastPosition) return;
        lastPosition = pos;
        float scrolled = vertical ? pos.Y - startPosition.Y : startPosition.X - pos.X;
        // Scrolled to the end of the content: the last page, even when it is shorter than a page.
        bool atEnd = n > 1 && scrolled >= content - page - 0.5f;
        Highlight(atEnd ? n - 1 : PageAt(scrolled, page, ticks.Count));
    }

    /// <summary>Springs the panel so that page <paramref name="page"/> is in view (clamped to the content).</summary>
    public void ScrollToPage(int page)
    {
        if (panel == null) return;
        float length = PageLength();
        var pos = panel.Transform.LocalPosition;
        var target = vertical ? new Vector3(pos.X, startPosition.Y + page * length, pos.Z) : new Vector3(startPosition.X - page * length, pos.Y, pos.Z);
        var clamped = target + OffsetAt(target);
        SpringMover.Begin(panel.SceneObject, clamped, panel.springStrength);
    }

    private Vector3 OffsetAt(Vector3 target)
    {
        var pos = panel!.Transform.LocalPosition;
        panel.MoveAbsolute(target);
        var off = panel.ConstrainOffset();
        panel.MoveAbsolute(pos);
        return off;
    }

    private float PageLength()
    {
        var size = panel!.Panel.clipSize;
        return vertical ? size.Y : size.X;
    }

    private float ContentLength()
    {
        if (!panel!.ContentBounds(out var min, out var max)) return 0;
        return vertical ? max.Y - min.Y : max.X - min.X;
    }

    private void Rebuild(int n)
    {
        while (ticks.Count > n)
        {
            var last = ticks[^1];
            ticks.RemoveAt(ticks.Count - 1);
            if (last != null) EngineObject.Destroy(last);
        }
        while (ticks.Count < n && tickTemplate != null)
        {
            var tick = (SceneObject)EngineObject.Instantiate(tickTemplate, Transform);
            tick.Name = ticks.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ticks.Add(tick);
        }
        for (int i = 0; i < ticks.Count; i++)
        {
            var t = ticks[i].Transform;
            var p = t.LocalPosition;
            float at = -(ticks.Count - 1) * 0.5f * spacing + i * spacing;
            t.LocalPosition = vertical ? new Vector3(p.X, -at, p.Z) : new Vector3(at, p.Y, p.Z);
        }
        current = -1;
    }

    private void Highlight(int page)
    {
        if (page == current) return;
        current = page;
        for (int i = 0; i < ticks.Count; i++)
        {
            var t = ticks[i].Transform;
            var on = t.Find("On");
            var off = t.Find("Off");
            if (on != null) on.SceneObject.SetActive(i == page);
            if (off != null) off.SceneObject.SetActive(i != page);
        }
    }
}
