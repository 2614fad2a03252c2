using System.Numerics;
using Client.Framework;
using Client.Gameplay;
using Client.Social;
using Client.Content;

namespace Client.Shell;

// The licence agreement, the exit dialog of the back key and a title's quit screen, with their buttons.

/// <summary>
/// The licence-agreement screen. When it starts it lays the agreement out in its clipping container, one label
/// "Paragraph" + i per line of <see cref="eulaFile"/>, stacked downwards. Accepting stores <see cref="version"/> in
/// the preferences; while that key exists the screen is not shown again. Every new player must answer it: its template
/// stands it above the other dialogs like a modal one (<see cref="DialogOrder.standsAbove"/>).
/// </summary>
[TBTemplate("templates/EULAScreen/EULAScreen")]
[TB2D(false)]
public partial class TBEULAScreen : TBComponent
{
    /// <summary>The preference key of the accepted agreement version (an int 1; its presence alone counts).</summary>
    public const string version = "EULA-1.08";

    /// <summary>The render layer named "MainUI".</summary>
    public const int MainUILayer = 5;

    /// <summary>Scale of a paragraph label: glyphs 22 high.</summary>
    public static readonly Vector3 ParagraphScale = new(18, 22, 1);

    /// <summary>Least height of a paragraph; an empty line takes this much.</summary>
    public const float MinParagraphHeight = 22f;

    /// <summary>Draw order of the lines among the screen's widgets: over its panels.</summary>
    public const int ParagraphDepth = 110;

    /// <summary>The agreement text.</summary>
    public TextAsset? eulaFile;

    /// <summary>The clipping panel that receives the lines; their width is its clip width.</summary>
    public UiPanel? container;

    /// <summary>Name of the font of the lines (the app has one built-in font).</summary>
    public string font = "";

    /// <summary>Opens the screen when the agreement has not been accepted and no screen exists.</summary>
    public static TBEULAScreen? ShowIfNeeded()
    {
        if (TBPreferences.HasKey(version) || InstanceExists<TBEULAScreen>()) return null;
        return GetInstance<TBEULAScreen>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        Layout();
    }

    private void Layout()
    {
        if (eulaFile == null || container == null) return;
        string[] lines = eulaFile.Text.Split('\n');
        float width = container.clipSize.X;
        float y = 0f;
        var parent = container.SceneObject;
        for (int i = 0; i < lines.Length; i++)
        {
            var paragraph = parent.AddChild("Paragraph" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            paragraph.Layer = MainUILayer;
            var t = paragraph.Transform;
            t.LocalPosition = new Vector3(0, y, 0);
            t.LocalScale = ParagraphScale;
            var label = paragraph.AddComponent<LabelWidget>();
            label.align = TextAlign.Left;
            label.anchor = LabelAnchor.Top;
            label.maxWidth = width;
            label.color = DialogLook.Text;
            label.depth = ParagraphDepth;
            // A text saved with Windows line ends keeps a carriage return at each line's end; it is not part of the line.
            label.text = lines[i].TrimEnd('\r');
            y -= MathF.Max(label.Size.Y, MinParagraphHeight);
        }
    }
}

/// <summary>Accepts the licence agreement: stores and saves the key, offers the social connect, fades the screen out.</summary>
public class AcceptEULA : Component
{
    private void OnClick()
    {
        var analytics = Analytics.Instance;
        if (analytics != null) analytics.SendEventHit("EULA Accepted", "Misc Events");
        TBPreferences.SetInt(TBEULAScreen.version, 1);
        TBPreferences.Save();
        if (!(TBSharedData.connectedToFB && TBSharedData.loggedInToFB)) TBComponent.GetInstance<TBFBConnect>();
        var screen = TBComponent.GetInstance<TBEULAScreen>(false);
        if (screen != null) screen.ReleaseWithTransition<TBFadeTransition>(0f);
    }
}

/// <summary>The exit dialog of the back key. In the lobby its back-to-lobby button is hidden.</summary>
[TBTemplate("templates/ExitDialog/ExitDialog")]
[TB2D(false)]
public partial class TBExitDialog : TBComponent
{
    public SceneObject? lobbyButton;

    /// <summary>The back key's check, run on every fixed step: while the key is down, the one exit dialog is there.</summary>
    public static void CheckBackKey()
    {
        if (Input.GetKey(Key.Escape)) GetInstance<TBExitDialog>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (lobbyButton != null && string.Equals(TBCore.ActiveSceneName, TBSharedData.LobbyScene, StringComparison.Ordinal))
            lobbyButton.SetActive(false);
    }

    /// <summary>The back-to-lobby button: closes the dialog and returns to the lobby.</summary>
    public void BackToLobby()
    {
        Release();
        TBCore.LoadLobby();
    }
}

/// <summary>Closes the exit dialog.</summary>
public class TBCloseExitScreen : Component
{
    private void OnClick() => TBComponent.ReleaseInstance<TBExitDialog>();
}

/// <summary>Quits the application.</summary>
public class ExitGame : TBComponent
{
    private void OnClick() => AppLifetime.Quit();
}

/// <summary>A title's quit screen (modal), made from the title's screen set; it leaves through a fade.</summary>
[TBModalComponent(true)]
public partial class TBQuitScreen : TBComponent
{
    /// <summary>Fades the screen out and releases it once the fade ends.</summary>
    public void RemoveSelf()
    {
        var transition = TBTransition.CreateTransition<TBFadeTransition>(this);
        transition.onTransitionCompleted = Release;
    }
}

/// <summary>Opens the title's quit screen with a fade; nothing when the title's screen set has none.</summary>
public class TBShowQuitScreen : Component
{
    private void OnClick()
    {
        var screens = TBComponent.GetInstance<TBBaseScreens>(false);
        if (screens == null || screens.quitScreen == null)
        {
            Log.Warning("No quit screen in this title's screen set", this);
            return;
        }
        TBTransition.CreateTransition<TBFadeTransition, TBQuitScreen>(screens.quitScreen);
    }
}

public enum QuitButtonType
{
    ContinueGame = 0,
    QuitToMenu = 1,
    QuitGame = 2,
}

/// <summary>A button of the quit screen: back to the game, to the menu scene, or nothing (<see cref="QuitButtonType.QuitGame"/>).</summary>
public class TBQuitScreenButton : TBComponent
{
    public QuitButtonType type;
    public string menuScene = "";

    private void OnClick()
    {
        switch (type)
        {
            case QuitButtonType.ContinueGame:
                var screen = GetInstance<TBQuitScreen>(false);
                if (screen != null) screen.RemoveSelf();
                break;
            case QuitButtonType.QuitToMenu:
                // Straight to the scene, not through its loader scene.
                World.Current.Scenes.Load(menuScene);
                break;
            case QuitButtonType.QuitGame:
                break;
        }
    }
}
