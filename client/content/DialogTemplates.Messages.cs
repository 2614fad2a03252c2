using System.Numerics;
using Client.Progression;

namespace Client.Content;

// The server message popup: a small panel near the top of the screen with one line of text.
public static partial class DialogTemplates
{
    public const string PlayerMessages = "templates/PlayerMessages/PlayerMessages";

    /// <summary>Where the message panel stands (virtual pixels from the screen centre) and its size.</summary>
    public static readonly Vector2 MessagePanelAt = new(0, 220);
    public static readonly Vector2 MessagePanelSize = new(640, 120);

    private static void RegisterMessages() => Resources.RegisterTemplate(PlayerMessages, BuildPlayerMessages);

    /// <summary>The message popup: no veil (play goes on under it), the panel and "MessageLabel", filled per message.</summary>
    private static SceneObject BuildPlayerMessages()
    {
        var root = UiRoot("PlayerMessages");
        root.AddComponent<TBPlayerMessage>();
        Frame(root, MessagePanelSize, MessagePanelAt);
        var label = Label(root, TBPlayerMessage.MessageLabelName, "", MessagePanelAt, 26, DialogLook.Title, MessagePanelSize.X - 40);
        label.text = "";
        return root;
    }
}

// The tier popups of a level-up are data (LevelUpContent), shared with the shared-resources bundle.
public static partial class DialogTemplates
{
    private static void RegisterLevelUps() => LevelUpContent.Register();
}
