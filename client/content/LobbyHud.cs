using System.Numerics;
using System.Text.Json.Nodes;
using Client.Framework;
using Client.Progression;
using Client.Shop;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The HUD bar across the top of the lobby: the balance with a turning coin beside it, the four Torvane jackpot
/// counters on their plates, and the named, empty places that the shop button ("ShopButtonPlace"), the collect
/// bonus ("CollectBonusPlace") and the player card with its experience bar ("PlayerCardPlace") take. The coin's
/// frames come from the small atlas "atlases/lobby_hud", drawn in code.
/// </summary>
public static class LobbyHud
{
    public const string AtlasPath = "atlases/lobby_hud";

    /// <summary>The frames of the turning coin: "coin_0" … "coin_7".</summary>
    public const string CoinPrefix = "coin_";
    public const int CoinFrames = 8;
    public const int CoinPixels = 32;

    /// <summary>The bar: its centre and size in virtual pixels (the top edge of the 768-pixel-high screen).</summary>
    public const float BarY = 358f;
    public const float BarHeight = 52f;
    public const float BarWidth = 1024f;

    /// <summary>The bar's object paths in the lobby scene.</summary>
    public const string BarPath = "UI/HudBar";
    public const string BalancePath = BarPath + "/Balance";
    public const string TorvanePath = BarPath + "/Torvane";
    public const string PlayerCardPlace = "PlayerCardPlace";
    public const string ShopButtonPlace = "ShopButtonPlace";
    public const string CollectBonusPlace = "CollectBonusPlace";

    /// <summary>The centres (x) of the places, the balance and the first counter plate, and the plates' spacing.</summary>
    public const float PlayerCardX = -410f, BalanceX = -205f, ShopButtonX = -58f, CollectBonusX = 44f;
    public const float FirstPlateX = 161f, PlateSpacing = 96f, PlateWidth = 90f, PlateHeight = 44f;

    public static readonly Color BarFace = Color.FromBytes(34, 24, 62);
    public static readonly Color BarRim = Color.FromBytes(236, 186, 64);
    public static readonly Color Well = Color.FromBytes(16, 11, 30);
    public static readonly Color Digits = Color.FromBytes(255, 222, 110);
    public static readonly Color Caption = Color.FromBytes(232, 226, 246);
    public static readonly Color CoinFace = Color.FromBytes(246, 196, 60);
    public static readonly Color CoinRim = Color.FromBytes(170, 112, 20);
    public static readonly Color CoinShine = Color.FromBytes(255, 240, 170);

    /// <summary>The four plates, smallest jackpot first.</summary>
    public static readonly Color[] PlateColours =
    [
        Color.FromBytes(120, 78, 40),
        Color.FromBytes(92, 104, 128),
        Color.FromBytes(150, 112, 24),
        Color.FromBytes(110, 50, 150),
    ];

    public static readonly string[] PlateCaptions = ["TORVANE I", "TORVANE II", "TORVANE III", "TORVANE IV"];

    /// <summary>The shop button's pulse clip, a resource the lobby data names.</summary>
    public const string PulseClipPath = "animations/lobby_shop_pulse";
    public const string PulseClip = "Pulse";

    /// <summary>The shop button: its face size and the balance below which it pulses.</summary>
    public static readonly Vector2 ShopButtonSize = new(84, 38);
    public const float ShopPulseLimit = 25000f;
    public static readonly Color ShopFace = Color.FromBytes(40, 160, 86);

    /// <summary>Registers the atlas and the pulse clip (again after a new world).</summary>
    public static void Register()
    {
        Resources.Register(AtlasPath, () => BuildAtlas());
        Resources.Register(PulseClipPath, () => BuildPulse());
    }

    /// <summary>The shop button's face grows by a tenth and back, over and over.</summary>
    public static AnimationClip BuildPulse()
    {
        float w = ShopButtonSize.X, h = ShopButtonSize.Y;
        return new AnimationClip(PulseClip) { wrap = ClipWrap.Loop }
            .AddCurve("Face", ClipProperty.ScaleX, new Keyframe(0f, w), new Keyframe(0.4f, w * 1.1f), new Keyframe(0.8f, w))
            .AddCurve("Face", ClipProperty.ScaleY, new Keyframe(0f, h), new Keyframe(0.4f, h * 1.1f), new Keyframe(0.8f, h));
    }

