using System.Numerics;

namespace Client.Content;

/// <summary>
/// Paints the app's generated art into textures: smooth-edged shapes (rounded boxes, circles, polygons and stars,
/// measured by their distance to the edge so that edges get partial coverage), vertical gradients, soft shadows, and
/// text stamped from the engine's face. Everything is plain arithmetic on the pixels, so the same call paints the
/// same picture every time. Colours blend over what is already there.
/// </summary>
public sealed class ArtPainter
{
    private readonly Texture texture;
    private readonly byte[] px;
    private readonly int width, height;

    public ArtPainter(Texture texture)
    {
        this.texture = texture;
        px = texture.Pixels;
        width = texture.Width;
        height = texture.Height;
    }

    public Texture Texture => texture;

    /// <summary>How a shape's inside is coloured at a point: (x, y) in texture pixels, t 0 at its top to 1 at its bottom.</summary>
    public delegate Color Paint(float x, float y, float t);

    public static Paint Solid(Color c) => (_, _, _) => c;

    public static Paint Vertical(Color top, Color bottom) => (_, _, t) => Color.Lerp(top, bottom, t);

    /// <summary>Distance from a point to a shape's edge: negative inside.</summary>
    public delegate float Shape(float x, float y);

    public static Shape RoundedBox(float x0, float y0, float w, float h, float radius)
    {
        float cx = x0 + w / 2, cy = y0 + h / 2, hx = w / 2 - radius, hy = h / 2 - radius;
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        };
    }

    public static Shape Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>A closed polygon (any winding); the even-odd rule decides inside.</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> points)
    {
        var pts = points.ToArray();
        return (x, y) =>
        {
            var p = new Vector2(x, y);
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                Vector2 a = pts[j], b = pts[i], e = b - a, w = p - a;
                float k = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-6f, e.LengthSquared()), 0, 1);
                best = MathF.Min(best, (w - e * k).LengthSquared());
                if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        };
    }

    /// <summary>A star of <paramref name="points"/> tips (or a regular polygon when the inner radius equals the outer).</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float turn = 0)
    {
        var list = new List<Vector2>();
        int n = inner == outer ? points : points * 2;
        for (int i = 0; i < n; i++)
        {
            float r = inner == outer || i % 2 == 0 ? outer : inner;
            float a = turn + i * MathF.PI * 2 / n - MathF.PI / 2;
            list.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return Polygon(list);
    }

    public static Shape Grow(Shape s, float by) => (x, y) => s(x, y) - by;

    /// <summary>A shape scaled by <paramref name="k"/> about (cx, cy) and moved to (toX, toY).</summary>
    public static Shape Scale(Shape s, float cx, float cy, float k, float toX, float toY) => (x, y) => s(cx + (x - toX) / k, cy + (y - toY) / k) * k;

    /// <summary>A shape turned by <paramref name="angle"/> (radians) about (cx, cy).</summary>
    public static Shape Turn(Shape s, float cx, float cy, float angle)
    {
        float c = MathF.Cos(angle), n = MathF.Sin(angle);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return s(cx + dx * c + dy * n, cy - dx * n + dy * c);
        };
    }

    public static Shape Union(Shape a, Shape b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    /// <summary>Fills a shape inside the box [x0, x0 + w) × [y0, y0 + h) with a paint; t runs over the box's height.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Fill(Shape shape, Paint paint, int x0, int y0, int w, int h)
    {
        int xa = Math.Max(0, x0), ya = Math.Max(0, y0), xb = Math.Min(width, x0 + w), yb = Math.Min(height, y0 + h);
        for (int y = ya; y < yb; y++)
        {
            float t = h > 1 ? (y + 0.5f - y0) / h : 0;
            for (int x = xa; x < xb; x++)
            {
                float d = shape(x + 0.5f, y + 0.5f);
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0) continue;
                Blend(x, y, paint(x + 0.5f, y + 0.5f, t), cover);
            }
        }
    }

    /// <summary>A soft shadow: alpha falls off over <paramref name="blur"/> pixels outside the shape.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Shadow(Shape shape, Color colour, float blur, int x0, int y0, int w, int h)
    {
        int xa = Math.Max(0, x0), ya = Math.Max(0, y0), xb = Math.Min(width, x0 + w), yb = Math.Min(height, y0 + h);
        for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++)
            {
                float d = shape(x + 0.5f, y + 0.5f);
                float k = Math.Clamp(1 - (d + blur * 0.5f) / blur, 0, 1);
                k = k * k * (3 - 2 * k);
                if (k > 0) Blend(x, y, colour, k);
            }
    }

    /// <summary>Blends a colour over the pixel with the given coverage (source over).</summary>
    public void Blend(int x, int y, Color c, float cover)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int o = (y * width + x) * 4;
        float a = Math.Clamp(c.a * cover, 0, 1);
        if (a <= 0) return;
        float da = px[o + 3] / 255f;
        float outA = a + da * (1 - a);
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.r : k == 1 ? c.g : c.b;
            float dst = px[o + k] / 255f;
            float v = outA > 0 ? (src * a + dst * da * (1 - a)) / outA : 0;
            px[o + k] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }
        px[o + 3] = (byte)Math.Clamp((int)MathF.Round(outA * 255f), 0, 255);
    }

    /// <summary>
    /// Stamps text in the engine's face, centred on <paramref name="cx"/>, its capital letters centred on
    /// <paramref name="cy"/>, with an outline of <paramref name="outline"/> pixels when it is above 0.
    /// </summary>
    public void Text(string text, float cx, float cy, float size, Color colour, Color outlineColour = default, float outline = 0)
    {
        var face = FontFace.Default;
        if (face.IsBitmap || string.IsNullOrEmpty(text)) return;
        float left = cx - face.LineWidth(text, 0, text.Length) * size / 2;
        float baseline = cy + CapHeight * size / 2;
        if (outline > 0)
            for (int k = 0; k < 12; k++)
            {
                float a = k * MathF.PI / 6;
                Stamp(face, text, left + outline * MathF.Cos(a), baseline + outline * MathF.Sin(a), size, outlineColour);
            }
        Stamp(face, text, left, baseline, size, colour);
    }

    // The height of capitals in DejaVu Sans, in ems (1493 of 2048 units).
    private const float CapHeight = 0.729f;

    private void Stamp(FontFace face, string text, float x, float baseline, float size, Color colour)
    {
        var atlas = face.Atlas!;
        var apx = atlas.Pixels;
        int aw = atlas.Width, ah = atlas.Height;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (i > 0) x += face.Kerning(text[i - 1], c) * size;
            var g = face.Glyph(c);
            if (g.HasPicture)
            {
                float gx = x + g.left * size, gy = baseline + g.top * size, gw = g.width * size, gh = g.height * size;
                for (int py = (int)MathF.Floor(gy); py < (int)MathF.Ceiling(gy + gh); py++)
                    for (int pxl = (int)MathF.Floor(gx); pxl < (int)MathF.Ceiling(gx + gw); pxl++)
                    {
                        // Bilinear sample of the atlas at the pixel's centre.
                        float u = (g.uv.x + (pxl + 0.5f - gx) / gw * g.uv.width) * aw - 0.5f;
                        float v = (g.uv.y + (py + 0.5f - gy) / gh * g.uv.height) * ah - 0.5f;
                        int u0 = (int)MathF.Floor(u), v0 = (int)MathF.Floor(v);
                        float fu = u - u0, fv = v - v0;
                        float A(int uu, int vv) => uu < 0 || vv < 0 || uu >= aw || vv >= ah ? 0 : apx[(vv * aw + uu) * 4 + 3] / 255f;
                        float cover = (A(u0, v0) * (1 - fu) + A(u0 + 1, v0) * fu) * (1 - fv) + (A(u0, v0 + 1) * (1 - fu) + A(u0 + 1, v0 + 1) * fu) * fv;
                        if (cover > 0) Blend(pxl, py, colour, cover);
                    }
            }
            x += face.Advance(c) * size;
        }
    }

    public static Color Lighter(Color c, float by) => new(c.r + (1 - c.r) * by, c.g + (1 - c.g) * by, c.b + (1 - c.b) * by, c.a);

    public static Color Darker(Color c, float by) => new(c.r * (1 - by), c.g * (1 - by), c.b * (1 - by), c.a);
}
