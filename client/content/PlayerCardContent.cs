using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Framework;
using Client.Server;
using Client.Progression;

namespace Client.Content;

/// <summary>
/// The player card's content, generated in code: the card atlas (one background per tier, named as the server sends
/// the tier word — "playercard-RUBY" … and their "-wide" forms — and the bars' parts), the avatar material
/// "default_thumb_material" on the "default_thumb" picture, the levels string table ("levelcomment-1" …
/// "levelcomment-38" and the tier words under "ruby" … "highroller"), the experience bar (a clip slider with its
/// text line, used by the title HUD) and the tier screen (template "templates/PlayerLevels/PlayerLevelsFB").
/// </summary>
public static class PlayerCardContent
{
    public const string AtlasPath = "atlases/playercard";
    public const string LevelsTemplate = "templates/PlayerLevels/PlayerLevelsFB";
    public const string TableName = "levels";

    public const int Layer = 5;

    /// <summary>The tier words as the server sends them, in order.</summary>
    public static readonly string[] Tiers = ["RUBY", "SAPPHIRE", "EMERALD", "DIAMOND", "HIGHROLLER"];

    /// <summary>The face colour of each tier (same order as <see cref="Tiers"/>).</summary>
    public static readonly Color[] TierColours =
    [
        Color.FromBytes(168, 22, 58),
        Color.FromBytes(28, 70, 170),
        Color.FromBytes(18, 128, 78),
        Color.FromBytes(120, 170, 196),
        Color.FromBytes(40, 30, 18),
    ];

    /// <summary>The rim colour of each tier.</summary>
    public static readonly Color[] TierRims =
    [
        Color.FromBytes(255, 128, 150),
        Color.FromBytes(130, 180, 255),
        Color.FromBytes(120, 236, 160),
        Color.FromBytes(236, 250, 255),
        Color.FromBytes(236, 190, 84),
    ];

    public static readonly Color Ink = Color.FromBytes(255, 246, 214);
    public static readonly Color DarkInk = Color.FromBytes(40, 14, 52);
    public static readonly Color BarBack = Color.FromBytes(22, 8, 32);
    public static readonly Color BarFill = Color.FromBytes(236, 190, 84);

    /// <summary>The tier word of the string table for a tier ("SAPPHIRE": "Sapphire").</summary>
    public static string TierWord(string tier) => tier == "HIGHROLLER" ? "High Roller" : tier[..1] + tier[1..].ToLowerInvariant();

    /// <summary>The level comments: ours, some naming the next level.</summary>
    public static readonly string[] Comments =
    [
        "Every spin brings you closer to %nextlevel%!",
        "Keep spinning to reach %nextlevel%!",
        "%nextlevel% is waiting for you!",
        "Spin on: %nextlevel% raises your maximum bet!",
        "Bigger bets fill the bar faster.",
        "Your next level is closer than you think.",
        "Each coin you bet counts toward your next level.",
        "Reach %nextlevel% for a coin reward!",
        "Level up to unlock bigger bets.",
        "The bar fills with every spin you make.",
        "You are on your way to %nextlevel%.",
        "Only a few more spins to %nextlevel%?",
        "Tap your card to see every tier.",
        "Five tiers, fifty levels: how far will you go?",
        "A new tier brings a new card colour.",
        "%nextlevel% players bet bigger. Join them!",
        "Good luck on your way to %nextlevel%!",
        "Lucky spins ahead!",
        "Fortune favours the persistent.",
        "Try a new title on your way up.",
        "Every level up pays a reward.",
        "Climb the tiers from Ruby to High Roller.",
        "Next stop: %nextlevel%!",
        "The reels are warm today.",
        "Your level grows with every bet.",
        "Collect your hourly bonus and keep climbing.",
        "%nextlevel% is just a few wins away.",
        "Aim high: High Roller is the top tier.",
        "Don't stop now, %nextlevel% is near!",
        "More lines, more chances.",
        "Spin, win, level up.",
        "A higher level means a higher maximum bet.",
        "Ready for %nextlevel%?",
        "The top of the tiers is in sight for the bold.",
        "Big wins come to those who spin.",
        "Keep the reels turning!",
        "Your next tier card is waiting.",
        "On to %nextlevel%!",
    ];

