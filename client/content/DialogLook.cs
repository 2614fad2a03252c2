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

    /// <summary>Corner sizes of the nine-sliced sprites (left, bottom, right, top, in pixels).</summary>
    public static readonly Vector4 ShadowBorder = new(40, 40, 40, 40);
    public static readonly Vector4 FrameBorder = new(24, 24, 24, 24);
    public static readonly Vector4 PanelBorder = new(20, 20, 20, 20);
    public static readonly Vector4 ButtonBorder = new(18, 18, 18, 18);
    public static readonly Vector4 TabBorder = new(16, 16, 16, 16);

    /// <summary>How far the soft shadow reaches out of the frame, and how far down it is moved.</summary>
    public const float ShadowReach = 28f;
    public const float ShadowDrop = 10f;

    /// <summary>
    /// The atlas: the dialog's soft shadow, its gold frame and its panel (rounded, lit from above; the panel's
    /// gradient runs over its whole height), the buttons (a raised face with a gloss, lighter under the pointer,
    /// sunk and darker when pressed), the tabs, the slider's track and fill (vertical gradients), and white.
    /// </summary>
    public static Atlas BuildAtlas()
    {
        var texture = new Texture(640, 320, "dialog atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("dialogs", texture);
        var p = new ArtPainter(texture);

        // Shadow: a blurred rounded box, 96 × 96 with 40-pixel corners.
        p.Shadow(ArtPainter.RoundedBox(24, 24, 48, 48, 16), new Color(0, 0, 0, 0.6f), 40, 0, 0, 96, 96);
        atlas.Add("shadow", new Rect(0, 0, 96, 96));

        // Frame: gold, darkening downwards.
        var frame = ArtPainter.RoundedBox(96, 0, 72, 72, 22);
        p.Fill(frame, ArtPainter.Vertical(Frame, ArtPainter.Darker(Frame, 0.35f)), 96, 0, 72, 72);
        atlas.Add("frame", new Rect(96, 0, 72, 72));

        // Panel: 64 × 256, so that its gradient spans the stretched middle too.
        var panel = ArtPainter.RoundedBox(176, 0, 64, 256, 18);
        p.Fill(panel, ArtPainter.Vertical(ArtPainter.Lighter(Panel, 0.05f), ArtPainter.Darker(Panel, 0.05f)), 176, 0, 64, 256);
        p.Fill(ArtPainter.RoundedBox(178, 2, 60, 6, 3), ArtPainter.Solid(new Color(1, 1, 1, 0.06f)), 176, 0, 64, 10);
        atlas.Add("panel", new Rect(176, 0, 64, 256));

        Button(p, atlas, "button", 248, ButtonHover, ButtonDown, gloss: true);
        Button(p, atlas, "button_hover", 300, ArtPainter.Lighter(ButtonHover, 0.2f), ButtonFace, gloss: true);
        Button(p, atlas, "button_down", 352, ArtPainter.Darker(ButtonDown, 0.25f), ButtonFace, gloss: false);

        Gradient(p, atlas, "slider_back", 408, ArtPainter.Darker(SliderBack, 0.3f), ArtPainter.Lighter(SliderBack, 0.12f));
        Gradient(p, atlas, "slider_fill", 420, ArtPainter.Lighter(SliderFill, 0.1f), ArtPainter.Darker(SliderFill, 0.1f));
        Gradient(p, atlas, "white", 432, Color.White, Color.White);

        Tab(p, atlas, "tab", TabFace, 0);
        Tab(p, atlas, "tab_hover", TabHover, 1);
        Tab(p, atlas, "tab_down", TabDown, 2);
        texture.Apply();
        return atlas;
    }

    private static void Button(ArtPainter p, Atlas atlas, string name, int x, Color top, Color bottom, bool gloss)
    {
        var box = ArtPainter.RoundedBox(x + 1, 1, 46, 46, 14);
        p.Fill(box, ArtPainter.Solid(ArtPainter.Darker(bottom, 0.5f)), x, 0, 48, 48);
        p.Fill(ArtPainter.Grow(box, -1.5f), ArtPainter.Vertical(top, bottom), x, 0, 48, 48);
        if (gloss) p.Fill(ArtPainter.RoundedBox(x + 5, 4, 38, 16, 8), ArtPainter.Vertical(new Color(1, 1, 1, 0.35f), new Color(1, 1, 1, 0.05f)), x, 0, 48, 24);
        else p.Fill(ArtPainter.RoundedBox(x + 3, 3, 42, 8, 4), ArtPainter.Solid(new Color(0, 0, 0, 0.25f)), x, 0, 48, 12);
        atlas.Add(name, new Rect(x, 0, 48, 48));
    }

    private static void Gradient(ArtPainter p, Atlas atlas, string name, int x, Color top, Color bottom)
    {
        // 8 × 32 with a sprite of its inner 4 × 28, so that filtering never mixes in a neighbour.
        p.Fill((_, _) => -1, ArtPainter.Vertical(top, bottom), x, 0, 8, 32);
        atlas.Add(name, new Rect(x + 2, 2, 4, 28));
    }

    private static void Tab(ArtPainter p, Atlas atlas, string name, Color c, int index)
    {
        int w = (int)TabSize.X, h = (int)TabSize.Y;
        int x = index * (w + 8), y = 264;
        var box = ArtPainter.RoundedBox(x + 1, y + 1, w - 2, h - 2, 12);
        p.Fill(box, ArtPainter.Solid(ArtPainter.Lighter(c, 0.3f)), x, y, w, h);
        p.Fill(ArtPainter.Grow(box, -2f), ArtPainter.Vertical(ArtPainter.Lighter(c, 0.12f), ArtPainter.Darker(c, 0.15f)), x, y, w, h);
        atlas.Add(name, new Rect(x, y, w, h));
    }
}
