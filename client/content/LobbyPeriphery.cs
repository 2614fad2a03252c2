using System.Text.Json.Nodes;
using Client.Protocol;
using Client.Shell;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The lobby's social bar and platinum room, under the lobby's "UI" root: the connect and newsletter reminders with
/// their bonus labels (bottom right, clear of the HUD bar), the platinum room's button in the sidebar column, the room (a panel with a few
/// titles' tiles, hidden until the button opens it) and the reminder that slides in below the button.
/// </summary>
public static class LobbyPeriphery
{
    public const string Root = "UI/";
    public const string SocialBarPath = Root + "SocialBar";
    public const string PlatinumPath = Root + "Platinum";
    public const string RoomButtonPath = PlatinumPath + "/RoomButton";
    public const string RoomPath = PlatinumPath + "/Room";
    public const string ReminderPath = PlatinumPath + "/Reminder";

    /// <summary>Where the social bar's reminders stand and how big they are (virtual pixels).</summary>
    public static readonly (float X, float Y, float W, float H) SocialReminder = (432, -300, 150, 64);

    /// <summary>The platinum room's button in the sidebar column.</summary>
    public static readonly (float X, float Y, float W, float H) RoomButton = (LobbyContent.SidebarX, -40, 100, 84);

    /// <summary>
    /// The reminder's place, beside the room's button on its left (the collect bonus panel stands below the button),
    /// and where it slides in from and out to (off the right edge).
    /// </summary>
    public static readonly (float X, float Y, float W, float H) ReminderPlace = (LobbyContent.SidebarX - 108, -40, 100, 84);
    public const float ReminderOffX = 640;
    public const float SlideSeconds = 0.4f;

    /// <summary>The room's panel and its close button.</summary>
    public static readonly (float X, float Y, float W, float H) RoomPanel = (0, 0, 640, 420);
    public static readonly (float X, float Y, float W, float H) RoomClose = (0, -165, 180, 48);

    public const int RoomTitles = 4;

    public static readonly Color ConnectColour = new(0.23f, 0.35f, 0.6f, 1f);
    public static readonly Color NewsletterColour = new(0.2f, 0.5f, 0.45f, 1f);
    public static readonly Color PlatinumColour = new(0.62f, 0.64f, 0.72f, 1f);
    public static readonly Color RoomColour = new(0.16f, 0.17f, 0.24f, 1f);
    public static readonly Color ReminderColour = new(0.95f, 0.76f, 0.25f, 1f);
    private static readonly Color Ink = new(1f, 0.96f, 0.85f, 1f);
    private static readonly Color DarkInk = new(0.12f, 0.1f, 0.18f, 1f);

    /// <summary>The objects to add under the lobby's "UI" root.</summary>
    public static ObjectData[] Objects() => [SocialBar(), Platinum()];

    private static ObjectData SocialBar()
    {
        var (x, y, _, _) = SocialReminder;
        return Obj("SocialBar", x, y).Add(
            Reminder<Client.Social.TBFBConnectReminder, Client.Social.ShowFBConnect, Client.Social.TBFBBonusText>(
                "ConnectReminder", "CONNECT: +#bonus# COINS", ConnectColour),
            Reminder<Client.Social.NewsletterReminder, Client.Social.ShowNewsletterLink, Client.Social.TBNewsletterBonusText>(
                "NewsletterReminder", "NEWSLETTER: +#bonus# COINS", NewsletterColour));
    }

