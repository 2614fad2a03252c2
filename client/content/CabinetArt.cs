using System.Numerics;

namespace Client.Content;

/// <summary>
/// The cabinet around a title's reels ("atlases/cabinet", drawn in code at start-up): a gold frame, lit along its
/// outer edge and shaded along the window's, with rounded outer corners, drawn nine-sliced without its middle so
/// that it stands around the reel window only; and a marquee bulb (a lit disc with a halo) that the frame carries
/// along its top and bottom.
/// </summary>
public static class CabinetArt
{
    public const string AtlasPath = "atlases/cabinet";

    /// <summary>The frame's thickness in pixels: its sprite's border on every side.</summary>
    public const int Thickness = 14;

    public static readonly Vector4 FrameBorder = new(Thickness, Thickness, Thickness, Thickness);

    /// <summary>The bulbs' size and spacing along the frame.</summary>
    public const float BulbSize = 13f, BulbSpacing = 40f;

    public static void Register() => Resources.Register(AtlasPath, () => BuildAtlas());

    public static Atlas BuildAtlas()
    {
        var texture = new Texture(96, 48, "cabinet atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("cabinet", texture);
        var p = new ArtPainter(texture);
        var gold = new Color(0.93f, 0.74f, 0.30f, 1f);
        // The frame: 48 × 48, its outer corners rounded, a dark hairline outside, the gold lit towards the outer edge.
        var outer = ArtPainter.RoundedBox(0, 0, 48, 48, 9);
        p.Fill(outer, ArtPainter.Solid(ArtPainter.Darker(gold, 0.6f)), 0, 0, 48, 48);
        p.Fill(ArtPainter.Grow(outer, -1.2f), (x, y, _) =>
        {
            // Distance into the frame from its outer edge, 0 … Thickness: light outside, shaded at the window.
            float d = MathF.Min(MathF.Min(x, 48 - x), MathF.Min(y, 48 - y));
            float k = Math.Clamp(d / Thickness, 0, 1);
            return k < 0.5f ? Color.Lerp(ArtPainter.Lighter(gold, 0.45f), gold, k * 2) : Color.Lerp(gold, ArtPainter.Darker(gold, 0.45f), (k - 0.5f) * 2);
        }, 0, 0, 48, 48);
        atlas.Add("frame", new Rect(0, 0, 48, 48));
        // A bulb: a warm halo, the glass, a highlight.
        p.Fill(ArtPainter.Circle(72, 24, 11), ArtPainter.Solid(new Color(1f, 0.85f, 0.4f, 0.35f)), 48, 0, 48, 48);
        p.Fill(ArtPainter.Circle(72, 24, 7), ArtPainter.Solid(new Color(0.45f, 0.25f, 0.05f, 1f)), 48, 0, 48, 48);
        p.Fill(ArtPainter.Circle(72, 24, 5.8f), ArtPainter.Vertical(new Color(1f, 1f, 0.85f, 1f), new Color(1f, 0.72f, 0.2f, 1f)), 66, 18, 12, 12);
        p.Fill(ArtPainter.Circle(70.5f, 22f, 1.8f), ArtPainter.Solid(new Color(1, 1, 1, 0.9f)), 48, 0, 48, 48);
        atlas.Add("bulb", new Rect(60, 12, 24, 24));
        texture.Apply();
        return atlas;
    }
}
