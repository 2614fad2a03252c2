using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a camera draws. Within one camera, renderers draw in order of render queue, then
/// <see cref="depth"/>, then wake order; among draws of one queue and depth, one that overlaps none of those it would
/// pass may be drawn earlier, after the last draw of its texture (so a backend batches them; the picture is the same).
/// </summary>
public abstract class Renderer : Component
{
    public int depth;
    public Color color = Color.White;

    public virtual int RenderQueue => 3000;

    /// <summary>Adds this renderer's draw commands for one camera.</summary>
    internal abstract void Collect(RenderList list, Camera camera);

    /// <summary>The screen rectangle of a local-space rectangle centred on the origin.</summary>
    internal static void ScreenCorners(Camera cam, Transform t, Vector2 localSize, Vector2 pivotOffset, Span<Vector2> corners)
    {
        var m = t.LocalToWorld;
        float hx = localSize.X * 0.5f, hy = localSize.Y * 0.5f;
        Span<Vector3> local = stackalloc Vector3[4]
        {
            new(-hx + pivotOffset.X, hy + pivotOffset.Y, 0), new(hx + pivotOffset.X, hy + pivotOffset.Y, 0),
            new(hx + pivotOffset.X, -hy + pivotOffset.Y, 0), new(-hx + pivotOffset.X, -hy + pivotOffset.Y, 0),
        };
        for (int i = 0; i < 4; i++)
        {
            var s = cam.WorldToScreen(Vector3.Transform(local[i], m));
            corners[i] = new Vector2(s.X, s.Y);
        }
    }
}

public enum SpriteFill { None, Horizontal, Vertical }

/// <summary>
/// A picture on a quad: a sprite of an atlas, or a whole texture, or a plain colour when neither is set. The quad is
/// one local unit wide and high, so the transform's scale is the size (in virtual pixels under a UI root).
/// <see cref="color"/> tints it. Options: <see cref="sliced"/> keeps a border of <see cref="border"/> pixels (left,
/// bottom, right, top) at its size while the middle stretches; <see cref="fill"/> shows only the part
/// <see cref="fillAmount"/> of the picture from the left (from the bottom when vertical; from the other side when
/// <see cref="invertFill"/>).
/// </summary>
public class SpriteWidget : Renderer
{
    public Atlas? atlas;
    public string spriteName = "";
    public Texture? texture;
    public bool sliced;
    /// <summary>Border of a sliced sprite in pixels: left, bottom, right, top.</summary>
    public Vector4 border;
    /// <summary>A sliced sprite draws its middle part (on by default); off, only the borders are drawn (a frame or a
    /// shadow whose middle something else covers).</summary>
    public bool fillCenter = true;
    public SpriteFill fill = SpriteFill.None;
    public float fillAmount = 1f;
    public bool invertFill;

    public Sprite? CurrentSprite => atlas == null ? null : atlas.Get(spriteName);