    /// <summary>A reminder of the bar: its "Content" (hidden until the reminder shows it) is a button with a bonus label.</summary>
    private static ObjectData Reminder<TReminder, TButton, TBonus>(string name, string format, Color colour)
        where TReminder : Component where TButton : Component where TBonus : Component
    {
        var (_, _, w, h) = SocialReminder;
        string text = SocialBarPath + "/" + name + "/Content/Button/Text";
        return Obj(name).With<TReminder>().With<GridLayout>(new JsonObject { ["cellWidth"] = w, ["cellHeight"] = h, ["hideInactive"] = true }).Add(
            Obj("Content", active: false).Add(
                Obj("Button").With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(w, h, 1f) }).With<TButton>().Add(
                    Sprite("Back", 0, 0, w, h, colour, depth: 20),
                    Label("Text", 0, 0, 14, "", Ink, maxWidth: w - 12, z: -0.5f, depth: 21)
                        .With<TBonus>(new JsonObject { ["formatString"] = format, ["label"] = Ref(text) }))));
    }

    private static ObjectData Platinum()
    {
        var (bx, by, bw, bh) = RoomButton;
        var button = Obj("RoomButton", bx, by)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(bw, bh, 1f) })
            .With<Client.Progression.PlatinumRoomDoor>(new JsonObject { ["room"] = Ref(RoomPath), ["open"] = true })
            .Add(
                Sprite("Back", 0, 0, bw, bh, PlatinumColour, depth: 7),
                Label("Title", 0, 12, 15, "PLATINUM", DarkInk, depth: 8),
                Label("Room", 0, -12, 15, "ROOM", DarkInk, depth: 8));

        var (rx, ry, rw, rh) = RoomPanel;
        var tiles = Obj("Tiles", -225, 20, -1);
        int n = 0;
        foreach (var row in TBGameInfo.GameInfo.Rows)
        {
            if (row.SapBaseKey == null || n >= RoomTitles) continue;
            tiles.Add(Obj(row.GameName, n * 150, 0).Add(
                Obj("Tile", 0, 0, 0, 136, 110).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(ColourOf(40 + n)), ["depth"] = 32 })
                    .With<BoxCollider>().With<StartGame>(new JsonObject { ["GameShortName"] = row.Key }),
                Label("Name", 0, 0, 14, row.GameTitle.ToUpperInvariant() + " SAP", Ink, maxWidth: 126, z: -0.5f, depth: 33)));
            n++;
        }
        var (cx, cy, cw, ch) = RoomClose;
        var room = Obj("Room", rx, ry, -20, active: false).Add(
            Sprite("Back", 0, 0, rw, rh, RoomColour, depth: 30).With<BoxCollider>(),
            Sprite("Rim", 0, rh / 2 - 3, rw, 6, PlatinumColour, z: -0.5f, depth: 31),
            Label("Title", 0, rh / 2 - 45, 30, "PLATINUM ROOM", PlatinumColour, z: -0.5f, depth: 31),
            Label("Text", 0, 110, 15, "THE HIGH-LIMIT TITLES WITH THEIR JACKPOTS", Ink, z: -0.5f, depth: 31),
            tiles,
            Obj("Close", cx, cy, -1)
                .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(cw, ch, 1f) })
                .With<Client.Progression.PlatinumRoomDoor>(new JsonObject { ["room"] = Ref(RoomPath), ["open"] = false })
                .Add(Sprite("Back", 0, 0, cw, ch, PlatinumColour, depth: 33), Label("Caption", 0, 0, 18, "BACK TO LOBBY", DarkInk, z: -0.5f, depth: 34)));

        var reminder = Obj("Reminder", 0, 0, -5).With<Client.Progression.PlatinumRoomReminder>(new JsonObject
        {
            ["inSrc"] = Ref(ReminderPath + "/In"),
            ["outSrc"] = Ref(ReminderPath + "/Out"),
            ["platinumRoomButton"] = Ref(RoomButtonPath),
            ["platinumRoom"] = Ref(RoomPath),
        }).Add(Slide("In", ReminderOffX, ReminderPlace.X, clickable: true), Slide("Out", ReminderPlace.X, ReminderOffX, clickable: false));

        return Obj("Platinum").Add(button, room, reminder);
    }

    /// <summary>The reminder's slide (an inactive template the reminder copies): from one x to the other at its place's height.</summary>
    private static ObjectData Slide(string name, float fromX, float toX, bool clickable)
    {
        var (_, y, w, h) = ReminderPlace;
        var slide = Obj(name, fromX, y, 0, active: false).With<PositionTween>(new JsonObject
        {
            ["from"] = new JsonArray(fromX, y, 0f),
            ["to"] = new JsonArray(toX, y, 0f),
            ["duration"] = SlideSeconds,
            ["ease"] = (int)TweenEase.EaseOut,
        });
        if (clickable)
        {
            slide.With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(w, h, 1f) })
                .With<EventMessage>(new JsonObject { ["target"] = Ref(ReminderPath), ["method"] = "OnClick" });
        }
        slide.Add(
            Sprite("Back", 0, 0, w, h, ReminderColour, depth: 24),
            Label("Arrow", 0, h / 2 - 10, 14, "^", DarkInk, z: -0.5f, depth: 25),
            Label("Text", 0, -4, 13, "VISIT THE PLATINUM ROOM!", DarkInk, maxWidth: w - 12, z: -0.5f, depth: 25));
        if (clickable)
        {
            slide.Add(Obj("Close", w / 2 - 12, h / 2 - 12, -1)
                .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(22f, 22f, 1f) })
                .With<Client.Progression.ClosePlatinumReminder>(new JsonObject { ["reminder"] = Ref(ReminderPath) })
                .Add(Sprite("Back", 0, 0, 22, 22, new Color(0.75f, 0.25f, 0.25f, 1f), depth: 26), Label("X", 0, 0, 12, "X", Ink, z: -0.5f, depth: 27)));
        }
        return slide;
    }
}
