using System.Numerics;
using System.Text.Json.Nodes;
using Client.Protocol;
using Client.Gameplay;
using static Client.Content.ContentParts;
using static Client.Content.DialogTemplates;

namespace Client.Content;

// Jostrel and the monkey title: their rows, their prefixed classes, their award tables and the monkey's feature dialog.
public static partial class FirstGenContent
{
    /// <summary>The built-in texts of the two titles' award string tables (also the tables' names).</summary>
    public const string JostrelAwardsPath = "titles/jostrel/awards", MonkeyAwardsPath = "titles/vb2/awards";

    /// <summary>The monkey title's feature dialog template.</summary>
    public const string MonkeyDialogPath = "templates/VB2/FeatureDialog";

    /// <summary>
    /// Jostrel as a row of its own: title id 2, its scene, the base network component (it has no network class) and
    /// its classes named with the prefix "JQ".
    /// </summary>
    public static readonly TBGameInfo.GameData Jostrel = new()
    {
        GameIndex = FirstGenTitles.GetGameID("Jostrel"),
        GameName = "Jostrel",
        GameTitle = "Jostrel",
        Key = "jostrel",
        NetworkClass = typeof(TBNetwork).FullName!,
        HandlerClass = typeof(TBNetwork).FullName!,
    };

    /// <summary>The monkey title as a row of its own: title id 3, its scene "VB2", its classes named with the prefix "VB2".</summary>
    public static readonly TBGameInfo.GameData Monkey = new()
    {
        GameIndex = FirstGenTitles.GetGameID("VB2"),
        GameName = "VB2",
        GameTitle = "Monkey Jungle",
        Key = "vb2",
        NetworkClass = typeof(Client.Titles.VB2.VB2Network).FullName!,
        HandlerClass = typeof(Client.Titles.VB2.VB2Network).FullName!,
    };

    /// <summary>
    /// The class "&lt;namespace&gt;.JQ&lt;name&gt;" of Jostrel, whose row holds the base network component and so gives
    /// no prefix of its own; none for any other row (their classes follow <see cref="TitleClasses.Of"/>).
    /// </summary>
    public static string? PrefixedClass(TBGameInfo.GameData row, string name)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.Key == Jostrel.Key ? typeof(Client.Titles.Jostrel.JQGameplay).Namespace! + ".JQ" + name : null;
    }

    /// <summary>The award table of Jostrel or the monkey title; none for any other key.</summary>
    public static string? AwardsPathOf(string key) => key == Jostrel.Key ? JostrelAwardsPath : key == Monkey.Key ? MonkeyAwardsPath : null;

    private static void RegisterTitles()
    {
        Resources.RegisterText(JostrelAwardsPath, AwardsText(jostrel: true));
        Resources.RegisterText(MonkeyAwardsPath, AwardsText(jostrel: false));
        Resources.RegisterTemplate(MonkeyDialogPath, BuildMonkeyDialog);
    }

    /// <summary>
    /// The parts of a first-generation scene that differ from a catalog title's: its game flow has no delay before a
    /// feature dialog (the field would only be warned about at load), and the monkey title's screen set opens its own
    /// feature dialog.
    /// </summary>
    private static void AddTitleParts(TBGameInfo.GameData row, SceneData scene)
    {
        ObjectData? gameplay = scene.objects.Find(o => o.name == "Gameplay");
        if (gameplay != null && gameplay.components.Count > 0) gameplay.components[0].fields.Remove("initFeatureDelay");
        if (row.Key != Monkey.Key) return;
        ObjectData? screens = scene.objects.Find(o => o.name == "Screens");
        if (screens != null && screens.components.Count > 0)
            screens.components[0].fields["featureDialog"] = new JsonObject { ["resource"] = MonkeyDialogPath };
    }

    /// <summary>The award string table of Jostrel or the monkey title, from the title's manifest.</summary>
    public static string AwardsText(bool jostrel) => AwardsTextOf(jostrel ? Jostrel.Key : Monkey.Key);

    private static readonly Color JungleFrame = Color.FromBytes(70, 140, 50);
    private static readonly Color JunglePanel = Color.FromBytes(24, 58, 30);
    private static readonly Color Banana = Color.FromBytes(250, 214, 70);

    /// <summary>
    /// The monkey title's feature dialog: over the darkened reels a jungle panel with the free games won (the count
    /// the server named once its reply is in) and the call to spin.
    /// </summary>
    private static SceneObject BuildMonkeyDialog()
    {
        var root = SceneObject.NewTemplate("MonkeyFeatureDialog");
        root.Layer = DialogLook.Layer;
        root.Transform.LocalPosition = new Vector3(FeatureContent.WindowCentre, 0);
        var dialog = root.AddComponent<TBFeatureDialog>();
        Sprite(root, DarkBackground.ChildName, new Vector2(TitleScenes.WindowWidth, TitleScenes.WindowHeight), Vector2.Zero, DialogLook.Shade, 100);
        var content = root.AddChild("Content");
        content.Layer = DialogLook.Layer;
        Sprite(content, "Frame", new Vector2(468, 268), Vector2.Zero, JungleFrame, 101);
        Sprite(content, "Panel", new Vector2(456, 256), Vector2.Zero, JunglePanel, 102);
        Text(content, "Title", "MONKEY BUSINESS!", new Vector2(0, 90), 30, Banana);
        var count = Text(content, "Count", "", new Vector2(0, 18), 72, Banana);
        Text(content, "Caption", "FREE GAMES", new Vector2(0, -52), 26, Color.White);
        Text(content, "Hint", "PRESS SPIN TO SWING IN", new Vector2(0, -94), 18, DialogLook.Text);
        dialog.freeGamesLabels.Add(count);
        return root;
    }
}
