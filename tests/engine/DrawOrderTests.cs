namespace Engine.Tests;

/// <summary>The order of one camera's draws: depth first, wake order within a depth, except that a draw that overlaps
/// none of the draws of its depth it would pass joins the last earlier draw of its texture (a batch for the backend).</summary>
public class DrawOrderTests
{
    private static SpriteWidget Sprite(SceneObject root, string name, float x, int depth, Texture? texture)
    {
        var s = WidgetTests.Widget(root, name, x, 0, 10, 10).AddComponent<SpriteWidget>();
        s.texture = texture;
        s.depth = depth;
        return s;
    }

    [Fact]
    public void Equal_depth_draws_apart_on_the_screen_are_grouped_by_texture_and_overlapping_ones_keep_their_order()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var a = Texture.Solid(4, 4, Color.White, "a");
        var b = Texture.Solid(4, 4, Color.White, "b");
        // Depth 1, apart from each other: a, b, plain, a, b (woken in that order).
        Sprite(root, "1 a", -200, 1, a);
        Sprite(root, "1 b", -150, 1, b);
        Sprite(root, "1 plain", -100, 1, null);
        Sprite(root, "1 a2", -50, 1, a);
        Sprite(root, "1 b2", 0, 1, b);
        // Depth 0 after them in wake order, still drawn first; its b lies over its a, so nothing passes it.
        Sprite(root, "0 a", 100, 0, a);
        Sprite(root, "0 b over", 104, 0, b);
        Sprite(root, "0 a2", 108, 0, a);
        // Depth 2: a text beside a picture it does not touch, and one over it.
        var label = WidgetTests.Widget(root, "2 label", 300, 0, 10, 10).AddComponent<LabelWidget>();
        label.text = "x"; label.depth = 2;
        Sprite(root, "2 a", 200, 2, a);
        var over = WidgetTests.Widget(root, "2 label over", 200, 0, 10, 10).AddComponent<LabelWidget>();
        over.text = "y"; over.depth = 2;
        host.Frame();
        var order = host.DrawList.Commands.ToArray().Where(c => c.source != null).Select(c => c.source!.Owner.Name).ToArray();
        Assert.Equal(new[]
        {
            "0 a", "0 b over", "0 a2",
            "1 a", "1 a2", "1 b", "1 b2", "1 plain",
            "2 label", "2 a", "2 label over",
        }, order);
    }
}
