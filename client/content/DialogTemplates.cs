/*
 * Registers builder functions for the dialogs under template paths and opens a dialog by its short
 * name. Register puts the atlas, the agreement text and the string table into the resources and
 * hands over the builders; these look up captions and load the atlas when they run, so
 * registration has to come first. Each builder starts from StandingRoot or UiRoot, adds the
 * dialog's component, usually a veil and a frame, and then labels and buttons from the helpers at
 * the end. Buttons act through the component added to them, and sliders call a named method on the
 * root. Stacking rests on fixed depths, from the veil at 100 through the button faces at 105 to
 * the captions at 110.
 */
using System.Numerics;
using Client.Framework;
using Client.Shell;
using Client.Gameplay;
using Client.Shop;
using Client.Social;

namespace Client.Content;

/// <summary>
/// The object templates of the common dialogs ("templates/&lt;Folder&gt;/&lt;Name&gt;"), built in code with the plain
/// art of <see cref="DialogLook"/> and the texts of the "dialogs" string table. Sizes and positions are virtual
/// pixels of the 768-pixel-high screen. Dialogs that stand at the scene root bring their own UI scale and camera;
/// the others go under the scene's "RuntimeUI" root.
/// </summary>
public static partial class DialogTemplates
{
    /// <summary>
    /// These paths are the keys under which the builders are registered and later loaded. Open,
    /// OpenThrough and Names use the short last segment instead, so a renamed dialog needs its
    /// path, its switch cases and its Names entry changed together.
    /// </summary>
    public const string EULAScreen = "templates/EULAScreen/EULAScreen";
    public const string ExitDialog = "templates/ExitDialog/ExitDialog";
    public const string NoConnection = "templates/NoConnection/NoConnection";
    public const string AccountError = "templates/AccountError/AccountError";
    public const string ExpiredSessionDialog = "templates/ExpiredSessionDialog/ExpiredSessionDialog";
    public const string UpdateScreen = "templates/UpdateScreen/UpdateScreen";
    public const string OptionsScreen = "templates/OptionsScreen/OptionsScreen";
    public const string QuitScreen = "templates/QuitScreen/QuitScreen";
    public const string HelpScreen = "templates/HelpScreen/HelpScreen";
    public const string InfoBox = "templates/InfoBox/InfoBox";
    public const string BusyCursor = "templates/BusyCursor/BusyCursor";
    public const string FBConnect = "templates/FBConnect/FBConnect";
    public const string ShopScreen = "templates/ShopScreen/ShopScreen";

    /// <summary>Name of the hint box's clip; dismissing plays it backwards.</summary>
    public const string HintClip = "HintIn";

    /// <summary>Support page address of the options screen's privacy button (a setting).</summary>
    public static string privacyURL { get => ClientState.Current.Content.privacyURL; set => ClientState.Current.Content.privacyURL = value; }

    public const string DefaultPrivacyURL = "https://lumerra.example/privacy";

    /// <summary>Registers every dialog template, the atlas, the agreement and the string table (replacing placeholders).</summary>
    public static void Register()
    {
        // The atlas is registered as a function, so the drawing work is left to the resource
        // system to start. Sliced, Button and Slider load it by this same path.
        Resources.Register(DialogLook.AtlasPath, () => DialogLook.BuildAtlas());
        Resources.RegisterText(DialogTexts.AgreementPath, DialogTexts.Agreement);
        Resources.RegisterText(DialogTexts.TablePath, DialogTexts.Table);
        // The table is registered as text above and also loaded into TBStrings here, because Label
        // asks TBStrings for its captions. A builder that ran before this would get the raw keys,
        // such as "EXIT_TITLE", as its texts.
        TBStrings.loadStringData(DialogTexts.TableName, DialogTexts.Table, false);

        // Only the method is passed, so no dialog is built at this point. That lets the templates
        // be registered in any order, even where one builder needs resources that are registered
        // further down.
        Resources.RegisterTemplate(EULAScreen, BuildEULAScreen);
        Resources.RegisterTemplate(ExitDialog, BuildExitDialog);
        Resources.RegisterTemplate(NoConnection, BuildNoConnection);
        Resources.RegisterTemplate(AccountError, BuildAccountError);
        Resources.RegisterTemplate(ExpiredSessionDialog, BuildExpiredSessionDialog);
        Resources.RegisterTemplate(UpdateScreen, BuildUpdateScreen);
        Resources.RegisterTemplate(OptionsScreen, BuildOptionsScreen);
        Resources.RegisterTemplate(QuitScreen, BuildQuitScreen);
        Resources.RegisterTemplate(HelpScreen, BuildHelpScreen);
        Resources.RegisterTemplate(InfoBox, BuildInfoBox);
        Resources.RegisterTemplate(BusyCursor, BuildBusyCursor);
        Resources.RegisterTemplate(FBConnect, BuildFBConnect);
        ShopTemplates.Register();
        Resources.RegisterTemplate(ShopScreen, ShopTemplates.BuildShopScreen);
        RegisterSocial();
        RegisterMessages();
        RegisterLevelUps();
        // The mini-game and pick-bonus templates have their own Register methods, so each set is
        // probed by one of its templates and left alone if that is already present. Templates
        // registered earlier by other means are thus not replaced by this call.
        if (!Resources.Contains(MiniGameContent.DailyBonusTemplate)) MiniGameContent.Register();
        if (!Resources.Contains(PickBonusContent.PickBonusTemplate)) PickBonusContent.Register();
    }

