using System.Numerics;
using Client.Shell;
using Client.Progression;
using Client.Social;
using static Client.Content.DialogTemplates;

namespace Client.Content;

/// <summary>
/// The least templates of the in-title popups that follow a spin: the new-highscore popup and the rate prompt with its
/// three answers (the award toast and the coin effects are <see cref="AwardContent"/>'s). Plain art of <see cref="DialogLook"/>, virtual
/// pixels of the 768-pixel-high screen; they go under the scene's "RuntimeUI" root.
/// </summary>
public static class TitleDialogs
{
    public const string RatevoTemplate = "templates/Ratevo/Ratevo";

    public static void Register()
    {
        AwardContent.Register();
        AwardsScreenContent.Register();
        Resources.RegisterTemplate(TBNewHighscore.TemplatePath, BuildNewHighscore);
        Resources.RegisterTemplate(RatevoTemplate, BuildRatevo);
        GambleScreen.Register();
    }

    /// <summary>The new-highscore popup: a modal panel with the score, a chime, the award glow and a close button; it stays 4 s.</summary>
    private static SceneObject BuildNewHighscore()
    {
        var root = Root("NewHighscore", Vector2.Zero);
        var popup = root.AddComponent<TBNewHighscore>();
        popup.lifetime = 4f;
        popup.bling = Resources.Load<TBBling>(AwardContent.BlingPath);
        root.AddComponent<AudioSource>().clip = Resources.Load<SoundClip>(AwardContent.SoundPath);
        Shade(root);
        Sprite(root, "Frame", new Vector2(488, 268), Vector2.Zero, DialogLook.Frame, 101);
        Sprite(root, "Panel", new Vector2(480, 260), Vector2.Zero, DialogLook.Panel, 102);
        Text(root, "Title", "NEW HIGHSCORE!", new Vector2(0, 80), 34, DialogLook.Title);
        popup.scoreLabel = Text(root, "Score", "", new Vector2(0, 16), 40, DialogLook.Text);
        Button(root, "Close", "CLOSE", new Vector2(0, -80), new Vector2(200, 56), root, nameof(TBNewHighscore.Close));
        return root;
    }

    /// <summary>
    /// The rate prompt: rate, remind me later, no thanks (wired to the prompt's three answers; each closes it). Its
    /// visible content is its first child, hidden until the prompt shows it (not over a big win or a jackpot).
    /// </summary>
    private static SceneObject BuildRatevo()
    {
        // The prompt stands at the scene root (not under the title's UI), so it brings its own UI scale and camera.
        var root = Root("Ratevo", Vector2.Zero);
        root.Transform.LocalScale = new Vector3(UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale);
        var content = root.AddChild("Content");
        content.Layer = DialogLook.Layer;
        content.SetActive(false);
        var camObj = root.AddChild("Camera");
        camObj.Layer = DialogLook.Layer;
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        cam.cullingMask = 1 << DialogLook.Layer;
        cam.depth = 8f;
        cam.clearMode = ClearMode.DepthOnly;
        root.AddComponent<TBRatevo>();
        Shade(content);
        Sprite(content, "Frame", new Vector2(608, 308), Vector2.Zero, DialogLook.Frame, 101);
        Sprite(content, "Panel", new Vector2(600, 300), Vector2.Zero, DialogLook.Panel, 102);
        Text(content, "Title", "ENJOYING LUMERRA SLOTS?", new Vector2(0, 100), 30, DialogLook.Title, 560);
        Text(content, "Text", "Would you rate the app?", new Vector2(0, 50), 22, DialogLook.Text, 560);
        Button(content, "Rate", "RATE", new Vector2(-190, -70), new Vector2(170, 56), root, nameof(TBRatevo.AttemptToRate));
        Button(content, "Later", "LATER", new Vector2(0, -70), new Vector2(170, 56), root, nameof(TBRatevo.WantReminder));
        Button(content, "Decline", "NO THANKS", new Vector2(190, -70), new Vector2(170, 56), root, nameof(TBRatevo.DeclineToRate));
        // The prompt itself stays after a reminder or a decline: those two buttons close it once it has answered.
        foreach (string name in new[] { "Later", "Decline" })
            content.Transform.Find(name)!.SceneObject.AddComponent<CloseCurrentDialog>().target = root;
        return root;
    }

    private static SceneObject Root(string name, Vector2 at)
    {
        var root = SceneObject.NewTemplate(name);
        root.Layer = DialogLook.Layer;
        root.Transform.LocalPosition = new Vector3(at, 0);
        return root;
    }

    private static void Shade(SceneObject root)
    {
        var shade = Sprite(root, "Shade", new Vector2(4096, 768), Vector2.Zero, DialogLook.Shade, 100);
        shade.AddComponent<BoxCollider>();
    }


    private static void Button(SceneObject parent, string name, string caption, Vector2 position, Vector2 size, SceneObject target, string method)
    {
        var obj = parent.AddChild(name);
        obj.Layer = DialogLook.Layer;
        obj.Transform.LocalPosition = new Vector3(position, 0);
        obj.AddComponent<BoxCollider>().size = new Vector3(size, 1);
        var face = Sprite(obj, "Background", size, Vector2.Zero, DialogLook.ButtonFace, 125);
        var button = obj.AddComponent<ButtonWidget>();
        button.targetSprite = face.GetComponent<SpriteWidget>();
        button.normalColor = DialogLook.ButtonFace;
        button.hoverColor = DialogLook.ButtonHover;
        button.pressedColor = DialogLook.ButtonDown;
        var message = obj.AddComponent<EventMessage>();
        message.target = target;
        message.method = method;
        Text(obj, "Caption", caption, Vector2.Zero, MathF.Min(24, size.Y * 0.42f), Color.White);
    }
}
