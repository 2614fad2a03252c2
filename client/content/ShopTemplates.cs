using System.Numerics;
using Client.Shop;

namespace Client.Content;

/// <summary>
/// The coin shop's template ("templates/ShopScreen/ShopScreen"): seven pack rows "Item_1" … "Item_7" in one column,
/// each with its check box, price labels, badges and pass sprite and a hover clip that lights it; "BuyNow" with
/// hover particles, "ErrorMsg" and a close button. The pass sprites "bonus_" + tier word come from the small atlas
/// "atlases/shop", drawn in code.
/// </summary>
public static class ShopTemplates
{
    public const string AtlasPath = "atlases/shop";
    /// <summary>Pack rows: every pack the shop manifest sells (the pass pack is the seventh).</summary>
    public const int Rows = 7;
    public const string HoverClip = "Hover";

    /// <summary>How much nearer than the scene's UI the shop's parts stand (local units).</summary>
    public const float NearZ = -30f;

    /// <summary>The tiers whose pass sprites the atlas holds, with their colours.</summary>
    public static readonly (string tier, Color colour)[] PassTiers =
    [
        ("ruby", Color.FromBytes(214, 40, 76)),
        ("sapphire", Color.FromBytes(44, 92, 220)),
        ("emerald", Color.FromBytes(36, 176, 96)),
        ("diamond", Color.FromBytes(190, 226, 246)),
        ("highroller", Color.FromBytes(236, 186, 64)),
    ];

    public const int PassWidth = 96, PassHeight = 40;

    /// <summary>The layout in virtual pixels: the panel, the rows' column and spacing.</summary>
    public static readonly Vector2 PanelSize = new(820, 660);
    public const float FirstRowY = 208f, RowSpacing = 60f, RowWidth = 720f, RowHeight = 54f;
    public static readonly Vector2 BuyPosition = new(0, -250), ClosePosition = new(380, 292);

    public static readonly Color RowFace = Color.FromBytes(70, 54, 120);
    public static readonly Color RowLight = new(1f, 0.92f, 0.6f, 0.3f);
    public static readonly Color PopularColour = Color.FromBytes(214, 64, 40);
    public static readonly Color BestValueColour = Color.FromBytes(40, 150, 200);

    public static void Register() => Resources.Register(AtlasPath, () => BuildAtlas());

    /// <summary>The pass badges: a gem of the tier's colour on a dark plate with a rim of the same colour.</summary>
    public static Atlas BuildAtlas()
    {
        var texture = new Texture(PassWidth * PassTiers.Length, PassHeight, "shop atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("shop", texture);
        for (int i = 0; i < PassTiers.Length; i++)
        {
            var (tier, c) = PassTiers[i];
            int x0 = i * PassWidth;
            var dark = new Color(c.r * 0.3f, c.g * 0.3f, c.b * 0.3f, 1f);
            for (int y = 0; y < PassHeight; y++)
                for (int x = 0; x < PassWidth; x++)
                {
                    int dx = Math.Min(x, PassWidth - 1 - x), dy = Math.Min(y, PassHeight - 1 - y);
                    if (dx + dy < 4) continue;
                    Color p = dx < 3 || dy < 3 ? c : dark;
                    // The gem: a diamond shape on the left part of the plate.
                    float gx = MathF.Abs(x - 20f) / 13f, gy = MathF.Abs(y - PassHeight / 2f) / 13f;
                    if (gx + gy <= 1f) p = gx + gy < 0.45f ? new Color(1f, 1f, 1f, 1f) : c;
                    texture.SetPixel(x0 + x, y, p);
                }
            atlas.Add("bonus_" + tier, new Rect(x0, 0, PassWidth, PassHeight));
        }
        texture.Apply();
        return atlas;
    }

    public static SceneObject BuildShopScreen()
    {
        var root = DialogTemplates.StandingRoot("ShopScreen");
        var shop = root.AddComponent<TBShopScreen>();
        shop.maxItems = Rows;
        DialogTemplates.Shade(root);
        DialogTemplates.Frame(root, PanelSize, Vector2.Zero);
        Text(root, "Title", "COIN SHOP", new Vector2(0, 282), 34, DialogLook.Title);
        for (int i = 1; i <= Rows; i++) ItemRow(root, i, new Vector2(0, FirstRowY - (i - 1) * RowSpacing));

        var buy = DialogTemplates.Button(root, "BuyNow", "", BuyPosition, new Vector2(260, 64));
        buy.Transform.Find("Caption")!.SceneObject.GetComponent<LabelWidget>()!.text = "BUY NOW";
        var sparkle = buy.AddChild("Sparkle");
        sparkle.Layer = DialogLook.Layer;
        sparkle.SetActive(false);
        var emitter = sparkle.AddComponent<ParticleEmitter>();
        emitter.startSize = 6f;
        emitter.startColor = new Color(1f, 0.92f, 0.5f, 1f);
        emitter.endColor = new Color(1f, 0.92f, 0.5f, 0f);
        emitter.rate = 40f;
        emitter.lifetime = 0.6f;
        emitter.startSpeed = 60f;
        emitter.startArea = new Vector2(260, 64);
        emitter.depth = 120;
        var stuff = buy.AddComponent<TBBuyStuff>();
        stuff.hoverParticles = sparkle;

        var error = Text(root, "ErrorMsg", "THE SHOP IS CLOSED FOR NOW.\nPLEASE COME BACK LATER.", new Vector2(0, 0), 26, DialogLook.Text);
        error.SceneObject.SetActive(false);

        var close = DialogTemplates.Button(root, "Close", "", ClosePosition, new Vector2(56, 48));
        close.Transform.Find("Caption")!.SceneObject.GetComponent<LabelWidget>()!.text = "X";
        close.AddComponent<TBCloseShop>();

        // The dialog's camera also sees the scene's own UI (the same layer): the shop stands nearer than anything
        // of the lobby, so a touch goes to the shop and never through it.
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            Transform part = root.Transform.GetChild(i);
            if (part.SceneObject.GetComponent<Camera>() != null) continue;
            Vector3 p = part.LocalPosition;
            part.LocalPosition = new Vector3(p.X, p.Y, p.Z + NearZ);
        }
        return root;
    }

