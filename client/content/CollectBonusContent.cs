using System.Numerics;
using System.Text.Json.Nodes;
using Client.Framework;
using Client.Progression;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The collect bonus content, drawn in code: the HUD bar's counter (six digit labels and a COLLECT button), the
/// bonus panel beside the lobby tiles with its six rolling reels (atlas "atlases/bonus_counter": frames
/// "reel_k_bonuscoin_d_f", digit d rolling up to the next over <see cref="RollFrames"/> frames), the coin flight
/// with its paths "balancepath", "basicpath" and "wheelpath", the claim chime and the title scene's full-bonus
/// notice. Positions are virtual pixels of the 768-pixel-high screen.
/// </summary>
public static class CollectBonusContent
{
    public const string PanelTemplate = "templates/PlayerBonus/PlayerBonus";
    public const string ParticlesTemplate = "templates/BonusParticles/BonusParticles";
    public const string NotificationTemplate = "templates/PlayerBonusNotification/BonusNotification";
    public const string AtlasPath = "atlases/bonus_counter";
    public const string ClaimSoundPath = "sounds/collect_bonus";

    /// <summary>The panel in the lobby: its centre (the sidebar column, between the platinum room and the reminders) and size.</summary>
    public const float PanelX = LobbyContent.SidebarX, PanelY = -166f;
    public static readonly Vector2 PanelSize = new(104, 160);

    /// <summary>A rolling reel's cell in pixels and the frames of one roll.</summary>
    public const int CellWidth = 14, CellHeight = 22, RollFrames = 5;

    /// <summary>The HUD counter: digit spacing and the button's face.</summary>
    public const float DigitSpacing = 10f;
    public static readonly Vector2 CollectButtonSize = new(60, 30);
    public static readonly Vector2 PanelButtonSize = new(94, 32);

    public static readonly Color ButtonFace = Color.FromBytes(214, 120, 24);
    public static readonly Color ButtonOff = Color.FromBytes(96, 84, 104);
    public static readonly Color PanelFace = Color.FromBytes(52, 30, 92);
    public static readonly Color ReelFace = Color.FromBytes(250, 244, 226);
    public static readonly Color ReelInk = Color.FromBytes(60, 34, 20);
    public static readonly Color Glow = new(1f, 0.86f, 0.3f, 0.35f);

    /// <summary>Registers the atlas, the chime, the templates and the paths (again after a new world).</summary>
    public static void Register()
    {
        Resources.Register(AtlasPath, () => BuildAtlas());
        Resources.Register(ClaimSoundPath, () => Chime());
        Resources.RegisterTemplate(PanelTemplate, () => SceneBuilder.BuildTemplate(Panel(0, 0)));
        Resources.RegisterTemplate(ParticlesTemplate, () => SceneBuilder.BuildTemplate(Particles()));
        Resources.RegisterTemplate(NotificationTemplate, () => SceneBuilder.BuildTemplate(Notification()));
        RegisterPaths();
    }

    /// <summary>The coin flights' paths in world units; their first and last nodes are overwritten by each flight.</summary>
    public static void RegisterPaths()
    {
        float u = UiScreen.UnitScale;
        TweenPaths.Register("balancepath", new Vector3(0, 0, 0), new Vector3(-60 * u, 120 * u, 0), new Vector3(-170 * u, 300 * u, 0), new Vector3(-190 * u, 358 * u, 0));
        TweenPaths.Register("basicpath", new Vector3(0, 0, 0), new Vector3(0, 0, 0));
        TweenPaths.Register("wheelpath", new Vector3(0, 0, 0), new Vector3(120 * u, -40 * u, 0), new Vector3(-40 * u, 200 * u, 0), new Vector3(-190 * u, 358 * u, 0));
    }

