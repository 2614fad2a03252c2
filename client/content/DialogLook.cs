using System.Numerics;

namespace Client.Content;

/// <summary>
/// The look of the common dialogs: colours and the small atlas of plain shapes their sprites come from, drawn in
/// code at start-up ("atlases/dialogs").
/// </summary>
public static class DialogLook
{
    public const string AtlasPath = "atlases/dialogs";

    /// <summary>The render layer of the dialogs ("MainUI").</summary>
    public const int Layer = 5;

    /// <summary>Camera depth of dialogs that stand at the scene root (over the scene's own cameras).</summary>
    public const float CameraDepth = 10f;

    public static readonly Color Shade = new(0.02f, 0.01f, 0.05f, 0.72f);
    public static readonly Color Frame = Color.FromBytes(236, 186, 64);
    public static readonly Color Panel = Color.FromBytes(46, 32, 84);
    public static readonly Color Title = Color.FromBytes(255, 214, 90);
    public static readonly Color Text = Color.FromBytes(232, 226, 246);
    public static readonly Color Dim = Color.FromBytes(170, 160, 200);
    public static readonly Color ButtonFace = Color.FromBytes(40, 160, 86);
    public static readonly Color ButtonHover = Color.FromBytes(62, 196, 110);
    public static readonly Color ButtonDown = Color.FromBytes(26, 112, 60);
    public static readonly Color SliderBack = Color.FromBytes(22, 16, 40);
    public static readonly Color SliderFill = Color.FromBytes(236, 186, 64);
    public static readonly Color TabFace = Color.FromBytes(70, 54, 120);
    public static readonly Color TabHover = Color.FromBytes(120, 96, 190);
    public static readonly Color TabDown = Color.FromBytes(54, 40, 96);

    /// <summary>Tab sprites have the tabs' own size, so that a tab made pixel-perfect keeps it.</summary>
    public static readonly Vector2 TabSize = new(180, 44);

    /// <summary>The atlas: 8 × 8 blocks for plain shapes and whole tab sprites, each with a lighter rim.</summary>
    public static Atlas BuildAtlas()
    {
        var texture = new Texture(640, 128, "dialog atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("dialogs", texture);
        int x = 0;
        Block(atlas, "button", ButtonFace, ref x);
        Block(atlas, "button_hover", ButtonHover, ref x);
        Block(atlas, "button_down", ButtonDown, ref x);
        Block(atlas, "slider_back", SliderBack, ref x);
        Block(atlas, "slider_fill", SliderFill, ref x);
        Block(atlas, "white", Color.White, ref x);
        Tab(atlas, "tab", TabFace, 0);
        Tab(atlas, "tab_hover", TabHover, 1);
        Tab(atlas, "tab_down", TabDown, 2);
        texture.Apply();
        return atlas;
    }

    private static void Block(Atlas atlas, string name, Color c, ref int x)
    {
        // An 8 × 8 block with a sprite of its inner 4 × 4, so that filtering never mixes in a neighbour.
        Paint(atlas.Texture, x, 0, 8, 8, c, c);
        atlas.Add(name, new Rect(x + 2, 2, 4, 4));
        x += 8;
    }

    private static void Tab(Atlas atlas, string name, Color c, int index)
    {
        int w = (int)TabSize.X, h = (int)TabSize.Y;
        int x = index * (w + 8), y = 16;
        var rim = new Color(MathF.Min(1, c.r + 0.2f), MathF.Min(1, c.g + 0.2f), MathF.Min(1, c.b + 0.2f), 1);
        Paint(atlas.Texture, x, y, w, h, c, rim);
        atlas.Add(name, new Rect(x, y, w, h));
    }

    private static void Paint(Texture t, int x0, int y0, int w, int h, Color fill, Color rim)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                bool edge = x < x0 + 2 || y < y0 + 2 || x >= x0 + w - 2 || y >= y0 + h - 2;
                t.SetPixel(x, y, edge ? rim : fill);
            }
    }
}