    /// <summary>The dialogs the app's --dialog option can open, by template name.</summary>
    public static readonly string[] Names =
    {
        "EULAScreen", "ExitDialog", "NoConnection", "AccountError", "ExpiredSessionDialog", "UpdateScreen",
        "OptionsScreen", "QuitScreen", "HelpScreen", "InfoBox", "BusyCursor", "FBConnect", "ShopScreen",
        "NewsletterDialog", "WelcomeScreen",
        "PrizeWheel", "ReelGame", "DailyBonus", "MiniGameCongrats", "DailyBonusCongrats",
        "PickBonus", "PickBonusCongrats",
    };

    /// <summary>
    /// Opens a dialog by template name the way its opener does (the title dialogs from their templates, as a title's
    /// screen set would). False for an unknown name.
    /// </summary>
    /// <summary>
    /// Opens one of the dialogs that come through a transition (OptionsScreen, QuitScreen, HelpScreen) through a
    /// transition of the given class instead of the fade; returns it, or null for another name.
    /// </summary>
    public static TBTransition? OpenThrough(string name, Type transitionType)
    {
        // Reflection is needed because the transition class is known only at run time while
        // CreateTransition takes it as a type argument. The binding flags match a private static
        // method; if Through were made public the lookup would return null and the next call on it
        // would throw.
        var make = typeof(DialogTemplates).GetMethod(nameof(Through), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        // Each arm fixes the dialog type and passes one argument: null for the options screen, a
        // loaded template for the other two. A transition type that breaks Through's constraints,
        // for example one without a public parameterless constructor, makes MakeGenericMethod
        // throw. An exception inside the call arrives wrapped in a TargetInvocationException.
        return name switch
        {
            "OptionsScreen" => (TBTransition?)make.MakeGenericMethod(transitionType, typeof(TBOptionsScreen)).Invoke(null, [null]),
            "QuitScreen" => (TBTransition?)make.MakeGenericMethod(transitionType, typeof(TBQuitScreen)).Invoke(null, [Resources.Load<TBQuitScreen>(QuitScreen)]),
            "HelpScreen" => (TBTransition?)make.MakeGenericMethod(transitionType, typeof(TBHelpScreen)).Invoke(null, [Resources.Load<TBHelpScreen>(HelpScreen)]),
            _ => null,
        };
    }

    /// <summary>
    /// A plain static method for OpenThrough to close over two types by reflection. Its constraints
    /// are checked when the types are bound, and its name is taken with nameof, so a rename carries
    /// through.
    /// </summary>
    private static TBTransition Through<TTransition, TDialog>(TDialog? template)
        where TTransition : TBTransition, new()
        where TDialog : TBComponent
        => TBTransition.CreateTransition<TTransition, TDialog>(template);

    /// <summary>
    /// True means that the name is known, not that a dialog appeared: the instance returned by
    /// GetInstance is ignored or tested for null, and true is returned either way. Names are
    /// matched exactly, including case.
    /// </summary>
    public static bool Open(string name)
    {
        switch (name)
        {
            case "EULAScreen": TBComponent.GetInstance<TBEULAScreen>(); return true;
            case "ExitDialog": TBComponent.GetInstance<TBExitDialog>(); return true;
            case "NoConnection": TBComponent.GetInstance<TBNoConnection>(); return true;
            case "AccountError": TBComponent.GetInstance<TBAccountError>(); return true;
            case "ExpiredSessionDialog":
                var expired = TBComponent.GetInstance<TBExpiredSessionDialog>();
                // The dialog holds two alternative messages, so its instance needs its values set
                // after creation. GetInstance can give null, in which case there is nothing to set
                // and the name still counts as handled.
                if (expired != null) expired.SetValues(false);
                return true;
            case "UpdateScreen": TBComponent.GetInstance<TBUpdateScreen>(); return true;
            case "OptionsScreen": TBTransition.CreateTransition<TBFadeTransition, TBOptionsScreen>(null); return true;
            // The quit and help screens hand their loaded template to the transition, whereas the
            // options, shop and newsletter screens pass null and leave finding the template to
            // CreateTransition. OpenThrough keeps the same split.
            case "QuitScreen": TBTransition.CreateTransition<TBFadeTransition, TBQuitScreen>(Resources.Load<TBQuitScreen>(QuitScreen)); return true;
            case "HelpScreen": TBTransition.CreateTransition<TBFadeTransition, TBHelpScreen>(Resources.Load<TBHelpScreen>(HelpScreen)); return true;
            case "InfoBox": TBComponent.GetInstance(Resources.Load<TBInfoBox>(InfoBox)); return true;
            case "BusyCursor":
                var cursor = TBComponent.GetInstance<TBBusyCursor>();
                // Creating the cursor is not enough here: Busy is called on the instance as well,
                // and skipped when there is none.
                if (cursor != null) cursor.Busy();
                return true;
            case "FBConnect": TBComponent.GetInstance<TBFBConnect>(); return true;
            // The static flag is set before the transition is created, so that the shop screen can
            // already read it while it is being brought up.
            case "ShopScreen": TBShopScreen.userRequest = true; TBTransition.CreateTransition<TBFadeTransition, TBShopScreen>(null); return true;
            case "NewsletterDialog": TBTransition.CreateTransition<TBFadeTransition, TBNewsletter>(null); return true;
            case "WelcomeScreen": TBComponent.GetInstance<TBWelcome>(); return true;
        }
        // Names without a case above are offered to the mini games first and to the pick bonus
        // only if those decline. "PickBonus" takes this path, and an unknown name ends as false
        // from both.
        return MiniGameContent.Open(name) || PickBonusContent.Open(name);
    }

    // ---- the dialogs ----

    private static SceneObject BuildEULAScreen()
    {
        // The agreement brings its own camera and scale, so it does not depend on a UI root in the
        // scene. The lookup of DialogOrder on the next line relies on StandingRoot having added
        // that component.
        var root = StandingRoot("EULAScreen");
        root.GetComponent<DialogOrder>()!.standsAbove = true;
        var screen = root.AddComponent<TBEULAScreen>();
        Shade(root);
        Frame(root, new Vector2(860, 660), Vector2.Zero);
        Label(root, "Title", "EULA_TITLE", new Vector2(0, 286), 34, DialogLook.Title);

        var text = root.AddChild("Text");
        text.Layer = DialogLook.Layer;
        // The text object sits at the top left of the reading area, so its content runs right and
        // down from the origin. That is why the clip's centre below has a positive x and a
        // negative y.
        text.Transform.LocalPosition = new Vector3(-390, 246, 0);
        var panel = text.AddComponent<UiPanel>();
        panel.clipping = true;
        // The centre (390, -220) is half of the size 780 × 440, so the clip starts exactly at the
        // object's origin. In dialog coordinates it spans x from -390 to 390 and y from 246 down
        // to -194. The accept button's top edge is at -272 + 32 = -240, which leaves 46 pixels
        // between them. Moving the text object or changing the size means recalculating all three
        // values.
        panel.SetClip(new Vector2(390, -220), new Vector2(780, 440));
        screen.container = panel;
        // The agreement is fetched from the path that Register fills, so the text must be
        // registered before this builder runs.
        screen.eulaFile = Resources.Load<TextAsset>(DialogTexts.AgreementPath);
        screen.font = "built-in";

        var accept = Button(root, "Accept", "EULA_ACCEPT", new Vector2(0, -272), new Vector2(260, 64));
        accept.AddComponent<AcceptEULA>();
        return root;
    }

    private static SceneObject BuildExitDialog()
    {
        var root = StandingRoot("ExitDialog");
        var dialog = root.AddComponent<TBExitDialog>();
        Shade(root);
        Frame(root, new Vector2(640, 340), Vector2.Zero);
        Label(root, "Title", "EXIT_TITLE", new Vector2(0, 110), 34, DialogLook.Title);
        Label(root, "Text", "EXIT_TEXT", new Vector2(0, 30), 22, DialogLook.Text, 560);
        var lobby = Button(root, "LobbyButton", "EXIT_LOBBY", new Vector2(-200, -100), new Vector2(170, 60));
        // The lobby button reaches the dialog by method name: the message goes to the root, which
        // is where TBExitDialog was added. The other two buttons carry components of their own and
        // need no target.
        var toLobby = lobby.AddComponent<EventMessage>();
        toLobby.target = root;
        toLobby.method = nameof(TBExitDialog.BackToLobby);
        // The dialog gets a reference to the whole button object, so it can act on the button
        // without searching for it by name.
        dialog.lobbyButton = lobby;
        Button(root, "Quit", "EXIT_QUIT", new Vector2(0, -100), new Vector2(170, 60)).AddComponent<ExitGame>();
        Button(root, "Stay", "EXIT_STAY", new Vector2(200, -100), new Vector2(170, 60)).AddComponent<TBCloseExitScreen>();
        return root;
    }

    /// <summary>
    /// The single button closes the dialog, and the veil catches touches behind it, so this
    /// template offers no other way on than Retry.
    /// </summary>
    private static SceneObject BuildNoConnection()
    {
        var root = StandingRoot("NoConnection");
        root.AddComponent<TBNoConnection>();
        Shade(root);
        Frame(root, new Vector2(640, 340), Vector2.Zero);
        Label(root, "Title", "NOCONN_TITLE", new Vector2(0, 110), 34, DialogLook.Title);
        Label(root, "Text", "NOCONN_TEXT", new Vector2(0, 25), 22, DialogLook.Text, 560);
        Button(root, "Retry", "NOCONN_RETRY", new Vector2(0, -100), new Vector2(240, 60)).AddComponent<TBCloseNoConnection>();
        return root;
    }

    private static SceneObject BuildAccountError()
    {
        var root = StandingRoot("AccountError");
        var dialog = root.AddComponent<TBAccountError>();
        Shade(root);
        Frame(root, new Vector2(700, 380), Vector2.Zero);
        Label(root, "Title", "ACCOUNT_TITLE", new Vector2(0, 130), 34, DialogLook.Title);
        Label(root, "Text", "ACCOUNT_TEXT", new Vector2(0, 55), 22, DialogLook.Text, 620);
        // The empty key leaves the label without a TBStringLabel, so no string-table text is tied
        // to it and the dialog can write the player's id into it through this reference.
        dialog.playerID = Label(root, "PlayerID", "", new Vector2(0, -10), 20, DialogLook.Dim, 620);
        Button(root, "Contact", "ACCOUNT_CONTACT", new Vector2(-140, -115), new Vector2(250, 60)).AddComponent<ContactButton>();
        Button(root, "Quit", "QUIT", new Vector2(160, -115), new Vector2(170, 60)).AddComponent<ExitGame>();
        return root;
    }

    private static SceneObject BuildExpiredSessionDialog()
    {
        // Under the scene's UI root: sizes are virtual pixels of that root.
        var root = UiRoot("ExpiredSessionDialog");
        root.AddComponent<TBExpiredSessionDialog>();
        // UiRoot adds no panel, unlike StandingRoot, so this dialog adds its own.
        root.AddComponent<UiPanel>();
        Shade(root);
        Frame(root, new Vector2(640, 320), Vector2.Zero);
        Label(root, "Title", "EXPIRED_TITLE", new Vector2(0, 100), 34, DialogLook.Title);
        // Both reasons stand at the same position and are active in the template. They would print
        // over each other if shown together, so the choice between them belongs to the instance,
        // not to this builder.
        Label(root, "Label1", "EXPIRED_OTHER_DEVICE", new Vector2(0, 20), 22, DialogLook.Text, 560);
        Label(root, "Label2", "EXPIRED_TIMEOUT", new Vector2(0, 20), 22, DialogLook.Text, 560);
        Button(root, "Login", "EXPIRED_LOGIN", new Vector2(0, -95), new Vector2(240, 60)).AddComponent<TBExpiredSessionDialogClick>();
        return root;
    }

    private static SceneObject BuildUpdateScreen()
    {
        var root = StandingRoot("UpdateScreen");
        root.AddComponent<TBUpdateScreen>();
        Shade(root);
        Frame(root, new Vector2(660, 340), Vector2.Zero);
        Label(root, "Title", "UPDATE_TITLE", new Vector2(0, 110), 34, DialogLook.Title);
        Label(root, "Text", "UPDATE_TEXT", new Vector2(0, 25), 22, DialogLook.Text, 580);
        // The download button is wider than the quit button, so the two are placed unevenly around
        // the centre: -110 with a width of 220 ends at x = 0, and 130 with a width of 170 begins
        // at 45.
        Button(root, "Download", "UPDATE_DOWNLOAD", new Vector2(-110, -100), new Vector2(220, 60)).AddComponent<DownloadUpdate>();
        Button(root, "Quit", "QUIT", new Vector2(130, -100), new Vector2(170, 60)).AddComponent<ExitGame>();
        return root;
    }

    /// <summary>Where the options screen's paytable button stands (right of the player id and version).</summary>
    public static readonly Vector2 OptionsPaytableAt = new(220, -22);

    private static SceneObject BuildOptionsScreen()
    {
        // The screen has two groups over one shared veil and frame: the options, visible at first,
        // and the support page, hidden. Whatever should disappear with a page has to be a child of
        // that page's group, not of the root.
        var root = StandingRoot("OptionsScreen");
        var screen = root.AddComponent<TBOptionsScreen>();
        Shade(root);
        Frame(root, new Vector2(720, 600), Vector2.Zero);

        var options = Group(root, "OptionsUI");
        Label(options, "Title", "OPTIONS_TITLE", new Vector2(0, 250), 36, DialogLook.Title);
        Label(options, "SoundCaption", "OPTIONS_SOUND", new Vector2(-300, 160), 24, DialogLook.Text).align = TextAlign.Left;
        // The volume sliders report to the root, not to their group, because TBOptionsScreen is
        // the component with the handler methods and it sits on the root.
        screen.soundVolume = Slider(options, "SoundSlider", new Vector2(90, 160), root, nameof(TBOptionsScreen.OnSoundVolumeChange));
        Label(options, "MusicCaption", "OPTIONS_MUSIC", new Vector2(-300, 80), 24, DialogLook.Text).align = TextAlign.Left;
        screen.musicVolume = Slider(options, "MusicSlider", new Vector2(90, 80), root, nameof(TBOptionsScreen.OnMusicVolumeChange));
        Label(options, "PlayerCaption", "OPTIONS_PLAYER", new Vector2(-300, 0), 22, DialogLook.Dim).align = TextAlign.Left;
        screen.playerIDLabel = Label(options, "PlayerID", "", new Vector2(-60, 0), 22, DialogLook.Text);
        screen.playerIDLabel.align = TextAlign.Left;
        Label(options, "VersionCaption", "OPTIONS_VERSION", new Vector2(-300, -45), 22, DialogLook.Dim).align = TextAlign.Left;
        screen.versionLabel = Label(options, "Version", "", new Vector2(-60, -45), 22, DialogLook.Text);
        screen.versionLabel.align = TextAlign.Left;
        var help = Button(options, "HelpButton", "OPTIONS_HELP", new Vector2(-210, -160), new Vector2(180, 60));
        help.AddComponent<TBHelpScreenShow>();
        screen.helpButton = help.GetComponent<ButtonWidget>();
        // With its centre at (220, -22) and a size of 180 × 60 the button covers x from 130 to
        // 310. That keeps it inside the panel, whose right edge is at 360, and it ends at y = -52,
        // above the button row that starts at -130.
        var paytable = Button(options, "PaytableButton", "OPTIONS_PAYTABLE", OptionsPaytableAt, new Vector2(180, 60));
        paytable.AddComponent<TBPaytableScreenShow>();
        screen.paytableButton = paytable.GetComponent<ButtonWidget>();
        var support = Button(options, "SupportButton", "OPTIONS_SUPPORT", new Vector2(0, -160), new Vector2(200, 60));
        Button(options, "CloseButton", "CLOSE", new Vector2(210, -160), new Vector2(180, 60)).AddComponent<TBCloseOptionsScreen>();

        var sos = Group(root, "SOS");
        // The group is switched off in the template itself, so each new instance opens on the
        // options page.
        sos.SetActive(false);
        Label(sos, "Title", "SOS_TITLE", new Vector2(0, 250), 36, DialogLook.Title);
        Label(sos, "Text", "SOS_TEXT", new Vector2(0, 120), 24, DialogLook.Text, 620);
        Button(sos, "Mail", "SOS_MAIL", new Vector2(-150, 0), new Vector2(220, 60)).AddComponent<ContactButton>();
        // The address is copied into the component when the template is built. A later change of
        // privacyURL does not reach a template that already exists.
        Button(sos, "Privacy", "SOS_PRIVACY", new Vector2(150, 0), new Vector2(220, 60)).AddComponent<OpenURL>().android_URL = privacyURL;
        var back = Button(sos, "Back", "BACK", new Vector2(0, -160), new Vector2(180, 60)).AddComponent<ShowSOS>();
        // The back button uses the same component as the support button with the two groups
        // swapped: sosScreen names the group to go to and optionsUI the one to leave. Swapping
        // them on only one button would break the way there or the way back.
        back.sosScreen = options;
        back.optionsUI = sos;

        // The social row goes into the options group, so it hides with that page. Its buttons are
        // centred at y = -235 and 50 high, so they reach from -260 to -210, which is 20 pixels
        // below the main row's bottom edge at -190 and still inside the panel's at -300.
        SocialOptions(options);

        var toSupport = support.AddComponent<ShowSOS>();
        toSupport.sosScreen = sos;
        toSupport.optionsUI = options;
        return root;
    }

    private static SceneObject BuildQuitScreen()
    {
        var root = UiRoot("QuitScreen");
        root.AddComponent<TBQuitScreen>();
        Shade(root);
        Frame(root, new Vector2(600, 300), Vector2.Zero);
        Label(root, "Title", "QUIT_TITLE", new Vector2(0, 80), 34, DialogLook.Title);
        Button(root, "Continue", "QUIT_CONTINUE", new Vector2(-140, -60), new Vector2(220, 60)).AddComponent<TBQuitScreenButton>().type = QuitButtonType.ContinueGame;
        var menu = Button(root, "Menu", "QUIT_MENU", new Vector2(140, -60), new Vector2(220, 60)).AddComponent<TBQuitScreenButton>();
        menu.type = QuitButtonType.QuitToMenu;
        // Only the menu button names a scene, since continuing the game leads nowhere else.
        menu.menuScene = "Lobby";
        return root;
    }

    private static SceneObject BuildHelpScreen()
    {
        var root = UiRoot("HelpScreen");
        root.AddComponent<TBHelpScreen>();
        Shade(root);
        Frame(root, new Vector2(760, 560), Vector2.Zero);
        Label(root, "Title", "HELP_TITLE", new Vector2(0, 235), 34, DialogLook.Title);

        var rules = Group(root, "Rules");
        // The page number forms both the object name and the text key, so i = 2 gives "Page2" and
        // "HELP_PAGE2". A further page needs a matching entry in the string table, otherwise its
        // key is shown as the text. Only the first page starts active.
        for (int i = 1; i <= 3; i++)
        {
            var page = Group(rules, "Page" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            page.AddComponent<TBScreenContainer>();
            Label(page, "Text", "HELP_PAGE" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 20), 24, DialogLook.Text, 640);
            if (i > 1) page.SetActive(false);
        }
        // The arrows belong to the rules group, not to the root, so they vanish with it when the
        // other tab is open. The direction is the step through the pages, -1 back and 1 forward.
        Button(rules, "Prev", "HELP_PREV", new Vector2(-300, -120), new Vector2(70, 60)).AddComponent<ToggleScreen>().direction = -1;
        Button(rules, "Next", "HELP_NEXT", new Vector2(300, -120), new Vector2(70, 60)).AddComponent<ToggleScreen>().direction = 1;

        var about = Group(root, "About");
        about.SetActive(false);
        Label(about, "Text", "HELP_ABOUT", new Vector2(0, 20), 24, DialogLook.Text, 640);

        // The tabs are built after both groups because each one keeps a reference to the group it
        // shows. Being in a group of their own, they stay visible whichever page is open. At 180
        // pixels wide and centred on -100 and 100, they leave a gap of 20.
        var tabs = Group(root, "Tabs");
        Tab(tabs, "RulesTab", "HELP_TAB_RULES", new Vector2(-100, 160), rules);
        Tab(tabs, "AboutTab", "HELP_TAB_ABOUT", new Vector2(100, 160), about);

        Button(root, "Close", "CLOSE", new Vector2(0, -220), new Vector2(180, 56)).AddComponent<TBHelpScreenClose>();
        return root;
    }

    private static SceneObject BuildInfoBox()
    {
        var root = UiRoot("InfoBox");
        root.AddComponent<TBInfoBox>();
        // The whole root is moved down instead of each part, so the frame and text can stay
        // centred on it. The box is 90 high and covers y from -295 to -205. It has no veil, so
        // this builder puts nothing in the way of touches elsewhere on the screen.
        root.Transform.LocalPosition = new Vector3(0, -250, 0);
        Frame(root, new Vector2(560, 90), Vector2.Zero);
        Label(root, "Text", "HINT_TEXT", Vector2.Zero, 24, DialogLook.Text, 520);
        // The empty path addresses the object that carries the animator, here the root, so the
        // frame and text grow together. Over 0.4 seconds the box goes from a fifth of its size and
        // invisible to full size and opaque. Both scale curves must keep the same keys, or the box
        // would be distorted on its way.
        var clip = new AnimationClip(HintClip)
            .AddCurve("", ClipProperty.ScaleX, new Keyframe(0f, 0.2f), new Keyframe(0.4f, 1f))
            .AddCurve("", ClipProperty.ScaleY, new Keyframe(0f, 0.2f), new Keyframe(0.4f, 1f))
            .AddCurve("", ClipProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.4f, 1f));
        var animator = root.AddComponent<ClipAnimator>();
        animator.AddClip(clip);
        animator.playOnStart = HintClip;
        return root;
    }

