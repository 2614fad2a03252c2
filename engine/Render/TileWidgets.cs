using System.Numerics;

namespace Engine;

/// <summary>
/// A sprite (or texture) cut into a grid of <see cref="columns"/> × <see cref="rows"/> equal tiles, of which one is
/// shown: tile <see cref="frameIndex"/>, counted row by row from the top left. Like <see cref="SpriteWidget"/> the
/// quad is one local unit; <see cref="color"/> tints it. <see cref="changed"/> is set by <see cref="MarkAsChanged"/>
/// and cleared when the widget is drawn. An index outside the grid shows nothing.
/// </summary>
public class TiledSpriteWidget : Renderer
{
    public Atlas? atlas;
    public string spriteName = "";
    public Texture? texture;
    public int columns = 1;
    public int rows = 1;
    /// <summary>The tile shown.</summary>
    public int frameIndex;
    /// <summary>Something about the widget changed since it was last drawn.</summary>
    public bool changed;

    public Sprite? CurrentSprite => atlas == null ? null : atlas.Get(spriteName);

    public int TileCount => Math.Max(1, columns) * Math.Max(1, rows);

    public void MarkAsChanged() => changed = true;

    internal override void Collect(RenderList list, Camera camera)
    {
        changed = false;
        Texture? tex = texture;
        Rect uv = new(0, 0, 1, 1);
        var sprite = CurrentSprite;
        if (sprite != null)
        {
            tex = sprite.Texture;
            uv = new Rect(sprite.Pixels.x / tex.Width, sprite.Pixels.y / tex.Height, sprite.Pixels.width / tex.Width, sprite.Pixels.height / tex.Height);
        }
        int cols = Math.Max(1, columns), rws = Math.Max(1, rows);
        if (frameIndex < 0 || frameIndex >= cols * rws) return;
        int c = frameIndex % cols, r = frameIndex / cols;
        float w = uv.width / cols, h = uv.height / rws;
        Rect tile = new(uv.x + c * w, uv.y + r * h, w, h);
        Span<Vector2> corners = stackalloc Vector2[4];
        ScreenCorners(camera, Transform, Vector2.One, Vector2.Zero, corners);
        list.AddQuad(this, corners, tex, tile, color);
    }
}

/// <summary>
/// A quad of one local unit showing the main texture of <see cref="material"/> with that material's main texture
/// offset and scale (offsets measured from the bottom left of the texture), tinted by <see cref="color"/> and the
/// material's tint. Without a material, or a material without a main texture, nothing is drawn. Changing the
/// material's offset and scale (for example to show one frame of a sheet) changes what is shown from the next draw.
/// </summary>
public class TextureWidget : Renderer
{
    public Material? material;

    internal override void Collect(RenderList list, Camera camera)
    {
        var m = material;
        if (m == null) return;
        var tex = m.MainTexture;
        if (tex == null) return;
        Vector2 o = m.MainTextureOffset, s = m.MainTextureScale;
        // Pictures count rows from the top: the offset's bottom edge becomes the top edge of the rectangle.
        Rect uv = new(o.X, 1f - o.Y - s.Y, s.X, s.Y);
        Span<Vector2> corners = stackalloc Vector2[4];
        ScreenCorners(camera, Transform, Vector2.One, Vector2.Zero, corners);
        list.AddQuad(this, corners, tex, uv, color * m.Tint);
    }
}
