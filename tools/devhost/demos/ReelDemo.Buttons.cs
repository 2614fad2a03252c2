using System.Globalization;
using System.Numerics;
using Client.Reels;
using Engine;

namespace Client.Content;

public static partial class ReelDemo
{
    /// <summary>Size of a side button in virtual pixels, and of one line preview in texture pixels.</summary>
    public const float ButtonWidth = 40f, ButtonHeight = 26f;
    public const int PreviewWidth = 40, PreviewHeight = 24;

    /// <summary>Where the payout panel stands under the reels.</summary>
    public const float PanelY = -262f;

    /// <summary>
    /// The side buttons (a numbered bevelled button per line on both sides of the reels, pulsing through the clip
    /// "paylinebuttonanim") and the payout panel under the reels, wired to the active line set and the line cycle.
    /// </summary>
    public static void BuildPaylineButtons(Reelset reelset, ReelArt art)
    {
        // The line set may fill only once the reel set has woken: the row is then built on the first frame.
        PaylineManager? early = reelset.paylines;
        PaylineConfig? ready = early == null ? null : early.CurrentConfig;
        if (ready == null || ready.paylines.Count == 0)
        {
            reelset.SceneObject.AddComponent<PaylineButtonsBuilder>().art = art;
            return;
        }
        BuildPaylineButtonsNow(reelset, art);
    }

    internal static void BuildPaylineButtonsNow(Reelset reelset, ReelArt art)
    {
        PaylineManager? lines = reelset.paylines;
        PaylineConfig? config = lines == null ? null : lines.CurrentConfig;
        PaylineAnimator? animator = reelset.GetComponent<PaylineAnimator>();
        if (config == null || animator == null || config.paylines.Count == 0)
        {
            Log.Warning("Reel demo: no line set or line animator; no side buttons", reelset);
            return;
        }
        Atlas previews = LinePreviews(config, reelset.reels.Count);

        SceneObject root = UiScreen.CreateRoot("Payline UI", 5, 3f);
        SceneObject row = root.AddChild("PaylineButtons");
        row.Layer = 5;
        int count = config.paylines.Count;
        float top = WindowBottom + WindowHeight - ButtonHeight * 0.5f;
        float step = count > 1 ? MathF.Min(ButtonHeight + 4f, (WindowHeight - ButtonHeight) / (count - 1)) : 0f;
        foreach ((string side, float x) in new[] { ("Left", -WindowWidth / 2f - 14f - ButtonWidth / 2f - 6f), ("Right", WindowWidth / 2f + 14f + ButtonWidth / 2f + 6f) })
        {
            SceneObject group = row.AddChild(side);
            group.Layer = 5;
            group.AddComponent<PaylineButtons>();
            for (int i = 0; i < count; i++)
            {
                string name = (i + 1).ToString(CultureInfo.InvariantCulture);
                SceneObject button = group.AddChild(name);
                button.Layer = 5;
                button.Transform.LocalPosition = new Vector3(x, top - i * step, 0f);
                Button(button, name, config.paylines[i].color, previews);
            }
        }
        config.PaylineButtons = row;
        animator.paylinePayout = Panel(root, previews);
        animator.paylinePayout.SceneObject.SetActive(false);
    }

