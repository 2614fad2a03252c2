using System.Numerics;

namespace Client.Content;

/// <summary>
/// The lobby's generated art ("atlases/lobby", drawn in code at start-up): a tile face (rounded, lit from the top,
/// grey so that each tile's colour tints it), a gloss for its upper half, emblem shapes in shaded grey that a
/// title's colours tint (disc, gem, star, shield, hexagon, heart, bell, clover, and the ring of the rim), the edition ribbon,
/// and the download bar's track and fill. Scenes name the sprites; the tile's parts have their drawn size, so none
/// is stretched or cut into nine.
/// </summary>
public static class LobbyArt
{
    public const string AtlasPath = "atlases/lobby";


    /// <summary>The emblem shapes, in the order titles pick them by their key.</summary>
    public static readonly string[] Emblems = { "disc", "gem", "star", "shield", "hexagon", "heart", "bell", "clover" };

    public const int EmblemSize = 64;

    public static void Register() => Resources.Register(AtlasPath, () => BuildAtlas());

    /// <summary>The emblem shape of a title: picked by a hash of its key, the same on every run.</summary>
    public static string EmblemOf(string key) => Emblems[KeyHash(key) % (uint)Emblems.Length];

    /// <summary>FNV-1a of a title's key: a stable pick of its art.</summary>
    public static uint KeyHash(string key)
    {
        uint h = 2166136261;
        foreach (char c in key) { h ^= c; h *= 16777619; }
        return h;
    }

    /// <summary>The sizes the tile's parts are drawn at: each sprite has exactly its size, so none is stretched
    /// or cut into nine (one quad each).</summary>
    public const int TileWidth = 104, TileHeight = 76, GlossWidth = 88, GlossHeight = 36, ButtonWidth = 80, ButtonHeight = 18;
    public const int RibbonWidth = 40, RibbonHeight = 14;