    /// <summary>The size in the parent's units (virtual pixels under a UI root): the local scale's x and y.</summary>
    public Vector2 Size
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set { var s = Transform.LocalScale; Transform.LocalScale = new Vector3(value.X, value.Y, s.Z); }
    }

    /// <summary>The pixel size of the sprite (or texture); zero for a plain colour.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var sp = CurrentSprite;
            if (sp != null) return new Vector2(sp.Pixels.width, sp.Pixels.height);
            return texture == null ? Vector2.Zero : new Vector2(texture.Width, texture.Height);
        }
    }

    /// <summary>Gives the widget the pixel size of its picture (when it has one).</summary>
    public void MakePixelPerfect()
    {
        var p = PixelSize;
        if (p.X > 0 && p.Y > 0) Size = p;
    }

    internal override void Collect(RenderList list, Camera camera)
    {
        Texture? tex = texture;
        Rect uv = new(0, 0, 1, 1);
        var sprite = CurrentSprite;
        if (sprite != null)
        {
            tex = sprite.Texture;
            uv = new Rect(sprite.Pixels.x / tex.Width, sprite.Pixels.y / tex.Height, sprite.Pixels.width / tex.Width, sprite.Pixels.height / tex.Height);
        }
        var t = Transform;
        var m = t.LocalToWorld;
        float x0 = -0.5f, x1 = 0.5f, y0 = -0.5f, y1 = 0.5f;
        if (fill != SpriteFill.None)
        {
            float f = MathX.Clamp01(fillAmount);
            if (f <= 0f) return;
            if (fill == SpriteFill.Horizontal)
            {
                if (invertFill) { x0 = 0.5f - f; uv.x += uv.width * (1 - f); }
                else x1 = -0.5f + f;
                uv.width *= f;
            }
            else
            {
                // Pictures count rows from the top: the bottom part of the quad is the bottom part of the picture.
                if (invertFill) y0 = 0.5f - f;
                else { y1 = -0.5f + f; uv.y += uv.height * (1 - f); }
                uv.height *= f;
            }
        }
        if (!sliced || border == Vector4.Zero || fill != SpriteFill.None)
        {
            Part(list, camera, m, x0, y0, x1, y1, tex, uv);
            return;
        }
        // Nine parts: the borders keep their pixel size (in local units, relative to the widget's size).
        var size = t.LocalScale;
        var px = PixelSize;
        float sx = MathF.Abs(size.X) > 1e-6f ? 1f / size.X : 0f, sy = MathF.Abs(size.Y) > 1e-6f ? 1f / size.Y : 0f;
        float l = MathF.Min(border.X * sx, 0.5f), b = MathF.Min(border.Y * sy, 0.5f), r = MathF.Min(border.Z * sx, 0.5f), tp = MathF.Min(border.W * sy, 0.5f);
        float ul = px.X > 0 ? border.X / px.X * uv.width : 0, ur = px.X > 0 ? border.Z / px.X * uv.width : 0;
        float vt = px.Y > 0 ? border.W / px.Y * uv.height : 0, vb = px.Y > 0 ? border.Y / px.Y * uv.height : 0;
        Span<float> xs = stackalloc float[4] { -0.5f, -0.5f + l, 0.5f - r, 0.5f };
        Span<float> ys = stackalloc float[4] { 0.5f, 0.5f - tp, -0.5f + b, -0.5f }; // top to bottom
        Span<float> us = stackalloc float[4] { uv.x, uv.x + ul, uv.x + uv.width - ur, uv.x + uv.width };
        Span<float> vs = stackalloc float[4] { uv.y, uv.y + vt, uv.y + uv.height - vb, uv.y + uv.height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j] <= ys[j + 1] || (i == 1 && j == 1 && !fillCenter)) continue;
                Part(list, camera, m, xs[i], ys[j + 1], xs[i + 1], ys[j], tex, new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]));
            }
    }

    /// <summary>One quad of local corners (x0, y0) lower left to (x1, y1) upper right, with a texture rectangle.</summary>
    private void Part(RenderList list, Camera camera, Matrix4x4 m, float x0, float y0, float x1, float y1, Texture? tex, Rect uv)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corner(camera, m, x0, y1, out c[0]); Corner(camera, m, x1, y1, out c[1]);
        Corner(camera, m, x1, y0, out c[2]); Corner(camera, m, x0, y0, out c[3]);
        list.AddQuad(this, c, tex, uv, color);
    }

    private static void Corner(Camera cam, Matrix4x4 m, float x, float y, out Vector2 screen)
    {
        var s = cam.WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), m));
        screen = new Vector2(s.X, s.Y);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>Where a label's position lies vertically on its text: its top line, its middle or its bottom line.</summary>
public enum LabelAnchor { Middle, Top, Bottom }

/// <summary>The setting behind <see cref="LabelWidget.text"/>: scene data and copies read and write this field
/// under the name "text"; code goes through the label's property.</summary>
public abstract class LabelSetting : Renderer
{
    [Setting] private protected string text = "";
}

