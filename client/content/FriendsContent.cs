using System.Text.Json.Nodes;
using Client.Framework;
using Client.Progression;
using Client.Social;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The friends content, written as data: the lobby's friends list (a drawer of friend items below the HUD bar:
/// "Content" with "GUI/Online", "GUI/ItemsBack" and the clipped, scrolling "Items", and "DragContainer/Content",
/// the grabber that pulls it open row by row), its FRIENDS button that opens the friends screen, the friends screen
/// ("Friends" and "Others", each a scrolling grid of tier-card items) and the player profile popup (the player's
/// card, the short balance, four figures, the playing and friendship texts, the smiley and the add and remove
/// buttons). The list and the screens are templates too, so the registry can make them.
/// </summary>
public static class FriendsContent
{
    public const string FriendsListTemplate = "templates/FriendsList/FriendsList";
    public const string OnlineFriendsTemplate = "templates/OnlineFriends/OnlineFriends";
    public const string ProfileTemplate = TBPlayerProfile.TemplatePath;

    /// <summary>
    /// Where the lobby's friends list stands under the lobby's "UI" root (its top left corner, at the HUD bar's lower
    /// edge), and its cells. The drawer rests closed: its content stands one row up, behind the list's own clip.
    /// </summary>
    public const float ListX = -500f, ListY = 332f;
    public const float ListCellWidth = 64f, ListCellHeight = 80f;
    public const float DrawerClosedY = ListCellHeight;

    /// <summary>
    /// Where the drawer's grabber and the FRIENDS button stand, just below the HUD bar (the button left of the
    /// grabber); they sit between the upper left corners of the first row of tiles, which stay clear.
    /// </summary>
    public const float GrabberX = 273f;
    public const float FriendsButtonX = ListX + GrabberX - 112, FriendsButtonY = ListY - 12;
    public static readonly (float W, float H) FriendsButtonSize = (100, 22);

    /// <summary>The friends screen's item cell (the tier-card items are laid out from their top left corner).</summary>
    public const float ScreenCellWidth = 236f, ScreenCellHeight = 136f;
    public const int ScreenPerLine = 3;

    private static readonly Color Ink = new(1f, 0.96f, 0.85f, 1f);
    private static readonly Color Gold = new(1f, 0.82f, 0.3f, 1f);
    private static readonly Color Panel = new(0.16f, 0.1f, 0.26f, 0.96f);
    private static readonly Color Well = new(0.08f, 0.05f, 0.14f, 0.92f);
    private static readonly Color ItemFace = new(0.3f, 0.22f, 0.46f, 1f);
    private static readonly Color Green = new(0.16f, 0.63f, 0.34f, 1f);
    private static readonly Color Red = new(0.7f, 0.2f, 0.22f, 1f);

    /// <summary>Registers the three templates (again after a new world).</summary>
    public static void Register()
    {
        Resources.RegisterTemplate(FriendsListTemplate, () => Build(FriendsList("FriendsList", 0, 0)));
        Resources.RegisterTemplate(OnlineFriendsTemplate, () => Build(OnlineFriends()));
        Resources.RegisterTemplate(ProfileTemplate, () =>
        {
            // A dialog: it stands whole above the lobby's parts (its offers too) and the dialogs opened before it.
            SceneObject profile = Build(Profile());
            profile.AddComponent<DialogOrder>();
            return profile;
        });
    }

    private static SceneObject Build(ObjectData data)
    {
        ContentTypes.RegisterAssembly(typeof(FriendsContent).Assembly);
        return SceneBuilder.BuildTemplate(data);
    }

    /// <summary>The lobby's parts under its "UI" root: the friends list and the FRIENDS button that opens the friends screen.</summary>
    public static ObjectData[] LobbyObjects() => [FriendsList("UI/FriendsList", ListX, ListY), FriendsButton()];

