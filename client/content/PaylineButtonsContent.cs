using System.Globalization;
using System.Numerics;
using Client.Reels;
using Engine;

namespace Client.Content;

/// <summary>Where a reel set's side buttons and payout panel stand, in virtual pixels of its UI root.</summary>
/// <param name="Sides">The button groups: each group's name and the x of its buttons' centres.</param>
/// <param name="Top">The y of the first line's button centre; the others follow downwards within <paramref name="Height"/>.</param>
/// <param name="Height">The height the buttons share.</param>
/// <param name="Panel">The payout panel's centre.</param>
/// <param name="Depth">The depth the row and the panel draw at (above what stands beside them).</param>
public sealed record PaylineButtonsLayout((string Name, float X)[] Sides, float Top, float Height, Vector2 Panel, int Depth = 0);

/// <summary>
/// The side buttons (a numbered bevelled button per line in each group, pulsing through the clip
/// "paylinebuttonanim", with the line's preview as its first sprite) and the payout panel (the line's preview, the
/// paying symbol's tile from the reel art, the count and the total), wired to the reel set's active line set and
/// its line cycle. Both the titles and the reel demo build them here.
/// </summary>
public static class PaylineButtonsContent
{
    /// <summary>Size of a side button in virtual pixels, and of one line preview in texture pixels.</summary>
    public const float ButtonWidth = 40f, ButtonHeight = 26f;
    public const int PreviewWidth = 40, PreviewHeight = 24;

    /// <summary>Builds the row and the panel for the reel set, once its line set has lines (on a later frame when
    /// the reel set has yet to wake); nothing for an all-ways set.</summary>
    public static void Build(Reelset reelset, ReelArt art, PaylineButtonsLayout layout, SceneObject uiRoot)
    {
        PaylineManager? early = reelset.paylines;
        PaylineConfig? ready = early == null ? null : early.CurrentConfig;
        if (ready != null && ready.Dynamic) return;
        if (ready == null || ready.paylines.Count == 0)
        {
            PaylineButtonsBuilder builder = reelset.SceneObject.AddComponent<PaylineButtonsBuilder>();
            builder.art = art;
            builder.layout = layout;
            builder.uiRoot = uiRoot;
            return;
        }
        BuildNow(reelset, art, layout, uiRoot);
    }

    internal static void BuildNow(Reelset reelset, ReelArt art, PaylineButtonsLayout layout, SceneObject uiRoot)
    {
        PaylineManager? lines = reelset.paylines;
        PaylineConfig? config = lines == null ? null : lines.CurrentConfig;
        PaylineAnimator? animator = reelset.GetComponent<PaylineAnimator>();
        if (config == null || animator == null || config.paylines.Count == 0 || config.Dynamic)
        {
            if (config == null || !config.Dynamic) Log.Warning("No line set or line animator; no side buttons", reelset);
            return;
        }
        Atlas previews = LinePreviews(config, reelset.reels.Count);
        SceneObject row = uiRoot.AddChild("PaylineButtons");
        row.Layer = uiRoot.Layer;
        int count = config.paylines.Count;
        float step = count > 1 ? MathF.Min(ButtonHeight + 4f, (layout.Height - ButtonHeight) / (count - 1)) : 0f;
        // Many lines in a short column: the buttons shrink to their step so that they do not overlap.
        float height = MathF.Min(ButtonHeight, MathF.Max(8f, step - 2f));
        if (count == 1) height = ButtonHeight;
        foreach ((string side, float x) in layout.Sides)
        {
            SceneObject group = row.AddChild(side);
            group.Layer = uiRoot.Layer;
            group.AddComponent<PaylineButtons>();
            for (int i = 0; i < count; i++)
            {
                string name = (i + 1).ToString(CultureInfo.InvariantCulture);
                SceneObject button = group.AddChild(name);
                button.Layer = uiRoot.Layer;
                button.Transform.LocalPosition = new Vector3(x, layout.Top - i * step, 0f);
                Button(button, name, config.paylines[i].color, previews, height, layout.Depth);
            }
        }
        config.PaylineButtons = row;
        animator.paylinePayout = Panel(uiRoot, previews, art, layout);
        animator.paylinePayout.SceneObject.SetActive(false);
    }