    public static Atlas BuildAtlas()
    {
        var texture = new Texture(512, 256, "lobby atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("lobby", texture);
        var p = new ArtPainter(texture);

        // Tile face: corners of 10, a dark hairline, lit from the top (white over its top third, so that the top
        // shows the tile's own colour), darker towards the bottom.
        var face = ArtPainter.RoundedBox(0, 0, TileWidth, TileHeight, 10);
        p.Fill(face, ArtPainter.Solid(new Color(0.25f, 0.25f, 0.25f, 1)), 0, 0, TileWidth, TileHeight);
        p.Fill(ArtPainter.Grow(face, -1f), (_, _, t) =>
        {
            float v = t < 0.3f ? 1f : 1f - 0.45f * (t - 0.3f) / 0.7f;
            return new Color(v, v, v, 1);
        }, 0, 0, TileWidth, TileHeight);
        atlas.Add("tile", new Rect(0, 0, TileWidth, TileHeight));
        // Gloss: white fading out downwards, for the upper half of a tile.
        p.Fill(ArtPainter.RoundedBox(105, 1, GlossWidth - 2, GlossHeight - 2, 9), ArtPainter.Vertical(new Color(1, 1, 1, 0.28f), new Color(1, 1, 1, 0f)), 104, 0, GlossWidth, GlossHeight);
        atlas.Add("gloss", new Rect(104, 0, GlossWidth, GlossHeight));

        // The download button and the bar.
        var button = ArtPainter.RoundedBox(192, 0, ButtonWidth, ButtonHeight, 8);
        p.Fill(button, ArtPainter.Solid(new Color(0.2f, 0.2f, 0.2f, 1)), 192, 0, ButtonWidth, ButtonHeight);
        p.Fill(ArtPainter.Grow(button, -1.2f), ArtPainter.Vertical(Color.White, new Color(0.8f, 0.8f, 0.8f, 1)), 192, 0, ButtonWidth, ButtonHeight);
        atlas.Add("button", new Rect(192, 0, ButtonWidth, ButtonHeight));
        p.Fill((_, _) => -1, ArtPainter.Vertical(new Color(0.05f, 0.05f, 0.08f, 1), new Color(0.22f, 0.2f, 0.28f, 1)), 272, 0, 8, 16);
        atlas.Add("bar_back", new Rect(274, 2, 4, 12));
        p.Fill((_, _) => -1, ArtPainter.Vertical(new Color(0.55f, 1f, 0.6f, 1), new Color(0.15f, 0.6f, 0.25f, 1)), 280, 0, 8, 16);
        atlas.Add("bar_fill", new Rect(282, 2, 4, 12));

        // Ribbon: a band with forked ends, grey shaded so that a tint colours it.
        var ribbon = new List<Vector2> { new(288, 0), new(328, 0), new(323, 7), new(328, 14), new(288, 14), new(293, 7) };
        p.Fill(ArtPainter.Polygon(ribbon), ArtPainter.Vertical(Color.White, new Color(0.6f, 0.6f, 0.6f, 1)), 288, 0, RibbonWidth, RibbonHeight);
        atlas.Add("ribbon", new Rect(288, 0, RibbonWidth, RibbonHeight));

        for (int i = 0; i < Emblems.Length; i++)
        {
            int x = i * EmblemSize, y = 80;
            PaintEmblem(p, Emblems[i], x, y);
            atlas.Add("emblem_" + Emblems[i], new Rect(x, y, EmblemSize, EmblemSize));
        }
        // The rim every emblem sits in: a ring, bright at the top.
        PaintRing(p, 0, 144);
        atlas.Add("emblem_ring", new Rect(0, 144, EmblemSize, EmblemSize));
        texture.Apply();
        return atlas;
    }

    /// <summary>The outline of an emblem shape in a 64-pixel cell at (x, y).</summary>
    public static ArtPainter.Shape EmblemShape(string name, float x, float y)
    {
        float cx = x + 32, cy = y + 32;
        return name switch
        {
            "disc" => ArtPainter.Circle(cx, cy, 20),
            "gem" => ArtPainter.Polygon(new List<Vector2> { new(cx - 22, cy - 6), new(cx - 12, cy - 18), new(cx + 12, cy - 18), new(cx + 22, cy - 6), new(cx, cy + 22) }),
            "star" => ArtPainter.Star(cx, cy + 2, 24, 10, 5),
            "shield" => ArtPainter.Union(ArtPainter.RoundedBox(cx - 18, cy - 20, 36, 22, 4), ArtPainter.Polygon(new List<Vector2> { new(cx - 18, cy), new(cx + 18, cy), new(cx, cy + 22) })),
            "hexagon" => ArtPainter.Star(cx, cy, 22, 22, 6, MathF.PI / 6),
            "heart" => ArtPainter.Union(ArtPainter.Union(ArtPainter.Circle(cx - 9, cy - 6, 11), ArtPainter.Circle(cx + 9, cy - 6, 11)),
                ArtPainter.Polygon(new List<Vector2> { new(cx - 19, cy - 1), new(cx + 19, cy - 1), new(cx, cy + 21) })),
            "bell" => ArtPainter.Union(ArtPainter.Union(ArtPainter.Circle(cx, cy - 8, 13),
                ArtPainter.Polygon(new List<Vector2> { new(cx - 13, cy - 8), new(cx + 13, cy - 8), new(cx + 20, cy + 14), new(cx - 20, cy + 14) })),
                ArtPainter.Circle(cx, cy + 17, 5)),
            _ => ArtPainter.Union(ArtPainter.Union(ArtPainter.Circle(cx, cy - 10, 10), ArtPainter.Circle(cx - 10, cy + 1, 10)),
                ArtPainter.Union(ArtPainter.Circle(cx + 10, cy + 1, 10), ArtPainter.RoundedBox(cx - 2, cy + 4, 4, 18, 2))),
        };
    }

    private static void PaintEmblem(ArtPainter p, string name, int x, int y)
    {
        var shape = EmblemShape(name, x, y);
        // A dark outline, the body lit from the top left, and a highlight.
        p.Fill(ArtPainter.Grow(shape, 2f), ArtPainter.Solid(new Color(0.12f, 0.1f, 0.14f, 1)), x, y, EmblemSize, EmblemSize);
        p.Fill(shape, (px, py, t) =>
        {
            float k = Math.Clamp(1f - ((px - x) + (py - y)) / (2f * EmblemSize), 0, 1);
            float v = 0.55f + 0.45f * k;
            return new Color(v, v, v, 1);
        }, x, y, EmblemSize, EmblemSize);
        p.Fill(ArtPainter.Grow(ArtPainter.Circle(x + 24, y + 22, 5), 0), ArtPainter.Solid(new Color(1, 1, 1, 0.55f)), x, y, EmblemSize, EmblemSize);
    }

    private static void PaintRing(ArtPainter p, int x, int y)
    {
        float cx = x + 32, cy = y + 32;
        ArtPainter.Shape ring = (px, py) =>
        {
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
            return MathF.Abs(d - 28) - 3;
        };
        p.Fill(ArtPainter.Grow(ring, 1.2f), ArtPainter.Solid(new Color(0.15f, 0.12f, 0.1f, 1)), x, y, EmblemSize, EmblemSize);
        p.Fill(ring, ArtPainter.Vertical(Color.White, new Color(0.5f, 0.5f, 0.5f, 1)), x, y, EmblemSize, EmblemSize);
    }
}
