/*
 * Draws one widget through a headless host and checks the texture rectangle of the quad in the
 * draw list. Each test adds a camera and the widget, runs a frame and then reads the list through
 * Quads. Rectangles are fractions of the texture measured from the top.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>What the tiled sprite and the texture widget draw: the texture rectangle of their quad.</summary>
public class TileWidgetTests
{
    private static DrawCommand[] Quads(HeadlessHost host) =>
        host.DrawList.Commands.ToArray().Where(d => d.kind == DrawKind.Quad).ToArray();

    /// <summary>
    /// Tile 5 is in column 5 % 4 = 1 and row 5 / 4 = 1, hence 0.25 and 0.5. The grid holds tiles 0
    /// to 7, so 8 and -1 draw nothing.
    /// </summary>
    [Theory]
    // tile of a 4 × 2 grid over a 128 × 64 texture → u, v (from the top), width, height; -1: nothing drawn
    [InlineData(0, 0f, 0f)]
    [InlineData(3, 0.75f, 0f)]
    [InlineData(5, 0.25f, 0.5f)]
    [InlineData(8, -1f, -1f)]
    [InlineData(-1, -1f, -1f)]
    public void A_tiled_sprite_shows_the_tile_of_its_frame_index_row_by_row_from_the_top(int index, float u, float v)
    {
        using var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>();
        var w = new SceneObject("tiles").AddComponent<TiledSpriteWidget>();
        w.texture = new Texture(128, 64, "sheet");
        w.columns = 4; w.rows = 2;
        w.frameIndex = index;
        w.MarkAsChanged();
        host.Frame();
        DrawCommand[] quads = Quads(host);
        if (u < 0) Assert.Empty(quads);
        else Assert.Equal(new Rect(u, v, 0.25f, 0.5f), Assert.Single(quads).uv);
        Assert.False(w.changed);
    }

    [Fact]
    public void A_texture_widget_shows_its_materials_offset_and_scale_measured_from_the_bottom()
    {
        using var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>();
        var w = new SceneObject("sheet").AddComponent<TextureWidget>();
        host.Frame();
        Assert.Empty(Quads(host));
        var tex = new Texture(64, 64, "frames");
        w.material = new Material("frames") { MainTexture = tex, MainTextureOffset = new Vector2(0.25f, 0.5f), MainTextureScale = new Vector2(0.25f, 0.25f) };
        host.Frame();
        DrawCommand q = Assert.Single(Quads(host));
        // The offset is measured from the bottom, so the top edge is 1 - 0.5 - 0.25 = 0.25.
        Assert.Equal((tex, new Rect(0.25f, 0.25f, 0.25f, 0.25f)), (q.texture, q.uv));
    }
}