    private static SceneObject BuildBusyCursor()
    {
        var root = UiRoot("BusyCursor");
        root.AddComponent<TBBusyCursor>();
        // Turning and tilting are split over two objects. The clip drives the pivot's z rotation,
        // while the spinner below it keeps its fixed quarter turn about x; animating the spinner
        // directly would mix the two.
        var pivot = root.AddChild("Pivot");
        pivot.Layer = DialogLook.Layer;
        var spinner = pivot.AddChild("Spinner");
        spinner.Layer = DialogLook.Layer;
        // The plane lies in x and z facing +y; turned a quarter about x it faces the UI camera.
        spinner.Transform.LocalRotation = MathX.FromEuler(new Vector3(-90, 0, 0));
        spinner.Transform.LocalScale = new Vector3(56, 56, 56);
        var renderer = spinner.AddComponent<MeshRenderer>();
        // This lies far above the depths of the dialog parts, which run from 100 to 130, so the
        // cursor is drawn over an open dialog.
        renderer.depth = 300;
        var material = new Material("BusyCursor") { Color = DialogLook.Frame };
        // The colour is set both as the material's main colour and as its tint property, with the
        // same value, so the two have to be changed together.
        material.SetColor("_TintColor", DialogLook.Frame);
        renderer.material = material;
        // A full turn of -360 degrees in 1.2 seconds, which is 300 degrees per second. The last
        // key shows the same pose as the first, so the loop has no visible jump. The path must
        // match the name of the pivot child.
        var spin = new AnimationClip("Spin") { wrap = ClipWrap.Loop }
            .AddCurve("Pivot", ClipProperty.RotationZ, new Keyframe(0f, 0f), new Keyframe(1.2f, -360f));
        var animator = root.AddComponent<ClipAnimator>();
        animator.AddClip(spin);
        animator.playOnStart = "Spin";
        return root;
    }

