/*
 * Builds small demo textures pixel by pixel, plus one coloured mesh, from plain geometry and
 * without image files. Each texture method makes a new texture sized by its arguments, works out
 * for every pixel a distance that is positive inside the shape, turns it into an opacity with
 * Coverage and lays the colour down with Blend. Later blends cover earlier ones, so the order of
 * the calls decides what lies in front. Apply follows the last pixel written. Y grows downwards in
 * the pixel methods, and no state is kept between calls.
 */
using System.Numerics;

namespace App;

/// <summary>Pictures for the demo, drawn into texture pixels with soft (anti-aliased) edges.</summary>
public static class SymbolArt
{
    /// <summary>A gold coin: rim, face and a raised inner ring.</summary>
    public static Texture Coin(int size)
    {
        var t = new Texture(size, size, "coin");
        // Pixel indices run from 0 to size - 1, so the middle is (size - 1) / 2: 49.5 for size
        // 100, where the radius is 46.
        float c = (size - 1) / 2f, r = size * 0.46f;
        var rim = Color.FromBytes(190, 120, 20);
        var face = Color.FromBytes(255, 200, 50);
        var shine = Color.FromBytes(255, 240, 150);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x, y), new Vector2(c, c));
                var col = d < r * 0.82f ? face : rim;
                // For size 100 the face ends at about 37.7 pixels from the centre and this ring
                // lies between 25.3 and 29.9, so it replaces face colour only.
                if (d > r * 0.55f && d < r * 0.65f) col = shine;
                // The diagonal test picks the upper left corner; coming after the ring, it
                // lightens face and ring alike but leaves the rim alone.
                if (x + y < size * 0.55f && d < r * 0.82f) col = Color.Lerp(col, Color.White, 0.25f);
                Blend(t, x, y, col, Coverage(r - d));
            }
        t.Apply();
        return t;
    }

    /// <summary>Two red cherries on green stalks.</summary>
    public static Texture Cherry(int size)
    {
        var t = new Texture(size, size, "cherry");
        float s = size;
        var stalk = Color.FromBytes(60, 160, 60);
        var red = Color.FromBytes(210, 20, 40);
        var light = Color.FromBytes(255, 120, 130);
        var a = new Vector2(s * 0.30f, s * 0.70f);
        var b = new Vector2(s * 0.68f, s * 0.66f);
        var top = new Vector2(s * 0.58f, s * 0.10f);
        float r = s * 0.20f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x, y);
                // Each stalk starts 0.8 r above its cherry's centre, which is still inside the
                // fruit, so the cherries blended afterwards hide the lower ends.
                float stalks = MathF.Min(SegmentDistance(p, a - new Vector2(0, r * 0.8f), top), SegmentDistance(p, b - new Vector2(0, r * 0.8f), top));
                Blend(t, x, y, stalk, Coverage(s * 0.035f - stalks));
                // The second cherry is blended over the first: for size 100 the centres are about
                // 38.2 apart and the radii add up to 40, so they overlap slightly.
                foreach (var centre in new[] { a, b })
                {
                    float d = Vector2.Distance(p, centre);
                    var col = Vector2.Distance(p, centre + new Vector2(-r * 0.35f, -r * 0.35f)) < r * 0.28f ? light : red;
                    Blend(t, x, y, col, Coverage(r - d));
                }
            }
        t.Apply();
        return t;
    }

    /// <summary>A blue gem: a diamond with a lighter upper facet.</summary>
    public static Texture Gem(int size)
    {
        var t = new Texture(size, size, "gem");
        float c = (size - 1) / 2f, r = size * 0.45f;
        var dark = Color.FromBytes(30, 80, 200);
        var mid = Color.FromBytes(60, 140, 255);
        var light = Color.FromBytes(170, 220, 255);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x - c), dy = y - c;
                // The weighted sum dx + 0.8 |dy| is constant along the diamond's sides. It changes
                // by about 1.28 per pixel straight across a side, so the 0.7 brings it nearer to a
                // pixel distance, as Coverage expects.
                float edge = (r - (dx + MathF.Abs(dy) * 0.8f)) * 0.7f;
                var col = dy < -r * 0.15f ? light : (dx < r * 0.3f ? mid : dark);
                Blend(t, x, y, col, Coverage(edge));
            }
        t.Apply();
        return t;
    }

    /// <summary>A five-pointed yellow star.</summary>
    public static Texture Star(int size)
    {
        var t = new Texture(size, size, "star");
        float c = (size - 1) / 2f;
        float outer = size * 0.47f, inner = outer * 0.45f;
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees; even points take the outer radius and odd
            // ones the inner, giving five tips with notches between.
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(c + rr * MathF.Cos(ang), c + rr * MathF.Sin(ang));
        }
        var col = Color.FromBytes(255, 225, 60);
        var edgeCol = Color.FromBytes(230, 150, 20);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x, y);
                float d = float.MaxValue;
                for (int i = 0; i < 10; i++) d = MathF.Min(d, SegmentDistance(p, pts[i], pts[(i + 1) % 10]));
                bool inside = Inside(p, pts);
                // The distance to the outline has no sign of its own, so Inside supplies it.
                // Pixels outside are negative and thus take the edge colour, which keeps the
                // softened border in that colour.
                float signed = inside ? d : -d;
                Blend(t, x, y, signed < size * 0.05f ? edgeCol : col, Coverage(signed));
            }
        t.Apply();
        return t;
    }

    /// <summary>A white box with rounded corners (tinted by the sprite's colour).</summary>
    public static Texture RoundedBox(int width, int height, float radius)
    {
        var t = new Texture(width, height, "rounded box");
        var white = Color.White;
        var edge = Color.FromBytes(220, 220, 220);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float qx = MathF.Abs(x + 0.5f - width / 2f) - (width / 2f - radius);
                float qy = MathF.Abs(y + 0.5f - height / 2f) - (height / 2f - radius);
                // Signed distance to the rounded outline, negative inside. With width 100 and
                // radius 10, the pixel at x = 0 halfway down has qx = 9.5 and a strongly negative
                // qy, giving 9.5 - 10 = -0.5, hence full coverage. The radius should not exceed
                // half the shorter side.
                float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                Blend(t, x, y, outside > -3f ? edge : white, Coverage(-outside));
            }
        t.Apply();
        return t;
    }

    /// <summary>A flat hexagon of radius 0.5 around the origin, its corners in six colours and a white centre.</summary>
    public static Mesh Hexagon()
    {
        var m = new Mesh("hexagon");
        var v = new Vector3[7];
        var c = new Color[7];
        var tris = new int[18];
        v[0] = Vector3.Zero;
        c[0] = Color.White;
        Color[] corners = { Color.Red, Color.Yellow, Color.Green, new Color(0, 1, 1), Color.Blue, new Color(1, 0, 1) };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            v[i + 1] = new Vector3(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), 0);
            c[i + 1] = corners[i];
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            // The last triangle closes the fan by returning to corner 1, so it is 0, 6, 1.
            tris[i * 3 + 2] = i == 5 ? 1 : i + 2;
        }
        m.vertices = v;
        m.colors = c;
        m.uv = new Vector2[7];
        m.triangles = tris;
        return m;
    }

    /// <summary>
    /// Opacity ramps over one pixel centred on the outline: 0 at -0.5 or less, 0.5 on the line, 1
    /// from 0.5 inwards.
    /// </summary>
    private static float Coverage(float insideDistance) => Math.Clamp(insideDistance + 0.5f, 0f, 1f);

    /// <summary>
    /// Lays a colour over the stored pixel with coverage as its opacity; the colour's own alpha is
    /// not used. The sum is divided by the resulting alpha because colours are stored unmultiplied:
    /// half coverage on a clear pixel keeps the full colour at alpha 0.5. The coordinates must lie
    /// within the texture.
    /// </summary>
    private static void Blend(Texture t, int x, int y, Color c, float coverage)
    {
        if (coverage <= 0) return;
        int o = (y * t.Width + x) * 4;
        var px = t.Pixels;
        float a0 = px[o + 3] / 255f;
        float a = coverage + a0 * (1 - coverage);
        if (a <= 0) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.r : k == 1 ? c.g : c.b;
            float dst = px[o + k] / 255f;
            float v = (src * coverage + dst * a0 * (1 - coverage)) / a;
            px[o + k] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }
        px[o + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
    }

    /// <summary>
    /// Projects p onto the line and clamps to the ends, so beyond an end the distance is to that
    /// endpoint. The ends must differ, since the squared length is the divisor.
    /// </summary>
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from p towards greater X, an odd count
    /// meaning inside. Horizontal edges fail the first comparison, so the division never meets a
    /// zero height.
    /// </summary>
    private static bool Inside(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}
