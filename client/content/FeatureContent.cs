using System.Numerics;
using System.Text.Json.Nodes;
using Client.Gameplay;
using static Client.Content.ContentParts;
using static Client.Content.DialogTemplates;

namespace Client.Content;

/// <summary>
/// The free-games content of the title scenes: the feature dialog (dark background over the reels, the number of
/// free games, a short pulse), the feature-wins count (dark background, "Label"), the label's extra-games badge
/// ("VALUE"), the glowing frame every feature puts round the reels (a template instantiated at each start), and the
/// scene parts: the multiplier display (children "1", "2", "3") on the feature banner, which shows only during free
/// games, and the fields of the gameplay, the screen set and the label. Virtual pixels of the 768-pixel-high screen.
/// </summary>
public static class FeatureContent
{
    public const string FeatureDialogPath = "templates/Feature/FeatureDialog";
    public const string FeatureWinsPath = "templates/Feature/FeatureWins";
    public const string ExtraGamesPath = "templates/Feature/ExtraGames";
    public const string FeatureFramePath = "templates/Feature/FeatureFrame";

    /// <summary>The scene object shown only during free games (the multiplier display is on it).</summary>
    public const string BannerName = "FeatureBanner", BannerPath = "UI/" + BannerName;

    /// <summary>The pause between a trigger and the feature dialog, in seconds.</summary>
    public const float InitFeatureDelay = 1f;

    /// <summary>The length of the dialog's pulse, in seconds (played 1 s after the dialog shows).</summary>
    public const float PulseSeconds = 0.8f;

    /// <summary>The centre of the reel window (virtual pixels).</summary>
    public static readonly Vector2 WindowCentre = new(0, TitleScenes.WindowBottom + TitleScenes.WindowHeight / 2f);

    private static readonly Color Glow = Color.FromBytes(120, 230, 255);

    public static void Register()
    {
        Resources.RegisterTemplate(FeatureDialogPath, BuildFeatureDialog);
        Resources.RegisterTemplate(FeatureWinsPath, BuildFeatureWins);
        Resources.RegisterTemplate(ExtraGamesPath, BuildExtraGames);
        Resources.RegisterTemplate(FeatureFramePath, BuildFeatureFrame);
    }

    // ---- scene parts ----

    /// <summary>The feature fields of a title's gameplay: the feature objects (the banner, and the frame template;
    /// only for a gameplay that switches them, <paramref name="featureObjects"/>) and the delay before the dialog.</summary>
    public static void AddGameplayFields(JsonObject fields, bool featureObjects = true)
    {
        if (featureObjects) fields["featureObjects"] = new JsonArray(Ref(BannerPath), new JsonObject { ["resource"] = FeatureFramePath });
        fields["initFeatureDelay"] = InitFeatureDelay;
    }

    /// <summary>The feature templates of a title's screen set.</summary>
    public static void AddScreenFields(JsonObject fields)
    {
        fields["featureDialog"] = new JsonObject { ["resource"] = FeatureDialogPath };
        fields["featureWins"] = new JsonObject { ["resource"] = FeatureWinsPath };
    }

    /// <summary>The free-games label's fields: capitals, and the extra-games badge.</summary>
    public static JsonObject LabelFields() => new()
    {
        ["useCapitals"] = true,
        ["extraGamesDialog"] = new JsonObject { ["resource"] = ExtraGamesPath },
    };

    /// <summary>The feature banner: hidden until free games start; the multiplier display to the left of the
    /// free-games label, one child per multiplier.</summary>
    public static ObjectData Banner(Color trim)
    {
        var multiplier = Obj("Multiplier", -210, 300).With<MultiplierValue>();
        foreach (string n in new[] { "1", "2", "3" })
            multiplier.Add(Obj(n, active: false).Add(Label("Text", 0, 0, 26, "x" + n, trim, depth: 30)));
        return Obj(BannerName, active: false).Add(
            Label("Caption", -290, 300, 14, "MULTIPLIER", trim, depth: 30),
            multiplier);
    }

    // ---- templates ----