    // ---- parts ----

    /// <summary>A template root that stands at the scene root: the UI scale and its own camera over the scene's.</summary>
    internal static SceneObject StandingRoot(string name)
    {
        var root = SceneObject.NewTemplate(name);
        root.Layer = DialogLook.Layer;
        // Positions and sizes in the builders are virtual pixels; this scale on the root turns
        // them into the units of the camera below, so no child has to convert anything.
        root.Transform.LocalScale = new Vector3(UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale);
        root.AddComponent<UiPanel>();
        root.AddComponent<DialogOrder>();
        var camObj = root.AddChild("Camera");
        camObj.Layer = DialogLook.Layer;
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        // The mask has a single bit set, 1 << 5 = 32, so this camera draws only the dialog layer.
        // This is why the helpers set the layer on every object they create: a child left on
        // another layer would not appear in the dialog.
        cam.cullingMask = 1 << DialogLook.Layer;
        cam.depth = DialogLook.CameraDepth;
        // Clearing only the depth keeps the picture the scene's cameras have already drawn, so the
        // scene stays visible through the half-transparent veil.
        cam.clearMode = ClearMode.DepthOnly;
        return root;
    }

    /// <summary>A template root for a dialog under the scene's UI root (one local unit = one virtual pixel).</summary>
    private static SceneObject UiRoot(string name)
    {
        // No scale, camera or panel is added here, because the dialog takes its scale and its
        // drawing from the UI root it is placed under. Used at the scene root it would have
        // neither.
        var root = SceneObject.NewTemplate(name);
        root.Layer = DialogLook.Layer;
        root.AddComponent<DialogOrder>();
        return root;
    }