    private static void Button(SceneObject button, string name, Color colour, Atlas previews)
    {
        // The line preview comes first: the panel shows the first sprite under a line's first button.
        SceneObject preview = button.AddChild("Preview");
        preview.Layer = 5;
        preview.SetActive(false);
        preview.AddComponent<SpriteWidget>().atlas = previews;
        preview.GetComponent<SpriteWidget>()!.spriteName = "line" + name;

        SceneObject face = button.AddChild("Face");
        face.Layer = 5;
        face.Transform.LocalScale = new Vector3(ButtonWidth, ButtonHeight, 1f);
        face.AddComponent<SpriteWidget>().color = Shade(colour, 0.45f);
        SceneObject inner = face.AddChild("Bevel");
        inner.Layer = 5;
        inner.Transform.LocalScale = new Vector3(0.84f, 0.74f, 1f);
        inner.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        inner.AddComponent<SpriteWidget>().color = colour;
        SceneObject label = face.AddChild("Number");
        label.Layer = 5;
        label.Transform.LocalScale = new Vector3(16f / ButtonWidth, 16f / ButtonHeight, 1f);
        LabelWidget l = label.AddComponent<LabelWidget>();
        l.text = name;
        l.color = Color.White;

        var collider = button.AddComponent<BoxCollider>();
        collider.size = new Vector3(ButtonWidth, ButtonHeight, 1f);
        button.AddComponent<PaylineButton>();
        var clip = new AnimationClip(PaylineAnimator.ButtonClip)
            .AddCurve("Face", ClipProperty.ScaleX, new Keyframe(0f, ButtonWidth), new Keyframe(0.3f, ButtonWidth * 1.25f), new Keyframe(0.6f, ButtonWidth))
            .AddCurve("Face", ClipProperty.ScaleY, new Keyframe(0f, ButtonHeight), new Keyframe(0.3f, ButtonHeight * 1.25f), new Keyframe(0.6f, ButtonHeight));
        clip.wrap = ClipWrap.Loop;
        button.AddComponent<ClipAnimator>().AddClip(clip, PaylineAnimator.ButtonClip);
    }

    private static TBPaylinePayout Panel(SceneObject root, Atlas previews)
    {
        SceneObject panel = root.AddChild("PaylinePayout");
        panel.Layer = 5;
        panel.Transform.LocalPosition = new Vector3(0f, PanelY, 0f);
        SceneObject back = panel.AddChild("Back");
        back.Layer = 5;
        back.Transform.LocalScale = new Vector3(300f, 36f, 1f);
        back.AddComponent<SpriteWidget>().color = new Color(0.05f, 0.05f, 0.1f, 0.85f);

        SceneObject line = panel.AddChild("Payline");
        line.Layer = 5;
        line.Transform.LocalPosition = new Vector3(-120f, 0f, 0f);
        line.Transform.LocalScale = new Vector3(PreviewWidth, PreviewHeight, 1f);
        line.AddComponent<SpriteWidget>().atlas = previews;

        SceneObject symbol = panel.AddChild("Symbol");
        symbol.Layer = 5;
        symbol.Transform.LocalPosition = new Vector3(-70f, 0f, 0f);
        symbol.Transform.LocalScale = new Vector3(28f, 28f, 1f);
        symbol.AddComponent<TiledSpriteWidget>().color = new Color(0.95f, 0.8f, 0.3f, 1f);

        SceneObject countObject = panel.AddChild("Count");
        countObject.Layer = 5;
        countObject.Transform.LocalPosition = new Vector3(-25f, 0f, 0f);
        countObject.Transform.LocalScale = new Vector3(22f, 22f, 1f);
        countObject.AddComponent<LabelWidget>().color = Color.White;

        SceneObject total = panel.AddChild("Total");
        total.Layer = 5;
        total.Transform.LocalPosition = new Vector3(70f, 0f, 0f);
        total.Transform.LocalScale = new Vector3(22f, 22f, 1f);
        total.AddComponent<LabelWidget>().color = new Color(1f, 0.9f, 0.4f, 1f);

        TBPaylinePayout payout = panel.AddComponent<TBPaylinePayout>();
        payout.FindChildren();
        return payout;
    }

    /// <summary>One small picture per line, side by side: the line's path over a dark cell grid, in its colour.</summary>
    public static Atlas LinePreviews(PaylineConfig config, int reels)
    {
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

/// <summary>Builds the reel demo's side buttons once the reel set's line set has its lines.</summary>
public sealed class PaylineButtonsBuilder : Component
{
    [NotSetting] public ReelArt? art;

    protected override void OnFrame()
    {
        base.OnFrame();
        Reelset? reelset = GetComponent<Reelset>();
        PaylineManager? lines = reelset == null ? null : reelset.paylines;
        PaylineConfig? config = lines == null ? null : lines.CurrentConfig;
        if (reelset == null || art == null || config == null || config.paylines.Count == 0) return;
        Enabled = false;
        ReelDemo.BuildPaylineButtonsNow(reelset, art);
    }
}