    /// <summary>The HUD bar's counter, in its place "CollectBonusPlace".</summary>
    public static ObjectData LobbyCounter()
    {
        var counter = Obj("CollectBonus").With<QuarnBonusCoins>();
        // The six digits stand inside the well, the rightmost one clear of the button's left edge.
        var digits = Obj("Digits", -5, 0).With<TBDigitsDisplay>(new JsonObject { ["leadingZeros"] = false });
        for (int i = 1; i <= 6; i++) digits.Add(Label(Invariant(i), -(i - 1) * DigitSpacing, 0, 16, "", LobbyHud.Digits, depth: 3));
        return counter.Add(
            Sprite("Well", -28, 0, 62, 30, LobbyHud.Well, depth: 1),
            digits,
            ClaimButton("CollectButton", 40, 0, CollectButtonSize, "COLLECT", 12, withHandler: true));
    }

    private static ObjectData ClaimButton(string name, float x, float y, Vector2 size, string caption, float textSize, bool withHandler)
    {
        var button = Obj(name, x, y, -0.5f)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(size.X, size.Y, 1f) })
            .With<ButtonWidget>(new JsonObject
            {
                ["normalColor"] = Rgba(ButtonFace),
                ["hoverColor"] = Rgba(Color.Lerp(ButtonFace, Color.White, 0.25f)),
                ["pressedColor"] = Rgba(Color.Lerp(ButtonFace, Color.Black, 0.25f)),
                ["disabledColor"] = Rgba(ButtonOff),
            })
            .With<TBClaimBonus>(new JsonObject { ["claimEffect"] = new JsonObject { ["resource"] = ClaimSoundPath } });
        if (withHandler) button.With<QuarnCollectBonusCoins>();
        return button.Add(
            Sprite("Face", 0, 0, size.X, size.Y, ButtonFace, depth: 2),
            Label("Caption", 0, 0, textSize, caption, LobbyHud.Caption, depth: 3));
    }

    /// <summary>The bonus panel: title, accrued value, "READY", the rolling counter, the glow and the claim button.</summary>
    public static ObjectData Panel(float x, float y)
    {
        var panel = Obj("PlayerBonus", x, y).With<TBPlayerBonus>();
        var counter = Obj("Counter", 0, 16);
        for (int k = 1; k <= TBPlayerBonus.Reels; k++)
        {
            float cx = (3.5f - k) * (CellWidth + 2);
            counter.Add(Obj("Reel" + Invariant(k), cx, 0, -0.2f, CellWidth, CellHeight)
                .With<SpriteWidget>(new JsonObject
                {
                    ["atlas"] = new JsonObject { ["resource"] = AtlasPath },
                    ["spriteName"] = TBPlayerBonus.StillFrame(k, 0),
                    ["depth"] = 3,
                })
                .With<SpriteFrameAnimation>(new JsonObject
                {
                    ["namePrefix"] = TBPlayerBonus.FramePrefix(k, 0),
                    ["framesPerSecond"] = 60f,
                    ["loop"] = false,
                    ["playing"] = false,
                    ["resizeToNativeSize"] = true,
                }));
        }
        return panel.Add(
            Sprite("BonusCoinsFX", 0, 0, PanelSize.X + 14, PanelSize.Y + 14, Glow, depth: 0, active: false),
            Sprite("Rim", 0, 0, PanelSize.X + 4, PanelSize.Y + 4, LobbyHud.BarRim, depth: 1),
            Sprite("Face", 0, 0, PanelSize.X, PanelSize.Y, PanelFace, depth: 2),
            Label("Title", 0, 64, 13, "24/7", LobbyHud.Caption, depth: 3),
            Label("Title2", 0, 47, 13, "COLLECT", LobbyHud.Caption, depth: 3),
            counter,
            Label("Text", 0, -12, 16, "0", LobbyHud.Digits, depth: 3),
            Label("Time", 0, -32, 13, "", LobbyHud.Caption, depth: 3),
            ClaimButton("Button", 0, -59, PanelButtonSize, "COLLECT", 14, withHandler: false));
    }

    /// <summary>The coin flight at the scene root: a coin shower and a sparkle that fly along a path.</summary>
    public static ObjectData Particles()
    {
        float s = UiScreen.UnitScale;
        var root = Obj("BonusParticles").With<TBBonusParticles>();
        root.scale = [s, s, s];
        root.components.Add(new ComponentData
        {
            type = typeof(PathTween).FullName!,
            enabled = false,
            fields = new JsonObject { ["duration"] = 1.6f, ["ease"] = (int)TweenEase.EaseInOut },
        });
        var coins = Obj("Coins").With<ParticleEmitter>(new JsonObject
        {
            ["atlas"] = new JsonObject { ["resource"] = LobbyHud.AtlasPath },
            ["spriteName"] = LobbyHud.CoinPrefix + "0",
            ["startSize"] = 22f,
            ["rate"] = 40f,
            ["burst"] = 8,
            ["lifetime"] = 0.7f,
            ["startSpeed"] = 50f,
            ["spread"] = 360f,
            ["gravity"] = new JsonArray(0f, -60f),
            ["maxParticles"] = 80,
            ["depth"] = 40,
        });
        var sparkles = Obj("Sparkles").With<ParticleEmitter>(new JsonObject
        {
            ["startSize"] = 7f,
            ["startColor"] = Rgba(new Color(1f, 0.95f, 0.6f, 1f)),
            ["endColor"] = Rgba(new Color(1f, 0.8f, 0.2f, 0f)),
            ["rate"] = 70f,
            ["lifetime"] = 0.5f,
            ["startSpeed"] = 70f,
            ["spread"] = 360f,
            ["maxParticles"] = 80,
            ["seed"] = 7,
            ["depth"] = 41,
        });
        return root.Add(coins, sparkles);
    }

    /// <summary>The title scene's notice that the collect bonus is full, at the top of the screen (under the UI root).</summary>
    public static ObjectData Notification()
    {
        var root = Obj("BonusNotification").With<TBBonusNotification>();
        return root.Add(
            Sprite("Rim", 0, 300, 304, 44, LobbyHud.BarRim, depth: 30),
            Sprite("Face", 0, 300, 300, 40, PanelFace, depth: 31),
            Label("Text", 0, 300, 16, "YOUR COLLECT BONUS IS FULL!", LobbyHud.Digits, depth: 32));
    }

    /// <summary>
    /// The rolling reels' atlas: for each digit d, frames 0 … <see cref="RollFrames"/> − 1 show d sliding up and
    /// d + 1 coming in from below; every reel names the same cells ("reel_k_bonuscoin_d_f").
    /// </summary>
    public static Atlas BuildAtlas()
    {
        var texture = new Texture(CellWidth * 10, CellHeight * RollFrames, "bonus counter atlas");
        texture.Fill(ReelFace);
        var atlas = new Atlas("bonus_counter", texture);
        for (int d = 0; d < 10; d++)
            for (int f = 0; f < RollFrames; f++)
            {
                int x0 = d * CellWidth, y0 = f * CellHeight;
                int shift = f * CellHeight / RollFrames;
                DrawDigit(texture, d, x0, y0, -shift);
                DrawDigit(texture, (d + 1) % 10, x0, y0, CellHeight - shift);
                for (int k = 1; k <= TBPlayerBonus.Reels; k++) atlas.Add(TBPlayerBonus.FramePrefix(k, d) + Invariant(f), new Rect(x0, y0, CellWidth, CellHeight));
            }
        texture.Apply();
        return atlas;
    }

    // 3×5 digit shapes, one text row per line, drawn 4 pixels to a dot.
    private static readonly string[] Glyphs =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001010010", "111101111101111", "111101111001111",
    ];

    private static void DrawDigit(Texture texture, int digit, int x0, int y0, int offsetY)
    {
        const int dot = 3;
        int left = (CellWidth - 3 * dot) / 2, top = (CellHeight - 5 * dot) / 2 + offsetY;
        string glyph = Glyphs[digit];
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 3; col++)
            {
                if (glyph[row * 3 + col] != '1') continue;
                for (int py = 0; py < dot; py++)
                    for (int px = 0; px < dot; px++)
                    {
                        int y = top + row * dot + py;
                        if (y < 0 || y >= CellHeight) continue;
                        texture.SetPixel(x0 + left + col * dot + px, y0 + y, ReelInk);
                    }
            }
    }

    /// <summary>The claim chime: two short rising notes, 16-bit mono WAV.</summary>
    public static SoundClip Chime() => GeneratedSound.Tone("collect_bonus", [880f, 1318.5f], 0.125f, 0.4f);
}