    /// <summary>
    /// A group has no position of its own, so its children are laid out in the parent's
    /// coordinates. It serves to switch a set of parts on and off together.
    /// </summary>
    private static SceneObject Group(SceneObject parent, string name)
    {
        var group = parent.AddChild(name);
        group.Layer = DialogLook.Layer;
        return group;
    }

    /// <summary>A dark veil over the whole screen that also catches the touches meant for what is behind the dialog.</summary>
    internal static void Shade(SceneObject root)
    {
        // At 768 high the veil is 4096 wide, enough for a screen about 5.3 times as wide as it is
        // high. Depth 100 puts it below all the parts of the dialog.
        var shade = Sprite(root, "Shade", new Vector2(4096, 768), Vector2.Zero, DialogLook.Shade, 100);
        // No size is given because the sprite object is already scaled to the veil's size. Button
        // has to set one, since its object is left unscaled.
        shade.AddComponent<BoxCollider>();
    }

    /// <summary>The dialog's body: a soft shadow below, the rounded gold frame and the panel inside it.</summary>
    internal static void Frame(SceneObject root, Vector2 size, Vector2 position)
    {
        // The reach counts on both sides, so 56 is added to each dimension: a 640 × 340 dialog
        // gets a 696 × 396 shadow. Moved down by 10, it shows 18 pixels above the panel and 38
        // below it.
        var reach = new Vector2(2 * DialogLook.ShadowReach, 2 * DialogLook.ShadowReach);
        // The shadow's middle lies under the panel: only its border parts are drawn.
        Sliced(Sprite(root, "Shadow", size + reach, position - new Vector2(0, DialogLook.ShadowDrop), Color.White, 101), "shadow", DialogLook.ShadowBorder).fillCenter = false;
        // Eight pixels more in each dimension leave a gold rim of 4 on every side once the panel,
        // one depth higher, covers the middle.
        Sliced(Sprite(root, "Frame", size + new Vector2(8, 8), position, Color.White, 101), "frame", DialogLook.FrameBorder);
        Sliced(Sprite(root, "Panel", size, position, Color.White, 102), "panel", DialogLook.PanelBorder);
    }

