using System.Text.Json.Nodes;
using Client.Framework;
using Client.Server;
using Client.Protocol;
using Client.Gameplay;
using Client.Progression;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The jackpot dialogs, written as data once and used twice: registered as the app's templates and copied into the
/// shared-resources bundle. The jackpot-won dialogs (major, minor, platinum) and the jackpot-zone dialogs (major,
/// minor) show "Amount" and a close button; the banner of another player's jackpot shows "amount", "player_name" and
/// the title's "game_logo" from the logo atlas, which has one generated sprite per display title of the catalog; the
/// jackpot-zone info popup pops in and out. A short generated jingle is the won sound. Sizes are virtual pixels; the
/// dialogs go under the scene's "RuntimeUI" root, the banner stands at the scene root with its own camera.
/// </summary>
public static class JackpotContent
{
    public const string JackpotWon = "templates/JackpotWon/JackpotWon";
    public const string JackpotWonMajor = "templates/JackpotWon/JackpotWonMajor";
    public const string JackpotWonMinor = "templates/JackpotWon/JackpotWonMinor";
    public const string JackpotWonPlatinum = "templates/JackpotWon/JackpotWonPlatinum";
    public const string JackpotWonSmall = "templates/JackpotWonSmall/JackpotWonSmall";
    public const string MysteryJackpotWon = "templates/MysteryJackpotWon/MysteryJackpotWon";
    public const string MysteryJackpotWonMajor = "templates/MysteryJackpotWon/MysteryJackpotWonMajor";
    public const string MysteryJackpotWonMinor = "templates/MysteryJackpotWon/MysteryJackpotWonMinor";
    public const string MysteryJackpotInfo = "templates/MysteryJackpotWon/MysteryJackpotInfo";

    public const string LogoAtlasPath = "atlases/game_logos";
    public const string WonSoundPath = "sounds/jackpot_won";

    /// <summary>Size of one logo sprite in the atlas (pixels).</summary>
    public const int LogoWidth = 256, LogoHeight = 56;

    /// <summary>Where the banner stands (virtual pixels from the screen centre) and its size.</summary>
    public static readonly (float X, float Y, float W, float H) Banner = (0, 300, 620, 96);

    private static readonly Color Ink = Color.FromBytes(255, 246, 214);
    private static readonly Color Veil = new(0.02f, 0.01f, 0.05f, 0.7f);

    /// <summary>The look of one dialog: its title, frame and panel colours.</summary>
    private readonly record struct Look(string Title, Color Frame, Color Panel, Color Accent);

    private static readonly Look MajorLook = new("MAJOR JACKPOT", Color.FromBytes(236, 186, 64), Color.FromBytes(92, 26, 60), Color.FromBytes(255, 214, 90));
    private static readonly Look MinorLook = new("MINOR JACKPOT", Color.FromBytes(190, 200, 220), Color.FromBytes(30, 44, 92), Color.FromBytes(200, 220, 255));
    private static readonly Look PlatinumLook = new("PLATINUM JACKPOT", Color.FromBytes(228, 236, 244), Color.FromBytes(38, 62, 78), Color.FromBytes(150, 236, 255));
    private static readonly Look BaseLook = new("JACKPOT", Color.FromBytes(236, 186, 64), Color.FromBytes(46, 32, 84), Color.FromBytes(255, 214, 90));
    private static readonly Look ZoneMajorLook = new("JACKPOT ZONE: MAJOR", Color.FromBytes(236, 140, 64), Color.FromBytes(70, 30, 90), Color.FromBytes(255, 190, 90));
    private static readonly Look ZoneMinorLook = new("JACKPOT ZONE: MINOR", Color.FromBytes(140, 210, 170), Color.FromBytes(24, 64, 60), Color.FromBytes(170, 255, 210));

    /// <summary>Registers the templates, the logo atlas and the won sound (again after a new world).</summary>
    public static void Register()
    {
        Resources.Register(LogoAtlasPath, () => BuildLogoAtlas());
        Resources.Register(WonSoundPath, () => BuildWonSound());
        foreach (var (path, data) in Templates())
        {
            // Through the text form, exactly as the bundle copy is read.
            string text = new SceneData { name = data.name, objects = { data } }.ToJson();
            Resources.RegisterTemplate(path, () => SceneBuilder.BuildTemplate(SceneData.Parse(text).objects[0]));
        }
    }