/// <summary>
/// A line (or lines) of text in the engine's face (<see cref="FontFace.Default"/>). The transform's Y scale is the
/// font size (one em, in the parent's units: virtual pixels under a UI root); lines follow each other one size plus
/// <see cref="lineSpacing"/> sizes apart, never closer than the face's line height. The text is placed by <see cref="align"/> (horizontally) and
/// <see cref="anchor"/> (vertically) around the object's position. With <see cref="maxWidth"/> (parent units) the
/// text wraps at spaces into lines no wider than that (words longer than a line are cut). <see cref="Size"/> is the
/// measured size in parent units. Wrapping and measuring are redone only when the text, the width, the size or the
/// spacing change.
/// </summary>
public class LabelWidget : LabelSetting
{
    /// <summary>The text. After <see cref="SetText"/> the string is built when this is first read (then kept until the
    /// next change); a string read here never changes afterwards.</summary>
    public new string text
    {
        get
        {
            if (CharsShown)
            {
                // Built on demand from the characters; the caches now go by this string.
                base.text = new string(chars!, 0, charCount);
                charsShown = false;
                SetCaches(base.text);
            }
            return base.text;
        }
        set
        {
            charsShown = false;
            base.text = value;
        }
    }

    public TextAlign align = TextAlign.Center;
    public LabelAnchor anchor = LabelAnchor.Middle;
    /// <summary>Extra space between lines, in sizes (lines never come closer than the face's line height).</summary>
    public float lineSpacing = 0.25f;
    /// <summary>Line width to wrap at, in the parent's units; 0 for no wrapping.</summary>
    public float maxWidth;
    /// <summary>With <see cref="maxWidth"/> set: instead of wrapping, a text wider than the line is drawn smaller (its
    /// glyphs shrink evenly, the transform is left alone) so that it fits on one line. Off by default.</summary>
    public bool shrinkToFit;

    // A text set from characters (SetText): kept in the label's own buffer and drawn and measured from it; a string
    // is built only when someone reads `text`. The characters stand while the setting still holds the string it held
    // when they were set (data or a copy that writes the setting directly wins).
    private char[]? chars;
    private int charCount;
    private bool charsShown;
    private string? charsOver;

    private bool CharsShown => charsShown && ReferenceEquals(base.text, charsOver);

    /// <summary>The characters shown before wrapping (the text, without building a string for one set from characters).</summary>
    public ReadOnlySpan<char> TextChars => CharsShown ? chars.AsSpan(0, charCount) : (base.text ?? "").AsSpan();

    /// <summary>The factor the glyphs are drawn at: below 1 only while <see cref="shrinkToFit"/> makes a wide text fit.</summary>
    public float FitFactor
    {
        get
        {
            if (!shrinkToFit || maxWidth <= 0) return 1f;
            float glyph = MathF.Abs(Transform.LocalScale.Y);
            if (glyph <= 0) return 1f;
            float width = MeasuredUnwrapped().X * glyph;
            return width > maxWidth ? maxWidth / width : 1f;
        }
    }

    private bool Wraps => maxWidth > 0 && !shrinkToFit;

    // The wrapped text is made again only when the text, the width or the glyph height changes.
    private string? wrapSource;
    private float wrapWidth = -1, wrapHeight = -1;
    private string wrapped = "";

    /// <summary>The text as drawn (after wrapping).</summary>
    public string DisplayText
    {
        get
        {
            var src = text ?? "";
            if (!Wraps) return src;
            float glyph = MathF.Abs(Transform.LocalScale.Y);
            if (!ReferenceEquals(src, wrapSource) || wrapWidth != maxWidth || wrapHeight != glyph)
            {
                wrapSource = src; wrapWidth = maxWidth; wrapHeight = glyph;
                wrapped = glyph > 0 ? FontFace.Default.Wrap(src, maxWidth / glyph) : src;
            }
            return wrapped;
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/>: nothing happens when the label already shows it. Otherwise the characters are
    /// copied into the label's own buffer, drawn and measured from there; no string is built until <see cref="text"/>
    /// is read, and a string read before keeps what it said (a rolling number changes its text every step).
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(TextChars)) return;
        if (value.Length == 0) { text = ""; return; }
        if (chars == null || chars.Length < value.Length) chars = new char[Math.Max(16, value.Length)];
        value.CopyTo(chars);
        charCount = value.Length;
        charsShown = true;
        charsOver = base.text;
        charsVersion++;
    }

