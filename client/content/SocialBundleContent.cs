/*
 * Builds two dialogs as `ObjectData` trees, in which components point at each other through path
 * strings rather than object references. Each public method starts from `Root`, which supplies the
 * dialog's component, camera, shade and panel, then adds its own labels, buttons and check box.
 * The paths begin with the root's name, so renaming a root or a child means changing the matching
 * `Ref` strings too. Depths rise from the shade at 200 to the check mark at 205, which keeps the
 * layers in order.
 */
using System.Text.Json.Nodes;
using Client.Shell;
using Client.Social;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The data copies of the social-connect and newsletter dialogs in the shared resources bundle, for an app without
/// the built-in templates: the same parts as those (the bonus line, the check box, CONNECT or JOIN, CLOSE), standing
/// at the scene root with their own camera.
/// </summary>
public static class SocialBundleContent
{
    private static readonly Color Ink = new(1f, 0.96f, 0.85f, 1f);
    private static readonly Color Gold = new(1f, 0.82f, 0.3f, 1f);
    private static readonly Color Green = new(0.16f, 0.63f, 0.34f, 1f);

    public static ObjectData FBConnect()
    {
        var root = Root<TBFBConnect>("FBConnect");
        // No receiver or function is named here; the Connect button's component gets a reference
        // to this box instead.
        var box = CheckBox("FBConnect", "Newsletter", -150, 35, "Send me the newsletter", null, null);
        root.Add(
            Label("Title", 0, 140, 30, "PLAY WITH FRIENDS", Gold, depth: 202),
            Label("Bonus", 0, 88, 20, "", Ink, maxWidth: 540, depth: 202)
                .With<TBFBBonusText>(new JsonObject { ["formatString"] = "Connect now and get #bonus# free coins!", ["label"] = Ref("FBConnect/Bonus") }),
            box,
            Button("FBConnect/Connect", "Connect", 0, -25, 280, 56, "CONNECT").With<TBConnectWithFB>(new JsonObject { ["newsletterCheckbox"] = Ref("FBConnect/Newsletter") }),
            Button("FBConnect/Close", "Close", 0, -90, 200, 50, "CLOSE").With<TBCloseFBConnect>());
        return root;
    }

    public static ObjectData Newsletter()
    {
        var root = Root<TBNewsletter>("NewsletterDialog");
        // Join starts with its collider disabled. The Agree box below names this object as
        // receiver and `OnActivate` as function, so the path and the method must stay in step with
        // it.
        var join = Button("NewsletterDialog/Join", "Join", -110, -90, 200, 56, "JOIN", colliderOn: false).With<TBJoinNewsletter>();
        root.Add(
            Label("Title", 0, 115, 30, "NEWSLETTER", Gold, depth: 202),
            Label("Bonus", 0, 62, 20, "", Ink, maxWidth: 540, depth: 202)
                .With<TBNewsletterBonusText>(new JsonObject { ["formatString"] = "Join our newsletter and get #bonus# free coins!", ["label"] = Ref("NewsletterDialog/Bonus") }),
            CheckBox("NewsletterDialog", "Agree", -230, 5, "I agree to get news and offers by e-mail", "NewsletterDialog/Join", nameof(TBJoinNewsletter.OnActivate)),
            join,
            Button("NewsletterDialog/Close", "Close", 110, -90, 200, 56, "CLOSE").With<CloseCurrentDialog>(new JsonObject { ["target"] = Ref("NewsletterDialog") }));
        return root;
    }

    private static ObjectData Root<T>(string name) where T : Component
    {
        // The scale on the root lets all positions and sizes below it be written in virtual
        // pixels.
        var root = new ObjectData
        {
            name = name,
            layer = UiLayer,
            scale = [UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale],
        }.With<T>();
        // The camera draws just the UI layer and clears depth only, so the picture already drawn
        // stays visible under the half-transparent shade. The shade carries a collider at z 1,
        // behind the buttons at z -0.5.
        return root.Add(
            Obj("Camera").With<Camera>(new JsonObject
            {
                ["orthographic"] = true,
                ["orthographicSize"] = 1,
                ["cullingMask"] = 1 << UiLayer,
                ["depth"] = 8,
                ["clearMode"] = (int)ClearMode.DepthOnly,
            }),
            Obj("Shade", 0, 0, 1, 4000, 768).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0, 0, 0, 0.55f)), ["depth"] = 200 })
                .With<BoxCollider>(),
            Sprite("Panel", 0, 0, 620, 360, new Color(0.18f, 0.13f, 0.33f, 1f), z: 0.5f, depth: 201));
    }

    /// <summary>A button at <paramref name="path"/>: its collider (on or off), its face and the caption over it.</summary>
    private static ObjectData Button(string path, string name, float x, float y, float w, float h, string caption, bool colliderOn = true)
    {
        // The size is not given to the object itself but to the collider and the background, so
        // the caption is not stretched with it.
        var button = Obj(name, x, y, -0.5f);
        // Written out by hand because `enabled` belongs to the component data, not to its
        // `fields`.
        button.components.Add(new ComponentData { type = typeof(BoxCollider).FullName!, enabled = colliderOn, fields = new JsonObject { ["size"] = new JsonArray(w, h, 1f) } });
        button.With<ButtonWidget>(new JsonObject
        {
            ["targetSprite"] = Ref(path + "/Background"),
            ["normalColor"] = Rgba(Green),
            ["hoverColor"] = Rgba(new Color(0.24f, 0.77f, 0.43f, 1f)),
            ["pressedColor"] = Rgba(new Color(0.1f, 0.44f, 0.24f, 1f)),
            ["disabledColor"] = Rgba(new Color(0.3f, 0.36f, 0.33f, 1f)),
        });
        // The caption height follows the button: a height of 56 gives 22.4, and 50 gives 20.
        return button.Add(
            Sprite("Background", 0, 0, w, h, Green, depth: 203),
            Label("Caption", 0, 0, h * 0.4f, caption, Ink, z: -0.5f, depth: 204));
    }

    /// <summary>A check box (not ticked) left of its caption; the whole line takes the click.</summary>
    private static ObjectData CheckBox(string dialog, string name, float x, float y, string caption, string? receiver, string? function)
    {
        // For dialog "FBConnect" and name "Newsletter" the path becomes
        // "FBConnect/Newsletter/Check", the sprite added below.
        var toggle = new JsonObject { ["checkmark"] = Ref(dialog + "/" + name + "/Check") };
        if (receiver != null) toggle["eventReceiver"] = Ref(receiver);
        if (function != null) toggle["functionName"] = function;
        var label = Label("Caption", 28, 0, 18, caption, Ink, depth: 204);
        // Relies on the label widget being the first component that `Label` adds.
        label.components[0].fields["align"] = (int)TextAlign.Left;
        // A width of 480 centred at 222 spans x from -18 to 462, which covers the 32-pixel box
        // around 0 and the caption starting at 28.
        return Obj(name, x, y, -0.5f)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(480f, 40f, 1f), ["center"] = new JsonArray(222f, 0f, 0f) })
            .With<ToggleWidget>(toggle)
            .Add(
                Sprite("Box", 0, 0, 32, 32, Gold, depth: 203),
                Sprite("Inner", 0, 0, 26, 26, new Color(0.09f, 0.06f, 0.16f, 1f), z: -0.1f, depth: 204),
                Sprite("Check", 0, 0, 16, 16, Gold, z: -0.2f, depth: 205),
                label);
    }
}