    /// <summary>
    /// Turns a sprite made by Sprite into a nine-sliced one from the dialog atlas. The object must
    /// already carry a SpriteWidget. The border has to fit the named sprite's corners, or they
    /// would be stretched; the widget is returned for further settings.
    /// </summary>
    private static SpriteWidget Sliced(SceneObject obj, string sprite, Vector4 border)
    {
        var widget = obj.GetComponent<SpriteWidget>()!;
        widget.atlas = Resources.Load<Atlas>(DialogLook.AtlasPath);
        widget.spriteName = sprite;
        widget.sliced = true;
        widget.border = border;
        return widget;
    }

    internal static SceneObject Sprite(SceneObject parent, string name, Vector2 size, Vector2 position, Color color, int depth)
    {
        var obj = parent.AddChild(name);
        obj.Layer = DialogLook.Layer;
        obj.Transform.LocalPosition = new Vector3(position, 0);
        // The size is applied as the object's scale, so anything attached below a sprite would be
        // stretched with it. Captions and other parts are therefore added beside a sprite, under a
        // common unscaled parent.
        obj.Transform.LocalScale = new Vector3(size, 1);
        var sprite = obj.AddComponent<SpriteWidget>();
        sprite.color = color;
        sprite.depth = depth;
        return obj;
    }