    /// <summary>Every template path with its object data.</summary>
    public static IEnumerable<(string path, ObjectData data)> Templates()
    {
        yield return (JackpotWon, WonDialog<TBJackpotWon>("JackpotWon", BaseLook, "YOU WON"));
        yield return (JackpotWonMajor, WonDialog<TBJackpotWonMajor>("JackpotWonMajor", MajorLook, "YOU WON"));
        yield return (JackpotWonMinor, WonDialog<TBJackpotWonMinor>("JackpotWonMinor", MinorLook, "YOU WON"));
        yield return (JackpotWonPlatinum, WonDialog<TBJackpotWonPlatinum>("JackpotWonPlatinum", PlatinumLook, "YOU WON"));
        yield return (MysteryJackpotWon, WonDialog<TBMysteryJackpotWon>("MysteryJackpotWon", BaseLook, "FROM THE JACKPOT ZONE", closeButton: false));
        yield return (MysteryJackpotWonMajor, WonDialog<TBMysteryJackpotWonMajor>("MysteryJackpotWonMajor", ZoneMajorLook, "YOU WON", closeButton: false));
        yield return (MysteryJackpotWonMinor, WonDialog<TBMysteryJackpotWonMinor>("MysteryJackpotWonMinor", ZoneMinorLook, "YOU WON", closeButton: false));
        yield return (JackpotWonSmall, BannerObject());
        yield return (MysteryJackpotInfo, InfoPopup());
    }

    /// <summary>The bundle copies (the name of each object is its bundle object name).</summary>
    public static IEnumerable<ObjectData> BundleObjects()
    {
        foreach (var (path, data) in Templates())
        {
            if (path == JackpotWon || path == MysteryJackpotWon) continue;
            yield return data;
        }
    }

    /// <summary>The jackpot dialogs the app's --jackpot option opens.</summary>
    public static readonly string[] DemoKinds = ["major", "minor", "platinum", "banner", "zone", "levelup", "message"];

    /// <summary>The demo's winner and amount.</summary>
    public const string DemoWinner = "Lucky Lu";
    public const long DemoCoins = 2500000;