    /// <summary>The atlas: the coin seen turning about its upright axis in <see cref="CoinFrames"/> steps.</summary>
    public static Atlas BuildAtlas()
    {
        var texture = new Texture(CoinPixels * CoinFrames, CoinPixels, "lobby hud atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("lobby_hud", texture);
        float c = (CoinPixels - 1) / 2f, r = CoinPixels / 2f - 1f;
        for (int f = 0; f < CoinFrames; f++)
        {
            // Half a turn over the frames: the disc narrows to its edge and widens again, never thinner than its rim.
            float width = MathF.Max(0.18f, MathF.Abs(MathF.Cos(f * MathF.PI / CoinFrames)));
            int x0 = f * CoinPixels;
            for (int y = 0; y < CoinPixels; y++)
                for (int x = 0; x < CoinPixels; x++)
                {
                    float dx = (x - c) / width, dy = y - c;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d > r) continue;
                    Color pixel = d > r - 3f ? CoinRim : CoinFace;
                    // A light band on the upper left of the face.
                    if (d <= r - 3f && dx + dy < -r * 0.35f && dx + dy > -r * 0.75f) pixel = CoinShine;
                    texture.SetPixel(x0 + x, y, pixel);
                }
            atlas.Add(CoinPrefix + Invariant(f), new Rect(x0, 0, CoinPixels, CoinPixels));
        }
        texture.Apply();
        return atlas;
    }

    /// <summary>The bar as lobby scene data.</summary>
    public static ObjectData Bar()
    {
        var bar = Obj("HudBar", 0, BarY).Add(
            Sprite("Rim", 0, -BarHeight / 2 + 1, BarWidth, 2, BarRim, depth: 1),
            Sprite("Panel", 0, 1, BarWidth, BarHeight - 2, BarFace, depth: 0),
            Obj(PlayerCardPlace, PlayerCardX, 0),
            Balance(),
            Obj(ShopButtonPlace, ShopButtonX, 0).Add(ShopButton()),
            Obj(CollectBonusPlace, CollectBonusX, 0).Add(CollectBonusContent.LobbyCounter()),
            Torvane(),
            PickBonusContent.JackpotZone());
        return bar;
    }

    /// <summary>The shop button: a click opens the coin shop; it pulses while the balance is low.</summary>
    private static ObjectData ShopButton()
    {
        var button = Obj("ShopButton", 0, 0, -0.5f)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(ShopButtonSize.X, ShopButtonSize.Y, 1f) })
            .With<ClipAnimator>(new JsonObject { ["clips"] = new JsonArray(new JsonObject { ["resource"] = PulseClipPath }) })
            .With<ShowShop>(new JsonObject { ["animationLimit"] = ShopPulseLimit, ["pulseClip"] = PulseClip });
        return button.Add(
            Sprite("Face", 0, 0, ShopButtonSize.X, ShopButtonSize.Y, ShopFace, depth: 1),
            Label("Caption", 0, 0, 18, "SHOP", Caption, depth: 2));
    }

    private static ObjectData Balance()
    {
        var balance = Obj("Balance", BalanceX, 0).With<TBPlayerBalance>(new JsonObject { ["useCommas"] = true });
        var coin = Obj("Coin", -78, 0, -0.5f, 28, 28)
            .With<SpriteWidget>(new JsonObject
            {
                ["atlas"] = new JsonObject { ["resource"] = AtlasPath },
                ["spriteName"] = CoinPrefix + "0",
                ["depth"] = 2,
            })
            .With<SpriteFrameAnimation>(new JsonObject { ["namePrefix"] = CoinPrefix, ["framesPerSecond"] = 10f });
        return balance.Add(
            Sprite("Well", 0, 0, 196, 36, Well, depth: 1),
            coin,
            Label("Value", 14, 0, 22, "", Digits, depth: 2));
    }

    private static ObjectData Torvane()
    {
        var torvane = Obj("Torvane", 0, 0).With<TBTorvaneDisplay>();
        for (int i = 0; i < 4; i++)
        {
            float x = FirstPlateX + i * PlateSpacing;
            string n = Invariant(i + 1);
            torvane.Add(
                Sprite("Plate" + n, x, 0, PlateWidth, PlateHeight, PlateColours[i], depth: 1),
                Label("Caption" + n, x, 11, 10, PlateCaptions[i], Caption, depth: 2),
                Label("TorvaneLabel" + n, x, -8, 15, "", Digits, depth: 2).With<TBCounter>(new JsonObject
                {
                    ["formatString"] = "###,###,###,##0",
                }));
        }
        return torvane;
    }
}