    private int charsVersion;

    /// <summary>Size of the text in local units (glyph height 1).</summary>
    public Vector2 LocalSize => Wraps ? Measured(DisplayText) : MeasuredUnwrapped();

    // The last measured text (a string by reference, or the characters by their version) and its size at size 1.
    private string? measuredText;
    private int measuredVersion = -1;
    private float measuredSpacing = float.NaN;
    private Vector2 measured;

    private Vector2 Measured(string s)
    {
        if (!ReferenceEquals(s, measuredText) || measuredSpacing != lineSpacing)
        {
            measuredText = s; measuredSpacing = lineSpacing; measuredVersion = -1;
            measured = FontFace.Default.Measure(s, 1f, lineSpacing);
        }
        return measured;
    }

    /// <summary>The unwrapped text's size at size 1, from the characters when they are shown.</summary>
    private Vector2 MeasuredUnwrapped()
    {
        if (!CharsShown) return Measured(base.text ?? "");
        if (measuredText != null || measuredVersion != charsVersion || measuredSpacing != lineSpacing)
        {
            measuredText = null; measuredVersion = charsVersion; measuredSpacing = lineSpacing;
            measured = FontFace.Default.Measure(chars.AsSpan(0, charCount), 1f, lineSpacing);
        }
        return measured;
    }

    // A string built from the characters measures as they did.
    private void SetCaches(string built)
    {
        if (measuredVersion == charsVersion && measuredSpacing == lineSpacing)
        {
            measuredText = built;
            measuredVersion = -1;
        }
    }

    /// <summary>Size of the text in the parent's units (the local size times the glyph height, times the fit factor).</summary>
    public Vector2 Size => LocalSize * (MathF.Abs(Transform.LocalScale.Y) * FitFactor);

    /// <summary>Number of lines drawn.</summary>
    public int LineCount
    {
        get
        {
            var s = Wraps ? DisplayText.AsSpan() : TextChars;
            if (s.Length == 0) return 0;
            int n = 1;
            foreach (var ch in s) if (ch == '\n') n++;
            return n;
        }
    }

    /// <summary>Before a copy reads the settings: a text shown from characters becomes the setting's string.</summary>
    protected internal override void BeforeSettingsCopied() => _ = text;

    internal override void Collect(RenderList list, Camera camera)
    {
        bool fromChars = CharsShown && !Wraps;
        string shown = fromChars ? "" : DisplayText;
        if (fromChars ? charCount == 0 : string.IsNullOrEmpty(shown)) return;
        var t = Transform;
        var size = fromChars ? MeasuredUnwrapped() : Measured(shown);
        float scaleY = t.LossyScale.Y;
        var origin = camera.WorldToScreen(t.Position);
        var unit = camera.WorldToScreen(t.Position + new Vector3(0, scaleY, 0));
        float pixelHeight = MathF.Abs(unit.Y - origin.Y) * FitFactor;
        float widthPx = size.X * pixelHeight;
        float heightPx = size.Y * pixelHeight;
        float x = align switch { TextAlign.Left => origin.X, TextAlign.Right => origin.X - widthPx, _ => origin.X - widthPx * 0.5f };
        float y = anchor switch { LabelAnchor.Top => origin.Y, LabelAnchor.Bottom => origin.Y - heightPx, _ => origin.Y - heightPx * 0.5f };
        if (fromChars) list.AddText(this, chars!, charCount, new Vector2(x, y), pixelHeight, lineSpacing, align, widthPx, color, heightPx);
        else list.AddText(this, shown, new Vector2(x, y), pixelHeight, lineSpacing, align, widthPx, color, heightPx);
    }
}