    internal static LabelWidget Label(SceneObject parent, string name, string key, Vector2 position, float height, Color color, float maxWidth = 0)
    {
        // A key missing from the table is shown as its own text, which makes the gap visible on
        // screen. An empty key gives an empty label for the dialog to fill.
        var label = Text(parent, name, key.Length > 0 ? TBStrings.stringFromKey(key) ?? key : "", position, height, color, maxWidth, depth: 110);
        // The key stays with the label in a TBStringLabel, while labels without a key get none and
        // keep whatever text is written to them.
        if (key.Length > 0) label.SceneObject.AddComponent<TBStringLabel>().key = key;
        return label;
    }

    /// <summary>A label of plain text (no string-table key) on the dialog layer.</summary>
    internal static LabelWidget Text(SceneObject parent, string name, string text, Vector2 position, float height, Color color, float maxWidth = 0, int depth = 130)
    {
        var obj = parent.AddChild(name);
        obj.Layer = DialogLook.Layer;
        obj.Transform.LocalPosition = new Vector3(position, 0);
        // The text height is applied as a uniform scale, so a height of 22 means 22 virtual pixels
        // in an unscaled parent.
        obj.Transform.LocalScale = new Vector3(height, height, 1);
        var label = obj.AddComponent<LabelWidget>();
        label.color = color;
        label.maxWidth = maxWidth;
        label.depth = depth;
        label.text = text;
        return label;
    }

