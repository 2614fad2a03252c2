namespace Engine.Tests;

/// <summary>The order of one camera's draws: depth first, then at equal depth grouped by texture so a backend can
/// batch them (plain colour first, pictures by texture, text last), wake order within a group.</summary>
public class DrawOrderTests
{
    [Fact]
    public void Equal_depths_are_grouped_by_texture_and_depths_keep_their_order()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var a = Texture.Solid(4, 4, Color.White, "a");
        var b = Texture.Solid(4, 4, Color.White, "b");
        // Woken in an order that alternates the textures inside each depth.
        var items = new (string name, int depth, Texture? texture, bool text)[]
        {
            ("1 b", 1, b, false), ("1 label", 1, null, true), ("1 a", 1, a, false), ("1 plain", 1, null, false),
            ("0 b", 0, b, false), ("1 b2", 1, b, false), ("0 a", 0, a, false), ("1 a2", 1, a, false),
            ("2 plain", 2, null, false), ("-1 label", -1, null, true),
        };
        foreach (var (name, depth, texture, text) in items)
        {
            var o = WidgetTests.Widget(root, name, 0, 0, 10, 10);
            Renderer r;
            if (text) { var l = o.AddComponent<LabelWidget>(); l.text = name; r = l; }
            else { var s = o.AddComponent<SpriteWidget>(); s.texture = texture; r = s; }
            r.depth = depth;
        }
        host.Frame();
        var order = host.DrawList.Commands.ToArray().Where(c => c.source != null).Select(c => c.source!.Owner.Name).ToArray();
        Assert.Equal(new[] { "-1 label", "0 a", "0 b", "1 plain", "1 a", "1 a2", "1 b", "1 b2", "1 label", "2 plain" }, order);
    }
}