    private static ObjectData FriendsButton()
    {
        var (w, h) = FriendsButtonSize;
        return Obj("FriendsButton", FriendsButtonX, FriendsButtonY, -1)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(w, h, 1f) })
            .With<ButtonWidget>(new JsonObject
            {
                ["targetSprite"] = Ref("UI/FriendsButton/Background"),
                ["normalColor"] = Rgba(Green),
                ["hoverColor"] = Rgba(new Color(0.24f, 0.77f, 0.43f, 1f)),
                ["pressedColor"] = Rgba(new Color(0.1f, 0.44f, 0.24f, 1f)),
            })
            .With<ShowOnlineFriends>()
            .Add(Sprite("Background", 0, 0, w, h, Green, depth: 20),
                Label("Caption", 0, 0, 15, "FRIENDS", Ink, z: -0.1f, depth: 21));
    }

    // ---- the lobby's friends list ----

    /// <summary>
    /// The friends list at <paramref name="path"/> (its own path from the root of the scene or template it stands
    /// in): nine items a row; pulling the grabber down opens the drawer up to three rows. The list's own clip keeps
    /// everything above its top edge out of view.
    /// </summary>
    public static ObjectData FriendsList(string path, float x, float y)
    {
        const int perRow = 9;
        float rowWidth = perRow * ListCellWidth;
        float middle = rowWidth / 2 + 4;
        float tabY = -ListCellHeight - 12;
        var root = Obj(path[(path.LastIndexOf('/') + 1)..], x, y, -2).With<UiPanel>(new JsonObject
        {
            ["clipping"] = true,
            ["clipCenter"] = new JsonArray(middle + 150, -200),
            ["clipSize"] = new JsonArray(rowWidth + 400, 400),
        }).With<TBFriendsList>(new JsonObject
        {
            ["normalItem"] = Ref(path + "/ItemTemplate"),
            ["FriendMaterial"] = new JsonObject { ["resource"] = TBPlayerCard.ThumbMaterialResource },
            ["maxPerRow"] = perRow,
        });
        var content = Obj("Content").Add(
            Obj("GUI").Add(
                // The background's face hangs below its object, so its vertical scale grows it downward.
                Obj("ItemsBack", middle, 0, 0.5f, rowWidth + 8, 0).Add(
                    Sprite("Face", 0, -0.5f, 1, 1, Well, depth: 60)),
                Label("Online", GrabberX + 62, tabY, 11, "", Gold, depth: 64).WithLeft()),
            Obj("Items").With<UiPanel>(new JsonObject
            {
                ["clipping"] = true,
                ["clipCenter"] = new JsonArray(middle, -(ListCellHeight + 5) / 2),
                ["clipSize"] = new JsonArray(rowWidth + 8, ListCellHeight + 5),
            }).With<ScrollPanel>(new JsonObject
            {
                ["movement"] = (int)ScrollMovement.Vertical,
                ["dragEffect"] = (int)ScrollDragEffect.MomentumAndSpring,
            }).Add(
                Obj("Grid", ListCellWidth / 2 + 4, -ListCellHeight / 2 - 2).With<GridLayout>(new JsonObject
                {
                    ["cellWidth"] = ListCellWidth,
                    ["cellHeight"] = ListCellHeight,
                    ["maxPerLine"] = perRow,
                })));
        var drag = Obj("DragContainer").With<UiPanel>(new JsonObject
        {
            ["clipping"] = true,
            ["clipCenter"] = new JsonArray(middle, -60),
            ["clipSize"] = new JsonArray(rowWidth + 8, 120),
        }).Add(
            // Its own panel does not clip: the drag area's clip is the one of "DragContainer".
            Obj("Content", 0, DrawerClosedY).With<UiPanel>().With<ScrollPanel>(new JsonObject
            {
                ["movement"] = (int)ScrollMovement.Vertical,
                ["dragEffect"] = (int)ScrollDragEffect.None,
                ["restrictWithinPanel"] = false,
            }).Add(
                Obj("Grabber", GrabberX, tabY).With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(96f, 18f, 1f) }).Add(
                    Sprite("Face", 0, 0, 96, 18, Gold, depth: 62),
                    Label("Caption", 0, 0, 11, "PULL DOWN", new Color(0.2f, 0.1f, 0.05f, 1f), z: -0.1f, depth: 63)),
                Obj("Close", GrabberX + 187, tabY, -0.5f).With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(18f, 18f, 1f) })
                    .With<CloseFriendsList>()
                    .Add(Label("Caption", 0, 0, 12, "x", Ink, depth: 65))));
        return root.Add(LobbyItem(), content, drag);
    }

    /// <summary>A lobby friend item: background, avatar and name; inactive, so that only its copies wake.</summary>
    private static ObjectData LobbyItem()
    {
        float w = ListCellWidth - 6, h = ListCellHeight - 6;
        return Obj("ItemTemplate", active: false)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(w, h, 1f) })
            .With<TBFriend>()
            .Add(
                Sprite(TBFriend.BackgroundChild, 0, 0, w, h, ItemFace, depth: 61),
                Obj(TBFriend.AvatarChild, 0, 8, -0.1f, 46, 46).With<TextureWidget>(new JsonObject { ["depth"] = 62 }),
                Label(TBFriend.NameChild, 0, -26, 11, "", Ink, depth: 63));
    }

    // ---- the friends screen ----

    private static ObjectData OnlineFriends()
    {
        const string root = "OnlineFriends";
        float width = ScreenPerLine * ScreenCellWidth + 40;
        var screen = Obj(root, 0, 0, -20).With<TBOnlineFriends>();
        var lists = Obj("Lists").Add(
            Label("FriendsTitle", -width / 2 + 24, 232, 20, "FRIENDS WHO PLAY", Gold, depth: 112).WithLeft(),
            ScreenList(root + "/Lists/" + TBOnlineFriends.FriendsChild, TBOnlineFriends.FriendsChild, 216),
            Label("OthersTitle", -width / 2 + 24, -12, 20, "INVITE YOUR FRIENDS", Gold, depth: 112).WithLeft(),
            ScreenList(root + "/Lists/" + TBOnlineFriends.OthersChild, TBOnlineFriends.OthersChild, -28));
        return screen.Add(
            lists,
            Sprite("Shade", 0, 0, 4096, 768, new Color(0, 0, 0, 0.6f), z: 1, depth: 100).With<BoxCollider>(),
            Sprite("Panel", 0, 0, width, 600, Panel, z: 0.5f, depth: 101),
            Label("Title", 0, 270, 28, "FRIENDS", Gold, depth: 112),
            Label("Hint", 0, -282, 13, "Connect with the social network to see your friends here.", Ink, depth: 112),
            Obj("Close", width / 2 - 30, 270, -1).With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(40f, 40f, 1f) })
                .With<TBCloseOnlineFriends>()
                .Add(Sprite("Background", 0, 0, 40, 40, Red, depth: 113), Label("Caption", 0, 0, 20, "X", Ink, z: -0.1f, depth: 114)));
    }

    /// <summary>One list of the friends screen: a clipped, scrolling grid of tier-card items, one row of placeholders after a clear.</summary>
    private static ObjectData ScreenList(string path, string name, float top)
    {
        float width = ScreenPerLine * ScreenCellWidth;
        float height = 2 * ScreenCellHeight - 36;
        return Obj(name, -width / 2, top).With<TBBaseFriendsList>(new JsonObject
        {
            ["normalItem"] = Ref(path + "/ItemTemplate"),
            ["FriendMaterial"] = new JsonObject { ["resource"] = TBPlayerCard.ThumbMaterialResource },
            ["minItems"] = ScreenPerLine,
            ["maxPerRow"] = ScreenPerLine,
        }).Add(
            ScreenItem(),
            Sprite("Back", width / 2, -height / 2, width + 8, height + 8, Well, z: 0.2f, depth: 102),
            Obj("Items").With<UiPanel>(new JsonObject
            {
                ["clipping"] = true,
                ["clipCenter"] = new JsonArray(width / 2, -height / 2),
                ["clipSize"] = new JsonArray(width + 4, height + 4),
            }).With<ScrollPanel>(new JsonObject
            {
                ["movement"] = (int)ScrollMovement.Vertical,
                ["dragEffect"] = (int)ScrollDragEffect.MomentumAndSpring,
            }).Add(Obj("Grid").With<GridLayout>(new JsonObject
            {
                ["cellWidth"] = ScreenCellWidth,
                ["cellHeight"] = ScreenCellHeight,
                ["maxPerLine"] = ScreenPerLine,
            })));
    }

    /// <summary>A friends-screen item, laid out from its top left corner: tier card, avatar, name, level and the invitation line.</summary>
    private static ObjectData ScreenItem()
    {
        float w = ScreenCellWidth - 10, h = ScreenCellHeight - 8;
        float cx = 113, cy = -65;
        return Obj("ItemTemplate", active: false)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(w, h, 1f), ["center"] = new JsonArray(cx, cy, 0f) })
            .With<QuarnFBFriend>()
            .Add(
                Obj(TBFriend.BackgroundChild, cx, cy, 0, w, h).With<SpriteWidget>(new JsonObject
                {
                    ["atlas"] = new JsonObject { ["resource"] = PlayerCardContent.AtlasPath },
                    ["spriteName"] = "bar_back",
                    ["sliced"] = true,
                    ["depth"] = 103,
                }),
                Obj(TBFriend.AvatarChild, cx, -40, -0.1f, 52, 52).With<TextureWidget>(new JsonObject { ["depth"] = 104 }),
                Label(TBFriend.NameChild, cx, -90, 15, "", Ink, depth: 105),
                Label(QuarnFBFriend.LevelChild, 180, -35, 26, "", Gold, depth: 105),
                Label(QuarnFBFriend.InviteChild, cx, -112, 13, "TAP TO INVITE", Gold, depth: 105).Hidden());
    }

    // ---- the player profile popup ----

    private static ObjectData Profile()
    {
        const string root = "PlayerProfile";
        var atlas = new JsonObject { ["resource"] = PlayerCardContent.AtlasPath };
        JsonObject CardSprite(string sprite, int depth) => new() { ["atlas"] = atlas.DeepClone(), ["spriteName"] = sprite, ["sliced"] = true, ["depth"] = depth };
        const float cw = 320, ch = 64;
        var card = Obj(TBPlayerProfile.CardChild, 0, 150, -0.5f).With<TBPlayerCard>().Add(
            Obj("Background", 0, 0, 0, cw, ch).With<SpriteWidget>(CardSprite("playercard-RUBY-wide", 122)),
            Obj("Avatar", -cw / 2 + 34, 0, -0.1f, 52, 52).With<TextureWidget>(new JsonObject
            {
                ["material"] = new JsonObject { ["resource"] = TBPlayerCard.ThumbMaterialResource },
                ["depth"] = 123,
            }),
            Label("Player Name", -cw / 2 + 70, 12, 20, "", Ink, depth: 124).WithLeft(),
            Label("Player Level", cw / 2 - 34, 0, 30, "", PlayerCardContent.BarFill, depth: 124),
            Obj("Player Progress", -cw / 2 + 70, -14).With<SliderWidget>(new JsonObject
            {
                ["foreground"] = Ref(root + "/" + TBPlayerProfile.CardChild + "/Player Progress/Fill"),
            }).Add(
                Obj("Back", 90, 0, 0, 180, 8).With<SpriteWidget>(CardSprite("bar_back", 124)),
                Obj("Fill", 90, 0, -0.05f, 180, 8).With<SpriteWidget>(new JsonObject
                {
                    ["atlas"] = atlas.DeepClone(), ["spriteName"] = "bar_fill", ["sliced"] = true, ["depth"] = 125, ["fill"] = (int)SpriteFill.Horizontal,
                })));
        string[] captions = ["GAMES WON", "BIG WINS", "JACKPOTS", "AWARDS"];
        var figures = Obj("Figures", 0, 20);
        for (int i = 0; i < 4; i++)
        {
            float x = -195 + i * 130;
            figures.Add(
                Label("Caption" + Invariant(i + 1), x, 14, 12, captions[i], Ink, depth: 124),
                Label("Value" + Invariant(i + 1), x, -10, 22, "", Gold, depth: 124));
        }
        return Obj(root, 0, 0, -30).With<TBPlayerProfile>().Add(
            Sprite("Shade", 0, 0, 4096, 768, new Color(0, 0, 0, 0.6f), z: 1, depth: 118).With<BoxCollider>(),
            Sprite("Panel", 0, 0, 560, 440, Panel, z: 0.5f, depth: 119),
            Label("Title", 0, 196, 22, "PLAYER PROFILE", Gold, depth: 124),
            card,
            Label("BalanceCaption", -60, 86, 16, "COINS", Ink, depth: 124),
            Label("Balance", 40, 86, 28, "", Gold, depth: 124),
            figures,
            Label("Status", 0, -36, 17, "", new Color(0.5f, 0.95f, 0.55f, 1f), depth: 124),
            Label("RequestStatus", 0, -66, 17, "", Ink, depth: 124),
            Obj("Smiley", 200, 150, -1).Add(
                Sprite("Face", 0, 0, 40, 40, Gold, depth: 126),
                Label("Caption", 0, 0, 22, ":)", new Color(0.2f, 0.1f, 0.05f, 1f), z: -0.1f, depth: 127)),
            ProfileButton(root, TBPlayerProfile.AddButton, "ADD FRIEND", -110, Green).With<TBAddFriend>(),
            ProfileButton(root, TBPlayerProfile.RemoveButton, "REMOVE FRIEND", 110, Red).With<TBRemoveFriend>(),
            ProfileButton(root, "Close", "CLOSE", 0, new Color(0.35f, 0.3f, 0.45f, 1f), y: -180).With<TBCloseProfile>());
    }

    private static ObjectData ProfileButton(string root, string name, string caption, float x, Color colour, float y = -120)
    {
        const float w = 200, h = 48;
        return Obj(name, x, y, -1)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(w, h, 1f) })
            .With<ButtonWidget>(new JsonObject
            {
                ["targetSprite"] = Ref(root + "/" + name + "/Background"),
                ["normalColor"] = Rgba(colour),
                ["hoverColor"] = Rgba(new Color(MathF.Min(1, colour.r * 1.2f), MathF.Min(1, colour.g * 1.2f), MathF.Min(1, colour.b * 1.2f), 1f)),
                ["pressedColor"] = Rgba(new Color(colour.r * 0.7f, colour.g * 0.7f, colour.b * 0.7f, 1f)),
                ["disabledColor"] = Rgba(new Color(0.3f, 0.3f, 0.33f, 1f)),
            })
            .Add(Sprite("Background", 0, 0, w, h, colour, depth: 126),
                Label("Caption", 0, 0, 17, caption, Ink, z: -0.1f, depth: 127));
    }

    private static ObjectData WithLeft(this ObjectData label)
    {
        label.components[0].fields["align"] = (int)TextAlign.Left;
        return label;
    }

    private static ObjectData Hidden(this ObjectData o)
    {
        o.active = false;
        return o;
    }
}