    /// <summary>An image button: collider and button on the object, the face in its child "Background", the caption over it.</summary>
    internal static SceneObject Button(SceneObject parent, string name, string key, Vector2 position, Vector2 size)
    {
        var obj = parent.AddChild(name);
        obj.Layer = DialogLook.Layer;
        obj.Transform.LocalPosition = new Vector3(position, 0);
        var box = obj.AddComponent<BoxCollider>();
        // The collider takes the button's size directly because the object itself is unscaled;
        // only the face in the child is scaled. This keeps the caption free of distortion.
        box.size = new Vector3(size, 1);
        var face = Sprite(obj, "Background", size, Vector2.Zero, Color.White, 105);
        var sprite = face.GetComponent<SpriteWidget>()!;
        sprite.atlas = Resources.Load<Atlas>(DialogLook.AtlasPath);
        sprite.spriteName = "button";
        sprite.sliced = true;
        sprite.border = DialogLook.ButtonBorder;
        var button = obj.AddComponent<ButtonWidget>();
        button.targetSprite = sprite;
        button.normalSprite = "button";
        button.hoverSprite = "button_hover";
        button.pressedSprite = "button_down";
        // White leaves the atlas colours as drawn, so the hover and pressed states are shown by
        // changing sprites and not by tinting.
        button.hoverColor = Color.White;
        button.pressedColor = Color.White;
        // The caption is 42 % of the button's height but at most 26: a height of 50 gives 21, one
        // of 60 gives 25.2, and one of 64 would give 26.88 and is held at 26.
        Label(obj, "Caption", key, Vector2.Zero, MathF.Min(26, size.Y * 0.42f), Color.White);
        return obj;
    }

    private static void Tab(SceneObject parent, string name, string key, Vector2 position, SceneObject page)
    {
        var obj = Button(parent, name, key, position, DialogLook.TabSize);
        var button = obj.GetComponent<ButtonWidget>()!;
        // Button has already set up the ordinary button sprites, so they are replaced here. The
        // sprite now on the face has to be changed as well as the three state names, or the tab
        // would first appear with the button's look. The border changes too, since the tab sprites
        // have smaller corners.
        button.targetSprite!.spriteName = "tab";
        button.targetSprite.border = DialogLook.TabBorder;
        button.normalSprite = "tab";
        button.hoverSprite = "tab_hover";
        button.pressedSprite = "tab_down";
        obj.AddComponent<TBHelpScreenButton>().screen = page;
    }

    private static SliderWidget Slider(SceneObject parent, string name, Vector2 position, SceneObject receiver, string method)
    {
        var size = new Vector2(340, 30);
        var obj = parent.AddChild(name);
        obj.Layer = DialogLook.Layer;
        obj.Transform.LocalPosition = new Vector3(position, 0);
        // The touch area is 16 pixels higher than the bar, 46 in all, so it takes in the 44-pixel
        // thumb.
        obj.AddComponent<BoxCollider>().size = new Vector3(size.X, size.Y + 16, 1);
        var atlas = Resources.Load<Atlas>(DialogLook.AtlasPath);
        // The track is 6 pixels larger than the fill in both directions and one depth lower, which
        // leaves a dark rim of 3 around it.
        var back = Sprite(obj, "Back", size + new Vector2(6, 6), Vector2.Zero, Color.White, 104).GetComponent<SpriteWidget>()!;
        back.atlas = atlas;
        back.spriteName = "slider_back";
        var fill = Sprite(obj, "Fill", size, Vector2.Zero, Color.White, 105).GetComponent<SpriteWidget>()!;
        fill.atlas = atlas;
        fill.spriteName = "slider_fill";
        fill.fill = SpriteFill.Horizontal;
        var thumb = Sprite(obj, "Thumb", new Vector2(18, 44), Vector2.Zero, DialogLook.Text, 106);
        var slider = obj.AddComponent<SliderWidget>();
        slider.foreground = fill;
        slider.thumb = thumb.Transform;
        // The slider is given the fill's full size, so this must stay equal to the size of the
        // "Fill" sprite. The thumb is passed as a transform because it is there to be moved.
        slider.fullSize = size;
        slider.eventReceiver = receiver;
        // The handler is found by name on the receiver, so callers pass it with nameof and choose
        // the object that carries the method's component.
        slider.functionName = method;
        return slider;
    }
}
