using System.Numerics;

namespace Engine;

/// <summary>
/// A tiny immediate-mode GUI for <c>OnGui</c> hooks (developer tools): calls draw at once, in window pixels (origin top
/// left), on top of the scene, and a button reports a click in the frame it happens. What a frame's calls draw is
/// appended to the draw list after every camera (commands without a camera or renderer).
/// </summary>
public static class Gui
{
    private struct Item { public bool text; public Rect rect; public Color color; public string? label; public TextAlign align; }

    private static Item[] items = new Item[32];
    private static int count;
    private static int frame = -1;
    private static Vector2 pressPosition;
    private static int pressFrame = -1;

    static Gui() => EngineReset.Register(() => { Array.Clear(items); count = 0; frame = -1; pressFrame = -1; Tint = Color.White; });

    /// <summary>Glyph height of GUI text in window pixels.</summary>
    public const float TextHeight = 16f;

    public static readonly Color BoxColor = new(0.12f, 0.12f, 0.16f, 0.85f);
    public static readonly Color ButtonColor = new(0.25f, 0.27f, 0.34f, 0.95f);
    public static readonly Color ButtonHoverColor = new(0.34f, 0.37f, 0.46f, 0.95f);
    public static readonly Color ButtonPressedColor = new(0.18f, 0.19f, 0.25f, 0.95f);

    /// <summary>Multiplies the colour of everything drawn after it (reset with the engine).</summary>
    public static Color Tint { get; set; } = Color.White;

    /// <summary>Text, left aligned and vertically centred in the rectangle.</summary>
    public static void Label(Rect rect, string text) => AddText(rect, text, TextAlign.Left, Color.White);

    /// <summary>A filled box with an optional centred caption.</summary>
    public static void Box(Rect rect, string text = "")
    {
        AddQuad(rect, BoxColor);
        if (!string.IsNullOrEmpty(text)) AddText(rect, text, TextAlign.Center, Color.White);
    }

    /// <summary>A button; true in the frame the pointer is released over it after a press that began over it.</summary>
    public static bool Button(Rect rect, string text)
    {
        Sync();
        var p = Input.PointerPosition;
        bool over = rect.Contains(p.X, p.Y);
        bool pressedHere = pressFrame >= 0 && rect.Contains(pressPosition.X, pressPosition.Y);
        bool held = Input.GetButton(0) && pressedHere;
        AddQuad(rect, held && over ? ButtonPressedColor : over ? ButtonHoverColor : ButtonColor);
        AddText(rect, text, TextAlign.Center, Color.White);
        return Input.GetButtonUp(0) && over && pressedHere;
    }

    /// <summary>Starts a new frame's list the first time a call comes in a frame, and follows the pointer presses.</summary>
    private static void Sync()
    {
        if (frame == Time.FrameCount) return;
        frame = Time.FrameCount;
        Array.Clear(items, 0, count);
        count = 0;
        if (Input.GetButtonDown(0)) { pressPosition = Input.PointerPosition; pressFrame = frame; }
    }

    private static ref Item Next()
    {
        Sync();
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[count++];
    }

    private static void AddQuad(Rect rect, Color c)
    {
        ref var it = ref Next();
        it = new Item { text = false, rect = rect, color = c * Tint };
    }

    private static void AddText(Rect rect, string text, TextAlign align, Color c)
    {
        if (string.IsNullOrEmpty(text)) return;
        ref var it = ref Next();
        it = new Item { text = true, rect = rect, color = c * Tint, label = text, align = align };
    }

    /// <summary>Appends this frame's GUI commands to the draw list (nothing when no call came this frame).</summary>
    internal static void AppendTo(RenderList list)
    {
        if (frame != Time.FrameCount)
        {
            if (count > 0) { Array.Clear(items, 0, count); count = 0; }
            return;
        }
        for (int i = 0; i < count; i++)
        {
            ref readonly var it = ref items[i];
            if (!it.text) { list.AddScreenQuad(it.rect, it.color); continue; }
            float h = Math.Min(TextHeight, it.rect.height);
            var size = FontFace.Default.Measure(it.label!, h, 0.25f);
            float y = it.rect.y + (it.rect.height - size.Y) * 0.5f;
            float pad = it.align == TextAlign.Left ? 2f : 0f;
            list.AddText(null, it.label!, new Vector2(it.rect.x + pad, y), h, 0.25f, it.align, it.rect.width - pad, it.color);
        }
    }
}