    private static SceneObject BuildFeatureDialog()
    {
        var root = Root("FeatureDialog");
        var dialog = root.AddComponent<TBFeatureDialog>();
        Sprite(root, DarkBackground.ChildName, new Vector2(TitleScenes.WindowWidth, TitleScenes.WindowHeight), Vector2.Zero, DialogLook.Shade, 100);
        var content = root.AddChild("Content");
        content.Layer = DialogLook.Layer;
        Sprite(content, "Frame", new Vector2(448, 248), Vector2.Zero, DialogLook.Frame, 101);
        Sprite(content, "Panel", new Vector2(440, 240), Vector2.Zero, DialogLook.Panel, 102);
        Text(content, "Title", "CONGRATULATIONS!", new Vector2(0, 80), 28, DialogLook.Title);
        var count = Text(content, "Count", "", new Vector2(0, 8), 72, DialogLook.Title);
        Text(content, "Caption", "FREE GAMES WON", new Vector2(0, -72), 26, DialogLook.Text);
        dialog.freeGamesLabels.Add(count);

        var pulse = new AnimationClip("Pulse");
        Keyframe[] keys = [new(0f, 1f), new(PulseSeconds * 0.4f, 1.25f), new(PulseSeconds, 1f)];
        pulse.AddCurve("Content/Count", ClipProperty.ScaleX, Scaled(keys, 72));
        pulse.AddCurve("Content/Count", ClipProperty.ScaleY, Scaled(keys, 72));
        root.AddComponent<ClipAnimator>().AddClip(pulse);
        return root;
    }

    private static Keyframe[] Scaled(Keyframe[] keys, float by)
    {
        var scaled = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) scaled[i] = new Keyframe(keys[i].time, keys[i].value * by);
        return scaled;
    }

    private static SceneObject BuildFeatureWins()
    {
        var root = Root("FeatureWins");
        root.AddComponent<TBFeatureWins>();
        Sprite(root, DarkBackground.ChildName, new Vector2(TitleScenes.WindowWidth, TitleScenes.WindowHeight), Vector2.Zero, DialogLook.Shade, 100);
        Sprite(root, "Frame", new Vector2(488, 228), Vector2.Zero, DialogLook.Frame, 101);
        Sprite(root, "Panel", new Vector2(480, 220), Vector2.Zero, DialogLook.Panel, 102);
        Text(root, "Title", "FREE GAMES WIN", new Vector2(0, 66), 28, DialogLook.Title);
        Text(root, TBFeatureWins.LabelChild, "0", new Vector2(0, -4), 64, DialogLook.Title);
        Text(root, "Caption", "COINS", new Vector2(0, -70), 22, DialogLook.Text);
        return root;
    }

    /// <summary>The badge beside the free-games label while extra free games are announced.</summary>
    private static SceneObject BuildExtraGames()
    {
        var root = SceneObject.NewTemplate("ExtraGames");
        root.Layer = DialogLook.Layer;
        root.Transform.LocalPosition = new Vector3(210, 0, 0);
        Sprite(root, "Badge", new Vector2(80, 32), Vector2.Zero, DialogLook.ButtonFace, 28);
        Text(root, "Plus", "+", new Vector2(-20, 0), 22, Color.White, depth: 31);
        Text(root, FreeGamesLabel.ExtraValueChild, "", new Vector2(8, 0), 22, Color.White, depth: 31);
        return root;
    }

    /// <summary>A bright frame round the reel window, drawn over the cabinet's trim.</summary>
    private static SceneObject BuildFeatureFrame()
    {
        var root = SceneObject.NewTemplate("FeatureFrame");
        root.Layer = DialogLook.Layer;
        const float t = 6f;
        float w = TitleScenes.WindowWidth, h = TitleScenes.WindowHeight;
        Vector2 c = WindowCentre;
        Sprite(root, "Top", new Vector2(w + 2 * t, t), c + new Vector2(0, h / 2f + t / 2f), Glow, 4);
        Sprite(root, "Bottom", new Vector2(w + 2 * t, t), c - new Vector2(0, h / 2f + t / 2f), Glow, 4);
        Sprite(root, "Left", new Vector2(t, h), c - new Vector2(w / 2f + t / 2f, 0), Glow, 4);
        Sprite(root, "Right", new Vector2(t, h), c + new Vector2(w / 2f + t / 2f, 0), Glow, 4);
        return root;
    }

    private static SceneObject Root(string name)
    {
        var root = SceneObject.NewTemplate(name);
        root.Layer = DialogLook.Layer;
        root.Transform.LocalPosition = new Vector3(WindowCentre, 0);
        return root;
    }
}