/// <summary>A mesh drawn with a material under the object's transform.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? mesh;
    public Material? material;
    private bool ownsMaterial;

    public override int RenderQueue => material == null ? 2000 : material.RenderQueue;

    /// <summary>This renderer's own copy of its material, made on first use (changing it leaves the shared one alone).</summary>
    public Material OwnMaterial
    {
        get
        {
            if (!ownsMaterial || material == null)
            {
                material = material == null ? new Material("material (own)") : new Material(material);
                ownsMaterial = true;
            }
            return material;
        }
    }

    /// <summary>The command's colour is the renderer colour times the material's tint ("_TintColor", else "_Color").</summary>
    internal override void Collect(RenderList list, Camera camera)
    {
        if (mesh == null) return;
        var tint = material == null ? color : color * material.Tint;
        list.AddMesh(this, mesh, material, Transform.LocalToWorld * camera.View * camera.Projection, camera.PixelRect, tint);
    }
}

/// <summary>
/// A shape that catches the pointer (section "Picking" of the engine's README): <see cref="BoxCollider"/> and
/// <see cref="CapsuleCollider"/>. The pointer tests every active and enabled one the same way.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The collider's bounding rectangle on the screen for one camera.</summary>
    public abstract Rect ScreenRect(Camera cam);

    /// <summary>Whether a screen point lies on the collider as one camera sees it.</summary>
    public virtual bool Covers(Camera cam, Vector2 screen) => ScreenRect(cam).Contains(screen.X, screen.Y);
}

/// <summary>A box that catches the pointer; its centre and size are in local units.</summary>
public class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    /// <summary>The collider's bounding rectangle on the screen for one camera.</summary>
    public override Rect ScreenRect(Camera cam)
    {
        var m = Transform.LocalToWorld;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var lp = center + new Vector3((i & 1) == 0 ? -size.X / 2 : size.X / 2, (i & 2) == 0 ? -size.Y / 2 : size.Y / 2, 0);
            var s = cam.WorldToScreen(Vector3.Transform(lp, m));
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}

/// <summary>The local axis a capsule lies along.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>
/// A capsule that catches the pointer: a segment along <see cref="axis"/> through <see cref="center"/>, rounded by
/// <see cref="radius"/>, <see cref="height"/> long from end to end (caps included; never shorter than its width), in
/// local units. On the screen it covers the points within the projected radius of the projected segment.
/// </summary>
public class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleAxis axis = CapsuleAxis.Y;

    private void Project(Camera cam, out Vector2 a, out Vector2 b, out float r)
    {
        var m = Transform.LocalToWorld;
        Vector3 along = axis == CapsuleAxis.X ? Vector3.UnitX : axis == CapsuleAxis.Y ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 side1 = axis == CapsuleAxis.X ? Vector3.UnitY : Vector3.UnitX;
        Vector3 side2 = axis == CapsuleAxis.Z ? Vector3.UnitY : Vector3.UnitZ;
        float half = MathF.Max(0f, height * 0.5f - radius);
        var c = cam.WorldToScreen(Vector3.Transform(center, m));
        var s0 = cam.WorldToScreen(Vector3.Transform(center - along * half, m));
        var s1 = cam.WorldToScreen(Vector3.Transform(center + along * half, m));
        var r1 = cam.WorldToScreen(Vector3.Transform(center + side1 * radius, m));
        var r2 = cam.WorldToScreen(Vector3.Transform(center + side2 * radius, m));
        a = new Vector2(s0.X, s0.Y);
        b = new Vector2(s1.X, s1.Y);
        var cc = new Vector2(c.X, c.Y);
        r = MathF.Max(Vector2.Distance(cc, new Vector2(r1.X, r1.Y)), Vector2.Distance(cc, new Vector2(r2.X, r2.Y)));
    }

    public override Rect ScreenRect(Camera cam)
    {
        Project(cam, out var a, out var b, out float r);
        float minX = MathF.Min(a.X, b.X) - r, minY = MathF.Min(a.Y, b.Y) - r;
        return new Rect(minX, minY, MathF.Max(a.X, b.X) + r - minX, MathF.Max(a.Y, b.Y) + r - minY);
    }

    public override bool Covers(Camera cam, Vector2 screen)
    {
        Project(cam, out var a, out var b, out float r);
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(screen - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(screen, a + ab * t) <= r * r;
    }
}