    private static void Button(SceneObject button, string name, Color colour, Atlas previews, float height, int depth)
    {
        // The line preview comes first: the panel shows the first sprite under a line's first button.
        SceneObject preview = button.AddChild("Preview");
        preview.Layer = button.Layer;
        preview.SetActive(false);
        SpriteWidget previewSprite = preview.AddComponent<SpriteWidget>();
        previewSprite.atlas = previews;
        previewSprite.spriteName = "line" + name;

        SceneObject face = button.AddChild("Face");
        face.Layer = button.Layer;
        face.Transform.LocalScale = new Vector3(ButtonWidth, height, 1f);
        SpriteWidget faceSprite = face.AddComponent<SpriteWidget>();
        faceSprite.color = Shade(colour, 0.45f);
        faceSprite.depth = depth;
        SceneObject inner = face.AddChild("Bevel");
        inner.Layer = button.Layer;
        inner.Transform.LocalScale = new Vector3(0.84f, 0.74f, 1f);
        inner.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        SpriteWidget innerSprite = inner.AddComponent<SpriteWidget>();
        innerSprite.color = colour;
        innerSprite.depth = depth + 1;
        SceneObject label = face.AddChild("Number");
        label.Layer = button.Layer;
        float glyph = MathF.Min(16f, height - 4f);
        label.Transform.LocalScale = new Vector3(glyph / ButtonWidth, glyph / height, 1f);
        LabelWidget l = label.AddComponent<LabelWidget>();
        l.text = name;
        l.color = Color.White;
        l.depth = depth + 2;

        var collider = button.AddComponent<BoxCollider>();
        collider.size = new Vector3(ButtonWidth, height, 1f);
        button.AddComponent<PaylineButton>();
        var clip = new AnimationClip(PaylineAnimator.ButtonClip)
            .AddCurve("Face", ClipProperty.ScaleX, new Keyframe(0f, ButtonWidth), new Keyframe(0.3f, ButtonWidth * 1.25f), new Keyframe(0.6f, ButtonWidth))
            .AddCurve("Face", ClipProperty.ScaleY, new Keyframe(0f, height), new Keyframe(0.3f, height * 1.25f), new Keyframe(0.6f, height));
        clip.wrap = ClipWrap.Loop;
        button.AddComponent<ClipAnimator>().AddClip(clip, PaylineAnimator.ButtonClip);
    }

    private static TBPaylinePayout Panel(SceneObject root, Atlas previews, ReelArt art, PaylineButtonsLayout layout)
    {
        SceneObject panel = root.AddChild("PaylinePayout");
        panel.Layer = root.Layer;
        panel.Transform.LocalPosition = new Vector3(layout.Panel, 0f);
        SceneObject back = panel.AddChild("Back");
        back.Layer = root.Layer;
        back.Transform.LocalScale = new Vector3(300f, 36f, 1f);
        SpriteWidget backSprite = back.AddComponent<SpriteWidget>();
        backSprite.color = new Color(0.05f, 0.05f, 0.1f, 0.85f);
        backSprite.depth = layout.Depth;

        SceneObject line = panel.AddChild("Payline");
        line.Layer = root.Layer;
        line.Transform.LocalPosition = new Vector3(-120f, 0f, 0f);
        line.Transform.LocalScale = new Vector3(PreviewWidth, PreviewHeight, 1f);
        SpriteWidget lineSprite = line.AddComponent<SpriteWidget>();
        lineSprite.atlas = previews;
        lineSprite.depth = layout.Depth + 1;

        // The paying symbol's tile: the reel art's tiles, one per symbol id.
        SceneObject symbol = panel.AddChild("Symbol");
        symbol.Layer = root.Layer;
        symbol.Transform.LocalPosition = new Vector3(-70f, 0f, 0f);
        symbol.Transform.LocalScale = new Vector3(30f, 30f, 1f);
        TiledSpriteWidget tile = symbol.AddComponent<TiledSpriteWidget>();
        tile.texture = art.Atlas.Texture;
        tile.columns = art.TileColumns;
        tile.rows = art.TileRows;
        tile.color = Color.White;
        tile.depth = layout.Depth + 1;

        PanelLabel(panel, "Count", -25f, Color.White, layout.Depth + 1);
        PanelLabel(panel, "Total", 70f, new Color(1f, 0.9f, 0.4f, 1f), layout.Depth + 1);

        TBPaylinePayout payout = panel.AddComponent<TBPaylinePayout>();
        payout.FindChildren();
        return payout;
    }