    /// <summary>The levels string table as JSON text.</summary>
    public static string Table()
    {
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < Comments.Length; i++)
            sb.Append("  \"levelcomment-").Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append("\": { \"en\": \"").Append(Comments[i]).Append("\" },\n");
        for (int i = 0; i < Tiers.Length; i++)
            sb.Append("  \"").Append(Tiers[i].ToLowerInvariant()).Append("\": { \"en\": \"").Append(TierWord(Tiers[i])).Append('"').Append(" }").Append(i + 1 < Tiers.Length ? ",\n" : "\n");
        return sb.Append('}').ToString();
    }

    /// <summary>Registers the atlas, the avatar material, the tier screen and the string table (again after a new world).</summary>
    public static void Register()
    {
        Resources.Register(AtlasPath, () => BuildAtlas());
        Resources.Register(TBPlayerCard.ThumbMaterialResource, () => new Material(TBPlayerCard.ThumbMaterialResource)
        {
            MainTexture = Resources.Load<Texture>(TBNetworkPlayer.DefaultThumbResource),
        });
        Resources.RegisterTemplate(LevelsTemplate, BuildLevelsScreen);
        TBStrings.loadStringData(TableName, Table(), false);
    }

    // ---- art ----

    private const int CardW = 96, CardH = 32, WideW = 160, Border = 8;

    /// <summary>The atlas: a normal and a wide background per tier, the bar's back and fill.</summary>
    public static Atlas BuildAtlas()
    {
        var texture = new Texture(CardW + WideW, CardH * Tiers.Length + 16, "playercard atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("playercard", texture);
        for (int i = 0; i < Tiers.Length; i++)
        {
            Card(atlas, "playercard-" + Tiers[i], TierColours[i], TierRims[i], 0, i * CardH, CardW, wide: false);
            Card(atlas, "playercard-" + Tiers[i] + "-wide", TierColours[i], TierRims[i], CardW, i * CardH, WideW, wide: true);
        }
        int y = CardH * Tiers.Length;
        Block(atlas, "bar_back", BarBack, Color.FromBytes(90, 60, 110), 0, y, 16, 16);
        Block(atlas, "bar_fill", BarFill, Color.FromBytes(255, 236, 160), 16, y, 16, 16);
        texture.Apply();
        return atlas;
    }

    /// <summary>A card face: rounded corners, a rim, a light band along the top, and (wide) a row of facets on the right.</summary>
    private static void Card(Atlas atlas, string name, Color face, Color rim, int x0, int y0, int w, bool wide)
    {
        var t = atlas.Texture;
        for (int y = 0; y < CardH; y++)
            for (int x = 0; x < w; x++)
            {
                int dx = Math.Min(x, w - 1 - x), dy = Math.Min(y, CardH - 1 - y);
                if (dx + dy < 3) continue;
                Color c;
                if (dx < 2 || dy < 2) c = rim;
                else
                {
                    float shade = 1f - 0.35f * y / CardH;
                    c = new Color(face.r * shade, face.g * shade, face.b * shade, 1f);
                    if (y < 8) c = Mix(c, rim, 0.25f);
                    // Facets: light diagonals across the right part of the card.
                    if (wide && x > w - 48 && ((x + y) % 12 < 2)) c = Mix(c, rim, 0.45f);
                }
                t.SetPixel(x0 + x, y0 + y, c);
            }
        atlas.Add(name, new Rect(x0, y0, w, CardH), new Rect(x0 + Border, y0 + Border, w - 2 * Border, CardH - 2 * Border));
    }

    private static void Block(Atlas atlas, string name, Color face, Color rim, int x0, int y0, int w, int h)
    {
        var t = atlas.Texture;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int dx = Math.Min(x, w - 1 - x), dy = Math.Min(y, h - 1 - y);
                t.SetPixel(x0 + x, y0 + y, dx < 1 || dy < 1 ? rim : face);
            }
        atlas.Add(name, new Rect(x0, y0, w, h), new Rect(x0 + 3, y0 + 3, w - 6, h - 6));
    }

    private static Color Mix(Color a, Color b, float f) => new(a.r + (b.r - a.r) * f, a.g + (b.g - a.g) * f, a.b + (b.b - a.b) * f, a.a + (b.a - a.a) * f);

    // ---- the experience bar ----

    /// <summary>
    /// An experience bar under <paramref name="parent"/>: "Progress Bar" (a clip slider from its left edge) holding
    /// its back ("Back": face and a light "Progress Text") and its clipped fill ("Fill": a clipping panel with the
    /// fill face and a dark "Progress Text" over it), so the text changes colour where the bar is filled. The bar
    /// object gets the <see cref="TBPlayerProgress"/>.
    /// </summary>
    public static SceneObject BuildExperienceBar(SceneObject parent, string name, Atlas? atlas, string backSprite, string fillSprite, Vector2 position, Vector2 size, float textHeight, int depth)
    {
        var bar = Child(parent, name, position);
        var slider = Child(bar, "Progress Bar", new Vector2(-size.X * 0.5f, 0));
        var back = Child(slider, "Back", Vector2.Zero);
        BarSprite(back, "Face", atlas, backSprite, new Vector2(size.X * 0.5f, 0), size, depth);
        BarText(back, new Vector2(size.X * 0.5f, 0), textHeight, Ink, depth + 1, size.X - 12);
        var fill = Child(slider, "Fill", Vector2.Zero);
        fill.AddComponent<UiPanel>();
        BarSprite(fill, "Face", atlas, fillSprite, new Vector2(size.X * 0.5f, 0), size, depth + 2);
        BarText(fill, new Vector2(size.X * 0.5f, 0), textHeight, DarkInk, depth + 3, size.X - 12);
        var clip = slider.AddComponent<UIClipSlider>();
        clip.foreground = fill.Transform;
        clip.fullSize = size;
        clip.rawValue = 0f;
        bar.AddComponent<TBPlayerProgress>();
        return bar;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 position)
    {
        var obj = parent.AddChild(name);
        obj.Layer = Layer;
        obj.Transform.LocalPosition = new Vector3(position, 0);
        return obj;
    }

    private static void BarSprite(SceneObject parent, string name, Atlas? atlas, string sprite, Vector2 position, Vector2 size, int depth)
    {
        var obj = Child(parent, name, position);
        obj.Transform.LocalScale = new Vector3(size, 1);
        var widget = obj.AddComponent<SpriteWidget>();
        widget.atlas = atlas;
        widget.spriteName = sprite;
        widget.sliced = true;
        widget.border = new Vector4(6, 6, 6, 6);
        widget.depth = depth;
    }

    private static void BarText(SceneObject parent, Vector2 position, float height, Color color, int depth, float maxWidth)
    {
        var obj = Child(parent, "Progress Text", position);
        obj.Transform.LocalScale = new Vector3(height, height, 1);
        var label = obj.AddComponent<LabelWidget>();
        label.text = "";
        label.color = color;
        label.depth = depth;
        label.maxWidth = maxWidth;
        label.shrinkToFit = true;
    }

    // ---- the tier screen ----

    private static SceneObject BuildLevelsScreen()
    {
        var atlas = Resources.Load<Atlas>(AtlasPath);
        var root = SceneObject.NewTemplate("PlayerLevelsFB");
        root.Layer = Layer;
        root.Transform.LocalPosition = new Vector3(0, 0, -40);
        root.AddComponent<UiPanel>();
        // A dialog: it stands whole above the lobby's parts (its offers too) and the dialogs opened before it.
        root.AddComponent<DialogOrder>();
        // The whole screen takes the click that closes it.
        root.AddComponent<BoxCollider>().size = new Vector3(4000, 4000, 1);
        var dim = Child(root, "Dim", Vector2.Zero);
        dim.Transform.LocalScale = new Vector3(4000, 4000, 1);
        var dimWidget = dim.AddComponent<SpriteWidget>();
        dimWidget.color = new Color(0.02f, 0.01f, 0.04f, 0.72f);
        dimWidget.depth = 60;

        var panel = Child(root, "Panel", Vector2.Zero);
        panel.Transform.LocalScale = new Vector3(860, 560, 1);
        var face = panel.AddComponent<SpriteWidget>();
        face.color = Color.FromBytes(42, 18, 58);
        face.depth = 61;

        Text(root, "Title", "PLAYER LEVELS", new Vector2(0, 236), 34, BarFill, 70);
        Text(root, "Hint", "Every coin you bet earns a point. Climb the tiers for bigger bets and rewards.", new Vector2(0, 196), 13, Ink, 70);

        var errors = new List<string>();
        LevelsManifest? manifest = LevelsManifestLoader.LoadEmbedded(typeof(PlayerCardContent).Assembly, errors);
        if (manifest == null) Log.Warning("Tier screen without level figures: " + string.Join("; ", errors));
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < Tiers.Length; i++)
        {
            float y = 130 - i * 80;
            var row = Child(root, "Tier " + Tiers[i], new Vector2(0, y));
            var card = Child(row, "Card", new Vector2(-250, 0));
            card.Transform.LocalScale = new Vector3(280, 64, 1);
            var sprite = card.AddComponent<SpriteWidget>();
            sprite.atlas = atlas;
            sprite.spriteName = "playercard-" + Tiers[i] + "-wide";
            sprite.sliced = true;
            sprite.border = new Vector4(Border, Border, Border, Border);
            sprite.depth = 62;
            Text(row, "Name", TierWord(Tiers[i]).ToUpperInvariant(), new Vector2(-250, 0), 26, Ink, 70);
            string levels = "LEVELS " + (i * 10 + 1).ToString(inv) + " - " + (i * 10 + 10).ToString(inv);
            string from = "", bets = "";
            if (manifest != null && manifest.Levels.Count >= (i + 1) * 10)
            {
                PlayerLevel first = manifest.Levels[i * 10], last = manifest.Levels[i * 10 + 9];
                from = "FROM " + first.Points.ToString("#,##0", inv) + " POINTS";
                bets = "MAX BET " + first.MaxBet.ToString("#,##0", inv) + " - " + last.MaxBet.ToString("#,##0", inv);
            }
            Text(row, "Levels", levels, new Vector2(-60, 20), 20, BarFill, 70).align = TextAlign.Left;
            Text(row, "Points", from, new Vector2(-60, -2), 15, Ink, 70).align = TextAlign.Left;
            Text(row, "Bets", bets, new Vector2(-60, -22), 15, Ink, 70).align = TextAlign.Left;
        }
        Text(root, "Close", "TAP ANYWHERE TO CLOSE", new Vector2(0, -252), 14, new Color(0.8f, 0.75f, 0.85f, 1f), 70);
        root.AddComponent<TBPlayerLevels>();
        return root;
    }

    private static LabelWidget Text(SceneObject parent, string name, string text, Vector2 position, float height, Color color, int depth)
    {
        var obj = Child(parent, name, position);
        obj.Transform.LocalScale = new Vector3(height, height, 1);
        var label = obj.AddComponent<LabelWidget>();
        label.text = text;
        label.color = color;
        label.depth = depth;
        return label;
    }
}