    private static LabelWidget Text(SceneObject parent, string name, string text, Vector2 position, float height, Color color, TextAlign align = TextAlign.Center, int depth = 110)
    {
        var label = DialogTemplates.Label(parent, name, "", position, height, color);
        label.text = text;
        label.align = align;
        label.depth = depth;
        return label;
    }

    private static void ItemRow(SceneObject root, int index, Vector2 at)
    {
        var row = root.AddChild("Item_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        row.Layer = DialogLook.Layer;
        row.Transform.LocalPosition = new Vector3(at, 0);
        var item = row.AddComponent<TBShopItem>();
        DialogTemplates.Sprite(row, "Back", new Vector2(RowWidth, RowHeight), Vector2.Zero, RowFace, 103);
        var lit = DialogTemplates.Sprite(row, "Lit", new Vector2(RowWidth, RowHeight), Vector2.Zero, RowLight, 104);
        lit.AddComponent<UiPanel>().alpha = 0f;

        // The check box covers the whole row, so a touch anywhere on it selects the pack.
        var box = row.AddChild("Checkbox");
        box.Layer = DialogLook.Layer;
        box.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        box.AddComponent<BoxCollider>().size = new Vector3(RowWidth, RowHeight, 1);
        DialogTemplates.Sprite(box, "Box", new Vector2(30, 30), new Vector2(-RowWidth / 2 + 30, 0), DialogLook.SliderBack, 105);
        var mark = DialogTemplates.Sprite(box, "Mark", new Vector2(18, 18), new Vector2(-RowWidth / 2 + 30, 0), DialogLook.SliderFill, 106);
        var toggle = box.AddComponent<ToggleWidget>();
        toggle.group = 1;
        toggle.checkmark = mark.GetComponent<SpriteWidget>();
        box.AddComponent<TBShopItemPointer>();
        Text(box, "Label", "", new Vector2(-RowWidth / 2 + 58, 0), 20, DialogLook.Text, TextAlign.Left);

        Text(row, "PriceLabel", "", new Vector2(115, -2), 28, DialogLook.Title, TextAlign.Left);
        Text(row, "PriceLabelSmall", "", new Vector2(195, 5), 16, DialogLook.Title, TextAlign.Left);
        Badge(row, "mostPopular", "MOST POPULAR", PopularColour);
        Badge(row, "bestValue", "BEST VALUE", BestValueColour);
        var pass = DialogTemplates.Sprite(row, "passBonus", new Vector2(PassWidth, PassHeight), new Vector2(55, 0), Color.White, 106);
        var passSprite = pass.GetComponent<SpriteWidget>()!;
        passSprite.atlas = Resources.Load<Atlas>(AtlasPath);
        passSprite.spriteName = "bonus_ruby";
        pass.SetActive(false);

        var clip = new AnimationClip(HoverClip).AddCurve("Lit", ClipProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.2f, 1f));
        var animator = row.AddComponent<ClipAnimator>();
        animator.AddClip(clip, HoverClip);
        item.hoverAnim = animator;
        item.hoverClip = HoverClip;
    }

    private static void Badge(SceneObject row, string name, string text, Color colour)
    {
        var badge = DialogTemplates.Sprite(row, name, new Vector2(112, 26), new Vector2(RowWidth / 2 - 66, 14), colour, 106);
        badge.SetActive(false);
        // The caption undoes the badge's scale, so its glyphs are 12 pixels high.
        var caption = badge.AddChild("Caption");
        caption.Layer = DialogLook.Layer;
        caption.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        caption.Transform.LocalScale = new Vector3(12f / 112f, 12f / 26f, 1);
        var label = caption.AddComponent<LabelWidget>();
        label.text = text;
        label.color = Color.White;
        label.depth = 111;
    }
}
