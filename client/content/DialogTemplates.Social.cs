using System.Numerics;
using Client.Framework;
using Client.Shell;
using Client.Social;

namespace Client.Content;

// The social-connect, newsletter and welcome dialogs, and the social row of the options screen.
public static partial class DialogTemplates
{
    public const string NewsletterDialog = "templates/Newsletter/NewsletterDialog";
    public const string WelcomeScreen = "templates/WelcomeScreen/WelcomeScreen";

    /// <summary>Where the social-connect dialog's buttons and check box stand (virtual pixels from its centre).</summary>
    public static readonly Vector2 ConnectButtonAt = new(0, -25);
    public static readonly Vector2 ConnectCloseAt = new(0, -90);
    public static readonly Vector2 ConnectNewsletterBoxAt = new(-150, 35);

    /// <summary>Where the newsletter dialog's join button and check box stand.</summary>
    public static readonly Vector2 JoinButtonAt = new(-110, -90);
    public static readonly Vector2 JoinAgreeBoxAt = new(-230, 5);

    /// <summary>Where the options screen's social buttons stand (below its OptionsUI group).</summary>
    public static readonly Vector2 OptionsConnectAt = new(0, -235);
    public static readonly Vector2 OptionsUnlinkAt = new(-130, -235);
    public static readonly Vector2 OptionsDeleteAt = new(130, -235);

    private static void RegisterSocial()
    {
        Resources.RegisterTemplate(FBConnect, BuildFBConnect);
        Resources.RegisterTemplate(NewsletterDialog, BuildNewsletter);
        Resources.RegisterTemplate(WelcomeScreen, BuildWelcome);
    }

    /// <summary>The social-connect offer: the bonus, a newsletter check box (not ticked), CONNECT and CLOSE.</summary>
    private static SceneObject BuildFBConnect()
    {
        var root = UiRoot("FBConnect");
        root.AddComponent<TBFBConnect>();
        Shade(root);
        Frame(root, new Vector2(620, 360), Vector2.Zero);
        Label(root, "Title", "FB_TITLE", new Vector2(0, 140), 32, DialogLook.Title);
        BonusLabel<TBFBBonusText>(root, "Bonus", "FB_BONUS", new Vector2(0, 88), 560);
        var box = CheckBox(root, "Newsletter", "FB_NEWSLETTER", ConnectNewsletterBoxAt, 300);
        var connect = Button(root, "Connect", "FB_CONNECT", ConnectButtonAt, new Vector2(280, 56)).AddComponent<TBConnectWithFB>();
        connect.newsletterCheckbox = box;
        Button(root, "Close", "CLOSE", ConnectCloseAt, new Vector2(200, 50)).AddComponent<TBCloseFBConnect>();
        return root;
    }

    /// <summary>The newsletter offer: the bonus, an agreement check box (not ticked) that switches JOIN on, JOIN and CLOSE.</summary>
    private static SceneObject BuildNewsletter()
    {
        var root = UiRoot("NewsletterDialog");
        root.AddComponent<TBNewsletter>();
        Shade(root);
        Frame(root, new Vector2(620, 320), Vector2.Zero);
        Label(root, "Title", "NEWS_TITLE", new Vector2(0, 115), 32, DialogLook.Title);
        BonusLabel<TBNewsletterBonusText>(root, "Bonus", "NEWS_BONUS", new Vector2(0, 62), 560);
        var box = CheckBox(root, "Agree", "NEWS_AGREE", JoinAgreeBoxAt, 470);
        var join = Button(root, "Join", "NEWS_JOIN", JoinButtonAt, new Vector2(200, 56));
        join.AddComponent<TBJoinNewsletter>();
        // Off until the box is ticked.
        join.GetComponent<BoxCollider>()!.Enabled = false;
        box.eventReceiver = join;
        box.functionName = nameof(TBJoinNewsletter.OnActivate);
        Button(root, "Close", "CLOSE", new Vector2(110, -90), new Vector2(200, 56)).AddComponent<CloseCurrentDialog>().target = root;
        return root;
    }

    private static SceneObject BuildWelcome()
    {
        var root = UiRoot("WelcomeScreen");
        root.AddComponent<TBWelcome>();
        Shade(root);
        Frame(root, new Vector2(640, 300), Vector2.Zero);
        Label(root, "Title", "WELCOME_TITLE", new Vector2(0, 95), 32, DialogLook.Title);
        Label(root, "Text", "WELCOME_TEXT", new Vector2(0, 25), 22, DialogLook.Text, 560);
        Button(root, "Play", "WELCOME_PLAY", new Vector2(0, -90), new Vector2(220, 56)).AddComponent<TBCloseWelcome>();
        return root;
    }

    /// <summary>
    /// The options screen's social row: CONNECT while not logged in with the social network, UNLINK and DELETE
    /// ACCOUNT while logged in; the group's toggles set them on every step.
    /// </summary>
    private static void SocialOptions(SceneObject options)
    {
        var connect = Button(options, "ConnectButton", "OPTIONS_CONNECT", OptionsConnectAt, new Vector2(220, 50));
        connect.AddComponent<LoginWithFB>();
        var unlink = Button(options, "UnlinkButton", "OPTIONS_UNLINK", OptionsUnlinkAt, new Vector2(220, 50));
        unlink.AddComponent<UnlinkFB>();
        var delete = Button(options, "DeleteAccountButton", "OPTIONS_DELETE", OptionsDeleteAt, new Vector2(250, 50));
        delete.AddComponent<DeleteAccount>();
        foreach (var (button, loggedIn) in new[] { (connect, false), (unlink, true), (delete, true) })
        {
            var toggle = options.AddComponent<ToggleFBConnect>();
            toggle.button = button;
            toggle.requiredState = loggedIn;
            button.SetActive(!loggedIn);
        }
    }

    private static void BonusLabel<T>(SceneObject root, string name, string key, Vector2 position, float maxWidth) where T : BonusText, new()
    {
        var label = Label(root, name, "", position, 22, DialogLook.Text, maxWidth);
        var bonus = label.SceneObject.AddComponent<T>();
        bonus.formatString = TBStrings.stringFromKey(key) ?? key;
        bonus.label = label;
    }

    /// <summary>A check box: the box on the left of its caption, the whole line takes the click; not ticked.</summary>
    private static ToggleWidget CheckBox(SceneObject parent, string name, string key, Vector2 position, float width)
    {
        var obj = parent.AddChild(name);
        obj.Layer = DialogLook.Layer;
        obj.Transform.LocalPosition = new Vector3(position, 0);
        var collider = obj.AddComponent<BoxCollider>();
        collider.size = new Vector3(width, 40, 1);
        collider.center = new Vector3(width / 2 - 18, 0, 0);
        Sprite(obj, "Box", new Vector2(32, 32), Vector2.Zero, DialogLook.Frame, 104);
        Sprite(obj, "Inner", new Vector2(26, 26), Vector2.Zero, DialogLook.SliderBack, 105);
        var check = Sprite(obj, "Check", new Vector2(16, 16), Vector2.Zero, DialogLook.Title, 106).GetComponent<SpriteWidget>()!;
        var caption = Label(obj, "Caption", key, new Vector2(28, 0), 20, DialogLook.Text);
        caption.align = TextAlign.Left;
        var toggle = obj.AddComponent<ToggleWidget>();
        toggle.checkmark = check;
        check.Enabled = false;
        return toggle;
    }
}