    private static void PanelLabel(SceneObject panel, string name, float x, Color colour, int depth)
    {
        SceneObject obj = panel.AddChild(name);
        obj.Layer = panel.Layer;
        obj.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        obj.Transform.LocalScale = new Vector3(22f, 22f, 1f);
        LabelWidget label = obj.AddComponent<LabelWidget>();
        label.color = colour;
        label.depth = depth;
    }

    /// <summary>One small picture per line, side by side: the line's path over a dark cell grid, in its colour.</summary>
    public static Atlas LinePreviews(PaylineConfig config, int reels)
    {
        ArgumentNullException.ThrowIfNull(config);
        int count = config.paylines.Count;
        var tex = new Texture(PreviewWidth * count, PreviewHeight, "line previews");
        var atlas = new Atlas("line previews", tex);
        int rows = 3;
        for (int i = 0; i < count; i++)
        {
            PaylineData line = config.paylines[i];
            int x0 = i * PreviewWidth;
            for (int y = 0; y < PreviewHeight; y++)
                for (int x = 0; x < PreviewWidth; x++)
                    tex.SetPixel(x0 + x, y, new Color(0.1f, 0.1f, 0.15f, 1f));
            int n = Math.Min(reels, line.elements.Count);
            float cw = (float)PreviewWidth / Math.Max(1, n);
            for (int k = 0; k + 1 < n; k++)
            {
                float ax = (k + 0.5f) * cw, bx = (k + 1.5f) * cw;
                float ay = (line.elements[k] - 0.5f) * PreviewHeight / rows, by = (line.elements[k + 1] - 0.5f) * PreviewHeight / rows;
                for (int s = 0; s <= 24; s++)
                {
                    float t = s / 24f;
                    int px = (int)(ax + (bx - ax) * t), py = (int)(ay + (by - ay) * t);
                    for (int d = -1; d <= 1; d++) tex.SetPixel(x0 + px, py + d, line.color);
                }
            }
            atlas.Add("line" + (i + 1).ToString(CultureInfo.InvariantCulture), new Rect(x0, 0, PreviewWidth, PreviewHeight));
        }
        tex.Apply();
        return atlas;
    }

    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, 1f);
}

/// <summary>
/// The side buttons and the payout panel of a title scene: one column right of the reel window (the awards corner
/// stands on the left) and the panel between the window's top and the level bar; built for the reel set the scene's
/// setup filled, when its line set has fixed lines.
/// </summary>
public sealed class TitlePaylineButtons : Component
{
    /// <summary>The x of the column, the panel's centre and the depth both draw at.</summary>
    public const float ColumnX = TitleScenes.WindowWidth / 2f + 40f;
    public static readonly Vector2 PanelAt = new(0f, TitleScenes.WindowBottom + TitleScenes.WindowHeight + 29f);
    public const int Depth = 40;

    public static PaylineButtonsLayout Layout => new([("Right", ColumnX)],
        TitleScenes.WindowBottom + TitleScenes.WindowHeight - PaylineButtonsContent.ButtonHeight * 0.5f, TitleScenes.WindowHeight, PanelAt, Depth);

    protected override void OnStart()
    {
        base.OnStart();
        TitleSceneSetup? setup = SceneObject.FindObjectOfType<TitleSceneSetup>();
        if (setup == null || setup.Filled == null || setup.Art == null)
        {
            Log.Warning("Title scene: no filled reel set; no side payline buttons", this);
            return;
        }
        PaylineButtonsContent.Build(setup.Filled, setup.Art, Layout, SceneObject);
    }
}

/// <summary>Builds a reel set's side buttons once its line set has its lines.</summary>
public sealed class PaylineButtonsBuilder : Component
{
    [NotSetting] public ReelArt? art;
    [NotSetting] public PaylineButtonsLayout? layout;
    [NotSetting] public SceneObject? uiRoot;

    protected override void OnFrame()
    {
        base.OnFrame();
        Reelset? reelset = GetComponent<Reelset>();
        PaylineManager? lines = reelset == null ? null : reelset.paylines;
        PaylineConfig? config = lines == null ? null : lines.CurrentConfig;
        if (config != null && config.Dynamic) Enabled = false;
        if (reelset == null || art == null || layout == null || uiRoot == null || config == null || config.Dynamic || config.paylines.Count == 0) return;
        Enabled = false;
        PaylineButtonsContent.BuildNow(reelset, art, layout, uiRoot);
    }
}
