using System.Numerics;
using Client.Framework;
using Client.Shell;
using Client.Social;

namespace Client.Content;

/// <summary>
/// The built-in start-up scenes and their template: the first scene "Logo" (the logo, tap to go on), the scene
/// "Preloader" (the lobby download with its percentage) and the loading indicator of the loader scenes. Sizes are
/// virtual pixels of the 768-pixel-high screen.
/// </summary>
public static class StartupScenes
{
    public const string LogoScene = "Logo";
    public const string PreloaderScene = "Preloader";
    public const string LoadingIndicator = "templates/LoadingIndicator/LoadingIndicator";

    private const int UiLayer = 5;
    private static readonly Color Gold = new(1f, 0.84f, 0.3f, 1f);
    private static readonly Color Night = new(0.05f, 0.04f, 0.12f, 1f);

    /// <summary>Registers both scenes with the running world and the indicator's template.</summary>
    public static void Register()
    {
        var scenes = World.Current.Scenes;
        scenes.RegisterBuiltIn(LogoScene, BuildLogo);
        scenes.RegisterBuiltIn(PreloaderScene, BuildPreloader);
        Resources.RegisterTemplate(LoadingIndicator, BuildLoadingIndicator);
    }

    /// <summary>The logo over a dark screen; the whole screen is the tap area.</summary>
    public static void BuildLogo()
    {
        var root = UiRoot();
        Sprite(root, "Backdrop", Vector2.Zero, new Vector2(4000, 768), Night);
        var logo = Child(root, "Logo");
        logo.AddComponent<TBLogo>().firstSceneNames = [PreloaderScene];
        Label(logo, "Title", new Vector2(0, 40), 72, "LUMERRA");
        Label(logo, "Subtitle", new Vector2(0, -40), 28, "SLOTS");
        var tap = Child(logo, "Tap");
        tap.Transform.LocalScale = new Vector3(4000, 768, 1);
        tap.AddComponent<BoxCollider>();
        tap.AddComponent<TBLogoClick>();
        AddAnalytics();
        PushContent.AddPushChannels();
    }

    /// <summary>The tracking property of the desktop build (not the sender's example value).</summary>
    public const string TrackingID = "LUM-DESKTOP-0001";

    public const string AppName = "Lumerra Slots";

    /// <summary>The analytics front of the run; it stays through every later scene.</summary>
    public static Analytics AddAnalytics()
    {
        var analytics = new SceneObject("Analytics").AddComponent<Analytics>();
        analytics.trackingID = TrackingID;
        analytics.appName = AppName;
        analytics.appVersion = TBRatevo.DefaultAppVersion;
        return analytics;
    }

    /// <summary>The lobby download: a title and the percentage label.</summary>
    public static void BuildPreloader()
    {
        var root = UiRoot();
        Sprite(root, "Backdrop", Vector2.Zero, new Vector2(4000, 768), Night);
        Label(root, "Title", new Vector2(0, 60), 48, "LUMERRA SLOTS");
        var preloader = Child(root, "Preloader");
        var progress = Label(preloader, "Progress", new Vector2(0, -40), 32, "");
        preloader.AddComponent<LobbyPreloader>().progressLabel = progress;
    }

    /// <summary>The loading indicator: its own UI root and camera, the app version in the lower right corner.</summary>
    public static SceneObject BuildLoadingIndicator()
    {
        var root = SceneObject.NewTemplate("LoadingIndicator");
        root.Layer = UiLayer;
        root.Transform.LocalScale = new Vector3(UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale);
        var camObj = root.AddChild("Camera");
        camObj.Layer = UiLayer;
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        cam.cullingMask = 1 << UiLayer;
        cam.depth = 9f;
        cam.clearMode = ClearMode.DepthOnly;
        var version = root.AddChild("Version");
        version.Layer = UiLayer;
        version.Transform.LocalPosition = new Vector3(480, -360, 0);
        version.Transform.LocalScale = new Vector3(18, 18, 1);
        var label = version.AddComponent<LabelWidget>();
        label.align = TextAlign.Right;
        label.color = Gold;
        root.AddComponent<TBLoadingIndicator>().version = label;
        return root;
    }

    private static SceneObject UiRoot() => UiScreen.CreateRoot("UI Root", UiLayer, 0f);

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = parent.AddChild(name);
        o.Layer = UiLayer;
        return o;
    }

    private static SpriteWidget Sprite(SceneObject parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var o = Child(parent, name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.LocalScale = new Vector3(size, 1);
        var s = o.AddComponent<SpriteWidget>();
        s.color = color;
        return s;
    }

    private static LabelWidget Label(SceneObject parent, string name, Vector2 at, float height, string text)
    {
        var o = Child(parent, name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.LocalScale = new Vector3(height, height, 1);
        var l = o.AddComponent<LabelWidget>();
        l.text = text;
        l.color = Gold;
        return l;
    }
}

/// <summary>The app's start-up: everything the boot road needs before its first scene.</summary>
public static class Boot
{
    /// <summary>
    /// Registers the client's component types for scene data, the built-in start-up scenes, the loader scenes of
    /// the lobby and the titles, the templates and the dialog templates, plugs the shell's services into the framework (<see cref="ShellSeams.Install"/>), and returns
    /// the name of the first scene to load. Call it once the world exists (again after a new world).
    /// </summary>
    public static string Install()
    {
        // The services object of this world: the settings made before the boot stay, the layers plug in.
        var services = ClientServices.Current;
        ClientContentTypes.Register();
        StartupScenes.Register();
        LoaderScenes.Register(World.Current.Scenes);
        DialogTemplates.Register();
        TitleHud.Register();
        TitleDialogs.Register();
        FeatureContent.Register();
        PaytablePages.Register();
        FirstGenContent.Register();
        AppPictures.Register();
        PlayerCardContent.Register();
        FriendsContent.Register();
        JackpotContent.Register();
        LobbyArt.Register();
        CabinetArt.Register();
        ShellSeams.Install(services);
        SocialSeams.Install(services);
        return StartupScenes.LogoScene;
    }
}