    /// <summary>
    /// Opens a jackpot dialog of <paramref name="kind"/> (one of <see cref="DemoKinds"/>) for the title
    /// <paramref name="titleKey"/> as the server's event or notice would: the jackpot-won dialogs through their event
    /// handler (they wait for the reels to stand), the banner and the jackpot-zone dialog with their notice in hand.
    /// False for another kind.
    /// </summary>
    public static bool OpenDemo(string kind, string titleKey)
    {
        string Event(string name) => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["name"] = name, ["game_name"] = titleKey, ["player_name"] = DemoWinner, ["won_time"] = "", ["coins"] = DemoCoins,
        });
        long now = (TBCore.UTCNow() - DateTime.UnixEpoch).Ticks / 10;
        switch (kind)
        {
            case "major":
            case "minor":
                return TBJackpotWon.HandleEvent(new TBNetworkCore.EventData { created_time = now, @event = TBJackpotWon.GameJackpotEvent, data = Event(kind == "major" ? "Major" : "Minor") });
            case "platinum":
                return TBJackpotWon.HandleEvent(new TBNetworkCore.EventData { created_time = now, @event = TBJackpotWon.PlatinumJackpotEvent, data = Event("Platinum") });
            case "banner":
                TBJackpotWonSmall.jackpotMsg = new TBNetworkCore.MessageData { Created_Time = now, Subject = TBJackpotWonSmall.NotifySubject };
                TBJackpotWonSmall.evtData = new TBJackpotWonSmall.JackpotEvent { game_name = titleKey, player_name = DemoWinner, coins = DemoCoins, name = "Major" };
                TBComponent.GetInstance<TBJackpotWonSmall>();
                return true;
            case "levelup":
                return TBLevelProgressQuarn.HandleMessage(new TBNetworkCore.MessageData
                {
                    Created_Time = now, Expiry_Time = now + 3_600_000_000L, Subject = TBLevelProgressQuarn.NewLevelSubject,
                    Message = "{\"Level\":\"SAPPHIRE 7\",\"Coins\":\"25000\",\"Gems\":\"0\",\"Maximum_Bet\":\"5000\",\"Unlocks\":[]}",
                });
            case "message":
                var notice = new TBNetworkCore.MessageData
                {
                    Created_Time = now - 1, Expiry_Time = now + 3_600_000_000L, Subject = TBPlayerMessage.NotifyPlayerSubject,
                    Message = "Double points on every spin this weekend!", Delay = 30,
                };
                TBPlayerMessage.messageQueue.Add(notice);
                return TBPlayerMessage.HandleMessage(notice);
            case "zone":
                TBMysteryJackpotWon.jackpotMsg = new TBNetworkCore.MessageData { Created_Time = now, Subject = TBMysteryJackpotWon.NotifySubject };
                TBMysteryJackpotWon.evtData = new TBMysteryJackpotWon.JackpotEvent { type = "Major", player_name = DemoWinner, coins = DemoCoins };
                TBStaticRoutineInstance.Instance.StartRoutine(TBMysteryJackpotWon.ShowJackpotWon(TBMysteryJackpotWon.Major));
                return true;
        }
        return false;
    }

    // ---- the dialogs ----

    /// <summary>
    /// A jackpot-won dialog: a veil that catches the touches meant for what is behind it, the framed panel with the
    /// title, the line above the amount, the "Amount" label and (for the title jackpots) a close button. It fades in.
    /// </summary>
    private static ObjectData WonDialog<T>(string name, Look look, string line, bool closeButton = true) where T : TBComponent
    {
        var root = Obj(name)
            .With<UiPanel>()
            .With<AlphaTween>(new JsonObject { ["from"] = 0, ["to"] = 1, ["duration"] = 0.3 })
            .With<T>(new JsonObject { ["wonSound"] = new JsonObject { ["resource"] = WonSoundPath } });
        root.Add(
            Sprite("Veil", 0, 0, 4096, 768, Veil, depth: 200).With<BoxCollider>(),
            Sprite("Glow", 0, 0, 700, 420, WithAlpha(look.Accent, 0.25f), depth: 201),
            Sprite("Frame", 0, 0, 620, 360, look.Frame, depth: 202),
            Sprite("Panel", 0, 0, 604, 344, look.Panel, depth: 203),
            Sprite("Band", 0, 112, 604, 64, Darker(look.Panel), depth: 204),
            Label("Title", 0, 112, 40, look.Title, look.Accent, depth: 210),
            Label("Line", 0, 44, 24, line, Ink, depth: 210),
            Label(TBJackpotWon.AmountLabel, 0, -20, 60, "", look.Accent, depth: 210));
        if (closeButton) root.Add(Button(name, "Close", "COLLECT", 0, -120, 220, 58).With<TBCloseJackpotWon>());
        return root;
    }

    /// <summary>
    /// The banner of another player's jackpot: a strip at the top of the screen with the title's logo, the winner
    /// and the amount, under its own camera. "amount", "player_name" and "game_logo" are filled when it starts.
    /// </summary>
    private static ObjectData BannerObject()
    {
        var (x, y, w, h) = Banner;
        var root = UiRoot("JackpotWonSmall", "Untagged", DialogLook.CameraDepth + 1f, clear: false)
            .With<UiPanel>()
            .With<AlphaTween>(new JsonObject { ["from"] = 0, ["to"] = 1, ["duration"] = 0.3 })
            .With<TBJackpotWonSmall>(new JsonObject { ["container"] = Ref("JackpotWonSmall/Strip") });
        var logo = Obj(TBJackpotWonSmall.LogoSprite, -w / 2 + 24 + LogoWidth * 0.4f, 0, 0, LogoWidth * 0.8f, LogoHeight * 0.8f)
            .With<SpriteWidget>(new JsonObject { ["atlas"] = new JsonObject { ["resource"] = LogoAtlasPath }, ["depth"] = 222 });
        var strip = Obj("Strip", x, y).Add(
            Sprite("Frame", 0, 0, w + 8, h + 8, MajorLook.Frame, depth: 220),
            Sprite("Panel", 0, 0, w, h, Color.FromBytes(38, 16, 56), depth: 221),
            logo,
            Label("Caption", 130, 26, 18, "JACKPOT WON BY", Color.FromBytes(200, 190, 230), depth: 223),
            Label(TBJackpotWonSmall.PlayerLabel, 130, 2, 20, "", Ink, maxWidth: 300, depth: 223),
            Label(TBJackpotWonSmall.AmountLabel, 130, -28, 30, "", MajorLook.Accent, depth: 223));
        return root.Add(strip);
    }

    /// <summary>
    /// The jackpot zone's information popup: its panel moves in from below ("PopIn") and, on the first click, out
    /// upwards ("PopIn/PopOut", off until then).
    /// </summary>
    private static ObjectData InfoPopup()
    {
        var root = Obj("MysteryJackpotInfo")
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(4096, 768, 1) })
            .With<TBMysteryJackpotInfo>(new JsonObject
            {
                ["popIn"] = Ref("MysteryJackpotInfo/PopIn"),
                ["popOut"] = Ref("MysteryJackpotInfo/PopIn/PopOut"),
            });
        var popOut = Obj("PopOut");
        popOut.components.Add(new ComponentData
        {
            type = typeof(PositionTween).FullName!,
            enabled = false,
            fields = new JsonObject { ["from"] = new JsonArray(0, 0, 0), ["to"] = new JsonArray(0, 800, 0), ["duration"] = 0.4, ["ease"] = (int)TweenEase.EaseIn },
        });
        popOut.Add(
            Sprite("Frame", 0, 0, 560, 300, ZoneMajorLook.Frame, depth: 202),
            Sprite("Panel", 0, 0, 544, 284, ZoneMajorLook.Panel, depth: 203),
            Label("Title", 0, 100, 34, "JACKPOT ZONE", ZoneMajorLook.Accent, depth: 210),
            Label("Text", 0, 10, 20, "Every spin in any title may win the Major or the Minor jackpot of the zone.", Ink, maxWidth: 480, depth: 210),
            Label("Hint", 0, -100, 16, "TAP TO CLOSE", Color.FromBytes(200, 190, 230), depth: 210));
        var popIn = Obj("PopIn")
            .With<PositionTween>(new JsonObject { ["from"] = new JsonArray(0, -800, 0), ["to"] = new JsonArray(0, 0, 0), ["duration"] = 0.4, ["ease"] = (int)TweenEase.EaseOut })
            .Add(popOut);
        return root.Add(Sprite("Veil", 0, 0, 4096, 768, Veil, depth: 200), popIn);
    }

    /// <summary>A button: collider, face from the dialog atlas with hover and press faces, caption.</summary>
    private static ObjectData Button(string rootName, string name, string caption, float x, float y, float w, float h)
    {
        var face = Obj("Background", 0, 0, 0, w, h).With<SpriteWidget>(new JsonObject
        {
            ["atlas"] = new JsonObject { ["resource"] = DialogLook.AtlasPath },
            ["spriteName"] = "button",
            ["depth"] = 211,
        });
        return Obj(name, x, y)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(w, h, 1) })
            .With<ButtonWidget>(new JsonObject
            {
                ["targetSprite"] = Ref(rootName + "/" + name + "/Background"),
                ["normalSprite"] = "button",
                ["hoverSprite"] = "button_hover",
                ["pressedSprite"] = "button_down",
            })
            .Add(face, Label("Caption", 0, 0, 24, caption, Color.White, depth: 212));
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
    private static Color Darker(Color c) => new(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, c.a);

    // ---- the logo atlas ----

    /// <summary>The display titles of the catalog, each once, in catalog order.</summary>
    public static List<string> LogoNames()
    {
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in TBGameInfo.GameInfo.Rows)
        {
            if (row.GameTitle.Length > 0 && seen.Add(row.GameTitle)) names.Add(row.GameTitle);
        }
        return names;
    }

    /// <summary>
    /// One sprite per display title: a badge in a colour of its own with a gold rim and the title in block letters,
    /// as large as fits.
    /// </summary>
    public static Atlas BuildLogoAtlas()
    {
        List<string> names = LogoNames();
        const int columns = 4;
        int rows = (names.Count + columns - 1) / columns;
        var texture = new Texture(LogoWidth * columns, Math.Max(1, LogoHeight * rows), "game logos");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("game_logos", texture);
        for (int i = 0; i < names.Count; i++)
        {
            int x0 = i % columns * LogoWidth, y0 = i / columns * LogoHeight;
            DrawLogo(texture, x0, y0, names[i], ColourOf(i + 3));
            atlas.Add(names[i], new Rect(x0, y0, LogoWidth, LogoHeight));
        }
        texture.Apply();
        return atlas;
    }

    private static void DrawLogo(Texture texture, int x0, int y0, string title, Color face)
    {
        Color rim = MajorLook.Frame, shade = new(face.r * 0.45f, face.g * 0.45f, face.b * 0.45f, 1f);
        const int corner = 10;
        for (int y = 1; y < LogoHeight - 1; y++)
        {
            for (int x = 1; x < LogoWidth - 1; x++)
            {
                int dx = Math.Max(0, Math.Max(corner - x, x - (LogoWidth - 1 - corner)));
                int dy = Math.Max(0, Math.Max(corner - y, y - (LogoHeight - 1 - corner)));
                int d2 = dx * dx + dy * dy;
                if (d2 > corner * corner) continue;
                bool edge = d2 > (corner - 3) * (corner - 3) || x < 4 || y < 4 || x > LogoWidth - 5 || y > LogoHeight - 5;
                float t = y / (float)LogoHeight;
                Color c = edge ? rim : Lerp(face, shade, t);
                texture.SetPixel(x0 + x, y0 + y, c);
            }
        }
        string text = title.ToUpperInvariant();
        int scale = Math.Clamp((LogoWidth - 24) / Math.Max(1, text.Length * BitmapFont.CellWidth), 1, 5);
        scale = Math.Min(scale, (LogoHeight - 14) / BitmapFont.CellHeight);
        int width = text.Length * BitmapFont.CellWidth * scale;
        int left = x0 + (LogoWidth - width) / 2;
        int top = y0 + (LogoHeight - 7 * scale) / 2;
        for (int k = 0; k < text.Length; k++)
        {
            ReadOnlySpan<byte> glyph = BitmapFont.Glyph(text[k]);
            for (int gy = 0; gy < glyph.Length; gy++)
            {
                for (int gx = 0; gx < 5; gx++)
                {
                    if ((glyph[gy] & (1 << (4 - gx))) == 0) continue;
                    int px = left + (k * BitmapFont.CellWidth + gx) * scale, py = top + gy * scale;
                    for (int sy = 0; sy < scale; sy++)
                    {
                        for (int sx = 0; sx < scale; sx++)
                        {
                            texture.SetPixel(px + sx + 1, py + sy + 1, shade);
                            texture.SetPixel(px + sx, py + sy, Ink);
                        }
                    }
                }
            }
        }
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    // ---- the won sound ----

    /// <summary>A rising four-note jingle (16-bit mono WAV, 22 050 Hz) with a soft decay on every note.</summary>
    public static SoundClip BuildWonSound()
    {
        const int rate = 22050;
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float noteSeconds = 0.16f, lastSeconds = 0.6f;
        int total = (int)(rate * (noteSeconds * (notes.Length - 1) + lastSeconds));
        var samples = new short[total];
        int at = 0;
        for (int n = 0; n < notes.Length; n++)
        {
            int length = (int)(rate * (n == notes.Length - 1 ? lastSeconds : noteSeconds));
            for (int i = 0; i < length && at + i < total; i++)
            {
                float t = i / (float)rate;
                float envelope = MathF.Min(1f, i / 200f) * MathF.Exp(-t * (n == notes.Length - 1 ? 4f : 9f));
                float v = MathF.Sin(2f * MathF.PI * notes[n] * t) + 0.3f * MathF.Sin(4f * MathF.PI * notes[n] * t);
                samples[at + i] = (short)(v * envelope * 9000f);
            }
            at += length;
        }
        return new SoundClip("jackpot_won", GeneratedSound.Wav(samples, rate), "wav");
    }
}
